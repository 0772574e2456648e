/*
 * Tests how the keyboard and gamepad move the focus between controls and submit the focused one.
 * Each test lays out controls at chosen coordinates, optionally sets a starting focus with Select,
 * sends moves with Go and compares nav.Focused with the control expected. The layouts carry the
 * meaning: their gaps and overlaps decide which control a move should reach, so changing a
 * coordinate can change what a test proves. The last test measures memory instead, over frames in
 * which no key is down.
 */
using System.Numerics;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.UI;

[Collection("World")]
public sealed class NavigationTests : UiTest
{
    /// <summary>A 3 by 3 grid of buttons, 100 by 60, 150 units from one to the next across and 100 down, named "r,c".</summary>
    private static Button[,] Grid(Transform canvas, float left = 300f, float top = 150f)
    {
        var grid = new Button[3, 3];
        // Row 1, column 2 with the default origin lies at 300 + 2 * 150 = 600 across and 150 + 100
        // = 250 down. That leaves gaps of 50 across and 40 down between neighbours.
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                grid[r, c] = Button(canvas, $"{r},{c}", left + c * 150f, top + r * 100f);
        return grid;
    }

    [Fact]
    public void Arrows_ReachEveryButtonOfAGrid_AndStopAtItsEdges()
    {
        var canvas = Canvas();
        var grid = Grid(canvas.transform);
        var nav = Navigator(canvas);
        Host.Step();
        Assert.Null(nav.Focused);

        // The first key lands on the top-left button; then a snake through the grid, the downward
        // steps on the d-pad.
        var path = new (MoveDirection d, bool pad)[]
        {
            (MoveDirection.Right, false), (MoveDirection.Right, false), (MoveDirection.Right, false),
            (MoveDirection.Down, true), (MoveDirection.Left, false), (MoveDirection.Left, false),
            (MoveDirection.Down, true), (MoveDirection.Right, false), (MoveDirection.Right, false),
        };
        var seen = new List<string>();
        foreach (var (d, pad) in path)
        {
            Go(d, pad);
            seen.Add(nav.Focused!.name);
        }
        // Nine presses give nine names, but the first press only brings the focus in: it is a move
        // to the right and still lands on "0,0", not "0,1".
        Assert.Equal(new[] { "0,0", "0,1", "0,2", "1,2", "1,1", "1,0", "2,0", "2,1", "2,2" }, seen);

        // At the bottom right corner neither move has a target, and the focus must stay there and
        // not wrap round. The three moves after it go through "1,2" and "0,2" to "0,1".
        Go(MoveDirection.Right);
        Go(MoveDirection.Down);
        Assert.Same(grid[2, 2], nav.Focused);
        Go(MoveDirection.Up);
        Go(MoveDirection.Up);
        Go(MoveDirection.Left);
        Assert.Same(grid[0, 1], nav.Focused);

        // The focus shows as the pointer's highlight does, and only on the focused button.
        Assert.True(grid[0, 1].IsFocused && grid[0, 1].IsHighlighted);
        Assert.Equal(grid[0, 1].highlightedColor, grid[0, 1].CurrentTint);
        Assert.False(grid[0, 0].IsHighlighted || grid[2, 2].IsHighlighted);
    }

    /// <summary>
    /// A, B and C stand in one row and B is put out of reach in a different way in each case.
    /// Moving right from A must then reach C, and moving left from C must reach A, so B is passed
    /// over from both sides.
    /// </summary>
    [Theory]
    [InlineData("inactive")]
    [InlineData("parent inactive")]
    [InlineData("not interactable")]
    [InlineData("button disabled")]
    [InlineData("scaled to nothing")]
    [InlineData("parent scaled to nothing")]
    [InlineData("outside the window")]
    [InlineData("canvas disabled")]
    public void Moves_PassOverControlsThatCannotTakeTheFocus(string how)
    {
        var canvas = Canvas();
        // Used only by the "canvas disabled" case: B goes on this canvas so that disabling it
        // leaves A, C and the navigator working.
        var back = Canvas(sortingOrder: 1);
        var a = Button(canvas.transform, "A", 100f, 300f);
        // Starts at the corner and covers the full 1280 by 720, so B keeps the same coordinates
        // whichever canvas it is on, and a parent can be hidden or scaled without touching A or C.
        var holder = Element((how == "canvas disabled" ? back : canvas).transform, "Holder", 0f, 0f, 1280f, 720f);
        var b = Button(holder.transform, "B", 300f, 300f);
        var c = Button(canvas.transform, "C", 500f, 300f);
        var nav = Navigator(canvas);
        nav.Select(a);
        switch (how)
        {
            case "inactive": b.gameObject.SetActive(false); break;
            case "parent inactive": holder.SetActive(false); break;
            case "not interactable": b.interactable = false; break;
            case "button disabled": b.enabled = false; break;
            case "scaled to nothing": b.transform.localScale = Vector3.Zero; break;
            // Only the width becomes zero: one flat axis is enough to leave nothing to see.
            case "parent scaled to nothing": holder.transform.localScale = new Vector3(0f, 1f, 1f); break;
            // B keeps its column and drops to 800, below the 720 units of the layout.
            case "outside the window": b.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(300f, 800f); break;
            case "canvas disabled": back.GetComponent<Canvas>()!.enabled = false; break;
        }
        Host.Step();

        Go(MoveDirection.Right);
        Assert.Same(c, nav.Focused);
        Go(MoveDirection.Left);
        Assert.Same(a, nav.Focused);
    }

    [Fact]
    public void AMove_TakesTheControlThatIsReallyThatWay_NotMerelyTheClosest()
    {
        var canvas = Canvas();
        // Staggered rows: C starts a little right of A but lies below it, not beside it.
        var a = Button(canvas.transform, "A", 100f, 100f);
        // Measured between centres, B is 200 units from A and C only about 100, so distance alone
        // would pick C. B wins the move to the right because it shares A's row.
        var b = Button(canvas.transform, "B", 300f, 100f);
        Button(canvas.transform, "C", 110f, 200f);
        // A wide button right under a narrow one wins over a narrow one further down in line with it.
        var narrow = Button(canvas.transform, "Narrow", 900f, 100f);
        // Spans 500 to 1000 and so covers Narrow's 900 to 1000, though its centre is 200 units to
        // the left of Narrow's. Comparing centres alone would favour InLine, which is exactly in
        // line but 300 units down.
        var wide = Button(canvas.transform, "Wide", 500f, 200f, 500f, 60f);
        Button(canvas.transform, "InLine", 900f, 400f);
        var nav = Navigator(canvas);
        Host.Step();

        nav.Select(a);
        Go(MoveDirection.Right);
        Assert.Same(b, nav.Focused);
        nav.Select(narrow);
        Go(MoveDirection.Down);
        Assert.Same(wide, nav.Focused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhenTheFocusedControlGoesAway_EnterDoesNothing_AndTheNextKeyTakesTheNearest(bool scaledAway)
    {
        var canvas = Canvas();
        var far = Button(canvas.transform, "Far", 100f, 300f);
        var focused = Button(canvas.transform, "Focused", 400f, 300f);
        // Its centre is 160 units from the focused button's and Far's is 300, so Near is the one
        // to fall back to.
        var near = Button(canvas.transform, "Near", 560f, 300f);
        int clicks = 0;
        focused.onClick.AddListener(() => clicks++);
        var nav = Navigator(canvas);
        nav.Select(focused);
        if (scaledAway) focused.transform.localScale = Vector3.Zero;   // still active, but not on screen
        else focused.gameObject.SetActive(false);
        Host.Step();

        // The navigator must not submit a control that is no longer shown, even though it had the
        // focus a frame ago.
        Host.TapKey(KeyCode.Return);
        Assert.Equal(0, clicks);
        // Left is away from Near, but the focus first comes back to the control nearest to where it was.
        Go(MoveDirection.Left);
        Assert.Same(near, nav.Focused);
        // The first move goes from Near straight to Far, past the hidden button between them. The
        // second has nothing further left and changes nothing.
        Go(MoveDirection.Left);
        Go(MoveDirection.Left);
        Assert.Same(far, nav.Focused);
    }

    [Fact]
    public void Scope_KeepsTheFocusInsideAPopUp_UntilItIsCleared()
    {
        var canvas = Canvas();
        var grid = Grid(canvas.transform);
        var popUp = Element(canvas.transform, "PopUp", 340f, 420f, 600f, 200f);
        popUp.AddComponent<Image>();
        // Placed relative to the pop-up, so on the canvas OK spans 440 to 540 across and Cancel
        // 740 to 840, both below the whole grid.
        var ok = Button(popUp.transform, "OK", 100f, 70f);
        var cancel = Button(popUp.transform, "Cancel", 400f, 70f);
        int oks = 0;
        ok.onClick.AddListener(() => oks++);
        var nav = Navigator(canvas);
        nav.Select(grid[0, 0]);
        // The focus is still on a grid button when the scope is set, so the next move has to bring
        // it inside first.
        nav.scope = popUp;
        Host.Step();

        Go(MoveDirection.Up);                 // the focus outside the scope comes in, to the nearest
        Assert.Same(ok, nav.Focused);
        // Grid buttons lie above OK and would be reached by the move up if the scope did not shut
        // them out.
        foreach (var d in new[] { MoveDirection.Up, MoveDirection.Left, MoveDirection.Down })
        {
            Go(d);
            Assert.Same(ok, nav.Focused);
        }
        Go(MoveDirection.Right);
        Assert.Same(cancel, nav.Focused);
        Go(MoveDirection.Left);
        Host.TapKey(KeyCode.Return);
        Assert.Equal(1, oks);

        nav.scope = null;
        // OK spans 440 to 540. In the grid's bottom row "2,1" spans 450 to 550, while "2,0" ends
        // at 400 and "2,2" starts at 600.
        Go(MoveDirection.Up);                 // to the one above that overlaps it across
        Assert.Same(grid[2, 1], nav.Focused);
    }

    [Fact]
    public void EnterAndSouth_SubmitTheFocusedControl()
    {
        var canvas = Canvas();
        var play = Button(canvas.transform, "Play", 500f, 100f);
        var locked = Button(canvas.transform, "Locked", 700f, 100f);
        locked.interactable = false;
        var sound = UiControls.CreateToggle(canvas.transform, "Sound");
        // Puts the toggle below Play, and the dropdown is placed below the toggle, so each move
        // down further on advances by one control.
        sound.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-200f, -100f);
        var city = UiControls.CreateDropdown(canvas.transform, "City", new[] { "Night", "Day" }, 0, new Vector2(300f, 50f));
        city.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-200f, 100f);
        int plays = 0, lockedClicks = 0;
        play.onClick.AddListener(() => plays++);
        locked.onClick.AddListener(() => lockedClicks++);
        var nav = Navigator(canvas);
        Host.Step();

        Host.TapKey(KeyCode.Return);                  // nothing focused yet: nothing happens
        Assert.Equal(0, plays);
        nav.Select(play);
        Host.TapKey(KeyCode.Return);
        Pad(GamepadButton.South);
        // One click from Enter and one from the gamepad's South button; the Enter pressed before
        // anything was focused added none.
        Assert.Equal(2, plays);
        Go(MoveDirection.Right);                      // the locked button cannot take the focus
        Assert.Same(play, nav.Focused);
        // Moves cannot reach the locked button, so it is selected directly to check that Enter
        // does not click it either.
        nav.Select(locked);
        Host.TapKey(KeyCode.Return);
        Assert.Equal(0, lockedClicks);

        // Sets a known starting point again, whatever the attempt to select the locked button did
        // to the focus.
        nav.Select(play);
        Go(MoveDirection.Down);
        Assert.Same(sound, nav.Focused);
        Host.TapKey(KeyCode.Return);
        Assert.True(sound.isOn);
        Go(MoveDirection.Down);
        Assert.Same(city, nav.Focused);
        Pad(GamepadButton.South);
        Assert.True(city.IsExpanded);
    }

    [Fact]
    public void WithNoKeyDown_NavigatorAndPointerMakeNoGarbage()
    {
        var canvas = Canvas();
        var grid = Grid(canvas.transform);
        var volume = UiControls.CreateSlider(canvas.transform, "Volume", 0f, 1f, 0.5f, new Vector2(300f, 24f));
        volume.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, 280f);
        var nav = Navigator(canvas);
        nav.Select(grid[1, 1]);
        Host.PointerMove(Centre(grid[0, 2]));
        // Lets one-time work, such as first calls and buffers that grow once, happen before the
        // measurement starts.
        Host.Step(30);
        Go(MoveDirection.Down);                       // warm the key path too
        Assert.Same(grid[2, 1], nav.Focused);

        // Counts allocations of the calling thread only, so work on other threads does not disturb
        // the result. Nothing but the frames may stand between the two readings, as an assertion
        // there could allocate too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the pointer was really over a button during the measured frames, so the zero
        // was not reached by doing no pointer work.
        Assert.True(grid[0, 2].IsPointerOver);
    }
}
