using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game.Content.Art;

/// <summary>
/// A line on the ground (points in world space, y up) with what ribbons along it need: the
/// distance to every point, and at every point the horizontal direction to the right of travel
/// and the mitre factor that keeps an offset edge at its full distance from both segments that
/// meet there. Right of travel is <c>Cross(direction, up)</c>: for a line heading +Z, -X.
/// </summary>
public sealed class Polyline
{
    /// <summary>Mitres are capped here, so a hairpin does not throw an edge far away.</summary>
    public const float MaxMitre = 4f;

    /// <param name="closed">A loop: the last point joins the first, and the join is mitred like any corner.</param>
    public Polyline(IReadOnlyList<Vector3> points, bool closed = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        // Repeated points carry no direction: drop them.
        var kept = new List<Vector3>(points.Count + 1);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException("A line's points must be finite numbers.", nameof(points));
            if (kept.Count == 0 || Flat(p - kept[^1]).LengthSquared() > 1e-8f) kept.Add(p);
        }
        if (closed)
        {
            if (kept.Count > 1 && Flat(kept[^1] - kept[0]).LengthSquared() <= 1e-8f) kept.RemoveAt(kept.Count - 1);
            if (kept.Count < 3) throw new ArgumentException("A loop needs three points that differ across the ground.", nameof(points));
            kept.Add(kept[0]);
        }
        if (kept.Count < 2) throw new ArgumentException("A line needs two points that differ across the ground.", nameof(points));
        IsClosed = closed;
        Points = kept.ToArray();
        int n = Points.Length;
        Distances = new float[n];
        Rights = new Vector3[n];
        Mitres = new float[n];
        for (int i = 1; i < n; i++) Distances[i] = Distances[i - 1] + Flat(Points[i] - Points[i - 1]).Length();
        for (int i = 0; i < n; i++)
        {
            Vector3 rIn, rOut;
            if (closed && (i == 0 || i == n - 1)) { rIn = SegmentRight(n - 2); rOut = SegmentRight(0); }
            else
            {
                rIn = i > 0 ? SegmentRight(i - 1) : SegmentRight(0);
                rOut = i < n - 1 ? SegmentRight(i) : SegmentRight(n - 2);
            }
            var r = rIn + rOut;
            if (r.LengthSquared() < 1e-6f) r = rOut; // a full turn back
            r = Vector3.Normalize(r);
            Rights[i] = r;
            Mitres[i] = MathF.Min(MaxMitre, 1f / MathF.Max(Vector3.Dot(r, rOut), 1f / MaxMitre));
        }
    }

    /// <summary>A loop (its last point repeats its first).</summary>
    public bool IsClosed { get; }

    public Vector3[] Points { get; }
    public float[] Distances { get; }
    public Vector3[] Rights { get; }
    public float[] Mitres { get; }
    public int Count => Points.Length;
    public float Length => Distances[^1];

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The horizontal direction of segment i (from point i to i + 1).</summary>
    public Vector3 SegmentDirection(int i) => Vector3.Normalize(Flat(Points[i + 1] - Points[i]));

    public Vector3 SegmentRight(int i) => RightOf(SegmentDirection(i));

    public static Vector3 RightOf(Vector3 direction) => Vector3.Normalize(Vector3.Cross(Flat(direction), Vector3.UnitY));

    /// <summary>Point i moved <paramref name="offset"/> metres to the right (negative: left), kept at that distance from both its segments.</summary>
    public Vector3 Offset(int i, float offset) => Points[i] + Rights[i] * (offset * Mitres[i]);

    /// <summary>The segment that holds the distance <paramref name="s"/> (clamped to the line).</summary>
    public int SegmentAt(float s)
    {
        int lo = 0, hi = Points.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Distances[mid] <= s) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    public Vector3 PointAt(float s)
    {
        s = Math.Clamp(s, 0f, Length);
        int i = SegmentAt(s);
        float len = Distances[i + 1] - Distances[i];
        float t = len > 0f ? (s - Distances[i]) / len : 0f;
        return Vector3.Lerp(Points[i], Points[i + 1], t);
    }

    public Vector3 DirectionAt(float s) => SegmentDirection(SegmentAt(Math.Clamp(s, 0f, Length)));

    /// <summary>
    /// The stretch from distance <paramref name="from"/> to <paramref name="to"/>: its end points and
    /// the corners between, with each point's direction to the right and mitre taken from this line.
    /// </summary>
    public (Vector3[] points, Vector3[] rights, float[] mitres, float[] distances) Stretch(float from, float to)
    {
        from = Math.Clamp(from, 0f, Length);
        to = Math.Clamp(to, from, Length);
        var pts = new List<Vector3>(); var rights = new List<Vector3>(); var mitres = new List<float>(); var dist = new List<float>();
        void End(float s)
        {
            int i = SegmentAt(s);
            // On a corner the end takes the corner's mitred frame, so stretches meet without a seam.
            int at = MathF.Abs(Distances[i] - s) < 1e-4f ? i : MathF.Abs(Distances[i + 1] - s) < 1e-4f ? i + 1 : -1;
            pts.Add(at >= 0 ? Points[at] : PointAt(s));
            rights.Add(at >= 0 ? Rights[at] : SegmentRight(i));
            mitres.Add(at >= 0 ? Mitres[at] : 1f);
            dist.Add(s);
        }
        End(from);
        for (int i = SegmentAt(from) + 1; i < Points.Length && Distances[i] < to - 1e-4f; i++)
        {
            if (Distances[i] <= from + 1e-4f) continue;
            pts.Add(Points[i]); rights.Add(Rights[i]); mitres.Add(Mitres[i]); dist.Add(Distances[i]);
        }
        End(to);
        return (pts.ToArray(), rights.ToArray(), mitres.ToArray(), dist.ToArray());
    }

    /// <summary>
    /// Splits the line into straight runs between point indices, each run's points within
    /// <paramref name="tolerance"/> metres of its chord when offset by <paramref name="offset"/>.
    /// </summary>
    public List<(int from, int to)> StraightRuns(float offset, float tolerance)
    {
        var runs = new List<(int, int)>();
        int a = 0;
        while (a < Points.Length - 1)
        {
            int b = a + 1;
            while (b + 1 < Points.Length && Fits(a, b + 1, offset, tolerance)) b++;
            runs.Add((a, b));
            a = b;
        }
        return runs;
    }

    private bool Fits(int a, int b, float offset, float tolerance)
    {
        var pa = Flat(Offset(a, offset)); var pb = Flat(Offset(b, offset));
        var chord = pb - pa;
        float len = chord.Length();
        if (len < 1e-4f) return false;
        var dir = chord / len;
        for (int i = a + 1; i < b; i++)
        {
            var p = Flat(Offset(i, offset)) - pa;
            var across = p - dir * Vector3.Dot(p, dir);
            if (across.Length() > tolerance) return false;
        }
        return true;
    }
}

/// <summary>
/// Geometry on the ground for the town's art: ribbons along lines, walls along lines, polygons
/// cut into triangles, and boxes that fill a polygon (for colliders).
/// </summary>
public static class RoadGeometry
{
    /// <summary>
    /// A flat strip along <paramref name="line"/> between two offsets to its right (negative: left),
    /// <paramref name="lift"/> metres above the line, facing up. Texture coordinates run across in
    /// metres / <paramref name="tile"/> (u) and along by distance / <paramref name="tile"/> (v).
    /// Takes the stretch from distance <paramref name="from"/> to <paramref name="to"/> (whole line by default).
    /// Adds 2 vertices per point of the stretch and 2 triangles per segment.
    /// </summary>
    public static void Ribbon(MeshBuilder b, Polyline line, float leftOffset, float rightOffset, float lift, float tile, Color color,
        float from = 0f, float to = float.PositiveInfinity)
    {
        var (pts, rights, mitres, dist) = line.Stretch(from, to);
        int first = b.VertexCount;
        for (int i = 0; i < pts.Length; i++)
        {
            var up = new Vector3(0f, lift, 0f);
            float v = dist[i] / tile;
            b.AddVertex(pts[i] + rights[i] * (leftOffset * mitres[i]) + up, Vector3.UnitY, new Vector2(leftOffset / tile, v), color);
            b.AddVertex(pts[i] + rights[i] * (rightOffset * mitres[i]) + up, Vector3.UnitY, new Vector2(rightOffset / tile, v), color);
        }
        for (int i = 0; i < pts.Length - 1; i++)
        {
            int l0 = first + i * 2, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            b.AddTriangle(l0, r0, l1);
            b.AddTriangle(l1, r0, r1);
        }
    }

    /// <summary>
    /// An upright strip along the line at <paramref name="offset"/>, from <paramref name="bottom"/>
    /// to <paramref name="top"/> above the line, facing right (<paramref name="facesRight"/>) or left.
    /// </summary>
    public static void Wall(MeshBuilder b, Polyline line, float offset, float bottom, float top, bool facesRight, float tile, Color color,
        float from = 0f, float to = float.PositiveInfinity)
    {
        var (pts, rights, mitres, dist) = line.Stretch(from, to);
        int first = b.VertexCount;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i] + rights[i] * (offset * mitres[i]);
            var n = facesRight ? rights[i] : -rights[i];
            float u = dist[i] / tile;
            b.AddVertex(p + new Vector3(0f, top, 0f), n, new Vector2(u, 0f), color);
            b.AddVertex(p + new Vector3(0f, bottom, 0f), n, new Vector2(u, (top - bottom) / tile), color);
        }
        for (int i = 0; i < pts.Length - 1; i++)
        {
            int t0 = first + i * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            if (facesRight) { b.AddTriangle(t0, b0, t1); b.AddTriangle(t1, b0, b1); }
            else { b.AddTriangle(t0, t1, b0); b.AddTriangle(t1, b1, b0); }
        }
    }

    /// <summary>Twice the signed area seen from above: positive when the inside is on the left of each edge.</summary>
    public static float SignedArea2(IReadOnlyList<Vector3> polygon)
    {
        float a = 0f;
        for (int i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i]; var q = polygon[(i + 1) % polygon.Count];
            a += p.Z * q.X - p.X * q.Z;
        }
        return a;
    }

    /// <summary>The polygon's points in the order that keeps its inside on the left of every edge.</summary>
    public static Vector3[] InsideLeft(IReadOnlyList<Vector3> polygon)
    {
        var pts = polygon.ToArray();
        if (SignedArea2(pts) < 0f) Array.Reverse(pts);
        return pts;
    }

    /// <summary>
    /// Cuts a simple polygon (either winding, no holes) into triangles that face up: index triples
    /// into <paramref name="polygon"/>. Ear clipping; a polygon of n corners gives n - 2 triangles.
    /// </summary>
    public static int[] Triangulate(IReadOnlyList<Vector3> polygon)
    {
        int n = polygon.Count;
        if (n < 3) throw new ArgumentException("A polygon needs three corners.", nameof(polygon));
        var order = new List<int>(n);
        bool reversed = SignedArea2(polygon) < 0f;
        for (int i = 0; i < n; i++) order.Add(reversed ? n - 1 - i : i);
        var result = new List<int>((n - 2) * 3);
        int guard = n * n + 10;
        while (order.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int k = 0; k < order.Count; k++)
            {
                int ia = order[(k + order.Count - 1) % order.Count], ib = order[k], ic = order[(k + 1) % order.Count];
                if (!IsEar(polygon, order, ia, ib, ic)) continue;
                Emit(result, polygon, ia, ib, ic);
                order.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // Nothing clean left (a self-touching outline): clip the flattest corner anyway.
                int k = 0;
                Emit(result, polygon, order[(k + order.Count - 1) % order.Count], order[k], order[(k + 1) % order.Count]);
                order.RemoveAt(k);
            }
        }
        if (order.Count == 3) Emit(result, polygon, order[0], order[1], order[2]);
        return result.ToArray();
    }

    private static float Cross2(Vector3 a, Vector3 b, Vector3 c) => (b.Z - a.Z) * (c.X - a.X) - (b.X - a.X) * (c.Z - a.Z);

    private static bool IsEar(IReadOnlyList<Vector3> p, List<int> order, int ia, int ib, int ic)
    {
        var a = p[ia]; var b = p[ib]; var c = p[ic];
        if (Cross2(a, b, c) <= 1e-9f) return false; // reflex or flat
        foreach (int j in order)
        {
            if (j == ia || j == ib || j == ic) continue;
            var q = p[j];
            if (Cross2(a, b, q) >= 0f && Cross2(b, c, q) >= 0f && Cross2(c, a, q) >= 0f) return false;
        }
        return true;
    }

    private static void Emit(List<int> into, IReadOnlyList<Vector3> p, int a, int b, int c)
    {
        // Facing up means the corners turn left seen from above.
        if (Cross2(p[a], p[b], p[c]) >= 0f) { into.Add(a); into.Add(b); into.Add(c); }
        else { into.Add(a); into.Add(c); into.Add(b); }
    }

    /// <summary>
    /// A flat polygon <paramref name="lift"/> metres above its corners, facing up, textured by
    /// world position (x, z) / <paramref name="tile"/>.
    /// </summary>
    public static void Polygon(MeshBuilder b, IReadOnlyList<Vector3> polygon, float lift, float tile, Color color)
    {
        var tris = Triangulate(polygon);
        int first = b.VertexCount;
        foreach (var p in polygon)
            b.AddVertex(p + new Vector3(0f, lift, 0f), Vector3.UnitY, new Vector2(-p.X / tile, -p.Z / tile), color);
        for (int i = 0; i < tris.Length; i += 3) b.AddTriangle(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
    }

    /// <summary>An upright box for a collider: centre on the ground, turned so +Z runs along <c>Forward</c>.</summary>
    public readonly record struct GroundBox(Vector3 Center, Vector3 Forward, float Width, float Length);

    /// <summary>
    /// The direction along which the polygon's bounding rectangle is smallest (one of its edges),
    /// and that rectangle: centre, width across and length along.
    /// </summary>
    public static GroundBox Enclosing(IReadOnlyList<Vector3> polygon)
    {
        GroundBox best = default;
        float bestArea = float.PositiveInfinity;
        for (int i = 0; i < polygon.Count; i++)
        {
            var edge = Polyline.Flat(polygon[(i + 1) % polygon.Count] - polygon[i]);
            if (edge.LengthSquared() < 1e-8f) continue;
            var f = Vector3.Normalize(edge);
            var r = Polyline.RightOf(f);
            float f0 = float.MaxValue, f1 = float.MinValue, r0 = float.MaxValue, r1 = float.MinValue;
            foreach (var p in polygon)
            {
                float a = Vector3.Dot(p, f), c = Vector3.Dot(p, r);
                f0 = MathF.Min(f0, a); f1 = MathF.Max(f1, a); r0 = MathF.Min(r0, c); r1 = MathF.Max(r1, c);
            }
            float area = (f1 - f0) * (r1 - r0);
            if (area >= bestArea - 1e-4f) continue;
            bestArea = area;
            float y = 0f;
            foreach (var p in polygon) y += p.Y;
            var centre = f * ((f0 + f1) / 2f) + r * ((r0 + r1) / 2f);
            best = new GroundBox(new Vector3(centre.X, y / polygon.Count, centre.Z), f, r1 - r0, f1 - f0);
        }
        return best;
    }

    /// <summary>
    /// Boxes that fill the polygon: one for a rectangle, else strips across its enclosing
    /// rectangle at most <paramref name="strip"/> metres long, each as wide as the polygon is
    /// where the strip's middle crosses it (several for a strip that crosses it more than once).
    /// Every box shares the enclosing rectangle's direction.
    /// </summary>
    public static List<GroundBox> FillBoxes(IReadOnlyList<Vector3> polygon, float strip = 3f)
    {
        var box = Enclosing(polygon);
        var result = new List<GroundBox>();
        if (MathF.Abs(SignedArea2(polygon)) / 2f >= box.Width * box.Length * 0.98f)
        {
            result.Add(box);
            return result;
        }
        var f = box.Forward; var r = Polyline.RightOf(f);
        float fc = Vector3.Dot(box.Center, f);
        int strips = Math.Max(1, (int)MathF.Ceiling(box.Length / strip));
        float step = box.Length / strips;
        var crossings = new List<float>();
        for (int s = 0; s < strips; s++)
        {
            float at = fc - box.Length / 2f + step * (s + 0.5f);
            crossings.Clear();
            for (int i = 0; i < polygon.Count; i++)
            {
                var p = polygon[i]; var q = polygon[(i + 1) % polygon.Count];
                float pa = Vector3.Dot(p, f), qa = Vector3.Dot(q, f);
                if ((pa <= at) == (qa <= at)) continue;
                float t = (at - pa) / (qa - pa);
                crossings.Add(Vector3.Dot(p, r) + (Vector3.Dot(q, r) - Vector3.Dot(p, r)) * t);
            }
            crossings.Sort();
            for (int k = 0; k + 1 < crossings.Count; k += 2)
            {
                float w = crossings[k + 1] - crossings[k];
                if (w < 0.05f) continue;
                var c = f * at + r * ((crossings[k] + crossings[k + 1]) / 2f);
                result.Add(new GroundBox(new Vector3(c.X, box.Center.Y, c.Z), f, w, step));
            }
        }
        return result;
    }
}
