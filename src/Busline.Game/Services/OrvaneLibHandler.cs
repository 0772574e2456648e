using System.Collections;
using System.Text.RegularExpressions;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Engine.Web;
using Busline.Game.Content.Art;
using Busline.Game.Scenes;

namespace Busline.Game;

/// <summary>
/// The platform bridge: toasts, alert and text-entry dialogs, the loading indicator, the exit
/// page, share links, installed-app checks and local notifications. On a phone each of these is a
/// call into the maker's native plug-in; on the desktop the bridge draws them itself, in an
/// overlay canvas above every scene, and answers with the same named messages the plug-in sends:
/// "AlertCallback" ("yes"/"no") and "PromoCallback" (the text typed) to the advert manager's
/// object, "webViewCallback" ("close", "no", "rateit") to the object named in
/// <see cref="LoadWebview"/> (this component's own).
///
/// One bridge lives on a persistent object; <see cref="Instance"/> makes one when the game was
/// started without it (a scene opened directly). Dialogs, the loading panel and the exit page are
/// modal: they dim the screen, take every click, keep the keyboard focus inside them and, through
/// <see cref="IsModalOpen"/>, keep the game's own keys off them. Timings run on real time, so
/// they work over a paused level.
/// </summary>
public class OrvaneLibHandler : Component
{
    /// <summary>The name of the bridge's own object, which is also where "webViewCallback" goes.</summary>
    public const string ObjectName = "OrvaneLib";
    /// <summary>Drawn over every scene canvas and over the notice banner.</summary>
    public const int OverlaySortingOrder = 1000;
    public const float ToastSeconds = 2.5f;
    private const float ToastFadeIn = 0.15f, ToastFadeOut = 0.5f;
    /// <summary>The most characters a text-entry dialog takes.</summary>
    public const int TextEntryLimit = 40;
    /// <summary>Seconds of scaled time from a shared post to the share bonus.</summary>
    public const float ShareBonusDelay = 2f;
    /// <summary>Turns a second of the loading ring.</summary>
    private const float SpinnerDegreesPerSecond = 300f;

    public const string FacebookPackage = "com.facebook.katana";
    public const string WhatsAppPackage = "com.whatsapp";
    public const string TwitterPackage = "com.twitter.android";

    private static OrvaneLibHandler? _instance;

    /// <summary>The bridge: the registered one, else the first in the loaded scenes, else a new one on its own persistent object.</summary>
    public static OrvaneLibHandler Instance
    {
        get
        {
            if (Registration.Live(_instance) == null) _instance = FindObjectOfType<OrvaneLibHandler>();
            if (Registration.Live(_instance) == null)
            {
                var go = new GameObject(ObjectName);
                DontDestroyOnLoad(go);
                var made = go.AddComponent<OrvaneLibHandler>();
                if (Registration.Live(_instance) == null) _instance = made;
            }
            return _instance!;
        }
    }

    /// <summary>
    /// A dialog, the loading panel or the exit page is up, or one went away during this frame: the
    /// keys of this frame were the bridge's, and the game's own back and confirm keys leave them alone.
    /// </summary>
    public static bool IsModalOpen => (Registration.Live(_instance) is { } b && (b.AnyModalShown || b._modalClosedFrame == Time.frameCount)) || GameServicesPages.IsOpen;

    /// <summary>The app's display name, first in shared posts and notifications.</summary>
    public static string ProductName => GameSettings.Get("GameName", "Busline");

    /// <summary>Whether an app is installed: this desktop build answers from the setting "installedApps" (package names, comma separated; none by default).</summary>
    public static bool IsGameInstalled(string packageName)
        => Array.IndexOf(GameSettings.Get("installedApps").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), packageName) >= 0;

    private GameObject? _callbackTarget;

    /// <summary>Where dialog answers and the share bonus go: the advert manager's object unless set.</summary>
    public GameObject? CallbackTarget
    {
        get => GameObject.Exists(_callbackTarget) ? _callbackTarget : Registration.Live(AdsManager.Instance)?.gameObject;
        set => _callbackTarget = value;
    }

    // ---- the overlay ----
    private GameObject? _canvas;
    private GameObject? _toast, _alertPage, _loadingPage, _webPage;
    private Image? _toastPanel;
    private Text? _toastText;
    private Text? _alertTitle, _alertMessage;
    private Button? _alertYes, _alertNo;
    private Text? _alertYesText, _alertNoText;
    private TextField? _alertField;
    private Text? _loadingTitle, _loadingMessage;
    private Transform? _spinner;
    private Text? _webTitle, _webBody;
    private Button? _webClose;

    /// <summary>The canvas the bridge draws in (a child of its object).</summary>
    public GameObject? Overlay => _canvas;
    public GameObject? AlertPage => _alertPage;
    public GameObject? LoadingPage => _loadingPage;
    public GameObject? WebviewPage => _webPage;
    public TextField? AlertTextField => _alertField;

    // ---- toasts ----
    private readonly Queue<string> _toasts = new();
    private string? _toastShown;
    private float _toastFrom;

    /// <summary>The toast on screen now, or null.</summary>
    public string? CurrentToast => _toastShown;
    /// <summary>Toasts waiting for the one on screen to go.</summary>
    public int QueuedToasts => _toasts.Count;

    // ---- dialogs ----
    private sealed record AlertRequest(string Title, string Message, string Yes, string No, bool NeedTextField);
    private readonly Queue<AlertRequest> _alerts = new();
    private AlertRequest? _alert;
    private int _alertOpenedFrame = -1, _modalClosedFrame = -1;

    public bool IsAlertShowing => _alert != null;
    public bool IsLoadingShowing => _loadingPage != null && _loadingPage.activeSelf;
    public bool IsWebviewShowing => _webPage != null && _webPage.activeSelf;
    private bool AnyModalShown => _alert != null || IsLoadingShowing || IsWebviewShowing;

    // ---- keyboard focus kept inside the top page ----
    private readonly FocusHold _focus = new();

    // ---- the exit page ----
    private enum PageState { None, Loading, Ready, Failed }
    private string? _webUrl;
    private string _webReceiver = ObjectName;
    private PageState _pageState;
    private string _pageTitle = "", _pageBody = "";
    private int _pageGeneration;

    /// <summary>The exit page's address given by <see cref="LoadWebview"/> (null before it).</summary>
    public string? WebviewUrl => _webUrl;

    // ---- notifications ----
    private readonly List<(int id, float due, string message)> _notifications = new();

    /// <summary>The ids of the notifications still to come, in the order they were set.</summary>
    public IEnumerable<int> PendingNotifications => _notifications.Select(n => n.id);

    protected override void Awake()
    {
        // One bridge: a second one steps aside, with its object when it has nothing else on it
        // (so that the answers of the exit page cannot go to an empty object of the same name).
        if (Registration.Live(_instance) is { } other && other != this)
        {
            if (gameObject.GetComponents<Component>().Length == 1) Destroy(gameObject);
            else Destroy(this);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(gameObject);
        BuildOverlay();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        _focus.Release();
    }

    // ================================================================ toasts

    /// <summary>A short message near the bottom of the screen for a moment; one at a time, the others wait their turn.</summary>
    public void ShowToast(string msg)
    {
        if (string.IsNullOrEmpty(msg)) return;
        Log.Info("Toast: " + msg);
        if (_toastShown != null) { _toasts.Enqueue(msg); return; }
        ShowToastNow(msg);
    }

    private void ShowToastNow(string msg)
    {
        _toastShown = msg;
        _toastFrom = Time.unscaledTime;
        if (_toastText != null) _toastText.text = Loc.Translate(msg);
        SetToastAlpha(0f);
        _toast?.SetActive(true);
    }

    private void UpdateToast()
    {
        if (_toastShown == null) return;
        float t = Time.unscaledTime - _toastFrom;
        if (t >= ToastSeconds)
        {
            _toastShown = null;
            _toast?.SetActive(false);
            if (_toasts.Count > 0) ShowToastNow(_toasts.Dequeue());
            return;
        }
        SetToastAlpha(MathF.Min(Mathf.Clamp01(t / ToastFadeIn), Mathf.Clamp01((ToastSeconds - t) / ToastFadeOut)));
    }

    private void SetToastAlpha(float a)
    {
        if (_toastPanel != null)
        {
            _toastPanel.color = _toastPanel.color.WithAlpha(0.92f * a);
            _toastPanel.outlineColor = _toastPanel.outlineColor.WithAlpha(0.35f * a);
        }
        if (_toastText != null) _toastText.color = _toastText.color.WithAlpha(a);
    }

    // ================================================================ dialogs

    /// <summary>
    /// A question with a yes button and, unless <paramref name="no"/> is empty, a no button. Without
    /// a text field the answer goes to the advert manager's object as "AlertCallback" with "yes" or
    /// "no"; with one, yes sends "PromoCallback" with the text typed and no sends nothing. Enter or
    /// the gamepad's A is yes; Escape or B is no. A dialog asked for while one is up waits its turn,
    /// so every question gets its answer.
    /// </summary>
    public void ShowAlert(string title, string msg, string yes, string no, bool needTextField)
    {
        var request = new AlertRequest(title ?? "", msg ?? "", string.IsNullOrEmpty(yes) ? "OK" : yes, no ?? "", needTextField);
        if (_alert != null) { _alerts.Enqueue(request); return; }
        OpenAlert(request);
    }

    private void OpenAlert(AlertRequest a)
    {
        _alert = a;
        // A press of this frame that opened the dialog (or answered the one before) is not also its answer.
        _alertOpenedFrame = AnswerKeyDown ? Time.frameCount : -1;
        if (_alertTitle != null) _alertTitle.text = Loc.Translate(a.Title);
        if (_alertMessage != null)
        {
            _alertMessage.text = Loc.Translate(a.Message);
            _alertMessage.rectTransform.Stretch(40, 110, 40, a.NeedTextField ? 200 : 120);
        }
        if (_alertYesText != null) _alertYesText.text = Loc.Translate(a.Yes);
        bool two = a.No.Length > 0;
        if (_alertNoText != null) _alertNoText.text = Loc.Translate(a.No);
        _alertNo?.gameObject.SetActive(two);
        _alertYes?.At(0.5f, 1f, two ? 130 : 0, -70, 220, 76);
        _alertNo?.At(0.5f, 1f, -130, -70, 220, 76);
        _alertField?.gameObject.SetActive(a.NeedTextField);
        _alertField?.SetTextWithoutNotify("");
        _alertPage?.SetActive(true);
        KeepFocusInside();
        if (a.NeedTextField) _alertField?.BeginEdit();
    }

    /// <summary>The yes (true) or no (false) of the dialog on screen, as its buttons give it.</summary>
    public void AnswerAlert(bool yes)
    {
        var a = _alert;
        if (a == null) return;
        string typed = _alertField?.text ?? "";
        _alert = null;
        _alertField?.EndEdit();
        _alertPage?.SetActive(false);
        MarkClosed();
        var target = CallbackTarget;
        if (!a.NeedTextField) Answer(target, "AlertCallback", yes ? "yes" : "no");
        else if (yes) Answer(target, "PromoCallback", typed);
        if (_alert == null && _alerts.Count > 0) OpenAlert(_alerts.Dequeue());
        else KeepFocusInside();
    }

    private static void Answer(GameObject? target, string message, string argument)
    {
        if (target == null) { Log.Warning($"{message}({argument}): no advert manager to answer."); return; }
        target.SendMessage(message, argument);
    }

    /// <summary>A page went: a back or confirm press of this frame was the page's.</summary>
    private void MarkClosed()
    {
        if (AnswerKeyDown) _modalClosedFrame = Time.frameCount;
    }

    private static bool AnswerKeyDown =>
        Input.GetKeyDown(KeyCode.Return) || Input.GetGamepadButtonDown(GamepadButton.South) || Input.GetBackDown();

    private void UpdateAlertKeys()
    {
        var a = _alert;
        if (a == null || Time.frameCount == _alertOpenedFrame) return;
        // While the field is being typed in, Enter and Escape are its submit and cancel.
        bool typing = a.NeedTextField && _alertField != null && _alertField.isEditing;
        // Enter on a focused button is the navigator's: it presses that button.
        bool navigatorPresses = UiNavigator.current?.Focused is Button b && _alertPage != null && b.transform.IsChildOf(_alertPage.transform);
        bool yes = !navigatorPresses && ((!typing && Input.GetKeyDown(KeyCode.Return)) || Input.GetGamepadButtonDown(GamepadButton.South));
        bool no = Input.GetBackDown(escape: !typing);
        if (yes) AnswerAlert(true);
        else if (no) AnswerAlert(false);
    }

    // ================================================================ loading

    /// <summary>A modal panel with a turning ring and the texts, until <see cref="DismissLoading"/>.</summary>
    public void ShowLoading(string title, string message)
    {
        if (_loadingTitle != null) _loadingTitle.text = Loc.Translate(title ?? "");
        if (_loadingMessage != null) _loadingMessage.text = Loc.Translate(message ?? "");
        _loadingPage?.SetActive(true);
        KeepFocusInside();
    }

    public void DismissLoading()
    {
        if (!IsLoadingShowing) return;
        _loadingPage!.SetActive(false);
        MarkClosed();
        KeepFocusInside();
    }

    // ================================================================ the exit page

    /// <summary>
    /// Takes the exit page's address from the advert manager and this object's name as the
    /// receiver of the page's answers, and starts fetching the page so that it is ready to show.
    /// </summary>
    public void LoadWebview()
    {
        _webUrl = Registration.Live(AdsManager.Instance)?.exitPageUrl ?? "";
        _webReceiver = gameObject.name;
        _pageGeneration++;
        _pageTitle = _pageBody = "";
        if (_webUrl.Length == 0) { _pageState = PageState.Failed; return; }
        _pageState = PageState.Loading;
        StartCoroutine(FetchPage(_webUrl, _pageGeneration));
    }

    /// <summary>
    /// Shows the exit page: its heading and text with the buttons CLOSE, NO and RATE IT. A page that
    /// could not be fetched shows the game's own thanks. The back key is left to the page's receiver.
    /// </summary>
    public void ShowWebview()
    {
        if (_webUrl == null) LoadWebview();
        ShowPageText();
        _webPage?.SetActive(true);
        KeepFocusInside();
    }

    public void HideWebView()
    {
        if (!IsWebviewShowing) return;
        _webPage!.SetActive(false);
        MarkClosed();
        KeepFocusInside();
    }

    /// <summary>A button of the exit page: the page goes, and its receiver is told which button it was.</summary>
    private void WebviewButton(string answer)
    {
        HideWebView();
        var receiver = GameObject.Find(_webReceiver);
        if (receiver == null) { Log.Warning($"webViewCallback({answer}): no object '{_webReceiver}'."); return; }
        receiver.SendMessage("webViewCallback", answer);
    }

    private IEnumerator FetchPage(string url, int generation)
    {
        var request = WebRequest.GetText(url);
        yield return request.Wait();
        if (generation != _pageGeneration) yield break;
        string? html = request.error == null ? request.text : null;
        if (html == null)
        {
            Log.Warning($"The exit page could not be fetched: {request.error ?? "empty answer"}");
            _pageState = PageState.Failed;
        }
        else
        {
            (_pageTitle, _pageBody) = ReadPage(html);
            _pageState = PageState.Ready;
        }
        ShowPageText();
    }

    private void ShowPageText()
    {
        string thanks = Loc.Format("Thanks for playing {0}", ProductName);
        if (_webTitle != null) _webTitle.text = _pageState == PageState.Ready && _pageTitle.Length > 0 ? _pageTitle : thanks;
        if (_webBody != null)
            _webBody.text = _pageState switch
            {
                PageState.Ready => _pageBody,
                PageState.Loading => Loc.Text("Loading..."),
                _ => Loc.Text("See you on the next shift!"),
            };
    }

    private static readonly Regex Hidden = new(@"<(script|style|head)\b.*?</\1\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex Tag = new(@"<[^>]*>", RegexOptions.Compiled);
    private static readonly Regex Space = new(@"\s+", RegexOptions.Compiled);

    /// <summary>
    /// The readable part of a web page: its heading (the first h1, else its title) and the text of
    /// its paragraphs (else of its whole body), without markup, each run of white space one space.
    /// </summary>
    public static (string title, string body) ReadPage(string html)
    {
        string title = Plain(First(html, "h1") ?? First(html, "title") ?? "");
        var paragraphs = Regex.Matches(html, @"<p\b[^>]*>(.*?)</p\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline)
            .Select(m => Plain(m.Groups[1].Value)).Where(p => p.Length > 0).ToList();
        string body;
        if (paragraphs.Count > 0) body = string.Join("\n", paragraphs);
        else
        {
            string rest = Hidden.Replace(html, " ");
            string? h1 = First(rest, "h1");
            body = Plain(rest);
            if (h1 != null && body.StartsWith(Plain(h1), StringComparison.Ordinal)) body = body[Plain(h1).Length..].TrimStart();
        }
        if (body.Length > 600) body = body[..597].TrimEnd() + "...";
        return (title, body);
    }

    private static string? First(string html, string tag)
    {
        var m = Regex.Match(html, $@"<{tag}\b[^>]*>(.*?)</{tag}\s*>", RegexOptions.IgnoreCase | RegexOptions.Singleline);
        return m.Success ? m.Groups[1].Value : null;
    }

    private static string Plain(string html)
        => Space.Replace(System.Net.WebUtility.HtmlDecode(Tag.Replace(Hidden.Replace(html, " "), " ")), " ").Trim();

    // ================================================================ sharing

    /// <summary>The post's text goes on the clipboard (there is no share sheet on the desktop).</summary>
    public void NativeShare(string gameName, string description) => Share(gameName + "\n" + description, "");

    /// <summary>Copies the post and its link and opens the share page; the share bonus follows <see cref="ShareBonusDelay"/> seconds later. The message is not part of the post.</summary>
    public void FBShare(string message)
    {
        if (!IsGameInstalled(FacebookPackage)) { ShowToast("Facebook not installed"); return; }
        Share(ProductName + "\n", Registration.Live(AdsManager.Instance)?.shareFBUrl ?? "");
        Invoke(nameof(ShareBonus), ShareBonusDelay);
    }

    public void WhatsAppShare(string message)
    {
        if (!IsGameInstalled(WhatsAppPackage)) { ShowToast("WhatsApp not installed"); return; }
        Share(ProductName + "\n" + message, Registration.Live(AdsManager.Instance)?.shareWhatsappUrl ?? "");
    }

    public void TwitterShare(string message)
    {
        if (!IsGameInstalled(TwitterPackage)) { ShowToast("Twitter not installed"); return; }
        Share(ProductName + "\n" + message, Registration.Live(AdsManager.Instance)?.shareTwitterUrl ?? "");
    }

    public void GPlusShare(string message)
        => Share(ProductName + "\n" + message, Registration.Live(AdsManager.Instance)?.shareGPlusUrl ?? "");

    /// <summary>
    /// The text and the link go on the clipboard; a web link is opened in the browser too (an app's
    /// own link, "whatsapp://...", is only copied).
    /// </summary>
    private void Share(string text, string link)
    {
        string copied = link.Length == 0 ? text : text.EndsWith('\n') ? text + link : text + "\n" + link;
        Application.SetClipboardText(copied);
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            Application.OpenURL(link);
        ShowToast(link.Length > 0 ? "Link copied" : "Text copied");
    }

    private void ShareBonus() => CallbackTarget?.SendMessage("ShareCallback");

    // ================================================================ Google+ and notifications

    public void ShowGPlus() => Log.Info("Google+ button: none on the desktop.");

    public void HideGPlus() => Log.Info("Google+ button: none on the desktop.");

    /// <summary>A notification <paramref name="timeInMilliSeconds"/> of real time from now, shown as a toast while the game runs; the same id again replaces it.</summary>
    public void SetLocalNotification(int id, long timeInMilliSeconds, string message)
    {
        CancelNotification(id);
        _notifications.Add((id, Time.realtimeSinceStartup + MathF.Max(0f, timeInMilliSeconds / 1000f), message ?? ""));
    }

    public void CancelNotification(int id) => _notifications.RemoveAll(n => n.id == id);

    private void UpdateNotifications()
    {
        for (int i = 0; i < _notifications.Count; i++)
        {
            var n = _notifications[i];
            if (n.due > Time.realtimeSinceStartup) continue;
            _notifications.RemoveAt(i--);
            ShowToast(ProductName + ": " + n.message);
        }
    }

    // ================================================================ the frame

    protected override void Update()
    {
        UpdateToast();
        if (_notifications.Count > 0) UpdateNotifications();
        if (_spinner != null && IsLoadingShowing)
            _spinner.localEulerAngles = new System.Numerics.Vector3(0f, 0f, (Time.unscaledTime * SpinnerDegreesPerSecond) % 360f);
        if (_alert != null) UpdateAlertKeys();
        if (_focus.IsHolding || AnyModalShown) KeepFocusInside();
    }

    // ================================================================ keyboard focus

    /// <summary>The page on top that takes the keys and clicks, or null.</summary>
    private GameObject? TopPage => _alert != null ? _alertPage : IsLoadingShowing ? _loadingPage : IsWebviewShowing ? _webPage : null;

    private Selectable? DefaultFocus(GameObject page)
        => page == _alertPage ? (_alert?.NeedTextField == true ? _alertField : _alertYes) : page == _webPage ? _webClose : null;

    /// <summary>
    /// While a page is up, the scene's navigator moves the focus only inside it (from the frame
    /// after it opened, the page's first control has the focus); when the last page goes, the
    /// navigator gets back what it had.
    /// </summary>
    private void KeepFocusInside()
    {
        var top = TopPage;
        var nav = UiNavigator.current;
        if (top == null) _focus.Release();
        else _focus.DropIfStale(nav);
        if (top == null || nav == null) return;
        _focus.Hold(nav, top, DefaultFocus(top), deferFirst: true);
    }

    // ================================================================ building

    private void BuildOverlay()
    {
        var canvas = UiKit.Canvas("OrvaneLibCanvas", OverlaySortingOrder);
        canvas.transform.SetParent(transform, false);
        _canvas = canvas;
        var root = canvas.transform;

        // The exit page, under the loading panel, under the dialogs, under the toast.
        _webPage = UiKit.Page(root, "Webview", "", out var webCard, 860f, 560f);
        _webTitle = webCard.Find("Title")!.gameObject.GetComponent<Text>();
        _webTitle!.bestFit = true;
        _webBody = UiKit.Label(webCard, "Body", "", 28, UiKit.Paper).Fill(50, 120, 50, 150);
        _webClose = UiKit.Button(webCard, "Close", "CLOSE", UiKit.Stop, null, "", null).At(0.5f, 1f, -250, -80, 220, 80);
        var webNo = UiKit.Button(webCard, "No", "NO", UiKit.Sky, null, "", null).At(0.5f, 1f, 0, -80, 220, 80);
        var rate = UiKit.Button(webCard, "RateIt", "RATE IT", UiKit.Go, null, "", null).At(0.5f, 1f, 250, -80, 220, 80);
        _webClose.onClick.AddListener(() => WebviewButton("close"));
        webNo.onClick.AddListener(() => WebviewButton("no"));
        rate.onClick.AddListener(() => WebviewButton("rateit"));

        _loadingPage = UiKit.Page(root, "Loading", "", out var loadCard, 560f, 300f);
        _loadingTitle = loadCard.Find("Title")!.gameObject.GetComponent<Text>();
        var ring = UiKit.Panel(loadCard, "Spinner", UiKit.Accent, 0f, UiArt.Spinner()).At(0.5f, 0.5f, 0, 10, 96, 96);
        ring.raycastTarget = false;
        _spinner = ring.transform;
        _loadingMessage = UiKit.Label(loadCard, "Message", "", 26, UiKit.Paper).At(0.5f, 1f, 0, -48, 520, 60);

        _alertPage = UiKit.Page(root, "Alert", "", out var alertCard, 760f, 420f);
        _alertTitle = alertCard.Find("Title")!.gameObject.GetComponent<Text>();
        _alertTitle!.bestFit = true;
        _alertMessage = UiKit.Label(alertCard, "Message", "", 30, UiKit.Paper);
        _alertField = UiControls.CreateTextField(alertCard, "TextField", new System.Numerics.Vector2(560f, 64f), "Type here", TextEntryLimit, 30f);
        if (_alertField.placeholder is Text hint) Loc.Bind(hint);
        _alertField.At(0.5f, 1f, 0, -165, 560, 64);
        _alertField.onSubmit.AddListener(_ => AnswerAlert(true));
        _alertField.onCancel.AddListener(() => AnswerAlert(false));
        _alertYes = UiKit.Button(alertCard, "Yes", "", UiKit.Go, null, "", null);
        _alertYesText = UiKit.Label(_alertYes.transform, "Text", "", 30, Color.white, bold: true);
        _alertNo = UiKit.Button(alertCard, "No", "", UiKit.Stop, null, "", null);
        _alertNoText = UiKit.Label(_alertNo.transform, "Text", "", 30, Color.white, bold: true);
        _alertYes.onClick.AddListener(() => AnswerAlert(true));
        _alertNo.onClick.AddListener(() => AnswerAlert(false));

        _toastPanel = UiKit.Panel(root, "Toast", new Color(0.08f, 0.09f, 0.12f, 0.92f), 30f).At(0.5f, 1f, 0, -96, 820, 64);
        _toastPanel.raycastTarget = false;
        // A light rim keeps it apart from a dimmed screen behind.
        _toastPanel.outlineWidth = 2f;
        _toastPanel.outlineColor = UiKit.Paper;
        _toastText = UiKit.Label(_toastPanel.transform, "Message", "", 26, UiKit.Paper).Fill(24, 4, 24, 4);
        _toastText.bestFit = true;
        _toast = _toastPanel.gameObject;
        _toast.SetActive(false);
        _focus.Canvas = canvas;
        _focus.Pages = new GameObject?[] { _alertPage, _loadingPage, _webPage };
    }
}
