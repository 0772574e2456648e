using System.Numerics;
using Busline.Engine.Physics;

namespace Busline.Engine.Vehicles.Traffic;

/// <summary>
/// The driver of an AI car: follows the lane graph by working the car's <see cref="VehicleController"/>
/// pedals and steering (never reversing). Put it on a car that has a VehicleController and a
/// Rigidbody, then give it a lane with <see cref="PlaceOn"/> (or <see cref="AssignLane"/>, or a
/// <see cref="waypoints"/> container to find the nearest lane in at start).
/// </summary>
/// <remarks>
/// Every physics step, before the car's wheels are worked:
/// <list type="bullet">
/// <item>Where it is: its distance along the current lane; past the lane's end it moves on to
/// the next lane of its route. The route is the current lane and the lanes it will take, chosen
/// about 80 m ahead: the next lane of a planned sequence (<see cref="SetPlan"/>) when there is
/// one, else one of the lane's <see cref="LanePath.Next"/> picked by the car's own seeded
/// random, preferring lanes with room at their start.</item>
/// <item>Steering, pure pursuit: it aims the rear axle at the route point a look-ahead distance
/// ahead, clamp(0.9·v + 4 m, 5 m, 18 m), and turns the front wheels to the arc through it.</item>
/// <item>Speed, the Intelligent Driver Model: the desired speed is the lane's limit or a brake
/// zone's target; before bends (sideways acceleration kept to <see cref="lateralAcceleration"/>)
/// and slower lanes it slows at about <see cref="comfortableBraking"/>. Leaders are the nearest
/// car ahead on its route (also one about to enter a shared lane from a merging lane, whichever
/// is nearer the merge goes first), registered obstacles such as the bus when their outline is
/// in its path, a holding brake zone's stop point, the end of its lane when the lane it must
/// take next has no room at its start (a car standing there; it then turns elsewhere when it
/// may), and the end of a lane with no way on.</item>
/// </list>
/// </remarks>
public class AICarController : Component
{
    /// <summary>Desired time gap to the car ahead, seconds.</summary>
    public float timeGap = 1.5f;
    /// <summary>Bumper-to-bumper gap kept when standing behind a car or the bus, metres.</summary>
    public float minimumGap = 2f;
    /// <summary>Gap kept before a stop point (a holding zone, the end of a lane), metres.</summary>
    public float stopLineGap = 1f;
    /// <summary>Acceleration on a free road, m/s².</summary>
    public float maxAcceleration = 1.2f;
    /// <summary>Braking the car plans with, m/s²; it brakes harder only when it must.</summary>
    public float comfortableBraking = 2f;
    /// <summary>The hardest braking it asks for, m/s².</summary>
    public float maxBraking = 7f;
    /// <summary>Sideways acceleration it allows itself in bends, m/s².</summary>
    public float lateralAcceleration = 2.5f;
    /// <summary>Seed of the car's own choices at forks; 0 takes one from the registry.</summary>
    public int seed;
    /// <summary>Lanes to find a lane in at start when none was given.</summary>
    public WaypointContainer? waypoints;

    private const int RouteCapacity = 16;
    private const float RouteHorizon = 80f;
    private const float SampleStep = 3f;
    private const float CurveWindow = 6f;
    private const float StandingSpeed = 1f;
    /// <summary>How firmly the speed follows the profile of bends and slower stretches, 1/s.</summary>
    private const float ProfileGain = 2.5f;
    /// <summary>How far ahead it looks for crossings to give way at, metres.</summary>
    private const float CrossingReach = 40f;
    /// <summary>Room kept beside a car going through a crossing, metres.</summary>
    private const float CrossingClearance = 1f;
    /// <summary>How near a car on another lane going its way must be to be looked for on its path, metres.</summary>
    private const float SidePathReach = 25f;
    /// <summary>A hold heard later than this needs harder braking than a driver would use: it drives on.</summary>
    private const float CommitDeceleration = 5f;
    /// <summary>How deep its nose must be inside another car to count as left inside it, metres.</summary>
    private const float InterlockDepth = 0.5f;
    /// <summary>How many seconds ahead the sweep of an obstacle coming across its way is kept clear.</summary>
    private const int SweepSeconds = 3;
    /// <summary>Its acceleration while left inside another car, m/s²: enough to roll, never enough to push.</summary>
    private const float InterlockedAcceleration = 0.2f;
    /// <summary>How far along its steering's arc its own outline is kept clear of an obstacle at most, metres.</summary>
    private const float OwnArcReach = 10f;
    /// <summary>Room kept beside its own outline along its steering's arc, metres.</summary>
    private const float OwnArcMargin = 0.2f;
    /// <summary>Off its lane by more than this, metres, or pointing away from it by more than the angle below, its own arc is looked along too.</summary>
    private const float OffLaneOffset = 0.4f;
    /// <summary>The cosine of about 8 degrees.</summary>
    private const float OffLaneCos = 0.99f;

    private LanePath[] _route = null!;
    private float[] _routeStart = null!;
    private bool[] _routeFromPlan = null!;
    private int _routeCount;
    private float _s;
    private float _offset;

    private LanePath[] _plan = Array.Empty<LanePath>();
    private int _planIndex;

    private ZoneEntry[] _zones = null!;
    private int _zoneCount;

    private VehicleController? _vehicle;
    private Rigidbody? _body;
    private TrafficRegistry? _registry;
    private Random? _random;
    private int _randomSeed;
    private Footprint _outline = Footprint.DefaultCar;
    private bool _outlineKnown;
    private float _wheelbase = 2.7f;
    private float _rearAxle = -1.35f;
    private int _id;
    private float _speed;
    private float _trackedAt = float.NaN;
    private float _deadEndTime;
    /// <summary>The curvature its steering asks for, 1/m, positive to the right.</summary>
    private float _steerCurvature;

    private struct ZoneEntry
    {
        public BrakeZone Zone;
        public int Colliders;
        public float HeardTarget;
        public bool Passing;
    }

    // ---------------------------------------------------------------- what it is doing

    /// <summary>The lane it is on, or null before it has one.</summary>
    public LanePath? currentLane => _routeCount > 0 ? _route[0] : null;
    /// <summary>The lane it will take after the current one (null at a dead end).</summary>
    public LanePath? nextLane => _routeCount > 1 ? _route[1] : null;
    /// <summary>Metres along <see cref="currentLane"/> (its origin's nearest point on the lane).</summary>
    public float distanceAlong => _s;
    /// <summary>How far its origin is off the lane's centre line, metres.</summary>
    public float laneOffset => _offset;
    /// <summary>Speed along its heading, m/s (never negative).</summary>
    public float speed => _speed;
    /// <summary>The speed it wants now for the lane, bends and zones ahead, km/h.</summary>
    public float desiredSpeedKmh { get; private set; }
    /// <summary>Bumper gap to what it follows or stops for, metres (infinity on a free road).</summary>
    public float leaderGap { get; private set; } = float.PositiveInfinity;
    /// <summary>Standing for a holding zone, or before a lane with no room.</summary>
    public bool isHeld { get; private set; }
    /// <summary>Its lane has no way on and it has come to its end: a spawner moves it elsewhere.</summary>
    public bool reachedEnd { get; private set; }
    /// <summary>On its side or roof, or pushed far off its lane: a spawner moves it elsewhere when nobody sees.</summary>
    public bool isStranded => _routeCount > 0 && (_offset > 10f || transform.up.Y < 0.3f);
    /// <summary>Seconds it has spent at the end of a dead-end lane.</summary>
    public float timeAtEnd => _deadEndTime;
    /// <summary>Planned lanes not yet taken onto its route.</summary>
    public int plannedLanesLeft => _plan.Length - _planIndex;
    /// <summary>Its outline (for gaps and spawning).</summary>
    public Footprint outline
    {
        get
        {
            EnsureOutline();
            return _outline;
        }
    }
    /// <summary>Brake zones it knows it is inside.</summary>
    public int zoneCount => _zoneCount;

    public VehicleController? vehicle => _vehicle;

    // ---------------------------------------------------------------- giving it a lane

    /// <summary>
    /// Puts the car on <paramref name="lane"/> at <paramref name="distance"/> metres along,
    /// facing along it, moving at <paramref name="speedKmh"/>, and starts its route there. Works
    /// on a car that is not active (a culled one keeps its new place until it is shown again).
    /// </summary>
    public void PlaceOn(LanePath lane, float distance, float speedKmh = 0f)
    {
        ArgumentNullException.ThrowIfNull(lane);
        EnsureState();
        distance = Math.Clamp(distance, 0f, lane.Length);
        PoseOn(lane, distance, out var p, out var rot, out var flat);
        var body = _body ?? GetComponent<Rigidbody>();
        if (body != null)
        {
            body.position = p;
            body.rotation = rot;
            body.velocity = flat * (MathF.Max(0f, speedKmh) / 3.6f);
            body.angularVelocity = Vector3.Zero;
        }
        else transform.SetPositionAndRotation(p, rot);
        AssignLane(lane, distance);
    }

    /// <summary>Where a car placed at <paramref name="distance"/> along <paramref name="lane"/> stands, facing along it (level).</summary>
    internal static void PoseOn(LanePath lane, float distance, out Vector3 position, out Quaternion rotation, out Vector3 forward)
    {
        position = lane.PointAt(distance);
        var t = lane.TangentAt(distance);
        forward = Vector3.Normalize(new Vector3(t.X, 0f, t.Z));
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
    }

    /// <summary>Starts the car's route on <paramref name="lane"/> where it stands (at <paramref name="distance"/> along), without moving it.</summary>
    public void AssignLane(LanePath lane, float distance)
    {
        ArgumentNullException.ThrowIfNull(lane);
        EnsureState();
        _route[0] = lane;
        _routeStart[0] = 0f;
        _routeFromPlan[0] = false;
        _routeCount = 1;
        _s = Math.Clamp(distance, 0f, lane.Length);
        _offset = 0f;
        if (_random == null || _randomSeed != seed) NewRandom();
        reachedEnd = false;
        isHeld = false;
        _deadEndTime = 0f;
        ExtendRoute();
    }

    /// <summary>
    /// The lanes to take after the current one, in order (each must be a <see cref="LanePath.Next"/>
    /// of the one before). Lanes already chosen on the route are chosen again from the plan. When
    /// the plan is used up, or the next lane of it cannot be reached, the car picks its own way.
    /// Null or empty clears the plan.
    /// </summary>
    public void SetPlan(IEnumerable<LanePath>? lanes)
    {
        EnsureState();
        _plan = lanes == null ? Array.Empty<LanePath>() : lanes.ToArray();
        _planIndex = _plan.Length > 0 && _routeCount > 0 && ReferenceEquals(_plan[0], _route[0]) ? 1 : 0;
        if (_routeCount > 1) _routeCount = 1;
        ExtendRoute();
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void Awake()
    {
        // A copy of a live car makes its own choices, number and zones.
        _random = null;
        _id = 0;
        _zoneCount = 0;
        _trackedAt = float.NaN;
        EnsureState();
    }

    protected internal override void OnEnable()
    {
        _vehicle = GetComponent<VehicleController>();
        _body = GetComponent<Rigidbody>();
        _registry = TrafficRegistry.Current;
        _registry.Unpark(this);
        _registry.Join(this);
        if (_id == 0) _id = _registry.NextId();
        if (_vehicle != null)
        {
            _vehicle.playerControlled = false;
            _vehicle.autoReverse = false;
        }
    }

    protected internal override void OnDisable()
    {
        _registry?.Leave(this);
        // Its object switched off where it stands (out of sight of the view culling): it is still
        // there for the cars behind it, standing.
        if (_registry != null && !IsDestroyed && !gameObject.IsDestroyed && !gameObject.activeInHierarchy)
        {
            _speed = 0f;
            _registry.Park(this);
        }
        for (int i = 0; i < _zoneCount; i++) _zones[i].Zone.Drop(this);
        _zoneCount = 0;
        isHeld = false;
    }

    protected internal override void OnDestroy() => _registry?.Unpark(this);

    protected internal override void Start()
    {
        EnsureOutline();
        MeasureWheels();
        if (_routeCount == 0) FindLane();
    }

    private void EnsureState()
    {
        _route ??= new LanePath[RouteCapacity];
        _routeStart ??= new float[RouteCapacity];
        _routeFromPlan ??= new bool[RouteCapacity];
        _zones ??= new ZoneEntry[4];
    }

    private void EnsureOutline()
    {
        if (_outlineKnown) return;
        _outline = Footprint.Of(gameObject);
        _outlineKnown = true;
    }

    private void MeasureWheels()
    {
        if (_vehicle == null) return;
        float front = float.NegativeInfinity, back = float.PositiveInfinity;
        var root = transform;
        foreach (var w in _vehicle.wheels)
        {
            if (w == null) continue;
            float z = w.RestKnown ? w.RestPosition.Z : root.InverseTransformPoint(w.transform.position).Z;
            front = MathF.Max(front, z);
            back = MathF.Min(back, z);
        }
        if (front > back)
        {
            _wheelbase = front - back;
            _rearAxle = back;
        }
    }

    /// <summary>The lane of <see cref="waypoints"/> nearest the car that runs its way.</summary>
    private void FindLane()
    {
        var lanes = waypoints?.lanes;
        if (lanes == null) return;
        var p = transform.position;
        var f = transform.forward;
        LanePath? best = null;
        float bestOffset = 4f, bestS = 0f;
        for (int i = 0; i < lanes.Length; i++)
        {
            var lane = lanes[i];
            if (lane == null) continue;
            float s = lane.Project(p, out float offset);
            var t = lane.TangentAt(s);
            if (offset >= bestOffset || t.X * f.X + t.Z * f.Z < 0.5f) continue;
            best = lane;
            bestOffset = offset;
            bestS = s;
        }
        if (best != null) AssignLane(best, bestS);
    }

    // ---------------------------------------------------------------- brake zones

    internal void EnterZone(BrakeZone zone)
    {
        EnsureState();
        int i = FindZone(zone);
        if (i < 0)
        {
            if (_zoneCount == _zones.Length) Array.Resize(ref _zones, _zones.Length * 2);
            i = _zoneCount++;
            _zones[i] = new ZoneEntry { Zone = zone, Colliders = 0 };
            _zones[i].HeardTarget = zone.targetSpeed;
            _zones[i].Passing = zone.targetSpeed <= 0f && TooLateToStop(zone);
        }
        _zones[i].Colliders++;
    }

    /// <summary>One of the car's colliders left the zone; true when the car has left it.</summary>
    internal bool ExitZone(BrakeZone zone)
    {
        int i = FindZone(zone);
        if (i < 0) return true;
        if (--_zones[i].Colliders > 0) return false;
        RemoveZone(i);
        return true;
    }

    internal void ForgetZone(BrakeZone zone)
    {
        int i = FindZone(zone);
        if (i >= 0) RemoveZone(i);
    }

    private int FindZone(BrakeZone zone)
    {
        for (int i = 0; i < _zoneCount; i++)
            if (ReferenceEquals(_zones[i].Zone, zone)) return i;
        return -1;
    }

    private void RemoveZone(int i)
    {
        _zones[i] = _zones[--_zoneCount];
        _zones[_zoneCount] = default;
    }

    private bool TooLateToStop(BrakeZone zone)
    {
        if (!zone.Along(Heading())) return false;
        float gap = ZoneStopGap(zone);
        if (float.IsNaN(gap)) return false;
        if (gap < 0f) return true;
        float v = Speed();
        return v * v / (2f * MathF.Max(gap - stopLineGap, 0.1f)) > CommitDeceleration;
    }

    /// <summary>Front bumper to the zone's stop point along the way (NaN: none on its way).</summary>
    private float ZoneStopGap(BrakeZone zone)
    {
        EnsureOutline();
        var t = transform;
        var dir = Heading();
        var front = t.position + dir * _outline.Front;
        return zone.StopDistance(front, dir);
    }

    private Vector3 Heading()
    {
        var f = transform.forward;
        var flat = new Vector3(f.X, 0f, f.Z);
        float l = flat.Length();
        return l > 1e-4f ? flat / l : Vector3.UnitZ;
    }

    private float Speed() => _body == null ? 0f : MathF.Max(0f, Vector3.Dot(_body.velocity, transform.forward));

    // ---------------------------------------------------------------- the step

    protected internal override void FixedUpdate()
    {
        var vc = _vehicle;
        if (vc == null || _body == null) return;
        vc.playerControlled = false;
        vc.autoReverse = false;
        Tracked();
        if (_routeCount == 0)
        {
            vc.throttleInput = 0f;
            vc.brakeInput = _speed > 0.3f ? 1f : 0f;
            vc.steerInput = 0f;
            return;
        }

        Steer(vc);
        float a = Accelerate();
        Pedals(vc, a);
    }

    /// <summary>
    /// Brings where the car is (speed, lane, distance along, route) up to this physics step, once:
    /// cars ask each other, and every car must see the others where they are now, not where they
    /// were a step ago, whichever of them happens to drive first.
    /// </summary>
    private void Tracked()
    {
        float now = Time.fixedTime;
        if (_trackedAt == now) return;
        _trackedAt = now;
        _speed = Speed();
        if (_routeCount == 0) return;
        Track();
        ExtendRoute();
    }

    /// <summary>Finds the car on its lane, moving on to the route's next lane past the end.</summary>
    private void Track()
    {
        var p = transform.position;
        var lane = _route[0];
        float window = 6f + _speed * Time.fixedDeltaTime * 2f;
        _s = lane.Project(p, _s, window, out _offset);
        if (_offset > 6f) _s = lane.Project(p, out _offset); // pushed far off: look along the whole lane
        while (_routeCount > 1 && _s >= lane.Length - 1e-3f)
        {
            var end = lane.End;
            var tangent = lane.TangentAt(lane.Length);
            if ((p.X - end.X) * tangent.X + (p.Z - end.Z) * tangent.Z < 0f) break;
            Shift();
            lane = _route[0];
            _s = lane.Project(p, 0f, window + 4f, out _offset);
        }
    }

    private void Shift()
    {
        float length = _route[0].Length;
        for (int k = 1; k < _routeCount; k++)
        {
            _route[k - 1] = _route[k];
            _routeStart[k - 1] = _routeStart[k] - length;
            _routeFromPlan[k - 1] = _routeFromPlan[k];
        }
        _route[--_routeCount] = null!;
        reachedEnd = false;
        _deadEndTime = 0f;
    }

    /// <summary>Chooses lanes until the route reaches far enough ahead (or a dead end).</summary>
    private void ExtendRoute()
    {
        if (_routeCount == 0) return;
        while (_routeCount < RouteCapacity)
        {
            var last = _route[_routeCount - 1];
            if (_routeStart[_routeCount - 1] + last.Length - _s >= RouteHorizon) break;
            var next = Choose(last, out bool fromPlan);
            if (next == null) break;
            Append(next, fromPlan);
        }
    }

    private void Append(LanePath lane, bool fromPlan)
    {
        var last = _route[_routeCount - 1];
        _route[_routeCount] = lane;
        _routeStart[_routeCount] = _routeStart[_routeCount - 1] + last.Length;
        _routeFromPlan[_routeCount] = fromPlan;
        _routeCount++;
    }

    private LanePath? Choose(LanePath from, out bool fromPlan)
    {
        fromPlan = false;
        var options = from.Next;
        if (options.Count == 0) return null;
        if (_planIndex < _plan.Length)
        {
            var wanted = _plan[_planIndex];
            for (int i = 0; i < options.Count; i++)
            {
                if (!ReferenceEquals(options[i], wanted)) continue;
                _planIndex++;
                fromPlan = true;
                return wanted;
            }
            Log.Warning($"{name}: planned lane {wanted.Name} does not follow {from.Name}; the car picks its own way from here.");
            _planIndex = _plan.Length;
        }
        if (options.Count == 1) return options[0];
        int pick = (_random ?? NewRandom()).Next(options.Count);
        for (int i = 0; i < options.Count; i++)
        {
            var candidate = options[(pick + i) % options.Count];
            if (HasWayThrough(candidate)) return candidate;
        }
        return options[pick];
    }

    private Random NewRandom()
    {
        if (_id == 0) _id = TrafficRegistry.Current.NextId();
        _randomSeed = seed;
        return _random = new Random(seed != 0 ? seed : _id * 7919 + 17);
    }

    // ---------------------------------------------------------------- the route ahead

    /// <summary>Lane and distance on it of route distance <paramref name="d"/> (from the current lane's start).</summary>
    private int Locate(float d, out float along)
    {
        int k = _routeCount - 1;
        while (k > 0 && d < _routeStart[k]) k--;
        along = d - _routeStart[k];
        return k;
    }

    private Vector3 RoutePoint(float d)
    {
        int k = Locate(d, out float along);
        var lane = _route[k];
        if (along > lane.Length) return lane.End + lane.TangentAt(lane.Length) * (along - lane.Length);
        if (along < 0f) return lane.Start + lane.TangentAt(0f) * along;
        return lane.PointAt(along);
    }

    private Vector3 RouteTangent(float d)
    {
        int k = Locate(d, out float along);
        return _route[k].TangentAt(along);
    }

    private float RouteEnd => _routeStart[_routeCount - 1] + _route[_routeCount - 1].Length;

    // ---------------------------------------------------------------- steering

    private void Steer(VehicleController vc)
    {
        float lookAhead = Math.Clamp(0.9f * _speed + 4f, 5f, 18f);
        var target = RoutePoint(_s + _rearAxle + lookAhead);
        var t = transform;
        var rear = t.position + t.forward * _rearAxle;
        var to = target - rear;
        var fwd = Heading();
        var left = new Vector3(fwd.Z, 0f, -fwd.X);
        float x = Vector3.Dot(to, left), z = Vector3.Dot(to, fwd);
        float dist2 = x * x + z * z;
        if (dist2 < 0.01f)
        {
            vc.steerInput = 0f;
            _steerCurvature = 0f;
            return;
        }
        // The arc through the rear axle and the target: curvature 2·sin(alpha)/distance.
        float curvature = -2f * x / dist2; // positive to the right
        float wheelAngle = MathF.Atan(curvature * _wheelbase) * Mathf.Rad2Deg;
        float lockAngle = MathF.Max(vc.SteerLockAt(_speed), 0.5f);
        vc.steerInput = Math.Clamp(wheelAngle / lockAngle, -1f, 1f);
        _steerCurvature = MathF.Tan(Math.Clamp(wheelAngle, -lockAngle, lockAngle) * Mathf.Deg2Rad) / _wheelbase;
    }

    // ---------------------------------------------------------------- speed

    // The interaction term of the driver model for the step: the largest (s*/s)² over leaders.
    private float _interaction;
    private float _mergeBrake;
    private float _nearestGap;
    private bool _interlocked;

    private float Accelerate()
    {
        float v = _speed;
        float b = comfortableBraking;
        var lane = _route[0];

        // The driver model's desired speed is the lane's limit; the speed profile below holds the
        // targets of zones it is in, and slower lanes and bends ahead, each reached by braking
        // at the comfortable rate.
        float v0 = MathF.Max(lane.SpeedLimitKmh / 3.6f, 0.5f);
        float profile = v0;
        var heading = Heading();
        for (int i = 0; i < _zoneCount; i++)
            if (_zones[i].HeardTarget > 0f && _zones[i].Zone.Along(heading)) profile = MathF.Min(profile, _zones[i].HeardTarget / 3.6f);
        float routeEnd = RouteEnd;
        for (int k = 1; k < _routeCount; k++)
        {
            float d = _routeStart[k] - _s - _outline.Front;
            float limit = _route[k].SpeedLimitKmh / 3.6f;
            if (limit < profile) profile = MathF.Min(profile, MathF.Sqrt(limit * limit + 2f * b * MathF.Max(0f, d)));
        }
        float curveReach = MathF.Min(routeEnd - _s, 40f + v * v / (2f * b));
        // Bends from the rear axle on: it keeps the bend's speed until the whole car is round,
        // rather than speeding up with its tail still in the turn and running wide out of it.
        var t0 = RouteTangent(_s + _rearAxle);
        var t1 = RouteTangent(_s + _rearAxle + SampleStep);
        for (float d = _rearAxle; d + CurveWindow <= curveReach; d += SampleStep)
        {
            var t2 = RouteTangent(_s + d + CurveWindow);
            float turn = MathF.Acos(Math.Clamp(t0.X * t2.X + t0.Z * t2.Z, -1f, 1f));
            if (turn > 0.02f)
            {
                float curveSpeed = MathF.Sqrt(lateralAcceleration * CurveWindow / turn);
                float reach = MathF.Max(0f, d - _outline.Front);
                profile = MathF.Min(profile, MathF.Sqrt(curveSpeed * curveSpeed + 2f * b * reach));
            }
            t0 = t1;
            t1 = t2;
        }
        desiredSpeedKmh = MathF.Min(v0, profile) * 3.6f;

        float free = 1f - Pow4(v / v0);
        _interaction = 0f;
        _mergeBrake = float.PositiveInfinity;
        _nearestGap = float.PositiveInfinity;
        _interlocked = false;
        bool held = false;

        FollowCars();
        FollowObstacles(routeEnd);
        held |= StopForZones();
        held |= StopForLaneEnd(routeEnd);

        float a = MathF.Min(maxAcceleration * (free - _interaction), _mergeBrake);
        // Keep to the profile: ease up towards it, brake down to it a little harder than planned at most.
        a = MathF.Min(a, MathF.Max(ProfileGain * (profile - v), -(comfortableBraking + 1f)));
        if (_interlocked) a = MathF.Min(a, InterlockedAcceleration);
        leaderGap = _nearestGap;
        isHeld = held && v < StandingSpeed;
        return Math.Clamp(a, -maxBraking, maxAcceleration);
    }

    private static float Pow4(float x)
    {
        x *= x;
        return x * x;
    }

    /// <summary>One leader for the driver model: a bumper gap, its speed along the way and the gap to keep standing.</summary>
    private void Consider(float gap, float leaderSpeed, float standingGap)
    {
        float v = _speed;
        float dv = v - MathF.Max(0f, leaderSpeed);
        float wanted = standingGap + MathF.Max(0f, v * timeGap + v * dv / (2f * MathF.Sqrt(maxAcceleration * comfortableBraking)));
        float s = MathF.Max(gap, 0.05f);
        float term = wanted / s;
        term *= term;
        if (term > _interaction) _interaction = term;
        if (gap < _nearestGap) _nearestGap = gap;
    }

    /// <summary>Cars on the lanes of its route: the nearest ahead of it on the first lane they share.</summary>
    private void FollowCars()
    {
        var cars = _registry!.Cars;
        var me = transform.position;
        float reach = RouteEnd - _s + 10f;
        for (int c = 0; c < cars.Count; c++)
        {
            var other = cars[c];
            if (ReferenceEquals(other, this)) continue;
            other.Tracked();
            if (other._routeCount == 0) continue;
            var op = other.transform.position;
            float dx = op.X - me.X, dz = op.Z - me.Z;
            if (dx * dx + dz * dz > reach * reach) continue;
            if (Interlocked(other, dx, dz))
            {
                // Left inside another car (both were parked by the view culling on one spot): no
                // leader to stand for, since standing holds the other fast too; it rolls on gently
                // and lets the other pull away.
                _interlocked = true;
                continue;
            }
            if (Shared(other, out float gap, out float toMerge, out float theirToMerge, out float joinCos))
            {
                if (float.IsNaN(toMerge)) Consider(gap, other._speed, minimumGap);
                else if (!WaitingShortOf(other, theirToMerge))
                {
                    Merge(other, gap, toMerge, joinCos);
                    // Joining at an angle, its side may come across this car's way before the join.
                    if (dx * dx + dz * dz < SidePathReach * SidePathReach) FollowOnPath(other);
                }
                continue;
            }
            GiveWayAtCrossings(other);
            // Close by on another lane going its way (just turned off where it forks, nosing in, pushed over): in its path is in its path.
            if (dx * dx + dz * dz < SidePathReach * SidePathReach && Vector3.Dot(other.transform.forward, transform.forward) > 0.5f) FollowOnPath(other);
        }

        // Cars out of sight stand where they were put out of sight: one ahead on a lane this car
        // takes is stood behind, so that the two are not found inside one another when it is seen again.
        var parked = _registry.Parked;
        for (int c = 0; c < parked.Count; c++)
        {
            var other = parked[c];
            if (other._routeCount == 0) continue;
            var op = other.transform.position;
            float dx = op.X - me.X, dz = op.Z - me.Z;
            if (dx * dx + dz * dz > reach * reach) continue;
            if (Shared(other, out float gap, out float toMerge, out _, out _) && float.IsNaN(toMerge)) Consider(gap, 0f, minimumGap);
        }
    }

    /// <summary>Whether this car's nose is deep inside <paramref name="other"/>, which is ahead of it (<paramref name="dx"/>, <paramref name="dz"/> from it): bodies that overlap, which driving never leaves.</summary>
    private bool Interlocked(AICarController other, float dx, float dz)
    {
        var heading = Heading();
        if (dx * heading.X + dz * heading.Z <= 0f) return false;
        var nose = transform.position + heading * (_outline.Front - InterlockDepth);
        return FlatPose.Of(other.transform).Contains(other.outline, new Vector2(nose.X, nose.Z), 0f);
    }

    private void FollowOnPath(AICarController other)
    {
        if (OnPath(other.transform, other.outline, SidePathReach, out float gap, out var tangent))
            Consider(gap, Vector3.Dot(other._body != null ? other._body.velocity : Vector3.Zero, tangent), minimumGap);
    }

    /// <summary>
    /// Where its route crosses the other's (turning paths through a junction), the car that gets
    /// there first goes first; this car stops short of the crossing for it until it has gone
    /// through. A car that is in the crossing already goes first, a car standing behind something
    /// short of the crossing is not coming, and a standing car needs a while to get going.
    /// </summary>
    private void GiveWayAtCrossings(AICarController other)
    {
        for (int k = 0; k < _routeCount; k++)
        {
            float laneAhead = _routeStart[k] - _s;
            if (laneAhead > CrossingReach) break;
            var crossings = _route[k].CrossingArray;
            for (int c = 0; c < crossings.Length; c++)
            {
                float mine = laneAhead + crossings[c].At; // origin to the crossing
                if (mine > CrossingReach || mine < -_outline.Rear - CrossingClearance) continue;
                int j = other.RouteIndex(crossings[c].Other);
                if (j < 0) continue;
                float theirs = other._routeStart[j] + crossings[c].OtherAt - other._s;
                if (theirs > CrossingReach + 20f || theirs < -other.outline.Rear - CrossingClearance) continue;
                if (!GoesFirst(other, theirs, mine)) continue;
                float gap = mine - _outline.Front - other.outline.HalfWidth - CrossingClearance;
                if (gap < -0.5f) continue; // already in the way: clear it
                Consider(gap, 0f, 0.5f);
            }
        }
    }

    /// <summary>Whether <paramref name="other"/>, <paramref name="theirs"/> metres from a crossing this car is <paramref name="mine"/> metres from, goes through it first.</summary>
    private bool GoesFirst(AICarController other, float theirs, float mine)
    {
        bool theyAreIn = theirs < other.outline.Front + 0.5f;
        bool iAmIn = mine < _outline.Front + 0.5f;
        if (theyAreIn != iAmIn) return theyAreIn;
        if (theyAreIn) return theirs - other.outline.Front < mine - _outline.Front; // both in: the one further through
        if (WaitingShortOf(other, theirs)) return false;
        float eta = Arrival(mine - _outline.Front, _speed), theirEta = Arrival(theirs - other.outline.Front, other._speed);
        return theirEta < eta || (theirEta == eta && other._id < _id);
    }

    /// <summary>Whether the other stands behind something (a car, a stop line) short of a point <paramref name="ahead"/> metres from its origin: it is not coming there yet.</summary>
    private static bool WaitingShortOf(AICarController other, float ahead) => other._speed < StandingSpeed && other.leaderGap + other.outline.Front < ahead - 0.5f;

    private static float Arrival(float distance, float speed) => MathF.Max(0f, distance) / MathF.Max(speed, 1.5f) + (speed < 2f ? 2f : 0f);

    private int RouteIndex(LanePath lane)
    {
        for (int j = 0; j < _routeCount; j++)
            if (ReferenceEquals(_route[j], lane)) return j;
        return -1;
    }

    /// <summary>
    /// A car nearer the point where their lanes join: it goes first. This car drops back by the
    /// time it gets there to the gap it would keep behind it, braking just as much as that takes
    /// (the driver model alone would brake hard for a car level with it 80 m before the merge).
    /// </summary>
    private void Merge(AICarController other, float gap, float toMerge, float joinCos)
    {
        float v = _speed, leaderSpeed = other._speed;
        float wanted = minimumGap + v * timeGap;
        // Lanes joining at an angle: the other's side sweeps across this car's way before the join.
        wanted += (1f - MathF.Max(0f, joinCos)) * (_outline.HalfWidth + other.outline.HalfWidth + CrossingClearance);
        if (gap >= wanted)
        {
            Consider(gap, leaderSpeed, minimumGap);
            return;
        }
        float t = MathF.Max(MathF.Max(toMerge, 0f) / MathF.Max(v, 1f), 0.5f);
        float need = wanted - gap - (leaderSpeed - v) * t;
        if (need > 0f) _mergeBrake = MathF.Min(_mergeBrake, -2f * need / (t * t));
        if (gap < _nearestGap) _nearestGap = gap;
    }

    /// <summary>
    /// The first lane of this car's route where the other is ahead of it on the other's route, the
    /// bumper gap there, and when neither is on that lane yet: this car's (front) and the other's
    /// (origin) distances to it, and how well their lanes line up where they join (the cosine).
    /// </summary>
    private bool Shared(AICarController other, out float gap, out float toMerge, out float theirToMerge, out float joinCos)
    {
        gap = 0f;
        toMerge = theirToMerge = float.NaN;
        joinCos = 1f;
        for (int k = 0; k < _routeCount; k++)
        {
            var lane = _route[k];
            for (int j = 0; j < other._routeCount; j++)
            {
                if (!ReferenceEquals(other._route[j], lane)) continue;
                float mine = _s - _routeStart[k];
                float theirs = other._s - other._routeStart[j];
                // Behind on this lane; on a short loop it may still be ahead on a later one.
                if (theirs < mine || (theirs == mine && other._id > _id)) break;
                gap = theirs - mine - other.outline.Rear - _outline.Front;
                if (k > 0 && j > 0) // both still coming to the lane
                {
                    toMerge = _routeStart[k] - _s - _outline.Front;
                    theirToMerge = other._routeStart[j] - other._s;
                    LanePath a = _route[k - 1], b = other._route[j - 1];
                    var ta = a.TangentAt(a.Length);
                    var tb = b.TangentAt(b.Length);
                    joinCos = ta.X * tb.X + ta.Z * tb.Z;
                }
                return true;
            }
        }
        return false;
    }

    /// <summary>Registered obstacles (the bus) whose outline is on its path ahead.</summary>
    private void FollowObstacles(float routeEnd)
    {
        var registry = _registry!;
        int n = registry.ObstacleSlots;
        if (n == 0) return;
        float reach = MathF.Min(routeEnd - _s, 70f);
        for (int i = 0; i < n; i++)
        {
            if (!registry.TryGetObstacle(i, out var body, out var shape) || ReferenceEquals(body, _body)) continue;
            if (OnPath(body.transform, shape, reach, out float gap, out var tangent))
            {
                Consider(gap, Vector3.Dot(body.velocity, tangent), minimumGap);
                continue;
            }
            if (OffLane() && OnOwnArc(body.transform, shape, out gap))
            {
                Consider(gap, 0f, minimumGap);
                continue;
            }
            // One coming across its way (the bus through a junction): where it will be in the
            // next few seconds is taken as standing there, so the car waits short of its sweep
            // rather than turning in front of it.
            var v = body.velocity;
            var f = Heading();
            float along = v.X * f.X + v.Z * f.Z, speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            if (speed < StandingSpeed || along > 0.5f * speed) continue;
            for (int k = 1; k <= SweepSeconds; k++)
            {
                var ahead = FlatPose.Of(body.transform);
                ahead = new FlatPose(ahead.Position + new Vector2(v.X, v.Z) * k, ahead.Heading);
                if (!OnPath(ahead, shape, reach, out gap)) continue;
                Consider(gap, 0f, minimumGap);
                break;
            }
        }
    }

    /// <summary>Whether it is off its lane's line or pointing away from it: out of a turn wide, pushed over.</summary>
    private bool OffLane()
    {
        if (_offset > OffLaneOffset) return true;
        var t = RouteTangent(_s);
        var f = Heading();
        return t.X * f.X + t.Z * f.Z < OffLaneCos;
    }

    /// <summary>
    /// Whether its own outline, driven on along the arc its steering asks for (its rear axle on
    /// the arc) by up to its stopping distance and a few metres, would touch another outline:
    /// the distance it can go. Off its lane (out of a turn, pushed over) its body can be in the
    /// way of what its lane passes clear of.
    /// </summary>
    private bool OnOwnArc(Transform other, in Footprint shape, out float gap)
    {
        gap = 0f;
        var me = FlatPose.Of(transform);
        var them = FlatPose.Of(other);
        float reach = MathF.Min(OwnArcReach, _speed * _speed / (2f * comfortableBraking) + minimumGap + 2f);
        float near = reach + _outline.Radius + shape.Radius;
        if (Vector2.DistanceSquared(me.Position, them.Position) > near * near) return false;
        var heading = me.Heading;
        var axle = me.Position + heading * _rearAxle;
        const float Step = 0.25f;
        float turn = _steerCurvature * Step;
        float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
        for (float d = 0f; d <= reach; d += Step)
        {
            var pose = new FlatPose(axle - heading * _rearAxle, heading);
            if (FlatPose.Overlap(pose, _outline, OwnArcMargin, 0f, them, shape))
            {
                gap = MathF.Max(0f, d - Step);
                return true;
            }
            axle += heading * Step;
            var right = new Vector2(-heading.Y, heading.X);
            heading = heading * cos + right * sin;
        }
        return false;
    }

    /// <summary>
    /// Whether an outline lies on its path within <paramref name="reach"/> metres of its front: the
    /// bumper gap to it (to a quarter metre, rounded down) and the path's direction there.
    /// </summary>
    private bool OnPath(Transform other, in Footprint shape, float reach, out float gap, out Vector3 tangent)
        => OnPath(FlatPose.Of(other), shape, reach, out gap, out tangent);

    private bool OnPath(in FlatPose pose, in Footprint shape, float reach, out float gap) => OnPath(pose, shape, reach, out gap, out _);

    private bool OnPath(in FlatPose pose, in Footprint shape, float reach, out float gap, out Vector3 tangent)
    {
        gap = 0f;
        tangent = Vector3.Zero;
        float margin = _outline.HalfWidth + 0.25f;
        var me = transform.position;
        var op = new Vector3(pose.Position.X, 0f, pose.Position.Y);
        float radius = shape.Radius + margin;
        float dx = op.X - me.X, dz = op.Z - me.Z;
        if (dx * dx + dz * dz > (reach + _outline.Front + radius) * (reach + _outline.Front + radius)) return false;
        for (float d = _outline.Front; d <= _outline.Front + reach; d += 1.5f)
        {
            var p = RoutePoint(_s + d);
            float px = p.X - op.X, pz = p.Z - op.Z;
            if (px * px + pz * pz > radius * radius || !pose.Contains(shape, new Vector2(p.X, p.Z), margin)) continue;
            for (float back = d - 0.25f; back > d - 1.5f && back >= _outline.Front; back -= 0.25f)
            {
                p = RoutePoint(_s + back);
                if (!pose.Contains(shape, new Vector2(p.X, p.Z), margin)) break;
                d = back;
            }
            gap = d - _outline.Front - 0.25f;
            tangent = RouteTangent(_s + d);
            return true;
        }
        return false;
    }

    /// <summary>Holding zones it is in: a standing car at the stop point. True when one holds it.</summary>
    private bool StopForZones()
    {
        bool held = false;
        for (int i = 0; i < _zoneCount; i++)
        {
            ref var z = ref _zones[i];
            if (z.HeardTarget > 0f || z.Passing || !z.Zone.Along(Heading())) continue;
            float gap = ZoneStopGap(z.Zone);
            if (float.IsNaN(gap)) continue;
            if (gap < -0.5f)
            {
                z.Passing = true; // its front is over the line: it clears the way
                continue;
            }
            Consider(gap, 0f, stopLineGap);
            held = true;
        }
        return held;
    }

    /// <summary>
    /// The end of its lane as a stop point: at a dead end, and before a lane with no room at its
    /// start (it takes another way there when it may). True when it holds for room.
    /// </summary>
    private bool StopForLaneEnd(float routeEnd)
    {
        var lane = _route[0];
        float toEnd = lane.Length - _s - _outline.Front;
        if (_route[_routeCount - 1].Next.Count == 0)
        {
            if (_routeCount == 1 && toEnd < stopLineGap + 3f)
            {
                reachedEnd = true;
                _deadEndTime += Time.fixedDeltaTime;
            }
            Consider(routeEnd - _s - _outline.Front, 0f, stopLineGap);
        }
        if (_routeCount == 1) return false;

        // Inside a junction it goes on; queues there are plain car following.
        if (lane.IsConnector) return false;
        float v = _speed;
        if (toEnd > v * v / (2f * comfortableBraking) + 12f || toEnd < -0.5f) return false;
        if (Room(1)) return false;
        if (!_routeFromPlan[1] && Reroute()) return false;
        Consider(toEnd, 0f, stopLineGap);
        return true;
    }

    /// <summary>Room for this car at the start of route lane <paramref name="k"/> (and, for a junction connector, at the start of the lane it leads to).</summary>
    private bool Room(int k)
    {
        var lane = _route[k];
        if (!lane.IsConnector) return HasRoom(lane);
        return HasRoom(lane) && (k + 1 >= _routeCount || HasRoom(_route[k + 1])) && !CrossingStandsInBox(lane);
    }

    /// <summary>
    /// Whether a car stands inside the junction on a turning path that crosses <paramref name="connector"/>,
    /// short of the crossing: one held up in the box. Going in too, the two would stand across
    /// each other's way; a junction fills up like that until no one can move.
    /// </summary>
    private bool CrossingStandsInBox(LanePath connector)
    {
        var crossings = connector.CrossingArray;
        if (crossings.Length == 0) return false;
        var cars = (_registry ?? TrafficRegistry.Current).Cars;
        for (int c = 0; c < cars.Count; c++)
        {
            var other = cars[c];
            if (ReferenceEquals(other, this)) continue;
            other.Tracked();
            if (other._routeCount == 0 || other._speed > StandingSpeed) continue;
            var theirs = other._route[0];
            if (!theirs.IsConnector) continue;
            for (int i = 0; i < crossings.Length; i++)
                if (ReferenceEquals(crossings[i].Other, theirs) && other._s - other.outline.Rear < crossings[i].OtherAt + CrossingClearance) return true;
        }
        return false;
    }

    /// <summary>Another lane from the current one with room, taken in place of the route's next lane.</summary>
    private bool Reroute()
    {
        var options = _route[0].Next;
        for (int i = 0; i < options.Count; i++)
        {
            var candidate = options[i];
            if (ReferenceEquals(candidate, _route[1]) || !HasWayThrough(candidate)) continue;
            _routeCount = 1;
            _planIndex = _plan.Length; // it left any plan
            Append(candidate, false);
            ExtendRoute();
            return true;
        }
        return false;
    }

    /// <summary>Room at the start of <paramref name="lane"/>, and for a junction connector at the start of one of the lanes it leads to.</summary>
    private bool HasWayThrough(LanePath lane)
    {
        if (!HasRoom(lane)) return false;
        if (!lane.IsConnector || lane.Next.Count == 0) return true;
        for (int j = 0; j < lane.Next.Count; j++)
            if (HasRoom(lane.Next[j])) return true;
        return false;
    }

    /// <summary>Whether the start of <paramref name="lane"/> is free of standing traffic for this car's length and gap.</summary>
    private bool HasRoom(LanePath lane)
    {
        EnsureOutline();
        float need = _outline.Length + minimumGap;
        var cars = (_registry ?? TrafficRegistry.Current).Cars;
        for (int c = 0; c < cars.Count; c++)
        {
            var other = cars[c];
            if (ReferenceEquals(other, this)) continue;
            other.Tracked();
            if (other._routeCount == 0 || !ReferenceEquals(other._route[0], lane) || other._speed > StandingSpeed) continue;
            if (other._s - other.outline.Rear < need) return false;
        }
        var registry = _registry ?? TrafficRegistry.Current;
        // A car out of sight stands where it was left.
        var parked = registry.Parked;
        for (int c = 0; c < parked.Count; c++)
        {
            var other = parked[c];
            if (other._routeCount == 0 || !ReferenceEquals(other._route[0], lane)) continue;
            if (other._s - other.outline.Rear < need) return false;
        }
        for (int i = 0; i < registry.ObstacleSlots; i++)
        {
            if (!registry.TryGetObstacle(i, out var body, out var shape) || ReferenceEquals(body, _body)) continue;
            if (body.velocity.Length() > StandingSpeed) continue;
            var pose = FlatPose.Of(body.transform);
            for (float d = 0f; d <= need; d += 1.5f)
            {
                var p = lane.PointAt(MathF.Min(d, lane.Length));
                if (pose.Contains(shape, new Vector2(p.X, p.Z), _outline.HalfWidth)) return false;
            }
        }
        return true;
    }

    // ---------------------------------------------------------------- pedals

    /// <summary>Turns the wanted acceleration into pedals: gas scaled to the engine's pull, the brake to its deceleration, and standing still held without the brake (which would reverse).</summary>
    private void Pedals(VehicleController vc, float a)
    {
        float v = _speed;
        if (a < 0f && v < 0.3f)
        {
            vc.throttleInput = 0f;
            vc.brakeInput = 0f; // both pedals up: the controller holds the car where it stands
            return;
        }
        if (a >= 0f)
        {
            float vmax = MathF.Max(1f, vc.maxSpeed / 3.6f);
            float fade = MathF.Max(0.05f, 1f - (v / vmax) * (v / vmax));
            vc.throttleInput = Math.Clamp(a / (MathF.Max(0.1f, vc.acceleration) * fade), 0.02f, 1f);
            vc.brakeInput = 0f;
            return;
        }
        vc.throttleInput = 0f;
        vc.brakeInput = Math.Clamp(-a / MathF.Max(0.1f, vc.brakeDeceleration), 0f, 1f);
    }
}
