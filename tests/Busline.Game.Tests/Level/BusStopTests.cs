/*
 * Checks the stop manager on a BusStopRoute, a small route built next to a loaded level's own bus.
 * Each route test enters a level, builds the route, then moves it on with Drive, which sets the
 * state to GamePlay so the timers count, or Wait, which leaves the state alone. Level state is
 * static, so a test sets it by hand before calling the manager directly. The tests follow one stop
 * from arming through countdown, passengers getting off and on, to completion. The last test needs
 * no level and measures the generated passenger figures themselves.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Game.Content.Art;

namespace Busline.Game.Tests.Level;

public class BusStopTests
{
    /// <summary>
    /// Passes when the two points are no further apart than the tolerance, which absorbs the
    /// rounding of summed physics steps.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Drops the height so that Facing compares directions on the ground only. The figure and its
    /// target must differ in X or Z, since a zero vector cannot be normalized.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>How well the figure's forward points at <paramref name="target"/> on the ground (1 = straight at it).</summary>
    private static float Facing(GameObject figure, Vector3 target)
        => Vector3.Dot(Vector3.Normalize(Flat(figure.transform.forward)), Vector3.Normalize(Flat(target - figure.transform.position)));

    // ------------------------------------------------------------------ stops and markers

    [Theory]
    [InlineData("Theme1", "Theme1")] // the volume's own object is the marker
    [InlineData("Theme2", "Theme2")] // the volume's parent (the shelter) is the marker
    [InlineData("Theme2", "theme")]  // no marker: only the volumes switch
    public void OnlyTheNextStopIsArmed_ItsMarkerShows_AndServingAStopMovesBoth(string levelTheme, string theme)
    {
        // The level loads under levelTheme, and the selected theme is then overwritten before the
        // route is built, so the new manager comes alive under it. That order lets the third case
        // run a real Theme2 level with a theme name that has no marker rule.
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel(levelTheme, 2, 1);
        StaticVariables.sv_sthemeSelected = theme;
        var r = new BusStopRoute(g, new[] { 30f, 30f, 30f }, new[] { 1, 2, 1 });

        // Compares every stop with the single armed index. With Theme2 and armed = 1 the colliders
        // must read off, on, off and the shelters hidden, shown, hidden, while the volume objects
        // all stay active. With "theme" both kinds of object stay active and only the colliders
        // differ.
        void Expect(int armed)
        {
            for (int i = 0; i < r.Volumes.Length; i++)
            {
                bool on = i == armed;
                Assert.Equal(on, r.Volumes[i].enabled);
                Assert.Equal(on || theme != "Theme1", r.Volumes[i].gameObject.activeSelf);
                Assert.Equal(on || theme != "Theme2", r.Shelters[i].activeSelf);
            }
        }

        // The first stop is armed by the manager coming alive, before any stop has been served.
        Expect(0);
        for (int stop = 0; stop < 3; stop++)
        {
            Assert.Equal(stop, r.Stops.mi_nextStop);
            StaticVariables.enum_gameState = eGameState.BusStop;
            r.Stops.StopComplete();
            // The figures waiting there have boarded; the next stop's are still there.
            Assert.All(r.Waiting[stop], f => Assert.False(GameObject.Exists(f)));
            // The last stop has no successor, so the look-ahead is left out there to stay inside
            // the array.
            if (stop < 2) Assert.All(r.Waiting[stop + 1], f => Assert.True(GameObject.Exists(f)));
            // After the third stop this passes 3, which matches no index, so every volume and
            // marker has to be off.
            Expect(stop + 1);
        }
        Assert.Equal(eGameState.LevelComplete, StaticVariables.enum_gameState);

        // A finished route stays finished.
        r.Stops.StopComplete();
        // The index rests one past the last stop, and a further call must not push it to 4.
        Assert.Equal(3, r.Stops.mi_nextStop);
    }

    // ------------------------------------------------------------------ the stop timer

    [Theory]
    [InlineData(95.22f, "1:35")]
    [InlineData(61.02f, "1:01")]
    [InlineData(59.62f, "0:60")]   // the remainder is rounded on its own: 59.6 s reads 0:60
    [InlineData(5.02f, "0:05")]
    [InlineData(0.01f, "-1:-00")]  // just past zero: minutes floor to -1, the remainder keeps its sign
    [InlineData(-64.98f, "-2:-05")]
    public void StopTimer_ShowsMinutesAndSeconds_OnTheHud(float before, string shown)
    {
        // One step takes 0.02 s off the starting value before the text is read. 95.22 becomes
        // 95.20, which is 1 minute and 35.2 s, shown as 1:35. -64.98 becomes -65, where -65 / 60
        // floors to -2 and the remainder is -5, shown as -2:-05.
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme2", 2, 1);
        var r = new BusStopRoute(g, new[] { before, 30f }, new[] { 1, 1 });
        r.Drive(BusStopRoute.Step);
        Assert.Equal(shown, r.Timer.text);
    }

    [Fact]
    public void StopTimer_RebuildsItsTextOnlyWhenTheShownSecondChanges()
    {
        // The limit is picked so the first step lands on 50.90, which rounds to 51 and leaves room
        // for many steps before the shown second changes at 50.5.
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme1", 2, 1);
        var r = new BusStopRoute(g, new[] { 50.92f }, new[] { 1 });
        r.Drive(BusStopRoute.Step);
        var shown = r.Timer.text;
        Assert.Equal("0:51", shown);
        r.Drive(14 * BusStopRoute.Step); // 50.9 .. 50.62: still 0:51
        // Compares references, not characters: a newly built "0:51" would be equal and still fail
        // here.
        Assert.Same(shown, r.Timer.text);
        // Ten more steps lead from 50.62 to 50.42, which is below 50.5 and so rounds to 50.
        r.Drive(10 * BusStopRoute.Step);
        Assert.Equal("0:50", r.Timer.text);
    }

    /// <summary>
    /// The limits 60, 45 and 30 less the driving times 20, 40 and 10 leave 40, 5 and 20 s. The
    /// bonus is ten times their sum. With two timed stops the last 10 s of driving take nothing
    /// off, so 40 + 5 + 30 = 75 gives 750.
    /// </summary>
    [Theory]
    [InlineData(3, 650f)] // (40 + 5 + 20) x 10
    [InlineData(2, 750f)] // the third stop has no timer: its 30 s count in full
    public void TimeBonus_IsTheTimeLeftAtEveryStop_AndTheTimerStandsStillAtAStop(int stopsNumber, float bonus)
    {
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme1", 2, 1);
        var r = new BusStopRoute(g, new[] { 60f, 45f, 30f }, new[] { 1, 1, 1 }, stopsNumber);
        foreach (var driving in new[] { 20f, 40f, 10f })
        {
            r.Drive(driving);
            // At the stop: the door sequence takes its time, the clock does not run.
            StaticVariables.enum_gameState = eGameState.BusStop;
            // A copy is needed because the manager counts down inside this same array; without it
            // the check below would compare the array with itself.
            var atStop = (float[])r.Stops.mf_timerForStop.Clone();
            r.Wait(5f);
            // No tolerance is given: not one of the 250 frames waited may take time off any stop.
            Assert.Equal(atStop, r.Stops.mf_timerForStop);
            r.Stops.StopComplete();
        }

        var left = stopsNumber == 3 ? new[] { 40f, 5f, 20f } : new[] { 40f, 5f, 30f };
        for (int i = 0; i < 3; i++) Assert.Equal(left[i], r.Stops.mf_timerForStop[i], 0.01f);
        // The tolerance is wider than for the single timers because the bonus multiplies their
        // rounding errors by ten.
        Assert.Equal(bonus, r.Player.mf_timeBonus, 0.1f);
        Assert.Equal(eGameState.LevelComplete, StaticVariables.enum_gameState);
        Assert.True(r.Level.mg_levelComplete!.activeSelf);
    }

    [Fact]
    public void ATimerThatRunsOut_OffersAContinue_AndAVideoGivesFifteenSecondsAtThatStopOnly()
    {
        // The first stop uses 2 of its 10 s and is completed, so the second timer of 1 s is the
        // one that expires. The 8 s left at the first stop serve at the end to show that the
        // reward did not touch it.
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme2", 3, 1);
        var r = new BusStopRoute(g, new[] { 10f, 1f }, new[] { 1, 1 });
        // The fuel flag decides which reward a video gives, so it has to be off for the timer to
        // be refilled.
        r.Player.mb_FuelBasedLevel = false;
        Assert.False(r.Stops.mb_TimeBasedLevel);

        r.Drive(2f);
        StaticVariables.enum_gameState = eGameState.BusStop;
        r.Stops.StopComplete();
        r.Drive(1f + BusStopRoute.Step); // summed steps may land a hair either side of zero
        // The limit is 50 steps long. The timer stops either at about 0 on step 50 or, if rounding
        // left a trace above zero, at about -0.02 on step 51. One and a half steps of room covers
        // both.
        Assert.InRange(r.Stops.mf_timerForStop[1], -1.5f * BusStopRoute.Step, 0f);
        Assert.True(r.Stops.mb_TimeBasedLevel);
        Assert.False(r.Stops.mb_UpdateTimer);
        Assert.True(r.Level.mg_LifeObj!.activeSelf);
        Assert.False(r.Level.mg_playArea!.activeSelf);

        // The timer stays stopped while the offer is open (the level state is still GamePlay).
        float ranOut = r.Stops.mf_timerForStop[1];
        r.Drive(2f);
        // A hundred more steps in GamePlay change nothing, so it is mb_UpdateTimer and not the
        // level state that holds the clock here.
        Assert.Equal(ranOut, r.Stops.mf_timerForStop[1]);
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);

        r.Level.After_VideoSuccess();
        // Exactly 15 is expected, so the reward replaces the slightly negative rest instead of
        // being added to it.
        Assert.Equal(15f, r.Stops.mf_timerForStop[1]);
        Assert.True(r.Stops.mb_UpdateTimer);
        Assert.False(r.Level.mg_LifeObj.activeSelf);
        r.Drive(1f);
        Assert.Equal(14f, r.Stops.mf_timerForStop[1], 0.01f);
        Assert.Equal("0:14", r.Timer.text);
        Assert.Equal(8f, r.Stops.mf_timerForStop[0], 0.01f);
    }

    // ------------------------------------------------------------------ passengers

    [Fact]
    public void DoorSequence_FiveOnBoardTwoWaiting_LeavesTwoThenFour_AndEarnsBothFares()
    {
        // Three of the five get off, leaving 2, and the two waiting get on, making 4. The expected
        // earnings are 300 times each of these counts, 600 + 1200 = 1800. Getting off has to come
        // first for the counts to pass through 2.
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme1", 2, 1);
        var r = new BusStopRoute(g, new[] { 60f, 60f }, new[] { 2, 1 });
        var player = r.Player;
        player.mi_passengers = 5;
        // Taken before the doors open, so that only the money gained at this stop is compared.
        int money = player.MoneyExperienceCall.MoneyEarned;

        r.Drive(1f);
        player.AtBusStop();
        r.Stops.PassengersOut();
        Assert.Equal(2, player.mi_passengers);
        r.Stops.PassengersIn();
        Assert.Equal(4, player.mi_passengers);
        Assert.Equal(money + 2 * 300 + 4 * 300, player.MoneyExperienceCall.MoneyEarned);

        // The door-close button comes when the boarding passengers reach the door.
        r.Wait(2.9f);
        // The checks at 2.9 s and 3.1 s close in on the three seconds a walk takes, so a button
        // that comes too early fails as well as one that comes late.
        Assert.False(player.mg_doorClose!.activeSelf);
        r.Wait(0.2f);
        Assert.True(player.mg_doorClose.activeSelf);

        // Leaving completes the stop: it removes the boarded figures, arms the next volume and
        // sets the state back to GamePlay.
        player.LeaveBusStop();
        Assert.Equal(1, r.Stops.mi_nextStop);
        Assert.All(r.Waiting[0], f => Assert.False(GameObject.Exists(f)));
        Assert.True(r.Volumes[1].enabled);
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
    }

    [Fact]
    public void AStopWithoutWaitingPassengers_StillLetsTheBusGo_OnceTheOthersHaveGotOff()
    {
        // With no one to board, the button has to come from the alighting side alone. The pool is
        // as large as the longest queue, here one figure, and this stop has no walk-off points,
        // yet the count still falls by three.
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme2", 2, 1);
        var r = new BusStopRoute(g, new[] { 60f, 60f }, new[] { 0, 1 });
        var player = r.Player;
        player.mi_passengers = 3;

        player.AtBusStop();
        player.OpenDoor();
        Assert.Equal(0, player.mi_passengers); // three get off whatever waits; nobody gets on
        r.Wait(2.9f);
        Assert.False(player.mg_doorClose!.activeSelf);
        r.Wait(0.2f);
        Assert.True(player.mg_doorClose.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Passengers_TurnToTheirTarget_WalkThereOverThreeSeconds_ThenStand(bool local)
    {
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme1", 2, 1);
        var r = new BusStopRoute(g, new[] { 60f }, new[] { 2 }, local: local);
        var exit = GameObject.FindWithTag("PassengerExit")!.transform;
        var enter = GameObject.FindWithTag("PassengerEnter")!.transform;
        // The route sets neither door point, so the manager has to find the level's tagged objects
        // itself.
        Assert.Same(exit, r.Stops.mt_exitPassengers);
        Assert.Same(enter, r.Stops.mt_enterPassengers);

        StaticVariables.enum_gameState = eGameState.BusStop;
        r.Stops.PassengersOut();
        r.Stops.PassengersIn();

        // Where each walker ends, in the world: the target's world position, read as local to the figure's parent when walks are local.
        Vector3 End(GameObject f, Vector3 target) => local ? f.transform.parent!.TransformPoint(target) : target;
        // Holds four walkers, an alighting and a boarding one per k. The ends are worked out
        // before anyone moves, so later checks measure against fixed points.
        var walkers = new List<(GameObject figure, Vector3 end)>();
        for (int k = 0; k < 2; k++)
        {
            var pooled = r.Pool[k];
            Assert.True(pooled.activeSelf);
            Near(exit.position, pooled.transform.position);
            walkers.Add((pooled, End(pooled, r.OutPoints[0][k].position)));
            walkers.Add((r.Waiting[0][k], End(r.Waiting[0][k], enter.position)));
        }

        // Keeps each walker's last measured distance. The start must be more than 1 away, so that
        // facing is well defined and the progress checks have a walk to measure.
        var distance = new float[walkers.Count];
        for (int w = 0; w < walkers.Count; w++)
        {
            var (figure, end) = walkers[w];
            // A dot product of 0.999 allows an error of roughly 2.5 degrees.
            Assert.True(Facing(figure, end) > 0.999f, $"{figure.name} faces {figure.transform.forward}, walks to {end}");
            Assert.False(figure.GetComponent<Animator>()!.GetBool("Idle"));
            distance[w] = Vector3.Distance(figure.transform.position, end);
            Assert.True(distance[w] > 1f);
        }

        // Measures after one and after two seconds. Each distance replaces the one before, so a
        // figure has to gain ground in both seconds, not just overall.
        for (int second = 1; second <= 2; second++)
        {
            r.Wait(1f);
            for (int w = 0; w < walkers.Count; w++)
            {
                var (figure, end) = walkers[w];
                float now = Vector3.Distance(figure.transform.position, end);
                Assert.True(now < distance[w] - 0.05f, $"{figure.name} did not move closer: {distance[w]} then {now}");
                var animator = figure.GetComponent<Animator>()!;
                Assert.False(animator.GetBool("Idle"));
                Assert.Equal(1f, animator.strideWeight);
                distance[w] = now;
            }
        }
        Assert.All(distance, d => Assert.True(d > 0.05f, "arrived before the three seconds were up"));

        // Brings the total to 3.04 s, two steps beyond the end of the walk.
        r.Wait(1.04f);
        for (int k = 0; k < 2; k++)
        {
            var pooled = r.Pool[k];
            Near(End(pooled, r.OutPoints[0][k].position), pooled.transform.position);
            Assert.True(pooled.GetComponent<Animator>()!.GetBool("Idle"));
            // The boarded ones have got on: out of sight until the door closes and they are gone.
            Assert.False(r.Waiting[0][k].activeSelf);
        }
    }

    // ------------------------------------------------------------------ the figures

    [Fact]
    public void Figures_AreAboutAPersonTall_StandWithSwingableLimbs_AndVaryBySeed()
    {
        // No scene is started, as the figures are built without a parent or a level. They stand 3
        // apart with their feet at height 0, so world heights are figure heights.
        using var g = new GameSession(start: false);
        var looks = new HashSet<string>();
        for (int seed = 0; seed < 12; seed++)
        {
            var f = PassengerFactory.CreateFigure(null, new Vector3(0f, 0f, 3f * seed), Quaternion.Identity, seed);
            Assert.True(f.GetComponent<Animator>()!.GetBool("Idle"));
            foreach (var limb in new[] { "LegL", "LegR", "ArmL", "ArmR" }) Assert.NotNull(f.transform.FindDeep(limb));
            // Pivots: hips at about half the height, shoulders near the top of the body.
            Assert.InRange(f.transform.FindDeep("LegL")!.position.Y, 0.8f, 1.0f);
            Assert.InRange(f.transform.FindDeep("ArmR")!.position.Y, 1.3f, 1.5f);

            // Finds the highest mesh edge: centre height plus half the scaled size. A mesh centred
            // at 1.6 with size 0.3 and scale 1 reaches 1.75. Rotation is not taken into account.
            float top = 0f;
            foreach (var m in f.GetComponentsInChildren<MeshRenderer>())
                top = MathF.Max(top, m.transform.position.Y + m.size.Y * m.transform.lossyScale.Y / 2f);
            Assert.InRange(top, 1.65f, 1.85f);

            var skin = f.GetComponentsInChildren<MeshRenderer>().First(m => m.name == "Face").material.color;
            var top2 = f.GetComponentsInChildren<MeshRenderer>().First(m => m.name == "Torso").material.color;
            // A look is the pair of face and torso colour, so two figures with the same skin and
            // different tops count as two.
            looks.Add($"{skin}/{top2}");
        }
        // Up to four repeats among the twelve seeds are accepted, since different seeds may pick
        // the same pair.
        Assert.True(looks.Count >= 8, $"only {looks.Count} different looks in 12 seeds");
    }
}
