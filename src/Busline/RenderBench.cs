using System.Diagnostics;
using System.Globalization;
using Busline.Engine;
using Busline.Engine.Raylib;
using Busline.Engine.Storage;
using Busline.Game;
using Busline.Game.Scenes;
using Busline.Game.Tools;

namespace Busline;

/// <summary>
/// Measures the game as it is shown: a window, no frame cap, the busiest level (the night city's
/// level 15, or the level named) driven by the route pilot from the menu through the loading
/// screen, or a scene by itself. After a warm-up it records every frame and prints the figures as
/// "name: value" lines; it passes or fails nothing.
/// </summary>
public sealed class RenderBench
{
    public const int DefaultWarmup = 300, DefaultFrames = 1800;

    private readonly string? _scene;
    private readonly string _theme;
    private readonly int _level, _bus, _warmup, _frames;
    private readonly double[] _seconds;
    private long _drawCalls, _triangles, _materials, _objects;
    private int _seen, _measured = -1;
    private long _allocFrom, _allocated;
    private readonly Stopwatch _clock = new();
    private double _loadFrom = -1, _loadMs = -1;
    // The frames from the menu's last one to the first one playable: the longest, and how many took over 50 ms.
    private double _loadFrameMax;
    private int _loadFramesSlow, _afterLoad;
    /// <summary>Frames after the first playable one that still count as the load's (the level's first frames).</summary>
    private const int FramesAfterLoad = 10;
    private const double SlowFrameSeconds = 0.05;
    private PilotRun? _pilot;

    public RenderBench(string? scene, string? theme, int? level, int? bus, int? frames)
    {
        _scene = scene;
        _theme = theme ?? SceneNames.Theme1;
        _level = level ?? Themes.LevelCount;
        _bus = bus ?? Themes.BusCount;
        _warmup = DefaultWarmup;
        _frames = frames ?? DefaultFrames;
        _seconds = new double[_frames];
    }

    /// <summary>Starts the game in the window (called once it is ready).</summary>
    public void Start(string dataDir)
    {
        _clock.Start();
        if (_scene != null)
        {
            _loadFrom = 0;
            GameBoot.Start(dataDir, _scene);
            return;
        }
        GameBoot.Start(dataDir, SceneNames.Menu);
        PlayerProgress.UnlockEverything(); // the measured level is a late one: its save is opened up first
        PreferenceStore.SetInt("tutorial", 1); // straight into play, as a returning player
        _pilot = PilotRun.Begin(_theme, _level, _bus, PilotRun.DefaultMaxFrames);
    }

    /// <summary>After each frame shown: the load, then the warm-up, then the measured frames.</summary>
    public void Frame(RenderFrameStats stats)
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        if (_loadMs >= 0 && _afterLoad < FramesAfterLoad)
        {
            _afterLoad++;
            CountLoadFrame(stats.FrameSeconds);
        }
        if (_loadMs < 0)
        {
            string active = World.Current.ActiveScene.name;
            if (_scene != null)
            {
                if (active == _scene) _loadMs = now - _loadFrom;
                return;
            }
            if (_loadFrom < 0 && active == SceneNames.Loading) _loadFrom = now;
            // The frame that switched to the loading screen is the load's first.
            if (_loadFrom >= 0) CountLoadFrame(stats.FrameSeconds);
            if (_loadFrom >= 0 && active == SceneNames.LevelSceneOf(_theme) && StaticVariables.enum_gameState == eGameState.GamePlay)
                _loadMs = now - _loadFrom;
            if (_pilot?.Result != null) Application.Quit();
            return;
        }
        if (++_seen <= _warmup) return;
        if (_measured < 0)
        {
            _measured = 0;
            _allocFrom = GC.GetAllocatedBytesForCurrentThread();
            return; // the first measured frame starts now
        }
        _seconds[_measured++] = stats.FrameSeconds;
        _drawCalls += stats.DrawCalls;
        _triangles += stats.Triangles;
        _materials += stats.Materials;
        _objects += stats.Objects;
        if (_measured >= _frames || _pilot?.Result != null)
        {
            _allocated = GC.GetAllocatedBytesForCurrentThread() - _allocFrom;
            Application.Quit();
        }
    }

    private void CountLoadFrame(double seconds)
    {
        _loadFrameMax = Math.Max(_loadFrameMax, seconds);
        if (seconds > SlowFrameSeconds) _loadFramesSlow++;
    }

    public IReadOnlyList<(string name, string value)> Figures()
    {
        var f = new List<(string, string)>
        {
            ("bench", "render"),
            ("view", _scene ?? $"{_theme} {_level}, bus {_bus}"),
        };
        if (_measured <= 0)
        {
            f.Add(("error", _pilot?.Result is { } r ? $"the level ended before it was measured ({r.Reason})" : "nothing was measured"));
            return f;
        }
        int n = _measured;
        double total = 0;
        for (int i = 0; i < n; i++) total += _seconds[i];
        var sorted = _seconds[..n];
        Array.Sort(sorted);
        // The 5th percentile of the frame rate is the 95th of the frame time.
        double p95 = sorted[Math.Min(n - 1, (int)(n * 0.95))];
        string F(double v, string fmt = "F1") => v.ToString(fmt, CultureInfo.InvariantCulture);
        f.Add(("frames", n.ToString(CultureInfo.InvariantCulture)));
        f.Add(("fps_mean", F(n / Math.Max(1e-9, total))));
        f.Add(("fps_p5", F(1.0 / Math.Max(1e-9, p95))));
        f.Add(("frame_ms_p95", F(p95 * 1000.0, "F2")));
        f.Add(("objects", F((double)_objects / n, "F0")));
        f.Add(("draw_calls", F((double)_drawCalls / n, "F0")));
        f.Add(("triangles", F((double)_triangles / n, "F0")));
        f.Add(("materials", F((double)_materials / n, "F0")));
        f.Add(("load_ms", F(_loadMs, "F0")));
        if (_scene == null)
        {
            f.Add(("load_frame_ms_max", F(_loadFrameMax * 1000.0, "F0")));
            f.Add(("load_frames_over_50ms", _loadFramesSlow.ToString(CultureInfo.InvariantCulture)));
        }
        f.Add(("alloc_bytes_per_frame", (_allocated / n).ToString(CultureInfo.InvariantCulture)));
        // What the process holds while playing: the managed heap and the whole working set.
        f.Add(("managed_mb", F(GC.GetTotalMemory(false) / (1024.0 * 1024.0), "F0")));
        f.Add(("working_set_mb", F(Environment.WorkingSet / (1024.0 * 1024.0), "F0")));
        return f;
    }
}
