using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// A named object in a scene: a transform, a tag, a layer, an activation flag and components.
/// An object created while a scene builder runs belongs to that scene; otherwise to the active
/// scene. A template (see <see cref="CreateTemplate"/>) belongs to no scene, never runs and is
/// only copied with <see cref="Instantiate(GameObject, Vector3, Quaternion, Transform?)"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    private Scene? _scene;
    private bool _isTemplate;

    public GameObject(string name = "GameObject") : this(name, template: false) { }

    private GameObject(string name, bool template)
    {
        this.name = name;
        transform = new Transform(this);
        _isTemplate = template;
        if (!template)
        {
            _scene = World.Current.SceneForNewObjects;
            _scene.AddRoot(this);
        }
    }

    /// <summary>A template object: kept outside every scene, copied by Instantiate.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsTemplate => _isTemplate;
    public Scene? scene => _scene;

    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0..31.");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    internal void SetActiveQuiet(bool value)
    {
        _activeSelf = value;
        transform.TouchTree();
    }

    /// <summary>Active itself, every parent active, and in a loaded scene (templates never are).</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed || _isTemplate || _scene == null || !_scene.isLoaded) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string t) => tag == t;

    internal IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        transform.TouchTree();
        World.Current.RefreshSubtree(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        World.Current.RefreshSubtree(this, only: c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException(type.Name));
        Attach(c);
        World.Current.RefreshSubtree(this, only: c);
        return c;
    }

    internal void Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        c.gameObject = this;
        _components.Add(c);
        transform.TouchTree();
    }

    internal void DetachComponent(Component c)
    {
        _components.Remove(c);
        transform.TouchTree();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy || _isTemplate || !(_scene?.isLoaded ?? false))
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in transform.ChildList)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in transform.ChildList) child.gameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the method of that name on every component of this object (with the argument if it takes one).</summary>
    public void SendMessage(string methodName, object? argument = null) => Messages.Deliver(this, methodName, argument);

    // ---- hierarchy and scenes ----

    internal void OnParentChanged(Transform? oldParent)
    {
        var p = transform.parent;
        if (p == null)
        {
            if (_isTemplate) { }
            else _scene?.AddRoot(this);
        }
        else
        {
            if (oldParent == null && !_isTemplate) _scene?.RemoveRoot(this);
            SetSceneRecursive(p.gameObject._scene, p.gameObject._isTemplate);
        }
        World.Current.RefreshSubtree(this);
    }

    internal void SetSceneRecursive(Scene? s, bool template)
    {
        _scene = s;
        _isTemplate = template;
        foreach (var c in transform.ChildList) c.gameObject.SetSceneRecursive(s, template);
    }

    internal void MoveToScene(Scene target)
    {
        if (transform.parent != null) transform.SetParent(null);
        _scene?.RemoveRoot(this);
        SetSceneRecursive(target, false);
        target.AddRoot(this);
    }

    internal int RootIndex() => _scene?.RootIndexOf(this) ?? -1;

    internal void MarkDestroyed() => IsDestroyed = true;

    // ---- static helpers: finding, copying, destroying ----

    /// <summary>An active object by name (or "Parent/Child" path from a root) in the loaded scenes.</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindByTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => World.Current.FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllByTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindAllOfType<T>(includeInactive);

    public static GameObject Instantiate(GameObject original) => Instantiate(original, original.transform.position, original.transform.rotation);

    /// <summary>A copy of the object and its subtree, with its components' fields copied and references inside the copy remapped.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => World.Current.Instantiate(original, position, rotation, parent);

    public static T Instantiate<T>(T original) where T : Component
    {
        var copy = Instantiate(original.gameObject);
        int index = original.gameObject._components.IndexOf(original);
        return (T)copy._components[index];
    }

    public static void Destroy(GameObject? obj) { if (obj != null) World.Current.Destroy(obj); }
    public static void Destroy(Component? component) { if (component != null) World.Current.DestroyComponent(component); }

    /// <summary>Makes the root of <paramref name="obj"/> persistent: it survives every later scene load.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => World.Current.MakePersistent(obj);

    /// <summary>False for null and for a destroyed object, which count as empty.</summary>
    public static bool Exists(GameObject? obj) => obj != null && !obj.IsDestroyed;

    public override string ToString() => name;
}
