/*
 * Turns finished roads and junctions into blocks, areas, plots and quay edges. Make drives it in a
 * fixed order: Faces traces the rings, then outlined areas and hand-placed plots are checked
 * against the paving and recorded in _taken, and last Frontage fills the building blocks and the
 * outer land. Since _taken is filled in that order, generated plots give way to what the town file
 * places. Frontage cuts a ring into straight runs and Row walks each one, keeping rectangles that
 * pass the caller's test and Clashes. Random draws use fixed seeds, so equal input gives an equal
 * town.
 */
using System.Numerics;

namespace Busline.Game.City;

/// <summary>
/// The land between the roads. Walking every road on its right-hand pavement and turning right
/// at each junction round the corner's pavement traces each block once, clockwise; what is
/// traced counter-clockwise is the land outside the ring of roads. Blocks are then filled with
/// plots along their pavements, as the town file says.
/// </summary>
internal sealed class CityLand
{
    public Block[] Blocks = Array.Empty<Block>();
    public Area[] Areas = Array.Empty<Area>();
    public Plot[] Plots = Array.Empty<Plot>();
    public Edge[] Quays = Array.Empty<Edge>();

    /// <summary>Plots stand this far behind the pavement and keep this far from water and the quay's edge.</summary>
    private const float FrontGap = 0.5f, WaterGap = 6f;
    /// <summary>
    /// How far, in metres, a ring's points may lie off the chord of a run that still counts as
    /// straight.
    /// </summary>
    private const float RunTolerance = 0.75f;

    private readonly string _file;
    private readonly TownSpec _spec;
    /// <summary>
    /// Area outlines and plot footprints placed so far. Blocks used whole as a park or square are
    /// not entered: the fill skips them, and a hand-placed plot may stand in one.
    /// </summary>
    private readonly List<Vector2[]> _taken = new();
    private readonly List<Plot> _plots = new();

    private CityLand(string file, TownSpec spec)
    {
        _file = file;
        _spec = spec;
    }

    public static CityLand Make(string file, TownSpec spec, List<Road> roads, Junction[] junctions, Dictionary<Junction, Vector2[][]> corners)
    {
        var land = new CityLand(file, spec);
        var (inner, outer) = Faces(roads, corners);
        var paved = new List<(string What, Vector2[] Ring)>();
        // Left edge forward, then right edge backward, closes the strip into one polygon that
        // takes in both pavements.
        foreach (var r in roads) paved.Add(($"road {r.Id}", r.LeftPavementEdge.Concat(r.RightPavementEdge.Reverse()).Select(Geo.Flat).ToArray()));
        foreach (var j in junctions)
        {
            paved.Add(($"junction {j.Id}", j.Outline.Select(Geo.Flat).ToArray()));
            foreach (var c in j.PavementCorners) paved.Add(($"junction {j.Id}", c.Select(Geo.Flat).ToArray()));
        }

        // Areas: whole blocks by a point inside, or polygons of their own.
        var uses = new AreaSpec?[inner.Count];
        var areas = new List<Area>();
        var water = new List<Vector2[]>();
        foreach (var a in spec.Areas)
        {
            string element = $"area {a.Id}";
            if (a.At is { } at)
            {
                // The rings follow the pavements' outer edges, so a point on a road or pavement is
                // in no ring and gives -1.
                int block = inner.FindIndex(ring => Geo.Inside(ring, at));
                if (block < 0) throw land.Fail(element, "at", $"[{TownReader.Num(at.X)}, {TownReader.Num(at.Y)}] is not inside a block: it lies on a road or pavement or outside the ring of roads");
                if (uses[block] is { } other) throw land.Fail(element, "at", $"is in the block area {other.Id} already has");
                uses[block] = a;
                if (a.Kind is AreaKind.Park or AreaKind.Square) areas.Add(new Area(a.Id, a.Kind, inner[block].Select(Geo.To3).ToArray(), ""));
                continue;
            }
            var outline = a.Outline!;
            foreach (var (what, ring) in paved)
                if (Geo.Overlap(ring, outline)) throw land.Fail(element, "outline", $"overlaps {what}");
            land._taken.Add(outline);
            // Water is also kept apart because _taken forbids just overlap, while plots outside
            // the ring of roads must stay WaterGap away.
            if (a.Kind == AreaKind.Water) water.Add(outline);
            areas.Add(new Area(a.Id, a.Kind, outline.Select(Geo.To3).ToArray(), ""));
        }

        foreach (var p in spec.Plots)
        {
            string element = $"plot {p.Id}";
            foreach (var (what, ring) in paved)
                if (Geo.Overlap(ring, p.Footprint)) throw land.Fail(element, "footprint", $"overlaps {what}");
            foreach (var other in land._taken)
                if (Geo.Overlap(other, p.Footprint)) throw land.Fail(element, "footprint", "overlaps another plot, an area or water");
            // Seeding from the id keeps a plot's height and seed the same when other plots are
            // added or reordered. The height is drawn first, then the seed.
            var dice = new Random(Seed(p.Id));
            land.Place(p.Id, p.Footprint, Lerp(p.MinHeight, p.MaxHeight, dice.NextSingle()), p.Style, dice.Next());
        }

        var blocks = new Block[inner.Count];
        for (int b = 0; b < inner.Count; b++)
        {
            var use = uses[b];
            var kind = use?.Kind ?? AreaKind.Buildings;
            var fill = use?.Fill ?? spec.Blocks;
            blocks[b] = new Block(b, kind, inner[b].Select(Geo.To3).ToArray(), kind == AreaKind.Buildings ? fill.Style : "");
            if (kind != AreaKind.Buildings) continue;
            var ring = inner[b];
            // A generator per block keeps one block's draws from shifting another's. Block numbers
            // follow the order of the roads, so reordering roads can change both plot ids and
            // draws.
            land.Frontage($"b{b}", ring, fill, rect => Geo.Within(ring, rect), new Random(1000 + b));
        }

        // The land outside the ring of roads, up to the bounds and clear of the water and the quays.
        var quays = spec.Quays.Select(q => q.Line).ToArray();
        var min = spec.Min + new Vector2(2f);
        var max = spec.Max - new Vector2(2f);
        for (int o = 0; o < outer.Count; o++)
        {
            var ring = outer[o];
            // Faces traces with the land on the right, but Frontage fills the left, so the ring is
            // turned round.
            var reversed = ring.Reverse().ToArray();
            land.Frontage($"e{o}", reversed, spec.Blocks, rect =>
            {
                // The bounds are an axis-aligned box, so four corners inside mean the whole
                // rectangle is inside.
                foreach (var p in rect)
                    if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y) return false;
                // This ring encloses the roads and blocks themselves, so a plot overlapping it
                // would stand in the town rather than outside it.
                if (Geo.Overlap(ring, rect)) return false;
                var wide = Grow(rect, WaterGap);
                foreach (var w in water)
                    if (Geo.Overlap(w, wide)) return false;
                foreach (var q in quays)
                    for (int i = 0; i + 1 < q.Length; i++)
                        if (Crosses(wide, q[i], q[i + 1])) return false;
                return true;
            }, new Random(500 + o));
        }

        land.Blocks = blocks;
        land.Areas = areas.ToArray();
        land.Plots = land._plots.ToArray();
        land.Quays = spec.Quays.Select(q => new Edge(q.Id, q.Line.Select(Geo.To3).ToArray())).ToArray();
        return land;
    }

    private CityDataException Fail(string element, string field, string problem) => new(_file, element, field, problem);

    /// <summary>
    /// A hash that is the same in every run, which string.GetHashCode does not promise. "ab" gives
    /// (17 * 31 + 97) * 31 + 98 = 19442.
    /// </summary>
    private static int Seed(string id)
    {
        int h = 17;
        foreach (char c in id) h = h * 31 + c;
        return h;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The town's faces: blocks (made counter-clockwise) and the outside, each as the pavements' outer edge round it.</summary>
    private static (List<Vector2[]> Inner, List<Vector2[]> Outer) Faces(List<Road> roads, Dictionary<Junction, Vector2[][]> corners)
    {
        var inner = new List<Vector2[]>();
        var outer = new List<Vector2[]>();
        // Each side of a road, named by its direction of travel, borders one face. Marking sides
        // as they are walked stops a face from being traced twice.
        var done = new HashSet<(Road, RoadDirection)>();
        foreach (var road in roads)
            foreach (var start in new[] { RoadDirection.Forward, RoadDirection.Backward })
            {
                if (done.Contains((road, start))) continue;
                var ring = new List<Vector2>();
                var (r, d) = (road, start);
                // Every arriving side leads to a different departing side, so the walk comes back
                // to the side it began with, and there Add returns false.
                while (done.Add((r, d)))
                {
                    // Driving backward, the right-hand pavement is the road's left one, and its
                    // points must be reversed into the direction of travel.
                    var edge = d == RoadDirection.Forward ? r.RightPavementEdge : r.LeftPavementEdge.Reverse().ToArray();
                    foreach (var p in edge) Append(ring, Geo.Flat(p));
                    var arm = r.ArmAhead(d);
                    var j = arm.Junction;
                    foreach (var p in corners[j][arm.Index]) Append(ring, p);
                    // Arms are numbered counter-clockwise, so the next index is the first way to
                    // the right of an arriving driver; with four arms, arm 3 leads to arm 0. The
                    // corner just added must run from this arm to that one.
                    var next = j.Arms[(arm.Index + 1) % j.Arms.Count];
                    (r, d) = (next.Road, next.Outgoing);
                }
                // Rings close implicitly from last point to first, so a repeated first point would
                // make an edge of almost no length.
                if (ring.Count > 2 && Vector2.Distance(ring[0], ring[^1]) < 0.01f) ring.RemoveAt(ring.Count - 1);
                if (ring.Count < 3) continue;
                if (Geo.DoubleArea(ring) < 0f) inner.Add(Geo.CounterClockwise(ring));
                else outer.Add(ring.ToArray());
            }
        return (inner, outer);
    }

    private static void Append(List<Vector2> ring, Vector2 p)
    {
        if (ring.Count == 0 || Vector2.Distance(ring[^1], p) > 0.01f) ring.Add(p);
    }

    /// <summary>
    /// Fills a ring's land (on the left of its edges) with plots along its straight runs: a row of
    /// rectangles of random frontage and depth, their fronts on the pavement, each kept only if it
    /// fits and is clear of every plot and area placed before.
    /// </summary>
    private void Frontage(string prefix, Vector2[] ring, FillSpec fill, Func<Vector2[], bool> fits, Random dice)
    {
        int n = ring.Length;
        // Begin at the sharpest corner so that no straight run is cut where the ring starts.
        int start = 0;
        float sharpest = -1f;
        for (int i = 0; i < n; i++)
        {
            var before = ring[(i + n - 1) % n];
            var after = ring[(i + 1) % n];
            float turn = MathF.Abs(Geo.SignedAngle(ring[i] - before, after - ring[i]));
            if (turn > sharpest) { sharpest = turn; start = i; }
        }
        // Indexes count from the sharpest corner, and At(n) is At(0) again, so the last run can
        // end where the first began.
        Vector2 At(int i) => ring[(start + i) % n];
        int count = 0;
        for (int i = 0; i < n;)
        {
            // A run has at least one edge, so the loop moves on; it then grows while the chord to
            // the next point still fits.
            int e = i + 1;
            while (e + 1 <= n && Straight(At, i, e + 1)) e++;
            Row(prefix, ref count, At(i), At(e), At, i, e, fill, fits, dice);
            i = e;
        }
    }

    private static bool Straight(Func<int, Vector2> at, int from, int to)
    {
        var a = at(from);
        var b = at(to);
        float length = Vector2.Distance(a, b);
        // Also refuses the whole ring as one run, since its two ends are the same point.
        if (length < 0.01f) return false;
        var dir = (b - a) / length;
        for (int i = from + 1; i < to; i++)
        {
            var q = at(i) - a;
            float along = Vector2.Dot(q, dir);
            // A run through (0, 0), (10, 0.5), (20, 0) is straight, being 0.5 off its chord; at
            // 1.0 off it would be split. The tests on along refuse points that double back beyond
            // either end.
            if (MathF.Abs(Geo.Cross(dir, q)) > RunTolerance || along < 0f || along > length) return false;
        }
        return true;
    }

    private void Row(string prefix, ref int count, Vector2 a, Vector2 b, Func<int, Vector2> at, int from, int to,
        FillSpec fill, Func<Vector2[], bool> fits, Random dice)
    {
        float length = Vector2.Distance(a, b);
        if (length < fill.MinFrontage) return;
        var dir = (b - a) / length;
        var inward = Geo.Left(dir);
        float shift = 0f;
        // The run may bulge inward past its chord, so the fronts move back by the largest bulge to
        // stay off the pavement. A single edge has no bulge and gets FrontGap alone.
        for (int i = from; i <= to; i++) shift = MathF.Max(shift, Vector2.Dot(at(i) - a, inward));
        shift += FrontGap;
        float cursor = 0f;
        while (cursor + fill.MinFrontage <= length)
        {
            float width = MathF.Min(Lerp(fill.MinFrontage, fill.MaxFrontage, dice.NextSingle()), length - cursor);
            // A remainder too narrow to build on goes to this plot, which may then exceed
            // MaxFrontage. With a minimum of 14 and 30 m left, a width of 24 would leave 6, under
            // 8.4, so the plot takes all 30.
            if (length - cursor - width < fill.MinFrontage * 0.6f) width = length - cursor;
            float depth = Lerp(fill.MinDepth, fill.MaxDepth, dice.NextSingle());
            bool placed = false;
            // A plot that does not fit is tried once more, shallower: depth 20 becomes 12, or 14
            // if that is the minimum.
            foreach (float d in new[] { depth, MathF.Max(fill.MinDepth, depth * 0.6f) })
            {
                var f0 = a + dir * cursor + inward * shift;
                var f1 = f0 + dir * width;
                // The front edge comes first and the rest follows inward. Plot.FrontYaw and Grow
                // both depend on this order.
                var rect = new[] { f0, f1, f1 + inward * d, f0 + inward * d };
                if (!fits(rect) || Clashes(rect)) continue;
                // Drawn before the height. Adding, dropping or reordering draws changes the plots
                // that follow in this ring.
                var dice2 = dice.Next();
                // The count runs on through the ring's rows and grows just for kept plots, so ids
                // such as b0.0 and b0.1 have no gaps.
                Place($"{prefix}.{count++}", rect, Lerp(fill.MinHeight, fill.MaxHeight, dice.NextSingle()), fill.Style, dice2);
                placed = true;
                break;
            }
            // After a plot comes a narrow gap, or a 3 m one about one time in five. After a
            // failure the row tries again 2 m on, to get past the obstacle.
            cursor += placed ? width + (dice.NextSingle() < 0.2f ? 3f : 0.4f) : 2f;
        }
    }

    private bool Clashes(Vector2[] rect)
    {
        // Shrunk by 5 cm so that neighbours which merely touch, or overlap by rounding, do not
        // count as clashing.
        var test = Grow(rect, -0.05f);
        foreach (var other in _taken)
            if (Geo.Overlap(other, test)) return true;
        return false;
    }

    /// <summary>
    /// Does no checking itself: callers test the footprint first. Recording it in _taken makes
    /// later plots keep clear of it.
    /// </summary>
    private void Place(string id, Vector2[] footprint, float height, string style, int seed)
    {
        _taken.Add(footprint);
        _plots.Add(new Plot(id, footprint.Select(Geo.To3).ToArray(), height, style, seed));
    }

    /// <summary>A rectangle (f0, f1, b1, b0) made larger, or smaller for a negative amount, on every side.</summary>
    private static Vector2[] Grow(Vector2[] rect, float amount)
    {
        // Needs a rectangle with sides of some length, since normalising a zero vector gives NaN.
        // Growing 10 by 8 m by 6 gives 22 by 20.
        var along = Vector2.Normalize(rect[1] - rect[0]) * amount;
        var across = Vector2.Normalize(rect[3] - rect[0]) * amount;
        return new[] { rect[0] - along - across, rect[1] + along - across, rect[2] + along + across, rect[3] - along + across };
    }

    private static bool Crosses(Vector2[] rect, Vector2 a, Vector2 b)
    {
        // A segment wholly inside meets none of the rectangle's edges, so its ends are tested
        // first.
        if (Geo.Inside(rect, a) || Geo.Inside(rect, b)) return true;
        for (int i = 0; i < rect.Length; i++)
            if (Geo.SegmentsMeet(rect[i], rect[(i + 1) % rect.Length], a, b)) return true;
        return false;
    }
}
