using System.Numerics;
using Busline.Engine.Vehicles.Traffic;

namespace Busline.Game.City;

/// <summary>Where a route begins: on a road, in a direction, this many metres past the stop line it drives away from, in a lane (0 by the kerb).</summary>
public sealed record RouteStart(string Road, RoadDirection Direction, float At, int Lane = 0);

/// <summary>
/// A route as a level file gives it: a start and either the turns at the junctions met or the
/// roads driven after the first, and where on the last road it ends (metres past its first stop
/// line; its far stop line if absent). In JSON:
/// <c>{ "start": { "road": "h2-1", "direction": "forward", "at": 10, "lane": 0 }, "turns": ["straight", "left"], "end": 40 }</c>,
/// or <c>"roads": ["h2-2", "v3-1"]</c> in place of the turns. Read it with <see cref="Route.Resolve"/>.
/// </summary>
public sealed record RouteData(RouteStartData? Start, string[]? Turns, string[]? Roads, float? End);

public sealed record RouteStartData(string? Road, string? Direction, float? At, int? Lane);

/// <summary>A stretch of one lane that a route drives: from <see cref="From"/> to <see cref="To"/> metres along the lane, starting <see cref="Start"/> metres along the route.</summary>
public readonly record struct RouteLeg(LanePath Lane, float From, float To, float Start);

/// <summary>
/// A junction on a route: the arm the route comes in on and the one it leaves by, the turn, and
/// the route distances of the incoming stop line and of the outgoing road's start.
/// </summary>
public sealed record RouteJunction(Junction Junction, JunctionArm From, JunctionArm To, Turn Turn, float StopLineAt, float ExitAt, IReadOnlyList<LanePath> Path);

/// <summary>
/// A way through a town: the lanes and connectors it drives, as one path with its own distance
/// (changing lanes on a road where a turn needs another lane, smoothly over some 20 m). The bus
/// keeps to the kerb lane unless a turn ahead needs the other. Making a route allocates; its
/// lookups (points, tangents, projections, places) do not, so they may run every frame.
/// </summary>
public sealed class Route
{
    private readonly Vector3[] _points;
    private readonly float[] _distance;
    private readonly LanePath _path;
    private readonly RouteLeg[] _legs;

    private Route(CityModel city, List<Vector3> points, List<RouteLeg> legs, List<RouteJunction> junctions)
    {
        City = city;
        _points = points.ToArray();
        _path = new LanePath("route", _points);
        _distance = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _distance[i] = _distance[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
        _legs = legs.ToArray();
        Junctions = junctions.ToArray();
        Lanes = _legs.Select(l => l.Lane).ToArray();
    }

    public CityModel City { get; }
    public float Length => _path.Length;
    /// <summary>The route's path as a polyline, about a point a metre through junctions and lane changes.</summary>
    public IReadOnlyList<Vector3> Points => _points;
    public IReadOnlyList<RouteLeg> Legs => _legs;
    /// <summary>The lanes and connectors driven, in order (a lane twice when the route changes off and back onto it).</summary>
    public IReadOnlyList<LanePath> Lanes { get; }
    public IReadOnlyList<RouteJunction> Junctions { get; }

    public Vector3 PointAt(float s) => _path.PointAt(s);
    public Vector3 TangentAt(float s) => _path.TangentAt(s);

    /// <summary>The route distance of the point on the route nearest to <paramref name="p"/>, and how far off it is.</summary>
    public float Project(Vector3 p, out float offset) => _path.Project(p, out offset);

    /// <summary>
    /// As <see cref="Project(Vector3, out float)"/>, looking only within <paramref name="window"/>
    /// metres of route distance <paramref name="near"/>: for following a route that passes a place twice.
    /// </summary>
    public float Project(Vector3 p, float near, float window, out float offset)
    {
        int lo = Index(near - window), hi = Math.Min(_points.Length - 2, Index(near + window));
        float best = float.PositiveInfinity, bestS = near;
        var q = new Vector2(p.X, p.Z);
        for (int i = lo; i <= hi; i++)
        {
            var a = new Vector2(_points[i].X, _points[i].Z);
            var ab = new Vector2(_points[i + 1].X, _points[i + 1].Z) - a;
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            float d = Vector2.DistanceSquared(a + ab * t, q);
            if (d < best) { best = d; bestS = _distance[i] + (_distance[i + 1] - _distance[i]) * t; }
        }
        offset = MathF.Sqrt(best);
        return bestS;
    }

    /// <summary>The leg the route is on at distance <paramref name="s"/>.</summary>
    public RouteLeg LegAt(float s)
    {
        int lo = 0, hi = _legs.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_legs[mid].Start <= s) lo = mid; else hi = mid - 1;
        }
        return _legs[lo];
    }

    /// <summary>Where the route is at distance <paramref name="s"/>: on which road (direction, lane, distance along) or in which junction.</summary>
    public LanePlace PlaceAt(float s)
    {
        var leg = LegAt(s);
        float along = Math.Clamp(leg.From + (s - leg.Start), leg.From, leg.To);
        return City.PlaceOf(leg.Lane, along);
    }

    /// <summary>Where in the town the point of the route nearest to <paramref name="p"/> lies.</summary>
    public LanePlace PlaceOf(Vector3 p) => PlaceAt(Project(p, out _));

    /// <summary>
    /// The route distance at <paramref name="distanceAlong"/> metres along a road in the direction the
    /// route drives it (the first time it does); NaN when the route does not drive that stretch.
    /// </summary>
    public float DistanceAt(string roadId, float distanceAlong)
    {
        foreach (var leg in _legs)
        {
            if (City.RoadOf(leg.Lane) is not { } road || road.Id != roadId) continue;
            float s = City.LaneDistance(leg.Lane, distanceAlong);
            if (s >= leg.From - 0.01f && s <= leg.To + 0.01f) return leg.Start + (s - leg.From);
        }
        return float.NaN;
    }

    private int Index(float s)
    {
        if (s <= 0f) return 0;
        int i = Array.BinarySearch(_distance, s);
        return Math.Clamp(i >= 0 ? i : ~i - 1, 0, _points.Length - 2);
    }

    public override string ToString() => $"route of {Length:0} m through {Junctions.Count} junctions";

    // ---------------------------------------------------------------- making routes

    /// <summary>A route from a start through the given turns, ending <paramref name="end"/> metres along the last road (at its stop line if null).</summary>
    public static Route FromTurns(CityModel city, RouteStart start, IReadOnlyList<Turn> turns, float? end = null)
        => Plan(city, start, turns.Count, (i, arm) => arm.Junction.ArmFor(arm, turns[i]), i => $"turns[{i}]",
            (i, arm) => $"{Describe(turns[i])}; it has {Ways(arm)}", end, new Failer(city.File, "route"));

    /// <summary>A route from a start along the given roads (the roads after the start's), ending as <see cref="FromTurns"/>.</summary>
    public static Route FromRoads(CityModel city, RouteStart start, IReadOnlyList<string> roads, float? end = null)
        => FromRoads(city, start, roads, end, new Failer(city.File, "route"));

    /// <summary>
    /// A route as a level file gives it, checked against the town: every error names the file,
    /// the element (such as "level 3") and the field ("route.start.road", "route.turns[2]").
    /// </summary>
    public static Route Resolve(CityModel city, RouteData data, string file, string element, string prefix = "route.")
    {
        var fail = new Failer(file, element, prefix);
        var s = data.Start ?? throw fail.At("start", "is missing; a route starts on a road");
        if (s.Road == null) throw fail.At("start.road", "is missing");
        if (!city.TryGetRoad(s.Road, out _)) throw fail.At("start.road", $"'{TownReader.Cut(s.Road)}' is not a road of {city.File}");
        var direction = s.Direction switch
        {
            "forward" => RoadDirection.Forward,
            "backward" => RoadDirection.Backward,
            null => throw fail.At("start.direction", "is missing; 'forward' or 'backward'"),
            _ => throw fail.At("start.direction", $"'{TownReader.Cut(s.Direction)}' is not 'forward' or 'backward'"),
        };
        if (s.At == null) throw fail.At("start.at", "is missing");
        var start = new RouteStart(s.Road, direction, s.At.Value, s.Lane ?? 0);
        if ((data.Turns == null) == (data.Roads == null)) throw fail.At("turns", "a route gives either 'turns' or 'roads'");
        if (data.Roads != null)
        {
            for (int i = 0; i < data.Roads.Length; i++)
                if (data.Roads[i] == null) throw fail.At($"roads[{i}]", "is null; a road's id");
            return FromRoads(city, start, data.Roads, data.End, fail);
        }
        var turns = new Turn[data.Turns!.Length];
        for (int i = 0; i < turns.Length; i++)
            turns[i] = data.Turns[i] switch
            {
                "left" => Turn.Left,
                "right" => Turn.Right,
                "straight" => Turn.Straight,
                null => throw fail.At($"turns[{i}]", "is null; 'left', 'right' or 'straight'"),
                var t => throw fail.At($"turns[{i}]", $"'{TownReader.Cut(t)}' is not 'left', 'right' or 'straight'"),
            };
        return Plan(city, start, turns.Length, (i, arm) => arm.Junction.ArmFor(arm, turns[i]), i => $"turns[{i}]",
            (i, arm) => $"{Describe(turns[i])}; it has {Ways(arm)}", data.End, fail);
    }

    /// <summary>
    /// A route along linked lanes (a <see cref="CityModel.ShortestPath"/>, say), from
    /// <paramref name="startAt"/> metres along the first, which must be a road lane, to
    /// <paramref name="endAt"/> along the last road lane (its end if null).
    /// </summary>
    public static Route FromLanes(CityModel city, IReadOnlyList<LanePath> lanes, float startAt = 0f, float? endAt = null)
    {
        if (lanes.Count == 0 || city.RoadOf(lanes[0]) == null || city.RoadOf(lanes[^1]) == null)
            throw new ArgumentException("a route's lanes begin and end on roads", nameof(lanes));
        for (int i = 0; i + 1 < lanes.Count; i++)
            if (!lanes[i].Next.Contains(lanes[i + 1]))
                throw new ArgumentException($"lane {lanes[i + 1].Name} does not follow {lanes[i].Name}", nameof(lanes));
        var visits = new List<Visit>();
        var moves = new List<Move>();
        var path = new List<LanePath>();
        foreach (var lane in lanes)
        {
            var place = city.PlaceOf(lane, 0f);
            if (place.Road is not { } road) { path.Add(lane); continue; }
            if (visits.Count > 0)
            {
                var before = visits[^1];
                var fromArm = before.Road.ArmAhead(before.Direction);
                var toArm = road.StartOf(place.Direction).ArmOf(road)!;
                moves.Add(new Move(fromArm.Junction, fromArm, toArm, fromArm.Junction.TurnBetween(fromArm, toArm), path.ToArray()));
                path.Clear();
            }
            visits.Add(new Visit(road, place.Direction, place.Lane, place.Lane, 0f, road.Length));
        }
        float from = city.PlaceOf(lanes[0], startAt).Distance;
        float to = endAt is { } e ? city.PlaceOf(lanes[^1], e).Distance : visits[^1].Road.Length;
        visits[0] = visits[0] with { From = from };
        visits[^1] = visits[^1] with { To = to };
        if (visits[^1].To - visits[^1].From < 1f) throw new ArgumentException("the route ends before it starts", nameof(endAt));
        return Build(city, visits, moves);
    }

    private static Route FromRoads(CityModel city, RouteStart start, IReadOnlyList<string> roads, float? end, Failer fail)
        => Plan(city, start, roads.Count, (i, arm) =>
            {
                foreach (var a in arm.Junction.Arms)
                    if (a != arm && a.Road.Id == roads[i]) return a;
                return null;
            }, i => $"roads[{i}]",
            (i, arm) => $"road '{TownReader.Cut(roads[i])}' does not leave it; roads {string.Join(", ", arm.Junction.Arms.Where(a => a != arm).Select(a => a.Road.Id))} do",
            end, fail);

    private static string Describe(Turn turn) => turn == Turn.Straight ? "no way straight on" : $"no {turn.ToString().ToLowerInvariant()} turn";

    private static string Ways(JunctionArm from)
        => string.Join(", ", from.Junction.Arms.Where(a => a != from).Select(a => $"{from.Junction.TurnBetween(from, a).ToString().ToLowerInvariant()} into {a.Road.Id}"));

    private sealed record Visit(Road Road, RoadDirection Direction, int Entry, int Exit, float From, float To);

    private sealed record Move(Junction Junction, JunctionArm From, JunctionArm To, Turn Turn, IReadOnlyList<LanePath> Path);

    private sealed class Failer(string file, string element, string prefix = "")
    {
        public CityDataException At(string field, string problem) => new(file, element, prefix + field, problem);
    }

    /// <summary>How much road a change of one lane takes, and how far from a junction it keeps.</summary>
    private const float ChangeLength = 20f, ChangeClear = 8f, ChangeBeforeStop = 15f;

    /// <summary>
    /// Walks the start's road, and at each junction met the arm <paramref name="choose"/> gives, then
    /// picks lanes: kerb lane by default, the lane a turn needs before it, the connector into the
    /// kerbmost lane it may.
    /// </summary>
    private static Route Plan(CityModel city, RouteStart start, int steps, Func<int, JunctionArm, JunctionArm?> choose,
        Func<int, string> field, Func<int, JunctionArm, string> missing, float? end, Failer fail)
    {
        if (!city.TryGetRoad(start.Road, out var road)) throw fail.At("start.road", $"'{TownReader.Cut(start.Road)}' is not a road of {city.File}");
        if (!(start.At >= 0f && start.At <= road.Length - ChangeClear))
            throw fail.At("start.at", $"{TownReader.Num(start.At)} m is off road {road.Id}: it is {TownReader.Num(MathF.Round(road.Length))} m long and a route starts at least {TownReader.Num(ChangeClear)} m before its end");
        if (start.Lane < 0 || start.Lane >= road.LaneCount)
            throw fail.At("start.lane", $"{start.Lane} is not a lane of road {road.Id}; it has {road.LaneCount} each way (0 by the kerb)");

        var roads = new List<(Road Road, RoadDirection Direction)> { (road, start.Direction) };
        var arms = new List<(JunctionArm From, JunctionArm To)>();
        for (int i = 0; i < steps; i++)
        {
            var (r, d) = roads[^1];
            var arm = r.ArmAhead(d);
            var next = choose(i, arm) ?? throw fail.At(field(i), $"junction {arm.Junction.Id}, reached on road {r.Id}, has {missing(i, arm)}");
            arms.Add((arm, next));
            roads.Add((next.Road, next.Outgoing));
        }
        var lastRoad = roads[^1].Road;
        float stop = end ?? lastRoad.Length;
        float begin = roads.Count == 1 ? start.At : 0f;
        if (!(stop >= begin + ChangeClear && stop <= lastRoad.Length))
            throw fail.At("end", $"{TownReader.Num(stop)} m is off the last road {lastRoad.Id} ({TownReader.Num(MathF.Round(lastRoad.Length))} m){(roads.Count == 1 ? $", or not {TownReader.Num(ChangeClear)} m past the start" : "")}");

        // Lanes: enter each road in the lane the connector gives, leave it in the lane the next movement needs.
        var visits = new List<Visit>();
        var moves = new List<Move>();
        int entry = start.Lane;
        for (int v = 0; v < roads.Count; v++)
        {
            var (r, d) = roads[v];
            float from = v == 0 ? start.At : 0f, to = v == roads.Count - 1 ? stop : r.Length;
            if (v == roads.Count - 1)
            {
                visits.Add(new Visit(r, d, entry, 0, from, to));
                break;
            }
            var (fromArm, toArm) = arms[v];
            var j = fromArm.Junction;
            int exit = -1, outLane = -1;
            IReadOnlyList<LanePath> path = Array.Empty<LanePath>();
            for (int gap = 0; gap < r.LaneCount && exit < 0; gap++)
                foreach (int lane in new[] { entry - gap, entry + gap })
                {
                    if (lane < 0 || lane >= r.LaneCount || exit >= 0) continue;
                    for (int o = 0; o < toArm.OutgoingLanes.Count; o++)
                    {
                        var movement = j.Movement(r.Lane(d, lane), toArm.OutgoingLanes[o]);
                        if (movement.Count == 0) continue;
                        exit = lane;
                        outLane = o;
                        path = movement;
                        break;
                    }
                }
            if (exit < 0) throw fail.At(field(v), $"junction {j.Id} has no lane from road {r.Id} to road {toArm.Road.Id}");
            visits.Add(new Visit(r, d, entry, exit, from, to));
            moves.Add(new Move(j, fromArm, toArm, j.TurnBetween(fromArm, toArm), path));
            entry = outLane;
        }
        // Each lane change must fit on its road.
        for (int v = 0; v < visits.Count; v++)
        {
            var visit = visits[v];
            if (visit.Entry == visit.Exit) continue;
            var (c0, c1) = ChangeWindow(visit);
            if (c1 - c0 < ChangeLength / 2f)
                throw fail.At(v == 0 ? "start.at" : field(v - 1), $"leaves no room on road {visit.Road.Id} to change into the lane the turn at junction {visit.Road.ArmAhead(visit.Direction).Junction.Id} needs");
        }
        return Build(city, visits, moves);
    }

    /// <summary>Where on a road (road distances) a route changes lanes: early when moving to the kerb, late when moving out for a turn.</summary>
    private static (float, float) ChangeWindow(Visit v)
    {
        float length = ChangeLength * Math.Abs(v.Exit - v.Entry);
        float c0, c1;
        if (v.Exit < v.Entry)
        {
            c0 = v.From + ChangeClear;
            c1 = c0 + length;
        }
        else
        {
            c1 = v.To - ChangeBeforeStop;
            c0 = c1 - length;
        }
        return (MathF.Max(c0, v.From + 1f), MathF.Min(c1, v.To - 1f));
    }

    private static Route Build(CityModel city, List<Visit> visits, List<Move> moves)
    {
        var b = new Draft(city);
        for (int v = 0; v < visits.Count; v++)
        {
            var visit = visits[v];
            var entry = visit.Road.Lane(visit.Direction, visit.Entry);
            if (visit.Entry == visit.Exit)
                b.Lane(entry, city.LaneDistance(entry, visit.From), city.LaneDistance(entry, visit.To));
            else
            {
                var exit = visit.Road.Lane(visit.Direction, visit.Exit);
                var (c0, c1) = ChangeWindow(visit);
                b.Lane(entry, city.LaneDistance(entry, visit.From), city.LaneDistance(entry, c0));
                b.Change(entry, exit, c0, c1);
                b.Lane(exit, city.LaneDistance(exit, c1), city.LaneDistance(exit, visit.To), joinLeg: true);
            }
            if (v == moves.Count) break;
            var move = moves[v];
            float stopLine = b.Length;
            foreach (var connector in move.Path) b.Lane(connector, 0f, connector.Length);
            b.Junctions.Add(new RouteJunction(move.Junction, move.From, move.To, move.Turn, stopLine, b.Length, move.Path));
        }
        return new Route(city, b.Points, b.Legs, b.Junctions);
    }

    /// <summary>The route's polyline and legs as they are laid down.</summary>
    private sealed class Draft(CityModel city)
    {
        public readonly List<Vector3> Points = new();
        public readonly List<RouteLeg> Legs = new();
        public readonly List<RouteJunction> Junctions = new();
        public float Length;

        private void Add(Vector3 p)
        {
            if (Points.Count > 0)
            {
                float step = Vector3.Distance(Points[^1], p);
                if (step < 0.02f) return;
                Length += step;
            }
            Points.Add(p);
        }

        /// <summary>Lays lane from s0 to s1; with <paramref name="joinLeg"/> the leg Change began goes on instead of a new one.</summary>
        public void Lane(LanePath lane, float s0, float s1, bool joinLeg = false)
        {
            if (joinLeg)
            {
                var leg = Legs[^1];
                Legs[^1] = leg with { To = s1 };
            }
            else Legs.Add(new RouteLeg(lane, s0, s1, Length));
            Add(lane.PointAt(s0));
            float along = 0f;
            for (int i = 1; i < lane.Points.Count; i++)
            {
                along += Vector3.Distance(lane.Points[i - 1], lane.Points[i]);
                if (along > s0 + 0.02f && along < s1 - 0.02f) Add(lane.Points[i]);
            }
            Add(lane.PointAt(s1));
        }

        /// <summary>Blends from lane a into lane b between road distances c0 and c1; the leg on b starts halfway.</summary>
        public void Change(LanePath a, LanePath b, float c0, float c1)
        {
            int n = Math.Max(2, (int)MathF.Ceiling(c1 - c0));
            float half = (c0 + c1) / 2f;
            bool switched = false;
            var last = Legs[^1];
            for (int i = 1; i <= n; i++)
            {
                float d = c0 + (c1 - c0) * i / n;
                if (!switched && d >= half)
                {
                    Legs[^1] = last with { To = city.LaneDistance(a, half) };
                    Legs.Add(new RouteLeg(b, city.LaneDistance(b, half), city.LaneDistance(b, c1), Length));
                    switched = true;
                }
                float t = (float)i / n;
                t = t * t * (3f - 2f * t);
                Add(Vector3.Lerp(a.PointAt(city.LaneDistance(a, d)), b.PointAt(city.LaneDistance(b, d)), t));
            }
        }
    }
}
