using System.Numerics;

namespace Busline.Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent.
/// Axes: +Y up, +Z forward, right = forward × up (right-handed, so right is -X).
/// World values are composed on demand. Every change of the local pose or the parent goes up
/// <see cref="PoseStamp"/>, which lets a renderer keep a world matrix from frame to frame for
/// the (many) objects that never move.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) { gameObject = owner; }

    /// <summary>Goes up with every change of the local position, rotation, scale or parent.</summary>
    internal int PoseStamp { get; private set; }

    // The renderer's copy of the world matrix: good while PoseStamp and the parent's
    // RenderWorldVersion are what they were when it was made.
    internal Matrix4x4 RenderWorld;
    internal int RenderPoseStamp = -1, RenderParentVersion, RenderWorldVersion;

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent { get; private set; }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> ChildList => _children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; PoseStamp++; } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); PoseStamp++; } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; PoseStamp++; } }

    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(_localRotation);
        set { _localRotation = Mathf.Euler(value); PoseStamp++; }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return parent == null ? m : m * parent.localToWorldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => parent == null ? _localPosition : Vector3.Transform(_localPosition, parent.localToWorldMatrix);
        set { _localPosition = parent == null ? value : Vector3.Transform(value, parent.worldToLocalMatrix); PoseStamp++; }
    }

    public Quaternion rotation
    {
        get => parent == null ? _localRotation : Quaternion.Normalize(parent.rotation * _localRotation);
        set { _localRotation = parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value); PoseStamp++; }
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>Product of the scales up the hierarchy (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale => parent == null ? _localScale : _localScale * parent.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(-Vector3.UnitX, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }
    public void Translate(Vector3 delta) => position += delta;
    public void Rotate(float x, float y, float z) => localRotation = _localRotation * Mathf.Euler(x, y, z);

    public void LookAt(Vector3 target)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Mathf.Clamp(dir.Y, -1f, 1f));
        rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
    }

    /// <summary>Changes the parent. With <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent!.name}'.");
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        TouchTree();
        parent?._children.Remove(this);
        var oldParent = parent;
        parent = newParent;
        newParent?._children.Add(this);
        TouchTree();
        PoseStamp++;
        if (worldPositionStays)
        {
            position = wp; rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : ws.X, ps.Y != 0 ? ws.Y / ps.Y : ws.Y, ps.Z != 0 ? ws.Z / ps.Z : ws.Z);
        }
        gameObject.OnParentChanged(oldParent);
    }

    /// <summary>Re-parents without lifecycle work (used while a copy is assembled).</summary>
    internal void SetParentQuiet(Transform newParent)
    {
        TouchTree();
        if (parent != null) parent._children.Remove(this);
        else gameObject.scene?.RemoveRoot(this.gameObject);
        parent = newParent;
        newParent._children.Add(this);
        TouchTree();
        PoseStamp++;
        gameObject.SetSceneRecursive(newParent.gameObject.scene, newParent.gameObject.IsTemplate);
    }

    internal void DetachSilently()
    {
        TouchTree();
        parent?._children.Remove(this);
        parent = null;
        PoseStamp++;
    }

    /// <summary>Finds a descendant by name or by a path such as "Panel/Title".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree (this excluded) for a name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => parent?._children.IndexOf(this) ?? gameObject.RootIndex();
    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent._children.Remove(this);
        parent._children.Add(this);
        TouchTree();
    }

    /// <summary>
    /// Counts up whenever what is under this root object changes shape: an object added, taken
    /// away, moved or reordered, switched on or off, or a component added or removed (poses,
    /// enabled flags and component settings do not count). Meaningful on a root's transform only:
    /// a renderer keeps what it found in an unchanged tree rather than walking every object again.
    /// </summary>
    internal int TreeVersion { get; private set; }

    /// <summary>Something in this object's tree changed shape: its root's <see cref="TreeVersion"/> moves on.</summary>
    internal void TouchTree()
    {
        var t = this;
        while (t.parent != null) t = t.parent;
        t.TreeVersion++;
    }
}
