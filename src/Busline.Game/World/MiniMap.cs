using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// A radar map on the HUD, centred on <see cref="mt_target"/> and turned with it so that the way
/// it heads is up. Map positions are canvas units from the map's pivot, x to the right and y down
/// the screen (the UI's y runs down); <see cref="mf_zoomLevel"/> map units stand for a metre.
/// The markers on it are <see cref="Blip"/>s.
/// </summary>
public class MiniMap : Component
{
    public Transform? mt_target;
    /// <summary>Map units per world metre; also the markers' scale.</summary>
    public float mf_zoomLevel = 1f;

    // The world's x and z axes on the map, recomputed after every frame.
    private Vector2 xRot = new(1f, 0f);
    private Vector2 yRot = new(0f, 1f);

    protected override void LateUpdate()
    {
        if (!GameObject.Exists(mt_target?.gameObject)) return;
        var r = mt_target!.right;
        var f = mt_target.forward;
        // The target's right runs to the map's right and its forward up the screen, which is
        // towards negative y on this canvas.
        xRot = new Vector2(r.X, -r.Z);
        yRot = new Vector2(f.X, -f.Z);
    }

    /// <summary>A world position as a map position (its height ignored).</summary>
    public Vector2 TransformPosition(Vector3 position)
    {
        var d = GameObject.Exists(mt_target?.gameObject) ? position - mt_target!.position : position;
        return (d.X * xRot + d.Z * yRot) * mf_zoomLevel;
    }

    /// <summary>A marker's local Euler angles for something turned by <paramref name="rotation"/> (Euler degrees) in the world.</summary>
    public Vector3 TransformRotation(Vector3 rotation)
    {
        float heading = GameObject.Exists(mt_target?.gameObject) ? mt_target!.eulerAngles.Y : 0f;
        return new Vector3(0f, 0f, heading - rotation.Y);
    }

    /// <summary>The point kept inside the map's own rectangle.</summary>
    public Vector2 ClampInMap(Vector2 point)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return point;
        var r = rt.rect;
        return Vector2.Max(Vector2.Min(point, new Vector2(r.xMax, r.yMax)), new Vector2(r.x, r.y));
    }
}
