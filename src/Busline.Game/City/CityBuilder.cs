/*
 * Turns a town specification into a CityModel through one static entry, Build, which creates a
 * private builder, runs its steps once in a fixed order and returns the result. The steps pass
 * their work on through the builder's dictionaries and through Junction and Road objects that are
 * filled in bit by bit. Arms sorted round a junction give its setback, setbacks trim the roads to
 * their stop lines, and the trimmed roads supply the lanes that the connectors join. Checks of
 * single elements run within the steps, those of the whole town after them, and a broken rule
 * throws, so no half-built model is returned. Arm headings point outward from the junction,
 * traffic keeps right, and rings run counter-clockwise.
 */
using System.Numerics;
using Busline.Engine.Vehicles.Traffic;

namespace Busline.Game.City;

/// <summary>
/// Derives a town from its checked file: road curves and lanes, junction surfaces, stop lines and
/// connectors, the lane graph, then the blocks and plots. Everything that does not fit together
/// (a bend inside a junction, roads crossing without one, a lane cut off) fails with the element
/// and field to fix.
/// </summary>
internal sealed class CityBuilder
{
    /// <summary>Road between two stop lines, at the least: a bus stop fits.</summary>
    public const float MinRoadLength = 60f;
    /// <summary>How far a crossing's stop lines stand back from where its kerbs meet: the kerb corners' size.</summary>
    private const float CornerRadius = 8f;
    private const float MinArmAngle = 30f * MathF.PI / 180f;
    private const float MaxBend = 150f * MathF.PI / 180f;
    /// <summary>
    /// Centre to centre, and tested before any road width is known; whether the finished junction
    /// surfaces really keep clear of each other is settled later, in CheckOverlaps.
    /// </summary>
    private const float MinJunctionGap = 20f;
    /// <summary>Around a roundabout: road between the ring's pavement and the give-way line, and how far past the arm's kerb a car joins and leaves the ring.</summary>
    private const float RingApproach = 3f, RingMerge = 8f * MathF.PI / 180f;

    private readonly string _file;
    private readonly TownSpec _spec;
    /// <summary>
    /// Keyed by the exact, case-sensitive id. MakeRoads looks up both ends of a road here by
    /// indexer, so those ids must already exist.
    /// </summary>
    private readonly Dictionary<string, Junction> _junctions = new(StringComparer.Ordinal);
    private readonly Dictionary<Junction, JunctionSpec> _junctionSpecs = new();
    private readonly List<Road> _roads = new();
    private readonly Dictionary<Road, RoadSpec> _roadSpecs = new();
    /// <summary>
    /// Control points of each road, the two junction centres included, so via[v] of the
    /// specification is points[v + 1] here.
    /// </summary>
    private readonly Dictionary<Road, Vector2[]> _roadPoints = new();
    /// <summary>
    /// Working lists that grow while roads are made. MakeArms sorts them and copies them into
    /// Junction.Arms, which is what the later steps read.
    /// </summary>
    private readonly Dictionary<Junction, List<JunctionArm>> _arms = new();
    /// <summary>
    /// Holds road lanes (added by AddRoadLane) and connectors (added by Finish). CheckConnected
    /// looks lanes up by indexer, so a lane that enters either list below needs an entry here as
    /// well.
    /// </summary>
    private readonly Dictionary<LanePath, LaneInfo> _info = new();
    private readonly List<LanePath> _roadLanes = new(), _connectors = new();
    /// <summary>Per junction, the pavement's outer edge round each corner (corner k from arm k to arm k+1).</summary>
    internal readonly Dictionary<Junction, Vector2[][]> OuterCorners = new();

    private CityBuilder(string file, TownSpec spec)
    {
        _file = file;
        _spec = spec;
    }

    public static CityModel Build(string file, string theme, TownSpec spec)
    {
        var b = new CityBuilder(file, spec);
        b.MakeJunctions();
        b.MakeRoads();
        b.MakeArms();
        // Every junction needs its setback before the first road is laid, because a road is cut
        // off at both ends by the setbacks of two different junctions.
        foreach (var j in b._junctions.Values) b.SetBack(j);
        foreach (var r in b._roads) b.LayRoad(r);
        // Connectors join the lanes that LayRoad has just made, so this loop can't move ahead of
        // it.
        foreach (var j in b._junctions.Values)
        {
            if (j.Kind == JunctionKind.Crossing) b.ShapeCrossing(j);
            else b.ShapeRoundabout(j);
        }
        b.CheckOverlaps();
        // Road lanes come first, which makes a road lane the starting point of the walk in
        // CheckConnected.
        var lanes = b._roadLanes.Concat(b._connectors).ToArray();
        b.CheckConnected(lanes);
        // Blocks and plots come last: they are given the pavement corners that Shape has
        // collected, and are only derived from a town that has passed the checks above.
        var land = CityLand.Make(file, spec, b._roads, b._junctions.Values.ToArray(), b.OuterCorners);
        return new CityModel(theme, file, spec.Name, spec.Min, spec.Max, b._roads.ToArray(), b._junctions.Values.ToArray(),
            lanes, b._info, land.Blocks, land.Areas, land.Plots, land.Quays);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so call sites write "throw Fail(...)" and the
    /// compiler can see that the path ends there.
    /// </summary>
    private CityDataException Fail(string element, string? field, string problem) => new(_file, element, field, problem);

    /// <summary>
    /// Rounding to a tenth is for messages only; the checks compare the unrounded values.
    /// </summary>
    private static string Num(float v) => TownReader.Num(MathF.Round(v, 1));

    private static string Deg(float radians) => $"{MathF.Round(radians * 180f / MathF.PI):0}°";

    // ---------------------------------------------------------------- junctions and roads

    private void MakeJunctions()
    {
        foreach (var spec in _spec.Junctions)
        {
            // Looks only at the junctions made before this one, so each pair is measured once and
            // the message names the later of the two.
            foreach (var other in _junctionSpecs.Values)
                if (Vector2.Distance(other.At, spec.At) < MinJunctionGap)
                    throw Fail($"junction {spec.Id}", "at", $"is {Num(Vector2.Distance(other.At, spec.At))} m from junction {other.Id}; junctions stand at least {Num(MinJunctionGap)} m apart");
            var j = new Junction(spec.Id, spec.Kind, spec.At);
            _junctions[spec.Id] = j;
            _junctionSpecs[j] = spec;
            // Gives even a junction without roads a list, so that MakeArms visits it and reports
            // that no road ends meet there.
            _arms[j] = new List<JunctionArm>();
        }
    }

    private void MakeRoads()
    {
        foreach (var spec in _spec.Roads)
        {
            string element = $"road {spec.Id}";
            // Roads hold the Junction objects themselves, so what later steps set on a junction,
            // such as its setback, is seen from its roads too.
            var from = _junctions[spec.From];
            var to = _junctions[spec.To];
            var road = new Road(spec.Id, spec.Name, from, to, spec.Lanes, spec.LaneWidth, spec.SpeedLimit, spec.Pavement);
            var points = new Vector2[spec.Via.Length + 2];
            points[0] = from.FlatCentre;
            spec.Via.CopyTo(points, 1);
            points[^1] = to.FlatCentre;
            // Points must lie at least 1 m apart, since the headings below normalise the
            // difference of two neighbours and a zero vector would give NaN. With two via points,
            // i = 1 and 2 report via[0].at and via[1].at, and i = 3 reports "to".
            for (int i = 1; i < points.Length; i++)
            {
                string field = i <= spec.Via.Length ? $"via[{i - 1}].at" : "to";
                if (Vector2.Distance(points[i], points[i - 1]) < 1f)
                    throw Fail(element, field, i == 1 ? $"lies on junction {from.Id}'s centre" : "lies on the point before it");
            }
            // The pavement's outer edge runs this far, less 1 m, from the centre line. A bend with
            // a smaller radius would make the inner edge fold back over itself. With a half width
            // of 7 m and a 3 m pavement, the least radius is 11 m.
            float tightest = road.HalfWidth + road.PavementWidth + 1f;
            for (int v = 0; v < spec.Via.Length; v++)
            {
                // Only the turn angle is wanted here. The tangent length is worked out again in
                // LayRoad, where the setbacks it has to fit beside are known.
                RoadCurve.TangentLength(points[v], points[v + 1], points[v + 2], spec.Radii[v], out float turn);
                if (MathF.Abs(turn) > MaxBend)
                    throw Fail(element, $"via[{v}].at", $"turns the road by {Deg(MathF.Abs(turn))}; a bend turns at most {Deg(MaxBend)}");
                // A via point that hardly turns the road (up to 0.0001 radians) has no real bend,
                // so its radius isn't held to the limit.
                if (spec.Radii[v] < tightest && MathF.Abs(turn) > 1e-4f)
                    throw Fail(element, $"via[{v}].radius", $"{Num(spec.Radii[v])} m is too tight for the road's width with its pavements; at least {Num(tightest)} m");
            }
            _roads.Add(road);
            _roadSpecs[road] = spec;
            _roadPoints[road] = points;
            // Both arms look outward from their own junction: the start arm towards the second
            // point, the end arm from the last point back to the one before it. Junction code can
            // thus treat a road's two ends alike.
            var startArm = new JunctionArm(from, road, true, Vector2.Normalize(points[1] - points[0]));
            var endArm = new JunctionArm(to, road, false, Vector2.Normalize(points[^2] - points[^1]));
            road.StartArm = startArm;
            road.EndArm = endArm;
            _arms[from].Add(startArm);
            _arms[to].Add(endArm);
        }
    }

    private void MakeArms()
    {
        foreach (var (j, list) in _arms)
        {
            string element = $"junction {j.Id}";
            // Puts the arms in counter-clockwise order. The code after this relies on arm k + 1,
            // modulo the count, being the next arm round: gaps, corners and the pieces of a ring
            // are all built from such pairs.
            list.Sort((a, b) => Geo.Wrap(a.Bearing).CompareTo(Geo.Wrap(b.Bearing)));
            for (int k = 0; k < list.Count; k++) list[k].Index = k;
            j.Arms = list.ToArray();
            string names = string.Join(", ", list.Select(a => a.Road.Id));
            // The arm count is settled before the gaps are measured, so the loop below deals with
            // at least three arms and never pairs an arm with itself.
            if (j.Kind == JunctionKind.Crossing && list.Count is < 3 or > 4)
                throw Fail(element, "arms", $"{list.Count} road ends meet here ({(list.Count == 0 ? "none" : names)}); a crossing joins 3 or 4 (join two roads into one with a via point)");
            if (j.Kind == JunctionKind.Roundabout && list.Count is < 3 or > 6)
                throw Fail(element, "arms", $"{list.Count} road ends meet here ({names}); a roundabout joins 3 to 6");
            for (int k = 0; k < list.Count; k++)
            {
                var a = list[k];
                var b = list[(k + 1) % list.Count];
                // The last arm is paired with the first, and the gap is taken the short way over
                // the zero direction: from a bearing of 350° to one of 20° it is 30°, not -330°.
                float gap = Gap(a, b);
                if (gap < MinArmAngle)
                    throw Fail(element, "arms", $"roads {a.Road.Id} and {b.Road.Id} leave it only {Deg(gap)} apart; at least {Deg(MinArmAngle)}");
            }
            foreach (var from in list)
                foreach (Turn turn in Enum.GetValues<Turn>())
                {
                    // Sorts the other arms by the turn they mean for traffic arriving on this one.
                    // With at most one arm per turn, ArmFor and the lane rules in
                    // CrossingConnectors have a single answer. The test covers crossings and
                    // roundabouts alike.
                    var ways = list.Where(to => to != from && j.TurnBetween(from, to) == turn).Select(to => to.Road.Id).ToArray();
                    if (ways.Length > 1)
                        throw Fail(element, "arms", $"coming from road {from.Road.Id}, roads {string.Join(" and ", ways)} are all {turn.ToString().ToLowerInvariant()}; every arm needs its own way of turning");
                }
        }
    }

    /// <summary>The angle counter-clockwise from arm a to the next arm b.</summary>
    private static float Gap(JunctionArm a, JunctionArm b) => Geo.Wrap(b.Bearing - a.Bearing);

    /// <summary>Where the stop lines stand: clear of the other arms' kerbs and pavements, plus the kerb corner.</summary>
    private void SetBack(Junction j)
    {
        var spec = _junctionSpecs[j];
        string element = $"junction {j.Id}";
        float need;
        if (j.Kind == JunctionKind.Crossing)
        {
            // Lower bound for the case where no pair of neighbouring kerbs asks for more. The loop
            // only raises it.
            need = j.Arms.Max(a => a.Road.HalfWidth) + 2f;
            for (int k = 0; k < j.Arms.Count; k++)
            {
                var a = j.Arms[k];
                var b = j.Arms[(k + 1) % j.Arms.Count];
                // Arms nearly in line or spread wider form no inner corner. Close to a straight
                // angle the kerb lines are almost parallel, and with roads of different widths
                // their meeting point could run far off.
                if (Gap(a, b) >= MathF.PI - 0.05f) continue;
                // ta and tb are distances from the centre along each arm to where the facing kerbs
                // cross. Two arms 60° apart, each 7 m in half width, cross at about 12.1 m, so the
                // corner asks for 20.1 m.
                if (Geo.LinesMeet(Geo.Left(a.FlatHeading) * a.Road.HalfWidth, a.FlatHeading, Geo.Right(b.FlatHeading) * b.Road.HalfWidth, b.FlatHeading, out float ta, out float tb))
                    need = MathF.Max(need, MathF.Max(ta, tb) + CornerRadius);
                // The wider pavement lines cross further out than the kerbs, but only need to be
                // cleared by 1 m. With 3 m pavements the same pair crosses at 17.3 m and asks for
                // 18.3 m, so here the kerb decides.
                float wa = a.Road.HalfWidth + a.Road.PavementWidth, wb = b.Road.HalfWidth + b.Road.PavementWidth;
                if (Geo.LinesMeet(Geo.Left(a.FlatHeading) * wa, a.FlatHeading, Geo.Right(b.FlatHeading) * wb, b.FlatHeading, out ta, out tb))
                    need = MathF.Max(need, MathF.Max(ta, tb) + 1f);
            }
        }
        else
        {
            // The ring radius is measured to the middle of the ring, so half its width lies on
            // each side. A ring 8 m wide needs a radius of at least 7 m to leave the 3 m island.
            float inner = spec.RingRadius - spec.RingWidth / 2f, outer = spec.RingRadius + spec.RingWidth / 2f;
            if (inner < 3f) throw Fail(element, "radius", $"{Num(spec.RingRadius)} m leaves an island of {Num(inner)} m; make the ring wider than {Num(3f + spec.RingWidth / 2f)} m");
            // The ring has one pavement width all round, that of its narrowest arm.
            // ShapeRoundabout works out the same circle again, so the two formulas must stay
            // equal.
            float pavement = j.Arms.Min(a => a.Road.PavementWidth);
            float paved = outer + pavement;
            // Must come before the angles below: it keeps each half width under 0.8 of the ring
            // radius and each paved half width inside the paved circle, so the arguments given to
            // Asin stay below 1 and no NaN can slip through the comparisons.
            foreach (var a in j.Arms)
                if (a.Road.HalfWidth + a.Road.PavementWidth >= paved - 1f || a.Road.HalfWidth >= spec.RingRadius * 0.8f)
                    throw Fail(element, "radius", $"{Num(spec.RingRadius)} m is too small for road {a.Road.Id}, {Num(2f * a.Road.HalfWidth)} m wide");
            for (int k = 0; k < j.Arms.Count; k++)
            {
                var a = j.Arms[k];
                var b = j.Arms[(k + 1) % j.Arms.Count];
                // Merge already contains one RingMerge per arm; the further two keep at least 16°
                // of ring between one arm's entry and the next arm's exit. Two roads of 3.5 m half
                // width on a 14 m ring take 22.5° each, so they need about 61° between them.
                float room = Merge(a, spec.RingRadius) + Merge(b, spec.RingRadius) + 2f * RingMerge;
                // The pavements must leave a piece of arc between them too, at least 0.1 radians,
                // or the corner's outer edge would have nothing to follow.
                room = MathF.Max(room, PavedHalfAngle(a, paved) + PavedHalfAngle(b, paved) + 0.1f);
                if (Gap(a, b) < room)
                    throw Fail(element, "arms", $"roads {a.Road.Id} and {b.Road.Id} meet the ring {Deg(Gap(a, b))} apart; a ring of {Num(spec.RingRadius)} m needs {Deg(room)}");
            }
            need = paved + RingApproach;
            // Copied here because ShapeRoundabout and RoundaboutConnectors read the ring from the
            // junction, not from the specification.
            j.RingRadius = spec.RingRadius;
            j.RingWidth = spec.RingWidth;
        }
        // Rounds up to the next half metre, so clearance is never lost: 20.1 becomes 20.5 and 20.5
        // stays.
        need = MathF.Ceiling(need * 2f) / 2f;
        // A setback from the file can only push the stop lines further out. It is compared with
        // the rounded need, and a smaller one is refused, not raised.
        if (spec.Setback is { } given)
        {
            if (given < need) throw Fail(element, "setback", $"{Num(given)} m puts the stop lines inside the junction; its arms need {Num(need)} m");
            need = given;
        }
        j.Setback = need;
    }

    /// <summary>Half the angle a road's carriageway covers where it meets the ring's centre line, plus the merge.</summary>
    private static float Merge(JunctionArm a, float ringRadius) => MathF.Asin(a.Road.HalfWidth / ringRadius) + RingMerge;

    /// <summary>
    /// The plain half angle without the merge allowance. The radius must be larger than the paved
    /// half width, which SetBack checks before calling.
    /// </summary>
    private static float PavedHalfAngle(JunctionArm a, float radius) => MathF.Asin((a.Road.HalfWidth + a.Road.PavementWidth) / radius);

    // ---------------------------------------------------------------- road surfaces and lanes

    private void LayRoad(Road road)
    {
        var spec = _roadSpecs[road];
        var points = _roadPoints[road];
        string element = $"road {road.Id}";
        // The bends must leave each end straight up to its stop line, and not overlap each other.
        float sa = road.From.Setback, sb = road.To.Setback;
        // Length of straight that each bend uses up on either side of its point. The two end
        // entries stay zero, because the setbacks take their place below.
        var tangents = new float[points.Length];
        for (int v = 0; v < spec.Via.Length; v++)
            tangents[v + 1] = RoadCurve.TangentLength(points[v], points[v + 1], points[v + 2], spec.Radii[v], out _);
        for (int i = 0; i + 1 < points.Length; i++)
        {
            float length = Vector2.Distance(points[i], points[i + 1]);
            // What is claimed at the two ends of this stretch: the setback next to a junction, the
            // bend's tangent next to a via point. On 100 m with a setback of 15.5 m and a tangent
            // of 30 m, 45.5 m is claimed and the rest stays straight.
            float start = i == 0 ? sa : tangents[i], end = i + 2 == points.Length ? sb : tangents[i + 1];
            if (start + end <= length + 0.01f) continue;
            if (i == 0 && points.Length == 2) break; // a straight road: its length is checked below
            if (i == 0)
                throw Fail(element, "via[0].radius", $"the bend starts {Num(length - tangents[1])} m from junction {road.From.Id}'s centre, inside its stop line ({Num(sa)} m): a road leaves its junction straight");
            if (i + 2 == points.Length)
                throw Fail(element, $"via[{i - 1}].radius", $"the bend ends {Num(length - tangents[i])} m from junction {road.To.Id}'s centre, inside its stop line ({Num(sb)} m): a road reaches its junction straight");
            // Stretch i runs from via[i - 1] to via[i], because the points begin with the
            // junction's centre.
            throw Fail(element, $"via[{i}].radius", $"the bends at via[{i - 1}] and via[{i}] need {Num(start + end)} m of the {Num(length)} m between them");
        }
        var curve = new RoadCurve(points, spec.Radii);
        road.Curve = curve;
        // The curve is measured from the first junction's centre, the road from its stop line.
        // Since the checks above keep the curve straight as far as the setback, a distance along
        // it equals the distance from the centre there.
        road.CurveStart = sa;
        road.Length = curve.Length - sa - sb;
        if (road.Length < MinRoadLength)
            throw Fail(element, "to", $"leaves {Num(road.Length)} m of road between the stop lines of junctions {road.From.Id} and {road.To.Id}; a road has at least {Num(MinRoadLength)} m");

        // Distances along the curve, from one stop line to the other. Kerbs, pavement edges and
        // lanes are all sampled at these same places, so index i means the same cross-section in
        // each of them.
        var samples = curve.Samples(sa, curve.Length - sb);
        int n = samples.Length;
        var centre = new Vector3[n];
        var left = new Vector3[n];
        var right = new Vector3[n];
        var leftEdge = new Vector3[n];
        var rightEdge = new Vector3[n];
        var along = new float[n];
        float w = road.HalfWidth, pw = road.PavementWidth;
        var forward = new Vector3[road.LaneCount][];
        var backward = new Vector3[road.LaneCount][];
        for (int l = 0; l < road.LaneCount; l++)
        {
            forward[l] = new Vector3[n];
            backward[l] = new Vector3[n];
        }
        for (int i = 0; i < n; i++)
        {
            var c = curve.PointAt(samples[i]);
            // Points to the right of the road's own direction. Forward lanes are offset to this
            // side and backward lanes to the other, which is what makes traffic keep right.
            var side = Geo.Right(curve.TangentAt(samples[i]));
            along[i] = samples[i] - sa;
            centre[i] = Geo.To3(c);
            left[i] = Geo.To3(c - side * w);
            right[i] = Geo.To3(c + side * w);
            leftEdge[i] = Geo.To3(c - side * (w + pw));
            rightEdge[i] = Geo.To3(c + side * (w + pw));
            for (int l = 0; l < road.LaneCount; l++)
            {
                // Lane 0 lies next to the centre line and the numbers rise towards the kerb. Lanes
                // 3.5 m wide run 1.75 m and 5.25 m from the centre.
                float offset = (l + 0.5f) * road.LaneWidth;
                forward[l][i] = Geo.To3(c + side * offset);
                // Filled from the far end, so that a backward lane's points also run in its
                // direction of travel.
                backward[l][n - 1 - i] = Geo.To3(c - side * offset);
            }
        }
        // The two ends sit exactly on the stop lines.
        along[0] = 0f;
        along[^1] = road.Length;
        road.CentreLine = centre;
        road.LeftKerb = left;
        road.RightKerb = right;
        road.LeftPavementEdge = leftEdge;
        road.RightPavementEdge = rightEdge;
        road.ForwardLanes = new LanePath[road.LaneCount];
        road.BackwardLanes = new LanePath[road.LaneCount];
        // Road distance as a backward lane meets it, starting from zero at its own first point. On
        // a 100 m road, samples at 0, 40 and 100 m become 0, 60 and 100 m.
        var backAlong = new float[n];
        for (int i = 0; i < n; i++) backAlong[i] = road.Length - along[n - 1 - i];
        for (int l = 0; l < road.LaneCount; l++)
        {
            road.ForwardLanes[l] = AddRoadLane(road, RoadDirection.Forward, l, forward[l], along);
            road.BackwardLanes[l] = AddRoadLane(road, RoadDirection.Backward, l, backward[l], backAlong);
        }
    }

    /// <summary>
    /// Makes a lane and the two tables that tie it to its road: at index i, LaneAt is the distance
    /// driven along the lane and RoadAt the distance along the road. They differ on bends, where
    /// the outer lane is longer than the centre line. Both tables must have one entry per point.
    /// </summary>
    private LanePath AddRoadLane(Road road, RoadDirection direction, int index, Vector3[] points, float[] roadAt)
    {
        var lane = new LanePath($"{road.Id}/{(direction == RoadDirection.Forward ? 'f' : 'b')}{index}", points, road.SpeedLimitKmh);
        var laneAt = new float[points.Length];
        for (int i = 1; i < points.Length; i++) laneAt[i] = laneAt[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        _info[lane] = new LaneInfo { Road = road, Direction = direction, Index = index, LaneAt = laneAt, RoadAt = roadAt };
        _roadLanes.Add(lane);
        return lane;
    }

    // ---------------------------------------------------------------- junction surfaces

    private static Vector2 Mouth(JunctionArm a, float lateral)
        => a.Junction.FlatCentre + a.FlatHeading * a.Junction.Setback + Geo.Left(a.FlatHeading) * lateral;

    /// <summary>
    /// The line covers only the arriving half of the road, from the centre line to the kerb. Seen
    /// outward from the junction that half is on the left, so the middle lies half a half-width to
    /// the left, facing inward.
    /// </summary>
    private static void SetStopLine(JunctionArm a)
    {
        float w = a.Road.HalfWidth;
        a.StopLine = new StopLine(Geo.To3(Mouth(a, w / 2f)), Geo.To3(-a.FlatHeading), Geo.To3(Geo.Left(a.FlatHeading)), w);
    }

    private void ShapeCrossing(Junction j)
    {
        Shape(j, (a, b, wa, wb) => Corner(j, a, b, wa, wb, true), (a, b, pa, pb) => Corner(j, a, b, pa, pb, false));
        CrossingConnectors(j);
    }

    /// <summary>
    /// Lays a junction's surface from its corners: kerb k runs from arm k's counter-clockwise kerb
    /// to arm k+1's clockwise kerb, the pavement's outer edge likewise (each given the two arms and
    /// the two offsets from their centre lines). The outline runs mouth, kerb, mouth, kerb... .
    /// </summary>
    private void Shape(Junction j, Func<JunctionArm, JunctionArm, float, float, List<Vector2>> kerbOf, Func<JunctionArm, JunctionArm, float, float, List<Vector2>> edgeOf)
    {
        int count = j.Arms.Count;
        var outline = new List<Vector2>();
        var kerbs = new IReadOnlyList<Vector3>[count];
        var corners = new IReadOnlyList<Vector3>[count];
        var outer = new Vector2[count][];
        for (int k = 0; k < count; k++)
        {
            var a = j.Arms[k];
            var b = j.Arms[(k + 1) % count];
            SetStopLine(a);
            float wa = a.Road.HalfWidth, wb = b.Road.HalfWidth;
            var kerb = kerbOf(a, b, wa, wb);
            var edge = edgeOf(a, b, wa + a.Road.PavementWidth, wb + b.Road.PavementWidth);
            // Adds the clockwise end of the arm's mouth; the kerb that follows starts at the
            // counter-clockwise end. The kerb's last point is left out because it is the first
            // point the next arm adds, and it would otherwise appear twice.
            outline.Add(Mouth(a, -wa));
            outline.AddRange(kerb.Take(kerb.Count - 1));
            kerbs[k] = kerb.Select(Geo.To3).ToArray();
            outer[k] = edge.ToArray();
            // Closes the pavement corner into a ring: out along the kerb, then back along the
            // outer edge in reverse. Adding the edge forwards would make the shape cross itself.
            var corner = new List<Vector2>(kerb);
            for (int i = edge.Count - 1; i >= 0; i--) corner.Add(edge[i]);
            corners[k] = Geo.CounterClockwise(corner).Select(Geo.To3).ToArray();
        }
        j.Outline = Geo.CounterClockwise(outline).Select(Geo.To3).ToArray();
        j.Kerbs = kerbs;
        j.PavementCorners = corners;
        OuterCorners[j] = outer;
    }

    /// <summary>
    /// The line round the corner from arm a's counter-clockwise side (<paramref name="wa"/> off its
    /// centre line) to arm b's clockwise side: a rounded kerb, or for the pavement's outer edge a
    /// square building corner; straight across where the arms run on in line.
    /// </summary>
    private static List<Vector2> Corner(Junction j, JunctionArm a, JunctionArm b, float wa, float wb, bool rounded)
    {
        var start = Mouth(a, wa);
        var end = Mouth(b, -wb);
        var points = new List<Vector2> { start };
        float gap = Gap(a, b);
        // Follows both sides inward from the stop lines to where they cross. The crossing point
        // only counts if it lies ahead of both and not beyond the junction's middle area. At 90°
        // with a setback of 15 m and offsets of 7 m, both run 8 m, well under the limit of 22 m.
        // If neither this nor the wide case applies, the line goes straight from start to end.
        if (gap < MathF.PI - 0.05f && Geo.LinesMeet(start, -a.FlatHeading, end, -b.FlatHeading, out float ta, out float tb)
            && ta > 0f && tb > 0f && ta < j.Setback + wb && tb < j.Setback + wa)
        {
            var meet = start - a.FlatHeading * ta;
            if (rounded) Geo.Quadratic(points, start, meet, end);
            else points.Add(meet);
        }
        else if (gap > MathF.PI + 0.05f)
        {
            // A wide corner behind the junction: follow the kerbs in to abreast of the centre and round the back.
            var c = j.FlatCentre;
            points.Add(c + Geo.Left(a.FlatHeading) * wa);
            // Halfway round the gap, so on the far side from the arms. For a gap of 240° and
            // offsets of 7 m each, this point lies 120° on from arm a and 7 m from the centre.
            points.Add(c + Geo.Direction(a.Bearing + gap / 2f) * ((wa + wb) / 2f));
            points.Add(c + Geo.Right(b.FlatHeading) * wb);
        }
        points.Add(end);
        return points;
    }

    private void ShapeRoundabout(Junction j)
    {
        float ringOuter = j.RingRadius + j.RingWidth / 2f;
        float paved = ringOuter + j.Arms.Min(a => a.Road.PavementWidth);
        // Round the ring's outer edge, or the pavement's circle behind it, from one arm's mouth to the next.
        List<Vector2> Round(JunctionArm a, JunctionArm b, float wa, float wb, float radius, float step)
        {
            // A line parallel to the arm at offset wa cuts the circle Asin(wa / radius) away from
            // the arm's bearing, about 11.2° for 3.5 m on 18 m. The end angle is counted on from
            // arm a, not read from arm b's bearing, so it stays ahead of the start when the pair
            // spans the zero direction.
            var points = new List<Vector2> { Mouth(a, wa) };
            Geo.Arc(points, j.FlatCentre, radius, a.Bearing + MathF.Asin(wa / radius), a.Bearing + Gap(a, b) - MathF.Asin(wb / radius), step);
            points.Add(Mouth(b, -wb));
            return points;
        }
        Shape(j, (a, b, wa, wb) => Round(a, b, wa, wb, ringOuter, 1f), (a, b, pa, pb) => Round(a, b, pa, pb, paved, 2f));
        var island = new List<Vector2>();
        Geo.Arc(island, j.FlatCentre, j.RingRadius - j.RingWidth / 2f, 0f, MathF.Tau, 2f);
        // A full turn ends on the point it began with, so the repeated one is dropped.
        island.RemoveAt(island.Count - 1);
        j.Island = Geo.CounterClockwise(island).Select(Geo.To3).ToArray();
        RoundaboutConnectors(j);
    }

    // ---------------------------------------------------------------- connectors

    /// <summary>
    /// Every incoming lane of a crossing links to the ways it may take: the kerb lane may turn
    /// right, the centre lane left, every lane goes straight on into the lane beside it (where
    /// there is a straight arm). With no way straight on, the inner lanes turn left and the outer
    /// ones right. Lanes a road gains or loses are fed or drained so none is cut off.
    /// </summary>
    private void CrossingConnectors(Junction j)
    {
        var made = new List<LanePath>();
        foreach (var from in j.Arms)
        {
            // The rules below take position 0 of the incoming and outgoing lists as the kerb lane
            // and the last position as the centre lane. LaneInfo.Index counts the other way, from
            // the centre line.
            var ins = from.IncomingLanes;
            int n = ins.Count;
            bool straight = j.ArmFor(from, Turn.Straight) != null;
            foreach (var to in j.Arms)
            {
                if (to == from) continue;
                var turn = j.TurnBetween(from, to);
                var outs = to.OutgoingLanes;
                int m = outs.Count;
                for (int i = 0; i < n; i++)
                {
                    switch (turn)
                    {
                        case Turn.Straight:
                            // Lanes keep their position, and surplus ones share the last lane out:
                            // from three lanes into two, positions 0, 1 and 2 go to 0, 1 and 1.
                            Link(j, made, ins[i], outs[Math.Min(i, m - 1)]);
                            // When the road widens, the last lane in also feeds the extra lanes:
                            // from two lanes into three, position 1 leads to both 1 and 2.
                            if (i == n - 1) for (int o = n; o < m; o++) Link(j, made, ins[i], outs[o]);
                            break;
                        // Without a straight arm the lanes are split in halves, with the odd one
                        // turning right: of three, positions 0 and 1 go right and 2 goes left. A
                        // single lane matches both cases and may turn either way.
                        case Turn.Right when i == 0 || (!straight && i < (n + 1) / 2):
                            Link(j, made, ins[i], outs[0]);
                            break;
                        case Turn.Left when i == n - 1 || (!straight && i >= (n + 1) / 2):
                            Link(j, made, ins[i], outs[m - 1]);
                            break;
                    }
                }
            }
        }
        // A middle lane of a three-lane arm that only turns reach would start from nowhere: feed it from the lane that turns into its neighbour.
        foreach (var to in j.Arms)
            for (int o = 0; o < to.OutgoingLanes.Count; o++)
            {
                var lane = to.OutgoingLanes[o];
                // Lanes that already have a way in are left alone. With three lanes out, a right
                // turn reaches position 0 and a left turn position 2, so only 1 remains.
                if (made.Any(c => c.Next.Contains(lane))) continue;
                // Picks the connector into this arm that ends nearest the unfed lane; on a tie the
                // one made first wins, as OrderBy is stable. If nothing enters the arm at all
                // there is no feeder, and the lane is left for CheckConnected to report.
                var feeder = made.Where(c => to.OutgoingLanes.Contains(c.Next[0]))
                    .OrderBy(c => Math.Abs(IndexOf(to.OutgoingLanes, c.Next[0]) - o)).FirstOrDefault();
                if (feeder != null) Link(j, made, feeder.Previous[0], lane);
            }
        Finish(j, made);
    }

    private static int IndexOf(IReadOnlyList<LanePath> lanes, LanePath lane)
    {
        for (int i = 0; i < lanes.Count; i++) if (lanes[i] == lane) return i;
        return -1;
    }

    /// <summary>
    /// Joins two lanes with one curved connector at the lower of their speed limits. A pair that is
    /// already joined is left as it is, so callers may ask for the same link twice.
    /// </summary>
    private void Link(Junction j, List<LanePath> made, LanePath incoming, LanePath outgoing)
    {
        foreach (var c in made)
            if (c.Previous[0] == incoming && c.Next[0] == outgoing) return;
        var points = Geo.Turn(Geo.Flat(incoming.End), Flat(incoming.TangentAt(incoming.Length)), Geo.Flat(outgoing.Start), Flat(outgoing.TangentAt(0f)));
        var connector = Connector($"{j.Id}:{incoming.Name}>{outgoing.Name}", points, incoming.End, outgoing.Start,
            MathF.Min(incoming.SpeedLimitKmh, outgoing.SpeedLimitKmh));
        // Both links must exist before the connector goes into the list, because the search above
        // reads Previous[0] and Next[0] of everything in it.
        incoming.Connect(connector);
        connector.Connect(outgoing);
        made.Add(connector);
    }

    /// <summary>
    /// A direction on the map plane, of length 1. The vector needs some horizontal length, or
    /// normalising gives NaN.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => Vector2.Normalize(Geo.Flat(v));

    /// <summary>A connector lane whose ends are exactly the given points (the lanes it joins).</summary>
    private static LanePath Connector(string name, Vector2[] points, Vector3 start, Vector3 end, float speed)
    {
        var p = new Vector3[points.Length];
        for (int i = 0; i < p.Length; i++) p[i] = Geo.To3(points[i]);
        // Overwrites the computed ends with the lanes' own points, so rounding in the curve can't
        // leave a gap where two lanes meet.
        p[0] = start;
        p[^1] = end;
        return new LanePath(name, p, speed, isConnector: true);
    }

    /// <summary>
    /// Registers a junction's connectors with the junction and the builder. Their LaneInfo has a
    /// junction and no road, which is how CheckConnected tells them from road lanes.
    /// </summary>
    private void Finish(Junction j, List<LanePath> made)
    {
        j.Connectors = made.ToArray();
        foreach (var c in made)
        {
            j._own.Add(c);
            _connectors.Add(c);
            _info[c] = new LaneInfo { Junction = j };
        }
    }

    /// <summary>
    /// A roundabout's lanes: the ring in pieces counter-clockwise (from each arm's entry to the
    /// next arm's exit, and past each arm from its exit to its entry), an entry from every
    /// incoming lane and an exit to every outgoing one.
    /// </summary>
    private void RoundaboutConnectors(Junction j)
    {
        var spec = _junctionSpecs[j];
        float r = j.RingRadius, speed = spec.SpeedLimit;
        int count = j.Arms.Count;
        var made = new List<LanePath>();
        var entryAt = new float[count];
        var exitAt = new float[count];
        for (int k = 0; k < count; k++)
        {
            // Traffic going round counter-clockwise passes an arm's exit before its entry, so the
            // exit lies clockwise of the bearing. For a bearing of 90° and a merge of 22.5°, cars
            // leave at 67.5° and join at 112.5°.
            float merge = Merge(j.Arms[k], r);
            entryAt[k] = j.Arms[k].Bearing + merge;
            exitAt[k] = j.Arms[k].Bearing - merge;
        }
        var past = new LanePath[count];
        var onward = new LanePath[count];
        var entries = new Vector3[count];
        var exits = new Vector3[count];
        for (int k = 0; k < count; k++)
        {
            // Computed once and used as the end points of the ring pieces, so neighbouring pieces
            // share exactly the same position.
            entries[k] = Geo.To3(j.FlatCentre + Geo.Direction(entryAt[k]) * r);
            exits[k] = Geo.To3(j.FlatCentre + Geo.Direction(exitAt[k]) * r);
        }
        for (int k = 0; k < count; k++)
        {
            var arc = new List<Vector2>();
            Geo.Arc(arc, j.FlatCentre, r, exitAt[k], entryAt[k], 1f);
            past[k] = Connector($"{j.Id}:ring{k}a", arc.ToArray(), exits[k], entries[k], speed);
            arc.Clear();
            // After the last arm comes arm 0, whose angle may be smaller, so whole turns are added
            // until it lies ahead. From an entry at 322.5° to an exit at -22.5°, the arc runs on
            // to 337.5°.
            float next = exitAt[(k + 1) % count];
            while (next <= entryAt[k]) next += MathF.Tau;
            Geo.Arc(arc, j.FlatCentre, r, entryAt[k], next, 1f);
            onward[k] = Connector($"{j.Id}:ring{k}b", arc.ToArray(), entries[k], exits[(k + 1) % count], speed);
            past[k].Connect(onward[k]);
            made.Add(past[k]);
            made.Add(onward[k]);
        }
        for (int k = 0; k < count; k++)
        {
            var arm = j.Arms[k];
            var ringIn = entries[k];
            var ringOut = exits[k];
            // Closes the ring by leading the piece before this arm into the one that passes it;
            // for arm 0 that is the last piece. This needs a second loop, since all pieces must
            // exist first.
            onward[(k + count - 1) % count].Connect(past[k]);
            foreach (var lane in arm.IncomingLanes)
            {
                // The left of the direction out from the centre is the ring's direction of travel,
                // so an entry arrives running along the ring.
                var points = Geo.Turn(Geo.Flat(lane.End), Flat(lane.TangentAt(lane.Length)), Geo.Flat(ringIn), Geo.Left(Geo.Direction(entryAt[k])));
                var entry = Connector($"{j.Id}:{lane.Name}>ring", points, lane.End, onward[k].Start, speed);
                lane.Connect(entry);
                // Joins after the piece that passes the arm, at the point where that piece ends as
                // well; this is where entering and circling traffic come together.
                entry.Connect(onward[k]);
                made.Add(entry);
            }
            foreach (var lane in arm.OutgoingLanes)
            {
                var points = Geo.Turn(Geo.Flat(ringOut), Geo.Left(Geo.Direction(exitAt[k])), Geo.Flat(lane.Start), Flat(lane.TangentAt(0f)));
                var exit = Connector($"{j.Id}:ring>{lane.Name}", points, ringOut, lane.Start, speed);
                // Branches off where the piece past this arm begins, so a car at the end of the
                // previous piece can either leave here or stay on the ring.
                onward[(k + count - 1) % count].Connect(exit);
                exit.Connect(lane);
                made.Add(exit);
            }
        }
        Finish(j, made);
    }

    // ---------------------------------------------------------------- checks of the whole

    /// <summary>Roads may only meet at their junctions: no two carriageways overlap, none runs through a junction it does not join, no two junctions overlap.</summary>
    private void CheckOverlaps()
    {
        // The carriageway as a closed shape, down one kerb and back along the other, without
        // pavements. It ends at the stop lines, so roads that share a junction stay apart there.
        var surfaces = _roads.Select(r => r.LeftKerb.Concat(r.RightKerb.Reverse()).Select(Geo.Flat).ToArray()).ToArray();
        var outlines = _junctions.Values.Select(j => (j, ring: j.Outline.Select(Geo.Flat).ToArray())).ToArray();
        for (int a = 0; a < _roads.Count; a++)
        {
            for (int b = a + 1; b < _roads.Count; b++)
                if (Geo.Overlap(surfaces[a], surfaces[b]))
                    throw Fail($"road {_roads[a].Id}", null, $"crosses road {_roads[b].Id} where there is no junction");
            // The two junctions a road joins are left out, because its ends lie right on their
            // outlines.
            foreach (var (j, ring) in outlines)
                if (j != _roads[a].From && j != _roads[a].To && Geo.Overlap(surfaces[a], ring))
                    throw Fail($"road {_roads[a].Id}", null, $"runs through junction {j.Id}, which it does not join");
        }
        for (int a = 0; a < outlines.Length; a++)
            for (int b = a + 1; b < outlines.Length; b++)
                if (Geo.Overlap(outlines[a].ring, outlines[b].ring))
                    throw Fail($"junction {outlines[a].j.Id}", "at", $"overlaps junction {outlines[b].j.Id}");
    }

    /// <summary>Every lane reaches every other: walk the links forwards and backwards from one lane.</summary>
    private void CheckConnected(LanePath[] lanes)
    {
        // Two walks are enough: if the first lane reaches every lane and every lane reaches it,
        // any lane can get to any other by way of it. There must be at least one lane.
        var ahead = Reach(lanes[0], l => l.Next);
        var behind = Reach(lanes[0], l => l.Previous);
        foreach (var lane in lanes)
        {
            bool from = ahead.Contains(lane), to = behind.Contains(lane);
            if (from && to) continue;
            var info = _info[lane];
            string element = info.Road != null ? $"road {info.Road.Id}" : $"junction {info.Junction!.Id}";
            throw Fail(element, "lanes", !from
                ? $"lane {lane.Name} cannot be reached from the rest of the town"
                : $"lane {lane.Name} leads nowhere: no way back to the rest of the town");
        }
    }

    /// <summary>
    /// Collects all lanes that can be reached by the given links, the start included. A lane is
    /// marked as seen when it is pushed, so it is visited once and the walk ends even though rings
    /// lead back to themselves.
    /// </summary>
    private static HashSet<LanePath> Reach(LanePath start, Func<LanePath, IReadOnlyList<LanePath>> links)
    {
        var seen = new HashSet<LanePath> { start };
        var stack = new Stack<LanePath>();
        stack.Push(start);
        while (stack.Count > 0)
            foreach (var next in links(stack.Pop()))
                if (seen.Add(next)) stack.Push(next);
        return seen;
    }
}
