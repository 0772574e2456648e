using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game.Content.Art;

/// <summary>A signed distance: negative inside the shape, in the canvas's drawing units.</summary>
internal delegate float Sdf(Vector2 p);

/// <summary>Shapes as signed distance functions, with y pointing down and angles clockwise from +X.</summary>
internal static class Shape
{
    public static Sdf Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Sdf Circle(float x, float y, float r) => Circle(new Vector2(x, y), r);

    public static Sdf Ellipse(Vector2 c, float rx, float ry)
    {
        float k = MathF.Min(rx, ry);
        return p =>
        {
            var q = (p - c) / new Vector2(rx, ry);
            return (q.Length() - 1f) * k;
        };
    }

    /// <summary>A ring of radius <paramref name="r"/> and stroke width <paramref name="width"/>.</summary>
    public static Sdf Ring(Vector2 c, float r, float width) => p => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2f;

    /// <summary>A box with centre, half extents and corner radius.</summary>
    public static Sdf Box(Vector2 c, Vector2 half, float radius = 0f)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        return p =>
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        };
    }

    public static Sdf Box(float cx, float cy, float hx, float hy, float radius = 0f) => Box(new Vector2(cx, cy), new Vector2(hx, hy), radius);

    /// <summary>A stroke from a to b with round caps.</summary>
    public static Sdf Segment(Vector2 a, Vector2 b, float width)
    {
        var ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-12f);
        return p =>
        {
            float t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / len2);
            return Vector2.Distance(p, a + ab * t) - width / 2f;
        };
    }

    public static Sdf Segment(float ax, float ay, float bx, float by, float width) => Segment(new Vector2(ax, ay), new Vector2(bx, by), width);

    /// <summary>A connected stroke through the points, round joints and caps.</summary>
    public static Sdf Polyline(float width, params Vector2[] points)
    {
        var parts = new Sdf[points.Length - 1];
        for (int i = 0; i < parts.Length; i++) parts[i] = Segment(points[i], points[i + 1], width);
        return Union(parts);
    }

    /// <summary>A filled polygon (any simple outline), optionally with rounded corners grown outward.</summary>
    public static Sdf Polygon(float rounding, params Vector2[] v)
    {
        int n = v.Length;
        return p =>
        {
            float d = Vector2.DistanceSquared(p, v[0]);
            float s = 1f;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d) - rounding;
        };
    }

    /// <summary>A regular star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Sdf Star(Vector2 c, float outer, float inner, int points = 5, float rounding = 0f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / points;
            float r = (i % 2 == 0 ? outer : inner) - rounding;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(rounding, v);
    }

    /// <summary>
    /// A stroked arc of a circle from <paramref name="fromDeg"/> clockwise to <paramref name="toDeg"/>
    /// (0° is +X, 90° is down), with round caps.
    /// </summary>
    public static Sdf Arc(Vector2 c, float r, float width, float fromDeg, float toDeg)
    {
        float a0 = fromDeg * Mathf.Deg2Rad, sweep = (toDeg - fromDeg) * Mathf.Deg2Rad;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a0 + sweep), MathF.Sin(a0 + sweep)) * r;
        return p =>
        {
            var q = p - c;
            float a = MathF.Atan2(q.Y, q.X) - a0;
            a -= MathF.Floor(a / MathF.Tau) * MathF.Tau;
            float d = a <= sweep
                ? MathF.Abs(q.Length() - r)
                : MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1));
            return d - width / 2f;
        };
    }

    public static Sdf Union(params Sdf[] shapes) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(p));
        return d;
    };

    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

    /// <summary>The half of the plane on the side <paramref name="normal"/> points to, from the line through <paramref name="point"/>.</summary>
    public static Sdf HalfPlane(Vector2 point, Vector2 normal)
    {
        var n = Vector2.Normalize(normal);
        return p => -Vector2.Dot(p - point, n);
    }

    /// <summary>The shape turned by <paramref name="degrees"/> clockwise about <paramref name="pivot"/>.</summary>
    public static Sdf Rotate(Sdf s, float degrees, Vector2 pivot = default)
    {
        float a = -degrees * Mathf.Deg2Rad, cos = MathF.Cos(a), sin = MathF.Sin(a);
        return p =>
        {
            var q = p - pivot;
            return s(new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos) + pivot);
        };
    }

    public static Sdf Move(Sdf s, Vector2 by) => p => s(p - by);

    /// <summary>The outline of a shape as a stroke of <paramref name="width"/> centred on its edge.</summary>
    public static Sdf Outline(Sdf s, float width) => p => MathF.Abs(s(p)) - width / 2f;

    /// <summary>The shape grown (positive) or shrunk (negative) by <paramref name="amount"/>.</summary>
    public static Sdf Grow(Sdf s, float amount) => p => s(p) - amount;
}

/// <summary>
/// An anti-aliased RGBA canvas. Drawing coordinates are pixels divided by <c>scale</c>, measured
/// from <c>origin</c>; every fill blends its shape's coverage over what is already there.
/// </summary>
internal sealed class VectorCanvas
{
    private readonly float[] _px; // premultiplied RGBA
    private readonly float _scale;
    private readonly Vector2 _origin;

    public VectorCanvas(int width, int height, float scale = 1f, Vector2? origin = null)
    {
        Width = width;
        Height = height;
        _scale = scale;
        _origin = origin ?? Vector2.Zero;
        _px = new float[width * height * 4];
    }

    /// <summary>A square canvas whose drawing space runs from -1 to 1 inside a margin.</summary>
    public static VectorCanvas Unit(int size, float marginPixels)
        => new(size, size, (size - 2f * marginPixels) / 2f, new Vector2(size / 2f, size / 2f));

    public int Width { get; }
    public int Height { get; }

    public void Fill(Sdf shape, Color color) => Paint(shape, _ => color, 1f, false);

    /// <summary>Fills with a colour that depends on the drawing-space point (gradients).</summary>
    public void Fill(Sdf shape, Func<Vector2, Color> shader) => Paint(shape, shader, 1f, false);

    /// <summary>A soft-edged fill (shadows, glows): the edge fades over <paramref name="softness"/> pixels.</summary>
    public void FillSoft(Sdf shape, Color color, float softness) => Paint(shape, _ => color, MathF.Max(1f, softness), false);

    /// <summary>Erases what lies under the shape (holes, cut-outs).</summary>
    public void Cut(Sdf shape) => Paint(shape, _ => Color.clear, 1f, true);

    /// <summary>A vertical gradient between two colours over drawing-space y0..y1.</summary>
    public static Func<Vector2, Color> Vertical(Color top, Color bottom, float y0, float y1)
        => p => Color.Lerp(top, bottom, (p.Y - y0) / (y1 - y0));

    /// <summary>
    /// A stroke from <paramref name="a"/> to <paramref name="b"/> with round caps, painting only the
    /// pixels around it: for many strokes on a big canvas (a town's roads).
    /// </summary>
    public void FillStroke(Vector2 a, Vector2 b, float width, Color color)
    {
        var pad = new Vector2(width / 2f + 2f / _scale);
        var lo = (Vector2.Min(a, b) - pad) * _scale + _origin;
        var hi = (Vector2.Max(a, b) + pad) * _scale + _origin;
        Paint(Shape.Segment(a, b, width), _ => color, 1f, false,
            Math.Max(0, (int)MathF.Floor(lo.X)), Math.Max(0, (int)MathF.Floor(lo.Y)),
            Math.Min(Width, (int)MathF.Ceiling(hi.X)), Math.Min(Height, (int)MathF.Ceiling(hi.Y)));
    }

    private void Paint(Sdf shape, Func<Vector2, Color> shader, float softness, bool erase)
        => Paint(shape, shader, softness, erase, 0, 0, Width, Height);

    /// <summary>Paints the pixels x0..x1, y0..y1 (upper bounds excluded).</summary>
    private void Paint(Sdf shape, Func<Vector2, Color> shader, float softness, bool erase, int x0, int y0, int x1, int y1)
    {
        float inv = 1f / _scale;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = (new Vector2(x + 0.5f, y + 0.5f) - _origin) * inv;
                float d = shape(p) * _scale; // pixels
                float cover = softness <= 1f ? Mathf.Clamp01(0.5f - d) : Mathf.Clamp01(0.5f - d / softness);
                if (cover <= 0f) continue;
                int i = (y * Width + x) * 4;
                if (erase)
                {
                    float keep = 1f - cover;
                    _px[i] *= keep; _px[i + 1] *= keep; _px[i + 2] *= keep; _px[i + 3] *= keep;
                    continue;
                }
                var c = shader(p);
                float a = Mathf.Clamp01(c.a) * cover;
                float rest = 1f - a;
                _px[i] = c.r * a + _px[i] * rest;
                _px[i + 1] = c.g * a + _px[i + 1] * rest;
                _px[i + 2] = c.b * a + _px[i + 2] * rest;
                _px[i + 3] = a + _px[i + 3] * rest;
            }
        }
    }

    /// <summary>Straight (not premultiplied) RGBA8, row 0 at the top.</summary>
    public Texture2D ToTexture(string name)
    {
        var bytes = new byte[Width * Height * 4];
        // Empty pixels take the picture's average colour, so smooth scaling does not pull a dark
        // fringe into the edges.
        float sr = 0, sg = 0, sb = 0, sw = 0;
        for (int i = 0; i < _px.Length; i += 4)
        {
            sr += _px[i]; sg += _px[i + 1]; sb += _px[i + 2]; sw += _px[i + 3];
        }
        byte br = 255, bg = 255, bb = 255;
        if (sw > 1e-3f) { br = ToByte(sr / sw); bg = ToByte(sg / sw); bb = ToByte(sb / sw); }
        for (int i = 0; i < _px.Length; i += 4)
        {
            float a = _px[i + 3];
            if (a <= 1e-5f)
            {
                bytes[i] = br; bytes[i + 1] = bg; bytes[i + 2] = bb;
                continue;
            }
            bytes[i] = ToByte(_px[i] / a);
            bytes[i + 1] = ToByte(_px[i + 1] / a);
            bytes[i + 2] = ToByte(_px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return new Texture2D(Width, Height, bytes, name);
    }

    private static byte ToByte(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);
}
