/*
 * Shows the player's stored settings and writes changes back. Build creates the controls once and
 * wires each to a handler here by method name; most handlers pass the new value to PlayerSettings
 * and then call Refresh, which rewrites the labels from what is stored. Key binding runs over
 * several frames: BeginCapture sets Capturing, Update looks for a press, and a successful bind, a
 * cancel, a reset or closing the panel clears it. OnEnable reloads the controls from the store
 * each time the panel is shown.
 */
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.UI;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Art;
using Busline.Game.Scenes;

namespace Busline.Game;

/// <summary>
/// The settings pop-up's options: the sound switch, the language, the sign-in button, the music
/// and effects volumes, full screen, the scene's resolution, steering sensitivity, and the driving
/// keys and gamepad buttons (press one, then the new key or button; Esc keeps the old one).
/// </summary>
public class SettingsPanel : Component
{
    /// <summary>
    /// Set this before Build: the sign-in button takes it as its target there, and its label is
    /// handed to it.
    /// </summary>
    public MenuManager_Bus? Menu;
    public Text? SoundText;
    public Image? SoundIcon;
    /// <summary>The sound button's switch.</summary>
    public AudioManager? Switch;
    public Dropdown? Language;
    public Slider? Music, Effects, Resolution, Steering;
    public Toggle? FullScreen;
    public Text? MusicValue, EffectsValue, ResolutionValue, SteeringValue;
    /// <summary>The binding buttons' labels, by action.</summary>
    public readonly Dictionary<PlayerSettings.DrivingAction, Text> BindingText = new();
    /// <summary>The action waiting for its new key or button, if any.</summary>
    public PlayerSettings.DrivingAction? Capturing { get; private set; }
    public Text? Hint;
    /// <summary>
    /// True while Hint shows that a key was refused, so that a Refresh during the same capture does
    /// not replace the message with the usual prompt.
    /// </summary>
    private bool _keptShown;

    public const float RowHeight = 54f;

    /// <summary>Builds the general options in <paramref name="general"/> and the controls in <paramref name="controls"/>.</summary>
    public void Build(Transform general, Transform controls)
    {
        // Caption and control of a row share y, which grows by RowHeight: 24, 78, 132 and so on to
        // 402 for steering.
        float y = 24f;
        Row(general, "SoundRow", "Sound", y);
        var sound = UiKit.Button(general, "Sound", "ON", UiKit.Go, this, nameof(ToggleSound), null, 22f, UiArt.Icon(IconKind.SoundOn)).At(0f, 0f, 300, y, 170, 46);
        // The lookups rely on the child names "Text" and "Icon" that UiKit.Button gives; the same
        // holds for the sign-in label below.
        SoundText = sound.transform.Find("Text")!.gameObject.GetComponent<Text>();
        SoundIcon = sound.transform.Find("Icon")!.gameObject.GetComponent<Image>();
        // The switch itself: its picture shows what a press will do.
        Switch = sound.gameObject.AddComponent<AudioManager>();
        Switch.mImg_source = SoundIcon;
        Switch.msprite_soundOn = UiArt.Icon(IconKind.SoundOn);
        Switch.msprite_soundOff = UiArt.Icon(IconKind.SoundOff);
        Switch.checkButtonshow();
        y += RowHeight;
        Row(general, "LanguageRow", "Language", y);
        Language = UiControls.CreateDropdown(general, "Language", Loc.LanguageNames, 0, new Vector2(170, 46), 22f);
        Language.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(300, y), new Vector2(170, 46));
        gameObject.AddComponent<SelectLanguageHandler>().dropDownListMultiLanguage = Language;
        // OnLanguage finds the SelectLanguageHandler on this same object, so that component is
        // added and given its drop-down first.
        Language.onValueChanged.AddCall(this, nameof(OnLanguage));
        y += RowHeight;
        Row(general, "SignInRow", "Game services", y);
        var sign = UiKit.Button(general, "SignIn", "Sign In", UiKit.Sky, Menu, nameof(MenuManager_Bus.OnGplusButtonClick), null, 22f).At(0f, 0f, 300, y, 170, 46);
        if (Menu != null) Menu.SignTxt = sign.transform.Find("Text")!.gameObject.GetComponent<Text>();
        y += RowHeight;
        (Music, MusicValue) = SliderRow(general, "Music", "Music", y, 0, 100, PlayerSettings.MusicVolume, nameof(OnMusic));
        y += RowHeight;
        (Effects, EffectsValue) = SliderRow(general, "Effects", "Effects", y, 0, 100, PlayerSettings.EffectsVolume, nameof(OnEffects));
        y += RowHeight;
        Row(general, "FullScreenRow", "Full screen", y);
        // The toggle's own caption stays empty because Row has already written one.
        FullScreen = UiControls.CreateToggle(general, "FullScreen", Screen.fullScreen, "", 40f, 0f);
        FullScreen.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(240, y), new Vector2(40, 40));
        FullScreen.onValueChanged.AddCall(this, nameof(OnFullScreen));
        y += RowHeight;
        (Resolution, ResolutionValue) = SliderRow(general, "Resolution", "3D resolution", y, 50, 100, PlayerSettings.ResolutionPercent, nameof(OnResolution));
        y += RowHeight;
        (Steering, SteeringValue) = SliderRow(general, "Steering", "Steering", y, 30, 150, PlayerSettings.SteeringPercent, nameof(OnSteering));

        // The controls column starts again from the top. Six bindings, 50 apart, run from 74 to
        // 324, which puts the reset button at 378 and the hint at 424.
        y = 24f;
        UiKit.Label(controls, "Title", "DRIVING CONTROLS", 24, UiKit.Accent, bold: true).At(0f, 0f, 170, y, 340, 40).raycastTarget = false;
        foreach (var (action, caption) in new[]
        {
            (PlayerSettings.DrivingAction.GasKey, "Gas (key)"), (PlayerSettings.DrivingAction.BrakeKey, "Brake (key)"),
            (PlayerSettings.DrivingAction.LeftKey, "Steer left"), (PlayerSettings.DrivingAction.RightKey, "Steer right"),
            (PlayerSettings.DrivingAction.GasButton, "Gas (pad)"), (PlayerSettings.DrivingAction.BrakeButton, "Brake (pad)"),
        })
        {
            y += RowHeight - 4f;
            UiKit.Label(controls, action + "Row", caption, 22, UiKit.Paper, TextAnchor.MiddleLeft).At(0f, 0f, 90, y, 180, 44).raycastTarget = false;
            // The action travels as its enum name, such as "GasKey", and BeginCapture parses it
            // back. The caption is left empty here since the label made next is the one Refresh
            // fills.
            var b = UiKit.Button(controls, "Bind" + action, "", UiKit.Sky, this, nameof(BeginCapture), action.ToString(), 22f).At(0f, 0f, 260, y, 140, 44);
            BindingText[action] = UiKit.Label(b.transform, "Text", "", 22, Color.white, bold: true);
        }
        y += RowHeight;
        UiKit.Button(controls, "ResetControls", "RESET CONTROLS", UiKit.Stop, this, nameof(ResetControls), null, 20f).At(0f, 0f, 170, y, 300, 46);
        y += RowHeight - 8f;
        Hint = UiKit.Label(controls, "Hint", "Arrows, Space and the triggers always drive too.", 16, UiKit.Paper.WithAlpha(0.7f)).At(0f, 0f, 170, y, 340, 36);
        Hint.raycastTarget = false;
        // Value and binding labels were created empty; this gives them their first text.
        Refresh();
    }

    public static void Row(Transform parent, string name, string caption, float y)
        => UiKit.Label(parent, name, caption, 22, UiKit.Paper, TextAnchor.MiddleLeft).At(0f, 0f, 90, y, 180, 44).raycastTarget = false;

    /// <summary>
    /// Builds one caption, slider and value label. The handler names a method of this panel taking
    /// a float, and the label stays empty until Refresh.
    /// </summary>
    private (Slider, Text) SliderRow(Transform parent, string name, string caption, float y, int min, int max, int value, string handler)
    {
        Row(parent, name + "Row", caption, y);
        var slider = UiControls.CreateSlider(parent, name, min, max, value, new Vector2(140, 18), wholeNumbers: true);
        slider.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(270, y), new Vector2(140, 18));
        var label = UiKit.Label(parent, name + "Value", "", 20, UiKit.Accent, TextAnchor.MiddleLeft, bold: true).At(0f, 0f, 392, y, 64, 40);
        label.raycastTarget = false;
        // Added after the slider has its starting value, so building the row does not write the
        // setting back.
        slider.onValueChanged.AddCall(this, handler);
        return (slider, label);
    }

    /// <summary>The language drop-down changed: the menu takes the new language at once.</summary>
    public void OnLanguage(int _)
    {
        // The language is switched first, so that the texts looked up by the two calls below come
        // out in the new one.
        GetComponent<SelectLanguageHandler>()?.SelectLanguage();
        Refresh();
        Menu?.RefreshTexts();
    }

    public void ToggleSound()
    {
        // With no switch built, the flag is flipped directly; either way Refresh reads sv_bsound
        // afterwards.
        if (Switch != null) Switch.SoundClick();
        else StaticVariables.sv_bsound = !StaticVariables.sv_bsound;
        Refresh();
    }

    /// <summary>
    /// The sliders hold whole numbers, so the cast drops nothing. The label is then read back from
    /// PlayerSettings, and so shows the stored value rather than the slider's.
    /// </summary>
    public void OnMusic(float v) { PlayerSettings.SetMusic((int)v); Refresh(); }
    public void OnEffects(float v) { PlayerSettings.SetEffects((int)v); Refresh(); }
    public void OnResolution(float v) { PlayerSettings.SetResolution((int)v); Refresh(); }
    public void OnSteering(float v) { PlayerSettings.SetSteering((int)v); Refresh(); }
    /// <summary>
    /// No label repeats this state, so no Refresh is needed.
    /// </summary>
    public void OnFullScreen(bool on) => PlayerSettings.SetFullScreen(on);

    /// <summary>
    /// Pressing another binding button during a capture moves the wait to that action, and the
    /// first keeps its binding. An unknown name changes nothing.
    /// </summary>
    public void BeginCapture(string action)
    {
        if (!Enum.TryParse(action, out PlayerSettings.DrivingAction a)) return;
        Capturing = a;
        Refresh();
    }

    /// <summary>
    /// Ends a running capture before the bindings are replaced. The steering slider is then moved
    /// silently, as its value is already stored and OnSteering would only store it again.
    /// </summary>
    public void ResetControls()
    {
        Capturing = null;
        PlayerSettings.ResetControls();
        Steering?.SetValueWithoutNotify(PlayerSettings.SteeringPercent);
        Refresh();
    }

    /// <summary>True while a binding waits for its key: the menu's own keys leave this frame alone.</summary>
    public static bool IsCapturing(MenuManager_Bus? menu) => menu?.mg_settings?.GetComponent<SettingsPanel>()?.Capturing != null;

    /// <summary>
    /// Without this, a panel closed in mid-capture would still count as capturing, and would take
    /// the next key pressed after it is reopened.
    /// </summary>
    protected override void OnDisable() => Capturing = null;

    protected override void Update()
    {
        if (Capturing is not { } action) return;
        bool pad = action is PlayerSettings.DrivingAction.GasButton or PlayerSettings.DrivingAction.BrakeButton;
        // Checked before the scans, so that Escape cancels instead of being offered to Bind. Back
        // cancels only a gamepad binding; while a key is awaited it is ignored.
        if (Input.GetKeyDown(KeyCode.Escape) || pad && Input.GetGamepadButtonDown(GamepadButton.Back)) { Capturing = null; Refresh(); return; }
        if (pad)
        {
            // A button that Bind refuses is passed over and the scan goes on, so the capture stays
            // open without a message.
            for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
                if (Input.GetGamepadButtonDown(b) && PlayerSettings.Bind(action, b)) { Capturing = null; break; }
        }
        else
        {
            // Walks the numeric range from 1 up to, but not including, Max; the IsDefined test
            // skips numbers in the gaps that name no key.
            for (int k = 1; k < (int)KeyCode.Max; k++)
            {
                var key = (KeyCode)k;
                if (!Enum.IsDefined(key) || !Input.GetKeyDown(key)) continue;
                if (PlayerSettings.Bind(action, key)) Capturing = null;
                else if (Hint != null) { Hint.text = Loc.Format("{0} is kept for the game's own use; choose another key.", PlayerSettings.KeyName(key)); _keptShown = true; }
                // Only the lowest-numbered key pressed in this frame is tried, whether taken or
                // refused. After a refusal the capture goes on and the next press gets its chance.
                break;
            }
        }
        // While the wait goes on nothing is redrawn, which also leaves a refusal message standing.
        if (Capturing == null) Refresh();
    }

    /// <summary>
    /// Brings every label in line with the stored values and the capture state. The null checks let
    /// it run before Build has filled the fields.
    /// </summary>
    private void Refresh()
    {
        if (SoundText != null) SoundText.text = Loc.Text(StaticVariables.sv_bsound ? "ON" : "OFF");
        // The label's parent is the button itself, whose background takes the on or off colour.
        var img = SoundText?.transform.parent?.gameObject.GetComponent<Image>();
        if (img != null) img.color = StaticVariables.sv_bsound ? UiKit.Go : UiKit.Stop;
        if (MusicValue != null) MusicValue.text = PlayerSettings.MusicVolume.ToString(CultureInfo.InvariantCulture);
        if (EffectsValue != null) EffectsValue.text = PlayerSettings.EffectsVolume.ToString(CultureInfo.InvariantCulture);
        if (ResolutionValue != null) ResolutionValue.text = PlayerSettings.ResolutionPercent.ToString(CultureInfo.InvariantCulture) + "%";
        if (SteeringValue != null) SteeringValue.text = PlayerSettings.SteeringPercent.ToString(CultureInfo.InvariantCulture) + "%";
        foreach (var (action, text) in BindingText)
            text.text = Capturing == action ? Loc.Text("press...") : PlayerSettings.NameOf(action);
        // Cleared when the capture is over, so that the next one opens with the normal prompt.
        if (Capturing == null) _keptShown = false;
        if (Hint != null && Capturing == null) Hint.text = Loc.Text("Arrows, Space and the triggers always drive too.");
        // Applies only until a key is refused; moving a slider meanwhile must not wipe that
        // message.
        if (Hint != null && Capturing != null && !_keptShown)
            Hint.text = Loc.Text("Press the new key or button; Esc keeps the old one.");
    }

    /// <summary>
    /// The values are set without notifying, since they come from the store and the handlers would
    /// write them straight back.
    /// </summary>
    protected override void OnEnable()
    {
        // What the save holds now (a restart, or another page, may have changed it).
        Music?.SetValueWithoutNotify(PlayerSettings.MusicVolume);
        Effects?.SetValueWithoutNotify(PlayerSettings.EffectsVolume);
        Resolution?.SetValueWithoutNotify(PlayerSettings.ResolutionPercent);
        Steering?.SetValueWithoutNotify(PlayerSettings.SteeringPercent);
        FullScreen?.SetIsOnWithoutNotify(Screen.fullScreen);
        Refresh();
    }
}
