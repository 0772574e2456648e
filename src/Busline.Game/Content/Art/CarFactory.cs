/*
 * Assembles a complete car as a template object: painted boxes for the body, one box collider as
 * hull, four wheels with their own colliders, then the rigid body and the controller that drives
 * it. CreateTemplate does all of it in one pass, with the kind choosing sizes, parts and mass.
 * Local +Z is the front, +X the car's left, and y = 0 the level the tyres touch.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Vehicles;

namespace Busline.Game.Content.Art;

/// <summary>
/// Cars for the traffic around the bus: a saloon, a hatchback, a van and a taxi, each a template
/// with its own body colliders, ray-cast wheels and a vehicle controller driven by code.
/// </summary>
public static class CarFactory
{
    /// <summary>
    /// Raising this lets a new kind through the range check, but the switches below treat an
    /// unlisted kind as a saloon until it gets cases of its own.
    /// </summary>
    public const int KindCount = 4;
    public const string Tag = "AICar";

    /// <summary>
    /// Order matters: the taxi takes the entry at index 3, and callers pick the others by index.
    /// </summary>
    private static readonly Color[] Paints =
    {
        Color.Bytes(40, 90, 170), Color.Bytes(190, 40, 40), Color.Bytes(235, 235, 235), Color.Bytes(245, 200, 30),
        Color.Bytes(30, 30, 34), Color.Bytes(90, 150, 90), Color.Bytes(150, 150, 160),
    };

    /// <summary>A template of car kind 0..3 (saloon, hatchback, van, taxi) in one of seven paints.</summary>
    public static GameObject CreateTemplate(int kind, int paint = 0)
    {
        if (kind < 0 || kind >= KindCount) throw new ArgumentOutOfRangeException(nameof(kind), kind, $"Car kinds are 0..{KindCount - 1}.");
        // Sizes are in metres; cabinFrom and cabinTo are the cabin's rear and front ends along Z.
        // The taxi shares the saloon's sizes.
        var (length, width, height, cabinFrom, cabinTo) = kind switch
        {
            1 => (3.9f, 1.75f, 1.45f, -1.5f, 0.8f),
            2 => (4.9f, 1.95f, 2.1f, -2.3f, 1.3f),
            _ => (4.6f, 1.8f, 1.42f, -1.1f, 0.9f),
        };
        // The paint number wraps round the palette: 9 gives entry 2, and so does -9. The taxi
        // ignores it.
        var body = kind == 3 ? Paints[3] : Paints[Math.Abs(paint) % Paints.Length];
        var root = GameObject.CreateTemplate(kind switch { 1 => "Hatchback", 2 => "Van", 3 => "Taxi", _ => "Saloon" });
        root.tag = Tag;

        var paintMat = Parts.Paint(body, "CarPaint");
        var glass = Parts.Paint(Color.Bytes(30, 45, 70), "CarGlass");
        var dark = Parts.Paint(Color.Bytes(25, 25, 28), "CarTrim");
        const float wheelR = 0.33f, floor = 0.3f;
        float lower = kind == 2 ? height - 0.1f : 0.62f;
        Parts.Box(root.transform, "Lower", new Vector3(0f, floor + lower / 2f, 0f), new Vector3(width, lower, length), paintMat);
        if (kind != 2)
        {
            // The cabin fills what is left above the lower body: for the saloon 1.42 - 0.3 - 0.62
            // = 0.5 m, centred at z = -0.1 and 2 m long.
            float cabinH = height - floor - lower;
            float cz = (cabinFrom + cabinTo) / 2f, cl = cabinTo - cabinFrom;
            Parts.Box(root.transform, "Cabin", new Vector3(0f, floor + lower + cabinH / 2f, cz), new Vector3(width * 0.9f, cabinH, cl), glass);
            Parts.Box(root.transform, "Roof", new Vector3(0f, height - 0.03f, cz), new Vector3(width * 0.88f, 0.07f, cl * 0.92f), paintMat);
        }
        else
        {
            Parts.Box(root.transform, "Windscreen", new Vector3(0f, height - 0.5f, length / 2f + 0.01f), new Vector3(width * 0.85f, 0.6f, 0.02f), glass);
        }
        if (kind == 3) Parts.Box(root.transform, "TaxiSign", new Vector3(0f, height + 0.1f, 0f), new Vector3(0.6f, 0.15f, 0.25f), Parts.Glow(Color.Bytes(255, 230, 120)));
        Parts.Box(root.transform, "BumperFront", new Vector3(0f, floor + 0.12f, length / 2f + 0.05f), new Vector3(width, 0.22f, 0.1f), dark);
        Parts.Box(root.transform, "BumperRear", new Vector3(0f, floor + 0.12f, -length / 2f - 0.05f), new Vector3(width, 0.22f, 0.1f), dark);
        foreach (float s in new[] { 1f, -1f })
        {
            Parts.Box(root.transform, s > 0 ? "HeadL" : "HeadR", new Vector3(s * width * 0.36f, floor + lower * 0.7f, length / 2f + 0.01f), new Vector3(0.3f, 0.14f, 0.02f), Parts.Glow(Color.Bytes(255, 250, 230)));
            Parts.Box(root.transform, s > 0 ? "TailL" : "TailR", new Vector3(s * width * 0.38f, floor + lower * 0.7f, -length / 2f - 0.01f), new Vector3(0.28f, 0.14f, 0.02f), Parts.Glow(Color.Bytes(220, 30, 30)));
        }

        var hull = Parts.Empty(root.transform, "Hull", new Vector3(0f, floor + height / 2f - 0.1f, 0f));
        var box = hull.AddComponent<BoxCollider>();
        // With the centre set above, the collider reaches from 0.4 m up to the car's full height,
        // whatever the kind, which leaves the space beneath to the wheels.
        box.size = new Vector3(width, height - floor - 0.1f, length);

        var wheels = Parts.Empty(root.transform, "Wheels", Vector3.Zero).transform;
        var rubber = Parts.Paint(Color.Bytes(20, 20, 22), "Tyre");
        // Axles sit 0.85 m in from each end, so the saloon's are at z = 1.45 and -1.45.
        float axle = length / 2f - 0.85f;
        foreach (var (name, x, z) in new[] { ("Wheel_FL", 1f, axle), ("Wheel_FR", -1f, axle), ("Wheel_RL", 1f, -axle), ("Wheel_RR", -1f, -axle) })
        {
            var w = Parts.Empty(wheels, name, new Vector3(x * (width / 2f - 0.15f), wheelR, z));
            Parts.Mesh(w.transform, "Tyre", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(2f * wheelR, 0.22f, 2f * wheelR), rubber, Parts.AlongX);
            var wc = w.AddComponent<WheelCollider>();
            wc.radius = wheelR;
            wc.suspensionDistance = 0.15f;
            // Steering follows from the capital F in the wheel's name, so renaming wheels changes
            // the handling. Front wheels steer and rear wheels drive.
            wc.steer = name.Contains('F');
            wc.motor = !wc.steer;
        }

        var rb = root.AddComponent<Rigidbody>();
        rb.mass = kind == 2 ? 2200f : 1300f;
        // Half a metre up is below the middle of the hull (0.91 m on a saloon), which makes the
        // car less prone to roll over in bends.
        rb.centerOfMass = new Vector3(0f, 0.5f, 0f);
        var drive = root.AddComponent<VehicleController>();
        drive.maxSpeed = 60f;
        drive.acceleration = 3f;
        return root;
    }
}
