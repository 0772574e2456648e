using Busline.Engine;
using Busline.Engine.Storage;

namespace Busline.Game;

/// <summary>
/// The free-cash clock: how long ago free cash was last taken (key "DailyBonusTime"). The cash
/// store and the level's continue pop-up share it, so a claim in either place starts the hour for both.
/// </summary>
public class TimeCal : Component
{
    public const string ClaimKey = "DailyBonusTime";

    /// <summary>Records now as the claim time.</summary>
    public static void StartTimer() => PreferenceStore.SetString(ClaimKey, DateTimeText.Format(DateTime.Now));

    /// <summary>Hours since the claim (fractional).</summary>
    public static double GetTimer() => Elapsed().TotalHours;
    public static double GetMin() => Elapsed().TotalMinutes;
    public static double GetSec() => Elapsed().TotalSeconds;

    /// <summary>Time since the stored claim; a missing or unreadable claim time counts as now.</summary>
    private static TimeSpan Elapsed()
    {
        var now = DateTime.Now;
        string stored = PreferenceStore.GetString(ClaimKey, DateTimeText.Format(now));
        return now - DateTimeText.ParseOrDefault(stored, now);
    }

    /// <summary>The countdown shown for a time since the claim: 60 − (minutes mod 60) and 60 − (seconds mod 60).</summary>
    public static (double minutes, double seconds) Countdown(double minutesSince, double secondsSince)
        => (60 - minutesSince % 60, 60 - secondsSince % 60);
}
