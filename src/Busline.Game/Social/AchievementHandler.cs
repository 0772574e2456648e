using Busline.Engine;

namespace Busline.Game;

// Placeholder until this service is built: calls log a warning and do nothing.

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
