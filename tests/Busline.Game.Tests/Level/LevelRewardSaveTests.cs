/*
 * Checks that what one event earns is saved as a unit, and that sums at the ends of the int range
 * stay there. Each test enters a level, seeds the preferences, triggers the event, then closes
 * PreferenceStore and opens the save file afresh, so the last assertions see the file and not the
 * values in memory. Two of the tests have the file refuse one key to make the save fail partway.
 */
using Busline.Engine.Storage;
using Busline.Engine.UI;

namespace Busline.Game.Tests.Level;

/// <summary>What one event saves reaches the save file whole, and never wraps the cash round.</summary>
public class LevelRewardSaveTests
{
    [Fact]
    public void TheRewardIsOneTransaction_AFailureOnItsLastKeyLeavesNoneOfItInTheFile()
    {
        var (g, mgr, p) = PlayerManagerTests.Enter("Theme1", 3);
        using var __ = g;
        PreferenceStore.SetInt("prefMoney", 1000);
        PreferenceStore.SetInt("prefExperience", 500);
        PreferenceStore.SetInt("prefsUnlockedLevels_theme1", 3);
        p.MoneyExperienceCall.SetExperience = 120;
        g.RefuseKeyInFile("prefExperience"); // the last of the reward's keys to be set

        mgr.LevelComplete();

        // The session plays on with the reward in memory, and knows it was not saved.
        Assert.Equal(4, PreferenceStore.GetInt("prefsUnlockedLevels_theme1"));
        Assert.Equal(1000 + (int)p.mf_totalScore, PreferenceStore.GetInt("prefMoney"));
        Assert.Contains("prefExperience", PreferenceStore.Problem);
        PreferenceStore.Close();
        using var file = new SqlitePreferenceStore(g.DataDir);
        // The file still has the three seeded values: the refused experience took the money and
        // the unlocked level back with it.
        Assert.Equal((1000, 500, 3), (file.GetInt("prefMoney"), file.GetInt("prefExperience"), file.GetInt("prefsUnlockedLevels_theme1")));
    }

    [Fact]
    public void TheRewardIsInTheFileWhole_AndCashAtTheTopStaysThere()
    {
        var (g, mgr, p) = PlayerManagerTests.Enter("Theme2", 5);
        using var __ = g;
        PreferenceStore.SetInt("prefMoney", int.MaxValue - 10);
        // Only 5 above the lowest int, so the -300 below would wrap to a large positive number if
        // it were simply added.
        PreferenceStore.SetInt("prefExperience", int.MinValue + 5);
        p.MoneyExperienceCall.SetMoney = 2400;
        p.MoneyExperienceCall.SetExperience = -300;
        p.TimeBonus(float.MaxValue); // a bonus beyond any int

        mgr.LevelComplete();

        PreferenceStore.Close();
        using var file = new SqlitePreferenceStore(g.DataDir);
        Assert.Equal(int.MaxValue, file.GetInt("prefMoney"));
        Assert.Equal(int.MinValue, file.GetInt("prefExperience"));
        Assert.Equal(6, file.GetInt("prefsUnlockedLevels_theme2"));
        Assert.Contains(g.LogLines, l => l.Contains("'prefMoney'") && l.Contains("stays at 2147483647"));
    }

    [Fact]
    public void FreeCashAndItsClaimTime_AreSavedTogether()
    {
        var (g, mgr, _) = PlayerManagerTests.Enter("Theme1", 2);
        using var __ = g;
        PreferenceStore.SetInt("prefMoney", 700);
        // Refuses the claim time, so the cash that belongs to the same save must not reach the
        // file either.
        g.RefuseKeyInFile("DailyBonusTime");
        mgr.Call_AddLife();
        var life = mgr.mg_LifeObj!.GetComponent<LifeHandler>()!;
        Assert.True(g.Host.Click(life.FreeCashButton!));
        // In memory the 700 has grown by the 500 of free cash, although the file refused the save.
        Assert.Equal(1200, PreferenceStore.GetInt("prefMoney"));
        Assert.False(life.FreeCashButton!.GetComponent<Button>()!.interactable);

        PreferenceStore.Close();
        using var file = new SqlitePreferenceStore(g.DataDir);
        Assert.Equal(700, file.GetInt("prefMoney"));
        Assert.False(file.HasKey("OnlyOnce"));
    }
}
