using System.Numerics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Art;

namespace Busline.Game.Tests.Art;

[Collection("World")]
public sealed class TownArtTests : IDisposable
{
    public TownArtTests()
    {
        World.Reset();
        RenderSettings.Reset();
    }

    public void Dispose() => World.Reset();

    private static CityStyle Style(string name) => name == "Night" ? CityStyle.Night : CityStyle.Day;

    public static TheoryData<string> Styles => new() { "Night", "Day" };

    /// <summary>Distance across the ground from p to the infinite line through a and b.</summary>
    private static float ToLine(Vector3 p, Vector3 a, Vector3 b)
    {
        var d = Vector3.Normalize(Polyline.Flat(b - a));
        var v = Polyline.Flat(p - a);
        return (v - d * Vector3.Dot(v, d)).Length();
    }

    private static void AssertFacesUp(Mesh m)
    {
        var v = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0f, $"triangle {i / 3} faces down");
        Assert.All(m.normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(m.vertices, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
    }

    [Theory]
    // An L: 90° at the corner, so the corner vertices sit a half width times the square root of two out.
    [InlineData(new[] { 0f, 0f, 0f, 10f, 10f, 10f }, 3)]
    // The same L with its corner given twice: the repeat carries no direction and is dropped.
    [InlineData(new[] { 0f, 0f, 0f, 10f, 0f, 10f, 10f, 10f }, 3)]
    // A gentle bend of 20° and a second one back.
    [InlineData(new[] { 0f, 0f, 0f, 20f, 6.84f, 38.79f, 6.84f, 60f }, 4)]
    public void A_ribbon_follows_its_line_at_its_full_width_on_both_sides_of_every_corner(float[] xz, int points)
    {
        var pts = Enumerable.Range(0, xz.Length / 2).Select(i => new Vector3(xz[i * 2], 0.5f, xz[i * 2 + 1])).ToArray();
        var line = new Polyline(pts);
        Assert.Equal(points, line.Count);
        var b = new MeshBuilder();
        RoadGeometry.Ribbon(b, line, -2f, 3f, 0.1f, 6f, Color.white);
        var mesh = b.ToMesh();

        Assert.Equal(points * 2, mesh.vertexCount);
        Assert.Equal((points - 1) * 2, mesh.triangleCount);
        AssertFacesUp(mesh);
        for (int i = 0; i < points; i++)
        {
            var left = mesh.vertices[i * 2]; var right = mesh.vertices[i * 2 + 1];
            Assert.Equal(0.6f, left.Y, 4);
            // Every edge vertex keeps its offset from each segment it belongs to.
            for (int s = Math.Max(0, i - 1); s <= Math.Min(points - 2, i); s++)
            {
                Assert.Equal(2f, ToLine(left, line.Points[s], line.Points[s + 1]), 3);
                Assert.Equal(3f, ToLine(right, line.Points[s], line.Points[s + 1]), 3);
                // Left is left of travel: the cross product of travel and offset points down.
                Assert.True(Vector3.Cross(line.SegmentDirection(s), left - line.Points[i]).Y > 0f);
            }
        }
        // The texture runs along the length.
        Assert.Equal(line.Length / 6f, mesh.uv[^1].Y, 3);
    }

    [Fact]
    public void A_closed_loop_is_mitred_at_its_seam_like_at_any_corner()
    {
        var square = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 10f), new Vector3(10f, 0f, 10f), new Vector3(10f, 0f, 0f) };
        var loop = new Polyline(square, closed: true);
        Assert.Equal(5, loop.Count);
        Assert.Equal(40f, loop.Length, 4);
        // The seam's frame is the corner's: the same point offset from the start and the end.
        Assert.True(Vector3.Distance(loop.Offset(0, 1f), loop.Offset(4, 1f)) < 1e-4f);
        Assert.Equal(MathF.Sqrt(2f), Vector3.Distance(loop.Offset(0, 1f), square[0]), 4);
    }

    public static TheoryData<Vector3[], int> Polygons => new()
    {
        // An L-shaped plot, given one way round and the other.
        { new Vector3[] { new(0, 0, 0), new(20, 0, 0), new(20, 0, 8), new(8, 0, 8), new(8, 0, 20), new(0, 0, 20) }, 4 },
        { new Vector3[] { new(0, 0, 20), new(8, 0, 20), new(8, 0, 8), new(20, 0, 8), new(20, 0, 0), new(0, 0, 0) }, 4 },
        // A turned rectangle: one box.
        { new Vector3[] { new(0, 0, 0), new(8, 0, 6), new(2, 0, 14), new(-6, 0, 8) }, 2 },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Polygons_become_up_facing_triangles_and_boxes_that_cover_them(Vector3[] polygon, int triangles)
    {
        float area = MathF.Abs(RoadGeometry.SignedArea2(polygon)) / 2f;
        var b = new MeshBuilder();
        RoadGeometry.Polygon(b, polygon, 0.01f, 4f, Color.white);
        var mesh = b.ToMesh();
        Assert.Equal(triangles, mesh.triangleCount);
        AssertFacesUp(mesh);
        float covered = 0f;
        var v = mesh.vertices;
        for (int i = 0; i < mesh.triangles.Length; i += 3)
            covered += Vector3.Cross(v[mesh.triangles[i + 1]] - v[mesh.triangles[i]], v[mesh.triangles[i + 2]] - v[mesh.triangles[i]]).Y / 2f;
        Assert.Equal(area, covered, 2);

        var boxes = RoadGeometry.FillBoxes(polygon, 3f);
        Assert.Equal(area, boxes.Sum(x => x.Width * x.Length), area * 0.08f);
        if (triangles == 2) Assert.Single(boxes);
        foreach (var box in boxes)
        {
            Assert.True(Inside(polygon, box.Center), $"a box centred outside the plot at {box.Center}");
            Assert.Equal(1f, box.Forward.Length(), 4);
        }
    }

    private static bool Inside(Vector3[] poly, Vector3 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Z > p.Z) != (poly[j].Z > p.Z) && p.X < (poly[j].X - poly[i].X) * (p.Z - poly[i].Z) / (poly[j].Z - poly[i].Z) + poly[i].X) inside = !inside;
        return inside;
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Hundreds_of_pieces_on_a_few_chunks_draw_as_one_mesh_per_material_per_chunk(string style)
    {
        _ = new HeadlessHost();
        var art = new TownArt(Style(style));
        // 280 m square from the origin: four chunks of 150 m.
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 20; j++)
            {
                var at = new Vector3(i * 14f + 3f, 0f, j * 14f + 3f);
                if ((i + j) % 3 == 0) art.AddBuilding(at + new Vector3(4f, 0f, 4f), Vector3.UnitZ, 8f, 8f);
                else if ((i + j) % 3 == 1) art.AddStreetLamp(at, Vector3.UnitX);
                else art.AddTree(at);
            }
        int pieces = art.Scenery.PieceCount;
        var town = art.Build();

        var renderers = town.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        int materials = renderers.Select(r => r.material).Distinct().Count();
        Assert.Equal(400, pieces);
        Assert.Equal(4, BusFactoryTests.Tree(town).Count(g => g.name.StartsWith("Chunk ", StringComparison.Ordinal)));
        Assert.True(renderers.Length <= 4 * materials, $"{renderers.Length} renderers for {materials} materials on 4 chunks");
        Assert.InRange(materials, 2, 6);
        // Nothing was lost in the merge: every building, lamp and tree is a collider of its own.
        Assert.Equal(400, town.transform.Find("Colliders")!.childCount);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_whole_town_keeps_each_mesh_inside_its_chunk(string style)
    {
        _ = new HeadlessHost();
        var art = SampleTown.Build(Style(style));
        var town = art.Build();

        var chunks = BusFactoryTests.Tree(town).Where(g => g.name.StartsWith("Chunk ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(chunks);
        foreach (var chunk in chunks)
        {
            var mine = chunk.GetComponentsInChildren<MeshRenderer>();
            // One renderer per material in a chunk.
            Assert.Equal(mine.Length, mine.Select(r => r.material).Distinct().Count());
            var coords = chunk.name["Chunk ".Length..].Split(',').Select(int.Parse).ToArray();
            var min = new Vector3(coords[0], 0f, coords[1]) * art.Scenery.ChunkSize;
            foreach (var r in mine)
            {
                Assert.NotNull(r.mesh);
                Assert.True(r.mesh!.triangleCount > 0);
                var bounds = r.mesh.bounds;
                // Pieces go by where they stand: nothing in the town reaches far out of its
                // chunk. The land and sea beyond the bounds come in wide bands.
                float slack = r.material.name is "Hills" or "Sea" ? 700f : 60f;
                Assert.True(bounds.min.X > min.X - slack && bounds.max.X < min.X + art.Scenery.ChunkSize + slack
                         && bounds.min.Z > min.Z - slack && bounds.max.Z < min.Z + art.Scenery.ChunkSize + slack,
                    $"{r.mesh.name} spans {bounds.min}..{bounds.max}");
                Assert.All(r.mesh.vertices, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Every_scenery_mesh_cuts_into_small_pieces_that_hold_each_triangle_once_in_order(string style)
    {
        _ = new HeadlessHost();
        var town = SampleTown.Build(Style(style)).Build();
        int cut = 0;
        foreach (var r in town.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.mesh!;
            var pieces = MeshClusters.Cut(mesh.vertices, mesh.triangles, mesh.bounds);
            if (pieces == null)
            {
                Assert.True(mesh.triangleCount < MeshClusters.MinTriangles
                    || MathF.Max(mesh.bounds.size.X, mesh.bounds.size.Z) <= MeshClusters.DefaultCell * 1.5f, $"{mesh.name} was left whole");
                continue;
            }
            cut++;
            // One after another from the first index to the last: no triangle left out or drawn twice.
            int next = 0;
            foreach (var p in pieces)
            {
                Assert.Equal(next, p.FirstIndex);
                Assert.True(p.IndexCount > 0 && p.IndexCount % 3 == 0, mesh.name);
                var lo = new Vector3(float.MaxValue);
                var hi = new Vector3(float.MinValue);
                for (int i = p.FirstIndex; i < p.FirstIndex + p.IndexCount; i++)
                {
                    var v = mesh.vertices[mesh.triangles[i]];
                    lo = Vector3.Min(lo, v);
                    hi = Vector3.Max(hi, v);
                    // The sphere culled in its place holds every vertex of the piece.
                    Assert.True(Vector3.Distance(v, p.Center) <= p.Radius * 1.0001f + 1e-3f, $"{mesh.name}: a vertex outside its piece");
                }
                // A piece covers at most one cell of ground, unless it is a single big triangle.
                Assert.True(p.IndexCount == 3 || MathF.Max(hi.X - lo.X, hi.Z - lo.Z) <= MeshClusters.DefaultCell + 1e-3f,
                    $"{mesh.name}: a piece of {p.IndexCount / 3} triangles spans {hi - lo}");
                next += p.IndexCount;
            }
            Assert.Equal(mesh.triangles.Length, next);
        }
        Assert.True(cut > 0, "no scenery mesh was large enough to cut");
    }

    /// <summary>A bus on the town's ground, heading +Z, driven by the test.</summary>
    private static (HeadlessHost host, VehicleController bus) Bus(Vector3 at)
    {
        var host = new HeadlessHost(1f / 60f);
        var bus = GameObject.Instantiate(BusFactory.CreateTemplate(1), at, Quaternion.Identity);
        var drive = bus.GetComponent<VehicleController>()!;
        drive.playerControlled = false;
        host.Step(60); // settle on the springs
        return (host, drive);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_bus_driven_at_a_building_stops_against_it(string style)
    {
        var art = new TownArt(Style(style));
        art.AddGround(new[] { new Vector3(-60f, 0f, -60f), new Vector3(60f, 0f, -60f), new Vector3(60f, 0f, 60f), new Vector3(-60f, 0f, 60f) });
        art.AddRoad(new[] { new Vector3(0f, 0f, -50f), new Vector3(0f, 0f, 8f) }, 1, 1);
        // A plot across the road's end, its front towards the oncoming bus, turned a little.
        var front = Vector3.Normalize(new Vector3(0.2f, 0f, -1f));
        art.AddBuilding(new Vector3(0f, 0f, 20f), front, 24f, 12f, 9f);
        art.Build();
        var (host, bus) = Bus(new Vector3(-1.75f, 0.05f, -40f));

        bus.throttleInput = 1f;
        float furthest = float.MinValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            host.Step();
            furthest = MathF.Max(furthest, bus.transform.position.Z);
        }
        // The front face crosses the bus's path at about z = 13.3 (left side) to 13.8 (right side):
        // the bus stops with its nose there, its centre half a bus length back.
        float half = BusFactory.Look(1).Length / 2f;
        Assert.True(furthest < 13.8f - half + 0.6f, $"the bus got to z = {furthest:F1}, into the building");
        Assert.True(furthest > 13.3f - half - 1.5f, $"the bus stopped at z = {furthest:F1}, short of the building");
        Assert.True(bus.speedKmh < 3f, $"still moving at {bus.speedKmh:F1} km/h");
    }

    public static TheoryData<string, float, float, float> Solids => new()
    {
        // What the ray crosses, its start (x, z) and the height it runs at.
        { "lamp post", -4.5f, 5f, 1f },
        { "tree trunk", 4.5f, 5f, 1f },
        { "town barrier", -30f, 29.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Street_furniture_and_the_town_edge_stop_a_ray_at_bumper_height(string what, float x, float z, float height)
    {
        var host = new HeadlessHost(1f / 60f);
        var art = new TownArt(CityStyle.Day);
        art.AddStreetLamp(new Vector3(-4.5f, 0f, 10f), Vector3.UnitX);
        art.AddTree(new Vector3(4.5f, 0f, 10f));
        art.AddBarrierRing(new[] { new Vector3(-40f, 0f, -40f), new Vector3(40f, 0f, -40f), new Vector3(40f, 0f, 40f), new Vector3(-40f, 0f, 40f) });
        art.Build();
        host.Step(2);
        var origin = new Vector3(x, height, z);
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit, 20f), $"nothing stops the ray at the {what}");
        Assert.InRange(hit.distance, 0f, 10f);
        Assert.Null(hit.collider.attachedRigidbody);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void Walls_and_ground_have_opaque_pictures_so_they_are_drawn_as_solids(string style)
    {
        // A picture with a single see-through texel sends its surfaces to the blended pass,
        // which writes no depth: walls would then show through each other.
        _ = new HeadlessHost();
        var town = SampleTown.Build(Style(style)).Build();
        var solids = town.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Select(r => r.material!)
            .Where(m => m.texture != null && m.color.a >= 0.996f)
            .Select(m => m.texture!).Distinct().ToList();
        Assert.Contains(solids, t => t.name.StartsWith("FacadeAtlas", StringComparison.Ordinal));
        foreach (var t in solids)
        {
            int seeThrough = 0;
            for (int i = 3; i < t.pixels.Length; i += 4) if (t.pixels[i] != 255) seeThrough++;
            Assert.True(seeThrough == 0, $"{t.name}: {seeThrough} see-through texels");
        }
    }

    [Fact]
    public void Driving_through_a_town_allocates_nothing_frame_by_frame()
    {
        _ = new HeadlessHost();
        SampleTown.Build(CityStyle.Night).Build();
        var (host, bus) = Bus(new Vector3(-5.25f, 0.05f, -170f));
        bus.throttleInput = 0.6f;
        host.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(240);
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(total < 1024, $"{total} bytes over 240 frames");
        Assert.True(bus.speedKmh > 10f, "the bus drove along the street");
    }
}
