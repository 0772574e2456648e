/*
 * Drives the camera rigs, the gear and pedal controls and the harsh-brake gauge with simulated
 * pointer and key input, one frame at a time. Each test opens a GameSession, enters a level or the
 * menu, sends input through g.Host, steps the frames and then reads the components. Input takes
 * effect only when a frame runs, so a Step must follow each press, move or release before its
 * result is read. Expected values are worked out from 60 frames a second and from speeds in m/s
 * times 3.6.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;

namespace Busline.Game.Tests.Vehicle;

public class CameraAndGearTests
{
    /// <summary>
    /// Builds a pivot with a child camera inside a running level, and steps once so the control has
    /// started before any input arrives. The session is returned open, so the caller must dispose
    /// it; the tests do that with "using var _ = g".
    /// </summary>
    private static (GameSession g, CameraTouchMovementControl rig) Rig(float pitch = 30f)
    {
        var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme1", 1, 1);
        var pivot = new GameObject("Pivot");
        pivot.transform.eulerAngles = new Vector3(pitch, 40f, 0f);
        var cam = new GameObject("RigCamera");
        cam.transform.SetParent(pivot.transform, false);
        cam.AddComponent<Camera>();
        var rig = pivot.AddComponent<CameraTouchMovementControl>();
        g.Host.Step();
        return (g, rig);
    }

    [Fact]
    public void Flick_GivesYawSpeedTen_AppliedAsNinePointFive_ThenDecaysByPointNineFive()
    {
        var (g, rig) = Rig();
        using var _ = g;
        float yaw0 = rig.transform.eulerAngles.Y;
        g.Host.PointerDown(new Vector2(500, 400));
        g.Host.Step();
        g.Host.PointerMove(new Vector2(600, 400)); // 100 px in one frame
        g.Host.Step();
        // A move of 100 px gives a speed of 10, and the decay is applied before the turn: 10 *
        // 0.95 = 9.5 degrees in this frame.
        Assert.Equal(9.5f, rig.YawSpeed, 3);
        Assert.Equal(yaw0 + 9.5f, rig.transform.eulerAngles.Y, 2);
        g.Host.PointerUp();
        g.Host.Step(); // release frame: inertia only
        g.Host.Step();
        // Two frames without a drag multiply the speed by 0.95 twice: 9.5 to 9.025 to about 8.574.
        Assert.Equal(9.5f * 0.95f * 0.95f, rig.YawSpeed, 3);
    }

    [Theory]
    [InlineData(30f, 3000f, 10f)]  // dragging far up lowers the pitch to its floor
    [InlineData(30f, -3000f, 80f)] // and far down raises it to its ceiling
    public void Pitch_StaysWithinItsLimits(float startPitch, float dragUp, float expected)
    {
        var (g, rig) = Rig(startPitch);
        using var _ = g;
        g.Host.PointerDown(new Vector2(600, 360));
        g.Host.Step();
        for (int i = 0; i < 20; i++)
        {
            // Each frame moves 150 px (3000 / 20). Screen y grows downwards, so a positive dragUp
            // lowers y and a negative one raises it.
            g.Host.PointerMove(new Vector2(600, 360 - dragUp / 20f * (i + 1)));
            g.Host.Step();
            var x = rig.transform.eulerAngles.X;
            // Checked in every frame, so the pitch may not overshoot and be pulled back later; the
            // 0.01 on either side only absorbs rounding.
            Assert.InRange(x, 9.99f, 80.01f);
        }
        g.Host.PointerUp();
        // The speed left after release keeps pushing for a while, and the pitch must still rest on
        // the limit after a full second of it.
        g.Host.Step(60);
        Assert.Equal(expected, rig.transform.eulerAngles.X, 1);
    }

    [Theory]
    [InlineData(eMenuState.StoreMoney, false)]
    [InlineData(eMenuState.Settings, false)]
    [InlineData(eMenuState.Menu, true)]
    [InlineData(eMenuState.Garage, true)]
    public void InTheMenuScene_TheRigTurnsOnlyOnTheMainMenuAndInTheGarage(eMenuState screen, bool turns)
    {
        using var g = new GameSession(SceneNames.Menu);
        g.WaitForScene(SceneNames.Menu, 5);
        var pivot = new GameObject("Pivot");
        pivot.transform.eulerAngles = new Vector3(30f, 0f, 0f);
        new GameObject("RigCamera").transform.SetParent(pivot.transform, false);
        var rig = pivot.AddComponent<CameraTouchMovementControl>();
        // Set after the menu scene has loaded and before the drag, so the chosen screen is the one
        // in force when the pointer goes down.
        StaticVariables.enum_menuState = screen;
        g.Host.Step();
        g.Host.PointerDown(new Vector2(700, 650));
        g.Host.Step();
        g.Host.PointerMove(new Vector2(800, 650));
        g.Host.Step();
        g.Host.PointerUp();
        g.Host.Step();
        // DeltaAngle folds the yaw into -180 to 180, so a tiny turn the other way, read as 359.5,
        // counts as 0.5 degrees and not as a large turn.
        Assert.Equal(turns, MathF.Abs(Mathf.DeltaAngle(0f, pivot.transform.eulerAngles.Y)) > 1f);
    }

    [Fact]
    public void TouchStartingAtTheLeftEdge_DoesNotDrag()
    {
        var (g, rig) = Rig();
        using var _ = g;
        float yaw0 = rig.transform.eulerAngles.Y;
        g.Host.PointerDown(new Vector2(0, 300));
        g.Host.Step();
        // The pointer ends 200 px away from the edge, yet no drag begins: what decides is where
        // the touch started, not where it is now.
        g.Host.PointerMove(new Vector2(200, 300));
        g.Host.Step(3);
        Assert.False(rig.Dragging);
        Assert.Equal(yaw0, rig.transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void Turntable_OrbitsFiveDegreesASecond_AndTurnsToFaceItsTarget()
    {
        using var g = new GameSession(SceneNames.Menu);
        g.WaitForScene(SceneNames.Menu, 5);
        var target = new GameObject("Target");
        target.transform.position = new Vector3(2f, 0f, 3f);
        var orbiter = new GameObject("Orbiter");
        orbiter.transform.position = new Vector3(2f, 1f, -7f);
        orbiter.AddComponent<RotateAroundObject>().mt_rotateAround = target.transform;
        g.Host.RunSeconds(2f);
        // The orbit starts at an offset of (0, 1, -10), which gives a flat radius of 10 and a
        // height of 1. Both must survive the motion.
        var offset = orbiter.transform.position - target.transform.position;
        Assert.Equal(10f, new Vector2(offset.X, offset.Z).Length(), 3);
        Assert.Equal(1f, offset.Y, 3);
        // Measures the angle from the starting side: x = 0 and z = -10 give 0. After 2 s at 5
        // degrees a second it is 10, and Abs accepts either direction of travel.
        float turned = MathF.Atan2(offset.X, -offset.Z) * Mathf.Rad2Deg;
        Assert.Equal(10f, MathF.Abs(turned), 0);
        var toTarget = Vector3.Normalize(target.transform.position - orbiter.transform.position);
        Assert.True(Vector3.Dot(orbiter.transform.forward, toTarget) > 0.99f);
    }

    [Fact]
    public void GearChange_LeavesExactlyOnePedalUsable()
    {
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme2", 1, 1);
        var gear = GameObject.FindObjectOfType<GearChangeSystem>()!;
        var gas = gear.mImg_Gas!.GetComponent<PedalControl>()!;
        var brake = gear.mImg_brake!.GetComponent<PedalControl>()!;
        Assert.Equal((true, false), (gas.usable, brake.usable)); // a level starts in Drive
        Assert.True(g.Host.Click(g.Find("R_btn")));
        Assert.Equal((false, true), (gas.usable, brake.usable));
        Assert.True(g.Host.Click(g.Find("D_btn")));
        Assert.Equal((true, false), (gas.usable, brake.usable));
        // Choosing Drive while already in Drive must change nothing; a toggle would swap the
        // pedals here.
        gear.DriveGear();
        Assert.Equal((true, false), (gas.usable, brake.usable));
        // A pointer on the hidden brake pedal finds nothing to press.
        Assert.True(UiLayout.TryGetScreenCenter(brake.gameObject, out var at));
        g.Host.PointerDown(at);
        g.Host.Step(2);
        Assert.False(DriverControls.BrakeHeld);
        g.Host.PointerUp();
        g.Host.Step();
    }

    [Fact]
    public void HoldingTheGasPedal_DrivesTheBus_AndTheBrakePedalFeedsTheHarshBrakeWatcher()
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 1, 1);
        var car = mgr.mscript_carController!;
        g.Host.Step(30);
        var gas = GameObject.Find("GasPedal")!;
        Assert.True(UiLayout.TryGetScreenCenter(gas, out var at));
        g.Host.PointerDown(at);
        g.Host.RunSeconds(3f);
        Assert.True(DriverControls.GasHeld);
        Assert.True(car.speedKmh > 10f, $"speed {car.speedKmh}");
        g.Host.PointerUp();
        g.Host.Step();
        Assert.False(DriverControls.GasHeld);

        // The brake pedal can be pressed only in Reverse, so the gear has to change before the
        // pointer goes down on it.
        Assert.True(g.Host.Click(g.Find("R_btn")));
        var brake = GameObject.Find("BrakePedal")!;
        var watcher = brake.GetComponent<BrakeLimitCheck>()!;
        Assert.True(UiLayout.TryGetScreenCenter(brake, out var bAt));
        g.Host.PointerDown(bAt);
        g.Host.Step(2);
        Assert.True(watcher.IsPressed && DriverControls.BrakeHeld);
        g.Host.PointerUp();
        g.Host.Step();
        Assert.False(watcher.IsPressed);
    }

    [Theory]
    [InlineData(VehicleCameraView.Chase)]
    [InlineData(VehicleCameraView.Close)]
    [InlineData(VehicleCameraView.High)]
    public void TheCameraComesInFrontOfAWallBehindTheBus_AndEasesBackWhenItIsGone(VehicleCameraView view)
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 2, 1);
        var follow = Camera.main!.GetComponent<VehicleCamera>()!;
        follow.view = view;
        g.Host.RunSeconds(2f);
        var bus = mgr.mg_busInGame!.transform;
        // The bus faces along +Z here, so its camera sits at a smaller Z and this difference is
        // positive.
        float behind = bus.position.Z - follow.transform.position.Z;
        Assert.True(behind > 7f, $"camera {behind} m behind");

        // A wall across the road, between the bus and its camera, taller than any view.
        var wall = new GameObject("Wall");
        // With the bus at z = 100 the face is at 95.5 and the 1 m thick wall is centred at 95. A
        // camera more than 7 m back is below 93, so the wall stands between them.
        float face = bus.position.Z - 4.5f; // the wall's side towards the bus
        wall.transform.position = new System.Numerics.Vector3(bus.position.X, 15f, face - 0.5f);
        wall.AddComponent<Busline.Engine.Physics.BoxCollider>().size = new System.Numerics.Vector3(40f, 30f, 1f);
        // The camera gets three frames to react; after that it must stay in front of the wall's
        // face in each of the next 30 frames, with no flicker to the far side.
        g.Host.Step(3);
        for (int i = 0; i < 30; i++)
        {
            g.Host.Step();
            Assert.True(follow.transform.position.Z > face, $"camera at z {follow.transform.position.Z}, the wall's face at {face}");
        }

        GameObject.Destroy(wall);
        g.Host.RunSeconds(2f);
        // Half a metre of slack is allowed, because the camera eases back and the bus may shift a
        // little on its springs.
        Assert.Equal(behind, bus.position.Z - follow.transform.position.Z, 0.5f);
    }

    [Fact]
    public void CameraButtonCyclesTheViews_AndLayerDistancesAreSet()
    {
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme1", 2, 1);
        var cam = Camera.main!;
        var follow = cam.GetComponent<VehicleCamera>()!;
        Assert.Equal(VehicleCameraView.Chase, follow.view);
        Assert.True(g.Host.Click(g.Find("Cam_btn")));
        Assert.Equal(VehicleCameraView.Close, follow.view);
        Assert.True(g.Host.Click(g.Find("Cam_btn")));
        Assert.True(g.Host.Click(g.Find("Cam_btn")));
        // Three clicks bring the view back to where it began, so the button wraps round instead of
        // stopping at the last view.
        Assert.Equal(VehicleCameraView.Chase, follow.view);
        // A layer with a distance is cut off there: layer 10 at 15 is drawn at 14 and not at 16. A
        // distance of 0 sets no limit of its own, and the far plane decides.
        Assert.Equal(15f, cam.layerCullDistances[10]);
        Assert.Equal(250f, cam.layerCullDistances[17]);
        Assert.Equal(0f, cam.layerCullDistances[9]);
        Assert.True(cam.IsDrawnAt(10, 14f));
        Assert.False(cam.IsDrawnAt(10, 16f));
        Assert.True(cam.IsDrawnAt(3, 500f)); // other layers: up to the far plane
        Assert.False(cam.IsDrawnAt(3, cam.farClipPlane + 1f));
    }
}

/// <summary>
/// Checks when holding the brake pedal counts as harsh braking. The first test gives the body a
/// speed directly and counts frames; the second gets there by driving, and shows that the same
/// pedal costs nothing while it moves the bus backwards.
/// </summary>
public class HarshBrakeFeedTests
{
    [Theory]
    [InlineData(40f, true)]
    [InlineData(5f, false)]
    public void HoldingTheBrakePedal_FillsTheGaugeIn20Frames_AndPenalisesOnceOnThe21st(float kmh, bool penalised)
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 1, 1);
        var player = Registration.Live(PlayerManager.staticscript_PlayerMgr)!;
        var rb = mgr.mg_busInGame!.GetComponent<Busline.Engine.Physics.Rigidbody>()!;
        Assert.True(g.Host.Click(g.Find("R_btn")));
        // Velocity is in m/s, so 40 km/h becomes about 11.1 along the bus's own forward direction.
        // It is set after Reverse is chosen, so the bus still rolls forwards when the pedal goes
        // down.
        rb.velocity = mgr.mg_busInGame.transform.forward * (kmh / 3.6f);
        g.Host.Step();
        int exp = player.MoneyExperienceCall.ExperienceEarned;
        Assert.True(UiLayout.TryGetScreenCenter(g.Find("BrakePedal"), out var at));
        g.Host.PointerDown(at);
        g.Host.Step(20);
        // A full gauge alone costs nothing: the experience is still untouched after frame 20, and
        // the 50 points go in the next frame. At 5 km/h the gauge never leaves 0.
        Assert.Equal(penalised ? 1f : 0f, player.mImg_BrakeCheck!.fillAmount, 3);
        Assert.Equal(exp, player.MoneyExperienceCall.ExperienceEarned);
        g.Host.Step(); // the 21st frame
        Assert.Equal(penalised ? exp - 50 : exp, player.MoneyExperienceCall.ExperienceEarned);
        g.Host.Step(10); // holding on adds nothing
        Assert.Equal(penalised ? exp - 50 : exp, player.MoneyExperienceCall.ExperienceEarned);
        g.Host.PointerUp();
        // Letting go empties the gauge, so the next press starts from nothing.
        g.Host.Step(2);
        Assert.Equal(0f, player.mImg_BrakeCheck.fillAmount);
    }

    [Theory]
    // seconds of gas first, brake held with the pointer (or S on the keyboard), penalised
    [InlineData(0f, false, false)] // from standing: the pedal backs the bus up past 10 km/h
    [InlineData(0f, true, false)]
    [InlineData(5f, true, true)]   // from driving forwards: the same pedal brakes, and hard
    public void TheBrakePedalInReverse_FillsTheGaugeOnlyWhileItBrakesForwardMotion(float gasSeconds, bool byKey, bool penalised)
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 1, 1);
        var player = Registration.Live(PlayerManager.staticscript_PlayerMgr)!;
        var car = mgr.mscript_carController!;
        g.Host.RunSeconds(2.5f); // past the first speed check, the next is 10 s away
        g.Host.KeyDown(KeyCode.W);
        g.Host.RunSeconds(gasSeconds);
        g.Host.KeyUp(KeyCode.W);
        int exp = player.MoneyExperienceCall.ExperienceEarned;
        // forwardSpeed is signed and in m/s; it is taken before the brake so the penalised case
        // can prove that the bus was really moving fast.
        float forwardAtBrake = car.forwardSpeed * 3.6f;

        if (byKey) g.Host.KeyDown(KeyCode.S); // selects Reverse and presses the brake pedal
        else
        {
            Assert.True(g.Host.Click(g.Find("R_btn")));
            Assert.True(UiLayout.TryGetScreenCenter(g.Find("BrakePedal"), out var at));
            g.Host.PointerDown(at);
        }
        // The gauge is empty again by the end of the 4 s, so its highest value has to be caught
        // frame by frame. The player's speed is sampled only while the bus moves backwards, so the
        // earlier forward speed cannot pass as reversing.
        float fullest = 0f, fastestBack = 0f;
        for (int i = 0; i < 60 * 4; i++)
        {
            g.Host.Step();
            fullest = MathF.Max(fullest, player.mImg_BrakeCheck!.fillAmount);
            if (car.forwardSpeed < 0f) fastestBack = MathF.Max(fastestBack, player.mf_speed);
        }
        Assert.True(DriverControls.BrakeHeld);
        // Without this the unpenalised rows would prove little: the bus must really have passed 10
        // km/h backwards with the pedal held and the gauge at 0.
        Assert.True(fastestBack > 10f, $"backed up at {fastestBack} km/h at most");
        if (penalised)
        {
            Assert.True(forwardAtBrake > 25f, $"braked from {forwardAtBrake} km/h");
            Assert.Equal(1f, fullest);
            Assert.Equal(exp - 50, player.MoneyExperienceCall.ExperienceEarned);
        }
        else
        {
            Assert.Equal(0f, fullest);
            Assert.Equal(exp, player.MoneyExperienceCall.ExperienceEarned);
        }
        Assert.Equal(0f, player.mImg_BrakeCheck!.fillAmount); // backing up, the gauge stays empty
    }
}
