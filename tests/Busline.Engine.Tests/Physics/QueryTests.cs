/*
 * Checks what raycasts report and which layers collide, using small scenes whose distances can be
 * worked out by hand. A test takes a fresh world with one physics step per frame, places its
 * colliders, steps the host so that the physics world takes them in, and only then casts rays or
 * reads the probes. Raycast and the layer functions come from the static using of Physics.
 */
using System.Numerics;
using Busline.Engine.Physics;
using static Busline.Engine.Physics.Physics;

namespace Busline.Engine.Tests.Physics;

/// <summary>
/// Shares the collection of the other tests that use the static World, so xUnit does not run them
/// at the same time.
/// </summary>
[Collection("World")]
public class QueryTests
{
    /// <summary>
    /// A layer number, not a mask: the mask bit is 1 &lt;&lt; 3 = 8, and ~8 lets through all layers
    /// but this one.
    /// </summary>
    private const int GroundLayer = 3;

    /// <summary>
    /// Ground top at y = 0 (layer 3), a crate body from y = 1.5 to 2.5, a trigger zone from y = 0.5 to 1.
    /// Rays go straight down.
    /// </summary>
    [Theory]
    [InlineData(5f, false, false, -1, float.PositiveInfinity, "Crate", 2.5f)]
    [InlineData(5f, true, false, -1, float.PositiveInfinity, "Ground", 5f)]   // a wheel passes through its own bus
    [InlineData(5f, true, true, -1, float.PositiveInfinity, "Zone", 4f)]
    [InlineData(5f, false, true, -1, float.PositiveInfinity, "Crate", 2.5f)]
    [InlineData(2f, false, false, -1, float.PositiveInfinity, "Ground", 2f)]  // starting inside the crate
    [InlineData(5f, true, false, ~(1 << GroundLayer), float.PositiveInfinity, null, 0f)]
    [InlineData(5f, true, false, -1, 4.9f, null, 0f)]
    [InlineData(5f, true, false, -1, 5.1f, "Ground", 5f)]
    public void RaycastDown_FindsTheNearestAllowedCollider(float originY, bool ignoreCrate, bool hitTriggers, int layerMask, float maxDistance, string? expected, float distance)
    {
        var host = Kit.NewWorld();
        Kit.Ground().gameObject.layer = GroundLayer;
        var crate = Kit.Box("Crate", new Vector3(0f, 2f, 0f));
        // Without this the crate would begin to fall during the step, and its top would no longer
        // be at 2.5.
        crate.useGravity = false;
        Kit.StaticBox("Zone", new Vector3(0f, 0.75f, 0f), new Vector3(2f, 0.5f, 2f), trigger: true);
        host.Step();

        // Off centre in X and Z, so a hit point that wrongly reported the collider's centre would
        // fail the X check.
        var origin = new Vector3(0.2f, originY, -0.1f);
        // The direction is 3 long on purpose: distances and maxDistance must still be in metres.
        // From 5 down to the crate's top at 2.5 the answer is 2.5, not 2.5 / 3 = 0.83.
        bool found = ignoreCrate
            ? Raycast(origin, -Vector3.UnitY * 3f, out var hit, maxDistance, crate, layerMask, hitTriggers)
            : Raycast(origin, -Vector3.UnitY * 3f, out hit, maxDistance, layerMask, hitTriggers);

        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.collider.name);
        Assert.Equal(distance, hit.distance, 3);
        Assert.Equal(origin.Y - distance, hit.point.Y, 3);
        Assert.Equal(origin.X, hit.point.X, 4);
        Assert.Equal(Vector3.UnitY, hit.normal);
        // Ground and Zone are static colliders without a body, so their hits must carry a null
        // rigidbody.
        Assert.Same(expected == "Crate" ? crate : null, hit.rigidbody);
        Assert.Same(hit.collider.transform, hit.transform);
    }

    [Fact]
    public void Raycast_HitsATurnedAndScaledBoxWhereItsFacesAre()
    {
        var host = Kit.NewWorld();
        // A unit box stretched 4× along its own X, then turned a quarter about Y: 1 m thick along X, 4 m long along Z.
        var wall = Kit.StaticBox("Wall", new Vector3(1f, 0f, 0f), Vector3.One, trigger: false);
        // Scale acts along the box's own axes before the turn, so in the world the wall reaches
        // from 0.5 to 1.5 in X and from -2 to 2 in Z.
        wall.transform.localScale = new Vector3(4f, 1f, 1f);
        wall.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        host.Step();

        // Z = 1.5 lies on the wall only if the stretch turned with it. The ray meets the face at X
        // = 1.5, so 10 - 1.5 = 8.5.
        Assert.True(Raycast(new Vector3(10f, 0f, 1.5f), -Vector3.UnitX, out var side));
        Assert.Equal(8.5f, side.distance, 3);
        Assert.Equal(1f, side.normal.X, 4);

        Assert.True(Raycast(new Vector3(1.3f, 0f, 10f), -Vector3.UnitZ, out var end));
        Assert.Equal(8f, end.distance, 3);
        Assert.Equal(1f, end.normal.Z, 4);

        // Passes 0.1 m beyond the wall's end at Z = 2, so a box made too long would be caught.
        Assert.False(Raycast(new Vector3(10f, 0f, 2.1f), -Vector3.UnitX, out _));
    }

    [Theory]
    [InlineData("move itself", 5.5f)]
    [InlineData("move its parent", 5.5f)]
    [InlineData("scale its parent", 3.5f)]
    [InlineData("grow its box", 3.5f)]
    [InlineData("nothing", 4.5f)]
    public void EditedStaticCollider_IsWhereItsTransformSays_AfterTheNextStep(string edit, float distance)
    {
        var host = Kit.NewWorld();
        var gate = new GameObject("Gate");
        var arm = Kit.Child(gate, "Arm", Vector3.Zero);
        var box = arm.AddComponent<BoxCollider>();
        host.Step();
        Assert.True(Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var before));
        Assert.Equal(4.5f, before.distance, 3);

        // The box's top starts at 0.5, giving 4.5. Moving it or its parent down by 1 puts the top
        // at -0.5 and gives 5.5; tripling the height puts it at 1.5 and gives 3.5. "nothing" has
        // no case and serves as the control.
        switch (edit)
        {
            case "move itself": arm.transform.localPosition = new Vector3(0f, -1f, 0f); break;
            case "move its parent": gate.transform.position = new Vector3(0f, -1f, 0f); break;
            case "scale its parent": gate.transform.localScale = new Vector3(1f, 3f, 1f); break;
            case "grow its box": box.size = new Vector3(1f, 3f, 1f); break;
        }
        // The edit is only promised to show in queries after a step, so the ray must not be cast
        // before this.
        host.Step();

        Assert.True(Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var after));
        Assert.Equal(distance, after.distance, 3);
        Assert.Same(box, after.collider);
    }

    [Fact]
    public void IgnoredLayers_PassThroughEachOther_WithoutContactsOrTriggerReports()
    {
        var host = Kit.NewWorld();
        var ground = Kit.Ground().gameObject.AddComponent<Probe>();
        // Set as (8, 0) and read back below as (0, 8), so the order of the two layers must not
        // matter.
        IgnoreLayerCollision(8, 0);
        var ghost = Kit.Box("Ghost", new Vector3(0f, 2f, 0f), layer: 8);
        var ghostProbe = ghost.gameObject.AddComponent<Probe>();
        // The control: its layer 9 still meets layer 0, so it must land and rest with its centre
        // at 0.5 while the ghost falls through.
        var crate = Kit.Box("Crate", new Vector3(3f, 2f, 0f), layer: 9);
        // A 4 m cube reaching from Y = -8 to -4 right under the ghost. A ghost below -10 has
        // therefore passed all of it, and an empty event list means that no trigger report was
        // made on the way.
        var net = Kit.StaticBox("Net", new Vector3(0f, -6f, 0f), new Vector3(4f), trigger: true).gameObject.AddComponent<Probe>();

        host.Step(150);

        Assert.True(GetIgnoreLayerCollision(0, 8));
        Assert.False(GetIgnoreLayerCollision(0, 9));
        Assert.True(ghost.transform.position.Y < -10f, "the ghost should fall through the ground and the net");
        Assert.Empty(ghostProbe.Events);
        Assert.Empty(net.Events);
        Assert.Equal(0.5f, crate.transform.position.Y, 1);
        // Single also fails on a second report, so the ground must have been hit exactly once, by
        // the crate.
        Assert.Equal("Crate", Assert.Single(ground.Collisions).collider.name);
    }
}
