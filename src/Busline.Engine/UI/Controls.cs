using System.Numerics;

namespace Busline.Engine.UI;

public enum MoveDirection { Left, Up, Right, Down }

/// <summary>
/// What every control shares: whether it can be used, the tints of its own picture (normal, under
/// the pointer or focused, pressed, unusable) and what the focus keys do to it (see
/// <see cref="UiNavigator"/>). The renderer multiplies <see cref="CurrentTint"/> into the colour of
/// the picture on the control's own element and clamps each channel, so a tint above 1 lightens.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Color normalColor = Color.white, pressedColor = new(0.78f, 0.78f, 0.78f), disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>Under the pointer or focused: 15% lighter (a white picture stays white).</summary>
    public Color highlightedColor = new(1.15f, 1.15f, 1.15f);

    public bool IsPressed { get; private set; }

    /// <summary>The pointer is over this control (or over a picture inside it that has no pointer handling of its own).</summary>
    public bool IsPointerOver => World.Current.FindSystem<EventSystem>()?.HoverTarget == gameObject;

    /// <summary>The live navigator's focus is on this control.</summary>
    public bool IsFocused => UiNavigator.current is { } nav && nav.Focused == this;

    public bool IsHighlighted => interactable && (IsPointerOver || IsFocused);

    /// <summary>The tint the renderer multiplies into the control's own picture.</summary>
    public Color CurrentTint => !interactable ? disabledColor : IsPressed ? pressedColor : IsHighlighted ? highlightedColor : normalColor;

    public virtual void OnPointerDown(PointerEventData e) => IsPressed = interactable;
    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;
    public virtual void OnPointerEnter(PointerEventData e) { }
    public virtual void OnPointerExit(PointerEventData e) { }

    /// <summary>Enter (or the gamepad's south button) while this control has the focus.</summary>
    protected internal virtual void OnSubmit() { }

    /// <summary>A focus key while this control has the focus; true when the control used it (the focus stays).</summary>
    protected internal virtual bool OnMove(MoveDirection direction) => false;

    protected internal override void OnDisable() => IsPressed = false;
}

/// <summary>
/// A list of calls made with a value when something changes (a toggle switched, a slider moved).
/// Calls by method name pass the value to a method that takes one argument, and survive copying.
/// </summary>
public sealed class UiEvent<T> : IRemappable
{
    private readonly List<Action<T>> _listeners = new();
    private readonly List<(Component target, string method)> _calls = new();
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private int _depth;

    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() { _listeners.Clear(); _calls.Clear(); }

    /// <summary>Calls <paramref name="method"/> on <paramref name="target"/>'s object with the new value.</summary>
    public void AddCall(Component target, string method) => _calls.Add((target, method));

    public int Count => _listeners.Count + _calls.Count;

    public void Invoke(T value)
    {
        int n = _listeners.Count;
        if (n > 0)
        {
            // A listener may add or remove listeners: the ones there when the change happened are called.
            var snap = _depth == 0 ? (_snapshot.Length >= n ? _snapshot : _snapshot = new Action<T>[n]) : new Action<T>[n];
            _listeners.CopyTo(snap);
            _depth++;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    try { snap[i](value); }
                    catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
                }
            }
            finally
            {
                _depth--;
                Array.Clear(snap, 0, n);
            }
        }
        for (int i = 0; i < _calls.Count; i++)
        {
            var (target, method) = _calls[i];
            if (Component.Exists(target)) Messages.Deliver(target.gameObject, method, value);
        }
    }

    object IRemappable.RemapCopy(Func<object?, object?> map)
    {
        var copy = new UiEvent<T>();
        copy._listeners.AddRange(_listeners);
        foreach (var (t, m) in _calls) copy._calls.Add(((Component)map(t)!, m));
        return copy;
    }
}

/// <summary>An on/off control: a click (or Enter when focused) switches it.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public UiEvent<bool> onValueChanged = new();
    /// <summary>Shown while on (a check mark).</summary>
    public Graphic? graphic;
    /// <summary>Placed at <see cref="knobOnPosition"/> while on and <see cref="knobOffPosition"/> while off (a switch's knob).</summary>
    public RectTransform? knob;
    public Vector2 knobOffPosition, knobOnPosition;
    private bool _isOn;

    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool on) => Set(on, notify: false);

    private void Set(bool on, bool notify)
    {
        bool changed = on != _isOn;
        _isOn = on;
        ShowState();
        if (changed && notify) onValueChanged.Invoke(on);
    }

    /// <summary>Shows the check mark and places the knob for the current state.</summary>
    public void ShowState()
    {
        if (graphic != null && !graphic.IsDestroyed) graphic.enabled = _isOn;
        if (knob != null && !knob.IsDestroyed) knob.anchoredPosition = _isOn ? knobOnPosition : knobOffPosition;
    }

    protected internal override void Start() => ShowState();

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) isOn = !_isOn;
    }

    protected internal override void OnSubmit()
    {
        if (interactable && isActiveAndEnabled) isOn = !_isOn;
    }
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> chosen along a horizontal
/// track: pressing or dragging on it puts the value under the pointer; Left and Right (when
/// focused) step it by a tenth of the range, or by 1 for whole numbers.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public UiEvent<float> onValueChanged = new();
    /// <summary>A filled picture whose fill amount shows how far along the value is.</summary>
    public Image? fillImage;
    /// <summary>Anchored along its parent's width at the value (its horizontal anchors are set).</summary>
    public RectTransform? handleRect;
    /// <summary>The element whose width the range spans; the slider's own when unset.</summary>
    public RectTransform? trackRect;
    private float _value;

    public float value
    {
        get => Limit(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0 (at the minimum) to 1 (at the maximum).</summary>
    public float normalizedValue
    {
        get
        {
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            return hi > lo ? (value - lo) / (hi - lo) : 0f;
        }
        set
        {
            float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
            this.value = lo + (hi - lo) * Mathf.Clamp01(value);
        }
    }

    /// <summary>What one key press moves the value by.</summary>
    public float stepSize => wholeNumbers ? 1f : MathF.Abs(maxValue - minValue) / 10f;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>Moves the value by whole steps (negative for down).</summary>
    public void Step(int steps) => value = value + steps * stepSize;

    private float Limit(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        if (wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        return Math.Clamp(v, lo, hi);
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float before = value;
        _value = Limit(v);
        ShowValue();
        if (notify && _value != before) onValueChanged.Invoke(_value);
    }

    /// <summary>Sets the fill and places the handle for the current value.</summary>
    public void ShowValue()
    {
        float n = normalizedValue;
        if (fillImage != null && !fillImage.IsDestroyed) fillImage.fillAmount = n;
        if (handleRect != null && !handleRect.IsDestroyed)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }

    protected internal override void Start() => ShowValue();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (interactable) FollowPointer(e.position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) FollowPointer(e.position);
    }

    /// <summary>Puts the value where a pointer (in canvas units) is along the track.</summary>
    private void FollowPointer(Vector2 canvasPoint)
    {
        var track = trackRect != null && !trackRect.IsDestroyed ? trackRect.gameObject : gameObject;
        if (!UiLayout.TryGetLayout(track, out _, out var rect, out var toCanvas)) return;
        if (!Matrix3x2.Invert(toCanvas, out var toLayout) || !(rect.width > 0f)) return;
        var p = Vector2.Transform(canvasPoint, toLayout);
        normalizedValue = (p.X - rect.x) / rect.width;
    }

    protected internal override bool OnMove(MoveDirection direction)
    {
        if (direction is not (MoveDirection.Left or MoveDirection.Right)) return false;
        Step(direction == MoveDirection.Right ? 1 : -1);
        return true;
    }
}

/// <summary>
/// A choice of one of <see cref="options"/>: the caption shows the chosen one; a click (or Enter when
/// focused) opens the list of options below it (above it when there is no room below), drawn over
/// the rest of its canvas. Choosing one sets <see cref="value"/> and closes the list; Escape (or the
/// gamepad's east or back button) and a click beside the list close it unchanged. While the list is
/// open the focus keys move through the options (with the scene's <see cref="UiNavigator"/> when
/// there is one, else with one the list brings along) and Enter chooses.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public List<string> options = new();
    public Text? captionText;
    public UiEvent<int> onValueChanged = new();

    // The open list's look, in canvas units.
    public float itemHeight = 44f;
    public float listPadding = 4f;
    public float itemFontSize = 24f;
    public float listCornerRadius = 8f;
    public Color listColor = new(0.1f, 0.12f, 0.17f);
    public Color itemColor = new(0.18f, 0.21f, 0.28f);
    /// <summary>The option that is chosen now.</summary>
    public Color chosenItemColor = new(0.22f, 0.42f, 0.72f);
    public Color itemTextColor = Color.white;

    private int _value;
    private GameObject? _list;
    private Button[]? _items;
    private UiNavigator? _navigator;
    private GameObject? _scopeBefore;
    private Selectable? _focusBefore;

    private static Dropdown? s_open;
    private static World? s_backWorld;
    private static int s_backFrame = -1;

    public int value
    {
        get => Limit(_value);
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    public bool IsExpanded => _list != null;

    /// <summary>The open list (its blocker and its options), under the canvas; null while closed.</summary>
    public GameObject? OpenList => GameObject.Exists(_list) ? _list : null;

    /// <summary>The option buttons of the open list, in order; empty while closed.</summary>
    public IReadOnlyList<Button> Items => _items ?? (IReadOnlyList<Button>)Array.Empty<Button>();

    /// <summary>
    /// True while a list is open and on the frame one was closed with Escape or the gamepad's east
    /// or back button: a game's own back handling leaves that press alone.
    /// </summary>
    public static bool IsBackKeyTaken =>
        (Registration.Live(s_open) is { IsExpanded: true }) || (s_backWorld == World.Current && s_backFrame == Time.frameCount);

    public void AddOptions(IEnumerable<string> more)
    {
        options.AddRange(more);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    private int Limit(int v) => options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);

    private void Set(int v, bool notify)
    {
        int before = value;
        _value = Limit(v);
        RefreshShownValue();
        if (notify && _value != before) onValueChanged.Invoke(_value);
    }

    /// <summary>Puts the chosen option's text in the caption.</summary>
    public void RefreshShownValue()
    {
        if (captionText != null && !captionText.IsDestroyed) captionText.text = options.Count == 0 ? "" : options[value];
    }

    protected internal override void Awake()
    {
        // A copy of an open dropdown starts closed; the list belongs to the original.
        _list = null;
        _items = null;
        _navigator = null;
        _scopeBefore = null;
        _focusBefore = null;
    }

    protected internal override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !isActiveAndEnabled) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override void OnSubmit()
    {
        if (!interactable || !isActiveAndEnabled) return;
        if (IsExpanded) Hide(); else Show();
    }

    protected internal override void Update()
    {
        if (_list == null) return;
        if (!GameObject.Exists(_list)) { Hide(); return; }
        if (Input.GetBackDown())
        {
            s_backWorld = World.Current;
            s_backFrame = Time.frameCount;
            Hide();
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>Opens the list of options (nothing when there are none or it cannot be used).</summary>
    public void Show()
    {
        if (IsExpanded || !interactable || !isActiveAndEnabled || options.Count == 0) return;
        if (!UiLayout.TryGetLayout(gameObject, out var canvas, out var layout, out var toCanvas)) return;
        if (Registration.Live(s_open) is { } other && other != this) other.Hide();

        var box = UiLayout.Bounds(layout, toCanvas, 1f);
        var area = canvas.CanvasRect(Screen.width, Screen.height);
        int layer = canvas.gameObject.layer;

        // The list is the canvas's last child, so it is drawn over everything else in it; a
        // see-through blocker under it takes the clicks beside the list.
        var list = Child(canvas.transform, "Dropdown List", layer);
        list.GetComponent<RectTransform>()!.Stretch();
        var blocker = Child(list.transform, "Blocker", layer);
        blocker.GetComponent<RectTransform>()!.Stretch();
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<DropdownBlocker>().owner = this;

        float height = options.Count * itemHeight + 2f * listPadding;
        float y = box.yMax;
        if (y + height > area.height && box.y - height >= 0f) y = box.y - height;
        var panel = Child(list.transform, "Options", layer);
        panel.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(box.x, y), new Vector2(box.width, height), Vector2.Zero);
        var back = panel.AddComponent<Image>();
        back.color = listColor;
        back.cornerRadius = listCornerRadius;

        int chosen = value;
        var items = new Button[options.Count];
        for (int i = 0; i < items.Length; i++)
        {
            var item = Child(panel.transform, options[i], layer);
            var rt = item.GetComponent<RectTransform>()!;
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = new Vector2(1f, 0f);
            rt.pivot = new Vector2(0.5f, 0f);
            rt.sizeDelta = new Vector2(-2f * listPadding, itemHeight);
            rt.anchoredPosition = new Vector2(0f, listPadding + i * itemHeight);
            var img = item.AddComponent<Image>();
            img.color = i == chosen ? chosenItemColor : itemColor;
            img.cornerRadius = MathF.Max(0f, listCornerRadius - listPadding);
            var label = Child(item.transform, "Text", layer);
            label.GetComponent<RectTransform>()!.Stretch(14f, 0f, 10f, 0f);
            var text = label.AddComponent<Text>();
            text.text = options[i];
            text.fontSize = itemFontSize;
            text.color = itemTextColor;
            text.alignment = TextAnchor.MiddleLeft;
            text.wrap = false;
            text.bestFit = true;
            var b = item.AddComponent<Button>();
            int index = i;
            b.onClick.AddListener(() => Choose(index));
            items[i] = b;
        }
        _list = list;
        _items = items;
        s_open = this;

        var nav = UiNavigator.current ?? list.AddComponent<UiNavigator>();
        _navigator = nav;
        _focusBefore = nav.Focused;
        _scopeBefore = nav.scope;
        nav.scope = list;
        nav.Select(items[chosen]);
    }

    /// <summary>Closes the list without choosing; the focus goes back where it was before it opened.</summary>
    public void Hide()
    {
        var list = _list;
        if (list == null) return;
        _list = null;
        _items = null;
        if (s_open == this) s_open = null;
        var nav = _navigator;
        _navigator = null;
        if (nav != null && Component.Exists(nav) && GameObject.Exists(list) && !nav.transform.IsChildOf(list.transform))
        {
            if (nav.scope == list) nav.scope = _scopeBefore;
            var f = nav.Focused;
            if (f == null || f.transform.IsChildOf(list.transform)) nav.Select(Component.Exists(_focusBefore) ? _focusBefore : null);
        }
        _scopeBefore = null;
        _focusBefore = null;
        if (GameObject.Exists(list)) GameObject.Destroy(list);
    }

    private void Choose(int index)
    {
        Hide();
        value = index;
    }

    private static GameObject Child(Transform parent, string name, int layer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }
}

/// <summary>Takes the clicks beside an open dropdown list and closes it.</summary>
internal sealed class DropdownBlocker : Component, IPointerClickHandler
{
    public Dropdown? owner;

    public void OnPointerClick(PointerEventData e)
    {
        if (Component.Exists(owner)) owner!.Hide();
    }
}

/// <summary>
/// Ready-made controls out of plain pictures and texts, in a neutral look a game recolours through
/// the returned component's pictures and texts. Each is anchored at its parent's centre with the given size;
/// place it with its rect transform.
/// </summary>
public static partial class UiControls
{
    public static readonly Color Track = new(0.16f, 0.19f, 0.26f);
    public static readonly Color Fill = new(0.24f, 0.56f, 0.94f);
    public static readonly Color Knob = new(0.96f, 0.97f, 0.98f);
    public static readonly Color Caption = Color.white;

    /// <summary>A square box with a check mark shown while on and, when given, a label to its right (clicking the label switches it too).</summary>
    public static Toggle CreateToggle(Transform parent, string name, bool isOn = false, string label = "", float size = 40f, float labelWidth = 300f)
    {
        var box = Element(parent, name, new Vector2(size, size));
        var img = box.AddComponent<Image>();
        img.color = Track;
        img.cornerRadius = size * 0.2f;
        img.outlineWidth = 2f;
        img.outlineColor = new Color(1f, 1f, 1f, 0.35f);
        var check = Element(box.transform, "Checkmark", Vector2.Zero);
        check.GetComponent<RectTransform>()!.Stretch(size * 0.22f, size * 0.22f, size * 0.22f, size * 0.22f);
        var mark = check.AddComponent<Image>();
        mark.color = Fill;
        mark.cornerRadius = size * 0.12f;
        mark.raycastTarget = false;
        if (label.Length > 0)
        {
            var t = Element(box.transform, "Label", new Vector2(labelWidth, size));
            t.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(size * 0.35f, 0f), new Vector2(labelWidth, size), new Vector2(0f, 0.5f));
            var text = t.AddComponent<Text>();
            text.text = label;
            text.fontSize = size * 0.65f;
            text.color = Caption;
            text.alignment = TextAnchor.MiddleLeft;
            text.raycastTarget = true;
        }
        var toggle = box.AddComponent<Toggle>();
        toggle.graphic = mark;
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>A rounded track with a fill from the left and a round handle at the value.</summary>
    public static Slider CreateSlider(Transform parent, string name, float minValue, float maxValue, float value, Vector2 size, bool wholeNumbers = false)
    {
        var track = Element(parent, name, size);
        var img = track.AddComponent<Image>();
        img.color = Track;
        img.cornerRadius = size.Y * 0.5f;
        var fillGo = Element(track.transform, "Fill", Vector2.Zero);
        fillGo.GetComponent<RectTransform>()!.Stretch(3f, 3f, 3f, 3f);
        var fill = fillGo.AddComponent<Image>();
        fill.color = Fill;
        fill.cornerRadius = size.Y * 0.5f - 3f;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        float d = size.Y + 14f;
        var handleGo = Element(track.transform, "Handle", new Vector2(d, d));
        var knob = handleGo.AddComponent<Image>();
        knob.color = Knob;
        knob.cornerRadius = d * 0.5f;
        knob.outlineWidth = 2f;
        knob.outlineColor = new Color(0f, 0f, 0f, 0.3f);
        var slider = track.AddComponent<Slider>();
        slider.minValue = minValue;
        slider.maxValue = maxValue;
        slider.wholeNumbers = wholeNumbers;
        slider.fillImage = fill;
        slider.handleRect = handleGo.GetComponent<RectTransform>();
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>The rounded box of a drop-down or a text field.</summary>
    private static GameObject FieldBox(Transform parent, string name, Vector2 size)
    {
        var box = Element(parent, name, size);
        var img = box.AddComponent<Image>();
        img.color = Track;
        img.cornerRadius = 10f;
        img.outlineWidth = 2f;
        img.outlineColor = new Color(1f, 1f, 1f, 0.35f);
        return box;
    }

    /// <summary>One left-aligned line of text over its parent, <paramref name="left"/> in from its left edge and 16 from its right.</summary>
    private static Text LineText(Transform parent, string name, float left, float fontSize, Color color)
    {
        var go = Element(parent, name, Vector2.Zero);
        go.GetComponent<RectTransform>()!.Stretch(left, 0f, 16f, 0f);
        var text = go.AddComponent<Text>();
        text.fontSize = fontSize;
        text.color = color;
        text.alignment = TextAnchor.MiddleLeft;
        text.wrap = false;
        text.bestFit = true;
        return text;
    }

    /// <summary>A box with the chosen option's caption; the list opens below it.</summary>
    public static Dropdown CreateDropdown(Transform parent, string name, IEnumerable<string> options, int value, Vector2 size, float fontSize = 26f)
    {
        var box = FieldBox(parent, name, size);
        var caption = LineText(box.transform, "Caption", 16f, fontSize, Caption);
        var dropdown = box.AddComponent<Dropdown>();
        dropdown.captionText = caption;
        dropdown.itemHeight = size.Y;
        dropdown.itemFontSize = fontSize * 0.9f;
        dropdown.options.AddRange(options);
        dropdown.SetValueWithoutNotify(value);
        return dropdown;
    }

    private static GameObject Element(Transform parent, string name, Vector2 size)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().sizeDelta = size;
        return go;
    }
}
