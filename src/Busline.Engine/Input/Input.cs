using System.Numerics;
using System.Text;

namespace Busline.Engine;

public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Max = 512,
}

public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>What a backend saw this frame; the host fills it and <see cref="Input"/> turns it into edges.</summary>
public sealed class InputSnapshot
{
    /// <summary>Pointer in window pixels, y down.</summary>
    public Vector2 PointerPosition;
    public bool PointerDown;
    public readonly bool[] Keys = new bool[(int)KeyCode.Max];
    public bool GamepadConnected;
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];
    public readonly float[] GamepadAxes = new float[(int)GamepadAxis.Count];
    public float ScrollDelta;
    /// <summary>
    /// Characters typed since the last frame, in order, as the keyboard layout made them (the host
    /// appends; the frame takes them and empties this). Control characters are not typed text.
    /// </summary>
    public readonly StringBuilder Typed = new();

    public void CopyFrom(InputSnapshot o)
    {
        PointerPosition = o.PointerPosition; PointerDown = o.PointerDown; GamepadConnected = o.GamepadConnected; ScrollDelta = o.ScrollDelta;
        Typed.Clear();
        Typed.Append(o.Typed);
        Array.Copy(o.Keys, Keys, Keys.Length);
        Array.Copy(o.GamepadButtons, GamepadButtons, GamepadButtons.Length);
        Array.Copy(o.GamepadAxes, GamepadAxes, GamepadAxes.Length);
    }
}

/// <summary>
/// Keyboard, pointer (the mouse is the single touch) and gamepad state of the current frame.
/// Sampled once at the start of every frame from <see cref="Source"/>.
/// </summary>
public static class Input
{
    private static readonly InputSnapshot Current = new();
    private static readonly InputSnapshot Previous = new();
    private static Vector2 _pointerDownAt;
    private static readonly bool[] Forced = new bool[(int)KeyCode.Max];
    private static bool _anyForced;

    /// <summary>Filled by the host before each frame (the desktop backend, or a test's injected input).</summary>
    public static InputSnapshot Source { get; private set; } = new();

    internal static void BeginFrame()
    {
        Previous.CopyFrom(Current);
        Current.CopyFrom(Source);
        if (_anyForced)
            for (int i = 0; i < Forced.Length; i++) Current.Keys[i] |= Forced[i];
        if (_pointerForced)
        {
            Current.PointerPosition = _forcedPointerAt;
            Current.PointerDown = _forcedPointerDown;
        }
        Source.ScrollDelta = 0f;
        Source.Typed.Clear();
        _typedText = null;
        if (Current.PointerDown && !Previous.PointerDown) _pointerDownAt = Current.PointerPosition;
    }

    /// <summary>Holds a key down whatever the devices say (automated runs); false lets it go. Keys outside the table are ignored.</summary>
    public static void ForceKey(KeyCode key, bool down)
    {
        if (key <= KeyCode.None || key >= KeyCode.Max) return;
        Forced[(int)key] = down;
        _anyForced = Array.IndexOf(Forced, true) >= 0;
    }

    private static bool _pointerForced, _forcedPointerDown;
    private static Vector2 _forcedPointerAt;

    /// <summary>
    /// From the next frame on, the pointer is at <paramref name="windowPixels"/>, pressed or not,
    /// whatever the mouse does (automated play in a window); <see cref="ReleasePointer"/> hands it back.
    /// </summary>
    public static void ForcePointer(Vector2 windowPixels, bool down)
    {
        _pointerForced = true;
        _forcedPointerAt = windowPixels;
        _forcedPointerDown = down;
    }

    public static void ReleasePointer() => _pointerForced = false;

    internal static void Reset()
    {
        Array.Clear(Forced);
        _anyForced = false;
        _pointerForced = false;
        Source = new InputSnapshot();
        _typedText = null;
        Current.CopyFrom(new InputSnapshot());
        Previous.CopyFrom(new InputSnapshot());
    }

    private static string? _typedText;

    /// <summary>The characters typed this frame ("" on most frames; made once a frame when there are some).</summary>
    public static string inputString => Current.Typed.Length == 0 ? "" : _typedText ??= Current.Typed.ToString();

    public static Vector2 mousePosition => Current.PointerPosition;
    public static Vector2 mouseDelta => Current.PointerPosition - Previous.PointerPosition;
    public static float mouseScrollDelta => Current.ScrollDelta;

    public static bool GetMouseButton(int button) => button == 0 && Current.PointerDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && Current.PointerDown && !Previous.PointerDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && !Current.PointerDown && Previous.PointerDown;
    public static Vector2 pointerDownPosition => _pointerDownAt;

    public static bool GetKey(KeyCode k) => Current.Keys[(int)k];
    public static bool GetKeyDown(KeyCode k) => Current.Keys[(int)k] && !Previous.Keys[(int)k];
    public static bool GetKeyUp(KeyCode k) => !Current.Keys[(int)k] && Previous.Keys[(int)k];
    public static bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < Current.Keys.Length; i++) if (Current.Keys[i] && !Previous.Keys[i]) return true;
            return GetMouseButtonDown(0);
        }
    }

    public static bool gamepadConnected => Current.GamepadConnected;
    public static bool GetGamepadButton(GamepadButton b) => Current.GamepadButtons[(int)b];
    public static bool GetGamepadButtonDown(GamepadButton b) => Current.GamepadButtons[(int)b] && !Previous.GamepadButtons[(int)b];

    /// <summary>
    /// A back press this frame (close, cancel, say no): Escape, or the gamepad's B or Back. Without
    /// <paramref name="escape"/>, Escape is left out (a text field being typed in takes it).
    /// </summary>
    public static bool GetBackDown(bool escape = true) =>
        (escape && GetKeyDown(KeyCode.Escape)) || GetGamepadButtonDown(GamepadButton.East) || GetGamepadButtonDown(GamepadButton.Back);
    public static float GetGamepadAxis(GamepadAxis a) => Current.GamepadAxes[(int)a];

    /// <summary>The mouse seen as a touch: 1 while the button is held or on the frame it is released.</summary>
    public static int touchCount => Current.PointerDown || Previous.PointerDown ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var delta = Current.PointerPosition - Previous.PointerPosition;
        TouchPhase phase = !Previous.PointerDown ? TouchPhase.Began
            : !Current.PointerDown ? TouchPhase.Ended
            : delta.LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, Current.PointerPosition, Previous.PointerDown ? delta : Vector2.Zero, phase);
    }
}
