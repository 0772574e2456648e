using System.Numerics;

namespace Busline.Engine.Physics;

/// <summary>
/// A collision volume. A collider with a <see cref="Rigidbody"/> on its object or on a parent
/// moves with that body (every collider under a body belongs to it); one with no body above it
/// is static. A trigger pushes nothing: it reports overlaps (<c>OnTriggerEnter/Stay/Exit</c>)
/// to the components of both objects and of the other collider's body object.
/// </summary>
/// <remarks>
/// Edits of <see cref="isTrigger"/> and of the shape's fields are picked up at the next physics
/// step. A collider joins the simulation when it is enabled on an active object and leaves it
/// when it is disabled, deactivated or destroyed; a collider under a Rigidbody that is not
/// enabled waits for it.
/// </remarks>
public abstract class Collider : Component
{
    public bool isTrigger;

    private ColliderShape? _shape;

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody? attachedRigidbody => Shape is { } s ? s.Body : GetComponentInParent<Rigidbody>();

    /// <summary>The box in the collider's own space (before the transform's scale).</summary>
    internal abstract void GetLocalBox(out Vector3 center, out Vector3 size);

    /// <summary>The live shape of this collider (never one shared with the original of a copy).</summary>
    internal ColliderShape? Shape
    {
        get => _shape != null && ReferenceEquals(_shape.Owner, this) ? _shape : null;
        set => _shape = value;
    }

    /// <summary>A static collider's shape and body kept while it is switched off, reused when it is switched on again.</summary>
    internal ColliderShape? Parked
    {
        get => _parked != null && ReferenceEquals(_parked.Owner, this) ? _parked : null;
        set => _parked = value;
    }

    private ColliderShape? _parked;

    protected internal sealed override void OnEnable() => World.Current.GetSystem<PhysicsSystem>().Refresh(this);

    protected internal sealed override void OnDisable()
    {
        if (Shape is { } s) s.System.Refresh(this);
    }

    protected internal sealed override void OnDestroy() => Parked?.System.Release(this);
}

/// <summary>A box volume centred on <see cref="center"/> in local space, scaled by the transform.</summary>
public class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override void GetLocalBox(out Vector3 c, out Vector3 s)
    {
        c = center;
        s = size;
    }
}

/// <summary>
/// Reported to both sides when two solid colliders start touching (one report per collider pair
/// and contact start, not per contact point).
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>
    /// Velocity of the other body minus this one's when the contact started (linear velocities;
    /// a static collider counts as still). Its magnitude tells a tap from a crash.
    /// </summary>
    public Vector3 relativeVelocity { get; }
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>The surface normal at <see cref="point"/>, pointing out of the hit collider.</summary>
    public Vector3 normal;
    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance;
    public Collider collider;
    /// <summary>The hit collider's body, or null when it is static.</summary>
    public Rigidbody? rigidbody;

    public readonly Transform transform => collider.transform;
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration in m/s², applied over the physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant change of momentum in N·s (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity in m/s (mass ignored).</summary>
    VelocityChange,
}
