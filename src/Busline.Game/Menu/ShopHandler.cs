using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// The cash store: free cash (500, then an hour's wait, the hour shared with the level's continue
/// pop-up through <see cref="TimeCal"/>) and two cash packs (1000 and 5000) with their counters.
/// </summary>
public class ShopHandler : FreeCashOffer
{
    public Text? Pack1Txt;
    public Text? Pack2Txt;
    /// <summary>Which pack's video was asked for last: 1 or 2.</summary>
    public static int PackCount;
    public static ShopHandler? instance;
    public GameObject? Pack1ClaimButton;
    public GameObject? Pack2ClaimButton;

    public const string Pack1Key = "Pack1", Pack2Key = "Pack2";
    public const int Pack1Videos = 2, Pack2Videos = 6, Pack1Cash = 1000, Pack2Cash = 5000;

    protected override void Awake()
    {
        using var keys = PreferenceStore.BeginBatch();
        if (!PreferenceStore.HasKey(Pack1Key)) PreferenceStore.SetInt(Pack1Key, Pack1Videos);
        if (!PreferenceStore.HasKey(Pack2Key)) PreferenceStore.SetInt(Pack2Key, Pack2Videos);
        keys.Commit();
        instance = this;
    }

    protected override void OnEnable()
    {
        RefreshCountdown();
        InvokeRepeating(nameof(TimeCalInvoke), 1f, 1f);
        if (NeverTaken) Offer();
        // Within the hour (taken here earlier, or in a level's continue pop-up meanwhile) it is
        // not offered, whatever the button showed when the store was last open.
        else if (TimeCal.GetTimer() < 1.0) SetFreeCashUsable(false);
        PacksTextUpdate();
        ChkVideoPack();
    }

    protected override void OnDisable() => CancelInvoke(nameof(TimeCalInvoke));

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnApplicationFocus(bool focused) => Invoke(nameof(ChkVideoPack), 0.6f);

    /// <summary>Every second: the countdown, and the free cash offered again once the hour is over.</summary>
    public void TimeCalInvoke()
    {
        RefreshCountdown();
        if (Due) Offer();
    }

    public void OnFreeCashClick()
    {
        TakeFreeCash();
        MoneyChanged?.Invoke();
    }

    // A pack's video counts one towards its claim when it is watched to the end.
    public void Pack1VideoClick()
    {
        PackCount = 1;
        Registration.Live(AdsManager.Instance)?.ShowPackVideo(1);
    }

    public void Pack2VideoClick()
    {
        PackCount = 2;
        Registration.Live(AdsManager.Instance)?.ShowPackVideo(2);
    }

    public void Pack1ClaimClick() => ClaimPack(Pack1Key, Pack1Cash, Pack1Videos, "1000 Cash Added Successfully", Pack1ClaimButton);
    public void Pack2ClaimClick() => ClaimPack(Pack2Key, Pack2Cash, Pack2Videos, "5000 Cash Added Successfully", Pack2ClaimButton);

    private void ClaimPack(string key, int cash, int videos, string toast, GameObject? claimButton)
    {
        using var claim = PreferenceStore.BeginBatch();
        PreferenceStore.AddInt(StaticVariables.sv_iprefMoney, cash);
        AdsManager.Instance?.ShowToast(toast);
        PreferenceStore.SetInt(key, videos);
        claim.Commit();
        PacksTextUpdate();
        claimButton?.SetActive(false);
        MoneyChanged?.Invoke();
    }

    public void OnCloseClick()
    {
        CancelInvoke(nameof(TimeCalInvoke));
        gameObject.SetActive(false);
    }

    public void PacksTextUpdate()
    {
        if (Pack1Txt != null) Pack1Txt.text = PreferenceStore.GetInt(Pack1Key).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Pack2Txt != null) Pack2Txt.text = PreferenceStore.GetInt(Pack2Key).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ChkVideoPack()
    {
        if (PreferenceStore.GetInt(Pack1Key) == 0) Pack1ClaimCheck(true);
        if (PreferenceStore.GetInt(Pack2Key) == 0) Pack2ClaimCheck(true);
    }

    public void Pack1ClaimCheck(bool Chk) => Pack1ClaimButton?.SetActive(Chk);
    public void Pack2ClaimCheck(bool Chk) => Pack2ClaimButton?.SetActive(Chk);

    /// <summary>Told after a claim changed the cash (the menu's cash label).</summary>
    public static event Action? MoneyChanged;
}
