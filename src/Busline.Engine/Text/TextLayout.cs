namespace Busline.Engine.Text;

/// <summary>
/// Where the glyphs of one piece of text go: the string shaped once, then broken into lines at
/// spaces between clusters (a word wider than the box is split between clusters, never inside
/// one), shrunk to fit when asked, measured in the units of the font size. Kept per text element
/// and redone only when the string, style, size or box change.
/// </summary>
public sealed class TextLayout
{
    public struct Line
    {
        /// <summary>Glyphs [Start, End) of <see cref="TextLayout.Shaped"/>, trailing spaces left out.</summary>
        public int Start, End;
        public float Width;
    }

    /// <summary>Line pitch as a multiple of the font size.</summary>
    public const float LineSpacing = 1.1f;
    /// <summary>
    /// The em as a part of the font size: a size is the height of a line of text from the top of
    /// the tallest letters to the bottom of the descenders, as the game's screens were laid out.
    /// </summary>
    public const float EmPerSize = 0.86f;
    /// <summary>How far below the top of a line its baseline is, as a part of the font size.</summary>
    public const float BaselinePerSize = 0.8f;
    private const float SmallestFit = 6f;

    public readonly List<Line> Lines = new();
    public readonly ShapedText Shaped = new();
    /// <summary>The font size after best fit.</summary>
    public float Size;
    public float BlockWidth, BlockHeight;
    /// <summary>Goes up whenever the glyphs change (a renderer's cue to check its atlas).</summary>
    public int Version { get; private set; }

    private string? _text;
    private bool _bold, _shaped;
    private float _fontSize, _width, _height;
    private bool _wrap, _bestFit;

    /// <summary>Brings the layout up to date; cheap when nothing changed.</summary>
    public void Update(string text, bool bold, float fontSize, float width, float height, bool wrap, bool bestFit, TextShaper? shaper = null)
    {
        bool sameText = _shaped && bold == _bold && (ReferenceEquals(text, _text) || string.Equals(text, _text, StringComparison.Ordinal));
        if (sameText && fontSize == _fontSize && width == _width && height == _height && wrap == _wrap && bestFit == _bestFit) return;
        if (!sameText)
        {
            (shaper ?? TextShaper.Shared).Shape(text, bold, Shaped);
            _shaped = true;
            Version++;
        }
        _text = text; _bold = bold; _fontSize = fontSize; _width = width; _height = height; _wrap = wrap; _bestFit = bestFit;

        float size = MathF.Max(fontSize, 0f);
        Break(size, width, wrap);
        // Best fit shrinks the text until it fits without splitting a word, where it can.
        if (bestFit && !(Fits(width, height) && !_splitWord) && size > SmallestFit)
        {
            float lo = SmallestFit, hi = size;
            for (int i = 0; i < 8; i++)
            {
                float mid = (lo + hi) * 0.5f;
                Break(mid, width, wrap);
                if (Fits(width, height) && !_splitWord) lo = mid; else hi = mid;
            }
            size = MathF.Floor(lo * 2f) * 0.5f;
            Break(size, width, wrap);
        }
        Size = size;
    }

    /// <summary>True when the last layout had to split a word wider than the box.</summary>
    private bool _splitWord;

    private bool Fits(float width, float height) => BlockWidth <= width + 0.5f && BlockHeight <= height + 0.5f;

    public static float Height(int lines, float size) => lines <= 0 ? 0f : size + (lines - 1) * size * LineSpacing;

    /// <summary>
    /// Where line <paramref name="line"/> starts in a box <paramref name="boxWidth"/> wide from
    /// <paramref name="boxLeft"/>, aligned by the column of <paramref name="anchor"/> (a box of no
    /// width aligns on its left edge: the line ends there for a right anchor, centres on it for a middle one).
    /// </summary>
    public float LineLeft(int line, float boxLeft, float boxWidth, UI.TextAnchor anchor) => ((int)anchor % 3) switch
    {
        0 => boxLeft,
        1 => boxLeft + (boxWidth - Lines[line].Width) * 0.5f,
        _ => boxLeft + boxWidth - Lines[line].Width,
    };

    /// <summary>Where the block's top sits in a box <paramref name="boxHeight"/> high from <paramref name="boxTop"/>, by the row of <paramref name="anchor"/>.</summary>
    public float BlockTop(float boxTop, float boxHeight, UI.TextAnchor anchor) => ((int)anchor / 3) switch
    {
        0 => boxTop,
        1 => boxTop + (boxHeight - BlockHeight) * 0.5f,
        _ => boxTop + boxHeight - BlockHeight,
    };

    private bool IsSpace(int glyph)
    {
        var text = Shaped.Text;
        int c = Shaped[glyph].Cluster;
        return (uint)c < (uint)text.Length && (text[c] == ' ' || text[c] == '\u3000' || text[c] == '\r');
    }

    private void Break(float size, float maxWidth, bool wrap)
    {
        Lines.Clear();
        BlockWidth = 0f;
        _splitWord = false;
        var g = Shaped;
        int n = g.Count;
        float scale = size * EmPerSize;
        int lineStart = 0, lastSpace = -1;
        float lineWidth = 0f;
        int i = 0;
        while (i < n)
        {
            if (g[i].IsLineBreak)
            {
                Emit(lineStart, i, scale);
                i++;
                lineStart = i; lineWidth = 0f; lastSpace = -1;
                continue;
            }
            // A cluster's glyphs go together.
            int end = i + 1;
            while (end < n && g[end].Cluster == g[i].Cluster && !g[end].IsLineBreak) end++;
            float adv = g.Advance(i, end) * scale;
            bool space = IsSpace(i);
            if (wrap && i > lineStart && lineWidth + adv > maxWidth && !space)
            {
                if (lastSpace > lineStart)
                {
                    // Break at the last space; the word in progress starts the next line.
                    Emit(lineStart, lastSpace, scale);
                    lineStart = lastSpace + 1;
                    while (lineStart < i && IsSpace(lineStart)) lineStart++;
                    lineWidth = g.Advance(lineStart, i) * scale;
                }
                else
                {
                    // One word wider than the box: split it before this cluster.
                    Emit(lineStart, i, scale);
                    _splitWord = true;
                    lineStart = i;
                    lineWidth = 0f;
                }
                lastSpace = -1;
                continue;
            }
            if (space) lastSpace = i;
            lineWidth += adv;
            i = end;
        }
        Emit(lineStart, n, scale);
        BlockHeight = Height(Lines.Count, size);
    }

    private void Emit(int start, int end, float scale)
    {
        // Spaces at the end of a line take no room when it is aligned.
        while (end > start && IsSpace(end - 1)) end--;
        float w = Shaped.Advance(start, end) * scale;
        Lines.Add(new Line { Start = start, End = end, Width = w });
        if (w > BlockWidth) BlockWidth = w;
    }
}
