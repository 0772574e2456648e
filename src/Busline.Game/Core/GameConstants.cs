using Busline.Engine;

namespace Busline.Game;

/// <summary>Fixed strings (preference keys, social app package names) and the persistent data folder.</summary>
public class GameConstants : Component
{
    public const string GAME_OPENED_FIRST_TIME = "GameOpenedForFirstTime";
    public const string PLAYER_AUTHENTICATED = "PlayerAuthenticated";
    public const string HIGHSCORE_PGS = "PlayGameServicesHighScore";
    public const string COINS_PLAYERPREF = "CoinsHave";
    public const string INSTALLCOUNT_INCREASE = "CountIncreasedOnInstall";
    public const string MENUAD_VERSION = "MenuAdVersion";
    public const string MENUAD_DOWNLOADED = "MenuAdDownloadedDay";
    public const string RATED = "RatedAlready";
    public const string SHARED = "SharedAlready";
    public const string LANGUAGE_INDEX = "LanguageIndex";
    public const string PROMOS_USED = "PromoSuccessCodes";
    public const string FB_PACKAGENAME = "com.facebook.katana";
    public const string TWITTER_PACKAGENAME = "com.twitter.android";
    public const string WHATSAPP_PACKAGENAME = "com.whatsapp";
    public const string CLOUD_DATA = "AdSetupCloudSavedData";

    /// <summary>The per-user data folder, fixed the first time the class is used (the host sets it before the game starts).</summary>
    public static readonly string PERSISTENT_PATH;

    static GameConstants()
    {
        PERSISTENT_PATH = Application.persistentDataPath;
    }
}
