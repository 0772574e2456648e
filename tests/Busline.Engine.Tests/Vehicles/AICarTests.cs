/*
 * Runs AI cars along hand-built lanes and checks how they choose their speed: for a bend, for what
 * stands or drives ahead, and for zones that slow or hold them. A test makes a world, then lanes,
 * zones and cars from TrafficKit, and steps the host with RunUntil. The condition given to
 * RunUntil doubles as the probe: it records extremes of speed, offset or gap before it says
 * whether to stop, and the asserts then judge those extremes against bands. Braking is worked out
 * with a step of 0.02 s, so those figures depend on that step length.
 */
using System.Numerics;
using Xunit.Abstractions;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles.Traffic;
using static Busline.Engine.Tests.Vehicles.TrafficKit;

namespace Busline.Engine.Tests.Vehicles;

/// <summary>
/// Shares a collection with the UI tests, which reset the static World; xunit runs the classes of
/// one collection one after another.
/// </summary>
[Collection("World")]
public class AICarTests
{
    /// <summary>
    /// xunit hands this in. Measurements are written before the range checks that judge them, so a
    /// failing run still shows its numbers.
    /// </summary>
    private readonly ITestOutputHelper _out;
    public AICarTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void FollowsABend_CloseToTheLane_AndSlowsForIt()
    {
        var host = NewWorld();
        // 120 m north, a right-hand quarter circle of radius 20 m, then west.
        var approach = Straight("approach", new Vector3(0, 0, -120), Vector3.Zero);
        var center = new Vector3(-20, 0, 0);
        // Angles run from +X towards +Z: 0 degrees is (0, 0, 0), where the approach ends, and 90
        // degrees is (-20, 0, 20), where the exit begins. A new centre or radius means moving both
        // neighbours.
        var bend = Arc("bend", center, 20f, 0f, 90f);
        var exit = Straight("exit", new Vector3(-20, 0, 20), new Vector3(-140, 0, 20));
        Chain(approach, bend, exit);
        var car = Car("car", approach, 0f);

        float approachTop = 0f, bendTop = 0f, worstOffset = 0f;
        bool arrived = host.RunUntil(() =>
        {
            var p = car.transform.position;
            float kmh = Kmh(car);
            if (p.Z < -5f) approachTop = MathF.Max(approachTop, kmh);
            // The limit on X cuts off the entry, where the car may still be braking: X = -0.5 is
            // reached about 13 degrees into the arc, near Z = 4.4.
            bool inBend = p.X < -0.5f && p.Z > 0.5f && p.X > -19.5f;
            if (inBend)
            {
                bendTop = MathF.Max(bendTop, kmh);
                // With height dropped, the distance from the centre less the radius is the offset
                // from the lane: 20.4 m and 19.6 m both count as 0.4 m.
                worstOffset = MathF.Max(worstOffset, MathF.Abs(Vector3.Distance(new Vector3(p.X, 0, p.Z), center) - 20f));
            }
            return p.X < -60f;
        }, 3000);

        _out.WriteLine($"approach {approachTop:0.0} km/h, bend {bendTop:0.0} km/h, worst offset {worstOffset:0.00} m, exit offset {car.laneOffset:0.00}");
        Assert.True(arrived);
        Assert.Same(exit, car.currentLane);
        Assert.InRange(approachTop, 42f, 52f); // up to the lane's 50 km/h on the straight
        Assert.InRange(bendTop, 15f, 30f); // sqrt(2.5 m/s² · 20 m) = 25 km/h in the bend
        Assert.InRange(worstOffset, 0f, 1f);
        Assert.InRange(car.laneOffset, 0f, 0.5f);
    }

    [Theory]
    [InlineData("car")]
    [InlineData("hidden car")]
    [InlineData("bus")]
    public void StopsBehindWhatStandsInItsLane_KeepingTheGap_AndFollowsItAway(string what)
    {
        var host = NewWorld();
        var road = Straight("road", new Vector3(0, 0, 0), new Vector3(0, 0, 800));
        var follower = Car("follower", road, 0f);
        Transform ahead;
        float aheadRear;
        Action release;
        // Each case fills the same three variables: what to measure to, how far its rear lies
        // behind its centre, and how to set it going. The rest of the test is shared.
        if (what == "car")
        {
            var leader = Car("leader", road, 120f);
            var brake = leader.gameObject.AddComponent<Handbrake>();
            ahead = leader.transform;
            aheadRear = CarLength / 2f;
            release = () => brake.engaged = false;
        }
        else if (what == "hidden car")
        {
            // A car put out of sight where it stands (the game's view culling switches its object
            // off) is still there for the car behind; seen again, it drives off.
            var leader = Car("leader", road, 120f);
            host.Step(2);
            leader.gameObject.SetActive(false);
            ahead = leader.transform;
            aheadRear = CarLength / 2f;
            release = () => leader.gameObject.SetActive(true);
        }
        else
        {
            var bus = Bus(new Vector3(0, 0, 120));
            var mover = bus.gameObject.AddComponent<Physics.Mover>();
            mover.UseMovePosition = true;
            ahead = bus.transform;
            aheadRear = 6f;
            // 8 m/s is 28.8 km/h, which leaves room above the 20 km/h the follower has to keep up
            // later.
            release = () => mover.Velocity = new Vector3(0, 0, 8f);
        }

        // The local function hides the kit's method of the same name, so the call has to name the
        // class.
        float Gap() => TrafficKit.Gap(follower.transform, ahead, Vector3.UnitZ, aheadRear);
        float closest = float.PositiveInfinity;
        bool stopped = host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Gap());
            // The distance keeps a car that has yet to pull away from counting as stopped.
            return follower.speed < 0.05f && follower.transform.position.Z > 50f;
        }, 3000);
        // Extra steps after the halt, so that a car still creeping forward shows up in the gap.
        host.Step(100);
        closest = MathF.Min(closest, Gap());
        float standing = Gap();
        _out.WriteLine($"{what}: standing gap {standing:0.00} m, closest {closest:0.00} m, speed {Kmh(follower):0.0}");
        Assert.True(stopped);
        Assert.InRange(standing, follower.minimumGap - 0.05f, follower.minimumGap + 1.5f);
        Assert.InRange(closest, follower.minimumGap - 0.1f, standing + 0.01f);
        Assert.True(Kmh(follower) < 0.5f);

        release();
        float slowest = float.PositiveInfinity;
        for (int i = 0; i < 1500; i++)
        {
            host.Step();
            closest = MathF.Min(closest, Gap());
            // The first 1000 steps, 20 s, are left out, or pulling away from rest would count as
            // slow following.
            if (i > 1000) slowest = MathF.Min(slowest, Kmh(follower));
        }
        _out.WriteLine($"{what}: following at {Kmh(follower):0.0} km/h, gap {Gap():0.0} m, closest {closest:0.00} m");
        Assert.True(slowest > 20f, $"follower at {slowest} km/h");
        Assert.True(closest > follower.minimumGap - 0.1f, $"closest gap {closest} m");
        // At 28.8 km/h, for example, the gap must exceed the minimum by 8 m/s · 0.8 s = 6.4 m.
        Assert.True(Gap() > follower.minimumGap + Kmh(follower) / 3.6f * 0.8f, $"gap {Gap()} m at {Kmh(follower)} km/h"); // about the time gap behind
        Assert.Empty(follower.GetComponent<BumpLog>()!.Hits);
    }

    [Fact]
    public void ABusBesideItsLane_DoesNotStopIt()
    {
        var host = NewWorld();
        var road = Straight("road", new Vector3(0, 0, 0), new Vector3(0, 0, 400));
        var car = Car("car", road, 0f, 40f);
        Bus(new Vector3(3.4f, 0, 60)); // parked in the next lane
        float slowest = float.PositiveInfinity;
        host.RunUntil(() =>
        {
            // Watched from 20 m to 100 m, a stretch that takes the car right past the bus at 60 m.
            if (car.transform.position.Z > 20f) slowest = MathF.Min(slowest, Kmh(car));
            return car.transform.position.Z > 100f;
        }, 1000);
        Assert.True(car.transform.position.Z > 100f);
        Assert.True(slowest > 35f, $"slowed to {slowest} km/h");
        Assert.True(car.leaderGap > 200f, $"following something {car.leaderGap} m ahead"); // only the road's end, far away
    }

    [Theory]
    [InlineData(false, 100f)] // the zone's far face is the stop line
    [InlineData(true, 90f)] // an explicit stop point inside it
    public void AHoldingZoneStopsItBeforeTheLine_AndSwitchingTheVolumeReleasesIt(bool explicitPoint, float line)
    {
        var host = NewWorld();
        var road = Straight("road", Vector3.Zero, new Vector3(0, 0, 400));
        var zone = Zone(new Vector3(0, 0, 60), new Vector3(0, 0, 100), targetSpeed: 0f);
        if (explicitPoint) zone.stopPoint = new Vector3(0, 0, line);
        var car = Car("car", road, 0f);
        // The position is the car's centre, but a stop line is judged by the front, half a length
        // further on.
        float Front() => car.transform.position.Z + CarLength / 2f;

        float fastest = 0f;
        Assert.True(host.RunUntil(() =>
        {
            fastest = MathF.Max(fastest, Kmh(car));
            return car.isHeld && Front() > 60f;
        }, 2000));
        host.Step(50);
        _out.WriteLine($"held with its front at {Front():0.00} (line {line}), after {fastest:0.0} km/h");
        Assert.True(fastest > 35f);
        Assert.InRange(Front(), line - car.stopLineGap - 1f, line);
        Assert.Same(car, Assert.Single(zone.carsInside));

        // A new target is heard only when the car enters again: the signal code switches the volume.
        zone.targetSpeed = 30f;
        host.Step(100);
        Assert.True(car.speed < 0.1f);
        var volume = zone.GetComponent<BoxCollider>()!;
        // Off and on with no step between still counts as entering afresh, which makes the car
        // read the new 30.
        volume.enabled = false;
        volume.enabled = true;

        float insideTop = 0f;
        Assert.True(host.RunUntil(() =>
        {
            // Sampled only while the car counts itself inside. The ceiling of 32 is the new target
            // plus a margin; the floor of 5 shows that it moved off within the zone.
            if (car.zoneCount > 0) insideTop = MathF.Max(insideTop, Kmh(car));
            return car.transform.position.Z > 180f;
        }, 1500));
        _out.WriteLine($"released: top {insideTop:0.0} km/h inside the zone, {Kmh(car):0.0} km/h beyond");
        Assert.InRange(insideTop, 5f, 32f);
        Assert.True(Kmh(car) > 35f);
        Assert.False(car.isHeld);
        Assert.Empty(zone.carsInside);
        Assert.Equal(0, car.zoneCount);
    }

    [Fact]
    public void ASlowZoneIsTakenWithGentleBraking()
    {
        var host = NewWorld();
        var road = Straight("road", Vector3.Zero, new Vector3(0, 0, 400));
        var zone = Zone(new Vector3(0, 0, 100), new Vector3(0, 0, 200), targetSpeed: 30f);
        var car = Car("car", road, 10f, 50f);
        float hardest = 0f, last = car.speed, insideTop = 0f;
        Assert.True(host.RunUntil(() =>
        {
            // Speed lost in one step over the step's length: a drop of 0.04 m/s in 0.02 s is 2
            // m/s².
            hardest = MathF.Max(hardest, (last - car.speed) / 0.02f);
            last = car.speed;
            // The zone begins at 100 m. Its first 30 m are left out, so a car still shedding the
            // last of its speed is not judged.
            if (car.transform.position.Z > 130f && car.transform.position.Z < 190f) insideTop = MathF.Max(insideTop, Kmh(car));
            return car.transform.position.Z > 190f;
        }, 2000));
        _out.WriteLine($"hardest braking {hardest:0.00} m/s², top {insideTop:0.0} km/h inside");
        Assert.InRange(hardest, 1f, car.comfortableBraking + 1.5f);
        Assert.InRange(insideTop, 25f, 32f);
        Assert.Same(car, Assert.Single(zone.carsInside));
    }

    [Fact]
    public void AHoldingZoneLetsThroughACarCrossingIt()
    {
        var host = NewWorld();
        Zone(new Vector3(0, 0, 60), new Vector3(0, 0, 100), targetSpeed: 0f); // for cars going north
        // Through its far end, slowly enough to have stopped there if the hold were for it.
        var across = Straight("across", new Vector3(-100, 0, 95), new Vector3(200, 0, 95), limitKmh: 15f);
        var car = Car("car", across, 80f, 15f);
        host.Step();
        float slowest = float.PositiveInfinity;
        // Without this the test could pass for the wrong reason: keeping its speed means something
        // only if the car was inside the zone.
        bool heard = false;
        Assert.True(host.RunUntil(() =>
        {
            slowest = MathF.Min(slowest, Kmh(car));
            heard |= car.zoneCount > 0;
            return car.transform.position.X > 20f;
        }, 1000));
        Assert.True(heard);
        Assert.True(slowest > 12f, $"slowed to {slowest} km/h");
    }

    [Fact]
    public void AHoldHeardTooLateToStopGently_LetsTheCarThrough()
    {
        var host = NewWorld();
        var road = Straight("road", Vector3.Zero, new Vector3(0, 0, 400));
        var zone = Zone(new Vector3(0, 0, 60), new Vector3(0, 0, 100), targetSpeed: 30f);
        var car = Car("car", road, 40f, 30f);
        var volume = zone.GetComponent<BoxCollider>()!;
        Assert.True(host.RunUntil(() => car.transform.position.Z > 94f, 1000));

        // The light turns red with the car's front a metre or two from the line.
        volume.enabled = false;
        zone.targetSpeed = 0f;
        volume.enabled = true;
        float slowest = float.PositiveInfinity;
        Assert.True(host.RunUntil(() =>
        {
            slowest = MathF.Min(slowest, Kmh(car));
            return car.transform.position.Z > 110f;
        }, 500));
        // Stopping from 30 km/h (8.3 m/s) within 2 m would take about 17 m/s². A car that stays
        // above 20 km/h has not tried.
        Assert.True(slowest > 20f, $"braked to {slowest} km/h");
    }
}
