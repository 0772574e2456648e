using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Game;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Flow;

/// <summary>
/// The daily bonus on the real menu scene, with a clock of the test's: each "start" loads the menu
/// again on the given day (its calendar is read as the menu loads) and claims if asked.
/// </summary>
public class DailyBonusTests
{
    private static readonly DateTime Day0 = new(2026, 3, 2, 9, 30, 0, DateTimeKind.Local);

    private sealed class Menu : IDisposable
    {
        public readonly GameSession Game = new(SceneNames.Menu);
        private DateTime _now = Day0;

        public Menu()
        {
            DailyBonusScript.Clock = () => _now;
            Game.WaitForScene(SceneNames.Menu);
            Game.Host.Step(2);
        }

        /// <summary>Loads the menu again on <paramref name="day"/> days after day 0 (at <paramref name="hour"/>).</summary>
        public void StartOn(int day, int hour = 9)
        {
            _now = Day0.Date.AddDays(day).AddHours(hour);
            SceneManager.LoadScene(SceneNames.Menu);
            Game.Host.Step(3);
        }

        public MenuManager_Bus Launcher => Game.Find("MenuManager").GetComponent<MenuManager_Bus>()!;
        public DailyBonusUIHandler Panel => Launcher.mg_dailyBonusPanel!.GetComponent<DailyBonusUIHandler>()!;
        public int Money => PreferenceStore.GetInt(StaticVariables.sv_iprefMoney);
        public int Count => PreferenceStore.GetInt(StaticVariables.dailyBonusDaysCount);

        /// <summary>Opens the panel, presses step <paramref name="step"/> (today's by default) and closes it; returns the cash paid.</summary>
        public int Claim(int? step = null)
        {
            int before = Money;
            Launcher.InputUI("DailyBonus");
            Game.Host.Step();
            var panel = Panel;
            panel.Claim(step ?? DailyBonusScript.StepOf(panel.mi_dayCount));
            Launcher.InputUI("Close");
            Game.Host.Step();
            return Money - before;
        }

        public void Dispose()
        {
            DailyBonusScript.Clock = () => DateTime.Now;
            Game.Dispose();
        }
    }

    [Fact]
    public void FiveDaysInARow_PayTheLadder_AndEveryLaterDayPaysTheTopStep()
    {
        using var m = new Menu();
        // First run ever: day 1, claimable, the waiting mark shown until the claim.
        Assert.Equal(1, m.Count);
        Assert.True(StaticVariables.isDailyBonusAvaliable);
        var paid = new List<int> { m.Claim() };
        Assert.Equal(1, PreferenceStore.GetInt(StaticVariables.dailyBonusClaimed));
        Assert.False(m.Panel._dailyBonus!.gameObject.activeSelf);
        for (int day = 1; day <= 4; day++)
        {
            m.StartOn(day);
            paid.Add(m.Claim());
        }
        // The sixth day in a row: the fifth step is the bright one, and it pays again.
        m.StartOn(5);
        Assert.Equal(6, m.Count);
        m.Launcher.InputUI("DailyBonus");
        m.Game.Host.Step();
        Assert.Equal(1f, m.Panel._ButtonImg[4].color.a);
        Assert.True(m.Panel._ButtonImg[4].raycastTarget);
        Assert.Equal(0.25f, m.Panel._ButtonImg[3].color.a);
        Assert.False(m.Panel._ButtonImg[3].raycastTarget);
        m.Launcher.InputUI("Close");
        paid.Add(m.Claim());
        Assert.Equal(new[] { 250, 500, 750, 1000, 1500, 1500 }, paid);
    }

    /// <summary>Day of each start (after day 0, which is claimed), whether it claims, and what the last start shows.</summary>
    [Theory]
    [InlineData(new[] { 0 }, false, 1, false)]          // a second start on the same day after the claim
    [InlineData(new[] { 1 }, false, 2, true)]           // the next day
    [InlineData(new[] { 1, 1 }, false, 2, true)]        // the next day twice, unclaimed: still claimable, same count
    [InlineData(new[] { 1, 3 }, false, 1, true)]        // a day missed: back to day 1, claimable although yesterday was not claimed
    [InlineData(new[] { 2, 1 }, false, 1, true)]        // the clock set back a day: as the same day (still claimable after the reset)
    public void TheCalendar_CountsConsecutiveDays_AndFallsBackAfterAMissedOne(int[] days, bool claimEach, int count, bool claimable)
    {
        using var m = new Menu();
        m.Claim();
        foreach (int day in days)
        {
            m.StartOn(day, hour: 20);
            if (claimEach) m.Claim();
        }
        Assert.Equal(count, m.Count);
        Assert.Equal(claimable, StaticVariables.isDailyBonusAvaliable);
        Assert.Equal(claimable ? DailyBonusScript.Rewards[DailyBonusScript.StepOf(count) - 1] : 0, m.Claim());
    }

    [Fact]
    public void TheBonusButton_PulsesWhileTodaysRewardWaits_AndSettlesOnceClaimed()
    {
        using var m = new Menu();
        var button = m.Game.Find("DailyBonusButton").transform;
        var sizes = new List<float>();
        for (int i = 0; i < 72; i++)
        {
            m.Game.Host.Step();
            sizes.Add(button.localScale.X);
        }
        // Up to 1.08 in 0.6 s and back: the request of every frame does not start it again.
        Assert.InRange(sizes.Max(), 1.07f, 1.081f);
        Assert.True(sizes[20] > sizes[5] && sizes[35] > sizes[20], "growing through its first half-cycle");
        Assert.True(sizes[^1] < sizes.Max(), "and coming back");
        m.Claim();
        m.Game.Host.Step(60);
        Assert.Equal(1f, button.localScale.X);
    }

    [Fact]
    public void PressesThatDoNotCount_ChangeNothing()
    {
        using var m = new Menu();
        int start = m.Money;
        // Panel closed: the press is ignored.
        m.Panel.Claim(1);
        Assert.Equal(start, m.Money);
        // Not today's step, then today's twice.
        Assert.Equal(0, m.Claim(step: 2));
        Assert.Equal(250, m.Claim(step: 1));
        Assert.Equal(0, m.Claim(step: 1));
        // A date that cannot be read starts again at day 1, claimable, and says so.
        PreferenceStore.SetString(StaticVariables.dailyBonusString, "not a date");
        m.StartOn(0);
        Assert.Equal(1, m.Count);
        Assert.Equal(250, m.Claim());
        Assert.Contains(m.Game.LogLines, l => l.StartsWith("[Warning]") && l.Contains("daily bonus"));
    }
}
