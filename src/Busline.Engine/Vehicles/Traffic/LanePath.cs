using System.Numerics;

namespace Busline.Engine.Vehicles.Traffic;

/// <summary>
/// One lane's centre line as a polyline in world space, walked in its direction of travel:
/// a road lane, or a turning path through a junction. Lanes are linked to the lanes a car may
/// drive on into at their end (<see cref="Next"/>), which makes the lane graph AI traffic, the
/// route pilot and the mini-map share.
/// </summary>
/// <remarks>
/// Distances along the lane are metres from its first point. The polyline is fixed once made;
/// only the links are added afterwards. Lookups allocate nothing, so cars may use them every step.
/// </remarks>
public sealed partial class LanePath
{
    private readonly Vector3[] _points;
    private readonly float[] _distance;
    private readonly List<LanePath> _next = new(3);
    private readonly List<LanePath> _previous = new(3);

    /// <param name="name">For logs and tests, e.g. "Harbour Rd/1" or "J4:N>E".</param>
    /// <param name="points">At least two points; consecutive points must differ.</param>
    /// <param name="speedLimitKmh">The lane's speed limit; cars may go slower for curves and traffic.</param>
    /// <param name="isConnector">A turning path inside a junction rather than a road lane.</param>
    public LanePath(string name, IReadOnlyList<Vector3> points, float speedLimitKmh = 50f, bool isConnector = false)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2) throw new ArgumentException($"lane '{name}' needs at least two points", nameof(points));
        if (!(speedLimitKmh > 0f)) throw new ArgumentOutOfRangeException(nameof(speedLimitKmh));
        Name = name;
        SpeedLimitKmh = speedLimitKmh;
        IsConnector = isConnector;
        _points = new Vector3[points.Count];
        _distance = new float[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            _points[i] = points[i];
            if (i == 0) continue;
            float step = Vector3.Distance(points[i - 1], points[i]);
            if (!(step > 1e-4f)) throw new ArgumentException($"lane '{name}' has two points at the same place (index {i})", nameof(points));
            _distance[i] = _distance[i - 1] + step;
        }
    }

    public string Name { get; }
    public float SpeedLimitKmh { get; }
    public bool IsConnector { get; }
    public float Length => _distance[^1];
    public IReadOnlyList<Vector3> Points => _points;
    /// <summary>Lanes that may follow this one (a road lane's junction connectors, a connector's exit lane).</summary>
    public IReadOnlyList<LanePath> Next => _next;
    public IReadOnlyList<LanePath> Previous => _previous;
    public Vector3 Start => _points[0];
    public Vector3 End => _points[^1];

    /// <summary>Links <paramref name="next"/> after this lane (once).</summary>
    public void Connect(LanePath next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (_next.Contains(next)) return;
        _next.Add(next);
        next._previous.Add(this);
    }

    /// <summary>The point at <paramref name="s"/> metres along (clamped to the lane).</summary>
    public Vector3 PointAt(float s)
    {
        int i = Segment(s, out float t);
        return Vector3.Lerp(_points[i], _points[i + 1], t);
    }

    /// <summary>The unit direction of travel at <paramref name="s"/>.</summary>
    public Vector3 TangentAt(float s)
    {
        int i = Segment(s, out _);
        return Vector3.Normalize(_points[i + 1] - _points[i]);
    }

    /// <summary>The distance along the lane of the point on it nearest to <paramref name="p"/> (in the ground plane), and how far off it is.</summary>
    public float Project(Vector3 p, out float offset) => Project(p, 0, _points.Length - 2, out offset);

    /// <summary>
    /// As <see cref="Project(Vector3, out float)"/>, looking only at the segments within
    /// <paramref name="window"/> metres of <paramref name="near"/>: what a car that knows where it
    /// was a step ago uses, so that a long lane costs no more than a short one.
    /// </summary>
    public float Project(Vector3 p, float near, float window, out float offset)
    {
        int first = Segment(near - window, out _);
        int last = Segment(near + window, out _);
        return Project(p, first, last, out offset);
    }

    private float Project(Vector3 p, int first, int last, out float offset)
    {
        float best = float.PositiveInfinity, bestS = 0f;
        var q = Flat(p);
        for (int i = first; i <= last; i++)
        {
            Vector2 a = Flat(_points[i]), b = Flat(_points[i + 1]);
            Vector2 ab = b - a;
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            float d = Vector2.DistanceSquared(a + ab * t, q);
            if (d < best)
            {
                best = d;
                bestS = _distance[i] + (_distance[i + 1] - _distance[i]) * t;
            }
        }
        offset = MathF.Sqrt(best);
        return bestS;
    }

    /// <summary>
    /// How much the lane turns between <paramref name="s"/> and <paramref name="s"/> + <paramref name="ahead"/>,
    /// in radians (0 on a straight): what a driver looks at to slow for a bend.
    /// </summary>
    public float TurnAngle(float s, float ahead)
    {
        var a = TangentAt(s);
        var b = TangentAt(s + ahead);
        float dot = Math.Clamp(a.X * b.X + a.Z * b.Z, -1f, 1f);
        return MathF.Acos(dot);
    }

    private int Segment(float s, out float t)
    {
        if (s <= 0f) { t = 0f; return 0; }
        if (s >= Length) { t = 1f; return _points.Length - 2; }
        int lo = 0, hi = _distance.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distance[mid] <= s) lo = mid; else hi = mid;
        }
        t = (s - _distance[lo]) / (_distance[lo + 1] - _distance[lo]);
        return lo;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    public override string ToString() => $"{Name} ({Length:0.#} m)";
}

/// <summary>A set of lanes the traffic of a level drives on (the town's lane graph, or part of it).</summary>
public class WaypointContainer : Component
{
    public LanePath[] lanes = Array.Empty<LanePath>();
}
