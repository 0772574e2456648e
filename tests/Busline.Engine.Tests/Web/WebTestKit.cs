/*
 * Gives the web tests a real HTTP server, a base class and a PNG writer. TestServer accepts
 * requests on pool threads, records each one in Received and answers from its table of paths.
 * WebTest sets up a fresh world, host and server for every test, steps frames on the test thread
 * while answers come in from other threads, and afterwards restores the static settings. StepUntil
 * and Finish run frames, so they deliver results; WaitForWorkers runs none, so results stay
 * queued. PngFile builds small pictures byte by byte.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Busline.Engine.Hosting;
using Busline.Engine.Web;
using WebRequest = Busline.Engine.Web.WebRequest;

namespace Busline.Engine.Tests.Web;

/// <summary>What the test server was sent.</summary>
public sealed record ReceivedRequest(string Method, string Path, string? ContentType, string Body);

/// <summary>
/// A real HTTP server on a free 127.0.0.1 port, answering from a table of paths (404 for the rest).
/// Handlers that wait on <see cref="Stopped"/> hang until the server is disposed.
/// </summary>
public sealed class TestServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, Task>> _routes = new();
    /// <summary>
    /// With this option, handlers waiting on Stopped resume on the pool instead of running inside
    /// the TrySetResult call in Dispose.
    /// </summary>
    private readonly TaskCompletionSource _stop = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public readonly ConcurrentQueue<ReceivedRequest> Received = new();
    public int Port { get; }
    public Task Stopped => _stop.Task;

    /// <summary>
    /// Returns with the server already listening. It tries up to six ports: a failure on attempts 0
    /// to 4 goes round again, and one on attempt 5 reaches the test.
    /// </summary>
    public TestServer()
    {
        // The port is free a moment before the listener takes it; another process may win it.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                Port = port;
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _ = Task.Run(AcceptLoop);
    }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Mapping a path again replaces its handler, also while the server is running.
    /// </summary>
    public void Map(string path, Func<HttpListenerContext, Task> handler) => _routes[path] = handler;

    public void MapText(string path, string body, int status = 200, string contentType = "text/plain; charset=utf-8")
        => Map(path, ctx => Respond(ctx, status, Encoding.UTF8.GetBytes(body), contentType));

    public void MapBytes(string path, byte[] body, string contentType, int status = 200)
        => Map(path, ctx => Respond(ctx, status, body, contentType));

    /// <summary>
    /// Sets the length before writing, so the client learns the size from the headers. Closing the
    /// response is what ends it; a handler that doesn't use this method has to close it itself.
    /// </summary>
    public static async Task Respond(HttpListenerContext ctx, int status, byte[] body, string contentType)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength64 = body.Length;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    }

    /// <summary>A port nothing listens on (a connection to it is refused).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port. Nothing reserves it after Stop, so it is free
        // only until someone else takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Not awaited, so a handler that hangs does not keep the next request from being
            // accepted.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            string path = ctx.Request.Url!.AbsolutePath;
            // Recorded before the handler runs, so a test can see that a request arrived even if
            // it is never answered. Each hop of a redirect is a request of its own and adds an
            // entry.
            Received.Enqueue(new ReceivedRequest(ctx.Request.HttpMethod, path, ctx.Request.ContentType, body));
            if (_routes.TryGetValue(path, out var handler)) await handler(ctx);
            else await Respond(ctx, 404, Encoding.UTF8.GetBytes("no such page"), "text/plain");
        }
        catch (Exception)
        {
            // The client gave up (time-out, too large) or the server is stopping.
            try { ctx.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        // Lets the hanging handlers go before the listener closes.
        _stop.TrySetResult();
        try { _listener.Stop(); _listener.Close(); }
        catch (Exception) { }
    }
}

/// <summary>A fresh world and host, a server, and the web settings put back afterwards.</summary>
public abstract class WebTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly TestServer Server = new();
    protected readonly int MainThread = Environment.CurrentManagedThreadId;
    /// <summary>
    /// These three initialisers run before any constructor body, so they hold the settings from
    /// before the test changes them.
    /// </summary>
    private readonly float _timeout = WebRequest.defaultTimeoutSeconds;
    private readonly long _maxBody = WebRequest.maxBodyBytes;
    private readonly bool _reachable = Application.internetReachable;

    protected WebTest()
    {
        // The host is made after the reset, so that it starts on the new world.
        World.Reset();
        Host = new HeadlessHost(1f / 60f);
    }

    public virtual void Dispose()
    {
        Server.Dispose();
        WebRequest.defaultTimeoutSeconds = _timeout;
        WebRequest.maxBodyBytes = _maxBody;
        Application.internetReachable = _reachable;
        World.Reset();
    }

    /// <summary>
    /// Looked up on every use, so after a World.Reset it gives the new world's system.
    /// </summary>
    protected static WebSystem Web => World.Current.GetSystem<WebSystem>();

    /// <summary>Steps frames (with short naps, as the answers come from other threads) until the condition holds or the wall clock runs out.</summary>
    protected bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        // One last check, since the condition may have come true in the final step before time ran
        // out.
        return condition();
    }

    protected WebRequest Finish(WebRequest request, double seconds = 10)
    {
        Assert.True(StepUntil(() => request.isDone, seconds), $"{request} did not finish in {seconds} s");
        return request;
    }

    /// <summary>Waits, without running a frame, until a worker has handed <paramref name="count"/> results to the system.</summary>
    protected static void WaitForWorkers(WebSystem system, int count, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        // WaitingCount covers results queued and not yet drained. As no frame runs here, results
        // add up: a test waiting for a second one passes 2, not 1.
        while (system.WaitingCount < count)
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the worker did not finish");
            Thread.Sleep(2);
        }
    }
}

/// <summary>Makes PNG files (RGBA, 8 bits a channel, no filter) for the picture tests.</summary>
public static class PngFile
{
    /// <summary>
    /// Takes the pixels as four bytes each, row by row from the top, which is the order PNG stores
    /// them in.
    /// </summary>
    public static byte[] Make(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Every PNG row begins with a filter type; 0 means the bytes are stored as they are. A
            // 3-pixel row thus takes 1 + 12 bytes.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var packed = new MemoryStream();
        // The compressed data is complete only once the ZLibStream is disposed, so packed must not
        // be read inside the using; leaveOpen keeps it usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one chunk: data length, four-letter type, data, checksum. The length counts the data
    /// alone, so an empty IEND has length 0 and takes 12 bytes in all.
    /// </summary>
    private static void Chunk(Stream into, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        into.Write(head);
        into.Write(data);
        // The checksum covers type and data but not the length, so it starts at byte 4 of the
        // head. The running value goes on into the data, and the final inversion comes once, at
        // the end.
        uint crc = Crc32(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        BigEndian(tail, 0, crc);
        into.Write(tail);
    }

    /// <summary>
    /// Bit-by-bit CRC-32 that takes and returns the running value, so that several spans can be
    /// chained. The caller supplies the starting value and the final inversion.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    /// <summary>
    /// PNG stores numbers with the highest byte first: a width of 5000 (hex 1388) becomes 00 00 13
    /// 88.
    /// </summary>
    private static void BigEndian(byte[] into, int at, uint v)
    {
        into[at] = (byte)(v >> 24);
        into[at + 1] = (byte)(v >> 16);
        into[at + 2] = (byte)(v >> 8);
        into[at + 3] = (byte)v;
    }
}
