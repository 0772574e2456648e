/*
 * Checks the pictures UiArt draws by reading their pixels, and checks that asking again for the
 * same picture returns the same sprite object. Alpha reads a pixel's opacity straight from the
 * texture's bytes, and the tests use it to tell solid, soft and clear parts apart. Limits on
 * counts and colours are loose, so small changes in the drawing pass while a blank, hard-edged or
 * wrongly tinted picture fails. Some checks read fixed pixel positions, so a change of texture
 * size or layout means revisiting them.
 */
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Game.Content.Art;

namespace Busline.Game.Tests.Art;

[Collection("World")]
public class UiArtTests
{
    /// <summary>
    /// Filled from the enum, so a new icon kind is tested without a change here.
    /// </summary>
    public static TheoryData<IconKind> Kinds
    {
        get
        {
            var data = new TheoryData<IconKind>();
            foreach (var k in Enum.GetValues<IconKind>()) data.Add(k);
            return data;
        }
    }

    /// <summary>
    /// Rows follow one another with four bytes a pixel, alpha last: in a texture 128 wide, pixel
    /// (2, 1) has its alpha at (128 + 2) * 4 + 3 = 523.
    /// </summary>
    private static byte Alpha(Texture2D t, int x, int y) => t.pixels[(y * t.width + x) * 4 + 3];

    /// <summary>Workers draw a level's pictures while its pages are built: threads asking for one picture at once all get the one drawn.</summary>
    [Fact]
    public void Threads_asking_for_a_picture_at_once_share_the_one_drawn()
    {
        for (int round = 0; round < 4; round++)
        {
            // Colours no other test asks for, so the picture is drawn here.
            var top = new Color(0.11f + round * 0.01f, 0.52f, 0.73f);
            // Both colours shift with the round, since a pair already drawn would come back
            // without the threads racing to draw it.
            var bottom = new Color(0.21f, 0.32f + round * 0.01f, 0.43f);
            var got = new Sprite[8];
            // Holds the threads until all eight have arrived, so their requests overlap. Its count
            // must equal the number of threads, or they would wait for ever.
            using var start = new Barrier(got.Length);
            var threads = Enumerable.Range(0, got.Length).Select(i => new Thread(() =>
            {
                start.SignalAndWait();
                got[i] = UiArt.RoundedButton(top, bottom);
            })).ToList();
            // Each thread writes its own slot, so the array needs no lock; joining them all makes
            // the slots ready to read.
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            Assert.All(got, s => Assert.Same(got[0], s));
            Assert.NotNull(got[0].texture.TakeMipmaps()); // made with its smaller copies, for its first upload
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_icon_is_a_smooth_shape_on_a_clear_background(IconKind kind)
    {
        var sprite = UiArt.Icon(kind);
        var t = sprite.texture;
        Assert.Same(sprite, UiArt.Icon(kind));

        int solid = 0, edge = 0, n = t.width * t.height;
        bool colourful = false;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                byte a = Alpha(t, x, y);
                // Alpha above 200 counts as opaque and 21 to 200 as soft edge; fainter pixels are
                // background.
                if (a > 200)
                {
                    solid++;
                    var c = t.GetPixel(x, y);
                    // A gap of more than 0.2 between the strongest and weakest channel counts as
                    // colour, not grey. A coloured pixel in a tintable icon skips the white check
                    // but sets the flag, which fails the comparison after the loop.
                    if (MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b)) > 0.2f) colourful = true;
                    else if (!UiArt.IsColoured(kind)) Assert.True(c.r > 0.97f && c.g > 0.97f && c.b > 0.97f, $"{kind}: a tintable icon is white, found {c}");
                }
                else if (a > 20 && a < 235) edge++;
            }
        // Two per cent of a 128 by 128 icon means at least 328 opaque pixels.
        Assert.True(solid > n * 0.02f, $"{kind}: only {solid} opaque pixels");
        Assert.True(edge > 40, $"{kind}: hard edges ({edge} soft pixels)");
        Assert.Equal(UiArt.IsColoured(kind), colourful);
        foreach (var (x, y) in new[] { (0, 0), (t.width - 1, 0), (0, t.height - 1), (t.width - 1, t.height - 1) })
            Assert.Equal(0, Alpha(t, x, y));
    }

    [Fact]
    public void No_two_icons_look_alike()
    {
        // Each pixel reduced to clear (-1) or its brightness, so faces that share an outline still
        // tell apart by their features.
        var kinds = Enum.GetValues<IconKind>();
        // Each icon is reduced once, up front, because the loops below use it against all the
        // others.
        var looks = kinds.ToDictionary(k => k, k =>
        {
            var t = UiArt.Icon(k).texture;
            var m = new float[t.width * t.height];
            for (int i = 0; i < m.Length; i++)
            {
                var px = t.pixels;
                // 765 is three times 255, so brightness runs from 0 to 1. Clear is -1, which keeps
                // even a black pixel a full 1 away, well over the 0.25 that counts as different.
                m[i] = px[i * 4 + 3] > 128 ? (px[i * 4] + px[i * 4 + 1] + px[i * 4 + 2]) / 765f : -1f;
            }
            return m;
        });
        for (int i = 0; i < kinds.Length; i++)
            for (int j = i + 1; j < kinds.Length; j++)
            {
                var a = looks[kinds[i]];
                var b = looks[kinds[j]];
                int differ = 0;
                // Walks both arrays by the first one's length, so the icons must share one size.
                for (int p = 0; p < a.Length; p++) if (MathF.Abs(a[p] - b[p]) > 0.25f) differ++;
                Assert.True(differ > 300, $"{kinds[i]} and {kinds[j]} differ in only {differ} pixels");
            }
    }

    [Theory]
    [InlineData(ButtonColor.Green)]
    [InlineData(ButtonColor.Red)]
    [InlineData(ButtonColor.Grey)]
    public void A_rounded_button_runs_from_its_top_colour_to_its_bottom_colour_with_round_corners(ButtonColor color)
    {
        var (top, bottom) = UiArt.Colors(color);
        var t = UiArt.Button(color).texture;
        Assert.Same(UiArt.Button(color), UiArt.RoundedButton(top, bottom));

        static float Dist(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
        // Below the gloss, a pixel high up is nearer the top colour than one low down, and vice versa.
        var upper = t.GetPixel(t.width / 2, 46);
        var lower = t.GetPixel(t.width / 2, 74);
        // Only the order is checked, not exact colours, because both rows already lie part of the
        // way along the blend.
        Assert.True(Dist(upper, top) < Dist(lower, top));
        Assert.True(Dist(lower, bottom) < Dist(upper, bottom));
        Assert.Equal(0, Alpha(t, 2, 2));
        Assert.True(Alpha(t, t.width / 2, t.height / 2) == 255);
        Assert.NotSame(UiArt.Button(ButtonColor.Blue), UiArt.Button(color));
    }

    [Fact]
    public void Panels_and_progress_bars_are_drawn_once_and_see_through_where_they_should_be()
    {
        var panel = UiArt.Panel(new Color(0.1f, 0.2f, 0.4f, 0.9f), Color.white);
        // The colour is built afresh, so the sprite must be found by the colour's value.
        Assert.Same(panel, UiArt.Panel(new Color(0.1f, 0.2f, 0.4f, 0.9f), Color.white));
        Assert.Equal(0, Alpha(panel.texture, 1, 1));
        // 0.9 of full opacity is about 230, inside this range.
        Assert.InRange(Alpha(panel.texture, 128, 128), 200, 240);

        var frame = UiArt.ProgressFrame().texture;
        Assert.InRange(Alpha(frame, 256, 32), 100, 180);
        Assert.True(Alpha(frame, 256, 6) > 200, "the rim is solid");
        var fill = UiArt.ProgressFill().texture;
        Assert.Equal(255, Alpha(fill, 256, 32));
        // At mid-height the fill is still clear two pixels from its left end, so it does not reach
        // the texture's edge.
        Assert.Equal(0, Alpha(fill, 2, 32));
    }
}
