/*
 * Registers the HTTP endpoints for scores, leaderboards, achievements and notifications on the web
 * application. The handlers that Map creates capture the store, the data folder and the logger, so
 * concurrent requests share those objects. A handler tests its inputs in turn and answers the
 * first bad one through Error, so the store is called only with values that passed. Notifications
 * do not use the store: they come from a JSON file in the data folder, filtered by the id the
 * client sends.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Busline.Services;

/// <summary>One row of a leaderboard: its place, the player, the best score and when it was set.</summary>
public sealed record BoardEntry(int Rank, string Player, string Name, long Score, string At);

/// <summary>
/// The game-services endpoints: best scores per player and board, unlocked achievements per
/// player, and the notifications the game polls for. Every value from outside is checked for
/// size and characters before it reaches the database, and the database sees it only as a
/// parameter.
/// </summary>
public static class GameServices
{
    /// <summary>
    /// These limits count UTF-16 chars and also feed the error texts, so changing one changes the
    /// check and its message together.
    /// </summary>
    public const int MaxPlayerId = 64;
    public const int MaxName = 24;
    public const int MaxKey = 64;
    public const int DefaultTop = 10;
    public const int MaxTop = 100;
    /// <summary>Scores above this are not a level's total: refused.</summary>
    public const long MaxScore = 1_000_000_000_000L;
    /// <summary>
    /// Looked up under the data folder's root. Clients see only this short name in an error; the
    /// full path goes to the log.
    /// </summary>
    public const string NotificationsFile = "notifications.json";
    private const long MaxNotificationsBytes = 256 * 1024;

    /// <summary>
    /// The status is written twice, as the HTTP status and in the JSON body, so a client can read
    /// either.
    /// </summary>
    private static IResult Error(int status, string message) => Results.Json(new { status, message }, statusCode: status);

    /// <summary>Player ids: 1 to 64 of A-Z, a-z, 0-9, '-' and '_'.</summary>
    public static bool IsPlayerId(string? s) => IsToken(s, MaxPlayerId, allowDot: false);

    /// <summary>Board and achievement ids: 1 to 64 of A-Z, a-z, 0-9, '-', '_' and '.'.</summary>
    public static bool IsKey(string? s) => IsToken(s, MaxKey, allowDot: true);

    /// <summary>
    /// Only ASCII passes, so an accented letter fails here although IsPlayerName takes it. "bus.7"
    /// is a valid key but not a valid player id, because of the dot.
    /// </summary>
    private static bool IsToken(string? s, int max, bool allowDot)
    {
        if (string.IsNullOrEmpty(s) || s.Length > max) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_' || (allowDot && c == '.'))) return false;
        return true;
    }

    /// <summary>
    /// Display names: 1 to 24 characters once trimmed, letters, digits, spaces and ". - _ '"; no
    /// other symbols, no control or format characters, no runs of spaces.
    /// </summary>
    public static bool IsPlayerName(string? s)
    {
        if (s is null) return false;
        // Outer spaces are refused rather than trimmed: " Ann" differs from its trimmed form and
        // fails, as does "Ann  Lee" with its double space.
        if (s.Length == 0 || s.Length > MaxName || s != s.Trim() || s.Contains("  ", StringComparison.Ordinal)) return false;
        // Letters of any script pass, but the test sees one char at a time, so symbols stored as
        // surrogate pairs, such as emoji, fail.
        foreach (char c in s)
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '.' or '-' or '_' or '\'')) return false;
        return true;
    }

    public static void Map(WebApplication app, ServicesStore store, DataFolder data, ILogger log)
    {
        app.MapPost("/games/scores", async (HttpRequest req) =>
        {
            var (form, problem) = await ServicesHost.ReadForm(req);
            // A non-null problem is a finished answer. The form is used only after this check,
            // which is what the ! on the next line relies on.
            if (problem is not null) return problem;
            string? player = form!["player"], name = form["name"], board = form["board"], scoreText = form["score"];
            if (!IsPlayerId(player)) return Error(400, $"player should be 1 to {MaxPlayerId} letters, digits, '-' or '_'");
            if (!IsPlayerName(name)) return Error(400, $"name should be 1 to {MaxName} letters, digits, spaces or . - _ '");
            if (!IsKey(board)) return Error(400, $"board should be 1 to {MaxKey} letters, digits, '.', '-' or '_'");
            // NumberStyles.None takes digits alone, so "-5", "+5", "1,000" and " 5" fail, and no
            // negative score gets through. A missing field or a number too big for a long also
            // makes TryParse return false.
            if (!long.TryParse(scoreText, NumberStyles.None, CultureInfo.InvariantCulture, out long score) || score > MaxScore)
                return Error(400, $"score should be a whole number from 0 to {MaxScore}");
            // The ! marks hold because the checks above return false for null.
            var (best, improved) = store.SubmitScore(player!, name!, board!, score);
            return Results.Json(new { status = 200, best, improved });
        });

        app.MapGet("/games/leaderboard/{board}", (string board, string? top) =>
        {
            if (!IsKey(board)) return Error(400, "board should be letters, digits, '.', '-' or '_'");
            int n = DefaultTop;
            // Without top the parse is skipped and n stays 10. When top is given, the parse
            // overwrites n: 1 and 100 pass, 0 and 101 are refused.
            if (top is not null && (!int.TryParse(top, NumberStyles.None, CultureInfo.InvariantCulture, out n) || n < 1 || n > MaxTop))
                return Error(400, $"top should be a whole number from 1 to {MaxTop}");
            return Results.Json(new
            {
                board,
                scores = store.TopScores(board, n).Select(e => new { rank = e.Rank, player = e.Player, name = e.Name, score = e.Score, at = e.At }),
            });
        });

        app.MapPost("/games/achievements", async (HttpRequest req) =>
        {
            var (form, problem) = await ServicesHost.ReadForm(req);
            if (problem is not null) return problem;
            string? player = form!["player"], achievement = form["achievement"];
            if (!IsPlayerId(player)) return Error(400, $"player should be 1 to {MaxPlayerId} letters, digits, '-' or '_'");
            if (!IsKey(achievement)) return Error(400, $"achievement should be 1 to {MaxKey} letters, digits, '.', '-' or '_'");
            // The answer is 200 whichever value Unlock returns; only the unlocked field differs.
            bool added = store.Unlock(player!, achievement!);
            return Results.Json(new { status = 200, unlocked = added });
        });

        app.MapGet("/games/achievements/{player}", (string player) =>
        {
            if (!IsPlayerId(player)) return Error(400, "player should be letters, digits, '-' or '_'");
            return Results.Json(new
            {
                player,
                achievements = store.Achievements(player).Select(a => new { id = a.Id, at = a.At }),
            });
        });

        app.MapGet("/notifications", (HttpContext http, string? since) =>
        {
            // Ids in the file start at 1, so 0 lets them all through when the client sends no
            // since.
            long after = 0;
            if (since is not null && !long.TryParse(since, NumberStyles.None, CultureInfo.InvariantCulture, out after))
                return Error(400, "since should be a whole number");
            // Set before the file is looked at, so the empty list and the 500 carry it too, and no
            // cache replays an old list to a polling client.
            http.Response.Headers.CacheControl = "no-store";
            string path = Path.Combine(data.Root, NotificationsFile);
            // Read on every request, so a notification is sent by editing the file: no restart.
            if (!File.Exists(path)) return Results.Json(new { notifications = Array.Empty<object>() });
            try
            {
                // Checked before reading, so an oversized file is never loaded. The exception is
                // caught below and becomes a logged 500.
                if (new FileInfo(path).Length > MaxNotificationsBytes) throw new InvalidDataException("the file is larger than 256 KiB");
                using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (!doc.RootElement.TryGetProperty("notifications", out var list) || list.ValueKind != JsonValueKind.Array)
                    throw new InvalidDataException("expected { \"notifications\": [ ... ] }");
                var fresh = new List<JsonElement>();
                foreach (var n in list.EnumerateArray())
                {
                    // One bad entry, say with id 0 or 1.5, fails the whole request instead of
                    // being skipped.
                    if (n.ValueKind != JsonValueKind.Object || !n.TryGetProperty("id", out var id) || !id.TryGetInt64(out long v) || v < 1)
                        throw new InvalidDataException("every notification needs a whole-number id of 1 or more");
                    // With since=5, id 5 is left out and id 6 is sent. Clone is needed because an
                    // element reads from doc, which is disposed before the answer is serialised.
                    if (v > after) fresh.Add(n.Clone());
                }
                return Results.Json(new { notifications = fresh });
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidDataException or UnauthorizedAccessException)
            {
                log.LogWarning("{File}: {Problem}", path, e.Message);
                return Error(500, $"{NotificationsFile} cannot be used");
            }
        });
    }
}
