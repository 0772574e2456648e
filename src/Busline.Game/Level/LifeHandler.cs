using Busline.Engine;

namespace Busline.Game;

/// <summary>
/// The continue pop-up's offers: a video for more fuel or time, and the hourly free cash with its
/// countdown (shared with the cash store).
/// </summary>
public class LifeHandler : FreeCashOffer
{
    protected override void OnEnable()
    {
        RefreshCountdown();
        InvokeRepeating(nameof(TimeCalInvoke), 1f, 1f);
        if (NeverTaken) Offer();
    }

    protected override void OnDisable() => CancelInvoke(nameof(TimeCalInvoke));

    public void TimeCalInvoke()
    {
        RefreshCountdown();
        if (Due) Offer();
    }

    public void WatchVideoClick() => AdsManager.Instance?.ShowRewardedVideo(RewardType.WatchToResume);

    public void OnFreeCashClick() => TakeFreeCash();
}
