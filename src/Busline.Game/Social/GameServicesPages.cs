using System.Globalization;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Scenes;

namespace Busline.Game;

/// <summary>A score kept on this computer's copy of a leaderboard.</summary>
public readonly record struct LocalScore(long Score, DateTime At);

/// <summary>A row of the server's leaderboard.</summary>
public readonly record struct BoardRow(int Rank, string Name, long Score);

/// <summary>
/// The game-services screens, drawn over everything but the bridge's dialogs and toasts: the
/// sign-in page (a player name), the leaderboard and the achievements. One page at a time; while
/// one is up (and during the frame it went away) the game's own keys leave it alone
/// (<see cref="IsOpen"/>), the scene's keyboard focus stays inside it, Escape or the gamepad's B
/// closes it (cancels the sign-in) and Enter presses the control in focus.
/// </summary>
public class GameServicesPages : Component
{
    /// <summary>Under the bridge's overlay (its dialogs and toasts stay on top), over every scene canvas.</summary>
    public const int SortingOrder = OrvaneLibHandler.OverlaySortingOrder - 10;
    public const int LocalRows = 8, ServerRows = 8;

    private static GameServicesPages? _instance;

    /// <summary>The pages of the running game, or null.</summary>
    public static GameServicesPages? Instance => Registration.Live(_instance);

    /// <summary>A page is up, or one went away during this frame.</summary>
    public static bool IsOpen => Instance is { } p && (p.Shown != null || p._closedFrame == Time.frameCount);

    private GameObject? _canvas, _signIn, _board, _achievements;
    private TextField? _nameField;
    private Text? _signInHint;
    private Button? _signInOk, _boardClose, _achClose;
    private Text? _boardPlayer, _boardBest, _serverStatus;
    private readonly Text[] _localRows = new Text[LocalRows];
    private readonly Text[] _serverRows = new Text[ServerRows];
    private Text? _achCount;
    private readonly Text[] _achNames = new Text[GameServicesCatalogue.Count];
    private readonly Text[] _achTexts = new Text[GameServicesCatalogue.Count];
    private readonly Text[] _achStates = new Text[GameServicesCatalogue.Count];
    private readonly Image[] _achCards = new Image[GameServicesCatalogue.Count];

    private Action<string?>? _signInDone;
    private int _openedFrame = -1, _closedFrame = -1, _bridgeBusyFrame = -10;

    // The scene's navigator while a page holds it, and what it had before.
    private readonly FocusHold _focus = new();

    /// <summary>The page on screen, or null.</summary>
    public GameObject? Shown =>
        _signIn is { activeSelf: true } ? _signIn : _board is { activeSelf: true } ? _board : _achievements is { activeSelf: true } ? _achievements : null;

    public GameObject? SignInPage => _signIn;
    public GameObject? LeaderboardPage => _board;
    public GameObject? AchievementsPage => _achievements;
    public TextField? NameField => _nameField;
    public Button? CloseButton => Shown == _board ? _boardClose : Shown == _achievements ? _achClose : null;

    /// <summary>The texts of the page on screen, top to bottom (for tools and tests).</summary>
    public IEnumerable<string> ShownTexts
        => Shown?.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0).Select(t => t.text) ?? [];

    protected override void Awake()
    {
        if (Instance is { } other && other != this) { Destroy(this); return; }
        _instance = this;
        Build();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        _focus.Release();
    }

    // ================================================================ sign-in

    /// <summary>
    /// Asks for the name to play under, <paramref name="suggested"/> filled in; <paramref name="done"/>
    /// gets the name (checked with <see cref="PlayerNames"/>) or null for Cancel.
    /// </summary>
    public void ShowSignIn(string suggested, Action<string?> done)
    {
        // A sign-in already asked for keeps its page: the new answer waits for the same one.
        if (_signIn is { activeSelf: true })
        {
            var before = _signInDone;
            _signInDone = name => { before?.Invoke(name); done(name); };
            return;
        }
        Open(_signIn);
        _signInDone = done;
        _nameField?.SetTextWithoutNotify(suggested);
        if (_signInHint != null) _signInHint.text = Loc.Text("Letters, digits and spaces, up to 24 characters.");
        _nameField?.BeginEdit();
    }

    /// <summary>The sign-in page's OK: a name that passes the checks signs in; another one is explained.</summary>
    public void SubmitSignIn()
    {
        if (_signIn is not { activeSelf: true }) return;
        string? name = PlayerNames.Clean(_nameField?.text);
        if (name == null)
        {
            if (_signInHint != null) _signInHint.text = Loc.Text("Please type a name: letters, digits and spaces, up to 24 characters.");
            _nameField?.BeginEdit();
            return;
        }
        FinishSignIn(name);
    }

    public void CancelSignIn()
    {
        if (_signIn is { activeSelf: true }) FinishSignIn(null);
    }

    private void FinishSignIn(string? name)
    {
        var done = _signInDone;
        _signInDone = null;
        _nameField?.EndEdit();
        Close();
        done?.Invoke(name);
    }

    // ================================================================ leaderboard

    /// <summary>Opens the leaderboard with this player's best and the scores kept on this computer; the server's part says <paramref name="serverStatus"/> until it is filled in.</summary>
    public void ShowLeaderboard(string playerName, IReadOnlyList<LocalScore> local, string serverStatus)
    {
        Open(_board);
        if (_boardPlayer != null) _boardPlayer.text = Loc.Format("Signed in as {0}", playerName);
        if (_boardBest != null)
            _boardBest.text = local.Count > 0 ? Loc.Format("Your best: {0}", Number(local[0].Score)) : Loc.Text("No score yet: complete a level to set one.");
        for (int i = 0; i < LocalRows; i++)
            _localRows[i].text = i < local.Count
                ? $"{i + 1}.  {Number(local[i].Score)}   {local[i].At.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture)}"
                : "";
        ShowServerRows(null, serverStatus);
    }

    /// <summary>The server's top scores (or, with no rows, why there are none) in the open leaderboard.</summary>
    public void ShowServerRows(IReadOnlyList<BoardRow>? rows, string status)
    {
        if (_serverStatus != null) _serverStatus.text = rows is { Count: > 0 } ? "" : Loc.Text(status);
        for (int i = 0; i < ServerRows; i++)
            _serverRows[i].text = rows != null && i < rows.Count ? $"{rows[i].Rank}.  {rows[i].Name}   {Number(rows[i].Score)}" : "";
    }

    public bool IsLeaderboardShown => _board is { activeSelf: true };

    // ================================================================ achievements

    /// <summary>Opens the achievements: each with its name, what it asks for, and locked or the day it was unlocked.</summary>
    public void ShowAchievements(IReadOnlyList<(AchievementInfo Info, DateTime? UnlockedAt)> list)
    {
        Open(_achievements);
        int unlocked = 0;
        for (int i = 0; i < _achNames.Length; i++)
        {
            bool has = i < list.Count;
            _achCards[i].gameObject.SetActive(has);
            if (!has) continue;
            var (info, at) = list[i];
            _achNames[i].text = Loc.Text(info.Name);
            _achTexts[i].text = Loc.Text(info.Description);
            _achStates[i].text = at is { } d ? Loc.Format("Unlocked {0}", d.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture)) : Loc.Text("Locked");
            _achStates[i].color = at != null ? UiKit.Go : new Color(0.6f, 0.63f, 0.7f);
            _achCards[i].outlineColor = at != null ? UiKit.Go : new Color(0.3f, 0.34f, 0.42f);
            _achCards[i].color = at != null ? Color.Bytes(30, 58, 46) : Color.Bytes(34, 40, 54);
            if (at != null) unlocked++;
        }
        if (_achCount != null) _achCount.text = Loc.Format("{0} of {1} unlocked", unlocked, list.Count);
    }

    // ================================================================ open and close

    private void Open(GameObject? page)
    {
        if (page == null) return;
        var shown = Shown;
        if (shown != null && shown != page)
        {
            if (shown == _signIn) FinishSignIn(null);
            else shown.SetActive(false);
        }
        page.SetActive(true);
        // The press that opened the page (Enter on a menu button) is not also the page's.
        _openedFrame = Time.frameCount;
        HoldFocus(page);
    }

    /// <summary>Closes the page on screen (a sign-in page: as Cancel).</summary>
    public void Close()
    {
        var shown = Shown;
        if (shown == null) return;
        if (shown == _signIn && _signInDone != null) { FinishSignIn(null); return; }
        shown.SetActive(false);
        _closedFrame = Time.frameCount;
        _focus.Release();
    }

    protected override void Update()
    {
        var shown = Shown;
        if (shown == null) return;
        // A bridge dialog over the page, or one answered with this very key, has the press.
        bool bridge = BridgeBusy;
        if (bridge) _bridgeBusyFrame = Time.frameCount;
        if (Time.frameCount != _openedFrame && !bridge && _bridgeBusyFrame < Time.frameCount - 1)
        {
            bool typing = _nameField != null && _nameField.isEditing;
            bool back = Input.GetBackDown(escape: !typing);
            if (back) { Close(); return; }
        }
        HoldFocus(shown);
    }

    /// <summary>While a page is up the scene's navigator moves the focus only inside it, starting on its main control.</summary>
    private void HoldFocus(GameObject page)
    {
        var nav = UiNavigator.current;
        _focus.DropIfStale(nav);
        if (nav == null) return;
        // A bridge dialog over the page holds the focus itself, and gives the page back after.
        if (BridgeBusy) return;
        _focus.Hold(nav, page, page == _signIn ? _nameField : page == _board ? _boardClose : _achClose);
    }

    private OrvaneLibHandler? _bridge;

    /// <summary>A dialog, the loading panel or the exit page of the bridge is up (over this page): its keys.</summary>
    private bool BridgeBusy
    {
        get
        {
            var b = Registration.Live(_bridge) ?? (_bridge = OrvaneLibHandler.Instance);
            return b.IsAlertShowing || b.IsLoadingShowing || b.IsWebviewShowing;
        }
    }

    private static string Number(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    // ================================================================ building

    private void Build()
    {
        var canvas = UiKit.Canvas("GameServicesCanvas", SortingOrder);
        canvas.transform.SetParent(transform, false);
        _canvas = canvas;
        var root = canvas.transform;

        _signIn = UiKit.Page(root, "SignIn", "SIGN IN", out var sCard, 760f, 420f);
        UiKit.Label(sCard, "Text", "Your player name for the leaderboard:", 28, UiKit.Paper).At(0.5f, 0f, 0, 130, 680, 44);
        _nameField = UiControls.CreateTextField(sCard, "NameField", new System.Numerics.Vector2(560f, 64f), "Player name", PlayerNames.MaxLength, 30f);
        _nameField.At(0.5f, 0f, 0, 200, 560, 64);
        foreach (var hint in _nameField.GetComponentsInChildren<Text>(true))
            if (hint.gameObject.name == "Placeholder") Loc.Bind(hint);
        _nameField.onSubmit.AddListener(_ => SubmitSignIn());
        _nameField.onCancel.AddListener(CancelSignIn);
        _signInHint = UiKit.Label(sCard, "Hint", "", 22, new Color(0.75f, 0.78f, 0.85f)).At(0.5f, 0f, 0, 255, 680, 36);
        _signInOk = UiKit.Button(sCard, "SignInOk", "SIGN IN", UiKit.Go, this, nameof(SubmitSignIn), null, 28f).At(0.5f, 1f, 130, -70, 220, 76);
        UiKit.Button(sCard, "SignInCancel", "CANCEL", UiKit.Stop, this, nameof(CancelSignIn), null, 28f).At(0.5f, 1f, -130, -70, 220, 76);

        _board = UiKit.Page(root, "Leaderboard", "LEADERBOARD", out var bCard, 1040f, 640f);
        UiKit.Label(bCard, "Board", GameServicesCatalogue.LeaderboardTitle, 26, UiKit.Paper).At(0.5f, 0f, 0, 108, 900, 34);
        _boardPlayer = UiKit.Label(bCard, "Player", "", 24, new Color(0.75f, 0.78f, 0.85f)).At(0.5f, 0f, 0, 142, 900, 30);
        _boardBest = UiKit.Label(bCard, "Best", "", 32, UiKit.Accent, bold: true).At(0.5f, 0f, 0, 186, 900, 44);
        UiKit.Label(bCard, "LocalTitle", "ON THIS COMPUTER", 24, UiKit.Accent, bold: true).At(0.5f, 0f, -250, 236, 460, 34);
        UiKit.Label(bCard, "ServerTitle", "ALL PLAYERS", 24, UiKit.Accent, bold: true).At(0.5f, 0f, 250, 236, 460, 34);
        for (int i = 0; i < LocalRows; i++)
            _localRows[i] = UiKit.Label(bCard, "Local" + i, "", 24, UiKit.Paper, TextAnchor.MiddleLeft).At(0.5f, 0f, -250, 276 + i * 34, 420, 32);
        for (int i = 0; i < ServerRows; i++)
            _serverRows[i] = UiKit.Label(bCard, "Server" + i, "", 24, UiKit.Paper, TextAnchor.MiddleLeft).At(0.5f, 0f, 250, 276 + i * 34, 420, 32);
        _serverStatus = UiKit.Label(bCard, "ServerStatus", "", 24, new Color(0.75f, 0.78f, 0.85f)).At(0.5f, 0f, 250, 330, 420, 80);
        _boardClose = UiKit.Button(bCard, "Close", "CLOSE", UiKit.Stop, this, nameof(Close), null, 28f).At(0.5f, 1f, 0, -58, 220, 70);

        _achievements = UiKit.Page(root, "Achievements", "ACHIEVEMENTS", out var aCard, 1160f, 680f);
        _achCount = UiKit.Label(aCard, "Count", "", 26, UiKit.Paper).At(0.5f, 0f, 0, 104, 900, 34);
        for (int i = 0; i < GameServicesCatalogue.Count; i++)
        {
            int col = i % 2, row = i / 2;
            var card = UiKit.Panel(aCard, "Achievement" + (i + 1), Color.Bytes(34, 40, 54), 14f).At(0.5f, 0f, col == 0 ? -280 : 280, 168 + row * 82, 540, 74);
            card.outlineWidth = 2f;
            _achCards[i] = card;
            _achNames[i] = UiKit.Label(card.transform, "Name", "", 26, UiKit.Paper, TextAnchor.MiddleLeft, bold: true).Fill(18, 6, 180, 38);
            _achTexts[i] = UiKit.Label(card.transform, "Description", "", 20, new Color(0.75f, 0.78f, 0.85f), TextAnchor.MiddleLeft).Fill(18, 38, 18, 6);
            // Translations run longer than the English: one line each, shrunk to fit.
            _achNames[i].wrap = _achTexts[i].wrap = false;
            _achNames[i].bestFit = _achTexts[i].bestFit = true;
            _achStates[i] = UiKit.Label(card.transform, "State", "", 20, UiKit.Go, TextAnchor.MiddleRight, bold: true).Fill(300, 6, 18, 38);
        }
        _achClose = UiKit.Button(aCard, "Close", "CLOSE", UiKit.Stop, this, nameof(Close), null, 28f).At(0.5f, 1f, 0, -52, 220, 66);
        _focus.Canvas = canvas;
        _focus.Pages = new GameObject?[] { _signIn, _board, _achievements };
    }
}

/// <summary>The rules for a player's display name, shared with the services server.</summary>
public static class PlayerNames
{
    public const int MaxLength = 24;

    /// <summary>
    /// The name as it will be shown: trimmed, inner runs of spaces made one; null when it is
    /// empty, longer than <see cref="MaxLength"/> or has anything but letters, digits, spaces and ". - _ '".
    /// </summary>
    public static string? Clean(string? typed)
    {
        if (typed == null) return null;
        var parts = typed.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string name = string.Join(' ', parts);
        if (name.Length == 0 || name.Length > MaxLength) return null;
        foreach (char c in name)
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '.' or '-' or '_' or '\'')) return null;
        return name;
    }

    /// <summary>A suggestion from the computer's user name: the allowed characters of it, or "Driver".</summary>
    public static string Suggest(string? userName)
    {
        var kept = new string((userName ?? "").Select(c => char.IsLetterOrDigit(c) || c is '.' or '-' or '_' ? c : ' ').ToArray());
        string? name = Clean(kept.Length > MaxLength ? kept[..MaxLength] : kept);
        return name ?? "Driver";
    }
}
