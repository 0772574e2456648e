using System.Numerics;

namespace Busline.Engine.Physics;

/// <summary>A collision volume. A trigger reports overlaps instead of pushing bodies apart.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();
}

/// <summary>A box volume centred on <see cref="center"/> in local space, scaled by the transform.</summary>
public class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

/// <summary>A body that the physics moves. Kinematic bodies are moved only by code.</summary>
public class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public Vector3 centerOfMass;
    public float drag;
    public float angularDrag = 0.05f;
}

/// <summary>A contact reported when two bodies start touching.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity)
    {
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
    }

    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 relativeVelocity { get; }
}
