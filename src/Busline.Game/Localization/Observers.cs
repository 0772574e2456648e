using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>An object that shows the entry <see cref="key"/> of the text table in the current language.</summary>
public abstract class Observer : Component
{
    public string key = "";

    protected override void OnEnable() => LanguageHandler.Register(this);
    protected override void OnDisable() => LanguageHandler.Unregister(this);

    /// <summary>Shows <paramref name="value"/>, the key's text in the language chosen now.</summary>
    public abstract void OnLanguageChanged(string value);
}

/// <summary>Puts the key's text on a 3D text mesh.</summary>
public class TextObserver : Observer
{
    public TextMesh? textHolder;

    protected override void Awake() => textHolder ??= GetComponent<TextMesh>();

    public override void OnLanguageChanged(string value)
    {
        if (textHolder != null && value.Length > 0) textHolder.text = value;
    }
}

/// <summary>
/// Puts the key's text on a UI text. A text the game's code has rewritten since (a caption that now
/// carries a number, say) belongs to that code from then on and is left alone.
/// </summary>
public class UITextObserver : Observer
{
    public Text? textHolder;
    /// <summary>What this observer (or the builder) last put on the text; null: always apply.</summary>
    internal string? shown;
    /// <summary>What fills the blanks of the key's text ("LEVEL {0}" on the third level card: "3").</summary>
    public string[] blanks = Array.Empty<string>();

    protected override void Awake() => textHolder ??= GetComponent<Text>();

    /// <summary>True while the text shows what this observer gave it (the code has not taken it over).</summary>
    public bool IsShowing => textHolder != null && (shown == null || string.Equals(textHolder.text, shown, StringComparison.Ordinal));

    public override void OnLanguageChanged(string value)
    {
        // An entry missing from the table keeps the builder's own (English) text.
        if (textHolder == null || value.Length == 0 || !IsShowing) return;
        string text = Loc.Fill(value, blanks);
        textHolder.text = text;
        shown = text;
    }
}

/// <summary>Shows the picture of the current language on a UI image (one sprite per language, in table order).</summary>
public class ImageObserver : Observer
{
    public Image? targetImg;
    public Sprite[] sourceSprites = Array.Empty<Sprite>();

    protected override void Awake() => targetImg ??= GetComponent<Image>();

    public override void OnLanguageChanged(string value)
    {
        int i = LanguageHandler.currentLanguageIndex;
        if (targetImg != null && (uint)i < (uint)sourceSprites.Length) targetImg.sprite = sourceSprites[i];
    }
}

/// <summary>
/// Shows the picture of the current language on a world-space picture: the engine draws sprites in
/// the world as textured meshes, so the target is a mesh renderer whose material takes the sprite's texture.
/// </summary>
public class SpriteeObserver : Observer
{
    public MeshRenderer? targetImg;
    public Sprite[] sourceSprites = Array.Empty<Sprite>();

    protected override void Awake() => targetImg ??= GetComponent<MeshRenderer>();

    public override void OnLanguageChanged(string value)
    {
        int i = LanguageHandler.currentLanguageIndex;
        if (targetImg != null && (uint)i < (uint)sourceSprites.Length) targetImg.material.texture = sourceSprites[i].texture;
    }
}
