/*
 * Checks what WebRequest.GetTexture makes of a server's answer: a good PNG becomes a texture,
 * while an unusable body or an error status gives an error and no texture. Each test maps bytes to
 * a path on the local server, starts the request, then steps frames through Finish until the
 * answer is handed over and its fields can be read.
 */
using System.Text;
using Busline.Engine.Web;

namespace Busline.Engine.Tests.Web;

[Collection("World")]
public sealed class TextureTests : WebTest
{
    // 3 wide, 2 high: top row red, green, blue; bottom row white, half-clear black, clear.
    private static readonly byte[] Pixels =
    [
        255, 0, 0, 255,    0, 255, 0, 255,   0, 0, 255, 255,
        255, 255, 255, 255, 0, 0, 0, 128,    10, 20, 30, 0,
    ];

    [Fact]
    public void APng_BecomesATexture_TopRowFirst()
    {
        Server.MapBytes("/signs/stop.png", PngFile.Make(3, 2, Pixels), "image/png");
        var r = WebRequest.GetTexture(Server.Url("/signs/stop.png"));
        // The worker has queued its result by now, but no frame has run, so the texture must still
        // be null.
        WaitForWorkers(Web, 1);
        Assert.Null(r.texture);

        Finish(r);
        Assert.Null(r.error);
        var t = r.texture!;
        Assert.Equal((3, 2), (t.width, t.height));
        Assert.Equal(Pixels, t.pixels);
        Assert.Equal("stop", t.name);
    }

    /// <summary>
    /// The 40-byte cut keeps the signature (8 bytes) and the IHDR chunk (25 bytes) and ends 7 bytes
    /// into the next chunk, so the start looks like a PNG but no pixels follow. The 5000 x 1
    /// picture is well formed and is refused for its size.
    /// </summary>
    public static TheoryData<string, byte[], string, string> NotPictures => new()
    {
        { "/text.png", Encoding.UTF8.GetBytes("<html>sorry</html>"), "text/html", "not a picture" },
        { "/gif.png", Encoding.ASCII.GetBytes("GIF89a\x01\x00\x01\x00\x00\x00\x00;"), "image/gif", "not a picture" },
        { "/damaged.png", PngFile.Make(3, 2, Pixels)[..40], "image/png", "not a picture" },
        { "/wide.png", PngFile.Make(5000, 1, new byte[5000 * 4]), "image/png", "picture too large (5000x1)" },
        { "/empty.png", [], "image/png", "not a picture" },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void ABodyThatIsNoUsablePicture_IsAnError(string path, byte[] body, string contentType, string expected)
    {
        Server.MapBytes(path, body, contentType);
        var r = Finish(WebRequest.GetTexture(Server.Url(path)));
        Assert.Equal(expected, r.error);
        // The HTTP exchange itself succeeded, so the code stays 200 although error is set.
        Assert.Equal(200, r.responseCode);
        Assert.Null(r.texture);
    }

    [Fact]
    public void AnErrorPageThatIsAPicture_GivesNoTexture()
    {
        // The body is the same picture that loads in the first test, so the 410 status alone must
        // cause the error.
        Server.MapBytes("/gone.png", PngFile.Make(3, 2, Pixels), "image/png", status: 410);
        var r = Finish(WebRequest.GetTexture(Server.Url("/gone.png")));
        Assert.Equal("HTTP 410 Gone", r.error);
        Assert.True(r.IsHttpError);
        Assert.Null(r.texture);
    }
}
