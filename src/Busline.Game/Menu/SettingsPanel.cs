using Busline.Engine;
using Busline.Engine.UI;
using Busline.Game.Content.Art;
using Busline.Game.Scenes;

namespace Busline.Game;

/// <summary>The settings pop-up's options: the sound switch, the language, the sign-in button.</summary>
public class SettingsPanel : Component
{
    public MenuManager_Bus? Menu;
    public Text? SoundText;
    public Image? SoundIcon;

    public const float RowHeight = 70f;

    /// <summary>Builds the options as rows under <paramref name="parent"/>.</summary>
    public void Build(Transform parent)
    {
        float y = -170f;
        Row(parent, "SoundRow", "Sound", y);
        var sound = UiKit.Button(parent, "Sound", "ON", UiKit.Go, this, nameof(ToggleSound), null, 24f, UiArt.Icon(IconKind.SoundOn)).At(0.5f, 0.5f, 120, y, 200, 56);
        SoundText = sound.transform.Find("Text")!.gameObject.GetComponent<Text>();
        SoundIcon = sound.transform.Find("Icon")!.gameObject.GetComponent<Image>();
        y += RowHeight;
        Row(parent, "LanguageRow", "Language", y);
        UiKit.Button(parent, "Language", "English", UiKit.Sky, null, "", null, 24f).At(0.5f, 0.5f, 120, y, 200, 56);
        y += RowHeight;
        Row(parent, "SignInRow", "Game services", y);
        var sign = UiKit.Button(parent, "SignIn", "Sign In", UiKit.Sky, Menu, nameof(MenuManager_Bus.OnGplusButtonClick), null, 24f).At(0.5f, 0.5f, 120, y, 200, 56);
        if (Menu != null) Menu.SignTxt = sign.transform.Find("Text")!.gameObject.GetComponent<Text>();
        NextRow = y + RowHeight;
        Refresh();
    }

    /// <summary>Where the next row of options goes.</summary>
    public float NextRow { get; private set; }

    public static void Row(Transform parent, string name, string caption, float y)
        => UiKit.Label(parent, name, caption, 26, UiKit.Paper, TextAnchor.MiddleLeft).At(0.5f, 0.5f, -110, y, 240, 56).raycastTarget = false;

    public void ToggleSound()
    {
        StaticVariables.sv_bsound = !StaticVariables.sv_bsound;
        Refresh();
    }

    private void Refresh()
    {
        if (SoundText != null) SoundText.text = StaticVariables.sv_bsound ? "ON" : "OFF";
        if (SoundIcon != null) SoundIcon.sprite = UiArt.Icon(StaticVariables.sv_bsound ? IconKind.SoundOn : IconKind.SoundOff);
        var img = SoundText?.transform.parent?.gameObject.GetComponent<Image>();
        if (img != null) img.color = StaticVariables.sv_bsound ? UiKit.Go : UiKit.Stop;
    }
}
