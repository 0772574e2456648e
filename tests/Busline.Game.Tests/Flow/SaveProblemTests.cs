using Busline.Engine;
using Busline.Engine.Storage;
using Busline.Game.Scenes;
using Busline.Game.Tools;
using Busline.Tests.Support;

namespace Busline.Game.Tests.Flow;

/// <summary>When progress cannot be saved the player is told, and the pilot does not pretend otherwise.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SaveProblemTests
{
    [Fact]
    public void AReadOnlyDataFolder_IsShownOnceInTheWindow_AndThePilotReportsTheSaveAsFailed()
    {
        using var g = new GameSession(start: false);
        using (var store = new SqlitePreferenceStore(g.DataDir)) store.SetInt("prefMoney", 2500);
        using var readOnly = new ReadOnlyFolder(g.DataDir);

        GameBoot.Start(g.DataDir, SceneNames.Menu);
        var run = PilotRun.Begin(SceneNames.Theme1, 1, 1, 60 * 60 * 6);
        g.Host.Step();
        var board = Registration.Live(NoticeBoard.staticscript_notices);
        Assert.NotNull(board);
        Assert.True(board!.IsShowing);
        string notice = Assert.Single(board.Shown);
        Assert.StartsWith("Progress cannot be saved this session: cannot write to '" + Path.Combine(g.DataDir, "prefs.db"), notice);
        Assert.DoesNotContain("..", notice);

        Assert.True(g.Host.RunUntil(() => run.Result != null, 60 * 60 * 7));
        var r = run.Result!;

        Assert.True(r.Completed, r.Reason);
        Assert.Equal(PilotResult.ExitNotSaved, r.ExitCode);
        var lines = r.Lines().ToList();
        Assert.Contains(lines, l => l.StartsWith("save: failed (cannot write to", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("prefMoney", StringComparison.Ordinal) || l == "save: ok");
        // Told once: the notice went away by itself during the drive, and the failed writes of the
        // level's end did not bring it back.
        Assert.False(board.IsShowing);
        using var after = new SqlitePreferenceStore(g.DataDir);
        Assert.Equal(2500, after.GetInt("prefMoney"));
    }

    [Fact]
    public void AWriteThatFailsLater_IsShownToo()
    {
        using var g = new GameSession(SceneNames.Menu);
        g.Host.Step(2);
        Assert.Null(Registration.Live(NoticeBoard.staticscript_notices));
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(g.DataDir, "prefs.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP TABLE prefs;";
            cmd.ExecuteNonQuery();
        }
        PreferenceStore.SetInt("prefMoney", 1234);
        g.Host.Step();
        var board = Registration.Live(NoticeBoard.staticscript_notices);
        Assert.Contains("'prefMoney'", Assert.Single(board!.Shown));

        // The OK button puts it away; it does not come back for the next failed write.
        Assert.True(g.Host.Click(g.Find("NoticeOk")));
        PreferenceStore.SetInt("prefMoney", 99);
        Assert.False(board.IsShowing);
    }
}
