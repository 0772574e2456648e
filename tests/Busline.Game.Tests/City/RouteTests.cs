using System.Numerics;
using Busline.Engine.Vehicles.Traffic;
using Busline.Game.City;
using static Busline.Game.Tests.City.CityModelTests;

namespace Busline.Game.Tests.City;

public class RouteTests
{
    // Night city: east along Grand Avenue (two lanes) from J12, straight on at J22, left up Station
    // Avenue at J32, right at J31, right down Cooper Street at J41, and straight on at J42 and J43.
    private static readonly RouteStart GrandAvenue = new("h2-1", RoadDirection.Forward, 10f);
    private static readonly Turn[] GrandTour = { Turn.Straight, Turn.Left, Turn.Right, Turn.Right, Turn.Straight, Turn.Straight };
    private static readonly string[] GrandTourRoads = { "h2-2", "v3-1", "h1-3", "v4-1", "v4-2", "v4-3" };

    [Fact]
    public void RouteFromTurns_DrivesThemOnOneSmoothLinkedPath()
    {
        var city = CityCatalogue.For("Theme1");
        var route = Route.FromTurns(city, GrandAvenue, GrandTour);
        TownSketch.MaybeWrite(city, "Theme1-route", route);

        Assert.Equal(GrandTour, route.Junctions.Select(j => j.Turn));
        Assert.Equal(new[] { "J22", "J32", "J31", "J41", "J42", "J43" }, route.Junctions.Select(j => j.Junction.Id));
        Assert.Equal(GrandTourRoads, route.Junctions.Select(j => j.To.Road.Id));
        Assert.Equal(city.Road("v4-3").Length, route.PlaceAt(route.Length).Distance, 0.05f);

        // Legs follow the lane graph, or change lanes on the same road.
        for (int i = 0; i + 1 < route.Legs.Count; i++)
        {
            var (a, b) = (route.Legs[i], route.Legs[i + 1]);
            if (a.Lane.Next.Contains(b.Lane))
            {
                Assert.Equal(a.Lane.Length, a.To, 0.01f);
                Assert.Equal(0f, b.From, 0.01f);
            }
            else
            {
                var (pa, pb) = (city.PlaceOf(a.Lane, 0f), city.PlaceOf(b.Lane, 0f));
                Assert.True(pa.Road != null && pa.Road == pb.Road && pa.Direction == pb.Direction && pa.Lane != pb.Lane, $"{a.Lane.Name} then {b.Lane.Name}");
            }
            Assert.True(b.Start >= a.Start);
        }

        // One smooth path: no kinks, at joins, lane changes or in junctions.
        for (int i = 0; i + 2 < route.Points.Count; i++)
        {
            float kink = Angle(route.Points[i + 1] - route.Points[i], route.Points[i + 2] - route.Points[i + 1]);
            Assert.True(kink < 16f, $"the route kinks by {kink:0}° at {route.Points[i + 1]}");
        }
        Assert.True(Vector3.Distance(route.PointAt(0f), city.PoseOn("h2-1", RoadDirection.Forward, 10f, 1.75f).Position) < 0.01f);

        // It stops at each junction's stop line, in the lane the turn needs: the left off Grand Avenue from the centre lane.
        foreach (var j in route.Junctions)
        {
            var line = j.From.StopLine;
            var p = route.PointAt(j.StopLineAt);
            Assert.True(MathF.Abs(Vector3.Dot(p - line.Centre, line.Direction)) < 0.05f && MathF.Abs(Vector3.Dot(p - line.Centre, line.Across)) < line.Width / 2f, $"{j.Junction.Id}: not at its stop line");
            var before = route.PlaceAt(j.StopLineAt - 1f);
            Assert.Same(j.From.Road, before.Road);
            Assert.Equal(j.Turn == Turn.Left ? j.From.Road.LaneCount - 1 : 0, before.Lane);
            float turned = SignedAngle(route.TangentAt(j.StopLineAt - 0.5f), route.TangentAt(j.ExitAt + 0.5f));
            Assert.True(j.Turn switch { Turn.Left => turned > 45f, Turn.Right => turned < -45f, _ => MathF.Abs(turned) < 35f }, $"{j.Junction.Id}: {j.Turn} turns {turned:0}°");
        }
        // The bus keeps to the kerb lane (where the stops are): it moves out for the left at J32 only
        // shortly before it, and is back by the kerb soon after turning into Station Avenue.
        Assert.Equal(0, route.PlaceAt(0f).Lane);
        Assert.Equal(0, route.PlaceAt(route.Junctions[1].StopLineAt - 40f).Lane);
        Assert.Equal(0, route.PlaceAt(route.Junctions[1].ExitAt + 40f).Lane);

        // Place and distance agree both ways, and a point beside the route projects back onto it.
        for (float s = 0f; s < route.Length; s += 7.3f)
        {
            var place = route.PlaceAt(s);
            var side = Vector3.Cross(route.TangentAt(s), Vector3.UnitY) * 0.8f;
            Assert.Equal(s, route.Project(route.PointAt(s) + side, out float off), 0.1f);
            Assert.Equal(s, route.Project(route.PointAt(s) + side, s + 20f, 40f, out _), 0.1f);
            Assert.Equal(0.8f, off, 0.05f);
            var beside = route.PlaceOf(route.PointAt(s) + side);
            Assert.Equal((place.Road, place.Junction, place.Lane), (beside.Road, beside.Junction, beside.Lane));
            Assert.Equal(place.Distance, beside.Distance, 0.15f);
            if (place.Road is not { } road) continue;
            Assert.Equal(s, route.DistanceAt(road.Id, place.Distance), 0.5f);
            float lateral = (place.Lane + 0.5f) * road.LaneWidth;
            float gap = Vector3.Distance(road.PoseAt(place.Direction, place.Distance, lateral).Position, route.PointAt(s));
            Assert.True(gap < road.LaneWidth, $"{road} at {place.Distance:0.#} m: the route is {gap:0.##} m off its lane");
        }
        Assert.True(float.IsNaN(route.DistanceAt("h0-1", 20f)));
    }

    [Fact]
    public void RouteFromRoads_IsTheRouteFromTheSameTurns()
    {
        var city = CityCatalogue.For("Theme1");
        var byTurns = Route.FromTurns(city, GrandAvenue, GrandTour, end: 30f);
        var byRoads = Route.FromRoads(city, GrandAvenue, GrandTourRoads, end: 30f);
        Assert.Equal(byTurns.Points, byRoads.Points);
        Assert.Equal(byTurns.Lanes, byRoads.Lanes);
        Assert.Equal(30f, byRoads.PlaceAt(byRoads.Length).Distance, 0.05f);
    }

    [Fact]
    public void RouteThroughTheRoundabout_GoesRoundTheRingAndLeavesByTheArmAsked()
    {
        var city = CityCatalogue.For("Theme2");
        var route = Route.FromTurns(city, new RouteStart("j02-j12", RoadDirection.Forward, 20f), new[] { Turn.Straight, Turn.Left, Turn.Right });
        var ring = route.Junctions[1];
        Assert.Equal((JunctionKind.Roundabout, "j21-r22", Turn.Left), (ring.Junction.Kind, ring.To.Road.Id, ring.Turn));
        Assert.True(ring.Path.Count >= 4, "an entry, pieces of the ring and an exit");
        Assert.All(ring.Path, l => Assert.True(l.IsConnector));
        float turned = 0f;
        for (int i = 0; i + 2 < route.Points.Count; i++)
        {
            float kink = SignedAngle(route.Points[i + 1] - route.Points[i], route.Points[i + 2] - route.Points[i + 1]);
            Assert.True(MathF.Abs(kink) < 16f, $"kink of {kink:0}° at {route.Points[i + 1]}");
            if (route.Points[i + 1] is var p && Vector3.Distance(p, ring.Junction.Centre) < ring.Junction.Setback) turned += kink;
        }
        // A left at a roundabout: right onto the ring, three quarters of the way round counter-clockwise, right off it.
        Assert.InRange(turned, 45f, 135f);
        Assert.Equal("j21-j31", route.Junctions[2].To.Road.Id);
    }

    // Each case changes the Grand Avenue route (see above); the last turn met is at J43, which has no left.
    [Theory]
    [InlineData("h2-1", "forward", 10f, 0, "straight,left,right,right,straight,left", null, null, "route.turns[5]")]
    [InlineData("nowhere", "forward", 10f, 0, "straight", null, null, "route.start.road")]
    [InlineData("h2-1", "sideways", 10f, 0, "straight", null, null, "route.start.direction")]
    [InlineData("h2-1", "forward", 500f, 0, "straight", null, null, "route.start.at")]
    [InlineData("h2-1", "forward", float.NaN, 0, "straight", null, null, "route.start.at")]
    [InlineData("v4-1", "forward", 10f, 1, "straight", null, null, "route.start.lane")]
    [InlineData("h2-1", "forward", 10f, 0, "up", null, null, "route.turns[0]")]
    [InlineData("h2-1", "forward", 10f, 0, null, "h2-2,h1-1", null, "route.roads[1]")]
    [InlineData("h2-1", "forward", 10f, 0, "straight", null, 1e30f, "route.end")]
    [InlineData("h2-1", "forward", 10f, 0, null, null, null, "route.turns")]
    public void BadRoute_IsRefusedNamingTheFileTheLevelAndTheField(string road, string direction, float at, int lane, string? turns, string? roads, float? end, string field)
    {
        var city = CityCatalogue.For("Theme1");
        var data = new RouteData(new RouteStartData(road, direction, at, lane), turns?.Split(','), roads?.Split(','), end);
        var e = Assert.Throws<CityDataException>(() => Route.Resolve(city, data, "theme1.json", "level 3"));
        Assert.Equal(("theme1.json", "level 3", field), (e.File, e.Element, e.Field));
        Assert.StartsWith($"theme1.json, level 3, {field}: ", e.Message);
        if (field == "route.turns[5]") Assert.Contains("junction J43", e.Message);
    }

    [Fact]
    public void ShortestPath_FollowsTheLinks_AndGoesStraightOnWhereThatIsShortest()
    {
        var city = CityCatalogue.For("Theme1");
        var from = city.Road("h2-1").Lane(RoadDirection.Forward, 0);
        var to = city.Road("h2-3").Lane(RoadDirection.Forward, 0);
        var path = city.ShortestPath(from, to);
        Assert.Equal(new[] { "h2-1/f0", "h2-2/f0", "h2-3/f0" }, path.Where(l => !l.IsConnector).Select(l => l.Name));
        Assert.Equal(5, path.Count);

        // Any two lanes: a linked path from one to the other, through each lane once; a route can be made of it.
        var dice = new Random(3);
        for (int n = 0; n < 40; n++)
        {
            var a = city.Lanes[dice.Next(city.Lanes.Count)];
            var b = city.Lanes[dice.Next(city.Lanes.Count)];
            var p = city.ShortestPath(a, b);
            Assert.Same(a, p[0]);
            Assert.Same(b, p[^1]);
            Assert.Equal(p.Count, p.Distinct().Count());
            for (int i = 0; i + 1 < p.Count; i++) Assert.Contains(p[i + 1], p[i].Next);
            if (a.IsConnector || b.IsConnector || a == b) continue;
            var route = Route.FromLanes(city, p);
            Assert.Equal(p, route.Lanes);
            Assert.Equal(p.Sum(l => l.Length), route.Length, 0.5f);
        }
    }
}
