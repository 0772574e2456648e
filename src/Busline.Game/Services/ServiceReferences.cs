using Busline.Engine;

namespace Busline.Game;

// The level and loading controllers call these services through their registered instances.
// Until the services themselves are built no scene holds one, so every reference is empty and
// the callers' calls do nothing. Each class grows into the full service in its own folder.

/// <summary>The advert and reward orchestration on the persistent configuration object (lookup only).</summary>
public partial class AdsManager : ReadXML
{
    /// <summary>Reports a page after the orchestration's own delay for it.</summary>
    public System.Collections.IEnumerator SetStatusAfterDelay(ReachedPage page, int levelNumber)
    {
        Log.Warning("AdsManager.SetStatusAfterDelay: not available in this build.");
        yield break;
    }

    /// <summary>The reward the video being asked for earns when it is watched to the end.</summary>
    public RewardType currentRewardType = RewardType.None;

    public void ShowRewardedVideo(RewardType type)
    {
        currentRewardType = type;
        Log.Warning("AdsManager.ShowRewardedVideo: no video network in this build.");
    }

    /// <summary>A video was watched to the end: grants the reward of the kind that was asked for.</summary>
    public void VideoRewardSuccess()
    {
        Log.Info("VideoRewardSuccess here");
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
                Busline.Engine.Storage.PreferenceStore.AddInt(StaticVariables.sv_iprefMoney, 500);
                ShowToast("Congratulations you got 500 Cash..");
                Registration.Live(MenuManager_Bus.staticscript_menuMgr)?.MoneyCheck();
                break;
        }
        currentRewardType = RewardType.None;
    }

    public void ShowToast(string message)
        => Log.Warning($"AdsManager.ShowToast: no toasts in this build: {message}");

    public void SetStatus(ReachedPage page, int levelNumber)
        => Log.Warning("AdsManager.SetStatus: not available in this build.");

    private static AdsManager? _instance;
    public const string InstallCountedKey = "CountIncreasedOnInstall";

    /// <summary>The registered configuration object, or the first found (then registered).</summary>
    public static AdsManager? Instance
    {
        get
        {
            if (Registration.Live(_instance) == null) _instance = GameObject.FindObjectOfType<AdsManager>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (Registration.Live(_instance) == null) _instance = this;
    }

    protected override void Start()
    {
        StartCoroutine(LoadBaseXMLData());
        if (!Busline.Engine.Storage.PreferenceStore.HasKey(InstallCountedKey)) StartCoroutine(IncreaseInstallCount());
    }

    /// <summary>Registers this installation once with the services server; a failure is tried again at the next start.</summary>
    private System.Collections.IEnumerator IncreaseInstallCount()
    {
        string address = GameSettings.Get("servicesBaseUrl", GameSettings.DefaultServicesBaseUrl).TrimEnd('/')
            + "/gamedownload/installcount.php?gamesid=" + Uri.EscapeDataString(Application.identifier);
        var request = Busline.Engine.Web.WebRequest.GetText(address);
        yield return request.Wait();
        if (request.error != null) { Log.Warning("Download count couldn't be increased"); yield break; }
        Log.Info("Download count increased Successfully");
        Busline.Engine.Storage.PreferenceStore.SetString(InstallCountedKey, "Increased");
    }
}

/// <summary>The video advert adapter (the newest created instance is registered).</summary>
public partial class AdmobvideoReward : Component
{
    public void ShowRewardAdd()
        => Log.Warning("AdmobvideoReward.ShowRewardAdd: not available in this build.");

    public static AdmobvideoReward? Instance { get; protected set; }
}

/// <summary>The interstitial advert adapter (persistent, single).</summary>
public partial class AdmobManagerInt : Component
{
    public void ShowAd()
        => Log.Warning("AdmobManagerInt.ShowAd: not available in this build.");

    public static AdmobManagerInt? Instance { get; protected set; }
}

/// <summary>Music and effects of the scene.</summary>
public partial class SoundManager : Component
{
    public void InGameMusic()
        => Log.Warning("SoundManager.InGameMusic: not available in this build.");

    public void LevelWin()
        => Log.Warning("SoundManager.LevelWin: not available in this build.");

    public void LevelFail()
        => Log.Warning("SoundManager.LevelFail: not available in this build.");

    public void StopInGameMusic()
        => Log.Warning("SoundManager.StopInGameMusic: not available in this build.");

    public void MenuMusic()
        => Log.Warning("SoundManager.MenuMusic: not available in this build.");

    public static SoundManager? staticscript_soundMgr;
}

/// <summary>Sharing on the social network.</summary>
public partial class FacebookHandler : Component
{
    public void Share()
        => Log.Warning("FacebookHandler.Share: not available in this build.");

    public static FacebookHandler? Instance { get; protected set; }
}

// What the driver state calls at a stop, on a passenger reaction and at the end of a level.

public partial class SoundManager
{
    public void SmilePoint()
        => Log.Warning("SoundManager.SmilePoint: not available in this build.");

    public void SadPoint()
        => Log.Warning("SoundManager.SadPoint: not available in this build.");

    public void DoorOpen()
        => Log.Warning("SoundManager.DoorOpen: not available in this build.");

    public void DoorClose()
        => Log.Warning("SoundManager.DoorClose: not available in this build.");

    public void ButtonSound()
        => Log.Warning("SoundManager.ButtonSound: not available in this build.");
}

public partial class AdsManager
{
    /// <summary>The player has been sent to the store page to rate the game.</summary>
    public bool IsRated => Busline.Engine.Storage.PreferenceStore.HasKey(GameConstants.RATED);

    /// <summary>Reports a page once <paramref name="delay"/> seconds have passed.</summary>
    public void SetStatusWithDelay(ReachedPage page, float delay, int levelNum)
        => Log.Warning("AdsManager.SetStatusWithDelay: not available in this build.");

    public void ShowRateDialog(int currentLevel)
        => Log.Warning("AdsManager.ShowRateDialog: not available in this build.");

    public void ShowShareDialog(int currentLevel)
        => Log.Warning("AdsManager.ShowShareDialog: not available in this build.");
}

/// <summary>Game-services sign-in, the leaderboard and achievements (found by lookup).</summary>
public partial class PlayGameServicesHandler : Component
{
    public static PlayGameServicesHandler? Instance => GameObject.FindObjectOfType<PlayGameServicesHandler>();

    public void PushScoreToLeaderBoard(long score, string? leaderBoardId)
        => Log.Warning("PlayGameServicesHandler.PushScoreToLeaderBoard: not available in this build.");

    /// <summary>Told true when the player has signed in, false when signed out.</summary>
    public static event Action<bool>? PlayGamesSignInEvent;

    protected static void RaiseSignIn(bool signedIn) => PlayGamesSignInEvent?.Invoke(signedIn);

    public void PlayGamesButtonClick()
        => Log.Warning("PlayGameServicesHandler.PlayGamesButtonClick: not available in this build.");

    public void ShowLeaderBoard(string? leaderBoardId = null)
        => Log.Warning("PlayGameServicesHandler.ShowLeaderBoard: not available in this build.");

    public void ShowAcheivements()
        => Log.Warning("PlayGameServicesHandler.ShowAcheivements: not available in this build.");
}

/// <summary>Maps the game's milestones to achievements.</summary>
public partial class AchievementHandler : Component
{
    public static AchievementHandler? staticscript_AchHandler;

    public void LevelOneComplete()
        => Log.Warning("AchievementHandler.LevelOneComplete: not available in this build.");

    public void ThemeOneComplete()
        => Log.Warning("AchievementHandler.ThemeOneComplete: not available in this build.");

    public void ThemeTwoComplete()
        => Log.Warning("AchievementHandler.ThemeTwoComplete: not available in this build.");

    public void OneKExp()
        => Log.Warning("AchievementHandler.OneKExp: not available in this build.");

    public void FiveKExp()
        => Log.Warning("AchievementHandler.FiveKExp: not available in this build.");

    public void FifteenKExp()
        => Log.Warning("AchievementHandler.FifteenKExp: not available in this build.");
}

public partial class AdsManager
{
    /// <summary>True when the package is installed on this machine.</summary>
    public bool isGameInstalled(string packageName) => OrvaneLibHandler.IsGameInstalled(packageName);
}

/// <summary>The cross-promotion pop-up and its button (lookup only).</summary>
public partial class MoreGamesPopupHandler : Component
{
    public static MoreGamesPopupHandler? Instance { get; protected set; }

    public void SetMoreGamesButton()
        => Log.Warning("MoreGamesPopupHandler.SetMoreGamesButton: not available in this build.");
}

/// <summary>Store links as web pages: a desktop has no app store to open.</summary>
public static class StoreLinks
{
    /// <summary>
    /// An http(s) address is kept; a store link ("market://details?id=PKG...") becomes the web
    /// page the setting "storeWebPage" names, with "{id}" replaced by the package.
    /// </summary>
    public static string ToWebPage(string link)
    {
        if (link.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || link.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return link;
        string id = ReadXML.AdvertisedPackage(link + "&") ?? "";
        return GameSettings.Get("storeWebPage", "https://busline.example.org/apps/{id}").Replace("{id}", Uri.EscapeDataString(id), StringComparison.Ordinal);
    }
}
