using System.Globalization;
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.Vehicles;

namespace Busline.Game;

/// <summary>
/// The player's own settings from the settings page, kept in the save beside the progress:
/// music and effects volume, full screen, the scene's resolution, steering sensitivity and the
/// driving keys and gamepad buttons. Each takes effect as it is set and again at every start; a
/// value the save holds that makes no sense is ignored in favour of the default.
/// </summary>
public static class PlayerSettings
{
    public const string MusicKey = "settingsMusicVolume", EffectsKey = "settingsEffectsVolume", FullScreenKey = "settingsFullScreen",
        ResolutionKey = "settingsResolutionScale", SteeringKey = "settingsSteering";
    public const string GasKeyKey = "bindGasKey", BrakeKeyKey = "bindBrakeKey", LeftKeyKey = "bindLeftKey", RightKeyKey = "bindRightKey",
        GasButtonKey = "bindGasButton", BrakeButtonKey = "bindBrakeButton";
    public const int DefaultMusic = 80, DefaultEffects = 100;

    /// <summary>Music volume, 0..100 (the audio reads it).</summary>
    public static int MusicVolume { get; private set; } = DefaultMusic;
    /// <summary>Effects volume, 0..100.</summary>
    public static int EffectsVolume { get; private set; } = DefaultEffects;

    /// <summary>Told when a volume changes, so that playing sounds follow at once.</summary>
    public static event Action? VolumesChanged;

    /// <summary>Reads everything from the save and applies it (at start, once the save is open).</summary>
    public static void Load()
    {
        MusicVolume = Int(MusicKey, DefaultMusic, 0, 100);
        EffectsVolume = Int(EffectsKey, DefaultEffects, 0, 100);
        if (PreferenceStore.HasKey(FullScreenKey)) Screen.fullScreen = PreferenceStore.GetInt(FullScreenKey) == 1;
        if (PreferenceStore.HasKey(ResolutionKey)) Screen.resolutionScale = Int(ResolutionKey, 100, 50, 100) / 100f;
        DriverControls.DefaultBindings();
        DriverControls.SteerSensitivity = Int(SteeringKey, 100, (int)(DriverControls.MinSensitivity * 100), (int)(DriverControls.MaxSensitivity * 100)) / 100f;
        DriverControls.GasKey = Key(GasKeyKey, DriverControls.DefaultGasKey);
        DriverControls.BrakeKey = Key(BrakeKeyKey, DriverControls.DefaultBrakeKey);
        DriverControls.LeftKey = Key(LeftKeyKey, DriverControls.DefaultLeftKey);
        DriverControls.RightKey = Key(RightKeyKey, DriverControls.DefaultRightKey);
        DriverControls.GasButton = Pad(GasButtonKey, DriverControls.DefaultGasButton);
        DriverControls.BrakeButton = Pad(BrakeButtonKey, DriverControls.DefaultBrakeButton);
        VolumesChanged?.Invoke();
    }

    public static void SetMusic(int volume) { MusicVolume = Math.Clamp(volume, 0, 100); PreferenceStore.SetInt(MusicKey, MusicVolume); VolumesChanged?.Invoke(); }
    public static void SetEffects(int volume) { EffectsVolume = Math.Clamp(volume, 0, 100); PreferenceStore.SetInt(EffectsKey, EffectsVolume); VolumesChanged?.Invoke(); }

    public static void SetFullScreen(bool on) { Screen.fullScreen = on; PreferenceStore.SetInt(FullScreenKey, on ? 1 : 0); }

    /// <summary>The scene's resolution as a percentage of the window, 50..100.</summary>
    public static void SetResolution(int percent)
    {
        percent = Math.Clamp(percent, 50, 100);
        Screen.resolutionScale = percent / 100f;
        PreferenceStore.SetInt(ResolutionKey, percent);
    }

    public static int ResolutionPercent => (int)MathF.Round(Screen.resolutionScale * 100f);

    /// <summary>Steering sensitivity as a percentage of full lock, 30..150.</summary>
    public static void SetSteering(int percent)
    {
        percent = Math.Clamp(percent, (int)(DriverControls.MinSensitivity * 100), (int)(DriverControls.MaxSensitivity * 100));
        DriverControls.SteerSensitivity = percent / 100f;
        PreferenceStore.SetInt(SteeringKey, percent);
    }

    public static int SteeringPercent => (int)MathF.Round(DriverControls.SteerSensitivity * 100f);

    /// <summary>The driving actions that can be bound.</summary>
    public enum DrivingAction { GasKey, BrakeKey, LeftKey, RightKey, GasButton, BrakeButton }

    /// <summary>Keys no driving action may take: the menus, pause and the level's own buttons (and the horn) use them.</summary>
    public static bool Reserved(KeyCode key) => key is KeyCode.Escape or KeyCode.Return or KeyCode.P or KeyCode.C or KeyCode.L or KeyCode.F11 or KeyCode.H
        or KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.Space or KeyCode.None;

    /// <summary>Binds a key to a driving action; a key another action holds is swapped over to it. False for a reserved key.</summary>
    public static bool Bind(DrivingAction action, KeyCode key)
    {
        if (Reserved(key) || action is DrivingAction.GasButton or DrivingAction.BrakeButton) return false;
        KeyCode old = KeyOf(action);
        foreach (var other in new[] { DrivingAction.GasKey, DrivingAction.BrakeKey, DrivingAction.LeftKey, DrivingAction.RightKey })
            if (other != action && KeyOf(other) == key) SetKey(other, old);
        SetKey(action, key);
        return true;
    }

    /// <summary>Binds a gamepad button to gas or brake; the other pedal gets the old one if they would clash.</summary>
    public static bool Bind(DrivingAction action, GamepadButton button)
    {
        if (action is not (DrivingAction.GasButton or DrivingAction.BrakeButton) || ReservedButton(button)) return false;
        var other = action == DrivingAction.GasButton ? DrivingAction.BrakeButton : DrivingAction.GasButton;
        var old = action == DrivingAction.GasButton ? DriverControls.GasButton : DriverControls.BrakeButton;
        if ((other == DrivingAction.GasButton ? DriverControls.GasButton : DriverControls.BrakeButton) == button) SetButton(other, old);
        SetButton(action, button);
        return true;
    }

    /// <summary>Gamepad buttons no pedal may take: pause, back and the horn.</summary>
    public static bool ReservedButton(GamepadButton button) => button is GamepadButton.Start or GamepadButton.Back || button == DriverControls.HornButton;

    public static KeyCode KeyOf(DrivingAction action) => action switch
    {
        DrivingAction.GasKey => DriverControls.GasKey,
        DrivingAction.BrakeKey => DriverControls.BrakeKey,
        DrivingAction.LeftKey => DriverControls.LeftKey,
        DrivingAction.RightKey => DriverControls.RightKey,
        _ => KeyCode.None,
    };

    public static string NameOf(DrivingAction action) => action switch
    {
        DrivingAction.GasButton => PadName(DriverControls.GasButton),
        DrivingAction.BrakeButton => PadName(DriverControls.BrakeButton),
        _ => KeyName(KeyOf(action)),
    };

    public static string KeyName(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        _ => key.ToString(),
    };

    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB", GamepadButton.RightShoulder => "RB",
        _ => b.ToString(),
    };

    /// <summary>Every driving binding and the steering back to the defaults (volumes and picture are kept).</summary>
    public static void ResetControls()
    {
        DriverControls.DefaultBindings();
        using var reset = PreferenceStore.BeginBatch();
        SetKey(DrivingAction.GasKey, DriverControls.DefaultGasKey);
        SetKey(DrivingAction.BrakeKey, DriverControls.DefaultBrakeKey);
        SetKey(DrivingAction.LeftKey, DriverControls.DefaultLeftKey);
        SetKey(DrivingAction.RightKey, DriverControls.DefaultRightKey);
        SetButton(DrivingAction.GasButton, DriverControls.DefaultGasButton);
        SetButton(DrivingAction.BrakeButton, DriverControls.DefaultBrakeButton);
        PreferenceStore.SetInt(SteeringKey, 100);
        reset.Commit();
    }

    private static void SetKey(DrivingAction action, KeyCode key)
    {
        switch (action)
        {
            case DrivingAction.GasKey: DriverControls.GasKey = key; PreferenceStore.SetString(GasKeyKey, key.ToString()); break;
            case DrivingAction.BrakeKey: DriverControls.BrakeKey = key; PreferenceStore.SetString(BrakeKeyKey, key.ToString()); break;
            case DrivingAction.LeftKey: DriverControls.LeftKey = key; PreferenceStore.SetString(LeftKeyKey, key.ToString()); break;
            case DrivingAction.RightKey: DriverControls.RightKey = key; PreferenceStore.SetString(RightKeyKey, key.ToString()); break;
        }
    }

    private static void SetButton(DrivingAction action, GamepadButton button)
    {
        if (action == DrivingAction.GasButton) { DriverControls.GasButton = button; PreferenceStore.SetString(GasButtonKey, button.ToString()); }
        else { DriverControls.BrakeButton = button; PreferenceStore.SetString(BrakeButtonKey, button.ToString()); }
    }

    private static int Int(string key, int fallback, int min, int max)
    {
        if (!PreferenceStore.HasKey(key)) return fallback;
        int v = PreferenceStore.GetInt(key, fallback);
        return v >= min && v <= max ? v : fallback;
    }

    private static KeyCode Key(string key, KeyCode fallback)
        => PreferenceStore.HasKey(key) && Enum.TryParse(PreferenceStore.GetString(key), out KeyCode k) && Enum.IsDefined(k) && !Reserved(k) ? k : fallback;

    private static GamepadButton Pad(string key, GamepadButton fallback)
        => PreferenceStore.HasKey(key) && Enum.TryParse(PreferenceStore.GetString(key), out GamepadButton b) && Enum.IsDefined(b) && !ReservedButton(b) ? b : fallback;
}
