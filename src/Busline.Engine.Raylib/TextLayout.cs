using Busline.Engine.UI;

namespace Busline.Engine.Raylib;

/// <summary>
/// Where the lines of one <see cref="Text"/> go: line breaks (words wrapped inside the width,
/// long words split), the size after best fit and the size of the block, in canvas units.
/// Kept per text element and redone only when the string, size, box or options change.
/// </summary>
internal sealed class TextLayout
{
    public struct Line
    {
        public int Start, End;
        public float Width;
    }

    /// <summary>Line pitch as a multiple of the font size.</summary>
    public const float LineSpacing = 1.1f;
    private const float SmallestFit = 6f;

    public readonly List<Line> Lines = new();
    public float Size;
    public float BlockWidth, BlockHeight;

    private string? _text;
    private float _fontSize, _width, _height;
    private bool _wrap, _bestFit;
    private FontFace? _face;

    /// <summary>Brings the layout up to date; cheap when nothing changed.</summary>
    public void Update(string text, FontFace face, float fontSize, float width, float height, bool wrap, bool bestFit)
    {
        if (ReferenceEquals(text, _text) && face == _face && fontSize == _fontSize && width == _width && height == _height
            && wrap == _wrap && bestFit == _bestFit) return;
        _text = text; _face = face; _fontSize = fontSize; _width = width; _height = height; _wrap = wrap; _bestFit = bestFit;

        float size = MathF.Max(fontSize, 0f);
        Break(text, face, size, width, wrap);
        if (bestFit && !Fits(width, height) && size > SmallestFit)
        {
            float lo = SmallestFit, hi = size;
            for (int i = 0; i < 8; i++)
            {
                float mid = (lo + hi) * 0.5f;
                Break(text, face, mid, width, wrap);
                if (Fits(width, height)) lo = mid; else hi = mid;
            }
            size = MathF.Floor(lo * 2f) * 0.5f;
            Break(text, face, size, width, wrap);
        }
        Size = size;
    }

    private bool Fits(float width, float height) => BlockWidth <= width + 0.5f && BlockHeight <= height + 0.5f;

    public static float Height(int lines, float size) => lines <= 0 ? 0f : size + (lines - 1) * size * LineSpacing;

    private void Break(string s, FontFace face, float size, float maxWidth, bool wrap)
    {
        Lines.Clear();
        BlockWidth = 0f;
        int n = s.Length;
        int lineStart = 0, lastSpace = -1;
        float lineWidth = 0f;
        int i = 0;
        while (i < n)
        {
            int cp = Codepoint(s, i, out int len);
            if (cp == '\n')
            {
                Emit(s, face, size, lineStart, i);
                i += len;
                lineStart = i; lineWidth = 0f; lastSpace = -1;
                continue;
            }
            float adv = face.Advance(cp, size);
            if (wrap && i > lineStart && lineWidth + adv > maxWidth && cp != ' ')
            {
                if (lastSpace > lineStart)
                {
                    // Break after the last space; the word in progress starts the next line.
                    Emit(s, face, size, lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                    while (lineStart < i && s[lineStart] == ' ') lineStart++;
                    lineWidth = Measure(s, face, size, lineStart, i);
                }
                else
                {
                    // One word wider than the box: split it here.
                    Emit(s, face, size, lineStart, i);
                    lineStart = i;
                    lineWidth = 0f;
                }
                lastSpace = -1;
                continue;
            }
            if (cp == ' ') lastSpace = i;
            lineWidth += adv;
            i += len;
        }
        Emit(s, face, size, lineStart, n);
        BlockHeight = Height(Lines.Count, size);
    }

    private void Emit(string s, FontFace face, float size, int start, int end)
    {
        // Spaces at the end of a line take no room when it is aligned.
        int trimmed = end;
        while (trimmed > start && (s[trimmed - 1] == ' ' || s[trimmed - 1] == '\r')) trimmed--;
        float w = Measure(s, face, size, start, trimmed);
        Lines.Add(new Line { Start = start, End = trimmed, Width = w });
        if (w > BlockWidth) BlockWidth = w;
    }

    public static float Measure(string s, FontFace face, float size, int start, int end)
    {
        float w = 0f;
        int i = start;
        while (i < end)
        {
            int cp = Codepoint(s, i, out int len);
            w += face.Advance(cp, size);
            i += len;
        }
        return w;
    }

    /// <summary>The codepoint at <paramref name="i"/>, reading a surrogate pair as one.</summary>
    public static int Codepoint(string s, int i, out int length)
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
}
