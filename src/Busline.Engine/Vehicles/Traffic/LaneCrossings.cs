using System.Numerics;

namespace Busline.Engine.Vehicles.Traffic;

/// <summary>Where a lane crosses another: metres along each of them.</summary>
public readonly struct LaneCrossing
{
    public LaneCrossing(LanePath other, float at, float otherAt)
    {
        Other = other;
        At = at;
        OtherAt = otherAt;
    }

    /// <summary>The lane crossed.</summary>
    public LanePath Other { get; }
    /// <summary>Metres along this lane.</summary>
    public float At { get; }
    /// <summary>Metres along <see cref="Other"/>.</summary>
    public float OtherAt { get; }
}

public sealed partial class LanePath
{
    private LaneCrossing[] _crossings = Array.Empty<LaneCrossing>();

    /// <summary>
    /// Where other lanes cross this one (turning paths through a junction crossing each other),
    /// as found by <see cref="LinkCrossings"/>. AI cars give way there to the car that gets there first.
    /// </summary>
    public IReadOnlyList<LaneCrossing> Crossings => _crossings;

    internal LaneCrossing[] CrossingArray => _crossings;

    /// <summary>
    /// Finds where the given lanes cross one another in the ground plane and records it on each
    /// (replacing what an earlier call found for them). Lanes that only meet where one leads into
    /// the other, that fork from one point or that join at one point are not crossings: cars
    /// there follow one another. A traffic spawner does this for its lanes; call it yourself for
    /// cars placed on lanes by hand.
    /// </summary>
    public static void LinkCrossings(IReadOnlyList<LanePath> lanes)
    {
        ArgumentNullException.ThrowIfNull(lanes);
        var found = new List<LaneCrossing>[lanes.Count];
        var boxes = new Vector4[lanes.Count];
        for (int i = 0; i < lanes.Count; i++)
        {
            found[i] = new List<LaneCrossing>();
            if (lanes[i] != null) boxes[i] = lanes[i].FlatBounds();
        }
        for (int a = 0; a < lanes.Count; a++)
            for (int b = a + 1; b < lanes.Count; b++)
            {
                var la = lanes[a];
                var lb = lanes[b];
                if (la == null || lb == null || ReferenceEquals(la, lb) || !Touch(boxes[a], boxes[b])) continue;
                la.CrossWith(lb, found[a], found[b]);
            }
        for (int i = 0; i < lanes.Count; i++)
            if (lanes[i] != null) lanes[i]._crossings = found[i].ToArray();
    }

    /// <summary>(min x, min z, max x, max z).</summary>
    private Vector4 FlatBounds()
    {
        var box = new Vector4(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);
        foreach (var p in _points) box = new Vector4(MathF.Min(box.X, p.X), MathF.Min(box.Y, p.Z), MathF.Max(box.Z, p.X), MathF.Max(box.W, p.Z));
        return box;
    }

    private static bool Touch(Vector4 a, Vector4 b) => a.X <= b.Z && b.X <= a.Z && a.Y <= b.W && b.Y <= a.W;

    private void CrossWith(LanePath other, List<LaneCrossing> mine, List<LaneCrossing> theirs)
    {
        const float Joint = 1f; // metres from a shared start or end that count as the joint, not a crossing
        bool linked = _next.Contains(other) || other._next.Contains(this);
        for (int i = 0; i + 1 < _points.Length; i++)
            for (int j = 0; j + 1 < other._points.Length; j++)
            {
                if (!Intersect(Flat(_points[i]), Flat(_points[i + 1]), Flat(other._points[j]), Flat(other._points[j + 1]), out float t, out float u)) continue;
                float sa = _distance[i] + (_distance[i + 1] - _distance[i]) * t;
                float sb = other._distance[j] + (other._distance[j + 1] - other._distance[j]) * u;
                bool atStarts = sa < Joint && sb < Joint;
                bool atEnds = sa > Length - Joint && sb > other.Length - Joint;
                bool atLink = linked && (sa < Joint || sa > Length - Joint) && (sb < Joint || sb > other.Length - Joint);
                if (atStarts || atEnds || atLink) continue;
                if (mine.Count > 0 && ReferenceEquals(mine[^1].Other, other) && MathF.Abs(mine[^1].At - sa) < Joint) continue; // the same crossing seen from two segments
                mine.Add(new LaneCrossing(other, sa, sb));
                theirs.Add(new LaneCrossing(this, sb, sa));
            }
    }

    private static bool Intersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out float t, out float u)
    {
        var r = b - a;
        var s = d - c;
        float den = r.X * s.Y - r.Y * s.X;
        t = u = 0f;
        if (MathF.Abs(den) < 1e-9f) return false; // parallel
        var q = c - a;
        t = (q.X * s.Y - q.Y * s.X) / den;
        u = (q.X * r.Y - q.Y * r.X) / den;
        return t >= 0f && t <= 1f && u >= 0f && u <= 1f;
    }
}
