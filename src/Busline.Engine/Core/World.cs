/*
 * The world: every loaded object and the one frame loop that drives them.
 *
 * One frame (World.Frame), in this order:
 *   1. Input is sampled (Input.BeginFrame), then the UI turns pointer changes into pointer events.
 *   2. Components that became active since the last frame get Start ("first becomes active").
 *      Scaled time accumulates; for every whole physics step (Time.fixedDeltaTime = 0.02 s of
 *      scaled time): every enabled component's FixedUpdate, then the systems' physics step (the
 *      rigid-body solve, trigger reports enter/stay/exit, collision starts), then routines waiting
 *      for a physics step.
 *   3. Start for anything that became active during the steps; every enabled component's Update;
 *      posted named messages are delivered; routines resume; scheduled calls run; systems update
 *      (tweens advance).
 *   4. Every enabled component's LateUpdate, then the systems' after-frame work.
 *   5. Draw (the desktop host passes a callback; headless passes none).
 *   6. Routines waiting for the end of the frame resume.
 *   From just before 4 to the end of 6, moving rigid bodies show their pose interpolated
 *   between the last two physics steps (by Time.fixedStepFraction) so that drawing and the
 *   follow camera move smoothly; before and after that window, transforms hold the simulated
 *   pose (see PhysicsSystem).
 *   7. Scene loads requested this frame happen: one step of each asynchronous build, then any
 *      replacement of the active scene.
 *
 * Lifecycle of a component:
 *   Awake      - created: the first time its object is active in a loaded scene (even if the
 *                component itself is disabled).
 *   OnEnable   - each time it becomes enabled and active in the hierarchy.
 *   Start      - once, before the first physics step or frame it receives.
 *   OnDisable  - each time it stops being enabled and active (deactivation, disabling, unload).
 *   OnDestroy  - when it or its object is destroyed, if it was ever awake.
 * Components that become live together (a scene activation, a copy, an activated subtree) are all
 * created first, then all enabled, in build order; none of them starts before all are enabled.
 * Time scale 0 freezes physics steps, scaled waits, scheduled calls and scaled tweens; real-time
 * waits and real-time tweens go on. Destroying is immediate: the callbacks run at once and every
 * reference to the object counts as empty from then on. A callback that throws is logged and the
 * frame goes on.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Busline.Engine;

/// <summary>A piece of the engine that joins the frame loop (tweens, physics, UI events).</summary>
public abstract class FrameSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    protected internal virtual int Order => 0;
    protected internal virtual void AfterInput() { }
    protected internal virtual void PhysicsStep() { }
    protected internal virtual void Update() { }
    /// <summary>After every system's Update, before the components' LateUpdate (physics shows interpolated poses here).</summary>
    protected internal virtual void BeforeLateUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void EndOfFrame() { }
    /// <summary>After every system's EndOfFrame, before scene loads (physics puts the simulated poses back here).</summary>
    protected internal virtual void AfterEndOfFrame() { }
    /// <summary>An object was destroyed or its scene unloaded.</summary>
    protected internal virtual void ObjectDestroyed(GameObject obj) { }
}

public sealed class World
{
    private static World? _current;

    private const int ListUpdate = 1, ListFixed = 2, ListLate = 4;
    private readonly List<Component> _update = new(), _fixed = new(), _late = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Routine> _routines = new();
    private readonly List<FrameSystem> _systems = new();
    private readonly Dictionary<Type, FrameSystem> _systemByType = new();
    private float _fixedAccumulator;
    private bool _inFrame;

    internal readonly SceneTable Scenes;
    internal readonly Scheduler Scheduler = new();
    internal readonly Scene Persistent = new("DontDestroyOnLoad", persistent: true) { isLoaded = true };

    private World() { Scenes = new SceneTable(this); }

    /// <summary>The running world. There is one per process; tests start a fresh one with <see cref="Reset"/>.</summary>
    public static World Current => _current ??= new World();

    /// <summary>Destroys everything, forgets registered scenes and systems, and zeroes the clocks.</summary>
    public static World Reset()
    {
        var old = _current;
        if (old != null)
        {
            foreach (var s in new[] { old.Scenes.Active, old.Persistent })
                foreach (var root in s.Roots.ToArray()) old.Destroy(root);
        }
        Time.Reset();
        LoadFrameLog.Reset();
        Messages.ClearPosted();
        SceneManager.ClearEvents();
        Input.Reset();
        Screen.Reset();
        Application.Reset();
        _current = new World();
        return _current;
    }

    internal Scene SceneForNewObjects => Scenes.Building ?? Scenes.Active;
    public Scene ActiveScene => Scenes.Active;
    public int FrameCount => Time.frameCount;

    // ---------------------------------------------------------------- systems

    /// <summary>The system of that type, created and joined to the loop on first use.</summary>
    public T GetSystem<T>() where T : FrameSystem, new()
    {
        if (_systemByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _systemByType[typeof(T)] = created;
        // Inserted after every system of a lower or equal order: a system created while the loop
        // walks the list (a click starting the first tween) shifts nothing already visited.
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > created.Order) at--;
        _systems.Insert(at, created);
        return created;
    }

    public T? FindSystem<T>() where T : FrameSystem => _systemByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds; see the order at the top of this file.</summary>
    public void Frame(float unscaledDelta, Action? draw = null)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        if (_shortFramesLeft > 0)
        {
            _shortFramesLeft--;
            unscaledDelta = MathF.Min(unscaledDelta, AfterSwitchMaxDelta);
        }
        _inFrame = true;
        try { RunFrame(unscaledDelta, draw); }
        finally { _inFrame = false; }
    }

    private int _shortFramesLeft;
    /// <summary>The longest a frame right after a scene switch counts for, seconds.</summary>
    public const float AfterSwitchMaxDelta = Time.DefaultFixedDeltaTime;

    private void RunFrame(float unscaledDelta, Action? draw)
    {
        Scenes.FrameStartMs = Scenes.Clock();
        bool profile = LoadFrameLog.On;
        bool loading = profile && Scenes.Loading;
        if (profile) LoadFrameLog.BeginFrame(loading);
        Time.unscaledDeltaTime = unscaledDelta;
        Time.unscaledTime += unscaledDelta;
        Time.realtimeSinceStartup += unscaledDelta;
        float scaled = MathF.Min(unscaledDelta, Time.maximumDeltaTime) * Time.timeScale;
        Time.SetFrameDelta(scaled);

        // 1. input
        Input.BeginFrame();
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.AfterInput());
        if (profile) LoadFrameLog.Mark(LoadFrameLog.Phase.Input);

        // 2. starts, physics steps
        RunPendingStarts();
        _fixedAccumulator += scaled;
        float step = Time.fixedDeltaTime;
        while (_fixedAccumulator >= step - 1e-6f)
        {
            _fixedAccumulator -= step;
            Time.fixedTime += step;
            Time.InFixedStep = true;
            try
            {
                RunList(_fixed, ListFixed);
                for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.PhysicsStep());
                ResumeRoutines(Routine.WaitKind.FixedStep);
            }
            finally { Time.InFixedStep = false; }
            if (profile) LoadFrameLog.PhysicsStep();
            RunPendingStarts();
        }
        if (profile) LoadFrameLog.Mark(LoadFrameLog.Phase.Physics);
        Time.time += scaled;
        // The part of a step left waiting, for interpolated drawing; unchanged while paused.
        Time.fixedStepFraction = step > 0f ? Math.Clamp(_fixedAccumulator / step, 0f, 1f) : 0f;

        // 3. frame callbacks
        RunPendingStarts();
        RunList(_update, ListUpdate);
        Messages.DeliverPosted();
        ResumeRoutines(Routine.WaitKind.NextFrame);
        Scheduler.Run();
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.Update());
        if (profile) LoadFrameLog.Mark(LoadFrameLog.Phase.Update);

        // 4. after the frame
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.BeforeLateUpdate());
        RunList(_late, ListLate);
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.LateUpdate());
        if (profile) LoadFrameLog.Mark(LoadFrameLog.Phase.Late);

        // 5. draw
        if (draw != null)
        {
            try { draw(); }
            catch (Exception e) { Log.Error($"Drawing failed: {e}"); }
        }
        if (profile) LoadFrameLog.Mark(LoadFrameLog.Phase.Draw);

        // 6. end of frame
        ResumeRoutines(Routine.WaitKind.EndOfFrame);
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.EndOfFrame());
        for (int i = 0; i < _systems.Count; i++) Guard(_systems[i], static s => s.AfterEndOfFrame());
        if (profile) LoadFrameLog.Mark(LoadFrameLog.Phase.EndOfFrame);

        // 7. scene loads
        var before = Scenes.Active;
        try { Scenes.ProcessLoads(); }
        catch (Exception e) { Log.Error($"Scene load failed: {e}"); }
        // The new scene's first frames take long (everything in it starts, runs and is drawn for
        // the first time): that wait is not play, so the three frames after a switch count at
        // most one physics step of game time each, instead of catching the physics up on it
        // with more steps that would make the next frame as long again.
        bool switched = !ReferenceEquals(before, Scenes.Active);
        if (switched) _shortFramesLeft = 3;
        // A new scene's physics counts from its own first frame, not from a part step left over
        // from the scene before: what happens in it does not depend on how long the last one ran.
        if (switched) _fixedAccumulator = 0f;

        Compact();
        if (profile)
        {
            LoadFrameLog.Mark(LoadFrameLog.Phase.Loads);
            LoadFrameLog.EndFrame(loading, switched);
        }
        Time.frameCount++;
    }

    private static void Guard(FrameSystem s, Action<FrameSystem> call)
    {
        try { call(s); }
        catch (Exception e) { Log.Error($"{s.GetType().Name} failed: {e}"); }
    }

    private static void RunList(List<Component> list, int which)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.LiveEnabled) continue;
            try
            {
                switch (which)
                {
                    case ListUpdate: c.Update(); break;
                    case ListFixed: c.FixedUpdate(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception e) { Log.Error($"{c}: {e}"); }
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.LiveEnabled) { c.PendingStart = false; continue; }
            c.Started = true;
            c.PendingStart = false;
            long from = LoadFrameLog.Timing ? LoadFrameLog.Now() : 0;
            try { c.Start(); }
            catch (Exception e) { Log.Error($"{c} Start: {e}"); }
            if (from != 0) LoadFrameLog.Started(c, from);
        }
        _pendingStart.Clear();
    }

    private void ResumeRoutines(Routine.WaitKind phase)
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.SteppedFrame == Time.frameCount && r.SteppedPhase == phase) continue;
            if (!r.Ready(phase)) continue;
            r.SteppedFrame = Time.frameCount;
            r.SteppedPhase = phase;
            r.Step();
        }
    }

    private void Compact()
    {
        CompactList(_update, ListUpdate);
        CompactList(_fixed, ListFixed);
        CompactList(_late, ListLate);
        if (_routines.Count > 0)
        {
            for (int i = _routines.Count - 1; i >= 0; i--)
            {
                var r = _routines[i];
                if (!r.IsDone) continue;
                _routines.RemoveAt(i);
                r.Owner.Routines.Remove(r);
            }
        }
    }

    private static void CompactList(List<Component> list, int bit)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.LiveEnabled) list[w++] = c;
            else c.ListedMask &= ~bit;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    // ---------------------------------------------------------------- lifecycle

    /// <summary>Brings the lifecycle of a subtree (or of one component) up to date with its state.</summary>
    internal void RefreshSubtree(GameObject root, Component? only = null)
    {
        // Objects of a scene still being built wait for its activation; a template is never live,
        // so anything live that moves into one is switched off here.
        if (!root.IsTemplate && (root.scene == null || !root.scene.isLoaded)) return;
        // Lists are reused (a callback may switch further objects, so one per depth): switching
        // objects on and off, as view culling does all the time, makes no garbage.
        var list = _refreshLists.Count > 0 ? _refreshLists.Pop() : new List<Component>();
        try
        {
            if (only != null) list.Add(only);
            else CollectAll(root, list);
            Refresh(list);
        }
        finally
        {
            list.Clear();
            _refreshLists.Push(list);
        }
    }

    private readonly Stack<List<Component>> _refreshLists = new();

    private static void CollectAll(GameObject go, List<Component> into)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++) into.Add(components[i]);
        var children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectAll(children[i].gameObject, into);
    }

    private void Refresh(List<Component> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Awoken || c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
            c.Awoken = true;
            long from = LoadFrameLog.Timing ? LoadFrameLog.Now() : 0;
            try { c.Awake(); }
            catch (Exception e) { Log.Error($"{c} Awake: {e}"); }
            if (from != 0) LoadFrameLog.Called(c, from);
        }
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            bool want = c.Awoken && !c.IsDestroyed && c.enabled && c.gameObject.activeInHierarchy;
            if (want && !c.LiveEnabled) Enable(c);
            else if (!want && c.LiveEnabled) Disable(c);
        }
    }

    private void Enable(Component c)
    {
        c.LiveEnabled = true;
        var traits = c.Traits ??= ComponentTraits.For(c.GetType());
        if (traits.HasUpdate && (c.ListedMask & ListUpdate) == 0) { _update.Add(c); c.ListedMask |= ListUpdate; }
        if (traits.HasFixedUpdate && (c.ListedMask & ListFixed) == 0) { _fixed.Add(c); c.ListedMask |= ListFixed; }
        if (traits.HasLateUpdate && (c.ListedMask & ListLate) == 0) { _late.Add(c); c.ListedMask |= ListLate; }
        // A kind of component without a Start of its own (a mesh renderer, a collider) has nothing
        // to wait for: a town's thousands of them do not queue for the next frame.
        if (!c.Started && !c.PendingStart)
        {
            if (traits.HasStart) { c.PendingStart = true; _pendingStart.Add(c); }
            else c.Started = true;
        }
        long from = LoadFrameLog.Timing ? LoadFrameLog.Now() : 0;
        try { c.OnEnable(); }
        catch (Exception e) { Log.Error($"{c} OnEnable: {e}"); }
        if (from != 0) LoadFrameLog.Called(c, from);
    }

    private static void Disable(Component c)
    {
        c.LiveEnabled = false;
        var routines = c.Routines;
        for (int i = 0; i < routines.Count; i++) routines[i].Stop();
        try { c.OnDisable(); }
        catch (Exception e) { Log.Error($"{c} OnDisable: {e}"); }
    }

    internal void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        go.transform.TouchTree();
        var list = new List<Component>();
        CollectAll(go, list);
        foreach (var c in list) if (c.LiveEnabled) Disable(c);
        foreach (var c in list)
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (!c.Awoken) continue;
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Error($"{c} OnDestroy: {e}"); }
        }
        if (go.transform.parent == null) go.scene?.RemoveRoot(go);
        go.transform.DetachSilently();
        MarkDestroyed(go);
    }

    private void MarkDestroyed(GameObject go)
    {
        go.MarkDestroyed();
        for (int i = 0; i < _systems.Count; i++) _systems[i].ObjectDestroyed(go);
        foreach (var t in go.transform.ChildList) MarkDestroyed(t.gameObject);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.LiveEnabled) Disable(c);
        c.IsDestroyed = true;
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Error($"{c} OnDestroy: {e}"); }
        }
        c.gameObject.DetachComponent(c);
    }

    internal void MakePersistent(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.IsTemplate || root.IsDestroyed || root.scene == Persistent) return;
        root.MoveToScene(Persistent);
    }

    internal void UnloadScene(Scene s)
    {
        foreach (var root in s.Roots.ToArray()) Destroy(root);
        s.isLoaded = false;
    }

    internal void ActivateScene(Scene s)
    {
        var list = new List<Component>();
        foreach (var root in s.Roots.ToArray()) CollectAll(root, list);
        Refresh(list);
    }

    /// <summary>Tells every live component that the application was paused or resumed.</summary>
    public void SendApplicationPause(bool paused) => ForEachLive(c => c.OnApplicationPause(paused));
    public void SendApplicationFocus(bool focused) => ForEachLive(c => c.OnApplicationFocus(focused));

    private void ForEachLive(Action<Component> call)
    {
        var list = new List<Component>();
        foreach (var root in Persistent.Roots.ToArray()) CollectAll(root, list);
        foreach (var root in Scenes.Active.Roots.ToArray()) CollectAll(root, list);
        foreach (var c in list)
        {
            if (!c.LiveEnabled) continue;
            try { call(c); }
            catch (Exception e) { Log.Error($"{c}: {e}"); }
        }
    }

    // ---------------------------------------------------------------- routines

    internal Routine? StartRoutine(Component owner, IEnumerator body)
    {
        if (!owner.LiveEnabled)
        {
            Log.Warning($"Timed sequence not started: {owner} is not active.");
            return null;
        }
        // Started inside a frame, a routine first resumes in the next frame; started between
        // frames (a test, a tool), in the coming one.
        var r = new Routine(owner, body) { SteppedFrame = _inFrame ? Time.frameCount : -1, SteppedPhase = Routine.WaitKind.NextFrame };
        owner.Routines.Add(r);
        _routines.Add(r);
        r.Step();
        return r;
    }

    // ---------------------------------------------------------------- finding

    private IEnumerable<GameObject> LoadedRoots()
    {
        foreach (var r in Persistent.Roots) yield return r;
        foreach (var r in Scenes.Active.Roots) yield return r;
    }

    internal GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            for (int pass = 0; pass < 2; pass++)
            {
                var roots = pass == 0 ? Persistent.Roots : Scenes.Active.Roots;
                for (int i = 0; i < roots.Count; i++)
                {
                    var root = roots[i];
                    if (root.name != parts[0] || !root.activeInHierarchy) continue;
                    var t = root.transform.Find(parts[1]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            }
            return null;
        }
        return FindFirst(name, byTag: false);
    }

    internal GameObject? FindByTag(string tag) => FindFirst(tag, byTag: true);

    internal GameObject[] FindAllByTag(string tag)
    {
        var list = new List<GameObject>();
        for (int pass = 0; pass < 2; pass++)
        {
            var roots = pass == 0 ? Persistent.Roots : Scenes.Active.Roots;
            for (int i = 0; i < roots.Count; i++) CollectByTag(roots[i], tag, list);
        }
        return list.ToArray();
    }

    /// <summary>The first active object, depth first, whose name (or tag) matches; allocates nothing.</summary>
    private GameObject? FindFirst(string key, bool byTag)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var roots = pass == 0 ? Persistent.Roots : Scenes.Active.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var f = FindDeep(roots[i], key, byTag);
                if (f != null) return f;
            }
        }
        return null;
    }

    private static GameObject? FindDeep(GameObject go, string key, bool byTag)
    {
        if (!go.activeSelf) return null;
        if ((byTag ? go.tag : go.name) == key) return go;
        var children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindDeep(children[i].gameObject, key, byTag);
            if (f != null) return f;
        }
        return null;
    }

    private static void CollectByTag(GameObject go, string tag, List<GameObject> into)
    {
        if (!go.activeSelf) return;
        if (go.tag == tag) into.Add(go);
        var children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectByTag(children[i].gameObject, tag, into);
    }

    /// <summary>The first component of the type in the loaded scenes (persistent first); makes no garbage, as code may ask every frame.</summary>
    internal T? FindOfType<T>(bool includeInactive) where T : class
        => FindOfType<T>(Persistent.Roots, includeInactive) ?? FindOfType<T>(Scenes.Active.Roots, includeInactive);

    private static T? FindOfType<T>(List<GameObject> roots, bool includeInactive) where T : class
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var f = roots[i].GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    internal T[] FindAllOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var root in LoadedRoots()) root.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Every object of the loaded scenes, depth first, for renderers and tools.</summary>
    public void VisitLoaded(Action<GameObject> visit, bool activeOnly = true)
    {
        foreach (var root in LoadedRoots().ToArray()) Visit(root, visit, activeOnly);
    }

    private static void Visit(GameObject go, Action<GameObject> visit, bool activeOnly)
    {
        if (activeOnly && !go.activeSelf) return;
        visit(go);
        var children = go.transform.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, visit, activeOnly);
    }

    /// <summary>The loaded root objects (persistent first), for renderers that walk the hierarchy without allocating.</summary>
    public void CopyLoadedRoots(List<GameObject> into)
    {
        into.Clear();
        into.AddRange(Persistent.Roots);
        into.AddRange(Scenes.Active.Roots);
    }

    /// <summary>The root objects of scenes being built in the background, for renderers that get their pictures and meshes ready early.</summary>
    public void CopyBuildingRoots(List<GameObject> into)
    {
        into.Clear();
        Scenes.CopyBuildingRoots(into);
    }

    // ---------------------------------------------------------------- copies

    internal GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"Cannot copy destroyed '{original.name}'.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, map);
        var comps = new List<(Component src, Component dst)>();
        foreach (var kv in map)
            if (kv.Key is Component sc) comps.Add((sc, (Component)kv.Value));
        foreach (var (_, dst) in comps) Cloning.RemapFields(dst, map);

        // Attach after remapping so that a live parent sees a complete copy.
        if (parent != null) copy.transform.SetParentQuiet(parent);
        copy.transform.position = position;
        copy.transform.rotation = rotation;
        RefreshSubtree(copy);
        return copy;
    }

    private GameObject CloneTree(GameObject src, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.name) { tag = src.tag, layer = src.layer };
        if (!src.activeSelf) dst.SetActiveQuiet(false);
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.localPosition = src.transform.localPosition;
        dst.transform.localRotation = src.transform.localRotation;
        dst.transform.localScale = src.transform.localScale;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneForCopy();
            dst.Attach(cc);
            map[c] = cc;
        }
        foreach (var child in src.transform.ChildList)
        {
            var cd = CloneTree(child.gameObject, map);
            cd.transform.SetParentQuiet(dst.transform);
        }
        return dst;
    }
}

/// <summary>
/// Implemented by field types that every copy gets its own duplicate of (materials: changing a
/// lamp's colour on one bus must not recolour every bus). Within one copy, a value shared by
/// several components stays shared.
/// </summary>
public interface ICopiedPerInstance
{
    object CopyForInstance();
}

/// <summary>Implemented by field types that hold references which a copy must point at its own objects.</summary>
public interface IRemappable
{
    object RemapCopy(Func<object?, object?> map);
}

internal static class Cloning
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldsByType = new();

    public static void RemapFields(Component dst, Dictionary<object, object> map)
    {
        object? Map(object? o) => o != null && map.TryGetValue(o, out var m) ? m : o;
        foreach (var f in FieldsOf(dst.GetType()))
        {
            var v = f.GetValue(dst);
            if (v == null) continue;
            switch (v)
            {
                case GameObject or Transform or Component:
                    f.SetValue(dst, Map(v));
                    break;
                case Array arr:
                    var na = (Array)arr.Clone();
                    if (!arr.GetType().GetElementType()!.IsValueType)
                        for (int i = 0; i < na.Length; i++) na.SetValue(Map(na.GetValue(i)), i);
                    f.SetValue(dst, na);
                    break;
                case ICopiedPerInstance per:
                    if (!map.TryGetValue(v, out var own)) { own = per.CopyForInstance(); map[v] = own; }
                    f.SetValue(dst, own);
                    break;
                case IRemappable r:
                    f.SetValue(dst, r.RemapCopy(Map));
                    break;
                case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var nl = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) nl.Add(Map(item));
                    f.SetValue(dst, nl);
                    break;
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldsByType)
        {
            if (FieldsByType.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
            fs = list.ToArray();
            FieldsByType[t] = fs;
            return fs;
        }
    }
}
