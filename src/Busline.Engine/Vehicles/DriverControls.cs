using System.Numerics;
using Busline.Engine.UI;

namespace Busline.Engine.Vehicles;

public enum PedalKind { Gas, Brake }

/// <summary>
/// What the driver's widgets hold this frame. The on-screen pedals and steering write it; the
/// player's <see cref="VehicleController"/> reads it. Keyboard and gamepad press the same widgets,
/// so a pedal that the game has made unusable is unusable from every device.
/// </summary>
public static class DriverControls
{
    public static bool GasHeld;
    public static bool BrakeHeld;
    /// <summary>The on-screen horn button is held.</summary>
    public static bool HornHeld;
    /// <summary>-1 full left .. 1 full right, from the on-screen steering wheel or steer buttons.</summary>
    public static float Steer;

    internal static float SteerFromButtons;
    internal static float SteerFromWheel;

    public static void Reset()
    {
        GasHeld = BrakeHeld = HornHeld = false;
        Steer = SteerFromButtons = SteerFromWheel = 0f;
    }

    internal static void UpdateSteer() => Steer = Mathf.Clamp(SteerFromButtons + SteerFromWheel, -1f, 1f);

    // The driving keys and gamepad buttons a player may bind (the arrows, Space and the triggers
    // always work beside them), and how strongly keys and stick steer.
    public static readonly KeyCode DefaultGasKey = KeyCode.W, DefaultBrakeKey = KeyCode.S, DefaultLeftKey = KeyCode.A, DefaultRightKey = KeyCode.D;
    public static readonly GamepadButton DefaultGasButton = GamepadButton.South, DefaultBrakeButton = GamepadButton.East;
    public static KeyCode GasKey = DefaultGasKey, BrakeKey = DefaultBrakeKey, LeftKey = DefaultLeftKey, RightKey = DefaultRightKey;
    public static GamepadButton GasButton = DefaultGasButton, BrakeButton = DefaultBrakeButton;
    /// <summary>Keys and stick steer this much of full lock (0.3 to 1.5; 1 is full lock).</summary>
    public static float SteerSensitivity = 1f;
    public const float MinSensitivity = 0.3f, MaxSensitivity = 1.5f;

    /// <summary>The horn's key and gamepad button (fixed: no pedal may be bound to them).</summary>
    public const KeyCode HornKey = KeyCode.H;
    public const GamepadButton HornButton = GamepadButton.LeftShoulder;

    /// <summary>The horn asked for by its on-screen button, key or gamepad button.</summary>
    public static bool HornWanted() => HornHeld || Input.GetKey(HornKey) || Input.GetGamepadButton(HornButton);

    /// <summary>Every binding back to the game's defaults.</summary>
    public static void DefaultBindings()
    {
        GasKey = DefaultGasKey; BrakeKey = DefaultBrakeKey; LeftKey = DefaultLeftKey; RightKey = DefaultRightKey;
        GasButton = DefaultGasButton; BrakeButton = DefaultBrakeButton;
        SteerSensitivity = 1f;
    }

    /// <summary>Keyboard or gamepad asking for this pedal.</summary>
    public static bool DeviceWants(PedalKind kind) => kind == PedalKind.Gas
        ? Input.GetKey(GasKey) || Input.GetKey(KeyCode.UpArrow) || Input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.3f || Input.GetGamepadButton(GasButton)
        : Input.GetKey(BrakeKey) || Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.Space) || Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.3f || Input.GetGamepadButton(BrakeButton);

    /// <summary>
    /// The steering the player's vehicle is given: the on-screen wheel and steer buttons plus the
    /// keyboard and gamepad, -1..1. The on-screen wheel is drawn turned to this.
    /// </summary>
    public static float AppliedSteer() => Mathf.Clamp(Steer + DeviceSteer(), -1f, 1f);

    /// <summary>Keyboard or gamepad steering, -1..1.</summary>
    public static float DeviceSteer()
    {
        float s = 0f;
        if (Input.GetKey(LeftKey) || Input.GetKey(KeyCode.LeftArrow)) s -= 1f;
        if (Input.GetKey(RightKey) || Input.GetKey(KeyCode.RightArrow)) s += 1f;
        float stick = Input.GetGamepadAxis(GamepadAxis.LeftX);
        if (MathF.Abs(stick) > 0.15f) s += stick;
        return Mathf.Clamp(s, -1f, 1f) * Mathf.Clamp(SteerSensitivity, MinSensitivity, MaxSensitivity);
    }
}

/// <summary>
/// An on-screen pedal: held while a pointer is down on it. Its keys (W/Up for gas, S/Down/Space for
/// brake; the triggers on a gamepad) press it like a finger would, sending the same pointer events
/// to the other components of its object, but only while the pedal is usable (its image drawn and
/// its button interactable).
/// </summary>
public class PedalControl : Component, IPointerDownHandler, IPointerUpHandler
{
    public PedalKind kind = PedalKind.Gas;
    public bool held { get; private set; }
    private bool _byDevice;
    private readonly PointerEventData _synthetic = new();

    public void OnPointerDown(PointerEventData e) => SetHeld(true);
    public void OnPointerUp(PointerEventData e) { SetHeld(false); _byDevice = false; }

    /// <summary>True while the game lets the player use this pedal.</summary>
    public bool usable
    {
        get
        {
            var g = GetComponent<Graphic>();
            var b = GetComponent<Button>();
            return isActiveAndEnabled && (g == null || g.isActiveAndEnabled) && (b == null || b.interactable && b.isActiveAndEnabled);
        }
    }

    protected internal override void Update()
    {
        bool wants = DriverControls.DeviceWants(kind) && usable;
        if (wants && !held) { _byDevice = true; Send(down: true); }
        else if (!wants && held && _byDevice) Send(down: false);
        if (held && !usable) Send(down: false);
        Publish();
    }

    protected internal override void OnDisable()
    {
        held = false;
        _byDevice = false;
        Publish();
    }

    private void Send(bool down)
    {
        var comps = gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].IsDestroyed) continue;
            if (down && comps[i] is IPointerDownHandler d) d.OnPointerDown(_synthetic);
            else if (!down && comps[i] is IPointerUpHandler u) u.OnPointerUp(_synthetic);
        }
    }

    private void SetHeld(bool value)
    {
        held = value;
        Publish();
    }

    private void Publish()
    {
        if (kind == PedalKind.Gas) DriverControls.GasHeld = held;
        else DriverControls.BrakeHeld = held;
    }
}

/// <summary>
/// A steering wheel turned by dragging around its centre; it springs back when let go. It is drawn
/// at the steering the vehicle is actually given, so it also turns with the keyboard, the gamepad
/// stick and the steer buttons.
/// </summary>
public class SteeringWheelControl : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Wheel angle in degrees that gives full lock.</summary>
    public float maxAngle = 135f;
    /// <summary>How fast the wheel returns to centre when released, degrees per second.</summary>
    public float returnSpeed = 360f;
    /// <summary>The angle the pointer has turned the wheel to, degrees (what dragging steers).</summary>
    public float angle { get; private set; }
    private bool _held;
    private float _lastPointerAngle;

    public void OnPointerDown(PointerEventData e)
    {
        _held = true;
        _lastPointerAngle = PointerAngle(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        float a = PointerAngle(e.position);
        angle = Mathf.Clamp(angle + Mathf.DeltaAngle(_lastPointerAngle, a), -maxAngle, maxAngle);
        _lastPointerAngle = a;
    }

    public void OnPointerUp(PointerEventData e) => _held = false;

    private float PointerAngle(Vector2 canvasPoint)
    {
        // The wheel's centre in canvas units, found the same way the pointer was.
        var canvas = UiLayout.CanvasOf(gameObject);
        Vector2 centre = Vector2.Zero;
        if (canvas != null && UiLayout.TryGetScreenCenter(gameObject, out var px))
            centre = px / canvas.ScaleFactor(Screen.width, Screen.height);
        var d = canvasPoint - centre;
        return MathF.Atan2(d.X, -d.Y) * Mathf.Rad2Deg; // 0 at the top, clockwise positive (y down)
    }

    protected internal override void Update()
    {
        if (!_held) angle = Mathf.MoveTowards(angle, 0f, returnSpeed * Time.unscaledDeltaTime);
        DriverControls.SteerFromWheel = angle / maxAngle;
        DriverControls.UpdateSteer();
        Show(DriverControls.AppliedSteer() * maxAngle);
    }

    protected internal override void OnDisable()
    {
        _held = false;
        angle = 0f;
        DriverControls.SteerFromWheel = 0f;
        DriverControls.UpdateSteer();
        Show(0f);
    }

    /// <summary>Draws the wheel turned by <paramref name="degrees"/> (clockwise positive, as dragged).</summary>
    private void Show(float degrees)
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, degrees);
    }
}

/// <summary>A hold-to-steer button (left or right) for players who prefer buttons to the wheel.</summary>
public class SteerButtonControl : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>-1 steers left, 1 right.</summary>
    public float direction = 1f;
    private bool _held;

    public void OnPointerDown(PointerEventData e) { _held = true; Publish(); }
    public void OnPointerUp(PointerEventData e) { _held = false; Publish(); }
    protected internal override void OnDisable() { _held = false; Publish(); }

    private void Publish()
    {
        DriverControls.SteerFromButtons = _held ? direction : 0f;
        DriverControls.UpdateSteer();
    }
}

/// <summary>The on-screen horn: sounds while a pointer is down on it.</summary>
public class HornButtonControl : Component, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData e) => DriverControls.HornHeld = true;
    public void OnPointerUp(PointerEventData e) => DriverControls.HornHeld = false;
    protected internal override void OnDisable() => DriverControls.HornHeld = false;
}
