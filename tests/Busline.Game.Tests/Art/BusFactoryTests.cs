/*
 * Checks the bus templates that BusFactory builds for numbers 1 to 8: their parts, their sizes
 * against the figures from Look, their lamps, and how copies relate to the template they came
 * from. The constructor empties the static World before each test case, because xUnit makes a new
 * instance of the class for each one. Parts are found by tag through Tree and Only, or by name
 * through Find and FindDeep. A template belongs to no scene, so tests about scene lookups or live
 * components call Instantiate first and then check that the template did not change.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Engine.Physics;
using Busline.Engine.Rendering;
using Busline.Engine.Vehicles;
using Busline.Game.Content.Art;

namespace Busline.Game.Tests.Art;

/// <summary>
/// World is static, and xUnit runs classes of one collection one after another, so sharing this
/// name keeps the other World tests from resetting it in the middle of a test.
/// </summary>
[Collection("World")]
public class BusFactoryTests
{
    public static TheoryData<int> Buses => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>
    /// Tags that must occur once per bus. "Player" is left out because several body colliders may
    /// carry it.
    /// </summary>
    private static readonly string[] Markers = { "TrigFront", "TrigBack", "PassengerEnter", "PassengerExit", "psgRXN", "StopCamera" };

    public BusFactoryTests()
    {
        // The root counts of 0 and 1 asserted below hold only if nothing from an earlier test is
        // left in the scene.
        World.Reset();
        _ = new HeadlessHost();
    }

    /// <summary>
    /// Walks depth first, parent before children and children in index order, so two trees can be
    /// compared as sequences. It goes by transforms and does not look at active flags, so
    /// switched-off parts are included. It is lazy: don't change the hierarchy while enumerating
    /// it.
    /// </summary>
    internal static IEnumerable<GameObject> Tree(GameObject root)
    {
        yield return root;
        for (int i = 0; i < root.transform.childCount; i++)
            foreach (var d in Tree(root.transform.GetChild(i).gameObject)) yield return d;
    }

    /// <summary>
    /// Fails on a missing tag as well as on a duplicate. It searches the given tree rather than the
    /// scene, which lets it work on templates.
    /// </summary>
    private static GameObject Only(GameObject root, string tag)
    {
        var found = Tree(root).Where(g => g.tag == tag).ToList();
        Assert.True(found.Count == 1, $"{root.name}: expected one '{tag}', found {found.Count}");
        return found[0];
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Every_bus_has_the_parts_a_level_looks_for(int number)
    {
        var bus = BusFactory.CreateTemplate(number);
        var look = BusFactory.Look(number);

        Assert.Equal("Bus" + number, bus.name);
        Assert.True(bus.IsTemplate);
        Assert.Null(bus.scene);
        // Building a template must leave nothing behind in the scene being played.
        Assert.Equal(0, World.Current.ActiveScene.rootCount);

        // The tag must sit on the root itself, not merely somewhere in the bus.
        Assert.Same(bus, Only(bus, "PlayerParent"));
        var rb = bus.GetComponent<Rigidbody>();
        Assert.NotNull(rb);
        // The fixed range guards the figure in Look; the equality below would still pass if Look
        // and the body shared the same wrong mass.
        Assert.InRange(rb!.mass, 9000f, 18000f);
        Assert.Equal(look.Mass, rb.mass);
        var drive = bus.GetComponent<VehicleController>();
        Assert.NotNull(drive);
        Assert.InRange(drive!.maxSpeed, 70f, 110f);
        Assert.Equal(look.TopSpeed, drive.maxSpeed);

        // Solid body colliders span the whole bus.
        var hulls = Tree(bus).Where(g => g.tag == "Player").SelectMany(g => g.GetComponents<BoxCollider>()).ToList();
        // This has to come first: Assert.All passes on an empty list, and Max and Min would throw
        // on one.
        Assert.NotEmpty(hulls);
        Assert.All(hulls, h => Assert.False(h.isTrigger));
        // The template stands unturned at the origin, so world Z is bus Z. A collider at Z 0 with
        // centre 0 and size 12 reaches from -6 to 6, giving a length of 12.
        float front = hulls.Max(h => h.transform.position.Z + h.center.Z + h.size.Z / 2f);
        float back = hulls.Min(h => h.transform.position.Z + h.center.Z - h.size.Z / 2f);
        Assert.Equal(look.Length, front - back, 0.05f);
        Assert.All(hulls, h => Assert.Equal(look.Width, h.size.X, 0.05f));

        // Only is called for its assertion here; the part it returns is not needed.
        foreach (var tag in Markers) Only(bus, tag);
        foreach (var trig in new[] { "TrigFront", "TrigBack" })
        {
            var t = Only(bus, trig);
            Assert.Equal(trig, t.name);
            var box = t.GetComponent<BoxCollider>();
            Assert.NotNull(box);
            Assert.True(box!.isTrigger, $"{trig} must be a trigger");
        }

        // Doors, triggers and passenger spots are on the kerb side (-X), front ones ahead of rear ones.
        var doorFront = bus.transform.Find("DoorFront")!;
        var doorRear = bus.transform.Find("DoorRear")!;
        Assert.True(doorFront.position.X < 0f && doorRear.position.X < 0f);
        Assert.True(doorFront.position.Z > doorRear.position.Z + 2f);
        var enter = Only(bus, "PassengerEnter").transform.position;
        var exit = Only(bus, "PassengerExit").transform.position;
        // The kerb is on negative X, so outside means less than minus half the width: for a bus
        // 2.5 wide, below -1.25.
        Assert.True(enter.X < -look.Width / 2f && exit.X < -look.Width / 2f, "passengers stand on the kerb, outside the body");
        Assert.Equal(doorFront.position.Z, enter.Z, 0.3f);
        Assert.Equal(doorRear.position.Z, exit.Z, 0.3f);
        Assert.Equal(doorFront.position.Z, Only(bus, "TrigFront").transform.position.Z, 0.3f);
        Assert.Equal(doorRear.position.Z, Only(bus, "TrigBack").transform.position.Z, 0.3f);
        Assert.True(Only(bus, "psgRXN").transform.position.Y > look.Height);

        // The stop camera stands off the kerb side, over the kerb and below the shelters' roofs and
        // the shops' awnings, and looks at the doors.
        var cam = Only(bus, "StopCamera").transform;
        // X is negated to turn the kerb side into a positive distance. For a width of 2.5 the
        // camera must stand between 1.75 and 2.75 from the centre line, which is 0.5 to 1.5 off
        // the body.
        Assert.InRange(-cam.position.X, look.Width / 2f + 0.5f, look.Width / 2f + 1.5f);
        Assert.InRange(cam.position.Y, 1.5f, 2.6f);
        var doors = (doorFront.position + doorRear.position) / 2f;
        var toDoors = Vector3.Normalize(doors - cam.position);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.97
        // allows about 14 degrees off the midpoint of the doors.
        Assert.True(Vector3.Dot(cam.forward, toDoors) > 0.97f, $"StopCamera looks {cam.forward}, doors are {toDoors}");

        // Sorted by name so that the order in which the wheels were added does not matter; the
        // expected lists are in the same order.
        var wheels = Tree(bus).Where(g => g.name.StartsWith("Wheel_")).Select(g => g.name).OrderBy(n => n).ToList();
        var expected = look.WheelCount == 6
            ? new[] { "Wheel_FL", "Wheel_FR", "Wheel_ML", "Wheel_MR", "Wheel_RL", "Wheel_RR" }
            : new[] { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };
        Assert.Equal(expected, wheels);
        // Left is +X (right is -X), front is +Z.
        Assert.True(bus.transform.Find("Wheels/Wheel_FL")!.position.X > 0f && bus.transform.Find("Wheels/Wheel_FR")!.position.X < 0f);
        Assert.True(bus.transform.Find("Wheels/Wheel_FL")!.position.Z > bus.transform.Find("Wheels/Wheel_RL")!.position.Z);
        // A wheel whose centre is one radius up just touches the road at Y 0.
        Assert.All(wheels, w => Assert.Equal(look.WheelRadius, bus.transform.Find("Wheels/" + w)!.position.Y, 0.001f));
    }

    [Theory]
    [MemberData(nameof(Buses))]
    public void Every_visible_part_stays_on_the_bus(int number)
    {
        var bus = BusFactory.CreateTemplate(number);
        var look = BusFactory.Look(number);
        var renderers = bus.GetComponentsInChildren<MeshRenderer>();
        Assert.True(renderers.Length > 40, $"bus {number} has only {renderers.Length} parts");
        foreach (var r in renderers)
        {
            var p = r.transform.position;
            // This tests where each part's transform stands, not how far its mesh reaches. With a
            // width of 2.5, X may go up to 1.65 either way.
            Assert.True(MathF.Abs(p.X) <= look.Width / 2f + 0.4f && MathF.Abs(p.Z) <= look.Length / 2f + 0.7f && p.Y >= 0f && p.Y <= look.Height + 0.5f,
                $"bus {number}: {r.gameObject.name} at {p} is off the body");
        }
        // Lamps glow: headlights white at the front, tail lights red at the back, the sign amber above the windscreen.
        var head = bus.transform.FindDeep("HeadlightL")!.gameObject.GetComponent<MeshRenderer>()!;
        var tail = bus.transform.FindDeep("TailLightL")!.gameObject.GetComponent<MeshRenderer>()!;
        var sign = bus.transform.FindDeep("DestinationSign")!.gameObject.GetComponent<MeshRenderer>()!;
        Assert.True(head.transform.position.Z > look.Length / 2f - 0.1f && tail.transform.position.Z < -look.Length / 2f + 0.1f);
        Assert.True(head.material.emission.g > 0.8f && head.material.emission.b > 0.8f);
        Assert.True(tail.material.emission.r > 0.5f && tail.material.emission.g < 0.2f);
        // White would fail here, as its red and blue are equal; amber has much more red than blue.
        Assert.True(sign.material.emission.r > sign.material.emission.b + 0.5f);
        Assert.True(sign.transform.position.Y > look.Height - 0.6f);

        // The light thrown ahead is off until a night level switches it on, on the template or a copy.
        var beam = bus.transform.Find("HeadlightBeam")!.gameObject;
        Assert.False(beam.activeSelf);
        var live = GameObject.Instantiate(bus, Vector3.Zero, Quaternion.Identity);
        BusFactory.SetHeadlightBeams(live, true);
        // activeInHierarchy also needs every parent to be active, which is why a live copy is used
        // and not the template.
        Assert.True(live.transform.Find("HeadlightBeam")!.gameObject.activeInHierarchy);
        Assert.True(live.transform.Find("HeadlightBeam")!.position.Z > look.Length / 2f);
        Assert.False(beam.activeSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-3)]
    public void Bus_numbers_outside_one_to_eight_are_refused(int number)
    {
        // Assert.Throws wants exactly this exception type, and both entry points must refuse the
        // number on their own.
        Assert.Throws<ArgumentOutOfRangeException>(() => BusFactory.CreateTemplate(number));
        Assert.Throws<ArgumentOutOfRangeException>(() => BusFactory.Look(number));
    }

    [Fact]
    public void Each_bus_has_its_own_size_and_livery()
    {
        var looks = Enumerable.Range(1, 8).Select(BusFactory.Look).ToList();
        // Eight distinct values out of eight mean that no two buses share a length.
        Assert.Equal(8, looks.Select(l => l.Length).Distinct().Count());
        Assert.Equal(8, looks.Select(l => l.Body).Distinct().Count());
        Assert.All(looks, l => Assert.InRange(l.Length, 9f, 13f));
        Assert.All(looks, l => Assert.NotEqual(l.Body, l.Stripe));
    }

    [Fact]
    public void Night_lights_change_only_the_bus_they_are_switched_on()
    {
        var template = BusFactory.CreateTemplate(1);
        var a = GameObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var b = GameObject.Instantiate(template, new Vector3(10f, 0f, 0f), Quaternion.Identity);
        // Reads the material afresh on each call, because switching the lights puts a different
        // material on the renderer.
        static Material Window(GameObject bus) => bus.transform.FindDeep("WindowL0")!.gameObject.GetComponent<MeshRenderer>()!.material;
        // Keeps the material from before the switch as the reference for the comparisons below;
        // the switch must replace it, not recolour it.
        var dayGlass = Window(a);

        BusFactory.SetNightLights(a, true);

        Assert.NotSame(dayGlass, Window(a));
        Assert.True(Window(a).unlit || Window(a).emission != Color.black, "a lit cabin gives off light");
        // Every copy has its own materials, so the other bus and the template keep their day glass.
        Assert.NotSame(Window(a), Window(b));
        Assert.Equal((dayGlass.color, false, Color.black), (Window(b).color, Window(b).unlit, Window(b).emission));
        Assert.Equal((dayGlass.color, false), (Window(template).color, Window(template).unlit));
        Assert.True(a.transform.Find("HeadlightBeam")!.gameObject.activeInHierarchy);
        Assert.False(b.transform.Find("HeadlightBeam")!.gameObject.activeSelf);

        BusFactory.SetNightLights(a, false);
        Assert.False(Window(a).unlit);
        // Compares the colour and not the object, so switching off may put back a different
        // material as long as it looks like day glass.
        Assert.Equal(dayGlass.color, Window(a).color);
        Assert.False(a.transform.Find("HeadlightBeam")!.gameObject.activeSelf);
    }

    [Fact]
    public void A_copy_of_a_template_is_live_in_the_scene_and_the_template_is_untouched()
    {
        var template = BusFactory.CreateTemplate(4);
        // ToList takes the snapshot now. Left lazy, the query would read the template again at the
        // end and compare it with itself.
        var templateParts = Tree(template).Select(g => (g.name, g.tag, g.transform.localPosition)).ToList();
        var at = new Vector3(30f, 0f, -12f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        var bus = GameObject.Instantiate(template, at, turn);

        Assert.False(bus.IsTemplate);
        Assert.Same(World.Current.ActiveScene, bus.scene);
        Assert.True(bus.activeInHierarchy);
        // One root means that the copy came in as a single tree and that the template is not
        // counted.
        Assert.Equal(1, World.Current.ActiveScene.rootCount);
        Assert.Same(bus, GameObject.FindGameObjectWithTag("PlayerParent"));
        Assert.True(bus.GetComponent<VehicleController>()!.isActiveAndEnabled);
        foreach (var tag in Markers.Append("Player"))
        {
            var live = GameObject.FindGameObjectsWithTag(tag);
            Assert.NotEmpty(live);
            // Everything the scene lookup finds must belong to the copy, so a template part
            // showing up in it would fail here.
            Assert.All(live, g => Assert.True(g.transform.IsChildOf(bus.transform)));
        }
        // Positions are left out because the copy's root was placed elsewhere.
        Assert.Equal(templateParts.Select(p => (p.name, p.tag)), Tree(bus).Select(g => (g.name, g.tag)));

        // The copy's parts moved with it: the front door trigger is still beside the front door.
        var trig = bus.transform.FindDeep("TrigFront")!;
        var local = template.transform.FindDeep("TrigFront")!.localPosition;
        // The quarter turn takes local (x, z) to (z, -x). A trigger at (-1.3, 4) would land at (4,
        // 1.3) from the bus, which is world X 34 and Z -10.7. This relies on the trigger's parent
        // sitting unturned at the bus's origin.
        Assert.True(Vector3.Distance(at + Vector3.Transform(local, turn), trig.position) < 1e-3f);

        var host = new HeadlessHost();
        // Runs some frames so that a template wrongly taking part in the simulation has a chance
        // to move before it is compared with the snapshot.
        host.Step(3);
        Assert.True(template.IsTemplate);
        Assert.Null(template.scene);
        Assert.Equal(Vector3.Zero, template.transform.position);
        Assert.False(template.GetComponent<VehicleController>()!.isActiveAndEnabled);
        Assert.Equal(templateParts, Tree(template).Select(g => (g.name, g.tag, g.transform.localPosition)).ToList());

        // Placed at the mirrored spot, about 65 away, so the two buses don't overlap.
        var second = GameObject.Instantiate(template, -at, Quaternion.Identity);
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("PlayerParent").Length);
        Assert.NotSame(bus.GetComponent<Rigidbody>(), second.GetComponent<Rigidbody>());
    }
}
