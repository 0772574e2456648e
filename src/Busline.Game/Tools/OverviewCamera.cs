using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Game.City;

namespace Busline.Game.Tools;

/// <summary>
/// Lifts the level's camera high over its town, looking down across the whole of it, with the
/// fog pushed back: a picture of a town from the air. Survives scene loads; does nothing outside
/// the level scenes.
/// </summary>
public sealed class OverviewCamera : Component
{
    public static OverviewCamera Begin()
    {
        var go = new GameObject("OverviewCamera");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<OverviewCamera>();
    }

    // The level camera already placed: each level scene's is placed once.
    private Camera? _placed;

    protected override void LateUpdate()
    {
        var theme = Themes.OfScene(SceneManager.GetActiveScene().name);
        var cam = Camera.main;
        if (theme == null || cam == null || ReferenceEquals(cam, _placed)) return;
        _placed = cam;
        var follow = cam.GetComponent<Busline.Engine.Vehicles.VehicleCamera>();
        if (follow != null) follow.enabled = false;
        var town = CityCatalogue.For(theme.Theme);
        var min = town.BoundsMin; var max = town.BoundsMax;
        var centre = new Vector3((min.X + max.X) / 2f, 0f, (min.Z + max.Z) / 2f);
        float size = MathF.Max(max.X - min.X, max.Z - min.Z);
        // From beyond the near edge, high up, looking down at about 40 degrees through a long lens.
        var eye = centre + new Vector3(0f, size * 0.85f, -size * 1.05f);
        cam.fieldOfView = 38f;
        cam.transform.position = eye;
        cam.transform.rotation = Busline.Game.Content.Art.Parts.LookRotation(centre + new Vector3(0f, 0f, size * 0.05f) - eye);
        cam.farClipPlane = size * 3f;
        RenderSettings.fogStart = size * 1.2f;
        RenderSettings.fogEnd = size * 3f;
        // The town alone: the driving pages stay out of the picture.
        foreach (var canvas in GameObject.FindObjectsOfType<Busline.Engine.UI.Canvas>()) canvas.enabled = false;
    }
}
