/*
 * Runs small physics worlds through the headless host and checks how rigid bodies fall, collide,
 * sleep, take forces, get copied and get switched off and on. A test gets its host from
 * Kit.NewWorld, builds its bodies, lets host.Step advance the simulation, and then compares poses,
 * velocities or recorded collisions with values worked out by hand. Those values rest on a step of
 * 0.02 s, so 50 steps are one second; another step length would upset many of them. The ground's
 * surface lies at height 0, so a unit cube resting on it has its centre at 0.5.
 */
using System.Numerics;
using Busline.Engine.Physics;
using static Busline.Engine.Physics.Physics;

namespace Busline.Engine.Tests.Physics;

[Collection("World")]
public class BodyTests
{
    private const float G = 9.81f;

    [Theory]
    [InlineData(2000f, 0f, 0f)]
    [InlineData(16000f, 3000f, -2000f)] // a whole city's ground, far from the origin
    public void BoxDroppedOnGround_ComesToRestFlatOnIt(float groundSize, float x, float z)
    {
        var host = Kit.NewWorld();
        Kit.Ground(groundSize);
        var box = Kit.Box("Box", new Vector3(x, 3f, z));
        box.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.12f, 0.05f); // lands on an edge

        host.Step(300);

        var p = box.transform.position;
        // A flat cube rests at 0.5; the range lets it sink 3 cm into the ground, but hardly hover.
        Assert.InRange(p.Y, 0.47f, 0.51f);
        // Landing on an edge makes the box tumble, so it may end up to half a metre from where it
        // was dropped.
        Assert.InRange(new Vector2(p.X - x, p.Z - z).Length(), 0f, 0.5f);
        Assert.True(Vector3.Dot(box.transform.up, Vector3.UnitY) > 0.999f, $"not flat: up {box.transform.up}");
        Assert.True(box.velocity.Length() < 0.05f);
        Assert.True(box.IsSleeping());
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    public void FallingBody_ReportsOneCollisionStart_WithItsImpactSpeed(float height)
    {
        var host = Kit.NewWorld();
        var ground = Kit.Ground();
        var groundProbe = ground.gameObject.AddComponent<Probe>();
        var root = new GameObject("Bus");
        // The hull is a unit cube, so the extra 0.5 leaves its underside exactly the given height
        // above the ground.
        root.transform.position = new Vector3(0f, height + 0.5f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        var rootProbe = root.AddComponent<Probe>();
        var hull = Kit.Child(root, "Hull", Vector3.Zero);
        hull.AddComponent<BoxCollider>();
        var hullProbe = hull.AddComponent<Probe>();

        // The fall from 10 m takes about 1.43 s, or 72 steps, so 200 leave ample room.
        Assert.True(host.RunUntil(() => rootProbe.Collisions.Count > 0, 200));
        host.Step(150); // resting on the ground afterwards starts nothing new

        // The body sits on the root and the collider on the child: both have to hear of the
        // impact, and so does the ground, once each.
        Assert.Single(rootProbe.Collisions);
        Assert.Single(hullProbe.Collisions);
        Assert.Single(groundProbe.Collisions);
        var seenByBus = rootProbe.Collisions[0];
        var seenByGround = groundProbe.Collisions[0];
        Assert.Same(ground, seenByBus.collider);
        Assert.Null(seenByBus.rigidbody);
        // The collision names the child's collider but the root's body.
        Assert.Equal("Hull", seenByGround.collider.name);
        Assert.Same(rb, seenByGround.rigidbody);

        // Free fall gives v = √(2gh): about 4.43 m/s from 1 m and 14.01 m/s from 10 m. The upper
        // margin is the wider one because a single step more of falling adds nearly 0.2 m/s.
        float expected = MathF.Sqrt(2f * G * height);
        float speed = seenByBus.relativeVelocity.Length();
        Assert.InRange(speed, expected - 0.05f, expected + 0.3f);
        Assert.True(seenByBus.relativeVelocity.Y > 0f, "the ground comes up at a falling bus");
        Assert.Equal(-seenByBus.relativeVelocity, seenByGround.relativeVelocity);
        Assert.Equal(height >= 10f, speed > 10f); // the game's hard-crash rule
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicBody_StaysFrozenUntilReleased_ThenFalls(bool setBeforeJoining)
    {
        var host = Kit.NewWorld();
        var go = new GameObject("Box");
        go.transform.position = new Vector3(0f, 5f, 0f);
        // Inactive while its components are added, the body is already kinematic when it joins the
        // simulation; in the other case it is switched while active.
        if (setBeforeJoining) go.SetActive(false);
        go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        go.SetActive(true);
        body.velocity = new Vector3(3f, 0f, 0f); // a frozen body ignores it

        host.Step(100);
        Assert.Equal(new Vector3(0f, 5f, 0f), go.transform.position);
        Assert.Equal(Vector3.Zero, body.velocity);

        body.isKinematic = false;
        host.Step(25); // half a second of free fall
        float fallen = 5f - go.transform.position.Y;
        // ½·g·t² is 1.23 m. Adding gravity to the velocity step by step gives about 1.28 m
        // instead, which the 10 % margin allows.
        Assert.InRange(fallen, 0.5f * G * 0.25f * 0.9f, 0.5f * G * 0.25f * 1.1f);
        Assert.InRange(body.velocity.Y, -G * 0.5f * 1.05f, -G * 0.5f * 0.95f);
        // Exactly 0: the velocity of 3 m/s set while the body was frozen must not come back on
        // release.
        Assert.Equal(0f, go.transform.position.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicBody_MovedByCode_PushesABoxOutOfItsWay(bool useMovePosition)
    {
        var host = Kit.NewWorld();
        Kit.Ground();
        var crate = Kit.Box("Crate", new Vector3(0f, 0.5f, 3f));
        var pusher = Kit.Box("Pusher", new Vector3(0f, 0.5f, 0f), mass: 50f);
        pusher.isKinematic = true;
        var mover = pusher.gameObject.AddComponent<Mover>();
        mover.Velocity = new Vector3(0f, 0f, 2f);
        mover.UseMovePosition = useMovePosition;

        host.Step(150);

        var p = pusher.transform.position;
        // 150 steps of 0.02 s at 2 m/s make 6 m, whatever the crate weighs against the pusher.
        Assert.Equal(6f, p.Z, 3);
        Assert.Equal(0.5f, p.Y, 4);
        var c = crate.transform.position;
        // The pusher's front face is at 6.5, so a crate touching it has its centre at 7; the limit
        // allows 10 cm of overlap.
        Assert.True(c.Z > 6.9f, $"the crate was not pushed ahead: {c}");
        Assert.InRange(c.Y, 0.4f, 0.6f);
    }

    /// <summary>
    /// The expected values follow from a push of 10 on 2 kg: 10·0.02/2 = 0.1, 10·0.02 = 0.2, 10/2 =
    /// 5, and 10 unchanged.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // F·Δt/m
    [InlineData(ForceMode.Acceleration, 0.2f)]   // a·Δt
    [InlineData(ForceMode.Impulse, 5f)]          // J/m
    [InlineData(ForceMode.VelocityChange, 10f)]  // Δv
    public void AddForce_ChangesVelocityByItsMode_InTheComingStep(ForceMode mode, float expected)
    {
        var host = Kit.NewWorld();
        var body = Kit.Box("Box", new Vector3(0f, 10f, 0f), mass: 2f);
        // Without gravity or contact, the push is the only thing that can change the velocity.
        body.useGravity = false;
        host.Step();

        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        host.Step();
        Assert.Equal(expected, body.velocity.X, 4);
        host.Step(5); // a force acts for one step only
        Assert.Equal(expected, body.velocity.X, 4);
        Assert.Equal(0f, body.velocity.Y, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ForceBalancingGravity_HoldsTheBodyStill(bool fromPreStep)
    {
        var host = Kit.NewWorld();
        var body = Kit.Box("Box", new Vector3(0f, 10f, 0f), mass: 3f);
        // A body at rest may fall asleep; kept awake, it is held up by the pushes alone.
        body.sleepAllowed = false;
        var lift = body.gameObject.AddComponent<Lift>();
        lift.FromPreStep = fromPreStep;

        host.Step(50);

        // Without the lift it would have fallen nearly 5 m in this second.
        Assert.Equal(10f, body.transform.position.Y, 4);
        Assert.True(body.velocity.Length() < 1e-4f, $"velocity {body.velocity}");
        // One push in each step, from the first one on: a missed or doubled push would unbalance
        // the weight.
        Assert.Equal(50, lift.Pushes);
    }

    /// <summary>Pushes its body up with exactly its weight, every step.</summary>
    public sealed class Lift : Component
    {
        public bool FromPreStep;
        public int Pushes;

        /// <summary>
        /// The subscription has to exist before the first physics step, or the count would fall
        /// short of 50.
        /// </summary>
        protected internal override void Start()
        {
            if (FromPreStep) World.Current.GetSystem<PhysicsSystem>().PreStep += _ => Push();
        }

        protected internal override void FixedUpdate()
        {
            if (!FromPreStep) Push();
        }

        private void Push()
        {
            var rb = GetComponent<Rigidbody>()!;
            // Written out in full because Physics alone would mean this test namespace. For the 3
            // kg box the push is about 29.4 N upwards.
            rb.AddForce(-Busline.Engine.Physics.Physics.gravity * rb.mass);
            Pushes++;
        }
    }

    /// <summary>
    /// The push is 10·0.02 = 0.2 N·s, so the speed is 0.2/m. At an arm of 0.5 m it gives an angular
    /// impulse of -0.1 about Y, and divided by m/6 that is -0.6/m.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void ForceAtAnOffsetPoint_SpinsTheBodyByItsBoxInertia(float mass)
    {
        var host = Kit.NewWorld();
        var body = Kit.Box("Box", new Vector3(0f, 10f, 0f), mass);
        body.useGravity = false;
        // Drag would take some of the spin before it is read.
        body.angularDrag = 0f;
        host.Step();

        // 10 N along +Z at the +X face for one step; a unit cube's inertia is m/6.
        body.AddForceAtPosition(new Vector3(0f, 0f, 10f), body.worldCenterOfMass + new Vector3(0.5f, 0f, 0f));
        host.Step();

        Assert.Equal(0.2f / mass, body.velocity.Z, 4);
        Assert.Equal(-0.6f / mass, body.angularVelocity.Y, 3);
        var pushedPoint = body.transform.TransformPoint(new Vector3(0.5f, 0f, 0f));
        // The centre's 0.2/m plus the spin's share of 0.6/m · 0.5 = 0.3/m.
        Assert.Equal(0.5f / mass, body.GetPointVelocity(pushedPoint).Z, 2);
    }

    [Theory]
    [InlineData(-0.9f, false)] // low: a bus that leans in a bend comes back
    [InlineData(0.9f, true)]   // high: it rolls over
    public void CentreOfMass_DecidesWhetherATiltedBodyRightsItselfOrFallsOver(float comHeight, bool fallsOver)
    {
        var host = Kit.NewWorld();
        Kit.Ground();
        // 20° lies between the two tipping angles. With its half width of 0.5, the box tips beyond
        // atan(0.5/1.9), about 15°, when the centre of mass is 1.9 above its base, but only beyond
        // atan(0.5/0.1), about 79°, when it is 0.1 above.
        const float tilt = 20f * MathF.PI / 180f;
        var root = new GameObject("Bus");
        // The lowest corner of the tilted 1 × 2 box is 0.5·sin 20° + 1·cos 20°, about 1.11, below
        // its centre; another centimetre keeps it from starting inside the ground.
        root.transform.position = new Vector3(0f, 0.5f * MathF.Sin(tilt) + MathF.Cos(tilt) + 0.01f, 0f);
        root.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 1000f;
        rb.centerOfMass = new Vector3(0f, comHeight, 0f);
        Kit.Child(root, "Body", Vector3.Zero).AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);

        host.Step(250);

        // The cosine of the lean: 0.995 is within about 6° of upright, 0.3 is more than 72° over.
        float upright = Vector3.Dot(root.transform.up, Vector3.UnitY);
        if (fallsOver) Assert.True(upright < 0.3f, $"still standing: {upright}");
        else Assert.True(upright > 0.995f, $"did not right itself: {upright}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CopiesOfABody_AreSimulatedOnTheirOwn(bool fromTemplate)
    {
        var host = Kit.NewWorld();
        Kit.Ground();
        var original = fromTemplate ? GameObject.CreateTemplate("Crate") : new GameObject("Crate");
        original.transform.position = new Vector3(0f, 0.5f, 0f);
        var originalBody = original.AddComponent<Rigidbody>();
        originalBody.mass = 3f;
        Kit.Child(original, "Box", Vector3.Zero).AddComponent<BoxCollider>();
        // The original goes through a step first, so the copies are taken from an object that has
        // already lived in the running world.
        host.Step();

        var a = GameObject.Instantiate(original, new Vector3(5f, 2f, 0f), Quaternion.Identity);
        var b = GameObject.Instantiate(original, new Vector3(-5f, 4f, 0f), Quaternion.Identity);
        var system = World.Current.GetSystem<PhysicsSystem>();
        // A template is not simulated itself, so only its two copies count; an ordinary original
        // counts as well.
        Assert.Equal(fromTemplate ? 2 : 3, system.BodyCount);
        host.Step(150);
        Assert.Equal(0.5f, a.transform.position.Y, 1);
        Assert.Equal(0.5f, b.transform.position.Y, 1);
        Assert.Equal(-5f, b.transform.position.X, 1);

        GameObject.Destroy(a);
        // The count has to drop with the Destroy call itself, before any further step.
        Assert.Equal(fromTemplate ? 1 : 2, system.BodyCount);
        var bodyB = b.GetComponent<Rigidbody>()!;
        Assert.Equal(3f, bodyB.mass);
        bodyB.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        host.Step(10);
        // 5 m/s upwards for 0.2 s, less what gravity takes, lifts the copy by about 0.78 m, to
        // roughly 1.28.
        Assert.True(b.transform.position.Y > 1.2f, "the copy did not move");
        Assert.Equal(0.5f, original.transform.position.Y, 2);
    }

    [Fact]
    public void TimeScaleZero_RunsNoPhysicsStep()
    {
        var host = Kit.NewWorld();
        var probe = Kit.Ground().gameObject.AddComponent<Probe>();
        var box = Kit.Box("Box", new Vector3(0f, 3f, 0f));
        // After 0.2 s the box has fallen only some 20 cm, so it is in mid-air when time stops.
        host.Step(10);

        Time.timeScale = 0f;
        var p = box.transform.position;
        var v = box.velocity;
        // At normal speed the box would land well within these 100 steps, so the empty collision
        // list also shows that nothing ran.
        host.Step(100);
        Assert.Equal(p, box.transform.position);
        Assert.Equal(v, box.velocity);
        Assert.Empty(probe.Collisions);

        Time.timeScale = 1f;
        host.Step(5);
        Assert.True(box.transform.position.Y < p.Y);
    }

    [Theory]
    [InlineData("deactivate the object")]
    [InlineData("disable the body")]
    public void ABodySwitchedOffAndOn_TakesBackItsSimulation_WhereItWas_AndMakesNoGarbage(string how)
    {
        var host = Kit.NewWorld();
        Kit.Ground();
        var car = new GameObject("Car");
        car.transform.position = new Vector3(0f, 0.7f, 0f); // clear of the ground: no contact starts on each return
        var rb = car.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var hull = Kit.Child(car, "Hull", Vector3.Zero).AddComponent<BoxCollider>();
        hull.size = new Vector3(2f, 1f, 4f);
        Kit.Child(car, "Roof", new Vector3(0f, 1f, 0f)).AddComponent<BoxCollider>();
        var physics = World.Current.GetSystem<PhysicsSystem>();
        // Both ways of switching off have to give the same results in everything that follows.
        void Switch(bool on)
        {
            if (how == "disable the body") rb.enabled = on;
            else car.SetActive(on);
        }
        // Casts straight down from above the car. The body is compared too, because with the car
        // gone the ray still hits the ground.
        bool Hit(float x) => Raycast(new Vector3(x, 5f, 0f), -Vector3.UnitY, out var hit, 10f) && hit.rigidbody == rb;

        rb.velocity = new Vector3(2f, 0f, 0f);
        host.Step(5);
        // State is there only while the body is simulated, so the Jitter body is held here to
        // compare after the return.
        var body = rb.State!.Body;
        int jitterBodies = physics.JitterBodyCount;

        // Off: nothing is there, nothing moves; on again: the same Jitter body, going on as it went.
        Switch(false);
        var left = rb.position;
        host.Step(20);
        Assert.Null(rb.State);
        Assert.False(Hit(left.X));
        Switch(true);
        Assert.Same(body, rb.State!.Body);
        // The hull and the roof, both attached again.
        Assert.Equal(2, rb.State.Shapes.Count);
        Assert.Equal(left, rb.position);
        Assert.Equal(2f, rb.velocity.X, 3);
        host.Step(10);
        Assert.True(Hit(rb.position.X));
        // Ten steps at 2 m/s are 0.4 m: the car goes on from where it was and makes up nothing for
        // the 20 steps it was off.
        Assert.Equal(left.X + 10 * 0.02f * 2f, rb.position.X, 2);

        // A collider changed while the body was off counts when it comes back.
        Switch(false);
        hull.size = new Vector3(8f, 1f, 4f);
        Switch(true);
        host.Step(1);
        // At 2 m wide the hull reached only 1 m from the centre, at 8 m it reaches 4, so a hit at
        // 3.5 proves the new size is in use.
        Assert.True(Hit(rb.position.X + 3.5f));

        long before = 0;
        for (int i = 0; i < 20; i++)
        {
            if (i == 2) before = GC.GetAllocatedBytesForCurrentThread(); // once the lists have grown
            Switch(false);
            host.Step(2);
            Switch(true);
            host.Step(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Twenty more rounds left the count unchanged, so each return took up the parked body
        // instead of adding one.
        Assert.Equal(jitterBodies, physics.JitterBodyCount);

        // Destroyed while off, its parked body leaves the Jitter world.
        Switch(false);
        GameObject.Destroy(car);
        host.Step(1);
        Assert.Equal(jitterBodies - 1, physics.JitterBodyCount);
    }
}
