/*
 * Runs tweens on a headless host with a fixed frame time and checks poses, callbacks and lifetimes
 * at exact frame counts. Tests start tweens through the static Tween calls, move time on with
 * _host.Step, and then read the transforms or a TweenProbe, whose methods are called by name. The
 * constructor resets the shared world before it builds the host, and Dispose resets it again, so
 * objects do not carry over to the next test. Warnings that mention tweens collect in _tweenLog,
 * which some tests require to be empty.
 */
using System.Numerics;
using Busline.Engine.Hosting;
using Busline.Engine.Tweening;
using Busline.Engine.UI;

namespace Busline.Engine.Tests.Tweening;

/// <summary>Receives tween callbacks and remembers what it was given.</summary>
public sealed class TweenProbe : Component
{
    /// <summary>
    /// Holds one entry per OnValue call in order, so its count tells how many reports came and its
    /// last entry is the newest.
    /// </summary>
    public readonly List<float> Values = new();
    public readonly List<object?> CompletedWith = new();
    /// <summary>
    /// Serves as the completion count where a test passes "Tick" as onComplete.
    /// </summary>
    public int Ticks;
    public Vector3 LastVector;
    public Color LastColour;
    public double LastWide;
    public float Last;
    public int Calls;

    /// <summary>
    /// Tests reach these methods only through strings such as onUpdate = "OnValue", so a rename
    /// here must be repeated in those strings. The parameter type differs from method to method
    /// because a tween has to hand over a float, vector, colour or double to match.
    /// </summary>
    private void OnValue(float v) => Values.Add(v);
    private void Done(object? p) => CompletedWith.Add(p);
    private void Tick() => Ticks++;
    private void OnVector(Vector3 v) => LastVector = v;
    private void OnColour(Color c) => LastColour = c;
    private void OnWide(double v) => LastWide = v;
    /// <summary>
    /// Overwrites a field where OnValue would add to a list: a growing list would allocate and
    /// spoil the allocation test.
    /// </summary>
    private void Quiet(float v) { Last = v; Calls++; }
}

[Collection("World")]
public sealed class TweenTests : IDisposable
{
    private const float Frame = 0.02f; // 50 frames a second: 25 frames are half a second
    private readonly HeadlessHost _host;
    private readonly List<string> _tweenLog = new();
    /// <summary>
    /// Kept in a field because Dispose must hand the same delegate to RemoveSink that the
    /// constructor gave to AddSink.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    public TweenTests()
    {
        // The reset comes before the host is built, so the host does not start on a world with
        // leftovers from an earlier test.
        World.Reset();
        _host = new HeadlessHost(Frame);
        // Other test collections may log at the same time; keep only what the tweens say.
        _sink = (level, message) =>
        {
            if (level >= LogLevel.Warning && message.Contains("Tween", StringComparison.Ordinal)) _tweenLog.Add(message);
        };
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        // Log is static, so a sink left in place would go on collecting for a finished test and
        // keep it in memory.
        Log.RemoveSink(_sink);
        World.Reset();
    }

    /// <summary>
    /// With a linear ease the expected value is simply proportional to elapsed time. Tests add axes
    /// and callbacks to it using "with".
    /// </summary>
    private static TweenArgs Linear(float time = 1f) => new() { time = time, ease = Ease.Linear };

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        // With worldPositionStays false the child keeps its local pose, so it starts at local zero
        // and takes on the parent's offset, turn and scale.
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        return go;
    }

    /// <summary>A parent that is moved, turned and scaled, so that world and local values differ.</summary>
    private static GameObject OffsetParent()
    {
        // A child at local zero therefore sits at world (10, 50, -4), and its world yaw is 90
        // degrees more than its local yaw.
        var p = new GameObject("parent");
        p.transform.localPosition = new Vector3(10f, 50f, -4f);
        p.transform.localRotation = Mathf.Euler(0f, 90f, 0f);
        p.transform.localScale = new Vector3(2f, 2f, 2f);
        return p;
    }

    /// <summary>
    /// The tolerance limits the distance between the two points, not the difference on a single
    /// axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Defaults_OneSecond_EaseOutExpo_WorldCoordinates()
    {
        var child = Child(OffsetParent(), "bus");
        child.transform.localPosition = new Vector3(1f, 0f, 3f);
        var startWorld = child.transform.position;

        // Only y is given. Time, ease and space come from the defaults, and x and z must stay at
        // their starting world values.
        Tween.MoveTo(child, new TweenArgs { y = 10f });
        _host.Step(25);
        // Half-way in time, ease-out-expo has covered 1 - 2^-5 of the way (linear would be at 30).
        float expectedY = 50f + (10f - 50f) * (1f - 1f / 32f);
        // In numbers: 50 - 40 * 31/32 = 11.25.
        Assert.Equal(expectedY, child.transform.position.Y, 1e-3);
        // This makes 49 frames, or 0.98 s, so the tween must still be running; the 50th frame
        // lands it.
        _host.Step(24);
        Assert.True(Tween.IsRunning(child));
        _host.Step(1);
        Assert.False(Tween.IsRunning(child));
        Near(new Vector3(startWorld.X, 10f, startWorld.Z), child.transform.position);
    }

    public static TheoryData<string> ChangedAxesKinds() => new() { "move world", "move local", "scale", "rotate local" };

    /// <summary>
    /// Bundles starting, reading and setting for one kind of tween, with all three in the same
    /// space, so that a single test body serves the four kinds. The last arm handles "rotate local"
    /// and would also take any unknown string.
    /// </summary>
    private static (Action<GameObject, TweenArgs> start, Func<GameObject, Vector3> read, Action<GameObject, Vector3> set) Channel(string kind) => kind switch
    {
        "move world" => (Tween.MoveTo, g => g.transform.position, (g, v) => g.transform.position = v),
        "move local" => ((g, a) => Tween.MoveTo(g, a with { isLocal = true }), g => g.transform.localPosition, (g, v) => g.transform.localPosition = v),
        "scale" => (Tween.ScaleTo, g => g.transform.localScale, (g, v) => g.transform.localScale = v),
        _ => ((g, a) => Tween.RotateTo(g, a with { isLocal = true }), g => g.transform.localEulerAngles, (g, v) => g.transform.localEulerAngles = v),
    };

    [Theory]
    [MemberData(nameof(ChangedAxesKinds))]
    public void OnlyTheGivenAxesChange_AndTweensOnOtherAxesOfTheSameObjectBothLand(string kind)
    {
        var (start, read, set) = Channel(kind);
        var go = Child(OffsetParent(), "panel");
        set(go, new Vector3(10f, 20f, 30f));

        start(go, Linear() with { y = 40f });
        start(go, Linear(0.5f) with { z = 50f });
        // After half a second y is half-way from 20 to 40 and z has already landed on 50. If the
        // second tween had replaced the first, y would still be 20.
        _host.Step(25);
        Near(new Vector3(10f, 30f, 50f), read(go));
        _host.Step(25);
        Near(new Vector3(10f, 40f, 50f), read(go));
        Assert.False(Tween.IsRunning(go));
    }

    [Fact]
    public void ZeroDuration_LandsOnTheCall_WithItsUpdateAndCompletion()
    {
        var go = new GameObject("title");
        var probe = go.AddComponent<TweenProbe>();
        go.transform.localPosition = new Vector3(3f, 1f, 0f);

        Tween.MoveTo(go, new TweenArgs { y = 150f, time = 0f, isLocal = true, onComplete = "Done", onCompleteParams = "landed" });
        // A picture hidden at once: the update method still hears the final value.
        Tween.ValueTo(go, new TweenArgs { from = 1f, to = 0f, time = 0f, onUpdate = "OnValue" });

        // No frame has been stepped, so the landing and both callbacks must have happened inside
        // the calls themselves.
        Assert.Equal(new Vector3(3f, 150f, 0f), go.transform.localPosition);
        Assert.Equal(new object?[] { "landed" }, probe.CompletedWith);
        // A single report is expected: the final 0, without the starting 1.
        Assert.Equal(new[] { 0f }, probe.Values);
        Assert.False(Tween.IsRunning(go));
    }

    [Fact]
    public void ZeroDurationWithDelay_LandsWhenTheDelayRunsOut()
    {
        var go = new GameObject("back button");
        var probe = go.AddComponent<TweenProbe>();
        Tween.ScaleTo(go, new TweenArgs { x = 0f, y = 0f, time = 0f, delay = 0.5f, onComplete = "Tick" });
        // 24 frames are 0.48 s, just short of the delay. Until it runs out the scale must stay
        // untouched, and the 25th frame both lands and completes the tween.
        _host.Step(24);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(0, probe.Ticks);
        _host.Step(1);
        Assert.Equal(new Vector3(0f, 0f, 1f), go.transform.localScale);
        Assert.Equal(1, probe.Ticks);
    }

    [Fact]
    public void IdenticalRequest_IsIgnored_TheRunningTweenGoesOn()
    {
        var go = new GameObject("arrow");
        var probe = go.AddComponent<TweenProbe>();
        // Builds a new TweenArgs on each call, so the two requests can only be matched by their
        // contents.
        TweenArgs Request() => new() { x = 10f, ease = Ease.Linear, onComplete = "Tick" };

        Tween.MoveTo(go, Request());
        _host.Step(25);
        Tween.MoveTo(go, Request()); // an equal request, built anew
        _host.Step(5);
        Assert.Equal(6f, go.transform.position.X, 1e-3); // a restart from 5 would be at 5.5
        _host.Step(20);
        Assert.False(Tween.IsRunning(go));
        Assert.Equal(10f, go.transform.position.X);
        // One completion shows that the repeated request did not leave a second tween behind.
        Assert.Equal(1, probe.Ticks);
    }

    [Fact]
    public void LaterTween_TakesTheSharedAxesForGood_TheEarlierOneKeepsTheRestAndCompletes()
    {
        var go = new GameObject("theme");
        var probe = go.AddComponent<TweenProbe>();
        Tween.MoveTo(go, Linear(2f) with { x = 10f, y = 10f, onComplete = "Tick" });
        _host.Step(25);
        // By now the first tween has brought x and y to 2.5. This one takes x from there to -10,
        // while y goes on to 5 after the next 25 frames and to 10 at the end. x must then stay at
        // -10 although the first tween was aimed at 10.
        Tween.MoveTo(go, Linear(0.5f) with { x = -10f });
        _host.Step(25);
        Near(new Vector3(-10f, 5f, 0f), go.transform.position);
        _host.Step(50);
        Near(new Vector3(-10f, 10f, 0f), go.transform.position);
        // Losing an axis does not cancel the earlier tween, so its callback still comes, once.
        Assert.Equal(1, probe.Ticks);
        Assert.False(Tween.IsRunning(go));
    }

    [Theory]
    [InlineData(false, 0f, 5f)]
    [InlineData(true, 5f, 10f)]
    public void TimeScaleZero_FreezesScaledTweens_RealTimeOnesGoOn(bool realTime, float xWhileFrozen, float xHalfSecondLater)
    {
        var go = new GameObject("stamp");
        Time.timeScale = 0f;
        // The host keeps stepping frames while the time scale is 0. A scaled tween gains nothing
        // from them and covers only the second half second, ending at 5; a real-time one covers
        // both and ends at 10.
        Tween.MoveTo(go, Linear() with { x = 10f, ignoreTimeScale = realTime });
        _host.Step(25);
        Assert.Equal(xWhileFrozen, go.transform.position.X, 1e-3);
        Time.timeScale = 1f;
        _host.Step(25);
        Assert.Equal(xHalfSecondLater, go.transform.position.X, 1e-3);
    }

    [Theory]
    [InlineData(Ease.Linear, new[] { 5f, 10f, 5f, 0f, 5f })]
    [InlineData(Ease.EaseInQuad, new[] { 2.5f, 10f, 2.5f, 0f, 2.5f })] // the way back is the way out, mirrored
    public void PingPong_TurnsAroundAtEachEnd_AndRunsUntilStopped(Ease ease, float[] everyHalfSecond)
    {
        var go = new GameObject("pulse");
        var probe = go.AddComponent<TweenProbe>();
        // One leg takes the default second, so the samples fall at the middle and end of each leg.
        // With ease-in-quad the middle is 2.5 in both directions; easing afresh from the far end
        // would give 7.5 on the way back.
        Tween.MoveTo(go, new TweenArgs { x = 10f, ease = ease, loop = LoopType.PingPong, onComplete = "Tick" });
        foreach (float expected in everyHalfSecond)
        {
            _host.Step(25);
            Assert.Equal(expected, go.transform.position.X, 1e-3);
        }
        // 500 frames are ten more legs, and turning round must never count as completing.
        _host.Step(500);
        Assert.True(Tween.IsRunning(go));
        Assert.Equal(0, probe.Ticks);

        // Stop returns how many tweens it ended, and it leaves the object where it is instead of
        // moving it to an end.
        Assert.Equal(1, Tween.Stop(go));
        float stoppedAt = go.transform.position.X;
        _host.Step(10);
        Assert.Equal(stoppedAt, go.transform.position.X);
        Assert.False(Tween.IsRunning(go));
    }

    [Fact]
    public void Stop_ByNameOnOneObject_ByNameEverywhere_AndEverythingOnAnObject()
    {
        var drive = new GameObject("D");
        var reverse = new GameObject("R");
        var probe = drive.AddComponent<TweenProbe>();
        var pulse = new TweenArgs { x = 1.25f, y = 1.25f, ease = Ease.Linear, loop = LoopType.PingPong, name = "pulse" };
        Tween.ScaleTo(drive, pulse);
        Tween.ScaleTo(reverse, pulse);
        // This tween has no name, so stopping "pulse" must leave it running on the same object.
        Tween.MoveTo(drive, Linear(10f) with { x = 100f, onComplete = "Tick" });
        _host.Step(5);

        Tween.Stop(drive, "pulse");
        var driveScale = drive.transform.localScale;
        var reverseScale = reverse.transform.localScale;
        float driveX = drive.transform.position.X;
        _host.Step(5);
        Assert.Equal(driveScale, drive.transform.localScale);
        Assert.NotEqual(reverseScale, reverse.transform.localScale);
        Assert.True(drive.transform.position.X > driveX);
        Assert.False(Tween.IsRunning(drive, "pulse"));
        Assert.True(Tween.IsRunning(reverse, "pulse"));

        // Only one is left to stop, because the pulse on the first object has already ended.
        Assert.Equal(1, Tween.StopByName("pulse"));
        reverseScale = reverse.transform.localScale;
        _host.Step(5);
        Assert.Equal(reverseScale, reverse.transform.localScale);

        Tween.Stop(drive);
        driveX = drive.transform.position.X;
        // 600 frames are 12 s, longer than the 10 s move, so a completion that was still pending
        // would show up here.
        _host.Step(600);
        Assert.Equal(driveX, drive.transform.position.X);
        Assert.Equal(0, probe.Ticks); // a stopped tween never completes
    }

    [Fact]
    public void ValueTween_ReportsEveryFrameToEveryReceiver_ThenCompletesWithItsParams()
    {
        var counter = new GameObject("counter");
        var page = new GameObject("page");
        var first = page.AddComponent<TweenProbe>();
        var second = page.AddComponent<TweenProbe>();

        // The callbacks go to another object than the tweened one, and that object has two probes,
        // so both components must be called.
        Tween.ValueTo(counter, Linear() with
        {
            from = 0f, to = 100f,
            onUpdate = "OnValue", onUpdateTarget = page,
            onComplete = "Done", onCompleteTarget = page, onCompleteParams = 42,
        });
        _host.Step(25);
        foreach (var p in new[] { first, second })
        {
            // One report per frame and none from the starting call. The first is already one frame
            // in: 100 * 0.02 = 2.
            Assert.Equal(25, p.Values.Count);
            Assert.Equal(2f, p.Values[0], 1e-3);
            Assert.Equal(50f, p.Values[^1], 1e-3);
            Assert.Empty(p.CompletedWith);
        }
        _host.Step(25);
        foreach (var p in new[] { first, second })
        {
            // Compared without a tolerance: the last report must be the exact end value.
            Assert.Equal(100f, p.Values[^1]);
            Assert.Equal(new object?[] { 42 }, p.CompletedWith);
        }
        Assert.Empty(_tweenLog);
    }

    [Fact]
    public void Callbacks_DefaultToTheTweenedObject_AndUpdateMethodsGetTheReportedType()
    {
        var go = new GameObject("menu");
        var probe = go.AddComponent<TweenProbe>();
        // No callback target is given here, so the calls must reach the probe on the tweened
        // object itself. The tweens run together, and the value tweens must not push each other
        // out.
        Tween.ScaleTo(go, Linear() with { x = 3f, onUpdate = "OnValue", onComplete = "Tick" });
        Tween.ValueTo(go, new Vector3(0f, 0f, 0f), new Vector3(2f, 4f, 6f), Linear() with { onUpdate = "OnVector" });
        Tween.ValueTo(go, Color.black, Color.white.WithAlpha(0.5f), Linear() with { onUpdate = "OnColour" });
        Tween.ValueTo(go, Linear() with { from = 10f, to = 20f, onUpdate = "OnWide" });
        _host.Step(25);
        Assert.Equal(0.5f, probe.Values[^1], 1e-3); // a transform tween reports its eased progress
        Near(new Vector3(1f, 2f, 3f), probe.LastVector);
        Assert.Equal(0.5f, probe.LastColour.g, 1e-3);
        // Alpha goes from 1 to 0.5, so its midpoint is 0.75; it is blended like the other
        // channels.
        Assert.Equal(0.75f, probe.LastColour.a, 1e-3);
        Assert.Equal(15.0, probe.LastWide, 1e-3);
        _host.Step(25);
        Assert.Equal(1f, probe.Values[^1]);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), probe.LastColour);
        Assert.Equal(20.0, probe.LastWide);
        Assert.Equal(1, probe.Ticks);
        Assert.Empty(_tweenLog);
    }

    [Fact]
    public void MissingCallbackMethod_WarnsOnceAtTheStart_AndTheTweenStillRuns()
    {
        var go = new GameObject("fader");
        go.AddComponent<TweenProbe>();
        Tween.MoveTo(go, Linear() with { x = 5f, onUpdate = "NoSuchMethod", onComplete = "NorThisOne" });
        // Both warnings are there before the first frame. The count is checked again after 50
        // frames, since a lookup repeated per frame would fill the log.
        Assert.Equal(2, _tweenLog.Count);
        Assert.Contains(_tweenLog, l => l.Contains("NoSuchMethod"));
        Assert.Contains(_tweenLog, l => l.Contains("NorThisOne"));
        _host.Step(50);
        Assert.Equal(5f, go.transform.position.X);
        Assert.Equal(2, _tweenLog.Count);
    }

    [Fact]
    public void DestroyedObject_EndsItsTween_AndCallbacksToADestroyedReceiverAreSkipped()
    {
        var parent = new GameObject("stop");
        var figure = Child(parent, "figure");
        var figureProbe = figure.AddComponent<TweenProbe>();
        var other = new GameObject("counter");
        Tween.MoveTo(figure, Linear() with { z = 9f, onUpdate = "OnValue", onComplete = "Tick" });
        // This tween's own object survives; only its callback receiver is destroyed, so it must
        // run to its end without calling anyone.
        Tween.ValueTo(other, Linear() with { from = 0f, to = 1f, onUpdate = "OnValue", onUpdateTarget = figure, onComplete = "Tick", onCompleteTarget = figure });
        _host.Step(10);
        int heard = figureProbe.Values.Count;

        GameObject.Destroy(parent);
        // Destroying the parent takes the child with it, and its tween must count as ended at
        // once, with no frame in between.
        Assert.False(Tween.IsRunning(figure));
        Assert.True(Tween.IsRunning(other));
        // 60 frames are more than the 40 that the surviving tween still needs, so its completion
        // falls due in this stretch.
        _host.Step(60);

        Assert.False(Tween.IsRunning(other));
        Assert.Equal(heard, figureProbe.Values.Count);
        Assert.Equal(0, figureProbe.Ticks);
        Assert.Empty(_tweenLog);
    }

    [Fact]
    public void InactiveObject_PausesItsTween_WhichResumesWhereItWas()
    {
        var parent = new GameObject("page");
        var button = Child(parent, "button");
        Tween.MoveTo(button, Linear() with { x = 10f, isLocal = true });
        _host.Step(25);
        // The button itself is not switched off, only its parent, so the pause must follow the
        // state of the whole hierarchy.
        parent.SetActive(false);
        _host.Step(50);
        Assert.Equal(5f, button.transform.localPosition.X, 1e-3);
        Assert.True(Tween.IsRunning(button));
        parent.SetActive(true);
        // 25 frames before the pause and 24 after it make 49. The 50 paused frames would have been
        // enough to finish the tween had they counted.
        _host.Step(24);
        Assert.True(Tween.IsRunning(button));
        _host.Step(1);
        Assert.Equal(10f, button.transform.localPosition.X);
        Assert.False(Tween.IsRunning(button));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LocalOrWorld_UnderATurnedScaledParent(bool isLocal)
    {
        var parent = OffsetParent();
        var mover = Child(parent, "mover");
        var turner = Child(parent, "turner");
        Tween.MoveTo(mover, Linear(0.5f) with { x = 4f, y = 6f, isLocal = isLocal });
        Tween.RotateTo(turner, Linear(0.5f) with { y = 30f, isLocal = isLocal });
        _host.Step(25);

        var moved = isLocal ? mover.transform.localPosition : mover.transform.position;
        // z is not given, so it must keep its starting value: 0 in local space, or the parent's -4
        // in world space.
        var untouchedZ = isLocal ? 0f : parent.transform.position.Z;
        Near(new Vector3(4f, 6f, untouchedZ), moved);
        var turned = isLocal ? turner.transform.localEulerAngles : turner.transform.eulerAngles;
        Assert.Equal(30f, turned.Y, 1e-2);
        // The other space differs by the parent's quarter turn.
        var other = isLocal ? turner.transform.eulerAngles : turner.transform.localEulerAngles;
        // A local yaw of 30 reads as 30 + 90 = 120 in the world, and a world yaw of 30 is 30 - 90
        // = -60 locally, which reads as 300.
        Assert.Equal(isLocal ? 120f : 300f, other.Y, 1e-2);
    }

    [Fact]
    public void LocalMoveOfAUiElement_MovesItsAnchoredPosition_InCanvasUnits()
    {
        var canvas = new GameObject("canvas");
        // The half scale makes a canvas unit differ from a world unit, so a mix-up between the two
        // would show in the untouched x of -40.
        canvas.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        var bar = Child(canvas, "top bar");
        var rect = bar.AddComponent<RectTransform>();
        rect.anchoredPosition = new Vector2(-40f, 150f);

        Tween.MoveTo(bar, new TweenArgs { y = 0f, time = 0.5f, ease = Ease.EaseInOutSine, isLocal = true });
        _host.Step(25);
        Assert.Equal(new Vector2(-40f, 0f), rect.anchoredPosition);
    }

    [Fact]
    public void RotateTo_TakesTheShortWay_RotateBy_TurnsTheWholeAngle()
    {
        var wheel = new GameObject("wheel");
        var sign = new GameObject("sign");
        var barrier = new GameObject("barrier");
        sign.transform.eulerAngles = new Vector3(0f, 350f, 0f);
        // A full turn ends in the pose it began with, so only the reading of 180 half-way shows
        // that the wheel really turned.
        Tween.RotateBy(wheel, Linear() with { z = 360f });
        // From 350 to 10 the short way is 20 degrees, which puts the midpoint at 360, the same as
        // 0.
        Tween.RotateTo(sign, Linear() with { y = 10f });
        // Past 90 degrees of pitch the angles read back from the pose are another triple; the
        // tween must still go on turning about x alone.
        Tween.RotateBy(barrier, Linear() with { x = 180f });
        _host.Step(25);
        Assert.Equal(180f, wheel.transform.eulerAngles.Z, 1e-2);
        Assert.Equal(0f, Mathf.DeltaAngle(0f, sign.transform.eulerAngles.Y), 1e-2); // through 0, not back round through 180
        _host.Step(12);
        // 37 frames are 0.74 s, and 0.74 * 180 = 133.2 degrees. The forward vector is compared
        // because several angle triples can describe the same pose.
        Near(Vector3.Transform(Vector3.UnitZ, Mathf.Euler(133.2f, 0f, 0f)), barrier.transform.forward);
        _host.Step(13);
        Near(-Vector3.UnitZ, barrier.transform.forward);
        // DeltaAngle treats readings just under 360 and just over 0 as neighbours, which a plain
        // comparison would not.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, wheel.transform.eulerAngles.Z), 1e-2);
        Assert.Equal(10f, sign.transform.eulerAngles.Y, 1e-2);
    }

    [Fact]
    public void RunningTweens_AdvanceWithoutAllocating()
    {
        var parent = OffsetParent();
        var probe = parent.AddComponent<TweenProbe>();
        var mover = Child(parent, "mover");
        var scaler = Child(parent, "scaler");
        var turner = Child(parent, "turner");
        var hidden = new GameObject("hidden");
        // The long times keep tweens from finishing during the measurement, which covers about 40
        // s of tween time. The looping ones take a second per leg, so their turning round is
        // measured too.
        Tween.MoveTo(mover, Linear(1000f) with { x = 100f, y = 5f });
        Tween.MoveTo(mover, Linear(900f) with { z = 7f, isLocal = true, ignoreTimeScale = true });
        Tween.ScaleTo(scaler, new TweenArgs { x = 1.25f, y = 1.25f, loop = LoopType.PingPong, ease = Ease.EaseInOutElastic });
        Tween.RotateTo(turner, Linear(1000f) with { y = 170f, onUpdate = "Quiet", onUpdateTarget = parent });
        Tween.ValueTo(parent, new TweenArgs { from = 0f, to = 1f, loop = LoopType.PingPong, onUpdate = "Quiet" });
        Tween.ValueTo(parent, Color.black, Color.white, Linear(1000f) with { onUpdate = "OnColour" });
        Tween.ValueTo(parent, Linear(1000f) with { from = 0f, to = 1f, onUpdate = "OnWide" });
        // Still waiting out its delay throughout the test, so the cost of a tween that has not
        // begun is covered as well.
        Tween.MoveBy(mover, Linear(5f) with { x = 1f, delay = 1000f });
        Tween.MoveTo(hidden, Linear(5f) with { x = 1f });
        // Switched off after its tween has started, which adds a paused tween to the mix.
        hidden.SetActive(false);
        _host.Step(10); // warm up: everything has begun and been compiled

        var system = World.Current.GetSystem<TweenSystem>();
        int running = system.RunningCount;
        var before = (mover.transform.position, turner.transform.rotation, probe.Calls);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // Calling the system directly keeps the rest of the host's frame out of the measurement.
        for (int i = 0; i < 2000; i++) system.Update(); // each call advances every tween by the last frame's time
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        // The counter belongs to the current thread, so what tests on other threads allocate is
        // not added.
        Assert.Equal(0, allocated);
        Assert.Equal(running, system.RunningCount);
        // The delayed tween and the paused one count as running too, which makes nine.
        Assert.Equal(9, running);
        Assert.NotEqual(before.position, mover.transform.position);
        Assert.NotEqual(before.rotation, turner.transform.rotation);
        // Two tweens report to Quiet, so 2000 updates make 4000 calls.
        Assert.Equal(before.Calls + 4000, probe.Calls);
    }
}
