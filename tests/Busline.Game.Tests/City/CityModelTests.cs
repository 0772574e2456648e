/*
 * Checks the two shipped towns, and the loading of their data, against the rules that driving and
 * drawing rely on. The model tests ask CityCatalogue.For for a town and read its lanes, junctions,
 * roads and plots without changing them. The failure tests take the embedded night.json through
 * Shipped, change one value with Edit, and expect a CityDataException naming the place. One of
 * them installs an override in the catalogue, which is shared state, so it must be removed again
 * before the test ends. The helpers at the bottom work on the ground plane, X and Z, and
 * RouteTests uses the two angle helpers as well.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Busline.Engine.Vehicles.Traffic;
using Busline.Game.City;

namespace Busline.Game.Tests.City;

public class CityModelTests
{
    /// <summary>
    /// Pairs a theme with the road length its town must exceed. Only the first theory uses the
    /// length; the others share the same rows and so must still accept it, as the parameter named
    /// _.
    /// </summary>
    public static readonly TheoryData<string, float> Towns = new() { { "Theme1", 6000f }, { "Theme2", 4000f } };

    [Theory]
    [MemberData(nameof(Towns))]
    public void ShippedTown_IsOneClosedLaneGraph(string theme, float minimumRoad)
    {
        var city = CityCatalogue.For(theme);
        TownSketch.MaybeWrite(city, theme);
        Assert.True(city.TotalRoadLength > minimumRoad, city.ToString());
        // LaneCount is per direction, so a road with two lanes each way adds four. Together with
        // one lane per connector this must account for the whole list, which catches a lane listed
        // twice or left out.
        Assert.Equal(city.Roads.Sum(r => 2 * r.LaneCount) + city.Junctions.Sum(j => j.Connectors.Count), city.Lanes.Count);

        // Strongly connected: from one lane every lane is reached following the links, and every lane reaches it.
        var all = city.Lanes.ToHashSet();
        // Two searches from one lane are enough: if it reaches each lane forwards and backwards,
        // any lane can get to any other by way of it.
        Assert.Equal(all, Reach(city.Lanes[0], l => l.Next));
        Assert.Equal(all, Reach(city.Lanes[0], l => l.Previous));
        foreach (var lane in city.Lanes)
            foreach (var next in lane.Next) Assert.True(all.Contains(next), $"{lane.Name} leads out of the town to {next.Name}");

        foreach (var road in city.Roads)
            Assert.True(road.Length >= 60f, $"{road} is {road.Length} m between stop lines");
    }

    /// <summary>
    /// Position and heading are checked separately, since two pieces can meet at one point and
    /// still form a kink. The heading starts from the end of the incoming lane and finishes at the
    /// start of the outgoing one, so both joins are measured as well as the bends between points.
    /// </summary>
    [Theory]
    [MemberData(nameof(Towns))]
    public void Connectors_JoinLaneEndsSmoothly_AndTurnTheWayTheirArmsSay(string theme, float _)
    {
        var city = CityCatalogue.For(theme);
        foreach (var j in city.Junctions)
            foreach (var c in j.Connectors)
            {
                Assert.True(c.IsConnector);
                foreach (var before in c.Previous) Assert.True(Vector3.Distance(before.End, c.Start) < 0.01f, $"{c.Name} starts off {before.Name}");
                foreach (var after in c.Next) Assert.True(Vector3.Distance(c.End, after.Start) < 0.01f, $"{c.Name} ends off {after.Name}");
                // No kinks: consecutive pieces, and the joins to the lanes, turn gently.
                var prev = c.Previous[0].TangentAt(c.Previous[0].Length);
                // Compares each piece with the one before it. With n points there are n - 1
                // pieces, hence the bound; a long turn passes as long as it is spread over steps
                // of less than 16°.
                for (int i = 0; i + 1 < c.Points.Count; i++)
                {
                    var t = Vector3.Normalize(c.Points[i + 1] - c.Points[i]);
                    Assert.True(Angle(prev, t) < 16f, $"{c.Name} kinks by {Angle(prev, t):0}° at point {i}");
                    prev = t;
                }
                Assert.True(Angle(prev, c.Next[0].TangentAt(0f)) < 16f, $"{c.Name} joins {c.Next[0].Name} at a kink");
            }

        // A crossing's connector runs from one arm's incoming lane to another's outgoing lane, and turns as the arms read.
        foreach (var j in city.Junctions.Where(j => j.Kind == JunctionKind.Crossing))
            foreach (var c in j.Connectors)
            {
                // Single fails on no match as well as on two, so this also proves that the lane
                // feeding the connector belongs to exactly one arm of this junction.
                var from = j.Arms.Single(a => a.IncomingLanes.Contains(c.Previous[0]));
                var to = j.Arms.Single(a => a.OutgoingLanes.Contains(c.Next[0]));
                // Rules out U-turns at crossings; only the roundabout test expects a way back out
                // of the arm it came from.
                Assert.NotSame(from, to);
                // Measured from the first heading to the last, whatever happens between. Going
                // from east (1, 0, 0) to north (0, 0, -1) gives +90, a left. The limits below
                // leave a gap from 35° to 45° that fits no turn, so an ambiguous connector fails
                // whichever way its arms read.
                float turn = SignedAngle(c.TangentAt(0f), c.TangentAt(c.Length));
                switch (j.TurnBetween(from, to))
                {
                    case Turn.Left: Assert.True(turn > 45f, $"{c.Name} should turn left, turns {turn:0}°"); break;
                    case Turn.Right: Assert.True(turn < -45f, $"{c.Name} should turn right, turns {turn:0}°"); break;
                    default: Assert.True(MathF.Abs(turn) < 35f, $"{c.Name} should go straight, turns {turn:0}°"); break;
                }
            }
    }

    /// <summary>
    /// Lane 0 is the one by the kerb and lane 1 the one by the centre line. Arms without a road
    /// straight ahead are left out, because both lanes are required to go straight on.
    /// </summary>
    [Fact]
    public void TwoLaneArms_TurnRightFromTheKerbLaneAndLeftFromTheCentreLane()
    {
        var city = CityCatalogue.For("Theme1");
        int checkedArms = 0;
        foreach (var j in city.Junctions)
            foreach (var from in j.Arms.Where(a => a.Road.LaneCount == 2 && j.ArmFor(a, Turn.Straight) != null))
            {
                checkedArms++;
                // Follows each connector out of the lane to the arm that owns the lane it ends in,
                // and collects the turns between the two arms as a set, so several connectors for
                // one turn count once.
                var turns = (int lane) => from.IncomingLanes[lane].Next.Select(c => j.TurnBetween(from, j.Arms.Single(a => a.OutgoingLanes.Contains(c.Next[0])))).ToHashSet();
                var kerb = turns(0);
                var centre = turns(1);
                Assert.Contains(Turn.Straight, kerb);
                Assert.Contains(Turn.Straight, centre);
                Assert.DoesNotContain(Turn.Left, kerb);
                Assert.DoesNotContain(Turn.Right, centre);
                // A turn is demanded only where the junction has an arm on that side; at a
                // T-junction ArmFor gives null for the missing one.
                if (j.ArmFor(from, Turn.Right) != null) Assert.Contains(Turn.Right, kerb);
                if (j.ArmFor(from, Turn.Left) != null) Assert.Contains(Turn.Left, centre);
            }
        // Without this the test would pass with nothing checked if no arm matched the filter.
        Assert.True(checkedArms > 20);
    }

    [Theory]
    [MemberData(nameof(Towns))]
    public void RoadLanes_RunOnTheRightOfTheCentreLine_FromStopLineToStopLine(string theme, float _)
    {
        var city = CityCatalogue.For(theme);
        foreach (var road in city.Roads)
            foreach (var direction in new[] { RoadDirection.Forward, RoadDirection.Backward })
                for (int i = 0; i < road.LaneCount; i++)
                {
                    var lane = road.Lane(direction, i);
                    // The middle of lane i, measured to the right of the centre line in the
                    // direction of travel. With lanes 3.5 m wide, lane 0 lies at 1.75 m and lane 1
                    // at 5.25 m.
                    float offset = (i + 0.5f) * road.LaneWidth;
                    // Samples in steps of a seventh of the road. The distance d runs along the
                    // centre line, while a lane in a bend is longer or shorter than that, so
                    // LaneDistance has to convert it before the lane is asked for a point or
                    // tangent.
                    for (float d = 0f; d <= road.Length; d += road.Length / 7f)
                    {
                        var centre = road.PoseAt(direction, d, 0f);
                        var p = lane.PointAt(city.LaneDistance(lane, d));
                        Assert.Equal(offset, Vector3.Dot(p - centre.Position, centre.Right), 0.05f);
                        Assert.True(Vector3.Distance(p, road.PoseAt(direction, d, offset).Position) < 0.05f, $"{lane.Name} at {d} m");
                        Assert.True(Angle(lane.TangentAt(city.LaneDistance(lane, d)), centre.Forward) < 3f, $"{lane.Name} runs against its pose at {d} m");
                        Assert.Equal((road, direction, i), (city.PlaceOf(lane, city.LaneDistance(lane, d)).Road!, city.PlaceOf(lane, 0f).Direction, city.PlaceOf(lane, 0f).Lane));
                    }
                    // It ends on the stop line of the arm it drives into, and starts on the one it leaves.
                    var ahead = road.ArmAhead(direction);
                    Assert.Contains(lane, ahead.IncomingLanes);
                    Assert.True(OffLine(ahead.StopLine, lane.End) < 0.01f, $"{lane.Name} ends {OffLine(ahead.StopLine, lane.End)} m off its stop line");
                    // A forward lane leaves the junction at the road's start and a backward lane
                    // the one at its end, the opposite of the arm ahead.
                    var behind = direction == RoadDirection.Forward ? road.StartArm : road.EndArm;
                    Assert.True(OffLine(behind.StopLine, lane.Start, mirrored: true) < 0.01f, $"{lane.Name} starts off the junction's mouth");
                    // A dot product above 0.99 allows about 8° between the lane's last heading and
                    // the direction in which its stop line is crossed.
                    Assert.True(Vector3.Dot(ahead.StopLine.Direction, lane.TangentAt(lane.Length)) > 0.99f);
                }
    }

    [Theory]
    [MemberData(nameof(Towns))]
    public void Land_RunsCounterClockwise_AndPlotsStandClearOfRoadsAndEachOther(string theme, float _)
    {
        var city = CityCatalogue.For(theme);
        // The right edge is reversed so that the outline goes up one side of the road and back
        // down the other. Joined in the same order, the two edges would make a ring that crosses
        // itself, and the overlap tests would mean nothing.
        var paved = city.Roads.Select(r => Flat(r.LeftPavementEdge.Concat(r.RightPavementEdge.Reverse())))
            .Concat(city.Junctions.Select(j => Flat(j.Outline)))
            .Concat(city.Junctions.SelectMany(j => j.PavementCorners).Select(Flat)).ToArray();
        foreach (var ring in city.Blocks.Select(b => b.Outline).Concat(city.Areas.Select(a => a.Outline))
                     .Concat(city.Junctions.Select(j => j.Outline)).Concat(city.Plots.Select(p => p.Footprint)))
            Assert.True(DoubleArea(ring) > 0f, "a polygon runs clockwise");

        var plots = city.Plots.Select(p => Flat(p.Footprint)).ToArray();
        var min = new Vector2(city.BoundsMin.X, city.BoundsMin.Z);
        var max = new Vector2(city.BoundsMax.X, city.BoundsMax.Z);
        for (int i = 0; i < plots.Length; i++)
        {
            Assert.All(plots[i], p => Assert.True(p.X > min.X && p.Y > min.Y && p.X < max.X && p.Y < max.Y, $"plot {city.Plots[i].Id} is outside the town"));
            // Plots may share an edge with a pavement or a neighbour. Pulling the corners in by
            // 0.1 m keeps such contact, and rounding along it, from counting as an overlap.
            var inner = Shrink(plots[i], 0.1f);
            foreach (var ring in paved) Assert.False(Overlap(ring, inner), $"plot {city.Plots[i].Id} stands on a road or pavement");
            // Starting at i + 1 compares each pair once and never a plot with itself. Shrinking
            // one of the two is enough to separate neighbours that touch.
            for (int k = i + 1; k < plots.Length; k++) Assert.False(Overlap(plots[k], inner), $"plots {city.Plots[i].Id} and {city.Plots[k].Id} overlap");
        }
        // Every block meant for buildings has a row of them along its pavements.
        foreach (var block in city.Blocks.Where(b => b.Use == AreaKind.Buildings))
            Assert.True(plots.Count(p => Inside(Flat(block.Outline), Centroid(p))) >= 6, $"block {block.Index} is nearly empty");
    }

    [Fact]
    public void Towns_HaveTheirLandmarks()
    {
        var night = CityCatalogue.For("Theme1");
        Assert.Contains(night.Areas, a => a.Kind == AreaKind.Water);
        Assert.NotEmpty(night.Quays);
        Assert.True(night.Roads.Count(r => r.LaneCount == 2) > 20 && night.Roads.Count(r => r.LaneCount == 1) > 20);
        var day = CityCatalogue.For("Theme2");
        // Assert.Single returns the one match and fails on none or several, so the town must have
        // exactly one roundabout.
        var ring = Assert.Single(day.Junctions, j => j.Kind == JunctionKind.Roundabout);
        Assert.NotEmpty(ring.Island);
        Assert.Contains(day.Areas, a => a.Kind == AreaKind.Park);
        Assert.Contains(day.Areas, a => a.Kind == AreaKind.Square);
        // Real bends: some roads turn by more than 20° between their ends.
        Assert.True(day.Roads.Count(r => Angle(r.PoseAt(RoadDirection.Forward, 0f, 0f).Forward, r.PoseAt(RoadDirection.Forward, r.Length, 0f).Forward) > 20f) >= 8);
    }

    /// <summary>
    /// Arms are also paired with themselves, so driving right round the ring and out by the same
    /// arm must work too. In each path the first piece is the entry, the last is the exit and those
    /// between are the ring.
    /// </summary>
    [Fact]
    public void RoundaboutRing_IsDrivenCounterClockwise_AndEveryArmReachesEveryOther()
    {
        var city = CityCatalogue.For("Theme2");
        var j = city.Junctions.Single(j => j.Kind == JunctionKind.Roundabout);
        foreach (var from in j.Arms)
            foreach (var to in j.Arms)
            {
                var path = j.Movement(from.IncomingLanes[0], to.OutgoingLanes[0]);
                Assert.NotEmpty(path);
                Assert.Contains(from.IncomingLanes[0], path[0].Previous);
                Assert.Contains(to.OutgoingLanes[0], path[^1].Next);
                // Joining is a right turn onto the ring, which turns left all the way round, and leaving is a right turn again.
                Assert.True(SignedAngle(from.IncomingLanes[0].TangentAt(from.IncomingLanes[0].Length), path[0].TangentAt(path[0].Length)) < -30f);
                Assert.True(SignedAngle(path[^1].TangentAt(0f), to.OutgoingLanes[0].TangentAt(0f)) < -30f);
                // The entry and exit turn right and are skipped. A path with only those two pieces
                // leaves nothing to check here, which passes.
                Assert.All(path.Skip(1).SkipLast(1), p => Assert.True(SignedAngle(p.TangentAt(0f), p.TangentAt(p.Length)) > 0f, $"{p.Name} turns right"));
            }
    }

    // ------------------------------------------------------------------ broken town files

    // Each case puts one raw JSON value (or "-" to remove the element) at a path in the shipped
    // night.json; "roads[id=h0-1]" picks a road by id. Road h0-1 runs from J10 (112, 0) east to J20 (216, 0).
    [Theory]
    [InlineData("theme", "\"Theme2\"", null, "theme")]
    [InlineData("roads[id=h0-1].to", "\"J99\"", "road h0-1", "to")]
    [InlineData("roads[id=h0-1].to", "\"J10\"", "road h0-1", "to")]
    [InlineData("roads[id=h0-1].via", "[{\"at\": [164, 10], \"radius\": 0}]", "road h0-1", "via[0].radius")]
    [InlineData("roads[id=h0-1].via", "[{\"at\": [164, 10], \"radius\": 4}]", "road h0-1", "via[0].radius")]
    [InlineData("roads[id=h0-1].via", "[{\"at\": [120, 4], \"radius\": 40}]", "road h0-1", "via[0].radius")]
    [InlineData("roads[id=h0-1].via", "[{\"at\": [164, 1e30], \"radius\": 40}]", "road h0-1", "via[0].at")]
    [InlineData("roads[id=h0-1].via", "[{\"at\": [164, 10, 3], \"radius\": 40}]", "road h0-1", "via[0].at")]
    // Road v1-0 (J10 south to J11) doubles out east across the street at x = 216 and back.
    [InlineData("roads[id=v1-0].via", "[{\"at\": [112, 30], \"radius\": 10}, {\"at\": [240, 30], \"radius\": 10}, {\"at\": [240, 70], \"radius\": 10}, {\"at\": [112, 70], \"radius\": 10}]", "road v1-0", null)]
    [InlineData("roads[id=h0-1].laneWidth", "1e30", "road h0-1", "laneWidth")]
    [InlineData("roads[id=h0-1].speedLimit", "\"NaN\"", "road h0-1", "speedLimit")]
    [InlineData("roads[id=h0-1].lanes", "0", "road h0-1", "lanes")]
    [InlineData("roads[id=h0-1].type", "\"highway\"", "road h0-1", "type")]
    [InlineData("roads[id=h0-1].colour", "\"red\"", "road h0-1", "colour")]
    [InlineData("roads[id=h1-1]", "-", "junction J11", "arms")]
    [InlineData("junctions[id=J20].at", "[180, 0]", "road h0-1", "to")]
    [InlineData("junctions[id=J20].at", "[\"NaN\", 0]", "junction J20", "at[0]")]
    [InlineData("junctions[id=J20].at", "[216, 5000]", "junction J20", "at")]
    [InlineData("junctions[id=J20].setback", "6", "junction J20", "setback")]
    [InlineData("junctions[id=J20].radius", "20", "junction J20", "radius")]
    [InlineData("junctions[id=J21].id", "\"J20\"", "junction J20", "id")]
    [InlineData("roadTypes.avenue.pavement", "-2", "road type avenue", "pavement")]
    [InlineData("bounds.max", "[1e30, 800]", "bounds", "max")]
    [InlineData("areas[id=lantern-park].at", "[112, 104]", "area lantern-park", "at")]
    [InlineData("plots[id=harbour-office].footprint", "[[420, 630], [446, 630], [446, 650], [420, 650]]", "plot harbour-office", "footprint")]
    [InlineData("plots[id=harbour-office].height", "[8, 6]", "plot harbour-office", "height")]
    public void BrokenTownFile_NamesTheFileTheElementAndTheField(string path, string value, string? element, string? field)
    {
        // Assert.Throws wants exactly this exception type, so an error escaping from the JSON
        // reader or from the geometry code fails the case even though the file was refused.
        var e = Assert.Throws<CityDataException>(() => CityCatalogue.Parse("night.json", Edit(Shipped("night.json"), path, value), "Theme1"));
        Assert.Equal(("night.json", element, field), (e.File, e.Element, e.Field));
        // Parts that are null are left out of the prefix: the v1-0 case must start with
        // "night.json, road v1-0: " and the theme case with "night.json, theme: ".
        Assert.StartsWith(string.Join(", ", new[] { "night.json", element, field }.Where(x => x != null)) + ": ", e.Message);
        Assert.True(e.Message.Length < 300, e.Message);
    }

    [Fact]
    public void HugeStringInTheFile_IsCutInTheMessage()
    {
        // About a million characters, so a message that quoted the value whole would go far past
        // the limit of 300.
        string huge = new('x', 1 << 20);
        var e = Assert.Throws<CityDataException>(() => CityCatalogue.Parse("night.json", Edit(Shipped("night.json"), "roads[id=h0-1].to", $"\"{huge}\""), "Theme1"));
        Assert.Equal(("road h0-1", "to"), (e.Element, e.Field));
        Assert.Contains("xxxxxxxxxx…", e.Message);
        Assert.True(e.Message.Length < 300, $"{e.Message.Length} characters");
    }

    /// <summary>
    /// The second call shows that a failed load is not remembered as a usable town, and the Theme2
    /// lookup that one broken town leaves the other working.
    /// </summary>
    [Fact]
    public void BrokenOverride_FailsEveryTime_UntilRemoved()
    {
        try
        {
            CityCatalogue.SetOverride("Theme1", Edit(Shipped("night.json"), "roads[id=h0-1].to", "\"J99\""));
            for (int call = 0; call < 2; call++)
                Assert.Equal("road h0-1", Assert.Throws<CityDataException>(() => CityCatalogue.For("Theme1")).Element);
            Assert.NotEmpty(CityCatalogue.For("Theme2").Roads);
        }
        finally
        {
            // Runs even when an assertion above fails. Left in place, the broken override would
            // make later lookups of Theme1 in this process throw.
            CityCatalogue.SetOverride("Theme1", null);
        }
        // Once the override is gone the town loads again, and two calls give the same object, so
        // callers share one instance.
        Assert.Same(CityCatalogue.For("Theme1"), CityCatalogue.For("Theme1"));
    }

    // ------------------------------------------------------------------ helpers

    internal static string Shipped(string file)
    {
        // The resource name is the folder prefix followed by the file name. A name that is not
        // embedded gives null, and the StreamReader constructor then throws.
        using var stream = typeof(CityCatalogue).Assembly.GetManifestResourceStream("Busline.Game.Content.Cities." + file)!;
        return new StreamReader(stream).ReadToEnd();
    }

    internal static string Edit(string text, string path, string rawValue) => JsonEdit.At(text, path, rawValue);

    /// <summary>
    /// Breadth-first search over whichever links are passed in, Next or Previous. Add returns false
    /// for a lane already seen, so each lane is queued once and the search ends although the graph
    /// is full of loops.
    /// </summary>
    private static HashSet<LanePath> Reach(LanePath start, Func<LanePath, IReadOnlyList<LanePath>> links)
    {
        var seen = new HashSet<LanePath> { start };
        var todo = new Queue<LanePath>(seen);
        while (todo.Count > 0)
            foreach (var next in links(todo.Dequeue()))
                if (seen.Add(next)) todo.Enqueue(next);
        return seen;
    }

    /// <summary>Degrees between two directions on the ground.</summary>
    internal static float Angle(Vector3 a, Vector3 b) => MathF.Abs(SignedAngle(a, b));

    /// <summary>Degrees turned from a to b on the ground, positive to the left (counter-clockwise seen from above).</summary>
    internal static float SignedAngle(Vector3 a, Vector3 b)
        => MathF.Atan2(a.Z * b.X - a.X * b.Z, a.X * b.X + a.Z * b.Z) * 180f / MathF.PI;

    /// <summary>How far a point is from a stop line (or, mirrored, from the outgoing half of the same mouth).</summary>
    private static float OffLine(StopLine line, Vector3 p, bool mirrored = false)
    {
        // A stop line covers only the incoming half of the road. Moving its centre back by one
        // full width lands on the middle of the outgoing half: with a width of 7 m, from 3.5 m on
        // one side of the centre line to 3.5 m on the other.
        var centre = mirrored ? line.Centre - line.Across * line.Width : line.Centre;
        var d = p - centre;
        float across = Vector3.Dot(d, line.Across);
        float along = Vector3.Dot(d, line.Direction);
        // Adds the distance before or past the line to the distance beyond its end; a point
        // anywhere on the line gives 0. With a width of 7 m, a point 0.2 m past the line and 4 m
        // from its centre gives 0.2 + 0.5 = 0.7.
        return MathF.Abs(along) + MathF.Max(0f, MathF.Abs(across) - line.Width / 2f);
    }

    /// <summary>
    /// Drops the height. Z becomes the Y of the Vector2, which is why the bounds are built the same
    /// way before they are compared with plots.
    /// </summary>
    private static Vector2[] Flat(IEnumerable<Vector3> ring) => ring.Select(p => new Vector2(p.X, p.Z)).ToArray();

    /// <summary>
    /// Shoelace sum, positive for a ring that runs counter-clockwise seen from above, with Z
    /// growing to the south. The unit square (0, 0), (0, 1), (1, 1), (1, 0) in X and Z gives 2,
    /// twice its area. The modulo joins the last corner to the first.
    /// </summary>
    private static float DoubleArea(IReadOnlyList<Vector3> ring)
    {
        float sum = 0f;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            sum += b.X * a.Z - a.X * b.Z;
        }
        return sum;
    }

    /// <summary>
    /// The mean of the corners, not the centre of the area, so extra corners along one side pull it
    /// that way.
    /// </summary>
    private static Vector2 Centroid(Vector2[] ring) => ring.Aggregate(Vector2.Zero, (s, p) => s + p) / ring.Length;

    /// <summary>
    /// Moves each corner a fixed distance towards the centroid, so the edges move in by less: about
    /// 0.07 m for a square shrunk by 0.1. A corner lying on the centroid would become NaN.
    /// </summary>
    private static Vector2[] Shrink(Vector2[] ring, float by)
    {
        var c = Centroid(ring);
        return ring.Select(p => p + Vector2.Normalize(c - p) * by).ToArray();
    }

    private static bool Inside(Vector2[] ring, Vector2 p)
    {
        bool inside = false;
        // Counts the edges crossed by a ray from p towards larger X; an odd number means inside.
        // For the square (0, 0) to (2, 2) and p = (1, 1), only the edge at X = 2 counts. The first
        // comparison takes just edges whose ends lie on different sides of p.Y, so the division
        // never meets a zero height and a corner on the ray is not counted twice.
        for (int i = 0, j = ring.Length - 1; i < ring.Length; j = i++)
            if ((ring[i].Y > p.Y) != (ring[j].Y > p.Y) && p.X < (ring[j].X - ring[i].X) * (p.Y - ring[i].Y) / (ring[j].Y - ring[i].Y) + ring[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>Whether two polygons overlap: an edge of one crosses an edge of the other, or one holds a corner of the other.</summary>
    private static bool Overlap(Vector2[] a, Vector2[] b)
    {
        for (int i = 0; i < a.Length; i++)
            for (int k = 0; k < b.Length; k++)
                if (Cross(a[i], a[(i + 1) % a.Length], b[k], b[(k + 1) % b.Length])) return true;
        // With no edges crossing, the polygons are either apart or one lies wholly inside the
        // other, so a single corner of each settles it.
        return Inside(a, b[0]) || Inside(b, a[0]);
    }

    private static bool Cross(Vector2 p, Vector2 q, Vector2 r, Vector2 s)
    {
        static float Side(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Each segment must have the other's ends on opposite sides, which makes both products
        // negative. Segments that only touch, or lie on one line, give a product of 0 and do not
        // count as crossing.
        return Side(p, q, r) * Side(p, q, s) < 0f && Side(r, s, p) * Side(r, s, q) < 0f;
    }
}
