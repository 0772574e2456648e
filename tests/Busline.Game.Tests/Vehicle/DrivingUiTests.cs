/*
 * Works the headlight switch and the steering wheel through keys, buttons, pointer and gamepad,
 * and compares what the screen shows with what the bus does. The light test checks the beam object
 * and the switch's own flag together after each press. The wheel tests compare the drawn angle
 * with the controller's steerInput, which are tied by angle = steerInput * maxAngle. A few frames
 * run after each input, before the values are read.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Vehicle;

/// <summary>The light switch and the on-screen steering wheel, on the real level scenes.</summary>
public class DrivingUiTests
{
    [Theory]
    [InlineData("Theme1", true, true)]   // night: the beams are on from the start
    [InlineData("Theme1", true, false)]
    [InlineData("Theme2", false, true)]  // day: off
    [InlineData("Theme2", false, false)]
    public void EveryPressOfTheLightKeyOrButton_ChangesTheBeams_TheFirstOneToo(string theme, bool startsOn, bool keyFirst)
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel(theme, 2, 1);
        var beam = mgr.mg_busInGame!.transform.FindDeep("HeadlightBeam")!.gameObject;
        var lights = GameObject.FindObjectOfType<HeadlightSwitch>()!;
        Assert.Equal((startsOn, startsOn), (beam.activeSelf, lights.mb_on));

        void Press(bool byKey)
        {
            if (byKey) g.Host.TapKey(KeyCode.L);
            else Assert.True(g.Host.Click(g.Find("Light_btn")));
        }

        bool on = startsOn;
        // Three presses alternate between key and button, starting with either. From on, the beams
        // must go off, on, off, so a first press that is swallowed, or a second state kept by one
        // of the inputs, breaks the sequence.
        foreach (bool byKey in new[] { keyFirst, !keyFirst, keyFirst })
        {
            Press(byKey);
            on = !on;
            Assert.Equal((on, on), (beam.activeSelf, lights.mb_on));
        }
    }

    /// <summary>
    /// Turns the 0 to 360 reading into a signed angle, so a wheel turned left reads -90 and not
    /// 270.
    /// </summary>
    private static float WheelTurn(GameObject wheel) => Mathf.DeltaAngle(0f, wheel.transform.localEulerAngles.Z);

    [Theory]
    [InlineData(KeyCode.D, 0f, 1f)]
    [InlineData(KeyCode.RightArrow, 0f, 1f)]
    [InlineData(KeyCode.A, 0f, -1f)]
    [InlineData(KeyCode.LeftArrow, 0f, -1f)]
    [InlineData(KeyCode.None, 0.6f, 0.6f)]   // the gamepad's left stick, part way
    [InlineData(KeyCode.None, -1f, -1f)]
    [InlineData(KeyCode.None, 0.1f, 0f)]     // inside the stick's dead zone
    public void TheOnScreenWheel_TurnsWithTheKeysAndTheStick_AsFarAsTheBusIsSteered(KeyCode key, float stick, float steer)
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 2, 1);
        var car = mgr.mscript_carController!;
        var wheel = g.Find("SteeringWheel");
        float lockAngle = wheel.GetComponent<SteeringWheelControl>()!.maxAngle;
        Assert.Equal(0f, WheelTurn(wheel), 3);

        if (key != KeyCode.None) g.Host.KeyDown(key);
        // Connected for the key rows as well, where the stick rests at 0 and must not cancel the
        // steering from the key.
        g.Host.InputState.GamepadConnected = true;
        g.Host.InputState.GamepadAxes[(int)GamepadAxis.LeftX] = stick;
        g.Host.Step(5);
        Assert.Equal(steer, car.steerInput, 3);
        Assert.Equal(steer * lockAngle, WheelTurn(wheel), 1);

        if (key != KeyCode.None) g.Host.KeyUp(key);
        g.Host.InputState.GamepadAxes[(int)GamepadAxis.LeftX] = 0f;
        g.Host.Step(5);
        Assert.Equal(0f, car.steerInput, 3);
        Assert.Equal(0f, WheelTurn(wheel), 1);
    }

    [Fact]
    public void DraggingTheWheel_StillSteers_AndItSpringsBackWhenLetGo()
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 2, 1);
        var car = mgr.mscript_carController!;
        var wheel = g.Find("SteeringWheel");
        var control = wheel.GetComponent<SteeringWheelControl>()!;
        Assert.True(UiLayout.TryGetScreenCenter(wheel, out var centre));

        // A quarter turn clockwise: from the top of the rim round to its right-hand side.
        const float r = 60f;
        // Screen y grows downwards, so minus r is the top of the rim.
        g.Host.PointerDown(centre + new Vector2(0f, -r));
        g.Host.Step();
        for (int i = 1; i <= 9; i++)
        {
            // Steps of 10 degrees follow the rim: i = 9 gives an offset of (60, 0), the right-hand
            // side. The wheel is turned by the pointer's angle round the centre, so the path must
            // curve as a hand would.
            float a = i * 10f * Mathf.Deg2Rad;
            g.Host.PointerMove(centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r);
            g.Host.Step();
        }
        g.Host.Step(3);
        Assert.Equal(90f, WheelTurn(wheel), 0);
        Assert.Equal(90f / control.maxAngle, car.steerInput, 2);

        // A key on top adds to the drag, up to full lock, and the wheel shows the sum.
        g.Host.KeyDown(KeyCode.D);
        g.Host.Step(2);
        // The drag's share plus a full 1 from the key is cut to 1. Releasing the key brings back
        // the 90 degrees of the drag, which is still held.
        Assert.Equal(1f, car.steerInput);
        Assert.Equal(control.maxAngle, WheelTurn(wheel), 1);
        g.Host.KeyUp(KeyCode.D);
        g.Host.Step(2);
        Assert.Equal(90f, WheelTurn(wheel), 0);

        g.Host.PointerUp();
        // From 90 degrees the return takes 0.25 s, so half a second leaves room to spare.
        g.Host.RunSeconds(0.5f); // springs back at 360 degrees a second
        Assert.Equal(0f, car.steerInput);
        Assert.Equal(0f, WheelTurn(wheel), 1);
    }
}
