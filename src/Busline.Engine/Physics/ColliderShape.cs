using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Busline.Engine.Physics;

/// <summary>
/// The Jitter shape behind one collider: a box placed and turned inside its body's frame (the
/// frame sits at the body's centre of mass; a static collider has a body of its own). The shape
/// knows its collider, so filters and ray casts get back to the game without a look-up.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    public readonly Collider Owner;
    public readonly PhysicsSystem System;
    /// <summary>The body the shape belongs to; null for a static collider.</summary>
    public readonly Rigidbody? Body;
    /// <summary>Unique per registration: a collider enabled again gets a new id (also when its body reuses this shape).</summary>
    public int Id;
    public bool IsTrigger;
    /// <summary>Trigger pairs this shape is part of (lets removal skip the pair scan).</summary>
    public int PairCount;

    /// <summary>Place in the system's static list (static colliders only).</summary>
    public int Index = -1;

    /// <summary>Made ahead of its scene's activation and not yet taken up by its collider.</summary>
    public bool Prepared;

    // The pose and size the shape was last built from, to notice edits of the collider.
    public Matrix4x4 BuiltFrom;
    public Vector3 BuiltCenter, BuiltSize;

    // A body's shape in the body's own space (origin at the transform, not the centre of mass).
    public Vector3 FrameCenter, FrameHalf;
    public Quaternion FrameRotation = Quaternion.Identity;

    // Geometry in the body frame.
    private JVector _center;
    private JMatrix _axes = JMatrix.Identity;
    private JVector _half = new(0.5f);
    private bool _turned;

    public ColliderShape(Collider owner, PhysicsSystem system, Rigidbody? body, int id)
    {
        Owner = owner;
        System = system;
        Body = body;
        Id = id;
    }

    /// <summary>The static body of a static collider (null for one carried by a rigid body).</summary>
    public Jitter2.Dynamics.RigidBody? StaticBody;

    // A static collider's transform and its parents, with the pose stamps it was built from:
    // comparing these every step is far cheaper than composing the world matrix.
    private Transform[] _chain = Array.Empty<Transform>();
    private int[] _chainStamp = Array.Empty<int>();

    public void SnapshotChain()
    {
        int depth = 0;
        for (var t = Owner.transform; t != null; t = t.parent) depth++;
        if (_chain.Length != depth)
        {
            _chain = new Transform[depth];
            _chainStamp = new int[depth];
        }
        int i = 0;
        for (var t = Owner.transform; t != null; t = t.parent, i++)
        {
            _chain[i] = t;
            _chainStamp[i] = t.PoseStamp;
        }
    }

    /// <summary>
    /// Whether the transform or a parent was moved, turned, scaled or given another parent since
    /// the snapshot (every such change moves its <see cref="Transform.PoseStamp"/>): a town's
    /// thousands of still boxes cost a few integer compares each per step.
    /// </summary>
    public bool ChainChanged()
    {
        var chain = _chain;
        for (int i = 0; i < chain.Length; i++)
        {
            var t = chain[i];
            if (t.PoseStamp != _chainStamp[i]) return true;
            var expectedParent = i + 1 < chain.Length ? chain[i + 1] : null;
            if (!ReferenceEquals(t.parent, expectedParent)) return true;
        }
        return chain.Length == 0;
    }

    public Vector3 Center => _center;
    public Vector3 HalfExtents => _half;
    public float Volume => 8f * _half.X * _half.Y * _half.Z;

    public void SetGeometry(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        _center = center;
        _half = new JVector(MathF.Max(MathF.Abs(halfExtents.X), 1e-4f), MathF.Max(MathF.Abs(halfExtents.Y), 1e-4f), MathF.Max(MathF.Abs(halfExtents.Z), 1e-4f));
        var q = JitterMath.ToJ(Quaternion.Normalize(rotation));
        _axes = JMatrix.CreateFromQuaternion(q);
        _turned = MathF.Abs(rotation.W) < 0.9999999f;
    }

    /// <summary>Inertia of this box about the body frame's origin for the given mass.</summary>
    public JSymmetricMatrix InertiaAboutOrigin(float mass)
    {
        float hx2 = _half.X * _half.X, hy2 = _half.Y * _half.Y, hz2 = _half.Z * _half.Z;
        var local = new JMatrix(mass / 3f * (hy2 + hz2), 0, 0, 0, mass / 3f * (hx2 + hz2), 0, 0, 0, mass / 3f * (hx2 + hy2));
        var turned = JMatrix.Multiply(JMatrix.Multiply(_axes, local), JMatrix.Transpose(_axes));
        var d = _center;
        float dd = JVector.Dot(d, d);
        return new JSymmetricMatrix(
            turned.M11 + mass * (dd - d.X * d.X), turned.M12 - mass * d.X * d.Y, turned.M13 - mass * d.X * d.Z,
            turned.M22 + mass * (dd - d.Y * d.Y), turned.M23 - mass * d.Y * d.Z,
            turned.M33 + mass * (dd - d.Z * d.Z));
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var d = _turned ? JVector.TransposedTransform(direction, _axes) : direction;
        var p = new JVector(d.X >= 0f ? _half.X : -_half.X, d.Y >= 0f ? _half.Y : -_half.Y, d.Z >= 0f ? _half.Z : -_half.Z);
        if (_turned) p = JVector.Transform(p, _axes);
        result = p + _center;
    }

    public override void GetCenter(out JVector point) => point = _center;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var world = JMatrix.CreateFromQuaternion(orientation);
        var m = _turned ? JMatrix.Multiply(world, _axes) : world;
        var ex = new JVector(
            MathF.Abs(m.M11) * _half.X + MathF.Abs(m.M12) * _half.Y + MathF.Abs(m.M13) * _half.Z,
            MathF.Abs(m.M21) * _half.X + MathF.Abs(m.M22) * _half.Y + MathF.Abs(m.M23) * _half.Z,
            MathF.Abs(m.M31) * _half.X + MathF.Abs(m.M32) * _half.Y + MathF.Abs(m.M33) * _half.Z);
        var c = position + JVector.Transform(_center, orientation);
        box = new JBoundingBox(c - ex, c + ex);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        mass = Volume;
        inertia = InertiaAboutOrigin(mass);
        com = _center;
    }

    /// <summary>
    /// Ray against the box in the body frame. A ray that starts inside the box does not hit it,
    /// as a wheel ray starting inside a kerb must find the road below rather than the kerb.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var o = origin - _center;
        var d = direction;
        if (_turned)
        {
            o = JVector.TransposedTransform(o, _axes);
            d = JVector.TransposedTransform(d, _axes);
        }

        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? _half.X : i == 1 ? _half.Y : _half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > enter) { enter = t1; axis = i; sign = s; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        if (axis < 0 || enter < 0f || exit < 0f) return false;

        var n = axis == 0 ? new JVector(sign, 0, 0) : axis == 1 ? new JVector(0, sign, 0) : new JVector(0, 0, sign);
        normal = _turned ? JVector.Transform(n, _axes) : n;
        lambda = enter;
        return true;
    }
}

/// <summary>Conversions between the engine's System.Numerics values and Jitter's.</summary>
internal static class JitterMath
{
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
