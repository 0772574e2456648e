/*
 * Checks which names WebCache accepts and that its file operations stay inside the cache folder.
 * Each test points Application.persistentDataPath at its own temporary folder, and Dispose puts
 * the old path back. PathFor returns a path for a plain name and null for any refused one, and
 * Delete applies the same refusal.
 */
using Busline.Engine.Tests.Storage;
using Busline.Engine.Web;

namespace Busline.Engine.Tests.Web;

[Collection("World")]
public sealed class WebCacheTests : IDisposable
{
    private readonly TempFolder _data = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// test changed it.
    /// </summary>
    private readonly string _before = Application.persistentDataPath;

    public WebCacheTests() => Application.persistentDataPath = _data.Path;

    public void Dispose()
    {
        Application.persistentDataPath = _before;
        _data.Dispose();
    }

    /// <summary>
    /// COM10.png is the near miss of the refused Com1.png: a device name must match whole, not as a
    /// prefix.
    /// </summary>
    [Theory]
    [InlineData("stop.png")]
    [InlineData("line-12_night.v2.jpg")]
    [InlineData("README")]
    [InlineData(".hidden")]
    [InlineData("a..b")]
    [InlineData("COM10.png")]
    public void PlainNames_GetAPathInTheCacheFolder(string name)
    {
        string? path = WebCache.PathFor(name);
        Assert.Equal(Path.Combine(_data.Path, "cache", name), path);
        Assert.True(Directory.Exists(WebCache.Folder));
        Assert.Equal(Path.Combine(_data.Path, "cache"), WebCache.Folder);
    }

    public static TheoryData<string?> BadNames => new()
    {
        "../x", "..\\x", "a/b", "a\\b", "/etc/passwd", "C:\\x", "C:x", "", ".", "..", "...",
        "stop png", "stop.png\n", "köln.png", "a*b", "x:stream", "CON", "nul.txt", "Com1.png", "LPT9",
        new string('a', 101), null,
    };

    [Theory]
    [MemberData(nameof(BadNames))]
    public void OtherNames_AreRefused_WithAWarning(string? name)
    {
        using var log = new LogCapture();
        Assert.Null(WebCache.PathFor(name!));
        Assert.False(WebCache.Delete(name!));
        // PathFor and Delete each log one warning for the same name, hence two.
        Assert.Equal(2, log.Lines(LogLevel.Warning, "Cache refused").Count);
        // A refused name must not even create the cache folder.
        Assert.False(Directory.Exists(Path.Combine(_data.Path, "cache")));
    }

    [Fact]
    public void TheLongestNameIsTaken()
    {
        Assert.NotNull(WebCache.PathFor(new string('a', WebCache.MaxNameLength)));
    }

    [Fact]
    public void Delete_RemovesOnlyFilesInTheFolder()
    {
        string outside = Path.Combine(_data.Path, "keep.txt");
        File.WriteAllText(outside, "mine");
        // The write needs an existing directory, which PathFor has to have made.
        File.WriteAllText(WebCache.PathFor("old.png")!, "png");

        Assert.True(WebCache.Delete("old.png"));
        // Deleting a file that is already gone returns false and does not throw.
        Assert.False(WebCache.Delete("old.png"));
        Assert.False(WebCache.Delete("../keep.txt"));
        Assert.True(File.Exists(outside));
        Assert.Empty(Directory.GetFiles(WebCache.Folder));
    }
}
