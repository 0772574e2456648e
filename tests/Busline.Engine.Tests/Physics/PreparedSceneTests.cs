using System.Numerics;
using Busline.Engine.Physics;
using static Busline.Engine.Physics.Physics;

namespace Busline.Engine.Tests.Physics;

/// <summary>
/// A built scene waiting to be shown has the bodies of its static colliders made a slice per
/// frame; once shown, those same bodies are the live ones, and a scene thrown away before it was
/// shown gives them back.
/// </summary>
[Collection("World")]
public class PreparedSceneTests
{
    private const int Boxes = 200;

    private static IEnumerable<float> Town(Scene s)
    {
        for (int i = 0; i < Boxes; i++)
        {
            Kit.StaticBox($"Box {i}", new Vector3(i * 2f, 0.5f, 0f), Vector3.One, trigger: false);
            if (i == Boxes / 2) yield return 0.5f;
        }
        // A crate dropped onto box 150 when the town goes live.
        var crate = Kit.Box("Crate", new Vector3(300f, 3f, 0f));
        crate.gameObject.AddComponent<Probe>();
        yield return 1f;
    }

    private static int Bodies() => World.Current.FindSystem<PhysicsSystem>()?.JitterBodyCount ?? 0;

    [Fact]
    public void AWaitingScene_GetsItsStaticBodiesAheadInSlices_AndGoesLiveWithThem()
    {
        var host = Kit.NewWorld();
        SceneManager.Register("Empty", _ => new GameObject("nothing"));
        SceneManager.Register("Town", Town);
        SceneManager.LoadScene("Empty");
        host.Step();
        SceneTable.ReadyToShow = () => true;
        double budget = SceneManager.asyncLoadBudgetMs;
        try
        {
            // No budget: each frame prepares one slice.
            SceneManager.asyncLoadBudgetMs = 0;
            SceneManager.LoadSceneAsync("Town");
            int framesWaiting = 0, before = 0;
            for (int f = 0; f < 30 && SceneManager.GetActiveScene().name != "Town"; f++)
            {
                before = Bodies();
                if (World.Current.Scenes.Held) framesWaiting++;
                // Made, but not there for queries before the scene is shown.
                Assert.False(Raycast(new Vector3(298f, 5f, 0f), -Vector3.UnitY, out _, 10f));
                host.Step();
            }
            Assert.Equal("Town", SceneManager.GetActiveScene().name);
            Assert.True(before >= Boxes / 2, $"{before} bodies made before the frame the town was shown in");
            Assert.True(framesWaiting >= 3, $"prepared in {framesWaiting} frames");
            // Going live made only the crate's body: the static ones were the prepared ones (and the
            // physics world keeps one body of its own).
            Assert.Equal(Boxes + 1 + 1, Bodies());

            Assert.True(Raycast(new Vector3(298f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
            Assert.Equal("Box 149", hit.collider.name);
            host.Step(60);
            var crate = GameObject.Find("Crate")!;
            Assert.InRange(crate.transform.position.Y, 1.4f, 1.6f);
            Assert.Equal(1, crate.GetComponent<Probe>()!.Count("hit", "Box 150"));
        }
        finally
        {
            SceneTable.ReadyToShow = null;
            SceneManager.asyncLoadBudgetMs = budget;
        }
    }

    [Fact]
    public void AScene_ThrownAwayBeforeItWasShown_MeetsNothing_AndGivesItsPreparedBodiesBack()
    {
        var host = Kit.NewWorld();
        // The scene shown has a crate standing where the waiting town's box 10 will be.
        SceneManager.Register("Empty", _ =>
        {
            Kit.Ground();
            Kit.Box("Standing", new Vector3(20f, 0.5f, 0f));
        });
        SceneManager.Register("Town", Town);
        SceneManager.LoadScene("Empty");
        host.Step(30);
        int baseline = Bodies();
        var standing = GameObject.Find("Standing")!;
        var at = standing.transform.position;
        SceneTable.ReadyToShow = () => false;
        try
        {
            SceneManager.LoadSceneAsync("Town");
            host.Step(10);
            Assert.Equal("Empty", SceneManager.GetActiveScene().name);
            Assert.True(Bodies() >= baseline + Boxes);
            // The town's boxes are made, but nothing of the scene shown meets them.
            Assert.True(Vector3.Distance(at, standing.transform.position) < 0.01f, $"pushed to {standing.transform.position}");

            SceneManager.LoadScene("Empty");
            host.Step(2);
            Assert.Equal(baseline, Bodies());
        }
        finally
        {
            SceneTable.ReadyToShow = null;
        }
    }
}
