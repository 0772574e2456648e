/*
 * Checks how the road's volumes and obstacles act on the bus: stops, fall zones, the fuel lane,
 * speed signs and a barrier. A test enters a level in a game session, puts a body into or near a
 * volume by writing its transform, steps the host so that the contact is noticed, then reads the
 * static game state and the components' fields. The two stop tests share AtFirstStop, which parks
 * the bus in the volume and adds a component that fakes its speed.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Level;

/// <summary>The road's volumes and solid objects reacting to the real bus.</summary>
public class RoadRuleTests
{
    /// <summary>Holds the measured bus speed at a chosen value (runs after the driver state's step).</summary>
    public class SpeedOverride : Component
    {
        /// <summary>
        /// Read again on each fixed step, so a test can change it mid-run and the next step applies
        /// the new speed.
        /// </summary>
        public float Kmh;
        protected override void FixedUpdate()
        {
            // With no live player manager the step does nothing.
            var p = Registration.Live(PlayerManager.staticscript_PlayerMgr);
            if (p != null) p.mf_speed = Kmh;
        }
    }

    /// <summary>
    /// Returns the session undisposed, so the caller must dispose it.
    /// </summary>
    private static (GameSession g, GameManager_Bus mgr, BoxCollider stop) AtFirstStop(float kmh)
    {
        var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 1, 1);
        var stop = LevelContent.StopsOf(mgr.mg_lvlArray[0])[0];
        var bus = mgr.mg_busInGame!;
        // A kinematic body is not moved by physics, so the bus stays in the volume while
        // SpeedOverride reports it as moving.
        bus.GetComponent<Rigidbody>()!.isKinematic = true;
        Place(bus, stop.transform.position, stop.transform.rotation);
        new GameObject("SpeedOverride").AddComponent<SpeedOverride>().Kmh = kmh;
        return (g, mgr, stop);
    }

    /// <summary>Puts the bus on the road at <paramref name="at"/>, facing the way <paramref name="facing"/> does.</summary>
    private static void Place(GameObject bus, Vector3 at, Quaternion facing)
    {
        // The height is replaced, not offset: only X and Z come from the target, so a volume
        // centred above the road does not lift the bus.
        bus.transform.position = at with { Y = 0.05f };
        bus.transform.rotation = facing;
    }

    /// <summary>
    /// Turns local +Z by the object's rotation; an unrotated object gives (0, 0, 1).
    /// </summary>
    private static Vector3 Ahead(Transform t) => Vector3.Transform(Vector3.UnitZ, t.rotation);

    [Fact]
    public void StopReachedFast_CountsDown_ButArrivesOnlyOnceSlowedTo12()
    {
        var (g, _, stop) = AtFirstStop(30f);
        using var __ = g;
        var rule = stop.GetComponent<CollisionTriggerDetection>()!;
        g.Host.RunSeconds(3f);
        Assert.True(rule.mb_frontBus && rule.mb_backBus);
        Assert.True(rule.mf_stopTime <= 0f, "the countdown runs whatever the speed");
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
        // Looked up by name because AtFirstStop does not return the component.
        GameObject.Find("SpeedOverride")!.GetComponent<SpeedOverride>()!.Kmh = 12f;
        g.Host.Step(3);
        Assert.Equal(eGameState.BusStop, StaticVariables.enum_gameState);
    }

    [Fact]
    public void BackingOutOfAStop_BeforeTheCountdownEnds_ResetsIt()
    {
        var (g, mgr, stop) = AtFirstStop(5f);
        using var __ = g;
        var rule = stop.GetComponent<CollisionTriggerDetection>()!;
        // Long enough for the countdown to start, too short for it to finish; the next two checks
        // confirm both.
        g.Host.Step(20);
        Assert.True(rule.mf_stopTime < rule.mf_busStopTime);
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
        mgr.mg_busInGame!.transform.position -= Ahead(stop.transform) * 25f;
        g.Host.Step(5);
        // Back at the full stop time, so leaving restarts the countdown instead of pausing it.
        Assert.Equal(rule.mf_busStopTime, rule.mf_stopTime);
        Assert.False(rule.mb_frontBus || rule.mb_backBus);
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
    }

    /// <summary>
    /// The two speeds sit 0.5 either side of the 10 m/s limit.
    /// </summary>
    [Theory]
    [InlineData(9.5f, false)]
    [InlineData(10.5f, true)]
    public void FallZone_FailsTheLevelOnlyAboveTenMetresASecond(float speed, bool fails)
    {
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme1", 1, 1);
        // The harbour's water: the quay's edge is guarded by volumes the bus must not hit hard.
        var zone = GameObject.FindGameObjectsWithTag(CollisionTriggerDetection.FallTriggerTag)[0];
        // Centre height plus half the box height gives the upper face, provided the box is
        // unscaled and centred on its object.
        float top = zone.transform.position.Y + zone.GetComponent<BoxCollider>()!.size.Y / 2f;
        var probe = new GameObject("Probe") { tag = "Player" };
        // Starts 40 m above the zone so that the first step sees the probe outside it, and the
        // later contact is a fresh one.
        probe.transform.position = zone.transform.position + new Vector3(0f, 40f, 0f);
        var rb = probe.AddComponent<Rigidbody>();
        // Without gravity the probe meets the zone at the speed the row gives.
        rb.useGravity = false;
        rb.mass = 5000f;
        probe.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        g.Host.Step();
        // The probe is 2 m high, so its underside starts 0.05 m above the zone; at 9.5 m/s it
        // crosses that in about 5 ms.
        probe.transform.position = zone.transform.position with { Y = top + 1.05f };
        rb.velocity = new Vector3(0f, -speed, 0f);
        g.Host.Step(20);
        Assert.Equal(fails, StaticVariables.enum_gameState == eGameState.LevelFail);
    }

    [Fact]
    public void GasStation_DuringTheTutorial_RefuelsThenPlays_AndShowsThePanelWhileInside()
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 2, 1);
        var lane = GameObject.Find("FuelLane")!;
        var bus = mgr.mg_busInGame!;
        bus.GetComponent<Rigidbody>()!.isKinematic = true;
        StaticVariables.enum_gameState = eGameState.Tutorial;
        bus.transform.position = lane.transform.position with { Y = 0.05f };
        g.Host.Step(4);
        Assert.Equal(eGameState.FuelRefuel, StaticVariables.enum_gameState);
        Assert.True(mgr.mg_FuelBuy!.activeSelf);
        // Leaving the lane must end in play, not return to the tutorial state set before entering.
        bus.transform.position += Ahead(lane.transform) * 40f;
        g.Host.Step(4);
        Assert.Equal(eGameState.GamePlay, StaticVariables.enum_gameState);
        Assert.False(mgr.mg_FuelBuy.activeSelf);
    }

    [Fact]
    public void SpeedSign_SetsTheLimitNamed_AndObstacleCostsACrash()
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 3, 1);
        var player = Registration.Live(PlayerManager.staticscript_PlayerMgr)!;
        Assert.Equal(30f, player.mf_speedLimit);
        // The signs share one tag and are told apart by object name.
        var sign = Array.Find(GameObject.FindGameObjectsWithTag(CollisionTriggerDetection.SpeedLimiterTag), o => o.name == "40")!;
        var bus = mgr.mg_busInGame!;
        bus.GetComponent<Rigidbody>()!.isKinematic = true;
        Place(bus, sign.transform.position, sign.transform.rotation);
        g.Host.Step(4);
        Assert.Equal(40f, player.mf_speedLimit);

        // Road works by the kerb: met head on from beyond, where no cone stands before the barrier.
        int money = player.MoneyExperienceCall.MoneyEarned;
        var barrier = Array.Find(GameObject.FindGameObjectsWithTag(CollisionTriggerDetection.ObstacleTag), o => o.name == "Barrier")!;
        var ahead = Ahead(barrier.transform);
        // Placed 9 m in front of the barrier and turned half round, so the bus faces it.
        Place(bus, barrier.transform.position + ahead * 9f, barrier.transform.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        // Physics must move the bus again, as the crash has to come from a real collision.
        bus.GetComponent<Rigidbody>()!.isKinematic = false;
        bus.GetComponent<Rigidbody>()!.velocity = -ahead * 6f;
        Assert.True(g.Host.RunUntil(() => player.MoneyExperienceCall.MoneyEarned < money, 120), "running into the barrier costs money");
        // Exactly 50 less: the wait ends at the first drop, so this is the price of one crash.
        Assert.Equal(money - 50, player.MoneyExperienceCall.MoneyEarned);
    }
}
