/*
 * Builds the objects of the game's user interface in code and places them on their parents.
 * Element makes a parented object with a RectTransform; Group, Panel and Label start from it, and
 * Button and Page are assembled from those. At and Fill then set the rectangle and hand back what
 * they were given, so creation and placement chain into one expression. Parents must exist before
 * their children, and siblings added later are drawn over earlier ones. The only state held here
 * is the shared palette.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;

namespace Busline.Game.Scenes;

/// <summary>Small helpers that put UI elements together for the scene builders.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.Bytes(24, 28, 38);
    public static readonly Color Paper = Color.Bytes(246, 247, 250);
    public static readonly Color Accent = Color.Bytes(255, 184, 28);
    public static readonly Color Go = Color.Bytes(46, 178, 92);
    public static readonly Color Stop = Color.Bytes(222, 64, 58);
    public static readonly Color Sky = Color.Bytes(40, 120, 210);
    /// <summary>
    /// Alpha 0.55 dims what lies behind a page but lets 45% of it show through.
    /// </summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name) { layer = 5 };
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>
    /// A full-screen page: a dim backdrop and a centred card (<paramref name="width"/> by
    /// <paramref name="height"/>) with a title; inactive until shown.
    /// </summary>
    public static GameObject Page(Transform root, string name, string title, out Transform card, float width = 640f, float height = 400f)
    {
        // The backdrop is added before the card so that the card is drawn over it.
        var page = Group(root, name);
        Panel(page.transform, "Dim", Shade).Fill();
        var c = Panel(page.transform, "Card", Color.Bytes(28, 36, 56), 28f).At(0.5f, 0.5f, 0, 0, width, height);
        c.outlineWidth = 4f;
        c.outlineColor = Accent;
        // Anchored to the card's top edge and moved 60 down; at the default width of 640 the title
        // gets 600, a margin of 20 on either side.
        Label(c.transform, "Title", title, 44, Accent, bold: true).At(0.5f, 0f, 0, 60, width - 40f, 70);
        page.SetActive(false);
        // Callers add their content to the card, but show or hide the returned page, which carries
        // the backdrop too.
        card = c.transform;
        return page;
    }

    /// <summary>An empty element (a group) stretched over its parent.</summary>
    public static GameObject Group(Transform parent, string name)
    {
        var go = Element(parent, name);
        go.GetComponent<RectTransform>()!.Stretch();
        return go;
    }

    /// <summary>
    /// Gives no size or position: the caller has to place the result with At, Fill or Stretch. The
    /// RectTransform added here is what the null-forgiving lookups in this class rely on.
    /// </summary>
    public static GameObject Element(Transform parent, string name)
    {
        var go = new GameObject(name) { layer = 5 };
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// The colour is set even when a sprite is given, so callers with a picture pass white to keep
    /// its own colours.
    /// </summary>
    public static Image Panel(Transform parent, string name, Color color, float cornerRadius = 0f, Sprite? sprite = null)
    {
        var go = Element(parent, name);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = cornerRadius;
        img.sprite = sprite;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var go = Element(parent, name);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        // Fills the parent unless the caller follows with At or Fill, as Page does for its title.
        go.GetComponent<RectTransform>()!.Stretch();
        // A wording of the text table follows the chosen language; a translation may run longer, so it may shrink to fit.
        if (Loc.Bind(t) != null) t.bestFit = true;
        return t;
    }

    /// <summary>A rounded button with a caption; clicking calls <paramref name="method"/> on <paramref name="target"/> with <paramref name="argument"/>.</summary>
    public static Button Button(Transform parent, string name, string caption, Color color, Component? target, string method, string? argument, float fontSize = 30f, Sprite? icon = null)
    {
        var img = Panel(parent, name, color, 18f);
        img.outlineWidth = 3f;
        img.outlineColor = new Color(0f, 0f, 0f, 0.35f);
        var b = img.gameObject.AddComponent<Button>();
        img.gameObject.AddComponent<ButtonClickEffect>();
        // The method is found by its name as text, so renaming a handler must reach this argument;
        // nameof keeps the two together. With a null target the button is built without a call.
        if (target != null) b.onClick.AddCall(target, method, argument);
        if (icon != null)
        {
            var ic = Panel(img.transform, "Icon", Color.white, 0f, icon);
            // Lets a click on the picture reach the button beneath it.
            ic.raycastTarget = false;
            ic.preserveAspect = true;
            if (caption.Length == 0) ic.rectTransform.Stretch(10, 10, 10, 10);
            else
            {
                // Anchored along the whole left edge, so the height follows the button: 44 wide,
                // 16 less than the button's height (52 on a button 68 high), starting 12 in from
                // the left.
                ic.rectTransform.anchorMin = new Vector2(0, 0); ic.rectTransform.anchorMax = new Vector2(0, 1);
                ic.rectTransform.pivot = new Vector2(0, 0.5f);
                ic.rectTransform.sizeDelta = new Vector2(44, -16);
                ic.rectTransform.anchoredPosition = new Vector2(12, 0);
            }
        }
        if (caption.Length > 0)
        {
            var t = Label(img.transform, "Text", caption, fontSize, Color.white, TextAnchor.MiddleCenter, bold: true);
            t.shadowColor = new Color(0f, 0f, 0f, 0.45f);
            t.bestFit = true;
            // Moves the caption's area to the right of the icon's column, so it is centred in the
            // remaining width.
            if (icon != null) t.rectTransform.Stretch(50, 0, 8, 0);
        }
        return b;
    }

    public static RectTransform Rect(this Component c) => c.gameObject.GetComponent<RectTransform>()!;

    /// <summary>Anchors at one point of the parent (0..1, y down) with a position offset and a size.</summary>
    public static T At<T>(this T c, float ax, float ay, float x, float y, float w, float h) where T : Component
    {
        // Since y runs down, a negative offset lifts: At(0.5, 1, 0, -50, 200, 68) sits 50 above
        // the middle of the parent's bottom edge.
        c.gameObject.GetComponent<RectTransform>()!.Place(new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));
        return c;
    }

    public static GameObject At(this GameObject go, float ax, float ay, float x, float y, float w, float h)
    {
        go.GetComponent<RectTransform>()!.Place(new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h));
        return go;
    }

    /// <summary>
    /// The arguments are margins from the parent's edges: Fill(32, 18, 32, 96) in a 760 by 260 card
    /// leaves 696 by 146.
    /// </summary>
    public static T Fill<T>(this T c, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Component
    {
        c.gameObject.GetComponent<RectTransform>()!.Stretch(left, top, right, bottom);
        return c;
    }
}
