using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;
using Busline.Engine.Web;
using Busline.Game.Scenes;

namespace Busline.Game;

public enum PushLogLevel { None, Fatal, Error, Warn, Info, Debug, Verbose }

/// <summary>How a notification that arrives while the game is in front is shown.</summary>
public enum PushDisplay { None, InAppAlert, Notification }

/// <summary>One notification as it arrived: its texts and its extra data (string values by key), all cleaned of control characters.</summary>
public sealed class PushNotification
{
    public const int MaxTitle = 80, MaxBody = 300, MaxData = 20, MaxDataText = 200;

    public long Id { get; init; }
    public string Title { get; init; } = "";
    public string Body { get; init; } = "";
    /// <summary>The extra data, or null when it has none.</summary>
    public IReadOnlyDictionary<string, string>? AdditionalData { get; init; }
    public PushDisplay DisplayType { get; set; } = PushDisplay.Notification;

    /// <summary>The extra data as JSON text (empty without any).</summary>
    public string AdditionalDataJson => AdditionalData == null ? "" : JsonSerializer.Serialize(AdditionalData);

    /// <summary>
    /// The notifications of a {"notifications":[...]} document: entries without a whole-number id
    /// of 1 or more, or without a body, are skipped; texts are cut to size; extra data keeps at most
    /// <see cref="MaxData"/> plain values. Null when the text is not such a document.
    /// </summary>
    public static List<PushNotification>? ReadList(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("notifications", out var list) || list.ValueKind != JsonValueKind.Array) return null;
            var read = new List<PushNotification>();
            foreach (var n in list.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Object || !n.TryGetProperty("id", out var idValue) || !idValue.TryGetInt64(out long id) || id < 1) continue;
                string body = Plain(n, "body", MaxBody);
                if (body.Length == 0) continue;
                Dictionary<string, string>? data = null;
                if (n.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
                {
                    data = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var p in d.EnumerateObject())
                    {
                        if (data.Count == MaxData) break;
                        string? v = p.Value.ValueKind switch
                        {
                            JsonValueKind.String => p.Value.GetString(),
                            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                            _ => null,
                        };
                        if (v != null) data[Clean(p.Name, 40)] = Clean(v, MaxDataText);
                    }
                }
                read.Add(new PushNotification { Id = id, Title = Plain(n, "title", MaxTitle), Body = body, AdditionalData = data });
            }
            return read;
        }
        catch (JsonException) { return null; }
    }

    private static string Plain(JsonElement n, string name, int max)
        => n.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? Clean(v.GetString() ?? "", max) : "";

    /// <summary>Control and format characters become spaces (no new lines in the log), and the text is cut to <paramref name="max"/>.</summary>
    internal static string Clean(string s, int max)
    {
        var chars = s.Select(c => char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format ? ' ' : c).ToArray();
        string t = new string(chars).Trim();
        return t.Length > max ? t[..max] : t;
    }
}

/// <summary>
/// The desktop's push-notification client. After <see cref="EndInit"/> it polls, at once and then
/// every <see cref="PollSeconds"/> of real time, the services server's /notifications and the
/// file "notifications.json" in the game's data folder; each notification not seen before (ids
/// above the last seen one, per source, kept in the save) goes to the received handler and is
/// shown: as a desktop notification where the desktop has one ("notify-send" on Linux) and, in
/// the game, as a banner on the right of the window for a few seconds (held back while an
/// advert plays); its OPEN button opens the notification (the opened handler). The desktop asks no permission: it is granted, and the
/// client is subscribed from its first initialisation, under a user id made then.
/// </summary>
public class DesktopPushClient : Component
{
    public const string LocalFileName = "notifications.json";
    public const string LastServerIdKey = "PushLastServerId";
    public const string LastLocalIdKey = "PushLastLocalId";
    public const string UserIdKey = "PushUserId";
    public const float PollSeconds = 300f;
    public const float BannerSeconds = 8f;
    public const int SortingOrder = OrvaneLibHandler.OverlaySortingOrder + 5;
    private const long MaxFileBytes = 256 * 1024;

    private Action<PushNotification>? _received, _opened;
    private readonly List<Action<bool>> _permissionObservers = new();
    private readonly List<Action<bool, string>> _subscriptionObservers = new();
    private readonly Queue<PushNotification> _banners = new();
    private PushNotification? _banner;
    private float _bannerFrom;
    private GameObject? _bannerObject;
    private Text? _bannerTitle, _bannerBody;
    private Button? _openButton;
    private bool _initialising, _initialised, _subscribed;
    private Routine? _polling;

    public PushLogLevel LogLevel { get; private set; } = PushLogLevel.Warn;
    public PushLogLevel VisualLevel { get; private set; } = PushLogLevel.None;
    public PushDisplay FocusDisplay { get; private set; } = PushDisplay.InAppAlert;
    public string AppId { get; private set; } = "";
    public bool IsInitialised => _initialised;
    public bool HasReceivedHandler => _received != null;

    /// <summary>The notification whose banner is on screen, or null.</summary>
    public PushNotification? Banner => _banner;
    public GameObject? BannerObject => _bannerObject;
    /// <summary>The banner's button that opens its notification.</summary>
    public Button? OpenButton => _openButton;

    /// <summary>Polls the services server too (tests and tools may switch it off).</summary>
    public bool pollServer = true;
    /// <summary>Starts "notify-send" for each notification when the desktop has it (never headless).</summary>
    public bool desktopNotifications = !Application.isHeadless;

    protected override void Awake() => BuildBanner();

    public void SetLogLevel(PushLogLevel logLevel, PushLogLevel visualLevel)
    {
        LogLevel = logLevel;
        VisualLevel = visualLevel;
    }

    public void StartInit(string appId)
    {
        AppId = appId ?? "";
        _initialising = true;
        Trace("starting with app id " + AppId);
    }

    public void HandleNotificationReceived(Action<PushNotification> handler) => _received = handler;
    public void HandleNotificationOpened(Action<PushNotification> handler) => _opened = handler;

    /// <summary>Ends the initialisation: the user id is made (the first time) and polling begins.</summary>
    public void EndInit()
    {
        if (!_initialising || _initialised) return;
        _initialising = false;
        _initialised = true;
        if (PreferenceStore.GetString(UserIdKey).Length == 0) PreferenceStore.SetString(UserIdKey, Guid.NewGuid().ToString());
        _polling = StartCoroutine(Poll());
    }

    public void InFocusDisplaying(PushDisplay display) => FocusDisplay = display;

    public void AddPermissionObserver(Action<bool> observer)
    {
        _permissionObservers.Add(observer);
        // Granted from the start on the desktop: the observer hears it once.
        observer(true);
    }

    public void AddSubscriptionObserver(Action<bool, string> observer)
    {
        _subscriptionObservers.Add(observer);
        if (_initialised && !_subscribed)
        {
            _subscribed = true;
            foreach (var o in _subscriptionObservers) o(true, UserId);
        }
        else if (_subscribed) observer(true, UserId);
    }

    public string UserId => PreferenceStore.GetString(UserIdKey);

    /// <summary>Permission granted; subscribed once initialised, with the user id.</summary>
    public (bool PermissionGranted, bool Subscribed, string UserId) GetPermissionSubscriptionState()
        => (true, _initialised, _initialised ? UserId : "");

    private void Trace(string line)
    {
        if (LogLevel >= PushLogLevel.Debug) Log.Debug("Push: " + line);
    }

    // ================================================================ polling

    private IEnumerator Poll()
    {
        // From the next frame: the set-up that follows the initialisation (the display mode, the observers) comes first.
        yield return null;
        while (true)
        {
            CheckLocalFile();
            string? server = pollServer ? DesktopGameServices.ServerUrl : null;
            if (server != null)
            {
                long since = PreferenceStore.GetInt(LastServerIdKey);
                var web = WebRequest.GetText(server + "/notifications?since=" + since.ToString(CultureInfo.InvariantCulture));
                yield return web.Wait();
                if (web.error != null) Trace("the server's notifications could not be fetched: " + web.error);
                else Take(web.text ?? "", LastServerIdKey, "the server");
            }
            yield return new WaitForSecondsRealtime(PollSeconds);
        }
    }

    /// <summary>Reads the data folder's notification file now (the poll does it too).</summary>
    public void CheckLocalFile()
    {
        string path = Path.Combine(Application.persistentDataPath, LocalFileName);
        if (!File.Exists(path)) return;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) { Trace(LocalFileName + " is larger than 256 KiB: not read."); return; }
            Take(File.ReadAllText(path), LastLocalIdKey, LocalFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Trace(LocalFileName + " cannot be read: " + e.Message);
        }
    }

    private void Take(string json, string lastKey, string source)
    {
        var list = PushNotification.ReadList(json);
        if (list == null) { Trace(source + ": not a list of notifications."); return; }
        long last = PreferenceStore.GetInt(lastKey);
        long newest = last;
        foreach (var n in list.OrderBy(n => n.Id))
        {
            if (n.Id <= last) continue;
            newest = Math.Max(newest, n.Id);
            Arrive(n);
        }
        if (newest > last) PreferenceStore.SetInt(lastKey, (int)Math.Min(newest, int.MaxValue));
    }

    private void Arrive(PushNotification n)
    {
        n.DisplayType = FocusDisplay;
        try { _received?.Invoke(n); }
        catch (Exception e) { Log.Error("Push received handler: " + e); }
        if (FocusDisplay == PushDisplay.None) return;
        if (desktopNotifications) DesktopNotify(n);
        _banners.Enqueue(n);
        if (_banner == null) NextBanner();
    }

    /// <summary>"notify-send" with the texts as plain arguments (no shell; "--" so that no text is read as an option).</summary>
    private void DesktopNotify(PushNotification n)
    {
        string? tool = FindOnPath("notify-send");
        if (tool == null) return;
        try
        {
            var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
            psi.ArgumentList.Add("--app-name=" + OrvaneLibHandler.ProductName);
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(n.Title.Length > 0 ? n.Title : OrvaneLibHandler.ProductName);
            psi.ArgumentList.Add(n.Body);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Trace("no desktop notification: " + e.Message);
        }
    }

    private static string? FindOnPath(string tool)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir)) continue; // a relative PATH entry would depend on where the game was started
            string candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // ================================================================ the banner

    /// <summary>The player clicked the banner: the notification is opened.</summary>
    public void OpenBanner()
    {
        var n = _banner;
        if (n == null) return;
        HideBanner();
        try { _opened?.Invoke(n); }
        catch (Exception e) { Log.Error("Push opened handler: " + e); }
    }

    private void NextBanner()
    {
        _banner = _banners.Count > 0 ? _banners.Dequeue() : null;
        _bannerObject?.SetActive(_banner != null);
        if (_banner == null) return;
        _bannerFrom = Time.unscaledTime;
        if (_bannerTitle != null) _bannerTitle.text = _banner.Title.Length > 0 ? _banner.Title : OrvaneLibHandler.ProductName;
        if (_bannerBody != null) _bannerBody.text = _banner.Body;
    }

    private void HideBanner()
    {
        _banner = null;
        NextBanner();
    }

    protected override void Update()
    {
        if (_banner == null) return;
        // An advert on screen holds the banner back (it would sit over the advert's buttons); its time starts after.
        bool hold = AdPlayer.IsPlaying;
        if (_bannerObject != null && _bannerObject.activeSelf == hold) _bannerObject.SetActive(!hold);
        if (hold) _bannerFrom = Time.unscaledTime;
        else if (Time.unscaledTime - _bannerFrom >= BannerSeconds) HideBanner();
    }

    protected override void OnDestroy() => _polling?.Stop();

    private void BuildBanner()
    {
        var canvas = UiKit.Canvas("PushCanvas", SortingOrder);
        canvas.transform.SetParent(transform, false);
        // Below the top row of buttons (pause, skip, the menu's top bar); only its OPEN button takes clicks,
        // the rest lets them through to what is under it.
        var panel = UiKit.Panel(canvas.transform, "PushBanner", new Color(0.08f, 0.09f, 0.12f, 0.95f), 18f).At(1f, 0f, -290, 178, 540, 110);
        panel.raycastTarget = false;
        panel.outlineWidth = 2f;
        panel.outlineColor = UiKit.Accent;
        _bannerTitle = UiKit.Label(panel.transform, "Title", "", 24, UiKit.Accent, TextAnchor.MiddleLeft, bold: true).Fill(20, 8, 130, 70);
        _bannerBody = UiKit.Label(panel.transform, "Body", "", 20, UiKit.Paper, TextAnchor.UpperLeft).Fill(20, 42, 130, 8);
        _openButton = UiKit.Button(panel.transform, "PushOpen", "OPEN", UiKit.Go, null, "", null, 22f).At(1f, 0.5f, -64, 0, 100, 56);
        _openButton.onClick.AddListener(OpenBanner);
        _bannerObject = panel.gameObject;
        _bannerObject.SetActive(false);
    }
}
