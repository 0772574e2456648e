/*
 * Checks how a body's pose is shown between physics steps: LateUpdate, the draw callback and
 * end-of-frame waits see a blended pose one fixed step late, while FixedUpdate, Update and code
 * running between frames see the simulated one. A test resets the world, builds a body, attaches
 * the helper components, steps a headless host and then compares the recorded lists with each
 * other or with a pose worked out from time. PoseLog does the recording; Teleporter and LateChange
 * make one change in a chosen frame. Components must be attached before the frames they are to
 * record or disturb.
 */
using System.Collections;
using System.Numerics;
using Busline.Engine.Hosting;
using Busline.Engine.Physics;

namespace Busline.Engine.Tests.Physics;

/// <summary>Writes down its object's pose as each phase of every frame sees it.</summary>
public sealed class PoseLog : Component
{
    /// <summary>
    /// Updated, Late and Simulated gain one entry a frame, so one index means the same frame in all
    /// three. Fixed gains one per physics step, so its index is a step count and must not be mixed
    /// with theirs.
    /// </summary>
    public readonly List<Vector3> Fixed = new(), Updated = new(), Late = new(), EndOfFrame = new(), Simulated = new();
    public readonly List<Quaternion> LateRotation = new();
    public readonly List<float> Times = new();
    public Transform? Extra;
    public readonly List<Vector3> ExtraLate = new();

    protected internal override void Start() => StartCoroutine(AtEndOfFrames());

    protected internal override void FixedUpdate() => Fixed.Add(transform.position);

    protected internal override void Update() => Updated.Add(transform.position);

    /// <summary>
    /// Reads the transform and the body's own position at the same moment, so Late against
    /// Simulated tells whether blending was on in that frame. Without a Rigidbody both entries come
    /// from the transform and are equal.
    /// </summary>
    protected internal override void LateUpdate()
    {
        Late.Add(transform.position);
        LateRotation.Add(transform.rotation);
        Times.Add(Time.time);
        var rb = GetComponent<Rigidbody>();
        Simulated.Add(rb != null ? rb.position : transform.position);
        if (Extra != null) ExtraLate.Add(Extra.position);
    }

    private IEnumerator AtEndOfFrames()
    {
        // Never ends by itself. The wait comes before the Add, so a pose is taken only once a
        // frame has reached its end.
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            EndOfFrame.Add(transform.position);
        }
    }
}

/// <summary>Moves its body's object by code once, at a chosen frame and phase.</summary>
public sealed class Teleporter : Component
{
    /// <summary>
    /// Compared with Time.frameCount, not with the number of host steps a test has made.
    /// </summary>
    public int AtFrame;
    /// <summary>
    /// Must be exactly "FixedUpdate", "Update" or "LateUpdate"; with another text no callback calls
    /// Go and Done stays false.
    /// </summary>
    public string Phase = "Update";
    public bool ThroughRigidbody;
    public Vector3 Target;
    public bool Done;
    /// <summary>
    /// The frame the move really happened in, -1 until then. It can be later than AtFrame when the
    /// phase is FixedUpdate, so tests must index their logs from this value.
    /// </summary>
    public int DoneFrame = -1;

    protected internal override void FixedUpdate() { if (Phase == "FixedUpdate") Go(); }
    protected internal override void Update() { if (Phase == "Update") Go(); }
    protected internal override void LateUpdate() { if (Phase == "LateUpdate") Go(); }

    private void Go()
    {
        if (Done || Time.frameCount < AtFrame) return; // a frame may have no physics step
        Done = true;
        DoneFrame = Time.frameCount;
        if (ThroughRigidbody) GetComponent<Rigidbody>()!.position = Target;
        else transform.position = Target;
    }
}

/// <summary>Changes its body from LateUpdate (while it shows a blended pose), once.</summary>
public sealed class LateChange : Component
{
    public int AtFrame;
    public string Change = "";
    public Vector3 SimulatedBefore, DrawnBefore, RightAfter;
    public bool Done;

    /// <summary>
    /// The order matters: both poses are read before the change, and RightAfter is read in the same
    /// callback, so it shows what the change did at once and not what a later step or frame did.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (Done || Time.frameCount < AtFrame) return;
        Done = true;
        var rb = GetComponent<Rigidbody>()!;
        SimulatedBefore = rb.position;
        DrawnBefore = transform.position;
        // A text that matches no case changes nothing but still leaves Done true, so a misspelt
        // case is not caught by checking Done.
        switch (Change)
        {
            case "deactivate": gameObject.SetActive(false); break;
            case "disable the body": rb.enabled = false; break;
            case "make kinematic": rb.isKinematic = true; break;
            case "interpolation off": rb.interpolate = false; break;
            case "turn it": rb.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f); break;
        }
        RightAfter = transform.position;
    }
}

/// <summary>
/// The tests share the static World and Time, and xUnit does not run tests of one collection in
/// parallel, so one test cannot reset the world under another.
/// </summary>
[Collection("World")]
public class InterpolationTests
{
    /// <summary>
    /// Without gravity, angular drag or sleep the velocity and spin stay constant, so the pose at
    /// time t is simply position + velocity * t, turned by spin * t. The tests compute their
    /// expected values that way.
    /// </summary>
    private static Rigidbody Drifter(string name, Vector3 position, Vector3 velocity, Vector3 spin = default)
    {
        var rb = Kit.Box(name, position);
        rb.useGravity = false;
        rb.angularDrag = 0f;
        rb.sleepAllowed = false;
        rb.velocity = velocity;
        rb.angularVelocity = spin;
        return rb;
    }

    /// <summary>
    /// Gives the angle in radians, from 0 to pi, of the turn that leads from a to b. Atan2 stays
    /// accurate for tiny angles, where an arc cosine of a W near 1 would lose digits, and Abs makes
    /// q and -q count as the same rotation. For a quarter turn both parts are 0.7071, giving 2 *
    /// 0.7854 = 1.5708.
    /// </summary>
    private static double AngleBetween(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Conjugate(a) * b;
        double xyz = Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z);
        return 2.0 * Math.Atan2(xyz, Math.Abs((double)d.W));
    }

    /// <summary>
    /// The cases differ in how many 0.02 s steps fall in a frame: about 0.83, 0.35, 1.67 and, at
    /// half speed, 0.42. None is a whole number, so stepped motion would look uneven in all four.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 144f, 1f)]
    [InlineData(1f / 30f, 1f)]   // one or two steps a frame
    [InlineData(1f / 60f, 0.5f)] // slow motion: a step every other frame or so
    public void DrawnPose_MovesEvenly_WhileUpdateSeesTheSteppedPose(float frameTime, float timeScale)
    {
        World.Reset();
        var host = new HeadlessHost(frameTime);
        Time.timeScale = timeScale;
        var velocity = new Vector3(1.5f, -6f, 0.5f);
        const float spin = 2f;
        var start = new Vector3(3f, 40f, -2f);
        var rb = Drifter("Faller", start, velocity, new Vector3(0f, spin, 0f));
        var wheelOffset = new Vector3(1.2f, -0.5f, 2f);
        var wheel = Kit.Child(rb.gameObject, "Wheel", wheelOffset); // no collider: only a look
        var log = rb.gameObject.AddComponent<PoseLog>();
        log.Extra = wheel.transform;
        var drawn = new List<Vector3>();
        // Adds one entry per drawn frame, so drawn[f] belongs to the same frame as log.Late[f].
        host.Draw = () => drawn.Add(rb.transform.position);

        var betweenFrames = new List<(Vector3 Transform, Vector3 Simulated, float FixedTime)>();
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            betweenFrames.Add((rb.transform.position, rb.position, Time.fixedTime));
        }

        // Game time per frame: in slow motion 1/60 * 0.5 = 0.00833 s. Steps keep their length in
        // game time, so stepMove needs no scaling: 6.205 m/s * 0.02 s = 0.124 m.
        float frameDelta = frameTime * timeScale;
        float stepMove = velocity.Length() * Time.fixedDeltaTime;
        int stillUpdates = 0;
        // The drawn pose trails by 0.02 s, which is 2.88 frames at 144 frames a second, so the
        // earliest frames have no full step behind them to compare with.
        for (int f = 3; f < 90; f++)
        {
            // Drawn: the same distance and turn every frame, on the simulated track one step late.
            Assert.Equal(velocity.Length() * frameDelta, (log.Late[f] - log.Late[f - 1]).Length(), 1e-4f);
            Assert.Equal(spin * frameDelta, AngleBetween(log.LateRotation[f - 1], log.LateRotation[f]), 1e-4);
            // The moment the drawn pose stands for. At a time of 0.5 s it is 0.48 s, so the body
            // should be drawn at X = 3 + 1.5 * 0.48 = 3.72, turned by 2 * 0.48 = 0.96 radians.
            float shownTime = log.Times[f] - Time.fixedDeltaTime;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * shownTime);
            var late = start + velocity * shownTime;
            Assert.True((log.Late[f] - late).Length() < 1e-3f, $"frame {f}: drawn {log.Late[f]}, expected {late}");
            Assert.True(AngleBetween(turn, log.LateRotation[f]) < 1e-3, $"frame {f}: drawn turn off by {AngleBetween(turn, log.LateRotation[f])}");
            // A child (a wheel placed relative to the root) rides along.
            var wheelAt = late + Vector3.Transform(wheelOffset, turn);
            Assert.True((log.ExtraLate[f] - wheelAt).Length() < 1e-3f, $"frame {f}: wheel {log.ExtraLate[f]}, expected {wheelAt}");
            // Drawing and end-of-frame waits see the same pose as LateUpdate.
            Assert.Equal(log.Late[f], drawn[f]);

            // Update: exactly what the last step wrote, moving only by whole steps.
            Assert.Equal(log.Simulated[f], log.Updated[f]);
            // The distance Update saw, counted in steps, must be a whole number: 0 or 1 at 60
            // frames a second, 1 or 2 at 30. A fraction would mean that a blended pose had leaked
            // into Update.
            float moved = (log.Updated[f] - log.Updated[f - 1]).Length();
            float steps = moved / stepMove;
            Assert.True(MathF.Abs(steps - MathF.Round(steps)) < 1e-3f, $"frame {f}: Update moved {steps} steps");
            if (moved == 0f) stillUpdates++;

            // Between frames, and at every physics step, the transform is the simulated pose.
            Assert.Equal(betweenFrames[f].Simulated, betweenFrames[f].Transform);
            // Uses fixedTime with nothing taken off: unlike the drawn pose, the simulated one
            // stands exactly at the last step.
            var expected = start + velocity * betweenFrames[f].FixedTime;
            Assert.True((betweenFrames[f].Transform - expected).Length() < 1e-3f, $"frame {f}: simulated {betweenFrames[f].Transform}, expected {expected}");
        }
        // FixedUpdate: the simulated pose, one whole step apart.
        for (int k = 1; k < log.Fixed.Count; k++)
            Assert.Equal(stepMove, (log.Fixed[k] - log.Fixed[k - 1]).Length(), 1e-4f);
        // The coroutine starts in Start, so its list may be shorter than Late; skipping the
        // difference lines up the two ends.
        Assert.Equal(log.Late.Skip(log.Late.Count - log.EndOfFrame.Count), log.EndOfFrame);
        if (frameDelta < Time.fixedDeltaTime) Assert.True(stillUpdates > 0, "frames without a step should show Update a still body");
    }

    /// <summary>
    /// Runs the same scene twice, with interpolation off and on, and wants bit-equal body poses in
    /// all 420 frames. A blended pose fed back into the simulation would soon change the bounces
    /// and the resting place.
    /// </summary>
    [Fact]
    public void Interpolation_NeverChangesTheSimulation()
    {
        // The same tumbling landing, drawn smoothly or not, at a frame rate that splits steps.
        (Vector3 P, Quaternion Q, Vector3 T, Quaternion TQ)[] Run(bool interpolate, out Rigidbody box)
        {
            World.Reset();
            var host = new HeadlessHost(1f / 60f);
            Kit.Ground();
            box = Kit.Box("Box", new Vector3(0f, 3f, 0f));
            box.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.12f, 0.05f);
            box.velocity = new Vector3(2f, 0f, 1f);
            box.angularVelocity = new Vector3(1f, 3f, -2f);
            box.interpolate = interpolate;
            var track = new (Vector3, Quaternion, Vector3, Quaternion)[420];
            for (int i = 0; i < track.Length; i++)
            {
                host.Step();
                track[i] = (box.position, box.rotation, box.transform.position, box.transform.rotation);
            }
            return track;
        }

        // The smooth run must come second: each run resets the world, and the sleep check further
        // down needs a box that belongs to the current one.
        var plain = Run(false, out _);
        var smooth = Run(true, out var box);
        for (int i = 0; i < plain.Length; i++)
        {
            Assert.Equal(plain[i].P, smooth[i].P);
            Assert.Equal(plain[i].Q, smooth[i].Q);
            Assert.Equal(plain[i].T, smooth[i].T);
            // Only the transform's rotation gets a tolerance; the body's position and rotation and
            // the transform's position must match exactly.
            Assert.True(AngleBetween(plain[i].TQ, smooth[i].TQ) < 1e-5, $"frame {i}");
        }
        // Putting the simulated pose back is not mistaken for a move by code: the box settles and sleeps.
        Assert.True(box.IsSleeping());
        // The box is 1 m high, so its centre rests near 0.5; the range leaves room for a slight
        // sinking into the ground.
        Assert.InRange(box.transform.position.Y, 0.47f, 0.51f);
    }

    [Theory]
    [InlineData("FixedUpdate", false)]
    [InlineData("FixedUpdate", true)]
    [InlineData("Update", false)]
    [InlineData("Update", true)]
    [InlineData("LateUpdate", false)] // written over the blended pose
    [InlineData("LateUpdate", true)]
    public void Teleport_IsDrawnWhereItWasPut_NotSmeared(string phase, bool throughRigidbody)
    {
        World.Reset();
        var host = new HeadlessHost(1f / 60f);
        var velocity = new Vector3(10f, 0f, 0f);
        var rb = Drifter("Bus", new Vector3(0f, 50f, 0f), velocity);
        var target = new Vector3(100f, 50f, 20f);
        const int teleportFrame = 40;
        var port = rb.gameObject.AddComponent<Teleporter>(); // before the log: its LateUpdate runs first
        port.AtFrame = teleportFrame;
        port.Phase = phase;
        port.ThroughRigidbody = throughRigidbody;
        port.Target = target;
        var log = rb.gameObject.AddComponent<PoseLog>();
        // PoseLog's lists start at 0 while frameCount may not, so this start value is what turns a
        // frame number into a list index.
        int firstFrame = Time.frameCount;

        host.Step(teleportFrame - firstFrame);
        // Forty frames at 10 m/s cover about 6.7 m, so an X below 20 shows that the jump to 100
        // has not happened yet.
        Assert.True(log.Late[^1].X < 20f);
        Assert.NotEqual(log.Simulated[^1], log.Late[^1]); // blending was on before the teleport
        var after = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            after.Add(rb.transform.position);
        }

        Assert.True(port.Done);
        int at = port.DoneFrame - firstFrame;
        for (int f = at; f < log.Late.Count; f++)
        {
            // Everything drawn from the teleport on lies on the new track: never between the old place and the target.
            float since = log.Times[f] - log.Times[at] + 2f * Time.fixedDeltaTime;
            var fromTarget = log.Late[f] - target;
            // The upper bound allows for two steps of travel beyond the time since the teleport:
            // in the teleport frame itself 10 * 0.04 = 0.4 m. A pose blended from the old place
            // would lie far below the lower bound of 0.
            Assert.True(fromTarget.X >= -1e-3f && fromTarget.X <= velocity.X * since + 1e-3f, $"frame {f}: drawn {log.Late[f]}");
            Assert.True(MathF.Abs(fromTarget.Y) < 1e-3f && MathF.Abs(fromTarget.Z) < 1e-3f, $"frame {f}: drawn {log.Late[f]}");
        }
        // Update and LateUpdate come after the frame's physics steps, so the target is drawn
        // exactly. After FixedUpdate a step still follows and carries the body on.
        if (phase != "FixedUpdate") Assert.Equal(target, log.Late[at]);
        // The teleport sticks (the simulation goes on from the target, at its speed), and blending comes back.
        Assert.True(after[0].X >= target.X && after[^1].X > target.X + 3f, $"after: {after[0]} .. {after[^1]}");
        Assert.Equal(velocity, rb.velocity);
        for (int f = log.Late.Count - 10; f < log.Late.Count; f++)
            Assert.Equal(velocity.X / 60f, log.Late[f].X - log.Late[f - 1].X, 1e-4f);
    }

    [Fact]
    public void Pause_DrawsTheSimulatedPose_AndHoldsIt()
    {
        var host = Kit.NewWorld();
        // At the kit's 0.02 s a frame holds exactly one step and would not end part-way into one,
        // so the frame time is changed.
        host.FrameTime = 1f / 60f;
        var rb = Drifter("Bus", new Vector3(0f, 50f, 0f), new Vector3(8f, 0f, 3f), new Vector3(0f, 1f, 0f));
        var log = rb.gameObject.AddComponent<PoseLog>();

        // Run until a frame ends part-way into a step, so the drawn pose lags the simulated one.
        host.Step(20);
        // A frame is 0.83 of a step, so the fraction falls by about 0.17 from frame to frame and
        // wraps, passing 0.83, 0.67, 0.5 and 0.33. A few frames are therefore enough to land
        // inside the range.
        Assert.True(host.RunUntil(() => Time.fixedStepFraction is > 0.3f and < 0.9f, 10));
        float fraction = Time.fixedStepFraction;
        Assert.NotEqual(log.Simulated[^1], log.Late[^1]);

        Time.timeScale = 0f;
        int pausedFrom = log.Late.Count;
        host.Step(30);
        var held = rb.position;
        var heldRotation = rb.rotation;
        for (int f = pausedFrom; f < log.Late.Count; f++)
        {
            Assert.Equal(held, log.Late[f]);
            Assert.Equal(held, log.EndOfFrame[f]);
            Assert.True(AngleBetween(heldRotation, log.LateRotation[f]) < 1e-6);
        }
        // The part-step must survive the pause, or the first frames after it would blend from the
        // wrong moment.
        Assert.Equal(fraction, Time.fixedStepFraction);
        Assert.Equal(held, rb.transform.position);

        Time.timeScale = 1f;
        host.Step(30);
        // Half a second at 8 m/s is 4 m; the drawn pose may lag by one step, 0.16 m, which still
        // leaves more than 3.
        Assert.True(log.Late[^1].X > held.X + 3f);
        Assert.Equal(8f / 60f, log.Late[^1].X - log.Late[^2].X, 1e-4f);
    }

    [Theory]
    [InlineData("kinematic, moved through its transform")]
    [InlineData("kinematic, moved with MovePosition")]
    [InlineData("dynamic, interpolation off")]
    [InlineData("dynamic, asleep on the ground")]
    public void BodiesNotBlended_AreDrawnWhereTheyAre(string kind)
    {
        World.Reset();
        var host = new HeadlessHost(1f / 60f);
        Rigidbody rb;
        switch (kind)
        {
            case "dynamic, interpolation off":
                rb = Drifter("Body", new Vector3(0f, 20f, 0f), new Vector3(5f, 0f, 0f), new Vector3(0f, 2f, 0f));
                rb.interpolate = false;
                break;
            case "dynamic, asleep on the ground":
                Kit.Ground();
                rb = Kit.Box("Body", new Vector3(0f, 0.5f, 0f));
                host.Step(200);
                Assert.True(rb.IsSleeping());
                break;
            default:
                rb = Kit.Box("Body", new Vector3(0f, 20f, 0f));
                rb.isKinematic = true;
                var mover = rb.gameObject.AddComponent<Mover>();
                mover.Velocity = new Vector3(5f, 0f, 0f);
                // Taken from the case's text, so rewording the InlineData can silently switch the
                // way the body is moved.
                mover.UseMovePosition = kind.Contains("MovePosition");
                break;
        }
        var log = rb.gameObject.AddComponent<PoseLog>();
        var between = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            between.Add(rb.transform.position);
        }

        // Update, LateUpdate, the end of the frame and code after the frame must all agree, which
        // holds only if no blended pose is put in between.
        for (int f = 1; f < log.Late.Count; f++)
        {
            Assert.Equal(log.Updated[f], log.Late[f]);
            Assert.Equal(log.Updated[f], log.EndOfFrame[f]);
            Assert.Equal(between[f], log.Late[f]);
        }
        // The moving kinds cover about 5 m in the 60 frames. With 0.83 steps a frame, roughly one
        // frame in six has no step and repeats the previous position, which is the pattern looked
        // for last.
        bool moves = !kind.Contains("asleep");
        Assert.Equal(moves, log.Late[^1].X - log.Late[0].X > 1f);
        // Whatever moves, moves in whole steps: the uneven pattern blending would have smoothed.
        if (moves) Assert.Contains(log.Late.Skip(1).Zip(log.Late), p => p.First == p.Second);
    }

    [Fact]
    public void BlendedFrames_AllocateNothing()
    {
        World.Reset();
        var host = new HeadlessHost(1f / 60f);
        Kit.Ground();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
            bodies.Add(Drifter("Drifter" + i, new Vector3(i * 3f, 10f + i, 0f), new Vector3(1f + i, 0f, 2f), new Vector3(0f, 0.5f * i, 0f)));
        var bus = Kit.Box("Bus", new Vector3(-10f, 2f, 0f), mass: 500f);
        // Moves the centre of mass away from the object's origin, so that the measured frames also
        // include a body for which the two differ.
        bus.centerOfMass = new Vector3(0f, 0.8f, 0.2f);
        bus.sleepAllowed = false;
        Kit.Child(bus.gameObject, "Wheel", new Vector3(1f, -0.5f, 1.5f));
        var kinematic = Kit.Box("Shuttle", new Vector3(0f, 20f, 30f));
        kinematic.isKinematic = true;
        kinematic.gameObject.AddComponent<Mover>().Velocity = new Vector3(1f, 0f, 0f);
        var seen = Vector3.Zero;
        // Overwrites one captured variable. Adding to a list here would allocate and spoil the
        // measurement.
        host.Draw = () => seen = bodies[0].transform.position;

        // These frames let one-time work, such as compiling methods and growing buffers, happen
        // before the counter is read. The counter covers only the current thread.
        host.Step(120);
        var before = seen;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0, allocated);
        Assert.Equal(300 / 60f * 1f, seen.X - before.X, 1e-3f); // 5 s at 1 m/s, drawn all along
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable the body")]
    [InlineData("make kinematic")]
    [InlineData("interpolation off")]
    [InlineData("turn it")]
    public void ChangesMadeWhileBlended_StartFromTheSimulatedPose(string change)
    {
        World.Reset();
        var host = new HeadlessHost(1f / 60f);
        var rb = Drifter("Bus", new Vector3(0f, 30f, 0f), new Vector3(12f, 0f, 0f));
        var late = rb.gameObject.AddComponent<LateChange>();
        late.AtFrame = 31;
        late.Change = change;
        host.Step(32);
        Assert.True(late.Done);
        Assert.NotEqual(late.SimulatedBefore, late.DrawnBefore); // it was blended when the change came

        // Both values were taken inside one LateUpdate, so the transform must return to the
        // simulated pose at once and not at the next step.
        Assert.Equal(late.SimulatedBefore, late.RightAfter);
        Assert.Equal(late.SimulatedBefore, rb.transform.position);
        // These three changes stop the body, so it must stay where it was simulated. The other two
        // let it drift on from X = 0 at 12 m/s: at a fixedTime of 0.5 s it stands at 6.
        bool frozen = change is "deactivate" or "disable the body" or "make kinematic";
        host.Step(10);
        if (frozen) Assert.Equal(late.SimulatedBefore, rb.transform.position);
        else Assert.Equal(12f * Time.fixedTime, rb.transform.position.X, 1e-3f); // still on the simulated track
    }
}
