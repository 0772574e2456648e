using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>
/// Keyboard and gamepad focus over the controls on screen. A menu adds one to its scene; the first
/// one enabled is <see cref="current"/> and the only one that acts.
///
/// The arrow keys (or the d-pad) move the focus to the nearest usable control in that direction:
/// active, interactable, not scaled to nothing, overlapping the window, and under
/// <see cref="scope"/> when one is set. A focused control may use a key itself (a slider takes
/// Left and Right). Enter (or the gamepad's south button) submits the focused control: a button
/// clicks, a toggle switches, a dropdown opens. With nothing focused, the first key lands on the
/// top-left control; when the focused control went away (hidden, switched off, outside the scope),
/// the next key moves the focus to the control nearest to where it was. The focused control shows
/// highlighted as under the pointer; <see cref="Focused"/> lets a game draw more. Back keys are the
/// game's. Frames without one of these keys cost a few key reads and make no garbage.
/// </summary>
public sealed class UiNavigator : Component
{
    private static UiNavigator? s_current;

    /// <summary>The navigator that acts, or null.</summary>
    public static UiNavigator? current => Registration.Live(s_current);

    private readonly record struct Candidate(Selectable selectable, Rect rect);

    private readonly List<Candidate> _candidates = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<GameObject> _roots = new();
    private readonly Collector _collector = new();
    private Selectable? _focused;
    private Vector2 _lastCenter;
    private bool _hasLast;

    /// <summary>When set, only controls under this object take the focus (an open pop-up keeps it inside).</summary>
    public GameObject? scope { get; set; }

    /// <summary>The control with the focus (possibly hidden since), or null.</summary>
    public Selectable? Focused => Component.Exists(_focused) ? _focused : null;

    protected internal override void OnEnable() => Registration.Register(ref s_current, this);

    protected internal override void OnDisable()
    {
        if (s_current == this) s_current = null;
    }

    /// <summary>Puts the focus on a control (null: nowhere).</summary>
    public void Select(Selectable? selectable)
    {
        _focused = selectable;
        if (selectable != null && UiLayout.TryGetScreenRect(selectable.gameObject, out var r))
        {
            _lastCenter = r.center;
            _hasLast = true;
        }
    }

    protected internal override void Update()
    {
        if (s_current != this) return;
        MoveDirection direction;
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadUp)) direction = MoveDirection.Up;
        else if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadDown)) direction = MoveDirection.Down;
        else if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)) direction = MoveDirection.Left;
        else if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadRight)) direction = MoveDirection.Right;
        else
        {
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetGamepadButtonDown(GamepadButton.South)) Submit();
            return;
        }
        Move(direction);
    }

    /// <summary>What a focus key does; false when the focus stayed where it was and nothing used the key.</summary>
    public bool Move(MoveDirection direction)
    {
        Gather();
        try
        {
            int at = IndexOf(Focused);
            if (at >= 0)
            {
                _lastCenter = _candidates[at].rect.center;
                if (_candidates[at].selectable.OnMove(direction)) return true;
                int next = Nearest(at, direction);
                if (next < 0) return false;
                Take(next);
                return true;
            }
            if (_candidates.Count == 0) return false;
            var gone = Focused;
            if (gone != null && UiLayout.TryGetScreenRect(gone.gameObject, out var r)) { _lastCenter = r.center; _hasLast = true; }
            Take(_hasLast ? Closest(_lastCenter) : TopLeft());
            return true;
        }
        finally { _candidates.Clear(); }
    }

    /// <summary>Submits the focused control if it is usable now.</summary>
    public void Submit()
    {
        var focused = Focused;
        if (focused == null) return;
        Gather();
        bool usable = IndexOf(focused) >= 0;
        _candidates.Clear();
        if (usable) focused.OnSubmit();
    }

    private void Take(int index)
    {
        _focused = _candidates[index].selectable;
        _lastCenter = _candidates[index].rect.center;
        _hasLast = true;
    }

    private int IndexOf(Selectable? s)
    {
        if (s == null) return -1;
        for (int i = 0; i < _candidates.Count; i++) if (_candidates[i].selectable == s) return i;
        return -1;
    }

    /// <summary>
    /// The best control beyond the middle of the current one in that direction: the distance
    /// along the direction, plus twice the gap across it (none when they overlap across it), plus
    /// a little of the offset of their middles across it (among several overlapping ones, the one
    /// most in line).
    /// </summary>
    private int Nearest(int from, MoveDirection d)
    {
        var cur = _candidates[from].rect;
        var c = cur.center;
        int best = -1;
        float bestCost = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == from) continue;
            var r = _candidates[i].rect;
            var rc = r.center;
            bool horizontal = d is MoveDirection.Left or MoveDirection.Right;
            bool beyond = d switch
            {
                MoveDirection.Right => r.x >= c.X,
                MoveDirection.Left => r.xMax <= c.X,
                MoveDirection.Down => r.y >= c.Y,
                _ => r.yMax <= c.Y,
            };
            float along = d switch
            {
                MoveDirection.Right => rc.X - c.X,
                MoveDirection.Left => c.X - rc.X,
                MoveDirection.Down => rc.Y - c.Y,
                _ => c.Y - rc.Y,
            };
            if (!beyond || along <= 0f) continue;
            float gap = horizontal
                ? MathF.Max(0f, MathF.Max(r.y - cur.yMax, cur.y - r.yMax))
                : MathF.Max(0f, MathF.Max(r.x - cur.xMax, cur.x - r.xMax));
            float offset = horizontal ? MathF.Abs(rc.Y - c.Y) : MathF.Abs(rc.X - c.X);
            float cost = along + 2f * gap + 0.1f * offset;
            if (cost < bestCost) { bestCost = cost; best = i; }
        }
        return best;
    }

    private int Closest(Vector2 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            float dd = Vector2.DistanceSquared(_candidates[i].rect.center, p);
            if (dd < bestD) { bestD = dd; best = i; }
        }
        return best;
    }

    /// <summary>The top-most control, the left-most of those level with it.</summary>
    private int TopLeft()
    {
        int best = 0;
        for (int i = 1; i < _candidates.Count; i++)
        {
            Rect r = _candidates[i].rect, b = _candidates[best].rect;
            if (r.y < b.y - 1f || (r.y <= b.y + 1f && r.x < b.x)) best = i;
        }
        return best;
    }

    /// <summary>Every usable control on screen with its window-pixel box.</summary>
    private void Gather()
    {
        _candidates.Clear();
        var scopeObject = scope;
        if (scopeObject != null && !GameObject.Exists(scopeObject)) scopeObject = null;
        _collector.Into = _candidates;
        _collector.Scope = scopeObject?.transform;
        _collector.Width = Screen.width;
        _collector.Height = Screen.height;
        UiLayout.CollectCanvases(_canvases, _roots);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            _collector.Scale = canvas.ScaleFactor(Screen.width, Screen.height);
            if (!(_collector.Scale > 0f) || float.IsInfinity(_collector.Scale)) continue;
            UiLayout.Walk(canvas, canvas.CanvasRect(Screen.width, Screen.height), _collector);
        }
        _canvases.Clear();
        _collector.Into = null;
        _collector.Scope = null;
    }

    private sealed class Collector : IUiVisitor
    {
        public List<Candidate>? Into;
        public Transform? Scope;
        public float Scale, Width, Height;

        public void Visit(GameObject element, Rect layoutRect, Matrix3x2 toCanvas)
        {
            var s = element.GetComponent<Selectable>();
            if (s == null || !s.interactable || !s.isActiveAndEnabled) return;
            if (Scope != null && !element.transform.IsChildOf(Scope)) return;
            var r = UiLayout.Bounds(layoutRect, toCanvas, Scale);
            if (!(r.width >= 0.5f) || !(r.height >= 0.5f)) return;          // scaled to nothing
            if (r.xMax <= 0f || r.yMax <= 0f || r.x >= Width || r.y >= Height) return; // outside the window
            Into!.Add(new Candidate(s, r));
        }
    }
}
