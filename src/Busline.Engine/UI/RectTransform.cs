using System.Numerics;

namespace Busline.Engine.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle, in canvas units with y pointing down.
/// The anchored position is the transform's local x and y, so moving the transform (or tweening it)
/// moves the element; the transform's local scale and z rotation apply about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>(0,0) is the parent's top-left corner, (1,1) its bottom-right.</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The point of this rectangle that sits at the anchored position, (0,0) top-left.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);

    public Vector2 anchoredPosition
    {
        get { var p = transform.localPosition; return new Vector2(p.X, p.Y); }
        set { var p = transform.localPosition; transform.localPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Anchors both at one point of the parent, with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? new Vector2(0.5f, 0.5f);
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    /// <summary>Stretches over the parent with margins (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>
    /// This element's rectangle in its own space, measured from its pivot (the origin of its
    /// children's positions when they are anchored at its pivot), for the current screen size.
    /// </summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
        }
    }

    private Vector2 Size()
    {
        var span = anchorMax - anchorMin;
        return span == Vector2.Zero ? sizeDelta : ParentSize(transform.parent) * span + sizeDelta;
    }

    /// <summary>The size an element's anchors stretch over: its parent's rectangle, or the canvas's.</summary>
    private static Vector2 ParentSize(Transform? parent)
    {
        for (var p = parent; p != null; p = p.parent)
        {
            var canvas = p.gameObject.GetComponent<Canvas>();
            if (canvas != null) return canvas.CanvasRect(Screen.width, Screen.height).size;
            var rt = p.gameObject.GetComponent<RectTransform>();
            // An element without a rect transform lays out in its parent's rectangle.
            if (rt != null) return rt.Size();
        }
        return new Vector2(Screen.width, Screen.height);
    }

    /// <summary>This element's rectangle in its parent's layout space (before any scaling).</summary>
    public Rect LayoutRect(Rect parent)
    {
        var aMin = new Vector2(parent.x + parent.width * anchorMin.X, parent.y + parent.height * anchorMin.Y);
        var aMax = new Vector2(parent.x + parent.width * anchorMax.X, parent.y + parent.height * anchorMax.Y);
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        return new Rect(pivotPos.X - size.X * pivot.X, pivotPos.Y - size.Y * pivot.Y, size.X, size.Y);
    }
}

/// <summary>An axis-aligned rectangle, y down.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}
