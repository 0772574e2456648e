using Busline.Engine;

namespace Busline.Game;

// The level and loading controllers call these services through their registered instances.
// Until the services themselves are built no scene holds one, so every reference is empty and
// the callers' calls do nothing. Each class grows into the full service in its own folder.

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

    public void AuthenticateOrLogin(SignInEvent signInEvent)
        => Log.Warning("PlayGameServicesHandler.AuthenticateOrLogin: not available in this build.");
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

/// <summary>Page and event tracking (the events are written to the log until a tracker exists).</summary>
public static class CrashlyticsHandler
{
    public static void TrackEvent(ReachedPage page, int levelNum) => Log.Debug($"Track: {page} {levelNum}");
}
