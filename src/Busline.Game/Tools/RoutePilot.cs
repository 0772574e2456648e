using System.Numerics;
using Busline.Engine;
using Busline.Engine.Hosting;
using Busline.Engine.Storage;
using Busline.Engine.UI;
using Busline.Game.Scenes;

namespace Busline.Game.Tools;

/// <summary>What a piloted level ended with. <see cref="SaveProblem"/> is set when the result could not be saved.</summary>
public sealed record PilotResult(bool Completed, string Reason, int LevelMoney, int LevelExperience, float Total,
    int SavedMoney, int SavedExperience, int Unlocked, float Seconds, string? SaveProblem = null, int Penalties = 0, string? PenaltyKinds = null,
    string? Refused = null, bool ContinuedByVideo = false)
{
    public const int ExitCompleted = 0;
    public const int ExitNotCompleted = 1;
    /// <summary>The same code as any other data-folder failure.</summary>
    public const int ExitNotSaved = 3;
    /// <summary>The menu refused the choice: a locked bus, theme or level.</summary>
    public const int ExitRefused = 5;

    /// <summary>Completed, and what it earned is in the save file.</summary>
    public int ExitCode => Refused != null ? ExitRefused : !Completed ? ExitNotCompleted : SaveProblem != null ? ExitNotSaved : ExitCompleted;

    /// <summary>The lines the command line prints: the outcome, the level's figures, and the saved progress or why it was not saved.</summary>
    public IEnumerable<string> Lines()
    {
        if (Refused != null)
        {
            yield return $"refused: {Refused}";
            yield break;
        }
        yield return Completed ? "outcome: complete" : $"outcome: fail ({Reason})";
        yield return $"money: {LevelMoney}";
        yield return $"experience: {LevelExperience}";
        yield return $"total: {Total:0}";
        yield return $"penalties: {Penalties}{(PenaltyKinds is { Length: > 0 } k ? $" ({k})" : "")}";
        if (ContinuedByVideo) yield return "continued: by video";
        if (SaveProblem != null)
        {
            yield return $"save: failed ({SaveProblem})";
        }
        else
        {
            yield return "save: ok";
            yield return $"prefMoney: {SavedMoney}";
            yield return $"prefExperience: {SavedExperience}";
            yield return $"unlocked: {Unlocked}";
        }
        yield return $"seconds: {Seconds:0.0}";
    }
}

/// <summary>
/// Drives a level's route like a careful player, for tests and tools: acknowledges the tutorial,
/// steers down the lane, keeps under the limit, slows into each stop and stops in it, and works
/// the door buttons through the same clicks a player makes. It runs as a component of the level,
/// so it plays the same headless and in a window, where a player can watch it.
/// </summary>
public sealed class RoutePilotDriver : Component
{
    /// <summary>Cruising speed, km/h: under every limit the levels use.</summary>
    public float CruiseKmh = 27f;
    /// <summary>Frames of driving before the pilot gives up.</summary>
    public int MaxFrames = 60 * 60 * 6;
    /// <summary>Real seconds to wait on the complete page, so that the count-ups finish before the result is read.</summary>
    public float CountUpSeconds = 4.5f;

    /// <summary>Set once the level has ended (or the pilot gave up).</summary>
    public PilotResult? Result { get; private set; }
    public event Action<PilotResult>? Finished;

    private int _frames;
    private float _startTime = -1f;
    private float _completedAt = -1f;
    private float _seconds;
    // A click in progress: pressed this frame, released on the next, handed back after that.
    private int _clickPhase;
    private Vector2 _clickAt;

    protected override void Update()
    {
        if (Result != null) return;
        if (_startTime < 0f) _startTime = Time.unscaledTime;
        if (AdvanceClick()) return;

        var state = StaticVariables.enum_gameState;
        if (state == eGameState.LevelComplete)
        {
            if (_completedAt < 0f) { _completedAt = Time.realtimeSinceStartup; _seconds = Time.unscaledTime - _startTime; }
            if (Time.realtimeSinceStartup - _completedAt >= CountUpSeconds) Finish(true, "");
            return;
        }
        if (state == eGameState.LevelFail) { Finish(false, "level failed"); return; }
        if (++_frames > MaxFrames) { Finish(false, "ran out of frames"); return; }

        var mgr = Registration.Live(GameManager_Bus.staticscript_gameMgr);
        if (mgr == null) return;
        if (ContinueByVideo && !ContinuedByVideo && WatchTheVideo(mgr)) return;
        if (mgr.mg_LifeObj != null && mgr.mg_LifeObj.activeInHierarchy)
        {
            var p = Registration.Live(PlayerManager.staticscript_PlayerMgr);
            var st = Registration.Live(BusStopManagement.staticscript_stopManagement);
            Finish(false, p?.mImg_fuelMeter != null && p.mImg_fuelMeter.fillAmount <= 0f ? "out of fuel" : $"out of time before stop {(st?.mi_nextStop ?? 0) + 1}");
            return;
        }
        if (ClickIfShown(TutorialOk())) return;
        // At a gas station: a full tank, then drive on.
        if (mgr.mg_FuelBuy != null && mgr.mg_FuelBuy.activeInHierarchy && ClickIfShown(mgr.mg_FuelBuy.transform.Find("FuelPack2")?.gameObject)) return;
        var player = Registration.Live(PlayerManager.staticscript_PlayerMgr);
        if (state == eGameState.BusStop && player != null)
        {
            Hold(mgr);
            if (ClickIfShown(player.mg_doorOpen) || ClickIfShown(player.mg_doorClose)) return;
            return;
        }
        Drive(mgr);
    }

    protected override void OnDisable()
    {
        if (_clickPhase != 0) Input.ReleasePointer();
        _clickPhase = 0;
    }

    private void Finish(bool completed, string reason)
    {
        if (!completed) _seconds = Time.unscaledTime - _startTime;
        Result = Read(completed, reason, _seconds) with { ContinuedByVideo = ContinuedByVideo };
        Finished?.Invoke(Result);
    }

    /// <summary>Lets the first stop's timer run out, then continues with the pop-up's video, watched to its end.</summary>
    public bool ContinueByVideo;
    public bool ContinuedByVideo { get; private set; }
    private bool _askedForVideo, _sawVideo;
    private int _videoWait;

    /// <summary>The continue pop-up's video, as a player watches it; true while it has the frame.</summary>
    private bool WatchTheVideo(GameManager_Bus mgr)
    {
        bool popup = mgr.mg_LifeObj != null && mgr.mg_LifeObj.activeInHierarchy;
        if (AdPlayer.IsPlaying)
        {
            _sawVideo = true;
            var player = FindObjectOfType<AdPlayer>();
            if (AdPlayer.SecondsLeft <= 0f && player?.CloseButton != null) ClickIfShown(player.CloseButton.gameObject);
            return true;
        }
        if (_sawVideo && !popup) { ContinuedByVideo = true; return false; }
        if (!popup) return false;
        if (!_askedForVideo)
        {
            var button = mgr.mg_LifeObj!.GetComponentsInChildren<Busline.Engine.UI.Button>(false).FirstOrDefault(b => b.gameObject.name == "WatchVideo");
            if (button != null && ClickIfShown(button.gameObject)) { _askedForVideo = true; return true; }
        }
        // Waiting for a network to play one; none in a while is the end of the run.
        if (++_videoWait > 60 * 20) { Finish(false, "no video could be watched to continue"); return true; }
        // Nothing played yet (no network had one ready), or it ended without a reward: ask again.
        if (_videoWait % 180 == 0) _askedForVideo = false;
        return true;
    }

    /// <summary>The result as the level and the save file hold it now.</summary>
    public static PilotResult Read(bool completed, string reason, float seconds)
    {
        var player = Registration.Live(PlayerManager.staticscript_PlayerMgr);
        string unlockKey = (Themes.Of(StaticVariables.sv_sthemeSelected) ?? Themes.Night).UnlockKey;
        return new PilotResult(completed, reason,
            player?.MoneyExperienceCall.MoneyEarned ?? 0, player?.MoneyExperienceCall.ExperienceEarned ?? 0, player?.mf_totalScore ?? 0f,
            PreferenceStore.GetInt(StaticVariables.sv_iprefMoney), PreferenceStore.GetInt(StaticVariables.sv_iprefExperience),
            PreferenceStore.GetInt(unlockKey), seconds, PreferenceStore.Problem, player?.PenaltiesTaken ?? 0,
            player == null ? null : string.Join(", ", player.PenaltyKinds.Select(kv => $"{kv.Key.Replace(" Experience", "")} ×{kv.Value}")));
    }

    /// <summary>Moves a click on by one frame; true while one is in progress.</summary>
    private bool AdvanceClick()
    {
        switch (_clickPhase)
        {
            case 1: Input.ForcePointer(_clickAt, false); _clickPhase = 2; return true;
            case 2: Input.ReleasePointer(); _clickPhase = 0; return true;
            default: return false;
        }
    }

    private static GameObject? TutorialOk()
    {
        var tut = FindObjectOfType<TutorialHandler>();
        return tut?.mg_tutorialPage != null && tut.mg_tutorialPage.activeInHierarchy ? tut.mg_btnOk : null;
    }

    private bool ClickIfShown(GameObject? button)
    {
        if (button == null || !button.activeInHierarchy) return false;
        if (!UiLayout.TryGetScreenCenter(button, out var c)) return false;
        _clickAt = c;
        Input.ForcePointer(c, true);
        _clickPhase = 1;
        return true;
    }

    private static void Hold(GameManager_Bus mgr)
    {
        var car = mgr.mscript_carController;
        if (car == null) return;
        car.playerControlled = false;
        car.throttleInput = 0f; car.brakeInput = 0f; car.steerInput = 0f;
    }

    // Progress along the level's route, and the live stop lines ahead (found once per level).
    private LevelRouteInfo? _info;
    private float _s;
    private readonly List<(float At, Busline.Engine.Physics.Collider Line)> _lines = new();
    private bool _heldAtRed;
    private float _blockedFor;
    // How long the bus has stood queued behind a standing car going its way, seconds.
    private float _queuedFor;
    private const float QueuePatience = 10f;
    // The bus's wheel geometry along its length, from its wheels (found once per level).
    private float _rearAxle = -3f, _wheelbase = 6f, _front = 6f, _halfWidth = 1.3f;
    private Busline.Engine.Vehicles.Traffic.Footprint _outline = Busline.Engine.Vehicles.Traffic.Footprint.DefaultCar;
    // How far to the right of the route the bus is steering to edge round a standing car, metres.
    private float _sideShift;

    /// <summary>The most the bus edges over within its lane to get round a standing car, metres.</summary>
    public float MaxSideShift = 0.45f;

    /// <summary>Cruising speed on a town route, km/h: under the town's street limits.</summary>
    public float TownCruiseKmh = 36f;

    /// <summary>Red lights the pilot stopped for.</summary>
    public int RedLightsWaited { get; private set; }

    private void Drive(GameManager_Bus mgr) => DriveRoute(mgr);

    /// <summary>Where the bus's axles are along it, from its wheels: the rear axle (the middle of the rear ones) and the wheelbase.</summary>
    private void MeasureBus(Busline.Engine.Vehicles.VehicleController car)
    {
        float front = 0f, rear = 0f;
        int nf = 0, nr = 0;
        foreach (var w in car.wheels)
        {
            if (w == null) continue;
            float z = w.transform.localPosition.Z;
            if (w.steer) { front += z; nf++; } else { rear += z; nr++; }
        }
        if (nf > 0 && nr > 0)
        {
            _rearAxle = rear / nr;
            _wheelbase = MathF.Max(1f, front / nf - _rearAxle);
        }
        var outline = Busline.Engine.Vehicles.Traffic.Footprint.Of(car.gameObject);
        _outline = outline;
        _front = outline.Front;
        _halfWidth = outline.HalfWidth;
    }

    /// <summary>A level on a route through its town: follow the route, slow for bends, stop for red lights, keep behind cars.</summary>
    private void DriveRoute(GameManager_Bus mgr)
    {
        var car = mgr.mscript_carController;
        var stops = Registration.Live(BusStopManagement.staticscript_stopManagement);
        if (car == null || stops == null) return;
        if (!Exists(_info))
        {
            _info = stops.GetComponent<LevelRouteInfo>();
            _lines.Clear();
            if (_info?.route is { } r)
                foreach (var tm in stops.GetComponentsInChildren<TrafficManager>(includeInactive: true))
                    if (tm.mcol_stopTrigger is { } line) _lines.Add((r.Project(line.transform.position, out _), line));
            _lines.Sort((a, b) => a.At.CompareTo(b.At));
            MeasureBus(car);
        }
        var route = _info?.route;
        if (route == null) return;
        car.playerControlled = false;
        var bus = car.transform;
        var pos = bus.position;
        _s = route.Project(pos, _s, 40f, out _);
        float v = car.forwardSpeed; // m/s
        float limitKmh = Registration.Live(PlayerManager.staticscript_PlayerMgr)?.mf_speedLimit ?? CruiseKmh;
        float laneKmh = route.LegAt(_s).Lane.SpeedLimitKmh;
        float target = MathF.Min(TownCruiseKmh, MathF.Min(limitKmh, laneKmh) - 4f) / 3.6f;

        car.steerInput = Steer(car, route, v);
        target = MathF.Min(target, BendSpeed(car, route));

        // The next stop: come to rest with the bus's middle at the bay's middle, v = sqrt(2 a d).
        float toStop = float.PositiveInfinity;
        if (stops.mi_nextStop < _info!.stopsAt.Length)
        {
            toStop = _info.stopsAt[stops.mi_nextStop] - _s;
            target = MathF.Min(target, MathF.Sqrt(2f * 1.6f * MathF.Max(0f, toStop)));
        }

        // Told to continue by video: stand short of the first stop until its time has run out.
        if (ContinueByVideo && !ContinuedByVideo && stops.mi_nextStop == 0 && toStop < 16f) target = 0f;

        // A live red-light stop line ahead: stop three metres short of it.
        bool red = false;
        foreach (var (at, line) in _lines)
        {
            float ahead = at - _s - _front;
            if (ahead < -1f || ahead > 45f) continue;
            if (!line.enabled) continue;
            red = true;
            target = MathF.Min(target, MathF.Sqrt(2f * 1.8f * MathF.Max(0f, ahead - 3f)));
            break;
        }
        if (red && v < 0.5f && !_heldAtRed) { _heldAtRed = true; RedLightsWaited++; }
        if (!red) _heldAtRed = false;

        target = MathF.Min(target, TrafficSpeed(car, route, v));
        target = MathF.Min(target, JunctionGate(route));
        if (BackingOff(car, route, pos)) return;

        float vk = v * 3.6f, tk = target * 3.6f;
        if (toStop < 1.5f && toStop > -6f)
        {
            car.throttleInput = 0f;
            car.brakeInput = vk > 3.2f ? 1f : 0f; // braking at a crawl would back the bus up
        }
        else if (tk < 0.5f) { car.throttleInput = 0f; car.brakeInput = vk > 0.3f ? 1f : 0f; }
        else if (vk < tk - 1f) { car.throttleInput = 1f; car.brakeInput = 0f; }
        else if (vk > tk + 2f) { car.throttleInput = 0f; car.brakeInput = vk > 3.2f ? Math.Clamp((vk - tk) / 8f, 0.3f, 1f) : 0f; }
        else { car.throttleInput = 0.35f; car.brakeInput = 0f; }
    }

    /// <summary>
    /// Steering: pure pursuit of a point on the route a speed-dependent distance ahead. The rear
    /// axle follows the path, as a bus driver swings wide of a corner.
    /// </summary>
    private float Steer(Busline.Engine.Vehicles.VehicleController car, Busline.Game.City.Route route, float v)
    {
        var bus = car.transform;
        var axle = bus.position - bus.forward * 0.5f;
        float look = Math.Clamp(0.6f * v + 5f, 6f, 13f);
        var aim = route.PointAt(_s - 0.5f + look) + bus.right * _sideShift - axle;
        float x = Vector3.Dot(aim, bus.right), z = Vector3.Dot(aim, bus.forward);
        float alpha = MathF.Atan2(x, MathF.Max(z, 0.1f));
        float wheelAngle = MathF.Atan(6f * 2f * MathF.Sin(alpha) / look) * (180f / MathF.PI);
        return Mathf.Clamp(wheelAngle / MathF.Max(1f, car.maxSteerAngle) * 1.25f, -1f, 1f);
    }

    /// <summary>
    /// Slow for bends from the rear axle on: 1.3 m/s² sideways at most (a bus full of standing
    /// passengers), and slow enough that the front wheels can still turn to the bend (the
    /// steering lock shrinks with speed), braking gently, at 1 m/s², to reach that speed.
    /// </summary>
    private float BendSpeed(Busline.Engine.Vehicles.VehicleController car, Busline.Game.City.Route route)
    {
        const float Window = 6f;
        float target = float.PositiveInfinity;
        for (float d = _rearAxle - 1f; d <= 60f; d += 3f)
        {
            var a = route.TangentAt(_s + d);
            var b = route.TangentAt(_s + d + Window);
            float turn = MathF.Acos(Math.Clamp(a.X * b.X + a.Z * b.Z, -1f, 1f));
            if (turn < 0.02f) continue;
            float bend = MathF.Sqrt(1.3f * Window / turn);
            float needed = MathF.Atan(turn / Window * _wheelbase) * (180f / MathF.PI);
            while (bend > 1.5f && needed > 0.92f * car.SteerLockAt(bend)) bend -= 0.5f;
            target = MathF.Min(target, MathF.Sqrt(bend * bend + 2f * 1.0f * MathF.Max(0f, d - _front)));
        }
        return target;
    }

    /// <summary>
    /// Keep behind the cars on the route ahead: any car whose outline lies on the route within
    /// 40 m of the bus's front. One going the bus's way is followed (its speed, a time gap, 4 m
    /// standing); one across the way (turning or crossing) is waited for until it has gone, and
    /// after a while of both standing the bus edges on, as a driver inches forward to be let through.
    /// </summary>
    private float TrafficSpeed(Busline.Engine.Vehicles.VehicleController car, Busline.Game.City.Route route, float v)
    {
        float best = float.PositiveInfinity, gapAt = float.PositiveInfinity, leaderSpeed = 0f;
        bool across = false;
        var cars = Busline.Engine.Vehicles.Traffic.TrafficRegistry.Current.Cars;
        var pos = route.PointAt(_s);
        float reach = 40f, margin = _halfWidth + 0.4f;
        Busline.Engine.Vehicles.Traffic.AICarController? blocker = null;
        for (int c = 0; c < cars.Count; c++)
        {
            var ai = cars[c];
            var t = ai.transform;
            var op = t.position;
            float dx = op.X - pos.X, dz = op.Z - pos.Z;
            if (dx * dx + dz * dz > (reach + _front + 8f) * (reach + _front + 8f)) continue;
            var shape = ai.outline;
            var pose = Busline.Engine.Vehicles.Traffic.FlatPose.Of(t);
            for (float d = _front - 1f; d <= _front + reach && d - _front < gapAt; d += 1f)
            {
                var p = route.PointAt(_s + d);
                if (!pose.Contains(shape, new Vector2(p.X, p.Z), margin)) continue;
                gapAt = d - _front;
                var tan = route.TangentAt(_s + d);
                var vel = ai.vehicle?.body?.velocity ?? Vector3.Zero;
                leaderSpeed = MathF.Max(0f, Vector3.Dot(vel, tan));
                across = Vector3.Dot(t.forward, tan) < 0.6f;
                blocker = ai;
                break;
            }
        }
        if (float.IsPositiveInfinity(gapAt) || !across || gapAt > 14f) _sideShift = MathF.Max(0f, _sideShift - 0.2f * Time.deltaTime);
        if (float.IsPositiveInfinity(gapAt)) { _blockedFor = 0f; return best; }
        // Queued behind a car going the same way that stands and stands (one wedged at a
        // junction ahead, say): after a while it is treated as a standing car in the way.
        if (!across && gapAt <= 6f && leaderSpeed < 0.3f) _queuedFor += Time.deltaTime;
        else _queuedFor = 0f;
        if ((!across || gapAt > 14f) && _queuedFor <= QueuePatience)
        {
            _blockedFor = 0f;
            // Stop 4 m behind it, keeping about a second and a half behind a moving one.
            float room = MathF.Max(0f, gapAt - 4f);
            return MathF.Min(MathF.Sqrt(2f * 2f * room) + leaderSpeed * 0.5f, MathF.Max(0f, room / 1.4f + leaderSpeed));
        }
        _blockedFor += Time.deltaTime;
        if (_blockedFor <= 2.5f || leaderSpeed >= 0.3f) return 0f;
        if (gapAt > 1.5f) return 1.2f;
        // Standing close to a standing car that is only near its way or partly in the lane (one
        // that ran wide out of a turn, say): edge on at a crawl, over to the right within the
        // lane if that car is on the left, when the bus's own outline along that line keeps
        // clear of every car.
        if (blocker == null) return 0f;
        float most = Vector3.Dot(blocker.transform.position - car.transform.position, car.transform.right) < 0f ? MaxSideShift : 0f;
        for (float shift = _sideShift; shift <= most + 1e-3f; shift += 0.15f)
            if (SweepClear(route, shift, cars))
            {
                _sideShift = shift;
                return 1.2f;
            }
        // Nose to nose with a car that waits for the bus to go (one that stands for the bus's
        // sweep, say) and no way round it: after a while, back off a few metres, as a driver
        // would, for the room to come at it again along the route or to let it through.
        if (_blockedFor > BackOffAfter && RearClear(car, cars))
        {
            _backFrom = car.transform.position;
            _backingFor = 0f;
            _blockedFor = 0f;
        }
        return 0f;
    }

    // How long the bus has waited at the next junction's edge for the box to clear.
    private float _gateWait;
    private const float GateReach = 12f, GatePatience = 12f;

    /// <summary>
    /// Keeps out of a junction that a car crossing the route is still inside (turning across it,
    /// coming through from the side): the bus waits at the box's edge for it to get clear, rather
    /// than nosing in and leaving both standing for each other. After a while it goes anyway.
    /// </summary>
    private float JunctionGate(Busline.Game.City.Route route)
    {
        if (_gateWait > GatePatience)
        {
            if (NextJunction(route, _s, _front) == null) _gateWait = 0f;
            return float.PositiveInfinity;
        }
        var next = CrossedJunctionAhead(route, _s, _front, _halfWidth);
        if (next == null)
        {
            _gateWait = 0f;
            return float.PositiveInfinity;
        }
        _gateWait += Time.deltaTime;
        float room = next.StopLineAt - _s - _front - 1f;
        return MathF.Sqrt(2f * 1.8f * MathF.Max(0f, room));
    }

    /// <summary>The route's next junction whose incoming stop line lies 0..12 m ahead of a front <paramref name="front"/> metres ahead of route distance <paramref name="s"/>, or null.</summary>
    private static Busline.Game.City.RouteJunction? NextJunction(Busline.Game.City.Route route, float s, float front)
    {
        var junctions = route.Junctions;
        for (int i = 0; i < junctions.Count; i++)
        {
            var j = junctions[i];
            float before = j.StopLineAt - s - front;
            if (before < -0.5f) continue;
            return before <= GateReach ? j : null;
        }
        return null;
    }

    /// <summary>
    /// The junction just ahead (see <see cref="NextJunction"/>) when a car on one of its turning
    /// paths is still to come across the route there (within the bus's half width
    /// <paramref name="halfWidth"/> and the car's, with half a metre to spare); else null.
    /// </summary>
    public static Busline.Game.City.RouteJunction? CrossedJunctionAhead(Busline.Game.City.Route route, float s, float front, float halfWidth)
    {
        var next = NextJunction(route, s, front);
        if (next == null) return null;
        var cars = Busline.Engine.Vehicles.Traffic.TrafficRegistry.Current.Cars;
        var busAt = route.PointAt(s);
        for (int c = 0; c < cars.Count; c++)
        {
            var ai = cars[c];
            var lane = ai.currentLane;
            if (lane == null || !lane.IsConnector || !ReferenceEquals(route.City.JunctionOf(lane), next.Junction)) continue;
            if (Vector3.DistanceSquared(ai.transform.position, busAt) > 60f * 60f || OnOwnPath(next, lane)) continue;
            if (CrossesRoute(route, next, lane, ai.distanceAlong, halfWidth + ai.outline.HalfWidth + 0.5f)) return next;
        }
        return null;
    }

    private static bool OnOwnPath(Busline.Game.City.RouteJunction j, Busline.Engine.Vehicles.Traffic.LanePath lane)
    {
        for (int i = 0; i < j.Path.Count; i++) if (ReferenceEquals(j.Path[i], lane)) return true;
        return false;
    }

    /// <summary>Whether what is left of a car's connector from <paramref name="from"/> comes within <paramref name="margin"/> of the route through the junction.</summary>
    private static bool CrossesRoute(Busline.Game.City.Route route, Busline.Game.City.RouteJunction j, Busline.Engine.Vehicles.Traffic.LanePath lane, float from, float margin)
    {
        float mid = (j.StopLineAt + j.ExitAt) * 0.5f, half = (j.ExitAt - j.StopLineAt) * 0.5f + 6f;
        for (float d = MathF.Max(0f, from); d <= lane.Length; d += 1.5f)
        {
            float at = route.Project(lane.PointAt(d), mid, half, out float offset);
            if (offset < margin && at > j.StopLineAt - 2f && at < j.ExitAt + 6f) return true;
        }
        return false;
    }

    // Backing off from a standoff: where it began (NaN: not backing) and for how long.
    private Vector3 _backFrom = new(float.NaN);
    private float _backingFor;
    private const float BackOffAfter = 6f, BackOffDistance = 3.5f, BackOffSeconds = 5f;

    /// <summary>
    /// Backs the bus up until it has gone <see cref="BackOffDistance"/> or its time is up, steering
    /// so that its nose comes round to the route's heading (a bus left pointing across the road
    /// out of a tight turn straightens up); true while it does.
    /// </summary>
    private bool BackingOff(Busline.Engine.Vehicles.VehicleController car, Busline.Game.City.Route route, Vector3 pos)
    {
        if (float.IsNaN(_backFrom.X)) return false;
        _backingFor += Time.deltaTime;
        if (Vector3.Distance(pos, _backFrom) >= BackOffDistance || _backingFor > BackOffSeconds
            || _backingFor > 0.5f && !RearClear(car, Busline.Engine.Vehicles.Traffic.TrafficRegistry.Current.Cars))
        {
            _backFrom = new Vector3(float.NaN);
            car.brakeInput = 1f;
            car.throttleInput = 0f;
            return false;
        }
        var f = car.transform.forward;
        var tan = route.TangentAt(_s + 4f);
        // Positive when the route heads to the bus's right; backing, the nose swings against the wheels.
        float error = MathF.Atan2(Vector3.Dot(tan, car.transform.right), Vector3.Dot(tan, new Vector3(f.X, 0f, f.Z))) * (180f / MathF.PI);
        car.steerInput = Math.Clamp(-error / 12f, -1f, 1f);
        car.throttleInput = 0f;
        car.brakeInput = 0.35f; // standing, the brake pedal backs the bus up
        return true;
    }

    /// <summary>Whether the bus's outline, moved straight back up to <see cref="BackOffDistance"/> and a bit, keeps clear of every car.</summary>
    private bool RearClear(Busline.Engine.Vehicles.VehicleController car, IReadOnlyList<Busline.Engine.Vehicles.Traffic.AICarController> cars)
    {
        var t = car.transform;
        var f = t.forward;
        var back = Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        var now = Busline.Engine.Vehicles.Traffic.FlatPose.Of(t);
        for (float d = 0.5f; d <= BackOffDistance + 1.5f; d += 0.5f)
        {
            var pose = Busline.Engine.Vehicles.Traffic.FlatPose.At(t.position - back * d, back);
            for (int c = 0; c < cars.Count; c++)
                if (Busline.Engine.Vehicles.Traffic.FlatPose.Overlap(pose, _outline, 0.3f, 0.5f, Busline.Engine.Vehicles.Traffic.FlatPose.Of(cars[c].transform), cars[c].outline)
                    && !Busline.Engine.Vehicles.Traffic.FlatPose.Overlap(now, _outline, 0.3f, 0.5f, Busline.Engine.Vehicles.Traffic.FlatPose.Of(cars[c].transform), cars[c].outline))
                    return false;
        }
        return true;
    }

    /// <summary>Whether the bus's outline, moved along the route a few metres with its middle <paramref name="shift"/> metres right of it, keeps a hand's width clear of every car.</summary>
    private bool SweepClear(Busline.Game.City.Route route, float shift, IReadOnlyList<Busline.Engine.Vehicles.Traffic.AICarController> cars)
    {
        for (float d = 0f; d <= 8f; d += 0.5f)
        {
            var p = route.PointAt(_s + d);
            var tan = route.TangentAt(_s + d);
            var right = new Vector3(-tan.Z, 0f, tan.X); // the route's right (a vehicle's right is its -X)
            var pose = Busline.Engine.Vehicles.Traffic.FlatPose.At(p + right * shift, tan);
            for (int c = 0; c < cars.Count; c++)
                if (Busline.Engine.Vehicles.Traffic.FlatPose.Overlap(pose, _outline, 0.15f, 0.3f, Busline.Engine.Vehicles.Traffic.FlatPose.Of(cars[c].transform), cars[c].outline)) return false;
        }
        return true;
    }
}

/// <summary>
/// A whole piloted run, as the command line starts it: the menu's selection, the loading screen,
/// the level, the pilot, the result. It survives the scene changes; <see cref="Finished"/> reports.
/// </summary>
public sealed class PilotRun : Component
{
    public string Theme = SceneNames.Theme1;
    public int Level = 1;
    public int Bus = 1;
    /// <summary>Frames a run may take before it gives up: a quarter of an hour, more than the longest route with every light red.</summary>
    public const int DefaultMaxFrames = 60 * 60 * 15;
    public int MaxFrames = DefaultMaxFrames;
    /// <summary>Frames to wait for the level scene before giving up.</summary>
    public int LoadFrames = 600;

    public PilotResult? Result { get; private set; }
    public event Action<PilotResult>? Finished;

    private int _phase;
    private int _waited;
    private RoutePilotDriver? _driver;

    /// <summary>Starts a run; call once the menu scene has been requested.</summary>
    public static PilotRun Begin(string theme, int level, int bus, int maxFrames)
    {
        var go = new GameObject("PilotRun");
        GameObject.DontDestroyOnLoad(go);
        var run = go.AddComponent<PilotRun>();
        run.Theme = theme; run.Level = level; run.Bus = bus; run.MaxFrames = maxFrames;
        return run;
    }

    protected override void Update()
    {
        if (Result != null) return;
        string scene = SceneManager.GetActiveScene().name;
        switch (_phase)
        {
            case 0: // in the menu: its own buttons, as a player presses them, up to the level's start
                if (scene != SceneNames.Menu) { if (++_waited > LoadFrames) Finish(false, "the menu did not load"); return; }
                if (++_waited > MenuFrames) { Finish(false, $"the menu did not reach the level (stuck on {StaticVariables.enum_menuState})"); return; }
                MenuStep();
                return;
            case 1:
                if (scene == StaticVariables.sv_sSceneToLoad) { _phase = 2; _waited = 0; return; }
                if (++_waited > LoadFrames || scene == SceneNames.Menu && _waited > 2) Finish(false, "the level scene did not load");
                return;
            case 2: // let the level set itself up
                if (++_waited < 2) return;
                var holder = new GameObject("RoutePilot");
                _driver = holder.AddComponent<RoutePilotDriver>();
                _driver.MaxFrames = MaxFrames;
                _driver.ContinueByVideo = ContinueByVideo;
                _driver.Finished += r => { Result = r; Finished?.Invoke(r); };
                _phase = 3;
                return;
            default:
                if (!Exists(_driver)) Finish(false, "the level was left");
                return;
        }
    }

    /// <summary>Let the first stop's timer run out and continue through the pop-up's video.</summary>
    public bool ContinueByVideo;

    /// <summary>Frames the walk through the menu may take: its screens' tweens and waits are a few seconds.</summary>
    public int MenuFrames = 60 * 30;

    /// <summary>One step of the way through the menu: title, main menu, garage (the bus), theme, level.</summary>
    private void MenuStep()
    {
        var menu = Registration.Live(MenuManager_Bus.staticscript_menuMgr);
        if (menu == null) return;
        // A screen's scheduled entrance may be on its way: act when its buttons are there.
        switch (StaticVariables.enum_menuState)
        {
            case eMenuState.None or eMenuState.Title:
                if (menu.mg_touchArea != null && menu.mg_touchArea.activeInHierarchy) Press(menu.mg_touchArea);
                return;
            case eMenuState.Menu:
                if (menu.mg_topBar == null || Math.Abs(menu.mg_topBar.transform.localPosition.Y - MenuManager_Bus.BarShownY) > 0.5f) return;
                Press(Find("Play"));
                return;
            case eMenuState.Garage:
                var garage = Registration.Live(VehicleSelectionHandler.staticscript_VehicleSelect);
                if (garage == null) return;
                int want = Math.Clamp(Bus - 1, 0, garage.BusTotal - 1);
                if (garage.mi_busNumber != want) { Press(Find(garage.mi_busNumber < want ? "Next" : "Prev")); return; }
                PressPlay(menu, eMenuState.Garage);
                return;
            case eMenuState.ThemeSelection:
                string card = Theme == SceneNames.Theme2 ? "Theme2Card" : "Theme1Card";
                if (StaticVariables.sv_sthemeSelected != Theme) { Press(Find(card)); return; }
                PressPlay(menu, eMenuState.ThemeSelection);
                return;
            case eMenuState.LevelSelection:
                if (!menu.LevelSliderPlaced || menu.mscript_swipeControl == null) return;
                // The slider is moved as a swipe moves it: to the level's card.
                menu.mscript_swipeControl.currentValue = Math.Clamp(Level - 1, 0, menu.mscript_swipeControl.maxValue);
                string target = SceneNames.LevelSceneOf(Theme)!;
                if (PressPlay(menu, eMenuState.LevelSelection) && StaticVariables.sv_sSceneToLoad == target)
                {
                    _phase = 1;
                    _waited = 0;
                }
                return;
        }
    }

    /// <summary>Presses the menu's play button; a locked bus, theme or level ends the run as refused.</summary>
    private bool PressPlay(MenuManager_Bus menu, eMenuState screen)
    {
        string? why = menu.WhyNotPlayable();
        if (why != null) { Refuse(why); return false; }
        Press(Find("Play"));
        if (screen == eMenuState.LevelSelection) return true;
        if (StaticVariables.enum_menuState == screen) { Refuse($"the menu's play button did nothing on the {screen} screen"); return false; }
        return true;
    }

    private static GameObject? Find(string name)
    {
        var canvas = GameObject.Find("MenuCanvas");
        return canvas == null ? null : FindUnder(canvas.transform, name);
    }

    private static GameObject? FindUnder(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.gameObject.name == name && c.gameObject.activeInHierarchy && c.gameObject.GetComponent<Busline.Engine.UI.Button>() != null) return c.gameObject;
            var found = FindUnder(c, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>What a click on the button sends.</summary>
    private static void Press(GameObject? button)
    {
        var b = button?.GetComponent<Busline.Engine.UI.Button>();
        if (b != null && b.interactable) b.onClick.Invoke();
    }

    private void Refuse(string why)
    {
        Result = RoutePilotDriver.Read(false, "refused", 0f) with { Refused = why };
        Finished?.Invoke(Result);
    }

    private void Finish(bool completed, string reason)
    {
        Result = RoutePilotDriver.Read(completed, reason, 0f);
        Finished?.Invoke(Result);
    }
}

/// <summary>Plays the level that is loaded now with the pilot, headless: for tests.</summary>
public sealed class RoutePilot
{
    private readonly HeadlessHost _host;

    public RoutePilot(HeadlessHost host) { _host = host; }

    /// <summary>Cruising speed, km/h: under every limit the levels use.</summary>
    public float CruiseKmh = 27f;

    public PilotResult Run(int maxFrames = 60 * 60 * 6)
    {
        var holder = new GameObject("RoutePilot");
        var driver = holder.AddComponent<RoutePilotDriver>();
        driver.CruiseKmh = CruiseKmh;
        driver.MaxFrames = maxFrames;
        int slack = (int)MathF.Ceiling(driver.CountUpSeconds / _host.FrameTime) + 10;
        _host.RunUntil(() => driver.Result != null || !Component.Exists(driver), maxFrames + slack);
        var result = driver.Result ?? RoutePilotDriver.Read(false, "ran out of frames", maxFrames * _host.FrameTime);
        if (!holder.IsDestroyed) GameObject.Destroy(holder);
        return result;
    }
}
