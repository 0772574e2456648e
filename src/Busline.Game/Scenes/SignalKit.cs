using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Vehicles.Traffic;
using Busline.Game.Content.Art;

namespace Busline.Game.Scenes;

/// <summary>
/// A stop line's place on the road: the point of the road's centre line at the line, the
/// direction of travel towards the junction, and the road's width from kerb to kerb. The lanes of
/// that direction lie right of the centre line (right-hand traffic).
/// </summary>
public readonly record struct StopLinePose(Vector3 CentreLine, Vector3 Direction, float RoadWidth)
{
    /// <summary>The direction of travel, flat and of unit length.</summary>
    public Vector3 Forward
    {
        get
        {
            var f = new Vector3(Direction.X, 0f, Direction.Z);
            return f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ;
        }
    }

    /// <summary>The driver's right (forward × up).</summary>
    public Vector3 Right => Vector3.Cross(Forward, Vector3.UnitY);

    /// <summary>Width of the lanes of this direction: the right half of the road.</summary>
    public float ApproachWidth => RoadWidth / 2f;

    /// <summary>The middle of this direction's lanes at the stop line.</summary>
    public Vector3 LaneCentre => CentreLine + Right * (RoadWidth / 4f);

    /// <summary>Turns local +Z along the direction of travel.</summary>
    public Quaternion Rotation => Parts.LookRotation(Forward);
}

/// <summary>
/// One signalled approach to a junction: where its stop line is, whether entering its approach
/// volume gives the player red (<see cref="RedLight"/>) or green, which cross directions a red
/// releases, how long the red lasts, and the stop lines of the cross traffic (each may be left
/// out): from the player's left, from the right, and oncoming from ahead.
/// </summary>
public sealed record SignalApproach(StopLinePose StopLine)
{
    public bool RedLight { get; init; }
    public bool LeftGo { get; init; }
    public bool RightGo { get; init; }
    public bool ForwardGo { get; init; }
    /// <summary>Seconds of red for the player.</summary>
    public float SignalTimer { get; init; } = 10f;
    public StopLinePose? LeftTraffic { get; init; }
    public StopLinePose? RightTraffic { get; init; }
    public StopLinePose? OncomingTraffic { get; init; }
    /// <summary>How far before the stop line the approach volume lies, metres (its middle).</summary>
    public float CallDistance { get; init; } = SignalKit.DefaultCallDistance;
    /// <summary>How far back from their stop lines the cross directions' brake zones reach, metres.</summary>
    public float BrakeZoneLength { get; init; } = SignalKit.DefaultBrakeZoneLength;
    /// <summary>How far back from the stop line the brake zone of the player's own direction reaches, metres.</summary>
    public float OwnBrakeZoneLength { get; init; } = SignalKit.DefaultBrakeZoneLength;
}

/// <summary>
/// Puts signals up from plain geometry: for an approach, the light on the kerb facing the
/// approaching driver (three lamps with their glow), the painted stop line and its red-light
/// volume, the approach volume that starts the lights, the brake zones that hold or release
/// the cross traffic, each cross direction with a light of its own showing what its zone does,
/// and the brake zone that holds the traffic beside and ahead of the player at the player's red.
/// Also stop signs. Everything is placed in world coordinates under the given parent (which
/// should sit at the world origin, as level objects do).
/// </summary>
public static class SignalKit
{
    public const float DefaultCallDistance = 40f;
    public const float DefaultBrakeZoneLength = 12f;
    /// <summary>Depth of the approach volume along the road, metres.</summary>
    public const float CallDepth = 4f;
    /// <summary>Depth of the red-light volume just past the stop line, metres.</summary>
    public const float StopLineDepth = 1.5f;
    public const float VolumeHeight = 4f;
    /// <summary>How far from the kerb the light's pole stands on the sidewalk, metres.</summary>
    private const float PoleInset = 0.6f;
    /// <summary>How far before its stop line a light stands, metres.</summary>
    private const float PoleBack = 1.2f;

    /// <summary>
    /// One approach's signal. Returns the junction's <see cref="TrafficManager"/> (on the object
    /// "Signal", at the stop line); its <c>TrafficManagerCall</c> is on the child "SignalCall",
    /// the stop line on "RedLightStop" (switched off until the first red), the zones on
    /// "BrakeZoneLeft", "BrakeZoneRight" and "BrakeZoneForward", and the zone of the approach
    /// itself, holding the AI cars in the player's direction while the player has red, on "BrakeZoneOwn".
    /// </summary>
    public static TrafficManager BuildSignal(Transform parent, SignalApproach approach, CityStyle style)
    {
        var line = approach.StopLine;
        var root = Parts.Empty(parent, "Signal", Vector3.Zero);
        // Assembled switched off, so that the junction wakes with its lamps and volumes in place
        // even when it is put up in a running scene.
        root.SetActive(false);
        root.transform.SetPositionAndRotation(line.CentreLine, line.Rotation);
        var t = root.transform;
        var mgr = root.AddComponent<TrafficManager>();
        mgr.mf_signalTimer = approach.SignalTimer;

        var light = KerbLight(t, line);
        mgr.m_haloRed = Lamp(light, "Red");
        mgr.m_haloAmber = Lamp(light, "Yellow");
        mgr.m_haloGreen = Lamp(light, "Green");

        // The painted line, and just past it the volume that charges a red-light run.
        float half = line.ApproachWidth;
        var laneMiddle = new Vector3(-half / 2f, 0f, 0f);
        CityKit.PaintStopLine(t, laneMiddle, Quaternion.Identity, half - 0.3f, style);
        var stop = Volume(t, "RedLightStop", CollisionTriggerDetection.RedLightStopTag,
            laneMiddle + new Vector3(0f, VolumeHeight / 2f, StopLineDepth / 2f), new Vector3(half, VolumeHeight, StopLineDepth));
        stop.AddComponent<CollisionTriggerDetection>();
        var stopCollider = stop.GetComponent<BoxCollider>()!;
        stopCollider.enabled = false;
        mgr.mcol_stopTrigger = stopCollider;

        var call = Volume(t, "SignalCall", "Untagged",
            laneMiddle + new Vector3(0f, VolumeHeight / 2f, -approach.CallDistance), new Vector3(half, VolumeHeight, CallDepth));
        var caller = call.AddComponent<TrafficManagerCall>();
        caller.mb_redLight = approach.RedLight;
        caller.mb_leftGo = approach.LeftGo;
        caller.mb_rightGo = approach.RightGo;
        caller.mb_forwardGo = approach.ForwardGo;
        caller.mscript_trafficmgr = mgr;

        // Until the bus comes the cross traffic sees the opposite of what the player sees.
        float crossSpeed = approach.RedLight ? TrafficManager.HeldSpeed : TrafficManager.ReleasedSpeed;
        mgr.mcol_brakeZoneLeft = CrossDirection(t, "Left", approach.LeftTraffic, crossSpeed, approach.BrakeZoneLength, style);
        mgr.mcol_brakeZoneRight = CrossDirection(t, "Right", approach.RightTraffic, crossSpeed, approach.BrakeZoneLength, style);
        mgr.mcol_brakeZoneForward = CrossDirection(t, "Forward", approach.OncomingTraffic, crossSpeed, approach.BrakeZoneLength, style);
        // The cars on the player's own lanes keep to the player's light: released until it turns red.
        mgr.mcol_brakeZoneOwn = BuildBrakeZone(t, line, TrafficManager.ReleasedSpeed, approach.OwnBrakeZoneLength, "BrakeZoneOwn");
        root.SetActive(true);
        return mgr;
    }

    /// <summary>
    /// A brake zone over a direction's lanes, from its stop line back <paramref name="length"/>
    /// metres (its far edge is the stop line; its local +Z runs along the direction of travel),
    /// with the traffic AI's <see cref="BrakeZone"/> at <paramref name="targetSpeed"/> km/h.
    /// </summary>
    public static BoxCollider BuildBrakeZone(Transform parent, StopLinePose line, float targetSpeed, float length = DefaultBrakeZoneLength, string name = "BrakeZone")
    {
        var go = Parts.Empty(parent, name, Vector3.Zero);
        go.transform.SetPositionAndRotation(line.LaneCentre - line.Forward * (length / 2f) + new Vector3(0f, VolumeHeight / 2f, 0f), line.Rotation);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(line.ApproachWidth, VolumeHeight, length);
        go.AddComponent<BrakeZone>().targetSpeed = targetSpeed;
        return box;
    }

    /// <summary>
    /// A stop sign on the kerb at a stop line, the line painted across the lanes, and the
    /// <see cref="TrafficLawBreaker"/> volume over the line (object "StopSignZone").
    /// </summary>
    public static TrafficLawBreaker BuildStopSign(Transform parent, StopLinePose line, CityStyle style)
    {
        var root = Parts.Empty(parent, "StopSignPost", Vector3.Zero);
        root.transform.SetPositionAndRotation(line.CentreLine, line.Rotation);
        var t = root.transform;
        float half = line.ApproachWidth;
        CityKit.BuildStopSign(t, KerbSpot(line), Parts.Yaw(180f));
        CityKit.PaintStopLine(t, new Vector3(-half / 2f, 0f, 0f), Quaternion.Identity, half - 0.3f, style);
        var zone = Volume(t, "StopSignZone", "Untagged", new Vector3(-half / 2f, VolumeHeight / 2f, 0f), new Vector3(half, VolumeHeight, 3f));
        return zone.AddComponent<TrafficLawBreaker>();
    }

    /// <summary>Where a post stands for a stop line, in the line's own space: on the sidewalk right of the lanes, a little before the line.</summary>
    private static Vector3 KerbSpot(StopLinePose line)
        => new(-(line.RoadWidth / 2f + CityKit.KerbWidth + PoleInset), CityKit.KerbHeight, -PoleBack);

    /// <summary>
    /// A traffic light with glowing lamps on the kerb of a stop line, turned to the approaching
    /// driver, its head on a mast over the middle of the lanes.
    /// </summary>
    private static GameObject KerbLight(Transform lineSpace, StopLinePose line)
    {
        var spot = KerbSpot(line);
        var light = CityKit.BuildSignalMast(lineSpace, spot, Parts.Yaw(180f), -spot.X - line.RoadWidth / 4f, TrafficSignal.Off);
        CityKit.AddSignalHalos(light);
        return light;
    }

    private static MeshRenderer Lamp(GameObject light, string name)
        => light.transform.Find(name)!.gameObject.GetComponent<MeshRenderer>()!;

    /// <summary>A cross direction's brake zone and its light; null when the direction is not given.</summary>
    private static BoxCollider? CrossDirection(Transform signal, string which, StopLinePose? pose, float speed, float length, CityStyle style)
    {
        if (pose is not { } line) return null;
        var zone = BuildBrakeZone(signal, line, speed, length, "BrakeZone" + which);
        var space = Parts.Empty(signal, "CrossLight" + which, Vector3.Zero).transform;
        space.SetPositionAndRotation(line.CentreLine, line.Rotation);
        CityKit.PaintStopLine(space, new Vector3(-line.ApproachWidth / 2f, 0f, 0f), Quaternion.Identity, line.ApproachWidth - 0.3f, style);
        var light = KerbLight(space, line);
        var shows = light.AddComponent<BrakeZoneLights>();
        shows.mscript_zone = zone.GetComponent<BrakeZone>();
        (shows.m_red, shows.m_amber, shows.m_green) = (Lamp(light, "Red").GetComponent<Halo>(),
            Lamp(light, "Yellow").GetComponent<Halo>(), Lamp(light, "Green").GetComponent<Halo>());
        return zone;
    }

    /// <summary>A trigger box on its own object, placed in the parent's space.</summary>
    internal static GameObject Volume(Transform parent, string name, string tag, Vector3 localCentre, Vector3 size)
    {
        var go = Parts.Empty(parent, name, localCentre);
        go.tag = tag;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return go;
    }
}
