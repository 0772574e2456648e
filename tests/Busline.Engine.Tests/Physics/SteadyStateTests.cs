/*
 * Runs a mixed physics scene until it settles, then checks that 200 further steps allocate no
 * bytes on the test thread while the simulation really keeps working. The scene holds awake
 * contacts, an overlapping trigger pair, a force-driven hover and a moving kinematic body. Tally
 * and Hover only bump counters, so they add no garbage of their own; comparing those counters
 * before and after shows that callbacks kept arriving.
 */
using System.Numerics;
using Busline.Engine.Physics;
using static Busline.Engine.Physics.Physics;

namespace Busline.Engine.Tests.Physics;

/// <summary>Counts reports without allocating.</summary>
public sealed class Tally : Component
{
    public int Enters, Stays, Exits, Hits;
    protected internal override void OnTriggerEnter(Collider other) => Enters++;
    protected internal override void OnTriggerStay(Collider other) => Stays++;
    protected internal override void OnTriggerExit(Collider other) => Exits++;
    protected internal override void OnCollisionEnter(Collision collision) => Hits++;
}

/// <summary>A wheel-like hover: a ray down every pre-step, a spring-damper force at the hub.</summary>
public sealed class Hover : Component
{
    public int PreSteps;
    private Rigidbody _body = null!;

    protected internal override void Start()
    {
        _body = GetComponent<Rigidbody>()!;
        World.Current.GetSystem<PhysicsSystem>().PreStep += OnPreStep;
    }

    /// <summary>
    /// The spring balances gravity when the ground is 1 m below the hub. At 1.5 m the compression
    /// is -0.5, so the sum is 9.81 - 20, which is negative and gets clamped to zero: the hover may
    /// push but never pull down.
    /// </summary>
    private void OnPreStep(float dt)
    {
        PreSteps++;
        var hub = transform.position;
        // The body itself is passed to the ray, which starts at its own hub.
        if (!Raycast(hub, -Vector3.UnitY, out var hit, 2f, _body)) return;
        float compression = 1f - hit.distance;
        float up = _body.mass * (9.81f + 40f * compression - 8f * _body.GetPointVelocity(hub).Y);
        _body.AddForceAtPosition(new Vector3(0f, MathF.Max(0f, up), 0f), hub + new Vector3(0.1f, 0f, 0f));
    }
}

[Collection("World")]
public class SteadyStateTests
{
    [Fact]
    public void PhysicsSteps_AllocateNothingOnceWarm()
    {
        var host = Kit.NewWorld();
        Kit.Ground();
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            var box = Kit.Box("Box" + i, new Vector3(i * 1.0f, 0.5f + (i % 2) * 1.0f, 0f)); // touching side by side and stacked
            // Sleeping is forbidden so that contacts are still being solved during the measured
            // steps.
            box.sleepAllowed = false;
            box.gameObject.AddComponent<Tally>();
            boxes.Add(box);
        }
        var volume = Kit.StaticBox("Stop", new Vector3(10f, 1f, 0f), new Vector3(4f), trigger: true).gameObject.AddComponent<Tally>();
        var parked = Kit.Box("Parked", new Vector3(10f, 1f, 0f));
        parked.useGravity = false;
        parked.sleepAllowed = false;
        parked.GetComponent<BoxCollider>()!.isTrigger = true;
        var hover = Kit.Box("Hover", new Vector3(-6f, 1.5f, 0f), mass: 500f);
        hover.sleepAllowed = false;
        var wheel = hover.gameObject.AddComponent<Hover>();
        var shuttle = Kit.Box("Shuttle", new Vector3(0f, 10f, 30f));
        shuttle.isKinematic = true;
        shuttle.gameObject.AddComponent<Mover>().Velocity = new Vector3(1f, 0f, 0f);

        host.Step(150); // warm: contacts made, the trigger pair known, buffers grown
        int stays = volume.Stays, preSteps = wheel.PreSteps;

        // This counter covers the current thread alone, and the asserts wait until the second
        // reading is taken.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Only the parked trigger overlaps the volume, so one stay is due per step.
        Assert.Equal(stays + 200, volume.Stays);
        Assert.Equal(preSteps + 200, wheel.PreSteps);
        Assert.All(boxes, b => Assert.False(b.IsSleeping()));
        Assert.InRange(hover.transform.position.Y, 0.9f, 1.6f);
        // At 1 m/s the shuttle covers 3 m while warming and 4 m while measured.
        Assert.Equal(200 * 0.02f, shuttle.transform.position.X - 150 * 0.02f, 3);
    }
}
