using System.Numerics;

namespace Busline.Engine.Rendering;

/// <summary>
/// The unit primitives as meshes. Every shape is centred on the origin and fits the unit cube:
/// Box 1x1x1; Plane 1x1 in XZ facing +Y; Cylinder and Cone along Y, height 1, diameter 1 (the
/// cone's tip at +Y); Sphere diameter 1; Capsule height 1, diameter 0.5; Wedge a ramp on a 1x1
/// footprint that rises towards +Z (its tall face at +Z).
/// Faces wind counter-clockwise seen from outside. Side faces map the texture upright (v = 0 at
/// the top); the top face maps it as seen from above with +Z as "up" in the picture.
/// Round shapes come in a fine and a coarse version (for things small on screen); each is built
/// once and shared.
/// </summary>
public static class PrimitiveGeometry
{
    public const int ShapeCount = 7;
    private static readonly Mesh?[] Cache = new Mesh?[ShapeCount * 2];

    /// <summary>The shape's mesh; <paramref name="coarse"/> picks the low-detail version of round shapes.</summary>
    public static Mesh Get(PrimitiveShape shape, bool coarse = false)
    {
        int s = (uint)shape < ShapeCount ? (int)shape : 0;
        int slot = s * 2 + (coarse ? 1 : 0);
        lock (Cache)
        {
            if (Cache[slot] is { } m) return m;
            bool flat = shape is PrimitiveShape.Box or PrimitiveShape.Plane or PrimitiveShape.Wedge;
            if (flat && Cache[s * 2 + (coarse ? 0 : 1)] is { } twin) return Cache[slot] = twin;
            var b = (PrimitiveShape)s switch
            {
                PrimitiveShape.Box => BuildBox(),
                PrimitiveShape.Plane => BuildPlane(),
                PrimitiveShape.Wedge => BuildWedge(),
                PrimitiveShape.Cylinder => BuildCylinder(coarse ? 10 : 32),
                PrimitiveShape.Sphere => coarse ? BuildSphere(6, 10) : BuildSphere(16, 24),
                PrimitiveShape.Cone => BuildCone(coarse ? 10 : 32),
                _ => coarse ? BuildCapsule(3, 10) : BuildCapsule(8, 24),
            };
            return Cache[slot] = b.ToMesh((PrimitiveShape)s + (coarse ? "Coarse" : ""));
        }
    }

    /// <summary>True when the fine and coarse versions of the shape are the same mesh.</summary>
    public static bool SameInBothDetails(PrimitiveShape shape) => ReferenceEquals(Get(shape, false), Get(shape, true));

    /// <summary>
    /// A flat quad seen from outside: <paramref name="right"/> runs along the picture's width,
    /// <paramref name="down"/> along its height (top to bottom), both full-length.
    /// </summary>
    private static void Panel(MeshBuilder b, Vector3 center, Vector3 right, Vector3 down, Vector3 normal)
    {
        int tl = b.AddVertex(center - right * 0.5f - down * 0.5f, normal, new Vector2(0, 0));
        int tr = b.AddVertex(center + right * 0.5f - down * 0.5f, normal, new Vector2(1, 0));
        int br = b.AddVertex(center + right * 0.5f + down * 0.5f, normal, new Vector2(1, 1));
        int bl = b.AddVertex(center - right * 0.5f + down * 0.5f, normal, new Vector2(0, 1));
        b.AddTriangle(tl, bl, br);
        b.AddTriangle(tl, br, tr);
    }

    /// <summary>The picture's right for a vertical face with outward normal <paramref name="n"/>: (-n) x up.</summary>
    private static Vector3 RightOf(Vector3 n) => Vector3.Cross(-n, Vector3.UnitY);

    private static MeshBuilder BuildBox()
    {
        var b = new MeshBuilder();
        var down = -Vector3.UnitY;
        foreach (var n in new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX })
            Panel(b, n * 0.5f, RightOf(n), down, n);
        Panel(b, new Vector3(0, 0.5f, 0), -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Panel(b, new Vector3(0, -0.5f, 0), Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY);
        return b;
    }

    private static MeshBuilder BuildPlane()
    {
        var b = new MeshBuilder();
        Panel(b, Vector3.Zero, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        return b;
    }

    /// <summary>
    /// A point on the unit circle in XZ; angle 0 is +Z, increasing towards -X. Seen from above
    /// (+Z up the picture, so -X to its right) that runs clockwise; seen from outside a side it
    /// runs to the viewer's left, so side textures take u = 1 - angle / 2 pi.
    /// </summary>
    private static Vector3 Ring(float angle) => new(-MathF.Sin(angle), 0f, MathF.Cos(angle));

    private static void Cap(MeshBuilder b, int slices, float y, float radius, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int i = 0; i <= slices; i++)
        {
            var d = Ring(i * MathF.Tau / slices);
            b.AddVertex(new Vector3(d.X * radius, y, d.Z * radius), n, new Vector2(0.5f - d.X * 0.5f, 0.5f - d.Z * 0.5f));
        }
        for (int i = 0; i < slices; i++)
        {
            // The ring runs clockwise seen from above, so the top reverses it.
            if (up) b.AddTriangle(c, first + i + 1, first + i);
            else b.AddTriangle(c, first + i, first + i + 1);
        }
    }

    /// <summary>
    /// A unit cylinder (as <see cref="PrimitiveShape.Cylinder"/>) with <paramref name="slices"/>
    /// sides, capped or open: for many small posts and trunks, where every triangle counts.
    /// </summary>
    public static Mesh Cylinder(int slices, bool caps = true)
    {
        if (slices < 3) throw new ArgumentOutOfRangeException(nameof(slices), slices, "A cylinder needs three sides.");
        return BuildCylinder(slices, caps).ToMesh($"Cylinder{slices}");
    }

    /// <summary>A unit sphere (as <see cref="PrimitiveShape.Sphere"/>) of <paramref name="rings"/> by <paramref name="slices"/>.</summary>
    public static Mesh Sphere(int rings, int slices)
    {
        if (rings < 2 || slices < 3) throw new ArgumentOutOfRangeException(nameof(rings), "A sphere needs two rings and three slices.");
        return BuildSphere(rings, slices).ToMesh($"Sphere{rings}x{slices}");
    }

    private static MeshBuilder BuildCylinder(int slices, bool caps = true)
    {
        var b = new MeshBuilder();
        int start = b.VertexCount;
        for (int i = 0; i <= slices; i++)
        {
            float u = (float)i / slices;
            var d = Ring(u * MathF.Tau);
            b.AddVertex(d * 0.5f + new Vector3(0, 0.5f, 0), d, new Vector2(1f - u, 0));
            b.AddVertex(d * 0.5f - new Vector3(0, 0.5f, 0), d, new Vector2(1f - u, 1));
        }
        for (int i = 0; i < slices; i++)
        {
            int t0 = start + i * 2, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            b.AddTriangle(t0, t1, b1);
            b.AddTriangle(t0, b1, b0);
        }
        if (caps)
        {
            Cap(b, slices, 0.5f, 0.5f, up: true);
            Cap(b, slices, -0.5f, 0.5f, up: false);
        }
        return b;
    }

    private static MeshBuilder BuildCone(int slices)
    {
        var b = new MeshBuilder();
        // Slant normal: the side rises 1 over a radius of 0.5.
        float ny = 0.5f / MathF.Sqrt(1f + 0.25f), nr = 1f / MathF.Sqrt(1f + 0.25f);
        for (int i = 0; i < slices; i++)
        {
            float a0 = i * MathF.Tau / slices, a1 = (i + 1) * MathF.Tau / slices, am = (a0 + a1) * 0.5f;
            var d0 = Ring(a0); var d1 = Ring(a1); var dm = Ring(am);
            int tip = b.AddVertex(new Vector3(0, 0.5f, 0), Vector3.Normalize(dm * nr + Vector3.UnitY * ny), new Vector2(1f - (i + 0.5f) / slices, 0));
            int p0 = b.AddVertex(d0 * 0.5f - new Vector3(0, 0.5f, 0), Vector3.Normalize(d0 * nr + Vector3.UnitY * ny), new Vector2(1f - (float)i / slices, 1));
            int p1 = b.AddVertex(d1 * 0.5f - new Vector3(0, 0.5f, 0), Vector3.Normalize(d1 * nr + Vector3.UnitY * ny), new Vector2(1f - (float)(i + 1) / slices, 1));
            b.AddTriangle(tip, p1, p0);
        }
        Cap(b, slices, -0.5f, 0.5f, up: false);
        return b;
    }

    /// <summary>
    /// Rows of latitude circles joined into a surface of revolution: each row is a polar angle
    /// (0 at the top pole) and the height of the centre it is measured from. A sphere has one
    /// centre; a capsule moves it between its two halves, which makes the straight middle part.
    /// </summary>
    private static void LatitudeRows(MeshBuilder b, ReadOnlySpan<float> phis, ReadOnlySpan<float> centres, int slices, float radius)
    {
        int start = b.VertexCount;
        for (int r = 0; r < phis.Length; r++)
        {
            float y = MathF.Cos(phis[r]), s = MathF.Sin(phis[r]);
            for (int i = 0; i <= slices; i++)
            {
                float u = (float)i / slices;
                var d = Ring(u * MathF.Tau);
                var n = new Vector3(d.X * s, y, d.Z * s);
                var p = n * radius + new Vector3(0, centres[r], 0);
                b.AddVertex(p, n, new Vector2(1f - u, 0.5f - p.Y));
            }
        }
        int row = slices + 1;
        for (int r = 0; r < phis.Length - 1; r++)
        {
            for (int i = 0; i < slices; i++)
            {
                int a = start + r * row + i, c = a + row;
                b.AddTriangle(a, a + 1, c + 1);
                b.AddTriangle(a, c + 1, c);
            }
        }
    }

    private static MeshBuilder BuildSphere(int rings, int slices)
    {
        var b = new MeshBuilder();
        var phis = new float[rings + 1];
        var centres = new float[rings + 1];
        for (int r = 0; r <= rings; r++) phis[r] = MathF.PI * r / rings;
        LatitudeRows(b, phis, centres, slices, 0.5f);
        return b;
    }

    private static MeshBuilder BuildCapsule(int ringsPerCap, int slices)
    {
        var b = new MeshBuilder();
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

    private static MeshBuilder BuildWedge()
    {
        var b = new MeshBuilder();
        // Bottom.
        Panel(b, new Vector3(0, -0.5f, 0), Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY);
        // Tall back face at +Z.
        Panel(b, new Vector3(0, 0, 0.5f), RightOf(Vector3.UnitZ), -Vector3.UnitY, Vector3.UnitZ);
        // Slope from the low edge (z = -0.5, y = -0.5) up to the high edge (z = +0.5, y = +0.5).
        var slopeNormal = Vector3.Normalize(new Vector3(0, 1, -1));
        Panel(b, Vector3.Zero, -Vector3.UnitX, new Vector3(0, -1, -1), slopeNormal);
        // Two triangular sides.
        foreach (float sx in new[] { 0.5f, -0.5f })
        {
            var n = new Vector3(MathF.Sign(sx), 0, 0);
            var low = new Vector3(sx, -0.5f, -0.5f);
            var backBottom = new Vector3(sx, -0.5f, 0.5f);
            var backTop = new Vector3(sx, 0.5f, 0.5f);
            var right = RightOf(n);
            Vector2 Uv(Vector3 p) => new(0.5f + Vector3.Dot(p, right), 0.5f - p.Y);
            int i0 = b.AddVertex(low, n, Uv(low)), i1 = b.AddVertex(backBottom, n, Uv(backBottom)), i2 = b.AddVertex(backTop, n, Uv(backTop));
            // Counter-clockwise seen from the outside of this side.
            var faceNormal = Vector3.Cross(backBottom - low, backTop - low);
            if (Vector3.Dot(faceNormal, n) > 0) b.AddTriangle(i0, i1, i2);
            else b.AddTriangle(i0, i2, i1);
        }
        return b;
    }
}
