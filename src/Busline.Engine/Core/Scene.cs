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
/// runs every step at once, an asynchronous load runs one step per frame and reports the value.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>A scene load in progress.</summary>
public sealed class AsyncLoad
{
    internal AsyncLoad(string sceneName) { this.sceneName = sceneName; }
    public string sceneName { get; }
    /// <summary>0..1 from the builder's own steps; 1 once built.</summary>
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>When false, a built scene waits here instead of replacing the current one.</summary>
    public bool allowSceneActivation { get; set; } = true;
    internal Scene? Scene;
    internal IEnumerator<float>? Steps;
    internal bool Built;
}

/// <summary>Scenes registered by name, loaded by name (replacing the current scene; persistent objects stay).</summary>
public static class SceneManager
{
    public static event Action<Scene>? sceneLoaded;

    public static void Register(string name, SceneBuilder builder) => World.Current.Scenes.Register(name, builder);

    /// <summary>Registers a builder that has no steps of its own.</summary>
    public static void Register(string name, Action<Scene> build)
        => Register(name, scene => { build(scene); return Array.Empty<float>(); });

    public static bool IsRegistered(string name) => World.Current.Scenes.IsRegistered(name);

    /// <summary>Loads the scene at the end of this frame, replacing the current one.</summary>
    public static void LoadScene(string name) => World.Current.Scenes.RequestLoad(name);

    /// <summary>Builds the scene over the next frames and replaces the current one when it is built.</summary>
    public static AsyncLoad LoadSceneAsync(string name) => World.Current.Scenes.RequestAsync(name);

    public static Scene GetActiveScene() => World.Current.Scenes.Active;

    internal static void RaiseLoaded(Scene s) => sceneLoaded?.Invoke(s);
    internal static void ClearEvents() => sceneLoaded = null;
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

    public Scene Active { get; private set; }
    /// <summary>The scene whose builder is running right now, if any.</summary>
    public Scene? Building { get; private set; }

    public void Register(string name, SceneBuilder b) => _builders[name] = b;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void RequestLoad(string name)
    {
        if (!_builders.ContainsKey(name)) { Log.Error($"Scene '{name}' is not in the build."); return; }
        _syncRequest = name;
    }

    public AsyncLoad RequestAsync(string name)
    {
        var op = new AsyncLoad(name);
        if (!_builders.TryGetValue(name, out var b))
        {
            Log.Error($"Scene '{name}' is not in the build.");
            return op;
        }
        op.Scene = new Scene(name);
        op.Steps = WithBuilding(op.Scene, () => b(op.Scene).GetEnumerator());
        _async.Add(op);
        return op;
    }

    /// <summary>The last point of a frame: one step of each asynchronous build, then any replacement.</summary>
    public void ProcessLoads()
    {
        if (_syncRequest != null)
        {
            LoadNow(_syncRequest);
            return;
        }
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (!op.Built) RunBuild(op.Scene!, op.Steps!, all: false, op);
        }
        for (int i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (op.Built && op.allowSceneActivation)
            {
                _async.RemoveAt(i);
                op.Steps!.Dispose();
                Activate(op.Scene!);
                op.isDone = true;
                return;
            }
        }
    }

    /// <summary>Builds a requested scene in one go and makes it the active one.</summary>
    private void LoadNow(string name)
    {
        _syncRequest = null;
        _async.Clear();
        var s = new Scene(name);
        using (var steps = WithBuilding(s, () => _builders[name](s).GetEnumerator()))
            RunBuild(s, steps, all: true, null);
        Activate(s);
    }

    /// <summary>Runs <paramref name="f"/> with new objects going into <paramref name="s"/>.</summary>
    private T WithBuilding<T>(Scene s, Func<T> f)
    {
        var previous = Building;
        Building = s;
        try { return f(); }
        finally { Building = previous; }
    }

    private void RunBuild(Scene s, IEnumerator<float> steps, bool all, AsyncLoad? op)
    {
        var previous = Building;
        Building = s;
        try
        {
            do
            {
                if (!steps.MoveNext())
                {
                    if (op != null) { op.Built = true; op.progress = 1f; }
                    return;
                }
                if (op != null) op.progress = Math.Clamp(steps.Current, 0f, 1f);
            } while (all);
        }
        finally { Building = previous; }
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
