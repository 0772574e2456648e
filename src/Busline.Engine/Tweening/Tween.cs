using System.Numerics;

namespace Busline.Engine.Tweening;

/// <summary>
/// The tween calls of game code. The rules (when tweens move, changed axes only, several tweens on
/// one object, identical requests, pausing, callbacks) are written down in <c>TweenSystem.cs</c>.
/// </summary>
/// <example><code>
/// Tween.ScaleTo(bubble, new TweenArgs { x = 1, y = 1, ease = Ease.EaseInOutExpo, onComplete = "ReactionGo", onCompleteTarget = gameObject });
/// Tween.ValueTo(gameObject, new TweenArgs { from = 0, to = score, time = 2, delay = 0.5f, onUpdate = "TotalScore" });
/// </code></example>
public static class Tween
{
    private static TweenSystem System => World.Current.GetSystem<TweenSystem>();
    private static TweenSystem? Existing => World.Current.FindSystem<TweenSystem>();

    // ---- move: world position, or local with isLocal (a UI element's anchored position) ----

    /// <summary>Moves the given axes to their targets.</summary>
    public static void MoveTo(GameObject target, TweenArgs args) => System.Request(target, TweenKind.Move, TweenOp.To, args);
    public static void MoveTo(GameObject target, Vector3 position, TweenArgs? args = null) => MoveTo(target, WithAxes(args, position));
    /// <summary>Moves the given axes by the given amounts.</summary>
    public static void MoveBy(GameObject target, TweenArgs args) => System.Request(target, TweenKind.Move, TweenOp.By, args);
    public static void MoveBy(GameObject target, Vector3 amount, TweenArgs? args = null) => MoveBy(target, WithAxes(args, amount));

    // ---- scale: always the local scale ----

    public static void ScaleTo(GameObject target, TweenArgs args) => System.Request(target, TweenKind.Scale, TweenOp.To, args);
    public static void ScaleTo(GameObject target, Vector3 scale, TweenArgs? args = null) => ScaleTo(target, WithAxes(args, scale));
    /// <summary>Multiplies the given axes of the scale by the given factors.</summary>
    public static void ScaleBy(GameObject target, TweenArgs args) => System.Request(target, TweenKind.Scale, TweenOp.By, args);
    public static void ScaleBy(GameObject target, Vector3 factors, TweenArgs? args = null) => ScaleBy(target, WithAxes(args, factors));

    // ---- rotate: Euler angles in degrees, world or local ----

    /// <summary>Turns the given axes to their angles, the shorter way round.</summary>
    public static void RotateTo(GameObject target, TweenArgs args) => System.Request(target, TweenKind.Rotate, TweenOp.To, args);
    public static void RotateTo(GameObject target, Vector3 eulerAngles, TweenArgs? args = null) => RotateTo(target, WithAxes(args, eulerAngles));
    /// <summary>Turns the given axes by the given angles (360 is a full turn).</summary>
    public static void RotateBy(GameObject target, TweenArgs args) => System.Request(target, TweenKind.Rotate, TweenOp.By, args);
    public static void RotateBy(GameObject target, Vector3 angles, TweenArgs? args = null) => RotateBy(target, WithAxes(args, angles));

    // ---- values: reported to the update callback, nothing is written ----

    /// <summary>A float from <see cref="TweenArgs.from"/> to <see cref="TweenArgs.to"/>, handed to the update method each frame.</summary>
    public static void ValueTo(GameObject target, TweenArgs args) => System.Request(target, TweenKind.Value, TweenOp.To, args);

    /// <summary>A vector from <paramref name="from"/> to <paramref name="to"/>, for an update method taking a Vector3.</summary>
    public static void ValueTo(GameObject target, Vector3 from, Vector3 to, TweenArgs args)
        => System.Request(target, TweenKind.Value, TweenOp.To, args, ReportedValue.Vector3, new Vector4(from, 0f), new Vector4(to, 0f));

    /// <summary>A colour from <paramref name="from"/> to <paramref name="to"/>, for an update method taking a Color.</summary>
    public static void ValueTo(GameObject target, Color from, Color to, TweenArgs args)
        => System.Request(target, TweenKind.Value, TweenOp.To, args, ReportedValue.Color,
            new Vector4(from.r, from.g, from.b, from.a), new Vector4(to.r, to.g, to.b, to.a));

    // ---- stopping (no completion callbacks; the object stays where it is) ----

    /// <summary>Stops every tween of the object; returns how many were stopped.</summary>
    public static int Stop(GameObject target) => target == null ? 0 : Existing?.Stop(target, null, null) ?? 0;
    /// <summary>Stops the object's tweens of that name.</summary>
    public static int Stop(GameObject target, string name) => target == null ? 0 : Existing?.Stop(target, name, null) ?? 0;
    /// <summary>Stops the object's tweens of one kind.</summary>
    public static int Stop(GameObject target, TweenKind kind) => target == null ? 0 : Existing?.Stop(target, null, kind) ?? 0;
    /// <summary>Stops the tweens of that name on every object.</summary>
    public static int StopByName(string name) => name == null ? 0 : Existing?.Stop(null, name, null) ?? 0;
    public static int StopAll() => Existing?.Stop(null, null, null) ?? 0;

    // ---- asking ----

    /// <summary>True while the object has a tween that has not finished (waiting out a delay or paused counts).</summary>
    public static bool IsRunning(GameObject target) => target != null && (Existing?.IsRunning(target, null) ?? false);
    public static bool IsRunning(GameObject target, string name) => target != null && (Existing?.IsRunning(target, name) ?? false);

    private static TweenArgs WithAxes(TweenArgs? args, Vector3 v) => (args ?? new TweenArgs()) with { x = v.X, y = v.Y, z = v.Z };
}
