using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Numerics;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;
using RUniform = Raylib_cs.ShaderUniformDataType;

namespace Busline.Engine.Raylib;

/// <summary>
/// Draws the 3D part of a frame: walks the loaded scenes once (world matrices composed on the way
/// down, the same S*R*T products as <see cref="Transform.localToWorldMatrix"/>), gathers mesh
/// renderers, the sun and the canvases, then for every enabled camera (by depth) culls, sorts
/// (opaque near to far, transparent far to near) and draws with <see cref="SurfaceShader"/>.
/// A lit <see cref="Halo"/> joins the see-through items as a soft glow card turned to the main
/// camera. Nothing here allocates once the lists have grown to the scene's size (and every halo
/// has been seen once).
/// <para>Drawing less: nothing is drawn past the camera's far plane or <see cref="DrawDistance"/>;
/// a lit surface past the fog's end is left out where the fog fades into the background's colour
/// (see <see cref="DrawLimits"/>); a large merged mesh draws only its ground cells in view
/// (<see cref="MeshClusters"/>); and materials that look the same share draws whatever object
/// they belong to (<see cref="MaterialClasses"/>).</para>
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    // The loops a frame spends its time in are compiled optimised from the start (ahead, while
    // the menu shows), so that a level's first frames do not run them unoptimised.
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    private struct Item
    {
        public Matrix4x4 Model;
        /// <summary>The normal matrix (the model matrix's inverse, transposed) as the shader reads it, or all zero for a flattened object.</summary>
        public Vector3 NormalX, NormalY, NormalZ;
        public Vector3 Center;
        public float Radius;
        public int Layer;
        public bool Mirrored;
        public MeshRenderer Renderer;
        /// <summary>The GPU mesh, and the low-detail one for when it is small on screen (primitives only).</summary>
        public GpuMeshes.Entry Fine;
        public GpuMeshes.Entry? CoarseMesh;
        /// <summary>What the view being drawn uses.</summary>
        public GpuMeshes.Entry Draw;
        /// <summary>In the view being drawn: the material's look (see <see cref="MaterialClasses"/>) and how far from the eye the surface can be seen.</summary>
        public int Class;
        public float Limit;
    }

    /// <summary>One instance as the shader reads it: model matrix columns, then normal matrix columns.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Instance
    {
        public Vector4 ModelX, ModelY, ModelZ;
        public Vector3 NormalX, NormalY, NormalZ;
    }

    private readonly GpuMeshes _meshes = new();
    private readonly GpuMeshes.Entry[] _primitives = new GpuMeshes.Entry[PrimitiveGeometry.ShapeCount * 2];
    private readonly SurfaceShader _shader = new();
    private readonly GpuTextures _textures;
    private readonly List<GameObject> _roots = new();
    private readonly List<Camera> _cameras = new();
    private static readonly Material Fallback = new(Color.white);

    private Item[] _items = new Item[512];
    private int _itemCount;
    private int[] _opaque = new int[512], _transparent = new int[512];
    private float[] _opaqueKeys = new float[512], _transparentKeys = new float[512];
    private long[] _groupKeys = new long[512];
    private readonly Dictionary<long, int> _groups = new();
    private readonly MaterialClasses _classes = new();
    // The occluders found by the walk (their world matrices are the transforms' kept ones).
    private struct OccluderItem
    {
        public Transform Transform;
        public Vector3 Center, Size, WorldCenter;
        public float Radius;
    }
    private OccluderItem[] _occluders = new OccluderItem[256];
    private int _occluderCount;
    private readonly OcclusionBuffer _occlusion = new();
    // The view being drawn, for culling the cells of large meshes.
    private Matrix4x4 _view;
    private ViewCone _cone;
    private float _farClip;
    private Camera? _viewCamera;

    // Instance data goes into one of a few rotating buffers, so a view never writes into a buffer
    // the GPU may still be reading for the view before.
    private const int InstanceBuffers = 3;
    private readonly uint[] _instanceVbo = new uint[InstanceBuffers];
    private int _instanceCapacity, _nextBuffer;
    private Instance[] _instances = new Instance[512];

    private readonly ConditionalWeakTable<Halo, MeshRenderer> _haloCards = new();
    private Texture2D? _glow;
    private Vector3 _eye, _eyeForward;
    private float _eyeFar;
    private bool _haveEye, _eyeOnly;

    private static int CountEnabledCameras()
    {
        int n = 0;
        var live = Camera.allCameras;
        for (int i = 0; i < live.Count; i++)
            if (live[i].isActiveAndEnabled && !live[i].IsDestroyed) n++;
        return n;
    }

    private Light? _sun;
    private Vector3 _sunDirection;
    private bool _ready;

    /// <summary>Root canvases found by the last walk (enabled, not inside another canvas), in walk order.</summary>
    public readonly List<Canvas> Canvases = new();

    /// <summary>
    /// A cap on how far the scene is drawn, in metres (a setting for slow machines): the far clip
    /// is the nearer of this and the camera's far plane, and lit surfaces end at the fog's end
    /// where the fog hides them anyway.
    /// </summary>
    public float DrawDistance { get; set; } = float.PositiveInfinity;

    /// <summary>
    /// In how many pieces a view is handed to the renderer as it is drawn (1: all at the end). A
    /// software renderer rasterises a piece on its worker threads while the next is sent, so
    /// there a few pieces make the frame shorter; on a graphics card it is of no use.
    /// </summary>
    public int FlushPieces { get; set; } = 1;

    /// <summary>Whether what is wholly behind the <see cref="Occluder"/>s near the camera is left out.</summary>
    public bool OcclusionCulling { get; set; } = true;

    /// <summary>Occluders further than this from the eye are not used (the far ones hide little).</summary>
    public const float OccluderRange = 400f;

    /// <summary>Objects and pieces of large meshes left out in the last frame because occluders hid them.</summary>
    public int OccludedLastFrame { get; private set; }

    /// <summary>Objects drawn by the last frame, over all cameras.</summary>
    public int DrawnLastFrame { get; private set; }
    /// <summary>Draw calls issued for the scene in the last frame.</summary>
    public int DrawCallsLastFrame { get; private set; }
    /// <summary>Triangles sent to be drawn in the last frame (every instance counted).</summary>
    public long TrianglesLastFrame { get; private set; }
    /// <summary>Different material looks drawn with in the last frame (equal materials count once).</summary>
    public int MaterialsLastFrame { get; private set; }

    public SceneRenderer(GpuTextures textures) { _textures = textures; }

    public bool Load()
    {
        for (int s = 0; s < PrimitiveGeometry.ShapeCount; s++)
        {
            var shape = (PrimitiveShape)s;
            _primitives[s * 2] = _meshes.GetPinned(PrimitiveGeometry.Get(shape, coarse: false));
            _primitives[s * 2 + 1] = _meshes.GetPinned(PrimitiveGeometry.Get(shape, coarse: true));
        }
        _ready = _shader.Load();
        if (!_ready) Log.Error("The surface shader did not compile; 3D objects will not be drawn.");
        // The sorts of a view over keys and indices are compiled for these types on first use:
        // here, before any scene, rather than in a level's first frame.
        Array.Sort(new float[2], new int[2], 0, 2);
        Array.Sort(new long[2], new int[2], 0, 2);
        return _ready;
    }

    public void Dispose()
    {
        for (int i = 0; i < InstanceBuffers; i++)
        {
            if (_instanceVbo[i] != 0) Rlgl.UnloadVertexBuffer(_instanceVbo[i]);
            _instanceVbo[i] = 0;
        }
        _meshes.Dispose();
        _shader.Dispose();
    }

    // ------------------------------------------------------------------ gathering

    /// <summary>
    /// Walks the loaded scenes: renderers, occluders, halos, the sun, canvases. A root's tree is
    /// walked object by object only when its shape changed (<see cref="Transform.TreeVersion"/>);
    /// otherwise the objects found last time that hold something drawn (and the objects above
    /// them) are gone through again in the same order, skipping the thousands that hold none
    /// (a town's collider boxes, say).
    /// </summary>
    [MethodImpl(Hot)]
    public void Gather()
    {
        _itemCount = 0;
        _textCount = 0;
        _occluderCount = 0;
        _sun = null;
        Canvases.Clear();
        var main = Camera.main;
        _haveEye = main != null;
        if (main != null)
        {
            var mt = main.transform;
            _eye = mt.position;
            _eyeForward = mt.forward;
            _eyeFar = DrawLimits.FarClip(main.farClipPlane, DrawDistance);
        }
        // Halos face the main camera; with no other camera, those it cannot see need no card.
        _eyeOnly = main != null && CountEnabledCameras() == 1;
        World.Current.CopyLoadedRoots(_roots);
        _gatherStamp++;
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (!_trees.TryGetValue(root, out var tree))
            {
                // Roots come and go in play (a picture over a stop, a car made again): their
                // records are used again rather than made anew.
                tree = _spareTrees.Count > 0 ? _spareTrees.Pop() : new Tree();
                tree.Version = -1;
                _trees.Add(root, tree);
            }
            tree.Stamp = _gatherStamp;
            int version = root.transform.TreeVersion;
            if (tree.Version == version) Replay(tree);
            else
            {
                tree.Nodes.Clear();
                tree.Parts.Clear();
                Walk(root, null, tree);
                tree.Version = version;
            }
        }
        // Roots that went away (a scene unloaded, an object destroyed or put under another).
        if (_trees.Count > _roots.Count + 16)
        {
            foreach (var kv in _trees) if (kv.Value.Stamp != _gatherStamp) _gone.Add(kv.Key);
            foreach (var go in _gone)
            {
                var spare = _trees[go];
                spare.Nodes.Clear();
                spare.Parts.Clear();
                _spareTrees.Push(spare);
                _trees.Remove(go);
            }
            _gone.Clear();
        }
        _roots.Clear();
    }

    /// <summary>What a root's tree held last time: its drawn parts and the objects down to them, in walk order.</summary>
    private sealed class Tree
    {
        public int Version = -1, Stamp;
        public readonly List<TreeNode> Nodes = new();
        public readonly List<Component> Parts = new();
    }

    private struct TreeNode
    {
        public GameObject Object;
        public Transform? Parent;
        public int FirstPart, PartCount;
    }

    private readonly Dictionary<GameObject, Tree> _trees = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _gone = new();
    private readonly Stack<Tree> _spareTrees = new();
    private int _gatherStamp;

    [MethodImpl(Hot)]
    private void Walk(GameObject go, Transform? parent, Tree tree)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        var t = go.transform;
        ref readonly var world = ref WorldOf(t, parent);
        int node = tree.Nodes.Count;
        int first = tree.Parts.Count;
        tree.Nodes.Add(new TreeNode { Object = go, Parent = parent, FirstPart = first });
        var comps = go.Components;
        bool canvas = false;
        for (int i = 0; i < comps.Count && !canvas; i++)
        {
            var c = comps[i];
            if (!Use(c, go, t, in world)) continue;
            tree.Parts.Add(c);
            // A canvas's subtree is UI: the UI renderer walks it with the layout.
            canvas = c is Canvas;
        }
        var nodes = CollectionsMarshal.AsSpan(tree.Nodes);
        nodes[node].PartCount = tree.Parts.Count - first;
        if (!canvas)
        {
            int n = t.childCount;
            for (int i = 0; i < n; i++) Walk(t.GetChild(i).gameObject, t, tree);
        }
        // Nothing drawn here or below: left out of the replay.
        if (tree.Parts.Count == first && tree.Nodes.Count == node + 1) tree.Nodes.RemoveAt(node);
    }

    /// <summary>The same as <see cref="Walk"/> for a tree whose shape did not change.</summary>
    [MethodImpl(Hot)]
    private void Replay(Tree tree)
    {
        var nodes = CollectionsMarshal.AsSpan(tree.Nodes);
        var parts = tree.Parts;
        for (int k = 0; k < nodes.Length; k++)
        {
            ref readonly var node = ref nodes[k];
            var go = node.Object;
            var t = go.transform;
            ref readonly var world = ref WorldOf(t, node.Parent);
            for (int i = node.FirstPart, end = node.FirstPart + node.PartCount; i < end; i++) Use(parts[i], go, t, in world);
        }
    }

    /// <summary>The object's world matrix, kept from frame to frame and made again only below a change.</summary>
    private static ref readonly Matrix4x4 WorldOf(Transform t, Transform? parent)
    {
        int parentVersion = parent?.RenderWorldVersion ?? 0;
        if (t.RenderPoseStamp != t.PoseStamp || t.RenderParentVersion != parentVersion)
        {
            t.RenderWorld = parent == null ? LocalMatrix(t) : LocalMatrix(t) * parent.RenderWorld;
            t.RenderPoseStamp = t.PoseStamp;
            t.RenderParentVersion = parentVersion;
            t.RenderWorldVersion++;
        }
        return ref t.RenderWorld;
    }

    /// <summary>Takes what the component gives the frame; false for a kind the renderer has no use for.</summary>
    [MethodImpl(Hot)]
    private bool Use(Component c, GameObject go, Transform t, in Matrix4x4 world)
    {
        switch (c)
        {
            case MeshRenderer mr:
                if (mr.isActiveAndEnabled) Add(mr, in world, go.layer, t);
                break;
            case Occluder occluder:
                if (occluder.isActiveAndEnabled) AddOccluder(occluder, in world, t);
                break;
            case Halo halo:
                if (_haveEye && halo.isActiveAndEnabled) AddHalo(halo, in world, go.layer);
                break;
            case Light light:
                if (_sun == null && light.type == LightType.Directional && light.isActiveAndEnabled)
                {
                    _sun = light;
                    var f = new Vector3(world.M31, world.M32, world.M33);
                    _sunDirection = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : -Vector3.UnitY;
                }
                break;
            case Canvas canvas:
                if (canvas.isActiveAndEnabled) Canvases.Add(canvas);
                break;
            case TextMesh textMesh:
                if (textMesh.isActiveAndEnabled) AddText(textMesh, in world, go.layer);
                break;
            default:
                return false;
        }
        return true;
    }

    private static Matrix4x4 LocalMatrix(Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.localRotation);
        var s = t.localScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        var p = t.localPosition;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }

    /// <param name="owner">The object's transform, when <paramref name="world"/> is its kept world matrix (what is worked out here is then kept too); null for a halo's card.</param>
    [MethodImpl(Hot)]
    private void Add(MeshRenderer mr, in Matrix4x4 world, int layer, Transform? owner)
    {
        GpuMeshes.Entry fine;
        GpuMeshes.Entry? coarse = null;
        var mesh = mr.mesh;
        if (mesh != null)
        {
            if (mesh.triangleCount == 0) return;
            fine = _meshes.Get(mesh);
        }
        else
        {
            int shape = (uint)mr.shape < PrimitiveGeometry.ShapeCount ? (int)mr.shape : 0;
            fine = _primitives[shape * 2];
            coarse = _primitives[shape * 2 + 1];
            if (ReferenceEquals(coarse, fine)) coarse = null;
        }

        if (_itemCount == _items.Length)
        {
            int size = _items.Length * 2;
            Array.Resize(ref _items, size);
            Array.Resize(ref _opaque, size); Array.Resize(ref _opaqueKeys, size);
            Array.Resize(ref _transparent, size); Array.Resize(ref _transparentKeys, size);
            Array.Resize(ref _groupKeys, size);
            Array.Resize(ref _instances, size);
        }
        ref var item = ref _items[_itemCount++];
        item.Layer = layer;
        item.Renderer = mr;
        item.Fine = fine;
        item.CoarseMesh = coarse;
        item.Draw = fine;

        ref var kept = ref mr.Drawn;
        if (owner != null && kept.Valid && ReferenceEquals(kept.Transform, owner) && kept.WorldVersion == owner.RenderWorldVersion
            && kept.Offset == mr.offset && kept.Size == mr.size && ReferenceEquals(kept.Mesh, mesh) && (mesh == null || kept.MeshVersion == mesh.version))
        {
            item.Model = kept.Model;
            item.NormalX = kept.NormalX; item.NormalY = kept.NormalY; item.NormalZ = kept.NormalZ;
            item.Mirrored = kept.Mirrored;
            item.Center = kept.Center;
            item.Radius = kept.Radius;
            return;
        }

        // The renderer's own box: size scales the mesh, offset moves it in the object's space
        // (a halo's card comes with its matrix made already).
        var o = owner == null ? Vector3.Zero : mr.offset;
        var s = owner == null ? Vector3.One : mr.size;
        var m = world;
        m.M41 = o.X * world.M11 + o.Y * world.M21 + o.Z * world.M31 + world.M41;
        m.M42 = o.X * world.M12 + o.Y * world.M22 + o.Z * world.M32 + world.M42;
        m.M43 = o.X * world.M13 + o.Y * world.M23 + o.Z * world.M33 + world.M43;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;

        item.Model = m;
        item.Mirrored = m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
                      - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
                      + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31) < 0f;
        if (owner == null)
        {
            // A halo's card: its rows are square to each other, so the inverse's rows are the
            // columns over the rows' squared lengths (no general inverse for hundreds of lamps).
            float a = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
            float b = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
            float d = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
            a = a > 1e-12f ? 1f / a : 0f; b = b > 1e-12f ? 1f / b : 0f; d = d > 1e-12f ? 1f / d : 0f;
            item.NormalX = new Vector3(m.M11 * a, m.M21 * b, m.M31 * d);
            item.NormalY = new Vector3(m.M12 * a, m.M22 * b, m.M32 * d);
            item.NormalZ = new Vector3(m.M13 * a, m.M23 * b, m.M33 * d);
        }
        else if (Matrix4x4.Invert(m, out var inv))
        {
            // n' = n * transpose(inverse): its columns are the inverse's rows.
            item.NormalX = new Vector3(inv.M11, inv.M12, inv.M13);
            item.NormalY = new Vector3(inv.M21, inv.M22, inv.M23);
            item.NormalZ = new Vector3(inv.M31, inv.M32, inv.M33);
        }
        else
        {
            // Flattened to nothing: collapsed to a point when drawn, so it draws no pixels.
            item.Model = default;
            item.NormalX = item.NormalY = item.NormalZ = Vector3.Zero;
        }
        // A sphere around the mesh's bounds (the unit cube for a primitive), carried by the matrix.
        Vector3 c, e;
        if (mesh != null) { var b = mesh.bounds; c = b.center; e = b.extents; }
        else { c = Vector3.Zero; e = new Vector3(0.5f); }
        item.Center = Vector3.Transform(c, m);
        item.Radius = BoundingRadius(e, in m);

        if (owner == null) return;
        kept.Valid = true;
        kept.Transform = owner;
        kept.WorldVersion = owner.RenderWorldVersion;
        kept.Offset = mr.offset;
        kept.Size = mr.size;
        kept.Mesh = mesh;
        kept.MeshVersion = mesh?.version ?? 0;
        kept.Model = item.Model;
        kept.NormalX = item.NormalX; kept.NormalY = item.NormalY; kept.NormalZ = item.NormalZ;
        kept.Mirrored = item.Mirrored;
        kept.Center = item.Center;
        kept.Radius = item.Radius;
    }

    private void AddOccluder(Occluder o, in Matrix4x4 world, Transform t)
    {
        if (_occluderCount == _occluders.Length) Array.Resize(ref _occluders, _occluders.Length * 2);
        ref var it = ref _occluders[_occluderCount++];
        it.Transform = t;
        it.Center = o.center;
        it.Size = o.size;
        it.WorldCenter = Vector3.Transform(o.center, world);
        it.Radius = BoundingRadius(o.size * 0.5f, in world);
    }

    /// <summary>The radius of a sphere round a box of half-size <paramref name="extents"/> carried by <paramref name="m"/>.</summary>
    private static float BoundingRadius(Vector3 extents, in Matrix4x4 m)
    {
        var e = extents;
        float rx = e.X * e.X * (m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13);
        float ry = e.Y * e.Y * (m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23);
        float rz = e.Z * e.Z * (m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
        return MathF.Sqrt(rx + ry + rz);
    }

    /// <summary>Whether the material is drawn blended, after the solid surfaces: a see-through colour or a picture with see-through texels.</summary>
    private bool SeeThrough(Material mat)
        => mat.color.a < 0.996f || (mat.texture != null && _textures.Get(mat.texture, repeat: true).HasAlpha);

    /// <summary>A halo's glow: a card facing the main camera, a little in front of the lamp, faded when seen from behind.</summary>
    [MethodImpl(Hot)]
    private void AddHalo(Halo halo, in Matrix4x4 world, int layer)
    {
        var centre = Vector3.Transform(halo.offset, world);
        var toEye = _eye - centre;
        float distance = toEye.Length();
        if (distance < 1e-3f || !(halo.size > 0f)) return;
        // Behind the only camera, or past its far plane: no card to make.
        if (_eyeOnly && (Vector3.Dot(toEye, _eyeForward) > halo.size * 2f || distance - halo.size * 2f > _eyeFar)) return;
        var n = toEye / distance;
        float fade = 1f;
        if (halo.direction.LengthSquared() > 1e-12f)
        {
            var shine = Vector3.TransformNormal(halo.direction, world);
            if (shine.LengthSquared() < 1e-12f) return;
            fade = Math.Clamp(Vector3.Dot(Vector3.Normalize(shine), n) * 2.5f, 0f, 1f);
            if (fade <= 0f) return;
        }
        if (!_haloCards.TryGetValue(halo, out var card))
        {
            _glow ??= GlowTexture();
            card = new MeshRenderer { shape = PrimitiveShape.Plane, castShadows = false };
            card.material = new Material(Color.white) { unlit = true, texture = _glow, name = "Halo" };
            _haloCards.Add(halo, card);
        }
        var c = halo.color;
        card.material.color = new Color(c.r, c.g, c.b, c.a * 0.9f * fade);

        var right = Vector3.Cross(Vector3.UnitY, n);
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(n, right);
        float s = halo.size;
        // Drawn a little towards the viewer, so that the lamp's own housing does not cut it.
        var at = centre + n * MathF.Min(0.35f * s, distance * 0.5f);
        var m = new Matrix4x4(
            right.X * s, right.Y * s, right.Z * s, 0f,
            n.X, n.Y, n.Z, 0f,
            up.X * s, up.Y * s, up.Z * s, 0f,
            at.X, at.Y, at.Z, 1f);
        Add(card, in m, layer, owner: null);
    }

    /// <summary>White with a bright core fading smoothly to nothing at the rim; tinted by each halo's colour.</summary>
    private static Texture2D GlowTexture()
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float soft = (1f - d) * (1f - d);
                float core = MathF.Max(0f, 1f - d * 3.2f);
                float a = Math.Clamp(soft * 0.75f + core * 0.6f, 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        return new Texture2D(size, size, px, "HaloGlow");
    }

    // ------------------------------------------------------------------ getting ready early

    private readonly List<GameObject> _buildingRoots = new();
    private readonly Stack<Transform> _prefetch = new();
    // The root the walk is in; the walk goes on from where the last frame's budget ran out.
    private int _prefetchRoot;
    // The build steps run and the uploads made when the walk's current pass started, and whether
    // the last whole pass found everything sent already.
    private long _passFrom = -1;
    private int _passUploads;
    private bool _settled = true;

    /// <summary>
    /// Whether the scenes being built have been sent whole (a pass over them sent nothing new
    /// and no build step ran meanwhile) and drawn once in each of their ways: a built scene is
    /// held back until then, so its first frame has nothing left to send.
    /// </summary>
    public bool ReadyToShow() => _settled && _warmPending.Count == 0;
    /// <summary>A single upload longer than this (5 ms, in ticks) is named in the load log.</summary>
    private static readonly long SlowSend = System.Diagnostics.Stopwatch.Frequency / 200;

    /// <summary>
    /// While a scene is built in the background (the loading screen shows), sends its pictures
    /// and meshes to the graphics card, for up to <paramref name="budgetMs"/> a frame, so that its
    /// first frame does not stop to send them all (mipmaps are made in software on a software
    /// renderer). The walk goes on each frame from where it stopped and starts over once it has
    /// been through every root, to find what was built since; what changes later is sent again
    /// when it is drawn.
    /// </summary>
    public void Prefetch(double budgetMs)
    {
        if (!_ready) return;
        World.Current.CopyBuildingRoots(_buildingRoots);
        if (_buildingRoots.Count == 0)
        {
            _prefetch.Clear();
            _prefetchRoot = 0;
            _passFrom = -1;
            _settled = true;
            return;
        }
        if (budgetMs <= 0) return;
        var scenes = World.Current.Scenes;
        if (_passFrom < 0)
        {
            // A pass over every root starts: it settles the scene if it sends nothing and no
            // build step runs meanwhile.
            _passFrom = scenes.StepsRun;
            _passUploads = Sent;
            _settled = false;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long budget = (long)(budgetMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        int rootsStarted = 0;
        while (System.Diagnostics.Stopwatch.GetTimestamp() - start <= budget)
        {
            if (_prefetch.Count == 0)
            {
                // Every root once a frame at most: a pass that is through waits for the next frame.
                if (rootsStarted == _buildingRoots.Count) break;
                if (_prefetchRoot >= _buildingRoots.Count)
                {
                    _prefetchRoot = 0;
                    _settled = _passFrom == scenes.StepsRun && _passUploads == Sent;
                    _passFrom = scenes.StepsRun;
                    _passUploads = Sent;
                }
                _prefetch.Push(_buildingRoots[_prefetchRoot++].transform);
                rootsStarted++;
            }
            var t = _prefetch.Pop();
            var go = t.gameObject;
            if (go.IsDestroyed) continue;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                long from = LoadFrameLog.enabled ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
                switch (comps[i])
                {
                    case MeshRenderer mr:
                        Send(mr);
                        break;
                    case Busline.Engine.UI.Image { sprite: { } sprite }:
                        _textures.Get(sprite.texture, repeat: false);
                        break;
                }
                // What took long to send shows in the frame's line of the load log.
                if (from != 0 && System.Diagnostics.Stopwatch.GetTimestamp() - from > SlowSend) LoadFrameLog.Note(go.name, from);
            }
            int n = t.childCount;
            for (int i = 0; i < n; i++) _prefetch.Push(t.GetChild(i));
        }
        _buildingRoots.Clear();
    }

    // A software renderer makes the machine code for each way of drawing (program, picture and
    // its filtering, depth writes, vertex layout) the first time it is used: tens of ms each,
    // which would all land on a new level's first frame. The ways the scene being built will use
    // are drawn once while it loads, with nothing reaching the screen.
    private readonly HashSet<long> _warmed = new();
    private readonly List<(GpuMeshes.Entry mesh, Material material, bool seeThrough)> _warmPending = new();

    /// <summary>Meshes and pictures sent so far (a change says the walk found something new).</summary>
    private int Sent => _meshes.Uploads + _textures.Uploads;

    /// <summary>Sends a renderer's mesh and picture, and notes its way of drawing for <see cref="WarmUp"/> if it is new.</summary>
    private void Send(MeshRenderer mr)
    {
        var mat = mr.material ?? Fallback;
        GpuMeshes.Entry entry;
        bool colours;
        if (mr.mesh != null)
        {
            if (mr.mesh.triangleCount == 0) return;
            entry = _meshes.Get(mr.mesh);
            colours = mr.mesh.colors != null;
        }
        else
        {
            entry = _primitives[((uint)mr.shape < PrimitiveGeometry.ShapeCount ? (int)mr.shape : 0) * 2];
            colours = false;
        }
        if (entry.Parts.Length == 0) return;
        uint texture = mat.texture != null ? _textures.Get(mat.texture, repeat: true).Texture.Id : 0;
        bool seeThrough = SeeThrough(mat);
        long key = (long)texture << 8 | (mat.texture != null ? 1L : 0L) | (mat.unlit ? 0L : 2L) | (seeThrough ? 4L : 0L) | (colours ? 8L : 0L);
        if (_warmed.Add(key)) _warmPending.Add((entry, mat, seeThrough));
    }

    /// <summary>
    /// Draws each new way of drawing found by <see cref="Prefetch"/> once, with a projection that
    /// puts every vertex past the far plane (nothing reaches the screen), for up to
    /// <paramref name="budgetMs"/>.
    /// </summary>
    public void WarmUp(double budgetMs, int renderWidth, int renderHeight)
    {
        if (!_ready || _warmPending.Count == 0 || budgetMs <= 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long budget = (long)(budgetMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        _instances[0] = default;
        uint vbo = UploadInstances(1);
        // Every vertex lands beyond the far plane and is clipped away.
        var nowhere = default(Matrix4x4);
        nowhere.M43 = 2f;
        nowhere.M44 = 1f;
        int unit = 0;
        for (int i = 0; i < _shader.Count; i++)
        {
            var program = _shader[i];
            Rlgl.EnableShader(program.Shader.Id);
            Rlgl.SetUniformMatrix(program.ViewProjection, nowhere);
            Rlgl.SetUniform(program.Texture, &unit, (int)RUniform.Int, 1);
        }
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(SurfaceShader.ColorLocation, &white, (int)Raylib_cs.ShaderAttributeDataType.Vec4, 4);
        Rlgl.ActiveTextureSlot(0);
        int done = 0;
        while (done < _warmPending.Count && System.Diagnostics.Stopwatch.GetTimestamp() - start <= budget)
        {
            var (mesh, mat, seeThrough) = _warmPending[done++];
            var part = mesh.Parts[0];
            if (part.VaoId == 0) continue;
            var program = _shader.For(textured: mat.texture != null, lit: !mat.unlit);
            Rlgl.EnableShader(program.Shader.Id);
            if (mat.texture != null) Rlgl.EnableTexture(_textures.Get(mat.texture, repeat: true).Texture.Id);
            if (seeThrough) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
            Rlgl.EnableVertexArray(part.VaoId);
            PointInstances(vbo, 0);
            Rlgl.DrawVertexArrayElementsInstanced(0, Math.Min(3, part.TriangleCount * 3), null, 1);
        }
        _warmPending.RemoveRange(0, done);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
    }

    // ------------------------------------------------------------------ drawing

    /// <summary>Clears the screen and draws every camera's view. Call between BeginDrawing and the UI.</summary>
    public void Draw(int renderWidth, int renderHeight)
    {
        DrawnLastFrame = 0;
        OccludedLastFrame = 0;
        DrawCallsLastFrame = 0;
        TrianglesLastFrame = 0;
        MaterialsLastFrame = 0;
        _classes.Clear();
        _cameras.Clear();
        var live = Camera.allCameras;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (!c.isActiveAndEnabled || c.IsDestroyed) continue;
            // Stable insertion by depth: cameras of equal depth keep their enabling order.
            int at = _cameras.Count;
            while (at > 0 && _cameras[at - 1].depth > c.depth) at--;
            _cameras.Insert(at, c);
        }

        if (_cameras.Count == 0)
        {
            RL.ClearBackground(ToRaylib(RenderSettings.skyColor, opaque: true));
            var pos = new Vector3(0f, 5f, -10f);
            DrawView(pos, Vector3.Normalize(-pos), Vector3.UnitY, 60f, 0.3f, 1000f, null, RenderSettings.skyColor, 0, 0, renderWidth, renderHeight);
            DrawTexts(pos, Vector3.Normalize(-pos), Vector3.UnitY, 60f, 0.3f, 1000f, null, 0, 0, renderWidth, renderHeight);
        }
        else
        {
            RL.ClearBackground(ToRaylib(_cameras[0].backgroundColor, opaque: true));
            for (int i = 0; i < _cameras.Count; i++)
            {
                var cam = _cameras[i];
                var r = cam.rect;
                int x = (int)MathF.Round(Math.Clamp(r.X, 0f, 1f) * renderWidth);
                int yTop = (int)MathF.Round(Math.Clamp(r.Y, 0f, 1f) * renderHeight);
                int w = (int)MathF.Round(Math.Clamp(r.Z, 0f, 1f) * renderWidth);
                int h = (int)MathF.Round(Math.Clamp(r.W, 0f, 1f) * renderHeight);
                w = Math.Min(w, renderWidth - x);
                h = Math.Min(h, renderHeight - yTop);
                if (w <= 0 || h <= 0) continue;
                int yGl = renderHeight - yTop - h;
                if (i > 0)
                {
                    // A later camera paints its own viewport first, over what the earlier ones drew.
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x, yGl, w, h);
                    RL.ClearBackground(ToRaylib(cam.backgroundColor, opaque: true));
                    Rlgl.DisableScissorTest();
                }
                var t = cam.transform;
                DrawView(t.position, t.forward, t.up, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane, cam, cam.backgroundColor, x, yGl, w, h);
                DrawTexts(t.position, t.forward, t.up, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane, cam, x, yGl, w, h);
            }
        }
        MaterialsLastFrame = _classes.Count;
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        _textures.Sweep();
        _meshes.EndFrame();
    }

    [MethodImpl(Hot)]
    private void DrawView(Vector3 eye, Vector3 forward, Vector3 up, float fovDeg, float near, float far, Camera? cam,
        Color background, int vx, int vy, int vw, int vh)
    {
        if (!_ready || _itemCount == 0) return;
        if (forward.LengthSquared() < 1e-12f) return;
        near = MathF.Max(near, 0.001f);
        far = MathF.Max(DrawLimits.FarClip(far, DrawDistance), near + 0.01f);
        float foggedLimit = DrawLimits.FoggedLimit(far, RenderSettings.fog, RenderSettings.fogEnd, RenderSettings.fogColor, background);
        float aspect = (float)vw / vh;
        float fov = Math.Clamp(fovDeg, 1f, 179f) * (MathF.PI / 180f);
        var view = Matrix4x4.CreateLookAt(eye, eye + forward, up);
        var proj = GlPerspective(fov, aspect, near, far);
        var viewProj = view * proj;

        // ---- cull and sort
        var cone = new ViewCone(fov, aspect, near);
        _view = view;
        _cone = cone;
        _farClip = far;
        _viewCamera = cam;
        // What the nearer occluders hide.
        _occlusion.Begin(in view, cone.TanX, cone.TanY, near);
        if (OcclusionCulling)
        {
            float range = MathF.Min(far, OccluderRange);
            for (int i = 0; i < _occluderCount; i++)
            {
                ref var o = ref _occluders[i];
                var oc = Vector3.Transform(o.WorldCenter, view);
                if (!DrawLimits.SphereVisible(oc, o.Radius, in cone, range, float.PositiveInfinity)) continue;
                _occlusion.AddBox(in o.Transform.RenderWorld, o.Center, o.Size);
            }
        }
        // Radius over depth below this is fewer than CoarseBelowPixels pixels on screen.
        float coarseRatio = CoarseBelowPixels * cone.TanY / (vh * 0.5f);
        int opaque = 0, transparent = 0;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var it = ref _items[i];
            var mat = it.Renderer.material ?? Fallback;
            // Unlit surfaces take no fog: only the far plane hides them.
            it.Limit = mat.unlit ? float.PositiveInfinity : foggedLimit;
            var vc = Vector3.Transform(it.Center, view);
            float r = it.Radius;
            if (!DrawLimits.SphereVisible(vc, r, in cone, far, it.Limit)) continue;
            float distance = vc.Length();
            if (cam != null && !cam.IsDrawnAt(it.Layer, MathF.Max(0f, distance - r))) continue;
            if (_occlusion.Hidden(vc, r)) { OccludedLastFrame++; continue; }
            it.Draw = it.CoarseMesh != null && r < coarseRatio * -vc.Z ? it.CoarseMesh : it.Fine;
            it.Class = _classes.Of(mat);

            if (SeeThrough(mat)) { _transparent[transparent] = i; _transparentKeys[transparent++] = -distance; }
            else { _opaque[opaque] = i; _opaqueKeys[opaque++] = distance; }
        }
        if (opaque + transparent == 0) return;

        // Opaque: near to far, then gathered into groups of one mesh, material look and handedness,
        // the groups numbered in the order their nearest member comes, so the nearest draw first.
        Array.Sort(_opaqueKeys, _opaque, 0, opaque);
        _groups.Clear();
        for (int k = 0; k < opaque; k++)
        {
            ref var it = ref _items[_opaque[k]];
            long key = ((long)it.Class << 32) | (uint)(it.Draw.Id * 2 + (it.Mirrored ? 1 : 0));
            if (!_groups.TryGetValue(key, out int group))
            {
                group = _groups.Count;
                _groups.Add(key, group);
            }
            _groupKeys[k] = ((long)group << 32) | (uint)k;
        }
        Array.Sort(_groupKeys, _opaque, 0, opaque);
        // See-through: strictly far to near; neighbours that match still share a draw.
        Array.Sort(_transparentKeys, _transparent, 0, transparent);

        // ---- instance data for the whole view, in drawing order
        int total = opaque + transparent;
        for (int k = 0; k < opaque; k++) FillInstance(ref _instances[k], in _items[_opaque[k]]);
        for (int k = 0; k < transparent; k++) FillInstance(ref _instances[opaque + k], in _items[_transparent[k]]);
        uint vbo = UploadInstances(total);

        // ---- state for the whole view
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);

        var amb = RenderSettings.ambientLight;
        var ambient = new Vector3(amb.r, amb.g, amb.b);
        var lightDirection = -Vector3.UnitY;
        var lightColor = Vector3.Zero;
        if (_sun != null)
        {
            lightDirection = _sunDirection;
            var lc = _sun.color;
            lightColor = new Vector3(lc.r, lc.g, lc.b) * MathF.Max(0f, _sun.intensity);
        }
        var fogRange = new Vector3(RenderSettings.fogStart, RenderSettings.fogEnd, RenderSettings.fog ? 1f : 0f);
        var fc = RenderSettings.fogColor;
        var fogColor = new Vector3(fc.r, fc.g, fc.b);
        int unit = 0;
        for (int i = 0; i < _shader.Count; i++)
        {
            var program = _shader[i];
            Rlgl.EnableShader(program.Shader.Id);
            Rlgl.SetUniformMatrix(program.ViewProjection, viewProj);
            SetVec3(program.Ambient, ambient);
            SetVec3(program.LightDirection, lightDirection);
            SetVec3(program.LightColor, lightColor);
            SetVec3(program.ViewPosition, eye);
            SetVec3(program.FogRange, fogRange);
            SetVec3(program.FogColor, fogColor);
            Rlgl.SetUniform(program.Texture, &unit, (int)RUniform.Int, 1);
        }
        _program = null;
        // Meshes without colours read this constant instead.
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(SurfaceShader.ColorLocation, &white, (int)Raylib_cs.ShaderAttributeDataType.Vec4, 4);
        Rlgl.ActiveTextureSlot(0);

        int pieces = FlushPieces;
        _flushStep = pieces > 1 ? Math.Max(1, total / pieces) : int.MaxValue;
        _flushAt = pieces > 1 ? _flushStep : int.MaxValue;
        _lastVao = uint.MaxValue;
        _lastTexture = uint.MaxValue;
        _lastClass = -1;
        _lastMirrored = false;
        DrawRuns(_opaque, 0, opaque, 0, vbo);
        if (transparent > 0)
        {
            Rlgl.DisableDepthMask();
            DrawRuns(_transparent, 0, transparent, opaque, vbo);
            Rlgl.EnableDepthMask();
        }
        DrawnLastFrame += total;

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    private const int CullBack = 1, CullFront = 0;
    private const float CoarseBelowPixels = 14f;
    private const int GlFloat = 0x1406;
    private static readonly int InstanceStride = sizeof(Instance);
    private uint _lastVao, _lastTexture;
    private SurfaceShader.Program? _program;
    // The instance count at which the view's drawing is next handed on, and the step between.
    private int _flushAt, _flushStep;
    private int _lastClass;
    private bool _lastMirrored;

    private static void FillInstance(ref Instance d, in Item it)
    {
        ref readonly var m = ref it.Model;
        d.ModelX = new Vector4(m.M11, m.M21, m.M31, m.M41);
        d.ModelY = new Vector4(m.M12, m.M22, m.M32, m.M42);
        d.ModelZ = new Vector4(m.M13, m.M23, m.M33, m.M43);
        d.NormalX = it.NormalX;
        d.NormalY = it.NormalY;
        d.NormalZ = it.NormalZ;
    }

    private uint UploadInstances(int count)
    {
        if (count > _instanceCapacity)
        {
            int capacity = Math.Max(count, Math.Max(1024, _instanceCapacity * 2));
            for (int i = 0; i < InstanceBuffers; i++)
            {
                if (_instanceVbo[i] != 0) Rlgl.UnloadVertexBuffer(_instanceVbo[i]);
                _instanceVbo[i] = Rlgl.LoadVertexBuffer(null, capacity * InstanceStride, true);
            }
            _instanceCapacity = capacity;
        }
        uint vbo = _instanceVbo[_nextBuffer];
        _nextBuffer = (_nextBuffer + 1) % InstanceBuffers;
        fixed (Instance* p = _instances) Rlgl.UpdateVertexBuffer(vbo, p, count * InstanceStride, 0);
        return vbo;
    }

    /// <summary>Draws the listed items, one instanced draw per run of neighbours that share mesh, detail, material look and handedness.</summary>
    [MethodImpl(Hot)]
    private void DrawRuns(int[] order, int from, int count, int instanceBase, uint vbo)
    {
        int k = from;
        while (k < from + count)
        {
            ref var first = ref _items[order[k]];
            var mat = first.Renderer.material ?? Fallback;
            var mesh = first.Draw;
            bool mirrored = first.Mirrored;
            int look = first.Class;
            int end = k + 1;
            while (end < from + count)
            {
                ref var next = ref _items[order[end]];
                if (!ReferenceEquals(next.Draw, mesh) || next.Mirrored != mirrored || next.Class != look) break;
                end++;
            }
            DrawRun(mesh, mat, look, mirrored, instanceBase + (k - from), end - k, vbo, ref first);
            if (instanceBase + (end - from) >= _flushAt)
            {
                GlRenderer.Flush();
                _flushAt += _flushStep;
            }
            k = end;
        }
    }

    [MethodImpl(Hot)]
    private void DrawRun(GpuMeshes.Entry mesh, Material mat, int look, bool mirrored, int firstInstance, int instances, uint vbo, ref Item first)
    {
        var program = _shader.For(textured: mat.texture != null, lit: !mat.unlit);
        if (!ReferenceEquals(program, _program))
        {
            Rlgl.EnableShader(program.Shader.Id);
            _program = program;
            _lastClass = -1;
        }
        // Untextured programs read no texture: whatever is bound stays.
        uint tex = mat.texture != null ? _textures.Get(mat.texture, repeat: true).Texture.Id : _lastTexture;
        if (tex != _lastTexture)
        {
            Rlgl.EnableTexture(tex);
            _lastTexture = tex;
        }
        if (look != _lastClass)
        {
            _lastClass = look;
            var c = mat.color;
            var color = new Vector4(c.r, c.g, c.b, c.a);
            Rlgl.SetUniform(program.Color, &color, (int)RUniform.Vec4, 1);
            var e = mat.emission;
            var emission = new Vector4(e.r, e.g, e.b, 1f);
            Rlgl.SetUniform(program.Emission, &emission, (int)RUniform.Vec4, 1);
            var tiling = mat.texture != null ? mat.tiling : Vector2.One;
            Rlgl.SetUniform(program.Tiling, &tiling, (int)RUniform.Vec2, 1);
        }
        // A mirroring scale turns the faces inside out.
        if (mirrored != _lastMirrored)
        {
            Rlgl.SetCullFace(mirrored ? CullFront : CullBack);
            _lastMirrored = mirrored;
        }

        var parts = mesh.Parts;
        var cells = instances == 1 ? mesh.Clusters : null;
        float scale = cells != null ? MaxScale(in first.Model) : 0f;
        int offset = firstInstance * InstanceStride;
        for (int p = 0; p < parts.Length; p++)
        {
            ref var part = ref parts[p];
            if (part.VaoId != _lastVao)
            {
                Rlgl.EnableVertexArray(part.VaoId);
                _lastVao = part.VaoId;
            }
            PointInstances(vbo, offset);
            if (cells == null)
            {
                Rlgl.DrawVertexArrayElementsInstanced(0, part.TriangleCount * 3, null, instances);
                DrawCallsLastFrame++;
                TrianglesLastFrame += (long)part.TriangleCount * instances;
                continue;
            }
            // The pieces in view, neighbours in the list joined into one draw.
            var list = cells[p];
            int runFrom = 0, runCount = 0;
            for (int c = 0; c < list.Length; c++)
            {
                ref readonly var cell = ref list[c];
                var centre = Vector3.Transform(Vector3.Transform(cell.Center, first.Model), _view);
                float radius = cell.Radius * scale;
                if (!DrawLimits.SphereVisible(centre, radius, in _cone, _farClip, first.Limit)) continue;
                // A piece keeps to its layer's distance as a whole object does (small props go early).
                if (_viewCamera != null && !_viewCamera.IsDrawnAt(first.Layer, MathF.Max(0f, centre.Length() - radius))) continue;
                if (_occlusion.Hidden(centre, radius)) { OccludedLastFrame++; continue; }
                if (runCount > 0 && runFrom + runCount == cell.FirstIndex) { runCount += cell.IndexCount; continue; }
                DrawRange(runFrom, runCount);
                runFrom = cell.FirstIndex;
                runCount = cell.IndexCount;
            }
            DrawRange(runFrom, runCount);
        }
    }

    /// <summary>Points the bound vertex array's instance attributes at the instances from byte <paramref name="offset"/> of the buffer.</summary>
    private static void PointInstances(uint vbo, int offset)
    {
        Rlgl.EnableVertexBuffer(vbo);
        Rlgl.SetVertexAttribute(SurfaceShader.InstanceLocation + 0, 4, GlFloat, false, InstanceStride, offset);
        Rlgl.SetVertexAttribute(SurfaceShader.InstanceLocation + 1, 4, GlFloat, false, InstanceStride, offset + 16);
        Rlgl.SetVertexAttribute(SurfaceShader.InstanceLocation + 2, 4, GlFloat, false, InstanceStride, offset + 32);
        Rlgl.SetVertexAttribute(SurfaceShader.InstanceLocation + 3, 3, GlFloat, false, InstanceStride, offset + 48);
        Rlgl.SetVertexAttribute(SurfaceShader.InstanceLocation + 4, 3, GlFloat, false, InstanceStride, offset + 60);
        Rlgl.SetVertexAttribute(SurfaceShader.InstanceLocation + 5, 3, GlFloat, false, InstanceStride, offset + 72);
    }

    private void DrawRange(int firstIndex, int indexCount)
    {
        if (indexCount == 0) return;
        Rlgl.DrawVertexArrayElementsInstanced(firstIndex, indexCount, null, 1);
        DrawCallsLastFrame++;
        TrianglesLastFrame += indexCount / 3;
    }

    /// <summary>The largest stretch the matrix gives any direction (bounds its spheres).</summary>
    private static float MaxScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)RUniform.Vec3, 1);

    /// <summary>An OpenGL perspective projection (clip depth -1..1) for row vectors, looking down -Z.</summary>
    private static Matrix4x4 GlPerspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    internal static RColor ToRaylib(Color c, bool opaque = false)
        => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), opaque ? (byte)255 : ToByte(c.a));

    internal static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
}
