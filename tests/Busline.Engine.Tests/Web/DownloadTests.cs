/*
 * Downloads files from a local test server and checks both the request's result and what is left
 * on disk. The constructor creates a temporary folder and maps one good answer and several that
 * fail in different ways; each test then starts a download, lets Finish complete it and inspects
 * the folder. The rule under test is all or nothing: the target ends up with the whole new body,
 * or stays as it was with no stray file beside it.
 */
using System.Text;
using Busline.Engine.Web;

namespace Busline.Engine.Tests.Web;

/// <summary>
/// Tests in one collection do not run in parallel, which matters because some here change static
/// settings: the body limit and the data path.
/// </summary>
[Collection("World")]
public sealed class DownloadTests : WebTest
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "busline-download-" + Guid.NewGuid().ToString("N"));

    public DownloadTests()
    {
        Directory.CreateDirectory(_folder);
        Server.MapText("/lines.json", "{\"lines\":[1,2,12]}", contentType: "application/json");
        Server.MapText("/big.json", new string('1', 4000), contentType: "application/json");
        // Promises 1000 bytes, sends 100, then hangs.
        Server.Map("/stalls.json", async ctx =>
        {
            ctx.Response.ContentLength64 = 1000;
            await ctx.Response.OutputStream.WriteAsync(new byte[100]);
            await ctx.Response.OutputStream.FlushAsync();
            // Holds the answer open until the server stops, so the client can only end by its own
            // timeout.
            await Server.Stopped;
        });
        // Promises 1000 bytes, sends 100, then drops the connection.
        Server.Map("/cut.json", async ctx =>
        {
            ctx.Response.ContentLength64 = 1000;
            await ctx.Response.OutputStream.WriteAsync(new byte[100]);
            await ctx.Response.OutputStream.FlushAsync();
            // Gives the first 100 bytes time to arrive, so the connection drops in mid-body.
            await Task.Delay(50);
            ctx.Response.Abort();
        });
    }

    public override void Dispose()
    {
        base.Dispose();
        // A file still in use must not turn a passed test into a failure; the folder then stays in
        // the temp directory.
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void ASuccessfulDownload_WritesTheWholeFile_AndLeavesNoTemporaryFile()
    {
        // Neither "new" nor "deeper" exists yet, so the download has to create them.
        string target = Path.Combine(_folder, "new", "deeper", "lines.json");
        var seen = new List<(bool done, bool fileThere, int thread)>();
        var r = WebRequest.Download(Server.Url("/lines.json"), target,
            d => seen.Add((d.isDone, File.Exists(target), Environment.CurrentManagedThreadId)));
        Finish(r);

        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal(Path.GetFullPath(target), r.filePath);
        Assert.Equal("{\"lines\":[1,2,12]}", File.ReadAllText(target));
        // A single entry shows that the callback ran once, on the main thread, with the request
        // done and the file already in place.
        Assert.Equal(new[] { (true, true, MainThread) }, seen);
        Assert.Equal(new[] { target }, Directory.GetFiles(_folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ADownload_ReplacesAnOlderFile()
    {
        string target = Path.Combine(_folder, "lines.json");
        File.WriteAllText(target, "old and much longer than the new one, to show nothing of it is left");
        Assert.Null(Finish(WebRequest.Download(Server.Url("/lines.json"), target)).error);
        Assert.Equal("{\"lines\":[1,2,12]}", File.ReadAllText(target));
    }

    /// <summary>
    /// The limit is set to 1024 bytes, so the 4000 of big.json exceed it, while the 1000 promised
    /// by the stalled and cut answers do not: those fail by time and by connection instead.
    /// </summary>
    [Theory]
    [InlineData("/missing.json", "HTTP 404 Not Found", false)]
    [InlineData("/missing.json", "HTTP 404 Not Found", true)]
    [InlineData("/stalls.json", "timed out after 0.5 s", false)]
    [InlineData("/stalls.json", "timed out after 0.5 s", true)]
    [InlineData("/big.json", "response too large (over 1 KB)", false)]
    [InlineData("/cut.json", "the connection closed before the answer was complete", true)]
    [InlineData("/unreachable", "could not connect", true)]
    public void AFailedDownload_LeavesNoFile_AndAnOlderFileAsItWas(string path, string expected, bool hadOldFile)
    {
        WebRequest.maxBodyBytes = 1024;
        string target = Path.Combine(_folder, "lines.json");
        if (hadOldFile) File.WriteAllText(target, "old");
        // Nothing should be listening on a free port, so connecting fails.
        string url = path == "/unreachable" ? $"http://127.0.0.1:{TestServer.FreePort()}/lines.json" : Server.Url(path);
        // The starting text tells a callback that never ran from one that reported no error.
        string? reported = "callback not run";

        var r = Finish(WebRequest.Download(url, target, d => reported = d.error, timeoutSeconds: 0.5f));

        Assert.Equal(expected, r.error);
        Assert.Equal(expected, reported);
        Assert.Null(r.bytes);
        if (hadOldFile)
        {
            Assert.Equal("old", File.ReadAllText(target));
            Assert.Equal(new[] { target }, Directory.GetFiles(_folder));
        }
        else Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void AFileThatCannotBeWritten_IsASaveError()
    {
        string target = Path.Combine(_folder, "lines.json");
        // A directory already holds the target's name, so the transfer succeeds with 200 and only
        // the saving fails. GetFiles does not list directories, so the final check still expects
        // an empty result.
        Directory.CreateDirectory(target);
        var r = Finish(WebRequest.Download(Server.Url("/lines.json"), target));
        Assert.StartsWith("could not save the file: ", r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Empty(Directory.GetFiles(_folder, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void DownloadingIntoTheCache_UsesTheCachePath()
    {
        string data = Application.persistentDataPath;
        // The data path must change before PathFor is called, so that the cache path falls inside
        // the test folder; the finally block puts the shared value back even when an assertion
        // fails.
        Application.persistentDataPath = _folder;
        try
        {
            string path = WebCache.PathFor("lines.json")!;
            Assert.Null(Finish(WebRequest.Download(Server.Url("/lines.json"), path)).error);
            Assert.Equal("{\"lines\":[1,2,12]}", File.ReadAllText(Path.Combine(_folder, "cache", "lines.json"), Encoding.UTF8));
            Assert.True(WebCache.Delete("lines.json"));
            Assert.False(File.Exists(path));
        }
        finally { Application.persistentDataPath = data; }
    }
}
