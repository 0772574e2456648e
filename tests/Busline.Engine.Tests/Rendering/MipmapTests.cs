using Busline.Engine.Rendering;

namespace Busline.Engine.Tests.Rendering;

public class MipmapTests
{
    /// <summary>Level sizes halve down to 1×1 (odd sides round down, a side of 1 stays 1) and each pixel is the rounded mean of the 2×2 above it.</summary>
    [Theory]
    [InlineData(4, 4, new[] { 4, 4, 2, 2, 1, 1 })]
    [InlineData(5, 2, new[] { 5, 2, 2, 1, 1, 1 })]
    [InlineData(1, 8, new[] { 1, 8, 1, 4, 1, 2, 1, 1 })]
    public void TheChainHoldsEveryLevelDownToOnePixel_EachTheMeanOfTheOneAbove(int width, int height, int[] sizes)
    {
        var rng = new Random(width * 31 + height);
        var pixels = new byte[width * height * 4];
        rng.NextBytes(pixels);
        var t = new Texture2D(width, height, pixels);
        t.BuildMipmaps();
        var chain = t.TakeMipmaps();

        Assert.NotNull(chain);
        Assert.Equal(sizes.Length / 2, chain!.levels);
        int expectedBytes = 0;
        for (int i = 0; i < sizes.Length; i += 2) expectedBytes += sizes[i] * sizes[i + 1] * 4;
        Assert.Equal(expectedBytes, chain.rgba.Length);
        Assert.Equal(pixels, chain.rgba[..pixels.Length]);

        // Every level from the one above it, clamped at its right and bottom edges.
        int above = 0, at = pixels.Length;
        for (int l = 1; l < chain.levels; l++)
        {
            int pw = sizes[2 * l - 2], ph = sizes[2 * l - 1], w = sizes[2 * l], h = sizes[2 * l + 1];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    for (int k = 0; k < 4; k++)
                    {
                        int Px(int px, int py) => chain.rgba[above + (Math.Min(py, ph - 1) * pw + Math.Min(px, pw - 1)) * 4 + k];
                        int mean = (Px(2 * x, 2 * y) + Px(2 * x + 1, 2 * y) + Px(2 * x, 2 * y + 1) + Px(2 * x + 1, 2 * y + 1) + 2) / 4;
                        Assert.Equal(mean, chain.rgba[at + (y * w + x) * 4 + k]);
                    }
            above = at;
            at += w * h * 4;
        }
    }

    [Fact]
    public void CopiesAreHandedOnceAndOnlyForThePixelsTheyWereMadeFrom()
    {
        var t = new Texture2D(8, 8);
        t.BuildMipmaps();
        Assert.NotNull(t.TakeMipmaps());
        Assert.Null(t.TakeMipmaps()); // sent once

        t.BuildMipmaps();
        t.SetPixel(0, 0, Color.white);
        t.Apply();
        Assert.Null(t.TakeMipmaps()); // the pixels changed since: the backend makes its own

        var single = new Texture2D(1, 1);
        single.BuildMipmaps();
        Assert.Null(single.TakeMipmaps()); // nothing smaller than one pixel
    }
}
