using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Flow;

/// <summary>The menu without a mouse: the focus reaches every button of each screen; and the settings page.</summary>
public class MenuNavigationTests
{
    private static GameSession MainMenu()
    {
        var g = new GameSession(SceneNames.Menu);
        StaticVariables.enum_menuState = eMenuState.Menu;
        g.WaitForScene(SceneNames.Menu);
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr)!;
        Assert.True(g.Host.RunUntil(() => menu.mg_groupTop!.activeSelf, 120));
        g.Host.Step(90); // the bars and buttons have come in
        return g;
    }

    private static MenuManager_Bus Mgr => Registration.Live(MenuManager_Bus.staticscript_menuMgr)!;

    /// <summary>Every button a player can see and use now (inside <paramref name="scope"/> when given).</summary>
    private static HashSet<Selectable> Usable(GameObject? scope)
    {
        var all = new HashSet<Selectable>();
        var root = scope ?? GameObject.Find("MenuCanvas")!;
        foreach (var s in root.GetComponentsInChildren<Selectable>(false))
        {
            if (!s.isActiveAndEnabled || !s.interactable) continue;
            if (!UiLayout.TryGetScreenRect(s.gameObject, out var r) || r.width < 1f || r.height < 1f) continue;
            if (r.xMax <= 0 || r.yMax <= 0 || r.x >= Screen.width || r.y >= Screen.height) continue;
            if (s.gameObject.name == "TouchArea") continue; // the title's whole-screen press, not a button
            all.Add(s);
        }
        return all;
    }

    /// <summary>Where the arrow keys can take the focus from <paramref name="start"/>: every focus reached by any sequence of moves.</summary>
    private static HashSet<Selectable> Reachable(UiNavigator nav, Selectable start)
    {
        var seen = new HashSet<Selectable> { start };
        var todo = new Queue<Selectable>();
        todo.Enqueue(start);
        while (todo.Count > 0)
        {
            var at = todo.Dequeue();
            foreach (var d in new[] { MoveDirection.Left, MoveDirection.Up, MoveDirection.Right, MoveDirection.Down })
            {
                nav.Select(at);
                nav.Move(d);
                if (nav.Focused is { } next && seen.Add(next)) todo.Enqueue(next);
            }
        }
        nav.Select(start);
        return seen;
    }

    private static void Tap(GameSession g, KeyCode key)
    {
        g.Host.KeyDown(key);
        g.Host.Step();
        g.Host.KeyUp(key);
        g.Host.Step();
    }

    [Fact]
    public void TheArrowKeys_ReachEveryButton_OfEveryScreenAndPopUp()
    {
        using var g = MainMenu();
        var nav = UiNavigator.current!;
        void Check(string screen, GameObject? scope)
        {
            g.Host.Step(2);
            var buttons = Usable(scope);
            Assert.NotEmpty(buttons);
            var start = nav.Focused ?? buttons.First();
            var reached = Reachable(nav, start);
            var missed = buttons.Except(reached).Select(b => b.gameObject.name).ToList();
            Assert.True(missed.Count == 0, $"{screen}: not reachable with the arrows: {string.Join(", ", missed)}");
            Assert.All(reached, r => Assert.Contains(r, buttons)); // and nothing hidden or outside the pop-up
        }

        // The main menu opens with the focus on PLAY; Enter presses it.
        Assert.Equal("Play", nav.Focused!.gameObject.name);
        Check("main menu", null);
        Tap(g, KeyCode.Return);
        Assert.Equal(eMenuState.Garage, StaticVariables.enum_menuState);
        g.Host.Step(40);
        Check("garage", null);
        Tap(g, KeyCode.Return);
        Assert.Equal(eMenuState.ThemeSelection, StaticVariables.enum_menuState);
        g.Host.Step(40);
        Check("theme screen", null);

        foreach (var (command, panel) in new (string, Func<GameObject?>)[]
        {
            ("Settings", () => Mgr.mg_settings), ("StoreMoney", () => Mgr.mg_storeMoney), ("DailyBonus", () => Mgr.mg_dailyBonusPanel),
        })
        {
            Mgr.InputUI(command);
            g.Host.Step(50);
            Assert.Same(panel(), nav.scope);
            nav.Move(MoveDirection.Down); // the first key puts the focus inside the pop-up
            Check(command, panel());
            Tap(g, KeyCode.Escape);
            g.Host.Step(50);
            Assert.Null(nav.scope);
        }

        // The exit question from the main menu: Esc closes it again.
        Tap(g, KeyCode.Escape); // theme screen back to the garage
        Tap(g, KeyCode.Escape); // and to the main menu
        g.Host.Step(60);
        Assert.Equal(eMenuState.Menu, StaticVariables.enum_menuState);
        Tap(g, KeyCode.Escape);
        Assert.True(Mgr.mg_exitGame!.activeSelf);
        nav.Move(MoveDirection.Right);
        Check("exit", Mgr.mg_exitGame);
        Tap(g, KeyCode.Escape);
        Assert.False(Mgr.mg_exitGame.activeSelf);
    }

    [Fact]
    public void Settings_TakeEffectAtOnce_AndSurviveARestart()
    {
        using var g = MainMenu();
        try
        {
            Mgr.InputUI("Settings");
            g.Host.Step(50);
            var page = Mgr.mg_settings!.GetComponent<SettingsPanel>()!;
            page.Music!.value = 35;
            page.Steering!.value = 60;
            page.Resolution!.value = 70;
            page.FullScreen!.isOn = true;
            Assert.Equal((35, 0.6f, 0.7f, true), (PlayerSettings.MusicVolume, DriverControls.SteerSensitivity, Screen.resolutionScale, Screen.fullScreen));
            Assert.Equal("35", page.MusicValue!.text);

            // Rebinding: press the gas button, then G.
            Assert.True(g.Host.Click(g.Find("BindGasKey")));
            Assert.Equal(PlayerSettings.DrivingAction.GasKey, page.Capturing);
            Tap(g, KeyCode.Return); // kept for the menus: refused, still waiting
            Assert.Equal(PlayerSettings.DrivingAction.GasKey, page.Capturing);
            Assert.Equal(eMenuState.Settings, StaticVariables.enum_menuState);
            Tap(g, KeyCode.G);
            Assert.Null(page.Capturing);
            Assert.Equal(KeyCode.G, DriverControls.GasKey);
            Assert.Equal("G", page.BindingText[PlayerSettings.DrivingAction.GasKey].text);
            // Taking the brake's key swaps the brake over to the old one.
            page.BeginCapture("BrakeKey");
            Tap(g, KeyCode.D);
            Assert.Equal((KeyCode.D, KeyCode.G), (DriverControls.BrakeKey, DriverControls.GasKey));
            Assert.Equal(KeyCode.S, DriverControls.RightKey);
            // Esc while waiting keeps the old key and does not close the page.
            page.BeginCapture("LeftKey");
            Tap(g, KeyCode.Escape);
            Assert.Equal((KeyCode.A, eMenuState.Settings), (DriverControls.LeftKey, StaticVariables.enum_menuState));
            page.BeginCapture("GasButton");
            g.Host.Step();
            Input.Source.GamepadButtons[(int)GamepadButton.West] = true; g.Host.Step(); Input.Source.GamepadButtons[(int)GamepadButton.West] = false; g.Host.Step();
            Assert.Equal(GamepadButton.West, DriverControls.GasButton);

            // The new keys drive.
            g.Host.KeyDown(KeyCode.G); g.Host.Step();
            Assert.True(DriverControls.DeviceWants(PedalKind.Gas));
            g.Host.KeyUp(KeyCode.G); g.Host.KeyDown(KeyCode.W); g.Host.Step();
            Assert.False(DriverControls.DeviceWants(PedalKind.Gas));
            g.Host.KeyUp(KeyCode.W); g.Host.KeyDown(KeyCode.A); g.Host.Step();
            Assert.Equal(-0.6f, DriverControls.DeviceSteer(), 3);
            g.Host.KeyUp(KeyCode.A);

            // A restart: the same save, the settings forgotten in between.
            World.Reset();
            PreferenceStore.Close();
            DriverControls.DefaultBindings();
            Screen.fullScreen = false;
            Screen.resolutionScale = 1f;
            GameBoot.Start(g.DataDir, SceneNames.Menu);
            Assert.Equal((35, 0.6f, 0.7f, true), (PlayerSettings.MusicVolume, DriverControls.SteerSensitivity, Screen.resolutionScale, Screen.fullScreen));
            Assert.Equal((KeyCode.G, KeyCode.D, KeyCode.S, GamepadButton.West), (DriverControls.GasKey, DriverControls.BrakeKey, DriverControls.RightKey, DriverControls.GasButton));
            PlayerSettings.ResetControls();
            Assert.Equal((KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, 1f), (DriverControls.GasKey, DriverControls.BrakeKey, DriverControls.LeftKey, DriverControls.RightKey, DriverControls.SteerSensitivity));
            Assert.Equal("W", PreferenceStore.GetString(PlayerSettings.GasKeyKey));
        }
        finally
        {
            DriverControls.DefaultBindings();
            Screen.fullScreen = false;
            Screen.resolutionScale = 1f;
        }
    }

    /// <summary>Values a damaged or edited save may hold for the settings: each falls back to its default.</summary>
    [Theory]
    [InlineData(PlayerSettings.MusicKey, "500")]
    [InlineData(PlayerSettings.SteeringKey, "-3")]
    [InlineData(PlayerSettings.GasKeyKey, "Escape")]
    [InlineData(PlayerSettings.GasKeyKey, "NotAKey")]
    [InlineData(PlayerSettings.GasButtonKey, "99")]
    public void ASettingThatMakesNoSense_GivesItsDefault(string key, string value)
    {
        using var g = new GameSession(start: false);
        using (var store = new SqlitePreferenceStore(g.DataDir)) store.SetString(key, value);
        GameBoot.Start(g.DataDir, SceneNames.Menu);
        Assert.Equal((PlayerSettings.DefaultMusic, 1f, KeyCode.W, GamepadButton.South),
            (PlayerSettings.MusicVolume, DriverControls.SteerSensitivity, DriverControls.GasKey, DriverControls.GasButton));
    }
}
