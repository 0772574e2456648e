namespace Busline.Engine.Text;

/// <summary>A glyph's anti-aliased coverage, one byte a pixel, rows top to bottom.</summary>
public sealed class GlyphBitmap
{
    public GlyphBitmap(int width, int height, byte[] alpha, int left, int top)
    {
        Width = width; Height = height; Alpha = alpha; Left = left; Top = top;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Alpha { get; }
    /// <summary>The bitmap's top-left corner from the pen on the baseline, pixels (y grows downwards).</summary>
    public int Left { get; }
    public int Top { get; }

    public byte this[int x, int y] => Alpha[y * Width + x];
}

/// <summary>
/// Turns glyph outlines into coverage bitmaps: curves are flattened into short lines, and each
/// line adds the exact area it covers in every pixel it crosses to an accumulation buffer, whose
/// running sum along each row is the coverage (non-zero winding: overlapping contours saturate).
/// Not thread-safe; one rasteriser per user.
/// </summary>
public sealed class GlyphRasterizer : IOutlineSink
{
    private float[] _lines = new float[256];
    private int _lineCount;
    private float _scale, _startX, _startY, _penX, _penY;
    private bool _open;
    private float[] _accumulation = Array.Empty<float>();

    /// <summary>
    /// The glyph at <paramref name="pixelsPerEm"/>, with <paramref name="padding"/> empty pixels
    /// round it; null when the glyph draws nothing (a space).
    /// </summary>
    public GlyphBitmap? Rasterize(FontFace face, uint glyph, float pixelsPerEm, int padding = 1)
    {
        _lineCount = 0;
        _open = false;
        _scale = pixelsPerEm / face.UnitsPerEm;
        if (!face.DrawOutline(glyph, this)) return null;
        Close();
        if (_lineCount == 0) return null;

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < _lineCount * 4; i += 2)
        {
            float x = _lines[i], y = _lines[i + 1];
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        padding = Math.Max(padding, 1);
        int left = (int)MathF.Floor(minX) - padding, top = (int)MathF.Floor(minY) - padding;
        int width = (int)MathF.Ceiling(maxX) + padding - left, height = (int)MathF.Ceiling(maxY) + padding - top;
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) return null;

        int cells = width * height + 2;
        if (_accumulation.Length < cells) _accumulation = new float[Math.Max(cells, _accumulation.Length * 2)];
        var a = _accumulation;
        Array.Clear(a, 0, cells);
        for (int i = 0; i < _lineCount * 4; i += 4)
            Line(a, width, height, _lines[i] - left, _lines[i + 1] - top, _lines[i + 2] - left, _lines[i + 3] - top);

        var alpha = new byte[width * height];
        float sum = 0f;
        for (int i = 0; i < alpha.Length; i++)
        {
            sum += a[i];
            float c = MathF.Min(MathF.Abs(sum), 1f);
            alpha[i] = (byte)(c * 255f + 0.5f);
        }
        return new GlyphBitmap(width, height, alpha, left, top);
    }

    /// <summary>Adds one line's signed area to the cells it crosses (x, y in bitmap pixels, y down).</summary>
    private static void Line(float[] a, int w, int h, float x0, float y0, float x1, float y1)
    {
        if (y0 == y1) return;
        float dir = 1f;
        if (y0 > y1)
        {
            dir = -1f;
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
        }
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        int yStart = (int)MathF.Floor(y0);
        if (yStart < 0) { x -= y0 * dxdy; yStart = 0; }
        int yEnd = Math.Min(h, (int)MathF.Ceiling(y1));
        for (int y = yStart; y < yEnd; y++)
        {
            int row = y * w;
            float dy = MathF.Min(y + 1f, y1) - MathF.Max(y, y0);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            float xa = MathF.Min(x, xNext), xb = MathF.Max(x, xNext);
            float xaFloor = MathF.Floor(xa);
            int ia = (int)xaFloor, ib = (int)MathF.Ceiling(xb);
            if (ia < 0) ia = 0;
            if (ib <= ia + 1)
            {
                // Within one pixel: the part left of the line's middle is covered.
                float xm = 0.5f * (x + xNext) - xaFloor;
                a[row + ia] += d - d * xm;
                a[row + ia + 1] += d * xm;
            }
            else
            {
                float s = 1f / (xb - xa);
                float fa = xa - xaFloor;
                float a0 = 0.5f * s * (1f - fa) * (1f - fa);
                float fb = xb - ib + 1f;
                float am = 0.5f * s * fb * fb;
                a[row + ia] += d * a0;
                if (ib == ia + 2) a[row + ia + 1] += d * (1f - a0 - am);
                else
                {
                    float a1 = s * (1.5f - fa);
                    a[row + ia + 1] += d * (a1 - a0);
                    for (int xi = ia + 2; xi < ib - 1; xi++) a[row + xi] += d * s;
                    float a2 = a1 + (ib - ia - 3) * s;
                    a[row + ib - 1] += d * (1f - a2 - am);
                }
                a[row + ib] += d * am;
            }
            x = xNext;
        }
    }

    // ---- the outline, flattened to lines in bitmap pixels (y down)

    private void Add(float x, float y)
    {
        if (_lineCount * 4 + 4 > _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        int i = _lineCount * 4;
        _lines[i] = _penX; _lines[i + 1] = _penY; _lines[i + 2] = x; _lines[i + 3] = y;
        _lineCount++;
        _penX = x; _penY = y;
    }

    void IOutlineSink.MoveTo(float x, float y)
    {
        Close();
        _penX = _startX = x * _scale;
        _penY = _startY = -y * _scale;
        _open = true;
    }

    void IOutlineSink.LineTo(float x, float y) => Add(x * _scale, -y * _scale);

    void IOutlineSink.QuadraticTo(float cx, float cy, float x, float y)
    {
        float x0 = _penX, y0 = _penY, x1 = cx * _scale, y1 = -cy * _scale, x2 = x * _scale, y2 = -y * _scale;
        float ddx = x0 - 2f * x1 + x2, ddy = y0 - 2f * y1 + y2;
        // The chord's distance from the curve is at most |dd| / (8 n²): a tenth of a pixel.
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Sqrt(ddx * ddx + ddy * ddy) * 1.25f)), 1, 32);
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1f - t;
            Add(u * u * x0 + 2f * u * t * x1 + t * t * x2, u * u * y0 + 2f * u * t * y1 + t * t * y2);
        }
    }

    void IOutlineSink.CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        float x0 = _penX, y0 = _penY, x1 = c1x * _scale, y1 = -c1y * _scale, x2 = c2x * _scale, y2 = -c2y * _scale, x3 = x * _scale, y3 = -y * _scale;
        float ax = x0 - 2f * x1 + x2, ay = y0 - 2f * y1 + y2, bx = x1 - 2f * x2 + x3, by = y1 - 2f * y2 + y3;
        float dd = MathF.Sqrt(MathF.Max(ax * ax + ay * ay, bx * bx + by * by));
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dd * 3f)), 1, 48);
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1f - t;
            float b0 = u * u * u, b1 = 3f * u * u * t, b2 = 3f * u * t * t, b3 = t * t * t;
            Add(b0 * x0 + b1 * x1 + b2 * x2 + b3 * x3, b0 * y0 + b1 * y1 + b2 * y2 + b3 * y3);
        }
    }

    public void Close()
    {
        if (!_open) return;
        if (_penX != _startX || _penY != _startY) Add(_startX, _startY);
        _open = false;
    }
}
