/*
 * Provides what the other tests run on: scratch folders, a real server inside the test process,
 * and a fixture that joins the two for a test class. TempFolder copies the shipped data so that
 * tests may change it freely. RunningServer.StartAsync builds and starts the host on such a folder
 * and sends its log into a queue the tests can read. ServerFixture makes the folder first and then
 * the server, and takes them down in reverse.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Busline.Services.Tests;

/// <summary>A scratch folder, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The random name keeps test classes that run at the same time out of each other's
        // folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "busline-services-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>The data folder as built beside the tests (the server project's own data folder).</summary>
    public static string ShippedData => System.IO.Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>A copy of the shipped data folder in a new scratch folder, at Path/data.</summary>
    public static TempFolder WithData()
    {
        var folder = new TempFolder();
        Copy(ShippedData, folder.DataDir);
        return folder;
    }

    public string DataDir => System.IO.Path.Combine(Path, "data");
    public string DbPath => System.IO.Path.Combine(Path, "services.db");

    /// <summary>
    /// Replaces the whole file or creates it; the path is relative to the data folder, not to Path.
    /// </summary>
    public void Write(string relative, string text) => File.WriteAllText(System.IO.Path.Combine(DataDir, relative), text);

    /// <summary>
    /// Copies subfolders by calling itself. File.Copy throws if the target exists, which cannot
    /// happen while the target is a new folder.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
            File.Copy(file, System.IO.Path.Combine(to, System.IO.Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from))
            Copy(dir, System.IO.Path.Combine(to, System.IO.Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        // A file still held open, such as the database, can make the deletion fail. That leaves a
        // folder behind but must not fail a test that has passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The real server on a free loopback port, started in-process, with an HttpClient for it and the
/// lines it logged.
/// </summary>
public sealed class RunningServer : IAsyncDisposable
{
    /// <summary>
    /// Private, so an instance exists only once StartAsync has a started server and knows its
    /// address.
    /// </summary>
    private RunningServer(WebApplication app, Uri address, ConcurrentQueue<string> log)
    {
        App = app;
        Address = address;
        Log = log;
        Client = new HttpClient { BaseAddress = address };
    }

    public WebApplication App { get; }
    public Uri Address { get; }
    public string Origin => Address.GetLeftPart(UriPartial.Authority);
    public HttpClient Client { get; }
    public ConcurrentQueue<string> Log { get; }

    public static async Task<RunningServer> StartAsync(string dataDir, string dbPath)
    {
        var log = new ConcurrentQueue<string>();
        // Port 0 lets the system choose a free port, so several servers can run side by side.
        var app = ServicesHost.Build(["--urls", "http://127.0.0.1:0", "--data", dataDir, "--db", dbPath], builder =>
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(new QueueLoggerProvider(log));
        });
        await app.StartAsync();
        // The chosen port is known only after the start, so Urls must be read after StartAsync.
        // Single throws unless there is exactly one address.
        return new RunningServer(app, new Uri(app.Urls.Single()), log);
    }

    public async Task<string> GetTextAsync(string path)
    {
        using var response = await Client.GetAsync(path);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Sends the request line exactly as given (no client-side clean-up of the path).</summary>
    public async Task<(int Status, string Body)> RawGetAsync(string rawPath)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Address.Host, Address.Port);
        using var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer; without it,
        // ReadToEndAsync would wait on an open one.
        byte[] request = Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: {Address.Authority}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string response = await reader.ReadToEndAsync();
        // "HTTP/1.1 404 Not Found" splits at the first two spaces, and the middle part is the
        // status, 404.
        int status = int.Parse(response.Split(' ', 3)[1]);
        // The first blank line ends the headers, and the body starts after its four characters.
        // The body is returned as it was sent, so a chunked one would still contain its chunk
        // sizes.
        int bodyAt = response.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyAt < 0 ? "" : response[(bodyAt + 4)..]);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }

    private sealed class QueueLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new QueueLogger(categoryName, lines);
        /// <summary>
        /// Nothing to release: the queue belongs to RunningServer and stays readable after the host
        /// is disposed.
        /// </summary>
        public void Dispose() { }
    }

    private sealed class QueueLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Lets through whatever level the host's own filters pass on, so no line is dropped here.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => lines.Enqueue($"{category}: {formatter(state, exception)}");
    }
}

/// <summary>One server over a copy of the shipped data folder, shared by a test class.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private readonly TempFolder _folder = TempFolder.WithData();

    /// <summary>
    /// Null until InitializeAsync has finished, which xUnit awaits before it runs the tests of the
    /// class.
    /// </summary>
    public RunningServer Server { get; private set; } = null!;
    public TempFolder Folder => _folder;

    public async Task InitializeAsync() => Server = await RunningServer.StartAsync(_folder.DataDir, _folder.DbPath);

    public async Task DisposeAsync()
    {
        // The server goes first, because its open database file could keep the folder from being
        // deleted.
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}
