using System.Collections;
using System.Globalization;
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>The social pop-up's rows, in the order of <see cref="SocialButtonEvents.socialButtons"/>.</summary>
public enum SocialEnumType { Like = 0, Subscribe = 1, Follow = 2, InstagramFollow = 3 }

/// <summary>
/// The buttons of the menu's social pop-up: each opens one of the game's pages (Facebook,
/// YouTube, Twitter, Instagram), marks itself used in the save and pays its coin bonus 2 s of
/// game time later. A used button is hidden; the buttons are brought up to date after every
/// press and whenever the pop-up is shown, so a button used in an earlier run stays hidden too.
/// </summary>
public class SocialButtonEvents : Component
{
    public const float BonusDelay = 2f;

    /// <summary>The pop-up's buttons: Like, Subscribe, Follow, Instagram follow.</summary>
    public Button[] socialButtons = [];
    /// <summary>The pop-up itself: the buttons are refreshed each time it is shown.</summary>
    public GameObject? popup;

    public static readonly string[] socialButtonStatus = ["liked", "subscribed", "followed", "instagramFollowed"];
    public static readonly int[] socialBonus = [1000, 1000, 1000, 100];
    /// <summary>The settings holding the four page addresses.</summary>
    public static readonly string[] pageSettings = ["FacebookPageUrl", "YouTubeChannelUrl", "TwitterPageUrl", "InstagramPageUrl"];

    public string socailText = "{0} for {1} coins";
    public string[] targetTexts = ["Like", "Subscribe", "Follow", "Follow"];

    private static SocialButtonEvents? _instance;
    public static SocialButtonEvents? Instance => Registration.Live(_instance);

    private bool _popupShown;
    // Where the buttons stand as built: the ones still shown close up into the first places.
    private System.Numerics.Vector2[]? _places;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Update()
    {
        bool shown = popup != null && popup.activeInHierarchy;
        if (shown && !_popupShown) SetBtnEnableStatus();
        _popupShown = shown;
    }

    public void LikeGame() => Press(SocialEnumType.Like);
    public void Subscribe() => Press(SocialEnumType.Subscribe);
    public void Follow() => Press(SocialEnumType.Follow);
    public void InstagramFollow() => Press(SocialEnumType.InstagramFollow);

    private void Press(SocialEnumType row)
    {
        int i = (int)row;
        string url = GameSettings.Get(pageSettings[i]);
        if (!Application.OpenURL(url)) Log.Warning($"The social page could not be opened: {url}");
        SetStatus(socialButtonStatus[i], true);
        // On the persistent advert manager, so that leaving the menu within the 2 s still pays.
        Component runner = Registration.Live(AdsManager.Instance) is { } ads ? ads : this;
        runner.StartCoroutine(BonusCash(socialBonus[i]));
    }

    public void SetStatus(string str, bool status)
    {
        PreferenceStore.SetString(str, status ? "True" : "False");
        SetBtnEnableStatus();
    }

    private static IEnumerator BonusCash(int coins)
    {
        yield return new WaitForSeconds(BonusDelay);
        if (Registration.Live(AdsManager.Instance) is { } ads) ads.AddCoins(coins, true);
        else Log.Warning($"Social bonus of {coins} coins: no advert manager to pay it.");
    }

    /// <summary>Used buttons hidden, the others shown with their offer ("Like for 1000 coins").</summary>
    public void SetBtnEnableStatus()
    {
        _places ??= socialButtons.Select(b => b != null ? b.gameObject.GetComponent<RectTransform>()?.anchoredPosition ?? default : default).ToArray();
        int place = 0;
        for (int i = 0; i < socialButtons.Length && i < socialButtonStatus.Length; i++)
        {
            var button = socialButtons[i];
            if (button == null) continue;
            string key = socialButtonStatus[i];
            bool used = PreferenceStore.HasKey(key) && bool.TryParse(PreferenceStore.GetString(key), out bool done) && done;
            button.gameObject.SetActive(!used);
            if (used) continue;
            if (button.gameObject.GetComponent<RectTransform>() is { } rect) rect.anchoredPosition = _places[place];
            place++;
            var label = button.gameObject.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null)
                label.text = string.Format(CultureInfo.InvariantCulture, Loc.Text(socailText), i < targetTexts.Length ? Loc.Text(targetTexts[i]) : "", socialBonus[i]);
        }
    }
}
