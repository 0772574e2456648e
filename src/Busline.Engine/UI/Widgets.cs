using System.Numerics;
using Busline.Engine.Rendering;

namespace Busline.Engine.UI;

/// <summary>The root of a UI tree, drawn over the 3D view and scaled from its reference resolution to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1280f, 720f);
    /// <summary>0 matches width, 1 matches height, between blends the two (logarithmically).</summary>
    public float matchWidthOrHeight = 0.5f;
    public int sortingOrder;

    /// <summary>Canvas units to window pixels for a window of that size.</summary>
    public float ScaleFactor(float screenW, float screenH)
    {
        float lw = MathF.Log2(screenW / referenceResolution.X), lh = MathF.Log2(screenH / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * matchWidthOrHeight);
    }

    /// <summary>The canvas rectangle in canvas units for a window of that size.</summary>
    public Rect CanvasRect(float screenW, float screenH)
    {
        float s = ScaleFactor(screenW, screenH);
        return new Rect(0, 0, screenW / s, screenH / s);
    }
}

/// <summary>Something drawn in a canvas: it has a colour and may catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether the pointer stops at this element.</summary>
    public bool raycastTarget = true;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture or a plain (optionally rounded) panel; can show only part of itself (fill amount).</summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left/bottom/top (radial: clockwise from the top); 1 from the other side.</summary>
    public int fillOrigin;
    private float _fillAmount = 1f;
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    /// <summary>Corner radius in canvas units for panels drawn without a sprite.</summary>
    public float cornerRadius;
    public bool preserveAspect;
    /// <summary>An outline drawn around panels (width 0 for none).</summary>
    public float outlineWidth;
    public Color outlineColor = Color.black;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public class Text : Graphic
{
    public Text() { raycastTarget = false; }
    public string text = "";
    public float fontSize = 28f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;
    /// <summary>Shrinks the text to fit its rectangle.</summary>
    public bool bestFit;
    public bool wrap = true;
    public Color shadowColor = Color.clear;
}

/// <summary>A list of calls made when something happens (a button click). Calls by method name survive copying.</summary>
public sealed class UiEvent : IRemappable
{
    private readonly List<Action> _listeners = new();
    private readonly List<(Component target, string method, string? argument)> _calls = new();

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() { _listeners.Clear(); _calls.Clear(); }

    /// <summary>Calls <paramref name="method"/> on <paramref name="target"/>, with the string if given.</summary>
    public void AddCall(Component target, string method, string? argument = null) => _calls.Add((target, method, argument));

    public int Count => _listeners.Count + _calls.Count;

    public void Invoke()
    {
        foreach (var a in _listeners.ToArray())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
        foreach (var (target, method, argument) in _calls.ToArray())
        {
            if (!Component.Exists(target)) continue;
            Messages.Deliver(target.gameObject, method, argument);
        }
    }

    object IRemappable.RemapCopy(Func<object?, object?> map)
    {
        var copy = new UiEvent();
        copy._listeners.AddRange(_listeners);
        foreach (var (t, m, a) in _calls) copy._calls.Add(((Component)map(t)!, m, a));
        return copy;
    }
}

public sealed class PointerEventData
{
    /// <summary>Pointer position in canvas units.</summary>
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public GameObject? pointerPress;
    public bool dragging;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>A clickable element: a click is a press and release on it while it is usable; Enter presses it when it has the focus.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }

    protected internal override void OnSubmit()
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }
}
