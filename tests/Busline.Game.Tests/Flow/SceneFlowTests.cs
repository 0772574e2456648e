/*
 * Drives the game headlessly through its scene changes and checks what survives them. The walk
 * test boots a fresh session, checks the starting preferences, then for each theme goes from the
 * menu through the loading screen into a level and home again. The static selection fields carry
 * the choice between scenes, so they must be set before the loading scene is requested. The second
 * test holds the loading screen on a fake target scene to read its label and bar.
 */
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Flow;

public class SceneFlowTests
{
    [Fact]
    public void Walk_StartupMenuLoadingBothThemesAndHome_KeepsTheSharedStateOnTheWay()
    {
        using var g = new GameSession();
        g.Host.Step();
        Assert.Equal(SceneNames.Startup, g.SceneName);
        g.WaitForScene(SceneNames.Menu, 5);

        // A fresh install reaching the menu.
        Assert.Equal(1000, PreferenceStore.GetInt("prefMoney"));
        Assert.Equal(0, PreferenceStore.GetInt("prefExperience"));
        Assert.Equal(1, PreferenceStore.GetInt("prefsUnlockedLevels_theme1"));
        Assert.Equal(1, PreferenceStore.GetInt("prefsUnlockedLevels_theme2"));
        Assert.Equal("1000000000", PreferenceStore.GetString("prefBusUnlocked"));
        Assert.False(PreferenceStore.HasKey("prefThemeunlocked"));
        PreferenceStore.SetInt("tutorial", 1); // a player who has driven before: the levels start in play

        // Both rounds share one session, so the second starts from the menu and the state the
        // first left behind.
        foreach (var (theme, scene, level, bus) in new[] { ("Theme1", SceneNames.NightCity, 3, 2), ("Theme2", SceneNames.DayTown, 9, 7) })
        {
            // The selection as the level screen hands it over (the menu's own walk is MenuWalkTests).
            g.EnterLevelScene(theme, level, bus);
            g.WaitForScene(SceneNames.Loading, 3);
            Assert.Equal(scene, StaticVariables.sv_sSceneToLoad);
            g.WaitForScene(scene, 300);
            g.Host.Step(2);

            Assert.Equal((theme, level, bus), (StaticVariables.sv_sthemeSelected, StaticVariables.sv_ilevelSelected, StaticVariables.sv_ibusSelected));
            Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
            var mgr = Registration.Live(GameManager_Bus.staticscript_gameMgr)!;
            // Levels count from 1 and the array from 0: level 3 is checked at index 2, level 9 at
            // index 8.
            Assert.True(mgr.mg_lvlArray[level - 1].activeSelf);
            Assert.Equal($"Bus{bus}", mgr.mg_busInGame!.name);
            Assert.Single(GameObject.FindGameObjectsWithTag("PlayerParent"));

            Assert.True(g.Host.Click(g.Find("Pause")));
            // Find throws unless an active object has the name, so Home must already be active
            // right after the Pause click, with no frame in between.
            Assert.True(g.Host.Click(g.Find("Home")));
            Assert.Equal(eMenuState.Menu, StaticVariables.enum_menuState);
            Assert.Equal(SceneNames.Menu, StaticVariables.sv_sSceneToLoad);
            g.WaitForScene(SceneNames.Loading, 3);
            Assert.Equal(0f, Time.timeScale); // left while paused...
            g.Host.Step();
            Assert.Equal(1f, Time.timeScale); // ...the loading screen puts time back to normal
            g.WaitForScene(SceneNames.Menu, 300);
        }
    }

    /// <summary>
    /// Below 0.8 the reported progress is shown as it is; from 0.8 on the screen shows 100 % and a
    /// full bar.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 50, 0.5f)]
    [InlineData(0.79f, 79, 0.79f)]
    [InlineData(0.8f, 100, 1f)]
    [InlineData(1f, 100, 1f)]
    public void LoadingScreen_ShowsTheBuildersProgress(float reported, int percent, float fill)
    {
        using var g = new GameSession(start: false);
        GameBoot.Start(g.DataDir, SceneNames.Loading);
        // A target scene that stops at the reported progress until the test lets it finish.
        bool release = false;
        SceneManager.Register("Probe", Probe);
        // Set before any frame is stepped here, so the loading screen finds its target registered
        // and named.
        StaticVariables.sv_sSceneToLoad = "Probe";
        g.WaitForScene(SceneNames.Loading, 3);
        g.Host.Step(3);
        var loader = GameObject.FindObjectOfType<LoadScene>()!;
        Assert.Equal(LoadScene.LabelFor(percent), loader.mtext_Load!.text);
        Assert.Equal($"Loading : {percent} %", loader.mtext_Load.text);
        Assert.Equal(fill, loader.ProgressBar!.fillAmount, 3);
        release = true;
        g.WaitForScene("Probe", 10);

        // The iterator reads the captured flag each time it resumes, so setting it ends the load
        // at the next resume.
        IEnumerable<float> Probe(Scene s)
        {
            while (!release) yield return reported;
        }
    }
}
