/*
 * Keeps a theme, level and bus choice in memory and turns button commands and key presses into
 * changes to it. Awake creates missing save keys and restores the last choice from
 * StaticVariables; Start then subscribes to the cash events and draws the labels. Update maps keys
 * and gamepad buttons to the same command strings the buttons send, so Command is the one place
 * where the choice and the open panel change, usually ending in Refresh. Play copies the choice
 * back to StaticVariables, where the next scenes and the next Awake find it.
 */
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// The menu scene's launcher panel: choose a theme, a level (1-15) and a bus (1-8) and start the
/// level through the loading scene. Mouse, keyboard (arrows, T, Enter) and gamepad (d-pad, A).
/// </summary>
public class MenuLauncher : Component
{
    public const int LevelCount = Themes.LevelCount;
    public const int BusCount = Themes.BusCount;

    public Text? mText_theme;
    public Text? mText_level;
    public Text? mText_bus;
    public Text? mText_money;
    public Image? mImg_theme1;
    public Image? mImg_theme2;
    /// <summary>The daily-bonus panel (opened by "DailyBonus", closed by "Close").</summary>
    public GameObject? mg_dailyBonusPanel;
    /// <summary>The daily bonus button's pulse, on while today's reward waits.</summary>
    public ScaleEffect? mScale_dailyBonus;
    /// <summary>The cash store (opened by "StoreMoney", closed by "Close").</summary>
    public GameObject? mg_storeMoney;
    /// <summary>Called with the bus number whenever the bus choice changes (the showroom swaps its model).</summary>
    public event Action<int>? BusChanged;

    /// <summary>
    /// Theme holds Theme1 or Theme2 and no other value: Awake checks what it restores and the
    /// commands assign just these two. Play and Refresh rely on that when they use the theme
    /// lookups without a null check.
    /// </summary>
    public string Theme { get; private set; } = SceneNames.Theme1;
    /// <summary>
    /// Counted from 1, like Bus. Awake and the commands keep both within 1 to their count.
    /// </summary>
    public int Level { get; private set; } = 1;
    public int Bus { get; private set; } = 1;

    /// <summary>
    /// Each stored choice is taken over only when it is in range, otherwise the default stays. A
    /// stored level of 0 or 16, for example, leaves Level at 1.
    /// </summary>
    protected override void Awake()
    {
        CreateMissingKeys();
        if (StaticVariables.sv_sthemeSelected is SceneNames.Theme1 or SceneNames.Theme2) Theme = StaticVariables.sv_sthemeSelected;
        if (StaticVariables.sv_ilevelSelected is >= 1 and <= LevelCount) Level = StaticVariables.sv_ilevelSelected;
        if (StaticVariables.sv_ibusSelected is >= 1 and <= BusCount) Bus = StaticVariables.sv_ibusSelected;
    }

    protected override void Start()
    {
        // These events are static and outlive the scene, so each subscription here needs its
        // counterpart in OnDestroy. Without it a destroyed launcher would still be called, and
        // kept in memory, after the next claim.
        DailyBonusUIHandler.MoneyChanged += Refresh;
        ShopHandler.MoneyChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        DailyBonusUIHandler.MoneyChanged -= Refresh;
        ShopHandler.MoneyChanged -= Refresh;
    }

    private bool BonusOpen => mg_dailyBonusPanel != null && mg_dailyBonusPanel.activeSelf;
    private bool StoreOpen => mg_storeMoney != null && mg_storeMoney.activeSelf;

    /// <summary>The progress keys a fresh install starts with, created only where missing.</summary>
    public static void CreateMissingKeys()
    {
        // One batch, so a fresh install gets its starting keys in a single commit. Each key is
        // tested on its own, which keeps existing progress when just some keys are missing.
        using var start = PreferenceStore.BeginBatch();
        if (!PreferenceStore.HasKey(StaticVariables.sv_iprefExperience)) PreferenceStore.SetInt(StaticVariables.sv_iprefExperience, 0);
        if (!PreferenceStore.HasKey(StaticVariables.sv_iprefMoney)) PreferenceStore.SetInt(StaticVariables.sv_iprefMoney, 1000);
        if (!PreferenceStore.HasKey(StaticVariables.sv_iprefsUnlockedLevels_theme1)) PreferenceStore.SetInt(StaticVariables.sv_iprefsUnlockedLevels_theme1, 1);
        if (!PreferenceStore.HasKey(StaticVariables.sv_iprefsUnlockedLevels_theme2)) PreferenceStore.SetInt(StaticVariables.sv_iprefsUnlockedLevels_theme2, 1);
        // One character per bus, '1' for owned, indexed from 0. This start value therefore owns
        // the first bus alone.
        if (!PreferenceStore.HasKey(StaticVariables.sv_sprefBusUnlocked)) PreferenceStore.SetString(StaticVariables.sv_sprefBusUnlocked, "1000000000");
        start.Commit();
    }

    /// <summary>The launcher's button commands.</summary>
    public void Command(string command)
    {
        switch (command)
        {
            case "Theme1": Theme = SceneNames.Theme1; break;
            case "Theme2": Theme = SceneNames.Theme2; break;
            case "ThemeToggle": Theme = Theme == SceneNames.Theme1 ? SceneNames.Theme2 : SceneNames.Theme1; break;
            // The choice wraps at both ends: from level 1 back to 15, and from 15 on to 1. The bus
            // does the same between 1 and 8, and also tells BusChanged so that listeners can
            // follow.
            case "LevelPrev": Level = Level <= 1 ? LevelCount : Level - 1; break;
            case "LevelNext": Level = Level >= LevelCount ? 1 : Level + 1; break;
            case "BusPrev": Bus = Bus <= 1 ? BusCount : Bus - 1; BusChanged?.Invoke(Bus); break;
            case "BusNext": Bus = Bus >= BusCount ? 1 : Bus + 1; BusChanged?.Invoke(Bus); break;
            case "DailyBonus":
                if (mg_dailyBonusPanel == null) return;
                mg_dailyBonusPanel.SetActive(true);
                // The state must change along with the panel, because DailyBonusUIHandler.Claim
                // ignores presses in any other state.
                StaticVariables.enum_menuState = eMenuState.DailyBonus;
                return;
            case "StoreMoney":
                if (mg_storeMoney == null) return;
                // The bonus panel is closed first, so the two panels are not open together and the
                // keyboard has one target.
                mg_dailyBonusPanel?.SetActive(false);
                mg_storeMoney.SetActive(true);
                StaticVariables.enum_menuState = eMenuState.StoreMoney;
                return;
            case "Close":
                mg_dailyBonusPanel?.SetActive(false);
                // The store is closed through its own handler rather than by hiding the object
                // here. StoreOpen being true guarantees that mg_storeMoney is not null.
                if (StoreOpen) mg_storeMoney!.GetComponent<ShopHandler>()?.OnCloseClick();
                StaticVariables.enum_menuState = eMenuState.Menu;
                break;
            case "Play": Play(); return;
            case "Quit": Application.Quit(); return;
            default: return;
        }
        Refresh();
    }

    /// <summary>Stores the selection and goes to the level through the loading scene.</summary>
    public void Play()
    {
        // The choice travels through static fields because this component goes away with its
        // scene. The loading scene is opened first, and sv_sSceneToLoad names the level scene to
        // follow it, so it has to be set before LoadScene.
        StaticVariables.sv_sthemeSelected = Theme;
        StaticVariables.sv_ilevelSelected = Level;
        StaticVariables.sv_ibusSelected = Bus;
        StaticVariables.sv_sSceneToLoad = SceneNames.LevelSceneOf(Theme)!;
        SceneManager.LoadScene(SceneNames.Loading);
    }

    protected override void Update()
    {
        bool confirm = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetGamepadButtonDown(GamepadButton.South);
        bool back = Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Back);
        // While a panel is open this branch ends in a return, so the launcher keys below are not
        // reached. Otherwise Enter would also start the level and Esc would quit the game instead
        // of closing the panel.
        if (StoreOpen || BonusOpen)
        {
            // A panel is open: Enter or A takes what it offers (the free cash when offered, today's
            // step), Esc or B closes it.
            if (confirm && StoreOpen)
            {
                var shop = mg_storeMoney!.GetComponent<ShopHandler>();
                // The pattern fails on a missing button as well as on a disabled one, so Enter
                // follows the same condition as a mouse click on the button.
                if (shop?.FreeCashButton?.GetComponent<Button>() is { interactable: true }) shop.OnFreeCashClick();
            }
            else if (confirm) mg_dailyBonusPanel!.GetComponent<DailyBonusUIHandler>()?.ClaimCurrent();
            if (back || Input.GetGamepadButtonDown(GamepadButton.East)) Command("Close");
            return;
        }
        if (Input.GetKeyDown(KeyCode.B) || Input.GetGamepadButtonDown(GamepadButton.North)) Command("DailyBonus");
        if (Input.GetKeyDown(KeyCode.S) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder)) Command("StoreMoney");
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft)) Command("LevelPrev");
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadRight)) Command("LevelNext");
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadUp)) Command("BusNext");
        if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadDown)) Command("BusPrev");
        if (Input.GetKeyDown(KeyCode.T) || Input.GetGamepadButtonDown(GamepadButton.West)) Command("ThemeToggle");
        if (confirm) Command("Play");
        if (back) Command("Quit");
    }

    /// <summary>
    /// Redraws from the current choice and the stored cash and experience, which lets it serve
    /// directly as the handler of the cash events. Labels and pictures that are not assigned are
    /// skipped.
    /// </summary>
    private void Refresh()
    {
        // The pulse is settled once today's reward is claimed or none is available. Refresh does
        // not start it again.
        if (mScale_dailyBonus != null && mScale_dailyBonus.enabled
            && (!StaticVariables.isDailyBonusAvaliable || PreferenceStore.GetInt(StaticVariables.dailyBonusClaimed) != 0))
            mScale_dailyBonus.Settle();
        if (mText_theme != null) mText_theme.text = Themes.Of(Theme)!.DisplayName;
        if (mText_level != null) mText_level.text = "Level " + Level;
        if (mText_bus != null) mText_bus.text = "Bus " + Bus;
        if (mText_money != null) mText_money.text = "Cash " + PreferenceStore.GetInt(StaticVariables.sv_iprefMoney) + "   XP " + PreferenceStore.GetInt(StaticVariables.sv_iprefExperience);
        var on = UiPalette.Selected; var off = UiPalette.Unselected;
        if (mImg_theme1 != null) mImg_theme1.color = Theme == SceneNames.Theme1 ? on : off;
        if (mImg_theme2 != null) mImg_theme2.color = Theme == SceneNames.Theme2 ? on : off;
    }
}

/// <summary>Colours shared by the game's screens.</summary>
public static class UiPalette
{
    public static readonly Color Selected = Color.Bytes(255, 184, 28);
    public static readonly Color Unselected = Color.Bytes(70, 84, 110);
}
