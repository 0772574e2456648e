namespace Busline.Engine;

/// <summary>Frame and physics time. Scaled time stops while <see cref="timeScale"/> is 0; unscaled and real time go on.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;
    private static float _timeScale = 1f;
    private static float _frameDelta;

    /// <summary>Scaled seconds of this frame; inside a physics step, the physics step.</summary>
    public static float deltaTime => InFixedStep ? fixedDeltaTime : _frameDelta;
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float time { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static float unscaledTime { get; internal set; }
    /// <summary>Seconds since start-up, unaffected by the time scale.</summary>
    public static float realtimeSinceStartup { get; internal set; }
    public static int frameCount { get; internal set; }
    /// <summary>The longest scaled frame that is simulated; a longer hitch is cut to this.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    internal static bool InFixedStep;

    /// <summary>
    /// How far scaled time has gone into the next physics step, 0..1 (what the step accumulator
    /// holds, as a share of <see cref="fixedDeltaTime"/>), set after each frame's physics steps.
    /// Drawn poses of moving bodies blend the last two steps by it. It stays put while paused.
    /// </summary>
    public static float fixedStepFraction { get; internal set; }

    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void SetFrameDelta(float scaled) => _frameDelta = scaled;

    internal static void Reset()
    {
        _timeScale = 1f; _frameDelta = 0f; unscaledDeltaTime = 0f; fixedDeltaTime = DefaultFixedDeltaTime;
        time = 0f; fixedTime = 0f; unscaledTime = 0f; realtimeSinceStartup = 0f; frameCount = 0; InFixedStep = false;
        fixedStepFraction = 0f;
    }
}
