/*
 * Holds pending calls of parameterless component methods and invokes the due ones by reflection.
 * Schedule adds an entry and Cancel only marks entries; Run copies the due ones to a second list,
 * invokes them, then sweeps finished entries into a stack for reuse. Nothing is removed from the
 * main list while calls are running, so an invoked method may itself schedule or cancel.
 */
using System.Reflection;

namespace Busline.Engine;

/// <summary>Calls of a component's method by name after a delay, once or repeating, in scaled time.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Method = "";
        public MethodInfo? Info;
        public float Due;
        /// <summary>
        /// Scaled seconds between calls; a negative value means the call happens once.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Filled before anything is invoked, so a call scheduled during Run waits for the next Run
    /// even with no delay.
    /// </summary>
    private readonly List<Entry> _due = new();
    // Entries done with, kept for the next call: scheduling in play makes no garbage.
    private readonly Stack<Entry> _spare = new();

    internal void Schedule(Component target, string method, float delay, float repeatRate)
    {
        var info = ComponentTraits.For(target.GetType()).FindMethod(method, 0);
        if (info == null)
        {
            Log.Warning($"{target.GetType().Name} has no method '{method}' to schedule.");
            return;
        }
        // An interval of 0 would never move Due forward in Run's repeat loop.
        if (repeatRate >= 0f && repeatRate < 0.0001f) repeatRate = 0.0001f;
        var entry = _spare.Count > 0 ? _spare.Pop() : new Entry();
        entry.Target = target;
        entry.Method = method;
        entry.Info = info;
        entry.Due = Time.time + MathF.Max(0f, delay);
        entry.Repeat = repeatRate;
        entry.Cancelled = false;
        _entries.Add(entry);
    }

    /// <summary>
    /// A null method cancels all of the target's calls.
    /// </summary>
    internal void Cancel(Component target, string? method)
    {
        foreach (var e in _entries)
            if (e.Target == target && (method == null || e.Method == method)) e.Cancelled = true;
    }

    internal bool IsScheduled(Component target, string method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Target == target && e.Method == method) return true;
        return false;
    }

    /// <summary>Runs every call whose time has come, in order of due time.</summary>
    internal void Run()
    {
        if (_entries.Count == 0) return;
        _due.Clear();
        float now = Time.time;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Cancelled && e.Due <= now) _due.Add(e);
        }
        if (_due.Count > 1) _due.Sort(static (a, b) => a.Due.CompareTo(b.Due));
        for (int i = 0; i < _due.Count; i++)
        {
            var e = _due[i];
            // A call earlier in this pass may have cancelled this one or destroyed its target.
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            // Updated before invoking, so a method called once can schedule itself again. For a
            // repeating call with Due 1, Repeat 0.5 and now 2.2, Due moves to 2.5 and the method
            // runs once.
            if (e.Repeat < 0f) e.Cancelled = true;
            else
            {
                // A repeating call does not catch up on missed repetitions after a long frame.
                do e.Due += e.Repeat; while (e.Due <= now);
            }
            // Due has already moved on, so an inactive object misses this turn, and a single call
            // is dropped.
            if (!e.Target.gameObject.activeInHierarchy) continue;
            try { e.Info!.Invoke(e.Target, null); }
            catch (TargetInvocationException ex) { Log.Error($"Scheduled call {e.Target.GetType().Name}.{e.Method} failed: {ex.InnerException}"); }
        }
        // Backwards, so that removal does not shift entries still to be visited.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Cancelled && !e.Target.IsDestroyed) continue;
            _entries.RemoveAt(i);
            e.Target = null!;
            e.Info = null;
            _spare.Push(e);
        }
    }

    internal void Clear() => _entries.Clear();
}
