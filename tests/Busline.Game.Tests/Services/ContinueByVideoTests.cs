using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Game;
using Busline.Game.Scenes;
using Busline.Game.Tools;

namespace Busline.Game.Tests.Services;

/// <summary>The route pilot runs out of time at the first stop, watches the continue video and still finishes the level.</summary>
public class ContinueByVideoTests
{
    [Fact]
    public void ThePilot_ContinuesThroughTheVideo_AndCompletesTheLevel()
    {
        using var services = new LiveServices();
        StandInAdNetwork.ResetAll();
        using var g = new GameSession(start: false);
        File.WriteAllText(Path.Combine(g.DataDir, GameSettings.FileName), "{ \"servicesBaseUrl\": \"" + services.Origin + "\" }");
        GameBoot.Start(g.DataDir, SceneNames.Menu);
        PreferenceStore.SetInt("tutorial", 1);
        FlowScenes.BuildConfigurationObject();
        var run = PilotRun.Begin(SceneNames.Theme1, 1, 1, 60 * 60 * 10);
        run.ContinueByVideo = true;
        // Real time passes for the server's answers while the frames run.
        Assert.True(ServicesSession.RunUntil(g, () => run.Result != null, 240), "the run did not end");
        var r = run.Result!;
        Assert.True(r.Completed, r.Reason);
        Assert.True(r.ContinuedByVideo);
        Assert.Contains("continued: by video", r.Lines());
        Assert.Equal(2, PreferenceStore.GetInt("prefsUnlockedLevels_theme1"));
        Assert.Contains("\"completed\":1", services.Get("/stats/ads").Replace(" ", ""));
    }
}
