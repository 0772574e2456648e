/*
 * Runs the game from the command line: in a window, headless, under a route pilot that plays a
 * level by itself, or as a benchmark. Main parses and checks the options, settles the data folder
 * and cleans up at the end; Run attaches the log and the save warnings around Play; Play puts the
 * chosen theme, level and bus into the game's static variables and picks the way to run. Exit
 * codes travel back up through the return values. The small components at the end live in the
 * running game and act from their Update, to press keys or to quit at a given moment.
 */
using System.Globalization;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Engine.Raylib;
using Busline.Engine.Storage;
using Busline.Game;
using Busline.Game.Scenes;
using Busline.Game.Tools;

namespace Busline;

/// <summary>The command line: plays the game in a window, or runs it headless for automation.</summary>
public static class Program
{
    /// <summary>
    /// Plain text with nothing filled in, so the ranges, scene names, key names and exit codes here
    /// have to be kept in step by hand with Options.Parse, BuildKeyNames and the constants.
    /// </summary>
    public const string Usage = """
        Busline - a city bus driving game.

        Usage: Busline [options]

          --data-dir DIR      keep saves, settings and the log in DIR (default: the per-user data
                              folder, or BUSLINE_DATA_DIR when set)
          --headless          run the same frame loop without a window
          --frames N          quit after N frames
          --screenshot FILE   save a PNG of the last frame (with a window)
          --scene NAME        start in that scene instead of the start-up scene
                              (Menu_game, LoadingScene, NightCity_levels, DayTown)
          --theme THEME       Theme1 (night city) or Theme2 (day town)
          --level N           level number 1-15
          --bus N             bus number 1-8
          --bench physics     with --headless: measure the physics (a bus and 40 cars driving)
          --bench city        with --headless: measure a whole frame of the night city's level 15
                              as the route pilot drives it (its traffic, lights and HUD)
                              and print the figures as "name: value" lines
          --bench render      in the window, uncapped: the frame rate, draws and load time of
                              the night city's level 15 as the route pilot drives it (or of
                              --theme/--level/--bus, or of --scene alone); --frames N measured
          --uncapped          no vertical sync and no frame cap in the window
          --press KEYS        hold these keys (comma separated, e.g. W,D) from the first
                              second on; for automated runs and screenshots. Key names:
                              A-Z, Up, Down, Left, Right, Space, Enter, Esc, Tab, Backspace,
                              Shift, Ctrl, Alt, F1-F12 (any case)
          --tap KEYS          press and release keys at given seconds, e.g. Enter@1,Right@2.5
                              (the same key names); for automated runs and screenshots
          --autopilot         play the selected level (--theme, --level, --bus) with the route
                              pilot, from the title through the menu's own buttons (garage,
                              theme, level) and the loading screen; in a window you can watch
                              it. Prints the outcome and the saved progress; exits 0 when the
                              level was completed and saved, 1 when it was not completed, 3 when
                              the progress could not be saved, 5 when the menu refused the
                              choice (a locked level, theme or bus: it prints "refused: why").
                              Without --data-dir (or BUSLINE_DATA_DIR) it plays in a fresh
                              temporary data folder, never in your own save.
          --continue-by-video with --autopilot: stand short of the first stop until its time
                              runs out, then continue through the pop-up's video (the services
                              server of settings.json must be running), watched to its end
          --quit-when EVENT   quit (saving --screenshot) when it happens: interstitial, video
                              (a rewarded video mid-countdown), continue (the continue pop-up),
                              resumed (the level going on after the continue video),
                              menuad (the menu advert), dialog, toast; for pictures of
                              automated runs
          --unlock-all        open every level, both themes and every bus in the data folder
                              first (it writes the save; with --autopilot, a fresh
                              temporary one unless --data-dir is given)
          --overview          in a level, look at its whole town from high above (for pictures)
          --verbose           also write the log to stderr
          --help              show this text

        Exit codes: 0 fine, 2 bad command line, 3 the data folder cannot be used,
        4 no window could be opened.
        """;

    /// <summary>The key names <c>--press</c> takes (names only: a number is not a key).</summary>
    public static readonly IReadOnlyDictionary<string, KeyCode> KeyNames = BuildKeyNames();

    /// <summary>
    /// Letters and function keys are reached by counting on from KeyCode.A and KeyCode.F1, which
    /// needs those values to follow one another: 'D' is i = 3, so KeyCode.A + 3. Lookups ignore
    /// case, so "w" and "W" are the same key.
    /// </summary>
    private static Dictionary<string, KeyCode> BuildKeyNames()
    {
        var names = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < 26; i++) names[((char)('A' + i)).ToString()] = KeyCode.A + i;
        for (int i = 0; i < 12; i++) names["F" + (i + 1).ToString(CultureInfo.InvariantCulture)] = KeyCode.F1 + i;
        // Several names may lead to one key, as Esc and Escape do. Shift, Ctrl and Alt stand for
        // the left-hand keys.
        foreach (var (name, key) in new (string, KeyCode)[]
        {
            ("Up", KeyCode.UpArrow), ("Down", KeyCode.DownArrow), ("Left", KeyCode.LeftArrow), ("Right", KeyCode.RightArrow),
            ("UpArrow", KeyCode.UpArrow), ("DownArrow", KeyCode.DownArrow), ("LeftArrow", KeyCode.LeftArrow), ("RightArrow", KeyCode.RightArrow),
            ("Space", KeyCode.Space), ("Enter", KeyCode.Return), ("Return", KeyCode.Return), ("Esc", KeyCode.Escape), ("Escape", KeyCode.Escape),
            ("Tab", KeyCode.Tab), ("Backspace", KeyCode.Backspace), ("Shift", KeyCode.LeftShift), ("Ctrl", KeyCode.LeftControl), ("Alt", KeyCode.LeftAlt),
        })
            names[name] = key;
        return names;
    }

    /// <summary>
    /// Scripts can rely on these numbers, as the usage text promises them.
    /// </summary>
    public const int ExitBadArguments = 2;
    public const int ExitDataFolder = 3;

    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Busline: {e.Message}");
            Console.Error.WriteLine("Try --help.");
            return ExitBadArguments;
        }
        // Help comes before the checks on combined options, but after the whole line has been
        // parsed: "--help --frames 0" is still a bad command line.
        if (o.Help) { Console.WriteLine(Usage); return 0; }
        if (o.ContinueByVideo && !o.Autopilot) { Console.Error.WriteLine("Busline: --continue-by-video goes with --autopilot."); return ExitBadArguments; }
        if (o.Bench == "render" && o.Headless) { Console.Error.WriteLine("Busline: --bench render needs the window; leave out --headless."); return ExitBadArguments; }
        // The physics and city benchmarks finish here, before a data folder is chosen or a log
        // opened. The render benchmark needs a window and goes on to Play.
        if (o.Bench is not null and not "render")
        {
            if (!o.Headless) { Console.Error.WriteLine($"Busline: --bench {o.Bench} runs with --headless."); return ExitBadArguments; }
            var figures = o.Bench == "city" ? Busline.Game.Tools.CityBench.Run() : Busline.Game.Tools.PhysicsBench.Run();
            foreach (var (name, value) in figures) Console.WriteLine($"{name}: {value}");
            return 0;
        }

        // The pilot never plays in the player's own save unless told to.
        string? pilotFolder = null;
        // pilotFolder is set only for a folder made up here. When the player named one, by option
        // or environment variable, it stays null, and that keeps the clean-up below from deleting
        // a real save.
        if (o.Autopilot && o.DataDir == null && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable)))
            o.DataDir = pilotFolder = Path.Combine(Path.GetTempPath(), "busline-pilot-" + Guid.NewGuid().ToString("N"));

        string dataDir;
        // These exceptions mean that the folder cannot be used and end in exit code 3; any other
        // kind passes through.
        try { dataDir = DataFolder.Resolve(o.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // The hint is left out when the message already mentions --data-dir. The message also
            // loses its final stop below, since the sentence goes on or gets its own.
            string hint = e.Message.Contains("--data-dir", StringComparison.Ordinal) ? ""
                : $"; name another with --data-dir DIR or the environment variable {DataFolder.EnvironmentVariable}";
            Console.Error.WriteLine($"Busline: cannot use the data folder: {e.Message.TrimEnd('.')}{hint}.");
            return ExitDataFolder;
        }
        try
        {
            return Run(o, dataDir);
        }
        finally
        {
            // Runs however the game ended, even on an exception. The store is closed before the
            // folder is deleted, so that it has finished with its files by then.
            PreferenceStore.Close();
            if (pilotFolder != null)
            {
                // A temporary folder that cannot be removed is left behind; an exception thrown
                // from here would replace the exit code of the run.
                try { Directory.Delete(pilotFolder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Under --verbose, frames of a load longer than this are logged with what they spent where, ms.</summary>
    private const double SlowLoadFrameMs = 50;

    /// <summary>
    /// Attaches the log sinks and the save warning for the length of Play and takes them off again
    /// in the finally block. The delegates are kept in variables because removing one needs the
    /// same delegate that was added.
    /// </summary>
    private static int Run(Options o, string dataDir)
    {
        // The log starts afresh past 4 MB, at start and while the game runs; one earlier log is kept.
        var fileLog = Log.FileSink(Path.Combine(dataDir, "busline.log"));
        Action<LogLevel, string> stderrLog = (level, line) => Console.Error.WriteLine($"[{level}] {line}");
        // Said once on stderr as well as in the window: the player's progress is not being kept.
        Action<string> saveProblem = problem => Console.Error.WriteLine($"Busline: {GameBoot.SaveNotice(problem)}");
        Log.AddSink(fileLog);
        if (o.Verbose)
        {
            Log.AddSink(stderrLog);
            LoadFrameLog.thresholdMs = SlowLoadFrameMs;
        }
        PreferenceStore.ProblemFound += saveProblem;
        try
        {
            return Play(o, dataDir);
        }
        finally
        {
            PreferenceStore.ProblemFound -= saveProblem;
            // Done without asking whether --verbose had added it.
            Log.RemoveSink(stderrLog);
            Log.RemoveSink(fileLog);
        }
    }

    /// <summary>
    /// Applies the selection, then hands over to the headless run, the render benchmark or the
    /// normal window, and returns that run's exit code.
    /// </summary>
    private static int Play(Options o, string dataDir)
    {
        Log.Info($"Busline starting; data folder {dataDir}");
        if (o.Autopilot) Console.WriteLine($"data folder: {dataDir}");

        // Only options that were given replace the game's own values. This has to happen before
        // GameBoot.Start, which the branches below call, so that the first scene finds the
        // selection in place.
        if (o.Theme != null) StaticVariables.sv_sthemeSelected = o.Theme;
        if (o.Level != null) StaticVariables.sv_ilevelSelected = o.Level.Value;
        if (o.Bus != null) StaticVariables.sv_ibusSelected = o.Bus.Value;
        // A level scene implies its theme: "--scene DayTown" alone selects Theme2. An explicit
        // --theme wins over that.
        if (o.Scene is SceneNames.NightCity or SceneNames.DayTown && o.Theme == null)
            StaticVariables.sv_sthemeSelected = o.Scene == SceneNames.NightCity ? SceneNames.Theme1 : SceneNames.Theme2;
        // Started directly, the loading scene has had no menu to tell it where to go, so its
        // target is worked out from the theme settled above, or is the menu when the theme has no
        // level scene.
        if (o.Scene == SceneNames.Loading) StaticVariables.sv_sSceneToLoad = SceneNames.LevelSceneOf(StaticVariables.sv_sthemeSelected) ?? SceneNames.Menu;

        if (o.Headless) return RunHeadless(o, dataDir);
        if (o.Bench == "render") return RunRenderBench(o, dataDir);

        // Set inside the callback, so it stays null without --autopilot, and also when the window
        // never got ready.
        PilotRun? pilot = null;
        // The callback runs once the window is ready. GameBoot.Start comes first in it, because
        // the unlocking, the key helpers and the pilot all work on the started game. The pilot
        // always begins at the menu, whatever --scene says.
        int windowCode = RaylibHost.Run(WindowOptions(o, dataDir, o.Uncapped, o.Frames ?? 0, o.Screenshot, onReady: () =>
        {
            GameBoot.Start(dataDir, o.Autopilot ? SceneNames.Menu : o.Scene);
            if (o.UnlockAll) PlayerProgress.UnlockEverything();
            if (o.QuitWhen != null) QuitWhen(o.QuitWhen);
            HoldKeys(o.Press);
            TapKeys(o.Taps);
            if (o.Overview) Busline.Game.Tools.OverviewCamera.Begin();
            if (!o.Autopilot) return;
            pilot = StartPilot(o);
            // Once it is over, the result is printed and the window closes by itself.
            pilot.Finished += r => { Print(r); Application.Quit(); };
        }));
        // A window that failed decides the exit code before any pilot does. After a good run the
        // pilot's result counts, and without one the window was closed, or its frames ran out,
        // before the level ended.
        if (pilot == null || windowCode != RaylibHost.ExitOk) return windowCode;
        if (pilot.Result != null) return pilot.Result.ExitCode;
        Console.WriteLine("outcome: stopped before the level ended");
        return PilotResult.ExitNotCompleted;
    }

    /// <summary>The window as the data folder's picture settings want it (read before it opens, as it depends on them).</summary>
    private static RaylibHostOptions WindowOptions(Options o, string dataDir, bool uncapped, int maxFrames, string? screenshot,
        Action onReady, Action<RenderFrameStats>? onFrameShown = null)
    {
        // The order matters: the path tells the settings which folder to load from, and
        // DisplaySettings is read only after the reload, so the window opens with this folder's
        // values.
        Application.persistentDataPath = dataDir;
        GameSettings.Reload();
        var display = DisplaySettings.Read();
        return new RaylibHostOptions
        {
            Title = "Busline",
            Msaa = Multisampling(display),
            ResolutionScale = display.ResolutionScale,
            DrawDistance = display.DrawDistance,
            Uncapped = uncapped,
            MaxFrames = maxFrames,
            ScreenshotPath = screenshot,
            Verbose = o.Verbose,
            OnReady = onReady,
            OnFrameShown = onFrameShown,
        };
    }

    /// <summary>
    /// Null means the setting is neither on nor off, and leaves the choice to the host.
    /// </summary>
    private static bool? Multisampling(DisplaySettings d) => d.AntiAliasing switch
    {
        AntiAliasing.On => true,
        AntiAliasing.Off => false,
        _ => null,
    };

    /// <summary>
    /// Here --frames is the number of frames to measure and goes to the benchmark, so the window
    /// gets no limit of its own. The window is uncapped with or without --uncapped, because a frame
    /// cap would hide the real speed. Figures are printed only after the window has closed
    /// normally.
    /// </summary>
    private static int RunRenderBench(Options o, string dataDir)
    {
        var bench = new RenderBench(o.Scene, o.Theme, o.Level, o.Bus, o.Frames);
        int code = RaylibHost.Run(WindowOptions(o, dataDir, uncapped: true, maxFrames: 0, screenshot: null,
            onReady: () => bench.Start(dataDir), onFrameShown: bench.Frame));
        if (code != RaylibHost.ExitOk) return code;
        foreach (var (name, value) in bench.Figures()) Console.WriteLine($"{name}: {value}");
        return 0;
    }

    /// <summary>
    /// Drives the same game without a window, in one of two ways: with the pilot until it has a
    /// result, or for a fixed number of frames.
    /// </summary>
    private static int RunHeadless(Options o, string dataDir)
    {
        if (o.Screenshot != null) Console.Error.WriteLine("Busline: --screenshot needs a window; ignored with --headless.");
        var host = new HeadlessHost();
        if (o.Autopilot)
        {
            GameBoot.Start(dataDir, SceneNames.Menu);
            if (o.UnlockAll) PlayerProgress.UnlockEverything();
            HoldKeys(o.Press);
            TapKeys(o.Taps);
            var pilot = StartPilot(o);
            // The host may run 1200 frames longer than the pilot's own limit, which leaves the
            // pilot room to finish with a result: with "--frames 3000" the host stops at 4200.
            host.RunUntil(() => pilot.Result != null, (o.Frames ?? PilotRun.DefaultMaxFrames) + 1200);
            // Without a result even then, one is read from the game as it stands, marked as not
            // completed, with the frames run times the frame time as its duration.
            var result = pilot.Result ?? Busline.Game.Tools.RoutePilotDriver.Read(false, "ran out of frames", host.FramesRun * host.FrameTime);
            Print(result);
            return result.ExitCode;
        }
        GameBoot.Start(dataDir, o.Scene);
        if (o.UnlockAll) PlayerProgress.UnlockEverything();
        HoldKeys(o.Press);
        TapKeys(o.Taps);
        // 600 frames unless --frames says otherwise; the loop ends sooner when the game itself
        // asks to quit.
        int frames = o.Frames ?? 600;
        for (int i = 0; i < frames && !Application.QuitRequested; i++) host.Step();
        Console.WriteLine($"scene: {SceneManager.GetActiveScene().name}");
        Console.WriteLine($"frames: {host.FramesRun}");
        return 0;
    }

    private static PilotRun StartPilot(Options o)
    {
        // The continue video needs the adverts: the configuration object the start-up scene would make.
        if (o.ContinueByVideo) FlowScenes.BuildConfigurationObject();
        // What was not given falls back to Theme1, level 1 and bus 1, whatever the game's static
        // variables hold.
        var run = PilotRun.Begin(o.Theme ?? SceneNames.Theme1, o.Level ?? 1, o.Bus ?? 1, o.Frames ?? PilotRun.DefaultMaxFrames);
        run.ContinueByVideo = o.ContinueByVideo;
        return run;
    }

    private static void Print(PilotResult r)
    {
        foreach (string line in r.Lines()) Console.WriteLine(line);
        // Goes to stderr, so that stdout carries only the result lines for a script to read.
        if (r.SaveProblem != null) Console.Error.WriteLine($"Busline: the result was not saved: {r.SaveProblem}");
    }

    /// <summary>Quits when the named moment comes (the window saves its screenshot as it closes).</summary>
    private static void QuitWhen(string moment)
    {
        var holder = new GameObject("QuitWhen");
        // Scene changes destroy ordinary objects; without this the watcher would be gone before a
        // moment in a later scene. The two key helpers below do the same.
        GameObject.DontDestroyOnLoad(holder);
        holder.AddComponent<MomentWatcher>().Moment = moment;
    }

    /// <summary>
    /// Looks at the game once a frame and asks it to quit when the chosen moment has been there
    /// long enough.
    /// </summary>
    private sealed class MomentWatcher : Component
    {
        public string Moment = "";
        /// <summary>
        /// Counts the frames on which the moment held, in total: a break in between does not set it
        /// back. "continue" quits on the first such frame, "resumed" on the 45th and the others on
        /// the 20th.
        /// </summary>
        private int _held;
        protected override void Update()
        {
            // The names are those Options.Parse lets through, and one without a case here would
            // never fire. An interstitial counts only while no video plays, and a video only in
            // its last 3 seconds.
            bool now = Moment switch
            {
                "interstitial" => AdPlayer.IsPlaying && !AdPlayer.IsPlayingVideo,
                "video" => AdPlayer.IsPlayingVideo && AdPlayer.SecondsLeft < 3f,
                "continue" => Registration.Live(GameManager_Bus.staticscript_gameMgr)?.mg_LifeObj is { activeInHierarchy: true },
                "menuad" => MenuAdHandler.Instance is { IsShowing: true },
                "dialog" => GameObject.FindObjectOfType<OrvaneLibHandler>() is { IsAlertShowing: true },
                "toast" => GameObject.FindObjectOfType<OrvaneLibHandler>() is { CurrentToast: not null },
                "resumed" => GameObject.FindObjectOfType<RoutePilotDriver>() is { ContinuedByVideo: true },
                _ => false,
            };
            // A few frames on, so that what came in is drawn settled.
            if (now && ++_held >= (Moment == "continue" ? 1 : Moment == "resumed" ? 45 : 20)) Application.Quit();
        }
    }

    /// <summary>Taps each key once at its time, as a player's short press.</summary>
    private static void TapKeys(List<(KeyCode Key, float At)> taps)
    {
        if (taps.Count == 0) return;
        var holder = new GameObject("KeyTapper");
        GameObject.DontDestroyOnLoad(holder);
        // Sorted because KeyTapper looks only at the next entry, so an early tap behind a late one
        // would wait for it. Taps with equal times keep the order they were typed in.
        holder.AddComponent<KeyTapper>().Taps = taps.OrderBy(t => t.At).ToArray();
    }

    /// <summary>
    /// Does one thing per frame: let a key go, or press the next one. With "Enter@1,Right@1" Enter
    /// goes down in the first frame past 1 second and up in the next, then Right goes down in the
    /// third and up in the fourth.
    /// </summary>
    private sealed class KeyTapper : Component
    {
        public (KeyCode Key, float At)[] Taps = Array.Empty<(KeyCode, float)>();
        private int _next;
        /// <summary>
        /// The key pressed in the last update and still to be released, or null.
        /// </summary>
        private KeyCode? _down;
        protected override void Update()
        {
            // Comes before the check for the end of the list, so the last key is also released
            // before the component switches itself off.
            if (_down is { } held) { Input.ForceKey(held, false); _down = null; return; }
            if (_next >= Taps.Length) { enabled = false; return; }
            // A tap whose time has already passed is not dropped; it is pressed at the next free
            // frame.
            if (Time.realtimeSinceStartup < Taps[_next].At) return;
            Input.ForceKey(Taps[_next].Key, true);
            _down = Taps[_next].Key;
            _next++;
        }
    }

    /// <summary>Holds the keys from the first second of play on, as if a player kept them down.</summary>
    private static void HoldKeys(List<KeyCode> keys)
    {
        if (keys.Count == 0) return;
        var holder = new GameObject("KeyHolder");
        GameObject.DontDestroyOnLoad(holder);
        holder.AddComponent<KeyHolder>().Keys = keys.ToArray();
    }

    /// <summary>
    /// Presses the keys once and then switches itself off. Nothing here releases them, so they stay
    /// down, though a --tap of the same key lets it go when the tap ends.
    /// </summary>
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
        /// <summary>
        /// Null means that the option was not given, which the callers use to choose their own
        /// defaults or to leave the game's values alone; the nullable numbers below work the same
        /// way.
        /// </summary>
        public string? DataDir, Screenshot, Scene, Theme, Bench, QuitWhen;
        public List<KeyCode> Press = new();
        public List<(KeyCode Key, float At)> Taps = new();
        public bool Headless, Verbose, Help, Autopilot, Overview, Uncapped, UnlockAll, ContinueByVideo;
        public int? Frames, Level, Bus;

        /// <summary>
        /// Goes through the whole line and reports the first mistake as an ArgumentException, which
        /// Main turns into exit code 2. When an option is repeated the last one counts, except that
        /// --press and --tap add to their lists.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Moves i on, so the loop does not read the value again as an option.
                string Value()
                {
                    if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value.");
                    return args[++i];
                }
                // Both limits are included. Text that is no number and numbers too large for an
                // int end in the same message as those out of range, so "--frames 0" is told that
                // 1 to 2147483647 is expected.
                int Number(int min, int max)
                {
                    string v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                        throw new ArgumentException($"{a} expects a number from {min} to {max}, not '{v}'.");
                    return n;
                }
                switch (a)
                {
                    case "--data-dir":
                        o.DataDir = Value();
                        if (string.IsNullOrWhiteSpace(o.DataDir)) throw new ArgumentException("--data-dir needs a folder name, not an empty one.");
                        break;
                    case "--headless": o.Headless = true; break;
                    case "--frames": o.Frames = Number(1, int.MaxValue); break;
                    // Made absolute at once, so the target does not depend on the current folder
                    // at the time of saving.
                    case "--screenshot": o.Screenshot = Path.GetFullPath(Value()); break;
                    case "--scene":
                        o.Scene = Value();
                        // The name has to match exactly, including upper and lower case.
                        if (Array.IndexOf(GameBoot.SceneOrder, o.Scene) < 0)
                            throw new ArgumentException($"unknown scene '{o.Scene}'; the scenes are {string.Join(", ", GameBoot.SceneOrder)}.");
                        break;
                    case "--theme":
                        o.Theme = Value();
                        if (o.Theme is not (SceneNames.Theme1 or SceneNames.Theme2)) throw new ArgumentException($"--theme is Theme1 or Theme2, not '{o.Theme}'.");
                        break;
                    case "--level": o.Level = Number(1, Themes.LevelCount); break;
                    case "--bus": o.Bus = Number(1, Themes.BusCount); break;
                    case "--verbose": o.Verbose = true; break;
                    case "--autopilot": o.Autopilot = true; break;
                    case "--overview": o.Overview = true; break;
                    case "--unlock-all": o.UnlockAll = true; break;
                    case "--continue-by-video": o.ContinueByVideo = true; break;
                    case "--quit-when":
                        o.QuitWhen = Value();
                        // A name added here also needs its case in MomentWatcher.
                        if (o.QuitWhen is not ("interstitial" or "video" or "continue" or "resumed" or "menuad" or "dialog" or "toast")) throw new ArgumentException($"--quit-when is interstitial, video, continue, resumed, menuad, dialog or toast, not '{o.QuitWhen}'.");
                        break;
                    case "--uncapped": o.Uncapped = true; break;
                    case "--bench":
                        o.Bench = Value();
                        if (o.Bench is not ("physics" or "city" or "render")) throw new ArgumentException($"unknown benchmark '{o.Bench}'; the benchmarks are: physics, city, render.");
                        break;
                    case "--press":
                        // Empty entries are dropped, so "W,,D" gives W and D. A wrong name is cut
                        // to 20 characters in the message.
                        foreach (var k in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            if (!KeyNames.TryGetValue(k, out var key))
                                throw new ArgumentException($"--press: '{(k.Length > 20 ? k[..20] + "..." : k)}' is not a key name; the names are A-Z, Up, Down, Left, Right, Space, Enter, Esc, Tab, Backspace, Shift, Ctrl, Alt and F1-F12.");
                            o.Press.Add(key);
                        }
                        break;
                    case "--tap":
                        foreach (var t in Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            int at = t.LastIndexOf('@');
                            // The range is written as a negated "inside" test so that NaN, which
                            // float.TryParse accepts, is refused as well: every comparison with
                            // NaN is false. Times run from 0 up to, but not including, 86400
                            // seconds.
                            if (at <= 0 || !KeyNames.TryGetValue(t[..at], out var key)
                                || !float.TryParse(t[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !(seconds >= 0f && seconds < 86400f))
                                throw new ArgumentException($"--tap: '{(t.Length > 20 ? t[..20] + "..." : t)}' is not KEY@SECONDS (e.g. Enter@1.5).");
                            o.Taps.Add((key, seconds));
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
