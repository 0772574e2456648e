using Busline.Engine;

namespace Busline.Game;

/// <summary>One achievement as the achievements page shows it.</summary>
public sealed record AchievementInfo(int Index, string Id, string Name, string Description);

/// <summary>
/// The leaderboard and the ten achievements of the game: their default identifiers (what
/// <see cref="AdIDs.leaderBoardID"/> and <see cref="AdIDs.achievementIDs"/> start with) and the
/// names and descriptions the pages show.
/// </summary>
public static class GameServicesCatalogue
{
    public const string DefaultLeaderboardId = "busline_total_score";
    public const string LeaderboardTitle = "Total score";

    /// <summary>Index 0 is not an achievement; 1 to 10 are.</summary>
    public static readonly string[] DefaultAchievementIds =
    [
        "",
        "ach_good_pupil",
        "ach_night_city_driver",
        "ach_day_town_driver",
        "ach_felon",
        "ach_reckless_driver",
        "ach_exp_1k",
        "ach_exp_5k",
        "ach_exp_15k",
        "ach_last_bus",
        "ach_all_buses",
    ];

    private static readonly (string Name, string Description)[] Texts =
    [
        ("", ""),
        ("Good Pupil", "Complete the first level of the night city"),
        ("City Bus Driver", "Complete every level of the night city"),
        ("Day Town Driver", "Complete every level of the day town"),
        ("Felon", "Pay more than ten fines"),
        ("Reckless Driver", "Crash more than twenty times"),
        ("1k Experience", "Reach 1,000 experience"),
        ("5k Experience", "Reach 5,000 experience"),
        ("15k Experience", "Reach 15,000 experience"),
        ("Last Bus", "Buy the last bus in the garage"),
        ("Full Garage", "Own every bus in the garage"),
    ];

    public const int Count = 10;

    /// <summary>The ids in use: the configuration's when it has all ten, else the defaults.</summary>
    public static string[] Ids
    {
        get
        {
            var ids = Registration.Live(AdsManager.Instance)?.achievementIDs;
            return ids != null && ids.Length > Count ? ids : DefaultAchievementIds;
        }
    }

    /// <summary>The leaderboard in use: the configuration's, else the default.</summary>
    public static string LeaderboardId
        => Registration.Live(AdsManager.Instance)?.leaderBoardID is { Length: > 0 } id ? id : DefaultLeaderboardId;

    /// <summary>Achievements 1 to 10 with the ids in use.</summary>
    public static IEnumerable<AchievementInfo> All()
    {
        var ids = Ids;
        for (int i = 1; i <= Count; i++) yield return new AchievementInfo(i, ids[i], Texts[i].Name, Texts[i].Description);
    }
}
