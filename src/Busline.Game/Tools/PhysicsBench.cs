/*
 * Runs a headless, fixed-step simulation and times it. Run resets the world, registers a scene
 * whose builder fills a vehicle list shared through a closure, then loads it and steps the host.
 * Drive sets every vehicle's inputs before each later step, first through an untimed warm-up and
 * then through the measured steps. The figures are read from the timings and the live vehicles
 * before the world is reset again.
 */
using System.Diagnostics;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Art;

namespace Busline.Game.Tools;

/// <summary>
/// Measures the physics: a bus and 40 cars driving in circles on open ground, one physics step
/// per frame. Reports figures as "name: value" lines; it passes or fails nothing.
/// </summary>
public static class PhysicsBench
{
    public const string SceneName = "PhysicsBench";

    /// <summary>
    /// Needs steps of at least 1, because the percentiles index into the array of timings.
    /// </summary>
    public static IReadOnlyList<(string name, string value)> Run(int cars = 40, int warmupSteps = 300, int steps = 1500)
    {
        World.Reset();
        var host = new HeadlessHost(Time.DefaultFixedDeltaTime);
        var vehicles = new List<VehicleController>();
        SceneManager.Register(SceneName, _ => Build(cars, vehicles));
        SceneManager.LoadScene(SceneName);
        host.Step();

        for (int i = 0; i < warmupSteps; i++) { Drive(vehicles, i); host.Step(); }

        var stepTimes = new double[steps];
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var frameWatch = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            Drive(vehicles, warmupSteps + i);
            // Only the host step falls inside this timing; steps_per_second comes from the outer
            // stopwatch, which also covers Drive and the bookkeeping.
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            stepTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        frameWatch.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

        // Sorting turns percentiles into plain lookups: with 1500 steps, p50 is entry 750 and p95
        // entry 1425.
        Array.Sort(stepTimes);
        double mean = 0;
        foreach (var t in stepTimes) mean += t;
        mean /= steps;
        float avgSpeed = 0f;
        foreach (var v in vehicles) avgSpeed += v.speedKmh;
        avgSpeed /= vehicles.Count;
        var result = new List<(string, string)>
        {
            ("bench", "physics"),
            ("vehicles", vehicles.Count.ToString()),
            ("wheels", vehicles.Sum(v => v.wheels.Length).ToString()),
            ("steps", steps.ToString()),
            ("step_ms_mean", mean.ToString("F3")),
            ("step_ms_p50", stepTimes[steps / 2].ToString("F3")),
            ("step_ms_p95", stepTimes[(int)(steps * 0.95)].ToString("F3")),
            ("steps_per_second", (steps / frameWatch.Elapsed.TotalSeconds).ToString("F0")),
            ("alloc_bytes_per_frame", (alloc / steps).ToString()),
            ("mean_speed_kmh", avgSpeed.ToString("F1")),
        };
        World.Reset();
        return result;
    }

    private static void Build(int cars, List<VehicleController> vehicles)
    {
        var ground = new GameObject("Ground") { tag = CityKit.GroundTag };
        // Centred half a metre down, the one-metre-thick box has its top face at height 0, where
        // the vehicles are placed.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(2000f, 1f, 2000f);

        var bus = GameObject.Instantiate(BusFactory.CreateTemplate(1), Vector3.Zero, Quaternion.Identity);
        vehicles.Add(bus.GetComponent<VehicleController>()!);
        var templates = new GameObject[CarFactory.KindCount];
        for (int k = 0; k < templates.Length; k++) templates[k] = CarFactory.CreateTemplate(k, k + 1);
        for (int i = 0; i < cars; i++)
        {
            // Rows of eight, starting ahead of the bus at the origin: car 0 lands at x -49, z 16
            // and car 39 at x 49, z 80.
            var at = new Vector3((i % 8 - 3.5f) * 14f, 0f, (i / 8 + 1) * 16f);
            var car = GameObject.Instantiate(templates[i % templates.Length], at, Mathf.Euler(0f, i * 37f, 0f));
            vehicles.Add(car.GetComponent<VehicleController>()!);
        }
    }

    /// <summary>Every vehicle keeps driving: gas, with a slow weave so the tyres work sideways too.</summary>
    private static void Drive(List<VehicleController> vehicles, int step)
    {
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            v.playerControlled = false;
            v.throttleInput = v.speedKmh < 35f ? 1f : 0f;
            v.brakeInput = 0f;
            // Steering stays within ±0.4 and repeats about every 628 steps; the warm-up offset in
            // step keeps the weave continuous into the measured run, and i * 40 puts neighbours
            // 0.4 radians out of phase.
            v.steerInput = MathF.Sin((step + i * 40) * 0.01f) * 0.4f;
        }
    }
}
