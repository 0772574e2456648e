/*
 * Drives the desktop platform bridge through the host's keys, pad, pointer and clock, and checks
 * what it draws and what it sends back. Most tests open the menu directly through Menu, which
 * points the bridge's answers at a BridgeProbe; those about default receivers, sharing and the
 * exit page start the whole game instead and put the probe on an object that is already there.
 * Dialogs wait in a queue, hold the focus while they are up and answer once, and toasts take
 * turns. The menu lies behind all of this, so its state is checked to see that no key or click
 * reached it as well.
 */
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Services;

/// <summary>Records the messages the platform bridge answers with.</summary>
public sealed class BridgeProbe : Component
{
    /// <summary>
    /// Entries stand in order of arrival as "name:answer", so comparing the whole list also catches
    /// a second or a stray message. The methods below bear the names of the messages and must keep
    /// them to be reached.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Game time of each ShareCallback, to measure the wait between a share and its bonus.
    /// </summary>
    public readonly List<float> ShareTimes = new();
    public void AlertCallback(string answer) => Calls.Add("AlertCallback:" + answer);
    public void PromoCallback(string text) => Calls.Add("PromoCallback:" + text);
    public void webViewCallback(string answer) => Calls.Add("webViewCallback:" + answer);
    public void ShareCallback() { Calls.Add("ShareCallback"); ShareTimes.Add(Time.time); }
}

/// <summary>The desktop platform bridge: toasts, dialogs, the exit page and sharing, drawn over the game.</summary>
public class BridgeTests
{
    /// <summary>
    /// The main menu opened directly (no start-up scene, so no advert manager); the bridge's answers
    /// go to a probe. The bridge is made before the menu, as the game does at start, or (as when a
    /// scene is opened directly) on demand after it, so that it runs after the menu's keys each frame.
    /// </summary>
    private static (GameSession g, OrvaneLibHandler bridge, BridgeProbe probe) Menu(bool bridgeFirst = true)
    {
        var g = new GameSession(SceneNames.Menu);
        // Reading Instance makes the bridge if there is none, so the discarded read matters: it
        // puts the bridge before the menu in the frame's order.
        if (bridgeFirst) _ = OrvaneLibHandler.Instance;
        // The state is static, so a value left by another test would otherwise carry over into
        // this menu.
        StaticVariables.enum_menuState = eMenuState.Menu;
        g.WaitForScene(SceneNames.Menu);
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr)!;
        // A loaded scene is not yet a menu that takes input; its top group has to be active first,
        // and further steps follow before a test begins.
        Assert.True(g.Host.RunUntil(() => menu.mg_groupTop!.activeSelf, 120));
        g.Host.Step(90);
        // With bridgeFirst false this is the first use, so the bridge is made here, after the
        // menu.
        var bridge = OrvaneLibHandler.Instance;
        var probe = new GameObject("Probe").AddComponent<BridgeProbe>();
        // The probe has to outlive a scene load, or the overlay test would lose the answer given
        // after the menu is loaded again.
        GameObject.DontDestroyOnLoad(probe.gameObject);
        // Without this the answers would go to the default receiver, the advert manager's object,
        // which this set-up does not have.
        bridge.CallbackTarget = probe.gameObject;
        return (g, bridge, probe);
    }

    private static GameObject Part(OrvaneLibHandler bridge, string name) => bridge.Overlay!.transform.FindDeep(name)!.gameObject;

    private static GameObject AlertButton(OrvaneLibHandler bridge, string name) => bridge.AlertPage!.transform.FindDeep(name)!.gameObject;

    /// <summary>
    /// Holds the button for one step and releases it for another, so that the press and the release
    /// are each seen in a frame of their own.
    /// </summary>
    private static void TapPad(GameSession g, GamepadButton b)
    {
        g.Host.InputState.GamepadConnected = true;
        g.Host.InputState.GamepadButtons[(int)b] = true;
        g.Host.Step();
        g.Host.InputState.GamepadButtons[(int)b] = false;
        g.Host.Step();
    }

    [Fact]
    public void AToast_ShowsNearTheBottom_FadesAndGoes_AndTheNextWaitsItsTurn()
    {
        var (g, bridge, _) = Menu();
        using var _g = g;
        bridge.ShowToast("500 Coins Added Successfully");
        bridge.ShowToast("Link copied");
        g.Host.Step();
        var toast = Part(bridge, "Toast");
        Assert.True(toast.activeInHierarchy);
        Assert.Equal("500 Coins Added Successfully", toast.GetComponentInChildren<Text>()!.text);
        // Only the waiting toast is counted, not the one on show.
        Assert.Equal(1, bridge.QueuedToasts);
        // Screen y grows downwards, so the centre lies in the lowest quarter, and within 2 pixels
        // of the middle across.
        Assert.True(UiLayout.TryGetScreenCenter(toast, out var at) && at.Y > Screen.height * 0.75f && MathF.Abs(at.X - Screen.width / 2f) < 2f);

        // Over a paused level too: it counts real time.
        Time.timeScale = 0f;
        // The times add up from the first toast's start: still opaque at about 1.2 s, fading at
        // 2.4 s, replaced by the second at 2.6 s. With timeScale at 0, a toast that used game time
        // would stay for good.
        g.Host.RunSeconds(1.2f);
        Assert.Equal(1f, toast.GetComponentInChildren<Text>()!.color.a, 3);
        g.Host.RunSeconds(1.2f);
        float fading = toast.GetComponentInChildren<Text>()!.color.a;
        Assert.InRange(fading, 0.05f, 0.6f);
        g.Host.RunSeconds(0.2f);
        Assert.Equal("Link copied", bridge.CurrentToast);
        Assert.Equal("Link copied", toast.GetComponentInChildren<Text>()!.text);
        // The second toast began before this wait, so another 2.6 s takes it past its end.
        g.Host.RunSeconds(2.6f);
        Assert.Null(bridge.CurrentToast);
        Assert.False(toast.activeInHierarchy);
        // The time scale is static and would hold up later tests if it stayed at 0.
        Time.timeScale = 1f;
    }

    /// <summary>How a dialog is answered, and the message that answer sends.</summary>
    public static TheoryData<string, string> Answers => new()
    {
        { "click yes", "AlertCallback:yes" },
        { "click no", "AlertCallback:no" },
        { "Enter", "AlertCallback:yes" },
        { "Escape", "AlertCallback:no" },
        { "pad A", "AlertCallback:yes" },
        { "pad B", "AlertCallback:no" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void ADialog_AnswersOnce_ByItsButtonsOrKeys_AndTheMenuDoesNotAlsoTakeTheKey(string how, string expected)
    {
        // Whichever of bridge and menu runs first in a frame could leave the key for the other to
        // take, so each way of answering is tried in both orders.
        foreach (bool bridgeFirst in new[] { true, false }) AnswerOnce(how, expected, bridgeFirst);
    }

    private static void AnswerOnce(string how, string expected, bool bridgeFirst)
    {
        var (g, bridge, probe) = Menu(bridgeFirst);
        using var _g = g;
        bridge.ShowAlert("Exit", "Are you sure, Do you want to exit?", "Yes", "No", false);
        g.Host.Step(2);
        Assert.True(OrvaneLibHandler.IsModalOpen);
        Assert.Equal("Are you sure, Do you want to exit?", bridge.AlertPage!.transform.FindDeep("Message")!.gameObject.GetComponent<Text>()!.text);
        // The names are those of the Answers table; an unknown one would press nothing and fail at
        // the comparison of calls below.
        switch (how)
        {
            case "click yes": g.Host.Click(AlertButton(bridge, "Yes")); break;
            case "click no": g.Host.Click(AlertButton(bridge, "No")); break;
            case "Enter": g.Host.TapKey(KeyCode.Return); break;
            case "Escape": g.Host.TapKey(KeyCode.Escape); break;
            case "pad A": TapPad(g, GamepadButton.South); break;
            case "pad B": TapPad(g, GamepadButton.East); break;
        }
        g.Host.Step(5);
        // A list of exactly one entry: a wrong answer, a missing one and a repeated one all fail
        // here.
        Assert.Equal(new[] { expected }, probe.Calls);
        Assert.False(bridge.IsAlertShowing);
        Assert.False(OrvaneLibHandler.IsModalOpen);
        // The same Escape or Enter did nothing in the menu behind: no exit question, still on the main menu.
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr)!;
        // An Escape that also reached the menu would have opened its exit question.
        Assert.False(menu.mg_exitGame!.activeSelf);
        Assert.Equal(eMenuState.Menu, StaticVariables.enum_menuState);
    }

    [Fact]
    public void ADialog_BlocksClicksBehindIt_KeepsTheFocusInside_AndGivesItBack()
    {
        var (g, bridge, probe) = Menu();
        using var _g = g;
        var nav = UiNavigator.current!;
        var focusBefore = nav.Focused;
        Assert.NotNull(focusBefore);
        var settings = g.Find("Settings");

        bridge.ShowAlert("Note", "Only one button", "OK", "", false);
        g.Host.Step(2);
        Assert.False(AlertButton(bridge, "No").activeSelf);    // an empty caption: no second button
        // The navigator's scope is the dialog's page, which is what keeps the arrow keys from
        // moving to the menu's buttons.
        Assert.Same(bridge.AlertPage, nav.scope);
        Assert.Same(AlertButton(bridge, "Yes").GetComponent<Button>(), nav.Focused);
        // Settings lies behind the dialog. The 30 steps after it give the menu time to change
        // state if the click or the key had got through.
        g.Host.Click(settings);
        g.Host.TapKey(KeyCode.DownArrow);                     // the focus keys stay inside
        g.Host.Step(30);
        Assert.Equal(eMenuState.Menu, StaticVariables.enum_menuState);
        Assert.True(bridge.IsAlertShowing);
        Assert.Same(AlertButton(bridge, "Yes").GetComponent<Button>(), nav.Focused);

        // Enter on the focused button presses it once.
        g.Host.TapKey(KeyCode.Return);
        g.Host.Step(2);
        // Enter is both the dialog's yes key and the press of the focused button, yet it may send
        // only one answer.
        Assert.Equal(new[] { "AlertCallback:yes" }, probe.Calls);
        Assert.Null(nav.scope);
        Assert.Same(focusBefore, nav.Focused);

        // Enter presses the button in focus, and only that: not yes, nor the menu's button that has the focus again after.
        bridge.ShowAlert("Exit", "Leave now?", "Yes", "No", false);
        g.Host.Step(2);
        // Moves the focus from Yes to No, so the Enter that follows must answer "no"; a bridge
        // that took Enter as a plain yes would fail here.
        g.Host.TapKey(KeyCode.LeftArrow);
        Assert.Same(AlertButton(bridge, "No").GetComponent<Button>(), nav.Focused);
        g.Host.TapKey(KeyCode.Return);
        g.Host.Step(30);
        Assert.Equal(new[] { "AlertCallback:yes", "AlertCallback:no" }, probe.Calls);
        Assert.Equal(eMenuState.Menu, StaticVariables.enum_menuState);
        Assert.Same(focusBefore, nav.Focused);

        // The loading panel blocks clicks the same way until it is dismissed.
        bridge.ShowLoading("Please wait", "Checking your code");
        g.Host.Step(10);
        var spinner = Part(bridge, "Spinner").transform;
        // Only a change of angle is asked for, not a speed: the spinner is read twice, ten steps
        // apart.
        float turned = spinner.localEulerAngles.Z;
        g.Host.Step(10);
        Assert.NotEqual(turned, spinner.localEulerAngles.Z);
        g.Host.Click(settings);
        g.Host.Step(30);
        Assert.Equal(eMenuState.Menu, StaticVariables.enum_menuState);
        bridge.DismissLoading();
        g.Host.Step(2);
        // The same click now opens Settings, which proves that the earlier ones were blocked and
        // had not simply missed.
        g.Host.Click(settings);
        g.Host.Step(30);
        Assert.Equal(eMenuState.Settings, StaticVariables.enum_menuState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheKeyThatOpensADialog_DoesNotAlsoAnswerIt(bool bridgeFirst)
    {
        var (g, bridge, probe) = Menu(bridgeFirst);
        using var _g = g;
        // A button of the test's own in the menu's canvas, whose click opens the dialog, so that
        // one Enter could both open and answer it.
        var ask = UiKit.Button(g.Find("MenuCanvas").transform, "Ask", "ASK", UiKit.Sky, null, "", null).At(0.5f, 0.5f, 0, 0, 200, 80);
        ask.onClick.AddListener(() => bridge.ShowAlert("Sure?", "Really?", "Yes", "No", false));
        g.Host.Step();
        // Enter presses whatever has the focus, so the button is selected first.
        UiNavigator.current!.Select(ask);
        g.Host.TapKey(KeyCode.Return);
        g.Host.Step(2);
        Assert.True(bridge.IsAlertShowing);
        Assert.Empty(probe.Calls);
        // A fresh press answers, and the focus then goes back to the button that opened the
        // dialog.
        g.Host.TapKey(KeyCode.Return);
        Assert.Equal(new[] { "AlertCallback:yes" }, probe.Calls);
        Assert.Same(ask, UiNavigator.current!.Focused);
    }

    [Fact]
    public void ASecondDialog_WaitsForTheFirstToBeAnswered_AndEachGetsItsOwnAnswer()
    {
        var (g, bridge, probe) = Menu();
        using var _g = g;
        bridge.ShowAlert("First", "one", "Yes", "No", false);
        // Asked for while the first is up, so it waits: the title is still "First" and the text
        // field it needs stays hidden.
        bridge.ShowAlert("Code", "Enter your code", "Submit", "Cancel", true);
        g.Host.Step(2);
        Assert.Equal("First", bridge.AlertPage!.transform.FindDeep("Title")!.gameObject.GetComponent<Text>()!.text);
        Assert.False(bridge.AlertTextField!.gameObject.activeSelf);

        g.Host.TapKey(KeyCode.Escape);                        // "no" to the first; the second comes up
        Assert.Equal(new[] { "AlertCallback:no" }, probe.Calls);
        Assert.True(bridge.IsAlertShowing);
        Assert.Equal("Code", bridge.AlertPage.transform.FindDeep("Title")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("Submit", AlertButton(bridge, "Yes").GetComponentInChildren<Text>()!.text);
        // The field takes typing as soon as its dialog comes up, with no click on it.
        Assert.True(bridge.AlertTextField.isEditing);
        g.Host.Step();
        g.Host.Type("ab");
        g.Host.TapKey(KeyCode.Return);
        g.Host.Step(2);
        // A dialog with text entry sends its text through PromoCallback, not a "yes" through
        // AlertCallback.
        Assert.Equal(new[] { "AlertCallback:no", "PromoCallback:ab" }, probe.Calls);
        Assert.False(bridge.IsAlertShowing);
    }

    [Fact]
    public void TheTextEntryDialog_TakesTypedText_ToItsLimit_AndSendsItOnYesOnly()
    {
        var (g, bridge, probe) = Menu();
        using var _g = g;
        bridge.ShowAlert("Promo code", "Enter the code", "OK", "Cancel", true);
        g.Host.Step(2);
        var field = bridge.AlertTextField!;
        g.Host.Type("BUSL");
        // Traced: BUSL and INEXY give BUSLINEXY with the tab dropped, two backspaces leave
        // BUSLINE, and 2027 completes the text.
        g.Host.Type("INEXY\t");                                // a tab is not text
        g.Host.TapKey(KeyCode.Backspace);
        g.Host.TapKey(KeyCode.Backspace);
        g.Host.Type("2027");
        Assert.Equal("BUSLINE2027", field.text);
        // The caret blinks after the text while it is typed in.
        var shown = field.textComponent!;
        var seen = new HashSet<string>();
        // Eighty steps are enough to see the caret both on and off. The set keeps each different
        // text once, and the caret is only in the drawn text, not in field.text.
        for (int i = 0; i < 80; i++) { g.Host.Step(); seen.Add(shown.text); }
        Assert.Equal(new HashSet<string> { "BUSLINE2027", "BUSLINE2027|" }, seen);
        // The keys typed are the field's, not the menu's (S would open the cash store).
        g.Host.KeyDown(KeyCode.S);
        g.Host.Type("s");
        g.Host.KeyUp(KeyCode.S);
        g.Host.Step(10);
        Assert.Equal(eMenuState.Menu, StaticVariables.enum_menuState);
        // Far more than fits; what goes beyond TextEntryLimit is dropped and the text before it
        // stays.
        g.Host.Type(new string('x', 50));
        Assert.Equal(OrvaneLibHandler.TextEntryLimit, field.text.Length);

        g.Host.TapKey(KeyCode.Return);
        g.Host.Step(2);
        // BUSLINE2027s is 12 characters, so of the 50 x's only TextEntryLimit - 12 were taken.
        Assert.Equal(new[] { "PromoCallback:BUSLINE2027s" + new string('x', OrvaneLibHandler.TextEntryLimit - 12) }, probe.Calls);

        // Escape (like the no button) sends nothing, and the next dialog starts empty.
        bridge.ShowAlert("Promo code", "Enter the code", "OK", "Cancel", true);
        g.Host.Step(2);
        Assert.Equal("", field.text);
        g.Host.Type("NOPE");
        g.Host.TapKey(KeyCode.Escape);
        // Opened with no step after the Escape, so a key still held over from that press must not
        // close this dialog too.
        bridge.ShowAlert("Promo code", "Enter the code", "OK", "Cancel", true);
        g.Host.Step(2);
        g.Host.Click(AlertButton(bridge, "No"));
        g.Host.Step(5);
        // The one call is still the promo text from before; neither Escape nor the no button added
        // to it.
        Assert.Single(probe.Calls);
        Assert.False(bridge.IsAlertShowing);
        Assert.False(Registration.Live(MenuManager_Bus.staticscript_menuMgr)!.mg_exitGame!.activeSelf);
    }

    [Fact]
    public void WithTheDefaultReceiver_TheAnswerGoesToTheAdvertManagersObject_AndTheBridgeIsMadeAtStart()
    {
        using var g = ServicesSession.Start("http://127.0.0.1:9");
        g.Host.Step(2);
        // Counted before Instance is read in this test, since that read would make a bridge by
        // itself and hide a start-up that had not.
        var bridges = GameObject.FindObjectsOfType<OrvaneLibHandler>();
        Assert.Single(bridges);
        Assert.Equal(OrvaneLibHandler.ObjectName, bridges[0].gameObject.name);
        Assert.Same(bridges[0], OrvaneLibHandler.Instance);
        var ads = Registration.Live(AdsManager.Instance)!;
        // The probe joins the advert manager on its object and CallbackTarget is left alone, so
        // the default receiver is what gets tested.
        var probe = ads.gameObject.AddComponent<BridgeProbe>();
        OrvaneLibHandler.Instance.ShowAlert("Rate us", "Do you like Busline?", "Rate", "Later", false);
        g.Host.Step(2);
        g.Host.Click(AlertButton(OrvaneLibHandler.Instance, "Yes"));
        Assert.Equal(new[] { "AlertCallback:yes" }, probe.Calls);
    }

    [Fact]
    public void FacebookNotInstalled_OnlySaysSo_AndGrantsNoShareBonus()
    {
        using var g = ServicesSession.Start("http://127.0.0.1:9");
        ServicesSession.WaitForChain(g);
        var probe = Registration.Live(AdsManager.Instance)!.gameObject.AddComponent<BridgeProbe>();
        var bridge = OrvaneLibHandler.Instance;
        bridge.FBShare("Share Busline with your friends");
        // Both shares are refused with a toast. They queue like any others, so the second is seen
        // only after the first has run out.
        bridge.WhatsAppShare("hello");
        g.Host.Step();
        Assert.Equal("Facebook not installed", bridge.CurrentToast);
        g.Host.RunSeconds(3f);
        Assert.Equal("WhatsApp not installed", bridge.CurrentToast);
        // No ShareCallback means no bonus, and the empty clipboard below shows that the post was
        // not copied either.
        Assert.Empty(probe.Calls);
        Assert.Null(Application.clipboardText);
        Assert.DoesNotContain(g.LogLines, l => l.Contains("Open link"));
    }

    [Fact]
    public void FacebookInstalled_CopiesThePostAndOpensTheSharePage_AndTheShareBonusComesTwoSecondsLater()
    {
        // The extra settings begin with a comma because they are added after other members of the
        // settings' JSON.
        using var g = ServicesSession.Start("http://127.0.0.1:9", extraSettings: ", \"installedApps\": \"com.whatsapp, com.facebook.katana\"");
        ServicesSession.WaitForChain(g);
        var ads = Registration.Live(AdsManager.Instance)!;
        var probe = ads.gameObject.AddComponent<BridgeProbe>();
        var bridge = OrvaneLibHandler.Instance;
        Assert.StartsWith("https://", ads.shareFBUrl);

        bridge.FBShare("not part of the post");
        // Taken in game time, the same clock the probe uses for ShareTimes.
        float sharedAt = Time.time;
        g.Host.Step();
        // The post is the title and the advert manager's link; the text given to FBShare is not in
        // it.
        Assert.Equal("Busline\n" + ads.shareFBUrl, Application.clipboardText);
        // Searched for in the form Uri gives it, which can differ from the raw text: a bare host,
        // for one, gains a slash at its end.
        Assert.Contains(g.LogLines, l => l.Contains("Open link") && l.Contains(new Uri(ads.shareFBUrl).AbsoluteUri));
        Assert.Equal("Link copied", bridge.CurrentToast);
        g.Host.RunSeconds(1.9f);
        Assert.Empty(probe.Calls);
        g.Host.RunSeconds(0.2f);
        Assert.Equal(new[] { "ShareCallback" }, probe.Calls);
        // No callback at about 1.9 s, one by 2.1 s; the range leaves room for the frame in which
        // the wait runs out.
        Assert.InRange(probe.ShareTimes[0] - sharedAt, 1.99f, 2.05f);

        // An app's own link is copied, never opened.
        ads.shareWhatsappUrl = "whatsapp://send?text=Busline";
        bridge.WhatsAppShare("Drive with me");
        // Unlike the Facebook post, this one carries the caller's text, between the title and the
        // link.
        Assert.Equal("Busline\nDrive with me\nwhatsapp://send?text=Busline", Application.clipboardText);
        Assert.DoesNotContain(g.LogLines, l => l.Contains("whatsapp://") && (l.Contains("Open link") || l.Contains("Refused")));
        g.Host.RunSeconds(3f);
        // Three seconds later there is still only the Facebook share's callback, so a WhatsApp
        // share brings no bonus.
        Assert.Equal(new[] { "ShareCallback" }, probe.Calls);
    }

    [Fact]
    public void TheExitPage_ShowsTheServersPage_AndItsButtonsAnswerTheReceiver()
    {
        using var services = new LiveServices();
        using var g = ServicesSession.Start(services.Origin);
        ServicesSession.WaitForChain(g);
        var bridge = OrvaneLibHandler.Instance;
        // The start-up chain handed over the exit page's address; the page is fetched ahead.
        Assert.Equal(services.Origin + "/pages/exit.html", bridge.WebviewUrl);
        // The probe is on the bridge's own object this time, and the exit page's answers arrive
        // there without CallbackTarget being set.
        var probe = bridge.gameObject.AddComponent<BridgeProbe>();
        var title = bridge.WebviewPage!.transform.FindDeep("Title")!.gameObject.GetComponent<Text>()!;
        var body = bridge.WebviewPage.transform.FindDeep("Body")!.gameObject.GetComponent<Text>()!;

        // Each answer closes the page, so it is shown anew for each button. The body is waited for
        // because the page's text comes from the server.
        foreach (var (button, answer) in new[] { ("No", "no"), ("RateIt", "rateit"), ("Close", "close") })
        {
            bridge.ShowWebview();
            Assert.True(ServicesSession.RunUntil(g, () => body.text.StartsWith("Your routes", StringComparison.Ordinal)));
            Assert.Equal("Thanks for playing Busline", title.text);
            Assert.True(OrvaneLibHandler.IsModalOpen);
            g.Host.Click(bridge.WebviewPage.transform.FindDeep(button)!.gameObject);
            Assert.Equal("webViewCallback:" + answer, probe.Calls[^1]);
            Assert.False(bridge.IsWebviewShowing);
        }
        // One answer for each of the three buttons, with no repeats.
        Assert.Equal(3, probe.Calls.Count);

        // A page that cannot be had still shows, with the game's own thanks and the buttons.
        Registration.Live(AdsManager.Instance)!.exitPageUrl = "http://127.0.0.1:9/pages/exit.html";
        // The page is fetched ahead of being shown, so a new address takes effect only after it is
        // loaded again.
        bridge.LoadWebview();
        bridge.ShowWebview();
        // The body tells the two pages apart, since the title is the same on the server's page and
        // on the game's own.
        Assert.True(ServicesSession.RunUntil(g, () => body.text == "See you on the next shift!"));
        Assert.Equal("Thanks for playing Busline", title.text);
        g.Host.Click(bridge.WebviewPage.transform.FindDeep("No")!.gameObject);
        Assert.Equal("webViewCallback:no", probe.Calls[^1]);
        bridge.ShowWebview();
        bridge.HideWebView();
        Assert.False(bridge.IsWebviewShowing);
    }

    [Fact]
    public void TheOverlay_SurvivesSceneLoads_AndStaysOnTop()
    {
        var (g, bridge, probe) = Menu();
        using var _g = g;
        bridge.ShowToast("Going for a drive");
        // The loading screen (which goes on to the menu again by itself).
        SceneManager.LoadScene(SceneNames.Loading);
        g.WaitForScene(SceneNames.Loading);
        Assert.Same(bridge, OrvaneLibHandler.Instance);
        Assert.Equal("Going for a drive", bridge.CurrentToast);
        // A dialog over the loading screen is the top of what the pointer meets.
        bridge.ShowAlert("Hello", "Still here", "OK", "", false);
        Assert.True(UiLayout.TryGetScreenCenter(g.Find("LoadingCanvas/Title"), out var loadingTitle));
        // The loading title marks a point where that screen has something to hit; the top hit
        // there has to belong to the dialog.
        Assert.True(EventSystem.current.TopHit(loadingTitle, out _)!.transform.IsChildOf(bridge.AlertPage!.transform));

        g.WaitForScene(SceneNames.Menu);
        g.Host.Step(2);
        Assert.Same(bridge, OrvaneLibHandler.Instance);
        // Coming to the menu again must not have made a second bridge.
        Assert.Single(GameObject.FindObjectsOfType<OrvaneLibHandler>());
        // The dialog was opened on the loading screen and is answered here, in another scene, and
        // its answer still reaches the probe.
        Assert.True(bridge.IsAlertShowing);
        g.Host.Click(AlertButton(bridge, "Yes"));
        Assert.Equal(new[] { "AlertCallback:yes" }, probe.Calls);
    }

    [Fact]
    public void ANotification_ComesAsAToastWhenItIsDue_UnlessCancelled()
    {
        var (g, bridge, _) = Menu();
        using var _g = g;
        // The delay is in milliseconds: nothing shows at 1.4 s, and the toast is up at 1.6 s.
        bridge.SetLocalNotification(1, 1500, "Your bus is waiting");
        bridge.SetLocalNotification(2, 1000, "Daily bonus ready");
        // Cancelled by its id, the first argument above. Due at 1 s, it would otherwise show at
        // the first check.
        bridge.CancelNotification(2);
        g.Host.RunSeconds(1.4f);
        Assert.Null(bridge.CurrentToast);
        g.Host.RunSeconds(0.2f);
        Assert.Equal("Busline: Your bus is waiting", bridge.CurrentToast);
        // A notification leaves the list once it has come due, just as the cancelled one left it.
        Assert.Empty(bridge.PendingNotifications);
    }

    [Fact]
    public void WhileItsPagesAreUp_TheBridgeMakesNoGarbage()
    {
        // No game scene runs, so whatever is allocated below comes from the bridge and the host's
        // stepping.
        using var g = new GameSession(start: false);
        var bridge = OrvaneLibHandler.Instance;
        bridge.ShowLoading("Please wait", "Loading");
        bridge.ShowAlert("Promo code", "Enter the code", "OK", "Cancel", true);
        // Due in a minute, so it stays pending through the measurement and its countdown is
        // measured along with the rest.
        bridge.SetLocalNotification(7, 60_000, "later");
        g.Host.Type("CODE");
        bridge.ShowToast("one");
        bridge.ShowToast("two");
        g.Host.RunSeconds(3f);                                  // the first toast has gone, the second shows

        // The count is for this thread, which also runs the steps. The 3 seconds before it let
        // what is set up only once happen outside the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Host.RunSeconds(2f);                                  // the caret blinks, the ring turns, the toast fades
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Exactly zero: even one string built for the caret or the fading toast would fail here.
        Assert.Equal(0, allocated);
        // Checked after the count is taken, to show that the toast, the dialog and the loading
        // panel really were up while it ran.
        Assert.Equal("two", bridge.CurrentToast);
        Assert.True(bridge.IsAlertShowing && bridge.IsLoadingShowing);
    }
}
