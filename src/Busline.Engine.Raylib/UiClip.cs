using System.Numerics;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RDrawMode = Raylib_cs.DrawMode;

namespace Busline.Engine.Raylib;

/// <summary>A UI vertex: a pixel position and a texture coordinate.</summary>
internal struct UiVertex
{
    public Vector2 P;
    public Vector2 Uv;
    public UiVertex(Vector2 p, Vector2 uv) { P = p; Uv = uv; }
}

/// <summary>
/// The clip areas of the masks being walked: convex outlines in window pixels, nested masks
/// intersected. Drawing inside a mask hands its convex pieces here; each piece is cut to the
/// innermost area (Sutherland–Hodgman against each edge, texture coordinates interpolated along
/// the cut edges) and drawn as a fan. Outlines are brought into the element's own pixel space
/// (before its scale and turn), so the element's matrix stays on the rlgl stack as usual.
/// Nothing here allocates.
/// </summary>
internal sealed class UiClip
{
    private const int MaxDepth = 4;
    private const int MaxPoints = 160;

    private readonly Vector2[][] _areas = new Vector2[MaxDepth][];
    private readonly int[] _counts = new int[MaxDepth];
    private readonly GameObject?[] _owners = new GameObject?[MaxDepth];
    private int _depth;
    // The innermost area in the current element's space, and its winding (+1 or -1).
    private readonly Vector2[] _local = new Vector2[MaxPoints];
    private int _localCount;
    private float _winding = 1f;
    private readonly UiVertex[] _a = new UiVertex[MaxPoints], _b = new UiVertex[MaxPoints];
    private readonly Vector2[] _scratch = new Vector2[MaxPoints];

    public UiClip()
    {
        for (int i = 0; i < MaxDepth; i++) _areas[i] = new Vector2[MaxPoints];
    }

    /// <summary>True while drawing happens inside at least one mask.</summary>
    public bool Active => _depth > 0;

    public void Clear()
    {
        _depth = 0;
        Array.Clear(_owners);
    }

    /// <summary>Starts the area of a mask on <paramref name="owner"/>: its outline in window pixels (convex), cut to the enclosing area.</summary>
    public void Push(GameObject owner, ReadOnlySpan<Vector2> outline)
    {
        if (_depth == MaxDepth)
        {
            Log.Warning($"Masks nested deeper than {MaxDepth} under '{owner.name}' do not clip further.");
            return;
        }
        var into = _areas[_depth];
        int n;
        if (_depth == 0)
        {
            n = Math.Min(outline.Length, MaxPoints);
            outline[..n].CopyTo(into);
        }
        else
        {
            // Cut the new outline to the enclosing area, in window pixels.
            for (int i = 0; i < _counts[_depth - 1]; i++) _local[i] = _areas[_depth - 1][i];
            _localCount = _counts[_depth - 1];
            _winding = Winding(_local, _localCount);
            int m = Math.Min(outline.Length, MaxPoints);
            for (int i = 0; i < m; i++) _a[i] = new UiVertex(outline[i], Vector2.Zero);
            int kept = Cut(m, out var result);
            n = kept;
            for (int i = 0; i < n; i++) into[i] = result[i].P;
        }
        _counts[_depth] = n;
        _owners[_depth] = owner;
        _depth++;
    }

    /// <summary>Ends the area started by <paramref name="owner"/>, if it is the innermost one.</summary>
    public void Pop(GameObject owner)
    {
        if (_depth > 0 && ReferenceEquals(_owners[_depth - 1], owner))
        {
            _depth--;
            _owners[_depth] = null;
        }
    }

    /// <summary>Brings the innermost area into the space of an element drawn through <paramref name="toPixels"/> (its rlgl matrix).</summary>
    public void BeginElement(in Matrix3x2 toPixels)
    {
        if (_depth == 0) return;
        var area = _areas[_depth - 1];
        _localCount = _counts[_depth - 1];
        if (toPixels.IsIdentity || !Matrix3x2.Invert(toPixels, out var inverse))
        {
            for (int i = 0; i < _localCount; i++) _local[i] = area[i];
        }
        else
        {
            for (int i = 0; i < _localCount; i++) _local[i] = Vector2.Transform(area[i], inverse);
        }
        _winding = Winding(_local, _localCount);
    }

    /// <summary>Draws a convex piece (element pixels), cut to the current area when inside a mask.</summary>
    public void Fill(ReadOnlySpan<UiVertex> piece, uint texture, RColor color)
    {
        int n = Math.Min(piece.Length, MaxPoints);
        if (n < 3) return;
        ReadOnlySpan<UiVertex> draw;
        if (_depth > 0)
        {
            piece[..n].CopyTo(_a);
            n = Cut(n, out var result);
            if (n < 3) return;
            draw = result.AsSpan(0, n);
        }
        else draw = piece[..n];

        // Quads, as every other UI draw: a change of draw mode would make rlgl drop the texture
        // of the next draw. Each fan triangle is a quad with its last corner twice.
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RDrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i + 1 < draw.Length; i++)
        {
            Vertex(draw[0]); Vertex(draw[i]); Vertex(draw[i + 1]); Vertex(draw[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A convex outline with one texture coordinate for every point (plain colour fills).</summary>
    public void FillFlat(ReadOnlySpan<Vector2> outline, Vector2 uv, uint texture, RColor color)
    {
        int n = Math.Min(outline.Length, MaxPoints);
        Span<UiVertex> piece = stackalloc UiVertex[n];
        for (int i = 0; i < n; i++) piece[i] = new UiVertex(outline[i], uv);
        Fill(piece, texture, color);
    }

    private static void Vertex(in UiVertex v)
    {
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.P.X, v.P.Y);
    }

    /// <summary>Cuts the polygon in <c>_a</c> (n points) to the local area; the result is in the returned buffer.</summary>
    private int Cut(int n, out UiVertex[] result)
    {
        var src = _a;
        var dst = _b;
        for (int e = 0; e < _localCount && n > 0; e++)
        {
            var p0 = _local[e];
            var p1 = _local[(e + 1) % _localCount];
            var edge = p1 - p0;
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                var cur = src[i];
                var prev = src[(i + n - 1) % n];
                float dc = Side(edge, cur.P - p0), dp = Side(edge, prev.P - p0);
                bool inCur = dc >= 0f, inPrev = dp >= 0f;
                if (inCur != inPrev && m < MaxPoints)
                {
                    float t = dp / (dp - dc);
                    dst[m++] = new UiVertex(Vector2.Lerp(prev.P, cur.P, t), Vector2.Lerp(prev.Uv, cur.Uv, t));
                }
                if (inCur && m < MaxPoints) dst[m++] = cur;
            }
            n = m;
            (src, dst) = (dst, src);
        }
        result = src;
        return n;
    }

    /// <summary>Positive on the inner side of an area edge, whichever way the area winds.</summary>
    private float Side(Vector2 edge, Vector2 rel) => (edge.X * rel.Y - edge.Y * rel.X) * _winding;

    private static float Winding(Vector2[] pts, int n)
    {
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area >= 0f ? 1f : -1f;
    }

    /// <summary>Scratch space for an outline of up to <see cref="MaxPoints"/> points.</summary>
    public Span<Vector2> Scratch => _scratch;
}
