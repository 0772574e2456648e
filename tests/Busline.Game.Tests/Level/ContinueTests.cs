/*
 * Runs the continue pop-up in the level's own scene, with the managers that level brings. Each
 * test enters a level through the Level helper, makes the pop-up open by running out of fuel or
 * time or by calling Call_AddLife, then answers it with a video reward, the Close button or the
 * free cash button. Two flags steer the video reward: mb_FuelBasedLevel on the player and
 * mb_TimeBasedLevel on the stop manager. The free cash tests work on stored preferences and the
 * real clock.
 */
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Engine.UI;

namespace Busline.Game.Tests.Level;

/// <summary>The continue pop-up: an empty tank or an expired stop timer, the video reward, free cash, giving up.</summary>
public class ContinueTests
{
    /// <summary>
    /// Enters the level with bus 1 and hands over the running session. The caller owns that session
    /// and has to dispose it, which each test does with a using declaration.
    /// </summary>
    private static (GameSession g, GameManager_Bus mgr, PlayerManager player) Level(string theme = "Theme1", int level = 1)
    {
        var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel(theme, level, 1);
        return (g, mgr, Registration.Live(PlayerManager.staticscript_PlayerMgr)!);
    }

    [Fact]
    public void EmptyTank_OffersTheContinue_AndTheVideoRewardGivesAQuarterTank()
    {
        // Starts with a nearly empty tank and full throttle, set directly with player control off,
        // so the fuel is used up by driving. The wait is limited to 480 frames.
        var (g, mgr, player) = Level();
        using var _ = g;
        player.mImg_fuelMeter!.fillAmount = 0.001f;
        var car = mgr.mscript_carController!;
        car.playerControlled = false;
        car.throttleInput = 1f;
        Assert.True(g.Host.RunUntil(() => mgr.mg_LifeObj!.activeSelf, 60 * 8), "the continue pop-up opens when the tank runs dry");
        Assert.True(player.mb_FuelBasedLevel);
        // Asserting that the "or" is false requires both the play area and the controls to be
        // hidden.
        Assert.False(mgr.mg_playArea!.activeSelf || mgr.mg_vehicleControls!.activeSelf);
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState); // the state is left as it was

        mgr.After_VideoSuccess();
        Assert.Equal(0.25f, player.mImg_fuelMeter.fillAmount, 3);
        Assert.False(mgr.mg_LifeObj!.activeSelf);
        Assert.True(mgr.mg_playArea.activeSelf && mgr.mg_vehicleControls!.activeSelf);
    }

    [Fact]
    public void ExpiredStopTimer_VideoAddsFifteenSeconds_ButAFuelBasedLevelRefillsInstead()
    {
        // Expires the first stop's timer twice. The first time only the time flag is set and the
        // video gives 15 s; the second time the fuel flag is set too and takes precedence, so the
        // tank goes to a quarter and the timer stays off.
        var (g, mgr, player) = Level("Theme2", 1);
        using var _ = g;
        var stops = Registration.Live(BusStopManagement.staticscript_stopManagement)!;
        stops.mf_timerForStop[0] = 0.1f;
        Assert.True(g.Host.RunUntil(() => mgr.mg_LifeObj!.activeSelf, 60));
        Assert.True(stops.mb_TimeBasedLevel);
        Assert.False(player.mb_FuelBasedLevel);
        mgr.After_VideoSuccess();
        Assert.Equal(15f, stops.mf_timerForStop[0], 1);
        Assert.True(stops.mb_UpdateTimer);

        // Once the level counts as fuel-based, every later continue refills fuel and leaves the timer stopped.
        player.mb_FuelBasedLevel = true;
        stops.mf_timerForStop[0] = 0.05f;
        Assert.True(g.Host.RunUntil(() => mgr.mg_LifeObj!.activeSelf, 60));
        mgr.After_VideoSuccess();
        Assert.Equal(0.25f, player.mImg_fuelMeter!.fillAmount, 3);
        Assert.False(stops.mb_UpdateTimer);
    }

    [Fact]
    public void ClosingThePopUp_FailsTheLevel_AndOnlyCloseDoesSo()
    {
        // An unknown button name must leave the pop-up open; only then is the real Close button
        // clicked, which ends in LevelFail.
        var (g, mgr, _) = Level();
        using var __ = g;
        mgr.Call_AddLife();
        mgr.OnBtn_Click("Other");
        Assert.True(mgr.mg_LifeObj!.activeSelf);
        Assert.True(g.Host.Click(mgr.mg_LifeObj.transform.FindDeep("Close")!.gameObject));
        Assert.False(mgr.mg_LifeObj.activeSelf);
        Assert.Equal(eGameState.LevelFail, StaticVariables.enum_gameState);
        Assert.True(mgr.mg_levelFail!.activeSelf);
    }

    /// <summary>
    /// The time shown is 3600 s less the time since the claim. 1810 s ago leaves 1790 s, or 29:50,
    /// and 630 s ago leaves 2970 s, or 49:30. At 3660 s the hour is over, so both fields read 0 and
    /// the button is enabled.
    /// </summary>
    [Theory]
    [InlineData(30 * 60 + 10, "29", "50", false)]
    [InlineData(10 * 60 + 30, "49", "30", false)]
    [InlineData(61 * 60, "0", "0", true)]
    public void FreeCash_CountsDownTheHourSinceTheLastClaim(int secondsAgo, string minutes, string seconds, bool offered)
    {
        var (g, mgr, _) = Level();
        using var __ = g;
        // Marks the cash as claimed before, the same value a real claim stores. Both preferences
        // are written before the pop-up opens and reads them.
        PreferenceStore.SetInt("OnlyOnce", 1);
        PreferenceStore.SetString("DailyBonusTime", DateTimeText.Format(DateTime.Now.AddSeconds(-secondsAgo)));
        mgr.Call_AddLife();
        var life = mgr.mg_LifeObj!.GetComponent<LifeHandler>()!;
        g.Host.RunSeconds(1.05f); // the first refresh after a second
        Assert.Equal(minutes, life.MinTimer!.text);
        Assert.InRange(int.Parse(life.SecTimer!.text), int.Parse(seconds) - 2, int.Parse(seconds)); // whole seconds are stored, and the frames take a moment
        Assert.Equal(offered, life.FreeCashButton!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void FreeCash_NeverClaimed_IsOffered_AndClaimingAdds500AndStartsTheHour()
    {
        var (g, mgr, _) = Level();
        using var __ = g;
        // The balance is stored in the preferences, so the 500 is checked as a gain on whatever
        // was there.
        int cash = PreferenceStore.GetInt("prefMoney");
        mgr.Call_AddLife();
        var life = mgr.mg_LifeObj!.GetComponent<LifeHandler>()!;
        var button = life.FreeCashButton!.GetComponent<Button>()!;
        Assert.True(button.interactable);
        Assert.Equal(("0", "0"), (life.MinTimer!.text, life.SecTimer!.text));
        Assert.True(g.Host.Click(life.FreeCashButton));
        Assert.Equal(cash + 500, PreferenceStore.GetInt("prefMoney"));
        Assert.Equal(1, PreferenceStore.GetInt("OnlyOnce"));
        Assert.False(button.interactable);
        Assert.True(TimeCal.GetSec() < 5);
        // Lets the periodic refresh run, which must not enable the button again. About 3598 s
        // remain by then, hence 59 whole minutes.
        g.Host.RunSeconds(2f);
        Assert.False(button.interactable);
        Assert.Equal("59", life.MinTimer.text);
    }
}
