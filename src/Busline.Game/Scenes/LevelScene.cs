using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>
/// Builds a theme's level scene: the city, every level of the theme as an inactive level object,
/// the eight bus templates, the level's pages and the level controller that wires them together.
/// </summary>
public static class LevelScene
{
    public const int LevelCount = Themes.LevelCount;
    public const int BusCount = Themes.BusCount;
    /// <summary>Levels sit side by side, this far apart, so that only the active one is seen.</summary>
    public const float LevelSpacing = 420f;

    public static IEnumerable<float> Build(Scene scene, string theme)
    {
        bool night = theme == SceneNames.Theme1;
        var style = night ? CityStyle.Night : CityStyle.Day;
        CityKit.BuildEnvironment(style);
        yield return 0.05f;

        var data = LevelCatalogue.For(theme);
        var env2 = BuildSecondEnvironment(style, night, x0: -200f, step: 280f, far: 420f);
        yield return 0.15f;

        var (mgr, ui) = BuildControls(theme, style, env2);
        yield return 0.25f;

        // The levels last: each is a street with its route, inactive until set-up picks one.
        var levelsRoot = new GameObject("Levels");
        var levels = new GameObject[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            levels[i] = BuildLevel(levelsRoot.transform, theme, data[i], style, ui);
            yield return 0.25f + 0.75f * (i + 1) / LevelCount;
        }
        mgr.mg_lvlArray = levels;
    }

    /// <summary>One level: its start point and its stretch of road through the city.</summary>
    private static GameObject BuildLevel(Transform parent, string theme, LevelData data, CityStyle style, LevelUi.Refs ui)
    {
        int number = data.Level;
        var level = new GameObject($"Level{number}");
        level.transform.SetParent(parent, false);
        level.SetActive(false);
        var origin = new Vector3((number - 1) * LevelSpacing, 0f, 0f);
        int seed = (theme == SceneNames.Theme1 ? 1000 : 2000) + number * 37;
        float length = data.Length;
        var start = origin + new Vector3(0, 0, -length * 0.5f);
        var end = origin + new Vector3(0, 0, length * 0.5f);
        const float roadWidth = 12f;

        CityKit.BuildStreet(level.transform, start, end, roadWidth, seed, style);

        var startPoint = new GameObject("StartPoint") { tag = "StartPoint" };
        startPoint.transform.SetParent(level.transform, false);
        // Right-hand traffic: the bus starts in the lane right of the centre line, heading +Z.
        startPoint.transform.position = start + new Vector3(-roadWidth * 0.25f, 0.05f, 18f);
        startPoint.transform.rotation = Quaternion.Identity;
        LevelContent.Build(level, start, data, theme, style, ui, seed);
        return level;
    }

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
