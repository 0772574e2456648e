using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// The continue pop-up's offers: a video for more fuel or time, and the hourly free cash with its
/// countdown (shared with the cash store).
/// </summary>
public class LifeHandler : Component
{
    public Text? MinTimer;
    public Text? SecTimer;
    public double MinCalD, SecCalD;
    public double MinCalDDD, SecCalDDD;
    public GameObject? FreeCashButton;

    protected override void OnEnable()
    {
        Refresh();
        InvokeRepeating(nameof(TimeCalInvoke), 1f, 1f);
        if (PreferenceStore.GetInt("OnlyOnce") == 0) Offer();
    }

    protected override void OnDisable() => CancelInvoke(nameof(TimeCalInvoke));

    public void TimeCalInvoke()
    {
        Refresh();
        if (TimeCal.GetTimer() >= 1.0 || PreferenceStore.GetInt("OnlyOnce") == 0) Offer();
    }

    public void WatchVideoClick() => AdsManager.Instance?.ShowRewardedVideo(RewardType.WatchToResume);

    public void OnFreeCashClick()
    {
        // The cash and the claim that starts the next hour are saved together, or a crash in
        // between could pay the same hour twice.
        using var claim = PreferenceStore.BeginBatch();
        PreferenceStore.AddInt(StaticVariables.sv_iprefMoney, 500);
        OrvaneLibHandler.Instance?.ShowToast("500 Coins Added Successfully");
        SetUsable(false);
        PreferenceStore.SetInt("OnlyOnce", 1);
        TimeCal.StartTimer();
        claim.Commit();
    }

    private void Refresh()
    {
        MinCalD = TimeCal.GetMin();
        SecCalD = TimeCal.GetSec();
        (MinCalDDD, SecCalDDD) = TimeCal.Countdown(MinCalD, SecCalD);
        Show((int)MinCalDDD, (int)SecCalDDD);
    }

    private void Offer()
    {
        SetUsable(true);
        Show(0, 0);
    }

    private void Show(int minutes, int seconds)
    {
        if (MinTimer != null) MinTimer.text = minutes.ToString();
        if (SecTimer != null) SecTimer.text = seconds.ToString();
    }

    private void SetUsable(bool usable)
    {
        var b = FreeCashButton?.GetComponent<Button>();
        if (b != null) b.interactable = usable;
    }
}
