/*
 * Drives the engine's world one frame at a time without a window and checks what components, scene
 * loads, timers and messages do in each frame. Recorder writes its lifecycle callbacks to one
 * static journal, so a test proves order by comparing that list with the expected one. A test
 * usually registers scene builders or creates objects, builds a HeadlessHost, steps it, then reads
 * the journal or the world. World, SceneManager and the journal are static state, so both test
 * classes reset the world in their constructors, which xUnit runs before each test case, and share
 * one collection so that they don't run side by side.
 */
using System.Collections;
using Busline.Engine;
using Busline.Engine.Hosting;

namespace Busline.Engine.Tests.Core;

/// <summary>Records every callback it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Static, so entries from different recorders interleave in the order they really happened. It
    /// outlives a test, so whoever compares it must clear it first.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Set by the test after AddComponent returns, so a callback fired during AddComponent itself
    /// is recorded under "?".
    /// </summary>
    public string Id = "?";
    public Action<Recorder>? OnAwake;

    protected internal override void Awake() { Journal.Add($"{Id}.Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Journal.Add($"{Id}.OnEnable");
    protected internal override void Start() => Journal.Add($"{Id}.Start");
    protected internal override void Update() => Journal.Add($"{Id}.Update");
    protected internal override void FixedUpdate() => Journal.Add($"{Id}.FixedUpdate");
    protected internal override void LateUpdate() => Journal.Add($"{Id}.LateUpdate");
    protected internal override void OnDisable() => Journal.Add($"{Id}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Id}.OnDestroy");
}

[Collection("World")]
public class LifecycleTests
{
    /// <summary>
    /// World.Reset comes first, so that anything the old world's recorders log while it is torn
    /// down is cleared too.
    /// </summary>
    public LifecycleTests() { World.Reset(); Recorder.Journal.Clear(); }

    [Fact]
    public void SceneActivation_CreatesAndEnablesEverythingBeforeAnythingStarts_ThenRunsFramePhasesInOrder()
    {
        // The ids are assigned after AddComponent, yet the journal must show "a.Awake" and not
        // "?.Awake". That holds only if Awake waits until the builder has finished.
        SceneManager.Register("A", scene =>
        {
            new GameObject("a").AddComponent<Recorder>().Id = "a";
            new GameObject("b").AddComponent<Recorder>().Id = "b";
        });
        var host = new HeadlessHost(0.02f);
        SceneManager.LoadScene("A");
        host.Step(); // the load happens at the end of this frame
        // The callbacks go phase by phase, not object by object: b is awake before a is enabled,
        // so OnEnable can rely on the other objects of the scene. No Start or Update belongs to
        // the frame that loaded the scene.
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        host.Step(); // one 0.02 s frame: exactly one physics step
        Assert.Equal(new[] { "a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void Deactivation_Reactivation_AndDestroy_FireOnlyOnRealChanges()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        r.Id = "c";
        host.Step();
        Recorder.Journal.Clear();

        // The recorder sits on the child, so these calls test that a parent's state reaches
        // components below it.
        parent.SetActive(false);
        parent.SetActive(false); // no change, no callback
        Assert.False(child.activeInHierarchy);
        parent.SetActive(true);
        r.enabled = false;
        r.enabled = false;
        // Destroy takes effect within the call: the asserts below run without another step. The
        // component is already disabled here, so destruction adds OnDestroy but no further
        // OnDisable.
        GameObject.Destroy(parent);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.OnDisable", "c.OnDestroy" }, Recorder.Journal);
        Assert.True(child.IsDestroyed);
        Assert.False(Component.Exists(r));
    }

    [Fact]
    public void InactiveObject_IsNotCreatedUntilActivated_AndStartsBeforeItsFirstUpdate()
    {
        var host = new HeadlessHost(0.02f);
        var go = new GameObject("late");
        go.SetActive(false);
        // On an inactive object nothing fires during AddComponent, so the id is in place before
        // Awake and the entries read "x".
        go.AddComponent<Recorder>().Id = "x";
        host.Step(3);
        Assert.Empty(Recorder.Journal);
        go.SetActive(true);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, Recorder.Journal);
        host.Step();
        // Index 2 is the first entry after Awake and OnEnable, so Start came before any
        // FixedUpdate or Update of that frame.
        Assert.Equal("x.Start", Recorder.Journal[2]);
    }

    [Fact]
    public void TheLongFramesOfShowingANewScene_CountAsShortOnes_ThenTimeRunsAsItCame()
    {
        SceneManager.Register("Next", _ => new GameObject("next"));
        var host = new HeadlessHost();
        host.Step();
        SceneManager.LoadScene("Next");
        host.Step(); // switched in at this frame's end
        var advanced = new List<float>();
        // Four long frames against a limit that covers three: the first three advance time by
        // AfterSwitchMaxDelta, the fourth by its full 0.3 s, and the short one by 0.01 s.
        foreach (float delta in new[] { 0.3f, 0.3f, 0.3f, 0.3f, 0.01f })
        {
            float t = Time.time;
            // The world is advanced directly, because each frame here needs a length of its own.
            World.Current.Frame(delta);
            advanced.Add(Time.time - t);
        }
        Assert.Equal("Next", SceneManager.GetActiveScene().name);
        // The advances are differences of a growing float clock, so they carry rounding error and
        // are compared with a tolerance.
        Assert.Equal(new[] { World.AfterSwitchMaxDelta, World.AfterSwitchMaxDelta, World.AfterSwitchMaxDelta, 0.3f, 0.01f }, advanced.ToArray(), new ToleranceComparer(1e-4f));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must therefore share a hash code; a
        /// constant is the simple way to guarantee it.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    [Fact]
    public void PersistentObjects_SurviveSceneLoads_OthersAreDestroyed()
    {
        SceneManager.Register("One", _ => { new GameObject("keep"); new GameObject("drop"); });
        SceneManager.Register("Two", _ => new GameObject("other"));
        var host = new HeadlessHost();
        SceneManager.LoadScene("One");
        host.Step();
        // The mark is set once "One" is active, and must be there before the next load replaces
        // that scene.
        GameObject.DontDestroyOnLoad(GameObject.Find("keep")!);
        // The reference is kept because a destroyed object can no longer be found by name, and its
        // IsDestroyed flag is checked below.
        var drop = GameObject.Find("drop")!;
        SceneManager.LoadScene("Two");
        host.Step();
        Assert.Equal("Two", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("keep"));
        Assert.Null(GameObject.Find("drop"));
        Assert.True(drop.IsDestroyed);
        Assert.NotNull(GameObject.Find("other"));
    }

    [Fact]
    public void ASceneBuiltInTheBackground_ShowsItsRootsToRenderers_UntilItReplacesTheShownOne()
    {
        var host = new HeadlessHost();
        SceneManager.Register("Shown", _ => new GameObject("shown"));
        SceneManager.Register("Later", Later);
        SceneManager.LoadScene("Shown");
        host.Step();
        var roots = new List<GameObject>();
        SceneManager.asyncLoadBudgetMs = 1; // one step a frame
        SceneManager.LoadSceneAsync("Later");
        host.Step(); // its first step has run
        World.Current.CopyBuildingRoots(roots);
        Assert.Equal(new[] { "first" }, roots.Select(r => r.name));
        World.Current.CopyLoadedRoots(roots);
        // The same list held "first" a moment ago, so this also shows that the copy replaces the
        // list's contents instead of adding to them.
        Assert.DoesNotContain(roots, r => r.name == "first");
        host.Step(3);
        Assert.Equal("Later", SceneManager.GetActiveScene().name);
        World.Current.CopyBuildingRoots(roots);
        Assert.Empty(roots);

        // An iterator runs only as far as its next yield, so "second" does not exist until the
        // load asks for another step.
        static IEnumerable<float> Later(Scene s)
        {
            new GameObject("first");
            yield return 0.5f;
            new GameObject("second");
            yield return 1f;
        }
    }

    [Fact]
    public void ABuiltScene_WaitsWhileTheWindowIsStillSendingIt_ButNotForever()
    {
        var host = new HeadlessHost();
        SceneManager.Register("Shown", _ => new GameObject("shown"));
        SceneManager.Register("Sent", Quick);
        SceneManager.LoadScene("Shown");
        host.Step();
        bool ready = false;
        // The lambda reads the local variable on each call, so changing ready below changes the
        // answer without setting the callback again.
        SceneTable.ReadyToShow = () => ready;
        try
        {
            SceneManager.LoadSceneAsync("Sent");
            host.Step(5);
            Assert.Equal("Shown", SceneManager.GetActiveScene().name);
            // Five frames are more than the one-step build needs; the scene is finished and only
            // the callback holds it back.
            Assert.True(World.Current.Scenes.Held);
            ready = true;
            host.Step(2);
            Assert.Equal("Sent", SceneManager.GetActiveScene().name);
            Assert.False(World.Current.Scenes.Held);

            // A window that never says yes holds a scene back for a second at most.
            ready = false;
            SceneManager.LoadSceneAsync("Shown");
            // Half the limit must not release the scene. The full limit stepped afterwards makes
            // one and a half times the limit, enough to pass it even with the frames spent on
            // building.
            host.Step(SceneTable.MaxFramesHeld / 2);
            Assert.Equal("Sent", SceneManager.GetActiveScene().name);
            host.Step(SceneTable.MaxFramesHeld);
            Assert.Equal("Shown", SceneManager.GetActiveScene().name);
        }
        finally
        {
            // The callback is static and would hold back scenes in later tests, so it is removed
            // even when an assert fails.
            SceneTable.ReadyToShow = null;
        }

        static IEnumerable<float> Quick(Scene s)
        {
            new GameObject("sent");
            yield return 1f;
        }
    }

    /// <summary>
    /// An asynchronous load runs its builder's steps until the frame's budget is spent, never cutting
    /// a step short: cheap steps share a frame, a heavy one has a frame to itself. The progress shown
    /// is the last value the builder gave, and a scene whose build ran out the budget replaces the
    /// current one only on the next frame. Each step costs the milliseconds given, on a clock of the test's.
    /// </summary>
    [Theory]
    // eight cheap steps: three a frame, activated in the frame the build ended in
    [InlineData(new[] { 4, 4, 4, 4, 4, 4, 4, 4 }, 0, new[] { 0.375f, 0.75f, 1f }, 3)]
    // a heavy step stands alone; the last value is shown until the build is over
    [InlineData(new[] { 25, 1, 1, 30 }, 0, new[] { 0.25f, 1f, 1f }, 3)]
    // the work after the last step runs out the budget: activation waits a frame
    [InlineData(new[] { 3, 3 }, 12, new[] { 1f, 1f }, 2)]
    // a builder with no steps of its own loads in its first frame
    [InlineData(new int[0], 2, new[] { 1f }, 1)]
    public void AsyncLoad_StepsUntilTheFramesBudgetIsSpent_AndReportsTheBuildersProgressInOrder(int[] stepMs, int tailMs, float[] progressByFrame, int activeInFrame)
    {
        var host = new HeadlessHost();
        double clock = 0;
        // Time on this clock passes only where the builder adds to it, so the result does not
        // depend on the machine. With steps of 4 ms and a budget of 10, a frame runs three (4, 8,
        // 12) and stops at progress 3/8 = 0.375.
        World.Current.Scenes.Clock = () => clock;
        SceneManager.asyncLoadBudgetMs = 10;
        SceneManager.Register("Big", BuildInSteps);
        var op = SceneManager.LoadSceneAsync("Big");
        var seen = new List<float>();
        int activeAt = -1;
        // The cap of 10 frames turns a load that never completes into a failed assert instead of
        // an endless loop.
        for (int frame = 1; frame <= 10 && !op.isDone; frame++)
        {
            host.Step();
            seen.Add(op.progress);
            if (SceneManager.GetActiveScene().name == "Big" && activeAt < 0) activeAt = frame;
        }
        // In the case 25, 1, 1, 30 the first frame stops after one step at 0.25. The second runs 1
        // + 1 + 30 and reports 1, but its budget is spent before the builder has returned, so the
        // scene appears in the third.
        Assert.Equal(progressByFrame, seen);
        Assert.Equal(activeInFrame, activeAt);
        Assert.True(op.isDone);
        // One root for each step plus the tail, so no step was skipped or run twice.
        Assert.Equal(stepMs.Length + 1, SceneManager.GetActiveScene().rootCount);

        IEnumerable<float> BuildInSteps(Scene s)
        {
            for (int i = 1; i <= stepMs.Length; i++)
            {
                new GameObject("part" + i);
                clock += stepMs[i - 1];
                yield return (float)i / stepMs.Length;
            }
            // This part runs only when the load asks for a step after the last yield. In the case
            // 3, 3 with a tail of 12 the frame reaches 18 ms, so activation moves to frame 2.
            new GameObject("tail");
            clock += tailMs;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABuilderThatThrows_LeavesTheCurrentSceneActive_AndItsHalfBuiltObjectsGone(bool async)
    {
        SceneManager.Register("Here", _ => { new GameObject("here").AddComponent<Recorder>(); });
        SceneManager.Register("Broken", BuildThenThrow);
        var failures = new List<(string, Exception)>();
        // The event reports failures of both kinds of load; the synchronous one has no AsyncLoad
        // to carry the error.
        SceneManager.sceneLoadFailed += (name, e) => failures.Add((name, e));
        var host = new HeadlessHost();
        SceneManager.LoadScene("Here");
        host.Step(2);
        // Captured from inside the builder, since the destroyed object cannot be looked up by name
        // afterwards.
        GameObject? half = null;

        AsyncLoad? op = async ? SceneManager.LoadSceneAsync("Broken") : null;
        if (!async) SceneManager.LoadScene("Broken");
        host.Step(4);

        Assert.Equal("Here", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("here"));
        Assert.True(half!.IsDestroyed);
        Assert.Null(GameObject.Find("half"));
        var (failed, error) = Assert.Single(failures);
        Assert.Equal("Broken", failed);
        Assert.Equal("the street data is wrong", error.Message);
        if (op != null) Assert.True(op.isDone && op.error == error);

        // A scene that is not in the build fails the same way for whoever waits on it.
        var missing = SceneManager.LoadSceneAsync("Nowhere");
        host.Step();
        // An unknown name does not throw at the call: the operation comes back as usual and ends
        // with an error within the next frame.
        Assert.True(missing.isDone);
        Assert.Contains("Nowhere", missing.error!.Message);
        Assert.Equal("Here", SceneManager.GetActiveScene().name);

        IEnumerable<float> BuildThenThrow(Scene s)
        {
            half = new GameObject("half");
            half.AddComponent<Recorder>();
            // The yield puts the failure in a later step than the creation of "half", so there is
            // a partly built scene to clean up.
            yield return 0.5f;
            throw new InvalidOperationException("the street data is wrong");
        }
    }

    [Fact]
    public void Registration_SlotHoldingADestroyedComponent_CountsAsEmpty()
    {
        new HeadlessHost();
        Recorder? slot = null;
        var first = new GameObject("1").AddComponent<Recorder>();
        var second = new GameObject("2").AddComponent<Recorder>();
        Registration.Register(ref slot, first);
        Registration.Register(ref slot, second);
        // A live holder keeps the slot: the second registration is ignored, not swapped in.
        Assert.Same(first, slot);
        GameObject.Destroy(first.gameObject);
        // Destroying the object does not null the slot variable, which still refers to the dead
        // component. Live turns that into null, and Register treats it as free.
        Assert.Null(Registration.Live(slot));
        Registration.Register(ref slot, second);
        Assert.Same(second, slot);
        Registration.Clear(ref slot);
        Assert.True(Registration.IsEmpty(slot));
    }

    [Fact]
    public void Instantiate_CopiesFieldsAndRemapsReferencesIntoTheCopy()
    {
        new HeadlessHost();
        var template = GameObject.CreateTemplate("T");
        var part = new GameObject("Part");
        part.transform.SetParent(template.transform, false);
        var holder = template.AddComponent<Holder>();
        holder.Target = part;
        holder.Items.Add(part);
        holder.Value = 7;
        // The part was created as an ordinary object and became a template by being parented under
        // one.
        Assert.True(part.IsTemplate);
        Assert.Empty(Recorder.Journal);

        var copy = GameObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        var h2 = copy.GetComponent<Holder>()!;
        Assert.False(copy.IsTemplate);
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(7, h2.Value);
        // The reference must point at the copy's own child. If it still led to the template's
        // part, changing the copy would change the template.
        Assert.Same(copy.transform.GetChild(0).gameObject, h2.Target);
        Assert.Same(h2.Target, h2.Items[0]);
        Assert.NotSame(holder.Items, h2.Items);
        Assert.Same(part, holder.Target);
        // Awake ran on the copy during Instantiate, with no frame stepped, and has not run on the
        // template. An Awake on the template would also show here, as the count is a field that
        // gets copied.
        Assert.Equal(1, h2.Awakes);
        Assert.Equal(0, holder.Awakes);
    }

    public class Holder : Component
    {
        /// <summary>
        /// Target and Items cover the two places a reference may sit, directly in a field and
        /// inside a list, while Value is plain data.
        /// </summary>
        public GameObject? Target;
        public List<GameObject> Items = new();
        public int Value;
        public int Awakes;
        protected internal override void Awake() => Awakes++;
    }
}

[Collection("World")]
public class TimeAndSchedulingTests
{
    /// <summary>
    /// Only the world is reset here; a test in this class that reads Recorder.Journal clears it
    /// itself.
    /// </summary>
    public TimeAndSchedulingTests() => World.Reset();

    public class Timed : Component
    {
        public readonly List<string> Log = new();
        public int Ticks;
        public IEnumerator Scaled() { yield return new WaitForSeconds(1f); Log.Add("scaled"); }
        public IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); Log.Add("real"); }
        public IEnumerator Until(Func<bool> c) { yield return new WaitUntil(c); Log.Add("until"); }
        public IEnumerator EndOfFrame() { yield return new WaitForEndOfFrame(); Log.Add("eof@" + Time.frameCount); }
        public IEnumerator NextFrame() { Log.Add("start@" + Time.frameCount); yield return null; Log.Add("next@" + Time.frameCount); }
        /// <summary>
        /// Tick and Once are called by name through InvokeRepeating and Invoke, so they must keep
        /// the signature without parameters.
        /// </summary>
        public void Tick() => Ticks++;
        public void Once() => Log.Add("once");
    }

    [Fact]
    public void TimeScaleZero_FreezesScaledWaitsAndScheduledCalls_ButNotRealTimeWaits()
    {
        var host = new HeadlessHost(0.1f);
        var t = new GameObject("t").AddComponent<Timed>();
        host.Step();
        t.StartCoroutine(t.Scaled());
        t.StartCoroutine(t.Real());
        t.Invoke(nameof(Timed.Once), 0.5f);
        Time.timeScale = 0f;
        host.Step(30); // 3 s of real time, no game time
        Assert.Equal(new[] { "real" }, t.Log);
        Assert.Equal(0f, Time.deltaTime);
        Time.timeScale = 1f;
        // Eleven frames give 1.1 s of game time, past both the 0.5 s call and the 1 s wait. "once"
        // comes before "scaled" because it is due earlier, although it was scheduled later.
        host.Step(11);
        Assert.Equal(new[] { "real", "once", "scaled" }, t.Log);
    }

    [Fact]
    public void PhysicsSteps_FollowScaledTime_At50PerSecond()
    {
        var host = new HeadlessHost(1f / 60f);
        var go = new GameObject("r");
        var r = go.AddComponent<Recorder>();
        Recorder.Journal.Clear();
        host.Step(60);
        // One second of 1/60 s frames holds about 50 steps of 0.02 s. Frames and steps don't line
        // up, so one step either way is accepted.
        Assert.InRange(Recorder.Journal.Count(s => s.EndsWith("FixedUpdate")), 49, 51);
        Recorder.Journal.Clear();
        Time.timeScale = 0f;
        host.Step(60);
        Assert.DoesNotContain(Recorder.Journal, s => s.EndsWith("FixedUpdate"));
        // The dot matters: "FixedUpdate" and "LateUpdate" also end in "Update". Update still runs
        // once a frame when game time stands still.
        Assert.Equal(60, Recorder.Journal.Count(s => s.EndsWith(".Update")));
        GC.KeepAlive(r);
    }

    [Fact]
    public void RepeatingCall_RunsAtItsRate_AndStopsWhenCancelledByName()
    {
        var host = new HeadlessHost(0.1f);
        var t = new GameObject("t").AddComponent<Timed>();
        t.InvokeRepeating(nameof(Timed.Tick), 0.2f, 0.3f);
        host.Step(10); // t = 1.0: calls at 0.2, 0.5, 0.8
        Assert.Equal(3, t.Ticks);
        Assert.True(t.IsInvoking(nameof(Timed.Tick)));
        t.CancelInvoke(nameof(Timed.Tick));
        // Without the cancel, this second would bring further calls at 1.1, 1.4 and 1.7.
        host.Step(10);
        Assert.Equal(3, t.Ticks);
        Assert.False(t.IsInvoking(nameof(Timed.Tick)));
    }

    [Fact]
    public void Routines_WaitForAFrame_TheEndOfFrame_AndConditions_AndStopWithTheirComponent()
    {
        var host = new HeadlessHost();
        var t = new GameObject("t").AddComponent<Timed>();
        host.Step();
        bool go = false;
        t.StartCoroutine(t.NextFrame());
        t.StartCoroutine(t.EndOfFrame());
        t.StartCoroutine(t.Until(() => go));
        // Between steps the counter already has the number of the frame about to run. So "start",
        // logged inside StartCoroutine, and "next" and "eof", logged during the following step,
        // carry the same f.
        int f = Time.frameCount;
        host.Step(3);
        Assert.Equal(new[] { $"start@{f}", $"next@{f}", $"eof@{f}" }, t.Log);
        t.enabled = false; // stops the waiting routine
        // The condition comes true while the component is disabled, so a routine that survived or
        // resumed on enabling would log "until" in the steps below.
        go = true;
        t.enabled = true;
        host.Step(3);
        Assert.DoesNotContain("until", t.Log);
    }

    [Fact]
    public void NamedMessage_ReachesTheMethodOfTheObjectFoundByName()
    {
        var host = new HeadlessHost();
        var r = new GameObject("Receiver").AddComponent<MessageTarget>();
        Assert.True(Messages.Send("Receiver", "OnAnswer", "yes"));
        Assert.False(Messages.Send("Nobody", "OnAnswer", "no"));
        Messages.Post("Receiver", "OnAnswer", "later");
        // Send delivers within the call, while Post waits for the next frame, so "later" is still
        // missing here.
        Assert.Equal(new[] { "yes" }, r.Got);
        host.Step();
        Assert.Equal(new[] { "yes", "later" }, r.Got);
    }

    public class MessageTarget : Component
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Found by the string "OnAnswer", so renaming it compiles but breaks the delivery.
        /// </summary>
        public void OnAnswer(string s) => Got.Add(s);
    }
}
