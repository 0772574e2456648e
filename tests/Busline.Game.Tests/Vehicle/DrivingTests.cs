/*
 * Puts a bus on a level road and drives it by setting the controller's throttle and brake, then
 * checks speeds, stopping, freezing, toppling and trigger reports. Drive does the shared
 * preparation, and the toppling tests also use a bare body without gravity, whose roll they can
 * set exactly. Times are game time at 60 frames a second, so a limit of 60 * 4 means 4 s. Inputs
 * stay as set until a test changes them, which several tests rely on.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles;

namespace Busline.Game.Tests.Vehicle;

/// <summary>The real bus on a real level road, driven through its controller's inputs.</summary>
public class DrivingTests
{
    /// <summary>
    /// Returns the session still open, so the caller must dispose it. Without the 60 frames of
    /// settling, movement on the springs would be mixed into the first readings.
    /// </summary>
    private static (GameSession g, VehicleController car) Drive(int bus, string theme = "Theme1", int level = 1)
    {
        var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel(theme, level, bus);
        var car = mgr.mscript_carController!;
        car.playerControlled = false; // the test is the driver
        g.Host.Step(60); // settle on the springs
        return (g, car);
    }

    [Theory]
    [InlineData(1, 30f, 60f)]
    [InlineData(4, 22f, 50f)] // the heavy articulated bus pulls slowest
    [InlineData(6, 35f, 70f)]
    public void FullThrottleFromRest_ReachesABusLikeSpeedIn10Seconds(int bus, float min, float max)
    {
        var (g, car) = Drive(bus);
        using var _ = g;
        Assert.InRange(car.speedKmh, 0f, 1.5f);
        car.throttleInput = 1f;
        g.Host.RunSeconds(10f);
        Assert.InRange(car.speedKmh, min, max);
        // speedKmh is the length of the velocity times 3.6 and so has no sign; the direction of
        // travel comes from forwardSpeed, checked next.
        Assert.Equal(car.body!.velocity.Length() * 3.6f, car.speedKmh, 3);
        Assert.True(car.forwardSpeed > 0f);
        Assert.True(car.speedKmh <= car.maxSpeed + 1f);
    }

    [Fact]
    public void Braking_StopsTheBus_ThenHoldingTheBrakeBacksItUp()
    {
        var (g, car) = Drive(1);
        using var _ = g;
        car.throttleInput = 1f;
        g.Host.RunSeconds(6f);
        float z = car.transform.position.Z;
        Assert.True(car.speedKmh > 25f);
        car.throttleInput = 0f;
        car.brakeInput = 1f;
        Assert.True(g.Host.RunUntil(() => car.forwardSpeed < 0.3f, 60 * 4), "a full brake stops a bus from 30+ km/h within 4 s");
        Assert.True(car.transform.position.Z > z);
        // The brake input is still 1 from before. Once the bus has all but stopped, the same input
        // drives it backwards, and forwardSpeed turns negative.
        g.Host.RunSeconds(3f);
        Assert.True(car.isReversing);
        Assert.True(car.forwardSpeed < -1f, $"backing up, forward speed {car.forwardSpeed}");
        Assert.True(car.speedKmh <= car.reverseMaxSpeed + 1f);
    }

    [Fact]
    public void KinematicBody_StandsStill_AndReleasingItDrivesOn()
    {
        var (g, car) = Drive(2);
        using var _ = g;
        car.throttleInput = 1f;
        g.Host.RunSeconds(4f);
        var rb = car.body!;
        rb.isKinematic = true;
        var at = car.transform.position;
        g.Host.RunSeconds(2f);
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.True(Vector3.Distance(at, car.transform.position) < 1e-3f, "frozen where it stopped");
        // The throttle was never released, so the bus must pull away again from the held input
        // alone, without any new command.
        rb.isKinematic = false;
        g.Host.RunSeconds(2f);
        Assert.True(car.speedKmh > 5f);
        Assert.True(car.transform.position.Z > at.Z + 1.5f);
    }

    [Fact]
    public void BusOnItsSide_FailsTheLevelAfterThreeSecondsOfGameTime_NotWhilePaused()
    {
        var (g, car) = Drive(1);
        using var _ = g;
        var check = car.GetComponent<CheckBusZRotation>()!;
        var t = car.transform;
        // Lifted before it is rolled so that it does not start inside the road, and stopped
        // because a sliding bus does not count as toppled.
        t.position += new Vector3(0f, 1.5f, 0f);
        t.rotation = Mathf.Euler(0f, 0f, 90f);
        car.body!.velocity = Vector3.Zero;
        Time.timeScale = 0f;
        // Five seconds of frames would be more than the 3 s limit, so a timer that ignored
        // timeScale would already have failed the level.
        g.Host.RunSeconds(5f);
        Assert.Equal(0f, check.ToppledTime);
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
        Time.timeScale = 1f;
        Assert.True(g.Host.RunUntil(() => StaticVariables.enum_gameState == eGameState.LevelFail, 60 * 6));
        float roll = t.eulerAngles.Z;
        Assert.InRange(roll, 60f, 300f);
    }

    [Fact]
    public void ToppledTime_AddsUpOverSeparateTips_AndSlidingDoesNotCount()
    {
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme2", 1, 1);
        var tipper = new GameObject("Tipper");
        var rb = tipper.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var check = tipper.AddComponent<CheckBusZRotation>();
        g.Host.Step();

        tipper.transform.rotation = Mathf.Euler(0, 0, 70);
        g.Host.RunSeconds(2f);
        // Standing upright stops the count but does not clear it, so the sum stays at about 2 s.
        tipper.transform.rotation = Quaternion.Identity;
        g.Host.RunSeconds(1f);
        Assert.InRange(check.ToppledTime, 1.9f, 2.1f);
        rb.velocity = new Vector3(5f, 0f, 0f); // sliding on its side: too fast to count
        tipper.transform.rotation = Mathf.Euler(0, 0, 70);
        // Half a second of sliding would bring the sum to about 2.5 if it counted, which is
        // outside the range below.
        g.Host.Step(30);
        Assert.InRange(check.ToppledTime, 1.9f, 2.1f);
        rb.velocity = Vector3.Zero;
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
        int frames = g.Host.FramesRun;
        Assert.True(g.Host.RunUntil(() => StaticVariables.enum_gameState == eGameState.LevelFail, 120));
        // 2 s counted before, so the second tip fails after a little over 1 s more; the count starts again.
        Assert.InRange((g.Host.FramesRun - frames) / 60f, 0.95f, 1.1f);
        Assert.True(check.ToppledTime < 0.05f);
    }

    /// <summary>
    /// Both bounds are exclusive: a roll counts only above 60 and below 300 degrees, so the exact
    /// limits stay at zero while 61 and 299 add time.
    /// </summary>
    [Theory]
    [InlineData(60f, false)]
    [InlineData(300f, false)]
    [InlineData(61f, true)]
    [InlineData(299f, true)]
    public void RollBounds_SixtyAndThreeHundredDoNotCount(float roll, bool counts)
    {
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme1", 1, 1);
        var tipper = new GameObject("Tipper");
        tipper.AddComponent<Rigidbody>().useGravity = false;
        var check = tipper.AddComponent<CheckBusZRotation>();
        tipper.transform.rotation = Mathf.Euler(0, 0, roll);
        g.Host.Step(10);
        Assert.Equal(counts, check.ToppledTime > 0f);
    }

    /// <summary>Counts trigger reports per collider name.</summary>
    public class Volume : Component
    {
        public readonly Dictionary<string, (int enter, int stay, int exit)> Seen = new();
        private void Add(Collider c, int e, int s, int x)
        {
            // For a collider not seen before, v is left at (0, 0, 0), so the first report needs no
            // separate case.
            Seen.TryGetValue(c.name, out var v);
            Seen[c.name] = (v.enter + e, v.stay + s, v.exit + x);
        }
        protected override void OnTriggerEnter(Collider other) => Add(other, 1, 0, 0);
        protected override void OnTriggerStay(Collider other) => Add(other, 0, 1, 0);
        protected override void OnTriggerExit(Collider other) => Add(other, 0, 0, 1);
    }

    [Fact]
    public void BusSensors_CrossingAVolume_EachEnterStayAndExitOnce()
    {
        var (g, car) = Drive(1);
        using var _ = g;
        var volumeObj = new GameObject("StopVolume");
        // The volume is 4 m deep and 30 m ahead, and the run ends 20 m past its centre, so both
        // the front and the back sensor have time to enter and to leave it.
        volumeObj.transform.position = car.transform.position + new Vector3(0f, 1f, 30f);
        var box = volumeObj.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(6f, 3f, 4f);
        var volume = volumeObj.AddComponent<Volume>();
        car.throttleInput = 1f;
        Assert.True(g.Host.RunUntil(() => car.transform.position.Z > volumeObj.transform.position.Z + 20f, 60 * 20));
        foreach (var sensor in new[] { "TrigFront", "TrigBack" })
        {
            Assert.True(volume.Seen.TryGetValue(sensor, out var r), $"{sensor} never reported");
            Assert.Equal(1, r.enter);
            Assert.Equal(1, r.exit);
            Assert.True(r.stay >= 3, $"{sensor} stayed {r.stay} steps");
        }
    }
}
