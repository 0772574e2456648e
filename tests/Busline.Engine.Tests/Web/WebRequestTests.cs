/*
 * Drives WebRequest against a real local HTTP server and checks texts, errors, time-outs, aborts,
 * form posts, downloads and the hand-over to the main thread. A worker fetches the answer and
 * queues it in the WebSystem; a later frame drains that queue, sets the request's results and runs
 * its completed callbacks. Tests therefore either step frames until isDone, or wait for the worker
 * without a frame to look at the state in between. The constructor maps the paths that the tests
 * share, and the WebTest base restores the static web settings after each test.
 */
using System.Collections;
using System.Diagnostics;
using System.Text;
using System.Web;
using Busline.Engine.Web;

namespace Busline.Engine.Tests.Web;

/// <summary>Fetches a text, then downloads a file, from a routine, the way game code waits for the web.</summary>
public sealed class FetchingProbe : Component
{
    public string Url = "", FileUrl = "", FilePath = "";
    /// <summary>
    /// DownloadError starts as a text, so a null later proves that the download ran and ended
    /// without an error.
    /// </summary>
    public string? Got, DownloadError = "not run";
    public bool Finished;

    /// <summary>
    /// Shows both ways to wait: yielding the request's own Wait, and polling isDone through
    /// WaitUntil. The download starts only after the page has arrived, and Finished is set last, so
    /// a test that sees it can read the other fields.
    /// </summary>
    public IEnumerator Fetch()
    {
        var page = WebRequest.GetText(Url);
        yield return page.Wait();
        Got = page.text;
        var file = WebRequest.Download(FileUrl, FilePath);
        yield return new WaitUntil(() => file.isDone);
        DownloadError = file.error;
        Finished = true;
    }
}

[Collection("World")]
public sealed class WebRequestTests : WebTest
{
    public WebRequestTests()
    {
        Server.MapText("/hello", "Hello, depot!");
        Server.Map("/moved", ctx => { ctx.Response.Redirect(Server.Url("/hello")); ctx.Response.Close(); return Task.CompletedTask; });
        // Redirects to itself, so a client that follows redirects ends only by its own limit.
        Server.Map("/loop", ctx => { ctx.Response.Redirect(Server.Url("/loop")); ctx.Response.Close(); return Task.CompletedTask; });
        Server.MapBytes("/latin", Encoding.Latin1.GetBytes("Köln Hbf"), "text/plain; charset=iso-8859-1");
        Server.MapText("/broken", "the depot is on fire", 500);
        Server.MapText("/big", new string('x', 5000));
        // Chunked answers carry no Content-Length, so the client can't refuse this one by its
        // header and has to count while reading: 10 x 500 = 5000 bytes against the 1024 allowed in
        // the test. The /big path announces its length up front.
        Server.Map("/big-chunked", async ctx =>
        {
            ctx.Response.SendChunked = true;
            for (int i = 0; i < 10; i++) await ctx.Response.OutputStream.WriteAsync(new byte[500]);
            ctx.Response.Close();
        });
        // Sends nothing until the server is disposed, which leaves the request open for the
        // time-out, abort and reset tests.
        Server.Map("/silent", async ctx => await Server.Stopped);
        // Answers with the Content-Type the client sent, not with the body; the body is read from
        // Server.Received.
        Server.Map("/echo", ctx => TestServer.Respond(ctx, 200, Encoding.UTF8.GetBytes(ctx.Request.ContentType ?? ""), "text/plain"));
    }

    [Fact]
    public void GetText_ReadsTheBody_FollowsRedirects_AndHonoursTheCharset()
    {
        var plain = WebRequest.GetText(Server.Url("/hello"));
        var moved = WebRequest.GetText(Server.Url("/moved"));
        var latin = WebRequest.GetText(Server.Url("/latin"));
        // All three requests are out at once and may finish in any order, so the frames run until
        // the last is done.
        Assert.True(StepUntil(() => plain.isDone && moved.isDone && latin.isDone));

        foreach (var r in new[] { plain, moved })
        {
            Assert.Null(r.error);
            Assert.Equal(200, r.responseCode);
            Assert.False(r.IsHttpError);
            Assert.Equal("Hello, depot!", r.text);
            Assert.Equal("Hello, depot!"u8.ToArray(), r.bytes);
        }
        // In Latin-1 the ö is the single byte F6, which is not valid UTF-8 here, so this text
        // comes out right only if the charset in the header is used.
        Assert.Equal("Köln Hbf", latin.text);
    }

    public static TheoryData<string, string, int> Failures => new()
    {
        { "/missing", "HTTP 404 Not Found", 404 },
        { "/broken", "HTTP 500 Internal Server Error", 500 },
        { "/loop", "too many redirects (HTTP 302)", 302 },
        { "/big", "response too large (over 1 KB)", 200 },
        { "/big-chunked", "response too large (over 1 KB)", 200 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ServerAnswersThatAreNoSuccess_ComeBackAsShortErrors(string path, string expected, int code)
    {
        // 1024 bytes is the "1 KB" of the expected messages. The setting is static;
        // WebTest.Dispose puts it back.
        WebRequest.maxBodyBytes = 1024;
        var r = Finish(WebRequest.GetText(Server.Url(path)));

        Assert.Equal(expected, r.error);
        Assert.Equal(code, r.responseCode);
        // A redirect that was given up (302) counts as an HTTP error, as 404 and 500 do. The
        // oversized answers have code 200, so they have an error without being an HTTP error.
        Assert.Equal(code >= 300, r.IsHttpError);
        // The body of an error answer stays readable beside the error.
        if (path == "/missing") Assert.Equal("no such page", r.text);
        if (path.StartsWith("/big", StringComparison.Ordinal)) Assert.Null(r.bytes);
    }

    [Fact]
    public void NobodyListening_IsANetworkError_WithoutACode()
    {
        // FreePort has already closed its probe on this port, so the connection is refused. With
        // no answer there is no status, and the code stays 0.
        var r = Finish(WebRequest.GetText($"http://127.0.0.1:{TestServer.FreePort()}/hello"));
        Assert.Equal("could not connect", r.error);
        Assert.Equal(0, r.responseCode);
        Assert.False(r.IsHttpError);
    }

    [Fact]
    public void AServerThatNeverAnswers_TimesOut_OnTheRequestsOwnTimeOut()
    {
        var clock = Stopwatch.StartNew();
        var r = Finish(WebRequest.GetText(Server.Url("/silent"), timeoutSeconds: 0.3f));

        Assert.Equal("timed out after 0.3 s", r.error);
        Assert.Equal(0, r.responseCode);
        // The lower bound leaves a little slack below 0.3 s for timer precision. The upper bound
        // is under the 10 s default, so a request that ignored its own time-out would fail here.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 5);
        Assert.Equal(10f, WebRequest.defaultTimeoutSeconds);

        // A request without a time-out of its own takes the default in force when it is made.
        WebRequest.defaultTimeoutSeconds = 0.2f;
        Assert.Equal("timed out after 0.2 s", Finish(WebRequest.GetText(Server.Url("/silent"))).error);
    }

    [Fact]
    public void Abort_EndsARequestThatIsStillOut()
    {
        var r = WebRequest.GetText(Server.Url("/silent"), timeoutSeconds: 30f);
        Host.Step(3);
        r.Abort();
        // Abort does not finish the request on the spot; frames still have to run. The 5 s limit
        // is far below the request's 30 s, so a time-out can't pass for the abort.
        Finish(r, seconds: 5);
        Assert.Equal("aborted", r.error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:{0}/hello")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("127.0.0.1:{0}/hello")]
    [InlineData("/hello")]
    [InlineData("")]
    public void AddressesThatAreNotHttp_AreRefusedAtOnce_WithoutARequest(string pattern)
    {
        // Puts the server's real port into the patterns that have a {0}, so that a request sent by
        // mistake would reach the server and be seen. The other patterns pass through unchanged.
        string url = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, Server.Port);
        int calls = 0;
        var r = WebRequest.GetText(url);
        r.completed += _ => calls++;

        // A refused address is done as soon as GetText returns, which leaves time to attach the
        // callback before the next frame runs it.
        Assert.True(r.isDone);
        Assert.StartsWith("not an http or https address", r.error);
        Assert.Equal(0, calls);              // callbacks run from the frame loop, not inside the call
        // Two frames but one call: the callback must not run again in the second.
        Host.Step(2);
        Assert.Equal(1, calls);
        // Gives a request that was wrongly sent time to arrive before the server's list is
        // checked.
        Thread.Sleep(50);
        Assert.Empty(Server.Received);
    }

    [Fact]
    public void WithoutNetwork_NothingIsSent_AndEveryKindSaysSo()
    {
        Application.internetReachable = false;
        string file = Path.Combine(Path.GetTempPath(), "busline-web-" + Guid.NewGuid().ToString("N"));
        var requests = new[]
        {
            WebRequest.GetText(Server.Url("/hello")),
            WebRequest.GetTexture(Server.Url("/hello")),
            WebRequest.PostForm(Server.Url("/echo"), new Dictionary<string, string> { ["a"] = "b" }),
            WebRequest.Download(Server.Url("/hello"), file),
        };
        Host.Step();

        // One frame is enough to finish all four, since no worker has to answer.
        Assert.All(requests, r => Assert.Equal(("no network", true), (r.error, r.isDone)));
        Thread.Sleep(50);
        Assert.Empty(Server.Received);
        // A download that never started must not leave an empty file behind.
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void PostForm_SendsTheFieldsUrlEncoded()
    {
        // The values hold the characters that have a meaning in a form body (&, =, ?, /), a space,
        // a non-ASCII letter and an empty string.
        var fields = new Dictionary<string, string>
        {
            ["driver"] = "Anna & Bo",
            ["route"] = "12=Köln/Ring?",
            ["note"] = "",
        };
        var r = Finish(WebRequest.PostForm(Server.Url("/echo"), fields));

        Assert.Null(r.error);
        Assert.StartsWith("application/x-www-form-urlencoded", r.text);
        var sent = Assert.Single(Server.Received);
        Assert.Equal("POST", sent.Method);
        // Checks the raw body: a space has to travel in encoded form.
        Assert.DoesNotContain(" ", sent.Body);
        var parsed = HttpUtility.ParseQueryString(sent.Body);
        // An & left unescaped in "Anna & Bo" would split the value and raise the count above
        // three.
        Assert.Equal(fields.Count, parsed.Count);
        foreach (var (key, value) in fields) Assert.Equal(value, parsed[key]);
    }

    [Fact]
    public void AFinishedRequest_IsHandedOver_OnlyByAFrame_OnTheMainThread()
    {
        var threads = new List<int>();
        var r = WebRequest.GetText(Server.Url("/hello"));
        r.completed += _ => threads.Add(Environment.CurrentManagedThreadId);

        // The answer is in the queue but no frame has run, so the request must still look
        // untouched to game code.
        WaitForWorkers(Web, 1);
        Assert.False(r.isDone);
        Assert.Null(r.text);
        Assert.Equal(0, r.responseCode);
        Assert.Empty(threads);

        Host.Step();
        Assert.True(r.isDone);
        Assert.Equal("Hello, depot!", r.text);
        // Step runs on the test's own thread, so the callback must carry that thread's id and not
        // a worker's.
        Assert.Equal(new[] { MainThread }, threads);
        Host.Step(3);
        Assert.Single(threads);
        Assert.Equal(0, Web.RunningCount);
    }

    [Fact]
    public void AWorldReset_DropsWhatTheOldWorldWaitedFor_AndAbortsWhatIsStillOut()
    {
        // Keeps the old system in hand, because the Web property looks up the current world's
        // system and would return the new one after the reset.
        var old = Web;
        int calls = 0;
        var answered = WebRequest.GetText(Server.Url("/hello"));
        answered.completed += _ => calls++;
        WaitForWorkers(old, 1);
        var hanging = WebRequest.GetText(Server.Url("/silent"), timeoutSeconds: 30f);
        hanging.completed += _ => calls++;
        // No frame may run here: it would hand the first answer over.
        var clock = Stopwatch.StartNew();
        while (Server.Received.Count < 2 && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(2);
        // Both requests must have reached the server before the reset; otherwise the second would
        // not be one that is still out.
        Assert.Equal(2, Server.Received.Count);

        World.Reset();
        var host = new Busline.Engine.Hosting.HeadlessHost(1f / 60f);
        var fresh = WebRequest.GetText(Server.Url("/hello"));
        // The hanging one gives up long before its 30 s, into the old world's queue.
        WaitForWorkers(old, 2, seconds: 5);
        Assert.True(StepUntil(() => fresh.isDone));
        host.Step(3);

        Assert.Null(fresh.error);
        // Both results sit in the old system's queue, which the new world's frames do not drain,
        // so neither request finishes and no callback runs.
        Assert.False(answered.isDone);
        Assert.False(hanging.isDone);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void DrainingAnEmptyQueue_AllocatesNothing()
    {
        // Sends one real request through first, so that the queue has been used and the first-time
        // work is over before measuring.
        Finish(WebRequest.GetText(Server.Url("/hello")));
        var system = Web;
        system.AfterInput();
        // The counter covers this thread alone, so what the server and the workers allocate does
        // not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) system.AfterInput();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ARoutine_WaitsOnRequests_WithWaitAndWaitUntil()
    {
        Server.MapText("/timetable.txt", "07:15 08:15 09:15");
        // This folder does not exist yet, so the download must create it before it can write the
        // file.
        string folder = Path.Combine(Path.GetTempPath(), "busline-web-" + Guid.NewGuid().ToString("N"));
        try
        {
            var probe = new GameObject("Fetcher").AddComponent<FetchingProbe>();
            probe.Url = Server.Url("/hello");
            probe.FileUrl = Server.Url("/timetable.txt");
            probe.FilePath = Path.Combine(folder, "timetable.txt");
            Host.Step();
            Assert.NotNull(probe.StartCoroutine(probe.Fetch()));

            Assert.True(StepUntil(() => probe.Finished));
            Assert.Equal("Hello, depot!", probe.Got);
            Assert.Null(probe.DownloadError);
            Assert.Equal("07:15 08:15 09:15", File.ReadAllText(probe.FilePath));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
