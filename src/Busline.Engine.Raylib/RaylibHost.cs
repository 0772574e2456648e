using System.Diagnostics;
using Busline.Engine.UI;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RConfig = Raylib_cs.ConfigFlags;
using RKey = Raylib_cs.KeyboardKey;
using RLogLevel = Raylib_cs.TraceLogLevel;
using RPixelFormat = Raylib_cs.PixelFormat;

namespace Busline.Engine.Raylib;

/// <summary>How the desktop window is opened and how long it runs.</summary>
public sealed class RaylibHostOptions
{
    public string Title { get; init; } = "Busline";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    /// <summary>Quit after this many frames; 0 runs until the window is closed or the game quits.</summary>
    public int MaxFrames { get; init; }
    /// <summary>When set, the last frame before quitting is saved here as a PNG.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Called once the window exists and before the first frame: register and load scenes here.</summary>
    public Action? OnReady { get; init; }
    /// <summary>Let raylib report what it does on stderr and log the frame rate now and then.</summary>
    public bool Verbose { get; init; }
    /// <summary>
    /// 4x multisampling (smooth edges): on, off, or (null) on unless the renderer is a software
    /// one, which pays about a third of its frame rate for it. The environment variable
    /// BUSLINE_MSAA=0 turns it off whatever this says.
    /// </summary>
    public bool? Msaa { get; init; }
    /// <summary>The 3D scene is drawn at this fraction of the window's size (0.25..1) and stretched to it; the UI is drawn at full size.</summary>
    public float ResolutionScale { get; init; } = 1f;
    /// <summary>Nothing farther than this from the camera is drawn, metres (infinity: to the camera's far plane and the fog's end).</summary>
    public float DrawDistance { get; init; } = float.PositiveInfinity;
    /// <summary>No vertical sync and no frame cap: as many frames as the machine can draw (for measuring).</summary>
    public bool Uncapped { get; init; }
    /// <summary>Called after every frame has been shown, with its figures (for benchmarks).</summary>
    public Action<RenderFrameStats>? OnFrameShown { get; init; }
}

/// <summary>What one frame in the window cost and drew.</summary>
public readonly record struct RenderFrameStats(double FrameSeconds, int Objects, int DrawCalls, long Triangles, int Materials);

/// <summary>
/// The desktop host: opens a resizable window, feeds raylib's input into the engine, runs
/// <see cref="World.Frame"/> once per displayed frame and draws the scene and the UI in it.
/// F11 (or <see cref="Screen.fullScreen"/>) switches to a borderless full-screen window; Escape
/// is left to the game as its back key.
/// </summary>
public static class RaylibHost
{
    public const int ExitOk = 0;
    public const int ExitNoWindow = 4;
    public const int ExitScreenshotFailed = 5;
    public const int ExitStartFailed = 6;

    public static int Run(RaylibHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            return new Session(options).Run();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Console.Error.WriteLine($"{options.Title}: the native raylib library could not be loaded: {e.Message}");
            return ExitNoWindow;
        }
    }

    private sealed class Session
    {
        private readonly RaylibHostOptions _o;
        private readonly RaylibInput _input = new();
        private readonly GpuTextures _textures = new();
        private readonly SceneRenderer _scene;
        private readonly UiRenderer _ui;
        private readonly Action _draw;
        private bool _captureThisFrame, _captured, _captureFailed, _drewThisFrame;
        private bool _minimized, _focused = true, _fullScreenApplied;

        public Session(RaylibHostOptions o)
        {
            _o = o;
            _scene = new SceneRenderer(_textures) { DrawDistance = o.DrawDistance };
            _ui = new UiRenderer(_textures);
            _draw = DrawFrame;
        }

        public int Run()
        {
            RL.SetTraceLogLevel(_o.Verbose ? RLogLevel.Info : RLogLevel.Warning);
            if (DisplayCheck.Problem() is { } problem)
            {
                Console.Error.WriteLine($"{_o.Title}: {problem}. Use --headless, or run on a desktop or under xvfb-run.");
                return ExitNoWindow;
            }

            var flags = RConfig.ResizableWindow;
            if (_o.VSync && !_o.Uncapped) flags |= RConfig.VSyncHint;
            bool msaa = _o.Msaa ?? true;
            if (Environment.GetEnvironmentVariable("BUSLINE_MSAA") == "0") msaa = false;
            // Left to the machine: open the window hidden and without multisampling, see what
            // draws it, and open it again with multisampling only where that is cheap.
            bool probe = msaa && _o.Msaa == null;
            if (!OpenWindow(flags | (probe ? RConfig.HiddenWindow : msaa ? RConfig.Msaa4xHint : 0))) return ExitNoWindow;
            string? renderer = GlRenderer.Name();
            bool software = renderer != null && GlRenderer.IsSoftware(renderer);
            if (probe)
            {
                if (software) RL.ClearWindowState(RConfig.HiddenWindow);
                else
                {
                    RL.CloseWindow();
                    if (!OpenWindow(flags | RConfig.Msaa4xHint)) return ExitNoWindow;
                }
                msaa = !software;
            }
            // A software renderer gets each view in a few pieces, to rasterise one while the next is sent.
            _scene.FlushPieces = software ? SoftwareFlushPieces : 1;
            // And reads one mipmap level per pixel rather than blending two.
            _textures.BlendMipLevels = !software;
            Log.Info($"Renderer: {renderer ?? "unknown"}{(software ? " (software)" : "")}; {(msaa ? "4x multisampling" : "no multisampling")}, {(software ? "one mipmap level a pixel" : "trilinear filtering")}, scene at {Math.Clamp(_o.ResolutionScale, 0.25f, 1f):0.##} of the window.");
            try
            {
                return RunWindow();
            }
            finally
            {
                SceneTable.ReadyToShow = null;
                Application.ClipboardWriter = null;
                if (_haveScaled) RL.UnloadRenderTexture(_scaled);
                _ui.Dispose();
                _scene.Dispose();
                _textures.Dispose();
                RaylibAudio.Close();
                Audio.AudioEngine.Output = new Audio.SilentAudioOutput();
                RL.CloseWindow();
            }
        }

        private bool OpenWindow(RConfig flags)
        {
            RL.SetConfigFlags(flags);
            RL.InitWindow(Math.Max(320, _o.Width), Math.Max(240, _o.Height), _o.Title);
            if (RL.IsWindowReady()) return true;
            Console.Error.WriteLine($"{_o.Title}: could not open a window with OpenGL 3.3 (is there a display?).");
            return false;
        }

        private int RunWindow()
        {
            RL.SetExitKey(RKey.Null);
            // Only changes from here on are news to the game (a window manager may never focus us).
            _focused = RL.IsWindowFocused();
            _minimized = RL.IsWindowMinimized();
            RL.SetWindowMinSize(320, 240);
            if (_o.VSync && !_o.Uncapped)
            {
                // Vertical sync is only a hint; cap the rate too so a driver that ignores it does not spin.
                int hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
                RL.SetTargetFPS(hz >= 30 ? hz : 60);
            }
            LoadGamepadMappings();
            _scene.Load();
            // A built level is shown once its meshes and pictures are on the graphics card.
            SceneTable.ReadyToShow = _scene.ReadyToShow;
            _ui.Load();
            GpuTextures.WarmUp();
            Audio.AudioEngine.Output = RaylibAudio.Open();
            Application.isHeadless = false;
            Application.ClipboardWriter = static text => RL.SetClipboardText(text);
            Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            // The window's starting scale; the game may change it while it runs.
            Screen.resolutionScale = _o.ResolutionScale;

            try
            {
                _o.OnReady?.Invoke();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"{_o.Title}: start-up failed: {e}");
                Log.Error($"Start-up failed: {e}");
                return ExitStartFailed;
            }

            long frames = 0;
            var clock = Stopwatch.StartNew();
            long reportAt = 5000, reportFrames = 0;
            double reportFrom = 0;
            _frameStart = Stopwatch.GetTimestamp();
            while (!RL.WindowShouldClose() && !Application.QuitRequested && (_o.MaxFrames <= 0 || frames < _o.MaxFrames))
            {
                _input.Poll();
                if (RL.IsKeyPressed(RKey.F11)) Screen.fullScreen = !Screen.fullScreen;
                SyncWindowState();
                Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());

                // Pointer events need the UI event system in whatever world is current.
                World.Current.GetSystem<EventSystem>();
                _captureThisFrame = _o.ScreenshotPath != null && !_captured && _o.MaxFrames > 0 && frames + 1 >= _o.MaxFrames;
                _drewThisFrame = false;
                try
                {
                    World.Current.Frame(RL.GetFrameTime(), _draw);
                }
                catch (Exception e)
                {
                    Log.Error($"Frame failed: {e}");
                }
                if (!_drewThisFrame)
                {
                    // Keep the window alive (events are read when a frame is presented).
                    RL.BeginDrawing();
                    RL.EndDrawing();
                }
                frames++;
                long now = Stopwatch.GetTimestamp();
                if (_o.OnFrameShown != null)
                {
                    var stats = new RenderFrameStats(Stopwatch.GetElapsedTime(_frameStart, now).TotalSeconds, _scene.DrawnLastFrame,
                        _scene.DrawCallsLastFrame, _scene.TrianglesLastFrame, _scene.MaterialsLastFrame);
                    try { _o.OnFrameShown(stats); }
                    catch (Exception e) { Log.Error($"Frame report failed: {e}"); }
                }
                _frameStart = now;

                if (_o.Verbose && clock.ElapsedMilliseconds >= reportAt)
                {
                    // Frames shown over the time they took, since the last report.
                    double elapsed = clock.Elapsed.TotalSeconds;
                    Log.Info($"{(frames - reportFrames) / Math.Max(1e-6, elapsed - reportFrom):0.0} fps, {_scene.DrawnLastFrame} objects in {_scene.DrawCallsLastFrame} draws");
                    reportAt = clock.ElapsedMilliseconds + 5000;
                    reportFrames = frames;
                    reportFrom = elapsed;
                }
            }

            double seconds = clock.Elapsed.TotalSeconds;
            if (frames > 0 && seconds > 0) Log.Info($"Stopped after {frames} frames, {frames / seconds:0.0} fps on average.");

            if (_o.ScreenshotPath != null && !_captured)
            {
                // The game quit after this frame was shown (or the window was closed): draw it once more to keep it.
                _captureThisFrame = true;
                DrawFrame();
            }
            if (_captureFailed || (_o.ScreenshotPath != null && !_captured)) return ExitScreenshotFailed;
            return ExitOk;
        }

        private void DrawFrame()
        {
            _drewThisFrame = true;
            RL.BeginDrawing();
            try
            {
                int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
                long t = LoadFrameLog.Now();
                _scene.Gather();
                LoadFrameLog.Note("gather", t);
                t = LoadFrameLog.Now();
                DrawScene(w, h);
                LoadFrameLog.Note("scene", t);
                t = LoadFrameLog.Now();
                _ui.Draw(_scene.Canvases, RL.GetScreenWidth(), RL.GetScreenHeight());
                LoadFrameLog.Note("ui", t);
                t = LoadFrameLog.Now();
                // What is sent early shares the frame with the build: together they stay under FrameLimitMs.
                double left = FrameLimitMs - Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
                _scene.Prefetch(Math.Min(left, World.Current.Scenes.Held ? HeldPrefetchBudgetMs : PrefetchBudgetMs));
                LoadFrameLog.Note("prefetch", t);
                t = LoadFrameLog.Now();
                left = FrameLimitMs - Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
                if (_drewScaled)
                {
                    // Into the picture the scene is drawn into: its format is part of what gets compiled.
                    RL.BeginTextureMode(_scaled);
                    _scene.WarmUp(Math.Min(left, WarmUpBudgetMs), _scaled.Texture.Width, _scaled.Texture.Height);
                    RL.EndTextureMode();
                }
                else _scene.WarmUp(Math.Min(left, WarmUpBudgetMs), w, h);
                LoadFrameLog.Note("warm-up", t);
                if (_captureThisFrame || (Application.QuitRequested && _o.ScreenshotPath != null && !_captured)) Capture();
            }
            finally
            {
                long t = LoadFrameLog.Now();
                RL.EndDrawing();
                LoadFrameLog.Note("present", t);
            }
        }

        /// <summary>The same once the scene is built and waits only for this (no building shares the frame).</summary>
        private const double HeldPrefetchBudgetMs = 24.0;

        /// <summary>A frame of a load that has spent this much sends nothing early and warms nothing up, ms.</summary>
        private const double FrameLimitMs = 36.0;
        // When the frame being made began (the last one was shown).
        private long _frameStart;

        private const int SoftwareFlushPieces = 3;

        /// <summary>Time a frame may spend drawing a scene being built once in each of its ways, unseen, ms.</summary>
        private const double WarmUpBudgetMs = 8.0;

        /// <summary>Time a frame may spend sending a scene being built to the graphics card, ms.</summary>
        private const double PrefetchBudgetMs = 6.0;

        // The scene's own smaller picture when it is drawn at less than the window's size.
        private Raylib_cs.RenderTexture2D _scaled;
        private bool _haveScaled, _drewScaled;

        private void DrawScene(int w, int h)
        {
            float scale = Screen.resolutionScale;
            int sw = Math.Max(1, (int)MathF.Round(w * scale)), sh = Math.Max(1, (int)MathF.Round(h * scale));
            _drewScaled = !(scale >= 0.999f || sw >= w);
            if (!_drewScaled)
            {
                _scene.Draw(w, h);
                return;
            }
            if (!_haveScaled || _scaled.Texture.Width != sw || _scaled.Texture.Height != sh)
            {
                if (_haveScaled) RL.UnloadRenderTexture(_scaled);
                _scaled = RL.LoadRenderTexture(sw, sh);
                RL.SetTextureFilter(_scaled.Texture, Raylib_cs.TextureFilter.Bilinear);
                _haveScaled = true;
            }
            RL.BeginTextureMode(_scaled);
            _scene.Draw(sw, sh);
            RL.EndTextureMode();
            // Render textures are upside down to the screen.
            RL.DrawTexturePro(_scaled.Texture, new Raylib_cs.Rectangle(0, 0, sw, -sh), new Raylib_cs.Rectangle(0, 0, w, h),
                System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        private void Capture()
        {
            _captureThisFrame = false;
            _captured = true;
            string path = Path.GetFullPath(_o.ScreenshotPath!);
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // The back buffer's alpha is whatever blending left there; a screenshot is opaque.
                RL.ImageFormat(ref image, RPixelFormat.UncompressedR8G8B8);
                if (!RL.ExportImage(image, path))
                {
                    _captureFailed = true;
                    Console.Error.WriteLine($"{_o.Title}: could not write the screenshot {path}");
                }
                else Log.Info($"Screenshot saved: {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _captureFailed = true;
                Console.Error.WriteLine($"{_o.Title}: could not write the screenshot {path}: {e.Message}");
            }
            finally
            {
                RL.UnloadImage(image);
            }
        }

        /// <summary>Full screen, minimising and focus: the window follows the game and the game hears of changes.</summary>
        private void SyncWindowState()
        {
            // Act on a change of the request only, so a window manager that refuses does not make us flicker.
            if (Screen.fullScreen != _fullScreenApplied)
            {
                _fullScreenApplied = Screen.fullScreen;
                bool now = RL.IsWindowState(RConfig.BorderlessWindowMode) || RL.IsWindowFullscreen();
                if (now != _fullScreenApplied)
                {
                    if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
                    else RL.ToggleBorderlessWindowed();
                }
            }

            bool minimized = RL.IsWindowMinimized();
            if (minimized != _minimized)
            {
                _minimized = minimized;
                World.Current.SendApplicationPause(minimized);
            }
            bool focused = RL.IsWindowFocused();
            if (focused != _focused && !minimized)
            {
                _focused = focused;
                Application.isFocused = focused;
                World.Current.SendApplicationFocus(focused);
            }
        }

        /// <summary>Extra controller mappings (SDL format) from SDL_GAMECONTROLLERCONFIG or gamecontrollerdb.txt beside the program.</summary>
        private static void LoadGamepadMappings()
        {
            try
            {
                var fromEnv = Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG");
                if (!string.IsNullOrWhiteSpace(fromEnv)) RL.SetGamepadMappings(fromEnv);
                var file = Path.Combine(AppContext.BaseDirectory, "gamecontrollerdb.txt");
                if (File.Exists(file)) RL.SetGamepadMappings(File.ReadAllText(file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Gamepad mappings not loaded: {e.Message}");
            }
        }
    }
}
