/*
 * Checks how strings turn into positioned glyphs: which font face draws a character, how
 * Devanagari signs join and change places, what becomes of characters without a glyph, and whether
 * repeated shaping allocates. Most tests send a string through Shape, which fills a new ShapedText
 * from the shared shaper, and then look at glyph ids, faces and clusters. A cluster is an index
 * into the source string, and FaceAt uses it to get from a character back to its face. Glyph id 0
 * stands for the missing glyph.
 */
using Busline.Engine.Text;

namespace Busline.Engine.Tests.Typesetting;

public class ShapingTests
{
    private static readonly FontLibrary Fonts = FontLibrary.Shared;

    private static ShapedText Shape(string s, bool bold = false)
    {
        var into = new ShapedText();
        TextShaper.Shared.Shape(s, bold, into);
        return into;
    }

    /// <summary>
    /// The first loop wants a glyph whose cluster is exactly this index. The second takes the last
    /// glyph whose cluster lies at or before it, which relies on clusters never going down. In "कि"
    /// both glyphs have cluster 0, so index 1 is answered by the second loop. The result is "none"
    /// when no glyph qualifies or the chosen glyph has no face.
    /// </summary>
    private static string FaceAt(ShapedText t, int charIndex)
    {
        foreach (var g in t.Glyphs)
            if (g.Cluster == charIndex) return g.Face?.Name ?? "none";
        // The character is inside a cluster that starts earlier.
        string last = "none";
        foreach (var g in t.Glyphs)
            if (g.Cluster <= charIndex) last = g.Face?.Name ?? "none";
        return last;
    }

    [Fact]
    public void The_shipped_faces_load_in_their_order()
    {
        // The order matters twice: fallback goes by it, and tests below pick faces by index, such
        // as Regular[1] for Devanagari.
        Assert.Equal(new[] { "NotoSans-Regular", "NotoSansDevanagari-Regular", "DejaVuSans" }, Fonts.Regular.Select(f => f.Name));
        Assert.Equal(new[] { "NotoSans-Bold", "NotoSansDevanagari-Bold", "DejaVuSans-Bold" }, Fonts.Bold.Select(f => f.Name));
    }

    [Theory]
    [InlineData("क्षि")]
    [InlineData("हिन्दी")]
    [InlineData("स्वागत")]
    public void Hindi_shapes_into_conjuncts_and_reordered_vowel_signs(string word)
    {
        foreach (bool bold in new[] { false, true })
        {
            var t = Shape(word, bold);
            Assert.All(t.Glyphs.ToArray(), g => Assert.StartsWith("NotoSansDevanagari", g.Face!.Name));
            Assert.All(t.Glyphs.ToArray(), g => Assert.NotEqual(0u, g.Glyph));
            // Joining must save at least one glyph. "क्षि" is four characters (ka, virama, ssa,
            // i-sign), so three glyphs at most may come out.
            Assert.True(t.Count < word.Length, $"{word}: {t.Count} glyphs for {word.Length} characters");
        }
    }

    [Fact]
    public void The_i_sign_is_placed_before_its_consonant()
    {
        // कि is ka + i-sign: the sign comes first on the line, in the same cluster as ka.
        var t = Shape("कि");
        var ka = Fonts.Regular[1];
        Assert.True(ka.Font.TryGetGlyph('क', out uint kaGlyph));
        Assert.Equal(2, t.Count);
        Assert.NotEqual(kaGlyph, t[0].Glyph);
        Assert.Equal(kaGlyph, t[1].Glyph);
        // The shared cluster keeps cluster numbers from running backwards although the sign is
        // stored after ka.
        Assert.Equal(t[0].Cluster, t[1].Cluster);
    }

    [Fact]
    public void Each_character_takes_the_first_face_that_has_it()
    {
        // The mixed scripts make the shaper change faces within one string. The two digits three
        // differ: '3' belongs to Noto Sans and '३' to the Devanagari face.
        const string s = "Level 3 — स्तर ३ — Уровень ✓";
        var t = Shape(s);
        Assert.Equal("NotoSans-Regular", FaceAt(t, s.IndexOf('L')));
        Assert.Equal("NotoSans-Regular", FaceAt(t, s.IndexOf('3')));
        Assert.Equal("NotoSansDevanagari-Regular", FaceAt(t, s.IndexOf('स')));
        Assert.Equal("NotoSansDevanagari-Regular", FaceAt(t, s.IndexOf('३')));
        Assert.Equal("NotoSans-Regular", FaceAt(t, s.IndexOf('У')));
        Assert.Equal("NotoSans-Regular", FaceAt(t, s.IndexOf('ь')));
        Assert.Equal("DejaVuSans", FaceAt(t, s.IndexOf('✓')));
        // Clusters are indices into the whole string, in order.
        for (int i = 1; i < t.Count; i++) Assert.True(t[i].Cluster >= t[i - 1].Cluster);
        Assert.All(t.Glyphs.ToArray(), g => Assert.NotEqual(0u, g.Glyph));
    }

    [Theory]
    [InlineData("Добро пожаловать! Уровень пройден.", "NotoSans")]
    [InlineData("Señal, canción, niño: ¿Listo? ¡Vamos!", "NotoSans")]
    [InlineData("Très bien, élève — garçon, Noël, cœur", "NotoSans")]
    [InlineData("Größe, Straße, Übung, schön", "NotoSans")]
    [InlineData("Ônibus, ação, coração, você", "NotoSans")]
    [InlineData("स्वागत है! अगला स्तर, बस चलाएँ।", "NotoSansDevanagari")]
    [InlineData("✓ ✗ ★ ☆ ▶ ◀ → ←", null)]
    public void Every_language_gets_real_glyphs(string text, string? face)
    {
        // FindMissing returns the uncovered characters themselves, so a failure here names them
        // before any shaping is tried.
        Assert.Equal("", Fonts.FindMissing(text));
        foreach (bool bold in new[] { false, true })
        {
            var t = Shape(text, bold);
            Assert.True(t.Count > 0);
            foreach (var g in t.Glyphs)
            {
                Assert.True(g.Glyph != 0, $"U+{(int)text[g.Cluster]:X4} in \"{text}\" shaped to the missing glyph");
                // Spaces are exempt from the face check. In the Hindi row the comma and
                // exclamation mark are not, so they must stay with the Devanagari face although
                // Noto Sans comes earlier in the list.
                if (face != null && text[g.Cluster] != ' ') Assert.StartsWith(face, g.Face!.Name);
            }
        }
    }

    [Fact]
    public void Capital_I_is_the_plain_sans_bar()
    {
        // The default Noto Sans I has serifs; the plain one is narrower than the serifed one.
        var t = Shape("II", bold: true);
        var face = Fonts.Bold[0];
        // This direct lookup gives the font's default I, so a different id in the shaped text
        // shows that shaping replaced it.
        Assert.True(face.Font.TryGetGlyph('I', out uint serifed));
        Assert.NotEqual(serifed, t[0].Glyph);
        Assert.True(new GlyphRasterizer().Rasterize(face, t[0].Glyph, 64f)!.Width < new GlyphRasterizer().Rasterize(face, serifed, 64f)!.Width);
    }

    [Fact]
    public void A_character_no_face_has_is_reported_and_left_out()
    {
        // A Tamil letter and an emoji: none of the shipped faces draw them.
        const string s = "Go த 🚌!";
        // The emoji is a surrogate pair and must come back whole, in string order after the Tamil
        // letter.
        Assert.Equal("த🚌", Fonts.FindMissing(s));
        // Line breaks, tabs and the zero-width joiner draw nothing, so they must not count as
        // missing.
        Assert.Equal("", Fonts.FindMissing("Line one\nline two\twith a tab\u200D"));
        var t = Shape(s);
        Assert.All(t.Glyphs.ToArray(), g => Assert.NotEqual(0u, g.Glyph));
        Assert.DoesNotContain(t.Glyphs.ToArray(), g => g.Cluster == s.IndexOf('த'));
    }

    [Fact]
    public void Shaping_a_changing_counter_allocates_nothing_once_warm()
    {
        var into = new ShapedText();
        var shaper = TextShaper.Shared;
        // The strings are built beforehand, so their own allocation stays out of the measurement.
        var texts = Enumerable.Range(0, 50).Select(i => $"Time 0:{i:00} — समय {i}").ToArray();
        void Run() { foreach (var s in texts) shaper.Shape(s, false, into); }
        // The unmeasured first pass lets buffers and caches reach their final size.
        Run();
        Assert.Equal(0, AllocationProbe.Fewest(Run));
    }
}
