/*
 * Tests buttons, toggles, sliders and dropdowns through the input a player would give: each test
 * builds a small canvas, sends pointer, key or gamepad input through Host, and reads the control
 * after frames have run. Input sent with PointerMove, PointerDown or PointerUp is followed by
 * Host.Step before the result is checked. Values are checked both on the control and through its
 * events, by a plain listener, by a call bound by method name to a ValueProbe, or by both.
 * BackWatcher, at the end, is a component that the dropdown tests attach to record a static flag
 * frame by frame.
 */
using System.Numerics;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.UI;

using Text = Busline.Engine.UI.Text;

/// <summary>
/// xUnit does not run classes of one collection in parallel. The tests read static state such as
/// UiNavigator.current and Dropdown.IsBackKeyTaken, so a new class of this kind has to join the
/// same collection.
/// </summary>
[Collection("World")]
public sealed class HoverTests : UiTest
{
    [Fact]
    public void ThePointer_HighlightsTheButtonUnderIt_UntilItLeavesOrPresses()
    {
        var canvas = Canvas();
        var button = Button(canvas.transform, "Go", 400f, 300f, 200f, 80f);
        // The icon spans 10 to 50 across a button 200 wide, so the button's centre lies outside
        // it. That makes Centre(button) and Centre(icon) two separate cases.
        var icon = Element(button.transform, "Icon", 10f, 10f, 40f, 40f).AddComponent<Image>();   // catches the pointer itself
        var other = Button(canvas.transform, "Other", 800f, 300f);
        Host.Step();
        Assert.Equal(button.normalColor, button.CurrentTint);

        Host.PointerMove(Centre(button));
        Host.Step();
        Assert.True(button.IsPointerOver && button.IsHighlighted);
        Assert.Equal(button.highlightedColor, button.CurrentTint);
        Assert.NotEqual(button.normalColor, button.highlightedColor);

        Host.PointerMove(Centre(icon));               // over a picture inside it: still the button
        Host.Step();
        Assert.True(button.IsHighlighted);

        // Pressed wins over highlighted while the pointer is down. On release the pointer is still
        // over the button, so the tint goes back to highlighted and not to normal.
        Host.PointerDown(Centre(button));
        Host.Step();
        Assert.Equal(button.pressedColor, button.CurrentTint);
        Host.PointerUp();
        Host.Step();
        Assert.Equal(button.highlightedColor, button.CurrentTint);

        // No frame runs between this change and the two checks, so a disabled button has to drop
        // its highlight and show its disabled tint at once, even with the pointer still over it.
        button.interactable = false;
        Assert.False(button.IsHighlighted);
        Assert.Equal(button.disabledColor, button.CurrentTint);
        button.interactable = true;

        Host.PointerMove(Centre(other));
        Host.Step();
        Assert.False(button.IsHighlighted);
        Assert.Equal(button.normalColor, button.CurrentTint);
        Assert.True(other.IsHighlighted);
        // An empty spot on the canvas: a highlight also has to end when no other button takes over
        // the pointer.
        Host.PointerMove(new Vector2(5f, 5f));
        Host.Step();
        Assert.False(other.IsHighlighted);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("scaled to nothing")]
    public void AHiddenButton_IsNeitherHoveredNorClicked_AndTheOneBelowIs(string how)
    {
        var canvas = Canvas();
        var below = Button(canvas.transform, "Below", 400f, 300f);
        // Same place as Below but created later, so it lies in front and would take the pointer if
        // it were visible.
        var top = Button(canvas.transform, "Top", 400f, 300f);
        int topClicks = 0, belowClicks = 0;
        top.onClick.AddListener(() => topClicks++);
        below.onClick.AddListener(() => belowClicks++);
        // Taken before the button is hidden, while it still has a place and a size on screen to
        // measure.
        var at = Centre(top);
        if (how == "inactive") top.gameObject.SetActive(false);
        else top.transform.localScale = Vector3.Zero;

        Host.PointerMove(at);
        Host.Step();
        Assert.False(top.IsPointerOver);
        Assert.True(below.IsPointerOver);
        Host.Click(at);
        // Both counts matter: the hidden button must stay silent, and the click must reach the one
        // below exactly once.
        Assert.Equal((0, 1), (topClicks, belowClicks));
    }
}

[Collection("World")]
public sealed class ToggleTests : UiTest
{
    [Fact]
    public void AClickOrEnter_SwitchesIt_ShowsTheMark_AndTellsListenersAndCalls()
    {
        var canvas = Canvas();
        var toggle = UiControls.CreateToggle(canvas.transform, "Sound", isOn: false, label: "Sound");
        var probe = canvas.AddComponent<ValueProbe>();
        var heard = new List<bool>();
        toggle.onValueChanged.AddListener(heard.Add);
        // The second route to the same event: a component and a method name instead of a delegate.
        // Both routes must report the same values in the same order.
        toggle.onValueChanged.AddCall(probe, "OnSwitch");
        var nav = Navigator(canvas);
        Host.Step();
        Assert.False(toggle.graphic!.enabled);

        Click(toggle);
        Assert.True(toggle.isOn);
        Assert.True(toggle.graphic.enabled);
        Click(toggle.transform.Find("Label")!.gameObject.GetComponent<Text>()!);  // the label switches it too
        Assert.False(toggle.isOn);
        // The key goes to the focused control, so the toggle is selected first. It was off after
        // the second click, which makes this third switch true.
        nav.Select(toggle);
        Host.TapKey(KeyCode.Return);
        Assert.True(toggle.isOn);
        Assert.Equal(new[] { true, false, true }, heard);
        Assert.Equal(new object[] { true, false, true }, probe.Got);

        // The toggle is on here, so this call really changes it, and the assignment after it then
        // finds the value already false. Neither may add to the three values heard so far.
        toggle.SetIsOnWithoutNotify(false);           // shown, not told
        toggle.isOn = false;                          // no change, not told
        Assert.False(toggle.graphic.enabled);
        toggle.interactable = false;
        Click(toggle);
        Assert.False(toggle.isOn);
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void ASwitchKnob_MovesBetweenItsTwoPlaces()
    {
        var canvas = Canvas();
        var track = Element(canvas.transform, "Switch", 500f, 300f, 80f, 40f);
        track.AddComponent<Image>();
        var knob = Element(track.transform, "Knob", 0f, 0f, 40f, 40f).GetComponent<RectTransform>()!;
        var toggle = track.AddComponent<Toggle>();
        toggle.knob = knob;
        toggle.knobOffPosition = new Vector2(0f, 0f);
        toggle.knobOnPosition = new Vector2(40f, 0f);
        // Halfway between the two places, so that finding the knob at zero after the first frame
        // proves the toggle moved it there.
        knob.anchoredPosition = new Vector2(20f, 0f);
        Host.Step();                                  // placed for "off" once it starts
        Assert.Equal(Vector2.Zero, knob.anchoredPosition);
        Click(toggle);
        Assert.Equal(new Vector2(40f, 0f), knob.anchoredPosition);
    }
}

[Collection("World")]
public sealed class SliderTests : UiTest
{
    // A window larger than the canvas's reference size: window pixels and canvas units differ.
    public SliderTests() : base(1920, 1080) { }

    /// <summary>
    /// Gives the window point at fraction t of the slider's width as drawn, at mid height. With a
    /// left edge at 600 and a width of 900, 0.25 gives 825. A t below 0 or above 1 gives a point
    /// beyond an end, which the drag test uses on purpose.
    /// </summary>
    private static Vector2 Along(Slider s, float t)
    {
        Assert.True(UiLayout.TryGetScreenRect(s.gameObject, out var r));
        return new Vector2(r.x + r.width * t, r.center.Y);
    }

    [Fact]
    public void PressingAndDragging_PutTheValueUnderThePointer_WithinTheRange()
    {
        var canvas = Canvas();
        var slider = UiControls.CreateSlider(canvas.transform, "Volume", 0f, 100f, 50f, new Vector2(400f, 24f));
        slider.transform.localScale = new Vector3(1.5f, 1f, 1f);   // drawn wider: the pointer follows what is drawn
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        Host.Step();
        Assert.Equal(0.5f, slider.fillImage!.fillAmount, 3);

        Host.PointerDown(Along(slider, 0.25f));
        Host.Step();
        // Checked to one decimal only, because the value comes back from a position in window
        // pixels.
        Assert.Equal(25f, slider.value, 1);
        Host.PointerMove(Along(slider, 0.75f));
        Host.Step();
        Assert.Equal(75f, slider.value, 1);
        Assert.Equal(0.75f, slider.fillImage.fillAmount, 2);
        // Both anchors sit at the value's fraction of the range, so the handle follows the value
        // through its anchors.
        Assert.Equal(0.75f, slider.handleRect!.anchorMin.X, 2);
        Assert.Equal(0.75f, slider.handleRect.anchorMax.X, 2);
        Host.PointerMove(Along(slider, 1.6f));        // past the end
        Host.Step();
        Assert.Equal(100f, slider.value);
        Host.PointerMove(Along(slider, -0.5f));
        Host.Step();
        Host.PointerUp();
        Host.Step();
        Assert.Equal(0f, slider.value);
        // The four are 25, 75, 100 and 0: one for each change, none for the release. The starting
        // 50 was set before the listener was added.
        Assert.Equal(4, heard.Count);
        Assert.Equal(0f, heard[^1]);

        slider.interactable = false;
        // A press in the middle would give 50 if the slider still took input.
        Host.Click(Along(slider, 0.5f));
        Assert.Equal(0f, slider.value);
    }

    /// <summary>
    /// One press moves a fractional slider by a tenth of its range: 0.1 in the first two rows, 4 in
    /// the third, so two presses left from 0 give -8. The whole-number rows move by 1. The second
    /// and last rows would overshoot (0.95 + 0.2, 3 - 5) and stop at the end instead.
    /// </summary>
    [Theory]
    // min, max, whole numbers, start, key presses (+ right, - left), expected
    [InlineData(0f, 1f, false, 0.5f, 3, 0.8f)]
    [InlineData(0f, 1f, false, 0.95f, 2, 1f)]
    [InlineData(-20f, 20f, false, 0f, -2, -8f)]
    [InlineData(0f, 10f, true, 3f, 2, 5f)]
    [InlineData(0f, 10f, true, 3f, -5, 0f)]
    public void LeftAndRight_StepAFocusedSlider_AndStopAtItsEnds(float min, float max, bool whole, float start, int presses, float expected)
    {
        var canvas = Canvas();
        var slider = UiControls.CreateSlider(canvas.transform, "S", min, max, start, new Vector2(400f, 24f), whole);
        var probe = canvas.AddComponent<ValueProbe>();
        slider.onValueChanged.AddCall(probe, "OnAmount");
        var below = Button(canvas.transform, "Below", 600f, 600f);
        var nav = Navigator(canvas);
        nav.Select(slider);
        Host.Step();

        // Every second press goes through the gamepad, so both kinds of input must step by the
        // same amount.
        for (int i = 0; i < Math.Abs(presses); i++)
            Go(presses > 0 ? MoveDirection.Right : MoveDirection.Left, pad: i % 2 == 1);
        Assert.Equal(expected, slider.value, 4);
        // Left and right are used up by the slider: even at an end of its range they do not pass
        // the focus on.
        Assert.Same(slider, nav.Focused);
        Assert.Equal(expected, (float)probe.Got[^1], 4);

        Go(MoveDirection.Down);                       // up and down still move the focus
        Assert.Same(below, nav.Focused);
    }

    /// <summary>
    /// The rows cover a value above the range, one below it, and two roundings. 2.5 must give 3,
    /// which rules out rounding halves to the even number, the default of Math.Round, since that
    /// would give 2.
    /// </summary>
    [Theory]
    [InlineData(false, 250f, 10f)]
    [InlineData(false, -3f, 0f)]
    [InlineData(true, 7.6f, 8f)]
    [InlineData(true, 2.5f, 3f)]
    public void SetValues_AreClampedAndRounded(bool whole, float set, float expected)
    {
        var canvas = Canvas();
        var slider = UiControls.CreateSlider(canvas.transform, "S", 0f, 10f, 5f, new Vector2(400f, 24f), whole);
        slider.value = set;
        Assert.Equal(expected, slider.value, 4);
        // Read without running a frame, so setting the value has to update the fill straight away.
        // Dividing by 10 gives the fraction only because the range is 0 to 10.
        Assert.Equal(expected / 10f, slider.fillImage!.fillAmount, 4);
    }
}

[Collection("World")]
public sealed class DropdownTests : UiTest
{
    /// <summary>
    /// The order counts: a dropdown's value is the index into this list, so 2 means Airport.
    /// </summary>
    private static readonly string[] Cities = { "Harbour", "Old Town", "Airport" };

    /// <summary>
    /// Stacks three controls in one column: Above from 100 to 150, the dropdown from 200 to 250,
    /// and Behind from 260 to 420, where the open list will cover it. The closing frame lets the
    /// controls start before a test clicks them.
    /// </summary>
    private (GameObject canvas, Dropdown dropdown, Button above, Button behind) Menu()
    {
        var canvas = Canvas();
        var above = Button(canvas.transform, "Above", 490f, 100f, 300f, 50f);
        var dropdown = UiControls.CreateDropdown(canvas.transform, "City", Cities, 0, new Vector2(300f, 50f));
        dropdown.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(490f, 200f), new Vector2(300f, 50f), Vector2.Zero);
        var behind = Button(canvas.transform, "Behind", 490f, 260f, 300f, 160f);   // where the list opens, drawn before it
        Host.Step();
        return (canvas, dropdown, above, behind);
    }

    [Fact]
    public void AClick_OpensTheListOverTheRest_AndChoosingSetsTheValueAndCloses()
    {
        var (canvas, dropdown, _, behind) = Menu();
        var probe = canvas.AddComponent<ValueProbe>();
        dropdown.onValueChanged.AddCall(probe, "OnChoice");
        int behindClicks = 0;
        behind.onClick.AddListener(() => behindClicks++);
        Assert.Equal("Harbour", dropdown.captionText!.text);

        Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        // The list hangs directly under the canvas as its last child. Being last draws it over
        // Behind, which was created after the dropdown and would cover anything nested inside it.
        Assert.Same(canvas.transform.GetChild(canvas.transform.childCount - 1).gameObject, dropdown.OpenList);
        Assert.Equal(Cities, dropdown.Items.Select(b => b.GetComponentInChildren<Text>()!.text));
        Assert.True(UiLayout.TryGetScreenRect(dropdown.gameObject, out var box));
        Assert.True(UiLayout.TryGetScreenRect(dropdown.Items[0].gameObject, out var first));
        // y grows downwards, so the first option must start at or below the box's lower edge, and
        // less than 20 pixels away from it.
        Assert.True(first.y >= box.yMax && first.y < box.yMax + 20f);

        var airport = dropdown.Items[2];
        // Makes sure the click on Airport also falls within Behind. Without this the later check
        // for zero clicks on Behind would prove nothing.
        Assert.True(UiLayout.TryGetScreenRect(behind.gameObject, out var behindBox) && behindBox.Contains(Centre(airport)));
        Click(airport);
        Assert.Equal(2, dropdown.value);
        Assert.Equal("Airport", dropdown.captionText.text);
        Assert.False(dropdown.IsExpanded);
        Assert.Null(dropdown.OpenList);
        Assert.Equal(0, behindClicks);
        Assert.Equal(new object[] { 2 }, probe.Got);

        Click(behind);                                // the list is gone: the button behind is back
        Assert.Equal(1, behindClicks);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("gamepad east")]
    [InlineData("click beside")]
    public void EscapeOrAClickBeside_ClosesItUnchanged(string how)
    {
        var (_, dropdown, above, _) = Menu();
        int heard = 0, aboveClicks = 0;
        dropdown.onValueChanged.AddListener(_ => heard++);
        above.onClick.AddListener(() => aboveClicks++);
        Click(dropdown);
        Assert.True(dropdown.IsExpanded && Dropdown.IsBackKeyTaken);

        var backSeen = new List<bool>();
        // Attached only once the list is open, so its first record belongs to the frame in which
        // the closing input arrives.
        var watcher = new GameObject("Watcher").AddComponent<BackWatcher>();
        watcher.Seen = backSeen;
        switch (how)
        {
            case "escape": Host.TapKey(KeyCode.Escape); break;
            case "gamepad east": Pad(GamepadButton.East); break;
            case "click beside": Click(above); break;   // it is under the blocker
        }
        Assert.False(dropdown.IsExpanded);
        Assert.Null(dropdown.OpenList);
        // The click that closes the list is spent on that: it neither chooses an option nor
        // reaches the button under it.
        Assert.Equal((0, 0, 0), (dropdown.value, heard, aboveClicks));
        // Taken while open and on the frame a back key closed it; free again on the next.
        Assert.Equal(new[] { true, false }, backSeen);
        Assert.False(Dropdown.IsBackKeyTaken);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhileOpen_TheFocusKeysMoveThroughTheOptions_AndEnterChooses(bool sceneHasNavigator)
    {
        var (canvas, dropdown, above, _) = Menu();
        var nav = sceneHasNavigator ? Navigator(canvas) : null;
        // With a navigator in the scene the list is opened by key from the focused dropdown;
        // without one it can only be clicked open.
        if (nav != null)
        {
            nav.Select(dropdown);
            Host.TapKey(KeyCode.Return);
        }
        else Click(dropdown);
        Assert.True(dropdown.IsExpanded);
        // Read after opening, because without a scene navigator there is none until the list
        // brings its own.
        var keys = UiNavigator.current!;
        Assert.Same(dropdown.Items[0], keys.Focused);

        Go(MoveDirection.Up);                         // the list keeps the focus
        Assert.Same(dropdown.Items[0], keys.Focused);
        // Three moves down for two steps: the third finds no further option and leaves the focus
        // on the last. One move up then puts it on index 1, which Enter chooses.
        Go(MoveDirection.Down);
        Go(MoveDirection.Down, pad: true);
        Go(MoveDirection.Down);
        Assert.Same(dropdown.Items[2], keys.Focused);
        Assert.True(dropdown.Items[2].IsHighlighted);
        Go(MoveDirection.Up);
        Host.TapKey(KeyCode.Return);

        Assert.Equal(1, dropdown.value);
        Assert.False(dropdown.IsExpanded);
        if (nav != null)
        {
            // The list narrows the scene's navigator to its own options while open. If that scope
            // outlived the list, the move up to Above would have nowhere to go.
            Assert.Null(nav.scope);
            Assert.Same(dropdown, nav.Focused);       // back where it was when the list opened
            Go(MoveDirection.Up);
            Assert.Same(above, nav.Focused);
        }
        else Assert.Null(UiNavigator.current);        // the list's own navigator went with it
    }

    [Fact]
    public void HidingTheDropdown_OrDestroyingItsCanvas_ClosesItsListCleanly()
    {
        using var log = new Busline.Engine.Tests.Storage.LogCapture();
        var (canvas, dropdown, _, _) = Menu();
        Click(dropdown);
        // Kept in a local because the dropdown lets go of its reference on closing, and the test
        // still has to ask whether the object exists.
        var list = dropdown.OpenList;
        dropdown.gameObject.SetActive(false);
        // Checked without running a frame: hiding the dropdown must close and remove its list at
        // once, as the list is not its child and would otherwise stay on screen.
        Assert.False(dropdown.IsExpanded);
        Assert.False(GameObject.Exists(list));

        dropdown.gameObject.SetActive(true);
        Click(dropdown);
        list = dropdown.OpenList;
        GameObject.Destroy(canvas);
        Host.Step();
        // The flag is static, so one left set by a destroyed dropdown would keep the back key
        // taken for whatever comes next.
        Assert.False(GameObject.Exists(list) || Dropdown.IsBackKeyTaken);
        Assert.Empty(log.Lines(LogLevel.Error, "Dropdown"));
        Assert.Empty(log.Lines(LogLevel.Error, "Options"));
    }
}

/// <summary>Notes every frame, after the controls' updates, whether an open list takes the back key.</summary>
public sealed class BackWatcher : Component
{
    /// <summary>
    /// Frames that run while this is null are not recorded, so it has to be set before the frames
    /// of interest.
    /// </summary>
    public List<bool>? Seen;

    protected internal override void LateUpdate() => Seen?.Add(Dropdown.IsBackKeyTaken);
}
