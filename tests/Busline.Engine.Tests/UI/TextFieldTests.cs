/*
 * Drives a UI text field through a headless host and checks how an edit starts, fills up, submits,
 * cancels and ends. Field builds the control and gathers what it reports; the tests send clicks,
 * typed text and keys, then compare the text, the editing state and the reports. UiTest resets the
 * static World around each test, and the shared xunit collection keeps other users of that World
 * from running at the same time.
 */
using System.Numerics;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.UI;

[Collection("World")]
public sealed class TextFieldTests : UiTest
{
    /// <summary>
    /// The returned list is live: a submit or cancel raised later is added in order, so a test
    /// compares the whole history and not just the last event.
    /// </summary>
    private (TextField field, List<string> events) Field(Transform parent, int limit = 8)
    {
        var field = UiControls.CreateTextField(parent, "Name", new Vector2(400f, 60f), "Your name", limit);
        var events = new List<string>();
        field.onSubmit.AddListener(t => events.Add("submit:" + t));
        field.onCancel.AddListener(() => events.Add("cancel"));
        Host.Step();
        return (field, events);
    }

    [Fact]
    public void AClickStartsTheEdit_TypingFillsItToTheLimit_BackspaceRepeatsWhileHeld_EnterSubmits_EscapeCancels()
    {
        var canvas = Canvas();
        var (field, events) = Field(canvas.transform);
        Host.Type("ignored");                                   // not being edited yet
        Assert.Equal("", field.text);
        Assert.True(field.placeholder!.enabled);

        Click(field);
        Assert.True(field.isEditing);
        Host.Type("a\nb\tc");                                   // control characters are not text
        Assert.Equal("abc", field.text);
        Assert.False(field.placeholder.enabled);
        Host.Type("d\U0001F68Cefgh");                            // a bus emoji is two halves that go in together
        Assert.Equal("abcd\U0001F68Cef", field.text);            // 8 halves: the limit, "g" and "h" left out
        Host.Type("z");
        Assert.Equal("abcd\U0001F68Cef", field.text);

        Host.TapKey(KeyCode.Backspace);
        Host.TapKey(KeyCode.Backspace);
        Host.TapKey(KeyCode.Backspace);                          // both halves go at once
        Assert.Equal("abcd", field.text);
        // Held for 0.3 s, the key takes one character; by 0.6 s the repeats have taken the other
        // three. The pause before repeating must therefore outlast 0.3 s, and the repeats must
        // then be quick.
        Host.KeyDown(KeyCode.Backspace);
        Host.RunSeconds(0.3f);
        Assert.Equal("abc", field.text);                         // one, then a pause before it repeats
        Host.RunSeconds(0.3f);
        Assert.Equal("", field.text);
        Host.KeyUp(KeyCode.Backspace);
        Host.Type("ok");

        Host.TapKey(KeyCode.Return);
        Assert.Equal(new[] { "submit:ok" }, events);
        Assert.False(field.isEditing);
        Assert.Equal("ok", field.textComponent!.text);           // no caret once the edit is over
        Host.Type("x");
        Assert.Equal("ok", field.text);

        field.BeginEdit();
        Host.TapKey(KeyCode.Escape);
        Assert.Equal(new[] { "submit:ok", "cancel" }, events);
        Assert.False(field.isEditing);
    }

    [Fact]
    public void WithANavigator_EnterStartsTheEditWithoutSubmitting_LeftRightStay_AndMovingTheFocusAwayEndsIt()
    {
        var canvas = Canvas();
        var nav = Navigator(canvas);                             // runs before the field each frame
        var (field, events) = Field(canvas.transform);
        field.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -100f);
        var below = Button(canvas.transform, "Below", 590f, 500f);
        nav.Select(field);
        Host.Step();

        // The navigator sees this Enter first and starts the edit. The field runs later in the
        // same frame and must not take the same press as a submit.
        Host.TapKey(KeyCode.Return);
        Assert.True(field.isEditing);
        Assert.Empty(events);
        Host.Type("hi");
        Go(MoveDirection.Left);
        Go(MoveDirection.Right);
        Assert.Same(field, nav.Focused);
        Assert.True(field.isEditing);

        Go(MoveDirection.Down);
        Assert.Same(below, nav.Focused);
        Assert.False(field.isEditing);
        Host.Type("more");
        Assert.Equal("hi", field.text);
    }

    [Fact]
    public void WhileEditing_TheBlinkingCaretMakesNoGarbage()
    {
        var canvas = Canvas();
        var (field, _) = Field(canvas.transform);
        field.BeginEdit();
        Host.Type("abc");
        var seen = new HashSet<string>();
        // 90 frames of 1/60 s are 1.5 s, enough for both caret states to show. Strings built once
        // and kept are also made here, before the counting starts.
        for (int i = 0; i < 90; i++) { Host.Step(); seen.Add(field.textComponent!.text); }
        Assert.Equal(new HashSet<string> { "abc", "abc|" }, seen);

        // The counter covers this thread alone, so the 2 s of blinking that follow must run on it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
