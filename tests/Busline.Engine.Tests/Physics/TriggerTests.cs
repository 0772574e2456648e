/*
 * Checks how trigger overlaps are reported: one enter, a stay on each step in between, and one
 * exit, told alike to the sensor, the volume and the sensor's body. PassScene drives two sensors
 * through a stop volume, and AssertOneVisit reduces a Probe's recorded events to one enter and
 * exit step that the tests compare. The other tests switch, deactivate or destroy one side of an
 * overlap, and check that exits balance enters and that pairs and Jitter bodies do not pile up.
 */
using System.Numerics;
using Busline.Engine.Hosting;
using Busline.Engine.Physics;

namespace Busline.Engine.Tests.Physics;

[Collection("World")]
public class TriggerTests
{
    /// <summary>
    /// At 0.02 s a step this moves the bus 0.1 m per step, which the step counts below rest on.
    /// </summary>
    private const float Speed = 5f;

    /// <summary>A body with two trigger sensors 4 m apart, heading +Z at 5 m/s towards a 4 m stop volume at z = 20.</summary>
    private sealed class PassScene
    {
        /// <summary>
        /// The host comes first because the constructor body below creates its objects in the world
        /// it sets up.
        /// </summary>
        public readonly HeadlessHost Host = Kit.NewWorld();
        public readonly Rigidbody Bus;
        public readonly Probe Root, Front, Back, Stop;
        public readonly BoxCollider Volume;

        public PassScene()
        {
            var bus = new GameObject("Bus");
            Bus = bus.AddComponent<Rigidbody>();
            Bus.useGravity = false;
            Root = bus.AddComponent<Probe>();
            Front = Sensor(bus, "front", 2f);
            Back = Sensor(bus, "back", -2f);
            Volume = Kit.StaticBox("Stop", new Vector3(0f, 0f, 20f), new Vector3(4f), trigger: true);
            Stop = Volume.gameObject.AddComponent<Probe>();
            // Static things overlapping the volume never report to it.
            Kit.StaticBox("Zone", new Vector3(2.5f, 0f, 20f), new Vector3(2f), trigger: true);
            // The road's top lies at y = -1.5 and the volume's bottom at -2, so the two overlap,
            // yet the road stays below the sensors' path.
            Kit.StaticBox("Road", new Vector3(0f, -2f, 20f), new Vector3(4f, 1f, 40f), trigger: false);
        }

        private static Probe Sensor(GameObject bus, string name, float z)
        {
            var go = Kit.Child(bus, name, new Vector3(0f, 0f, z));
            go.AddComponent<BoxCollider>().isTrigger = true;
            return go.AddComponent<Probe>();
        }

        public void Drive()
        {
            Bus.velocity = new Vector3(0f, 0f, Speed);
            // The front sensor goes from z = 2 to 32 and the back one from -2 to 28, both past the
            // volume's far face at 22.
            Host.Step(300); // 30 m: both sensors go all the way through
        }
    }

    /// <summary>One enter, a stay on every step in between, one exit; returns the enter and exit steps.</summary>
    private static (int Enter, int Exit) AssertOneVisit(Probe probe, string other)
    {
        // Filtering by name lets one probe that met several colliders be checked one visit at a
        // time.
        var events = probe.Events.Where(e => e.Other == other).ToList();
        Assert.Equal(1, events.Count(e => e.Kind == "enter"));
        Assert.Equal(1, events.Count(e => e.Kind == "exit"));
        Assert.Equal("enter", events[0].Kind);
        Assert.Equal("exit", events[^1].Kind);
        int enter = events[0].Step, exit = events[^1].Step;
        var stays = events.Where(e => e.Kind == "stay").Select(e => e.Step).ToList();
        // With enter at step 155 and exit at 205 the stays must be exactly 156 to 204, in order. A
        // gap, a duplicate or a stay on the enter or exit step breaks the equality.
        Assert.Equal(Enumerable.Range(enter + 1, exit - enter - 1), stays);
        return (enter, exit);
    }

    [Fact]
    public void SensorsDrivenThroughAVolume_EachEnterStayEveryStepAndExitOnce_AndTheVolumeHearsTheSame()
    {
        var scene = new PassScene();
        scene.Drive();

        var front = AssertOneVisit(scene.Front, "Stop");
        var back = AssertOneVisit(scene.Back, "Stop");
        // Neither sensor may report the other, the zone or the road.
        Assert.All(scene.Front.Events.Concat(scene.Back.Events), e => Assert.Equal("Stop", e.Other));

        // Overlapping for (4 m volume + 1 m sensor) / 5 m/s = 1 s = 50 steps; the back follows 4 m (40 steps) later.
        Assert.InRange(front.Exit - front.Enter, 49, 51);
        Assert.InRange(back.Exit - back.Enter, 49, 51);
        Assert.InRange(back.Enter - front.Enter, 39, 41);

        // Tuples compare by value, so the volume must hear the enter and the exit on the very same
        // steps as the sensor.
        Assert.Equal(front, AssertOneVisit(scene.Stop, "front"));
        Assert.Equal(back, AssertOneVisit(scene.Stop, "back"));
        Assert.Equal(0, scene.Stop.Count("enter", "Zone") + scene.Stop.Count("enter", "Road"));

        // The body's own object hears its sensors' meetings.
        Assert.Equal(2, scene.Root.Count("enter", "Stop"));
        Assert.Equal(2, scene.Root.Count("exit", "Stop"));
        // While both sensors are inside, the root gets one stay for each, so its count is the sum
        // of the two.
        Assert.Equal(scene.Front.Count("stay") + scene.Back.Count("stay"), scene.Root.Count("stay", "Stop"));

        // A trigger never pushes.
        Assert.Equal(new Vector3(0f, 0f, Speed), scene.Bus.velocity);
        // Both pairs have ended, so none may linger in the system's table.
        Assert.Equal(0, World.Current.GetSystem<PhysicsSystem>().TriggerPairCount);
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object inactive")]
    public void SwitchedOffVolume_ReportsNothing(string how)
    {
        var scene = new PassScene();
        // The volume goes off before the first step, so no pair ever begins and not even an exit
        // is due.
        if (how == "collider disabled") scene.Volume.enabled = false;
        else scene.Volume.gameObject.SetActive(false);

        scene.Drive();

        // Proves the bus did pass the volume's place; the empty lists below would mean nothing if
        // it had stood still.
        Assert.True(scene.Bus.transform.position.Z > 25f);
        Assert.Empty(scene.Front.Events);
        Assert.Empty(scene.Back.Events);
        Assert.Empty(scene.Root.Events);
        Assert.Empty(scene.Stop.Events);
    }

    /// <summary>
    /// Covers three ways for an overlap to end without movement, starting from a sleeping body,
    /// where no fresh contact would reveal the change.
    /// </summary>
    [Theory]
    [InlineData("destroy body")]
    [InlineData("deactivate body")]
    [InlineData("disable sensor")]
    public void BodyLeavingWhileInsideAVolume_GivesOneExit_AndSleepingInsideGivesNone(string how)
    {
        var host = Kit.NewWorld();
        var stop = Kit.StaticBox("Stop", Vector3.Zero, new Vector3(4f), trigger: true).gameObject.AddComponent<Probe>();
        var car = new GameObject("Car");
        var rb = car.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var carProbe = car.AddComponent<Probe>();
        var sensorObject = Kit.Child(car, "sensor", Vector3.Zero);
        var sensor = sensorObject.AddComponent<BoxCollider>();
        sensor.isTrigger = true;
        var sensorProbe = sensorObject.AddComponent<Probe>();

        // Parked long enough to fall asleep, and for Jitter to stop looking at the sleeping pair.
        host.Step(400);
        Assert.True(rb.IsSleeping());
        Assert.Equal(1, stop.Count("enter", "sensor"));
        // The enter takes the first of the 400 steps and stays fill the other 399, so they go on
        // being reported while the body sleeps.
        Assert.Equal(399, stop.Count("stay", "sensor"));
        Assert.Equal(0, stop.Count("exit"));

        switch (how)
        {
            case "destroy body": GameObject.Destroy(car); break;
            case "deactivate body": car.SetActive(false); break;
            default: sensor.enabled = false; break;
        }
        host.Step(10);

        Assert.Equal(1, stop.Count("exit", "sensor"));
        // The count has not moved since before the switch: the exit follows the last stay
        // directly, with no extra stay on the step that notices the change.
        Assert.Equal(399, stop.Count("stay", "sensor"));
        Assert.Equal("exit", stop.Events[^1].Kind);
        Assert.Equal(0, World.Current.GetSystem<PhysicsSystem>().TriggerPairCount);
        // The body's object, still live when only the sensor is switched off, stays balanced too.
        Assert.Equal(how == "disable sensor" ? 1 : 0, carProbe.Count("exit"));
        // A sensor that was disabled still hears its exit because its object lives on; one whose
        // object was destroyed or deactivated hears nothing.
        Assert.Equal(how == "disable sensor" ? 1 : 0, sensorProbe.Count("exit"));

        // A destroyed car cannot come back, so the second half applies to the two reversible
        // cases.
        if (how == "destroy body") return;
        if (how == "deactivate body") car.SetActive(true);
        else sensor.enabled = true;
        host.Step(2);
        // Counts run over the whole test, so two means one new enter after the return.
        Assert.Equal(2, stop.Count("enter", "sensor"));
    }

    [Fact]
    public void AVolumeSwitchedOffAndOnAgain_HearsTheBodyInsideAfresh_AndMakesNoGarbage()
    {
        // As a signal does with its brake zones: off and on again so that cars inside hear it anew.
        var host = Kit.NewWorld();
        var volume = Kit.StaticBox("Zone", Vector3.Zero, new Vector3(4f), trigger: true);
        var tally = volume.gameObject.AddComponent<Tally>();
        var car = Kit.Box("Car", Vector3.Zero);
        car.useGravity = false;
        car.sleepAllowed = false;
        var physics = World.Current.GetSystem<PhysicsSystem>();
        // The first overlap is reported here, which gives the one enter beyond the 20 made in the
        // loop.
        host.Step(3);
        // Taken with the volume on, so it can be compared with the count after the loop, which
        // also ends with the volume on.
        int jitterBodies = physics.JitterBodyCount;

        long before = 0;
        for (int i = 0; i < 20; i++)
        {
            // The first two rounds warm up whatever grows on first use; the remaining 18 are
            // measured.
            if (i == 2) before = GC.GetAllocatedBytesForCurrentThread();
            volume.enabled = false;
            host.Step(2);
            volume.enabled = true;
            host.Step(2);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(21, tally.Enters);
        Assert.Equal(20, tally.Exits);
        // Switching off and on must not leave extra bodies behind in Jitter.
        Assert.Equal(jitterBodies, physics.JitterBodyCount);
        GameObject.Destroy(volume.gameObject);
        host.Step(1);
        // Destroying the volume's object gives its body back once a step has run.
        Assert.Equal(jitterBodies - 1, physics.JitterBodyCount);
    }
}
