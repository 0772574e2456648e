/*
 * Builds each shipped town headless and probes it from outside: rays from above, walks over the
 * children the build leaves under its root, and buses driven at its edges. All but the quay test
 * go through Town, which steps the host before a ray is cast, because the colliders' sizes reach
 * the physics during a step. TopTag then tells what lies uppermost at a point by its tag. The
 * world and the render settings are static, so the constructor and Dispose reset them around each
 * case, and the shared collection keeps these tests from running beside others in it.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Vehicles;
using Busline.Game.City;
using Busline.Game.Content.Art;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Art;

/// <summary>The shipped towns built whole from their models, headless, with real physics.</summary>
[Collection("World")]
public sealed class TownSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory row, so each town starts from an empty world and
    /// not from what the row before it left.
    /// </summary>
    public TownSceneTests()
    {
        World.Reset();
        RenderSettings.Reset();
    }

    public void Dispose() => World.Reset();

    public static TheoryData<string> Themes => new() { SceneNames.Theme1, SceneNames.Theme2 };

    /// <summary>
    /// A theme other than the first falls through to Day, so a further theme with its own style
    /// needs a case here.
    /// </summary>
    private static CityStyle StyleOf(string theme) => theme == SceneNames.Theme1 ? CityStyle.Night : CityStyle.Day;

    /// <summary>A host, the town built and its colliders registered with the physics world.</summary>
    private static (HeadlessHost host, CityModel city, GameObject town) Town(string theme)
    {
        // Frames last a sixtieth of a second, so Step(60) further down is one second of driving.
        var host = new HeadlessHost(1f / 60f);
        var city = CityCatalogue.For(theme);
        var town = TownScene.Build(city, StyleOf(theme), 5);
        // A physics step takes the colliders' sizes in.
        host.Step(3);
        return (host, city, town);
    }

    /// <summary>The tag of the first solid thing a ray straight down from high above <paramref name="p"/> meets.</summary>
    private static string? TopTag(Vector3 p)
        => Physics.Raycast(new Vector3(p.X, 80f, p.Z), -Vector3.UnitY, out var hit, 100f) ? hit.collider.gameObject.tag : null;

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_plot_is_solid_and_no_building_stands_on_a_lane(string theme)
    {
        var (_, city, town) = Town(theme);

        // Each plot's middle, seen from above, is a building.
        foreach (var plot in city.Plots)
        {
            // The average of the corners: (0,0), (10,0), (10,6) and (0,6) give (5,3). This lies
            // inside any convex footprint; a strongly bent one could have its average outside its
            // own walls.
            var middle = plot.Footprint.Aggregate(Vector3.Zero, (s, p) => s + p) / plot.Footprint.Count;
            Assert.True(TopTag(middle) == TownArt.BuildingTag, $"plot {plot.Id} at {middle} has no building collider over it");
        }
        // Every lane, road and connector, sampled every 2 m and a car's half width either side, is open to the sky.
        foreach (var lane in city.Lanes)
            for (float s = 0f; s <= lane.Length; s += 2f)
            {
                // Samples start at 0 and go up in twos, so a 5 m lane is tried at 0, 2 and 4 m.
                var p = lane.PointAt(s);
                // The cross product with up lies level and square to the lane. It is normalised
                // because a sloping tangent gives a shorter product, which would shrink the 1.2 m
                // offset. Both sides are tried, so its sign does not matter.
                var right = Vector3.Normalize(Vector3.Cross(lane.TangentAt(s), Vector3.UnitY));
                foreach (var q in new[] { p, p + right * 1.2f, p - right * 1.2f })
                    Assert.True(TopTag(q) != TownArt.BuildingTag, $"a building stands on lane {lane} at {q}");
            }
        Assert.NotNull(town.transform.Find("Scenery"));
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_town_draws_as_merged_chunks_not_as_thousands_of_objects(string theme)
    {
        var (_, city, town) = Town(theme);
        var renderers = town.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // The test below compares two renderer counts, so both must include inactive objects;
        // otherwise a hidden stray could slip through.
        var scenery = town.transform.Find("Scenery")!.gameObject;
        // Only merged chunk meshes draw: nothing outside the scenery has a renderer.
        Assert.Equal(renderers.Length, scenery.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Length);
        // A fully merged chunk needs at most one mesh per material, which gives the bound below:
        // 40 chunks of 6 materials allow 240 renderers. Pieces left unmerged push the count past
        // it.
        int materials = renderers.Select(r => r.material).Distinct().Count();
        int chunks = scenery.transform.childCount;
        Assert.True(renderers.Length <= chunks * materials, $"{renderers.Length} renderers on {chunks} chunks of {materials} materials");
        Assert.True(renderers.Length < 800, $"{renderers.Length} meshes for {city.Plots.Count} plots and {city.Roads.Count} roads");
        // The pattern fails on a missing mesh as well as on one with no triangles.
        Assert.All(renderers, r => Assert.True(r.mesh is { triangleCount: > 0 }));
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Lamps_stand_apart_along_streets_round_corners_and_on_squares(string theme)
    {
        var (_, _, town) = Town(theme);
        var colliders = town.transform.Find("Colliders")!;
        var posts = new List<Vector3>();
        for (int i = 0; i < colliders.childCount; i++)
            if (colliders.GetChild(i).gameObject.name == "LampPost") posts.Add(colliders.GetChild(i).position);
        // Without this floor, a town with no lamps, or with renamed ones, would pass the spacing
        // check with nothing compared.
        Assert.True(posts.Count > 100);
        // Sorted along x, each post is checked against its neighbours within 3 m (a square's lamp may stand 3.5 m in from a street lamp).
        posts.Sort((a, b) => a.X.CompareTo(b.X));
        // Two posts are at least as far apart as their x values, so once the gap in x reaches 3 m
        // no later post in the sorted list can be too close. Posts at x 0, 1, 2.9 and 3.2 have the
        // first compared with the second and third alone.
        for (int i = 0; i < posts.Count; i++)
            for (int k = i + 1; k < posts.Count && posts[k].X - posts[i].X < 3f; k++)
                Assert.True(Vector3.Distance(posts[i], posts[k]) >= 3f, $"lamps at {posts[i]} and {posts[k]}");
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void No_tree_lamp_or_building_stands_in_the_water(string theme)
    {
        var (_, city, town) = Town(theme);
        // Outlines and collider positions go through the same Geo.Flat, so Inside compares points
        // in one plane.
        var waters = city.Areas.Where(a => a.Kind == AreaKind.Water).Select(a => a.Outline.Select(Geo.Flat).ToArray()).ToList();
        Assert.NotEmpty(waters);
        var colliders = town.transform.Find("Colliders")!;
        for (int i = 0; i < colliders.childCount; i++)
        {
            var c = colliders.GetChild(i);
            // Colliders are picked by exact name, so one renamed in the town builder drops out of
            // this check unnoticed. What is tested is the collider's position, not its full
            // extent.
            if (c.gameObject.name is not ("TreeTrunk" or "LampPost" or "Building")) continue;
            var at = Geo.Flat(c.position);
            Assert.False(waters.Exists(w => Geo.Inside(w, at)), $"a {c.gameObject.name} stands in the water at {c.position}");
        }
    }

    [Fact]
    public void The_harbour_is_covered_by_fall_volumes_and_the_land_is_not()
    {
        var (_, city, town) = Town(SceneNames.Theme1);
        // Single throws unless this town has exactly one water area, so a second pond would need
        // this test to be widened.
        var water = city.Areas.Single(a => a.Kind == AreaKind.Water).Outline.Select(Geo.Flat).ToArray();
        var zone = town.transform.Find(TownScene.FallZoneName)!;
        Assert.True(zone.childCount > 0);
        for (int i = 0; i < zone.childCount; i++)
            Assert.NotNull(zone.GetChild(i).gameObject.GetComponent<CollisionTriggerDetection>());

        // A grid over the town: over water a ray from above meets a fall volume first, over land never.
        var min = city.BoundsMin; var max = city.BoundsMax;
        // Points sit in the middle of 5 m cells: a minimum of -100 gives -97.5, -92.5 and so on.
        // More than 100 wet points therefore stand for over 2500 square metres of water.
        int overWater = 0;
        for (float x = min.X + 2.5f; x < max.X; x += 5f)
            for (float z = min.Z + 2.5f; z < max.Z; z += 5f)
            {
                var p = new Vector3(x, 0f, z);
                bool wet = Geo.Inside(water, Geo.Flat(p));
                bool falls = TopTag(p) == CollisionTriggerDetection.FallTriggerTag;
                // One equality covers both mistakes: a fall volume over land, and water without
                // one. A bridge or building above the water would fail it too, since the ray
                // reports what it meets first.
                Assert.True(wet == falls, $"at {p}: water {wet}, fall volume {falls}, top {TopTag(p)}");
                if (wet) overWater++;
            }
        Assert.True(overWater > 100);
    }

    [Fact]
    public void A_bus_run_off_the_quay_into_the_harbour_fails_the_level()
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel(SceneNames.Theme1, 1, 1);
        var city = CityCatalogue.For(SceneNames.Theme1);
        TownScene.Build(city, CityStyle.Night, 5);
        // On the quayside in front of the harbour road, heading for the water at 45 km/h.
        var quay = city.Quays[0].Points;
        // The middle of the quay's first segment. The bus is set 10 m back along -Z and sent along
        // +Z, so the water must lie on the +Z side of that segment.
        var edge = quay[0] + (quay[1] - quay[0]) * 0.5f;
        var bus = mgr.mg_busInGame!;
        bus.transform.position = edge + new Vector3(0f, 0.3f, -10f);
        bus.transform.rotation = Quaternion.Identity;
        g.Host.Step(2);
        // 12.5 m/s is 45 km/h, which covers the 10 m to the edge in about 0.8 s if nothing slows
        // the bus.
        bus.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 12.5f);
        Assert.True(g.Host.RunUntil(() => StaticVariables.enum_gameState == eGameState.LevelFail, 120),
            $"the bus is at {bus.transform.position} and the level goes on");
    }

    /// <summary>
    /// Each id must occur exactly once in its own theme's city, as Single looks it up.
    /// </summary>
    public static TheoryData<string, string> Fronts => new()
    {
        { SceneNames.Theme1, "harbour-office" },
        { SceneNames.Theme2, "church" },
    };

    [Theory]
    [MemberData(nameof(Fronts))]
    public void A_bus_driven_at_a_shop_front_stops_against_it(string theme, string plotId)
    {
        var (host, city, _) = Town(theme);
        var plot = city.Plots.Single(p => p.Id == plotId);
        var a = plot.Footprint[0]; var b = plot.Footprint[1];
        // Turns the yaw into a level unit vector pointing away from the building: yaw 0 gives +Z,
        // a quarter turn gives +X. The first two footprint corners must be the ends of the front
        // edge.
        var facing = new Vector3(MathF.Sin(plot.FrontYaw), 0f, MathF.Cos(plot.FrontYaw));
        // From 22 m out in front, straight at the middle of the front.
        var front = (a + b) / 2f;
        var start = front + facing * 22f;
        // The added half turn points the bus back at the building, since FrontYaw looks outward.
        var bus = GameObject.Instantiate(BusFactory.CreateTemplate(1), start + new Vector3(0f, 0.3f, 0f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, plot.FrontYaw + MathF.PI));
        var drive = bus.GetComponent<VehicleController>()!;
        drive.playerControlled = false;
        // One second to drop the 0.3 m and settle on its wheels before the throttle opens.
        host.Step(60);

        drive.throttleInput = 1f;
        // Smallest signed distance from the front's plane to the bus's centre, negative once past
        // it. Keeping the minimum over the twelve seconds stops a rebound from hiding a moment
        // inside the wall.
        float nearest = float.MaxValue;
        for (int i = 0; i < 60 * 12; i++)
        {
            host.Step();
            nearest = MathF.Min(nearest, Vector3.Dot(bus.transform.position - front, facing));
        }
        // The centre of a bus resting against the wall is half its length away: a 10 m bus must
        // come nearest between 4.4 and 6.5 m.
        float half = BusFactory.Look(1).Length / 2f;
        Assert.True(nearest > half - 0.6f, $"the bus's centre got {nearest:F1} m from the front: into the building");
        Assert.True(nearest < half + 1.5f, $"the bus stopped {nearest:F1} m from the front, short of it");
        Assert.True(drive.speedKmh < 3f, $"still moving at {drive.speedKmh:F1} km/h");
    }
}
