using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;

namespace Busline.Game;

/// <summary>
/// The daily bonus's calendar, read every time its scene is loaded: the day count moves on by one
/// when the last reading was yesterday, stays on the same day, and falls back to day 1 after a
/// missed day. Keys "dailystring" (the date of the last reading), "dailyCount" and "dailyClaim".
/// </summary>
public class DailyBonusScript : Component
{
    /// <summary>The local clock the calendar reads (tests set their own).</summary>
    public static Func<DateTime> Clock = () => DateTime.Now;

    /// <summary>Cash for each step of the ladder (day 5 and every later consecutive day pay the last).</summary>
    public static readonly int[] Rewards = { 250, 500, 750, 1000, 1500 };

    protected override void Awake() => Evaluate();

    /// <summary>Reads the calendar: moves the day count and says whether a reward can be claimed today.</summary>
    public static void Evaluate()
    {
        var today = Clock().Date;
        string dateKey = StaticVariables.dailyBonusString, countKey = StaticVariables.dailyBonusDaysCount, claimKey = StaticVariables.dailyBonusClaimed;
        using var batch = PreferenceStore.BeginBatch();
        if (!PreferenceStore.HasKey(dateKey))
        {
            StaticVariables.isDailyBonusAvaliable = true;
            PreferenceStore.SetString(dateKey, DateTimeText.Format(today));
            PreferenceStore.SetInt(countKey, 1);
            PreferenceStore.SetInt(claimKey, 0);
            batch.Commit();
            return;
        }
        int n = PreferenceStore.GetInt(countKey, 1);
        double days;
        if (DateTimeText.TryParse(PreferenceStore.GetString(dateKey), out var last)) days = (today - last).TotalDays;
        else
        {
            // A date that cannot be read counts as a missed day: day 1, claimable, rather than a lost bonus.
            Log.Warning($"The daily bonus's last date could not be read ('{PreferenceStore.GetString(dateKey)}'); starting again at day 1.");
            days = 2;
        }
        if (days == 1)
        {
            StaticVariables.isDailyBonusAvaliable = true;
            PreferenceStore.SetInt(claimKey, 0);
            n++;
        }
        else if (days > 0)
        {
            PreferenceStore.SetInt(claimKey, 0);
            StaticVariables.isDailyBonusAvaliable = true;
            n = 1;
        }
        else
        {
            // The same day, or a clock set back: claimable only if not claimed yet.
            StaticVariables.isDailyBonusAvaliable = PreferenceStore.GetInt(claimKey) == 0;
        }
        PreferenceStore.SetString(dateKey, DateTimeText.Format(today));
        PreferenceStore.SetInt(countKey, n);
        batch.Commit();
    }

    /// <summary>The step (1 to 5) a day count stands on.</summary>
    public static int StepOf(int dayCount) => Math.Clamp(dayCount, 1, Rewards.Length);
}

/// <summary>
/// The daily-bonus panel: five steps, the current one bright and pressable until claimed, the
/// others dimmed; a claim pays the step's cash once a day.
/// </summary>
public class DailyBonusUIHandler : Component
{
    public Text[] _ClaimText = Array.Empty<Text>();
    public Image[] _ButtonImg = Array.Empty<Image>();
    public Image[] _HighLight = Array.Empty<Image>();
    public Image? _dailyBonus;
    public int mi_dayCount;
    public int mi_claimed;

    /// <summary>Told after a claim changed the cash (the menu's cash label).</summary>
    public static event Action? MoneyChanged;

    private const float Dim = 0.25f;

    protected override void Awake()
    {
        mi_dayCount = PreferenceStore.GetInt(StaticVariables.dailyBonusDaysCount, 1);
        mi_claimed = PreferenceStore.GetInt(StaticVariables.dailyBonusClaimed);
        _dailyBonus?.gameObject.SetActive(mi_claimed == 0);
        setDataBasedOnSelected();
    }

    private void setDataBasedOnSelected()
    {
        foreach (var t in _ClaimText) SetAlpha(t, Dim);
        foreach (var b in _ButtonImg)
        {
            SetAlpha(b, Dim);
            b.raycastTarget = false;
        }
        foreach (var h in _HighLight) h.enabled = false;
        int current = DailyBonusScript.StepOf(PreferenceStore.GetInt(StaticVariables.dailyBonusDaysCount, 1)) - 1;
        if (current < _ClaimText.Length) SetAlpha(_ClaimText[current], 1f);
        if (current < _ButtonImg.Length)
        {
            SetAlpha(_ButtonImg[current], 1f);
            _ButtonImg[current].raycastTarget = true;
        }
    }

    /// <summary>The press on step <paramref name="_claimBonus"/> (1 to 5).</summary>
    public void Claim(int _claimBonus)
    {
        if (StaticVariables.enum_menuState != eMenuState.DailyBonus) return;
        if (_claimBonus != DailyBonusScript.StepOf(mi_dayCount) || mi_claimed != 0) return;
        int k = _claimBonus - 1;
        if (k < _ButtonImg.Length)
        {
            _ButtonImg[k].raycastTarget = false;
            SetAlpha(_ButtonImg[k], Dim);
        }
        if (k < _ClaimText.Length) SetAlpha(_ClaimText[k], Dim);
        _dailyBonus?.gameObject.SetActive(false);
        mi_claimed = 1;
        using var batch = PreferenceStore.BeginBatch();
        PreferenceStore.SetInt(StaticVariables.dailyBonusClaimed, 1);
        PreferenceStore.AddInt(StaticVariables.sv_iprefMoney, DailyBonusScript.Rewards[k]);
        batch.Commit();
        MoneyChanged?.Invoke();
    }

    /// <summary>A step's button: its number as the button's text argument.</summary>
    public void ClaimPressed(string step)
    {
        if (int.TryParse(step, out int n)) Claim(n);
    }

    /// <summary>The current step's button, for the keyboard and the gamepad (Enter, A).</summary>
    public void ClaimCurrent() => Claim(DailyBonusScript.StepOf(mi_dayCount));

    private static void SetAlpha(Graphic g, float a)
    {
        var c = g.color;
        g.color = new Color(c.r, c.g, c.b, a);
    }
}
