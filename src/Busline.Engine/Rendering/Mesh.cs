using System.Numerics;

namespace Busline.Engine.Rendering;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - size * 0.5f;
    public Vector3 max => center + size * 0.5f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p)
    {
        var lo = min; var hi = max;
        return p.X >= lo.X && p.Y >= lo.Y && p.Z >= lo.Z && p.X <= hi.X && p.Y <= hi.Y && p.Z <= hi.Z;
    }
}

/// <summary>
/// Triangles to draw with a <see cref="MeshRenderer"/>: per-vertex positions, normals, texture
/// coordinates and optional colours (multiplying the material's colour), and three vertex
/// indices per triangle, wound counter-clockwise seen from the side the surface faces.
/// A mesh is plain data, shared by every renderer (and every copy of a template) that points at
/// it; a backend uploads it on first use. Edit the arrays in place only before it is drawn, or
/// call <see cref="MarkChanged"/> afterwards so the backend uploads it again.
/// </summary>
public sealed class Mesh
{
    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uv, int[] triangles, Color[]? colors = null, string name = "")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uv);
        ArgumentNullException.ThrowIfNull(triangles);
        if (normals.Length != vertices.Length || uv.Length != vertices.Length || (colors != null && colors.Length != vertices.Length))
            throw new ArgumentException("Every vertex needs a normal, a texture coordinate and (when colours are given) a colour.", nameof(normals));
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles take three indices each.", nameof(triangles));
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), triangles[i], $"Index {i} points past the {vertices.Length} vertices.");
        this.vertices = vertices;
        this.normals = normals;
        this.uv = uv;
        this.triangles = triangles;
        this.colors = colors;
        this.name = name;
        bounds = Measure(vertices);
    }

    public string name;
    public Vector3[] vertices { get; }
    public Vector3[] normals { get; }
    public Vector2[] uv { get; }
    /// <summary>Per-vertex tint, or null for plain white.</summary>
    public Color[]? colors { get; }
    public int[] triangles { get; }
    /// <summary>The box around every vertex, in the mesh's own space.</summary>
    public Bounds bounds { get; private set; }
    /// <summary>Goes up with every <see cref="MarkChanged"/>; a backend uploads again when it differs.</summary>
    public int version { get; private set; }

    public int vertexCount => vertices.Length;
    public int triangleCount => triangles.Length / 3;

    /// <summary>After editing the arrays in place: measures the bounds again and asks for a new upload.</summary>
    public void MarkChanged()
    {
        bounds = Measure(vertices);
        version++;
    }

    private static Bounds Measure(Vector3[] v)
    {
        if (v.Length == 0) return default;
        var lo = v[0]; var hi = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            lo = Vector3.Min(lo, v[i]);
            hi = Vector3.Max(hi, v[i]);
        }
        return Bounds.FromMinMax(lo, hi);
    }

    public override string ToString() => $"{name} ({vertexCount} vertices, {triangleCount} triangles)";
}

/// <summary>
/// Gathers vertices and triangles, then makes a <see cref="Mesh"/>. Whole meshes can be appended
/// through a matrix (row vectors, as <see cref="Transform.localToWorldMatrix"/>), which is how
/// many small pieces become one mesh to draw.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private bool _tinted;

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;
    public bool IsEmpty => _indices.Count == 0;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Color.white);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(color);
        if (color != Color.white) _tinted = true;
        return _positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>Two triangles over the corners a, b, c, d, counter-clockwise seen from the front.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>
    /// A flat four-cornered face, corners counter-clockwise seen from the front, with its own
    /// texture coordinates; the normal comes from the winding.
    /// </summary>
    public void AddFace(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color color)
    {
        var n = Vector3.Cross(b - a, d - a);
        if (n.LengthSquared() < 1e-16f) n = Vector3.Cross(c - b, a - b);
        n = n.LengthSquared() > 1e-16f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = AddVertex(a, n, ua, color);
        AddVertex(b, n, ub, color);
        AddVertex(c, n, uc, color);
        AddVertex(d, n, ud, color);
        AddQuad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>
    /// Adds <paramref name="mesh"/> moved by <paramref name="transform"/> (normals by its inverse
    /// transpose, winding kept right under a mirroring matrix), its colours multiplied by
    /// <paramref name="tint"/> and its texture coordinates scaled by <paramref name="uvScale"/>.
    /// </summary>
    public void Append(Mesh mesh, in Matrix4x4 transform, Color tint, Vector2 uvScale)
    {
        if (!Matrix4x4.Invert(transform, out var inv)) return; // flattened to nothing
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0f;
        int start = _positions.Count;
        var v = mesh.vertices; var n = mesh.normals; var uv = mesh.uv; var col = mesh.colors;
        for (int i = 0; i < v.Length; i++)
        {
            var nn = Vector3.TransformNormal(n[i], normalMatrix);
            nn = nn.LengthSquared() > 1e-16f ? Vector3.Normalize(nn) : Vector3.UnitY;
            var c = col == null ? tint : new Color(col[i].r * tint.r, col[i].g * tint.g, col[i].b * tint.b, col[i].a * tint.a);
            AddVertex(Vector3.Transform(v[i], transform), nn, uv[i] * uvScale, c);
        }
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            if (mirrored) AddTriangle(start + t[i], start + t[i + 2], start + t[i + 1]);
            else AddTriangle(start + t[i], start + t[i + 1], start + t[i + 2]);
        }
    }

    public void Append(Mesh mesh, in Matrix4x4 transform) => Append(mesh, transform, Color.white, Vector2.One);

    public Mesh ToMesh(string name = "")
        => new(_positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray(), _tinted ? _colors.ToArray() : null, name);

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _uvs.Clear(); _colors.Clear(); _indices.Clear();
        _tinted = false;
    }
}
