/*
 * Keeps a picture as floating-point RGB and draws shapes onto it. A shape method passes Fill a
 * bounding box, an inside test and a Paint; Fill works out how much of each pixel is covered, and
 * Blend mixes the colour into the shared array. What is drawn later lies over what is there
 * already, so the order of calls decides what is visible. Values are rounded to bytes only on
 * saving, so many faint layers add up without rounding steps. Nothing is locked, so a canvas
 * should be drawn on by one thread at a time.
 */
using StbImageWriteSharp;

namespace Busline.Services.Pictures;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0..1.</summary>
internal readonly record struct Rgba(double R, double G, double B, double A = 1)
{
    /// <summary>
    /// Alpha is a separate argument, not part of the number: 0xF6C026 gives R 246/255, G 192/255
    /// and B 38/255.
    /// </summary>
    public static Rgba Hex(uint rgb, double alpha = 1)
        => new(((rgb >> 16) & 0xFF) / 255.0, ((rgb >> 8) & 0xFF) / 255.0, (rgb & 0xFF) / 255.0, alpha);

    public Rgba Lerp(Rgba other, double t)
    {
        // The gradients rely on this clamp: points beyond either end keep the end colour.
        t = Math.Clamp(t, 0, 1);
        return new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);
    }

    public Rgba WithAlpha(double alpha) => this with { A = alpha };
    /// <summary>
    /// The target black carries this colour's own alpha, so only the colour channels move.
    /// </summary>
    public Rgba Darker(double amount) => Lerp(new Rgba(0, 0, 0, A), amount);
    public Rgba Lighter(double amount) => Lerp(new Rgba(1, 1, 1, A), amount);

    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
}

/// <summary>How a shape is coloured at a point (pixel centre coordinates).</summary>
internal delegate Rgba Paint(double x, double y);

/// <summary>
/// A small software canvas for the advert pictures: anti-aliased shapes (coverage from a 4×4 grid
/// of samples per pixel), gradients and alpha blending over an opaque RGB picture.
/// </summary>
internal sealed class Canvas
{
    private const int Samples = 4;
    /// <summary>
    /// Row by row, three values per pixel. A new array is all zeros, so a canvas starts black.
    /// </summary>
    private readonly double[] _rgb;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgb = new double[width * height * 3];
    }

    public int Width { get; }
    public int Height { get; }

    public static Paint Solid(Rgba colour) => (_, _) => colour;

    /// <summary>A gradient along the line from (x0,y0) to (x1,y1), constant across it.</summary>
    public static Paint Linear(double x0, double y0, double x1, double y1, Rgba from, Rgba to)
    {
        // The point is projected onto the line: from (0,0) to (0,100), y = 25 gives 25 * 100 /
        // 10000 = 0.25. The lower bound on len2 prevents a division by zero when both ends
        // coincide; the result is then the first colour everywhere.
        double dx = x1 - x0, dy = y1 - y0, len2 = Math.Max(dx * dx + dy * dy, 1e-9);
        return (x, y) => from.Lerp(to, ((x - x0) * dx + (y - y0) * dy) / len2);
    }

    public static Paint Vertical(double top, double bottom, Rgba from, Rgba to) => Linear(0, top, 0, bottom, from, to);

    /// <summary>Three colour stops top to bottom (the middle one at <paramref name="middleAt"/> 0..1).</summary>
    public static Paint Vertical3(double top, double bottom, Rgba a, Rgba b, Rgba c, double middleAt = 0.5)
        => (_, y) =>
        {
            double t = Math.Clamp((y - top) / (bottom - top), 0, 1);
            // Each half is rescaled to 0..1. With top 0, bottom 380 and middleAt 0.6, y = 114
            // gives t = 0.3, halfway from a to b. middleAt must lie below 1, and bottom must
            // differ from top, since both differences are divisors.
            return t < middleAt ? a.Lerp(b, t / middleAt) : b.Lerp(c, (t - middleAt) / (1 - middleAt));
        };

    public static Paint Radial(double cx, double cy, double radius, Rgba inner, Rgba outer)
        => (x, y) => inner.Lerp(outer, Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius);

    /// <summary>Blends <paramref name="paint"/> over the pixels of the box where <paramref name="inside"/> holds.</summary>
    public void Fill(double x0, double y0, double x1, double y1, Func<double, double, bool>? inside, Paint paint)
    {
        // The box is cut to the canvas, so shapes may hang over its edges without indexing outside
        // the array.
        int ix0 = Math.Max(0, (int)Math.Floor(x0)), iy0 = Math.Max(0, (int)Math.Floor(y0));
        int ix1 = Math.Min(Width - 1, (int)Math.Ceiling(x1)), iy1 = Math.Min(Height - 1, (int)Math.Ceiling(y1));
        for (int py = iy0; py <= iy1; py++)
        {
            for (int px = ix0; px <= ix1; px++)
            {
                // Without an inside test, each pixel of the box counts as fully covered.
                double coverage = 1;
                if (inside is not null)
                {
                    int hits = 0;
                    // Samples sit at 1/8, 3/8, 5/8 and 7/8 of the pixel in both directions. If 6
                    // of the 16 fall inside, coverage is 0.375.
                    for (int sy = 0; sy < Samples; sy++)
                        for (int sx = 0; sx < Samples; sx++)
                            if (inside(px + (sx + 0.5) / Samples, py + (sy + 0.5) / Samples))
                                hits++;
                    if (hits == 0)
                        continue;
                    coverage = hits / (double)(Samples * Samples);
                }
                // The paint is asked once, at the pixel centre; only the shape's edge is sampled
                // more finely.
                Blend(px, py, paint(px + 0.5, py + 0.5), coverage);
            }
        }
    }

    private void Blend(int x, int y, Rgba c, double coverage)
    {
        // Coverage acts as extra transparency: alpha 0.5 on a half-covered pixel gives 0.25, so
        // white over black becomes 0.25.
        double a = Math.Clamp(c.A * coverage, 0, 1);
        if (a <= 0)
            return;
        int i = (y * Width + x) * 3;
        _rgb[i] += (c.R - _rgb[i]) * a;
        _rgb[i + 1] += (c.G - _rgb[i + 1]) * a;
        _rgb[i + 2] += (c.B - _rgb[i + 2]) * a;
    }

    public void Background(Paint paint) => Fill(0, 0, Width, Height, null, paint);

    /// <summary>
    /// Left and top edges belong to the rectangle, right and bottom do not, so a sample on an edge
    /// shared by two rectangles falls in just one.
    /// </summary>
    public void Rect(double x, double y, double w, double h, Paint paint)
        => Fill(x, y, x + w, y + h, (px, py) => px >= x && px < x + w && py >= y && py < y + h, paint);

    public void Rect(double x, double y, double w, double h, Rgba colour) => Rect(x, y, w, h, Solid(colour));

    public static bool InRoundRect(double px, double py, double x, double y, double w, double h, double r)
    {
        if (px < x || px >= x + w || py < y || py >= y + h)
            return false;
        // The radius is capped at half the shorter side, so a 210 by 46 box gets at most 23, a
        // pill shape.
        r = Math.Min(r, Math.Min(w, h) / 2);
        // This is the nearest point of the box shrunk by r, and the sample must lie within r of
        // it. For a 10 by 10 box at the origin with r = 4, (1,1) is measured from (4,4): 18 > 16,
        // outside. (2,2) gives 8, inside.
        double cx = Math.Min(Math.Max(px, x + r), x + w - r), cy = Math.Min(Math.Max(py, y + r), y + h - r);
        return (px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r;
    }

    public void RoundRect(double x, double y, double w, double h, double r, Paint paint)
        => Fill(x, y, x + w, y + h, (px, py) => InRoundRect(px, py, x, y, w, h, r), paint);

    public void RoundRect(double x, double y, double w, double h, double r, Rgba colour)
        => RoundRect(x, y, w, h, r, Solid(colour));

    public void Ellipse(double cx, double cy, double rx, double ry, Paint paint, Func<double, double, bool>? clip = null)
        => Fill(cx - rx, cy - ry, cx + rx, cy + ry, (px, py) =>
        {
            double dx = (px - cx) / rx, dy = (py - cy) / ry;
            // The clip is tested per sample as well, so a clipped edge is as smooth as the
            // outline.
            return dx * dx + dy * dy <= 1 && (clip is null || clip(px, py));
        }, paint);

    public void Ellipse(double cx, double cy, double rx, double ry, Rgba colour) => Ellipse(cx, cy, rx, ry, Solid(colour));

    public void Circle(double cx, double cy, double r, Paint paint, Func<double, double, bool>? clip = null)
        => Ellipse(cx, cy, r, r, paint, clip);

    public void Circle(double cx, double cy, double r, Rgba colour) => Circle(cx, cy, r, Solid(colour));

    /// <summary>A soft round glow: full <paramref name="colour"/> at the centre fading out at the radius.</summary>
    public void Glow(double cx, double cy, double r, Rgba colour)
        => Circle(cx, cy, r, (x, y) =>
        {
            // Opacity falls with the square of the distance left, so halfway out it is a quarter.
            // The Max matters at the rim, where a pixel centre can lie beyond the radius and
            // squaring a negative number would brighten it again.
            double t = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
            return colour.WithAlpha(colour.A * Math.Pow(Math.Max(0, 1 - t), 2));
        });

    public static bool InPolygon(double px, double py, IReadOnlyList<(double X, double Y)> pts)
    {
        bool inside = false;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var (xi, yi) = pts[i];
            var (xj, yj) = pts[j];
            // Counts the edges crossed by a ray to the right; an odd count means inside. The first
            // test is false for horizontal edges, so yj - yi is never zero in the division. In a
            // square from 0 to 4, the point (1,1) crosses only the edge at x = 4.
            if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi)
                inside = !inside;
        }
        return inside;
    }

    public void Polygon(IReadOnlyList<(double X, double Y)> pts, Paint paint)
    {
        // Min and Max throw on an empty list, so at least one point is needed.
        double x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
        Fill(x0, y0, x1, y1, (px, py) => InPolygon(px, py, pts), paint);
    }

    public void Polygon(IReadOnlyList<(double X, double Y)> pts, Rgba colour) => Polygon(pts, Solid(colour));

    /// <summary>Darkens the picture towards its corners.</summary>
    public void Vignette(double strength)
    {
        // Reach is half the diagonal, so t runs from 0 at the centre to 1 at a corner. With
        // strength 0.35, halfway out the black has an alpha of about 0.08.
        double cx = Width / 2.0, cy = Height / 2.0, reach = Math.Sqrt(cx * cx + cy * cy);
        Background((x, y) =>
        {
            double t = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / reach;
            return new Rgba(0, 0, 0, strength * Math.Pow(t, 2.2));
        });
    }

    public byte[] ToRgbBytes()
    {
        var bytes = new byte[_rgb.Length];
        // Clamped before the cast, so a value outside 0..1 saturates instead of becoming an
        // unrelated byte.
        for (int i = 0; i < _rgb.Length; i++)
            bytes[i] = (byte)Math.Round(Math.Clamp(_rgb[i], 0, 1) * 255);
        return bytes;
    }

    public void SavePng(string path)
    {
        // An existing file is replaced; the folder must already exist.
        using var file = File.Create(path);
        new ImageWriter().WritePng(ToRgbBytes(), Width, Height, ColorComponents.RedGreenBlue, file);
    }

    /// <summary>The picture as a JPEG (the promoted games' cards are fetched by that name).</summary>
    public void SaveJpg(string path, int quality = 90)
    {
        using var file = File.Create(path);
        new ImageWriter().WriteJpg(ToRgbBytes(), Width, Height, ColorComponents.RedGreenBlue, file, quality);
    }

    /// <summary>Saved as its file name says: .jpg or .png.</summary>
    public void Save(string path)
    {
        // Case is ignored, and any other ending gets PNG data.
        if (path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)) SaveJpg(path);
        else SavePng(path);
    }
}
