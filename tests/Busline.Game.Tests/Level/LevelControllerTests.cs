/*
 * Exercises the level manager from entering a level to leaving it: which environment, level and
 * bus are set up, pausing, retrying, completing and quitting. Each test starts a session at the
 * menu and enters a level, then sends commands through InputUI by name or by clicking the button
 * itself. The outcome is read from the static level state, the time scale and which pages are
 * active. Retry and Next also change scenes, so those tests run frames until the expected scene is
 * loaded.
 */
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Level;

public class LevelControllerTests
{
    /// <summary>
    /// The cases sit on both sides of each switch: the second environment starts at level 11 in
    /// Theme1 and at level 9 in Theme2.
    /// </summary>
    [Theory]
    [InlineData("Theme1", 10, false)]
    [InlineData("Theme1", 11, true)]
    [InlineData("Theme2", 8, false)]
    [InlineData("Theme2", 9, true)]
    public void SecondEnvironment_SwitchesOnForTheLaterLevelsOfEachTheme(string theme, int level, bool on)
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel(theme, level, 1);
        Assert.Equal(on, mgr.mg_environment2!.activeSelf);
    }

    [Fact]
    public void LevelZeroAndBusZero_UseTheDefaultLevelAndBusFive()
    {
        // Zero stands for "nothing selected". The manager writes its choices back to the static
        // selection, so both that and the built scene are checked.
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme2", 0, 0);
        Assert.Equal(mgr.mi_defaultLvl, StaticVariables.sv_ilevelSelected);
        Assert.Equal(5, StaticVariables.sv_ibusSelected);
        Assert.Equal("Bus5", mgr.mg_busInGame!.name);
        // Level numbers start at 1 and the array at 0, so level n is entry n - 1, and only that
        // entry may be active.
        for (int i = 0; i < mgr.mg_lvlArray.Length; i++) Assert.Equal(i + 1 == mgr.mi_defaultLvl, mgr.mg_lvlArray[i].activeSelf);
        // The bus stands on the active level's start point.
        var start = GameObject.FindWithTag("StartPoint")!.transform;
        // Makes sure the start point found by tag belongs to the active level before the bus is
        // measured against it.
        Assert.True(start.IsChildOf(mgr.mg_lvlArray[mgr.mi_defaultLvl - 1].transform));
        var p = mgr.mg_busInGame.transform.position;
        // Height is left out of the comparison; only the position on the ground has to match.
        Assert.True(MathF.Abs(p.X - start.position.X) < 0.05f && MathF.Abs(p.Z - start.position.Z) < 0.05f, $"bus at {p}, start {start.position}");
        Assert.NotNull(mgr.mscript_carController);
    }

    [Theory]
    [InlineData(eGameState.BusStop)]
    [InlineData(eGameState.FuelRefuel)]
    [InlineData(eGameState.Tutorial)]
    [InlineData(eGameState.LevelComplete)]
    [InlineData(eGameState.LevelFail)]
    public void Pause_OutsideGamePlay_DoesNothing(eGameState state)
    {
        // The state is forced after the level has loaded, and Pause must then leave the state,
        // page, time scale and engine sound as they were.
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 1, 1);
        StaticVariables.enum_gameState = state;
        mgr.InputUI("Pause");
        Assert.Equal(state, StaticVariables.enum_gameState);
        Assert.False(mgr.mg_Pause!.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(mgr.mscript_carController!.engineSoundOn);
        mgr.InputUI("Close"); // not paused: nothing either
        Assert.Equal(state, StaticVariables.enum_gameState);
    }

    [Fact]
    public void PauseThenClose_FreezesTime_SwapsThePages_AndTogglesTheEngineSoundTwice()
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 2, 3);
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
        var car = mgr.mscript_carController!;
        // Subscribed once the level is running, so the list holds only the changes made by the two
        // clicks: off on pause, on again on close.
        var toggles = new List<bool>();
        car.EngineSoundChanged += toggles.Add;

        Assert.True(g.Host.Click(g.Find("Pause")));
        Assert.Equal(eGameState.Pause, StaticVariables.enum_gameState);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(mgr.mg_Pause!.activeSelf);
        Assert.False(mgr.mg_playArea!.activeSelf);
        Assert.False(mgr.mg_vehicleControls!.activeSelf);

        // This click has to work while the time scale is 0, or a paused game could not be resumed.
        Assert.True(g.Host.Click(g.Find("Close")));
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(mgr.mg_Pause.activeSelf);
        Assert.True(mgr.mg_playArea.activeSelf && mgr.mg_vehicleControls.activeSelf);
        Assert.Equal(new[] { false, true }, toggles);
    }

    [Theory]
    [InlineData("Theme1", SceneNames.NightCity)]
    [InlineData("Theme2", SceneNames.DayTown)]
    public void Retry_ReloadsTheSameLevelScene_AndUnknownThemeStays(string theme, string scene)
    {
        // Level 4 with bus 6 is reloaded by way of the loading scene. The bus name shows that the
        // selection outlives the reload.
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel(theme, 4, 6);
        mgr.InputUI("Retry");
        g.WaitForScene(SceneNames.Loading, 3);
        g.WaitForScene(scene, 300);
        g.Host.Step(2);
        var again = Registration.Live(GameManager_Bus.staticscript_gameMgr)!;
        // The registration must point to the new scene's manager; the old one went with its scene.
        Assert.NotSame(mgr, again);
        Assert.Equal("Bus6", again.mg_busInGame!.name);

        // With a theme that has no scene, Retry must not start a load. Three steps are as many as
        // the first retry was given to reach the loading scene.
        StaticVariables.sv_sthemeSelected = "theme";
        again.InputUI("Retry");
        g.Host.Step(3);
        Assert.Equal(scene, g.SceneName);
    }

    /// <summary>
    /// The stored count becomes the larger of itself and level + 1. Completing level 3 turns 3 into
    /// 4 but leaves 7 alone, so replaying an early level takes nothing away.
    /// </summary>
    [Theory]
    [InlineData("Theme1", "prefsUnlockedLevels_theme1", 3, 3, 4)]
    [InlineData("Theme1", "prefsUnlockedLevels_theme1", 3, 7, 7)]
    [InlineData("Theme2", "prefsUnlockedLevels_theme2", 14, 14, 15)]
    public void LevelComplete_UnlocksTheNextLevelButNeverLowersTheCount(string theme, string key, int level, int stored, int expected)
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel(theme, level, 1);
        // Written after the level is entered and before it is completed, so LevelComplete has to
        // compare with this value.
        PreferenceStore.SetInt(key, stored);
        mgr.LevelComplete();
        Assert.Equal(expected, PreferenceStore.GetInt(key));
        Assert.Equal(eGameState.LevelComplete, StaticVariables.enum_gameState);
        Assert.True(mgr.mg_levelComplete!.activeSelf);
        Assert.True(g.Host.Click(g.Find("Next")));
        // The garage is chosen at the click, before the menu scene has loaded, so the menu can
        // open on that page.
        Assert.Equal(eMenuState.Garage, StaticVariables.enum_menuState);
        g.WaitForScene(SceneNames.Menu, 300);
    }

    [Fact]
    public void QuitPage_NoResumesPlay_YesFailsTheLevel()
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme2", 1, 1);
        // The page is opened and time frozen by hand, which gives QuitNo something to undo: it
        // must restore the time scale and the state and hide the page.
        mgr.mg_quitPage!.SetActive(true);
        Time.timeScale = 0f;
        mgr.InputUI("QuitNo");
        Assert.Equal((1f, eGameState.GamePlay, false), (Time.timeScale, StaticVariables.enum_gameState, mgr.mg_quitPage.activeSelf));
        mgr.mg_quitPage.SetActive(true);
        mgr.InputUI("QuitYes");
        Assert.Equal(eGameState.LevelFail, StaticVariables.enum_gameState);
        Assert.True(mgr.mg_levelFail!.activeSelf);
        Assert.False(mgr.mg_quitPage.activeSelf);
        var stamp = mgr.mg_LevelFailStamp!.transform;
        // The stamp starts at scale 0 and has grown to full size within 0.9 s, which needs time to
        // be running again.
        Assert.Equal(0f, stamp.localScale.X);
        g.Host.RunSeconds(0.9f);
        Assert.Equal(1f, stamp.localScale.X, 3);
        Assert.Equal(1f, stamp.localScale.Y, 3);
    }
}
