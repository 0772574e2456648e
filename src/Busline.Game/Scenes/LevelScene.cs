using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>What the level scenes share: the controls and the distant second environment.</summary>
public static class LevelScene
{
    public const int LevelCount = Themes.LevelCount;
    public const int BusCount = Themes.BusCount;
    /// <summary>
    /// What every level scene holds besides its levels: the eight bus templates, the driving
    /// camera, the level controller and its pages.
    /// </summary>
    internal static (GameManager_Bus mgr, LevelUi.Refs ui) BuildControls(string theme, CityStyle style, GameObject env2)
    {
        var buses = new GameObject[BusCount];
        for (int i = 0; i < BusCount; i++)
        {
            buses[i] = BusFactory.CreateTemplate(i + 1);
            buses[i].GetComponent<Busline.Engine.Vehicles.VehicleController>()!.playerControlled = true;
            if (style.IsNight) BusFactory.SetNightLights(buses[i], true);
        }

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = style.Sky;
        camera.farClipPlane = 600f;
        var follow = cam.AddComponent<Busline.Engine.Vehicles.VehicleCamera>();
        cam.AddComponent<CameraLayerCulling>();

        var controller = new GameObject("GameManager");
        var mgr = controller.AddComponent<GameManager_Bus>();
        mgr.mg_busArray = buses;
        mgr.mi_defaultLvl = 1;
        mgr.mg_environment2 = env2;
        return (mgr, LevelUi.Build(mgr, theme, follow));
    }

    /// <summary>
    /// The second environment set of the later levels: a distant skyline (night) or hills (day),
    /// 24 pieces from <paramref name="x0"/> along x, <paramref name="step"/> apart, beyond <paramref name="far"/> in z.
    /// </summary>
    internal static GameObject BuildSecondEnvironment(CityStyle style, bool night, float x0, float step, float far)
    {
        var env = new GameObject("Environment2");
        var rng = new Random(night ? 11 : 22);
        for (int i = 0; i < 24; i++)
        {
            var piece = new GameObject("Far" + i);
            piece.transform.SetParent(env.transform, false);
            float x = x0 + i * step + (float)rng.NextDouble() * 60f;
            float h = night ? 60f + (float)rng.NextDouble() * 90f : 30f + (float)rng.NextDouble() * 30f;
            piece.transform.localPosition = new Vector3(x, h * 0.5f - (night ? 0f : 8f), far + (float)rng.NextDouble() * 80f);
            var r = piece.AddComponent<MeshRenderer>();
            r.shape = night ? PrimitiveShape.Box : PrimitiveShape.Sphere;
            r.size = night ? new Vector3(40f + (float)rng.NextDouble() * 30f, h, 30f) : new Vector3(160f, h * 2f, 90f);
            r.material = new Material(night ? Color.Bytes(28, 32, 52) : Color.Bytes(96, 150, 86))
            {
                emission = night ? Color.Bytes(30, 30, 18) : Color.black,
            };
        }
        env.SetActive(false);
        return env;
    }
}
