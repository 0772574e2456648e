using Busline.Engine.Text;

namespace Busline.Engine.Tests.Typesetting;

public class RasterizerTests
{
    private static GlyphBitmap Glyph(char c, int face = 0, float ppem = 64f)
    {
        var f = FontLibrary.Shared.Regular[face];
        Assert.True(f.Font.TryGetGlyph(c, out uint g));
        return new GlyphRasterizer().Rasterize(f, g, ppem)!;
    }

    [Fact]
    public void An_O_is_a_filled_ring_with_an_empty_middle()
    {
        var o = Glyph('O');
        var face = FontLibrary.Shared.Regular[0];
        // About the height of a capital (0.71 em) plus the padding and the overshoot.
        Assert.InRange(o.Height, 44, 52);
        Assert.InRange(o.Top, -50, -44);
        int cx = o.Width / 2, cy = o.Height / 2;
        Assert.Equal(0, o[cx, cy]);
        // Across the middle row: empty, then solid ink (the left stroke), then empty inside.
        int firstInk = Enumerable.Range(0, o.Width).First(x => o[x, cy] > 0);
        int solid = Enumerable.Range(firstInk, o.Width / 2).First(x => o[x, cy] == 255);
        Assert.True(solid - firstInk <= 2, "the stroke's edge is one or two pixels of partial cover");
        Assert.Contains(Enumerable.Range(solid, cx - solid), x => o[x, cy] == 0);
        // Edges are anti-aliased: some pixels are partly covered.
        Assert.Contains(o.Alpha, a => a > 0 && a < 255);
        // The padding round the glyph stays empty.
        for (int x = 0; x < o.Width; x++) { Assert.Equal(0, o[x, 0]); Assert.Equal(0, o[x, o.Height - 1]); }
        Assert.True(face.Advance(face.Font.TryGetGlyph('O', out uint g) ? g : 0) * 64f >= o.Width - 4);
    }

    [Fact]
    public void Coverage_matches_the_ink_of_simple_shapes()
    {
        // A capital I of Noto Sans is one upright bar: its rows are solid across the stem.
        var i = Glyph('I');
        int cy = i.Height / 2;
        int ink = Enumerable.Range(0, i.Width).Sum(x => i[x, cy]);
        float stem = ink / 255f;
        Assert.InRange(stem, 5f, 9f);           // about 0.1 em at 64 px
        // Overlapping contours (DejaVu's ✓ and a Devanagari conjunct) still saturate, never wrap round.
        var check = Glyph('✓', face: 2);
        Assert.Contains(check.Alpha, a => a == 255);
        var ksha = FontLibrary.Shared.Regular[1];
        var shaped = new ShapedText();
        TextShaper.Shared.Shape("क्षि", false, shaped);
        foreach (var g in shaped.Glyphs)
        {
            var bmp = new GlyphRasterizer().Rasterize(ksha, g.Glyph, 64f);
            Assert.NotNull(bmp);
            Assert.Contains(bmp!.Alpha, a => a == 255);
        }
        // A space has no outline.
        Assert.True(FontLibrary.Shared.Regular[0].Font.TryGetGlyph(' ', out uint space));
        Assert.Null(new GlyphRasterizer().Rasterize(FontLibrary.Shared.Regular[0], space, 64f));
    }
}

public class TextLayoutTests
{
    private static TextLayout Lay(string s, float width, bool wrap = true, bool bestFit = false, float height = 1000f, float size = 20f)
    {
        var lay = new TextLayout();
        lay.Update(s, false, size, width, height, wrap, bestFit);
        return lay;
    }

    private static string LineText(TextLayout lay, int k)
    {
        var l = lay.Lines[k];
        if (l.End <= l.Start) return "";
        var t = lay.Shaped.Text;
        int from = lay.Shaped[l.Start].Cluster;
        int to = l.End < lay.Shaped.Count ? lay.Shaped[l.End].Cluster : t.Length;
        return t[from..to].TrimEnd(' ', '\n');
    }

    [Fact]
    public void Words_wrap_at_spaces_and_hard_breaks_start_lines()
    {
        var one = Lay("Top speed 85 km/h", 1000f);
        Assert.Single(one.Lines);
        float width = one.Lines[0].Width;
        var lay = Lay("Top speed 85 km/h", width * 0.7f);
        Assert.Equal(new[] { "Top speed 85", "km/h" }, Enumerable.Range(0, lay.Lines.Count).Select(k => LineText(lay, k)));
        Assert.All(lay.Lines, l => Assert.True(l.Width <= width * 0.7f));
        var broken = Lay("Length 11.0 m\nMass 11.0 t", 1000f);
        Assert.Equal(new[] { "Length 11.0 m", "Mass 11.0 t" }, Enumerable.Range(0, broken.Lines.Count).Select(k => LineText(broken, k)));
        Assert.Equal(TextLayout.Height(2, 20f), broken.BlockHeight);
    }

    [Theory]
    [InlineData("स्वागत हिन्दी क्षि स्वागत")]
    [InlineData("क्षिक्षिक्षिक्षिक्षिक्षिक्षि")]
    [InlineData("Ёжик déjà-vu naïve café")]
    public void Lines_never_break_inside_a_cluster(string s)
    {
        float full = Lay(s, 1000f).BlockWidth;
        for (float w = full / 8f; w < full; w += full / 16f)
        {
            var lay = Lay(s, w);
            Assert.True(lay.Lines.Count > 1);
            foreach (var line in lay.Lines)
            {
                if (line.Start > 0 && line.Start < lay.Shaped.Count)
                    Assert.NotEqual(lay.Shaped[line.Start - 1].Cluster, lay.Shaped[line.Start].Cluster);
                if (line.End > line.Start && line.End < lay.Shaped.Count)
                    Assert.NotEqual(lay.Shaped[line.End - 1].Cluster, lay.Shaped[line.End].Cluster);
            }
            // Nothing is lost: every glyph but the spaces is on some line.
            int drawn = lay.Lines.Sum(l => l.End - l.Start);
            int spaces = s.Count(c => c == ' ');
            Assert.InRange(drawn, lay.Shaped.Count - spaces, lay.Shaped.Count);
        }
    }

    [Fact]
    public void Best_fit_shrinks_the_text_into_its_box_and_reshapes_only_on_change()
    {
        var lay = Lay("500 CASH FOR A VIDEO", 120f, wrap: false, bestFit: true, height: 30f, size: 30f);
        Assert.True(lay.Size < 30f);
        Assert.True(lay.BlockWidth <= 120.5f);
        int version = lay.Version;
        lay.Update(new string("500 CASH FOR A VIDEO".ToCharArray()), false, 30f, 120f, 30f, false, true);
        Assert.Equal(version, lay.Version);
        lay.Update("500 CASH FOR A VIDEO", true, 30f, 120f, 30f, false, true);
        Assert.Equal(version + 1, lay.Version);
        Assert.StartsWith("NotoSans-Bold", lay.Shaped[0].Face!.Name);

        // A wrapped caption whose long word is wider than the box shrinks instead of splitting the
        // word ("ПОДЕЛИТЬСЯ" on a narrow button), while two lines of whole words are still allowed.
        var word = Lay("ПОДЕЛИТЬСЯ", 110f, wrap: true, bestFit: true, height: 60f, size: 26f);
        Assert.Single(word.Lines);
        Assert.True(word.Size < 26f && word.BlockWidth <= 110.5f);
        var two = Lay("DAILY BONUS", MathF.Max(Lay("DAILY", 1000f, size: 26f).BlockWidth, Lay("BONUS", 1000f, size: 26f).BlockWidth) + 4f, wrap: true, bestFit: true, height: 60f, size: 26f);
        Assert.Equal(2, two.Lines.Count);
        Assert.Equal(26f, two.Size);
    }
}

public class TextLayoutAllocationTests
{
    [Fact]
    public void Relaying_out_a_changing_hud_text_allocates_nothing_once_warm()
    {
        var lay = new TextLayout();
        var texts = Enumerable.Range(0, 120).Select(i => $"{i / 60:00}:{i % 60:00}").ToArray();
        var speeds = Enumerable.Range(0, 120).Select(i => $"{i} km/h").ToArray();
        void Run()
        {
            for (int i = 0; i < texts.Length; i++)
            {
                lay.Update(texts[i], true, 28f, 90f, 30f, wrap: false, bestFit: true);
                lay.Update(speeds[i], false, 24f, 60f, 30f, wrap: true, bestFit: true);
            }
        }
        Run();
        Assert.Equal(0, AllocationProbe.Fewest(Run));
    }
}

internal static class AllocationProbe
{
    /// <summary>
    /// The fewest bytes the action allocated on this thread over a few runs: a collection set off by
    /// tests running beside this one can charge a stray block to one run, never to all of them.
    /// </summary>
    public static long Fewest(Action action, int runs = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            action();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
