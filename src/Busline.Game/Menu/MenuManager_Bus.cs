/*
 * Runs the menu as a state machine over StaticVariables.enum_menuState, a static value that Start
 * reads to decide which screen comes first. OnEnable parks the panels off screen, Start schedules
 * that screen, and from then on InputUI turns button names and the state into calls to In and Out
 * methods, which slide the panels and keep the state in step. Tweens and Invoke call back by
 * method name, which is how RemoveBG, HideParkedPanels and the fade callbacks are reached. Cash
 * and experience are polled from the preference store each frame.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.Tweening;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// The menu scene's controller: the screen machine (title, main menu, garage, theme and level
/// screens and the settings, cash-store and daily-bonus pop-ups), the panels' tweens in and out,
/// every menu button through <see cref="InputUI"/>, and the cash and experience labels.
/// </summary>
public partial class MenuManager_Bus : Component
{
    public static MenuManager_Bus? staticscript_menuMgr;

    // ---- where the moved objects stand in this menu's layout (canvas units, y down) ----

    public const float BarShownY = 0f, TopBarParkedY = -150f, BottomBarParkedY = 150f;
    public const float HeadingShownY = 0f, HeadingParkedY = -400f;
    public const float Theme1ShownX = -250f, Theme2ShownX = 250f, ThemeParkedX = 1000f;
    /// <summary>
    /// Settings waits at 1500 at first but is sent only to 800 when closed, so HideParkedPanels
    /// tests it against 800; both places pass.
    /// </summary>
    public const float SettingsShownY = 0f, SettingsStartY = 1500f, SettingsClosedY = 800f;
    public const float PanelShownY = 0f, PanelParkedY = 1500f;
    public const float ArrowShownX = 585f, ArrowParkedX = 800f;
    public const float BusInfoShownX = 380f, BusInfoParkedX = 1000f;
    public const float ScrollParkedX = 10000f;

    // ---- menu frame ----
    public GameObject? mg_topBar, mg_bottomBar;
    public GameObject? mg_btnShare, mg_btnDailyBonus;
    public GameObject? mg_groupTop, mg_groupBtm;
    public GameObject? mg_btnBack;
    public Text? mText_expValue, mText_moneyValue;
    public Image? mImg_alphaBg;
    public Image? mImg_bg;
    public Image? mImg_blockBG;
    public eMenuState enumTemp;

    // ---- title ----
    public GameObject? mg_title, mg_touchText, mg_touchArea;
    public Text? mText_tapToStart;
    public GameObject? mt_rotate;

    // ---- garage ----
    public GameObject? mg_btnNext, mg_btnPrev, mg_busInfo, mg_buyBtn, socialMediaBtn, mg_BtnVidReward, mg_Btn5Videos;

    // ---- pop-ups ----
    public GameObject? mg_settings, mg_storeMoney, mg_dailyBonusPanel, mg_exitGame, socialMediaPopup;

    // ---- settings information ----
    public Text? SignTxt;
    public Image? mImg_company, mImg_about;
    public bool b_aboutInfo;

    /// <summary>The privacy-policy page (a setting of the game; https only).</summary>
    public string privacyPolicyUrl = GameSettings.Get("PrivacyPolicyUrl");

    /// <summary>The device sleep time-out that means never.</summary>
    public const int NeverSleep = -1;

    /// <summary>
    /// The amounts now on the labels. The starting value is one no normal balance has, so the first
    /// check writes the label even for 0.
    /// </summary>
    private int _shownMoney = int.MinValue, _shownExp = int.MinValue;

    // ------------------------------------------------------------------ life cycle

    protected override void Awake() => PrefsCheck();

    /// <summary>
    /// Runs before Start, so the panels are parked by the time the first screen is scheduled.
    /// LevelSelectionOut, called on the way, still sees the state left from before this scene.
    /// </summary>
    protected override void OnEnable()
    {
        if (Registration.Live(staticscript_menuMgr) == null) staticscript_menuMgr = this;
        AwakeMenuOut();
        socialMediaPopup?.SetActive(false);
        // Paired with the removal in OnDisable: the event is static and would otherwise keep
        // calling a menu that is gone.
        PlayGameServicesHandler.PlayGamesSignInEvent += CheckSignIn;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(staticscript_menuMgr, this)) staticscript_menuMgr = null;
        PlayGameServicesHandler.PlayGamesSignInEvent -= CheckSignIn;
    }

    /// <summary>
    /// Picks up where the player left: a state of Garage or Menu goes straight back to that screen,
    /// anything else starts at the title. In that last case the state is None until TitleIn runs a
    /// quarter of a second later, and in None the Play and Back commands match no case.
    /// </summary>
    protected override void Start()
    {
        Time.timeScale = 1f;
        if (mImg_alphaBg != null) mImg_alphaBg.color = new Color(0f, 0f, 0f, 0.85f);
        if (mscript_swipeControl != null) mscript_swipeControl.startValue = -20;
        switch (StaticVariables.enum_menuState)
        {
            case eMenuState.Garage: Invoke(nameof(GarageIn), 0.75f); break;
            case eMenuState.Menu: Invoke(nameof(MenuIn), 1f); break;
            default:
                Invoke(nameof(TitleIn), 0.25f);
                TapToStart();
                StaticVariables.enum_menuState = eMenuState.None;
                break;
        }
        mi_themesLock = PreferenceStore.GetInt(StaticVariables.sv_iprefThemeunlocked);
        mtext_themeLock?.gameObject.SetActive(false);
        MoneyCheck();
        ExpCheck();
        Registration.Live(AdsManager.Instance)?.SetStatus(ReachedPage.Menu, 0);
        Screen.sleepTimeout = NeverSleep;
    }

    /// <summary>The progress keys a fresh install starts with, created only where missing.</summary>
    private static void PrefsCheck()
    {
        using var start = PreferenceStore.BeginBatch();
        if (!PreferenceStore.HasKey(StaticVariables.sv_iprefExperience)) PreferenceStore.SetInt(StaticVariables.sv_iprefExperience, 0);
        if (!PreferenceStore.HasKey(StaticVariables.sv_iprefMoney)) PreferenceStore.SetInt(StaticVariables.sv_iprefMoney, 1000);
        // Level 1 counts as open in both themes from the start, since LoadLevel compares the level
        // with this number; theme 2 still waits for CheckThemeLock.
        if (!PreferenceStore.HasKey(StaticVariables.sv_iprefsUnlockedLevels_theme1)) PreferenceStore.SetInt(StaticVariables.sv_iprefsUnlockedLevels_theme1, 1);
        if (!PreferenceStore.HasKey(StaticVariables.sv_iprefsUnlockedLevels_theme2)) PreferenceStore.SetInt(StaticVariables.sv_iprefsUnlockedLevels_theme2, 1);
        if (!PreferenceStore.HasKey(StaticVariables.sv_sprefBusUnlocked)) PreferenceStore.SetString(StaticVariables.sv_sprefBusUnlocked, "1000000000");
        start.Commit();
    }

    protected override void Update()
    {
        if (StaticVariables.enum_menuState == eMenuState.Title && mt_rotate != null)
            mt_rotate.transform.Rotate(0f, Time.deltaTime, 0f);
        // Takes a share of what is left each frame, so the fade slows as it goes: at 0.02 seconds
        // a frame it removes 1 percent, 0.8 going to 0.792.
        if (mImg_blockBG != null && mImg_blockBG.color.a > 0f)
            mImg_blockBG.color = Color.Lerp(mImg_blockBG.color, new Color(0f, 0f, 0f, 0f), Time.deltaTime * 0.5f);
        MoneyCheck();
        ExpCheck();
    }

    /// <summary>The stored cash in the cash label.</summary>
    public void MoneyCheck()
    {
        int money = PreferenceStore.GetInt(StaticVariables.sv_iprefMoney);
        // Called every frame, so the text is rebuilt only on a change. Without a label the shown
        // amount is not recorded, and the label is written as soon as there is one.
        if (money == _shownMoney || mText_moneyValue == null) return;
        _shownMoney = money;
        mText_moneyValue.text = money.ToString(CultureInfo.InvariantCulture);
    }

    private void ExpCheck()
    {
        int exp = PreferenceStore.GetInt(StaticVariables.sv_iprefExperience);
        if (exp == _shownExp || mText_expValue == null) return;
        _shownExp = exp;
        mText_expValue.text = exp.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Handles the sign-in event and is called again by RefreshTexts; the answer is kept so that
    /// the label can be rewritten after a change of language.
    /// </summary>
    private void CheckSignIn(bool sign)
    {
        _signedIn = sign;
        _signKnown = true;
        if (SignTxt != null) SignTxt.text = Loc.Text(sign ? "Sign Out" : "Sign In");
    }

    private bool _signedIn, _signKnown;

    /// <summary>The texts this menu writes itself, again in the language chosen now.</summary>
    public void RefreshTexts()
    {
        if (_signKnown) CheckSignIn(_signedIn);
        Registration.Live(VehicleSelectionHandler.staticscript_VehicleSelect)?.RefreshCard();
    }

    /// <summary>
    /// PopUpOut waits 0.6 seconds here against a 0.5 second slide, so the layer goes after the
    /// panel has left.
    /// </summary>
    private IEnumerator AlphaOffDelay(float _delay)
    {
        yield return new WaitForSeconds(_delay);
        mImg_alphaBg?.gameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ tweens

    private static void MoveY(GameObject? go, float y, float time, Ease ease = Ease.EaseInOutSine, float delay = 0f, string? onComplete = null, GameObject? completeTarget = null)
    {
        if (go == null) return;
        // Only y is given, and the target is local to the parent. onComplete is a method name
        // looked up on completeTarget, so renaming such a method must keep the two in step, which
        // nameof does.
        Tween.MoveTo(go, new TweenArgs { y = y, time = time, delay = delay, ease = ease, isLocal = true, onComplete = onComplete, onCompleteTarget = completeTarget });
    }

    private static void MoveX(GameObject? go, float x, float time, Ease ease = Ease.EaseInOutSine, float? y = null, string? onComplete = null, GameObject? completeTarget = null)
    {
        if (go == null) return;
        Tween.MoveTo(go, new TweenArgs { x = x, y = y, time = time, ease = ease, isLocal = true, onComplete = onComplete, onCompleteTarget = completeTarget });
    }

    private static void ScaleXY(GameObject? go, float s, float time, Ease ease = Ease.EaseInOutSine, float delay = 0f)
    {
        if (go == null) return;
        Tween.ScaleTo(go, new TweenArgs { x = s, y = s, time = time, delay = delay, ease = ease, isLocal = true });
    }

    /// <summary>
    /// Sends the running value to the method named here, on this object; such a method must take
    /// one float, as Fade(float), AboutInfo and CompanyInfo do. A tween name lets Tween.StopByName
    /// end a loop that would otherwise go on.
    /// </summary>
    private void Fade(string method, float from, float to, float time, string? name = null, LoopType loop = LoopType.None)
        => Tween.ValueTo(gameObject, new TweenArgs { from = from, to = to, time = time, onUpdate = method, onUpdateTarget = gameObject, name = name, loop = loop });

    private static void SetAlpha(Image? img, float a)
    {
        if (img == null) return;
        img.color = img.color.WithAlpha(a);
    }

    /// <summary>A picture and the words on it fade together.</summary>
    private static void SetPictureAlpha(Image? img, float a)
    {
        if (img == null) return;
        // The picture is reset to plain white at this alpha, dropping any tint, while each text
        // keeps its own colour and changes only in alpha.
        img.color = Color.white.WithAlpha(a);
        foreach (var t in img.GetComponentsInChildren<Text>(true)) t.color = t.color.WithAlpha(a);
    }

    private void Fade(float _fadeValue)
    {
        if (mText_tapToStart != null) mText_tapToStart.color = Color.white.WithAlpha(_fadeValue);
    }

    public void AboutInfo(float _fadeValue) => SetPictureAlpha(mImg_about, _fadeValue);
    public void CompanyInfo(float _fadeValue) => SetPictureAlpha(mImg_company, _fadeValue);

    /// <summary>
    /// Called by name when the second theme card has slid out. The state test keeps the background
    /// for any screen other than the garage, whichever opened while the card was moving.
    /// </summary>
    public void RemoveBG()
    {
        if (StaticVariables.enum_menuState == eMenuState.Garage) SetAlpha(mImg_bg, 0f);
    }

    // ------------------------------------------------------------------ screens

    /// <summary>The whole menu off screen at once: its starting layout.</summary>
    public void AwakeMenuOut()
    {
        // Sets the positions the In methods slide from; the moves started in this method itself
        // take no time. The closing LevelSelectionOut also takes the slider off its level and
        // clears LevelSliderPlaced.
        mImg_alphaBg?.gameObject.SetActive(false);
        SetAlpha(mImg_bg, 0f);
        mg_lvlSLider?.SetActive(false);
        ScaleXY(mg_btnBack, 0f, 0f);
        MoveY(mg_topBar, TopBarParkedY, 0f);
        MoveY(mg_bottomBar, BottomBarParkedY, 0f);
        ScaleXY(mg_btnShare, 0f, 0f);
        ScaleXY(mg_btnDailyBonus, 0f, 0f);
        MoveY(mg_titleTS, HeadingParkedY, 0f);
        MoveX(mg_theme1, -ThemeParkedX, 0f, y: 0f);
        MoveX(mg_theme2, ThemeParkedX, 0f, y: 0f, onComplete: nameof(RemoveBG), completeTarget: gameObject);
        MoveY(mg_settings, SettingsStartY, 0f);
        MoveY(mg_storeMoney, PanelParkedY, 0f);
        MoveY(mg_dailyBonusPanel, PanelParkedY, 0f);
        ScaleXY(mg_title, 0f, 0f);
        ScaleXY(mg_touchText, 0f, 0f);
        MoveX(mg_buyBtn, BusInfoParkedX, 0f);
        mg_touchArea?.SetActive(false);
        GarageOut();
        LevelSelectionOut();
    }

    /// <summary>
    /// Fades the hint between 0 and 1, a second each way, until TitleOut stops the tween by the
    /// name Tap.
    /// </summary>
    public void TapToStart() => Fade(nameof(Fade), 0f, 1f, 1f, "Tap", LoopType.PingPong);

    public void TitleIn()
    {
        StaticVariables.enum_menuState = eMenuState.Title;
        Registration.Live(SoundManager.staticscript_soundMgr)?.MenuMusic();
        // Switched on only now, and MenuKeys takes a confirm on the title only while this is
        // active, so Enter does nothing before the title has come in.
        mg_touchArea?.SetActive(true);
        ScaleXY(mg_title, 1f, 0.5f, Ease.EaseOutBounce);
        ScaleXY(mg_touchText, 1f, 0.5f, Ease.EaseOutBounce);
    }

    public void TitleOut()
    {
        Tween.StopByName("Tap");
        ScaleXY(mg_title, 0f, 0.5f, Ease.Linear);
        ScaleXY(mg_touchText, 0f, 0.5f, Ease.Linear);
        // Off at once, so a second tap in the half second before MenuIn does not start TitleOut
        // again.
        mg_touchArea?.SetActive(false);
        Invoke(nameof(MenuIn), 0.5f);
        ShowInterstitial();
    }

    /// <summary>
    /// Reached from the title, from the garage's Back and from Start. The state changes here and
    /// not earlier, so after a tap the menu still counts as Title for half a second.
    /// </summary>
    public void MenuIn()
    {
        mg_groupBtm?.SetActive(true);
        mg_groupTop?.SetActive(true);
        Registration.Live(VehicleSelectionHandler.staticscript_VehicleSelect)?.ShowBus(VehicleSelectionHandler.ShowroomBus);
        ScaleXY(mg_btnBack, 0f, 0f, Ease.EaseOutBounce, 0.5f);
        MoveY(mg_topBar, BarShownY, 0.5f);
        MoveY(mg_bottomBar, BarShownY, 0.5f);
        ScaleXY(mg_btnShare, 1f, 1f, Ease.EaseOutBounce, 0.6f);
        ScaleXY(mg_btnDailyBonus, 1f, 1f, Ease.EaseOutBounce, 0.3f);
        StaticVariables.enum_menuState = eMenuState.Menu;
        Registration.Live(VehicleSelectionHandler.staticscript_VehicleSelect)?.BtnPlayGreen();
    }

    public void MenuOut()
    {
        Log.Debug("Menu Out");
        MoveY(mg_topBar, TopBarParkedY, 0.5f);
        MoveY(mg_bottomBar, BottomBarParkedY, 0.5f);
        ScaleXY(mg_btnShare, 0f, 0.5f, Ease.EaseOutBounce);
        ScaleXY(mg_btnDailyBonus, 0f, 0.5f, Ease.EaseOutBounce);
    }

    public void SettingsIn()
    {
        StaticVariables.enum_menuState = eMenuState.Settings;
        mImg_alphaBg?.gameObject.SetActive(true);
        ShowPanel(mg_settings);
        MoveY(mg_settings, SettingsShownY, 0.5f);
        Fade(nameof(CompanyInfo), 0f, 1f, 1f);
        // Fading with a time of 0 hides the about picture at once, so settings opens on the
        // company picture however it was left.
        Fade(nameof(AboutInfo), 1f, 0f, 0f);
        b_aboutInfo = false;
    }

    /// <summary>
    /// Goes to the main menu whatever screen was open before, unlike the two pop-ups that return to
    /// enumTemp.
    /// </summary>
    public void SettingsOut()
    {
        StaticVariables.enum_menuState = eMenuState.Menu;
        PopUpOut(mg_settings, SettingsClosedY);
    }

    public void StoreMoneyIn() => PopUpIn(mg_storeMoney, eMenuState.StoreMoney);

    public void StoreMoneyOut()
    {
        StaticVariables.enum_menuState = enumTemp;
        PopUpOut(mg_storeMoney, PanelParkedY);
    }

    public void DailyBonusIn() => PopUpIn(mg_dailyBonusPanel, eMenuState.DailyBonus);

    public void DailyBonusOut()
    {
        PopUpOut(mg_dailyBonusPanel, PanelParkedY);
        StaticVariables.enum_menuState = enumTemp;
    }

    /// <summary>The cash store or the daily bonus coming in over the screen it was opened from (kept in <see cref="enumTemp"/>).</summary>
    private void PopUpIn(GameObject? panel, eMenuState state)
    {
        // Has to be read before the next line overwrites it. Opened from the garage, this keeps
        // Garage, and closing restores it.
        enumTemp = StaticVariables.enum_menuState;
        StaticVariables.enum_menuState = state;
        ShowPanel(panel);
        MoveY(panel, PanelShownY, 0.5f);
        mImg_alphaBg?.gameObject.SetActive(true);
    }

    /// <summary>A pop-up going out to its parked place, the dimming layer off once it has gone.</summary>
    private void PopUpOut(GameObject? panel, float parkedY)
    {
        MoveY(panel, parkedY, 0.5f, onComplete: nameof(HideParkedPanels), completeTarget: gameObject);
        StartCoroutine(AlphaOffDelay(0.6f));
    }

    // A pop-up is switched on as it comes in (so its handler refreshes what it offers) and off
    // once it is parked again, so that its buttons cannot be reached off screen.
    // One still sliding out is switched off first, so that it refreshes as it comes back.
    private static void ShowPanel(GameObject? panel)
    {
        if (panel == null) return;
        if (panel.activeSelf) panel.SetActive(false);
        panel.SetActive(true);
    }

    /// <summary>
    /// Runs when any one pop-up has finished sliding out, and tests all three by position, so one
    /// that is on screen stays on.
    /// </summary>
    public void HideParkedPanels()
    {
        HideIfParked(mg_settings, SettingsClosedY);
        HideIfParked(mg_storeMoney, PanelParkedY);
        HideIfParked(mg_dailyBonusPanel, PanelParkedY);
    }

    private static void HideIfParked(GameObject? panel, float parkedY)
    {
        // y grows downwards, so parked means at or beyond the mark, with half a unit of slack: for
        // settings 799.6 counts as parked, 700 does not.
        if (panel != null && panel.activeSelf && panel.transform.localPosition.Y >= parkedY - 0.5f) panel.SetActive(false);
    }

    // ------------------------------------------------------------------ commands

    /// <summary>Every menu button's command.</summary>
    public void InputUI(string _input)
    {
        // Read once, before the commands change it, so one press is judged by the screen it was
        // made on. A name that matches no case does nothing.
        var state = StaticVariables.enum_menuState;
        switch (_input)
        {
            case "Play":
                switch (state)
                {
                    case eMenuState.Menu: GarageIn(); ShowInterstitial(); break;
                    case eMenuState.ThemeSelection: PlayTheme(); break;
                    case eMenuState.LevelSelection: PlayLevel(); break;
                    case eMenuState.Garage:
                        if (GaragePlay()) ShowInterstitial();
                        break;
                }
                break;
            case "Back":
                switch (state)
                {
                    case eMenuState.ThemeSelection: ThemeSelectionOut(); GarageIn(); ShowInterstitial(); break;
                    case eMenuState.LevelSelection: LevelSelectionOut(); ThemeSelectionIn(); ShowInterstitial(); break;
                    case eMenuState.Garage: GarageOut(); MenuIn(); ShowInterstitial(); break;
                }
                break;
            case "Settings": SettingsIn(); break;
            case "StoreMoney":
                // Opening it twice would store StoreMoney itself in enumTemp, and Close could then
                // no longer leave that state.
                if (state != eMenuState.StoreMoney) StoreMoneyIn();
                break;
            case "DailyBonus": DailyBonusIn(); ShowInterstitial(); break;
            case "Close":
                if (state == eMenuState.StoreMoney) StoreMoneyOut();
                else if (state == eMenuState.Settings) SettingsOut();
                else if (state == eMenuState.DailyBonus) DailyBonusOut();
                // The pop-up may have changed the cash; this writes the label now and not at the
                // next Update. An advert is asked for even when no pop-up was open.
                MoneyCheck();
                ShowInterstitial();
                break;
            case "About":
                if (b_aboutInfo) break;
                b_aboutInfo = true;
                Fade(nameof(CompanyInfo), 1f, 0f, 1f);
                Fade(nameof(AboutInfo), 0f, 1f, 1f);
                break;
            case "ExitYes": Application.Quit(); break;
            case "ExitNo":
                mg_exitGame?.SetActive(false);
                StaticVariables.enum_menuState = eMenuState.Menu;
                break;
            case "Theme1": SelectTheme1(); break;
            case "Theme2": SelectTheme2(); break;
        }
    }

    /// <summary>The exit confirmation (the main menu's EXIT button, and Esc there).</summary>
    public void ShowExit()
    {
        // The question does not change the menu state: MenuKeys and OpenPopUp recognise it by its
        // being active.
        if (mg_exitGame == null) return;
        mg_exitGame.SetActive(true);
        mg_exitGame.transform.SetAsLastSibling();
    }

    private static void ShowInterstitial() => Registration.Live(AdmobManagerInt.Instance)?.ShowAd();

    // ------------------------------------------------------------------ service buttons

    public void OnGplusButtonClick() => Registration.Live(PlayGameServicesHandler.Instance)?.PlayGamesButtonClick();
    public void OnLeaderBoardClick() => Registration.Live(PlayGameServicesHandler.Instance)?.ShowLeaderBoard();
    public void OnAchievementsClick() => Registration.Live(PlayGameServicesHandler.Instance)?.ShowAcheivements();

    public void PrivacyPolicyClick()
    {
        if (!Application.OpenURL(privacyPolicyUrl)) Log.Warning($"The privacy policy page could not be opened: {privacyPolicyUrl}");
    }

    /// <summary>
    /// Like the exit question it has no menu state of its own; its active flag is what the keys
    /// test.
    /// </summary>
    public void openSocialMediaPopup() => socialMediaPopup?.SetActive(true);
    public void hideSocialMediaPopup() => socialMediaPopup?.SetActive(false);
}
