/*
 * Sends keys and clicks to a running level and checks which page is up, the game state and the
 * time scale. Drive supplies a session with the level in play; a test then opens a page by key,
 * click or direct call on the manager, and tries input that the page should ignore or act on.
 * Driving tells whether the player has the controls, which the game state alone does not show.
 */
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Level;

/// <summary>The level's keys press only what the page on screen offers.</summary>
public class ShortcutTests
{
    /// <summary>
    /// The caller owns the returned session and must dispose it.
    /// </summary>
    private static (GameSession g, GameManager_Bus mgr) Drive()
    {
        var (g, mgr, _) = PlayerManagerTests.Enter("Theme1", 2);
        return (g, mgr);
    }

    /// <summary>
    /// Taps the keys one after another, so P, P is two presses and the second can undo the first.
    /// </summary>
    private static void Keys(GameSession g, params KeyCode[] keys)
    {
        foreach (var k in keys) g.Host.TapKey(k);
    }

    private static bool Driving(GameManager_Bus mgr) => mgr.mg_playArea!.activeSelf && mgr.mg_vehicleControls!.activeSelf;

    [Fact]
    public void OnTheContinuePopUp_NoKeyGivesTheControlsBack()
    {
        var (g, mgr) = Drive();
        using var __ = g;
        mgr.Call_AddLife(); // the stop timer ran out

        // The repeated keys matter: if one press wrongly opened a page, the next could close it
        // and hand the controls back.
        Keys(g, KeyCode.P, KeyCode.P, KeyCode.Escape, KeyCode.Return, KeyCode.Escape, KeyCode.C);

        Assert.True(mgr.mg_LifeObj!.activeSelf);
        Assert.False(Driving(mgr));
        Assert.False(mgr.mg_quitPage!.activeSelf);
        Assert.False(mgr.mg_Pause!.activeSelf);
        // The state stays GamePlay and time keeps running under this pop-up, so neither can be
        // used to tell that the keys are blocked.
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void OnTheQuitPage_PauseDoesNothing_AndTheBackKeyAnswersNo()
    {
        var (g, mgr) = Drive();
        using var __ = g;
        Keys(g, KeyCode.Escape);
        Assert.True(mgr.mg_quitPage!.activeSelf);
        Assert.Equal(0f, Time.timeScale);

        // Return is ignored too: the quit page has no default answer on that key.
        Keys(g, KeyCode.P, KeyCode.P, KeyCode.Return);
        Assert.True(mgr.mg_quitPage.activeSelf);
        Assert.False(mgr.mg_Pause!.activeSelf);
        Assert.False(Driving(mgr));
        Assert.Equal(0f, Time.timeScale);

        Keys(g, KeyCode.Escape);
        Assert.False(mgr.mg_quitPage.activeSelf);
        Assert.True(Driving(mgr));
        Assert.Equal((eGameState.GamePlay, 1f), (StaticVariables.enum_gameState, Time.timeScale));
    }

    [Fact]
    public void OnThePausePage_TheBackKeyIsItsQuitButton_AndPauseResumes()
    {
        var (g, mgr) = Drive();
        using var __ = g;
        Keys(g, KeyCode.P);
        Assert.True(mgr.mg_Pause!.activeSelf);
        Assert.Equal(eGameState.Pause, StaticVariables.enum_gameState);
        Keys(g, KeyCode.P);
        Assert.False(mgr.mg_Pause.activeSelf);
        Assert.True(Driving(mgr));

        // Escape now comes from the pause page, not from driving as in the quit page test.
        Keys(g, KeyCode.P, KeyCode.Escape);
        Assert.False(mgr.mg_Pause.activeSelf); // the quit page replaces it, not stacked on it
        Assert.True(mgr.mg_quitPage!.activeSelf);
        Keys(g, KeyCode.P); // nothing to resume from here
        Assert.True(mgr.mg_quitPage.activeSelf);
        Assert.False(Driving(mgr));
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void WithOnlyAMouse_ThePausePageLeadsToQuittingTheLevel()
    {
        var (g, mgr) = Drive();
        using var __ = g;
        Assert.True(g.Host.Click(g.Find("Pause")));
        Assert.True(g.Host.Click(mgr.mg_Pause!.transform.Find("Card/QuitLevel")!.gameObject));
        Assert.True(mgr.mg_quitPage!.activeSelf);
        Assert.False(mgr.mg_Pause.activeSelf);

        Assert.True(g.Host.Click(mgr.mg_quitPage.transform.Find("Card/QuitYes")!.gameObject));
        // Quitting counts as failing the level.
        Assert.Equal(eGameState.LevelFail, StaticVariables.enum_gameState);
        Assert.True(mgr.mg_levelFail!.activeSelf);
        // Time must run again, although the quit page had stopped it.
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Return on the fail page is left out here because it retries the level instead of going to
    /// the menu.
    /// </summary>
    [Theory]
    [InlineData(true, KeyCode.Return, eMenuState.Garage)] // NEXT
    [InlineData(true, KeyCode.Escape, eMenuState.Menu)] // HOME
    [InlineData(false, KeyCode.Escape, eMenuState.Menu)] // HOME
    public void OnTheEndPages_KeysPressTheirButtons(bool complete, KeyCode key, eMenuState screen)
    {
        var (g, mgr) = Drive();
        using var __ = g;
        if (complete) mgr.LevelComplete(); else mgr.LevelFail();
        Keys(g, KeyCode.P);
        Assert.False(mgr.mg_Pause!.activeSelf);

        Keys(g, key);

        // The key sets both the scene to load and the screen the menu opens on; the wait below
        // then proves that the load really happens.
        Assert.Equal(SceneNames.Menu, StaticVariables.sv_sSceneToLoad);
        Assert.Equal(screen, StaticVariables.enum_menuState);
        g.WaitForScene(SceneNames.Menu);
    }

    [Fact]
    public void EnterOnTheFailPage_Retries()
    {
        var (g, mgr) = Drive();
        using var __ = g;
        mgr.LevelFail();
        Keys(g, KeyCode.Return);
        // Retrying asks for the level's own scene again, NightCity for Theme1, and goes through
        // the loading scene.
        Assert.Equal(SceneNames.NightCity, StaticVariables.sv_sSceneToLoad);
        g.WaitForScene(SceneNames.Loading, 5);
    }
}
