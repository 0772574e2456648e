/*
 * Tweens: timed changes of an object's position, scale, rotation, or of a plain value.
 *
 * When a tween moves:
 *   - It advances in the frame's update phase, after components' Update, routines and scheduled
 *     calls (TweenSystem.Update), by Time.deltaTime, or by Time.unscaledDeltaTime when it runs in
 *     real time. Every tween requested before that point of a frame moves in that frame; one
 *     requested from a tween callback moves from the next frame on.
 *   - Its delay runs on the same clock. Start values are read when the tween begins: on the
 *     request when there is no delay, otherwise when the delay has run out. Time left over from
 *     the frame in which the delay ran out goes into the motion.
 *   - A duration of 0 lands on the target when it begins (on the request itself without a delay)
 *     and reports its update and completion callbacks there and then.
 *   - While its object is inactive in the hierarchy a tween is paused: its clock stands still and
 *     it writes nothing; it resumes where it was when the object is active again.
 *   - It ends when its object is destroyed (no completion callback), when it is stopped (no
 *     completion callback, the object stays where it is), or when its time is up.
 *
 * Changed axes only: a move, scale or rotate tween writes just the axes it was given, reading the
 *   others from the object each frame, so two tweens on different axes of one object both work.
 *
 * Several tweens of one kind on one object: they all run; when a tween begins, it takes the axes
 *   it shares with tweens of its kind already running on that object away from them, for good.
 *   An older tween that loses all its axes keeps its clock and callbacks and completes when it was
 *   due (a ping-pong one, which never completes, ends there). Value tweens never conflict.
 *
 * Identical requests: a request equal in kind, object, options (and values, for vector and colour
 *   value tweens) to a tween that is still running is ignored; the running one goes on untouched.
 *
 * Rotation: Euler angles in degrees. RotateTo takes the shorter way round on each axis; RotateBy
 *   turns by exactly the given angles (360 is a full turn).
 *
 * Callbacks are found when the tween is requested: every component of the target object with a
 *   method of that name, the one-argument form preferred, as named messages are delivered.
 *   Update callbacks run after the tween has written its value, every frame it moves; a one-argument
 *   method gets the current value of a value tween, or the eased progress of a transform tween.
 *   The completion callback runs after the last update; a one-argument method gets onCompleteParams.
 *   Ping-pong tweens never complete.
 */
using System.Numerics;
using System.Reflection;

namespace Busline.Engine.Tweening;

internal enum TweenOp { To, By }

internal sealed class RunningTween
{
    public GameObject Target = null!;
    public TweenKind Kind;
    public TweenOp Op;
    public TweenArgs Args = null!;
    public ReportedValue Shape;
    /// <summary>The requested values of a value tween (part of what makes two requests identical).</summary>
    public Vector4 RequestFrom, RequestTo;
    /// <summary>Interpolated from and to; for transform tweens in the tween's space, settled when it begins.</summary>
    public Vector4 Start, End;
    public int Axes;
    public float Duration, Delay;
    public double Elapsed;
    public bool Begun, Finished;
    public Vector3 LastEuler;
    public bool HasLastEuler;
    public UpdateReceiver[]? OnUpdate;
    public (Component owner, MethodInfo method, bool takesArgument)[]? OnComplete;

    public bool Local => Args.isLocal || Kind == TweenKind.Scale;
    public bool Loops => Args.loop == LoopType.PingPong && Duration > 0f;
}

/// <summary>Runs every tween of the world; reached through <see cref="Tween"/>.</summary>
public sealed class TweenSystem : FrameSystem
{
    private const int AxisX = 1, AxisY = 2, AxisZ = 4;
    // Frame times summed in floating point fall a hair short of round durations; this much short counts as done.
    private const double TimeSlack = 1e-5;
    private static readonly TweenArgs Defaults = new();

    private readonly List<RunningTween> _tweens = new();

    /// <summary>After the other systems of the update phase (UI events run at -100).</summary>
    protected internal override int Order => 100;

    public static TweenSystem Current => World.Current.GetSystem<TweenSystem>();

    // ---------------------------------------------------------------- requests

    internal void Request(GameObject? target, TweenKind kind, TweenOp op, TweenArgs? args,
        ReportedValue shape = ReportedValue.Float, Vector4 from = default, Vector4 to = default)
    {
        if (target == null || target.IsDestroyed)
        {
            Log.Warning($"{kind} tween ignored: its object is {(target == null ? "missing" : $"'{target.name}', destroyed")}.");
            return;
        }
        args ??= Defaults;
        if (kind == TweenKind.Value && shape == ReportedValue.Float)
        {
            from = new Vector4(args.from, 0f, 0f, 0f);
            to = new Vector4(args.to, 0f, 0f, 0f);
        }

        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.Finished && t.Target == target && t.Kind == kind && t.Op == op && t.Shape == shape
                && t.RequestFrom == from && t.RequestTo == to && t.Args.Equals(args)) return;
        }

        var tween = new RunningTween
        {
            Target = target,
            Kind = kind,
            Op = op,
            Args = args,
            Shape = shape,
            RequestFrom = from,
            RequestTo = to,
            Duration = Seconds(args.time),
            Delay = Seconds(args.delay),
            Axes = (args.x.HasValue ? AxisX : 0) | (args.y.HasValue ? AxisY : 0) | (args.z.HasValue ? AxisZ : 0),
        };
        tween.OnUpdate = CallbackBinding.BindUpdate(target, args.onUpdateTarget, args.onUpdate,
            kind == TweenKind.Value ? shape : ReportedValue.Float);
        tween.OnComplete = CallbackBinding.BindComplete(target, args.onCompleteTarget, args.onComplete);

        if (tween.Delay <= 0f)
        {
            Begin(tween);
            if (tween.Duration <= 0f)
            {
                Complete(tween);
                return;
            }
        }
        _tweens.Add(tween);
    }

    private static float Seconds(float s) => s > 0f ? s : 0f;

    // ---------------------------------------------------------------- stopping and asking

    /// <summary>Stops the matching tweens (no completion callbacks); returns how many.</summary>
    internal int Stop(GameObject? target, string? name, TweenKind? kind)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Finished || (target != null && t.Target != target)) continue;
            if (name != null && !string.Equals(t.Args.name, name, StringComparison.Ordinal)) continue;
            if (kind != null && t.Kind != kind) continue;
            t.Finished = true;
            n++;
        }
        return n;
    }

    internal bool IsRunning(GameObject? target, string? name)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Finished || (target != null && t.Target != target)) continue;
            if (name == null || string.Equals(t.Args.name, name, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    /// <summary>Tweens not yet finished or stopped (paused and delayed ones included).</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (!_tweens[i].Finished) n++;
            return n;
        }
    }

    protected internal override void ObjectDestroyed(GameObject obj)
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].Target == obj) _tweens[i].Finished = true;
    }

    // ---------------------------------------------------------------- the frame

    protected internal override void Update()
    {
        // Tweens requested by callbacks during this loop are appended and wait for the next frame.
        int count = _tweens.Count;
        float scaled = Time.deltaTime, real = Time.unscaledDeltaTime;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Finished) continue;
            if (t.Target.IsDestroyed) { t.Finished = true; continue; }
            if (!t.Target.activeInHierarchy) continue;
            float dt = t.Args.ignoreTimeScale ? real : scaled;
            if (!(dt > 0f)) continue;
            Advance(t, dt);
        }
        RemoveFinished();
    }

    private void RemoveFinished()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (!t.Finished) _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private void Advance(RunningTween t, float dt)
    {
        t.Elapsed += dt;
        if (!t.Begun)
        {
            if (t.Elapsed + TimeSlack < t.Delay) return;
            t.Elapsed = Math.Max(0.0, t.Elapsed - t.Delay);
            Begin(t);
            if (t.Duration <= 0f)
            {
                Complete(t);
                return;
            }
        }

        double d = t.Duration;
        if (t.Loops)
        {
            double inCycle = t.Elapsed % (2.0 * d);
            Apply(t, (float)(inCycle <= d ? inCycle / d : 2.0 - inCycle / d));
        }
        else if (t.Elapsed + TimeSlack >= d) Complete(t);
        else Apply(t, (float)(t.Elapsed / d));
    }

    /// <summary>Reads the start values, works out the end values and takes the shared axes from older tweens.</summary>
    private void Begin(RunningTween t)
    {
        t.Begun = true;
        var a = t.Args;
        var tr = t.Target.transform;
        switch (t.Kind)
        {
            case TweenKind.Value:
                t.Start = t.RequestFrom;
                t.End = t.RequestTo;
                return;
            case TweenKind.Move:
            {
                var cur = t.Local ? tr.localPosition : tr.position;
                t.Start = new Vector4(cur, 0f);
                t.End = new Vector4(t.Op == TweenOp.To
                    ? new Vector3(a.x ?? cur.X, a.y ?? cur.Y, a.z ?? cur.Z)
                    : cur + new Vector3(a.x ?? 0f, a.y ?? 0f, a.z ?? 0f), 0f);
                break;
            }
            case TweenKind.Scale:
            {
                var cur = tr.localScale;
                t.Start = new Vector4(cur, 0f);
                t.End = new Vector4(t.Op == TweenOp.To
                    ? new Vector3(a.x ?? cur.X, a.y ?? cur.Y, a.z ?? cur.Z)
                    : cur * new Vector3(a.x ?? 1f, a.y ?? 1f, a.z ?? 1f), 0f);
                break;
            }
            case TweenKind.Rotate:
            {
                var cur = Mathf.ToEuler(t.Local ? tr.localRotation : tr.rotation);
                t.Start = new Vector4(cur, 0f);
                t.End = new Vector4(t.Op == TweenOp.To
                    ? new Vector3(Turn(cur.X, a.x), Turn(cur.Y, a.y), Turn(cur.Z, a.z))
                    : cur + new Vector3(a.x ?? 0f, a.y ?? 0f, a.z ?? 0f), 0f);
                break;
            }
        }

        for (int i = 0; i < _tweens.Count; i++)
        {
            var other = _tweens[i];
            if (other == t || other.Finished || !other.Begun || other.Target != t.Target || other.Kind != t.Kind) continue;
            other.Axes &= ~t.Axes;
            if (other.Axes == 0 && other.Loops) other.Finished = true;
        }
    }

    /// <summary>The end angle for a target angle, the shorter way round from <paramref name="from"/>.</summary>
    private static float Turn(float from, float? target) => target.HasValue ? from + Mathf.DeltaAngle(from, target.Value) : from;

    private static void Complete(RunningTween t)
    {
        t.Finished = true;
        Apply(t, 1f);
        var receivers = t.OnComplete;
        if (receivers == null) return;
        for (int i = 0; i < receivers.Length; i++)
        {
            var (owner, method, takesArgument) = receivers[i];
            if (owner.IsDestroyed) continue;
            try { method.Invoke(owner, takesArgument ? new[] { t.Args.onCompleteParams } : null); }
            catch (TargetInvocationException e) { Log.Error($"Tween completion {method.Name} on {owner} failed: {e.InnerException}"); }
            catch (ArgumentException e) { Log.Error($"Tween completion {method.Name} on {owner}: {e.Message}"); }
        }
    }

    /// <summary>Writes the tween's state at elapsed fraction <paramref name="p"/> and reports it.</summary>
    private static void Apply(RunningTween t, float p)
    {
        float e = Easing.Evaluate(t.Args.ease, p);
        Vector4 reported;
        if (t.Kind == TweenKind.Value)
        {
            reported = Mix(t.Start, t.End, e);
        }
        else
        {
            if (t.Axes != 0 && !t.Target.IsDestroyed) Write(t, e);
            reported = new Vector4(e, 0f, 0f, 0f);
        }

        var receivers = t.OnUpdate;
        if (receivers == null) return;
        for (int i = 0; i < receivers.Length; i++)
        {
            var r = receivers[i];
            if (r.Owner.IsDestroyed) continue;
            try { r.Call(reported); }
            catch (Exception ex)
            {
                var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
                Log.Error($"Tween update callback on {r.Owner} failed: {inner}");
            }
        }
    }

    private static void Write(RunningTween t, float e)
    {
        var tr = t.Target.transform;
        var target = Mix(t.Start, t.End, e);
        switch (t.Kind)
        {
            case TweenKind.Move:
                if (t.Local) tr.localPosition = Merge(tr.localPosition, target, t.Axes);
                else tr.position = Merge(tr.position, target, t.Axes);
                break;
            case TweenKind.Scale:
                tr.localScale = Merge(tr.localScale, target, t.Axes);
                break;
            case TweenKind.Rotate:
            {
                // Euler angles read back from a rotation may come out as another triple for the same
                // pose; while nobody else has turned the object, go on from the angles last written.
                var q = t.Local ? tr.localRotation : tr.rotation;
                var current = t.HasLastEuler && SamePose(q, Mathf.Euler(t.LastEuler)) ? t.LastEuler : Mathf.ToEuler(q);
                var euler = Merge(current, target, t.Axes);
                if (t.Local) tr.localRotation = Mathf.Euler(euler);
                else tr.rotation = Mathf.Euler(euler);
                t.LastEuler = euler;
                t.HasLastEuler = true;
                break;
            }
        }
    }

    private static bool SamePose(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;

    /// <summary>Interpolation that lands exactly on the ends.</summary>
    private static Vector4 Mix(Vector4 a, Vector4 b, float e) => e == 0f ? a : e == 1f ? b : a + (b - a) * e;

    private static Vector3 Merge(Vector3 current, Vector4 v, int axes) => new(
        (axes & AxisX) != 0 ? v.X : current.X,
        (axes & AxisY) != 0 ? v.Y : current.Y,
        (axes & AxisZ) != 0 ? v.Z : current.Z);
}
