namespace Busline.Engine.Tweening;

/// <summary>What a tween changes on its object.</summary>
public enum TweenKind { Move, Scale, Rotate, Value }

public enum LoopType
{
    /// <summary>Runs once and completes.</summary>
    None,
    /// <summary>There and back, again and again, until stopped; it never completes.</summary>
    PingPong,
}

/// <summary>
/// The options of one tween request. Everything not given takes the default: 1 s, no delay,
/// ease-out-expo, no loop, world coordinates, no name, scaled time, no callbacks.
/// Two requests are identical when every option is equal (a record compares by value), which is
/// how a repeated request for a running tween is recognised and ignored.
/// </summary>
/// <example><code>Tween.MoveTo(panel, new TweenArgs { y = 300, time = 0.5f, ease = Ease.EaseOutBack, isLocal = true });</code></example>
public sealed record TweenArgs
{
    /// <summary>
    /// The axes to change: targets for the To requests, amounts for the By requests
    /// (added for move and rotate, multiplied for scale). An axis left null is not touched.
    /// </summary>
    public float? x { get; init; }
    public float? y { get; init; }
    public float? z { get; init; }

    /// <summary>Seconds from start to end (one way, for ping-pong). 0 lands at once.</summary>
    public float time { get; init; } = 1f;
    /// <summary>Seconds to wait before the tween begins; start values are read when it begins.</summary>
    public float delay { get; init; }
    public Ease ease { get; init; } = Ease.EaseOutExpo;
    /// <summary>Move and rotate: local (relative to the parent) instead of world. Scale is always local.</summary>
    public bool isLocal { get; init; }
    public LoopType loop { get; init; } = LoopType.None;
    /// <summary>A name to stop it by (<see cref="Tween.Stop(GameObject, string)"/>, <see cref="Tween.StopByName"/>).</summary>
    public string? name { get; init; }
    /// <summary>Runs on real (unscaled) time, so it goes on while the time scale is 0.</summary>
    public bool ignoreTimeScale { get; init; }

    /// <summary>Method called on every component of <see cref="onCompleteTarget"/> (default: the tweened object) when the tween ends.</summary>
    public string? onComplete { get; init; }
    public GameObject? onCompleteTarget { get; init; }
    /// <summary>The argument for a completion method that takes one.</summary>
    public object? onCompleteParams { get; init; }

    /// <summary>
    /// Method called on every component of <see cref="onUpdateTarget"/> (default: the tweened object)
    /// each frame the tween moves. A method taking one argument gets the current value of a value
    /// tween, or the eased progress (0 at the start, 1 at the end) of a move, scale or rotate tween.
    /// </summary>
    public string? onUpdate { get; init; }
    public GameObject? onUpdateTarget { get; init; }

    /// <summary>Start and end of a float value tween.</summary>
    public float from { get; init; }
    public float to { get; init; }
}
