using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game.Content.Art;

/// <summary>Bold black numbers for road signs, drawn from a small block font of our own.</summary>
public static class SignNumbers
{
    // 5×7 digits, one string a row, '#' for ink.
    private static readonly string[][] Digits =
    {
        new[] { ".###.", "##.##", "##.##", "##.##", "##.##", "##.##", ".###." },
        new[] { "..##.", ".###.", "..##.", "..##.", "..##.", "..##.", ".####" },
        new[] { ".###.", "##.##", "...##", "..##.", ".##..", "##...", "#####" },
        new[] { "####.", "...##", "...##", ".###.", "...##", "...##", "####." },
        new[] { "...##", "..###", ".#.##", "#..##", "#####", "...##", "...##" },
        new[] { "#####", "##...", "####.", "...##", "...##", "##.##", ".###." },
        new[] { ".###.", "##...", "####.", "##.##", "##.##", "##.##", ".###." },
        new[] { "#####", "...##", "..##.", "..##.", ".##..", ".##..", ".##.." },
        new[] { ".###.", "##.##", "##.##", ".###.", "##.##", "##.##", ".###." },
        new[] { ".###.", "##.##", "##.##", ".####", "...##", "...##", ".###." },
    };

    private static readonly string[] Point = { ".....", ".....", ".....", ".....", ".....", ".##..", ".##.." };

    private static readonly Dictionary<int, Texture2D> Cache = new();

    /// <summary>Width in cells of <paramref name="text"/> (digits and '.'), a cell between characters.</summary>
    public static int CellsWide(string text) => text.Length * 6 - 1;

    /// <summary>
    /// Digits (and decimal points) on a canvas, their top left at (x, y), each font cell
    /// <paramref name="cell"/> canvas units square, in <paramref name="ink"/>.
    /// </summary>
    internal static void Draw(VectorCanvas canvas, string text, float x, float y, float cell, Color ink)
    {
        for (int d = 0; d < text.Length; d++)
        {
            var glyph = text[d] == '.' ? Point : char.IsAsciiDigit(text[d]) ? Digits[text[d] - '0'] : null;
            if (glyph == null) continue;
            for (int gy = 0; gy < 7; gy++)
                for (int gx = 0; gx < 5; gx++)
                    if (glyph[gy][gx] == '#')
                        canvas.Fill(Shape.Box(x + (d * 6 + gx + 0.5f) * cell, y + (gy + 0.5f) * cell, cell * 0.5f + 0.15f, cell * 0.5f + 0.15f), ink);
        }
    }

    /// <summary>The number on a transparent texture, ink black, padded to a 2:1 box.</summary>
    public static Texture2D Texture(int number)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(number, out var done)) return done;
            string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            const int cell = 8, gap = 1;
            int w = text.Length * (5 + gap) - gap, h = 7;
            int texW = 128, texH = 64;
            int scale = Math.Max(1, Math.Min((texW - 8) / (w * cell / 8), (texH - 8) / (h * cell / 8)) * 8 / cell);
            var tex = new Texture2D(texW, texH, null, "Sign" + text);
            int ox = (texW - w * scale) / 2, oy = (texH - h * scale) / 2;
            for (int d = 0; d < text.Length; d++)
            {
                var glyph = Digits[text[d] - '0'];
                for (int gy = 0; gy < 7; gy++)
                    for (int gx = 0; gx < 5; gx++)
                    {
                        if (glyph[gy][gx] != '#') continue;
                        for (int py = 0; py < scale; py++)
                            for (int px = 0; px < scale; px++)
                                tex.SetPixel(ox + (d * (5 + gap) + gx) * scale + px, oy + gy * scale + py, Color.Bytes(16, 16, 16));
                    }
            }
            tex.Apply();
            Cache[number] = tex;
            return tex;
        }
    }
}
