/*
 * Gives the tests a server to talk to and a game that talks to it. LiveServices hosts the real
 * server on scratch data, while OddServer answers from a callback or stays silent; both expose an
 * Origin that is known only once they listen. ServicesSession writes that origin into the settings
 * file, boots the game and steps its frames while the network answers in real time. So a test
 * creates the server first and the session second, and its using declarations dispose of them in
 * reverse order.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Game.Scenes;
using Busline.Services;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace Busline.Game.Tests.Services;

/// <summary>The real services server on a free loopback port, on a scratch copy of its shipped data folder.</summary>
public sealed class LiveServices : IDisposable
{
    /// <summary>
    /// The random name keeps servers of different tests from sharing data or a database.
    /// </summary>
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "busline-game-services-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(Folder, "data");
    private WebApplication? _app;
    public string Origin { get; private set; } = "";

    /// <summary>
    /// The edit receives the copied data folder's path and runs before the server starts, so the
    /// shipped files stay untouched.
    /// </summary>
    public LiveServices(Action<string>? editData = null)
    {
        Copy(Path.Combine(AppContext.BaseDirectory, "data"), DataDir);
        editData?.Invoke(DataDir);
        Start();
    }

    /// <summary>
    /// Can be called again after Stop: data and database are kept, but port 0 asks the system for a
    /// free port, so Origin must be read anew.
    /// </summary>
    public void Start()
    {
        _app = ServicesHost.Build(["--urls", "http://127.0.0.1:0", "--data", DataDir, "--db", Path.Combine(Folder, "services.db")],
            b => b.Logging.ClearProviders());
        _app.StartAsync().GetAwaiter().GetResult();
        // The real port is known only after the start. GetLeftPart leaves no trailing slash, so
        // paths that begin with "/" can be appended directly.
        Origin = new Uri(_app.Urls.Single()).GetLeftPart(UriPartial.Authority);
    }

    /// <summary>
    /// Does nothing when the server is already stopped, which lets Dispose follow an explicit Stop.
    /// </summary>
    public void Stop()
    {
        _app?.StopAsync().GetAwaiter().GetResult();
        _app?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _app = null;
    }

    /// <summary>
    /// Blocks until the answer is in and throws on a status that isn't a success, which fails the
    /// calling test.
    /// </summary>
    public string Get(string path)
    {
        using var c = new HttpClient();
        return c.GetStringAsync(Origin + path).GetAwaiter().GetResult();
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        // The server is stopped first to release its files. If one is still held, the IOException
        // is swallowed and the scratch folder stays behind rather than failing the test.
        Stop();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// A bare HTTP server on a loopback port for answers the real server never gives: garbled
/// documents, or no answer at all (it accepts and then says nothing).
/// </summary>
public sealed class OddServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, string?> _answer;
    private readonly CancellationTokenSource _stop = new();
    public string Origin { get; }

    /// <summary><paramref name="answer"/> gives the body for a path, or null to keep silent.</summary>
    public OddServer(Func<string, string?> answer)
    {
        _answer = answer;
        // The listener was created with port 0, so it must be started before its endpoint can tell
        // the port.
        _listener.Start();
        Origin = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose ends the wait by cancelling the token or stopping the listener; either one
            // throws, and the loop returns.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Each connection has its own task, so one that is kept silent doesn't hold up the
            // next.
            _ = Task.Run(async () =>
            {
                using var c = client;
                var stream = c.GetStream();
                var buffer = new byte[8192];
                int n;
                try { n = await stream.ReadAsync(buffer, _stop.Token); } catch (Exception) { return; }
                string line = Encoding.ASCII.GetString(buffer, 0, n).Split("\r\n")[0];
                // "GET /base.xml HTTP/1.1" gives "/base.xml"; an empty or one-word line falls back
                // to "/".
                string path = line.Split(' ').Length > 1 ? line.Split(' ')[1] : "/";
                string? body = _answer(path);
                // Silence means holding the connection open until Dispose cancels the token, so
                // the client has to run into its own timeout.
                if (body == null) { try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (Exception) { } return; }
                byte[] bytes = Encoding.UTF8.GetBytes(body);
                // The length counts UTF-8 bytes, not characters: "Zoë" is three characters but
                // four bytes.
                string head = $"HTTP/1.1 200 OK\r\nContent-Type: text/xml\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
                try
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                    await stream.WriteAsync(bytes, _stop.Token);
                }
                catch (Exception) { }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

public static class ServicesSession
{
    /// <summary>A game started from its start-up scene with "settings.json" naming the services' address.</summary>
    public static GameSession Start(string servicesOrigin, string? dataDir = null, string extraSettings = "")
    {
        // Creating the session without starting it leaves room to write the settings before the
        // boot reads them. Text in extraSettings goes in right after the address, so it must begin
        // with a comma.
        var g = new GameSession(start: false);
        string dir = dataDir ?? g.DataDir;
        File.WriteAllText(Path.Combine(dir, GameSettings.FileName), "{ \"servicesBaseUrl\": \"" + servicesOrigin + "\"" + extraSettings + " }");
        GameBoot.Start(dir);
        return g;
    }

    public static AdsManager Config => Registration.Live(AdsManager.Instance)!;

    /// <summary>Runs frames until the configuration chain has read the game document (or given up).</summary>
    public static void WaitForChain(GameSession g, int seconds = 15)
        => Assert.True(RunUntil(g, () => Registration.Live(AdsManager.Instance)?.ChainFinished == true, seconds), "the configuration chain did not finish");

    /// <summary>Frames until a condition holds, with real time for the network to answer.</summary>
    public static bool RunUntil(GameSession g, Func<bool> done, int seconds = 10)
    {
        // The limit is wall-clock time, not a number of frames, because the server answers in real
        // time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            g.Host.Step();
            Thread.Sleep(1);
        }
        // One last check, so a condition met by the final frame still counts.
        return done();
    }
}
