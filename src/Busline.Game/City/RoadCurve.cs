using System.Numerics;

namespace Busline.Game.City;

/// <summary>
/// A road's centre line from junction centre to junction centre: straights joined by arcs that
/// round the via points. Distances are metres along the line.
/// </summary>
internal sealed class RoadCurve
{
    private readonly struct Piece(float start, float length, Vector2 a, Vector2 dir, Vector2 centre, float radius, float bearing, float sweep)
    {
        public readonly float Start = start, Length = length;
        /// <summary>A straight: its start and direction.</summary>
        public readonly Vector2 A = a, Dir = dir;
        /// <summary>An arc (radius &gt; 0): its centre, the bearing of its start from the centre and its signed sweep.</summary>
        public readonly Vector2 Centre = centre;
        public readonly float Radius = radius, Bearing = bearing, Sweep = sweep;
        public bool IsArc => Radius > 0f;
    }

    private readonly Piece[] _pieces;

    public float Length { get; }

    /// <summary>The length along each straight that the arc at an inner point takes up, and the turn there (radians, positive left).</summary>
    public static float TangentLength(Vector2 previous, Vector2 at, Vector2 next, float radius, out float turn)
    {
        var d1 = Vector2.Normalize(at - previous);
        var d2 = Vector2.Normalize(next - at);
        turn = Geo.SignedAngle(d1, d2);
        return MathF.Abs(turn) < 1e-4f ? 0f : radius * MathF.Tan(MathF.Abs(turn) / 2f);
    }

    /// <summary>A curve through <paramref name="points"/>, rounding inner point i with radius <paramref name="radii"/>[i - 1]; the arcs must fit (checked by the loader).</summary>
    public RoadCurve(IReadOnlyList<Vector2> points, IReadOnlyList<float> radii)
    {
        var pieces = new List<Piece>();
        float s = 0f;
        var cursor = points[0];
        for (int i = 1; i < points.Count; i++)
        {
            var at = points[i];
            var dir = Vector2.Normalize(at - points[i - 1]);
            Vector2 straightEnd = at;
            float t = 0f, turn = 0f;
            if (i < points.Count - 1)
            {
                t = TangentLength(points[i - 1], at, points[i + 1], radii[i - 1], out turn);
                straightEnd = at - dir * t;
            }
            float run = Vector2.Distance(cursor, straightEnd);
            if (run > 1e-4f)
            {
                pieces.Add(new Piece(s, run, cursor, dir, default, 0f, 0f, 0f));
                s += run;
            }
            cursor = straightEnd;
            if (t > 0f)
            {
                float r = radii[i - 1];
                var centre = straightEnd + (turn > 0f ? Geo.Left(dir) : Geo.Right(dir)) * r;
                float arc = r * MathF.Abs(turn);
                pieces.Add(new Piece(s, arc, default, dir, centre, r, Geo.Bearing(straightEnd - centre), turn));
                s += arc;
                cursor = at + Vector2.Normalize(points[i + 1] - at) * t;
            }
        }
        _pieces = pieces.ToArray();
        Length = s;
    }

    public Vector2 PointAt(float d)
    {
        ref readonly var p = ref _pieces[Find(d)];
        float u = Math.Clamp(d - p.Start, 0f, p.Length);
        if (!p.IsArc) return p.A + p.Dir * u;
        return p.Centre + Geo.Direction(p.Bearing + p.Sweep * (u / p.Length)) * p.Radius;
    }

    public Vector2 TangentAt(float d)
    {
        ref readonly var p = ref _pieces[Find(d)];
        if (!p.IsArc) return p.Dir;
        float u = Math.Clamp(d - p.Start, 0f, p.Length);
        return Geo.Rotate(p.Dir, p.Sweep * (u / p.Length));
    }

    /// <summary>
    /// Distances from <paramref name="d0"/> to <paramref name="d1"/> at which a polyline follows the
    /// curve to within about 2 cm: the ends of the straights and steps of at most 2 m round the arcs.
    /// </summary>
    public float[] Samples(float d0, float d1)
    {
        var list = new List<float> { d0 };
        foreach (var p in _pieces)
        {
            float a = MathF.Max(d0, p.Start), b = MathF.Min(d1, p.Start + p.Length);
            if (b <= a) continue;
            if (p.IsArc)
            {
                float step = MathF.Min(2f, MathF.Sqrt(0.16f * p.Radius));
                int n = Math.Max(1, (int)MathF.Ceiling((b - a) / step));
                for (int i = 1; i < n; i++) Add(list, a + (b - a) * i / n, d1);
            }
            Add(list, b, d1);
        }
        list.Add(d1);
        return list.ToArray();
    }

    /// <summary>Adds an inner sample unless it is within 5 cm of the last one or of the end.</summary>
    private static void Add(List<float> list, float d, float end)
    {
        if (d - list[^1] > 0.05f && end - d > 0.05f) list.Add(d);
    }

    private int Find(float d)
    {
        int i = 0;
        while (i < _pieces.Length - 1 && d >= _pieces[i].Start + _pieces[i].Length) i++;
        return i;
    }
}
