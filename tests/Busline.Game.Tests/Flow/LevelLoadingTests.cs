using System.Globalization;
using System.Text;
using Busline.Engine;
using Busline.Engine.Rendering;
using Busline.Engine.UI;
using Busline.Engine.Vehicles.Traffic;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Flow;

/// <summary>
/// A level scene builds only the level to be played; the others build on first use, to the same
/// content; a scene loaded again in the same process shows the pictures it drew the first time.
/// </summary>
public class LevelLoadingTests
{
    [Theory]
    [InlineData("Theme1", 4, 11)]
    [InlineData("Theme2", 7, 2)]
    public void ALevelBuiltOnDemand_HasTheContentOfOneBuiltWithTheScene(string theme, int level, int playedFirst)
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel(theme, playedFirst, 1);
        var waiting = mgr.mg_lvlArray[level - 1];
        var onDemand = waiting.GetComponent<LevelContentOnDemand>()!;
        Assert.False(onDemand.isBuilt);
        Assert.Null(waiting.GetComponent<BusStopManagement>());
        Assert.True(mgr.mg_lvlArray[playedFirst - 1].GetComponent<LevelContentOnDemand>()!.isBuilt);

        onDemand.EnsureBuilt();
        string later = Contents(waiting);
        Assert.False(waiting.activeSelf); // built where nobody sees it until the controller switches it on

        mgr = Reload(g, theme, level);
        var played = mgr.mg_lvlArray[level - 1];
        Assert.True(played.activeSelf);
        Assert.False(mgr.mg_lvlArray[playedFirst - 1].GetComponent<LevelContentOnDemand>()!.isBuilt);
        Assert.Equal(Contents(played), later);

        // The level plays: its stops, signals and traffic are there.
        Assert.NotEmpty(LevelContent.StopsOf(played));
        Assert.True(played.GetComponentInChildren<TrafficSystem>()!.carCount > 0);
        Assert.DoesNotContain(g.LogLines, l => l.StartsWith("[Error]"));
    }

    [Fact]
    public void TheControllerBuildsALevelThatTheSceneLeftForLater_BeforeSwitchingItOn()
    {
        using var g = new GameSession(SceneNames.Menu);
        var mgr = g.EnterLevel("Theme1", 2, 1);
        var later = mgr.mg_lvlArray[5];
        Assert.False(later.GetComponent<LevelContentOnDemand>()!.isBuilt);

        // As a level picked in the same scene: the controller sets up again with another selection.
        StaticVariables.sv_ilevelSelected = 6;
        mgr.enabled = false;
        mgr.enabled = true;
        Assert.True(later.activeSelf);
        Assert.False(mgr.mg_lvlArray[1].activeSelf);
        Assert.True(later.GetComponent<LevelContentOnDemand>()!.isBuilt);
        Assert.NotEmpty(LevelContent.StopsOf(later));
        Assert.True(GameObject.FindWithTag("StartPoint")!.transform.IsChildOf(later.transform));
    }

    [Fact]
    public void ALevelSceneLoadedAgain_ReusesTheTownsTexturesAndTheMapPicture()
    {
        using var g = new GameSession(SceneNames.Menu);
        g.EnterLevel("Theme2", 3, 1);
        var (facades, map) = Pictures();

        Reload(g, "Theme2", 3);
        var (facadesAgain, mapAgain) = Pictures();
        Assert.Same(facades, facadesAgain);
        Assert.Same(map, mapAgain);

        // Another level's route is another picture of the same town.
        Reload(g, "Theme2", 4);
        var (facadesOther, mapOther) = Pictures();
        Assert.Same(facades, facadesOther);
        Assert.NotSame(map, mapOther);
        Assert.Equal((map.width, map.height), (mapOther.width, mapOther.height));
        Assert.False(map.pixels.AsSpan().SequenceEqual(mapOther.pixels));
    }

    /// <summary>From a level scene through the loading screen into the same scene with another (or the same) level.</summary>
    private static GameManager_Bus Reload(GameSession g, string theme, int level)
    {
        g.EnterLevelScene(theme, level, 1);
        g.WaitForScene(SceneNames.Loading);
        g.WaitForScene(SceneNames.LevelSceneOf(theme)!);
        g.Host.Step(2);
        return Registration.Live(GameManager_Bus.staticscript_gameMgr)!;
    }

    private static (Texture2D facades, Texture2D map) Pictures()
    {
        var town = GameObject.Find("Town")!;
        var facades = town.GetComponentsInChildren<MeshRenderer>().Select(r => r.material?.texture).First(t => t?.name.StartsWith("FacadeAtlas") == true)!;
        var roads = GameObject.Find("LevelCanvas")!.transform.FindDeep("Roads")!;
        return (facades, roads.gameObject.GetComponent<Image>()!.sprite!.texture);
    }

    /// <summary>
    /// Every object under the level as built: its path, its components, where its volumes and
    /// blockers stand, the traffic's settings (the cars it makes once playing are left out).
    /// </summary>
    private static string Contents(GameObject level)
    {
        var text = new StringBuilder();
        void Walk(Transform t, string path)
        {
            text.Append(path);
            foreach (var c in t.gameObject.GetComponents<Component>()) text.Append(' ').Append(c.GetType().Name);
            if (t.gameObject.GetComponent<Busline.Engine.Physics.Collider>() != null)
            {
                var p = t.position;
                text.Append(string.Format(CultureInfo.InvariantCulture, " at {0:F2},{1:F2},{2:F2}", p.X, p.Y, p.Z));
            }
            text.Append('\n');
            if (t.gameObject.GetComponent<TrafficSystem>() is { } traffic)
            {
                text.Append(" cars ").Append(traffic.carCount).Append(" templates ").Append(traffic.templates.Length).Append('\n');
                return;
            }
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), path + "/" + t.GetChild(i).name);
        }
        Walk(level.transform, level.name);
        return text.ToString();
    }
}
