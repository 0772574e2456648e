/*
 * Checks Transform in a live world: Euler angles read back, poses composed through parents, and
 * the two counters that tell a cache it is out of date, PoseStamp for movement and TreeVersion for
 * the shape of a tree. The counter tests read the counter, make one change picked by name from a
 * data table, and compare. A new kind of change therefore needs both a row in the table and a case
 * in the switch. The constructor runs before each test case, so each starts from a reset world
 * with a fresh host.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Hosting;

namespace Busline.Engine.Tests.Core;

[Collection("World")]
public class TransformTests
{
    public TransformTests() { World.Reset(); new HeadlessHost(); }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 95)]
    [InlineData(0, 0, 300)]
    [InlineData(350, 10, 170)]
    public void EulerAngles_ReadBackInZeroTo360(float x, float y, float z)
    {
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        // A quaternion and its negative are the same rotation, so a dot product near 1 or near -1
        // passes below.
        var back = t.localEulerAngles;
        // Same rotation either way (a pitch beyond 90 may come back as an equivalent triple).
        Assert.True(Quaternion.Dot(Mathf.Euler(back), Mathf.Euler(x, y, z)) is > 0.9999f or < -0.9999f, $"{back}");
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        // Only pitches of 0, 10 and 30 must give the same roll back, to two decimals; for 350 the
        // rotation and the ranges decide.
        if (x is 0 or 10 or 30) Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void WorldAndLocalPoses_ComposeThroughParents_AndReparentingKeepsTheWorldPose()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        // If the world pose were kept here, the child's local rotation would cancel the parent's
        // yaw and its forward would stay at +Z.
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 1);
        // Yaw 90 turns +Z towards +X; scale 2 doubles the offset.
        AssertNear(new Vector3(12, 0, 0), child.position);
        AssertNear(new Vector3(1, 0, 0), child.forward);

        var world = child.position;
        child.SetParent(null);
        AssertNear(world, child.position);
        // The child's own scale of 1 times the parent's 2: once detached, the local scale has to
        // carry the whole world scale.
        AssertNear(new Vector3(2, 2, 2), child.localScale);
        Assert.Null(parent.Find("c"));
    }

    [Fact]
    public void Right_IsForwardCrossUp()
    {
        // Forward is then about (0.60, 0, 0.80) and up (0, 1, 0), so right comes out as (-0.80, 0,
        // 0.60). An unrotated object facing +Z has its right at -X.
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 37, 0);
        AssertNear(Vector3.Cross(t.forward, t.up), t.right);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each name picks a case in the switch of the test below; a name without a case would change
    /// nothing and fail the comparison.
    /// </summary>
    public static TheoryData<string> Moves => new()
    {
        "localPosition", "localRotation", "localScale", "localEulerAngles", "position", "rotation", "eulerAngles",
        "Translate", "Rotate", "SetPositionAndRotation", "LookAt", "SetParent", "SetParent(null)",
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Every_way_of_moving_an_object_is_seen_by_the_kept_world_matrices(string move)
    {
        // The renderer keeps world matrices while PoseStamp stays; a move that does not raise it
        // would leave an object drawn where it was.
        var parent = new GameObject("p").transform;
        var t = new GameObject("t").transform;
        // Parented before the stamp is read, so that detaching is a real change and the only one
        // measured.
        if (move == "SetParent(null)") t.SetParent(parent);
        int before = t.PoseStamp;
        switch (move)
        {
            case "localPosition": t.localPosition = new Vector3(1, 2, 3); break;
            case "localRotation": t.localRotation = Mathf.Euler(0, 30, 0); break;
            case "localScale": t.localScale = new Vector3(2, 2, 2); break;
            case "localEulerAngles": t.localEulerAngles = new Vector3(0, 45, 0); break;
            case "position": t.position = new Vector3(4, 0, 0); break;
            case "rotation": t.rotation = Mathf.Euler(10, 0, 0); break;
            case "eulerAngles": t.eulerAngles = new Vector3(0, 0, 20); break;
            case "Translate": t.Translate(Vector3.UnitX); break;
            case "Rotate": t.Rotate(0, 15, 0); break;
            case "SetPositionAndRotation": t.SetPositionAndRotation(Vector3.One, Mathf.Euler(0, 90, 0)); break;
            case "LookAt": t.LookAt(new Vector3(5, 0, 5)); break;
            case "SetParent": t.SetParent(parent); break;
            case "SetParent(null)": t.SetParent(null); break;
        }
        Assert.NotEqual(before, t.PoseStamp);
    }

    /// <summary>
    /// The flag says whether the version at the root has to differ after the change.
    /// </summary>
    public static TheoryData<string, bool> TreeChanges => new()
    {
        { "SetActive(false)", true },
        { "AddComponent", true },
        { "Destroy(component)", true },
        { "Destroy(object)", true },
        { "new child", true },
        { "SetParent(other tree)", true },
        { "SetAsLastSibling", true },
        { "Instantiate under", true },
        // What the renderer reads again every frame anyway.
        { "move", false },
        { "component disabled", false },
        { "layer", false },
    };

    [Theory]
    [MemberData(nameof(TreeChanges))]
    public void A_tree_changing_shape_deep_down_is_seen_at_its_root(string change, bool seen)
    {
        // The renderer goes again through what it found in a tree whose root's TreeVersion stays:
        // a change of shape that did not move it would leave an object drawn, or never drawn.
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform);
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        // A sibling after b: without it b would be last already, and SetAsLastSibling would have
        // nothing to reorder.
        new GameObject("b2").transform.SetParent(a.transform);
        var box = b.AddComponent<Busline.Engine.Physics.BoxCollider>();
        var other = new GameObject("other");
        // Read after the tree is built, since building it changes its shape too.
        int before = root.transform.TreeVersion, otherBefore = other.transform.TreeVersion;
        switch (change)
        {
            case "SetActive(false)": b.SetActive(false); break;
            case "AddComponent": b.AddComponent<Busline.Engine.Physics.BoxCollider>(); break;
            case "Destroy(component)": Component.Destroy(box); break;
            case "Destroy(object)": GameObject.Destroy(b); break;
            case "new child": new GameObject("c").transform.SetParent(b.transform); break;
            case "SetParent(other tree)": b.transform.SetParent(other.transform); break;
            case "SetAsLastSibling": b.transform.SetAsLastSibling(); break;
            case "Instantiate under": GameObject.Instantiate(other, Vector3.Zero, Quaternion.Identity, b.transform); break;
            case "move": b.transform.position = new Vector3(1, 2, 3); break;
            case "component disabled": box.enabled = false; break;
            case "layer": b.layer = 4; break;
        }
        // No step runs in between, so the change has to show at once. The check works both ways: a
        // version that moves for a mere pose, layer or enabled change fails as well.
        Assert.Equal(seen, root.transform.TreeVersion != before);
        // Both trees change shape, the one that loses b and the one that gains it.
        if (change == "SetParent(other tree)") Assert.NotEqual(otherBefore, other.transform.TreeVersion);
    }
}

