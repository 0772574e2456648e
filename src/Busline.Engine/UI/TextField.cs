using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>
/// A one-line box the player types into. While it is being edited (after a click on it, Enter
/// when it has the keyboard focus, or <see cref="BeginEdit"/>) it takes the characters typed
/// (<see cref="Input.inputString"/>) up to <see cref="characterLimit"/>, Backspace deletes the
/// last one (repeating while held), Enter ends the edit and submits the text, Escape ends it and
/// cancels; a caret blinks after the text. Left and Right are the field's while it is edited, so
/// the focus keys do not carry the focus away while typing; the focus moving to another control
/// ends the edit. Frames without typing make no garbage.
/// </summary>
public class TextField : Selectable, IPointerClickHandler
{
    /// <summary>Shows the text (with the caret while editing).</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty (a hint of what to type).</summary>
    public Graphic? placeholder;
    /// <summary>The most characters the text holds; 0 or less for no limit.</summary>
    public int characterLimit = 40;
    /// <summary>Seconds the caret is shown, then as long hidden (real time).</summary>
    public float caretBlinkRate = 0.53f;
    public char caretChar = '|';
    /// <summary>Backspace held this long (real seconds) starts repeating every <see cref="repeatInterval"/>.</summary>
    public float repeatDelay = 0.45f, repeatInterval = 0.05f;

    public UiEvent<string> onValueChanged = new();
    /// <summary>Enter ended the edit: the text.</summary>
    public UiEvent<string> onSubmit = new();
    /// <summary>Escape ended the edit.</summary>
    public UiEvent onCancel = new();

    private string _text = "";
    private string _withCaret = "|";
    private bool _caretShown, _shownEditing;
    private int _editFrame = -1;
    private float _blinkFrom, _repeatAt;

    public string text
    {
        get => _text;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    /// <summary>Typing goes into this field now.</summary>
    public bool isEditing { get; private set; }

    /// <summary>Starts taking typed characters (and takes the keyboard focus when there is a navigator).</summary>
    public void BeginEdit()
    {
        if (!interactable || !isActiveAndEnabled) return;
        if (UiNavigator.current is { } nav && nav.Focused != this) nav.Select(this);
        if (isEditing) return;
        isEditing = true;
        // The press that began the edit (Enter on the focused field) is not also its submit.
        _editFrame = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Escape) ? Time.frameCount : -1;
        _blinkFrom = Time.unscaledTime;
        Show();
    }

    /// <summary>Stops taking typed characters; the text stays.</summary>
    public void EndEdit()
    {
        if (!isEditing) return;
        isEditing = false;
        Show();
    }

    private void Set(string? value, bool notify)
    {
        string clean = Clean(value ?? "");
        if (clean == _text) return;
        _text = clean;
        _withCaret = _text + caretChar;
        Show();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>Without control characters (line breaks, tabs) and cut to the limit.</summary>
    private string Clean(string s)
    {
        bool control = false;
        foreach (char c in s) if (char.IsControl(c)) { control = true; break; }
        if (control) s = string.Concat(s.Where(c => !char.IsControl(c)));
        if (characterLimit > 0 && s.Length > characterLimit)
        {
            int n = characterLimit;
            if (char.IsHighSurrogate(s[n - 1])) n--;
            s = s[..n];
        }
        return s;
    }

    protected internal override void Start() => Show();

    public void OnPointerClick(PointerEventData e) => BeginEdit();

    protected internal override void OnSubmit()
    {
        if (!isEditing) BeginEdit();
    }

    protected internal override bool OnMove(MoveDirection direction)
        => isEditing && direction is MoveDirection.Left or MoveDirection.Right;

    protected internal override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }

    protected internal override void Update()
    {
        if (!isEditing) return;
        if (UiNavigator.current is { } nav && nav.Focused is { } focused && focused != this) { EndEdit(); return; }
        if (Time.frameCount != _editFrame)
        {
            if (Input.GetKeyDown(KeyCode.Return))
            {
                EndEdit();
                onSubmit.Invoke(_text);
                return;
            }
            if (Input.GetKeyDown(KeyCode.Escape))
            {
                EndEdit();
                onCancel.Invoke();
                return;
            }
        }
        string typed = Input.inputString;
        if (typed.Length > 0) Type(typed);
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            DeleteLast();
            _repeatAt = Time.unscaledTime + repeatDelay;
        }
        else if (Input.GetKey(KeyCode.Backspace) && Time.unscaledTime >= _repeatAt)
        {
            DeleteLast();
            _repeatAt = Time.unscaledTime + repeatInterval;
        }
        ShowCaret();
    }

    private void Type(string typed)
    {
        int room = characterLimit > 0 ? characterLimit - _text.Length : int.MaxValue;
        if (room <= 0) return;
        var add = new System.Text.StringBuilder();
        for (int i = 0; i < typed.Length && add.Length < room; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            // A pair of halves is one character: both go in, or neither.
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= typed.Length || add.Length + 2 > room) break;
                add.Append(c).Append(typed[++i]);
                continue;
            }
            add.Append(c);
        }
        if (add.Length == 0) return;
        _blinkFrom = Time.unscaledTime;
        Set(_text + add, notify: true);
    }

    private void DeleteLast()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(_text[cut]) && char.IsHighSurrogate(_text[cut - 1])) cut--;
        _blinkFrom = Time.unscaledTime;
        Set(_text[..cut], notify: true);
    }

    private bool CaretOn => isEditing && (caretBlinkRate <= 0f || (Time.unscaledTime - _blinkFrom) % (2f * caretBlinkRate) < caretBlinkRate);

    private void ShowCaret()
    {
        if (CaretOn != _caretShown || isEditing != _shownEditing) Show();
    }

    /// <summary>Puts the text (and the caret if it is on) in the text component and the placeholder on or off.</summary>
    private void Show()
    {
        _caretShown = CaretOn;
        _shownEditing = isEditing;
        if (textComponent != null && !textComponent.IsDestroyed) textComponent.text = _caretShown ? _withCaret : _text;
        if (placeholder != null && !placeholder.IsDestroyed) placeholder.enabled = _text.Length == 0;
    }
}

public static partial class UiControls
{
    /// <summary>
    /// A box with a left-aligned text and a dimmer hint shown while it is empty, taking at most
    /// <paramref name="characterLimit"/> characters.
    /// </summary>
    public static TextField CreateTextField(Transform parent, string name, Vector2 size, string hint = "", int characterLimit = 40, float fontSize = 26f)
    {
        var box = FieldBox(parent, name, size);
        // The hint a little right of the text, so that the caret of an empty field stands clear of it.
        var hintText = LineText(box.transform, "Placeholder", 16f + fontSize * 0.4f, fontSize, new Color(1f, 1f, 1f, 0.4f));
        hintText.text = hint;
        var text = LineText(box.transform, "Text", 16f, fontSize, Caption);
        var field = box.AddComponent<TextField>();
        field.textComponent = text;
        field.placeholder = hintText;
        field.characterLimit = characterLimit;
        return field;
    }
}
