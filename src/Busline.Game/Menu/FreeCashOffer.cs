using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// The hourly free cash as both places that offer it show it (the cash store and the level's
/// continue pop-up): its button, the countdown to the next claim, and the claim itself, all on
/// the one clock of <see cref="TimeCal"/>.
/// </summary>
public abstract class FreeCashOffer : Component
{
    public Text? MinTimer;
    public Text? SecTimer;
    public double MinCalD, SecCalD;
    public double MinCalDDD, SecCalDDD;
    public GameObject? FreeCashButton;

    public const string OnlyOnceKey = "OnlyOnce";
    public const int FreeCash = 500;

    /// <summary>Free cash was never taken yet.</summary>
    protected static bool NeverTaken => PreferenceStore.GetInt(OnlyOnceKey) == 0;

    /// <summary>Free cash may be taken: never taken yet, or the hour since the last claim is over.</summary>
    protected static bool Due => TimeCal.GetTimer() >= 1.0 || NeverTaken;

    /// <summary>Takes the free cash and starts the hour for both places.</summary>
    protected void TakeFreeCash()
    {
        // The cash and the claim that starts the next hour are saved together, or a crash in
        // between could pay the same hour twice.
        using var claim = PreferenceStore.BeginBatch();
        PreferenceStore.AddInt(StaticVariables.sv_iprefMoney, FreeCash);
        OrvaneLibHandler.Instance?.ShowToast("500 Coins Added Successfully");
        SetFreeCashUsable(false);
        PreferenceStore.SetInt(OnlyOnceKey, 1);
        TimeCal.StartTimer();
        claim.Commit();
    }

    /// <summary>The countdown to the next claim, from the time since the last.</summary>
    protected void RefreshCountdown()
    {
        MinCalD = TimeCal.GetMin();
        SecCalD = TimeCal.GetSec();
        (MinCalDDD, SecCalDDD) = TimeCal.Countdown(MinCalD, SecCalD);
        Show((int)MinCalDDD, (int)SecCalDDD);
    }

    /// <summary>The button usable, the countdown at 0 and 0.</summary>
    protected void Offer()
    {
        SetFreeCashUsable(true);
        Show(0, 0);
    }

    protected void SetFreeCashUsable(bool usable)
    {
        var b = FreeCashButton?.GetComponent<Button>();
        if (b != null) b.interactable = usable;
    }

    private void Show(int minutes, int seconds)
    {
        if (MinTimer != null) MinTimer.text = minutes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (SecTimer != null) SecTimer.text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
