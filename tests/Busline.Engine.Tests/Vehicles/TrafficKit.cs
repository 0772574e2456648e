using System.Numerics;
using Busline.Engine.Hosting;
using Busline.Engine.Physics;
using Busline.Engine.Tests.Physics;
using Busline.Engine.Vehicles;
using Busline.Engine.Vehicles.Traffic;

namespace Busline.Engine.Tests.Vehicles;

/// <summary>Remembers the solid bodies its car ran into.</summary>
public sealed class BumpLog : Component
{
    public readonly List<string> Hits = new();
    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (collision.rigidbody != null) Hits.Add(collision.rigidbody.name);
    }
}

/// <summary>Keeps its car standing (pedals up after the AI has set them) while engaged.</summary>
public sealed class Handbrake : Component
{
    public bool engaged = true;
    protected internal override void FixedUpdate()
    {
        if (!engaged) return;
        var vc = GetComponent<VehicleController>()!;
        vc.throttleInput = 0f;
        vc.brakeInput = vc.speedKmh > 1f ? 1f : 0f;
    }
}

/// <summary>A small town kit: lanes, a car like the game's saloon, a bus-sized obstacle, a brake zone.</summary>
internal static class TrafficKit
{
    public const float CarLength = 4.6f;

    /// <summary>A fresh world on flat ground, one physics step per frame.</summary>
    public static HeadlessHost NewWorld()
    {
        var host = Kit.NewWorld();
        _template = null;
        Kit.Ground();
        return host;
    }

    public static LanePath Straight(string name, Vector3 from, Vector3 to, float limitKmh = 50f, bool connector = false)
        => new(name, [from, to], limitKmh, connector);

    /// <summary>
    /// An arc around <paramref name="center"/> from angle <paramref name="fromDeg"/> to <paramref name="toDeg"/>
    /// (degrees in the ground plane, 0 along +X, 90 along +Z), one point every 3 degrees.
    /// </summary>
    public static LanePath Arc(string name, Vector3 center, float radius, float fromDeg, float toDeg, float limitKmh = 50f, bool connector = false)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(toDeg - fromDeg) / 3f));
        var points = new Vector3[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / n) * Mathf.Deg2Rad;
            points[i] = center + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
        }
        return new LanePath(name, points, limitKmh, connector);
    }

    /// <summary>
    /// A turn through a junction as a town builder draws one: a quadratic curve from
    /// <paramref name="from"/> (heading <paramref name="fromDir"/>) to <paramref name="to"/> (heading
    /// <paramref name="toDir"/>), its control point where the two headings meet.
    /// </summary>
    public static LanePath Turn(string name, Vector3 from, Vector3 fromDir, Vector3 to, Vector3 toDir)
    {
        var d = to - from;
        float t = (d.X * toDir.Z - d.Z * toDir.X) / (fromDir.X * toDir.Z - fromDir.Z * toDir.X);
        var c = from + fromDir * t;
        var points = new Vector3[17];
        for (int i = 0; i <= 16; i++)
        {
            float u = i / 16f;
            points[i] = (1 - u) * (1 - u) * from + 2 * (1 - u) * u * c + u * u * to;
        }
        return new LanePath(name, points, 50f, isConnector: true);
    }

    public static LanePath Chain(params LanePath[] lanes)
    {
        for (int i = 0; i + 1 < lanes.Length; i++) lanes[i].Connect(lanes[i + 1]);
        return lanes[0];
    }

    /// <summary>A car template as the game builds one: a hull box, four ray-cast wheels, a vehicle controller and the AI driver.</summary>
    public static GameObject CarTemplate(string name = "Car")
    {
        var root = GameObject.CreateTemplate(name);
        var hull = new GameObject("Hull");
        hull.transform.SetParent(root.transform, false);
        hull.transform.localPosition = new Vector3(0f, 0.91f, 0f);
        hull.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.02f, CarLength);
        foreach (var (wheel, x, z) in new[] { ("Wheel_FL", 0.75f, 1.45f), ("Wheel_FR", -0.75f, 1.45f), ("Wheel_RL", 0.75f, -1.45f), ("Wheel_RR", -0.75f, -1.45f) })
        {
            var w = new GameObject(wheel);
            w.transform.SetParent(root.transform, false);
            w.transform.localPosition = new Vector3(x, 0.33f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = 0.33f;
            wc.suspensionDistance = 0.15f;
            wc.steer = z > 0f;
            wc.motor = z < 0f;
        }
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1300f;
        rb.centerOfMass = new Vector3(0f, 0.5f, 0f);
        var drive = root.AddComponent<VehicleController>();
        drive.maxSpeed = 60f;
        drive.acceleration = 3f;
        root.AddComponent<AICarController>();
        root.AddComponent<BumpLog>();
        return root;
    }

    private static GameObject? _template;

    /// <summary>A car driven by its AI, placed on <paramref name="lane"/>.</summary>
    public static AICarController Car(string name, LanePath lane, float s, float speedKmh = 0f, int seed = 0)
    {
        _template ??= CarTemplate();
        var go = GameObject.Instantiate(_template, lane.PointAt(s), Quaternion.Identity);
        go.name = name;
        var car = go.GetComponent<AICarController>()!;
        car.seed = seed;
        car.PlaceOn(lane, s, speedKmh);
        return car;
    }

    /// <summary>A bus-sized box registered as a traffic obstacle, moved by code (kinematic) so a test can park it or drive it.</summary>
    public static Rigidbody Bus(Vector3 position, float headingDeg = 0f)
    {
        var go = new GameObject("Bus") { tag = "Player" };
        go.transform.SetPositionAndRotation(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDeg * Mathf.Deg2Rad));
        var hull = new GameObject("BusHull");
        hull.transform.SetParent(go.transform, false);
        hull.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        hull.AddComponent<BoxCollider>().size = new Vector3(2.5f, 2.8f, 12f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 12000f;
        rb.isKinematic = true;
        go.AddComponent<TrafficObstacle>();
        return rb;
    }

    /// <summary>A brake zone: a trigger box on the lane from <paramref name="from"/> to <paramref name="to"/> (its far end is the stop line).</summary>
    public static BrakeZone Zone(Vector3 from, Vector3 to, float targetSpeed, float width = 4f)
    {
        var go = new GameObject("Zone");
        var dir = Vector3.Normalize(to - from);
        go.transform.SetPositionAndRotation((from + to) * 0.5f + new Vector3(0f, 1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(width, 2f, Vector3.Distance(from, to));
        var zone = go.AddComponent<BrakeZone>();
        zone.targetSpeed = targetSpeed;
        return zone;
    }

    /// <summary>Bumper-to-bumper distance from <paramref name="back"/>'s front to <paramref name="ahead"/>'s rear, along the straight <paramref name="direction"/>.</summary>
    public static float Gap(Transform back, Transform ahead, Vector3 direction, float aheadRear = CarLength / 2f)
        => Vector3.Dot(ahead.position - back.position, direction) - CarLength / 2f - aheadRear;

    public static float Kmh(AICarController car) => car.speed * 3.6f;
}
