using System.Numerics;
using Busline.Engine.Hosting;
using Busline.Engine.Physics;

namespace Busline.Engine.Tests.Physics;

/// <summary>Writes down every trigger and collision report its object receives, with the physics step number.</summary>
public sealed class Probe : Component
{
    public readonly List<(string Kind, string Other, int Step)> Events = new();
    public readonly List<Collision> Collisions = new();

    public static int StepNumber => (int)MathF.Round(Time.fixedTime / Time.fixedDeltaTime);

    protected internal override void OnTriggerEnter(Collider other) => Events.Add(("enter", other.name, StepNumber));
    protected internal override void OnTriggerStay(Collider other) => Events.Add(("stay", other.name, StepNumber));
    protected internal override void OnTriggerExit(Collider other) => Events.Add(("exit", other.name, StepNumber));

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        Events.Add(("hit", collision.collider.name, StepNumber));
    }

    public int Count(string kind, string? other = null) => Events.Count(e => e.Kind == kind && (other == null || e.Other == other));
}

/// <summary>Moves its object by code every physics step: through its transform or with MovePosition.</summary>
public sealed class Mover : Component
{
    public Vector3 Velocity;
    public bool UseMovePosition;

    protected internal override void FixedUpdate()
    {
        var next = transform.position + Velocity * Time.fixedDeltaTime;
        if (UseMovePosition) GetComponent<Rigidbody>()!.MovePosition(next);
        else transform.position = next;
    }
}

internal static class Kit
{
    public static HeadlessHost NewWorld()
    {
        World.Reset();
        return new HeadlessHost(0.02f); // one physics step per frame
    }

    /// <summary>A static ground slab whose top is at y = 0.</summary>
    public static BoxCollider Ground(float size = 2000f, int layer = 0)
    {
        var go = new GameObject("Ground") { layer = layer };
        go.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    /// <summary>A one-object body: collider first, then the Rigidbody (the collider moves from static into the body).</summary>
    public static Rigidbody Box(string name, Vector3 position, float mass = 1f, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.transform.localPosition = localPosition;
        return go;
    }

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, bool trigger)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }
}
