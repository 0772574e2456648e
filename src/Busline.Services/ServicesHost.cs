/*
 * Turns the command line into either a set of picture files or a running web server. RunAsync
 * parses the options and picks the mode; Build loads the data folder, opens the store, sets up
 * logging and calls Map, which ties each route to the DataFolder and ServicesStore taken from the
 * container. Handlers check their input first and touch the store only when it passes, answering
 * problems through Error. An ad request and its later report are linked by an id that the store
 * records before the ad is sent.
 */
using System.Diagnostics;
using Busline.Services.Pictures;
using Microsoft.AspNetCore.StaticFiles;

namespace Busline.Services;

/// <summary>Builds and runs the services web server: configuration, game details, installs, adverts.</summary>
public static class ServicesHost
{
    /// <summary>
    /// Limit in characters for each text field and id taken from a request. One error text in the
    /// ad report handler spells out 200, so change the two together.
    /// </summary>
    public const int MaxFieldLength = 200;
    private const string Xml = "text/xml; charset=utf-8";

    /// <summary>
    /// Returns 0 after a normal run or once the pictures are written, and 2 when the options, data
    /// folder or database stop the start.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        ServicesOptions options;
        try
        {
            options = ServicesOptions.Parse(args);
        }
        catch (OptionsException e)
        {
            await Console.Error.WriteLineAsync($"{e.Message}\n{ServicesOptions.Usage}");
            return 2;
        }

        // Picture making ends the run before Build, so it needs neither a loaded data folder nor
        // the database.
        if (options.MakePictures)
        {
            foreach (string path in PictureMaker.MakeAll(Path.Combine(options.DataDir, "pictures")))
                Console.WriteLine($"wrote {path}");
            return 0;
        }

        WebApplication app;
        try
        {
            app = Build(options);
        }
        catch (DataFolderException e)
        {
            await Console.Error.WriteLineAsync($"Cannot start: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync($"Cannot start: the database {options.DbPath} cannot be used: {e.Message}");
            return 2;
        }
        await app.RunAsync();
        return 0;
    }

    /// <summary>A server for the command line <paramref name="args"/>, not yet started.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
        => Build(ServicesOptions.Parse(args), configure);

    /// <summary>
    /// Exceptions from loading and from the database go to the caller; RunAsync turns them into
    /// messages and exit codes.
    /// </summary>
    public static WebApplication Build(ServicesOptions options, Action<WebApplicationBuilder>? configure = null)
    {
        var data = DataFolder.Load(options.DataDir);

        // Settings come from the command line alone: no appsettings from the working folder.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        // Applies to every request body. Reading a larger form makes Kestrel throw a
        // BadHttpRequestException with status 413, which ReadForm passes on to the caller.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 64 * 1024);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.AddSingleton(data);
        // The store is created here and not on first use, so a database that cannot be opened
        // stops the start instead of failing a later request.
        builder.Services.AddSingleton(new ServicesStore(options.DbPath));
        // Runs after the registrations above, so a caller can replace them: the container returns
        // the last one registered, and Map asks the container for data and store.
        configure?.Invoke(builder);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Busline.Services");
        log.LogInformation("Data folder {Data}, counts in {Db}", data.Root, options.DbPath);
        foreach (string warning in data.Warnings)
            log.LogWarning("{Warning}", warning);

        // Wraps the endpoints, so requests that match no route are logged too.
        app.Use(LogRequest(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Busline.Services.Requests")));
        Map(app);
        return app;
    }

    /// <summary>One line per request: method, path and query, status, time taken, caller.</summary>
    private static Func<HttpContext, RequestDelegate, Task> LogRequest(ILogger log) => async (context, next) =>
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            // In the finally block so that a request whose handler throws still gets its line; the
            // exception then carries on.
            var req = context.Request;
            log.LogInformation("{Method} {Path}{Query} {Status} {Ms:0.0}ms {Remote}", req.Method, req.Path, req.QueryString,
                context.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds, context.Connection.RemoteIpAddress);
        }
    };

    /// <summary>
    /// Puts the status in the JSON body as well as in the HTTP response, so clients can read
    /// either.
    /// </summary>
    private static IResult Error(int status, string message) => Results.Json(new { status, message }, statusCode: status);

    /// <summary>
    /// Built from the request itself, so picture links lead back to the address the caller used.
    /// </summary>
    private static string Origin(HttpRequest req) => $"{req.Scheme}://{req.Host.Value}";

    private static void Map(WebApplication app)
    {
        var data = app.Services.GetRequiredService<DataFolder>();
        var store = app.Services.GetRequiredService<ServicesStore>();

        app.MapGet("/config/base.xml", (HttpContext http) => Config(http, data.BaseXml));
        app.MapGet("/config/game.xml", (HttpContext http) => Config(http, data.GameXml));
        app.MapGet("/gamedetailsdata", () => Results.Bytes(data.GameDetailsJson, "application/json"));

        app.MapPost("/adddetails", async (HttpRequest req) =>
        {
            var (form, problem) = await ReadForm(req);
            if (problem is not null)
                return problem;
            // A missing field becomes null here, and one sent several times becomes its values
            // joined by commas. The order must match names below, since the loop pairs them by
            // index.
            string?[] fields = [form!["name"], form["package_name"], form["token_no"]];
            string[] names = ["name", "package_name", "token_no"];
            for (int i = 0; i < names.Length; i++)
            {
                if (string.IsNullOrWhiteSpace(fields[i]))
                    return Error(400, $"{names[i]} is required");
                if (fields[i]!.Length > MaxFieldLength)
                    return Error(400, $"{names[i]} is longer than {MaxFieldLength} characters");
            }
            // Reached only when all three fields have passed; the values are stored as sent,
            // without trimming.
            store.AddUpload(fields[0]!, fields[1]!, fields[2]!);
            return Results.Json(new { status = 200 });
        });

        app.MapGet("/gamedownload/installcount.php", (string? gamesid) =>
        {
            // The pattern matches only a non-null result, so a valid gamesid falls through to the
            // count.
            if (PackageProblem(gamesid) is { } problem)
                return problem;
            store.CountInstall(gamesid!);
            return Results.Text("ok", "text/plain");
        });
        app.MapGet("/stats/installs", (string? gamesid) =>
        {
            // Only a missing gamesid asks for all counts. An empty one, as in "?gamesid=", goes to
            // the check below and gets a 400.
            if (gamesid is null)
                return Results.Json(new { installs = store.AllInstalls() });
            if (PackageProblem(gamesid) is { } problem)
                return problem;
            return Results.Json(new { gamesid, installs = store.Installs(gamesid) });
        });

        app.MapGet("/pictures/{name}", (string name) => ServeFile(data.PicturesDir, name));
        app.MapGet("/pages/{name}", (string name) => ServeFile(data.PagesDir, name));

        app.MapGet("/ads/{network}/{kind}", (HttpContext http, string network, string kind) =>
        {
            var slot = data.Networks.Find(network, kind);
            if (slot is null)
                return Results.NotFound();
            // Each request has its own outcome and id. A cached answer would hand out an old id,
            // whose second report is refused with 409.
            http.Response.Headers.CacheControl = "no-store";
            var outcome = slot.Next();
            // Only a filled request gets an id, 32 hex digits long, so only a served ad can be
            // reported.
            string? id = outcome == AdOutcome.Fill ? Guid.NewGuid().ToString("N") : null;
            // Recorded before the answer goes out, so that the report finds its id. Failures and
            // empty answers are recorded too, with a null id.
            store.RecordAdRequest(slot.Network, slot.Kind, outcome, id);
            return outcome switch
            {
                AdOutcome.Fail => Error(500, $"{slot.Network} could not serve an ad"),
                AdOutcome.NoFill => Results.Json(new { fill = false }),
                _ => Results.Json(new
                {
                    fill = true,
                    network = slot.Network,
                    kind = slot.Kind,
                    title = slot.Title,
                    picture = $"{Origin(http.Request)}/pictures/{slot.Picture}",
                    seconds = slot.Seconds,
                    id,
                }),
            };
        });

        app.MapPost("/ads/{network}/{kind}/report", async (HttpRequest req, string network, string kind) =>
        {
            var slot = data.Networks.Find(network, kind);
            if (slot is null)
                return Results.NotFound();
            var (form, problem) = await ReadForm(req);
            if (problem is not null)
                return problem;
            // The form is not null here, because ReadForm returned no problem.
            string? id = form!["id"], result = form["result"];
            if (string.IsNullOrWhiteSpace(id) || id.Length > MaxFieldLength)
                return Error(400, "id is required (at most 200 characters)");
            if (result is null || !ServicesStore.Results.Contains(result))
                return Error(400, "result should be completed, skipped or failed");
            // The store looks at network, kind and id together, so an id reported under another
            // slot falls to the 404 case.
            return store.Report(slot.Network, slot.Kind, id, result) switch
            {
                ReportOutcome.Counted => Results.Json(new { status = 200 }),
                ReportOutcome.AlreadyReported => Error(409, "this ad was reported already"),
                _ => Error(404, $"no {slot.Network} {slot.Kind} ad was served with this id"),
            };
        });

        GameServices.Map(app, store, data, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Busline.Services.Games"));

        app.MapGet("/stats/ads", () => Results.Json(new
        {
            ads = store.AdStats(data.Networks.Slots.Select(s => (s.Network, s.Kind)))
                .Select(c => new { network = c.Network, kind = c.Kind, requests = c.Requests, reports = c.Reports }),
        }));
    }

    private static IResult Config(HttpContext http, string template)
    {
        // Caches may keep a copy but must check back before using it, as the text depends on the
        // host in the request.
        http.Response.Headers.CacheControl = "no-cache";
        var req = http.Request;
        return Results.Text(DataFolder.WithHost(template, req.Scheme, req.Host.Value ?? "localhost", xml: true), Xml);
    }

    /// <summary>
    /// Returns null when the value is fine, otherwise the 400 answer to send. The null check comes
    /// first because the later ones read the string.
    /// </summary>
    private static IResult? PackageProblem(string? gamesid)
    {
        if (string.IsNullOrWhiteSpace(gamesid))
            return Error(400, "gamesid is required");
        if (gamesid.Length > MaxFieldLength)
            return Error(400, $"gamesid is longer than {MaxFieldLength} characters");
        if (gamesid.Any(char.IsControl))
            return Error(400, "gamesid has control characters");
        return null;
    }

    /// <summary>
    /// Exactly one half of the result is set: the form, or the answer to send in its place. Callers
    /// must check Problem before they use Form.
    /// </summary>
    internal static async Task<(IFormCollection? Form, IResult? Problem)> ReadForm(HttpRequest req)
    {
        if (!req.HasFormContentType)
            return (null, Error(400, "expected a form (application/x-www-form-urlencoded or multipart/form-data)"));
        try
        {
            return (await req.ReadFormAsync(), null);
        }
        catch (BadHttpRequestException e)
        {
            // Keeps the exception's own status, such as 413 for a body over the limit, instead of
            // turning everything into 400.
            return (null, Error(e.StatusCode, "the form could not be read"));
        }
        catch (InvalidDataException)
        {
            return (null, Error(400, "the form could not be read"));
        }
    }

    private static readonly FileExtensionContentTypeProvider s_types = new();

    /// <summary>A file directly inside <paramref name="folder"/>, by a plain name; 404 for anything else.</summary>
    private static IResult ServeFile(string folder, string name)
    {
        // An extension without a known content type also gives 404, so a new kind of file needs an
        // entry in s_types.
        if (!DataFolder.IsSafeSegment(name) || !s_types.TryGetContentType(name, out string? type))
            return Results.NotFound();
        string root = Path.GetFullPath(folder);
        string path = Path.GetFullPath(Path.Combine(root, name));
        // The resolved file's parent must be the folder itself: for /data/pages and a.html it is
        // /data/pages. The root loses any trailing separator first, because GetDirectoryName
        // returns the parent without one.
        if (!string.Equals(Path.GetDirectoryName(path), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal) || !File.Exists(path))
            return Results.NotFound();
        if (type.StartsWith("text/", StringComparison.Ordinal))
            type += "; charset=utf-8";
        // The path has to be rooted, as it is after GetFullPath; Results.File looks up other paths
        // under the web root.
        return Results.File(path, type);
    }
}
