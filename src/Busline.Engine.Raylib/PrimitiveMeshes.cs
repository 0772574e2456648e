using System.Numerics;
using Busline.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Busline.Engine.Raylib;

/// <summary>
/// The unit primitives, built once and kept on the GPU. Every shape is centred on the origin and
/// fits the unit cube: Box 1x1x1; Plane 1x1 in XZ facing +Y; Cylinder and Cone along Y, height 1,
/// diameter 1 (the cone's tip at +Y); Sphere diameter 1; Capsule height 1, diameter 0.5; Wedge a
/// ramp on a 1x1 footprint that rises towards +Z (its tall face at +Z).
/// Faces wind counter-clockwise seen from outside. Side faces map the texture upright (v = 0 at
/// the top); the top face maps it as seen from above with +Z as "up" in the picture.
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    private const int Shapes = 7;
    // Index shape * 2 + (coarse ? 1 : 0); flat-sided shapes share one mesh for both.
    private readonly RMesh[] _meshes = new RMesh[Shapes * 2];
    private bool _loaded;

    public void Load()
    {
        if (_loaded) return;
        Both(PrimitiveShape.Box, Upload(BuildBox()));
        Both(PrimitiveShape.Plane, Upload(BuildPlane()));
        Both(PrimitiveShape.Wedge, Upload(BuildWedge()));
        Set(PrimitiveShape.Cylinder, Upload(BuildCylinder(32)), Upload(BuildCylinder(10)));
        Set(PrimitiveShape.Sphere, Upload(BuildSphere(16, 24)), Upload(BuildSphere(6, 10)));
        Set(PrimitiveShape.Cone, Upload(BuildCone(32)), Upload(BuildCone(10)));
        Set(PrimitiveShape.Capsule, Upload(BuildCapsule(8, 24)), Upload(BuildCapsule(3, 10)));
        _loaded = true;
    }

    private void Both(PrimitiveShape s, RMesh m) => Set(s, m, m);

    private void Set(PrimitiveShape s, RMesh fine, RMesh coarse)
    {
        _meshes[(int)s * 2] = fine;
        _meshes[(int)s * 2 + 1] = coarse;
    }

    public ref RMesh Get(PrimitiveShape shape, bool coarse)
        => ref _meshes[((uint)shape < Shapes ? (int)shape : 0) * 2 + (coarse ? 1 : 0)];

    public void Dispose()
    {
        if (!_loaded) return;
        for (int i = 0; i < _meshes.Length; i++)
        {
            // A shared mesh sits in both slots: free it once.
            if (i % 2 == 1 && _meshes[i].VaoId == _meshes[i - 1].VaoId) continue;
            RL.UnloadMesh(_meshes[i]);
        }
        _loaded = false;
    }

    // ------------------------------------------------------------------ building

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<ushort> Indices = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            Positions.Add(p);
            Normals.Add(n);
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
        }

        /// <summary>
        /// A flat quad seen from outside: <paramref name="right"/> runs along the picture's width,
        /// <paramref name="down"/> along its height (top to bottom), both full-length.
        /// </summary>
        public void Quad(Vector3 center, Vector3 right, Vector3 down, Vector3 normal)
        {
            int tl = Add(center - right * 0.5f - down * 0.5f, normal, new Vector2(0, 0));
            int tr = Add(center + right * 0.5f - down * 0.5f, normal, new Vector2(1, 0));
            int br = Add(center + right * 0.5f + down * 0.5f, normal, new Vector2(1, 1));
            int bl = Add(center - right * 0.5f + down * 0.5f, normal, new Vector2(0, 1));
            Tri(tl, bl, br);
            Tri(tl, br, tr);
        }
    }

    /// <summary>The picture's right for a vertical face with outward normal <paramref name="n"/>: (-n) x up.</summary>
    private static Vector3 RightOf(Vector3 n) => Vector3.Cross(-n, Vector3.UnitY);

    private static Builder BuildBox()
    {
        var b = new Builder();
        var down = -Vector3.UnitY;
        foreach (var n in new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX })
            b.Quad(n * 0.5f, RightOf(n), down, n);
        b.Quad(new Vector3(0, 0.5f, 0), -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        b.Quad(new Vector3(0, -0.5f, 0), Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY);
        return b;
    }

    private static Builder BuildPlane()
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        return b;
    }

    /// <summary>
    /// A point on the unit circle in XZ; angle 0 is +Z, increasing towards -X. Seen from above
    /// (+Z up the picture, so -X to its right) that runs clockwise; seen from outside a side it
    /// runs to the viewer's left, so side textures take u = 1 - angle / 2 pi.
    /// </summary>
    private static Vector3 Ring(float angle) => new(-MathF.Sin(angle), 0f, MathF.Cos(angle));

    private static void Cap(Builder b, int slices, float y, float radius, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.Positions.Count;
        for (int i = 0; i <= slices; i++)
        {
            var d = Ring(i * MathF.Tau / slices);
            b.Add(new Vector3(d.X * radius, y, d.Z * radius), n, new Vector2(0.5f - d.X * 0.5f, 0.5f - d.Z * 0.5f));
        }
        for (int i = 0; i < slices; i++)
        {
            // The ring runs clockwise seen from above, so the top reverses it.
            if (up) b.Tri(c, first + i + 1, first + i);
            else b.Tri(c, first + i, first + i + 1);
        }
    }

    private static Builder BuildCylinder(int slices)
    {
        var b = new Builder();
        int start = b.Positions.Count;
        for (int i = 0; i <= slices; i++)
        {
            float u = (float)i / slices;
            var d = Ring(u * MathF.Tau);
            b.Add(d * 0.5f + new Vector3(0, 0.5f, 0), d, new Vector2(1f - u, 0));
            b.Add(d * 0.5f - new Vector3(0, 0.5f, 0), d, new Vector2(1f - u, 1));
        }
        for (int i = 0; i < slices; i++)
        {
            int t0 = start + i * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            b.Tri(t0, t1, b1);
            b.Tri(t0, b1, b0);
        }
        Cap(b, slices, 0.5f, 0.5f, up: true);
        Cap(b, slices, -0.5f, 0.5f, up: false);
        return b;
    }

    private static Builder BuildCone(int slices)
    {
        var b = new Builder();
        // Slant normal: the side rises 1 over a radius of 0.5.
        float ny = 0.5f / MathF.Sqrt(1f + 0.25f), nr = 1f / MathF.Sqrt(1f + 0.25f);
        for (int i = 0; i < slices; i++)
        {
            float a0 = i * MathF.Tau / slices, a1 = (i + 1) * MathF.Tau / slices, am = (a0 + a1) * 0.5f;
            var d0 = Ring(a0); var d1 = Ring(a1); var dm = Ring(am);
            int tip = b.Add(new Vector3(0, 0.5f, 0), Vector3.Normalize(dm * nr + Vector3.UnitY * ny), new Vector2(1f - (i + 0.5f) / slices, 0));
            int p0 = b.Add(d0 * 0.5f - new Vector3(0, 0.5f, 0), Vector3.Normalize(d0 * nr + Vector3.UnitY * ny), new Vector2(1f - (float)i / slices, 1));
            int p1 = b.Add(d1 * 0.5f - new Vector3(0, 0.5f, 0), Vector3.Normalize(d1 * nr + Vector3.UnitY * ny), new Vector2(1f - (float)(i + 1) / slices, 1));
            b.Tri(tip, p1, p0);
        }
        Cap(b, slices, -0.5f, 0.5f, up: false);
        return b;
    }

    /// <summary>
    /// Rows of latitude circles joined into a surface of revolution: each row is a polar angle
    /// (0 at the top pole) and the height of the centre it is measured from. A sphere has one
    /// centre; a capsule moves it between its two halves, which makes the straight middle part.
    /// </summary>
    private static void LatitudeRows(Builder b, ReadOnlySpan<float> phis, ReadOnlySpan<float> centres, int slices, float radius)
    {
        int start = b.Positions.Count;
        for (int r = 0; r < phis.Length; r++)
        {
            float y = MathF.Cos(phis[r]), s = MathF.Sin(phis[r]);
            for (int i = 0; i <= slices; i++)
            {
                float u = (float)i / slices;
                var d = Ring(u * MathF.Tau);
                var n = new Vector3(d.X * s, y, d.Z * s);
                var p = n * radius + new Vector3(0, centres[r], 0);
                b.Add(p, n, new Vector2(1f - u, 0.5f - p.Y));
            }
        }
        int row = slices + 1;
        for (int r = 0; r < phis.Length - 1; r++)
        {
            for (int i = 0; i < slices; i++)
            {
                int a = start + r * row + i, c = a + row;
                b.Tri(a, a + 1, c + 1);
                b.Tri(a, c + 1, c);
            }
        }
    }

    private static Builder BuildSphere(int rings, int slices)
    {
        var b = new Builder();
        var phis = new float[rings + 1];
        var centres = new float[rings + 1];
        for (int r = 0; r <= rings; r++) phis[r] = MathF.PI * r / rings;
        LatitudeRows(b, phis, centres, slices, 0.5f);
        return b;
    }

    private static Builder BuildCapsule(int ringsPerCap, int slices)
    {
        var b = new Builder();
        const float radius = 0.25f;
        int rows = (ringsPerCap + 1) * 2;
        var phis = new float[rows];
        var centres = new float[rows];
        for (int r = 0; r <= ringsPerCap; r++)
        {
            phis[r] = MathF.PI * 0.5f * r / ringsPerCap;
            centres[r] = 0.5f - radius;
            phis[rows - 1 - r] = MathF.PI - phis[r];
            centres[rows - 1 - r] = -0.5f + radius;
        }
        LatitudeRows(b, phis, centres, slices, radius);
        return b;
    }

    private static Builder BuildWedge()
    {
        var b = new Builder();
        // Bottom.
        b.Quad(new Vector3(0, -0.5f, 0), Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY);
        // Tall back face at +Z.
        b.Quad(new Vector3(0, 0, 0.5f), RightOf(Vector3.UnitZ), -Vector3.UnitY, Vector3.UnitZ);
        // Slope from the low edge (z = -0.5, y = -0.5) up to the high edge (z = +0.5, y = +0.5).
        var slopeNormal = Vector3.Normalize(new Vector3(0, 1, -1));
        b.Quad(Vector3.Zero, -Vector3.UnitX, new Vector3(0, -1, -1), slopeNormal);
        // Two triangular sides.
        foreach (float sx in new[] { 0.5f, -0.5f })
        {
            var n = new Vector3(MathF.Sign(sx), 0, 0);
            var low = new Vector3(sx, -0.5f, -0.5f);
            var backBottom = new Vector3(sx, -0.5f, 0.5f);
            var backTop = new Vector3(sx, 0.5f, 0.5f);
            var right = RightOf(n);
            Vector2 Uv(Vector3 p) => new(0.5f + Vector3.Dot(p, right), 0.5f - p.Y);
            int i0 = b.Add(low, n, Uv(low)), i1 = b.Add(backBottom, n, Uv(backBottom)), i2 = b.Add(backTop, n, Uv(backTop));
            // Counter-clockwise seen from the outside of this side.
            var faceNormal = Vector3.Cross(backBottom - low, backTop - low);
            if (Vector3.Dot(faceNormal, n) > 0) b.Tri(i0, i1, i2);
            else b.Tri(i0, i2, i1);
        }
        return b;
    }

    private static RMesh Upload(Builder b)
    {
        int vc = b.Positions.Count;
        var mesh = new RMesh
        {
            VertexCount = vc,
            TriangleCount = b.Indices.Count / 3,
            Vertices = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float))),
            Normals = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(vc * 2 * sizeof(float))),
            Indices = (ushort*)RL.MemAlloc((uint)(b.Indices.Count * sizeof(ushort))),
        };
        for (int i = 0; i < vc; i++)
        {
            var p = b.Positions[i]; var n = b.Normals[i]; var uv = b.Uvs[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < b.Indices.Count; i++) mesh.Indices[i] = b.Indices[i];
        RL.UploadMesh(ref mesh, false);
        return mesh;
    }
}
