using System.Collections;
using System.Globalization;
using Busline.Engine;
using Busline.Engine.Storage;

namespace Busline.Game;

/// <summary>Told the coin total after <see cref="AdsManager.AddCoins"/>.</summary>
public delegate void CoinsAdded(int total);

/// <summary>
/// The configuration object's orchestration: rewarded videos through the networks in the
/// configured order and the reward of a completed one, the coin bonuses of rating, sharing, promo
/// codes and installing promoted games, the yes/no and text-entry dialogs and their answers,
/// toasts, page reports, and the install registered once.
/// </summary>
public partial class AdsManager : ReadXML
{
    private static AdsManager? _instance;
    public const string InstallCountedKey = "CountIncreasedOnInstall";
    public const string CoinsKey = "CoinsHave", FirstOpenKey = "GameOpenedForFirstTime", SharedKey = "SharedAlready", PromoCodesKey = "PromoSuccessCodes";

    public string alternativeAdsString = "";
    public bool canRequestAd = true;
    public ReachedPage currentPage = ReachedPage.None;
    /// <summary>The reward the video being asked for earns when it is watched to the end.</summary>
    public RewardType currentRewardType = RewardType.None;
    public AlertType alertType = AlertType.None;
    public int videoPreferenceIndex;
    public static event CoinsAdded? CoinsAddedEvent;

    /// <summary>The registered configuration object, or the first found (then registered).</summary>
    public static AdsManager? Instance
    {
        get
        {
            if (Registration.Live(_instance) == null) _instance = GameObject.FindObjectOfType<AdsManager>();
            return _instance;
        }
    }

    /// <summary>The player has been sent to the store page to rate the game.</summary>
    public bool IsRated => PreferenceStore.HasKey(GameConstants.RATED);
    public bool IsShared => PreferenceStore.HasKey(SharedKey);

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (Registration.Live(_instance) == null) _instance = this;
    }

    protected override void Start()
    {
        StartCoroutine(LoadBaseXMLData());
        if (!PreferenceStore.HasKey(InstallCountedKey)) StartCoroutine(IncreaseInstallCount());
    }

    /// <summary>Registers this installation once with the services server; a failure is tried again at the next start.</summary>
    private IEnumerator IncreaseInstallCount()
    {
        string address = GameSettings.Get("servicesBaseUrl", GameSettings.DefaultServicesBaseUrl).TrimEnd('/')
            + "/gamedownload/installcount.php?gamesid=" + Uri.EscapeDataString(Application.identifier);
        var request = Busline.Engine.Web.WebRequest.GetText(address);
        yield return request.Wait();
        if (request.error != null) { Log.Info("Download count couldn't be increased"); yield break; }
        Log.Info("Download count increased Successfully");
        PreferenceStore.SetString(InstallCountedKey, "Increased");
    }

    public bool isGameInstalled(string packageName) => OrvaneLibHandler.IsGameInstalled(packageName);

    // ------------------------------------------------------------------ rewarded videos

    /// <summary>The cash pack (1 or 2) whose video is being watched, 0 for none.</summary>
    public int packVideoFor;

    public void ShowRewardedVideo(RewardType type)
    {
        packVideoFor = 0;
        currentRewardType = type;
        videoPreferenceIndex = -1;
        ShowPreferenceVideo();
    }

    /// <summary>The next network of the configured order; one with nothing ready comes back here.</summary>
    public void ShowPreferenceVideo()
    {
        videoPreferenceIndex++;
        if (videoPreferenceIndex >= videoAdsPreference.Count) return;
        switch (videoAdsPreference[videoPreferenceIndex])
        {
            case VideoType.Vungle:
                if (VungleAdsHandler.Instance is { } vungle) vungle.ShowRewardAd();
                else ShowPreferenceVideo();
                break;
            case VideoType.Nimbra:
                var nimbra = NimbraVideoHandler.Instance;
                if (nimbra == null) ShowPreferenceVideo();
                else if (currentRewardType == RewardType.None) nimbra.ShowSkippableAd();
                else nimbra.ShowRewardedAd();
                break;
            case VideoType.Admob:
                // The AdMob entry plays its rewarded video through the walk as well, its result
                // reported like the others.
                if (AdmobvideoReward.Instance is { } admob) admob.ShowForWalk();
                else ShowPreferenceVideo();
                break;
            default:
                // A network this build does not know: the walk ends here.
                break;
        }
    }

    /// <summary>A cash pack's video: each one watched to its end brings the pack one video nearer its claim.</summary>
    public void ShowPackVideo(int pack)
    {
        ShowRewardedVideo(RewardType.None);
        packVideoFor = pack is 1 or 2 ? pack : 0;
    }

    /// <summary>An AdMob video did not load: the walk goes on.</summary>
    public void AdmobVideoHandler(bool loaded)
    {
        if (!loaded) ShowPreferenceVideo();
    }

    /// <summary>A video was watched to the end: grants the reward of the kind that was asked for.</summary>
    public void VideoRewardSuccess()
    {
        Log.Info("VideoRewardSuccess here");
        if (packVideoFor != 0)
        {
            string key = packVideoFor == 1 ? ShopHandler.Pack1Key : ShopHandler.Pack2Key;
            int left = Math.Max(0, PreferenceStore.GetInt(key) - 1);
            PreferenceStore.SetInt(key, left);
            ShowToast(left == 0 ? "Pack ready: claim your cash!" : left.ToString(CultureInfo.InvariantCulture) + " more video" + (left == 1 ? "" : "s") + " for the pack");
            if (Registration.Live(ShopHandler.instance) is { } shop) { shop.PacksTextUpdate(); shop.ChkVideoPack(); }
            packVideoFor = 0;
        }
        switch (currentRewardType)
        {
            case RewardType.WatchToResume:
                Registration.Live(GameManager_Bus.staticscript_gameMgr)?.After_VideoSuccess();
                break;
            case RewardType.Unlock:
                if (Registration.Live(VehicleSelectionHandler.staticscript_VehicleSelect) is { } garage)
                {
                    string left = garage.watchSuccess();
                    ShowToast(left == "0" ? "Congratulations Bus is Unlocked..! Play with more Bus..!" : "Watch " + left + " more video's to Unlock the Bus");
                }
                break;
            case RewardType.Coins:
                PreferenceStore.AddInt(StaticVariables.sv_iprefMoney, 500);
                ShowToast("Congratulations you got 500 Cash..");
                Registration.Live(MenuManager_Bus.staticscript_menuMgr)?.MoneyCheck();
                break;
        }
        currentRewardType = RewardType.None;
    }

    // ------------------------------------------------------------------ page reports

    public void SetStatusWithDelay(ReachedPage page, float delay, int levelNum) => StartCoroutine(SetStatus(page, delay, levelNum));

    public IEnumerator SetStatus(ReachedPage page, float delay, int levelNum)
    {
        yield return new WaitForSeconds(delay);
        SetStatus(page, levelNum);
    }

    /// <summary>Reports a page after the orchestration's own delay for it (the level-end pages).</summary>
    public IEnumerator SetStatusAfterDelay(ReachedPage page, int levelNumber)
        => SetStatus(page, page == ReachedPage.LevelFail ? levelFailAdDelay : page == ReachedPage.LevelComplete ? levelCompleteAdDelay : 0f, levelNumber);

    public void SetStatus(ReachedPage page, int levelNum)
    {
        if (page == ReachedPage.Menu && !PreferenceStore.HasKey(FirstOpenKey))
        {
            Registration.Live(PlayGameServicesHandler.Instance)?.AuthenticateOrLogin(SignInEvent.None);
            PreferenceStore.SetString(FirstOpenKey, "PlayedAlready");
        }
        currentPage = page;
        if (canRequestAd) RequestAd();
        CrashlyticsHandler.TrackEvent(page, levelNum);
    }

    private void RequestAd() { }
    private void ShowAds(int num) { }

    public IEnumerator MakeRequestAdAvailable()
    {
        yield return new WaitForSeconds(adtoAdDelay);
        canRequestAd = true;
        RequestAd();
    }

    // ------------------------------------------------------------------ coins, toasts, dialogs

    /// <summary>
    /// Adds to the bonus-coin counter "CoinsHave" and, as the game's one currency, to the player's
    /// cash; toasts the amount when asked and it is above 0.
    /// </summary>
    public void AddCoins(int addCoins, bool showToast)
    {
        int total = PreferenceStore.GetInt(CoinsKey) + addCoins;
        using (var add = PreferenceStore.BeginBatch())
        {
            PreferenceStore.SetInt(CoinsKey, total);
            if (addCoins > 0) PreferenceStore.AddInt(StaticVariables.sv_iprefMoney, addCoins);
            add.Commit();
        }
        Registration.Live(MenuManager_Bus.staticscript_menuMgr)?.MoneyCheck();
        if (addCoins > 0) Registration.Live(SoundManager.staticscript_soundMgr)?.Coins();
        if (addCoins > 0 && showToast) ShowToast(addCoins.ToString(CultureInfo.InvariantCulture) + " Coins added successfully");
        CoinsAddedEvent?.Invoke(total);
    }

    public void ShowToast(string msg)
    {
        if (Registration.Live(OrvaneLibHandler.Instance) is { } bridge) bridge.ShowToast(msg);
        else Log.Info("Toast: " + msg);
    }

    private static string ProductName => GameSettings.Get("GameName", "Busline");

    public void ShowAlertDialog(string msg, string yesButtonName, string? noButtonName, AlertType currentAlert)
    {
        alertType = currentAlert;
        Log.Info($"Dialog ({currentAlert}): {msg}");
        Registration.Live(OrvaneLibHandler.Instance)?.ShowAlert(ProductName, msg, yesButtonName, noButtonName ?? "", false);
    }

    public void ShowDialogWithEdittext(string msg, string yesButtonName, string noButtonName)
        => Registration.Live(OrvaneLibHandler.Instance)?.ShowAlert(ProductName, msg, yesButtonName, noButtonName, true);

    public void ShowPromoPopup() => ShowDialogWithEdittext("Enter promo code", "Ok", "Cancel");

    /// <summary>The answer of a yes/no dialog ("yes" or "no").</summary>
    public void AlertCallback(string input)
    {
        Log.Info("Alert dialog call back :: " + input);
        if (input != "yes") return;
        switch (alertType)
        {
            case AlertType.Quit: Application.Quit(); break;
            case AlertType.Rate: RateGame(); break;
            case AlertType.Share: Registration.Live(FacebookHandler.Instance)?.Share(); break;
        }
    }

    /// <summary>The text entered in the promo-code dialog: a valid code is taken once and pays its coins.</summary>
    public void PromoCallback(string enteredCode)
    {
        Log.Info("Promocode entered is :: " + enteredCode);
        if (string.IsNullOrEmpty(promoSuccessCode) || enteredCode != promoSuccessCode) { ShowToast("Invalid code entered"); return; }
        string used = PreferenceStore.GetString(PromoCodesKey);
        if (used.Contains("_" + enteredCode, StringComparison.Ordinal)) { ShowToast("Promo code is valid for one time"); return; }
        PreferenceStore.SetString(PromoCodesKey, used + "_" + enteredCode);
        ShowToast("Promo code applied successfully");
        PromoSuccess();
    }

    /// <summary>An accepted code's coins.</summary>
    public void PromoSuccess()
    {
        if (promoCoins > 0) AddCoins(promoCoins, false);
    }

    // ------------------------------------------------------------------ rate and share

    public void ShowRateDialog()
    {
        if (!IsRated) ShowAlertDialog(rateMessage ?? "", "Ok", "Cancel", AlertType.Rate);
    }

    public void ShowRateDialog(int currentLevel)
    {
        if (rateLevels != null && rateLevels.Contains(currentLevel)) ShowRateDialog();
    }

    public void RateGame()
    {
        Application.OpenURL(StoreLinks.ToWebPage("market://details?id=" + Application.identifier));
        if (IsRated) return;
        AddCoins(rateBonus, true);
        PreferenceStore.SetString(GameConstants.RATED, "Done");
    }

    public void ShowShareDialog() => ShowAlertDialog(shareMessage ?? "", "Share", "Cancel", AlertType.Share);

    public void ShowShareDialog(int currentLevel)
    {
        if (shareLevels != null && shareLevels.Contains(currentLevel)) ShowShareDialog();
    }

    /// <summary>A share went out: its bonus, once.</summary>
    public void ShareCallback()
    {
        if (IsShared) return;
        AddCoins(shareBonus, false);
        PreferenceStore.SetString(SharedKey, "Done");
    }

    // ------------------------------------------------------------------ more games

    public void ShowMoreGames()
    {
        string link = moreGamesPackage.Contains("com.", StringComparison.Ordinal)
            ? "market://details?id=" + moreGamesPackage
            : "market://search?q=pub:" + moreGamesPackage;
        Application.OpenURL(StoreLinks.ToWebPage(link));
    }

    // A desktop game comes back to the front rather than being resumed: either counts.
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) OnApplicationPause(false);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        if (MoreGamesPopupHandler.isInstallingMoreGames && Registration.Live(MoreGamesPopupHandler.Instance) != null) HandleMoreGamesDownload();
        MoreGamesPopupHandler.isInstallingMoreGames = false;
    }

    /// <summary>Back from a promoted game's store page: its install bonus once it is installed, then the next game.</summary>
    public void HandleMoreGamesDownload()
    {
        string package = currentPackageMoreGame ?? "";
        if (package.Length == 0 || !isGameInstalled(package)) return;
        PreferenceStore.SetString(DOWNLOADED_GAMES, PreferenceStore.HasKey(DOWNLOADED_GAMES) ? PreferenceStore.GetString(DOWNLOADED_GAMES) + "#" + package : package);
        int bonus = moreGamesPopupBundleIdsValues != null && moreGamesPopupBundleIdsValues.TryGetValue(package, out int b) ? b : 0;
        AddCoins(bonus, false);
        if (bonus > 0) ShowToast("Thank you for installing, You have earned " + bonus.ToString(CultureInfo.InvariantCulture) + " coins");
        Registration.Live(MoreGamesPopupHandler.Instance)?.HideMoreGameButton();
        moreGamesPopupTexture = null;
        currentPackageMoreGame = "";
        StartCoroutine(SaveMoreGameDetails());
    }
}
