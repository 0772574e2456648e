using System.Diagnostics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Engine.Storage;
using Busline.Engine.Vehicles.Traffic;
using Busline.Game.Scenes;

namespace Busline.Game.Tools;

/// <summary>
/// Measures the game's busiest level as it is played: the night city's level 15 on its town
/// (the level scene as the game registers it with the town levels on), loaded through the menu
/// and the loading screen in a fresh temporary data folder, with the route pilot driving the bus.
/// After a warm-up it times whole frames (input, physics, AI, triggers, culling, HUD: everything
/// the host steps) at 60 frames a second and counts the traffic. Reports figures as
/// "name: value" lines; it passes or fails nothing.
/// </summary>
public static class CityBench
{
    private const float FrameBudgetMs = 1000f / 60f;

    public static IReadOnlyList<(string name, string value)> Run(int level = 15, int bus = 8, int warmupFrames = 600, int frames = 3000)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "busline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        World.Reset();
        StaticVariables.ResetToStart();
        try
        {
            var host = new HeadlessHost(1f / 60f);
            GameBoot.Start(dataDir, SceneNames.Menu);
            PreferenceStore.SetInt("tutorial", 1); // straight into play, as a returning player
            PlayerProgress.UnlockEverything();
            var run = PilotRun.Begin(SceneNames.Theme1, level, bus, 60 * 60 * 20);
            TrafficSystem? traffic = null;
            bool playing = host.RunUntil(() =>
            {
                if (run.Result != null || StaticVariables.enum_gameState != eGameState.GamePlay) return run.Result != null;
                traffic = Component.FindObjectOfType<TrafficSystem>();
                return traffic != null;
            }, 1800);
            if (!playing || traffic == null || run.Result != null)
                return new List<(string, string)> { ("bench", "city"), ("error", run.Result?.Reason ?? "the level did not start") };
            host.Step(warmupFrames);

            var times = new double[frames];
            long active = 0;
            int activeMin = int.MaxValue, measured = 0;
            int recycledBefore = traffic.recycledCount;
            int allocatingFrames = 0;
            GC.Collect();
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            for (; measured < frames && run.Result == null; measured++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                times[measured] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (GC.GetAllocatedBytesForCurrentThread() != b0) allocatingFrames++;
                int a = ActiveCars(traffic);
                active += a;
                activeMin = Math.Min(activeMin, a);
            }
            long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

            double mean = 0;
            for (int i = 0; i < measured; i++) mean += times[i];
            mean /= Math.Max(1, measured);
            Array.Sort(times, 0, measured);
            double p95 = measured == 0 ? 0 : times[Math.Min(measured - 1, (int)(measured * 0.95))];
            var stops = Registration.Live(BusStopManagement.staticscript_stopManagement);
            return new List<(string, string)>
            {
                ("bench", "city"),
                ("level", $"{SceneNames.Theme1} {level}, bus {bus}"),
                ("frames", measured.ToString()),
                ("stops_served", (stops?.mi_nextStop ?? 0).ToString()),
                ("cars_alive", traffic.cars.Count.ToString()),
                ("cars_active_mean", ((double)active / Math.Max(1, measured)).ToString("F1")),
                ("cars_active_min", (measured == 0 ? 0 : activeMin).ToString()),
                ("cars_recycled", (traffic.recycledCount - recycledBefore).ToString()),
                ("frame_ms_mean", mean.ToString("F3")),
                ("frame_ms_p95", p95.ToString("F3")),
                ("frame_budget_ratio_mean", (mean / FrameBudgetMs).ToString("F3")),
                ("alloc_bytes_per_frame", (alloc / Math.Max(1, measured)).ToString()),
                // Frames that allocated anything: events (a stop served, a car moved on), not driving.
                ("alloc_frames", allocatingFrames.ToString()),
            };
        }
        finally
        {
            World.Reset();
            PreferenceStore.Close();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static int ActiveCars(TrafficSystem traffic)
    {
        var cars = traffic.cars;
        int n = 0;
        for (int i = 0; i < cars.Count; i++) if (cars[i].gameObject.activeInHierarchy) n++;
        return n;
    }
}
