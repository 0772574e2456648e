/*
 * Checks the tutorial from level start to the first served stop, and the hints that road volumes
 * show later. Enter goes through the loading scene and returns the level's manager and its one
 * TutorialHandler; the tests then press OK, call the handler's door and hint methods directly, or
 * move a body through a hint volume. Two pieces of shared state decide the outcome: the saved
 * "tutorial" preference, which picks between teaching and plain play at level start, and the
 * static game state, which hints must leave unchanged.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.Tweening;
using Busline.Engine.UI;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Level;

public class TutorialTests
{
    /// <summary>
    /// Saved flag: a new player's first level stores 0, and EndTutorial raises it to 1. Reads that
    /// pass -1 as the default can tell a stored 0 from a missing key.
    /// </summary>
    private const string Key = "tutorial";

    /// <summary>
    /// Enters a level the way the loading screen does, after a finished level left its state behind,
    /// optionally with the tutorial flag set first.
    /// </summary>
    private static (GameManager_Bus mgr, TutorialHandler tut) Enter(GameSession g, int? tutorialKey, string theme = "Theme1", int level = 1)
    {
        // Null leaves the preference as it is: missing for a new player, or whatever an earlier
        // level in the same test saved.
        if (tutorialKey is { } k) PreferenceStore.SetInt(Key, k);
        StaticVariables.enum_gameState = eGameState.LevelComplete; // left over from a previous level
        StaticVariables.sv_sthemeSelected = theme;
        StaticVariables.sv_ilevelSelected = level;
        StaticVariables.sv_ibusSelected = 1;
        StaticVariables.sv_sSceneToLoad = SceneNames.LevelSceneOf(theme)!;
        // The selections above must be in place first, because the loading scene goes on to the
        // scene they name.
        SceneManager.LoadScene(SceneNames.Loading);
        g.WaitForScene(SceneNames.Loading);
        g.WaitForScene(StaticVariables.sv_sSceneToLoad);
        g.Host.Step(2);
        // There must be one handler only, or the test could hold one that the page does not use.
        var all = GameObject.FindObjectsOfType<TutorialHandler>();
        Assert.Single(all);
        var tut = all[0];
        Assert.NotNull(tut.mg_tutorialPage); // the one the level's page builder made
        return (Registration.Live(GameManager_Bus.staticscript_gameMgr)!, tut);
    }

    /// <summary>Only the test's own volume may react: the level's route hints are switched off.</summary>
    private static void OnlyThisHint(FuelTrafficTutorial hint)
    {
        // Call this after placing the test's own hint. Only the components are disabled; their
        // objects stay in the level.
        foreach (var other in GameObject.FindObjectsOfType<FuelTrafficTutorial>())
            if (other != hint) other.enabled = false;
    }

    private static bool PauseUsable(TutorialHandler t) => t.PauseButt!.GetComponent<Button>()!.interactable;
    /// <summary>
    /// Null counts as not shown, and a finger under a hidden page does too, because the parents'
    /// state is included.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.gameObject.activeInHierarchy;

    /// <summary>
    /// Builds the rectangle from its centre and sizeDelta, ignoring any scale. Y grows downwards,
    /// so r.y is the top edge: centre (100, 50) with size 40 by 20 gives x 80 to 120 and y 40 to
    /// 60.
    /// </summary>
    private static Rect ScreenRect(GameObject go)
    {
        Assert.True(UiLayout.TryGetScreenCenter(go, out var centre));
        var size = go.GetComponent<RectTransform>()!.sizeDelta;
        return new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>The finger stands over the control: its middle above the control, within its width.</summary>
    private static void AssertPointsDownAt(Image finger, GameObject control)
    {
        Assert.True(UiLayout.TryGetScreenCenter(finger.gameObject, out var f));
        var r = ScreenRect(control);
        Assert.True(f.X >= r.x && f.X <= r.xMax, $"finger at x {f.X}, {control.name} spans {r.x}..{r.xMax}");
        // The finger's centre may lie from 130 above the control's top edge to 10 below it. With
        // the top at 600, that allows values between 470 and 610.
        Assert.True(f.Y < r.y + 10 && f.Y > r.y - 130, $"finger at y {f.Y}, {control.name} top at {r.y}");
    }

    [Fact]
    public void NewPlayer_OkEightTimes_WalksTheStepsInOrder_ThenPlays()
    {
        using var g = new GameSession(SceneNames.Menu);
        var (mgr, t) = Enter(g, tutorialKey: null);
        // The buttons and the tween names in the next array pair up by index, and the pulse column
        // of the steps indexes both.
        var pulsed = new[] { t.mg_btnDrive!, t.mg_btnRev!, t.mg_btnCam!, t.mg_btnLight! };
        var names = new[] { "D_btn", "R_btn", "Cam_btn", "Light_btn" };

        // Starting the level has already written the flag, as 0.
        Assert.True(PreferenceStore.HasKey(Key));
        Assert.Equal(0, PreferenceStore.GetInt(Key, -1));

        // Step 0, at level start: the page's own text, the first finger on the steering wheel.
        Assert.Equal(eGameState.Tutorial, StaticVariables.enum_gameState);
        Assert.True(t.mg_tutorialPage!.activeInHierarchy && t.mg_btnOk!.activeInHierarchy);
        Assert.Equal(TutorialUi.FirstInstruction, t.mtext_instructions!.text);
        Assert.True(Shown(t.mImg_finger1) && !Shown(t.mImg_finger2) && !Shown(t.mImg_finger3));
        AssertPointsDownAt(t.mImg_finger1!, GameObject.Find("SteeringWheel")!);
        Assert.False(PauseUsable(t));
        // Clicks the disabled button as well, to show that the flag really blocks the press.
        g.Host.Click(g.Find("Pause"));
        Assert.Equal(eGameState.Tutorial, StaticVariables.enum_gameState);
        Assert.False(mgr.mg_Pause!.activeSelf);

        // (text after the press, fingers 1..3 shown, index of the pulsing button or -1)
        var steps = new (string text, bool f1, bool f2, bool f3, int pulse)[]
        {
            ("Tap and Hold the Accelerator to move \n forward in Drive Mode", false, true, false, -1),
            ("Tap and Hold the Brake to Deccelerate", false, true, false, -1),
            ("Tap the D button to shift to Drive Mode", false, false, false, 0),
            ("Tap the R button to shift to Reverse Mode", false, false, false, 1),
            ("Tap the Cam Button to switch Camera", false, false, false, 2),
            ("Tap the Light button to swith On/Off headlights", false, false, false, 3),
            ("Observe your Dashboard carefully for Passenger Happiness, Speed, Money and Experience. It will affect your Outcome.", false, false, true, -1),
        };
        // Seven presses each change the text; the eighth closes the page and is checked after the
        // loop.
        for (int i = 0; i < steps.Length; i++)
        {
            var s = steps[i];
            Assert.True(g.Host.Click(t.mg_btnOk!), $"OK press {i + 1}");
            Assert.Equal(s.text, t.mtext_instructions.text);
            // The counter reads 2 after the first press and 8 after the seventh.
            Assert.Equal(i + 2, t.mi_step);
            Assert.Equal((s.f1, s.f2, s.f3), (Shown(t.mImg_finger1), Shown(t.mImg_finger2), Shown(t.mImg_finger3)));
            Assert.Equal(eGameState.Tutorial, StaticVariables.enum_gameState);
            Assert.False(PauseUsable(t));
            for (int b = 0; b < pulsed.Length; b++)
            {
                // Asks for the tween by name here; the check below names none, so it catches any
                // tween left on the button.
                Assert.Equal(b == s.pulse, Tween.IsRunning(pulsed[b], names[b]));
                if (b != s.pulse)
                {
                    Assert.False(Tween.IsRunning(pulsed[b]), $"{names[b]} still has a tween at press {i + 1}");
                    // The previous button was left at about 1.125 by the waits below, so this
                    // fails unless the press resets its scale as well as stopping the tween.
                    Assert.Equal(Vector3.One, pulsed[b].transform.localScale);
                }
            }
            if (i == 0) AssertPointsDownAt(t.mImg_finger2!, GameObject.Find("GasPedal")!);
            if (i == 1)
            {
                // The second finger serves both pedals: it is moved from the accelerator to the
                // brake, not swapped for another.
                Assert.Equal(new Vector3(420f, -344f, 0f), t.mImg_finger2!.transform.localPosition);
                AssertPointsDownAt(t.mImg_finger2, GameObject.Find("BrakePedal")!);
            }
            if (s.pulse >= 0)
            {
                // Linear, 1 s each way: half a second in, the button is half way to 1.25.
                var btn = pulsed[s.pulse];
                // 1 + 0.25 × 0.5 = 1.125; the range leaves room for a few frames either way.
                g.Host.RunSeconds(0.5f);
                Assert.InRange(btn.transform.localScale.X, 1.09f, 1.16f);
                Assert.Equal(btn.transform.localScale.X, btn.transform.localScale.Y);
                // Now 1.5 s in: half a second back down from 1.25 is 1.125 again, which shows that
                // the pulse reverses.
                g.Host.RunSeconds(1.0f); // on its way back
                Assert.InRange(btn.transform.localScale.X, 1.09f, 1.16f);
            }
        }

        // The eighth press ends the sequence.
        Assert.True(g.Host.Click(t.mg_btnOk!));
        Assert.False(t.mg_tutorialPage.activeInHierarchy);
        Assert.False(Shown(t.mImg_finger3));
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
        Assert.True(PauseUsable(t));
        Assert.Equal(0, PreferenceStore.GetInt(Key, -1)); // done only after a served stop
        // The same click that did nothing during the tutorial now pauses.
        g.Host.Click(g.Find("Pause"));
        Assert.Equal(eGameState.Pause, StaticVariables.enum_gameState);
    }

    [Fact]
    public void TutorialDone_PlaysAtOnce_PageHidden_OkOnlyHides()
    {
        using var g = new GameSession(SceneNames.Menu);
        var (_, t) = Enter(g, tutorialKey: 1);
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
        Assert.False(t.mg_tutorialPage!.activeInHierarchy);
        Assert.True(PauseUsable(t));
        Assert.False(Tween.IsRunning(t.mg_btnDrive!));

        // A hint after the tutorial: OK closes it and changes nothing else.
        t.TrafficInstructions();
        Assert.True(t.mg_tutorialPage.activeInHierarchy);
        Assert.Equal("Observe the traffic light, you will be penalised for breaking the law.", t.mtext_instructions!.text);

        // Pausing over the hint: the pause page is usable, and the hint is back on resume.
        Assert.True(g.Host.Click(g.Find("Pause")));
        // Pausing has to hide the hint and remember it, since closing the pause page brings it
        // back.
        Assert.False(t.mg_tutorialPage.activeInHierarchy);
        Assert.True(g.Host.Click(g.Find("Close")));
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
        Assert.True(t.mg_tutorialPage.activeInHierarchy);

        // A state other than GamePlay is set on purpose: the last OK of the tutorial switches to
        // GamePlay, and an OK on a later hint must not.
        StaticVariables.enum_gameState = eGameState.FuelRefuel;
        Assert.True(g.Host.Click(t.mg_btnOk!));
        Assert.False(t.mg_tutorialPage.activeInHierarchy);
        Assert.Equal(eGameState.FuelRefuel, StaticVariables.enum_gameState);
        Assert.False(Shown(t.mImg_finger1) || Shown(t.mImg_finger2) || Shown(t.mImg_finger3));

        // No door hints once done, and leaving a stop leaves the flag alone.
        t.BusDoorOpen();
        t.BusDoorClose();
        Assert.False(t.mg_tutorialPage.activeInHierarchy);
        // The door hints take the OK button away during the tutorial, so its presence shows that
        // both calls did nothing.
        Assert.True(t.mg_btnOk!.activeSelf);
        t.EndTutorial();
        Assert.Equal(1, PreferenceStore.GetInt(Key));
    }

    [Fact]
    public void FirstStop_DoorHints_ThenLeavingMarksTheTutorialDone()
    {
        using var g = new GameSession(SceneNames.Menu);
        var (_, t) = Enter(g, tutorialKey: 0);
        // Eight presses run through the whole text sequence and reach play.
        for (int i = 0; i < 8; i++) g.Host.Click(t.mg_btnOk!);
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);

        // The order the driver state calls them in at a stop.
        t.BusDoorOpen();
        Assert.True(t.mg_tutorialPage!.activeInHierarchy);
        // With no OK button the player cannot dismiss the hint; it goes when RemoveTuts is called.
        Assert.False(t.mg_btnOk!.activeSelf);
        Assert.Equal("Tap the door open button to let the passenger to Enter or Exit the Bus.", t.mtext_instructions!.text);
        t.RemoveTuts();
        Assert.False(t.mg_tutorialPage.activeInHierarchy);
        t.BusDoorClose();
        Assert.True(t.mg_tutorialPage.activeInHierarchy);
        Assert.False(t.mg_btnOk.activeSelf);
        Assert.Equal("Tap the door close button before driving away.", t.mtext_instructions.text);
        // Still 0 after both door hints: only EndTutorial, called on leaving the stop, saves the
        // flag.
        Assert.Equal(0, PreferenceStore.GetInt(Key));
        t.EndTutorial();
        Assert.False(t.mg_tutorialPage.activeInHierarchy);
        Assert.Equal(1, PreferenceStore.GetInt(Key));

        // The OK button stays gone for this level: a later hint stays up until the next door event.
        t.FuelInstruction();
        Assert.True(t.mg_tutorialPage.activeInHierarchy && !t.mg_btnOk.activeSelf);
        Assert.Equal("When your fuel is low Drive to the nearest Gas Station.", t.mtext_instructions.text);
        t.RemoveTuts();
        Assert.False(t.mg_tutorialPage.activeInHierarchy);

        // The next level starts straight into play.
        var (_, next) = Enter(g, tutorialKey: null, level: 2);
        // No flag was passed to Enter, so this rests on the 1 saved by EndTutorial above.
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
        Assert.False(next.mg_tutorialPage!.activeInHierarchy);
    }

    /// <summary>
    /// A hint needs both a real type and the GamePlay state. The last three rows each break one of
    /// these and expect no page.
    /// </summary>
    [Theory]
    [InlineData(HintType.TrafficSignal, eGameState.GamePlay, "Observe the traffic light, you will be penalised for breaking the law.")]
    [InlineData(HintType.Fuel, eGameState.GamePlay, "When your fuel is low Drive to the nearest Gas Station.")]
    [InlineData(HintType.None, eGameState.GamePlay, null)]
    [InlineData(HintType.Fuel, eGameState.FuelRefuel, null)]
    [InlineData(HintType.TrafficSignal, eGameState.Tutorial, null)]
    public void HintVolume_ShowsItsHint_WhenTheBusDrivesIn_DuringPlay(HintType type, eGameState state, string? expected)
    {
        using var g = new GameSession(SceneNames.Menu);
        var (mgr, t) = Enter(g, tutorialKey: 1);
        // Kept for the rows that expect no hint, where the text must stay as it was.
        string before = t.mtext_instructions!.text;
        // Set after Enter, because starting a level sets the state itself.
        StaticVariables.enum_gameState = state;

        // A volume ahead of the bus; the level finds its page by itself.
        var bus = mgr.mg_busInGame!.transform;
        var level = mgr.mg_lvlArray[0].transform;
        var ahead = bus.position + bus.forward * 14f;
        // The volume's position is given in the level's local space, while the finger's position
        // and direction are in world space.
        var hint = FuelTrafficTutorial.Place(level, type, level.InverseTransformPoint(ahead), new Vector3(10f, 4f, 3f), ahead + new Vector3(0, 3f, 6f), bus.forward);
        OnlyThisHint(hint);
        g.Host.Step(5);
        Assert.Same(t, hint.mscript_tuts);
        Assert.False(t.mg_tutorialPage!.activeInHierarchy); // nothing yet: the bus is not inside

        // Drive the bus body through it.
        var body = mgr.mg_busInGame.GetComponent<Busline.Engine.Physics.Rigidbody>()!;
        // Kinematic, so that only the moves below carry the bus and physics adds nothing.
        body.isKinematic = true;
        // 30 moves of 0.6 m make 18 m, enough to take the bus past the volume's centre 14 m ahead.
        // Stepping after each move, with steps much shorter than the 3 m depth, keeps the body
        // from jumping over the volume.
        for (int i = 0; i < 30; i++)
        {
            body.MovePosition(bus.position + bus.forward * 0.6f);
            g.Host.Step(1);
        }

        Assert.Equal(expected != null, t.mg_tutorialPage.activeInHierarchy);
        Assert.Equal(expected ?? before, t.mtext_instructions.text);
        Assert.Equal(expected != null, hint.mg_fingerDirection!.activeSelf);
        // Showing a hint does not pause play or change the state in any other way.
        Assert.Equal(state, StaticVariables.enum_gameState);
    }

    [Fact]
    public void HintVolume_IgnoresAnythingButTheBus()
    {
        using var g = new GameSession(SceneNames.Menu);
        var (mgr, t) = Enter(g, tutorialKey: 1);
        var level = mgr.mg_lvlArray[0].transform;
        // 60 m from the bus, so that the bus itself cannot set off the hint.
        var spot = mgr.mg_busInGame!.transform.position + new Vector3(0f, 0f, 60f);
        var hint = FuelTrafficTutorial.Place(level, HintType.Fuel, level.InverseTransformPoint(spot), new Vector3(10f, 6f, 10f), spot + Vector3.UnitY * 4f, Vector3.UnitZ);

        OnlyThisHint(hint);

        // A loose crate drops through the volume.
        var crate = new GameObject("Crate");
        // The volume reaches 3 m above its centre, so the crate's centre starts 5 m over the top
        // face and has to fall in.
        crate.transform.position = spot + new Vector3(0f, 8f, 0f);
        crate.AddComponent<Busline.Engine.Physics.BoxCollider>();
        crate.AddComponent<Busline.Engine.Physics.Rigidbody>();
        // Proves that the crate got inside, as 2 m from the centre is within the 3 m half height.
        // Without this, the checks below would also pass for a crate that missed.
        Assert.True(g.Host.RunUntil(() => MathF.Abs(crate.transform.position.Y - spot.Y) < 2f, 300), $"the crate never fell into the volume: {crate.transform.position}, volume at {spot}");
        // Gives a wrong reaction time to appear before its absence is checked.
        g.Host.Step(10);
        Assert.False(t.mg_tutorialPage!.activeInHierarchy);
        Assert.False(hint.mg_fingerDirection!.activeSelf);
    }
}
