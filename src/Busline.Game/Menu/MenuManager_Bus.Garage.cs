/*
 * Runs the garage: the menu half moves its controls in and out, and the showroom half shows one
 * bus at a time and decides whether it can be played, bought or unlocked by videos. GarageIn sets
 * the Garage state and calls ShowBus, which swaps model, card and buttons and ends in
 * BusLockCheck; GaragePlay goes on to the themes only if that check passes. Ownership lives in a
 * stored string with one character per bus, written by BuyCheck and watchSuccess. The showroom
 * counts buses from 0, while sv_ibusSelected counts from 1, with 0 or less treated as no choice.
 */
using System.Globalization;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.Storage;
using Busline.Engine.Tweening;
using Busline.Engine.UI;
using Busline.Game.Content.Art;

namespace Busline.Game;

// The garage side of the menu: its arrows, card, buy button and video buttons in and out.
public partial class MenuManager_Bus
{
    public void GarageIn()
    {
        // The bars are brought in when arriving from any state but Menu. The test has to come
        // before the state is overwritten below.
        if (StaticVariables.enum_menuState != eMenuState.Menu)
        {
            MoveY(mg_topBar, BarShownY, 0.5f);
            MoveY(mg_bottomBar, BarShownY, 0.5f);
        }
        // Must precede ShowBus: outside the Garage state BusLockCheck returns true early and
        // leaves the buy button and play picture untouched.
        StaticVariables.enum_menuState = eMenuState.Garage;
        var garage = Registration.Live(VehicleSelectionHandler.staticscript_VehicleSelect);
        // Converts the 1-based choice to the showroom's index: 3 shows index 2, and 0, no choice
        // yet, shows index 0.
        garage?.ShowBus(StaticVariables.sv_ibusSelected > 0 ? StaticVariables.sv_ibusSelected - 1 : 0);
        ScaleXY(mg_btnShare, 0f, 0.5f, Ease.EaseOutBounce);
        ScaleXY(mg_btnDailyBonus, 0f, 0.5f, Ease.EaseOutBounce);
        mg_groupBtm?.SetActive(false);
        mg_groupTop?.SetActive(false);
        ScaleXY(mg_btnBack, 1f, 0.5f);
        MoveX(mg_btnNext, ArrowShownX, 0.5f);
        MoveX(mg_btnPrev, -ArrowShownX, 0.5f);
        ScaleXY(socialMediaBtn, 1f, 0.5f);
        ScaleXY(mg_BtnVidReward, 1f, 0.5f);
        mg_Btn5Videos?.SetActive(false);
        MoveX(mg_busInfo, BusInfoShownX, 0.5f);
        MoveX(mg_buyBtn, BusInfoShownX, 0.5f);
        // The showroom's own video button shows again for the video bus.
        if (garage != null && garage.mi_busNumber == VehicleSelectionHandler.VideoBus) garage.ShowBus(garage.mi_busNumber);
    }

    /// <summary>
    /// The undo of GarageIn for the garage's own controls. Most get a duration of 0, so they are
    /// out of the way at once when the next screen comes in. The back button, the bars and the menu
    /// state are left to the caller.
    /// </summary>
    public void GarageOut()
    {
        MoveX(mg_btnNext, ArrowParkedX, 0f);
        MoveX(mg_btnPrev, -ArrowParkedX, 0f);
        ScaleXY(socialMediaBtn, 0f, 0f);
        MoveX(mg_busInfo, BusInfoParkedX, 0f);
        MoveX(mg_buyBtn, BusInfoParkedX, 0f);
        mg_Btn5Videos?.SetActive(false);
        ScaleXY(mg_BtnVidReward, 0f, 0.5f);
    }

    /// <summary>"Play" in the garage: on to the theme screen with the shown bus, if it is unlocked.</summary>
    private bool GaragePlay()
    {
        var garage = Registration.Live(VehicleSelectionHandler.staticscript_VehicleSelect);
        // BusLockCheck rereads the stored string, so a bus bought or unlocked a moment ago passes.
        // A false result leaves the garage open and the selected bus unchanged.
        if (garage == null || !garage.BusLockCheck()) return false;
        // Back to counting from 1, the reverse of the conversion in GarageIn.
        StaticVariables.sv_ibusSelected = garage.mi_busNumber + 1;
        GarageOut();
        ThemeSelectionIn();
        return true;
    }

    /// <summary>The video bus's button: one video towards unlocking it.</summary>
    public void OnUnlockVeh()
    {
        // This just asks for the video. The count goes down in watchSuccess, not on the press.
        Registration.Live(AdmobvideoReward.Instance)?.ShowRewardAdd();
        Registration.Live(AdsManager.Instance)?.ShowRewardedVideo(RewardType.Unlock);
    }

    /// <summary>The garage's cash video: 500 cash for a watched video.</summary>
    public void WatchVideoClick()
    {
        Registration.Live(AdmobvideoReward.Instance)?.ShowRewardAdd();
        Registration.Live(AdsManager.Instance)?.ShowRewardedVideo(RewardType.Coins);
    }
}

/// <summary>
/// The garage's showroom: which bus is shown, whether it is unlocked, buying it with cash, and the
/// video counter of the bus unlocked by watching videos.
/// </summary>
public class VehicleSelectionHandler : Component
{
    /// <summary>
    /// The registered showroom, through which the menu reaches this component. It is set in
    /// OnEnable and cleared in OnDisable, so readers pass it through Registration.Live and handle
    /// null.
    /// </summary>
    public static VehicleSelectionHandler? staticscript_VehicleSelect;
    /// <summary>
    /// Despite its text, the key holds how many videos are still needed: it starts at 5 and counts
    /// down to 0.
    /// </summary>
    public const string videosKey = "videosWatched";
    /// <summary>The bus shown behind the title and the main menu.</summary>
    public const int ShowroomBus = 6;
    /// <summary>The bus unlocked by watching videos.</summary>
    public const int VideoBus = 2;
    public const int VideosToUnlock = 5;

    /// <summary>
    /// The bus index, from 0, is the common index of this array, the card and buy sprites and the
    /// costs. The other arrays may be shorter, since each read checks its length first.
    /// </summary>
    public GameObject[] mg_busArray = Array.Empty<GameObject>();
    public Sprite?[] msprite_busInfo = Array.Empty<Sprite?>();
    public Image? mImg_busInfo;
    public int mi_busNumber;
    /// <summary>
    /// A copy of the stored ownership string, reread by BusLockCheck and before each unlock. The
    /// preference is what counts.
    /// </summary>
    public string mstring_busLock = "";
    public Image? mImg_btnPlay;
    public Sprite? msprite_playOn, msprite_playOff;
    /// <summary>
    /// A copy of the stored cash. Other screens change the stored value too, so BuyCheck rereads it
    /// before comparing or spending.
    /// </summary>
    public int mi_cash;
    public int[] mi_busCostArray = Array.Empty<int>();
    public GameObject? mg_buyBtn;
    public GameObject? mg_Btn_5Videos;
    public Image? mImg_buyBtn;
    public Sprite?[] msprite_buy = Array.Empty<Sprite?>();
    public Text? Text_5Video;
    /// <summary>The card's words: name, price and figures of the shown bus.</summary>
    public Text? mText_busName, mText_busStats, mText_price;

    protected override void Awake() => mi_cash = PreferenceStore.GetInt(StaticVariables.sv_iprefMoney);

    protected override void OnEnable()
    {
        // A live showroom that is already registered keeps its place; a second one does not
        // replace it.
        if (Registration.Live(staticscript_VehicleSelect) == null) staticscript_VehicleSelect = this;
    }

    protected override void OnDisable()
    {
        // Only the registered instance clears the field, so disabling another showroom does not
        // unregister the active one.
        if (ReferenceEquals(staticscript_VehicleSelect, this)) staticscript_VehicleSelect = null;
    }

    protected override void Start()
    {
        // Start picks the bus by the state the scene opens in. In states other than these, no bus
        // is chosen here.
        switch (StaticVariables.enum_menuState)
        {
            case eMenuState.None or eMenuState.Menu:
                mi_busNumber = ShowroomBus;
                ShowBus(ShowroomBus);
                break;
            case eMenuState.Garage:
                ShowBus(StaticVariables.sv_ibusSelected > 0 ? StaticVariables.sv_ibusSelected - 1 : 0);
                break;
        }
        CheckForVideoAvailablity();
    }

    public int BusTotal => mg_busArray.Length;

    /// <summary>
    /// An index outside the string counts as locked, so a short or empty save is no error. With
    /// "1000000000", index 0 is unlocked while 3 and 12 are not.
    /// </summary>
    public bool IsUnlocked(int bus)
    {
        string s = PreferenceStore.GetString(StaticVariables.sv_sprefBusUnlocked);
        return bus >= 0 && bus < s.Length && s[bus] == '1';
    }

    public void ShowBus(int _bus)
    {
        if (mg_busArray.Length == 0) return;
        // An index out of range shows the nearest bus instead of failing: with 8 models, 9 becomes
        // 7 and -1 becomes 0.
        _bus = Math.Clamp(_bus, 0, mg_busArray.Length - 1);
        mi_busNumber = _bus;
        for (int i = 0; i < mg_busArray.Length; i++)
        {
            if (i == _bus)
            {
                if (mImg_busInfo != null && i < msprite_busInfo.Length) mImg_busInfo.sprite = msprite_busInfo[i];
                if (mImg_buyBtn != null && i < msprite_buy.Length) mImg_buyBtn.sprite = msprite_buy[i];
                mg_busArray[i].SetActive(true);
            }
            else mg_busArray[i].SetActive(false);
        }
        ShowCard(_bus);
        // Sets the buttons as if the bus were locked: the video button for the video bus, the buy
        // button for the others. The BusLockCheck at the end hides both again for an owned bus in
        // the garage, so it has to stay last.
        if (_bus == VideoBus)
        {
            mg_Btn_5Videos?.SetActive(true);
            mg_buyBtn?.SetActive(false);
            if (mImg_buyBtn != null) mImg_buyBtn.enabled = false;
        }
        else
        {
            mg_Btn_5Videos?.SetActive(false);
            mg_buyBtn?.SetActive(true);
            if (mImg_buyBtn != null) mImg_buyBtn.enabled = true;
        }
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr);
        if (menu != null)
        {
            // The arrows disappear at the first and last bus because the garage does not wrap
            // around.
            menu.mg_btnPrev?.SetActive(_bus != 0);
            menu.mg_btnNext?.SetActive(_bus != mg_busArray.Length - 1);
        }
        BusLockCheck();
    }

    /// <summary>The shown bus's card again, in the language chosen now.</summary>
    public void RefreshCard()
    {
        if (mg_busArray.Length > 0) ShowCard(mi_busNumber);
        SetVideoCount();
    }

    private void ShowCard(int bus)
    {
        // BusLook counts from 1, hence the added 1. For a model beyond its count the card keeps
        // its previous words.
        if (bus + 1 > BusLook.Count) return;
        var look = BusLook.Of(bus + 1);
        if (mText_busName != null) mText_busName.text = look.Name.ToUpperInvariant();
        // The text is translated but the figures use the invariant culture, so the decimal
        // separator is a point in each language. Mass is divided by 1000 for the card: 12500 reads
        // as 12.5 t.
        if (mText_busStats != null)
            mText_busStats.text = string.Format(CultureInfo.InvariantCulture, Loc.Text("Top speed {0:0} km/h\nLength {1:0.0} m   Mass {2:0.0} t\nPull {3:0.0} m/s²   {4} wheels"),
                look.TopSpeed, look.Length, look.Mass / 1000f, look.Acceleration, look.WheelCount);
        if (mText_price != null)
            mText_price.text = bus < mi_busCostArray.Length ? Loc.Format("BUY  {0}", mi_busCostArray[bus]) : Loc.Text("BUY");
    }

    /// <summary>
    /// Tells whether the shown bus may be played, and in the garage also sets the buy button, video
    /// button and play picture to match. Outside the garage the answer is true whatever the lock,
    /// with the buttons left alone, so use IsUnlocked to ask about ownership itself.
    /// </summary>
    public bool BusLockCheck()
    {
        mstring_busLock = PreferenceStore.GetString(StaticVariables.sv_sprefBusUnlocked);
        if (StaticVariables.enum_menuState != eMenuState.Garage) return true;
        // Index 8 is treated as 7 from here on, both for the lock and for a later purchase.
        if (mi_busNumber == 8) mi_busNumber = 7;
        if (mi_busNumber < mstring_busLock.Length && mstring_busLock[mi_busNumber] == '1')
        {
            mg_buyBtn?.SetActive(false);
            if (mImg_btnPlay != null) mImg_btnPlay.sprite = msprite_playOn;
            mg_Btn_5Videos?.SetActive(false);
            return true;
        }
        // The video bus is never bought: its video button stands where the buy button would.
        if (mi_busNumber != VideoBus) mg_buyBtn?.SetActive(true);
        if (mImg_btnPlay != null) mImg_btnPlay.sprite = msprite_playOff;
        return false;
    }

    public void Input(string _input)
    {
        switch (_input)
        {
            case "Next":
                if (mi_busNumber < mg_busArray.Length - 1) mi_busNumber++;
                ShowBus(mi_busNumber);
                BusLockCheck();
                break;
            case "Prev":
                if (mi_busNumber > 0) mi_busNumber--;
                ShowBus(mi_busNumber);
                BusLockCheck();
                break;
            case "Buy": BuyCheck(); break;
        }
    }

    /// <summary>
    /// Buys the shown bus with cash. The checks run in order: not for sale or already owned ends
    /// quietly, too little cash opens the store, and only then is anything written.
    /// </summary>
    public void BuyCheck()
    {
        mi_cash = PreferenceStore.GetInt(StaticVariables.sv_iprefMoney);
        // A bus without a price gets the highest int, so a normal balance falls short and the
        // store opens instead of the bus going for free.
        int price = mi_busNumber < mi_busCostArray.Length ? mi_busCostArray[mi_busNumber] : int.MaxValue;
        // The video bus, or one already owned, is not for sale.
        if (mi_busNumber == VideoBus || IsUnlocked(mi_busNumber)) return;
        if (mi_cash < price)
        {
            Registration.Live(MenuManager_Bus.staticscript_menuMgr)?.StoreMoneyIn();
            return;
        }
        mstring_busLock = PreferenceStore.GetString(StaticVariables.sv_sprefBusUnlocked);
        // Padding with '0' makes room for the index when the saved string is short, and leaves the
        // buses in between locked. With "10" and index 4 it becomes "10000", then "10001".
        var chars = mstring_busLock.PadRight(Math.Max(mstring_busLock.Length, mi_busNumber + 1), '0').ToCharArray();
        chars[mi_busNumber] = '1';
        mi_cash -= price;
        // Cash and ownership are committed together, so an interruption cannot save the payment
        // without the bus or the bus without the payment.
        using (var buy = PreferenceStore.BeginBatch())
        {
            PreferenceStore.SetInt(StaticVariables.sv_iprefMoney, mi_cash);
            PreferenceStore.SetString(StaticVariables.sv_sprefBusUnlocked, new string(chars));
            buy.Commit();
        }
        // Runs after the commit, so the achievements and the cash display work from a purchase
        // already stored. The closing BusLockCheck then hides the buy button and lights the play
        // button.
        Registration.Live(AchievementHandler.staticscript_AchHandler)?.BusUnlocked(mi_busNumber, new string(chars), BusTotal);
        Registration.Live(MenuManager_Bus.staticscript_menuMgr)?.MoneyCheck();
        BusLockCheck();
    }

    public void BtnPlayGreen()
    {
        if (mImg_btnPlay != null) mImg_btnPlay.sprite = msprite_playOn;
    }

    public void WatchVideo(int type) => Registration.Live(AdsManager.Instance)?.ShowRewardedVideo(RewardType.None);

    private void CheckForVideoAvailablity()
    {
        // Only a missing count is set to 5; one already under way carries over between visits.
        if (!PreferenceStore.HasKey(videosKey)) PreferenceStore.SetInt(videosKey, VideosToUnlock);
        SetVideoCount();
    }

    private void SetVideoCount()
    {
        int left = PreferenceStore.GetInt(videosKey);
        // At 0 or below the label keeps its last text, as there is nothing left to ask for.
        if (left > 0 && Text_5Video != null)
            Text_5Video.text = Loc.Format("Watch {0} Videos to\nUnlock the Bus", left);
    }

    /// <summary>One unlock video watched to the end; gives back how many are still needed.</summary>
    public string watchSuccess()
    {
        // A missing key counts as 5, so the first video leaves 4 even if Start has not created the
        // key. The fifth brings it to 0 and unlocks the bus.
        int left = PreferenceStore.HasKey(videosKey) ? PreferenceStore.GetInt(videosKey) : VideosToUnlock;
        PreferenceStore.SetInt(videosKey, left - 1);
        SetVideoCount();
        int stored = PreferenceStore.GetInt(videosKey);
        // Zero or less, so a further video after the unlock takes this path too; it sets the same
        // '1' again and leaves ownership as it was.
        if (stored <= 0)
        {
            mstring_busLock = PreferenceStore.GetString(StaticVariables.sv_sprefBusUnlocked);
            // Padded as in BuyCheck, so that a saved string shorter than three characters still
            // has a place for index 2.
            var chars = mstring_busLock.PadRight(Math.Max(mstring_busLock.Length, VideoBus + 1), '0').ToCharArray();
            chars[VideoBus] = '1';
            mstring_busLock = new string(chars);
            PreferenceStore.SetString(StaticVariables.sv_sprefBusUnlocked, mstring_busLock);
            Registration.Live(AchievementHandler.staticscript_AchHandler)?.BusUnlocked(VideoBus, mstring_busLock, BusTotal);
            Registration.Live(MenuManager_Bus.staticscript_menuMgr)?.MoneyCheck();
            mg_Btn_5Videos?.SetActive(false);
            // Refreshes the buttons for the bus on show, which need not be the video bus by the
            // time the video ends.
            BusLockCheck();
        }
        return stored.ToString(CultureInfo.InvariantCulture);
    }
}
