// A town as data, and the model derived from it.
//
// THE TOWN FILE (Content/Cities/night.json, day.json). Points are [x, z] in metres on the ground
// (y = 0); seen from above x runs right and z runs down the page. Every number is range-checked.
//
//   {
//     "theme": "Theme1",                       the theme the town belongs to
//     "name": "Night city",
//     "bounds": { "min": [x, z], "max": [x, z] },   everything lies inside; the town's edge
//     "roadTypes": {                           shared road profiles, by name
//       "avenue": { "lanes": 2, "laneWidth": 3.5, "speedLimit": 50, "pavement": 4.5 }
//     },
//     "junctions": [
//       { "id": "J1", "at": [x, z] },          a crossing: 3 or 4 arms (one per road end)
//       { "id": "R1", "at": [x, z], "kind": "roundabout", "radius": 16, "ringWidth": 6, "speedLimit": 30 }
//     ],                                       optional on both: "setback" (m from the centre to
//                                              the stop lines; at least what the arms need)
//     "roads": [
//       { "id": "r1", "name": "Harbour Road", "type": "avenue", "from": "J1", "to": "J2",
//         "via": [ { "at": [x, z], "radius": 60 } ] }
//     ],
//     "blocks": { "style": "downtown", "height": [12, 40], "frontage": [14, 28], "depth": [14, 22] },
//     "areas": [
//       { "id": "park", "kind": "park", "at": [x, z] },            the block holding that point
//       { "id": "harbour", "kind": "water", "outline": [[x, z], ...] }
//     ],
//     "plots": [ { "id": "church", "footprint": [[x, z], ...], "height": [18, 30], "style": "civic" } ],
//     "quays": [ { "id": "quay", "line": [[x, z], ...] } ]
//   }
//
// Roads. A road runs from the centre of junction "from" to the centre of junction "to", straight
// from point to point through its optional "via" points, rounding each via point with an arc of
// the given "radius" (the centre line's radius). It carries "lanes" lanes each way (right-hand
// traffic), each "laneWidth" wide, a "speedLimit" in km/h and a "pavement" that wide on both
// sides; a road gives these itself or takes them from its "type" (its own win). A road leaves
// each junction straight: its first and last bends start beyond the junction's stop lines, and
// 60 m of road at least lie between its two stop lines, room for a bus stop.
//
// Junctions. A crossing joins 3 or 4 road ends, at least 30° apart, so that from every arm the
// others read as one left, one straight and/or one right. Its stop lines stand where the arms'
// kerbs have rounded their corners (or at "setback"). A roundabout joins 3 to 6 road ends around
// a one-lane ring of centre-line "radius" and "ringWidth", driven counter-clockwise seen from
// above; its arms end at give-way lines just outside the ring.
//
// Blocks. The land the roads enclose falls into blocks. "blocks" says how a block is filled by
// default: building plots along its pavements, "frontage" metres wide and "depth" metres deep, of
// a height in "height", in a "style" the art kit understands. An area with "at" changes the use of
// the block holding that point: "park", "square", "empty" (open ground) or "buildings" (with its
// own "style", "height", "frontage", "depth"). An area with "outline" is a polygon of its own
// ("park", "square" or "water") that the plots keep clear of. Land outside the ring of roads, up
// to the bounds, also gets plots along its pavements, clear of water and of the quay's edge.
// "plots" are buildings placed by hand: their first edge is the front. "quays" are the harbour
// edges, polylines along the water.
//
// THE MODEL. Built once per theme and not changed after (do not Connect further lanes). Every
// polygon runs counter-clockwise seen from above; every lane runs in its direction of travel;
// lane 0 of a direction is the one by the kerb.
using System.Numerics;
using Busline.Engine.Vehicles.Traffic;

namespace Busline.Game.City;

/// <summary>A direction along a road: <see cref="Forward"/> drives from its "from" junction to its "to" junction.</summary>
public enum RoadDirection { Forward, Backward }

/// <summary>A movement through a junction, as the driver sees it.</summary>
public enum Turn { Straight, Left, Right }

public enum JunctionKind { Crossing, Roundabout }

/// <summary>What a block of land or an area is used for.</summary>
public enum AreaKind { Buildings, Park, Square, Water, Empty }

/// <summary>A place on the ground facing a direction: yaw in radians about +Y, 0 facing +Z (as <c>Quaternion.CreateFromYawPitchRoll(yaw, 0, 0)</c>).</summary>
public readonly record struct Pose(Vector3 Position, float Yaw)
{
    public Vector3 Forward => new(MathF.Sin(Yaw), 0f, MathF.Cos(Yaw));
    public Vector3 Right => new(-MathF.Cos(Yaw), 0f, MathF.Sin(Yaw));
    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw);
}

/// <summary>
/// A stop (or give-way) line across the incoming half of a road: it runs from
/// <c>Centre - Across * Width / 2</c> on the road's centre line to <c>Centre + Across * Width / 2</c>
/// at the kerb. <see cref="Direction"/> is the incoming traffic's direction, into the junction.
/// </summary>
public sealed record StopLine(Vector3 Centre, Vector3 Direction, Vector3 Across, float Width);

/// <summary>Where a point of a lane lies: on a road (by direction, lane and distance along it) or inside a junction.</summary>
public readonly record struct LanePlace(Road? Road, RoadDirection Direction, int Lane, float Distance, Junction? Junction);

/// <summary>A building plot: its footprint (first edge the front, facing the street), its height and a seed for the art kit's own choices.</summary>
public sealed record Plot(string Id, IReadOnlyList<Vector3> Footprint, float Height, string Style, int Seed)
{
    /// <summary>The yaw the front faces, away from the plot (as <see cref="Pose.Yaw"/>).</summary>
    public float FrontYaw
    {
        get
        {
            var a = Footprint[0];
            var b = Footprint[1];
            var outward = Geo.Right(Vector2.Normalize(new Vector2(b.X - a.X, b.Z - a.Z)));
            return MathF.Atan2(outward.X, outward.Y);
        }
    }
}

/// <summary>A park, square or body of water.</summary>
public sealed record Area(string Id, AreaKind Kind, IReadOnlyList<Vector3> Outline, string Style);

/// <summary>A piece of land enclosed by roads, up to the pavements' outer edges, and what it holds.</summary>
public sealed record Block(int Index, AreaKind Use, IReadOnlyList<Vector3> Outline, string Style);

/// <summary>A named polyline, such as a quay's edge.</summary>
public sealed record Edge(string Id, IReadOnlyList<Vector3> Points);

/// <summary>One road between two junctions: its surface from stop line to stop line, its lanes both ways.</summary>
public sealed class Road
{
    internal Road(string id, string name, Junction from, Junction to, int lanes, float laneWidth, float speedLimitKmh, float pavementWidth)
    {
        Id = id;
        Name = name;
        From = from;
        To = to;
        LaneCount = lanes;
        LaneWidth = laneWidth;
        SpeedLimitKmh = speedLimitKmh;
        PavementWidth = pavementWidth;
    }

    public string Id { get; }
    public string Name { get; }
    public Junction From { get; }
    public Junction To { get; }
    /// <summary>Lanes each way.</summary>
    public int LaneCount { get; }
    public float LaneWidth { get; }
    public float SpeedLimitKmh { get; }
    public float PavementWidth { get; }
    /// <summary>From the centre line to a kerb.</summary>
    public float HalfWidth => LaneCount * LaneWidth;

    /// <summary>The centre line's length between the two junctions' stop lines.</summary>
    public float Length { get; internal set; }
    /// <summary>The centre line from the stop line at <see cref="From"/> to the one at <see cref="To"/>.</summary>
    public IReadOnlyList<Vector3> CentreLine { get; internal set; } = Array.Empty<Vector3>();
    /// <summary>The kerbs, left and right as seen driving <see cref="RoadDirection.Forward"/>, in the forward order.</summary>
    public IReadOnlyList<Vector3> LeftKerb { get; internal set; } = Array.Empty<Vector3>();
    public IReadOnlyList<Vector3> RightKerb { get; internal set; } = Array.Empty<Vector3>();
    /// <summary>The pavements' outer edges (the building line side), in the forward order.</summary>
    public IReadOnlyList<Vector3> LeftPavementEdge { get; internal set; } = Array.Empty<Vector3>();
    public IReadOnlyList<Vector3> RightPavementEdge { get; internal set; } = Array.Empty<Vector3>();

    /// <summary>The arms this road forms at its two junctions.</summary>
    public JunctionArm StartArm { get; internal set; } = null!;
    public JunctionArm EndArm { get; internal set; } = null!;

    internal LanePath[] ForwardLanes = Array.Empty<LanePath>();
    internal LanePath[] BackwardLanes = Array.Empty<LanePath>();
    internal RoadCurve Curve = null!;
    /// <summary>Where, along the curve from <see cref="From"/>'s centre, the stop line at <see cref="From"/> stands.</summary>
    internal float CurveStart;

    /// <summary>The lanes of one direction, the kerb lane first.</summary>
    public IReadOnlyList<LanePath> LanesOf(RoadDirection direction) => direction == RoadDirection.Forward ? ForwardLanes : BackwardLanes;

    public LanePath Lane(RoadDirection direction, int index) => (direction == RoadDirection.Forward ? ForwardLanes : BackwardLanes)[index];

    /// <summary>The junction a direction drives away from, and the one it drives into.</summary>
    public Junction StartOf(RoadDirection direction) => direction == RoadDirection.Forward ? From : To;
    public Junction EndOf(RoadDirection direction) => direction == RoadDirection.Forward ? To : From;

    /// <summary>The arm a direction drives into.</summary>
    public JunctionArm ArmAhead(RoadDirection direction) => direction == RoadDirection.Forward ? EndArm : StartArm;

    /// <summary>
    /// The place <paramref name="distanceAlong"/> metres from the stop line a direction starts at,
    /// <paramref name="lateralOffset"/> metres to the right of the centre line, facing the direction of travel.
    /// </summary>
    public Pose PoseAt(RoadDirection direction, float distanceAlong, float lateralOffset)
    {
        if (!(distanceAlong >= -0.01f && distanceAlong <= Length + 0.01f))
            throw new ArgumentOutOfRangeException(nameof(distanceAlong), $"road {Id} is {Length:0.#} m long; {distanceAlong} is off it");
        float d = direction == RoadDirection.Forward ? distanceAlong : Length - distanceAlong;
        d = Math.Clamp(d, 0f, Length);
        var c = Curve.PointAt(CurveStart + d);
        var t = Curve.TangentAt(CurveStart + d);
        if (direction == RoadDirection.Backward) t = -t;
        var p = c + Geo.Right(t) * lateralOffset;
        return new Pose(Geo.To3(p), MathF.Atan2(t.X, t.Y));
    }

    public override string ToString() => $"road {Id}";
}

/// <summary>A road end at a junction.</summary>
public sealed class JunctionArm
{
    internal JunctionArm(Junction junction, Road road, bool roadStartsHere, Vector2 heading)
    {
        Junction = junction;
        Road = road;
        RoadStartsHere = roadStartsHere;
        FlatHeading = heading;
    }

    public Junction Junction { get; }
    public Road Road { get; }
    /// <summary>The arm's place counter-clockwise (seen from above) among the junction's arms.</summary>
    public int Index { get; internal set; }
    /// <summary>Whether the road's "from" end is here (then its forward lanes leave the junction on this arm).</summary>
    public bool RoadStartsHere { get; }
    /// <summary>The road direction that drives into the junction on this arm.</summary>
    public RoadDirection Incoming => RoadStartsHere ? RoadDirection.Backward : RoadDirection.Forward;
    public RoadDirection Outgoing => RoadStartsHere ? RoadDirection.Forward : RoadDirection.Backward;
    /// <summary>The unit direction from the junction's centre out along the arm.</summary>
    public Vector3 Heading => Geo.To3(FlatHeading);
    internal Vector2 FlatHeading { get; }
    internal float Bearing => Geo.Bearing(FlatHeading);
    public StopLine StopLine { get; internal set; } = null!;
    /// <summary>The lanes that end at this arm's stop line, and the ones that start here, kerb lane first.</summary>
    public IReadOnlyList<LanePath> IncomingLanes => Road.LanesOf(Incoming);
    public IReadOnlyList<LanePath> OutgoingLanes => Road.LanesOf(Outgoing);

    public override string ToString() => $"{Junction.Id} arm {Index} ({Road.Id})";
}

/// <summary>A crossing or roundabout: its surface, its arms and the connector lanes through it.</summary>
public sealed class Junction
{
    internal Junction(string id, JunctionKind kind, Vector2 at)
    {
        Id = id;
        Kind = kind;
        FlatCentre = at;
    }

    public string Id { get; }
    public JunctionKind Kind { get; }
    public Vector3 Centre => Geo.To3(FlatCentre);
    internal Vector2 FlatCentre { get; }
    /// <summary>From the centre to the stop lines, along every arm.</summary>
    public float Setback { get; internal set; }
    /// <summary>The arms, counter-clockwise seen from above.</summary>
    public IReadOnlyList<JunctionArm> Arms { get; internal set; } = Array.Empty<JunctionArm>();
    /// <summary>The junction's road surface, from stop line to stop line round its kerbs.</summary>
    public IReadOnlyList<Vector3> Outline { get; internal set; } = Array.Empty<Vector3>();
    /// <summary>A roundabout's middle, which is not road (empty for a crossing).</summary>
    public IReadOnlyList<Vector3> Island { get; internal set; } = Array.Empty<Vector3>();
    /// <summary>The kerbs between neighbouring arms: kerb k runs from arm k's kerb to arm k+1's, counter-clockwise.</summary>
    public IReadOnlyList<IReadOnlyList<Vector3>> Kerbs { get; internal set; } = Array.Empty<IReadOnlyList<Vector3>>();
    /// <summary>The pavement round each corner, behind kerb k: polygons that meet the roads' pavements.</summary>
    public IReadOnlyList<IReadOnlyList<Vector3>> PavementCorners { get; internal set; } = Array.Empty<IReadOnlyList<Vector3>>();
    /// <summary>Every lane inside the junction (turning paths; on a roundabout also the ring's pieces).</summary>
    public IReadOnlyList<LanePath> Connectors { get; internal set; } = Array.Empty<LanePath>();
    /// <summary>A roundabout's ring lane radius (0 for a crossing).</summary>
    public float RingRadius { get; internal set; }
    public float RingWidth { get; internal set; }

    /// <summary>How a driver coming in on <paramref name="from"/> and leaving on another arm <paramref name="to"/> turns.</summary>
    public Turn TurnBetween(JunctionArm from, JunctionArm to)
    {
        float angle = Geo.SignedAngle(-from.FlatHeading, to.FlatHeading);
        return MathF.Abs(angle) <= StraightAngle ? Turn.Straight : angle > 0f ? Turn.Left : Turn.Right;
    }

    /// <summary>The arm a turn leads to from <paramref name="from"/>, or null when the junction has none that way.</summary>
    public JunctionArm? ArmFor(JunctionArm from, Turn turn)
    {
        foreach (var arm in Arms)
            if (arm != from && TurnBetween(from, arm) == turn) return arm;
        return null;
    }

    /// <summary>The arm where <paramref name="road"/> ends at this junction, or null.</summary>
    public JunctionArm? ArmOf(Road road)
    {
        foreach (var arm in Arms)
            if (arm.Road == road) return arm;
        return null;
    }

    /// <summary>
    /// The connector lanes, in order, that take a car from the end of <paramref name="incoming"/> to
    /// the start of <paramref name="outgoing"/> (one for a crossing, several round a roundabout);
    /// empty when the junction does not allow it. Allocates: for planning, not for every frame.
    /// </summary>
    public IReadOnlyList<LanePath> Movement(LanePath incoming, LanePath outgoing)
    {
        // Breadth first through the junction's own lanes: the first way found is the shortest in pieces.
        var cameFrom = new Dictionary<LanePath, LanePath>();
        var queue = new Queue<LanePath>();
        foreach (var c in incoming.Next)
            if (IsOwn(c) && cameFrom.TryAdd(c, incoming)) queue.Enqueue(c);
        while (queue.Count > 0)
        {
            var lane = queue.Dequeue();
            if (lane.Next.Contains(outgoing))
            {
                var path = new List<LanePath>();
                for (var at = lane; at != incoming; at = cameFrom[at]) path.Add(at);
                path.Reverse();
                return path;
            }
            foreach (var c in lane.Next)
                if (IsOwn(c) && cameFrom.TryAdd(c, lane)) queue.Enqueue(c);
        }
        return Array.Empty<LanePath>();
    }

    private bool IsOwn(LanePath lane) => lane.IsConnector && _own.Contains(lane);

    internal readonly HashSet<LanePath> _own = new();

    /// <summary>Within this angle of dead ahead a way on counts as straight.</summary>
    internal const float StraightAngle = 35f * MathF.PI / 180f;

    public override string ToString() => $"junction {Id}";
}

/// <summary>
/// A whole town: its roads and junctions, the lane graph through them (road lanes and junction
/// connectors, all linked), and the land between (blocks, plots, parks, squares, water, quays).
/// </summary>
public sealed class CityModel
{
    private readonly Dictionary<string, Road> _roads;
    private readonly Dictionary<string, Junction> _junctions;
    private readonly Dictionary<LanePath, LaneInfo> _info;
    private readonly Dictionary<LanePath, int> _index;

    internal CityModel(string theme, string file, string name, Vector2 min, Vector2 max, Road[] roads, Junction[] junctions,
        LanePath[] lanes, Dictionary<LanePath, LaneInfo> info, Block[] blocks, Area[] areas, Plot[] plots, Edge[] quays)
    {
        Theme = theme;
        File = file;
        Name = name;
        BoundsMin = Geo.To3(min);
        BoundsMax = Geo.To3(max);
        Roads = roads;
        Junctions = junctions;
        Lanes = lanes;
        Blocks = blocks;
        Areas = areas;
        Plots = plots;
        Quays = quays;
        _info = info;
        _roads = roads.ToDictionary(r => r.Id, StringComparer.Ordinal);
        _junctions = junctions.ToDictionary(j => j.Id, StringComparer.Ordinal);
        _index = new Dictionary<LanePath, int>(lanes.Length);
        for (int i = 0; i < lanes.Length; i++) _index[lanes[i]] = i;
        TotalRoadLength = roads.Sum(r => r.Length);
    }

    public string Theme { get; }
    /// <summary>The town file it was built from, for messages.</summary>
    public string File { get; }
    public string Name { get; }
    /// <summary>The town's edge: every road, plot and area lies within (y = 0).</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public IReadOnlyList<Road> Roads { get; }
    public IReadOnlyList<Junction> Junctions { get; }
    /// <summary>Every lane of the town: all roads' lanes, then all junctions' connectors. One strongly connected graph.</summary>
    public IReadOnlyList<LanePath> Lanes { get; }

    private readonly object _crossingsGate = new();
    private bool _crossingsLinked;

    /// <summary>
    /// Links where the town's lanes cross one another (for the traffic's give-way), once: the
    /// traffic of every level drives on these same lanes. Safe from any thread; a level scene's
    /// worker does it while the scene is built.
    /// </summary>
    public void EnsureCrossingsLinked()
    {
        lock (_crossingsGate)
        {
            if (_crossingsLinked) return;
            LanePath.LinkCrossings(Lanes);
            _crossingsLinked = true;
        }
    }
    public IReadOnlyList<Block> Blocks { get; }
    /// <summary>Parks, squares and water, whether whole blocks or drawn on their own.</summary>
    public IReadOnlyList<Area> Areas { get; }
    public IReadOnlyList<Plot> Plots { get; }
    public IReadOnlyList<Edge> Quays { get; }
    /// <summary>The sum of the roads' lengths between their stop lines.</summary>
    public float TotalRoadLength { get; }

    public Road Road(string id) => _roads.TryGetValue(id, out var r) ? r : throw new KeyNotFoundException($"{File} has no road '{id}'");
    public Junction Junction(string id) => _junctions.TryGetValue(id, out var j) ? j : throw new KeyNotFoundException($"{File} has no junction '{id}'");
    public bool TryGetRoad(string id, out Road road) => _roads.TryGetValue(id, out road!);
    public bool TryGetJunction(string id, out Junction junction) => _junctions.TryGetValue(id, out junction!);

    /// <summary>See <see cref="City.Road.PoseAt"/>.</summary>
    public Pose PoseOn(string roadId, RoadDirection direction, float distanceAlong, float lateralOffset)
        => Road(roadId).PoseAt(direction, distanceAlong, lateralOffset);

    /// <summary>Whether a lane is one of this town's.</summary>
    public bool Contains(LanePath lane) => _index.ContainsKey(lane);

    /// <summary>Where <paramref name="s"/> metres along one of the town's lanes lies: the road, direction, lane and distance along the road in that direction; or the junction.</summary>
    public LanePlace PlaceOf(LanePath lane, float s)
    {
        var info = _info[lane];
        if (info.Road == null) return new LanePlace(null, RoadDirection.Forward, 0, Math.Clamp(s, 0f, lane.Length), info.Junction);
        return new LanePlace(info.Road, info.Direction, info.Index, info.RoadDistance(s), null);
    }

    /// <summary>The junction a connector lies in, or null for a road lane.</summary>
    public Junction? JunctionOf(LanePath lane) => _info[lane].Junction;

    /// <summary>The road a road lane belongs to, or null for a connector.</summary>
    public Road? RoadOf(LanePath lane) => _info[lane].Road;

    /// <summary>The distance along a road lane at <paramref name="distance"/> metres along its road (in the lane's direction).</summary>
    public float LaneDistance(LanePath lane, float distance) => _info[lane].LaneDistance(distance);

    /// <summary>The lane nearest to a point (road lanes before connectors when as near), the distance along it and how far off the point is.</summary>
    public LanePath NearestLane(Vector3 p, out float s, out float offset)
    {
        LanePath best = Lanes[0];
        s = 0f;
        offset = float.PositiveInfinity;
        for (int i = 0; i < Lanes.Count; i++)
        {
            float at = Lanes[i].Project(p, out float off);
            if (off < offset - 0.01f) { best = Lanes[i]; s = at; offset = off; }
        }
        return best;
    }

    /// <summary>
    /// The shortest way by length through the lane graph from <paramref name="from"/> to
    /// <paramref name="to"/>, both included; empty when there is none (never in a shipped town).
    /// Allocates: for planning routes and cars' trips, not for every frame.
    /// </summary>
    public IReadOnlyList<LanePath> ShortestPath(LanePath from, LanePath to)
    {
        int start = _index[from], goal = _index[to];
        var dist = new float[Lanes.Count];
        var back = new int[Lanes.Count];
        Array.Fill(dist, float.PositiveInfinity);
        Array.Fill(back, -1);
        dist[start] = 0f;
        var queue = new PriorityQueue<int, float>();
        queue.Enqueue(start, 0f);
        while (queue.TryDequeue(out int at, out float d))
        {
            if (d > dist[at]) continue;
            if (at == goal) break;
            foreach (var next in Lanes[at].Next)
            {
                int n = _index[next];
                float nd = d + Lanes[at].Length;
                if (nd < dist[n]) { dist[n] = nd; back[n] = at; queue.Enqueue(n, nd); }
            }
        }
        if (float.IsPositiveInfinity(dist[goal])) return Array.Empty<LanePath>();
        var path = new List<LanePath>();
        for (int i = goal; i != -1; i = back[i]) path.Add(Lanes[i]);
        path.Reverse();
        return path;
    }

    public override string ToString() => $"{Name} ({File}: {Roads.Count} roads, {Junctions.Count} junctions, {TotalRoadLength / 1000f:0.0} km)";
}

/// <summary>What the model knows of one lane: its road, direction and index with the road distance at each point; or its junction.</summary>
internal sealed class LaneInfo
{
    public Road? Road;
    public RoadDirection Direction;
    public int Index;
    public Junction? Junction;
    /// <summary>For a road lane: distance along the lane and along the road (in the lane's direction) at each point.</summary>
    public float[] LaneAt = Array.Empty<float>(), RoadAt = Array.Empty<float>();

    public float RoadDistance(float s) => Map(LaneAt, RoadAt, s);
    public float LaneDistance(float d) => Map(RoadAt, LaneAt, d);

    private static float Map(float[] from, float[] to, float x)
    {
        if (x <= from[0]) return to[0];
        if (x >= from[^1]) return to[^1];
        int i = Array.BinarySearch(from, x);
        if (i >= 0) return to[i];
        i = ~i;
        float t = (x - from[i - 1]) / (from[i] - from[i - 1]);
        return to[i - 1] + (to[i] - to[i - 1]) * t;
    }
}
