/*
 * Takes the player from choosing a theme to the loading scene of a level. A card press writes the
 * theme to StaticVariables.sv_sthemeSelected, which the badges, the play check and the scene
 * choice read, so it must be set before they are refreshed. PlayTheme swaps the theme screen for
 * the level screen, whose slider the LevelIn coroutine places after a delay; PlayLevel accepts a
 * level after that, and LoadLevel checks it against the stored progress. LevelLockCheck and
 * ThemeLevelControl publish themselves in static fields, through which the menu reaches them.
 */
using System.Collections;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.Storage;
using Busline.Engine.Tweening;
using Busline.Engine.UI;

namespace Busline.Game;

// The theme and level screens: the two theme cards with theme 2's lock, the level slider with
// its lock badges, and starting a level through the loading scene.
public partial class MenuManager_Bus
{
    /// <summary>Experience above which the day town opens.</summary>
    public const int ThemeTwoExperience = 4999;

    public GameObject? mg_titleTS, mg_theme1, mg_theme2;
    public Image? mImg_theme1, mImg_theme2;
    public Sprite? msprite_selectTheme1, msprite_selectTheme2, msprite_deselectTheme1, msprite_deselectTheme2;
    public Text? mtext_themeLock;
    public Image? mImg_btnPlay;
    public Sprite? msprite_playOn, msprite_playOff;
    /// <summary>2 when the day town may be played.</summary>
    public int mi_themesLock;
    public GameObject? mg_titleLS, mg_scrollContent, mg_lvlSLider;
    public SwipeControl? mscript_swipeControl;

    /// <summary>True once the level slider has been placed on a level since the level screen opened.</summary>
    public bool LevelSliderPlaced { get; private set; }

    public void ThemeSelectionIn()
    {
        mg_lvlSLider?.SetActive(false);
        StaticVariables.enum_menuState = eMenuState.ThemeSelection;
        SetAlpha(mImg_bg, 0.95f);
        MoveY(mg_titleTS, HeadingShownY, 0.5f);
        MoveX(mg_theme1, Theme1ShownX, 0.5f, y: 0f);
        MoveX(mg_theme2, Theme2ShownX, 0.5f, y: 0f);
        // Runs the same command as a press on the first card, so each entry to this screen starts
        // from theme 1 even if theme 2 was chosen before.
        InputUI("Theme1");
    }

    public void ThemeSelectionOut()
    {
        MoveY(mg_titleTS, HeadingParkedY, 0.5f);
        MoveX(mg_theme1, -ThemeParkedX, 0.5f, y: 0f);
        // RemoveBG runs when this half-second slide ends and looks at the state of that moment:
        // the background clears if the garage has come in, and stays if the level screen has.
        MoveX(mg_theme2, ThemeParkedX, 0.5f, y: 0f, onComplete: nameof(RemoveBG), completeTarget: gameObject);
    }

    private void SelectTheme1()
    {
        if (mImg_theme1 != null) mImg_theme1.sprite = msprite_selectTheme1;
        if (mImg_theme2 != null) mImg_theme2.sprite = msprite_deselectTheme2;
        StaticVariables.sv_sthemeSelected = SceneNames.Theme1;
        Registration.Live(LevelLockCheck.staticscript_levelLock)?.SelectedTheme();
        mtext_themeLock?.gameObject.SetActive(false);
        if (mImg_btnPlay != null) mImg_btnPlay.sprite = msprite_playOn;
    }

    private void SelectTheme2()
    {
        if (mImg_theme2 != null) mImg_theme2.sprite = msprite_selectTheme2;
        if (mImg_theme1 != null) mImg_theme1.sprite = msprite_deselectTheme1;
        StaticVariables.sv_sthemeSelected = SceneNames.Theme2;
        // SelectedTheme reads sv_sthemeSelected, so the assignment above has to come first or the
        // badges would show the other theme's progress.
        Registration.Live(LevelLockCheck.staticscript_levelLock)?.SelectedTheme();
        CheckThemeLock();
    }

    /// <summary>The day town opens with 5000 experience or with its last level reached; once opened it stays open.</summary>
    public void CheckThemeLock()
    {
        // Both limits are exclusive: 4999 experience or unlocked level 14 keeps the lock, 5000 or
        // 15 opens it. Either one is enough.
        if (PreferenceStore.GetInt(StaticVariables.sv_iprefExperience) > ThemeTwoExperience
            || PreferenceStore.GetInt(StaticVariables.sv_iprefsUnlockedLevels_theme2) > 14)
        {
            // Stored as well as set in the field, because Start reads mi_themesLock back from this
            // key when the menu is next built.
            PreferenceStore.SetInt(StaticVariables.sv_iprefThemeunlocked, 2);
            mi_themesLock = 2;
            mtext_themeLock?.gameObject.SetActive(false);
            if (mImg_btnPlay != null) mImg_btnPlay.sprite = msprite_playOn;
        }
        else
        {
            mtext_themeLock?.gameObject.SetActive(true);
            if (mImg_btnPlay != null) mImg_btnPlay.sprite = msprite_playOff;
        }
    }

    /// <summary>The theme that "Play" would open now: 1, 2, or 0 for a locked or unknown one.</summary>
    public int PlayableTheme => StaticVariables.sv_sthemeSelected == SceneNames.Theme1 ? 1
        : StaticVariables.sv_sthemeSelected == SceneNames.Theme2 && mi_themesLock == 2 ? 2 : 0;

    private void PlayTheme()
    {
        int theme = PlayableTheme;
        if (theme == 0) return;
        Registration.Live(ThemeLevelControl.staticscript_themelevel)?.levelImageChange(theme);
        ThemeSelectionOut();
        LevelSelectionIn();
        ShowInterstitial();
    }

    public void LevelSelectionIn()
    {
        StaticVariables.enum_menuState = eMenuState.LevelSelection;
        mtext_themeLock?.gameObject.SetActive(false);
        // The slider counts from 0 but the stored level from 1, so passing it on unchanged lands
        // one level further: after level 7 the slider gets 7, which is level 8. Level 15 is held
        // back to 14, which is level 15 again.
        if (StaticVariables.sv_ilevelSelected == 15) StaticVariables.sv_ilevelSelected = 14;
        // Cleared before the coroutine starts, so that PlayLevel and the arrow keys ignore the
        // slider during the 0.75 second wait.
        LevelSliderPlaced = false;
        StartCoroutine(LevelIn(0.75f, StaticVariables.sv_ilevelSelected));
        MoveY(mg_titleLS, HeadingShownY, 0.5f);
    }

    /// <summary>
    /// A negative _current asks for the furthest unlocked level of the selected theme; any other
    /// value is taken as a slider index. LevelSliderPlaced turns true only at the very end, so a
    /// missing slider, or a negative value with an unknown theme, leaves play blocked.
    /// </summary>
    public IEnumerator LevelIn(float _delay, int _current)
    {
        yield return new WaitForSeconds(_delay);
        mg_lvlSLider?.SetActive(true);
        // The row of levels comes back from where the screen's exit parked it.
        if (mg_scrollContent != null) mg_scrollContent.transform.localPosition = mg_scrollContent.transform.localPosition with { X = 0f };
        if (mscript_swipeControl == null) yield break;
        if (_current < 0)
        {
            string? key = StaticVariables.sv_sthemeSelected == SceneNames.Theme1 ? StaticVariables.sv_iprefsUnlockedLevels_theme1
                : StaticVariables.sv_sthemeSelected == SceneNames.Theme2 ? StaticVariables.sv_iprefsUnlockedLevels_theme2 : null;
            if (key == null) yield break;
            // The store counts levels from 1: four unlocked gives index 3. A stored 0 gives -1,
            // which the clamp below lifts to 0.
            mscript_swipeControl.currentValue = PreferenceStore.GetInt(key) - 1;
        }
        else mscript_swipeControl.currentValue = _current;
        // The slider's own range holds it to a level item.
        mscript_swipeControl.currentValue = Math.Clamp(mscript_swipeControl.currentValue, 0, Math.Max(0, mscript_swipeControl.maxValue));
        LevelSliderPlaced = true;
    }

    /// <summary>
    /// Runs both when the player leaves the level screen and from AwakeMenuOut, where it sets the
    /// starting layout. The heading and the row move in no time, so they are gone at once while the
    /// theme screen slides in.
    /// </summary>
    public void LevelSelectionOut()
    {
        if (mscript_swipeControl != null) mscript_swipeControl.currentValue = -20;
        LevelSliderPlaced = false;
        MoveY(mg_titleLS, HeadingParkedY, 0f);
        MoveX(mg_scrollContent, ScrollParkedX, 0f, Ease.EaseInOutElastic);
        if (StaticVariables.enum_menuState != eMenuState.None)
        {
            ScaleXY(mg_btnShare, 0f, 0.5f, Ease.EaseOutBounce);
            ScaleXY(mg_btnDailyBonus, 0f, 0.5f, Ease.EaseOutBounce);
        }
    }

    private void PlayLevel()
    {
        // Until the slider has been placed it shows no level: nothing starts (the advert still follows).
        if (LevelSliderPlaced && mscript_swipeControl != null)
        {
            StaticVariables.sv_ilevelSelected = mscript_swipeControl.currentValue + 1;
            LoadLevel();
        }
        ShowInterstitial();
    }

    /// <summary>The level selected, if its theme has it unlocked: through the loading scene.</summary>
    public void LoadLevel()
    {
        string key, scene;
        if (StaticVariables.sv_sthemeSelected == SceneNames.Theme1) { key = StaticVariables.sv_iprefsUnlockedLevels_theme1; scene = SceneNames.NightCity; }
        else if (StaticVariables.sv_sthemeSelected == SceneNames.Theme2) { key = StaticVariables.sv_iprefsUnlockedLevels_theme2; scene = SceneNames.DayTown; }
        else return;
        // The store holds the highest open level, so with 3 stored level 3 starts and level 4
        // returns without a message.
        if (PreferenceStore.GetInt(key) < StaticVariables.sv_ilevelSelected) return;
        StaticVariables.sv_sSceneToLoad = scene;
        SceneManager.LoadScene(SceneNames.Loading);
    }

    /// <summary>Why "Play" on this screen would start nothing now, or null when it would start something.</summary>
    public string? WhyNotPlayable()
    {
        switch (StaticVariables.enum_menuState)
        {
            case eMenuState.Garage:
                var garage = Registration.Live(VehicleSelectionHandler.staticscript_VehicleSelect);
                if (garage != null && !garage.IsUnlocked(garage.mi_busNumber))
                    return $"bus {garage.mi_busNumber + 1} is locked (buy it in the garage{(garage.mi_busNumber == VehicleSelectionHandler.VideoBus ? " by watching videos" : "")})";
                return null;
            case eMenuState.ThemeSelection:
                return PlayableTheme == 0 ? $"the {Themes.Day.DisplayName.ToLowerInvariant()} is locked (it opens at {ThemeTwoExperience + 1} experience or when its levels are all open)" : null;
            case eMenuState.LevelSelection:
                if (mscript_swipeControl == null) return "there is no level slider";
                int level = mscript_swipeControl.currentValue + 1;
                string key = StaticVariables.sv_sthemeSelected == SceneNames.Theme2 ? StaticVariables.sv_iprefsUnlockedLevels_theme2 : StaticVariables.sv_iprefsUnlockedLevels_theme1;
                int open = PreferenceStore.GetInt(key);
                // With 4 open and the slider on level 6 this says that levels 1-4 are open and to
                // finish level 4 first; with 1 open it says that only level 1 is.
                return level > open ? $"level {level} is locked ({(open <= 1 ? "only level 1 is" : $"levels 1-{open} are")} open; finish level {open} first)" : null;
            default: return null;
        }
    }
}

/// <summary>The level screen's badges: a number on each playable level, a lock on the others.</summary>
public class LevelLockCheck : Component
{
    public static LevelLockCheck? staticscript_levelLock;
    public GameObject[] mg_levelNoArray = Array.Empty<GameObject>();
    public GameObject[] mg_lockArray = Array.Empty<GameObject>();

    /// <summary>
    /// The first live instance keeps the static slot; a second one enabled beside it does not take
    /// over.
    /// </summary>
    protected override void OnEnable()
    {
        if (Registration.Live(staticscript_levelLock) == null) staticscript_levelLock = this;
    }

    /// <summary>
    /// Only the instance in the slot empties it, so disabling a duplicate leaves the working one
    /// reachable.
    /// </summary>
    protected override void OnDisable()
    {
        if (ReferenceEquals(staticscript_levelLock, this)) staticscript_levelLock = null;
    }

    public void SelectedTheme()
    {
        if (StaticVariables.sv_sthemeSelected == SceneNames.Theme1) ThemeOne();
        else if (StaticVariables.sv_sthemeSelected == SceneNames.Theme2) ThemeTwo();
    }

    public void ThemeOne() => Show(PreferenceStore.GetInt(StaticVariables.sv_iprefsUnlockedLevels_theme1));
    public void ThemeTwo() => Show(PreferenceStore.GetInt(StaticVariables.sv_iprefsUnlockedLevels_theme2));

    /// <summary>
    /// Item i stands for level i + 1. With 3 unlocked, items 0 to 2 show their number and the rest
    /// their lock; 0 or less locks them all.
    /// </summary>
    private void Show(int unlocked)
    {
        for (int i = 0; i < mg_levelNoArray.Length; i++)
        {
            bool open = i < unlocked;
            mg_levelNoArray[i].SetActive(open);
            if (i < mg_lockArray.Length) mg_lockArray[i].SetActive(!open);
        }
    }
}

/// <summary>Puts the chosen theme's level pictures on the level slider's items.</summary>
public class ThemeLevelControl : Component
{
    /// <summary>
    /// Claimed and released as in LevelLockCheck; PlayTheme and MenuPictureLoader reach the
    /// slider's pictures through it.
    /// </summary>
    public static ThemeLevelControl? staticscript_themelevel;
    public Image[] mspriteRend_level = Array.Empty<Image>();
    public Sprite?[] msprite_theme1 = Array.Empty<Sprite?>();
    public Sprite?[] msprite_theme2 = Array.Empty<Sprite?>();

    protected override void OnEnable()
    {
        if (Registration.Live(staticscript_themelevel) == null) staticscript_themelevel = this;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(staticscript_themelevel, this)) staticscript_themelevel = null;
    }

    public void levelImageChange(int _theme)
    {
        if (_theme is not (1 or 2)) return;
        var pictures = _theme == 1 ? msprite_theme1 : msprite_theme2;
        // Pictures and items pair by index up to the shorter array, so while the picture array is
        // empty nothing changes; MenuPictureLoader calls again once it has set the arrays.
        for (int i = 0; i < mspriteRend_level.Length && i < pictures.Length; i++) mspriteRend_level[i].sprite = pictures[i];
    }
}
