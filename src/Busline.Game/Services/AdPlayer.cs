using System.Globalization;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Game.Scenes;

namespace Busline.Game;

/// <summary>
/// Plays an advert over the whole window: an interstitial is its card with a close button that
/// comes after a few seconds; a rewarded video is its card with a visible countdown, which earns
/// its reward only when it has run to the end (SKIP before that ends it without one). It runs in
/// real time, whatever the game's time scale, and takes the keys while it shows (Esc skips or
/// closes, Enter closes once allowed).
/// </summary>
public class AdPlayer : Component
{
    private static AdPlayer? s_player;

    /// <summary>True while an advert covers the window: other key handlers leave the keys alone.</summary>
    public static bool IsPlaying => Registration.Live(s_player) is { } p && p._advert != null;

    public Image? Picture;
    public Text? Title, Countdown, Network;
    public Button? CloseButton, SkipButton;
    public Text? CloseText;
    private GameObject? _page;
    private StandInAdNetwork.Advert? _advert;
    private Action<ShowResult>? _done;
    private float _left;
    private bool _rewarded;

    /// <summary>True while a rewarded video (not an interstitial) shows.</summary>
    public static bool IsPlayingVideo => Registration.Live(s_player) is { } p && p._advert != null && p._rewarded;

    /// <summary>Seconds left on the shown advert (for tests and the pilot).</summary>
    public static float SecondsLeft => Registration.Live(s_player)?._left ?? 0f;

    public static void Play(StandInAdNetwork network, StandInAdNetwork.Advert advert, Action<ShowResult> done)
    {
        var player = Registration.Live(s_player) ?? Create();
        player.Begin(network, advert, done);
    }

    private static AdPlayer Create()
    {
        var canvas = UiKit.Canvas("AdPlayerCanvas", sortingOrder: 900);
        DontDestroyOnLoad(canvas);
        var player = canvas.AddComponent<AdPlayer>();
        var page = UiKit.Group(canvas.transform, "AdPage");
        UiKit.Panel(page.transform, "Backdrop", new Color(0.02f, 0.03f, 0.06f, 0.96f)).Fill();
        var card = UiKit.Panel(page.transform, "Card", Color.Bytes(24, 30, 48), 24f).At(0.5f, 0.5f, 0, -10, 760, 560);
        card.outlineWidth = 3f;
        card.outlineColor = UiKit.Accent;
        player.Network = UiKit.Label(card.transform, "Network", "", 18, UiKit.Paper.WithAlpha(0.6f), TextAnchor.MiddleLeft).At(0f, 0f, 150, 26, 260, 30);
        UiKit.Label(card.transform, "AdMark", "ADVERTISEMENT", 16, UiKit.Paper.WithAlpha(0.6f), TextAnchor.MiddleRight).At(1f, 0f, -120, 26, 220, 30);
        player.Picture = UiKit.Panel(card.transform, "Picture", Color.white, 12f).At(0.5f, 0f, 0, 250, 640, 400);
        player.Picture.preserveAspect = true;
        player.Picture.raycastTarget = false;
        player.Title = UiKit.Label(card.transform, "Title", "", 30, UiKit.Accent, bold: true).At(0.5f, 1f, 0, -72, 700, 44);
        player.Countdown = UiKit.Label(card.transform, "Countdown", "", 24, UiKit.Paper, bold: true).At(0.5f, 1f, -150, -28, 380, 40);
        player.SkipButton = UiKit.Button(page.transform, "AdSkip", "SKIP", UiKit.Stop, player, nameof(Skip), null, 22f).At(1f, 0f, -90, 50, 140, 54);
        player.CloseButton = UiKit.Button(card.transform, "AdClose", "CLOSE", UiKit.Go, player, nameof(Close), null, 24f).At(0.5f, 1f, 200, -28, 240, 50);
        player.CloseText = player.CloseButton.transform.Find("Text")!.gameObject.GetComponent<Text>();
        player._page = page;
        page.SetActive(false);
        s_player = player;
        return player;
    }

    // Adverts asked for while one shows play after it, in turn.
    private readonly Queue<(StandInAdNetwork, StandInAdNetwork.Advert, Action<ShowResult>)> _waiting = new();

    private void Begin(StandInAdNetwork network, StandInAdNetwork.Advert advert, Action<ShowResult> done)
    {
        if (_advert != null) { _waiting.Enqueue((network, advert, done)); return; }
        _advert = advert;
        _done = done;
        _rewarded = advert.Kind == "rewarded";
        _left = Math.Max(advert.Seconds, _rewarded ? 1f : 0f);
        if (Picture != null)
        {
            Picture.sprite = advert.Picture != null ? new Sprite(advert.Picture, "Advert") : null;
            Picture.color = advert.Picture != null ? Color.white : new Color(1f, 1f, 1f, 0.08f);
        }
        if (Title != null) Title.text = advert.Title;
        if (Network != null) Network.text = _rewarded ? Loc.Format("{0} video", network.Name) : network.Name;
        _page!.SetActive(true);
        transform.SetAsLastSibling();
        Refresh();
    }

    protected override void Update()
    {
        if (_advert == null) return;
        if (_left > 0f)
        {
            _left = MathF.Max(0f, _left - Time.unscaledDeltaTime);
            Refresh();
        }
        bool back = Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.East);
        bool confirm = Input.GetKeyDown(KeyCode.Return) || Input.GetGamepadButtonDown(GamepadButton.South);
        if (confirm && _left <= 0f) Close();
        else if (back && _rewarded && _left > 0f) Skip();
        else if (back && _left <= 0f) Close();
    }

    private int _shownSeconds = -1;

    private void Refresh()
    {
        int whole = (int)MathF.Ceiling(_left);
        bool open = _left <= 0f;
        if (CloseButton != null) CloseButton.gameObject.SetActive(open);
        if (SkipButton != null) SkipButton.gameObject.SetActive(_rewarded && !open);
        if (whole == _shownSeconds && !open) return;
        _shownSeconds = open ? -1 : whole;
        if (Countdown != null)
            Countdown.text = open ? (_rewarded ? Loc.Text("Reward earned!") : "")
                : Loc.Format(_rewarded ? "Reward in {0} s" : "Close in {0} s", whole);
        if (CloseText != null) CloseText.text = Loc.Text(_rewarded ? "COLLECT" : "CLOSE");
    }

    /// <summary>Ends a rewarded video before its end: no reward.</summary>
    public void Skip() => End(ShowResult.Skipped);

    /// <summary>Closes the advert once allowed: a rewarded video has then been watched to the end.</summary>
    public void Close()
    {
        if (_left > 0f) return;
        End(ShowResult.Finished);
    }

    private void End(ShowResult result)
    {
        var done = _done;
        _advert = null;
        _done = null;
        _page?.SetActive(false);
        done?.Invoke(result);
        if (_advert == null && _waiting.Count > 0)
        {
            var (network, advert, next) = _waiting.Dequeue();
            Begin(network, advert, next);
        }
    }
}
