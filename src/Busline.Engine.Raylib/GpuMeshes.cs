using System.Runtime.CompilerServices;
using Busline.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RMesh = Raylib_cs.Mesh;

namespace Busline.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's meshes: uploaded on first use, uploaded again when the mesh's
/// version changes, freed when the engine mesh has been collected or has not been in a drawn
/// scene for a while (an unloaded scene's meshes), and all freed on dispose. The unit primitives
/// are pinned. A mesh of more vertices than 16-bit indices reach is split into parts.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    internal sealed class Entry
    {
        public RMesh[] Parts = Array.Empty<RMesh>();
        /// <summary>Per part, the pieces of ground its triangle list is cut into (null: the mesh is drawn whole).</summary>
        public MeshClusters.Cluster[][]? Clusters;
        public int TriangleCount;
        public int Version;
        public int LastUsed;
        public bool Pinned;
        public readonly int Id;
        public readonly WeakReference<Mesh> Owner;
        public Entry(Mesh owner, int id) { Owner = new WeakReference<Mesh>(owner); Id = id; }
    }

    private const int MaxPartVertices = ushort.MaxValue + 1;
    private const int SweepEvery = 600;
    /// <summary>Frames a mesh may go ungathered before its GPU copy is freed.</summary>
    private const int IdleFrames = 3600;

    private readonly ConditionalWeakTable<Mesh, Entry> _byMesh = new();
    private readonly List<Entry> _all = new();
    private int _nextId, _frame, _sweepCountdown = SweepEvery;

    /// <summary>Meshes sent to the GPU so far (a change says something new was sent).</summary>
    public int Uploads { get; private set; }

    /// <summary>Meshes on the GPU now (for leak checks in the log).</summary>
    public int Count => _all.Count;

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploaded if needed, marked as used this frame.</summary>
    public Entry Get(Mesh mesh)
    {
        if (!_byMesh.TryGetValue(mesh, out var e))
        {
            e = new Entry(mesh, _nextId++);
            Upload(mesh, e);
            Uploads++;
            _byMesh.Add(mesh, e);
            _all.Add(e);
        }
        else if (e.Version != mesh.version)
        {
            Free(e);
            Upload(mesh, e);
            Uploads++;
        }
        e.LastUsed = _frame;
        return e;
    }

    /// <summary>Like <see cref="Get"/>, for a mesh kept on the GPU for as long as this lives.</summary>
    public Entry GetPinned(Mesh mesh)
    {
        var e = Get(mesh);
        e.Pinned = true;
        return e;
    }

    /// <summary>Counts frames and now and then frees the GPU copies nobody draws any more.</summary>
    public void EndFrame()
    {
        _frame++;
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = SweepEvery;
        for (int i = _all.Count - 1; i >= 0; i--)
        {
            var e = _all[i];
            bool alive = e.Owner.TryGetTarget(out var owner);
            if (alive && (e.Pinned || _frame - e.LastUsed < IdleFrames)) continue;
            Free(e);
            if (alive) _byMesh.Remove(owner!);
            _all.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var e in _all) Free(e);
        _all.Clear();
        _byMesh.Clear();
    }

    private static void Free(Entry e)
    {
        // Queued drawing may still use the buffers.
        Rlgl.DrawRenderBatchActive();
        foreach (var part in e.Parts) RL.UnloadMesh(part);
        e.Parts = Array.Empty<RMesh>();
        e.Clusters = null;
        e.TriangleCount = 0;
    }

    private static void Upload(Mesh mesh, Entry e)
    {
        e.Version = mesh.version;
        e.TriangleCount = mesh.triangleCount;
        e.Clusters = null;
        if (mesh.triangleCount == 0) { e.Parts = Array.Empty<RMesh>(); return; }
        // A large mesh is drawn by the pieces of it in view.
        var tris = mesh.triangles;
        var cells = MeshClusters.Cut(mesh.vertices, tris, mesh.bounds);
        bool cut = cells != null;
        if (mesh.vertexCount <= MaxPartVertices)
        {
            var all = new int[mesh.vertexCount];
            for (int i = 0; i < all.Length; i++) all[i] = i;
            e.Parts = new[] { UploadPart(mesh, all, tris, 0, tris.Length) };
            if (cut) e.Clusters = new[] { cells! };
            return;
        }

        // Runs of whole triangles, each run using at most MaxPartVertices distinct vertices.
        var parts = new List<RMesh>();
        var runs = new List<(int from, int to)>();
        var local = new int[mesh.vertexCount];
        Array.Fill(local, -1);
        var used = new List<int>();
        int runStart = 0;
        for (int t = 0; t < tris.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (local[tris[t + k]] < 0) fresh++;
            if (used.Count + fresh > MaxPartVertices)
            {
                parts.Add(UploadRun(mesh, tris, used, local, runStart, t));
                runs.Add((runStart, t));
                foreach (int v in used) local[v] = -1;
                used.Clear();
                runStart = t;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                if (local[v] >= 0) continue;
                local[v] = used.Count;
                used.Add(v);
            }
        }
        parts.Add(UploadRun(mesh, tris, used, local, runStart, tris.Length));
        runs.Add((runStart, tris.Length));
        e.Parts = parts.ToArray();
        if (cut) e.Clusters = SplitCells(cells!, runs);
    }

    /// <summary>The pieces as ranges of each part's own index list (a piece cut by a part's end goes on in the next).</summary>
    private static MeshClusters.Cluster[][] SplitCells(MeshClusters.Cluster[] cells, List<(int from, int to)> runs)
    {
        var result = new MeshClusters.Cluster[runs.Count][];
        var list = new List<MeshClusters.Cluster>();
        for (int p = 0; p < runs.Count; p++)
        {
            var (from, to) = runs[p];
            list.Clear();
            foreach (var c in cells)
            {
                int a = Math.Max(from, c.FirstIndex), b = Math.Min(to, c.FirstIndex + c.IndexCount);
                if (b > a) list.Add(c with { FirstIndex = a - from, IndexCount = b - a });
            }
            result[p] = list.ToArray();
        }
        return result;
    }

    private static RMesh UploadRun(Mesh mesh, int[] tris, List<int> used, int[] local, int from, int to)
    {
        var indices = new int[to - from];
        for (int i = from; i < to; i++) indices[i - from] = local[tris[i]];
        return UploadPart(mesh, used.ToArray(), indices, 0, indices.Length);
    }

    /// <summary>Uploads the listed vertices with triangles given in their local numbering.</summary>
    private static RMesh UploadPart(Mesh mesh, int[] vertices, int[] indices, int from, int to)
    {
        int vc = vertices.Length, ic = to - from;
        var src = mesh.vertices; var nrm = mesh.normals; var uv = mesh.uv; var col = mesh.colors;
        var m = new RMesh
        {
            VertexCount = vc,
            TriangleCount = ic / 3,
            Vertices = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float))),
            Normals = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(vc * 2 * sizeof(float))),
            Indices = (ushort*)RL.MemAlloc((uint)(ic * sizeof(ushort))),
        };
        if (col != null) m.Colors = (byte*)RL.MemAlloc((uint)(vc * 4));
        for (int i = 0; i < vc; i++)
        {
            int s = vertices[i];
            var p = src[s]; var n = nrm[s]; var t = uv[s];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            if (col != null)
            {
                var c = col[s];
                m.Colors[i * 4] = SceneRenderer.ToByte(c.r); m.Colors[i * 4 + 1] = SceneRenderer.ToByte(c.g);
                m.Colors[i * 4 + 2] = SceneRenderer.ToByte(c.b); m.Colors[i * 4 + 3] = SceneRenderer.ToByte(c.a);
            }
        }
        for (int i = 0; i < ic; i++) m.Indices[i] = (ushort)indices[from + i];
        RL.UploadMesh(ref m, false);
        // The GPU holds the data now; keep no second copy in native memory.
        RL.MemFree(m.Vertices); m.Vertices = null;
        RL.MemFree(m.Normals); m.Normals = null;
        RL.MemFree(m.TexCoords); m.TexCoords = null;
        RL.MemFree(m.Indices); m.Indices = null;
        if (m.Colors != null) { RL.MemFree(m.Colors); m.Colors = null; }

        // The per-instance matrices come from the renderer's instance buffer: enable those
        // attributes on this vertex array once, stepping once per instance.
        Rlgl.EnableVertexArray(m.VaoId);
        for (int a = 0; a < SurfaceShader.InstanceAttributes; a++)
        {
            Rlgl.EnableVertexAttribute((uint)(SurfaceShader.InstanceLocation + a));
            Rlgl.SetVertexAttributeDivisor((uint)(SurfaceShader.InstanceLocation + a), 1);
        }
        Rlgl.DisableVertexArray();
        return m;
    }
}
