using Busline.Engine;
using Busline.Engine.Storage;

namespace Busline.Game;

/// <summary>Maps the game's milestones to achievements (their ids are the configuration's <see cref="AdIDs.achievementIDs"/>).</summary>
public partial class AchievementHandler : Component
{
    public const string FineKey = "Fine";
    public const string CrashKey = "crash";

    public static AchievementHandler? staticscript_AchHandler;

    protected override void OnEnable() => Registration.Register(ref staticscript_AchHandler, this);

    private static void Unlock(int index)
    {
        var ids = GameServicesCatalogue.Ids;
        if (index < ids.Length) PlayGameServicesHandler.Instance?.UnlockAchievement(ids[index]);
    }

    public void LevelOneComplete() { Log.Debug("Good pupil Achievement"); Unlock(1); }
    public void ThemeOneComplete() { Log.Debug("City bus Driver"); Unlock(2); }
    public void ThemeTwoComplete() { Log.Debug("City bus Driver"); Unlock(3); }

    /// <summary>A fine paid (speeding, a red light); the eleventh unlocks the achievement.</summary>
    public void TenFinesPaid()
    {
        if (PreferenceStore.GetInt(FineKey) > 9)
        {
            Log.Debug("Felon achieved");
            Unlock(4);
        }
        PreferenceStore.AddInt(FineKey, 1);
        Log.Debug("Felon");
    }

    /// <summary>A crash; the twenty-first unlocks the achievement.</summary>
    public void RecklessDriver()
    {
        if (PreferenceStore.GetInt(CrashKey) >= 20)
        {
            Log.Debug("Reckless Driver achieved");
            Unlock(5);
        }
        PreferenceStore.AddInt(CrashKey, 1);
        Log.Debug("Reckless Driver");
    }

    public void OneKExp() { Log.Debug("1k exp"); Unlock(6); }
    public void FiveKExp() { Log.Debug("5k exp"); Unlock(7); }
    public void FifteenKExp() { Log.Debug("15k exp"); Unlock(8); }
    public void BoughtLastBus() { Log.Debug("Last Bus Bought"); Unlock(9); }
    public void BoughtAllBus() { Log.Debug("All Bus Bought"); Unlock(10); }

    /// <summary>
    /// A bus has just been bought or unlocked (<paramref name="owned"/>: the garage's '1'/'0'
    /// string after it): the last bus of <paramref name="busCount"/>, and owning them all.
    /// </summary>
    public void BusUnlocked(int bus, string owned, int busCount)
    {
        if (busCount <= 0) return;
        if (bus == busCount - 1) BoughtLastBus();
        if (owned.Length >= busCount && owned.AsSpan(0, busCount).IndexOfAnyExcept('1') < 0) BoughtAllBus();
    }
}
