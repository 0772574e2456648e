using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Busline.Engine;

/// <summary>
/// Finds the long frames of a load: while a scene is being built in the background and for a few
/// frames after it replaced the current one, a frame that took longer than <see cref="thresholdMs"/>
/// is logged (debug) with what it spent where: starts, physics steps, frame callbacks, drawing,
/// the build steps (and the longest of them), the activation, and the slowest Start. Off unless
/// the threshold is set; when on, a frame only reads the clock a few times, and only a long frame
/// of a load writes anything.
/// </summary>
public static class LoadFrameLog
{
    /// <summary>Frames of a load longer than this are logged, ms; infinite (the default) turns the log off.</summary>
    public static double thresholdMs = double.PositiveInfinity;

    /// <summary>Frames after a scene switch that still count as the load's.</summary>
    public const int FramesAfterSwitch = 8;

    internal static bool On => !double.IsPositiveInfinity(thresholdMs);

    internal enum Phase { Input, Physics, Update, Late, Draw, EndOfFrame, Loads, Count }

    private static readonly long[] s_marks = new long[(int)Phase.Count + 1];
    private static int s_framesSinceSwitch = int.MaxValue;
    private static double s_slowestStartMs;
    private static Component? s_slowestStart;
    private static int s_starts, s_physicsSteps;
    private static double s_longestStepMs, s_activateMs;
    private static float s_longestStepAt;
    private static int s_steps;
    private static string? s_building;

    private static readonly string[] s_noteNames = new string[8];
    private static readonly double[] s_noteMs = new double[8];
    private static int s_notes;

    /// <summary>True while frames are being timed.</summary>
    public static bool enabled => On;

    /// <summary>The clock the log reads, in <see cref="Stopwatch"/> ticks.</summary>
    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Adds a part of this frame to its line, if the frame is logged: what ran since <paramref name="from"/> (a <see cref="Now"/> reading).</summary>
    public static void Note(string what, long from)
    {
        if (!On || s_notes >= s_noteNames.Length) return;
        s_noteNames[s_notes] = what;
        s_noteMs[s_notes++] = Ms(from, Now());
    }
    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Time spent in each kind of component's lifecycle calls this frame, ms (the types seen stay, so nothing is made again).</summary>
    private static readonly Dictionary<Type, double> s_byType = new();
    private static bool s_inLoad;

    /// <summary>Lifecycle calls are being timed: the log is on and a load is under way or just over.</summary>
    internal static bool Timing => s_inLoad;

    internal static void BeginFrame(bool loading)
    {
        s_inLoad = loading || s_framesSinceSwitch <= FramesAfterSwitch;
        if (s_byType.Count > 0)
            foreach (var k in s_byTypeKeys) s_byType[k] = 0;
        s_marks[0] = Now();
        s_slowestStartMs = 0;
        s_slowestStart = null;
        s_starts = s_physicsSteps = s_steps = 0;
        s_longestStepMs = s_activateMs = 0;
        s_building = null;
        s_notes = 0;
    }

    internal static void Mark(Phase after) => s_marks[(int)after + 1] = Now();

    internal static void PhysicsStep() => s_physicsSteps++;

    private static readonly List<Type> s_byTypeKeys = new();

    internal static void Started(Component c, long from)
    {
        s_starts++;
        double ms = Called(c, from);
        if (ms > s_slowestStartMs) { s_slowestStartMs = ms; s_slowestStart = c; }
    }

    /// <summary>A lifecycle call of <paramref name="c"/> that began at <paramref name="from"/>; returns its ms.</summary>
    internal static double Called(Component c, long from)
    {
        double ms = Ms(from, Now());
        var type = c.GetType();
        if (s_byType.TryGetValue(type, out double sum)) s_byType[type] = sum + ms;
        else { s_byType[type] = ms; s_byTypeKeys.Add(type); }
        return ms;
    }

    internal static void Step(string scene, float progressBefore, long from)
    {
        s_steps++;
        s_building = scene;
        double ms = Ms(from, Now());
        if (ms > s_longestStepMs) { s_longestStepMs = ms; s_longestStepAt = progressBefore; }
    }

    internal static void Activated(long from) => s_activateMs = Ms(from, Now());

    internal static void EndFrame(bool loading, bool switched)
    {
        loading |= s_steps > 0;
        if (switched) s_framesSinceSwitch = 0;
        else if (s_framesSinceSwitch < int.MaxValue) s_framesSinceSwitch++;
        if (!loading && s_framesSinceSwitch > FramesAfterSwitch) return;
        double total = Ms(s_marks[0], s_marks[(int)Phase.Count]);
        if (total <= thresholdMs) return;
        var sb = new StringBuilder(256);
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"Load frame {Time.frameCount}: {total:F0} ms");
        if (!loading || switched) sb.Append(inv, $" ({s_framesSinceSwitch} after the switch)");
        sb.Append(':');
        for (int i = 0; i < (int)Phase.Count; i++)
        {
            double ms = Ms(s_marks[i], s_marks[i + 1]);
            if (ms < 1) continue;
            sb.Append(inv, $" {Names[i]} {ms:F0}");
            if (i == (int)Phase.Physics) sb.Append(inv, $" ({s_starts} starts, {s_physicsSteps} steps)");
            if (i == (int)Phase.Loads && s_steps > 0) sb.Append(inv, $" ({s_steps} steps of '{s_building}', longest {s_longestStepMs:F0} from {s_longestStepAt:F3})");
            if (i == (int)Phase.Loads && s_activateMs >= 1) sb.Append(inv, $" (activation {s_activateMs:F0})");
        }
        if (s_notes > 0)
        {
            sb.Append(" [");
            for (int i = 0; i < s_notes; i++) sb.Append(inv, $"{(i > 0 ? ", " : "")}{s_noteNames[i]} {s_noteMs[i]:F0}");
            sb.Append(']');
        }
        if (s_slowestStart != null && s_slowestStartMs >= 1)
            sb.Append(inv, $"; slowest start {s_slowestStart.GetType().Name} on '{s_slowestStart.name}' {s_slowestStartMs:F0}");
        // The kinds of component whose Awake, OnEnable and Start took longest.
        var top = new List<KeyValuePair<Type, double>>();
        foreach (var kv in s_byType) if (kv.Value >= 2) top.Add(kv);
        if (top.Count > 0)
        {
            top.Sort((a, b) => b.Value.CompareTo(a.Value));
            sb.Append("; lifecycle:");
            for (int i = 0; i < Math.Min(6, top.Count); i++) sb.Append(inv, $" {top[i].Key.Name} {top[i].Value:F0}");
        }
        Log.Debug(sb.ToString());
    }

    private static readonly string[] Names = { "input", "physics", "update", "late", "draw", "end", "loads" };

    internal static void Reset() { s_framesSinceSwitch = int.MaxValue; s_inLoad = false; }
}
