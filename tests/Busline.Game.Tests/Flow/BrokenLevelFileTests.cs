/*
 * Feeds damaged level files to a running game and checks that the player ends on the menu with a
 * notice naming the faulty item. Broken derives the damage from the embedded level file, and
 * LevelCatalogue.SetOverride puts the text in place of a theme's own. The override is static, so
 * each test clears it in a finally block; left behind, it would break the theme for later tests.
 */
using Busline.Engine;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Flow;

/// <summary>A broken level file never leaves the player in a half-built level.</summary>
public class BrokenLevelFileTests
{
    /// <summary>
    /// Reads a level file embedded in the game's assembly, so the tests damage the real content and
    /// not a copy that could drift from it.
    /// </summary>
    private static string Shipped(string file)
    {
        using var stream = typeof(LevelCatalogue).Assembly.GetManifestResourceStream("Busline.Game.Content.Levels." + file)!;
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>The shipped night-city file with the first occurrence of a text replaced.</summary>
    private static string Broken(string good, string bad)
    {
        string text = Shipped("theme1.json");
        int at = text.IndexOf(good, StringComparison.Ordinal);
        // Fails with the searched text as message when the level file no longer contains it;
        // otherwise the test would run on an undamaged file.
        Assert.True(at >= 0, good);
        return text[..at] + bad + text[(at + good.Length)..];
    }

    /// <summary>
    /// Each row pairs a small edit with the path the notice must give. The second closes the first
    /// stop early, adds a null and reopens a brace for the rest of the old stop, so the null sits
    /// at index 1 and stops[1] is named.
    /// </summary>
    [Theory]
    [InlineData("\"time\": 45", "\"time\": 1e30", "theme1.json, level 1, stops[0].time")]
    [InlineData("{ \"at\": 120,", "{ \"at\": 120, \"time\": 26, \"passengers\": 2 }, null, {", "theme1.json, level 1, stops[1]")]
    [InlineData("\"lane\": \"right\"", "\"lane\": null", "theme1.json, level 3, obstacles[0].lane")]
    [InlineData("\"levels\": [", "\"levels\": [ null,", "theme1.json")]
    [InlineData("\"fuel\": {", "\"fuel\": [", "theme1.json, level 1, fuel")]
    [InlineData("\"turns\": [\"straight\", \"left\"]", "\"turns\": [\"up\", \"left\"]", "theme1.json, level 1, route.turns[0]")]
    public void TheLoadingScreen_GoesBackToTheMenu_NamingTheFault_AndTheOtherThemeStillPlays(string good, string bad, string named)
    {
        using var g = new GameSession(SceneNames.Menu);
        LevelCatalogue.SetOverride(SceneNames.Theme1, Broken(good, bad));
        try
        {
            g.WaitForScene(SceneNames.Menu, 5);
            g.EnterLevelScene(SceneNames.Theme1, 1, 1);

            // The session began on the menu, so waiting for the loading scene first ensures that
            // the next wait sees the return and not the opening menu.
            g.WaitForScene(SceneNames.Loading, 5);
            g.WaitForScene(SceneNames.Menu);
            g.Host.Step(2);
            // No live game manager may remain, which would mean a level had been partly built.
            Assert.Null(Registration.Live(GameManager_Bus.staticscript_gameMgr));
            var notices = Registration.Live(NoticeBoard.staticscript_notices);
            Assert.NotNull(notices);
            Assert.True(notices!.IsShowing);
            string shown = Assert.Single(notices.Shown);
            Assert.StartsWith("The night city cannot be played: " + named, shown);
            Assert.True(shown.Length < 400, shown);
            Assert.NotNull(GameObject.Find("MenuManager"));

            // The day town is untouched.
            var mgr = g.EnterLevel(SceneNames.Theme2, 4, 2);
            Assert.Equal(SceneNames.DayTown, g.SceneName);
            Assert.NotNull(mgr.mg_busInGame);
            Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);

            // Mended, the night city plays again, in the same run.
            LevelCatalogue.SetOverride(SceneNames.Theme1, null);
            // Clearing the override must be enough to play again, so a failed load may not be
            // remembered for the rest of the run.
            Assert.NotNull(g.EnterLevel(SceneNames.Theme1, 1, 1).mg_busInGame);
        }
        finally
        {
            LevelCatalogue.SetOverride(SceneNames.Theme1, null);
        }
    }

    [Fact]
    public void StartingStraightInABrokenLevelScene_LandsOnTheMenu()
    {
        // Set before the session exists, because the session starts directly in the level scene.
        // The JSON is well formed, but an empty level list counts as a fault too, reported as
        // "levels" without an index.
        LevelCatalogue.SetOverride(SceneNames.Theme2, "{ \"theme\": \"Theme2\", \"levels\": [] }");
        try
        {
            using var g = new GameSession(SceneNames.DayTown);
            g.WaitForScene(SceneNames.Menu, 10);
            Assert.Contains("The day town cannot be played: theme2.json, levels", Assert.Single(NoticeBoard.staticscript_notices!.Shown));
        }
        finally
        {
            LevelCatalogue.SetOverride(SceneNames.Theme2, null);
        }
    }
}
