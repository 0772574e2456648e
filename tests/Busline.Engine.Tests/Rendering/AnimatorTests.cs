/*
 * Checks the Animator that swings a figure's four limbs: parameters kept by name, the walking
 * cycle, the ease back to rest and the absence of garbage. Figure builds the limbs and returns
 * their rest rotations, and Swing measures how far a limb has turned from its own rest, so arms
 * and legs can be compared although the arms rest tilted. Poses change as the shared host steps,
 * so a test sets a parameter, steps, and then reads the limbs.
 */
using System.Numerics;
using Busline.Engine.Hosting;
using Busline.Engine.Rendering;

namespace Busline.Engine.Tests.Rendering;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because they share the
/// static World.
/// </summary>
[Collection("World")]
public sealed class AnimatorTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly HeadlessHost _host;

    /// <summary>
    /// The world is reset before the host is made, and again in Dispose, so that objects from one
    /// test do not reach the next.
    /// </summary>
    public AnimatorTests()
    {
        World.Reset();
        _host = new HeadlessHost(Frame);
    }

    public void Dispose() => World.Reset();

    /// <summary>
    /// A stick figure whose limbs hang under a "Body" group (so they are not direct children) and
    /// whose arms rest turned a little outwards, so the rest pose is not the identity.
    /// </summary>
    private static (Animator animator, Transform[] limbs, Quaternion[] rest) Figure()
    {
        var root = new GameObject("Figure");
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform, false);
        var names = new[] { "LegL", "LegR", "ArmL", "ArmR" };
        var limbs = new Transform[4];
        var rest = new Quaternion[4];
        for (int i = 0; i < 4; i++)
        {
            var limb = new GameObject(names[i]);
            limb.transform.SetParent(body.transform, false);
            // Legs rest at identity and arms at 8 and -8 degrees about Z, so code that wrote a
            // bare X rotation would lose the tilt and be caught by Swing.
            limb.transform.localRotation = i < 2 ? Quaternion.Identity : Mathf.Euler(0f, 0f, i == 2 ? 8f : -8f);
            limbs[i] = limb.transform;
            rest[i] = limb.transform.localRotation;
        }
        return (root.AddComponent<Animator>(), limbs, rest);
    }

    /// <summary>The limb's swing about its own X axis away from its rest pose, degrees.</summary>
    private static float Swing(Transform limb, Quaternion rest)
    {
        // Undoing the rest rotation first leaves the turn in the limb's own axes: if the local
        // rotation is rest times swing, the result is swing.
        var q = Quaternion.Inverse(rest) * limb.localRotation;
        // q and -q are the same rotation; keeping W non-negative gives an angle between -180 and
        // 180 degrees.
        if (q.W < 0f) q = -q;
        Assert.True(MathF.Abs(q.Y) < 1e-4f && MathF.Abs(q.Z) < 1e-4f, $"{limb.name} turned off its X axis: {q}");
        // For a turn about X, X is the sine and W the cosine of half the angle: 0.2588 and 0.9659
        // give 30 degrees.
        return 2f * MathF.Atan2(q.X, q.W) * Mathf.Rad2Deg;
    }

    [Fact]
    public void Parameters_DefaultFalse_AreKeptByName_AndEachCopyHasItsOwn()
    {
        var (animator, _, _) = Figure();
        Assert.False(animator.GetBool("Idle"));
        animator.SetBool("Idle", true);
        for (int i = 0; i < 6; i++) animator.SetBool("P" + i, i % 2 == 0); // more than the first storage holds
        // P3 was stored as false in the loop, so this overwrites an existing entry; hence three
        // trues in a row below.
        animator.SetBool("P3", true);
        Assert.True(animator.GetBool("Idle"));
        Assert.Equal(new[] { true, false, true, true, true, false }, Enumerable.Range(0, 6).Select(i => animator.GetBool("P" + i)));
        Assert.False(animator.GetBool("idle")); // names are case-sensitive

        var copy = GameObject.Instantiate(animator.gameObject).GetComponent<Animator>()!;
        // The copy starts with the values held at copying; changes made to it afterwards must not
        // reach the source.
        Assert.True(copy.GetBool("Idle"));
        copy.SetBool("Idle", false);
        copy.SetBool("New", true);
        Assert.True(animator.GetBool("Idle"));
        Assert.False(animator.GetBool("New"));
    }

    [Fact]
    public void Walking_SwingsLegsAgainstEachOther_AndArmsAgainstTheirLegs_WithinTheirAngles()
    {
        var (animator, limbs, rest) = Figure();
        animator.SetBool("Idle", false);
        float maxLeg = 0f, minLeg = 0f;
        for (int f = 0; f < 150; f++) // three seconds: several full strides
        {
            _host.Step();
            float legL = Swing(limbs[0], rest[0]);
            Assert.Equal(-legL, Swing(limbs[1], rest[1]), 2);
            // Arms reach 25 degrees where legs reach 30, and the left arm moves with the right
            // leg: a left leg at 30 puts the left arm at -25.
            Assert.Equal(-legL * 25f / 30f, Swing(limbs[2], rest[2]), 2);
            Assert.Equal(legL * 25f / 30f, Swing(limbs[3], rest[3]), 2);
            Assert.True(MathF.Abs(legL) <= 30.01f, $"leg at {legL}°");
            maxLeg = MathF.Max(maxLeg, legL);
            minLeg = MathF.Min(minLeg, legL);
        }
        // Without this a figure that never moved would pass every check in the loop, since zero
        // mirrors zero.
        Assert.True(maxLeg > 29f && minLeg < -29f, $"legs swung only {minLeg}..{maxLeg}°");
        Assert.True(animator.isWalking);
    }

    [Fact]
    public void Idle_EasesBackToTheRestPose_AndStaysThere()
    {
        var (animator, limbs, rest) = Figure();
        animator.SetBool("Idle", false);
        // Into full stride and up to a large swing.
        _host.Step(20);
        while (MathF.Abs(Swing(limbs[0], rest[0])) < 20f) _host.Step();

        animator.SetBool("Idle", true);
        _host.Step();
        float after = MathF.Abs(Swing(limbs[0], rest[0]));
        // The swing was at least 20 degrees before the switch, so dropping to 5 or less in one
        // frame counts as a snap.
        Assert.True(after > 5f, $"should ease back, not snap: {after}° a frame later");
        // The cast drops a fraction of a frame, and the two extra frames make up for it: a blend
        // of 0.25 s gives 12 + 2.
        _host.Step((int)(animator.blendTime / Frame) + 2);
        // Compares exactly, so the blend must end on the stored rest rotation and not merely close
        // to it.
        for (int i = 0; i < 4; i++) Assert.Equal(rest[i], limbs[i].localRotation);

        // Someone else's pose on a resting figure is left alone.
        limbs[0].localRotation = Mathf.Euler(45f, 0f, 0f);
        _host.Step(10);
        Assert.Equal(Mathf.Euler(45f, 0f, 0f), limbs[0].localRotation);
    }

    [Fact]
    public void AWalkingFigure_AllocatesNothingPerFrame()
    {
        var animators = new List<Animator>();
        for (int i = 0; i < 5; i++)
        {
            var (a, _, _) = Figure();
            // Sets the parameter on each figure before measuring, so that later calls update an
            // entry instead of adding one.
            a.SetBool("Idle", i % 2 == 0);
            animators.Add(a);
        }
        // Warms up with both walking and idle figures before the first reading.
        _host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++)
        {
            // Switching existing parameters is part of a frame's work too.
            animators[f % 5].SetBool("Idle", f % 40 < 20);
            _ = animators[(f + 1) % 5].GetBool("Idle");
            _host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
