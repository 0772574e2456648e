namespace Busline.Game;

/// <summary>In-level state: what the level is doing right now. Survives scene changes.</summary>
public enum eGameState
{
    GamePlay = 0, LevelComplete = 1, LevelFail = 2, Pause = 3, Tutorial = 4, GasStation = 5, BusStop = 6, FuelRefuel = 7, None = 8, Exit = 9,
}

/// <summary>The menu screen to show; also the screen the menu scene opens on.</summary>
public enum eMenuState
{
    None = 0, Title = 1, Menu = 2, Settings = 3, StoreMoney = 4, DailyBonus = 5, MoreGames = 6, LevelSelection = 7, ThemeSelection = 8, Rate = 9, Garage = 10, Exit = 12,
}

/// <summary>Process-wide state that outlives scene changes: the selection, the scene to load next, the level and menu states.</summary>
public static class StaticVariables
{
    public static string sv_iprefExperience = "prefExperience";
    public static string sv_iprefMoney = "prefMoney";
    public static string sv_iprefsUnlockedLevels_theme1 = "prefsUnlockedLevels_theme1";
    public static string sv_iprefsUnlockedLevels_theme2 = "prefsUnlockedLevels_theme2";
    public static string sv_sprefBusUnlocked = "prefBusUnlocked";
    public static string sv_iprefThemeunlocked = "prefThemeunlocked";
    public static string sv_ipreftutorial = "tutorial";
    public static string sv_iprefCrashNumber = "crash";
    public static string sv_iprefFinePaid = "Fine";
    public static eGameState enum_gameState = eGameState.None;
    public static eMenuState enum_menuState = eMenuState.None;
    /// <summary>Level number within the theme, from 1; 0 makes the level scene use its default level.</summary>
    public static int sv_ilevelSelected = -1;
    /// <summary>Bus number from 1; 0 makes the level scene use bus number 5.</summary>
    public static int sv_ibusSelected;
    /// <summary>"Theme1" or "Theme2" once chosen; the initial "theme" matches neither.</summary>
    public static string sv_sthemeSelected = "theme";
    public static string sv_sSceneToLoad = "load";
    public static string dailyBonusString = "dailystring";
    public static string dailyBonusDaysCount = "dailyCount";
    public static string dailyBonusClaimed = "dailyClaim";
    public static bool isDailyBonusAvaliable;
    public static bool sv_bsound = true;

    /// <summary>Back to the values of a fresh process (tests and tools that run many sessions in one process).</summary>
    public static void ResetToStart()
    {
        MenuAdHandler.ResetRun();
        ReadXML.ResetRun();
        sv_iprefExperience = "prefExperience";
        sv_iprefMoney = "prefMoney";
        sv_iprefsUnlockedLevels_theme1 = "prefsUnlockedLevels_theme1";
        sv_iprefsUnlockedLevels_theme2 = "prefsUnlockedLevels_theme2";
        sv_sprefBusUnlocked = "prefBusUnlocked";
        sv_iprefThemeunlocked = "prefThemeunlocked";
        sv_ipreftutorial = "tutorial";
        sv_iprefCrashNumber = "crash";
        sv_iprefFinePaid = "Fine";
        enum_gameState = eGameState.None;
        enum_menuState = eMenuState.None;
        sv_ilevelSelected = -1;
        sv_ibusSelected = 0;
        sv_sthemeSelected = "theme";
        sv_sSceneToLoad = "load";
        dailyBonusString = "dailystring";
        dailyBonusDaysCount = "dailyCount";
        dailyBonusClaimed = "dailyClaim";
        isDailyBonusAvaliable = false;
        sv_bsound = true;
    }
}

/// <summary>Theme strings and the scene names the game loads by.</summary>
public static class SceneNames
{
    public const string Theme1 = "Theme1";
    public const string Theme2 = "Theme2";
    public const string Startup = "Startup";
    public const string Menu = "Menu_game";
    public const string Loading = "LoadingScene";
    public const string NightCity = "NightCity_levels";
    public const string DayTown = "DayTown";

    /// <summary>The level scene of a theme, or null for any other string.</summary>
    public static string? LevelSceneOf(string theme) => Themes.Of(theme)?.Scene;
}
