using RL = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;
using RTextureFilter = Raylib_cs.TextureFilter;

namespace Busline.Engine.Raylib;

/// <summary>
/// One loaded typeface: the raylib font plus a codepoint table and advances, so text can be laid
/// out and measured in managed code without calls or allocations.
/// </summary>
internal sealed unsafe class FontFace
{
    private const int TableSize = 0x2200;
    private readonly int[] _table = new int[TableSize];
    private readonly float[] _advance;
    private readonly int _fallback;

    public FontFace(RFont font, bool isDefault, string source)
    {
        Font = font;
        IsDefault = isDefault;
        Source = source;
        BaseSize = font.BaseSize > 0 ? font.BaseSize : 10;
        Array.Fill(_table, -1);
        _advance = new float[font.GlyphCount];
        // raylib spaces its built-in bitmap font by a tenth of the size.
        float spacing = isDefault ? BaseSize / 10f : 0f;
        _fallback = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            _advance[i] = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) + spacing;
            if ((uint)g.Value < TableSize && _table[g.Value] < 0) _table[g.Value] = i;
            if (g.Value == '?') _fallback = i;
        }
    }

    public RFont Font { get; }
    public bool IsDefault { get; }
    public string Source { get; }
    public float BaseSize { get; }

    /// <summary>True when the face has a glyph of its own for the codepoint.</summary>
    public bool Has(int codepoint) => GlyphIndex(codepoint, out bool found) >= 0 && found;

    private int GlyphIndex(int cp, out bool found)
    {
        if ((uint)cp < TableSize)
        {
            int i = _table[cp];
            found = i >= 0;
            return found ? i : _fallback;
        }
        for (int i = 0; i < Font.GlyphCount; i++)
        {
            if (Font.Glyphs[i].Value == cp) { found = true; return i; }
        }
        found = false;
        return _fallback;
    }

    /// <summary>
    /// Draws one glyph with its top-left line corner at <paramref name="position"/>, the way raylib
    /// does, but finding the glyph in our table instead of searching the whole font.
    /// </summary>
    public void Draw(int codepoint, System.Numerics.Vector2 position, float size, Raylib_cs.Color tint)
    {
        int i = GlyphIndex(codepoint, out _);
        if ((uint)i >= (uint)Font.GlyphCount) return;
        float scale = size / BaseSize, pad = Font.GlyphPadding;
        var rec = Font.Recs[i];
        var glyph = Font.Glyphs[i];
        var src = new Raylib_cs.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
        var dst = new Raylib_cs.Rectangle(position.X + (glyph.OffsetX - pad) * scale, position.Y + (glyph.OffsetY - pad) * scale,
            src.Width * scale, src.Height * scale);
        RL.DrawTexturePro(Font.Texture, src, dst, System.Numerics.Vector2.Zero, 0f, tint);
    }

    /// <summary>How far the pen moves for the codepoint at a size (in the same units as the size).</summary>
    public float Advance(int codepoint, float size)
    {
        if (codepoint == '\t') return 4f * Advance(' ', size);
        if (codepoint < 32) return 0f;
        int i = GlyphIndex(codepoint, out _);
        return (uint)i < (uint)_advance.Length ? _advance[i] * size / BaseSize : 0f;
    }
}

/// <summary>
/// The UI's typefaces: a scalable regular and bold face found on the system (or named by
/// BUSLINE_FONT / BUSLINE_FONT_BOLD), rasterised once at a large size with every glyph of the
/// languages we ship; raylib's built-in font only when no TrueType file can be found.
/// </summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>Pixel size of the glyph atlas; text is drawn scaled from it with mipmapped filtering.</summary>
    public const int AtlasSize = 72;

    public FontFace Regular { get; private set; } = null!;
    /// <summary>The bold face, or null when there is none (bold is then drawn twice, a pixel apart).</summary>
    public FontFace? Bold { get; private set; }

    private static readonly string[] RegularNames =
    {
        "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf",
        "arial.ttf", "Arial.ttf", "segoeui.ttf", "Verdana.ttf",
    };

    private static readonly string[] BoldNames =
    {
        "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf",
        "arialbd.ttf", "Arial Bold.ttf", "segoeuib.ttf", "Verdana Bold.ttf",
    };

    public void Load()
    {
        int[] codepoints = Codepoints();
        string? regularPath = Environment.GetEnvironmentVariable("BUSLINE_FONT") is { Length: > 0 } env && File.Exists(env) ? env : Find(RegularNames);
        string? boldPath = Environment.GetEnvironmentVariable("BUSLINE_FONT_BOLD") is { Length: > 0 } envB && File.Exists(envB) ? envB : Find(BoldNames);

        Regular = LoadFace(regularPath, codepoints) ?? new FontFace(RL.GetFontDefault(), isDefault: true, "raylib built-in");
        if (Regular.IsDefault) Log.Warning("No TrueType font found (set BUSLINE_FONT to a .ttf file); using the built-in bitmap font.");
        Bold = LoadFace(boldPath, codepoints);
        Log.Info($"UI fonts: {Regular.Source}; bold: {Bold?.Source ?? "none"}");
    }

    private static FontFace? LoadFace(string? path, int[] codepoints)
    {
        if (path == null) return null;
        try
        {
            var font = RL.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (!RL.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == RL.GetFontDefault().Texture.Id)
            {
                Log.Warning($"Could not load the font {path}.");
                return null;
            }
            RL.GenTextureMipmaps(ref font.Texture);
            RL.SetTextureFilter(font.Texture, RTextureFilter.Trilinear);
            return new FontFace(font, isDefault: false, path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"Could not load the font {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Basic Latin, Latin-1, Latin Extended-A, Greek, Cyrillic and the punctuation and symbols the UI uses.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0xFF);
        Range(0x100, 0x17F);
        Range(0x370, 0x3FF);
        Range(0x400, 0x482);     // Cyrillic, without the combining marks 0x483-0x489
        Range(0x48A, 0x4FF);
        Range(0x2010, 0x2027);   // dashes, quotes, bullet, ellipsis
        Range(0x2030, 0x203A);   // per mille, primes, angle quotes
        list.Add(0x20AC);         // euro
        list.Add(0x2122);         // trade mark
        Range(0x2190, 0x2195);   // arrows
        list.Add(0x2212);         // minus
        Range(0x25A0, 0x25A1); list.Add(0x25B2); list.Add(0x25B6); list.Add(0x25BC); list.Add(0x25C0); list.Add(0x25CF);
        list.Add(0x2605); list.Add(0x2606); // stars
        list.Add(0x2713); list.Add(0x2714); list.Add(0x2716); // check marks, cross
        return list.ToArray();
    }

    private static string? Find(string[] names)
    {
        var dirs = new List<string>();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            dirs.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (local.Length > 0) dirs.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            dirs.Add("/System/Library/Fonts/Supplemental");
            dirs.Add("/System/Library/Fonts");
            dirs.Add("/Library/Fonts");
            if (home.Length > 0) dirs.Add(Path.Combine(home, "Library", "Fonts"));
        }
        else
        {
            dirs.Add("/usr/share/fonts/truetype/dejavu");
            dirs.Add("/usr/share/fonts/TTF");
            dirs.Add("/usr/share/fonts/dejavu");
            dirs.Add("/usr/share/fonts");
            dirs.Add("/usr/local/share/fonts");
            if (home.Length > 0) { dirs.Add(Path.Combine(home, ".local", "share", "fonts")); dirs.Add(Path.Combine(home, ".fonts")); }
        }
        // The first name that exists anywhere wins, so the preferred face beats a later one nearby.
        foreach (var name in names)
        {
            foreach (var dir in dirs)
            {
                if (dir.Length == 0 || !Directory.Exists(dir)) continue;
                var direct = Path.Combine(dir, name);
                if (File.Exists(direct)) return direct;
            }
        }
        foreach (var name in names)
        {
            foreach (var dir in dirs)
            {
                if (dir.Length == 0 || !Directory.Exists(dir)) continue;
                try
                {
                    foreach (var f in Directory.EnumerateFiles(dir, name, new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseInsensitive }))
                        return f;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (Regular is { IsDefault: false }) RL.UnloadFont(Regular.Font);
        if (Bold != null) RL.UnloadFont(Bold.Font);
        Bold = null;
    }
}
