using System.Collections;

namespace Busline.Engine;

/// <summary>Wait in scaled seconds (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait in real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>
/// A running timed sequence. Yield null for the next frame, a wait object, another routine to wait
/// for it, or a nested enumerator to run it inline.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal readonly Component Owner;
    internal enum WaitKind { NextFrame, Scaled, Real, Until, While, EndOfFrame, FixedStep, Other }
    internal WaitKind Kind;
    internal float WakeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal int SteppedFrame = -1;
    internal WaitKind SteppedPhase;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public bool IsDone { get; private set; }

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>True when the current wait is over in the phase given.</summary>
    internal bool Ready(WaitKind phase)
    {
        if (IsDone) return false;
        switch (Kind)
        {
            case WaitKind.EndOfFrame: return phase == WaitKind.EndOfFrame;
            case WaitKind.FixedStep: return phase == WaitKind.FixedStep;
            default:
                if (phase != WaitKind.NextFrame) return false;
                return Kind switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.Scaled => Time.time >= WakeAt,
                    WaitKind.Real => Time.realtimeSinceStartup >= WakeAt,
                    WaitKind.Until => Condition!(),
                    WaitKind.While => !Condition!(),
                    WaitKind.Other => Awaited == null || Awaited.IsDone,
                    _ => true,
                };
        }
    }

    /// <summary>Runs until the next wait or the end.</summary>
    internal void Step()
    {
        while (_stack.Count > 0 && !IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Timed sequence of {Owner} failed: {e}");
                Stop();
                return;
            }
            if (!moved) { _stack.Pop(); continue; }
            object? y = top.Current;
            switch (y)
            {
                case null: Kind = WaitKind.NextFrame; return;
                case WaitForSeconds w: Kind = WaitKind.Scaled; WakeAt = Time.time + w.Seconds; return;
                case WaitForSecondsRealtime r: Kind = WaitKind.Real; WakeAt = Time.realtimeSinceStartup + r.Seconds; return;
                case WaitUntil u: Kind = WaitKind.Until; Condition = u.Condition; if (Condition()) continue; return;
                case WaitWhile w2: Kind = WaitKind.While; Condition = w2.Condition; if (!Condition()) continue; return;
                case WaitForEndOfFrame: Kind = WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate: Kind = WaitKind.FixedStep; return;
                case Routine other: Kind = WaitKind.Other; Awaited = other; if (other.IsDone) continue; return;
                case IEnumerator nested: _stack.Push(nested); continue;
                case AsyncLoad load: Kind = WaitKind.Until; Condition = () => load.isDone; if (load.isDone) continue; return;
                default: Kind = WaitKind.NextFrame; return;
            }
        }
        IsDone = true;
    }
}
