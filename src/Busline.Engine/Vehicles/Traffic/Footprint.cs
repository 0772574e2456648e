using System.Numerics;
using Busline.Engine.Physics;

namespace Busline.Engine.Vehicles.Traffic;

/// <summary>
/// A vehicle's outline seen from above, in its own space: the rectangle around its solid box
/// colliders (X to the vehicle's left, Z forward, metres from its origin). Traffic uses it for
/// bumper-to-bumper gaps, for what is in a car's path and for free spawn places.
/// </summary>
public readonly struct Footprint
{
    public Footprint(float minX, float maxX, float minZ, float maxZ)
    {
        MinX = MathF.Min(minX, maxX);
        MaxX = MathF.Max(minX, maxX);
        MinZ = MathF.Min(minZ, maxZ);
        MaxZ = MathF.Max(minZ, maxZ);
    }

    /// <summary>A plain car: 1.8 m wide, 4.5 m long, centred on its origin.</summary>
    public static Footprint DefaultCar => new(-0.9f, 0.9f, -2.25f, 2.25f);

    public float MinX { get; }
    public float MaxX { get; }
    public float MinZ { get; }
    public float MaxZ { get; }

    /// <summary>Origin to front bumper.</summary>
    public float Front => MaxZ;
    /// <summary>Origin to rear bumper (positive when the rear is behind the origin).</summary>
    public float Rear => -MinZ;
    public float Length => MaxZ - MinZ;
    public float HalfWidth => (MaxX - MinX) * 0.5f;
    /// <summary>The farthest corner from the origin: nothing of the vehicle is farther away.</summary>
    public float Radius => MathF.Sqrt(MathF.Max(MinX * MinX, MaxX * MaxX) + MathF.Max(MinZ * MinZ, MaxZ * MaxZ));

    /// <summary>
    /// The outline of a vehicle's solid box colliders (triggers left out), measured in the
    /// root's space as it stands now; a plain car's when it has none. Works on templates too.
    /// </summary>
    public static Footprint Of(GameObject root)
    {
        var toRoot = root.transform.worldToLocalMatrix;
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        foreach (var box in root.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            if (box.isTrigger) continue;
            var toWorld = box.transform.localToWorldMatrix;
            var half = box.size * 0.5f;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = box.center + new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
                var p = Vector3.Transform(Vector3.Transform(local, toWorld), toRoot);
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z);
                maxZ = MathF.Max(maxZ, p.Z);
            }
        }
        return float.IsFinite(minX) ? new Footprint(minX, maxX, minZ, maxZ) : DefaultCar;
    }
}

/// <summary>Where a vehicle stands seen from above: its origin and unit heading in the ground plane (X, Z).</summary>
public readonly struct FlatPose
{
    public FlatPose(Vector2 position, Vector2 heading)
    {
        Position = position;
        float l = heading.Length();
        Heading = l > 1e-6f ? heading / l : Vector2.UnitY;
    }

    public Vector2 Position { get; }
    /// <summary>The unit forward direction, (x, z).</summary>
    public Vector2 Heading { get; }
    /// <summary>The vehicle's local +X (its left) in the ground plane.</summary>
    public Vector2 Side => new(Heading.Y, -Heading.X);

    public static FlatPose Of(Transform t)
    {
        var p = t.position;
        var f = t.forward;
        return new FlatPose(new Vector2(p.X, p.Z), new Vector2(f.X, f.Z));
    }

    public static FlatPose At(Vector3 position, Vector3 forward) => new(new Vector2(position.X, position.Z), new Vector2(forward.X, forward.Z));

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>A ground point in the vehicle's own (x, z).</summary>
    public Vector2 ToLocal(Vector2 world)
    {
        var d = world - Position;
        return new Vector2(Vector2.Dot(d, Side), Vector2.Dot(d, Heading));
    }

    /// <summary>Whether a ground point lies inside the footprint grown by <paramref name="sideMargin"/> to the sides and <paramref name="lengthMargin"/> ahead and behind.</summary>
    public bool Contains(in Footprint shape, Vector2 world, float sideMargin, float lengthMargin = 0f)
    {
        var l = ToLocal(world);
        return l.X >= shape.MinX - sideMargin && l.X <= shape.MaxX + sideMargin && l.Y >= shape.MinZ - lengthMargin && l.Y <= shape.MaxZ + lengthMargin;
    }

    /// <summary>
    /// Whether two footprints overlap, the first grown by <paramref name="sideMargin"/> to the sides
    /// and <paramref name="lengthMargin"/> ahead and behind (separating axes of two rectangles).
    /// </summary>
    public static bool Overlap(in FlatPose a, in Footprint sa, float sideMargin, float lengthMargin, in FlatPose b, in Footprint sb)
    {
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        Corners(a, sa.MinX - sideMargin, sa.MaxX + sideMargin, sa.MinZ - lengthMargin, sa.MaxZ + lengthMargin, ca);
        Corners(b, sb.MinX, sb.MaxX, sb.MinZ, sb.MaxZ, cb);
        return !Separated(a.Heading, ca, cb) && !Separated(a.Side, ca, cb) && !Separated(b.Heading, ca, cb) && !Separated(b.Side, ca, cb);
    }

    private static void Corners(in FlatPose p, float minX, float maxX, float minZ, float maxZ, Span<Vector2> into)
    {
        var side = p.Side;
        into[0] = p.Position + side * minX + p.Heading * minZ;
        into[1] = p.Position + side * maxX + p.Heading * minZ;
        into[2] = p.Position + side * maxX + p.Heading * maxZ;
        into[3] = p.Position + side * minX + p.Heading * maxZ;
    }

    private static bool Separated(Vector2 axis, ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        float aMin = float.PositiveInfinity, aMax = float.NegativeInfinity, bMin = float.PositiveInfinity, bMax = float.NegativeInfinity;
        for (int i = 0; i < 4; i++)
        {
            float pa = Vector2.Dot(a[i], axis), pb = Vector2.Dot(b[i], axis);
            aMin = MathF.Min(aMin, pa);
            aMax = MathF.Max(aMax, pa);
            bMin = MathF.Min(bMin, pb);
            bMax = MathF.Max(bMax, pb);
        }
        return aMax < bMin || bMax < aMin;
    }
}
