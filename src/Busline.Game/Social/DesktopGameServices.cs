using System.Collections;
using System.Globalization;
using System.Text.Json;
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.Web;

namespace Busline.Game;

/// <summary>
/// The game-services client the handler talks to. Every answer comes later, never during the
/// call that asked for it.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Whether the local player is signed in.</summary>
    bool IsAuthenticated { get; }
    /// <summary>
    /// Signs the local player in; the answer tells whether that worked. Only an
    /// <paramref name="interactive"/> sign-in (one the player asked for) may ask the player anything.
    /// </summary>
    void Authenticate(bool interactive, Action<bool> answer);
    void ShowLeaderboards();
    void ShowAchievements();
    /// <summary>Reports a score to a leaderboard.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> answer);
    /// <summary>Reports progress (0 to 100) on an achievement; 100 unlocks it.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> answer);
}

/// <summary>
/// The desktop's game services: the player is a local profile (a name and an id) kept in the
/// save, with its leaderboard (the best scores, with their dates) and its unlocked achievements;
/// when a services server is set ("gameServicesUrl", else "servicesBaseUrl") every score and
/// unlock is also sent there, and the leaderboard page shows the server's top players. The
/// first sign-in the player asks for shows the sign-in page for a name (the computer's user
/// name suggested), Cancel is a failed sign-in; once there is a profile every sign-in answers at
/// once with it. A sign-in the game starts by itself (the first menu visit) is a silent one: with
/// no profile yet it fails without asking. Network trouble costs debug lines only: the save is
/// the player's record.
/// </summary>
public class DesktopGameServices : Component, IGameServicesClient
{
    public const string PlayerIdKey = "GameServicesPlayerId";
    public const string PlayerNameKey = "GameServicesPlayerName";
    public const string AchievementsKey = "GameServicesAchievements";
    public const string BoardKeyPrefix = "GameServicesBoard_";
    /// <summary>Scores kept per leaderboard on this computer.</summary>
    public const int KeptScores = 10;
    public const int ServerTop = GameServicesPages.ServerRows;

    private static DesktopGameServices? _instance;
    public static DesktopGameServices? Instance => Registration.Live(_instance);

    private readonly List<(Action<bool> Answer, bool Result, bool SignIn)> _answers = new();
    private readonly List<(Action<bool> Answer, bool Result, bool SignIn)> _delivering = new();
    private bool _authenticated, _declining;
    private int _boardRequest;

    public bool IsAuthenticated => _authenticated;

    /// <summary>The signed-in player's id and name (null when there is no profile yet).</summary>
    public static (string Id, string Name)? Profile
    {
        get
        {
            string id = PreferenceStore.GetString(PlayerIdKey), name = PreferenceStore.GetString(PlayerNameKey);
            return IsPlayerId(id) && PlayerNames.Clean(name) == name ? (id, name) : null;
        }
    }

    /// <summary>Where scores and unlocks are sent, without a trailing '/'; null when no server is set.</summary>
    public static string? ServerUrl
    {
        get
        {
            string url = GameSettings.Get("gameServicesUrl", GameSettings.Get("servicesBaseUrl", GameSettings.DefaultServicesBaseUrl)).Trim().TrimEnd('/');
            return Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? url : null;
        }
    }

    protected override void Awake()
    {
        if (Instance is { } other && other != this) { Destroy(this); return; }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    private static GameServicesPages? Pages => GameServicesPages.Instance;

    /// <summary>Answers go out on the next frame, never inside the call that asked.</summary>
    private void Answer(Action<bool> answer, bool result, bool signIn = false) => _answers.Add((answer, result, signIn));

    protected override void Update()
    {
        if (_answers.Count == 0) return;
        _delivering.AddRange(_answers);
        _answers.Clear();
        foreach (var (answer, result, signIn) in _delivering)
        {
            // A sign-in asked for while the player's "no" is being answered is not asked again.
            _declining = signIn && !result;
            try { answer(result); }
            catch (Exception e) { Log.Error("Game services answer: " + e); }
            finally { _declining = false; }
        }
        _delivering.Clear();
    }

    // ================================================================ sign-in

    public void Authenticate(bool interactive, Action<bool> answer)
    {
        if (_authenticated || Profile != null)
        {
            _authenticated = true;
            Answer(answer, true, signIn: true);
            return;
        }
        if (!interactive)
        {
            Log.Debug("Game services: no player profile yet; a silent sign-in does not ask for one.");
            Answer(answer, false, signIn: true);
            return;
        }
        if (_declining)
        {
            Log.Debug("Game services: the player has just declined to sign in; not asking again.");
            Answer(answer, false, signIn: true);
            return;
        }
        var pages = Pages;
        if (pages == null)
        {
            Log.Debug("Game services: no sign-in page in this run.");
            Answer(answer, false, signIn: true);
            return;
        }
        pages.ShowSignIn(PlayerNames.Suggest(Environment.UserName), name =>
        {
            if (name != null && Profile == null)
            {
                using var save = PreferenceStore.BeginBatch();
                PreferenceStore.SetString(PlayerIdKey, Guid.NewGuid().ToString("N"));
                PreferenceStore.SetString(PlayerNameKey, name);
                save.Commit();
            }
            _authenticated = name != null;
            Answer(answer, _authenticated, signIn: true);
        });
    }

    /// <summary>The desktop keeps the profile after a sign-out: the next sign-in is silent again.</summary>
    public void SignOut() => _authenticated = false;

    // ================================================================ scores

    /// <summary>This computer's scores on a leaderboard, best first (ties: the earlier first).</summary>
    public static List<LocalScore> LocalBoard(string leaderboardId)
    {
        var list = new List<LocalScore>();
        string text = PreferenceStore.GetString(BoardKeyPrefix + leaderboardId);
        if (text.Length == 0) return list;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var e in doc.RootElement.EnumerateArray())
                if (e.TryGetProperty("score", out var s) && s.TryGetInt64(out long score) && e.TryGetProperty("at", out var at)
                    && DateTime.TryParse(at.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
                    list.Add(new LocalScore(score, when.ToUniversalTime()));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Debug($"Game services: the kept leaderboard {leaderboardId} is unreadable; starting it again.");
            list.Clear();
        }
        list.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.At.CompareTo(b.At));
        return list;
    }

    private static void SaveBoard(string leaderboardId, List<LocalScore> list)
    {
        var rows = list.Select(s => new Dictionary<string, object> { ["score"] = s.Score, ["at"] = s.At.ToString("O", CultureInfo.InvariantCulture) });
        PreferenceStore.SetString(BoardKeyPrefix + leaderboardId, JsonSerializer.Serialize(rows));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> answer)
    {
        var profile = Profile;
        if (!_authenticated || profile == null || !GameServicesCatalogueIds.IsId(leaderboardId) || score < 0)
        {
            Answer(answer, false);
            return;
        }
        var list = LocalBoard(leaderboardId);
        list.Add(new LocalScore(score, DateTime.UtcNow));
        list.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.At.CompareTo(b.At));
        if (list.Count > KeptScores) list.RemoveRange(KeptScores, list.Count - KeptScores);
        SaveBoard(leaderboardId, list);
        Answer(answer, true);
        Send("/games/scores", new Dictionary<string, string>
        {
            ["player"] = profile.Value.Id,
            ["name"] = profile.Value.Name,
            ["board"] = leaderboardId,
            ["score"] = score.ToString(CultureInfo.InvariantCulture),
        });
    }

    // ================================================================ achievements

    /// <summary>The achievements unlocked on this computer, by id, with the time of the unlock.</summary>
    public static Dictionary<string, DateTime> Unlocked()
    {
        var map = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        string text = PreferenceStore.GetString(AchievementsKey);
        if (text.Length == 0) return map;
        try
        {
            using var doc = JsonDocument.Parse(text);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (DateTime.TryParse(p.Value.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
                    map[p.Name] = when.ToUniversalTime();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Debug("Game services: the kept achievements are unreadable; starting them again.");
            map.Clear();
        }
        return map;
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> answer)
    {
        var profile = Profile;
        if (!_authenticated || profile == null || !GameServicesCatalogueIds.IsId(achievementId) || double.IsNaN(progress))
        {
            Answer(answer, false);
            return;
        }
        Answer(answer, true);
        if (progress < 100.0) return; // partial progress is not kept on the desktop
        var map = Unlocked();
        if (map.ContainsKey(achievementId)) return;
        map[achievementId] = DateTime.UtcNow;
        PreferenceStore.SetString(AchievementsKey, JsonSerializer.Serialize(map.ToDictionary(p => p.Key, p => p.Value.ToString("O", CultureInfo.InvariantCulture))));
        Send("/games/achievements", new Dictionary<string, string> { ["player"] = profile.Value.Id, ["achievement"] = achievementId });
    }

    // ================================================================ the screens

    public void ShowLeaderboards()
    {
        var pages = Pages;
        var profile = Profile;
        if (pages == null || profile == null) { Log.Debug("Game services: no leaderboard page in this run."); return; }
        string board = GameServicesCatalogue.LeaderboardId;
        string? server = ServerUrl;
        pages.ShowLeaderboard(profile.Value.Name, LocalBoard(board), server == null ? "No services server is set." : "Asking the server...");
        if (server != null) StartCoroutine(FetchTop(server, board, ++_boardRequest));
    }

    private IEnumerator FetchTop(string server, string board, int request)
    {
        var web = WebRequest.GetText(server + "/games/leaderboard/" + Uri.EscapeDataString(board) + "?top=" + ServerTop.ToString(CultureInfo.InvariantCulture));
        yield return web.Wait();
        var pages = Pages;
        // A later opening asked again: this answer is stale.
        if (pages == null || !pages.IsLeaderboardShown || request != _boardRequest) yield break;
        if (web.error != null)
        {
            Log.Debug("Game services: the leaderboard could not be fetched: " + web.error);
            pages.ShowServerRows(null, "The server is not reachable.");
            yield break;
        }
        var rows = ReadBoard(web.text ?? "");
        if (rows == null) Log.Debug("Game services: the server's leaderboard answer is not one.");
        pages.ShowServerRows(rows, rows == null ? "The server's answer is unreadable." : "No scores on the server yet.");
    }

    /// <summary>The rows of a leaderboard answer; names that break the rules are shown as "?". Null when it is not one.</summary>
    internal static List<BoardRow>? ReadBoard(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var rows = new List<BoardRow>();
            foreach (var r in doc.RootElement.GetProperty("scores").EnumerateArray())
            {
                if (rows.Count == ServerTop) break;
                string name = r.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? PlayerNames.Clean(n.GetString()) ?? "?" : "?";
                rows.Add(new BoardRow(r.GetProperty("rank").GetInt32(), name, r.GetProperty("score").GetInt64()));
            }
            return rows;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }

    public void ShowAchievements()
    {
        var pages = Pages;
        if (pages == null) { Log.Debug("Game services: no achievements page in this run."); return; }
        var unlocked = Unlocked();
        var list = GameServicesCatalogue.All()
            .Select(a => (a, unlocked.TryGetValue(a.Id, out var at) ? at : (DateTime?)null))
            .ToList();
        pages.ShowAchievements(list);
    }

    // ================================================================ the server

    private void Send(string path, Dictionary<string, string> form)
    {
        string? server = ServerUrl;
        if (server == null) return;
        StartCoroutine(Post(server + path, form));
    }

    private static IEnumerator Post(string url, Dictionary<string, string> form)
    {
        var web = WebRequest.PostForm(url, form);
        yield return web.Wait();
        if (web.error != null) Log.Debug($"Game services: {web} was not taken: {web.error}");
    }

    private static bool IsPlayerId(string s) => s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}

/// <summary>The characters a leaderboard or achievement id may have (as the server takes them).</summary>
public static class GameServicesCatalogueIds
{
    public static bool IsId(string? s) => s is { Length: > 0 and <= 64 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');
}
