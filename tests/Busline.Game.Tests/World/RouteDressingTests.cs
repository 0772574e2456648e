using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Vehicles.Traffic;
using Busline.Game.City;
using Busline.Game.Content.Art;
using Busline.Game.Scenes;
using Busline.Game.Tools;

namespace Busline.Game.Tests.Roadside;

/// <summary>
/// The night city's Grand Avenue route (straight on at J22, left at J32, right at J31 and J41,
/// straight on at J42 and J43) dressed under a fresh level object in a fresh world on flat
/// ground, with a main camera behind a bus-like kinematic body that drives the route: it keeps
/// its distance to cars ahead and waits at its red light, as a player would.
/// </summary>
internal sealed class DressedRoute : IDisposable
{
    public static readonly RouteStart Start = new("h2-1", RoadDirection.Forward, 10f);
    public static readonly Turn[] Turns = { Turn.Straight, Turn.Left, Turn.Right, Turn.Right, Turn.Straight, Turn.Straight };

    public readonly GameSession Game = new(start: false);
    public readonly CityModel City = CityCatalogue.For("Theme1");
    public readonly Route Route;
    public readonly RouteDressingResult Dressing;
    public readonly GameObject Bus;
    public readonly Footprint BusOutline = new(-1.25f, 1.25f, -6f, 6f);
    public readonly Camera Camera;
    /// <summary>Route distance of the bus's centre.</summary>
    public float At;

    public DressedRoute(IReadOnlyList<LightData> lights, int traffic, float[]? stops = null, bool withBus = true)
    {
        StaticVariables.enum_gameState = eGameState.GamePlay;
        Route = Route.FromTurns(City, Start, Turns);
        var ground = new GameObject("Ground") { tag = CityKit.GroundTag };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(4000f, 1f, 4000f);
        Camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        var level = new GameObject("Level");
        Dressing = RouteDressing.Build(level.transform, City, Route, lights, traffic, 7, CityStyle.Night, null, stops);

        // The bus comes after the dressing, as the level makes it.
        Game.Host.Step();
        Bus = new GameObject("TestBus") { tag = BusFactory.RootTag };
        var hull = new GameObject("Hull") { tag = BusFactory.BodyTag };
        hull.transform.SetParent(Bus.transform);
        hull.transform.localPosition = new Vector3(0f, 1.5f, 0f);
        hull.AddComponent<BoxCollider>().size = new Vector3(2.5f, 3f, 12f);
        Bus.AddComponent<Rigidbody>().isKinematic = true;
        Bus.SetActive(withBus);
        Place(0f);
    }

    public TrafficSystem Traffic => Dressing.TrafficSystem;

    public void Place(float s)
    {
        At = s;
        var p = Route.PointAt(s);
        var t = Route.TangentAt(s);
        Bus.transform.SetPositionAndRotation(p, Parts.LookRotation(t));
        var eye = p - t * 16f + new Vector3(0f, 6f, 0f);
        Camera.transform.SetPositionAndRotation(eye, Parts.LookRotation(p + t * 20f - eye));
    }

    private float _blockedFor, _backedUp;

    /// <summary>
    /// Drives on at <paramref name="speed"/> m/s for one frame, unless a car is close ahead, a car
    /// is turning across the junction ahead or its own red light holds it; nose to nose with a car
    /// for a while, it backs off a few metres.
    /// </summary>
    public void DriveFrame(float speed = 9f)
    {
        float step = speed * Time.deltaTime;
        var body = Bus.GetComponent<Rigidbody>()!;
        if (!Blocked(out bool byCar))
        {
            Place(MathF.Min(Route.Length, At + step));
            body.velocity = Route.TangentAt(At) * speed; // the traffic sees it coming
        }
        else if (byCar && (_blockedFor += Time.deltaTime) > 3f && _backedUp < 4f)
        {
            // Nose to nose with a car that stands for the bus: back off a little, as a driver would.
            float back = 3f * Time.deltaTime;
            _backedUp += back;
            Place(MathF.Max(0f, At - back));
            body.velocity = -Route.TangentAt(At) * 3f;
        }
        else body.velocity = Vector3.Zero;
        if (!Blocked(out _)) { _blockedFor = 0f; _backedUp = 0f; }
        Game.Host.Step();
    }

    private bool Blocked(out bool byCar)
    {
        byCar = false;
        var signals = Dressing.Signals;
        for (int i = 0; i < signals.Count; i++)
        {
            var signal = signals[i];
            float toLine = signal.StopLineAt - (At + BusOutline.Front);
            if (signal.StopLine.enabled && toLine > -1f && toLine < 4f) return true;
        }
        // As a driver (and the route pilot) does: not into a junction a car is still turning across.
        if (RoutePilotDriver.CrossedJunctionAhead(Route, At, BusOutline.Front, BusOutline.HalfWidth) is { } j && j.StopLineAt - (At + BusOutline.Front) < 4f) return true;
        var ahead = FlatPose.At(Route.PointAt(At + 4f), Route.TangentAt(At + 4f));
        var cars = TrafficRegistry.Current.Cars;
        for (int i = 0; i < cars.Count; i++)
            if (FlatPose.Overlap(ahead, BusOutline, 0.2f, 1f, FlatPose.Of(cars[i].transform), cars[i].outline)) return byCar = true;
        return false;
    }

    /// <summary>Cars whose outline overlaps the bus's.</summary>
    public AICarController? CarInsideBus()
    {
        var bus = FlatPose.Of(Bus.transform);
        foreach (var car in Traffic.cars)
            if (car.gameObject.activeInHierarchy && FlatPose.Overlap(bus, BusOutline, 0f, 0f, FlatPose.Of(car.transform), car.outline)) return car;
        return null;
    }

    public void Dispose() => Game.Dispose();
}

public class RouteDressingTests
{
    private static readonly LightData[] Lights = { new(0, Red: true, Timer: 6f), new(1, Red: false) };

    [Fact]
    public void Build_PutsSignalsOnTheApproach_ArrowsBeforeTurns_AndTheHintBeforeTheFirstRed()
    {
        using var d = new DressedRoute(Lights, traffic: 0);
        var r = d.Dressing;

        Assert.Equal(new[] { "J22", "J32" }, r.Signals.Select(s => s.Junction.Junction.Id));
        foreach (var signal in r.Signals)
        {
            var line = signal.Junction.From.StopLine;
            Assert.Equal(signal.Junction.StopLineAt, signal.StopLineAt);
            // The red-light volume lies over the bus's lanes just past the stop line, the approach volume 40 m before it.
            var stop = signal.StopLine.transform.position;
            Assert.InRange(Vector3.Dot(stop - line.Centre, line.Direction), 0f, 2f);
            Assert.InRange(MathF.Abs(Vector3.Dot(stop - line.Centre, line.Across)), 0f, 0.1f);
            var call = signal.Manager.GetComponentInChildren<TrafficManagerCall>()!;
            Assert.Equal(signal.Light.Red, call.mb_redLight);
            Assert.Equal(signal.StopLineAt - SignalKit.DefaultCallDistance, d.Route.Project(call.transform.position, out float off), 1f);
            Assert.True(off < line.Width, $"approach volume {off:0.#} m off the route");
            // Every cross direction the crossing has gets a brake zone over its own incoming lanes, ending at its stop line.
            var j = signal.Junction;
            foreach (var (turn, zone) in new[] { (Turn.Left, signal.Manager.mcol_brakeZoneLeft), (Turn.Right, signal.Manager.mcol_brakeZoneRight), (Turn.Straight, signal.Manager.mcol_brakeZoneForward) })
            {
                var arm = j.Junction.ArmFor(j.From, turn);
                if (arm == null) { Assert.Null(zone); continue; }
                Assert.NotNull(zone);
                var lane = arm.IncomingLanes[0];
                float along = lane.Project(zone!.transform.position, out float sideways);
                Assert.True(sideways < arm.Road.HalfWidth / 2f + 0.1f, $"{j.Junction.Id} {turn}: zone {sideways:0.#} m off the lanes");
                float half = ((BoxCollider)zone).size.Z / 2f;
                Assert.Equal(lane.Length, along + half, 1f);
                // Until the bus comes the cross traffic sees the opposite of what the bus will see.
                Assert.Equal(signal.Light.Red ? TrafficManager.HeldSpeed : TrafficManager.ReleasedSpeed, zone.GetComponent<BrakeZone>()!.targetSpeed);
            }
        }

        // Arrows at the turns only (J32, J31, J41), over the bus's lane about 35 m before the stop line.
        Assert.Equal(new[] { "J32", "J31", "J41" }, r.Arrows.Select(a => a.Junction.Junction.Id));
        foreach (var a in r.Arrows)
        {
            var arrow = Assert.Single(a.Before);
            float s = d.Route.Project(arrow.transform.position, a.Junction.StopLineAt - 35f, 10f, out float off);
            Assert.Equal(a.Junction.StopLineAt - RouteDressing.ArrowLead, s, 2f);
            // Over the lane the turn is taken from, which the bus may still be moving into.
            Assert.True(off < a.Junction.From.Road.LaneWidth + 0.1f, $"{a.Junction.Junction.Id}: arrow {off:0.#} m off the bus's way");
            Assert.True(arrow.activeSelf && a.After.All(x => !x.activeSelf), "turn arrows show, straight ones wait");
        }

        var hint = Assert.IsType<FuelTrafficTutorial>(r.SignalHint);
        Assert.Equal(HintType.TrafficSignal, hint.enum_hintType);
        Assert.Equal(r.Signals[0].StopLineAt - RouteDressing.HintLead, d.Route.Project(hint.transform.position, out _), 1f);
    }

    [Theory]
    [InlineData(6, "passes 6")]
    [InlineData(-1, "passes 6")]
    [InlineData(2, "two lights")]
    public void Build_RefusesLightsTheRouteCannotHave(int junction, string message)
    {
        var city = CityCatalogue.For("Theme1");
        var route = Route.FromTurns(city, DressedRoute.Start, DressedRoute.Turns);
        using var g = new GameSession(start: false);
        var level = new GameObject("Level");
        var lights = junction == 2 ? new LightData[] { new(2, true), new(2, false) } : new LightData[] { new(junction, true) };
        var e = Assert.ThrowsAny<ArgumentException>(() => RouteDressing.Build(level.transform, city, route, lights, 0, 1, CityStyle.Night, null));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void LightAtARoundabout_IsRefused()
    {
        var city = CityCatalogue.For("Theme2");
        var route = Route.FromTurns(city, new RouteStart("j02-j12", RoadDirection.Forward, 20f), new[] { Turn.Straight, Turn.Left, Turn.Right });
        using var g = new GameSession(start: false);
        var e = Assert.Throws<ArgumentException>(() => RouteDressing.Build(new GameObject("Level").transform, city, route, new LightData[] { new(1, true) }, 0, 1, CityStyle.Day, null));
        Assert.Contains("roundabout", e.Message);
    }

    [Fact]
    public void DrivingTheRoute_RunsTheSignals_SwapsTheArrows_AndTheTrafficNeverEntersTheBus()
    {
        float stop = 400f;
        using var d = new DressedRoute(Lights, traffic: 30, stops: new[] { stop });
        d.Game.Host.Step(2);
        Assert.Equal(30, d.Traffic.cars.Count);
        // Nobody was put on the bus's first 60 m or at its stop.
        foreach (var car in d.Traffic.cars)
        {
            float s = d.Route.Project(car.transform.position, out float off);
            bool onRoute = off < 3f;
            Assert.False(onRoute && (s < 60f || MathF.Abs(s - stop) < 15f), $"{car.name} was put on the bus's route at {s:0} m");
        }

        var red = d.Dressing.Signals[0];
        var turn = d.Dressing.Arrows[0];
        bool sawAmber = false, sawRedLive = false, swapped = false, turnArrowsHidden = false;
        int frames = 0;
        while (d.At < d.Route.Length - 1f && frames++ < 60 * 150)
        {
            d.DriveFrame();
            var inside = d.CarInsideBus();
            Assert.True(inside == null, $"{inside?.name} is inside the bus at {d.At:0} m");
            if (d.At < red.StopLineAt && red.Manager.m_haloAmber!.enabled) sawAmber = true;
            if (red.StopLine.enabled) sawRedLive = true;
            if (d.At > turn.Junction.ExitAt + 5f && !swapped)
            {
                swapped = true;
                turnArrowsHidden = turn.Before.All(a => !a.activeSelf) && turn.After.All(a => a.activeSelf);
            }
            if (frames % 600 == 0) Assert.Equal(30, d.Traffic.cars.Count);
        }
        Assert.True(d.At >= d.Route.Length - 1f, $"the bus got stuck at {d.At:0} of {d.Route.Length:0} m");
        Assert.True(sawAmber && sawRedLive, "the red light ran on the approach");
        Assert.True(!red.StopLine.enabled && red.Manager.m_haloGreen!.enabled, "and went green after its timer");
        Assert.True(turnArrowsHidden, "the turn arrows gave way to straight ones after the turn");
        Assert.Equal(30, d.Traffic.cars.Count);
        Assert.Same(d.Bus.transform, d.Traffic.focus);
        Assert.True(TrafficRegistry.Current.IsObstacle(d.Bus.GetComponent<Rigidbody>()!));
        Assert.DoesNotContain(d.Game.LogLines, l => l.StartsWith("[Error]"));
    }

    [Fact]
    public void ACarReachingAHeldZone_StopsBeforeItsStopLine_AndGoesOnRelease()
    {
        // Red for the bus at J22 releases only the left; until the bus comes every cross direction is held.
        using var d = new DressedRoute(new LightData[] { new(0, Red: true, Timer: 5f, LeftGo: true, RightGo: false) }, traffic: 1);
        var signal = d.Dressing.Signals[0];
        var j = signal.Junction;
        var arm = j.Junction.ArmFor(j.From, Turn.Left)!;
        var lane = arm.IncomingLanes[0];
        var car = d.Traffic.cars[0];
        car.PlaceOn(lane, MathF.Max(0f, lane.Length - 70f), 40f);
        var line = arm.StopLine;
        float FrontPastLine() => Vector3.Dot(car.transform.position - line.Centre, line.Direction) + car.outline.Front;

        d.Game.Host.RunUntil(() => car.speed < 0.05f && car.isHeld, 60 * 30);
        Assert.True(car.isHeld, $"the car did not stop (at {car.speed * 3.6f:0} km/h, front {FrontPastLine():0.#} m past the line)");
        Assert.InRange(FrontPastLine(), -4f, 0f);
        d.Game.Host.RunSeconds(3f);
        Assert.InRange(FrontPastLine(), -4f, 0f);

        // The bus reaches the approach volume: the left goes.
        d.Place(signal.StopLineAt - SignalKit.DefaultCallDistance);
        d.Game.Host.RunSeconds(4f);
        Assert.True(FrontPastLine() > 3f, $"released, the car should have driven on; its front is {FrontPastLine():0.#} m past the line");
    }

    [Fact]
    public void ACarAheadOfTheBus_StopsAtTheBussRedLight_AndGoesOnAtGreen()
    {
        using var d = new DressedRoute(new LightData[] { new(0, Red: true, Timer: 15f) }, traffic: 1);
        var signal = d.Dressing.Signals[0];
        var line = signal.Junction.From.StopLine;
        var lane = d.Route.LegAt(signal.StopLineAt - 0.5f).Lane;
        var car = d.Traffic.cars[0];
        float FrontPastLine() => Vector3.Dot(car.transform.position - line.Centre, line.Direction) + car.outline.Front;

        // Until the bus comes the way is open: a car on its lane drives through.
        car.PlaceOn(lane, MathF.Max(0f, lane.Length - 50f), 30f);
        Assert.True(d.Game.Host.RunUntil(() => FrontPastLine() > 3f, 60 * 15), "a car drives through while the bus's light is green");

        // The bus enters the approach volume and backs off out of the way: amber, then red for 15 s.
        d.Place(signal.StopLineAt - SignalKit.DefaultCallDistance);
        d.Game.Host.Step(2);
        d.Place(0f);
        car.PlaceOn(lane, MathF.Max(0f, lane.Length - 50f), 30f);
        Assert.True(d.Game.Host.RunUntil(() => car.speed < 0.1f && car.isHeld, 60 * 14),
            $"the car did not stop (at {car.speed * 3.6f:0} km/h, front {FrontPastLine():0.#} m past the line)");
        Assert.InRange(FrontPastLine(), -4f, 0f);
        Assert.True(signal.StopLine.enabled, "held while the bus has red");
        d.Game.Host.RunUntil(() => !signal.StopLine.enabled, 60 * 16);
        Assert.InRange(FrontPastLine(), -4f, 0f);

        // Green for the bus: the car goes on.
        d.Game.Host.RunSeconds(4f);
        Assert.True(FrontPastLine() > 3f, $"at green the car should have driven on; its front is {FrontPastLine():0.#} m past the line");
    }

    [Fact]
    public void ASteadyStateFrameWith30Cars_AllocatesNothing()
    {
        using var d = new DressedRoute(Lights, traffic: 30);
        for (int i = 0; i < 300; i++) d.DriveFrame();
        // Also the frames in which the view culling shows or hides a car: a body coming back
        // takes up its parked simulation again.
        var cars = d.Traffic.cars;
        var shown = new bool[cars.Count];
        for (int c = 0; c < shown.Length; c++) shown[c] = cars[c].gameObject.activeSelf;
        long total = 0;
        int measured = 240, running = 0, switches = 0;
        for (int i = 0; i < measured; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            d.DriveFrame();
            total += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int c = 0; c < shown.Length; c++)
            {
                bool now = cars[c].gameObject.activeSelf;
                if (now != shown[c]) switches++;
                shown[c] = now;
                if (now) running++;
            }
        }
        Assert.True(switches > 0, "the culling showed or hid cars");
        Assert.True(running > 240 * 5, "cars were running");
        Assert.True(total < 1024, $"{total} bytes over {measured} frames");
    }
}
