using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Vehicles.Traffic;
using Busline.Game.City;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>A signal put up on the route: its junction's lights, the route distance of the bus's stop line, and the stop-line volume (enabled while the bus has red).</summary>
public sealed record RouteSignal(TrafficManager Manager, LightData Light, RouteJunction Junction, float StopLineAt, Collider StopLine);

/// <summary>A turn's guidance: the trigger that swaps the turn arrows (<see cref="Before"/>) for the straight ones after the turn (<see cref="After"/>).</summary>
public sealed record RouteArrows(RouteJunction Junction, ArrowDisableEnable Guide, GameObject[] Before, GameObject[] After);

/// <summary>What <see cref="RouteDressing.Build"/> put up, in the order met along the route.</summary>
public sealed record RouteDressingResult(
    IReadOnlyList<RouteSignal> Signals,
    IReadOnlyList<RouteArrows> Arrows,
    IReadOnlyList<(RouteJunction Junction, TrafficLawBreaker Sign)> StopSigns,
    FuelTrafficTutorial? SignalHint,
    GameObject Traffic,
    TrafficSystem TrafficSystem);

/// <summary>
/// Dresses a level's route through its town: signals at the junctions the level gives lights,
/// stop signs now and then where the bus comes out of a side street, route arrows before every
/// turn, and the AI traffic on the whole town's lane graph.
/// </summary>
public static class RouteDressing
{
    /// <summary>How far before a turn's stop line its arrows float, metres.</summary>
    public const float ArrowLead = 35f;
    /// <summary>How far past a turn's exit the straight arrows float, metres.</summary>
    public const float ArrowTrail = 15f;
    /// <summary>How far before the first red light's stop line its hint volume lies, metres.</summary>
    public const float HintLead = 40f;
    /// <summary>The bus's first stretch of route, kept free of cars when they are put down, metres.</summary>
    public const float ClearStart = 60f;
    /// <summary>Route kept free of new cars before and after each stop, metres.</summary>
    public const float ClearBeforeStop = 25f, ClearAfterStop = 15f;
    /// <summary>Longest brake zone of a direction, metres: room for a car at 50 km/h to stop gently once it hears of a hold.</summary>
    public const float CrossZoneLength = 30f;
    /// <summary>Car templates the traffic takes in turn.</summary>
    public const int TemplateCount = 8;

    private const float ClearStep = 5f, ClearRadius = 3f;
    /// <summary>Cars out of sight behind the camera and farther than this from the bus are moved on, metres.</summary>
    private const float RecycleBehind = 60f;
    /// <summary>How far from the bus a moved car is put, at least (when there is room that far), metres.</summary>
    private const float SpawnDistance = 120f;

    /// <summary>
    /// Puts everything under <paramref name="level"/> (a level object at the world origin), in
    /// world coordinates. <paramref name="lights"/> name junctions by their index in
    /// <c>route.Junctions</c> and must be crossings. <paramref name="stopsAt"/> are the route
    /// distances of the level's stops, kept free of new cars like the bus's starting stretch.
    /// The traffic finds the bus (tag "PlayerParent") once the level has made it.
    /// </summary>
    public static RouteDressingResult Build(Transform level, CityModel city, Route route, IReadOnlyList<LightData> lights, int traffic, int seed,
        CityStyle style, TutorialHandler? tutorial, IReadOnlyList<float>? stopsAt = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(lights);
        if (route.City != city) throw new ArgumentException($"{route} is not a route of {city.Name}", nameof(route));

        var lit = new LightData?[route.Junctions.Count];
        foreach (var light in lights)
        {
            if (light.Junction < 0 || light.Junction >= lit.Length)
                throw new ArgumentOutOfRangeException(nameof(lights), light.Junction, $"a light names junction {light.Junction}; the route passes {lit.Length} (0..{lit.Length - 1})");
            var j = route.Junctions[light.Junction];
            if (j.Junction.Kind != JunctionKind.Crossing)
                throw new ArgumentException($"a light names junction {light.Junction} ({j.Junction.Id}), a roundabout; lights stand at crossings", nameof(lights));
            if (lit[light.Junction] != null)
                throw new ArgumentException($"two lights name junction {light.Junction} ({j.Junction.Id})", nameof(lights));
            lit[light.Junction] = light;
        }

        var dressing = Parts.Empty(level, "RouteDressing", Vector3.Zero).transform;
        var signals = new List<RouteSignal>();
        var signs = new List<(RouteJunction, TrafficLawBreaker)>();
        var arrows = new List<RouteArrows>();
        FuelTrafficTutorial? hint = null;
        var chance = new Random(seed);

        for (int i = 0; i < route.Junctions.Count; i++)
        {
            var j = route.Junctions[i];
            if (lit[i] is { } light)
            {
                var signal = Signal(dressing, j, light, style);
                signals.Add(signal);
                if (light.Red && hint == null) hint = SignalHint(dressing, route, j, tutorial);
            }
            else if (chance.Next(2) == 0 && IsSideStreet(j) && j.StopLineAt > 10f)
                signs.Add((j, SignalKit.BuildStopSign(dressing, PoseOf(j.From.StopLine), style)));

            if (j.Turn != Turn.Straight) arrows.Add(TurnArrows(dressing, route, j));
        }

        var (trafficObject, system) = Traffic(level, city, route, traffic, seed, stopsAt);
        return new RouteDressingResult(signals, arrows, signs, hint, trafficObject, system);
    }

    /// <summary>A town stop line as the signal kit places it: the road's centre line at the line and the road's whole width.</summary>
    public static StopLinePose PoseOf(StopLine line)
        => new(line.Centre - line.Across * (line.Width / 2f), line.Direction, line.Width * 2f);

    /// <summary>A side-street crossing: the bus comes in on a road with fewer lanes than one it meets.</summary>
    private static bool IsSideStreet(RouteJunction j)
    {
        if (j.Junction.Kind != JunctionKind.Crossing) return false;
        foreach (var arm in j.Junction.Arms)
            if (arm != j.From && arm.Road.LaneCount > j.From.Road.LaneCount) return true;
        return false;
    }

    private static RouteSignal Signal(Transform parent, RouteJunction j, LightData light, CityStyle style)
    {
        var junction = j.Junction;
        var approach = new SignalApproach(PoseOf(j.From.StopLine))
        {
            RedLight = light.Red,
            SignalTimer = light.Timer,
            LeftGo = light.LeftGo,
            RightGo = light.RightGo,
            ForwardGo = light.ForwardGo,
            LeftTraffic = CrossLine(junction.ArmFor(j.From, Turn.Left)),
            RightTraffic = CrossLine(junction.ArmFor(j.From, Turn.Right)),
            OncomingTraffic = CrossLine(junction.ArmFor(j.From, Turn.Straight)),
            BrakeZoneLength = CrossZoneLength,
            OwnBrakeZoneLength = Math.Clamp(j.From.Road.Length - 15f, 5f, CrossZoneLength),
        };
        // A zone never reaches back over the junction behind: the shortest road a cross arm has sets its length.
        foreach (var arm in junction.Arms)
            if (arm != j.From) approach = approach with { BrakeZoneLength = MathF.Min(approach.BrakeZoneLength, arm.Road.Length - 15f) };
        var mgr = SignalKit.BuildSignal(parent, approach, style);
        mgr.name = $"Signal {junction.Id}";
        return new RouteSignal(mgr, light, j, j.StopLineAt, mgr.mcol_stopTrigger!);
    }

    private static StopLinePose? CrossLine(JunctionArm? arm) => arm == null ? null : PoseOf(arm.StopLine);

    /// <summary>The traffic-light hint: a volume over the road some 40 m before the stop line, its finger pointing on to the light.</summary>
    private static FuelTrafficTutorial SignalHint(Transform parent, Route route, RouteJunction j, TutorialHandler? tutorial)
    {
        float at = MathF.Max(0f, j.StopLineAt - HintLead);
        var line = PoseOf(j.From.StopLine);
        float side = line.RoadWidth + 2f; // an upright box, square so that it covers the road whichever way it runs
        var centre = route.PointAt(at) + new Vector3(0f, SignalKit.VolumeHeight / 2f, 0f);
        // The finger hangs up and to the left of the lamps over the bus's lane and points down at
        // them: seen from the driver's seat it reads as an arrow, not as the round end of one.
        var lamps = line.LaneCentre + new Vector3(0f, 5.7f, 0f);
        var finger = lamps - line.Right * 2.6f + new Vector3(0f, 1.4f, 0f) - line.Forward * 0.5f;
        return FuelTrafficTutorial.Place(parent, HintType.TrafficSignal, centre, new Vector3(side, SignalKit.VolumeHeight, side),
            finger, lamps - finger, tutorial);
    }

    /// <summary>Turn arrows over the bus's lane before the stop line, straight arrows past the exit, and the trigger at the exit that swaps them.</summary>
    private static RouteArrows TurnArrows(Transform parent, Route route, RouteJunction j)
    {
        var kind = j.Turn == Turn.Left ? TurnArrow.Left : TurnArrow.Right;
        // The lane the turn is taken from: the route's lane at the stop line.
        var lane = route.LegAt(MathF.Max(0f, j.StopLineAt - 0.5f)).Lane;
        float s = MathF.Max(0f, lane.Length - ArrowLead);
        var before = new[] { new ArrowPose(lane.PointAt(s), lane.TangentAt(s), kind) };

        float exitAt = MathF.Min(route.Length, j.ExitAt + ArrowTrail);
        var after = exitAt > j.ExitAt + 5f
            ? new[] { new ArrowPose(route.PointAt(exitAt), route.TangentAt(exitAt), TurnArrow.Straight) }
            : Array.Empty<ArrowPose>();

        float triggerAt = MathF.Min(route.Length, j.ExitAt + 2f);
        float width = j.To.Road.HalfWidth + 2f;
        var guide = GuideKit.BuildTurnGuide(parent, before, after, route.PointAt(triggerAt), route.TangentAt(triggerAt), width);
        guide.transform.parent!.gameObject.name = $"TurnGuide {j.Junction.Id}";
        var set = guide.mscript_pathArray[0];
        return new RouteArrows(j, guide, Live(set.mg_disableArray), Live(set.mg_enableArray));
    }

    private static GameObject[] Live(GameObject?[] objects)
    {
        var result = new GameObject[objects.Length];
        for (int i = 0; i < objects.Length; i++) result[i] = objects[i]!;
        return result;
    }

    /// <summary>
    /// The traffic: an object "Traffic" whose children are the cars (culled by view), with the
    /// spawner on the town's lanes and the finder that ties it to the bus.
    /// </summary>
    private static (GameObject, TrafficSystem) Traffic(Transform level, CityModel city, Route route, int traffic, int seed, IReadOnlyList<float>? stopsAt)
    {
        var lanesObject = Parts.Empty(level, "Waypoints", Vector3.Zero);
        var container = lanesObject.AddComponent<WaypointContainer>();
        container.lanes = city.Lanes.ToArray();
        lanesObject.AddComponent<WayPointManager>().mscript_wayPointHolder = new[] { container };

        var root = Parts.Empty(level, "Traffic", Vector3.Zero);
        // The spawner comes first, so its cars exist when the culling collects the children.
        var system = root.AddComponent<TrafficSystem>();
        system.waypoints = container;
        city.EnsureCrossingsLinked();
        system.crossingsLinked = true;
        system.carCount = Math.Max(0, traffic);
        system.seed = seed;
        system.templates = Templates(seed);
        system.clearAreas = ClearAreas(route, stopsAt);
        // Cars the view culling stopped behind the bus would stand there for nothing: they come
        // back on the roads ahead and beside it, far enough off not to be seen arriving.
        system.recycleBehindDistance = RecycleBehind;
        system.spawnDistance = SpawnDistance;
        root.AddComponent<AICarEnableControl>();
        root.AddComponent<TrafficBusFinder>().mscript_traffic = system;
        return (root, system);
    }

    /// <summary>Car kinds and paints for the traffic, picked from the seed: every kind, more than one paint.</summary>
    private static GameObject[] Templates(int seed)
    {
        var pick = new Random(seed ^ 0x5eed);
        var templates = new GameObject[TemplateCount];
        for (int i = 0; i < templates.Length; i++) templates[i] = CarFactory.CreateTemplate(i % CarFactory.KindCount, pick.Next(7));
        return templates;
    }

    /// <summary>Round patches along the route's first stretch (from a bus length behind its start) and round each stop.</summary>
    private static ClearArea[] ClearAreas(Route route, IReadOnlyList<float>? stopsAt)
    {
        var areas = new List<ClearArea>();
        void Stretch(float from, float to)
        {
            for (float s = from; s <= to + 0.01f; s += ClearStep) areas.Add(new ClearArea(RoutePoint(route, s), ClearRadius));
        }
        Stretch(-10f, MathF.Min(ClearStart, route.Length));
        if (stopsAt != null)
            foreach (float at in stopsAt) Stretch(MathF.Max(0f, at - ClearBeforeStop), MathF.Min(route.Length, at + ClearAfterStop));
        return areas.ToArray();
    }

    /// <summary>The route's point at <paramref name="s"/>, carried on straight behind its start.</summary>
    private static Vector3 RoutePoint(Route route, float s) => s >= 0f ? route.PointAt(s) : route.PointAt(0f) + route.TangentAt(0f) * s;
}
