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
        var canvas = CanvasOf(element);
        if (canvas == null) return false;
        var chain = new List<GameObject>();
        for (var t = element.transform; t != null && t.gameObject != canvas.gameObject; t = t.parent) chain.Add(t.gameObject);
        chain.Reverse();
        var rect = canvas.CanvasRect(Screen.width, Screen.height);
        var m = Matrix3x2.Identity;
        foreach (var go in chain)
        {
            var rt = go.GetComponent<RectTransform>();
            if (rt == null) continue;
            rect = rt.LayoutRect(rect);
            m = LocalMatrix(go.transform, rect, rt.pivot) * m;
        }
        center = Vector2.Transform(rect.center, m) * canvas.ScaleFactor(Screen.width, Screen.height);
        return true;
    }
}

/// <summary>Turns the pointer into pointer-down, up, click and drag events on UI elements.</summary>
public sealed class EventSystem : FrameSystem
{
    private const float DragThreshold = 8f;
    private readonly PointerEventData _data = new();
    private readonly HitCollector _hits = new();
    private GameObject? _pressTarget, _clickTarget, _dragTarget, _hitAtPress;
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
        var canvases = GameObject.FindObjectsOfType<Canvas>();
        Array.Sort(canvases, static (a, b) => b.sortingOrder.CompareTo(a.sortingOrder));
        foreach (var canvas in canvases)
        {
            if (!canvas.isActiveAndEnabled) continue;
            float s = canvas.ScaleFactor(Screen.width, Screen.height);
            var p = screen / s;
            _hits.Reset(p);
            UiLayout.Walk(canvas, canvas.CanvasRect(Screen.width, Screen.height), _hits);
            if (_hits.Top != null) { canvasPos = p; return _hits.Top; }
        }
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
