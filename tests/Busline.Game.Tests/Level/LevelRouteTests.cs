/*
 * Checks the levels as routes: both themes resolve fifteen of them with growing demands, a broken
 * route is reported by file, level and field, and the autopilot can finish a level. The first two
 * tests only read level data through LevelCatalogue; the last one runs a whole game session and
 * then looks at the result and the saved unlocks.
 */
using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Game.Scenes;
using Busline.Game.Tools;

namespace Busline.Game.Tests.Level;

/// <summary>The levels as routes through the towns.</summary>
public class LevelRouteTests
{
    [Theory]
    [InlineData("Theme1")]
    [InlineData("Theme2")]
    public void TheLevelFiles_ResolveFifteenRoutes_AndGrowHarder(string theme)
    {
        var levels = LevelCatalogue.For(theme);
        Assert.Equal(Enumerable.Range(1, 15), levels.Select(l => l.Level));
        Assert.All(levels, l => Assert.True(l.Path.Length > 100f && l.Stops.Length >= 1, $"level {l.Level}"));
        // Index 14 is level 15. Junctions passed straight on do not count as turns.
        Assert.True(levels[14].Stops.Length >= 6 && levels[14].Path.Junctions.Count(j => j.Turn != Busline.Game.City.Turn.Straight) >= 10);
        Assert.True(levels[14].Traffic > levels[0].Traffic);
        Assert.Equal(1, levels[0].Path.Junctions.Count(j => j.Turn != Busline.Game.City.Turn.Straight));
        Assert.Equal(2, levels[0].Stops.Length);
        for (int i = 1; i < levels.Length; i++)
            Assert.True(levels[i].Stops.Length >= levels[i - 1].Stops.Length, $"level {i + 1} has fewer stops than level {i}");
    }

    [Theory]
    [InlineData("\"turns\": [\"straight\", \"left\"]", "\"turns\": [\"straight\", \"up\"]", "route.turns[1]")]
    [InlineData("\"road\": \"", "\"road\": \"nowhere", "route.start.road")]
    [InlineData("\"junction\": 1,", "\"junction\": 9,", "lights[0].junction")]
    [InlineData("\"traffic\": 12", "\"traffic\": 900", "traffic")]
    public void ABrokenRoute_IsNamedByFileLevelAndField(string good, string bad, string field)
    {
        using var stream = typeof(LevelCatalogue).Assembly.GetManifestResourceStream("Busline.Game.Content.Levels.theme1.json")!;
        string text = new StreamReader(stream).ReadToEnd();
        // Only the first match is replaced, which is why the errors are expected in level 1. The
        // bad road text has no closing quote: it is put in front of the name that follows, making
        // one unknown name.
        int at = text.IndexOf(good, StringComparison.Ordinal);
        // Fails with the searched text itself if the level file no longer contains it.
        Assert.True(at >= 0, good);
        string broken = text[..at] + bad + text[(at + good.Length)..];
        var e = Assert.Throws<LevelDataException>(() => LevelCatalogue.Parse("theme1.json", broken, "Theme1"));
        Assert.StartsWith($"theme1.json, level 1, {field}", e.Message);
    }

    [Theory]
    [InlineData("Theme1", 1, 1)]
    [InlineData("Theme2", 7, 8)]
    public void ALevel_IsDrivenToTheEndByThePilot_AndSaved(string theme, int level, int bus)
    {
        using var g = new GameSession(SceneNames.Menu);
        PlayerProgress.UnlockEverything(); // a save that has reached the level
        var run = PilotRun.Begin(theme, level, bus, 60 * 60 * 6);
        // The host may go on for 25,200 steps against the run's own limit of 21,600, which leaves
        // a stuck run room to end with a result and a reason to print.
        Assert.True(g.Host.RunUntil(() => run.Result != null, 60 * 60 * 7));
        var r = run.Result!;
        Assert.True(r.Completed, r.Reason);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(Themes.LevelCount, PreferenceStore.GetInt(Themes.Of(theme)!.UnlockKey)); // no level is locked again
        Assert.NotNull(GameObject.Find("Town"));
    }
}
