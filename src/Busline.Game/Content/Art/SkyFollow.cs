using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game.Content.Art;

/// <summary>
/// Keeps the sky decoration (moon, stars, clouds) centred over the main camera, so it stays on
/// the horizon and inside the far clip wherever along the city the bus is driving.
/// </summary>
public sealed class SkyFollow : Component
{
    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.transform.position;
        transform.position = new Vector3(p.X, 0f, p.Z);
    }
}
