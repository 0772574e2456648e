/*
 * Plays a built traffic signal through its cycle in game time and checks its lamps, its stop line
 * and the brake zones of the cross traffic. Junction enters a real level, builds the signal there
 * and owns the bus, which tests teleport into named volumes and then step the host so that physics
 * notices. EnterApproach starts the cycle and returns the time from which RunTo measures later
 * checks. Each test builds and disposes its own Junction, so every cycle starts fresh.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Vehicles.Traffic;
using Busline.Game.Content.Art;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Roadside;

/// <summary>
/// A junction put up by the signal kit in a real level, far from the level's own street, and a
/// bus-like body tagged "Player" (a kinematic box) moved through its volumes.
/// </summary>
internal sealed class Junction : IDisposable
{
    /// <summary>The stop line of the player's approach: heading +Z on a 12 m road.</summary>
    public static readonly StopLinePose Approach = new(new Vector3(-3000f, 0f, 0f), Vector3.UnitZ, 12f);
    /// <summary>Cross traffic from the player's left heads to the player's right (-X), and the reverse.</summary>
    public static readonly StopLinePose FromLeft = new(new Vector3(-2990f, 0f, 10f), -Vector3.UnitX, 12f);
    public static readonly StopLinePose FromRight = new(new Vector3(-3010f, 0f, 10f), Vector3.UnitX, 12f);
    /// <summary>
    /// The four poses ring the point (-3000, 0, 10), each 10 m out and heading towards it, so this
    /// one faces Approach across 20 m.
    /// </summary>
    public static readonly StopLinePose Oncoming = new(new Vector3(-3000f, 0f, 20f), -Vector3.UnitZ, 12f);

    public readonly GameSession Game = new(SceneNames.Menu);
    public readonly PlayerManager Player;
    public readonly TrafficManager Signal;
    public readonly GameObject Bus;

    public Junction(SignalApproach approach)
    {
        Game.EnterLevel("Theme2", 1, 1);
        Player = Registration.Live(PlayerManager.staticscript_PlayerMgr)!;
        var town = new GameObject("TestJunction");
        Signal = SignalKit.BuildSignal(town.transform, approach, CityStyle.Day);
        Bus = new GameObject("TestBus") { tag = "Player" };
        Bus.transform.position = Approach.LaneCentre - new Vector3(0f, 0f, 80f);
        Bus.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        // A long bus's hull is two boxes, both tagged as the bus: it still crosses a line once.
        var rear = new GameObject("TestBusRear") { tag = "Player" };
        rear.transform.SetParent(Bus.transform, false);
        // The front box covers z -1 to 1 and this one -2.5 to -0.5, so they overlap by half a
        // metre and make a hull 3.5 m long.
        rear.transform.localPosition = new Vector3(0f, 0f, -1.5f);
        rear.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        Bus.AddComponent<Rigidbody>().isKinematic = true;
        Game.Host.Step(2);
    }

    public Collider StopLine => Signal.mcol_stopTrigger!;
    public int Money => Player.MoneyExperienceCall.mi_money;

    /// <summary>
    /// Puts the bus 1 m below the volume's origin. This is a teleport: triggers react only once the
    /// host has stepped, so callers step before they check anything.
    /// </summary>
    public void MoveBusTo(string volume) => Bus.transform.position = Part(volume).transform.position + new Vector3(0f, -1f, 0f);
    public void MoveBusAway() => Bus.transform.position = Approach.LaneCentre - new Vector3(0f, 0f, 80f);

    public GameObject Part(string name) => Signal.transform.FindDeep(name)!.gameObject;

    /// <summary>Enters the approach volume and returns the game time of the entry.</summary>
    public float EnterApproach()
    {
        MoveBusTo("SignalCall");
        // Taken before the steps, so the entry itself may be noticed up to two frames (about 0.03
        // s) later; checks around a lamp change therefore keep about 0.1 s of margin.
        float at = Time.time;
        // Frames of 1/60 s: two of them hold at least one physics step.
        Game.Host.Step(2);
        MoveBusAway();
        return at;
    }

    /// <summary>Runs until <paramref name="t"/> seconds of game time after <paramref name="from"/>.</summary>
    public void RunTo(float from, float t) => Game.Host.RunUntil(() => Time.time >= from + t, 5000);

    /// <summary>
    /// Reading this also asserts, since Lit fails the test when a halo and its lamp surface
    /// disagree.
    /// </summary>
    public (bool red, bool amber, bool green) Lamps => (Lit(Signal.m_haloRed), Lit(Signal.m_haloAmber), Lit(Signal.m_haloGreen));

    /// <summary>Lit as the halo says and as the lamp's own surface shows.</summary>
    private static bool Lit(Component? lamp)
    {
        var halo = Assert.IsType<Halo>(lamp);
        bool glowing = halo.GetComponent<MeshRenderer>()!.material.emission != Color.black;
        Assert.Equal(halo.isActiveAndEnabled, glowing);
        return glowing;
    }

    public static float Speed(Collider? zone) => zone!.GetComponent<BrakeZone>()!.targetSpeed;

    public void Dispose() => Game.Dispose();
}

/// <summary>Counts the brake-zone volumes its car-like body is told it entered.</summary>
public sealed class ZoneEntries : Component
{
    /// <summary>
    /// Only ever goes up. A zone switched off and on again around a waiting car adds another entry,
    /// which is how a test sees that the car was told again.
    /// </summary>
    public int Count;
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<BrakeZone>() != null) Count++;
    }
}

public class SignalTests
{
    /// <summary>
    /// Right traffic has a line but no go flag, and oncoming traffic is left out, so one approach
    /// covers a released, a held and a missing direction.
    /// </summary>
    private static SignalApproach Red(float timer = 10f) => new(Junction.Approach)
    {
        RedLight = true,
        LeftGo = true,
        SignalTimer = timer,
        LeftTraffic = Junction.FromLeft,
        RightTraffic = Junction.FromRight,
    };

    /// <summary>
    /// Amber lasts 1.5 s and red the 10 s of the timer, so the changes fall at 1.5 and 11.5 s, with
    /// samples 0.1 s to either side. The last one, at 30 s, shows that green stays.
    /// </summary>
    [Fact]
    public void RedApproach_AmberThenRedForTheTimerThenGreen_StopLineLiveOnlyDuringRed()
    {
        using var j = new Junction(Red(10f));
        Assert.Equal((false, false, true), j.Lamps);
        Assert.False(j.StopLine.enabled);

        float t0 = j.EnterApproach();
        Assert.Equal((false, true, false), j.Lamps);
        var timeline = new (float at, bool live, (bool, bool, bool) lamps)[]
        {
            (1.4f, false, (false, true, false)),
            (1.6f, true, (true, false, false)),
            (11.4f, true, (true, false, false)),
            (11.6f, false, (false, false, true)),
            (30f, false, (false, false, true)),
        };
        foreach (var (at, live, lamps) in timeline)
        {
            j.RunTo(t0, at);
            Assert.True(live == j.StopLine.enabled, $"stop line at {at} s should be {(live ? "live" : "off")}");
            Assert.Equal(lamps, j.Lamps);
        }
    }

    [Theory]
    [InlineData(5f, true)]
    [InlineData(12f, false)]
    public void RedApproach_CrossingTheStopLine_IsChargedOnlyWhileRed(float crossAt, bool charged)
    {
        using var j = new Junction(Red(10f));
        float t0 = j.EnterApproach();
        j.RunTo(t0, crossAt);
        int before = j.Money;
        j.MoveBusTo("RedLightStop");
        j.Game.Host.Step(3);
        j.MoveBusAway();
        j.Game.Host.Step(3);
        // Both hull boxes pass through the line, yet the fine of 200 is taken once.
        Assert.Equal(charged ? before - 200 : before, j.Money);
    }

    [Fact]
    public void StandingOnTheLine_WhenItTurnsRed_IsCharged()
    {
        using var j = new Junction(Red(10f));
        float t0 = j.EnterApproach();
        // No step runs between leaving the approach volume and this move, so the bus goes straight
        // onto the line while it is still off. The charge must then come from the collider being
        // switched on around a bus already there.
        j.MoveBusTo("RedLightStop");
        int before = j.Money;
        j.RunTo(t0, 1.4f);
        Assert.Equal(before, j.Money);
        j.RunTo(t0, 1.7f);
        Assert.Equal(before - 200, j.Money);
    }

    [Fact]
    public void WhilePaused_TheLightsDoNotChange()
    {
        using var j = new Junction(Red(10f));
        float t0 = j.EnterApproach();
        j.RunTo(t0, 0.5f);
        Time.timeScale = 0f;
        j.Game.Host.RunSeconds(5f);
        Assert.Equal((false, true, false), j.Lamps);
        Assert.False(j.StopLine.enabled);
        Time.timeScale = 1f;
        // Half a second of amber passed before the pause: 0.9 s more makes 1.4 s, still amber, and
        // the next 0.2 s makes 1.6 s, past the change at 1.5 s.
        j.Game.Host.RunSeconds(0.9f);
        Assert.Equal((false, true, false), j.Lamps);
        j.Game.Host.RunSeconds(0.2f);
        Assert.Equal((true, false, false), j.Lamps);
        Assert.True(j.StopLine.enabled);
    }

    [Fact]
    public void RedApproach_ReleasesOnlyTheFlaggedDirections_IgnoresTheMissingOne_AndHoldsAllOnGreen()
    {
        using var j = new Junction(Red(4f));
        Collider left = j.Signal.mcol_brakeZoneLeft!, right = j.Signal.mcol_brakeZoneRight!;
        Assert.Null(j.Signal.mcol_brakeZoneForward);
        Assert.Equal((0f, 0f), (Junction.Speed(left), Junction.Speed(right)));

        float t0 = j.EnterApproach();
        // The zone goes off with the entry and is back about a quarter second later with its new
        // speed, so 0.1 s catches it off and 0.3 s back on.
        j.RunTo(t0, 0.1f);
        Assert.False(left.enabled, "a zone is switched off while its speed changes");
        j.RunTo(t0, 0.3f);
        Assert.True(left.enabled && right.enabled);
        Assert.Equal((30f, 0f), (Junction.Speed(left), Junction.Speed(right)));

        // Green for the player after 1.5 s amber and 4 s red: all cross traffic held.
        j.RunTo(t0, 5.8f);
        Assert.Equal((0f, 0f), (Junction.Speed(left), Junction.Speed(right)));
        Assert.DoesNotContain(j.Game.LogLines, l => l.StartsWith("[Error]"));
    }

    [Fact]
    public void GreenApproach_HoldsCrossTrafficAfterAQuarterSecondAndAgainAtGreen_CarsInsideAreToldAgain()
    {
        // With RedLight false the signal rests on red with cross traffic open, and the entry of
        // the bus calls green.
        var approach = new SignalApproach(Junction.Approach) { RedLight = false, OncomingTraffic = Junction.Oncoming };
        using var j = new Junction(approach);
        Assert.Equal((true, false, false), j.Lamps);
        var zone = j.Signal.mcol_brakeZoneForward!;
        Assert.Equal(30f, Junction.Speed(zone));

        // A car waiting inside the oncoming zone.
        var car = new GameObject("Car");
        car.transform.position = zone.transform.position;
        car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.5f, 4f);
        car.AddComponent<Rigidbody>().isKinematic = true;
        var heard = car.AddComponent<ZoneEntries>();
        j.Game.Host.Step(3);
        Assert.Equal(1, heard.Count);

        float t0 = j.EnterApproach();
        j.RunTo(t0, 0.3f);
        Assert.Equal(0f, Junction.Speed(zone));
        Assert.Equal(2, heard.Count);

        // Opened again by hand, so the 0 read at 1.8 s can only come from the second hold at
        // green, not be left over from the first.
        zone.GetComponent<BrakeZone>()!.targetSpeed = 30f;
        j.RunTo(t0, 1.6f);
        Assert.Equal((false, false, true), j.Lamps);
        Assert.False(j.StopLine.enabled);
        j.RunTo(t0, 1.8f);
        Assert.Equal(0f, Junction.Speed(zone));
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void CrossTrafficLights_ShowWhatTheirZonesDo()
    {
        using var j = new Junction(Red(4f));
        var leftLight = j.Part("CrossLightLeft").GetComponentInChildren<BrakeZoneLights>()!;
        j.Game.Host.Step();
        Assert.True(leftLight.m_red!.IsLit && !leftLight.m_green!.IsLit);
        float t0 = j.EnterApproach();
        j.RunTo(t0, 0.4f);
        Assert.True(leftLight.m_green!.IsLit && !leftLight.m_red!.IsLit);
        j.RunTo(t0, 5.9f);
        Assert.True(leftLight.m_red!.IsLit && !leftLight.m_green!.IsLit);
    }

    [Fact]
    public void OnlyThePlayerStartsTheLights()
    {
        using var j = new Junction(Red(4f));
        j.Bus.tag = "AICar";
        // The rear box carries its own tag, and left as Player it could start the cycle by itself.
        j.Bus.transform.Find("TestBusRear")!.gameObject.tag = "AICar";
        j.EnterApproach();
        // Two seconds outlast the 1.5 s of amber, so a cycle started by mistake would show red by
        // now.
        j.Game.Host.RunSeconds(2f);
        Assert.Equal((false, false, true), j.Lamps);
        Assert.False(j.StopLine.enabled);
    }
}
