using System.Globalization;
using HB = HarfBuzzSharp;

namespace Busline.Engine.Text;

/// <summary>One positioned glyph of shaped text. Advances and offsets are fractions of the em (offsets y up).</summary>
public struct ShapedGlyph
{
    /// <summary>The face the glyph id belongs to; null for a line break or a tab, which draw nothing.</summary>
    public FontFace? Face;
    public uint Glyph;
    public float Advance, OffsetX, OffsetY;
    /// <summary>Index in the string of the first character the glyph's cluster came from.</summary>
    public int Cluster;
    public bool IsLineBreak;

    /// <summary>True when there is something to draw (never the missing-glyph box).</summary>
    public readonly bool Visible => Face != null && Glyph != 0;
}

/// <summary>A string shaped into glyphs, left to right, kept and refilled without allocating once large enough.</summary>
public sealed class ShapedText
{
    private ShapedGlyph[] _glyphs = new ShapedGlyph[32];

    public string Text { get; internal set; } = "";
    public bool Bold { get; internal set; }
    public int Count { get; private set; }
    public ReadOnlySpan<ShapedGlyph> Glyphs => _glyphs.AsSpan(0, Count);
    public ref ShapedGlyph this[int i] => ref _glyphs[i];

    internal void Clear() => Count = 0;

    internal void Add(in ShapedGlyph g)
    {
        if (Count == _glyphs.Length) Array.Resize(ref _glyphs, _glyphs.Length * 2);
        _glyphs[Count++] = g;
    }

    /// <summary>The pen's travel over glyphs [from, to), in ems.</summary>
    public float Advance(int from, int to)
    {
        float w = 0f;
        for (int i = from; i < to; i++) w += _glyphs[i].Advance;
        return w;
    }
}

/// <summary>
/// Splits text into runs by face and script and shapes each run with HarfBuzz. Every character takes
/// the first face of the stack that has it; combining marks and vowel signs stay with their base's
/// face, and spaces and punctuation stay in the run around them when its face has them. A character
/// no face has is left out (and logged once). The HarfBuzz buffer is kept, so shaping allocates
/// nothing once the output has grown to size. One shaper per thread.
/// </summary>
public sealed class TextShaper : IDisposable
{
    private enum Kind { Strong, Neutral, Mark }
    private enum RunScript { Common, Latin, Cyrillic, Greek, Devanagari }

    private static readonly HB.Language Hindi = new("hi");
    private static readonly HB.Language Russian = new("ru");
    private static readonly HB.Language Greek = new("el");
    private static readonly HashSet<int> s_reported = new();

    private readonly FontLibrary _library;
    private readonly HB.Buffer _buffer = new();
    private bool _disposed;

    [ThreadStatic] private static TextShaper? t_shared;

    /// <summary>This thread's shaper over <see cref="FontLibrary.Shared"/>.</summary>
    public static TextShaper Shared => t_shared ??= new TextShaper(FontLibrary.Shared);

    public TextShaper(FontLibrary library) { _library = library; }

    public FontLibrary Library => _library;

    /// <summary>Shapes <paramref name="text"/> into <paramref name="into"/> (emptied first).</summary>
    public void Shape(string text, bool bold, ShapedText into)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        into.Clear();
        into.Text = text;
        into.Bold = bold;
        var faces = _library.Faces(bold);
        int runStart = -1, runFace = -1;
        var runScript = RunScript.Common;
        int i = 0, n = text.Length;
        while (i < n)
        {
            int cp = CodepointAt(text, i, out int len);
            if (cp == '\n' || cp == '\t')
            {
                Flush(text, runStart, i, runFace, runScript, faces, into);
                runStart = runFace = -1; runScript = RunScript.Common;
                float tab = cp == '\t' ? 4f * faces[0].Advance(faces[0].Font.TryGetGlyph(' ', out uint sp) ? sp : 0) : 0f;
                into.Add(new ShapedGlyph { Cluster = i, IsLineBreak = cp == '\n', Advance = tab });
                i += len;
                continue;
            }
            if (FontLibrary.NeedsNoGlyph(cp))
            {
                // Joiners and the like belong to the run they are in; other controls are dropped.
                if (runFace < 0 || cp < 0x20 || cp == 0x7F)
                {
                    Flush(text, runStart, i, runFace, runScript, faces, into);
                    runStart = runFace = -1; runScript = RunScript.Common;
                }
                i += len;
                continue;
            }
            var kind = KindOf(cp);
            if (runFace >= 0 && (kind == Kind.Mark || (kind == Kind.Neutral && faces[runFace].Has(cp))))
            {
                i += len;
                continue;
            }
            int face = -1;
            for (int f = 0; f < faces.Count; f++)
                if (faces[f].Has(cp)) { face = f; break; }
            if (face < 0)
            {
                Flush(text, runStart, i, runFace, runScript, faces, into);
                runStart = runFace = -1; runScript = RunScript.Common;
                ReportMissing(cp);
                i += len;
                continue;
            }
            var script = ScriptOf(cp);
            if (face == runFace && (script == RunScript.Common || runScript == RunScript.Common || script == runScript))
            {
                if (runScript == RunScript.Common) runScript = script;
                i += len;
                continue;
            }
            Flush(text, runStart, i, runFace, runScript, faces, into);
            runStart = i; runFace = face; runScript = script;
            i += len;
        }
        Flush(text, runStart, n, runFace, runScript, faces, into);
    }

    private void Flush(string text, int start, int end, int faceIndex, RunScript script, IReadOnlyList<FontFace> faces, ShapedText into)
    {
        if (start < 0 || end <= start || faceIndex < 0) return;
        var face = faces[faceIndex];
        var b = _buffer;
        b.ClearContents();
        // The whole string goes in as context, so shaping at the run's edges sees its neighbours.
        b.AddUtf16(text.AsSpan(), start, end - start);
        switch (script)
        {
            case RunScript.Latin: b.Script = HB.Script.Latin; break;
            case RunScript.Cyrillic: b.Script = HB.Script.Cyrillic; b.Language = Russian; break;
            case RunScript.Greek: b.Script = HB.Script.Greek; b.Language = Greek; break;
            case RunScript.Devanagari: b.Script = HB.Script.Devanagari; b.Language = Hindi; break;
        }
        b.GuessSegmentProperties();
        face.Font.Shape(b, face.Features);
        var infos = b.GetGlyphInfoSpan();
        var positions = b.GetGlyphPositionSpan();
        float em = face.UnitsPerEm;
        for (int k = 0; k < infos.Length; k++)
        {
            ref readonly var p = ref positions[k];
            into.Add(new ShapedGlyph
            {
                Face = face,
                Glyph = infos[k].Codepoint,
                Cluster = (int)infos[k].Cluster,
                Advance = p.XAdvance / em,
                OffsetX = p.XOffset / em,
                OffsetY = p.YOffset / em,
            });
        }
    }

    private static void ReportMissing(int cp)
    {
        lock (s_reported)
        {
            if (!s_reported.Add(cp)) return;
        }
        Log.Warning($"No font has U+{cp:X4}; it is left out of the text.");
    }

    private static Kind KindOf(int cp)
    {
        if (cp == 0x200C || cp == 0x200D) return Kind.Mark;
        var cat = cp < 0x10000 ? char.GetUnicodeCategory((char)cp) : CharUnicodeInfo.GetUnicodeCategory(cp);
        switch (cat)
        {
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.SpacingCombiningMark:
            case UnicodeCategory.EnclosingMark:
                return Kind.Mark;
            case UnicodeCategory.SpaceSeparator:
            case UnicodeCategory.ConnectorPunctuation:
            case UnicodeCategory.DashPunctuation:
            case UnicodeCategory.OpenPunctuation:
            case UnicodeCategory.ClosePunctuation:
            case UnicodeCategory.InitialQuotePunctuation:
            case UnicodeCategory.FinalQuotePunctuation:
            case UnicodeCategory.OtherPunctuation:
                return Kind.Neutral;
            default:
                return Kind.Strong;
        }
    }

    private static RunScript ScriptOf(int cp)
    {
        if (cp < 0x80) return (uint)((cp | 0x20) - 'a') < 26u ? RunScript.Latin : RunScript.Common;
        if ((cp >= 0x0900 && cp <= 0x097F) || (cp >= 0xA8E0 && cp <= 0xA8FF) || (cp >= 0x1CD0 && cp <= 0x1CFF))
            return cp is 0x0964 or 0x0965 ? RunScript.Common : RunScript.Devanagari;
        if ((cp >= 0x0400 && cp <= 0x052F) || (cp >= 0x2DE0 && cp <= 0x2DFF) || (cp >= 0xA640 && cp <= 0xA69F) || (cp >= 0x1C80 && cp <= 0x1C8F))
            return RunScript.Cyrillic;
        if ((cp >= 0x0370 && cp <= 0x03FF) || (cp >= 0x1F00 && cp <= 0x1FFF)) return RunScript.Greek;
        if ((cp >= 0x00C0 && cp <= 0x024F) || (cp >= 0x1E00 && cp <= 0x1EFF)) return cp is 0xD7 or 0xF7 ? RunScript.Common : RunScript.Latin;
        return RunScript.Common;
    }

    /// <summary>The codepoint at <paramref name="i"/>, reading a surrogate pair as one.</summary>
    public static int CodepointAt(string s, int i, out int length)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        length = 1;
        return c;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _buffer.Dispose();
        if (ReferenceEquals(t_shared, this)) t_shared = null;
    }
}
