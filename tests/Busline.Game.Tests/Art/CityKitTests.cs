/*
 * Checks the street pieces and surroundings that CityKit builds: lamp states, which way props
 * face, the sky, fog and sun of a style, and what is solid at a gas station. The constructor
 * resets RenderSettings as well as World, because BuildEnvironment writes its sky, fog and ambient
 * light into that static state. Tests that run for both styles receive a name, which Style turns
 * into a CityStyle. Solidity is tested by casting rays after the host has stepped.
 */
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

    /// <summary>
    /// Any name but "Night" gives the day style, so a misspelt name would quietly test Day.
    /// </summary>
    private static CityStyle Style(string name) => name == "Night" ? CityStyle.Night : CityStyle.Day;

    public static TheoryData<string> Styles => new() { "Night", "Day" };

    [Theory]
    [InlineData(TrafficSignal.Red, true, false, false)]
    [InlineData(TrafficSignal.RedYellow, true, true, false)]
    [InlineData(TrafficSignal.Yellow, false, true, false)]
    [InlineData(TrafficSignal.Green, false, false, true)]
    [InlineData(TrafficSignal.Off, false, false, false)]
    public void A_traffic_light_shows_exactly_the_lamps_of_its_signal(TrafficSignal signal, bool red, bool yellow, bool green)
    {
        var light = CityKit.BuildTrafficLight(null, Vector3.Zero, Quaternion.Identity);
        // Stays on green while the other light changes. If the two shared lamp materials, setting
        // the first to red would light this one's red lamp and darken its green one.
        var neighbour = CityKit.BuildTrafficLight(null, new Vector3(10f, 0f, 0f), Quaternion.Identity, TrafficSignal.Green);

        CityKit.SetTrafficLight(light, signal);

        // A lamp counts as lit when its material gives off any colour at all; its base colour is
        // not considered.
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
        // About 63 degrees, in line with neither ground axis, so a prop laid out along world axes
        // instead of its own would be caught.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f);
        var (root, face) = prop switch
        {
            "TrafficLight" => (CityKit.BuildTrafficLight(null, at, turn), "Green"),
            "SpeedSign" => (CityKit.BuildSpeedSign(null, at, turn, 50), "Face"),
            _ => (CityKit.BuildBusStopShelter(null, at, turn), "Sign"),
        };
        var part = root.transform.FindDeep(face)!;
        var back = root.transform.FindDeep(prop == "BusStop" ? "BackGlass" : "Pole")!;
        // Projects the line from the back part to the face onto the prop's forward, so height and
        // sideways offset don't count. The face must be more than 0.05 ahead.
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
        // The light's forward is the way its rays travel, and it must match SunDirection to within
        // about 2.6 degrees.
        Assert.True(Vector3.Dot(sun.forward, style.SunDirection) > 0.999f);
        Assert.True(RenderSettings.fog);
        Assert.Equal(style.FogColor, RenderSettings.fogColor);
        Assert.Equal(style.Sky, RenderSettings.skyColor);
        Assert.Equal(style.Ambient, RenderSettings.ambientLight);
        // Single throws unless exactly one object carries the tag, so a second ground would fail
        // too.
        var ground = BusFactoryTests.Tree(env).Single(g => g.tag == "Ground");
        var box = ground.GetComponent<BoxCollider>()!;
        // The top face is the centre plus half the height: a box 1 high at Y -0.55 tops out at
        // -0.05 and passes.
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
        // The fuel point is the station's own origin, so the lane tested below runs through local
        // X 0.
        Assert.True(Vector3.Distance(at, fuel.position) < 1e-3f);
        // Turns station coordinates into world ones. Within this method the name World means this
        // function, not the engine class.
        Vector3 World(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), turn);
        // The lane runs along the station's local Z. The ray below starts at Z -14 and is 28 long,
        // so it covers the lane up to Z 14.
        var along = Vector3.Transform(Vector3.UnitZ, turn);

        // Through the canopy along the lane, at a bus's mirror height: nothing in the way.
        Assert.False(Physics.Raycast(World(0f, 2.5f, -14f), along, out var clear, 28f), $"the lane is blocked by {clear.collider?.name}");
        // From the lane sideways into the pumps, and along the road side into the price pylon: solid.
        var across = Vector3.Transform(Vector3.UnitX, turn);
        // Starts 1 above the ground. The first two rays leave the lane to opposite sides, so there
        // must be a pump island on each; the third runs parallel to the lane at X -7.5.
        foreach (var (from, dir, what) in new[] { (World(0f, 1f, 1.5f), across, "PumpIsland"), (World(0f, 1f, -1.5f), -across, "PumpIsland"), (World(-7.5f, 1f, 4f), along, "PricePylon") })
        {
            Assert.True(Physics.Raycast(from, dir, out var hit, 12f), $"nothing solid towards the {what}");
            // Hitting something is not enough: the collider must carry the expected name, so
            // another solid in the way fails the test.
            Assert.Equal(what, hit.collider.name);
        }
        // A few merged meshes, not a heap of parts.
        Assert.InRange(CityKit.CountRenderers(station), 3, 12);
    }
}
