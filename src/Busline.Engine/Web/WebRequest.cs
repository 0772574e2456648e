/*
 * Web requests: text, pictures, form posts and file downloads over http and https.
 *
 * Threads: a request is made on the main thread and goes out on a worker (the shared HttpClient,
 *   async all the way). The worker only collects what came back — status, body, decoded pixels —
 *   into a WebResult and puts it on the WebSystem's queue. The WebSystem hands it over at the start
 *   of a frame (right after input), on the main thread: only then do isDone, error, responseCode,
 *   bytes and texture change, and only then do the completion callbacks run. Game code never runs
 *   on a worker, and a Texture2D is only ever made on the main thread.
 *
 * Refused at once (no request made): an address that is not http or https, and any request while
 *   Application.internetReachable is false ("no network"). Such a request is done as soon as the
 *   factory returns; its callbacks still run from the frame loop, never inside the call that made
 *   the request, so code that sets a "busy" flag after asking is never left behind.
 *
 * Errors, in one short line each: a network failure ("could not connect", "host not found", ...),
 *   "timed out after N s", an HTTP status that is not a success ("HTTP 404 Not Found", with
 *   responseCode set and the error page in bytes/text), a body over maxBodyBytes ("response too
 *   large (over 8 MB)"), a picture request whose body is no PNG or JPEG ("not a picture"), a
 *   download that could not be saved, "aborted". error is null exactly when the request succeeded.
 *
 * The time-out covers the whole request, from sending to the last byte of the body. Work that
 *   finishes for a world that was reset is never handed over (its requests stay not done and their
 *   callbacks never run); what the old world still had on the wire is aborted as soon as the new
 *   world makes its first request.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Busline.Engine.Rendering;
using StbImageSharp;

namespace Busline.Engine.Web;

public sealed class WebRequest
{
    internal enum Kind { Text, Texture, Form, Download }

    /// <summary>Redirects followed before a request gives up ("too many redirects").</summary>
    public const int MaxRedirects = 5;

    /// <summary>The widest or tallest picture GetTexture decodes.</summary>
    public const int MaxPictureSide = 4096;

    private static readonly HttpClient Client = CreateClient();

    private static float s_defaultTimeout = 10f;
    private static long s_maxBodyBytes = 8L << 20;

    /// <summary>Seconds a request may take in all, unless it is given its own time-out. 10 s to begin with.</summary>
    public static float defaultTimeoutSeconds
    {
        get => s_defaultTimeout;
        set => s_defaultTimeout = CheckTimeout(value, nameof(value));
    }

    /// <summary>The largest response body (or downloaded file) taken in, bytes. 8 MB to begin with.</summary>
    public static long maxBodyBytes
    {
        get => s_maxBodyBytes;
        set => s_maxBodyBytes = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The body limit must be at least one byte.");
    }

    // ---------------------------------------------------------------- making requests (main thread)

    /// <summary>GET; the body comes back as <see cref="text"/> (and <see cref="bytes"/>).</summary>
    public static WebRequest GetText(string url, float? timeoutSeconds = null)
        => Start(Kind.Text, url, timeoutSeconds, null, null, null);

    /// <summary>GET of a PNG or JPEG picture; on success <see cref="texture"/> holds it (RGBA, top row first).</summary>
    public static WebRequest GetTexture(string url, float? timeoutSeconds = null)
        => Start(Kind.Texture, url, timeoutSeconds, null, null, null);

    /// <summary>POST of the fields as application/x-www-form-urlencoded; the answer comes back as <see cref="text"/>.</summary>
    public static WebRequest PostForm(string url, IReadOnlyDictionary<string, string> fields, float? timeoutSeconds = null)
    {
        ArgumentNullException.ThrowIfNull(fields);
        // Copied now: the caller may change its dictionary while the request is out.
        var pairs = new List<KeyValuePair<string?, string?>>(fields.Count);
        foreach (var kv in fields) pairs.Add(new KeyValuePair<string?, string?>(kv.Key, kv.Value));
        return Start(Kind.Form, url, timeoutSeconds, pairs, null, null);
    }

    /// <summary>
    /// GET into a file. The body goes to a temporary file beside <paramref name="filePath"/>, which
    /// replaces the target only once the whole body has arrived: a failed download leaves no file
    /// behind, and an older file at that place as it was. <paramref name="completed"/> runs on the
    /// main thread, success or not.
    /// </summary>
    public static WebRequest Download(string url, string filePath, Action<WebRequest>? completed = null, float? timeoutSeconds = null)
    {
        if (string.IsNullOrWhiteSpace(filePath)) throw new ArgumentException("A download needs a file to write.", nameof(filePath));
        return Start(Kind.Download, url, timeoutSeconds, null, Path.GetFullPath(filePath), completed);
    }

    // ---------------------------------------------------------------- what a request shows

    private WebRequest(Kind kind, string url, string? filePath, float timeout)
    {
        _kind = kind;
        this.url = url;
        this.filePath = filePath;
        timeoutSeconds = timeout;
    }

    private readonly Kind _kind;
    private WebSystem? _system;
    private CancellationTokenSource? _cancel;
    private volatile bool _aborted;
    private string? _charset, _text;
    private bool _textDecoded;
    private Action<WebRequest>? _completed;

    public string url { get; }
    /// <summary>Where a download goes (a full path); null for other requests.</summary>
    public string? filePath { get; }
    public float timeoutSeconds { get; }
    /// <summary>The request is over, with or without success. Changes only in the frame loop.</summary>
    public bool isDone { get; private set; }
    /// <summary>Null on success; otherwise a short line saying what went wrong.</summary>
    public string? error { get; private set; }
    /// <summary>The HTTP status of the final answer; 0 when none came.</summary>
    public int responseCode { get; private set; }
    /// <summary>The body as received (also an error page); null for downloads and when nothing came.</summary>
    public byte[]? bytes { get; private set; }
    /// <summary>The picture of a successful GetTexture, made on the main thread.</summary>
    public Texture2D? texture { get; private set; }
    /// <summary>The server answered, but not with a success.</summary>
    public bool IsHttpError => responseCode >= 300;

    /// <summary>The body as text, in the charset the server named (UTF-8 otherwise).</summary>
    public string? text
    {
        get
        {
            if (!_textDecoded && bytes != null)
            {
                _text = DecodeText(bytes, _charset);
                _textDecoded = true;
            }
            return _text;
        }
    }

    /// <summary>Runs once on the main thread when the request is over. Subscribe right after making the request.</summary>
    public event Action<WebRequest>? completed
    {
        add => _completed += value;
        remove => _completed -= value;
    }

    /// <summary>What a routine yields to wait for the request: <c>yield return request.Wait();</c></summary>
    public WaitUntil Wait() => new(() => isDone);

    /// <summary>Gives up on a request that is still out; it completes with the error "aborted" in a coming frame.</summary>
    public void Abort()
    {
        if (isDone || _cancel == null) return;
        _aborted = true;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { /* the worker has finished already */ }
    }

    public override string ToString() => $"WebRequest({_kind} {SafeForLog(url)}{(isDone ? error == null ? ", done" : ", " + error : "")})";

    // ---------------------------------------------------------------- starting

    private static WebRequest Start(Kind kind, string url, float? timeoutSeconds, List<KeyValuePair<string?, string?>>? form,
        string? filePath, Action<WebRequest>? completed)
    {
        ArgumentNullException.ThrowIfNull(url);
        float timeout = timeoutSeconds is float t ? CheckTimeout(t, nameof(timeoutSeconds)) : s_defaultTimeout;
        var request = new WebRequest(kind, url, filePath, timeout);
        if (completed != null) request._completed += completed;
        var system = World.Current.GetSystem<WebSystem>();
        request._system = system;

        if (!TryWebAddress(url, out var uri))
        {
            request.RefuseAtOnce($"not an http or https address: {Shorten(url, 80)}");
            return request;
        }
        if (!Application.internetReachable)
        {
            request.RefuseAtOnce("no network");
            return request;
        }

        var cancel = new CancellationTokenSource();
        request._cancel = cancel;
        var job = new Job(request, kind, uri, timeout, s_maxBodyBytes, filePath, form);
        system.Started(request);
        _ = Task.Run(() => job.RunAsync(cancel));
        return request;
    }

    private void RefuseAtOnce(string why)
    {
        Log.Info($"Web request not sent ({why}): {SafeForLog(url)}");
        var result = new WebResult(this) { Error = why };
        Apply(result);
        _system!.Finished.Enqueue(result);
    }

    internal static bool TryWebAddress(string url, out Uri uri)
    {
        if (Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0)
        {
            uri = u;
            return true;
        }
        uri = null!;
        return false;
    }

    private static float CheckTimeout(float seconds, string name)
        => float.IsFinite(seconds) && seconds > 0f ? seconds : throw new ArgumentOutOfRangeException(name, "A time-out must be a positive number of seconds.");

    // ---------------------------------------------------------------- completing (main thread)

    /// <summary>Called by the WebSystem in the frame loop: takes the result over, then runs the callbacks once.</summary>
    internal void Complete(WebResult result)
    {
        if (!isDone) Apply(result);
        var callbacks = _completed;
        _completed = null;
        if (callbacks == null) return;
        foreach (var d in callbacks.GetInvocationList())
        {
            try { ((Action<WebRequest>)d)(this); }
            catch (Exception e) { Log.Error($"Callback of {this} failed: {e}"); }
        }
    }

    private void Apply(WebResult r)
    {
        responseCode = r.Code;
        error = r.Error;
        bytes = r.Body;
        _charset = r.Charset;
        if (r.Pixels != null) texture = new Texture2D(r.Width, r.Height, r.Pixels, PictureName(r.Address));
        isDone = true;
        if (error != null && r.Address != null) Log.Info($"Web request failed ({error}): {SafeForLog(url)}");
    }

    private static string PictureName(Uri? address)
    {
        string name = address == null ? "" : Path.GetFileNameWithoutExtension(address.AbsolutePath);
        return name.Length > 0 ? Shorten(name, 60) : "WebPicture";
    }

    // ---------------------------------------------------------------- the worker's part

    /// <summary>Everything the worker needs, taken on the main thread when the request was made.</summary>
    private sealed class Job(WebRequest request, Kind kind, Uri uri, float timeout, long cap, string? filePath,
        List<KeyValuePair<string?, string?>>? form)
    {
        /// <summary>Runs on a worker; owns <paramref name="abort"/> and disposes of it before handing the result over.</summary>
        public async Task RunAsync(CancellationTokenSource abort)
        {
            var result = new WebResult(request) { Address = uri };
            var timer = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
            timer.CancelAfter(TimeSpan.FromSeconds(timeout));
            var token = timer.Token;
            try
            {
                using var message = new HttpRequestMessage(form == null ? HttpMethod.Get : HttpMethod.Post, uri);
                if (form != null) message.Content = new FormUrlEncodedContent(form);
                using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                result.Code = (int)response.StatusCode;
                result.Charset = response.Content.Headers.ContentType?.CharSet;
                int code = result.Code;
                if (code < 200 || code > 299)
                {
                    result.Error = code is >= 300 and < 400 && response.Headers.Location != null
                        ? $"too many redirects (HTTP {code})"
                        : StatusLine(response);
                    // The error page is kept for diagnostics, but never a download's.
                    if (kind != Kind.Download)
                    {
                        try { result.Body = await ReadBodyAsync(response, cap, token).ConfigureAwait(false); }
                        catch (BodyTooLargeException) { }
                    }
                }
                else if (kind == Kind.Download)
                    await SaveAsync(response, filePath!, cap, token).ConfigureAwait(false);
                else
                {
                    result.Body = await ReadBodyAsync(response, cap, token).ConfigureAwait(false);
                    if (kind == Kind.Texture) Decode(result);
                }
            }
            catch (Exception e)
            {
                result.Error = token.IsCancellationRequested
                    ? request._aborted || abort.IsCancellationRequested ? "aborted" : $"timed out after {Seconds(timeout)} s"
                    : Describe(e);
                if (e is not (HttpRequestException or OperationCanceledException or BodyTooLargeException or SaveFailedException or IOException))
                    Log.Warning($"Web request {SafeForLog(uri.OriginalString)} failed unexpectedly: {e}");
            }
            finally
            {
                if (result.Error != null) result.Pixels = null;
                timer.Dispose();
                abort.Dispose();
                request._system!.Finished.Enqueue(result);
            }
        }

        private static async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, long cap, CancellationToken token)
        {
            // A body kept in memory is one array at most, whatever the limit says.
            cap = Math.Min(cap, Array.MaxLength);
            long? length = response.Content.Headers.ContentLength;
            if (length > cap) throw new BodyTooLargeException(cap);
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var into = length is long n ? new MemoryStream((int)n) : new MemoryStream();
            await CopyCappedAsync(body, into, cap, token).ConfigureAwait(false);
            return into.Length == into.Capacity ? into.GetBuffer() : into.ToArray();
        }

        private static async Task SaveAsync(HttpResponseMessage response, string target, long cap, CancellationToken token)
        {
            if (response.Content.Headers.ContentLength > cap) throw new BodyTooLargeException(cap);
            string folder = Path.GetDirectoryName(target)!;
            string name = Path.GetFileName(target);
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SaveFailedException(e); }
            string part = Path.Combine(folder, $".{Shorten(name, 80)}.{Guid.NewGuid().ToString("N")[..8]}.part");
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                FileStream file;
                try { file = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SaveFailedException(e); }
                await using (file)
                {
                    await CopyCappedAsync(body, file, cap, token).ConfigureAwait(false);
                    try { await file.FlushAsync(token).ConfigureAwait(false); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SaveFailedException(e); }
                }
                token.ThrowIfCancellationRequested();
                try { File.Move(part, target, overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new SaveFailedException(e); }
            }
            finally
            {
                try { if (File.Exists(part)) File.Delete(part); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not remove {part}: {e.Message}"); }
            }
        }

        private static async Task CopyCappedAsync(Stream from, Stream to, long cap, CancellationToken token)
        {
            var buffer = new byte[81920];
            long total = 0;
            int got;
            while ((got = await from.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                total += got;
                if (total > cap) throw new BodyTooLargeException(cap);
                try { await to.WriteAsync(buffer.AsMemory(0, got), token).ConfigureAwait(false); }
                catch (Exception e) when (to is FileStream && e is IOException or UnauthorizedAccessException) { throw new SaveFailedException(e); }
            }
        }

        /// <summary>PNG or JPEG into RGBA pixels, here on the worker; the texture itself is made on the main thread.</summary>
        private static void Decode(WebResult result)
        {
            result.Error = DecodePixels(result.Body!, out var pixels, out int w, out int h);
            result.Pixels = pixels;
            result.Width = w;
            result.Height = h;
        }
    }

    /// <summary>PNG or JPEG bytes into RGBA pixels; the error text, or null.</summary>
    private static string? DecodePixels(byte[] data, out byte[]? pixels, out int width, out int height)
    {
        pixels = null; width = height = 0;
        if (!IsPngOrJpeg(data)) return "not a picture";
        try
        {
            ImageInfo? info;
            using (var s = new MemoryStream(data, writable: false)) info = ImageInfo.FromStream(s);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0) return "not a picture";
            if (i.Width > MaxPictureSide || i.Height > MaxPictureSide) return $"picture too large ({i.Width}x{i.Height})";
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Data.Length != image.Width * image.Height * 4) return "not a picture";
            pixels = image.Data;
            width = image.Width;
            height = image.Height;
            return null;
        }
        catch (Exception)
        {
            // The decoder throws on damaged data; what it says is of no use to a player.
            return "not a picture";
        }
    }

    /// <summary>A picture file's bytes (PNG or JPEG) as a texture, or null when they are not a picture (the reason is logged).</summary>
    public static Texture2D? DecodePicture(byte[] data, string name)
    {
        string? error = DecodePixels(data, out var pixels, out int w, out int h);
        if (error == null && pixels != null) return new Texture2D(w, h, pixels, name);
        Log.Warning($"{name}: {error}");
        return null;
    }

    internal static bool IsPngOrJpeg(ReadOnlySpan<byte> b)
        => b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A
        || b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    private sealed class BodyTooLargeException(long cap) : Exception($"response too large (over {Size(cap)})");

    private sealed class SaveFailedException(Exception inner) : Exception("could not save the file: " + Shorten(inner.Message, 100), inner);

    // ---------------------------------------------------------------- texts

    private static string Describe(Exception e) => e switch
    {
        BodyTooLargeException or SaveFailedException => e.Message,
        HttpRequestException h => Network(h.HttpRequestError, h.Message),
        // Reading the body: the connection broke off.
        HttpIOException h => Network(h.HttpRequestError, h.Message),
        IOException => "network error: " + Shorten(e.Message, 100),
        _ => "request failed: " + Shorten(e.Message, 100),
    };

    private static string Network(HttpRequestError kind, string message) => kind switch
    {
        HttpRequestError.NameResolutionError => "host not found",
        HttpRequestError.ConnectionError => "could not connect",
        HttpRequestError.SecureConnectionError => "secure connection failed",
        HttpRequestError.ResponseEnded => "the connection closed before the answer was complete",
        HttpRequestError.InvalidResponse => "the server's answer was not valid HTTP",
        HttpRequestError.ProxyTunnelError => "the proxy refused the connection",
        _ => "network error: " + Shorten(message, 100),
    };

    private static string StatusLine(HttpResponseMessage response)
    {
        int code = (int)response.StatusCode;
        string reason = response.ReasonPhrase is { Length: > 0 } p ? p : Words(response.StatusCode);
        return reason.Length > 0 ? $"HTTP {code} {Shorten(reason, 60)}" : $"HTTP {code}";
    }

    /// <summary>"NotFound" becomes "Not Found"; a code with no name gives "".</summary>
    private static string Words(HttpStatusCode code)
    {
        string name = code.ToString();
        if (name.Length == 0 || char.IsAsciiDigit(name[0])) return "";
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    private static string Seconds(float s) => s.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Size(long bytes) => bytes switch
    {
        >= 1L << 20 when bytes % (1L << 20) == 0 => $"{bytes >> 20} MB",
        >= 1024 when bytes % 1024 == 0 => $"{bytes >> 10} KB",
        _ => $"{bytes} bytes",
    };

    private static string Shorten(string s, int max) => s.Length <= max ? s : s[..max] + "…";

    /// <summary>An address for the log: without its query, which may carry keys or names.</summary>
    private static string SafeForLog(string url)
        => TryWebAddress(url, out var u) ? Shorten(u.GetLeftPart(UriPartial.Path), 200) : Shorten(url, 80);

    private static string? DecodeText(byte[] body, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim().Trim('"')); }
            catch (ArgumentException) { /* unknown charset: UTF-8 */ }
        }
        // A byte-order mark wins over the header and is not part of the text.
        using var reader = new StreamReader(new MemoryStream(body, writable: false), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Each request keeps its own time-out (see Job); the client's would apply to all at once.
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd($"Busline/{Application.version}");
        return client;
    }
}

/// <summary>What a worker found out about one request, handed to the main thread through the WebSystem.</summary>
internal sealed class WebResult(WebRequest request)
{
    public readonly WebRequest Request = request;
    public Uri? Address;
    public string? Error;
    public int Code;
    public byte[]? Body;
    public string? Charset;
    public byte[]? Pixels;
    public int Width, Height;
}
