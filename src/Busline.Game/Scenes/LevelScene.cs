using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Game.City;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>
/// Builds a theme's level scene on its town: the town once, every level of the theme as an
/// inactive level object holding its route's content, the eight bus templates, the level's pages
/// and the level controller that wires them together.
/// </summary>
public static class LevelScene
{
    public const int LevelCount = Themes.LevelCount;
    public const int BusCount = Themes.BusCount;

    public static IEnumerable<float> Build(Scene scene, string theme)
    {
        var info = Themes.Of(theme)!;
        bool night = info.IsNight;
        var style = night ? CityStyle.Night : CityStyle.Day;
        CityKit.BuildEnvironment(style);
        yield return 0.05f;

        // The levels are routes through one town: read them (and the town) first, so a broken file
        // fails the scene before anything else is built.
        var data = LevelCatalogue.For(theme);
        var city = CityCatalogue.For(theme);
        yield return 0.1f;
        TownScene.Build(city, style, night ? 1000 : 2000);
        yield return 0.35f;
        // Far beyond the town's far edge, past its backdrop.
        var env2 = BuildSecondEnvironment(style, night, x0: city.BoundsMin.X - 200f, step: 80f, far: city.BoundsMax.Z + 260f);

        yield return 0.45f;
        var (mgr, ui) = BuildControls(theme, style, env2);
        var roads = new List<MapRoad>(city.Roads.Count);
        foreach (var road in city.Roads) roads.Add(new MapRoad(road.CentreLine, road.HalfWidth * 2f));
        var map = MiniMapUi.Build(mgr.mg_playArea!.transform, null, roads);
        yield return 0.5f;

        // Each level: its route's content, inactive until set-up picks one.
        var levelsRoot = new GameObject("Levels");
        var levels = new GameObject[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            levels[i] = BuildLevel(levelsRoot.transform, theme, data[i], city, style, ui, roads, map);
            yield return 0.5f + 0.5f * (i + 1) / LevelCount;
        }
        mgr.mg_lvlArray = levels;
    }

    /// <summary>One level: its start point on its route and everything that stands along the route.</summary>
    private static GameObject BuildLevel(Transform parent, string theme, LevelData data, CityModel city, CityStyle style, LevelUi.Refs ui,
        IReadOnlyList<MapRoad> roads, MiniMapView map)
    {
        int number = data.Level;
        var level = new GameObject($"Level{number}");
        level.transform.SetParent(parent, false);
        level.SetActive(false);
        int seed = (theme == SceneNames.Theme1 ? 1000 : 2000) + number * 37;
        var route = data.Path;

        var startPoint = new GameObject("StartPoint") { tag = "StartPoint" };
        startPoint.transform.SetParent(level.transform, false);
        startPoint.transform.position = route.PointAt(0f) + new Vector3(0f, 0.05f, 0f);
        startPoint.transform.rotation = Parts.LookRotation(route.TangentAt(0f));
        LevelContent.Build(level, data, theme, style, ui, seed);
        RouteDressing.Build(level.transform, city, route, data.Lights!, data.Traffic, seed, style, ui.Tutorial, data.Stops.Select(st => st.At).ToArray());
        var info = level.AddComponent<LevelRouteInfo>();
        info.route = route;
        info.stopsAt = data.Stops.Select(st => st.At).ToArray();
        var shown = level.AddComponent<LevelMap>();
        shown.map = map;
        shown.roads = roads;
        shown.route = route.Points;
        return level;
    }

    /// <summary>
    /// What every level scene holds besides its levels: the eight bus templates, the driving
    /// camera, the level controller and its pages.
    /// </summary>
    private static (GameManager_Bus mgr, LevelUi.Refs ui) BuildControls(string theme, CityStyle style, GameObject env2)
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
    private static GameObject BuildSecondEnvironment(CityStyle style, bool night, float x0, float step, float far)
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


/// <summary>Draws its level's route on the mini-map when the level is the one being played.</summary>
public class LevelMap : Component
{
    public MiniMapView? map;
    public IReadOnlyList<MapRoad>? roads;
    public IReadOnlyList<Vector3>? route;

    protected override void OnEnable()
    {
        if (map != null && roads != null) MiniMapUi.SetTown(map, roads, route);
    }
}

/// <summary>A level's route and where its stops stand along it, for the route pilot and tests.</summary>
public class LevelRouteInfo : Component
{
    public Route? route;
    public float[] stopsAt = Array.Empty<float>();
}
