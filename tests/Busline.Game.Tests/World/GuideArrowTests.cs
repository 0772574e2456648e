/*
 * Checks that guide arrows swap when the bus reaches their trigger: the set's mg_disableArray
 * shows at first, and its mg_enableArray takes over. Each test builds the arrows and trigger with
 * GuideKit, runs a few frames to settle the start state, then moves a tagged body into the trigger
 * and runs a few more.
 */
using System.Numerics;
using Busline.Engine;
using Busline.Engine.Physics;
using Busline.Game.Content.Art;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Roadside;

public class GuideArrowTests
{
    /// <summary>
    /// Both lie short of the trigger at z = 42, on the way the body comes.
    /// </summary>
    private static readonly ArrowPose[] Before =
    {
        new(new Vector3(-3f, 0f, 20f), Vector3.UnitZ, TurnArrow.Left),
        new(new Vector3(-3f, 0f, 35f), Vector3.UnitZ, TurnArrow.Left),
    };
    private static readonly ArrowPose[] After = { new(new Vector3(20f, 0f, 50f), -Vector3.UnitX, TurnArrow.Straight) };

    private static GameObject Body(string tag, Vector3 at)
    {
        var go = new GameObject("Body") { tag = tag };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        // There is no ground in these tests; a kinematic body stays where it is put instead of
        // falling.
        go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    /// <summary>
    /// Looks at each object's own flag, not its parents'; an empty array passes for either value.
    /// </summary>
    private static bool AllActive(GameObject?[] objects, bool active) => objects.All(o => o!.activeSelf == active);

    [Theory]
    [InlineData("Player", true)]
    [InlineData("PlayerParent", true)]
    [InlineData("AICar", false)]
    [InlineData("Untagged", false)]
    public void DrivingThroughTheTrigger_SwapsTheArrows_OnlyForTheBus(string tag, bool swaps)
    {
        using var g = new GameSession(start: false);
        var town = new GameObject("Town");
        var guide = GuideKit.BuildTurnGuide(town.transform, Before, After, new Vector3(-3f, 0f, 42f), Vector3.UnitZ, 6f);
        var body = Body(tag, new Vector3(-3f, 1f, 0f));
        g.Host.Step(3);
        var set = guide.mscript_pathArray[0];
        Assert.True(AllActive(set.mg_disableArray, true) && AllActive(set.mg_enableArray, false), "at start the arrows on the way in show");

        body.transform.position = new Vector3(-3f, 1f, 42f);
        g.Host.Step(3);
        // Two checks, because a half-done swap must fail as well: without a swap the first alone
        // would accept arrows that are all hidden, while the second demands the untouched start
        // state.
        Assert.Equal(swaps, AllActive(set.mg_disableArray, false) && AllActive(set.mg_enableArray, true));
        Assert.Equal(!swaps, AllActive(set.mg_disableArray, true) && AllActive(set.mg_enableArray, false));
    }

    [Fact]
    public void OnlyTheFirstSetShowsAtStart_AndTheTriggerSwapsOnlyIt()
    {
        using var g = new GameSession(start: false);
        var town = new GameObject("Town");
        GameObject Arrow(float z) => GuideKit.BuildArrow(town.transform, new ArrowPose(new Vector3(0f, 0f, z), Vector3.UnitZ, TurnArrow.Straight));
        GameObject a = Arrow(10f), b = Arrow(20f), c = Arrow(30f), d = Arrow(40f);
        var guide = GuideKit.BuildGuideTrigger(town.transform, new Vector3(0f, 0f, 50f), Vector3.UnitZ, 6f, new[] { a }, new[] { b });
        // The second set is added before the first frame runs, so it is in place when the start
        // state is set.
        guide.mscript_pathArray = guide.mscript_pathArray.Append(new ArrowDisableEnable.PathDirection { mg_disableArray = new[] { c }, mg_enableArray = new[] { d } }).ToArray();
        var bus = Body("Player", new Vector3(0f, 1f, 0f));
        g.Host.Step(3);
        // c is hidden although it is in a mg_disableArray: only the first set's arrows show at the
        // start.
        Assert.Equal((true, false, false, false), (a.activeSelf, b.activeSelf, c.activeSelf, d.activeSelf));

        bus.transform.position = new Vector3(0f, 1f, 50f);
        g.Host.Step(3);
        // a gives way to b, while c and d stay hidden because the trigger leaves the second set
        // alone.
        Assert.Equal((false, true, false, false), (a.activeSelf, b.activeSelf, c.activeSelf, d.activeSelf));
    }
}
