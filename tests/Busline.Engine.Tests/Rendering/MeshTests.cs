/*
 * Checks mesh data from creation to sharing: the primitives' shape and winding, merging through
 * MeshBuilder, the checks in the Mesh constructor, and what a copied object shares with its
 * template. AssertWindingMatchesNormals is the common test for primitives and merged meshes, since
 * a triangle wound against its normals would face the wrong way. The world is reset around each
 * test because some of them create game objects.
 */
using System.Numerics;
using Busline.Engine.Hosting;
using Busline.Engine.Rendering;

namespace Busline.Engine.Tests.Rendering;

[Collection("World")]
public sealed class MeshTests : IDisposable
{
    public MeshTests()
    {
        World.Reset();
        // The host is made for its effect on the world; no test here steps it, so the reference is
        // dropped.
        _ = new HeadlessHost();
    }

    public void Dispose() => World.Reset();

    /// <summary>For every triangle: the normal its winding gives, against the stored vertex normals.</summary>
    private static void AssertWindingMatchesNormals(Mesh m)
    {
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // Counter-clockwise order, seen from the front, makes this product point at the
            // viewer. For corners 0, X and Z it gives -Y, so an upward-facing triangle has to list
            // them as 0, Z, X.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue; // a pole's sliver
            // The sum is not normalised because only the sign of the dot product is used.
            var stored = m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, stored) > 0f, $"triangle {i / 3} of {m.name} winds against its normals");
        }
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    public static TheoryData<PrimitiveShape, bool> Shapes()
    {
        var d = new TheoryData<PrimitiveShape, bool>();
        // Walks the enum, so a newly added shape is tested in both detail levels without touching
        // this list.
        foreach (PrimitiveShape s in Enum.GetValues<PrimitiveShape>()) { d.Add(s, false); d.Add(s, true); }
        return d;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_fit_the_unit_cube_face_outwards_and_wind_counter_clockwise(PrimitiveShape shape, bool coarse)
    {
        var m = PrimitiveGeometry.Get(shape, coarse);
        // Repeated calls return the same instance, so callers share the mesh and an edit to it
        // would show everywhere it is used.
        Assert.Same(m, PrimitiveGeometry.Get(shape, coarse));
        Assert.True(m.triangleCount > 0);
        var b = m.bounds;
        Assert.True(Vector3.Distance(b.center, Vector3.Zero) < 1e-4f, $"{shape} centred at {b.center}");
        Assert.All(m.vertices, p => Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f));
        AssertWindingMatchesNormals(m);
        // The bounds are centred on the origin, so a vertex position also serves as a direction
        // outwards. The small negative margin allows for rounding where normal and position are at
        // right angles.
        if (shape != PrimitiveShape.Plane)
            for (int i = 0; i < m.vertexCount; i++)
                Assert.True(Vector3.Dot(m.normals[i], m.vertices[i]) > -1e-4f, $"{shape} vertex {i} faces inwards");
    }

    /// <summary>
    /// A matrix mirrors when the product of its scales is negative: -1 in the second case and -3 in
    /// the third. Uneven scales also test that normals are not simply multiplied by the matrix.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-1f, 1f, 1f)]   // mirrored: the builder must flip the winding back
    [InlineData(3f, 0.5f, -2f)] // squashed and mirrored
    public void Appending_through_a_matrix_moves_vertices_and_keeps_normals_and_winding(float sx, float sy, float sz)
    {
        var box = PrimitiveGeometry.Get(PrimitiveShape.Box);
        // System.Numerics applies the factors from left to right: scale, then turn, then move, so
        // the box ends up centred on (10, 2, -5).
        var m = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(10f, 2f, -5f);
        var b = new MeshBuilder();
        b.Append(box, m, Color.red, new Vector2(2f, 3f));
        b.Append(box, Matrix4x4.CreateTranslation(0f, 50f, 0f));
        var merged = b.ToMesh("Merged");

        Assert.Equal(box.vertexCount * 2, merged.vertexCount);
        Assert.Equal(box.triangleCount * 2, merged.triangleCount);
        AssertWindingMatchesNormals(merged);
        // Pieces are laid out in the order they were appended, so index i in the box is index i in
        // the merged mesh, and the second piece starts at box.vertexCount.
        for (int i = 0; i < box.vertexCount; i++)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(box.vertices[i], m), merged.vertices[i]) < 1e-4f);
            Assert.Equal(box.uv[i] * new Vector2(2f, 3f), merged.uv[i]);
            // Outward stays outward: the normal points away from the moved box's centre.
            Assert.True(Vector3.Dot(merged.normals[i], merged.vertices[i] - new Vector3(10f, 2f, -5f)) > 0f);
        }
        Assert.NotNull(merged.colors);
        Assert.Equal(Color.red, merged.colors![0]);
        // Once one piece is tinted, the untinted one is filled with white.
        Assert.Equal(Color.white, merged.colors[box.vertexCount]);
        // The second box is centred at height 50 and reaches half a unit higher.
        Assert.Equal(50.5f, merged.bounds.max.Y, 4);

        // Untinted pieces make a mesh without a colour array.
        var plain = new MeshBuilder();
        plain.Append(box, Matrix4x4.Identity);
        Assert.Null(plain.ToMesh().colors);
    }

    [Fact]
    public void A_mesh_refuses_data_that_does_not_fit_and_marks_edits()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
        var n = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var uv = new Vector2[3];
        // The refusals in turn: too few normals, an index count that is not a multiple of three,
        // an index equal to the vertex count, and too few colours. Assert.Throws wants the exact
        // exception type, so the third case needs the derived one.
        Assert.Throws<ArgumentException>(() => new Mesh(v, n[..2], uv, new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => new Mesh(v, n, uv, new[] { 0, 1 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Mesh(v, n, uv, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh(v, n, uv, new[] { 0, 1, 2 }, new Color[2]));

        var mesh = new Mesh(v, n, uv, new[] { 0, 2, 1 });
        // Reading the bounds before the edit means that a kept result would be out of date
        // afterwards.
        Assert.Equal(new Vector3(1f, 0f, 1f), mesh.bounds.max);
        mesh.vertices[1] = new Vector3(4f, 0f, 0f);
        // The array is edited in place, so this call is what tells the mesh to raise its version
        // and give fresh bounds.
        mesh.MarkChanged();
        Assert.Equal(1, mesh.version);
        Assert.Equal(4f, mesh.bounds.max.X);
    }

    [Fact]
    public void Copies_of_a_template_share_its_mesh_but_not_its_material()
    {
        var template = GameObject.CreateTemplate("Template");
        var r = template.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveGeometry.Get(PrimitiveShape.Wedge);
        var copy = GameObject.Instantiate(template, Vector3.One, Quaternion.Identity);
        var cr = copy.GetComponent<MeshRenderer>()!;
        // Geometry is shared between copies, while a separate material lets one copy be recoloured
        // without changing the others.
        Assert.Same(r.mesh, cr.mesh);
        Assert.NotSame(r.material, cr.material);
    }
}
