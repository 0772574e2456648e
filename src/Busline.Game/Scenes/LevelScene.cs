using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Game.City;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>
/// Builds a theme's level scene on its town: the town once, every level of the theme as an
/// inactive level object, the eight bus templates, the level's pages and the level controller
/// that wires them together. Only the level about to be played gets its route's content here;
/// every other level builds its own the first time the controller picks it
/// (<see cref="LevelContentOnDemand"/>). The steps are small, for a load spread over frames.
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
        int selected = SelectedLevel();
        // Reading the town and its levels and drawing the town's pictures touch no object: a
        // worker does them while the buses and the pages are built here.
        var prepared = Task.Run(() => Prepare(theme, style, selected));
        // And another draws the pages' pictures before the pages are built.
        var pictures = Task.Run(LevelUi.DrawPictures);
        CityKit.BuildEnvironment(style);
        yield return 0.02f;

        var buses = new GameObject[BusCount];
        for (int i = 0; i < BusCount; i++)
        {
            buses[i] = BusTemplate(i + 1, style);
            yield return 0.02f + 0.1f * (i + 1) / BusCount;
        }
        var mgr = BuildControls(style, buses, out var follow);
        // The stop's bell rings as the bus comes to stand at a stop.
        var bell = Audio.SoundKit.Build().gameObject.AddComponent<Audio.GameStateCue>();
        bell.to = eGameState.BusStop;
        bell.notFrom = eGameState.Pause;
        bell.cue = nameof(SoundManager.BusStop);
        LevelUi.Refs? ui = null;
        foreach (float done in LevelUi.BuildInSteps(mgr, theme, follow, r => ui = r, pictures))
            yield return 0.12f + 0.03f * done;

        // The levels are routes through one town: a broken file (of either) fails the scene here,
        // before the town is built. A window keeps drawing the loading screen while the worker
        // finishes; without one the load waits, so that it takes the same frames every time.
        while (!Application.isHeadless && !prepared.Wait(1)) yield return 0.15f;
        var (data, city) = prepared.GetAwaiter().GetResult();
        yield return 0.2f;
        foreach (float done in TownScene.BuildInSteps(city, style, night ? 1000 : 2000))
            yield return 0.2f + 0.5f * done;
        // Far beyond the town's far edge, past its backdrop.
        mgr.mg_environment2 = BuildSecondEnvironment(style, night, x0: city.BoundsMin.X - 200f, step: 80f, far: city.BoundsMax.Z + 260f);
        yield return 0.72f;

        // The map shows the selected level's route from the start; the level's own map, switched
        // on with it, finds that picture already drawn.
        var roads = RoadsOf(city);
        var map = MiniMapUi.Build(mgr.mg_playArea!.transform, null, roads, data[selected - 1].Path.Points);
        yield return 0.76f;

        // Each level: its start point, inactive until set-up picks one; its route's content now
        // for the level to be played, on first use for the others.
        var levelsRoot = new GameObject("Levels");
        var levels = new GameObject[LevelCount];
        for (int i = 0; i < LevelCount; i++)
            levels[i] = BuildLevel(levelsRoot.transform, theme, data[i], city, style, ui!, roads, map);
        yield return 0.8f;
        foreach (float done in levels[selected - 1].GetComponent<LevelContentOnDemand>()!.BuildInSteps())
            yield return 0.8f + 0.2f * done;
        mgr.mg_lvlArray = levels;
    }

    /// <summary>What a level scene reads and draws before it builds: the levels and their town, the town's textures, the map's picture of the selected level.</summary>
    private static (LevelData[] data, CityModel city) Prepare(string theme, CityStyle style, int selected)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The facade atlas, the largest of the town's pictures, is drawn beside the rest of them
        // and beside the reading.
        var atlas = Task.Run(() => CityTextures.FacadeAtlas(style));
        var pictures = Task.Run(() => TownArt.DrawTextures(style));
        var data = LevelCatalogue.For(theme);
        var city = CityCatalogue.For(theme);
        double read = clock.Elapsed.TotalMilliseconds;
        // Where the town's lanes cross, for the traffic: a long sum over every pair of lanes.
        var crossings = Task.Run(city.EnsureCrossingsLinked);
        MiniMapUi.DrawPicture(RoadsOf(city), data[selected - 1].Path.Points);
        double map = clock.Elapsed.TotalMilliseconds;
        Task.WaitAll(atlas, pictures, crossings);
        // The smaller copies of the largest ones, which a software renderer would make on the
        // thread that draws when each is first sent to it.
        Parallel.Invoke(
            () => atlas.Result.Texture.BuildMipmaps(),
            () => CityTextures.Asphalt(style.Asphalt).BuildMipmaps(),
            () => CityTextures.Paving(style.Sidewalk).BuildMipmaps());
        Log.Debug($"Level scene '{theme}' prepared in {clock.Elapsed.TotalMilliseconds:F0} ms: levels and town read in {read:F0}, map {map - read:F0}; town pictures and their smaller copies done at {clock.Elapsed.TotalMilliseconds:F0}");
        return (data, city);
    }

    /// <summary>The level the controller will switch on: the one selected, or the first.</summary>
    private static int SelectedLevel()
    {
        int level = StaticVariables.sv_ilevelSelected;
        return level >= 1 && level <= LevelCount ? level : 1;
    }

    /// <summary>A town's roads as the mini-map draws them: one list per town, so that its picture is drawn once.</summary>
    private static IReadOnlyList<MapRoad> RoadsOf(CityModel city)
    {
        lock (s_roads)
        {
            if (s_roads.TryGetValue(city, out var known)) return known;
            var roads = new List<MapRoad>(city.Roads.Count);
            foreach (var road in city.Roads) roads.Add(new MapRoad(road.CentreLine, road.HalfWidth * 2f));
            s_roads.AddOrUpdate(city, roads);
            return roads;
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<CityModel, IReadOnlyList<MapRoad>> s_roads = new();

    /// <summary>One level: its start point on its route, and what builds everything that stands along the route.</summary>
    private static GameObject BuildLevel(Transform parent, string theme, LevelData data, CityModel city, CityStyle style, LevelUi.Refs ui,
        IReadOnlyList<MapRoad> roads, MiniMapView map)
    {
        int number = data.Level;
        var level = new GameObject($"Level{number}");
        level.transform.SetParent(parent, false);
        level.SetActive(false);
        var route = data.Path;

        var startPoint = new GameObject("StartPoint") { tag = "StartPoint" };
        startPoint.transform.SetParent(level.transform, false);
        startPoint.transform.position = route.PointAt(0f) + new Vector3(0f, 0.05f, 0f);
        startPoint.transform.rotation = Parts.LookRotation(route.TangentAt(0f));
        level.AddComponent<LevelContentOnDemand>().steps = () => BuildContent(level, theme, data, city, style, ui, roads, map);
        return level;
    }

    /// <summary>A level's content, in steps: stops, signs, obstacles and the gas station; signals, arrows, hints and traffic; the route and the map.</summary>
    private static IEnumerable<float> BuildContent(GameObject level, string theme, LevelData data, CityModel city, CityStyle style, LevelUi.Refs ui,
        IReadOnlyList<MapRoad> roads, MiniMapView map)
    {
        int seed = (theme == SceneNames.Theme1 ? 1000 : 2000) + data.Level * 37;
        var route = data.Path;
        LevelContent.Build(level, data, theme, style, ui, seed);
        yield return 0.5f;
        var dressing = RouteDressing.Build(level.transform, city, route, data.Lights!, data.Traffic, seed, style, ui.Tutorial, data.Stops.Select(st => st.At).ToArray());
        yield return 0.6f;
        // The traffic's cars are made here, a few a step, rather than all in the level's first
        // frame. Without a window a step costs only its count, and one step for all of them keeps
        // the frames a headless load takes (and so every recorded headless run) as they were.
        var traffic = dressing.TrafficSystem;
        foreach (int made in traffic.PrepareCars(Application.isHeadless ? int.MaxValue : CarsPerStep))
            yield return 0.6f + 0.4f * made / Math.Max(1, traffic.carCount);
        var info = level.AddComponent<LevelRouteInfo>();
        info.route = route;
        info.stopsAt = data.Stops.Select(st => st.At).ToArray();
        var shown = level.AddComponent<LevelMap>();
        shown.map = map;
        shown.roads = roads;
        shown.route = route.Points;
        yield return 1f;
    }

    /// <summary>Traffic cars made in one build step in a window (a copy takes about 2 ms).</summary>
    private const int CarsPerStep = 6;

    private static GameObject BusTemplate(int number, CityStyle style)
    {
        var bus = BusFactory.CreateTemplate(number);
        bus.GetComponent<Busline.Engine.Vehicles.VehicleController>()!.playerControlled = true;
        if (style.IsNight) BusFactory.SetNightLights(bus, true);
        bus.AddComponent<Audio.BusSounds>();
        return bus;
    }

    /// <summary>
    /// What every level scene holds besides its levels and the eight bus templates: the driving
    /// camera, the level controller and its pages.
    /// </summary>
    private static GameManager_Bus BuildControls(CityStyle style, GameObject[] buses, out Busline.Engine.Vehicles.VehicleCamera follow)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = style.Sky;
        camera.farClipPlane = 600f;
        follow = cam.AddComponent<Busline.Engine.Vehicles.VehicleCamera>();
        cam.AddComponent<CameraLayerCulling>();

        var controller = new GameObject("GameManager");
        var mgr = controller.AddComponent<GameManager_Bus>();
        mgr.mg_busArray = buses;
        mgr.mi_defaultLvl = 1;
        return mgr;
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

/// <summary>
/// Builds its level's route content (stops, signs, obstacles, gas station, signals, arrows, hints,
/// traffic) the first time it is asked for. The level controller asks before it switches the
/// level on, so a level is never seen half built; a scene builder may ask in steps.
/// </summary>
public class LevelContentOnDemand : Component
{
    internal Func<IEnumerable<float>>? steps;

    /// <summary>The content has been built.</summary>
    public bool isBuilt { get; private set; }

    /// <summary>Builds the content now, in one go, unless it is built already.</summary>
    public void EnsureBuilt()
    {
        foreach (float _ in BuildInSteps()) { }
    }

    /// <summary>The build, one step at a time (each yields its share done, 0..1); nothing when built already.</summary>
    public IEnumerable<float> BuildInSteps()
    {
        var build = steps;
        if (isBuilt || build == null) yield break;
        steps = null; // once only, even when asked again while building
        foreach (float done in build()) yield return done;
        isBuilt = true;
    }
}
