using System.Numerics;

namespace Busline.Game.City;

/// <summary>
/// Plane geometry on the ground. A <see cref="Vector2"/> here is a ground point (x, z); seen from
/// above with x to the right, z points down the page, so "left" and "counter-clockwise" are the
/// ones a driver and a map reader agree on: a positive angle turns left.
/// </summary>
internal static class Geo
{
    public static Vector3 To3(Vector2 p) => new(p.X, 0f, p.Y);

    public static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>The unit vector to the right of a direction of travel.</summary>
    public static Vector2 Right(Vector2 d) => new(-d.Y, d.X);

    public static Vector2 Left(Vector2 d) => new(d.Y, -d.X);

    /// <summary>Positive when <paramref name="b"/> points to the left of <paramref name="a"/>.</summary>
    public static float Cross(Vector2 a, Vector2 b) => a.Y * b.X - a.X * b.Y;

    /// <summary>The turn from direction <paramref name="a"/> to <paramref name="b"/>, radians in (-π, π]; positive turns left.</summary>
    public static float SignedAngle(Vector2 a, Vector2 b) => MathF.Atan2(Cross(a, b), Vector2.Dot(a, b));

    /// <summary>The bearing of a direction, counter-clockwise seen from above, 0 along +x.</summary>
    public static float Bearing(Vector2 d) => MathF.Atan2(-d.Y, d.X);

    /// <summary>The unit direction of a bearing.</summary>
    public static Vector2 Direction(float bearing) => new(MathF.Cos(bearing), -MathF.Sin(bearing));

    /// <summary>Turns a vector counter-clockwise (seen from above) by <paramref name="angle"/> radians.</summary>
    public static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(v.X * c + v.Y * s, -v.X * s + v.Y * c);
    }

    /// <summary>An angle brought into [0, 2π).</summary>
    public static float Wrap(float a)
    {
        a %= MathF.Tau;
        return a < 0f ? a + MathF.Tau : a;
    }

    /// <summary>Twice the signed area, positive for a ring that runs counter-clockwise seen from above.</summary>
    public static float DoubleArea(IReadOnlyList<Vector2> ring)
    {
        float sum = 0f;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            sum += b.X * a.Y - a.X * b.Y;
        }
        return sum;
    }

    /// <summary>The ring made to run counter-clockwise seen from above.</summary>
    public static Vector2[] CounterClockwise(IReadOnlyList<Vector2> ring)
    {
        var copy = ring.ToArray();
        if (DoubleArea(copy) < 0f) Array.Reverse(copy);
        return copy;
    }

    /// <summary>Even-odd point in polygon.</summary>
    public static bool Inside(IReadOnlyList<Vector2> ring, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            var a = ring[i];
            var b = ring[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>Whether segments ab and cd cross or touch.</summary>
    public static bool SegmentsMeet(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a);
        float d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
        if (((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f))) return true;
        return (d1 == 0f && OnSegment(a, b, c)) || (d2 == 0f && OnSegment(a, b, d))
            || (d3 == 0f && OnSegment(c, d, a)) || (d4 == 0f && OnSegment(c, d, b));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
        => p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    /// <summary>
    /// Where the lines through <paramref name="p"/> along <paramref name="u"/> and through <paramref name="q"/>
    /// along <paramref name="v"/> meet, as distances along each; false when they are (nearly) parallel.
    /// </summary>
    public static bool LinesMeet(Vector2 p, Vector2 u, Vector2 q, Vector2 v, out float along1, out float along2)
    {
        float den = Cross(u, v);
        if (MathF.Abs(den) < 0.05f) { along1 = along2 = 0f; return false; }
        var w = q - p;
        along1 = Cross(w, v) / den;
        along2 = Cross(w, u) / den;
        return true;
    }

    /// <summary>Whether two rings overlap (an edge crosses, or one holds a point of the other).</summary>
    public static bool Overlap(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        if (!BoxesMeet(a, b)) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var a0 = a[i];
            var a1 = a[(i + 1) % a.Count];
            for (int j = 0; j < b.Count; j++)
                if (SegmentsMeet(a0, a1, b[j], b[(j + 1) % b.Count])) return true;
        }
        return Inside(a, b[0]) || Inside(b, a[0]);
    }

    /// <summary>Whether ring <paramref name="inner"/> lies wholly inside ring <paramref name="outer"/>.</summary>
    public static bool Within(IReadOnlyList<Vector2> outer, IReadOnlyList<Vector2> inner)
    {
        for (int i = 0; i < inner.Count; i++)
            if (!Inside(outer, inner[i])) return false;
        for (int i = 0; i < inner.Count; i++)
        {
            var a = inner[i];
            var b = inner[(i + 1) % inner.Count];
            for (int j = 0; j < outer.Count; j++)
                if (SegmentsMeet(a, b, outer[j], outer[(j + 1) % outer.Count])) return false;
        }
        return true;
    }

    private static bool BoxesMeet(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        Box(a, out var amin, out var amax);
        Box(b, out var bmin, out var bmax);
        return amin.X <= bmax.X && bmin.X <= amax.X && amin.Y <= bmax.Y && bmin.Y <= amax.Y;
    }

    public static void Box(IReadOnlyList<Vector2> ring, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.PositiveInfinity);
        max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < ring.Count; i++)
        {
            min = Vector2.Min(min, ring[i]);
            max = Vector2.Max(max, ring[i]);
        }
    }

    /// <summary>Points of the quadratic Bezier a → (control c) → b, every metre or so, without a and b.</summary>
    public static void Quadratic(List<Vector2> into, Vector2 a, Vector2 c, Vector2 b)
    {
        float length = Vector2.Distance(a, c) + Vector2.Distance(c, b);
        int n = Math.Max(2, (int)MathF.Ceiling(length));
        for (int i = 1; i < n; i++)
        {
            float t = i / (float)n, u = 1f - t;
            into.Add(u * u * a + 2f * u * t * c + t * t * b);
        }
    }

    /// <summary>
    /// A smooth path from <paramref name="a"/> leaving along <paramref name="da"/> to <paramref name="b"/>
    /// arriving along <paramref name="db"/>: a cubic Bezier whose handles make a circular arc when the
    /// ends are symmetric, sampled about every metre, both ends included exactly.
    /// </summary>
    public static Vector2[] Turn(Vector2 a, Vector2 da, Vector2 b, Vector2 db)
    {
        float chord = Vector2.Distance(a, b);
        float phi = MathF.Abs(SignedAngle(da, db));
        // Handle length of a circular arc through the chord: (4/3)·tan(φ/4)·R with R = chord / (2·sin(φ/2)).
        float handle = phi < 1e-3f ? chord / 3f : chord * (2f / 3f) * MathF.Tan(phi / 4f) / MathF.Sin(phi / 2f);
        var c1 = a + da * handle;
        var c2 = b - db * handle;
        float rough = Vector2.Distance(a, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, b);
        int n = Math.Max(2, (int)MathF.Ceiling(rough));
        var points = new Vector2[n + 1];
        points[0] = a;
        points[n] = b;
        for (int i = 1; i < n; i++)
        {
            float t = i / (float)n, u = 1f - t;
            points[i] = u * u * u * a + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * b;
        }
        return points;
    }

    /// <summary>Points on a circle from bearing <paramref name="from"/> counter-clockwise to <paramref name="to"/>, about every <paramref name="step"/> metres, both ends included.</summary>
    public static void Arc(List<Vector2> into, Vector2 centre, float radius, float from, float to, float step)
    {
        float sweep = to - from;
        int n = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) * radius / step));
        for (int i = 0; i <= n; i++)
            into.Add(centre + Direction(from + sweep * i / n) * radius);
    }
}
