using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Engine.Storage;
using Busline.Game;
using Busline.Game.Scenes;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Busline.Game.Tests;

/// <summary>
/// A fresh game in a fresh world: a temporary data folder with a real preference database, the
/// real scenes registered, the shared state as at process start.
/// </summary>
public sealed class GameSession : IDisposable
{
    public readonly string DataDir;
    public readonly HeadlessHost Host;
    public readonly List<string> LogLines = new();
    private readonly Action<LogLevel, string> _sink;

    public GameSession(string? firstScene = null, bool start = true)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "busline-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        World.Reset();
        StaticVariables.ResetToStart();
        _sink = (level, line) => { lock (LogLines) LogLines.Add($"[{level}] {line}"); };
        Log.AddSink(_sink);
        Host = new HeadlessHost(1f / 60f);
        if (start) GameBoot.Start(DataDir, firstScene);
    }

    public string SceneName => SceneManager.GetActiveScene().name;

    /// <summary>Runs frames until the named scene is active; fails the test after the cap.</summary>
    public void WaitForScene(string name, int maxFrames = 600)
    {
        Assert.True(Host.RunUntil(() => SceneName == name, maxFrames), $"scene '{name}' not reached; active is '{SceneName}'");
    }

    /// <summary>
    /// Selects a level directly and loads its scene the way the loading screen does. Unless asked
    /// for, the player has done the tutorial already, so the level starts in play.
    /// </summary>
    public GameManager_Bus EnterLevel(string theme, int level, int bus, bool tutorialDone = true)
    {
        EnterLevelScene(theme, level, bus, tutorialDone);
        WaitForScene(StaticVariables.sv_sSceneToLoad);
        Host.Step(2);
        return Registration.Live(GameManager_Bus.staticscript_gameMgr)!;
    }

    /// <summary>Selects a level and asks the loading screen for its scene, without waiting for it.</summary>
    public void EnterLevelScene(string theme, int level, int bus, bool tutorialDone = true)
    {
        if (tutorialDone) PreferenceStore.SetInt("tutorial", 1);
        StaticVariables.sv_sthemeSelected = theme;
        StaticVariables.sv_ilevelSelected = level;
        StaticVariables.sv_ibusSelected = bus;
        StaticVariables.sv_sSceneToLoad = SceneNames.LevelSceneOf(theme)!;
        SceneManager.LoadScene(SceneNames.Loading);
    }

    /// <summary>From now on the real save file refuses any write of <paramref name="key"/>, as a full disk would.</summary>
    public void RefuseKeyInFile(string key)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(DataDir, SqlitePreferenceStore.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "CREATE TRIGGER refuse_" + key + " BEFORE INSERT ON prefs WHEN NEW.key = $key BEGIN SELECT RAISE(ABORT, 'disk full'); END;";
        cmd.CommandText = cmd.CommandText.Replace("$key", "'" + key.Replace("'", "''") + "'");
        cmd.ExecuteNonQuery();
    }

    public GameObject Find(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object '{name}' in {SceneName}");

    public void Dispose()
    {
        World.Reset();
        PreferenceStore.Close();
        Log.RemoveSink(_sink);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
