/*
 * Paints short strings on a Canvas from glyph patterns held as rows of '#' and '.'. Cells turns a
 * string into lit grid positions, Draw scales the grid to the canvas and tests each sampled point
 * against it, and Title stacks several Draw calls to get shadow, outline and gradient. Width and
 * Height give the same measurements that Draw uses, so text can be centred before it is drawn. The
 * only shared state is the glyph table, which is not changed once built.
 */
namespace Busline.Services.Pictures;

/// <summary>
/// A chunky 5×7 block font for the advert titles (capitals, digits and a few signs), so the
/// pictures need no font file. Each lit cell is drawn as a square of the given cell size.
/// </summary>
internal static class PixelFont
{
    /// <summary>
    /// Cells indexes every pattern by these sizes, so each entry needs 7 rows of 5 characters. A
    /// shorter row would throw there, and extra columns would be ignored.
    /// </summary>
    private const int GlyphWidth = 5, GlyphHeight = 7;

    /// <summary>
    /// Letter keys must be capitals, as Cells upper-cases before looking up. The blank entry lets a
    /// space take its place in the line instead of throwing.
    /// </summary>
    private static readonly Dictionary<char, string[]> s_glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["#####", "...#.", "..#..", "...#.", "....#", "#...#", ".###."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = ["..##.", ".#...", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "...#.", ".##.."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        ['+'] = [".....", "..#..", "..#..", "#####", "..#..", "..#..", "....."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".##..", ".##.."],
        ['$'] = ["..#..", ".####", "#.#..", ".###.", "..#.#", "####.", "..#.."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>
    /// Each character takes 5 cells plus a gap of 1, without a gap after the last: "AB" at cell 2
    /// gives (2 × 6 - 1) × 2 = 22. Empty text has its own case because the formula would give minus
    /// one cell.
    /// </summary>
    public static double Width(string text, double cell) => text.Length == 0 ? 0 : (text.Length * (GlyphWidth + 1) - 1) * cell;
    public static double Height(double cell) => GlyphHeight * cell;

    /// <summary>The lit cells of <paramref name="text"/> as top-left corners, in cells.</summary>
    private static IEnumerable<(int X, int Y)> Cells(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!s_glyphs.TryGetValue(char.ToUpperInvariant(text[i]), out var rows))
                throw new ArgumentException($"The block font has no '{text[i]}'.", nameof(text));
            // Character i starts at column i × 6, so column 2 of the second character comes out as
            // X = 8.
            for (int row = 0; row < GlyphHeight; row++)
                for (int col = 0; col < GlyphWidth; col++)
                    if (rows[row][col] == '#')
                        yield return (i * (GlyphWidth + 1) + col, row);
        }
    }

    /// <summary>Draws the text with its top-left corner at (x, y); the paint is sampled per pixel.</summary>
    public static void Draw(Canvas canvas, string text, double x, double y, double cell, Paint paint)
    {
        // Filling the set runs the whole iterator, so an unknown character throws here, before
        // this call paints anything.
        var lit = new HashSet<(int, int)>(Cells(text));
        double w = Width(text, cell), h = Height(cell);
        canvas.Fill(x, y, x + w, y + h, (px, py) =>
        {
            // Maps a canvas point back to its cell: with x = 10 and cell = 2, px = 17.5 gives 3.75
            // and so column 3. Floor sends a point just left of x to column -1, where a plain cast
            // would pull it into column 0.
            int cx = (int)Math.Floor((px - x) / cell), cy = (int)Math.Floor((py - y) / cell);
            return px >= x && py >= y && lit.Contains((cx, cy));
        }, paint);
    }

    /// <summary>
    /// A title: a dark outline and drop shadow under text filled with a top-to-bottom gradient,
    /// centred on <paramref name="centreX"/>.
    /// </summary>
    public static void Title(Canvas canvas, string text, double centreX, double top, double cell,
        Rgba fillTop, Rgba fillBottom, Rgba outline)
    {
        double x = centreX - Width(text, cell) / 2;
        // The outline is 45% of a cell but at least 1: cell 4 gives 1.8, cell 2 gives 1 instead of
        // 0.9. Outline and shadow reach outside the Width by Height box, so leave room around a
        // title.
        double o = Math.Max(1, cell * 0.45);
        // The shadow goes first because later layers cover it. Its drop of 1.8 × o passes the
        // outline's reach of 1 × o, so it shows below the letters.
        Draw(canvas, text, x + o * 0.9, top + o * 1.8, cell, Canvas.Solid(Rgba.Black.WithAlpha(0.35)));
        // Eight shifted copies make the outline. The unshifted one is left out, as the gradient
        // text covers that place.
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                if (dx != 0 || dy != 0)
                    Draw(canvas, text, x + dx * o, top + dy * o, cell, Canvas.Solid(outline));
        Draw(canvas, text, x, top, cell, Canvas.Vertical(top, top + Height(cell), fillTop, fillBottom));
    }
}
