using System.Collections;
using System.Globalization;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// The cross-promotion button: one of the maker's other games with its picture and the coins for
/// installing it; a press opens its store page, and coming back rewards the install once.
/// </summary>
public class MoreGamesPopupHandler : Component
{
    public GameObject? MoreGameButton;
    /// <summary>Set while the player has gone to the store page of a promoted game.</summary>
    public static bool isInstallingMoreGames;
    private static MoreGamesPopupHandler? _instance;

    public static MoreGamesPopupHandler? Instance => Registration.Live(_instance);

    protected override void Awake()
    {
        _instance = this;
        SetMoreGamesButton();
    }

    protected override void Start() => Registration.Live(AdsManager.Instance)?.HandleMoreGamesDownload();

    public void SetMoreGamesButton()
    {
        if (MoreGameButton == null) return;
        var ads = Registration.Live(AdsManager.Instance);
        if (ads == null || string.IsNullOrEmpty(ads.currentPackageMoreGame) || ads.moreGamesPopupTexture == null)
        {
            MoreGameButton.SetActive(false);
            return;
        }
        MoreGameButton.SetActive(true);
        int bonus = ads.moreGamesPopupBundleIdsValues != null && ads.moreGamesPopupBundleIdsValues.TryGetValue(ads.currentPackageMoreGame, out int b) ? b : 0;
        var label = MoreGameButton.GetComponentsInChildren<Text>(true).FirstOrDefault();
        if (label != null)
        {
            label.enabled = bonus > 0;
            if (bonus > 0) label.text = Loc.Format("Download & get {0} Coins", bonus.ToString(CultureInfo.InvariantCulture));
        }
        var picture = MoreGameButton.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.gameObject != MoreGameButton);
        if (picture != null) picture.sprite = new Sprite(ads.moreGamesPopupTexture, "MoreGame");
    }

    /// <summary>Hides the button (its game has been installed).</summary>
    public void HideMoreGameButton() => MoreGameButton?.SetActive(false);

    public void OpenGame()
    {
        var ads = Registration.Live(AdsManager.Instance);
        if (ads == null || string.IsNullOrEmpty(ads.currentPackageMoreGame)) return;
        isInstallingMoreGames = true;
        Application.OpenURL(StoreLinks.ToWebPage("market://details?id=" + ads.currentPackageMoreGame));
    }
}

/// <summary>Promotion of the partner quiz service: its buttons appear once adverts are switched on.</summary>
public class QurekaManager : Component
{
    public static QurekaManager? Instance;
    public string url = GameSettings.Get("quizPromotionUrl", "https://busline.example.org/quiz");
    public List<GameObject> qurekaList = new();

    protected override void Awake() => Instance = this;

    protected override void Start() => StartCoroutine(ShowWhenAdsOn());

    private IEnumerator ShowWhenAdsOn()
    {
        yield return new WaitUntil(() => Registration.Live(Datamanager.Instance)?.isads == 1);
        foreach (var go in qurekaList) go.SetActive(true);
    }

    public void ShowQurekaAds()
    {
        if (ReadXML.IsInternetAvailable() && Registration.Live(Datamanager.Instance)?.isads == 1) Application.OpenURL(url);
    }
}

/// <summary>Button actions around the services: store and social pages, sharing, game services, promo code, videos.</summary>
public class BtnAct_AdsRelated : Component
{
    public static BtnAct_AdsRelated? myScript;

    protected override void Awake() => myScript = this;

    private static string StorePage => GameSettings.Get("storeAppPage", "https://busline.example.org/apps/") + Application.identifier;

    public void Call_Authenticate() { }
    public void Call_Share() => Application.OpenURL(StorePage);
    public void Call_MoreGames() => Application.OpenURL(StorePage);
    public void Call_Like() => Application.OpenURL(GameSettings.Get("FacebookPageUrl"));
    public void Call_FbShare() => Registration.Live(FacebookHandler.Instance)?.Share();
    public void Call_Feedback() => Log.Debug("Feedback");
    public void Call_AchShow() => Registration.Live(PlayGameServicesHandler.Instance)?.ShowAcheivements();
    public void Call_LbShow() => Registration.Live(PlayGameServicesHandler.Instance)?.ShowLeaderBoard();
    public void Call_Promo() => Registration.Live(AdsManager.Instance)?.ShowPromoPopup();
    public void RewardVideoPlay() => Registration.Live(AdsManager.Instance)?.ShowRewardedVideo(RewardType.Coins);
    public void Call_RewardVideo(int Count) => Registration.Live(AdsManager.Instance)?.ShowRewardedVideo(RewardType.None);
    public void Call_FBWithOutId() => Log.Debug("FB without id");
}

/// <summary>
/// The back key on the title and the main menu: with a network it shows (or hides again) the exit
/// page, whose buttons quit, rate the game or open another game's page; without one it asks
/// whether to leave. It sits on the bridge's object, which the exit page answers.
/// </summary>
public class WebviewHandler : Component
{
    public bool isShowingWebView;

    /// <summary>True when the back key of this frame is the exit page's (the menu's own back handling leaves it alone).</summary>
    public static bool TakesBackKey()
    {
        if (GameObject.FindObjectOfType<WebviewHandler>() == null) return false;
        if (StaticVariables.enum_menuState is not (eMenuState.Menu or eMenuState.Title)) return false;
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr);
        return menu != null && menu.OpenPopUp == null && !GameServicesPages.IsOpen;
    }

    protected override void Update()
    {
        if (!(Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Back))) return;
        if (SceneManager.GetActiveScene().name != SceneNames.Menu || !TakesBackKey() || AdPlayer.IsPlaying) return;
        // A dialog's own Esc is its "no"; the exit page is this key's to hide.
        var open = Registration.Live(OrvaneLibHandler.Instance);
        if (open != null && (open.IsAlertShowing || open.IsLoadingShowing)) return;
        if (!ReadXML.IsInternetAvailable())
        {
            Registration.Live(AdsManager.Instance)?.ShowAlertDialog("Are you sure, Do you want to exit?", "Yes", "No", AlertType.Quit);
            return;
        }
        var bridge = Registration.Live(OrvaneLibHandler.Instance);
        if (isShowingWebView) bridge?.HideWebView();
        else bridge?.ShowWebview();
        isShowingWebView = !isShowingWebView;
    }

    /// <summary>The exit page's answer: "close", "no", "rateit", or another game's package.</summary>
    public void webViewCallback(string url)
    {
        var bridge = Registration.Live(OrvaneLibHandler.Instance);
        if (url == "close") Application.Quit();
        if (url == "no") bridge?.HideWebView();
        if (url == "rateit")
        {
            bridge?.HideWebView();
            Application.OpenURL(StoreLinks.ToWebPage("market://details?id=" + Application.identifier));
        }
        if (url.Contains("com.", StringComparison.Ordinal))
        {
            bridge?.HideWebView();
            Application.OpenURL(StoreLinks.ToWebPage("market://details?id=" + url));
        }
        isShowingWebView = false;
    }
}
