using System.Numerics;
using Busline.Engine.Audio;
using Busline.Engine.UI;

namespace Busline.Engine.Hosting;

/// <summary>
/// Runs the game's frame loop without a window: a fixed time per frame, as fast as the machine
/// allows, with pointer and key input injected by the caller. Tests and tools drive the game with it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(float frameTime = 1f / 60f, int width = 1280, int height = 720)
    {
        if (frameTime <= 0f) throw new ArgumentOutOfRangeException(nameof(frameTime));
        FrameTime = frameTime;
        Screen.SetSize(width, height);
        Application.isHeadless = true;
        World.Current.GetSystem<EventSystem>();
        RealTimeLoads = false;
        // No sound device: what plays is recorded, on the game's clock.
        AudioEngine.Reset(Audio);
    }

    /// <summary>Every sound started while this host runs, with the volume it was heard at.</summary>
    public RecordingAudioOutput Audio { get; } = new();

    /// <summary>Milliseconds of a frame's load budget that one build step counts for, unless <see cref="RealTimeLoads"/>.</summary>
    public const double LoadStepMs = 2.0;

    /// <summary>
    /// False (the default): an asynchronous load measures its frame budget on a clock that counts
    /// its build steps (<see cref="LoadStepMs"/> each), so a load takes the same frames on every run.
    /// True: on the wall clock, as a window does (for timing loads).
    /// </summary>
    public bool RealTimeLoads
    {
        get => _realTimeLoads;
        set
        {
            _realTimeLoads = value;
            var scenes = World.Current.Scenes;
            scenes.Clock = value ? SceneTable.WallClock : () => scenes.StepsRun * LoadStepMs;
        }
    }

    private bool _realTimeLoads;

    public float FrameTime { get; set; }
    public int FramesRun { get; private set; }

    /// <summary>Called after each frame's late step, where a window would draw.</summary>
    public Action? Draw { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Current.Frame(FrameTime, Draw);
            FramesRun++;
        }
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false when the cap is reached first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of real (unscaled) time.</summary>
    public void RunSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime - 1e-4f)));

    // ---- injected input ----
    public InputSnapshot InputState => Input.Source;

    public void PointerMove(Vector2 windowPixels) => Input.Source.PointerPosition = windowPixels;

    public void PointerDown(Vector2 windowPixels)
    {
        Input.Source.PointerPosition = windowPixels;
        Input.Source.PointerDown = true;
    }

    public void PointerUp() => Input.Source.PointerDown = false;

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Click(Vector2 windowPixels)
    {
        PointerDown(windowPixels);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>Clicks the centre of a UI element; false when it is not in a canvas.</summary>
    public bool Click(GameObject element)
    {
        if (!UiLayout.TryGetScreenCenter(element, out var c)) return false;
        Click(c);
        return true;
    }

    public void KeyDown(KeyCode k) => Input.Source.Keys[(int)k] = true;
    public void KeyUp(KeyCode k) => Input.Source.Keys[(int)k] = false;

    /// <summary>Types the text as the keyboard would (it arrives with the next frame), then runs that frame.</summary>
    public void Type(string text)
    {
        Input.Source.Typed.Append(text);
        Step();
    }

    public void TapKey(KeyCode k)
    {
        KeyDown(k);
        Step();
        KeyUp(k);
        Step();
    }
}
