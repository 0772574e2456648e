/*
 * Translates raylib's device state into the engine's own key, button and axis codes. Two static
 * tables pair the codes, and Poll walks them to fill arrays indexed by the engine code. Held state
 * is rewritten by each poll, while wheel movement and typed characters are added to what is
 * already waiting. The only memory kept between polls is one flag per trigger, which Trigger sets
 * and then uses to choose that trigger's scale.
 */
using RL = Raylib_cs.Raylib;
using RKey = Raylib_cs.KeyboardKey;
using RMouse = Raylib_cs.MouseButton;
using RPadButton = Raylib_cs.GamepadButton;
using RPadAxis = Raylib_cs.GamepadAxis;

namespace Busline.Engine.Raylib;

/// <summary>
/// Copies what raylib saw (mouse, keyboard, the first gamepad) into <see cref="Input.Source"/>
/// before each frame. Pointer in window pixels; the left button is the pointer. Stick Y axes are
/// turned so that pushing up is positive; triggers run 0 (released) to 1 (fully pressed).
/// </summary>
internal sealed class RaylibInput
{
    private static readonly (KeyCode key, RKey raylib)[] Keys = BuildKeys();
    private static readonly (GamepadButton button, RPadButton raylib)[] Buttons =
    {
        (GamepadButton.South, RPadButton.RightFaceDown),
        (GamepadButton.East, RPadButton.RightFaceRight),
        (GamepadButton.West, RPadButton.RightFaceLeft),
        (GamepadButton.North, RPadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RPadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RPadButton.RightTrigger1),
        (GamepadButton.Back, RPadButton.MiddleLeft),
        (GamepadButton.Start, RPadButton.MiddleRight),
        (GamepadButton.DpadUp, RPadButton.LeftFaceUp),
        (GamepadButton.DpadDown, RPadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RPadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RPadButton.LeftFaceRight),
    };

    // Some pads report a released trigger as -1, others as 0 until first touched.
    private bool _leftTriggerSigned, _rightTriggerSigned;

    private static (KeyCode, RKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, RKey)>();
        // The three loops rely on both enums numbering these keys consecutively: i = 25 pairs Z
        // with Z, and in the next loop i = 7 pairs Alpha7 with Seven.
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, RKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, RKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, RKey.F1 + i));
        list.Add((KeyCode.UpArrow, RKey.Up));
        list.Add((KeyCode.DownArrow, RKey.Down));
        list.Add((KeyCode.LeftArrow, RKey.Left));
        list.Add((KeyCode.RightArrow, RKey.Right));
        list.Add((KeyCode.Space, RKey.Space));
        list.Add((KeyCode.Escape, RKey.Escape));
        list.Add((KeyCode.Return, RKey.Enter));
        // Return is listed twice on purpose: Poll only ever sets a key to true, so either physical
        // key holds it down and the other cannot undo it.
        list.Add((KeyCode.Return, RKey.KpEnter));
        list.Add((KeyCode.Backspace, RKey.Backspace));
        list.Add((KeyCode.Tab, RKey.Tab));
        list.Add((KeyCode.Delete, RKey.Delete));
        list.Add((KeyCode.Insert, RKey.Insert));
        list.Add((KeyCode.Home, RKey.Home));
        list.Add((KeyCode.End, RKey.End));
        list.Add((KeyCode.PageUp, RKey.PageUp));
        list.Add((KeyCode.PageDown, RKey.PageDown));
        list.Add((KeyCode.LeftShift, RKey.LeftShift));
        list.Add((KeyCode.RightShift, RKey.RightShift));
        list.Add((KeyCode.LeftControl, RKey.LeftControl));
        list.Add((KeyCode.RightControl, RKey.RightControl));
        list.Add((KeyCode.LeftAlt, RKey.LeftAlt));
        list.Add((KeyCode.RightAlt, RKey.RightAlt));
        return list.ToArray();
    }

    /// <summary>
    /// Meant to run once per raylib frame: the wheel value stays the same until raylib polls its
    /// events again, so a second call would add the same notch twice.
    /// </summary>
    public void Poll()
    {
        var src = Input.Source;
        var mouse = RL.GetMousePosition();
        src.PointerPosition = new System.Numerics.Vector2(mouse.X, mouse.Y);
        src.PointerDown = RL.IsMouseButtonDown(RMouse.Left);
        // Input clears the wheel once it has read it, so a frame never loses a notch.
        src.ScrollDelta += RL.GetMouseWheelMove();

        // Typed characters queue up until a frame takes them (Input empties the queue).
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
        {
            if (c < 0x10000) src.Typed.Append((char)c);
            else if (c <= 0x10FFFF)
            {
                // Splits a character above 0xFFFF into a UTF-16 surrogate pair. For 0x1F600 the
                // remainder is 0xF600, giving 0xD83D then 0xDE00. Changing c here is harmless, as
                // the loop replaces it with the next character.
                c -= 0x10000;
                src.Typed.Append((char)(0xD800 + (c >> 10))).Append((char)(0xDC00 + (c & 0x3FF)));
            }
        }

        var keys = src.Keys;
        // The loop below only sets keys that are down, so without this a released key would stay
        // held.
        Array.Clear(keys);
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, raylib) = Keys[i];
            if (RL.IsKeyDown(raylib)) keys[(int)key] = true;
        }

        bool pad = RL.IsGamepadAvailable(0);
        src.GamepadConnected = pad;
        var buttons = src.GamepadButtons;
        var axes = src.GamepadAxes;
        if (!pad)
        {
            // A pad unplugged with a button or stick held would otherwise leave that input stuck
            // on.
            Array.Clear(buttons);
            Array.Clear(axes);
            return;
        }
        for (int i = 0; i < Buttons.Length; i++)
            buttons[(int)Buttons[i].button] = RL.IsGamepadButtonDown(0, Buttons[i].raylib);
        axes[(int)GamepadAxis.LeftX] = RL.GetGamepadAxisMovement(0, RPadAxis.LeftX);
        axes[(int)GamepadAxis.LeftY] = -RL.GetGamepadAxisMovement(0, RPadAxis.LeftY);
        axes[(int)GamepadAxis.RightX] = RL.GetGamepadAxisMovement(0, RPadAxis.RightX);
        axes[(int)GamepadAxis.RightY] = -RL.GetGamepadAxisMovement(0, RPadAxis.RightY);
        axes[(int)GamepadAxis.LeftTrigger] = Trigger(RL.GetGamepadAxisMovement(0, RPadAxis.LeftTrigger), ref _leftTriggerSigned);
        axes[(int)GamepadAxis.RightTrigger] = Trigger(RL.GetGamepadAxisMovement(0, RPadAxis.RightTrigger), ref _rightTriggerSigned);
    }

    /// <summary>
    /// Brings a raw trigger reading to 0..1. The flag latches at the first reading below -0.5 and
    /// is not reset here; from then on -1 gives 0, 0 gives 0.5 and 1 gives 1. Until then the value
    /// passes through, so an untouched trigger at 0 reads as released rather than half pressed.
    /// </summary>
    private static float Trigger(float raw, ref bool signed)
    {
        if (raw < -0.5f) signed = true;
        float v = signed ? (raw + 1f) * 0.5f : raw;
        // Also turns slightly negative readings into 0 while the flag is unset, such as -0.1.
        return Math.Clamp(v, 0f, 1f);
    }
}
