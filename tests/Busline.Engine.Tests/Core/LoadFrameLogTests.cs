using System.Diagnostics;
using Busline.Engine.Hosting;

namespace Busline.Engine.Tests.Core;

[Collection("World")]
public class LoadFrameLogTests
{
    /// <summary>
    /// With the log on, a long frame of a load says what it spent where (its build steps, the
    /// activation, the slowest start); a long frame far from any load, or a load with the log
    /// off, writes nothing.
    /// </summary>
    [Fact]
    public void LongFramesOfALoad_AreLoggedWithTheirBuildStepsAndStarts_OthersAreNot()
    {
        var lines = new List<string>();
        // Other tests log from their own threads meanwhile: the lines are read under the lock.
        Action<LogLevel, string> sink = (_, line) => { lock (lines) lines.Add(line); };
        string[] Logged() { lock (lines) return lines.Where(l => l.StartsWith("Load frame")).ToArray(); }
        void Forget() { lock (lines) lines.Clear(); }
        Log.AddSink(sink);
        try
        {
            var host = new HeadlessHost();
            World.Reset();
            LoadFrameLog.thresholdMs = 5;
            SceneManager.Register("Slow", Build);
            SceneManager.LoadSceneAsync("Slow");
            for (int i = 0; i < 4; i++) host.Step();
            Assert.Equal("Slow", SceneManager.GetActiveScene().name);
            var logged = Logged();
            Assert.Contains(logged, l => l.Contains("steps of 'Slow', longest") && l.Contains("from 0.500"));
            Assert.Contains(logged, l => l.Contains("slowest start SlowStart on 'starter'") && l.Contains("after the switch"));

            // Long frames well after the switch are play, not the load.
            host.Step(LoadFrameLog.FramesAfterSwitch);
            Forget();
            var late = new GameObject("late").AddComponent<SlowUpdate>();
            host.Step(3);
            Assert.Empty(Logged());
            late.enabled = false;

            // Off: nothing, even for a slow load.
            LoadFrameLog.thresholdMs = double.PositiveInfinity;
            SceneManager.LoadSceneAsync("Slow");
            for (int i = 0; i < 4; i++) host.Step();
            Assert.Empty(Logged());
        }
        finally
        {
            LoadFrameLog.thresholdMs = double.PositiveInfinity;
            Log.RemoveSink(sink);
            World.Reset();
        }

        static IEnumerable<float> Build(Scene s)
        {
            new GameObject("quick");
            yield return 0.5f;
            // The long step, after half the build: long enough that a busy machine descheduling
            // the quick step does not make that one the longest.
            Spin(40);
            new GameObject("starter").AddComponent<SlowStart>();
            yield return 1f;
        }
    }

    internal static void Spin(double ms)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalMilliseconds < ms) { }
    }

    private sealed class SlowStart : Component
    {
        protected internal override void Start() => Spin(40);
    }

    private sealed class SlowUpdate : Component
    {
        protected internal override void Update() => Spin(8);
    }
}
