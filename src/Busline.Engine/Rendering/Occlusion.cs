using System.Numerics;

namespace Busline.Engine.Rendering;

/// <summary>
/// A solid box (in the object's space, like a collider's) that hides what lies behind it: a
/// renderer leaves out what is wholly behind the occluders near the camera. Keep the box inside
/// what is drawn, so that nothing can be seen where the box says there is a wall.
/// </summary>
public sealed class Occluder : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

/// <summary>
/// A coarse depth picture of the occluders in a view, for leaving out what is hidden behind
/// them. Each face of an occluder box that faces the eye is cut at the near plane, projected,
/// and written into the cells it covers whole, each at the face's farthest depth within the
/// cell (one over depth is linear across the screen on a flat face, so that is at one of the
/// cell's corners); a sphere is hidden when every cell its screen box touches holds something
/// nearer than the sphere's nearest point. Both steps err on the side of drawing.
/// </summary>
internal sealed class OcclusionBuffer
{
    public const int Width = 128, Height = 72;

    private readonly float[] _depth = new float[Width * Height];
    private Matrix4x4 _view;
    private float _sx, _sy, _near;
    private bool _any;
    private float _a, _b, _c;
    // A face clipped at the near plane has at most five corners.
    private readonly Vector3[] _face = new Vector3[4];
    private readonly Vector3[] _clipped = new Vector3[8];
    private readonly Vector2[] _screen = new Vector2[8];

    /// <summary>Occluder faces written since <see cref="Begin"/>.</summary>
    public int Faces { get; private set; }

    /// <summary>Starts a view: world to view matrix (looking down -Z), the tangents of half the field of view, the near plane.</summary>
    public void Begin(in Matrix4x4 view, float tanX, float tanY, float near)
    {
        _view = view;
        _sx = 1f / tanX;
        _sy = 1f / tanY;
        _near = near;
        _any = false;
        Faces = 0;
        Array.Fill(_depth, float.PositiveInfinity);
    }

    /// <summary>Writes a box (centre and size in the space of <paramref name="world"/>) into the picture.</summary>
    public void AddBox(in Matrix4x4 world, Vector3 center, Vector3 size)
    {
        var m = world * _view;
        var h = size * 0.5f;
        // The corners in view space: bit 0 of the index is +x, bit 1 +y, bit 2 +z.
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var p = center + new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            c[i] = Vector3.Transform(p, m);
        }
        // An eye inside the box sees its inside, not a wall.
        var eye = Vector3.Transform(Vector3.Zero, Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity);
        if (MathF.Abs(eye.X - center.X) <= h.X + _near && MathF.Abs(eye.Y - center.Y) <= h.Y + _near && MathF.Abs(eye.Z - center.Z) <= h.Z + _near) return;
        // Faces -x, +x, -y, +y, -z, +z; each wound so that its normal points out.
        Face(c[0], c[4], c[6], c[2], eye.X < center.X - h.X);
        Face(c[1], c[3], c[7], c[5], eye.X > center.X + h.X);
        Face(c[0], c[1], c[5], c[4], eye.Y < center.Y - h.Y);
        Face(c[2], c[6], c[7], c[3], eye.Y > center.Y + h.Y);
        Face(c[0], c[2], c[3], c[1], eye.Z < center.Z - h.Z);
        Face(c[4], c[5], c[7], c[6], eye.Z > center.Z + h.Z);
    }

    private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, bool facesEye)
    {
        if (!facesEye) return;
        _face[0] = a; _face[1] = b; _face[2] = c; _face[3] = d;
        // One over depth across the face's plane, in grid coordinates: A x + B y + C.
        var normal = Vector3.Cross(b - a, d - a);
        float dd = Vector3.Dot(normal, a);
        // Seen edge on: nothing to hide.
        if (MathF.Abs(dd) < 1e-6f * normal.Length()) return;
        _a = 2f * normal.X / (_sx * dd * Width);
        _b = -2f * normal.Y / (_sy * dd * Height);
        _c = (-normal.X / _sx + normal.Y / _sy - normal.Z) / dd;
        // Cut at the near plane (keep z <= -near).
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            var p = _face[i];
            var q = _face[(i + 1) & 3];
            bool pIn = p.Z <= -_near, qIn = q.Z <= -_near;
            if (pIn) _clipped[n++] = p;
            if (pIn != qIn)
            {
                float t = (-_near - p.Z) / (q.Z - p.Z);
                _clipped[n++] = p + (q - p) * t;
            }
        }
        if (n < 3) return;
        for (int i = 0; i < n; i++)
        {
            var p = _clipped[i];
            float depth = -p.Z;
            // Grid coordinates: x right, y down, the view's edges at 0 and Width / Height.
            _screen[i] = new Vector2((p.X / depth * _sx + 1f) * 0.5f * Width, (1f - p.Y / depth * _sy) * 0.5f * Height);
        }
        Fill(n);
        Faces++;
        _any = true;
    }

    /// <summary>Writes the face's farthest depth in each cell into every cell the convex polygon in <see cref="_screen"/> covers whole.</summary>
    private void Fill(int n)
    {
        // The corner of a cell where one over depth is least.
        float cornerX = _a < 0f ? 1f : 0f, cornerY = _b < 0f ? 1f : 0f;
        float top = float.PositiveInfinity, bottom = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            top = MathF.Min(top, _screen[i].Y);
            bottom = MathF.Max(bottom, _screen[i].Y);
        }
        int rowFrom = Math.Max(0, (int)MathF.Ceiling(top));
        int rowTo = Math.Min(Height, (int)MathF.Floor(bottom));
        for (int row = rowFrom; row < rowTo; row++)
        {
            // A convex polygon's left edge is convex in y and its right edge concave, so the
            // span common to the whole row is found at the row's two edges.
            if (!Span(n, row, out float l0, out float r0) || !Span(n, row + 1, out float l1, out float r1)) continue;
            int from = Math.Max(0, (int)MathF.Ceiling(MathF.Max(l0, l1)));
            int to = Math.Min(Width, (int)MathF.Floor(MathF.Min(r0, r1)));
            int at = row * Width;
            float rowPart = _b * (row + cornerY) + _c;
            for (int x = from; x < to; x++)
            {
                float inverse = _a * (x + cornerX) + rowPart;
                if (!(inverse > 0f)) continue;
                float depth = 1f / inverse;
                if (depth < _depth[at + x]) _depth[at + x] = depth;
            }
        }
    }

    /// <summary>Where the polygon crosses the line at height <paramref name="y"/>.</summary>
    private bool Span(int n, float y, out float left, out float right)
    {
        left = float.PositiveInfinity;
        right = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            var p = _screen[i];
            var q = _screen[i + 1 == n ? 0 : i + 1];
            if ((p.Y > y) == (q.Y > y))
            {
                if (p.Y == y) { left = MathF.Min(left, p.X); right = MathF.Max(right, p.X); }
                continue;
            }
            float x = p.X + (q.X - p.X) * (y - p.Y) / (q.Y - p.Y);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
        return left <= right;
    }

    /// <summary>Whether a sphere (centre in view space) is wholly behind what has been written.</summary>
    public bool Hidden(Vector3 centre, float radius)
    {
        if (!_any) return false;
        float d = -centre.Z;
        float nearest = d - radius;
        if (nearest <= _near) return false;
        // The sphere's box, projected: each extent is largest at the box's nearest or farthest depth.
        float far = d + radius;
        float xMax = centre.X + radius, xMin = centre.X - radius;
        float yMax = centre.Y + radius, yMin = centre.Y - radius;
        float right = xMax / (xMax >= 0f ? nearest : far) * _sx;
        float left = xMin / (xMin <= 0f ? nearest : far) * _sx;
        float up = yMax / (yMax >= 0f ? nearest : far) * _sy;
        float down = yMin / (yMin <= 0f ? nearest : far) * _sy;
        int x0 = Math.Max(0, (int)MathF.Floor((left + 1f) * 0.5f * Width));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((right + 1f) * 0.5f * Width));
        int y0 = Math.Max(0, (int)MathF.Floor((1f - up) * 0.5f * Height));
        int y1 = Math.Min(Height - 1, (int)MathF.Floor((1f - down) * 0.5f * Height));
        if (x0 > x1 || y0 > y1) return false;
        for (int y = y0; y <= y1; y++)
        {
            int at = y * Width;
            for (int x = x0; x <= x1; x++)
                if (!(_depth[at + x] < nearest)) return false;
        }
        return true;
    }
}
