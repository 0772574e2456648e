using System.Numerics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Game.Content.Art;

namespace Busline.Game.Tests.Art;

[Collection("World")]
public class CityKitTests
{
    public CityKitTests()
    {
        World.Reset();
        RenderSettings.Reset();
        _ = new HeadlessHost();
    }

    private static CityStyle Style(string name) => name == "Night" ? CityStyle.Night : CityStyle.Day;

    public static TheoryData<string> Styles => new() { "Night", "Day" };

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_300_metre_street_with_buildings_stays_within_the_drawing_budget(string style)
    {
        var street = CityKit.BuildStreet(null, Vector3.Zero, new Vector3(0f, 0f, 300f), 8f, 5, Style(style));

        int renderers = CityKit.CountRenderers(street);
        Assert.InRange(renderers, 150, 599);
        var rows = BusFactoryTests.Tree(street).Where(g => g.name == "Buildings").ToList();
        Assert.Equal(2, rows.Count);
        Assert.All(rows, row => Assert.True(row.transform.childCount >= 8, $"only {row.transform.childCount} buildings in a row"));
        Assert.Contains(BusFactoryTests.Tree(street), g => g.name == "StreetLamp");
    }

    /// <summary>Each building body's corners: distance along the line and to its right (negative: left).</summary>
    private static List<(float along, float right)> Footprints(GameObject row, Vector3 start, Vector3 end)
    {
        var forward = Vector3.Normalize(end - start);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        var result = new List<(float, float)>();
        foreach (var body in BusFactoryTests.Tree(row).Where(g => g.name == "Body"))
        {
            var size = body.GetComponent<MeshRenderer>()!.size;
            foreach (var sx in new[] { -0.5f, 0.5f })
                foreach (var sz in new[] { -0.5f, 0.5f })
                {
                    var corner = body.transform.TransformPoint(new Vector3(size.X * sx, 0f, size.Z * sz)) - start;
                    result.Add((Vector3.Dot(corner, forward), Vector3.Dot(corner, right)));
                }
        }
        return result;
    }

    [Theory]
    [InlineData("Night", 12f)]
    [InlineData("Night", -9f)]
    [InlineData("Day", 10f)]
    [InlineData("Day", -14f)]
    public void Buildings_line_the_requested_side_clear_of_the_road_and_repeat_by_seed(string style, float offset)
    {
        var start = new Vector3(10f, 0f, -20f);
        var end = new Vector3(190f, 0f, 130f);
        float length = Vector3.Distance(start, end);

        var row = CityKit.BuildBuildingsAlong(null, start, end, offset, 42, Style(style));
        var corners = Footprints(row, start, end);
        Assert.NotEmpty(corners);
        foreach (var (along, right) in corners)
        {
            Assert.InRange(along, -0.5f, length + 0.5f);
            if (offset > 0) Assert.True(right >= offset - 0.01f, $"a corner {right:F2} m right of the line, inside {offset}");
            else Assert.True(right <= offset + 0.01f, $"a corner {right:F2} m right of the line, inside {offset}");
        }

        var again = Footprints(CityKit.BuildBuildingsAlong(null, start, end, offset, 42, Style(style)), start, end);
        var other = Footprints(CityKit.BuildBuildingsAlong(null, start, end, offset, 43, Style(style)), start, end);
        Assert.Equal(corners, again);
        Assert.NotEqual(corners, other);
    }

    [Fact]
    public void A_road_lies_between_its_end_points_with_a_tagged_collider_and_raised_sidewalks()
    {
        var start = new Vector3(-40f, 2f, 10f);
        var end = new Vector3(60f, 2f, 110f);
        const float width = 9f;
        var road = CityKit.BuildRoad(null, start, end, width, CityStyle.Day);

        var asphalt = BusFactoryTests.Tree(road).Single(g => g.tag == "Road");
        var collider = asphalt.GetComponent<BoxCollider>();
        Assert.NotNull(collider);
        Assert.False(collider!.isTrigger);
        Assert.Equal(width, collider.size.X, 0.01f);
        Assert.Equal(Vector3.Distance(start, end), collider.size.Z, 0.01f);
        Assert.Equal(2f, asphalt.transform.position.Y + collider.size.Y / 2f, 0.01f);
        var mid = (start + end) / 2f;
        Assert.True(new Vector2(mid.X - asphalt.transform.position.X, mid.Z - asphalt.transform.position.Z).Length() < 0.01f);
        Assert.True(Vector3.Dot(asphalt.transform.forward, Vector3.Normalize(end - start)) > 0.9999f);

        var forward = Vector3.Normalize(end - start);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        var walks = BusFactoryTests.Tree(road).Where(g => g.tag == "Sidewalk").ToList();
        Assert.Equal(2, walks.Count);
        var sides = walks.Select(w => Vector3.Dot(w.transform.position - start, right)).OrderBy(x => x).ToList();
        Assert.True(sides[0] < -width / 2f && sides[1] > width / 2f, "one sidewalk on each side, outside the asphalt");
        Assert.All(walks, w => Assert.True(w.transform.position.Y + w.GetComponent<BoxCollider>()!.size.Y / 2f > 2.1f, "a sidewalk is kerb-high above the road"));

        Assert.Throws<ArgumentException>(() => CityKit.BuildRoad(null, start, start + Vector3.UnitY, width, CityStyle.Day));
    }

    [Theory]
    [InlineData(TrafficSignal.Red, true, false, false)]
    [InlineData(TrafficSignal.RedYellow, true, true, false)]
    [InlineData(TrafficSignal.Yellow, false, true, false)]
    [InlineData(TrafficSignal.Green, false, false, true)]
    [InlineData(TrafficSignal.Off, false, false, false)]
    public void A_traffic_light_shows_exactly_the_lamps_of_its_signal(TrafficSignal signal, bool red, bool yellow, bool green)
    {
        var light = CityKit.BuildTrafficLight(null, Vector3.Zero, Quaternion.Identity);
        var neighbour = CityKit.BuildTrafficLight(null, new Vector3(10f, 0f, 0f), Quaternion.Identity, TrafficSignal.Green);

        CityKit.SetTrafficLight(light, signal);

        bool Lit(GameObject l, string lamp) => l.transform.Find(lamp)!.gameObject.GetComponent<MeshRenderer>()!.material.emission != Color.black;
        Assert.Equal(red, Lit(light, "Red"));
        Assert.Equal(yellow, Lit(light, "Yellow"));
        Assert.Equal(green, Lit(light, "Green"));
        // Each light has lamps of its own: switching one leaves the other alone.
        Assert.False(Lit(neighbour, "Red"));
        Assert.True(Lit(neighbour, "Green"));
    }

    public static TheoryData<string> FacingProps => new() { "TrafficLight", "SpeedSign", "BusStop" };

    [Theory]
    [MemberData(nameof(FacingProps))]
    public void Props_face_their_local_forward_whatever_way_they_are_turned(string prop)
    {
        var at = new Vector3(5f, 0f, 5f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        var (root, face) = prop switch
        {
            "TrafficLight" => (CityKit.BuildTrafficLight(null, at, turn), "Green"),
            "SpeedSign" => (CityKit.BuildSpeedSign(null, at, turn, 50), "Face"),
            _ => (CityKit.BuildBusStopShelter(null, at, turn), "Sign"),
        };
        var part = root.transform.FindDeep(face)!;
        var back = root.transform.FindDeep(prop == "BusStop" ? "BackGlass" : "Pole")!;
        Assert.True(Vector3.Dot(part.position - back.position, root.transform.forward) > 0.05f,
            $"{prop}: {face} is not in front of {back.name}");
        Assert.Same(World.Current.ActiveScene, root.scene);
        Assert.True(CityKit.CountRenderers(root) > 3);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void The_environment_sets_sky_fog_and_a_sun_along_the_style(string name)
    {
        var style = Style(name);
        var env = CityKit.BuildEnvironment(style);

        var sun = env.transform.Find("Sun")!;
        var light = sun.gameObject.GetComponent<Light>()!;
        Assert.Equal(LightType.Directional, light.type);
        Assert.True(Vector3.Dot(sun.forward, style.SunDirection) > 0.999f);
        Assert.True(RenderSettings.fog);
        Assert.Equal(style.FogColor, RenderSettings.fogColor);
        Assert.Equal(style.Sky, RenderSettings.skyColor);
        Assert.Equal(style.Ambient, RenderSettings.ambientLight);
        var ground = BusFactoryTests.Tree(env).Single(g => g.tag == "Ground");
        var box = ground.GetComponent<BoxCollider>()!;
        Assert.True(ground.transform.position.Y + box.size.Y / 2f < 0f, "the ground lies under the road surface");
        Assert.True(box.size.X >= 1000f && box.size.Z >= 1000f);
    }

    [Theory]
    [MemberData(nameof(Styles))]
    public void A_gas_station_keeps_its_fuel_lane_clear_and_its_pumps_and_pylon_solid(string style)
    {
        var host = new HeadlessHost(1f / 60f);
        var at = new Vector3(30f, 0f, -20f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var station = CityKit.BuildGasStation(null, at, turn, Style(style));
        host.Step(2);
        var fuel = station.transform.Find("FuelPoint")!;
        Assert.True(Vector3.Distance(at, fuel.position) < 1e-3f);
        Vector3 World(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), turn);
        var along = Vector3.Transform(Vector3.UnitZ, turn);

        // Through the canopy along the lane, at a bus's mirror height: nothing in the way.
        Assert.False(Physics.Raycast(World(0f, 2.5f, -14f), along, out var clear, 28f), $"the lane is blocked by {clear.collider?.name}");
        // From the lane sideways into the pumps, and along the road side into the price pylon: solid.
        var across = Vector3.Transform(Vector3.UnitX, turn);
        foreach (var (from, dir, what) in new[] { (World(0f, 1f, 1.5f), across, "PumpIsland"), (World(0f, 1f, -1.5f), -across, "PumpIsland"), (World(-7.5f, 1f, 4f), along, "PricePylon") })
        {
            Assert.True(Physics.Raycast(from, dir, out var hit, 12f), $"nothing solid towards the {what}");
            Assert.Equal(what, hit.collider.name);
        }
        // A few merged meshes, not a heap of parts.
        Assert.InRange(CityKit.CountRenderers(station), 3, 12);
    }
}
