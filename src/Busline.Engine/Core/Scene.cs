using System.Diagnostics;

namespace Busline.Engine;

/// <summary>A set of root objects loaded and unloaded together.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, bool persistent = false)
    {
        this.name = name;
        IsPersistent = persistent;
    }

    public string name { get; }
    public bool isLoaded { get; internal set; }
    internal bool IsPersistent { get; }
    public int rootCount => _roots.Count;

    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots;
    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => name;
}

/// <summary>
/// Builds a scene's content. It may yield its own progress (0..1) between steps: a synchronous load
/// runs every step at once, an asynchronous load runs steps each frame until the frame's load
/// budget (<see cref="SceneManager.asyncLoadBudgetMs"/>) is spent and reports the last value. A
/// step is never cut short, so a builder keeps each of its steps well under a frame.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>A scene load in progress.</summary>
public sealed class AsyncLoad
{
    internal AsyncLoad(string sceneName) { this.sceneName = sceneName; }
    public string sceneName { get; }
    /// <summary>0..1 from the builder's own steps; 1 once built.</summary>
    public float progress { get; internal set; }
    /// <summary>The load is over: the scene replaced the current one, or its builder failed (<see cref="error"/>).</summary>
    public bool isDone { get; internal set; }
    /// <summary>Why the scene could not be built; null unless the builder threw. A failed scene is never activated.</summary>
    public Exception? error { get; internal set; }
    /// <summary>When false, a built scene waits here instead of replacing the current one.</summary>
    public bool allowSceneActivation { get; set; } = true;
    internal Scene? Scene;
    internal IEnumerator<float>? Steps;
    internal bool Built;
    /// <summary>What the build took: milliseconds in all, frames it ran in, the longest frame's share.</summary>
    internal double BuildMs, LongestFrameMs;
    internal int Frames, StepsRun, BuiltFrame = -1, FramesHeld;
    /// <summary>What can be made ahead of the activation is made (see <see cref="Physics.PhysicsSystem"/>).</summary>
    internal bool Prepared;
}

/// <summary>Scenes registered by name, loaded by name (replacing the current scene; persistent objects stay).</summary>
public static class SceneManager
{
    public static event Action<Scene>? sceneLoaded;

    /// <summary>
    /// A scene's builder threw: whatever it had built is destroyed and the current scene stays
    /// active. Raised at the end of the frame, with the scene's name and what the builder threw.
    /// </summary>
    public static event Action<string, Exception>? sceneLoadFailed;

    public static void Register(string name, SceneBuilder builder) => World.Current.Scenes.Register(name, builder);

    /// <summary>Registers a builder that has no steps of its own.</summary>
    public static void Register(string name, Action<Scene> build)
        => Register(name, scene => OneStep(build, scene));

    // Lazy, so that a builder that throws does so while the scene is being built, not when it is asked for.
    private static IEnumerable<float> OneStep(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }

    public static bool IsRegistered(string name) => World.Current.Scenes.IsRegistered(name);

    /// <summary>Loads the scene at the end of this frame, replacing the current one.</summary>
    public static void LoadScene(string name) => World.Current.Scenes.RequestLoad(name);

    /// <summary>Builds the scene over the next frames and replaces the current one when it is built.</summary>
    public static AsyncLoad LoadSceneAsync(string name) => World.Current.Scenes.RequestAsync(name);

    public static Scene GetActiveScene() => World.Current.Scenes.Active;

    /// <summary>
    /// Milliseconds of a frame that asynchronous loads may spend building (default
    /// <see cref="SceneTable.DefaultBudgetMs"/>): steps run until this much is spent, at least one
    /// a frame, so a load takes as few frames as it can while the loading screen stays live.
    /// </summary>
    public static double asyncLoadBudgetMs
    {
        get => World.Current.Scenes.BudgetMs;
        set => World.Current.Scenes.BudgetMs = value >= 0 && !double.IsNaN(value) ? value : 0;
    }

    internal static void RaiseLoaded(Scene s) => sceneLoaded?.Invoke(s);
    internal static void RaiseLoadFailed(string name, Exception e) => sceneLoadFailed?.Invoke(name, e);
    internal static void ClearEvents() { sceneLoaded = null; sceneLoadFailed = null; }
}

/// <summary>The world's scene table and pending loads.</summary>
internal sealed class SceneTable
{
    private readonly World _world;
    private readonly Dictionary<string, SceneBuilder> _builders = new(StringComparer.Ordinal);
    private readonly List<AsyncLoad> _async = new();
    private string? _syncRequest;

    public SceneTable(World world)
    {
        _world = world;
        Active = new Scene("Untitled") { isLoaded = true };
    }

    /// <summary>
    /// Asked before a built scene is shown: a window that is still sending the scene's meshes and
    /// pictures to the graphics card says no, and the loading screen stays a few frames longer
    /// rather than the first frame of the level stopping to send them all. Null: shown at once.
    /// </summary>
    internal static Func<bool>? ReadyToShow;
    /// <summary>Frames a built scene waits for <see cref="ReadyToShow"/> at most.</summary>
    internal const int MaxFramesHeld = 60;
    /// <summary>A built scene is waiting for <see cref="ReadyToShow"/> (its build is over: what is left is sending it).</summary>
    internal bool Held;

    /// <summary>A frame at 60 per second leaves a load some 10 ms after its own work and drawing.</summary>
    public const double DefaultBudgetMs = 10;
    public double BudgetMs = DefaultBudgetMs;
    /// <summary>Milliseconds from an arbitrary start: the wall clock the budget is measured on (tests set their own).</summary>
    internal Func<double> Clock = WallClock;
    private double _prepareUntil;
    /// <summary>When the frame began, on <see cref="Clock"/>.</summary>
    internal double FrameStartMs;
    /// <summary>A frame that waits to show a built scene makes things ahead for it until this long, ms (at least a slice).</summary>
    internal const double PreparedFrameMs = 30;
    private Func<bool>? _timeLeft;
    internal static double WallClock() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    /// <summary>Build steps run by asynchronous loads so far (a clock that counts them makes loads repeatable).</summary>
    internal long StepsRun;

    public Scene Active { get; private set; }
    /// <summary>The scene whose builder is running right now, if any.</summary>
    public Scene? Building { get; private set; }
    /// <summary>A scene is being built in the background.</summary>
    internal bool Loading => _async.Count > 0;

    /// <summary>The root objects of the scenes being built in the background so far (not yet shown).</summary>
    internal void CopyBuildingRoots(List<GameObject> into)
    {
        for (int i = 0; i < _async.Count; i++)
            if (_async[i].Scene is { } s) into.AddRange(s.Roots);
    }

    public void Register(string name, SceneBuilder b) => _builders[name] = b;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void RequestLoad(string name)
    {
        if (!_builders.ContainsKey(name)) { Log.Error($"Scene '{name}' is not in the build."); return; }
        _syncRequest = name;
    }

    public AsyncLoad RequestAsync(string name)
    {
        var op = new AsyncLoad(name) { Scene = new Scene(name) };
        if (!_builders.TryGetValue(name, out var b))
        {
            // Fails at the end of the frame, so whoever waits for the load hears of it.
            op.Steps = Rethrow(new InvalidOperationException($"scene '{name}' is not in the build"));
            _async.Add(op);
            return op;
        }
        try { op.Steps = WithBuilding(op.Scene, () => b(op.Scene).GetEnumerator()); }
        catch (Exception e) { op.Steps = Rethrow(e); } // fails at the end of the frame, like any other build
        _async.Add(op);
        return op;
    }

    private static IEnumerator<float> Rethrow(Exception e)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        yield break;
    }

    /// <summary>
    /// The last point of a frame: steps of the asynchronous builds until the frame's budget is
    /// spent (at least one step of each), then any replacement. A scene whose build ended in a
    /// frame that spent its budget waits for the next frame to replace the current one, so that
    /// its activation does not land on top of a full frame of building.
    /// </summary>
    public void ProcessLoads()
    {
        if (_syncRequest != null)
        {
            LoadNow(_syncRequest);
            return;
        }
        double frameStart = Clock();
        bool spent = false;
        // Set again below while a built scene still waits to be shown.
        Held = _async.Exists(op => op.Built && op.allowSceneActivation);
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (op.Built) continue;
            bool ok = RunBuild(op.Scene!, op.Steps!, frameStart + BudgetMs, op, out var error);
            double now = Clock();
            op.Frames++;
            op.BuildMs += now - frameStart;
            op.LongestFrameMs = Math.Max(op.LongestFrameMs, now - frameStart);
            spent |= now - frameStart >= BudgetMs;
            if (!ok)
            {
                _async.RemoveAt(i);
                op.Steps!.Dispose();
                op.error = error;
                op.isDone = true;
                Fail(op.Scene!, error!);
                return;
            }
        }
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (!op.Built || !op.allowSceneActivation || spent && op.Frames > 0 && op.BuiltFrame == Time.frameCount) continue;
            // Without a window to wait for, nothing is made ahead: the scene goes live in this frame.
            if (!op.Prepared)
            {
                // What the frame spent already (sending the scene to the window, say) counts too.
                _prepareUntil = Math.Min(frameStart + BudgetMs, FrameStartMs + PreparedFrameMs);
                op.Prepared = ReadyToShow == null || Physics.PhysicsSystem.Prepare(op.Scene!, _timeLeft ??= () => Clock() < _prepareUntil);
            }
            bool ready = (ReadyToShow == null || ReadyToShow()) && op.Prepared;
            if (ready || ++op.FramesHeld > MaxFramesHeld)
            {
                Held = false;
                _async.RemoveAt(i);
                op.Steps!.Dispose();
                double from = Clock();
                long fromTicks = LoadFrameLog.Now();
                Activate(op.Scene!);
                if (LoadFrameLog.On) LoadFrameLog.Activated(fromTicks);
                op.isDone = true;
                Log.Debug($"Scene '{op.sceneName}' built in {op.BuildMs:F0} ms over {op.Frames} frames ({op.StepsRun} steps, longest frame {op.LongestFrameMs:F0} ms); activated in {Clock() - from:F0} ms");
                return;
            }
        }
    }

    /// <summary>Builds a requested scene in one go and makes it the active one, unless its builder fails.</summary>
    private void LoadNow(string name)
    {
        _syncRequest = null;
        _async.Clear();
        var s = new Scene(name);
        bool built;
        Exception? error = null;
        try
        {
            using var steps = WithBuilding(s, () => _builders[name](s).GetEnumerator());
            built = RunBuild(s, steps, double.PositiveInfinity, null, out error);
        }
        catch (Exception e)
        {
            // The builder threw before its first step.
            built = false;
            error = e;
        }
        if (built) Activate(s);
        else Fail(s, error!);
    }

    /// <summary>Runs <paramref name="f"/> with new objects going into <paramref name="s"/>.</summary>
    private T WithBuilding<T>(Scene s, Func<T> f)
    {
        var previous = Building;
        Building = s;
        try { return f(); }
        finally { Building = previous; }
    }

    /// <summary>Steps until the build ends or the clock passes <paramref name="until"/> (at least one); false when the builder threw.</summary>
    private bool RunBuild(Scene s, IEnumerator<float> steps, double until, AsyncLoad? op, out Exception? error)
    {
        error = null;
        var previous = Building;
        Building = s;
        try
        {
            do
            {
                long stepFrom = LoadFrameLog.On ? LoadFrameLog.Now() : 0;
                float before = op?.progress ?? 0f;
                if (!steps.MoveNext())
                {
                    if (op != null) { op.Built = true; op.progress = 1f; op.BuiltFrame = Time.frameCount; }
                    if (stepFrom != 0) LoadFrameLog.Step(s.name, before, stepFrom);
                    return true;
                }
                if (op != null) { op.progress = Math.Clamp(steps.Current, 0f, 1f); op.StepsRun++; StepsRun++; }
                if (stepFrom != 0) LoadFrameLog.Step(s.name, before, stepFrom);
            } while (double.IsPositiveInfinity(until) || Clock() < until);
            return true;
        }
        catch (Exception e)
        {
            error = e;
            return false;
        }
        finally { Building = previous; }
    }

    /// <summary>A half-built scene is thrown away; the active one stays.</summary>
    private void Fail(Scene half, Exception error)
    {
        Log.Error($"Scene '{half.name}' could not be built: {error.Message}");
        _world.UnloadScene(half);
        SceneManager.RaiseLoadFailed(half.name, error);
    }

    private void Activate(Scene next)
    {
        var old = Active;
        _world.UnloadScene(old);
        Active = next;
        next.isLoaded = true;
        _world.ActivateScene(next);
        SceneManager.RaiseLoaded(next);
    }

    public void Reset()
    {
        _builders.Clear();
        _async.Clear();
        _syncRequest = null;
        Active = new Scene("Untitled") { isLoaded = true };
        Building = null;
    }
}
