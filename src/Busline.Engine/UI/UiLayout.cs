using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>Receives every active UI element of a canvas in drawing order.</summary>
public interface IUiVisitor
{
    /// <summary><paramref name="toCanvas"/> maps the element's layout space to canvas units.</summary>
    void Visit(GameObject element, Rect layoutRect, Matrix3x2 toCanvas);

    /// <summary>Called after an element's children have been visited.</summary>
    void Leave(GameObject element) { }
}

/// <summary>The one place that turns rect transforms into rectangles, for drawing and for the pointer.</summary>
public static class UiLayout
{
    /// <summary>Walks the active elements under <paramref name="canvas"/>, parents before children.</summary>
    public static void Walk(Canvas canvas, Rect canvasRect, IUiVisitor visitor)
    {
        var root = canvas.gameObject;
        var children = root.transform.ChildList;
        for (int i = 0; i < children.Count; i++) WalkElement(children[i].gameObject, canvasRect, Matrix3x2.Identity, visitor);
    }

    private static void WalkElement(GameObject go, Rect parentRect, Matrix3x2 parentM, IUiVisitor visitor)
    {
        if (!go.activeSelf) return;
        var rt = go.GetComponent<RectTransform>();
        Rect rect;
        Matrix3x2 m;
        if (rt == null) { rect = parentRect; m = parentM; }
        else
        {
            rect = rt.LayoutRect(parentRect);
            m = LocalMatrix(go.transform, rect, rt.pivot) * parentM;
        }
        visitor.Visit(go, rect, m);
        var children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++) WalkElement(children[i].gameObject, rect, m, visitor);
        visitor.Leave(go);
    }

    private static Matrix3x2 LocalMatrix(Transform t, Rect rect, Vector2 pivot)
    {
        var s = t.localScale;
        float angle = t.localEulerAngles.Z;
        if (s.X == 1f && s.Y == 1f && angle == 0f) return Matrix3x2.Identity;
        var p = new Vector2(rect.x + rect.width * pivot.X, rect.y + rect.height * pivot.Y);
        return Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(angle * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(p);
    }

    /// <summary>The canvas an element belongs to, or null.</summary>
    public static Canvas? CanvasOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Centre of an element in window pixels for the current screen size (tests click it there).</summary>
    public static bool TryGetScreenCenter(GameObject element, out Vector2 center)
    {
        center = default;
        if (!TryGetLayout(element, out var canvas, out var rect, out var m)) return false;
        center = Vector2.Transform(rect.center, m) * canvas.ScaleFactor(Screen.width, Screen.height);
        return true;
    }

    /// <summary>
    /// Where an element lies for the current screen size: its rectangle in its own layout space and
    /// the matrix from there to its canvas's units (its own and its parents' scale and turn). Works
    /// for inactive elements too; false when the element is in no canvas.
    /// </summary>
    public static bool TryGetLayout(GameObject element, [NotNullWhen(true)] out Canvas? canvas, out Rect layoutRect, out Matrix3x2 toCanvas)
    {
        canvas = CanvasOf(element);
        layoutRect = default;
        toCanvas = Matrix3x2.Identity;
        if (canvas == null) return false;
        Resolve(element.transform, canvas, out layoutRect, out toCanvas);
        return true;
    }

    private static void Resolve(Transform t, Canvas canvas, out Rect rect, out Matrix3x2 m)
    {
        if (t.gameObject == canvas.gameObject || t.parent == null)
        {
            rect = canvas.CanvasRect(Screen.width, Screen.height);
            m = Matrix3x2.Identity;
            return;
        }
        Resolve(t.parent, canvas, out rect, out m);
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        rect = rt.LayoutRect(rect);
        m = LocalMatrix(t, rect, rt.pivot) * m;
    }

    /// <summary>
    /// The window-pixel box around an element as it is drawn now (scaled and turned), for the
    /// current screen size; false when it is in no canvas.
    /// </summary>
    public static bool TryGetScreenRect(GameObject element, out Rect screenRect)
    {
        screenRect = default;
        if (!TryGetLayout(element, out var canvas, out var rect, out var m)) return false;
        screenRect = Bounds(rect, m, canvas.ScaleFactor(Screen.width, Screen.height));
        return true;
    }

    /// <summary>The axis-aligned box around a layout rectangle carried through a matrix and a scale.</summary>
    internal static Rect Bounds(Rect r, in Matrix3x2 m, float scale)
    {
        var a = Vector2.Transform(new Vector2(r.x, r.y), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.y), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) * scale;
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) * scale;
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// The canvases of the loaded scenes that are switched on, highest sorting order first (in
    /// hierarchy order among equals), into a list the caller keeps; makes no garbage.
    /// </summary>
    internal static void CollectCanvases(List<Canvas> into, List<GameObject> rootsScratch)
    {
        into.Clear();
        World.Current.CopyLoadedRoots(rootsScratch);
        for (int i = 0; i < rootsScratch.Count; i++) rootsScratch[i].CollectInChildren(into, includeInactive: false);
        rootsScratch.Clear();
        for (int i = into.Count - 1; i >= 0; i--)
            if (!into[i].isActiveAndEnabled) into.RemoveAt(i);
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i;
            while (j > 0 && into[j - 1].sortingOrder < c.sortingOrder) { into[j] = into[j - 1]; j--; }
            into[j] = c;
        }
    }
}

/// <summary>
/// Turns the pointer into pointer-down, up, click and drag events on UI elements, and tells the
/// element under it that the pointer came over it or left it (every frame, without garbage).
/// </summary>
public sealed class EventSystem : FrameSystem
{
    private const float DragThreshold = 8f;
    private readonly PointerEventData _data = new();
    private readonly HitCollector _hits = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<GameObject> _roots = new();
    private GameObject? _pressTarget, _clickTarget, _dragTarget, _hitAtPress, _hoverTarget;
    private bool _dragging;

    protected internal override int Order => -100;

    public static EventSystem current => World.Current.GetSystem<EventSystem>();

    /// <summary>True while the pointer is over (or was pressed on) a UI element that catches it.</summary>
    public bool IsPointerOverGameObject() => _pressTarget != null || _hitAtPress != null || TopHit(Input.mousePosition, out _) != null;

    protected internal override void AfterInput()
    {
        var pos = Input.mousePosition;
        if (Input.GetMouseButtonDown(0)) Press(pos);
        else if (Input.GetMouseButton(0)) Move(pos);
        if (Input.GetMouseButtonUp(0)) Release(pos);
        Hover(pos);
    }

    /// <summary>The element that is told the pointer is over it (the nearest with an enter handler above the top hit).</summary>
    public GameObject? HoverTarget => GameObject.Exists(_hoverTarget) ? _hoverTarget : null;

    private void Hover(Vector2 screen)
    {
        var target = Handler<IPointerEnterHandler>(TopHit(screen, out var canvasPos));
        if (target == _hoverTarget) return;
        var old = _hoverTarget;
        _hoverTarget = target;
        if (old != null && GameObject.Exists(old))
            foreach (var h in old.GetComponents<IPointerExitHandler>()) Safe(() => h.OnPointerExit(_data));
        if (target != null)
        {
            if (_hitAtPress == null) _data.position = canvasPos;
            foreach (var h in target.GetComponents<IPointerEnterHandler>()) Safe(() => h.OnPointerEnter(_data));
        }
    }

    private void Press(Vector2 screen)
    {
        var hit = TopHit(screen, out var canvasPos);
        _hitAtPress = hit;
        _data.position = _data.pressPosition = canvasPos;
        _data.delta = Vector2.Zero;
        _dragging = false;
        _pressTarget = Handler<IPointerDownHandler>(hit);
        _clickTarget = Handler<IPointerClickHandler>(hit);
        _dragTarget = Handler<IDragHandler>(hit);
        _data.pointerPress = _pressTarget ?? _clickTarget;
        if (_pressTarget != null)
            foreach (var h in _pressTarget.GetComponents<IPointerDownHandler>()) Safe(() => h.OnPointerDown(_data));
    }

    private void Move(Vector2 screen)
    {
        if (_hitAtPress == null) return;
        var canvasPos = ToCanvas(_hitAtPress, screen);
        _data.delta = canvasPos - _data.position;
        _data.position = canvasPos;
        if (_dragTarget == null || !GameObject.Exists(_dragTarget)) return;
        if (!_dragging && Vector2.Distance(canvasPos, _data.pressPosition) >= DragThreshold)
        {
            _dragging = true;
            _data.dragging = true;
            foreach (var h in _dragTarget.GetComponents<IBeginDragHandler>()) Safe(() => h.OnBeginDrag(_data));
        }
        if (_dragging)
            foreach (var h in _dragTarget.GetComponents<IDragHandler>()) Safe(() => h.OnDrag(_data));
    }

    private void Release(Vector2 screen)
    {
        if (_hitAtPress != null)
        {
            _data.position = ToCanvas(_hitAtPress, screen);
        }
        if (_pressTarget != null && GameObject.Exists(_pressTarget))
            foreach (var h in _pressTarget.GetComponents<IPointerUpHandler>()) Safe(() => h.OnPointerUp(_data));
        if (_dragging && _dragTarget != null && GameObject.Exists(_dragTarget))
            foreach (var h in _dragTarget.GetComponents<IEndDragHandler>()) Safe(() => h.OnEndDrag(_data));
        if (_clickTarget != null && GameObject.Exists(_clickTarget) && !(_dragging && _dragTarget != null))
        {
            var now = TopHit(screen, out _);
            if (now != null && Handler<IPointerClickHandler>(now) == _clickTarget)
                foreach (var h in _clickTarget.GetComponents<IPointerClickHandler>()) Safe(() => h.OnPointerClick(_data));
        }
        _pressTarget = _clickTarget = _dragTarget = _hitAtPress = null;
        _dragging = false;
        _data.dragging = false;
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"Pointer handler failed: {e}"); }
    }

    private static GameObject? Handler<T>(GameObject? hit) where T : class
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is Component comp && comp.isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    private static Vector2 ToCanvas(GameObject element, Vector2 screen)
    {
        var canvas = UiLayout.CanvasOf(element);
        return canvas == null ? screen : screen / canvas.ScaleFactor(Screen.width, Screen.height);
    }

    /// <summary>The top-most element under a window point that catches the pointer.</summary>
    public GameObject? TopHit(Vector2 screen, out Vector2 canvasPos)
    {
        canvasPos = screen;
        UiLayout.CollectCanvases(_canvases, _roots);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            float s = canvas.ScaleFactor(Screen.width, Screen.height);
            var p = screen / s;
            _hits.Reset(p);
            UiLayout.Walk(canvas, canvas.CanvasRect(Screen.width, Screen.height), _hits);
            if (_hits.Top != null) { canvasPos = p; _canvases.Clear(); return _hits.Top; }
        }
        _canvases.Clear();
        return null;
    }

    private sealed class HitCollector : IUiVisitor
    {
        private Vector2 _point;
        public GameObject? Top;
        public void Reset(Vector2 p) { _point = p; Top = null; }

        public void Visit(GameObject element, Rect layoutRect, Matrix3x2 toCanvas)
        {
            var g = element.GetComponent<Graphic>();
            if (g == null || !g.raycastTarget || !g.isActiveAndEnabled) return;
            if (!Matrix3x2.Invert(toCanvas, out var inv)) return;
            if (layoutRect.Contains(Vector2.Transform(_point, inv))) Top = element;
        }
    }
}
