using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Game.Tools;

namespace Busline.Game.Tests.Level;

/// <summary>Whole levels played by the route pilot, from the menu's selection through the loading screen.</summary>
public class RoutePilotTests
{
    [Theory]
    [InlineData("Theme1", 1, 1)]
    [InlineData("Theme2", 1, 6)]
    [InlineData("Theme1", 2, 4)] // refuels on the way
    [InlineData("Theme2", 2, 1)] // a van runs wide out of the corner at J14 and stands nose to nose with the bus: the bus edges round it
    public void Level_IsCompletedWithinItsLimits_AndTheResultIsSaved(string theme, int level, int bus)
    {
        using var g = new GameSession(SceneNames.Menu);
        g.WaitForScene(SceneNames.Menu, 5);
        int money0 = PreferenceStore.GetInt("prefMoney");
        StaticVariables.sv_sthemeSelected = theme;
        StaticVariables.sv_ilevelSelected = level;
        StaticVariables.sv_ibusSelected = bus;
        StaticVariables.sv_sSceneToLoad = SceneNames.LevelSceneOf(theme)!;
        SceneManager.LoadScene(SceneNames.Loading);
        g.WaitForScene(SceneNames.LevelSceneOf(theme)!);
        g.Host.Step(2);
        var player = Registration.Live(PlayerManager.staticscript_PlayerMgr)!;

        var result = new RoutePilot(g.Host).Run();

        Assert.True(result.Completed, result.Reason);
        Assert.Equal(eGameState.LevelComplete, StaticVariables.enum_gameState);
        Assert.Equal(level + 1, PreferenceStore.GetInt(theme == "Theme1" ? "prefsUnlockedLevels_theme1" : "prefsUnlockedLevels_theme2"));
        Assert.Equal(1, PreferenceStore.GetInt("tutorial")); // the first served stop finished the tutorial
        // The saved cash grew by the level's total, truncated; the total is its three parts.
        float total = player.mf_totalScore;
        Assert.Equal(money0 + (int)total, PreferenceStore.GetInt("prefMoney"));
        Assert.True(player.mf_timeBonus > 0f, "time was left at the stops");
        Assert.Equal(player.mf_hpyBonus + player.MoneyExperienceCall.MoneyEarned + player.mf_timeBonus, total, 1);
        Assert.True(PreferenceStore.GetInt("prefExperience") > 0, "careful driving earns experience");
    }
}
