using System.Collections;
using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. The world calls the overridable entry points
/// at the fixed points written down in <c>World.cs</c>; a component only overrides what it needs.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Own flag; the callbacks run only while this and the object's activeInHierarchy are both true.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject != null) World.Current.RefreshSubtree(gameObject, only: this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => LiveEnabled;

    // ---- lifecycle state, kept by the world ----
    internal bool Awoken;
    internal bool LiveEnabled;
    internal bool Started;
    internal bool PendingStart;
    internal int ListedMask;
    internal List<Routine> Routines = new();
    internal ComponentTraits? Traits;

    /// <summary>A field-by-field copy for Instantiate, with no lifecycle state.</summary>
    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c.gameObject = null!;
        c.Awoken = c.LiveEnabled = c.Started = c.PendingStart = false;
        c.IsDestroyed = false;
        c.ListedMask = 0;
        c.Routines = new List<Routine>();
        return c;
    }

    // ---- entry points ----
    /// <summary>Created: the first time the object is active in a loaded scene.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    /// <summary>First becomes active: once, before the first frame or physics step it receives.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>Every physics step (0.02 s of scaled time).</summary>
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }

    // ---- shortcuts ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public void SendMessage(string methodName, object? argument = null) => gameObject.SendMessage(methodName, argument);

    public static void Destroy(GameObject? obj) => GameObject.Destroy(obj);
    public static void Destroy(Component? c) => GameObject.Destroy(c);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation) => GameObject.Instantiate(original, position, rotation);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectOfType<T>(includeInactive);

    /// <summary>False for null and for a destroyed component or object: such a reference counts as empty.</summary>
    public static bool Exists(Component? c) => c != null && !c.IsDestroyed && !c.gameObject.IsDestroyed;

    // ---- timed sequences ----
    /// <summary>Starts a timed sequence; its first part runs at once. Stops when the component is disabled or destroyed.</summary>
    public Routine? StartCoroutine(IEnumerator routine) => World.Current.StartRoutine(this, routine);

    public Routine? StartCoroutine(string methodName)
    {
        var m = ComponentTraits.For(GetType()).FindMethod(methodName, 0);
        if (m == null || m.Invoke(this, null) is not IEnumerator e)
        {
            Log.Warning($"{GetType().Name} has no timed sequence '{methodName}'.");
            return null;
        }
        return StartCoroutine(e);
    }

    public void StopCoroutine(Routine? routine) { routine?.Stop(); }
    public void StopAllCoroutines()
    {
        foreach (var r in Routines) r.Stop();
        Routines.Clear();
    }

    // ---- scheduled calls by method name (scaled time) ----
    public void Invoke(string methodName, float delay) => World.Current.Scheduler.Schedule(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => World.Current.Scheduler.Schedule(this, methodName, delay, repeatRate);
    public void CancelInvoke(string methodName) => World.Current.Scheduler.Cancel(this, methodName);
    public void CancelInvoke() => World.Current.Scheduler.Cancel(this, null);
    public bool IsInvoking(string methodName) => World.Current.Scheduler.IsScheduled(this, methodName);

    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>
/// The <c>staticscript_…</c> pattern: a scene controller registers itself in a static slot when it is
/// enabled (if the slot is empty) and empties the slot when it is disabled. A slot whose component or
/// object was destroyed counts as empty.
/// </summary>
public static class Registration
{
    public static bool IsEmpty<T>(T? slot) where T : Component => !Component.Exists(slot);

    /// <summary>Registers <paramref name="self"/> when the slot is empty (or holds a destroyed component).</summary>
    public static void Register<T>(ref T? slot, T self) where T : Component
    {
        if (IsEmpty(slot)) slot = self;
    }

    public static void Clear<T>(ref T? slot) where T : Component => slot = null;

    /// <summary>The registered component, or null when the slot is empty or its object was destroyed.</summary>
    public static T? Live<T>(T? slot) where T : Component => IsEmpty(slot) ? null : slot;
}
