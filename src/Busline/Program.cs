using System.Globalization;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Engine.Raylib;
using Busline.Engine.Storage;
using Busline.Game;
using Busline.Game.Scenes;

namespace Busline;

/// <summary>The command line: plays the game in a window, or runs it headless for automation.</summary>
public static class Program
{
    public const string Usage = """
        Busline - a city bus driving game.

        Usage: Busline [options]

          --data-dir DIR      keep saves, settings and the log in DIR (default: the per-user data folder)
          --headless          run the same frame loop without a window
          --frames N          quit after N frames
          --screenshot FILE   save a PNG of the last frame (with a window)
          --scene NAME        start in that scene instead of the start-up scene
                              (Menu_game, LoadingScene, NightCity_levels, DayTown)
          --theme THEME       Theme1 (night city) or Theme2 (day town)
          --level N           level number 1-15
          --bus N             bus number 1-8
          --bench physics     with --headless: measure the physics (a bus and 40 cars driving)
                              and print the figures as "name: value" lines
          --press KEYS        hold these keys (comma separated, e.g. W,D) from the first
                              second on; for automated runs and screenshots
          --autopilot         with --headless: play the selected level (--theme, --level, --bus)
                              from the menu's selection through the loading screen, print the
                              outcome and the saved progress, exit 0 when it was completed
          --verbose           also write the log to stderr
          --help              show this text
        """;

    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Busline: {e.Message}");
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        if (o.Help) { Console.WriteLine(Usage); return 0; }
        if (o.Bench != null)
        {
            if (!o.Headless) { Console.Error.WriteLine("Busline: --bench runs with --headless."); return 2; }
            foreach (var (name, value) in Busline.Game.Tools.PhysicsBench.Run()) Console.WriteLine($"{name}: {value}");
            return 0;
        }

        string dataDir;
        try { dataDir = DataFolder.Resolve(o.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Busline: cannot use the data folder: {e.Message}");
            return 3;
        }
        string logPath = Path.Combine(dataDir, "busline.log");
        try
        {
            // One earlier log is kept; a log past 4 MB starts afresh.
            if (File.Exists(logPath) && new FileInfo(logPath).Length > 4 << 20) File.Move(logPath, logPath + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Log.AddSink(Log.FileSink(logPath));
        if (o.Verbose) Log.AddSink((level, line) => Console.Error.WriteLine($"[{level}] {line}"));
        Log.Info($"Busline starting; data folder {dataDir}");

        if (o.Theme != null) StaticVariables.sv_sthemeSelected = o.Theme;
        if (o.Level != null) StaticVariables.sv_ilevelSelected = o.Level.Value;
        if (o.Bus != null) StaticVariables.sv_ibusSelected = o.Bus.Value;
        if (o.Scene is SceneNames.NightCity or SceneNames.DayTown && o.Theme == null)
            StaticVariables.sv_sthemeSelected = o.Scene == SceneNames.NightCity ? SceneNames.Theme1 : SceneNames.Theme2;
        if (o.Scene == SceneNames.Loading) StaticVariables.sv_sSceneToLoad = SceneNames.LevelSceneOf(StaticVariables.sv_sthemeSelected) ?? SceneNames.Menu;

        try
        {
            if (o.Headless) return RunHeadless(o, dataDir);
            return RaylibHost.Run(new RaylibHostOptions
            {
                Title = "Busline",
                MaxFrames = o.Frames ?? 0,
                ScreenshotPath = o.Screenshot,
                Verbose = o.Verbose,
                OnReady = () => { GameBoot.Start(dataDir, o.Scene); HoldKeys(o.Press); },
            });
        }
        finally
        {
            PreferenceStore.Close();
        }
    }

    private static int RunHeadless(Options o, string dataDir)
    {
        if (o.Screenshot != null) Console.Error.WriteLine("Busline: --screenshot needs a window; ignored with --headless.");
        var host = new HeadlessHost();
        if (o.Autopilot) return RunAutopilot(o, dataDir, host);
        GameBoot.Start(dataDir, o.Scene);
        HoldKeys(o.Press);
        int frames = o.Frames ?? 600;
        for (int i = 0; i < frames && !Application.QuitRequested; i++) host.Step();
        Console.WriteLine($"scene: {SceneManager.GetActiveScene().name}");
        Console.WriteLine($"frames: {host.FramesRun}");
        return 0;
    }

    /// <summary>Plays one level headless with the route pilot and prints what came of it.</summary>
    private static int RunAutopilot(Options o, string dataDir, HeadlessHost host)
    {
        string theme = o.Theme ?? SceneNames.Theme1;
        GameBoot.Start(dataDir, SceneNames.Menu);
        host.Step();
        // The menu's selection, then the loading screen, as the level screen does it.
        StaticVariables.sv_sthemeSelected = theme;
        StaticVariables.sv_ilevelSelected = o.Level ?? 1;
        StaticVariables.sv_ibusSelected = o.Bus ?? 1;
        StaticVariables.sv_sSceneToLoad = SceneNames.LevelSceneOf(theme)!;
        SceneManager.LoadScene(SceneNames.Loading);
        if (!host.RunUntil(() => SceneManager.GetActiveScene().name == StaticVariables.sv_sSceneToLoad, 600))
        {
            Console.WriteLine("outcome: fail (the level scene did not load)");
            return 1;
        }
        host.Step(2);
        var r = new Busline.Game.Tools.RoutePilot(host).Run(o.Frames ?? 60 * 60 * 8);
        Console.WriteLine(r.Completed ? "outcome: complete" : $"outcome: fail ({r.Reason})");
        Console.WriteLine($"money: {r.LevelMoney}");
        Console.WriteLine($"experience: {r.LevelExperience}");
        Console.WriteLine($"total: {r.Total:0}");
        Console.WriteLine($"prefMoney: {r.SavedMoney}");
        Console.WriteLine($"prefExperience: {r.SavedExperience}");
        Console.WriteLine($"unlocked: {r.Unlocked}");
        Console.WriteLine($"seconds: {r.Seconds:0.0}");
        return r.Completed ? 0 : 1;
    }

    /// <summary>Holds the keys from the first second of play on, as if a player kept them down.</summary>
    private static void HoldKeys(List<KeyCode> keys)
    {
        if (keys.Count == 0) return;
        var holder = new GameObject("KeyHolder");
        GameObject.DontDestroyOnLoad(holder);
        holder.AddComponent<KeyHolder>().Keys = keys.ToArray();
    }

    private sealed class KeyHolder : Component
    {
        public KeyCode[] Keys = Array.Empty<KeyCode>();
        protected override void Update()
        {
            if (Time.realtimeSinceStartup < 1f) return;
            foreach (var k in Keys) Input.ForceKey(k, true);
            enabled = false;
        }
    }

    /// <summary>The parsed command line.</summary>
    public sealed class Options
    {
        public string? DataDir, Screenshot, Scene, Theme, Bench;
        public List<KeyCode> Press = new();
        public bool Headless, Verbose, Help, Autopilot;
        public int? Frames, Level, Bus;

        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string Value()
                {
                    if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value.");
                    return args[++i];
                }
                int Number(int min, int max)
                {
                    string v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                        throw new ArgumentException($"{a} expects a number from {min} to {max}, not '{v}'.");
                    return n;
                }
                switch (a)
                {
                    case "--data-dir": o.DataDir = Value(); break;
                    case "--headless": o.Headless = true; break;
                    case "--frames": o.Frames = Number(1, int.MaxValue); break;
                    case "--screenshot": o.Screenshot = Path.GetFullPath(Value()); break;
                    case "--scene":
                        o.Scene = Value();
                        if (Array.IndexOf(GameBoot.SceneOrder, o.Scene) < 0)
                            throw new ArgumentException($"unknown scene '{o.Scene}'; the scenes are {string.Join(", ", GameBoot.SceneOrder)}.");
                        break;
                    case "--theme":
                        o.Theme = Value();
                        if (o.Theme is not (SceneNames.Theme1 or SceneNames.Theme2)) throw new ArgumentException($"--theme is Theme1 or Theme2, not '{o.Theme}'.");
                        break;
                    case "--level": o.Level = Number(1, 15); break;
                    case "--bus": o.Bus = Number(1, 8); break;
                    case "--verbose": o.Verbose = true; break;
                    case "--autopilot": o.Autopilot = true; break;
                    case "--bench":
                        o.Bench = Value();
                        if (o.Bench != "physics") throw new ArgumentException($"unknown benchmark '{o.Bench}'; the benchmarks are: physics.");
                        break;
                    case "--press":
                        foreach (var k in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            if (!Enum.TryParse<KeyCode>(k, ignoreCase: true, out var key) || key is KeyCode.None or KeyCode.Max)
                                throw new ArgumentException($"--press: '{k}' is not a key name.");
                            o.Press.Add(key);
                        }
                        break;
                    case "--help" or "-h": o.Help = true; break;
                    default: throw new ArgumentException($"unknown option '{a}'.");
                }
            }
            return o;
        }
    }
}
