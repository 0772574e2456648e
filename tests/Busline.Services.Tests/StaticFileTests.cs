/*
 * Tests the pictures and pages served over HTTP by the server the class fixture holds. GetPngAsync
 * does the shared checking: it fetches a picture, asserts status, media type and leading bytes,
 * and hands back the size for tests that care about it. The other tests take their paths from
 * fixed names, from the served configuration or from the fixture's data folder on disk, and one
 * sends paths that must end in a 404.
 */
using System.Buffers.Binary;
using System.Net;
using System.Xml.Linq;

namespace Busline.Services.Tests;

public sealed class StaticFileTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private RunningServer Server => fixture.Server;

    private static readonly byte[] s_pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Fetches a picture, checks it is a PNG (or a JPEG, by its name) and returns its size (0, 0 for a JPEG).</summary>
    private async Task<(int Width, int Height)> GetPngAsync(string url)
    {
        using var response = await Server.Client.GetAsync(url);
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{url}: {response.StatusCode}");
        // The name alone picks the branch, so a PNG served under a .jpg name fails on its media
        // type or its first bytes.
        if (url.EndsWith(".jpg", StringComparison.Ordinal))
        {
            Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
            byte[] jpg = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, jpg[..3]);
            return (0, 0);
        }
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        byte[] png = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(s_pngSignature, png[..8]);
        // After the 8-byte signature a PNG has a 4-byte chunk length, then the type at offset 12.
        // IHDR must come first, which puts the big-endian width at 16 and the height at 20.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    [Theory]
    [InlineData("menuad_portrait.png", 338, 600)]
    [InlineData("menuad_landscape.png", 600, 372)]
    public async Task The_menu_advert_comes_in_both_shapes(string name, int width, int height)
        => Assert.Equal((width, height), await GetPngAsync($"/pictures/{name}"));

    [Fact]
    public async Task Every_promoted_game_and_every_picture_in_the_folder_is_served()
    {
        var root = XDocument.Parse(await Server.GetTextAsync("/config/base.xml")).Root!;
        string folder = (string)root.Element("moregamepngs")!.Attribute("FolderLocation")!;
        foreach (var game in root.Elements("moregame"))
        {
            // With folder "/pictures/" and package "com.busline.citytour" the address is
            // "/pictures/citytour.jpg". A package without a dot is used whole, since LastIndexOf
            // gives -1 and the slice starts at 0.
            string package = (string)game.Attribute("packageID")!;
            // Fetched as the game names it: the part after the last dot, ".jpg".
            await GetPngAsync(folder + package[(package.LastIndexOf('.') + 1)..] + ".jpg");
        }
        // Any file here not ending in ".jpg" is held to the PNG checks, so another format in the
        // folder fails the test.
        foreach (string file in Directory.GetFiles(Path.Combine(fixture.Folder.DataDir, "pictures")))
            await GetPngAsync($"/pictures/{Path.GetFileName(file)}");
    }

    [Fact]
    public async Task The_exit_page_is_served_as_html()
    {
        using var response = await Server.Client.GetAsync("/pages/exit.html");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("Thanks for playing Busline", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/pictures/../base.xml")]
    [InlineData("/pictures/%2e%2e%2fbase.xml")]
    [InlineData("/pictures/..%2fbase.xml")]
    [InlineData("/pictures/..%5cbase.xml")]
    [InlineData("/pictures/a/b.png")]
    [InlineData("/pictures/%2e%2e/base.xml")]
    [InlineData("/pages/..%2f..%2fdata%2fbase.xml")]
    [InlineData("/pages/%2fetc%2fpasswd")]
    [InlineData("/pages/.hidden.html")]
    [InlineData("/pictures/missing.png")]
    [InlineData("/pictures/")]
    public async Task Names_outside_the_folder_are_not_found(string rawPath)
    {
        // base.xml sits one level above pictures/ and pages/, where a traversal would land; a hidden
        // file inside pages/ must stay hidden too.
        File.WriteAllText(Path.Combine(fixture.Folder.DataDir, "pages", ".hidden.html"), "secret");
        // HttpClient would run the path through Uri, which collapses ".." segments before sending,
        // so the cases would lose their point.
        var (status, body) = await Server.RawGetAsync(rawPath);
        Assert.Equal(404, status);
        // Checked besides the status, because a 404 could still carry file content; "root:" is how
        // /etc/passwd typically begins.
        Assert.DoesNotContain("gameconfigs", body);
        Assert.DoesNotContain("secret", body);
        Assert.DoesNotContain("root:", body);
    }
}
