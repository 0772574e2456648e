/*
 * Runs the real menu scene frame by frame without a window and compares its screens, locks,
 * purchases and pop-ups with the static menu state and the saved preferences. Menu() opens a
 * session on its own data folder, lets the test seed the save, sets the state a level would have
 * left behind and waits for the scene. Tests then act through InputUI and Garage.Input commands,
 * clicks on named objects or key presses, and step frames wherever an animation must finish first.
 * The last class chains these steps into one long session that also drives a level.
 */
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;
using Busline.Game;
using Busline.Game.Scenes;
using Busline.Game.Content.Art;
using Busline.Game.Tools;

namespace Busline.Game.Tests.Flow;

/// <summary>The menu scene's screen machine, locks and garage, on the real menu scene.</summary>
public class MenuTests
{
    /// <summary>A menu scene opened on <paramref name="opening"/> (what the level scene left), with a save prepared by <paramref name="save"/>.</summary>
    private static GameSession Menu(eMenuState opening = eMenuState.None, Action? save = null)
    {
        // The order matters: Start opens the store in DataDir, so save can only write after it,
        // and both the seeded values and the opening state must be in place before frames run
        // towards the menu.
        var g = new GameSession(start: false);
        GameBoot.Start(g.DataDir, SceneNames.Menu);
        save?.Invoke();
        StaticVariables.enum_menuState = opening;
        g.WaitForScene(SceneNames.Menu);
        return g;
    }

    /// <summary>
    /// Looked up afresh on each use, so it follows a reloaded scene. It is null until a manager is
    /// live, so use it only after the menu scene has come up.
    /// </summary>
    private static MenuManager_Bus Mgr => Registration.Live(MenuManager_Bus.staticscript_menuMgr)!;
    private static VehicleSelectionHandler Garage => Registration.Live(VehicleSelectionHandler.staticscript_VehicleSelect)!;
    private static int Money => PreferenceStore.GetInt(StaticVariables.sv_iprefMoney);

    /// <summary>Runs frames until the menu is on <paramref name="state"/> and its screen has come in; fails after <paramref name="seconds"/>.</summary>
    private static void WaitFor(GameSession g, eMenuState state, float seconds = 3f)
        => Assert.True(g.Host.RunUntil(() => StaticVariables.enum_menuState == state && Shown(state), (int)(seconds * 60)), $"menu state {state} not reached; it is {StaticVariables.enum_menuState}");

    /// <summary>Whether the screen's entrance has run (the state alone may be what the level scene left).</summary>
    private static bool Shown(eMenuState state)
    {
        var m = Registration.Live(MenuManager_Bus.staticscript_menuMgr);
        if (m == null) return false;
        // Title, Menu and Garage each have an object that shows the entrance has run. For the
        // garage it is the Back button grown to nearly full size. For other states the state value
        // alone decides.
        return state switch
        {
            eMenuState.Menu => m.mg_groupTop!.activeSelf,
            eMenuState.Garage => m.mg_btnBack!.transform.localScale.X > 0.99f,
            eMenuState.Title => m.mg_touchArea!.activeSelf,
            _ => true,
        };
    }

    /// <summary>
    /// The last value is the expected delay in seconds, with 0.1 s allowed either way: 0.25 s means
    /// roughly 9 to 21 frames at 60 a second.
    /// </summary>
    [Theory]
    [InlineData(eMenuState.None, eMenuState.Title, 0.25f)]
    [InlineData(eMenuState.Exit, eMenuState.Title, 0.25f)]  // anything else opens on the title too
    [InlineData(eMenuState.Menu, eMenuState.Menu, 1f)]       // Home from a level
    [InlineData(eMenuState.Garage, eMenuState.Garage, 0.75f)] // Next from a level
    public void TheMenu_OpensOnTheScreenTheLevelAskedFor(eMenuState left, eMenuState opens, float after)
    {
        using var g = Menu(left);
        int frames = 0;
        // The counter goes up each time the condition is asked, which turns the wait into a
        // measured delay. Started is used rather than Shown because Shown would add the length of
        // the garage's grow-in animation.
        g.Host.RunUntil(() => { frames++; return StaticVariables.enum_menuState == opens && Started(opens); }, 200);
        Assert.Equal(opens, StaticVariables.enum_menuState);
        Assert.InRange(frames / 60f, after - 0.1f, after + 0.1f);
        var m = Mgr;
        if (opens == eMenuState.Title)
        {
            // The tap label pulses and the touch area waits for the press.
            float a0 = m.mText_tapToStart!.color.a;
            // Two samples 20 frames apart are enough to show that the label's alpha is moving.
            g.Host.Step(20);
            Assert.NotEqual(a0, m.mText_tapToStart.color.a);
            Assert.True(m.mg_touchArea!.activeSelf);
            Assert.True(g.Host.Click(m.mg_touchArea));
            Assert.Equal(eMenuState.Title, StaticVariables.enum_menuState); // until the main menu comes in, 0.5 s later
            // The main menu is due after 0.5 s, so a limit of 0.7 s also catches an entrance that
            // comes late.
            WaitFor(g, eMenuState.Menu, 0.7f);
        }
        else Assert.False(m.mg_touchArea!.activeSelf);
        if (opens == eMenuState.Garage) Assert.True(m.mg_btnBack!.activeSelf);
    }

    /// <summary>The moment a screen's entrance runs.</summary>
    private static bool Started(eMenuState state)
    {
        var m = Registration.Live(MenuManager_Bus.staticscript_menuMgr);
        if (m == null) return false;
        // Unlike Shown, any scale above zero counts for the garage, which marks the first frame of
        // the entrance and not its end.
        return state switch
        {
            eMenuState.Menu => m.mg_groupTop!.activeSelf,
            eMenuState.Garage => m.mg_btnBack!.transform.localScale.X > 0f,
            _ => m.mg_touchArea!.activeSelf,
        };
    }

    [Fact]
    public void AFreshSave_GetsTheStartingKeys_AndAnExistingOneKeepsItsOwn()
    {
        using (var g = Menu())
        {
            // The bus string holds one character per bus, bus 1 first, with '1' for owned: a new
            // player has bus 1 only.
            Assert.Equal((0, 1000, 1, 1, "1000000000"), (PreferenceStore.GetInt("prefExperience"), PreferenceStore.GetInt("prefMoney"),
                PreferenceStore.GetInt("prefsUnlockedLevels_theme1"), PreferenceStore.GetInt("prefsUnlockedLevels_theme2"), PreferenceStore.GetString("prefBusUnlocked")));
            g.Host.Step(2);
            Assert.Equal(5, PreferenceStore.GetInt(VehicleSelectionHandler.videosKey));
            Assert.Equal("1000", Mgr.mText_moneyValue!.text);
        }
        // The first session is disposed before this one opens, because both use the same static
        // store and menu state.
        using (var g = Menu(save: () =>
        {
            PreferenceStore.SetInt("prefMoney", 42);
            PreferenceStore.SetInt("prefsUnlockedLevels_theme1", 7);
            PreferenceStore.SetString("prefBusUnlocked", "1101000000");
        }))
        {
            // The seeded values must survive the filling in of starting keys. Experience was not
            // seeded and reads 0.
            g.Host.Step(2);
            Assert.Equal((42, 7, "1101000000", 0), (PreferenceStore.GetInt("prefMoney"), PreferenceStore.GetInt("prefsUnlockedLevels_theme1"),
                PreferenceStore.GetString("prefBusUnlocked"), PreferenceStore.GetInt("prefExperience")));
            Assert.Equal("42", Mgr.mText_moneyValue!.text);
            // The cash label follows any change within a frame.
            PreferenceStore.SetInt("prefMoney", 77);
            g.Host.Step();
            Assert.Equal("77", Mgr.mText_moneyValue.text);
        }
    }

    /// <summary>Experience, theme 2's unlocked levels, whether it was opened in an earlier run; what the theme screen shows and whether Play opens its levels.</summary>
    [Theory]
    [InlineData(4999, 1, false, true, false)]
    [InlineData(5000, 1, false, false, true)]
    [InlineData(0, 15, false, false, true)]
    [InlineData(100, 3, true, true, true)]   // opened earlier, experience spent since: the lock shows but it plays
    public void TheDayTown_OpensWithExperience_AndStaysOpen(int experience, int theme2Levels, bool openedBefore, bool lockShown, bool plays)
    {
        // 5000 experience is the edge, with 4999 still locked. Having all 15 levels of theme 2
        // unlocked opens the town with no experience at all.
        using var g = Menu(eMenuState.Garage, () =>
        {
            PreferenceStore.SetInt("prefExperience", experience);
            PreferenceStore.SetInt("prefsUnlockedLevels_theme2", theme2Levels);
            if (openedBefore) PreferenceStore.SetInt("prefThemeunlocked", 2);
        });
        WaitFor(g, eMenuState.Garage);
        Mgr.InputUI("Play");
        Assert.Equal(eMenuState.ThemeSelection, StaticVariables.enum_menuState);
        // Lets the theme screen's cards come in before one is clicked.
        g.Host.Step(40);
        Assert.True(g.Host.Click(g.Find("Theme2Card")));
        Assert.Equal("Theme2", StaticVariables.sv_sthemeSelected);
        Assert.Equal(lockShown, Mgr.mtext_themeLock!.gameObject.activeSelf);
        Assert.Equal(lockShown ? Mgr.msprite_playOff : Mgr.msprite_playOn, Mgr.mImg_btnPlay!.sprite);
        // The stored 2 is what keeps the town open later. It is expected when the town opens now
        // or was opened before, so only the 4999 row leaves it at 0.
        Assert.Equal(!lockShown || openedBefore ? 2 : 0, PreferenceStore.GetInt("prefThemeunlocked"));
        Mgr.InputUI("Play");
        // In the last row the lock and the "off" picture are shown, yet Play goes on, because the
        // stored 2 counts and not the picture.
        Assert.Equal(plays ? eMenuState.LevelSelection : eMenuState.ThemeSelection, StaticVariables.enum_menuState);
        if (plays)
        {
            // Theme 2's badges, not theme 1's.
            var badges = Registration.Live(LevelLockCheck.staticscript_levelLock)!;
            // Badge i belongs to level i + 1. Theme 1 has a single open level here, so the rows
            // with 15 and 3 would fail if its badges were shown instead.
            for (int i = 0; i < Themes.LevelCount; i++)
                Assert.Equal(i < theme2Levels, badges.mg_levelNoArray[i].activeSelf);
        }
    }

    [Fact]
    public void TheLevelSlider_OpensOnTheHighestOpenLevel_AndALockedLevelDoesNotLoad()
    {
        // Four open levels put the edge between slider positions 3 and 4, which count from zero.
        using var g = Menu(eMenuState.Garage, () => PreferenceStore.SetInt("prefsUnlockedLevels_theme1", 4));
        WaitFor(g, eMenuState.Garage);
        Mgr.InputUI("Play");
        Mgr.InputUI("Play");
        Assert.Equal(eMenuState.LevelSelection, StaticVariables.enum_menuState);
        // Play before the slider has been placed starts nothing.
        Mgr.InputUI("Play");
        Assert.Equal(SceneNames.Menu, g.SceneName);
        // Time for the slider to be placed; until then Play is ignored, as just checked.
        g.Host.Step(50);
        var swipe = Mgr.mscript_swipeControl!;
        Assert.True(Mgr.LevelSliderPlaced);
        Assert.Equal(3, swipe.currentValue); // first visit: level 4, the highest open
        var badges = Registration.Live(LevelLockCheck.staticscript_levelLock)!;
        Assert.Equal(new[] { true, true, true, true, false }, badges.mg_levelNoArray.Take(5).Select(b => b.activeSelf));
        // Locks are the exact opposite of the badges: levels 1 to 4 show a number, level 5 a lock.
        Assert.Equal(new[] { false, false, false, false, true }, badges.mg_lockArray.Take(5).Select(b => b.activeSelf));
        // Each level card shows its own route: no two pictures alike.
        var pics = Registration.Live(ThemeLevelControl.staticscript_themelevel)!.mspriteRend_level.Select(i => i.sprite).ToList();
        // Checked before the count below, since a single missing picture would still pass as
        // distinct.
        Assert.All(pics, Assert.NotNull);
        Assert.Equal(pics.Count, pics.Distinct().Count());

        // The slider can rest on a locked level; it is Play that refuses, and WhyNotPlayable gives
        // the reason in words.
        swipe.currentValue = 4; // level 5: locked
        Mgr.InputUI("Play");
        g.Host.Step(2);
        Assert.Equal(SceneNames.Menu, g.SceneName);
        Assert.Equal("level 5 is locked (levels 1-4 are open; finish level 4 first)", Mgr.WhyNotPlayable());
        swipe.currentValue = 3;
        Mgr.InputUI("Play");
        // The loading screen comes first, within 3 frames, and the level scene's name waits in
        // sv_sSceneToLoad.
        g.WaitForScene(SceneNames.Loading, 3);
        Assert.Equal((4, SceneNames.NightCity), (StaticVariables.sv_ilevelSelected, StaticVariables.sv_sSceneToLoad));
    }

    [Fact]
    public void Buying_WithTooLittleCash_OpensTheStore_AndWithJustEnough_LeavesNothing()
    {
        // One short of the price and then exactly the price, to test both sides of the comparison.
        int price = BusLook.Of(2).Price;
        using var g = Menu(eMenuState.Garage, () => PreferenceStore.SetInt("prefMoney", price - 1));
        WaitFor(g, eMenuState.Garage);
        g.Host.Step(40);
        Assert.Equal(0, Garage.mi_busNumber);
        Assert.False(Mgr.mg_btnPrev!.activeSelf); // no arrow back from the first bus
        // Sends the command directly, past the hidden arrow, to show that the garage itself stops
        // at the first bus.
        Garage.Input("Prev");
        Assert.Equal(0, Garage.mi_busNumber);
        Assert.True(g.Host.Click(g.Find("Next")));
        Assert.Equal(1, Garage.mi_busNumber);
        Assert.True(Garage.mg_buyBtn!.activeSelf);
        Assert.Equal(Mgr.msprite_playOff, Mgr.mImg_btnPlay!.sprite);
        Mgr.InputUI("Play"); // a locked bus: nothing
        Assert.Equal(eMenuState.Garage, StaticVariables.enum_menuState);

        Assert.True(g.Host.Click(g.Find("Buy")));
        Assert.Equal(eMenuState.StoreMoney, StaticVariables.enum_menuState);
        // A refused purchase must change neither the cash nor the owned buses.
        Assert.Equal((price - 1, "1000000000"), (Money, PreferenceStore.GetString("prefBusUnlocked")));
        Mgr.InputUI("Close");
        Assert.Equal(eMenuState.Garage, StaticVariables.enum_menuState);

        // Cash equal to the price must be enough. The purchase then leaves 0 and sets the second
        // character of the bus string.
        PreferenceStore.SetInt("prefMoney", price);
        g.Host.Step(40);
        Garage.Input("Buy");
        Assert.Equal((0, "1100000000"), (Money, PreferenceStore.GetString("prefBusUnlocked")));
        Assert.False(Garage.mg_buyBtn.activeSelf);
        Assert.Equal(Mgr.msprite_playOn, Mgr.mImg_btnPlay.sprite);
        g.Host.Step();
        Assert.Equal("0", Mgr.mText_moneyValue!.text);
        Mgr.InputUI("Play");
        // The garage counts buses from 0 while the selected bus counts from 1, so position 1 is
        // stored as bus 2.
        Assert.Equal((eMenuState.ThemeSelection, 2), (StaticVariables.enum_menuState, StaticVariables.sv_ibusSelected));

        // The last bus: no arrow onwards, and Next stays on it.
        Mgr.InputUI("Back");
        // Nine steps from position 1 would run past the end; the garage must stop at 7, its last
        // bus.
        for (int i = 0; i < 9; i++) Garage.Input("Next");
        Assert.Equal(7, Garage.mi_busNumber);
        Assert.False(Mgr.mg_btnNext!.activeSelf);
    }

    [Fact]
    public void TheVideoBus_UnlocksAfterFiveWatchedVideos_ThroughTheRewardPath()
    {
        using var g = Menu(eMenuState.Garage);
        // The test makes its own ads object so that it can report a finished video itself by
        // calling VideoRewardSuccess.
        var ads = new GameObject("Ads").AddComponent<AdsManager>();
        WaitFor(g, eMenuState.Garage);
        g.Host.Step(40);
        // Two steps on from bus 1 is position 2, the bus that is earned with videos and has no Buy
        // button.
        Garage.Input("Next");
        Garage.Input("Next");
        Assert.Equal(VehicleSelectionHandler.VideoBus, Garage.mi_busNumber);
        Assert.True(Garage.mg_Btn_5Videos!.activeSelf);
        Assert.False(Garage.mg_buyBtn!.activeSelf);
        Assert.Equal("Watch 5 Videos to\nUnlock the Bus", Garage.Text_5Video!.text);

        // A video started for something else, or one not watched to the end, counts nothing.
        Mgr.WatchVideoClick();
        int cash = Money;
        ads.VideoRewardSuccess();
        // This video was started for cash, so it pays 500 and leaves the count of videos at 5.
        Assert.Equal(cash + 500, Money);
        Mgr.OnUnlockVeh();
        Assert.Equal(RewardType.Unlock, ads.currentRewardType);
        Assert.Equal(5, PreferenceStore.GetInt(VehicleSelectionHandler.videosKey));
        for (int watched = 1; watched <= 5; watched++)
        {
            // The first of the five was already started by OnUnlockVeh above; each later one needs
            // its own press of the button.
            if (watched > 1) Assert.True(g.Host.Click(g.Find("Videos")));
            ads.VideoRewardSuccess();
            // The reward type is cleared after every video, so the next one has to be requested
            // again before it can count.
            Assert.Equal(RewardType.None, ads.currentRewardType);
            Assert.Equal(5 - watched, PreferenceStore.GetInt(VehicleSelectionHandler.videosKey));
            if (watched < 5)
            {
                Assert.Equal($"Watch {5 - watched} Videos to\nUnlock the Bus", Garage.Text_5Video.text);
                // Index 2 is bus 3, which stays locked until the fifth video: after two videos, 3
                // are left and the character is still '0'.
                Assert.Equal('0', PreferenceStore.GetString("prefBusUnlocked")[2]);
            }
        }
        Assert.Equal("1010000000", PreferenceStore.GetString("prefBusUnlocked"));
        Assert.False(Garage.mg_Btn_5Videos.activeSelf);
        Assert.Equal(Mgr.msprite_playOn, Mgr.mImg_btnPlay!.sprite);
        Assert.Contains(g.LogLines, l => l.Contains("Congratulations Bus is Unlocked", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePopUps_ReturnToTheScreenTheyWereOpenedFrom()
    {
        using var g = Menu(eMenuState.Menu);
        WaitFor(g, eMenuState.Menu);
        g.Host.Step(60);
        var m = Mgr;
        m.InputUI("Play");
        m.InputUI("StoreMoney");
        Assert.True(m.mImg_alphaBg!.gameObject.activeSelf);
        m.InputUI("StoreMoney"); // pressed again while open: nothing
        // enumTemp holds the screen to return to. If the second press overwrote it with
        // StoreMoney, Close would lead back to the store and not to the garage.
        Assert.Equal((eMenuState.StoreMoney, eMenuState.Garage), (StaticVariables.enum_menuState, m.enumTemp));
        m.InputUI("Close");
        Assert.Equal(eMenuState.Garage, StaticVariables.enum_menuState);
        // Close changes the state at once, but the panel and the dark background need these frames
        // to leave and be switched off.
        g.Host.Step(40);
        Assert.False(m.mImg_alphaBg.gameObject.activeSelf);
        Assert.False(m.mg_storeMoney!.activeSelf); // parked and switched off

        m.InputUI("Back");
        Assert.Equal(eMenuState.Menu, StaticVariables.enum_menuState);
        m.InputUI("Settings");
        // Long enough for the page to arrive and its company picture to fade in fully.
        g.Host.Step(70);
        Assert.Equal(1f, m.mImg_company!.color.a, 2);
        m.InputUI("About");
        m.InputUI("About"); // once per visit
        g.Host.Step(70);
        // The two pictures have changed places, and the second About press did not swap them back.
        Assert.Equal((0f, 1f), (m.mImg_company.color.a, m.mImg_about!.color.a));
        m.InputUI("Close");
        g.Host.Step(40);
        Assert.Equal(MenuManager_Bus.SettingsClosedY, m.mg_settings!.transform.localPosition.Y, 1);
        m.InputUI("Settings");
        g.Host.Step(70);
        // Reopening starts on the company picture again, with b_aboutInfo cleared so that About
        // works on this visit too.
        Assert.Equal((1f, 0f), (m.mImg_company.color.a, m.mImg_about.color.a));
        Assert.False(m.b_aboutInfo);

        // Esc on the main menu asks before quitting; NO keeps playing.
        m.InputUI("Close");
        g.Host.Step(40);
        // The key is held for one frame and released in the next, so the menu sees a single press.
        g.Host.KeyDown(KeyCode.Escape); g.Host.Step(); g.Host.KeyUp(KeyCode.Escape); g.Host.Step();
        Assert.True(m.mg_exitGame!.activeSelf);
        Assert.True(g.Host.Click(g.Find("ExitNo")));
        Assert.False(m.mg_exitGame.activeSelf);
        Assert.False(Application.QuitRequested);
    }
}

/// <summary>A player's first session, headless: from the title to a second level and home again.</summary>
public class MenuWalkTests
{
    [Fact]
    public void FromAFreshSave_TitleGarageLevelOne_NextBuyABus_LevelTwo_Home()
    {
        using var g = new GameSession(SceneNames.Menu);
        PreferenceStore.SetInt("tutorial", 1); // a returning player: the levels start in play
        // The pilot presses the title, PLAY, the garage's PLAY with bus 1, the night city and level 1, then drives.
        var run = PilotRun.Begin(SceneNames.Theme1, 1, 1, 60 * 60 * 6);
        // The pilot gives up after 21,600 frames (6 minutes at 60 a second). Waiting 7 minutes
        // lets its own limit come first, so a failure carries its Reason.
        Assert.True(g.Host.RunUntil(() => run.Result != null, 60 * 60 * 7));
        Assert.True(run.Result!.Completed, run.Result.Reason);
        Assert.Equal(2, PreferenceStore.GetInt("prefsUnlockedLevels_theme1"));
        int cash = PreferenceStore.GetInt("prefMoney");
        // The two 1000s cancel out, so this asks for more cash than bus 2 costs, which the
        // purchase further down depends on.
        Assert.True(cash > 1000 + BusLook.Of(2).Price - 1000, $"cash {cash}");

        // NEXT on the level-complete page: the garage, on the bus driven.
        Assert.True(g.Host.RunUntil(() => GameObject.Find("Next") != null, 600));
        g.Host.Step(30);
        // This "Next" is the button on the level-complete page. In the menu scene the same name
        // finds the garage's arrow.
        Assert.True(g.Host.Click(g.Find("Next")));
        g.WaitForScene(SceneNames.Menu, 600);
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr)!;
        Assert.True(g.Host.RunUntil(() => StaticVariables.enum_menuState == eMenuState.Garage && menu.mg_btnBack!.transform.localScale.X > 0.99f, 120));
        var garage = Registration.Live(VehicleSelectionHandler.staticscript_VehicleSelect)!;
        // Position 0 is bus 1, the one just driven.
        Assert.Equal(0, garage.mi_busNumber);
        g.Host.Step(40);

        // Buy bus 2 with the earned cash and drive level 2 with it.
        Assert.True(g.Host.Click(g.Find("Next")));
        Assert.True(g.Host.Click(g.Find("Buy")));
        Assert.Equal(cash - BusLook.Of(2).Price, PreferenceStore.GetInt("prefMoney"));
        Assert.Equal("1100000000", PreferenceStore.GetString("prefBusUnlocked"));
        Assert.True(g.Host.Click(g.Find("Play")));
        Assert.Equal(eMenuState.ThemeSelection, StaticVariables.enum_menuState);
        g.Host.Step(40);
        Assert.True(g.Host.Click(g.Find("Play")));
        Assert.Equal(eMenuState.LevelSelection, StaticVariables.enum_menuState);
        g.Host.Step(60);
        // Position 1 is level 2, which finishing level 1 has opened.
        Assert.Equal(1, menu.mscript_swipeControl!.currentValue); // next to the level played last: level 2
        Assert.True(g.Host.Click(g.Find("Play")));
        g.WaitForScene(SceneNames.NightCity, 600);
        g.Host.Step(2);
        Assert.Equal((2, 2), (StaticVariables.sv_ilevelSelected, StaticVariables.sv_ibusSelected));
        Assert.Equal("Bus2", Registration.Live(GameManager_Bus.staticscript_gameMgr)!.mg_busInGame!.name);

        // Home from the pause page: the main menu, without the title.
        Assert.True(g.Host.Click(g.Find("Pause")));
        Assert.True(g.Host.Click(g.Find("Home")));
        g.WaitForScene(SceneNames.Menu, 600);
        // The menu scene has been loaded anew, so the manager fetched earlier belongs to a scene
        // that is gone and must be looked up again.
        menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr)!;
        Assert.True(g.Host.RunUntil(() => StaticVariables.enum_menuState == eMenuState.Menu && menu.mg_groupTop!.activeSelf, 90));
        // Level 2 was left from the pause page without being finished, so theme 1 stays at 2 open
        // levels, while the purchased bus is kept.
        Assert.Equal((2, 1, "1100000000"), (PreferenceStore.GetInt("prefsUnlockedLevels_theme1"), PreferenceStore.GetInt("prefsUnlockedLevels_theme2"),
            PreferenceStore.GetString("prefBusUnlocked")));
    }
}
