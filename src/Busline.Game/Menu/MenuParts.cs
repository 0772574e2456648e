using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.Storage;
using Busline.Engine.UI;

namespace Busline.Game;

// Small pieces of the menu scene around its controller.

public partial class MenuManager_Bus
{
    /// <summary>The main menu's share button.</summary>
    public void ShareClick() => Registration.Live(FacebookHandler.Instance)?.Share();

    /// <summary>The social pop-up's page button: the game's page in the browser.</summary>
    public void OpenSocialPage()
    {
        string url = GameSettings.Get("FacebookPageUrl");
        if (!Application.OpenURL(url)) Log.Warning($"The social page could not be opened: {url}");
    }

    /// <summary>The open pop-up or exit question, if any: keys and focus stay inside it.</summary>
    public GameObject? OpenPopUp
    {
        get
        {
            if (mg_exitGame != null && mg_exitGame.activeSelf) return mg_exitGame;
            if (MenuAdHandler.Instance is { IsShowing: true } ad) return ad.Panel;
            if (socialMediaPopup != null && socialMediaPopup.activeSelf) return socialMediaPopup;
            return StaticVariables.enum_menuState switch
            {
                eMenuState.Settings => mg_settings,
                eMenuState.StoreMoney => mg_storeMoney,
                eMenuState.DailyBonus => mg_dailyBonusPanel,
                _ => null,
            };
        }
    }
}

/// <summary>
/// The menu's keys and gamepad buttons beside the mouse: Enter or A plays (or starts from the
/// title), Esc or B goes back (closes a pop-up, leaves a screen, asks before quitting), B and S
/// open the daily bonus and the cash store, and the arrows turn the garage and the level slider.
/// </summary>
public class MenuKeys : Component
{
    /// <summary>Moves the keyboard focus over the buttons of the screen (or of the open pop-up).</summary>
    public UiNavigator? Navigator;
    /// <summary>The play button: it takes the focus as each screen opens.</summary>
    public Selectable? PlayButton;

    private eMenuState _lastState = (eMenuState)(-1);
    private GameObject? _lastPopUp;

    protected override void Update()
    {
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr);
        if (menu == null) return;
        // A press that has just changed the screen (through the button in focus) is not read
        // again here by the screen it opened.
        if (FollowScreen(menu)) return;
        MarkFocus();
        // A binding waiting for its key, an open list, an advert or a dialog of the platform bridge has this frame's keys.
        if (SettingsPanel.IsCapturing(menu) || Dropdown.IsBackKeyTaken || AdPlayer.IsPlaying || OrvaneLibHandler.IsModalOpen) return;
        bool confirm = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetGamepadButtonDown(GamepadButton.South);
        bool back = Input.GetBackDown();
        var state = StaticVariables.enum_menuState;

        if (menu.mg_exitGame != null && menu.mg_exitGame.activeSelf)
        {
            if (back) menu.InputUI("ExitNo");
            else if (confirm) menu.InputUI("ExitYes");
            return;
        }
        if (MenuAdHandler.Instance is { IsShowing: true } advert)
        {
            if (back) advert.Close();
            return;
        }
        if (menu.socialMediaPopup != null && menu.socialMediaPopup.activeSelf)
        {
            if (back) menu.hideSocialMediaPopup();
            return;
        }
        if (state is eMenuState.Settings or eMenuState.StoreMoney or eMenuState.DailyBonus)
        {
            if (confirm && state == eMenuState.StoreMoney)
            {
                var shop = menu.mg_storeMoney?.GetComponent<ShopHandler>();
                if (shop?.FreeCashButton?.GetComponent<Button>() is { interactable: true }) shop.OnFreeCashClick();
            }
            else if (confirm && state == eMenuState.DailyBonus) menu.mg_dailyBonusPanel?.GetComponent<DailyBonusUIHandler>()?.ClaimCurrent();
            if (back) menu.InputUI("Close");
            return;
        }
        // On the title and the main menu the back key may be the exit page's.
        if (back && state is eMenuState.Title or eMenuState.Menu && WebviewHandler.TakesBackKey()) back = false;
        if (state == eMenuState.Title)
        {
            if (confirm && menu.mg_touchArea != null && menu.mg_touchArea.activeSelf) menu.TitleOut();
            else if (back) menu.ShowExit();
            return;
        }
        if (Input.GetKeyDown(KeyCode.B) || Input.GetGamepadButtonDown(GamepadButton.North)) { menu.InputUI("DailyBonus"); return; }
        if (Input.GetKeyDown(KeyCode.S) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder)) { menu.InputUI("StoreMoney"); return; }
        bool left = Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadLeft);
        bool right = Input.GetKeyDown(KeyCode.RightArrow) || Input.GetGamepadButtonDown(GamepadButton.DpadRight);
        switch (state)
        {
            case eMenuState.Menu:
                if (back) menu.ShowExit();
                break;
            case eMenuState.Garage or eMenuState.ThemeSelection:
                if (back) menu.InputUI("Back");
                break;
            case eMenuState.LevelSelection:
                if (menu.mscript_swipeControl is { } swipe && menu.LevelSliderPlaced)
                {
                    if (left) swipe.currentValue = Math.Max(0, swipe.currentValue - 1);
                    if (right) swipe.currentValue = Math.Min(swipe.maxValue, swipe.currentValue + 1);
                }
                if (back) menu.InputUI("Back");
                break;
        }
        // Elsewhere Enter presses the button in focus; the level screen's arrows turn its slider.
        if (confirm && state == eMenuState.LevelSelection) menu.InputUI("Play");
    }

    /// <summary>
    /// The focus follows the screen: on a new screen the play button takes it, an open pop-up keeps
    /// it inside, and on the level screen the arrows belong to the slider.
    /// </summary>
    private bool FollowScreen(MenuManager_Bus menu)
    {
        var state = StaticVariables.enum_menuState;
        var popUp = menu.OpenPopUp;
        bool changed = state != _lastState || popUp != _lastPopUp;
        if (Navigator == null) { _lastState = state; _lastPopUp = popUp; return changed; }
        Navigator.enabled = state != eMenuState.LevelSelection || popUp != null;
        if (!changed) return false;
        _lastState = state;
        _lastPopUp = popUp;
        Navigator.scope = popUp;
        if (popUp == null && PlayButton != null && state is eMenuState.Menu or eMenuState.Garage or eMenuState.ThemeSelection) Navigator.Select(PlayButton);
        else if (popUp != null) Navigator.Select(null);
        return true;
    }

    // The button in focus wears a white frame.
    private Image? _marked;
    private float _markedWidth;
    private Color _markedColor;

    private void MarkFocus()
    {
        var focused = Navigator != null && Navigator.enabled ? Navigator.Focused : null;
        var img = focused != null ? focused.gameObject.GetComponent<Image>() : null;
        if (ReferenceEquals(img, _marked)) return;
        if (_marked != null) { _marked.outlineWidth = _markedWidth; _marked.outlineColor = _markedColor; }
        _marked = img;
        if (img == null) return;
        _markedWidth = img.outlineWidth;
        _markedColor = img.outlineColor;
        img.outlineWidth = 5f;
        img.outlineColor = Color.white;
    }
}

/// <summary>The level slider's drag area and page width follow the window's size.</summary>
public class LevelSliderInput : Component
{
    private int _w, _h;
    private SwipeControl? _swipe;

    protected override void Start()
    {
        _swipe = GetComponent<SwipeControl>();
        if (_swipe != null) _swipe.clickEdgeToSwitch = true;
    }

    protected override void Update()
    {
        if (_swipe == null || (Screen.width == _w && Screen.height == _h)) return;
        _w = Screen.width;
        _h = Screen.height;
        // The band of the level cards, in window pixels; one card's width moves one level.
        float scale = MathF.Min(_w / 1280f, _h / 720f);
        var band = new PagerRect(0f, _h * 0.25f, _w, _h * 0.5f);
        _swipe.SetMouseRect(band);
        _swipe.CalculateEdgeRectsFromMouseRect(band);
        _swipe.partWidth = Scenes.MenuScene.LevelSpacing * scale;
        _swipe.partFactor = 1f / _swipe.partWidth;
    }
}

/// <summary>The daily bonus button pulses only while today's reward waits.</summary>
public class DailyBonusPulse : Component
{
    public ScaleEffect? Pulse;

    protected override void Update()
    {
        if (Pulse == null || !Pulse.enabled) return;
        if (!StaticVariables.isDailyBonusAvaliable || PreferenceStore.GetInt(StaticVariables.dailyBonusClaimed) != 0) Pulse.Settle();
    }
}

/// <summary>Another object shows and hides with this one.</summary>
public class FollowActive : Component
{
    public GameObject? Other;
    protected override void OnEnable() => Other?.SetActive(true);
    protected override void OnDisable() => Other?.SetActive(false);
}

/// <summary>
/// Hands the menu its pictures once the worker has drawn them: the level cards, the theme cards
/// and the bus cards.
/// </summary>
public class MenuPictureLoader : Component
{
    public Task<(Sprite[] night, Sprite[] day, Sprite[] themes, Sprite[] buses)>? Job;
    public MenuManager_Bus? Menu;
    public VehicleSelectionHandler? Garage;

    protected override void Update()
    {
        if (Job == null || !Job.IsCompleted) return;
        var job = Job;
        Job = null;
        enabled = false;
        if (job.IsFaulted)
        {
            Log.Error($"The menu's pictures could not be drawn: {job.Exception?.GetBaseException().Message}");
            return;
        }
        var (night, day, themes, buses) = job.Result;
        if (Menu != null)
        {
            Menu.msprite_selectTheme1 = themes[0];
            Menu.msprite_deselectTheme1 = themes[1];
            Menu.msprite_selectTheme2 = themes[2];
            Menu.msprite_deselectTheme2 = themes[3];
            bool two = StaticVariables.sv_sthemeSelected == SceneNames.Theme2;
            if (Menu.mImg_theme1 != null) Menu.mImg_theme1.sprite = two ? themes[1] : themes[0];
            if (Menu.mImg_theme2 != null) Menu.mImg_theme2.sprite = two ? themes[2] : themes[3];
            var levels = Registration.Live(ThemeLevelControl.staticscript_themelevel);
            if (levels != null)
            {
                levels.msprite_theme1 = night;
                levels.msprite_theme2 = day;
                levels.levelImageChange(two ? 2 : 1);
            }
        }
        if (Garage != null)
        {
            Garage.msprite_busInfo = buses;
            if (Garage.mImg_busInfo != null && Garage.mi_busNumber < buses.Length) Garage.mImg_busInfo.sprite = buses[Garage.mi_busNumber];
        }
    }
}
