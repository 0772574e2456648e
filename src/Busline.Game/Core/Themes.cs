namespace Busline.Game;

/// <summary>What sets a theme apart, written down once: its scene, its names, its speed limit, its save key.</summary>
public sealed class ThemeInfo
{
    internal ThemeInfo(string theme, string scene, string displayName, string fileStem, int baseSpeedLimit, int secondEnvironmentFrom, Func<string> unlockKey)
    {
        Theme = theme;
        Scene = scene;
        DisplayName = displayName;
        FileStem = fileStem;
        BaseSpeedLimit = baseSpeedLimit;
        SecondEnvironmentFrom = secondEnvironmentFrom;
        _unlockKey = unlockKey;
    }

    private readonly Func<string> _unlockKey;

    /// <summary>"Theme1" or "Theme2".</summary>
    public string Theme { get; }
    /// <summary>The level scene the theme is played in.</summary>
    public string Scene { get; }
    /// <summary>What the player reads: "Night City", "Day Town".</summary>
    public string DisplayName { get; }
    /// <summary>The name its data files go by ("theme1" for theme1.json).</summary>
    public string FileStem { get; }
    /// <summary>The speed limit, km/h, a level starts with before any sign.</summary>
    public int BaseSpeedLimit { get; }
    /// <summary>The first level number that shows the second environment set.</summary>
    public int SecondEnvironmentFrom { get; }
    /// <summary>The preference key holding the highest playable level of the theme.</summary>
    public string UnlockKey => _unlockKey();
    public bool IsNight => Theme == SceneNames.Theme1;
}

/// <summary>The two themes and the game's counts, the one place they are defined.</summary>
public static class Themes
{
    /// <summary>Levels in each theme, numbered from 1.</summary>
    public const int LevelCount = 15;
    /// <summary>Buses in the garage, numbered from 1.</summary>
    public const int BusCount = 8;

    public static readonly ThemeInfo Night = new(SceneNames.Theme1, SceneNames.NightCity, "Night City", "theme1", 30, 11,
        () => StaticVariables.sv_iprefsUnlockedLevels_theme1);
    public static readonly ThemeInfo Day = new(SceneNames.Theme2, SceneNames.DayTown, "Day Town", "theme2", 70, 9,
        () => StaticVariables.sv_iprefsUnlockedLevels_theme2);

    public static readonly IReadOnlyList<ThemeInfo> All = [Night, Day];

    /// <summary>The theme of a theme string, or null for any other string.</summary>
    public static ThemeInfo? Of(string theme) => theme switch
    {
        SceneNames.Theme1 => Night,
        SceneNames.Theme2 => Day,
        _ => null,
    };

    /// <summary>The theme played in a scene, or null.</summary>
    public static ThemeInfo? OfScene(string scene) => scene == Night.Scene ? Night : scene == Day.Scene ? Day : null;
}
