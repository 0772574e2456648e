using System.Numerics;
using Busline.Engine;
using Busline.Engine.Rendering;

namespace Busline.Game.Content.Art;

/// <summary>
/// Static scenery gathered into few meshes: the ground is cut into square chunks, and every
/// piece (a stretch of kerb, a building, a tree) adds its triangles, in world space, to the one
/// builder of its material in the chunk its reference point falls in. <see cref="Build"/> then
/// makes one mesh renderer per material per chunk, so a town of thousands of pieces draws as a
/// few hundred meshes, and the renderer culls whole chunks.
/// </summary>
public sealed class SceneryBatch
{
    public const float DefaultChunkSize = 150f;

    private readonly Dictionary<(Material material, int x, int z), MeshBuilder> _builders = new();
    private readonly List<(Material material, int x, int z)> _order = new();
    private readonly Dictionary<Material, int> _layers = new();

    /// <param name="chunkSize">The chunks' side in metres; infinity keeps everything in one chunk (a single model).</param>
    public SceneryBatch(float chunkSize = DefaultChunkSize)
    {
        if (!(chunkSize > 0f)) throw new ArgumentOutOfRangeException(nameof(chunkSize), chunkSize, "A chunk needs a positive size.");
        ChunkSize = chunkSize;
    }

    public float ChunkSize { get; }

    /// <summary>Pieces added so far (each Add of a town part counts one).</summary>
    public int PieceCount { get; private set; }

    /// <summary>Puts the renderers of <paramref name="material"/> on <paramref name="layer"/> (cameras may cull a layer at a distance).</summary>
    public void SetLayer(Material material, int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
        _layers[material] = layer;
    }

    /// <summary>Counts one piece of scenery.</summary>
    public void CountPiece() => PieceCount++;

    public (int x, int z) ChunkOf(Vector3 at) => ((int)MathF.Floor(at.X / ChunkSize), (int)MathF.Floor(at.Z / ChunkSize));

    /// <summary>The builder for <paramref name="material"/> in the chunk holding <paramref name="at"/>.</summary>
    public MeshBuilder For(Material material, Vector3 at)
    {
        var (x, z) = ChunkOf(at);
        var key = (material, x, z);
        if (!_builders.TryGetValue(key, out var b))
        {
            b = new MeshBuilder();
            _builders.Add(key, b);
            _order.Add(key);
        }
        return b;
    }

    /// <summary>A unit primitive, placed, turned, sized and tinted, merged into the chunk at its position.</summary>
    public void AddPrimitive(Material material, PrimitiveShape shape, Vector3 at, Quaternion rotation, Vector3 size, Color tint, bool coarse = false)
        => Add(material, PrimitiveGeometry.Get(shape, coarse), at, rotation, size, tint);

    /// <summary>A mesh of unit size (like the primitives), placed, turned, sized and tinted, merged into the chunk at its position.</summary>
    public void Add(Material material, Mesh mesh, Vector3 at, Quaternion rotation, Vector3 size, Color tint)
    {
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(at);
        For(material, at).Append(mesh, m, tint, Vector2.One);
    }

    /// <summary>Low-detail shapes for the many small things of a town (posts, trunks, crowns), where every triangle counts.</summary>
    public static readonly Mesh Post = PrimitiveGeometry.Cylinder(6, caps: false);
    public static readonly Mesh Crown = PrimitiveGeometry.Sphere(5, 8);

    /// <summary>
    /// Makes the meshes: a child "Chunk x,z" per chunk under a new object, each holding one
    /// renderer per material. The vertices are in world space, so keep the returned object at
    /// the origin (or move the whole town with it).
    /// </summary>
    public GameObject Build(Transform? parent, string name = "Scenery")
    {
        var root = Parts.Empty(parent, name, Vector3.Zero);
        var chunks = new Dictionary<(int, int), Transform>();
        foreach (var key in _order)
        {
            var b = _builders[key];
            if (b.IsEmpty) continue;
            if (!chunks.TryGetValue((key.x, key.z), out var chunk))
            {
                chunk = Parts.Empty(root.transform, $"Chunk {key.x},{key.z}", Vector3.Zero).transform;
                chunks.Add((key.x, key.z), chunk);
            }
            var go = Parts.Empty(chunk, key.material.name, Vector3.Zero);
            if (_layers.TryGetValue(key.material, out int layer)) go.layer = layer;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = b.ToMesh($"{key.material.name} {key.x},{key.z}");
            r.material = key.material;
            r.castShadows = false;
        }
        _builders.Clear();
        _order.Clear();
        return root;
    }
}
