using System.Text;

namespace Busline.Engine.Text;

/// <summary>
/// The typefaces text is drawn with, regular and bold: Noto Sans (Latin, Greek, Cyrillic), then
/// Noto Sans Devanagari, then DejaVu Sans for the symbols the others lack. They ship in the
/// Fonts folder beside the game; BUSLINE_FONT / BUSLINE_FONT_BOLD put a file of one's own first,
/// and only when the shipped files are missing is a system font looked for.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    private static readonly string[] RegularFiles = { "NotoSans-Regular.ttf", "NotoSansDevanagari-Regular.ttf", "DejaVuSans.ttf" };
    private static readonly string[] BoldFiles = { "NotoSans-Bold.ttf", "NotoSansDevanagari-Bold.ttf", "DejaVuSans-Bold.ttf" };

    // Noto Sans draws its capital I with serifs unless asked for the plain bar (its stylistic set 4),
    // which is what a sans-serif interface wants: "II" on the pause button, "I" beside "l".
    private static readonly HarfBuzzSharp.Feature[] PlainCapitalI = { HarfBuzzSharp.Feature.Parse("ss04") };

    private static FontLibrary? s_shared;
    private static readonly object s_sharedLock = new();

    private readonly FontFace[] _regular, _bold;
    private readonly List<FontFace> _all = new();

    /// <summary>The library loaded from the game's own Fonts folder, made on first use.</summary>
    public static FontLibrary Shared
    {
        get
        {
            if (s_shared != null) return s_shared;
            lock (s_sharedLock) return s_shared ??= Load();
        }
    }

    /// <summary>Where the shipped fonts are: the Fonts folder beside the program.</summary>
    public static string ShippedDirectory => System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts");

    public FontLibrary(IEnumerable<FontFace> regular, IEnumerable<FontFace> bold)
    {
        _regular = regular.ToArray();
        if (_regular.Length == 0) throw new ArgumentException("A font library needs at least one face.", nameof(regular));
        _bold = bold.ToArray();
        if (_bold.Length == 0) _bold = _regular;
        foreach (var f in _regular.Concat(_bold))
        {
            if (_all.Contains(f)) continue;
            f.Slot = _all.Count;
            _all.Add(f);
        }
    }

    public IReadOnlyList<FontFace> Regular => _regular;
    public IReadOnlyList<FontFace> Bold => _bold;
    /// <summary>Every face once, in the order of their <see cref="FontFace.Slot"/>.</summary>
    public IReadOnlyList<FontFace> All => _all;

    public IReadOnlyList<FontFace> Faces(bool bold) => bold ? _bold : _regular;

    /// <summary>The face stack from <paramref name="directory"/> (the shipped folder when null).</summary>
    public static FontLibrary Load(string? directory = null)
    {
        directory ??= ShippedDirectory;
        var regular = Open(directory, RegularFiles, Environment.GetEnvironmentVariable("BUSLINE_FONT"));
        var bold = Open(directory, BoldFiles, Environment.GetEnvironmentVariable("BUSLINE_FONT_BOLD"));
        if (regular.Count == 0)
        {
            Log.Warning($"The game's fonts are missing from {directory}; looking for a system font.");
            if (SystemFonts.Find(SystemFonts.RegularNames) is { } r && TryOpen(r) is { } rf) regular.Add(rf);
            if (SystemFonts.Find(SystemFonts.BoldNames) is { } b && TryOpen(b) is { } bf) bold.Add(bf);
        }
        if (regular.Count == 0) throw new FileNotFoundException($"No font could be opened (looked in {directory} and the system's font folders).");
        Log.Info($"Fonts: {string.Join(", ", regular)}; bold: {(bold.Count > 0 ? string.Join(", ", bold) : "as regular")}");
        return new FontLibrary(regular, bold);
    }

    private static List<FontFace> Open(string directory, string[] files, string? overridePath)
    {
        var list = new List<FontFace>();
        if (!string.IsNullOrEmpty(overridePath))
        {
            if (File.Exists(overridePath) && TryOpen(overridePath) is { } own) list.Add(own);
            else Log.Warning($"The font {overridePath} could not be opened; using the game's own.");
        }
        foreach (var name in files)
        {
            var path = System.IO.Path.Combine(directory, name);
            if (File.Exists(path) && TryOpen(path) is { } face)
            {
                if (name.StartsWith("NotoSans-", StringComparison.Ordinal)) face.Features = PlainCapitalI;
                list.Add(face);
            }
        }
        return list;
    }

    private static FontFace? TryOpen(string path)
    {
        try { return new FontFace(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"Could not open the font {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>The first face of the stack with a glyph for the codepoint, or -1.</summary>
    public int FaceIndexFor(int codepoint, bool bold)
    {
        var faces = bold ? _bold : _regular;
        for (int i = 0; i < faces.Length; i++)
            if (faces[i].Has(codepoint)) return i;
        return -1;
    }

    public FontFace? FaceFor(int codepoint, bool bold)
    {
        int i = FaceIndexFor(codepoint, bold);
        return i < 0 ? null : Faces(bold)[i];
    }

    /// <summary>
    /// The characters of <paramref name="text"/> that neither the regular nor the bold stack can
    /// draw, each once, in order of first appearance; empty when all can be. Line breaks, tabs and
    /// invisible format characters need no glyph and are never reported.
    /// </summary>
    public string FindMissing(string text)
    {
        StringBuilder? missing = null;
        for (int i = 0; i < text.Length;)
        {
            int cp = TextShaper.CodepointAt(text, i, out int len);
            var piece = text.AsSpan(i, len);
            i += len;
            if (NeedsNoGlyph(cp)) continue;
            if (FaceIndexFor(cp, false) >= 0 && FaceIndexFor(cp, true) >= 0) continue;
            missing ??= new StringBuilder();
            if (missing.ToString().AsSpan().IndexOf(piece) < 0) missing.Append(piece);
        }
        return missing?.ToString() ?? "";
    }

    /// <summary>Controls and the invisible format characters (joiners, marks of direction, variation selectors).</summary>
    internal static bool NeedsNoGlyph(int cp)
        => cp < 0x20 || cp == 0x7F || (cp >= 0x80 && cp < 0xA0) || cp == 0xAD
           || (cp >= 0x200B && cp <= 0x200F) || (cp >= 0x2028 && cp <= 0x202E) || (cp >= 0x2060 && cp <= 0x206F)
           || (cp >= 0xFE00 && cp <= 0xFE0F) || cp == 0xFEFF;

    public void Dispose()
    {
        foreach (var f in _all) f.Dispose();
        if (ReferenceEquals(s_shared, this)) s_shared = null;
    }
}

/// <summary>The last resort when the game's own fonts are gone: a sans-serif face from the system's font folders.</summary>
internal static class SystemFonts
{
    public static readonly string[] RegularNames =
    {
        "NotoSans-Regular.ttf", "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "FreeSans.ttf",
        "arial.ttf", "Arial.ttf", "segoeui.ttf", "Verdana.ttf",
    };

    public static readonly string[] BoldNames =
    {
        "NotoSans-Bold.ttf", "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "FreeSansBold.ttf",
        "arialbd.ttf", "Arial Bold.ttf", "segoeuib.ttf", "Verdana Bold.ttf",
    };

    public static string? Find(string[] names)
    {
        var dirs = new List<string>();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            dirs.Add(Environment.GetFolderPath(Environment.SpecialFolder.Fonts));
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (local.Length > 0) dirs.Add(System.IO.Path.Combine(local, "Microsoft", "Windows", "Fonts"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            dirs.Add("/System/Library/Fonts/Supplemental");
            dirs.Add("/System/Library/Fonts");
            dirs.Add("/Library/Fonts");
            if (home.Length > 0) dirs.Add(System.IO.Path.Combine(home, "Library", "Fonts"));
        }
        else
        {
            dirs.Add("/usr/share/fonts/truetype/dejavu");
            dirs.Add("/usr/share/fonts/TTF");
            dirs.Add("/usr/share/fonts");
            dirs.Add("/usr/local/share/fonts");
            if (home.Length > 0) { dirs.Add(System.IO.Path.Combine(home, ".local", "share", "fonts")); dirs.Add(System.IO.Path.Combine(home, ".fonts")); }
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
}
