/*
 * Checks how AI cars take junctions: which connector they follow, when they wait for a blocked
 * exit, and how they give way where lanes merge, fork or cross. Junction and Crossroads each wire
 * lanes into a small road network; the tests place cars by their distance along a lane and step
 * the host until a condition holds or the limit runs out. A plan lists the lanes after the current
 * one, connector first and then exit, while a car without a plan chooses at a fork by its seed. An
 * empty BumpLog stands for a drive without contact.
 */
using System.Numerics;
using Busline.Engine.Vehicles.Traffic;
using static Busline.Engine.Tests.Vehicles.TrafficKit;

namespace Busline.Engine.Tests.Vehicles;

[Collection("World")]
public class JunctionTests
{
    /// <summary>
    /// A road from the south into a junction at the origin, with connectors straight on (north),
    /// right (to the west, -X) and left (to the east, +X), each leading to a 100 m road.
    /// </summary>
    private sealed class Junction
    {
        /// <summary>
        /// Lanes meet at shared points: South ends at (0, 0, -8), where the three connectors start,
        /// and each connector ends where its road begins. Move one end and the lanes that meet it
        /// must follow.
        /// </summary>
        public readonly LanePath South = Straight("south", new Vector3(0, 0, -100), new Vector3(0, 0, -8));
        public readonly LanePath Ahead = Straight("S>N", new Vector3(0, 0, -8), new Vector3(0, 0, 8), connector: true);
        /// <summary>
        /// Swept from 0 up to 90 degrees about its centre: from (0, 0, -8), heading north, to (-8,
        /// 0, 0), heading west.
        /// </summary>
        public readonly LanePath Right = Arc("S>W", new Vector3(-8, 0, -8), 8f, 0f, 90f, connector: true);
        /// <summary>
        /// The mirror image, swept down from 180 to 90 degrees. The last angle is where the arc
        /// ends, not how far it turns, and puts the end at (8, 0, 0).
        /// </summary>
        public readonly LanePath Left = Arc("S>E", new Vector3(8, 0, -8), 8f, 180f, 90f, connector: true);
        public readonly LanePath North = Straight("north", new Vector3(0, 0, 8), new Vector3(0, 0, 108));
        public readonly LanePath West = Straight("west", new Vector3(-8, 0, 0), new Vector3(-108, 0, 0));
        public readonly LanePath East = Straight("east", new Vector3(8, 0, 0), new Vector3(108, 0, 0));

        public Junction()
        {
            South.Connect(Ahead);
            South.Connect(Right);
            South.Connect(Left);
            Ahead.Connect(North);
            Right.Connect(West);
            Left.Connect(East);
        }

        /// <summary>
        /// Any other name means east. Exit and Connector have to agree on the names, since a plan
        /// takes one lane from each.
        /// </summary>
        public LanePath Exit(string name) => name switch { "north" => North, "west" => West, _ => East };
        public LanePath Connector(string name) => name switch { "north" => Ahead, "west" => Right, _ => Left };

        /// <summary>Runs until the car is 30 m down one of the exit roads; that road, or null.</summary>
        public LanePath? DriveThrough(Hosting.HeadlessHost host, AICarController car, Action<AICarController>? watch = null)
        {
            host.RunUntil(() =>
            {
                // Called at each check before the exit test, so the caller sees the car on the
                // approach and the connector as well.
                watch?.Invoke(car);
                var lane = car.currentLane;
                return (lane == North || lane == West || lane == East) && car.distanceAlong > 30f;
            }, 2500);
            // Read again because the run may also end at its limit, with the car still short of
            // the exits; the result is then null.
            var l = car.currentLane;
            return l == North || l == West || l == East ? l : null;
        }
    }

    [Theory]
    [InlineData("north")]
    [InlineData("west")]
    [InlineData("east")]
    public void APlannedCarTakesItsTurn_OnTheConnectorsLine(string exit)
    {
        var host = NewWorld();
        var j = new Junction();
        var car = Car("car", j.South, 20f, 40f);
        car.SetPlan([j.Connector(exit), j.Exit(exit)]);

        float worst = 0f, turnTop = 0f;
        var taken = j.DriveThrough(host, car, c =>
        {
            // Only the connector counts: the car is faster on the road before it, which would
            // spoil turnTop.
            if (c.currentLane != j.Connector(exit)) return;
            worst = MathF.Max(worst, c.laneOffset);
            turnTop = MathF.Max(turnTop, Kmh(c));
        });

        Assert.Same(j.Exit(exit), taken);
        Assert.InRange(worst, 0f, 1f);
        // The exit lane counts as used once the car is on it, so nothing of the plan may be left.
        Assert.Equal(0, car.plannedLanesLeft);
        if (exit != "north") Assert.InRange(turnTop, 8f, 22f); // sqrt(2.5 m/s² · 8 m) = 16 km/h round the corner
        Assert.InRange(car.laneOffset, 0f, 0.6f);
    }

    [Fact]
    public void WithoutAPlan_EachCarChoosesByItsOwnSeed()
    {
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 8; seed++)
        {
            var taken = new string[2];
            for (int run = 0; run < 2; run++)
            {
                // A fresh world for each run, so that the car of the run before cannot sway the
                // choice.
                var host = NewWorld();
                var j = new Junction();
                var car = Car("car", j.South, 40f, 30f, seed);
                taken[run] = j.DriveThrough(host, car)?.Name ?? "none";
            }
            // Two runs that both got stuck would give "none" twice and pass as equal, so that is
            // ruled out first.
            Assert.NotEqual("none", taken[0]);
            Assert.Equal(taken[0], taken[1]); // the same seed, the same way
            seen.Add(taken[0]);
        }
        // Catches a choice that ignores the seed, such as all eight cars going straight on.
        Assert.True(seen.Count >= 2, $"every seed went {string.Join(", ", seen)}");
    }

    [Fact]
    public void ItNeverDrivesIntoALaneWithACarStandingAtItsStart()
    {
        var host = NewWorld();
        var j = new Junction();
        // Its centre stands 4 m into the west road, just past the end of the right-hand connector.
        var blocker = Car("blocker", j.West, 4f);
        var brake = blocker.gameObject.AddComponent<Handbrake>();

        // Free to choose: it goes another way, whatever its seed picked.
        for (int seed = 1; seed <= 3; seed++)
        {
            var free = Car("free" + seed, j.South, 40f, 30f, seed);
            bool turnedRight = false;
            var taken = j.DriveThrough(host, free, c => turnedRight |= c.currentLane == j.Right);
            Assert.NotNull(taken);
            Assert.False(turnedRight);
            // Removed so that the next car has only the blocker to reckon with.
            GameObject.Destroy(free.gameObject);
        }

        // Planned to the right: it waits before the junction.
        var planned = Car("planned", j.South, 40f, 30f);
        planned.SetPlan([j.Right, j.West]);
        host.RunUntil(() => planned.isHeld, 1500);
        host.Step(300);
        Assert.True(planned.isHeld);
        Assert.Same(j.South, planned.currentLane);
        // distanceAlong is taken at the car's centre, so half a length is added to get its front.
        // South is 92 m long, which puts the front between 89 m and 92 m.
        Assert.InRange(planned.distanceAlong + CarLength / 2f, j.South.Length - 3f, j.South.Length);

        brake.engaged = false;
        Assert.Same(j.West, j.DriveThrough(host, planned));
        Assert.Empty(planned.GetComponent<BumpLog>()!.Hits);
    }

    [Fact]
    public void CarsMeetingWhereTwoLanesMerge_GoOneAfterTheOther()
    {
        var host = NewWorld();
        var joined = Straight("joined", Vector3.Zero, new Vector3(0, 0, 300));
        var straight = Straight("straight", new Vector3(0, 0, -100), Vector3.Zero);
        // 50² + 86.6² is close to 100², so this lane is as long as the straight one, and equal
        // distances along them are equal distances from the merge. Moving one start alone would
        // break the tie.
        var slanted = Straight("slanted", new Vector3(-50, 0, -86.6f), Vector3.Zero); // joins at 30 degrees
        straight.Connect(joined);
        slanted.Connect(joined);
        // Level with each other: both 80 m from the merge at 40 km/h.
        var a = Car("a", straight, 20f, 40f);
        var b = Car("b", slanted, 20f, 40f);

        float closest = float.PositiveInfinity, hardest = 0f, lastA = a.speed, lastB = b.speed;
        Assert.True(host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(a.transform.position, b.transform.position));
            // Takes the larger drop of the two, since either car may be the one to give way: 0.05
            // m/s lost in a 0.02 s step is 2.5 m/s².
            hardest = MathF.Max(hardest, MathF.Max(lastA - a.speed, lastB - b.speed) / 0.02f);
            (lastA, lastB) = (a.speed, b.speed);
            return a.transform.position.Z > 150f && b.transform.position.Z > 150f;
        }, 2500));

        // The test does not lay down who goes first; the car further along after the merge is
        // taken as the leader.
        var (first, second) = a.transform.position.Z > b.transform.position.Z ? (a, b) : (b, a);
        float gap = Gap(second.transform, first.transform, Vector3.UnitZ);
        Assert.Same(joined, first.currentLane);
        Assert.Same(joined, second.currentLane);
        // The closest approach of the whole run, including the slanted stretch, where a gap
        // measured along Z would mean little.
        Assert.True(closest > CarLength, $"centres {closest} m apart");
        Assert.True(gap > second.minimumGap, $"gap {gap} m");
        Assert.True(hardest < second.comfortableBraking + 1f, $"braked at {hardest} m/s²"); // the one giving way drops back in good time
        Assert.Empty(a.GetComponent<BumpLog>()!.Hits);
        Assert.Empty(b.GetComponent<BumpLog>()!.Hits);
    }

    /// <summary>
    /// A crossroads with right-hand traffic: northbound cars go straight on or turn right to the
    /// west; southbound cars turn left to the west, across the northbound lane.
    /// </summary>
    private sealed class Crossroads
    {
        /// <summary>
        /// Each direction keeps 1.75 m from the middle. Right of north is -X here, so northbound
        /// lanes have the negative X.
        /// </summary>
        public readonly LanePath NorthIn = Straight("from south", new Vector3(-1.75f, 0, -100), new Vector3(-1.75f, 0, -10));
        public readonly LanePath Ahead = Straight("S>N", new Vector3(-1.75f, 0, -10), new Vector3(-1.75f, 0, 10), connector: true);
        public readonly LanePath NorthOut = Straight("to north", new Vector3(-1.75f, 0, 10), new Vector3(-1.75f, 0, 110));
        public readonly LanePath SouthIn = Straight("from north", new Vector3(1.75f, 0, 100), new Vector3(1.75f, 0, 10));
        public readonly LanePath LeftTurn = Turn("N>W", new Vector3(1.75f, 0, 10), -Vector3.UnitZ, new Vector3(-10, 0, -1.75f), -Vector3.UnitX);
        public readonly LanePath WestOut = Straight("to west", new Vector3(-10, 0, -1.75f), new Vector3(-110, 0, -1.75f));
        public readonly LanePath RightTurn = Turn("S>W", new Vector3(-1.75f, 0, -10), Vector3.UnitZ, new Vector3(-10, 0, -1.75f), -Vector3.UnitX);

        public Crossroads()
        {
            Chain(NorthIn, Ahead, NorthOut);
            // SouthIn has a single way on, so southbound cars need no plan. NorthIn gets two,
            // Ahead and RightTurn, so its cars are given one.
            Chain(SouthIn, LeftTurn, WestOut);
            Chain(NorthIn, RightTurn, WestOut);
            // The lanes go in together because a crossing is recorded on both of its lanes, each
            // with the distance along itself and along the other.
            LanePath.LinkCrossings([NorthIn, Ahead, NorthOut, SouthIn, LeftTurn, WestOut, RightTurn]);
        }
    }

    [Fact]
    public void CrossingPathsAreFound_WhereTheyCross()
    {
        // No host is needed: the crossings are found from the lanes alone when the Crossroads is
        // built.
        var x = new Crossroads();
        var crossing = Assert.Single(x.LeftTurn.Crossings);
        Assert.Same(x.Ahead, crossing.Other);
        var p = x.LeftTurn.PointAt(crossing.At);
        Assert.Equal(-1.75f, p.X, 0.01f); // on the straight path
        Assert.Equal(0f, Vector3.Distance(p, x.Ahead.PointAt(crossing.OtherAt)), 0.01f);
        // Seen from Ahead the two distances change places, so its OtherAt is LeftTurn's At.
        Assert.Equal(crossing.At, Assert.Single(x.Ahead.Crossings).OtherAt);
        // Leading into a lane, forking from one point or joining at one are no crossings.
        Assert.Empty(x.NorthIn.Crossings);
        Assert.Empty(x.RightTurn.Crossings);
    }

    [Theory]
    [InlineData(40f, 40f)] // level
    [InlineData(40f, 30f)] // the turning car nearer
    [InlineData(30f, 40f)] // the straight car nearer
    public void CarsWhosePathsCross_GoThroughOneAtATime(float straightAt, float turningAt)
    {
        var host = NewWorld();
        var x = new Crossroads();
        // Both approach lanes are 90 m long and cars are placed from their start: 40 leaves 50 m
        // to the connector, 30 leaves 60 m.
        var straight = Car("straight", x.NorthIn, straightAt, 40f);
        straight.SetPlan([x.Ahead, x.NorthOut]);
        var turning = Car("turning", x.SouthIn, turningAt, 40f);

        float closest = float.PositiveInfinity;
        Assert.True(host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(straight.transform.position, turning.transform.position));
            // Both cars must be 20 m down their exits, so a pair that waits for each other for
            // ever fails at the limit.
            return straight.currentLane == x.NorthOut && straight.distanceAlong > 20f && turning.currentLane == x.WestOut && turning.distanceAlong > 20f;
        }, 2000));
        Assert.Empty(straight.GetComponent<BumpLog>()!.Hits);
        Assert.Empty(turning.GetComponent<BumpLog>()!.Hits);
        Assert.True(closest > 3f, $"passed {closest} m apart");
    }

    [Fact]
    public void ACarJustGoneOntoAnotherPathWhereTheLanesFork_IsStillInTheWay()
    {
        var host = NewWorld();
        var x = new Crossroads();
        // 2.5 m along Ahead is z = -7.5. The turning car's plan does not include this lane, so a
        // look along its planned lanes alone would miss the standing car.
        var ahead = Car("ahead", x.Ahead, 2.5f); // standing just past the fork, its rear over the lane's end
        ahead.gameObject.AddComponent<Handbrake>();
        var turning = Car("turning", x.NorthIn, 40f, 30f);
        turning.SetPlan([x.RightTurn, x.WestOut]);

        // The turning car starts at z = -60; a halt counts only beyond -30, near the fork.
        Assert.True(host.RunUntil(() => turning.speed < 0.05f && turning.transform.position.Z > -30f, 1500));
        host.Step(100);
        float gap = Gap(turning.transform, ahead.transform, Vector3.UnitZ);
        Assert.InRange(gap, turning.minimumGap - 0.5f, turning.minimumGap + 2f);
        Assert.Empty(turning.GetComponent<BumpLog>()!.Hits);
    }

    [Fact]
    public void ACarHeldAtItsStopLine_DoesNotHoldUpTheCarCrossingItsPath()
    {
        var host = NewWorld();
        var x = new Crossroads();
        // Its stop line just short of the crossing: were it to go, it would be there first.
        Zone(new Vector3(-1.75f, 0, -40), new Vector3(-1.75f, 0, -0.3f), targetSpeed: 0f); // the crossing is at z = 0.7
        // 30 m along NorthIn is z = -70, so the car has 30 m to go before the zone begins.
        var held = Car("held", x.NorthIn, 30f, 30f);
        held.SetPlan([x.Ahead, x.NorthOut]);
        Assert.True(host.RunUntil(() => held.isHeld, 1000));
        // Standing a few metres before the crossing: later there than the held car would be.
        var turning = Car("turning", x.LeftTurn, x.LeftTurn.Crossings[0].At - 5f);
        // The zone is not released, so a car that waited for the held one would still be waiting
        // when the limit ran out.
        Assert.True(host.RunUntil(() => turning.currentLane == x.WestOut && turning.distanceAlong > 20f, 1000));
        // Still held at the end, so the turning car passed in front of it and not after it.
        Assert.True(held.isHeld);
        Assert.Empty(turning.GetComponent<BumpLog>()!.Hits);
    }
}
