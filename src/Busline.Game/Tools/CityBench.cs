using System.Diagnostics;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Vehicles;
using Busline.Engine.Vehicles.Traffic;
using Busline.Game.City;
using Busline.Game.Content.Art;
using Busline.Game.Scenes;

namespace Busline.Game.Tools;

/// <summary>
/// Measures a town's traffic: the night city's lane graph on flat ground, a long route through it
/// dressed with its lights, arrows and 40 cars, and a bus driven along the route by code (waiting
/// at its red lights and behind cars) with a chase camera, at 60 frames a second. Reports
/// figures as "name: value" lines; it passes or fails nothing.
/// </summary>
public static class CityBench
{
    public const string SceneName = "CityBench";
    private const float FrameBudgetMs = 1000f / 60f;
    private const float BusSpeed = 10f;

    public static IReadOnlyList<(string name, string value)> Run(int traffic = 40, int warmupFrames = 600, int frames = 3000)
    {
        World.Reset();
        StaticVariables.ResetToStart();
        var host = new HeadlessHost(1f / 60f);
        Scene? scene = null;
        SceneManager.Register(SceneName, _ => scene = new Scene(traffic));
        SceneManager.LoadScene(SceneName);
        host.Step();
        var s = scene!;
        StaticVariables.enum_gameState = eGameState.GamePlay;
        s.MakeBus();
        host.Step();

        for (int i = 0; i < warmupFrames; i++) { s.Drive(); host.Step(); }

        var times = new double[frames];
        long active = 0;
        int activeMin = int.MaxValue;
        GC.Collect();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            s.Drive();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            int a = s.ActiveCars();
            active += a;
            activeMin = Math.Min(activeMin, a);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

        double mean = 0;
        foreach (var t in times) mean += t;
        mean /= frames;
        Array.Sort(times);
        double p95 = times[(int)(frames * 0.95)];
        var system = s.Dressing.TrafficSystem;
        var result = new List<(string, string)>
        {
            ("bench", "city"),
            ("town", s.City.Name),
            ("route_m", s.Route.Length.ToString("F0")),
            ("bus_at_m", s.At.ToString("F0")),
            ("frames", frames.ToString()),
            ("cars_alive", system.cars.Count.ToString()),
            ("cars_active_mean", ((double)active / frames).ToString("F1")),
            ("cars_active_min", activeMin.ToString()),
            ("cars_recycled", system.recycledCount.ToString()),
            ("frame_ms_mean", mean.ToString("F3")),
            ("frame_ms_p95", p95.ToString("F3")),
            ("frame_budget_ratio_mean", (mean / FrameBudgetMs).ToString("F3")),
            ("frame_budget_ratio_p95", (p95 / FrameBudgetMs).ToString("F3")),
            ("alloc_bytes_per_frame", (alloc / frames).ToString()),
        };
        World.Reset();
        return result;
    }

    /// <summary>The bench's world: ground, camera, the dressed route, and later the bus.</summary>
    private sealed class Scene
    {
        public readonly CityModel City = CityCatalogue.For("Theme1");
        public readonly Route Route;
        public readonly RouteDressingResult Dressing;
        private readonly Camera _camera;
        private readonly Footprint _busOutline;
        private GameObject? _bus;
        public float At;

        public Scene(int traffic)
        {
            Route = LongRoute(City);
            var ground = new GameObject("Ground") { tag = CityKit.GroundTag };
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(4000f, 1f, 4000f);
            _camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            var level = new GameObject("Level");
            var lights = new List<LightData>();
            for (int i = 0; i < Route.Junctions.Count; i++)
                if (Route.Junctions[i].Junction.Kind == JunctionKind.Crossing && i % 2 == 0) lights.Add(new LightData(i, Red: i % 4 == 0, Timer: 6f));
            Dressing = RouteDressing.Build(level.transform, City, Route, lights, traffic, 11, CityStyle.Night, null);
            _busOutline = new Footprint(-1.3f, 1.3f, -6f, 6f);
        }

        /// <summary>The bus as the level makes it, after the dressing; here moved along the route by code.</summary>
        public void MakeBus()
        {
            _bus = GameObject.Instantiate(BusFactory.CreateTemplate(1), Route.PointAt(0f), Parts.LookRotation(Route.TangentAt(0f)));
            var vc = _bus.GetComponent<VehicleController>();
            if (vc != null) vc.enabled = false;
            _bus.GetComponent<Rigidbody>()!.isKinematic = true;
            Place(0f);
        }

        public int ActiveCars()
        {
            var cars = Dressing.TrafficSystem.cars;
            int n = 0;
            for (int i = 0; i < cars.Count; i++) if (cars[i].gameObject.activeInHierarchy) n++;
            return n;
        }

        /// <summary>On along the route, unless its red light or a car close ahead holds it; round again at the end.</summary>
        public void Drive()
        {
            if (Blocked()) return;
            float next = At + BusSpeed / 60f;
            Place(next >= Route.Length - 1f ? 0f : next);
        }

        private bool Blocked()
        {
            var signals = Dressing.Signals;
            for (int i = 0; i < signals.Count; i++)
            {
                float toLine = signals[i].StopLineAt - (At + _busOutline.Front);
                if (signals[i].StopLine.enabled && toLine > -1f && toLine < 4f) return true;
            }
            var ahead = FlatPose.At(Route.PointAt(At + 4f), Route.TangentAt(At + 4f));
            var cars = TrafficRegistry.Current.Cars;
            for (int i = 0; i < cars.Count; i++)
                if (FlatPose.Overlap(ahead, _busOutline, 0.2f, 1f, FlatPose.Of(cars[i].transform), cars[i].outline)) return true;
            return false;
        }

        private void Place(float s)
        {
            At = s;
            var p = Route.PointAt(s);
            var t = Route.TangentAt(s);
            var body = _bus!.GetComponent<Rigidbody>()!;
            body.position = p;
            body.rotation = Parts.LookRotation(t);
            var eye = p - t * 16f + new Vector3(0f, 6f, 0f);
            _camera.transform.SetPositionAndRotation(eye, Parts.LookRotation(p + t * 20f - eye));
        }

        /// <summary>The shortest way from one end of the town to the far side of it.</summary>
        private static Route LongRoute(CityModel city)
        {
            LanePath first = city.Roads[0].Lane(RoadDirection.Forward, 0), far = first;
            float best = 0f;
            foreach (var road in city.Roads)
            {
                var lane = road.Lane(RoadDirection.Forward, 0);
                float d = Vector3.Distance(lane.Start, first.Start);
                if (d > best) { best = d; far = lane; }
            }
            return Route.FromLanes(city, city.ShortestPath(first, far), 10f);
        }
    }
}
