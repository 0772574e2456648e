using System.Numerics;
using Busline.Engine.Rendering;

namespace Busline.Engine.Vehicles.Traffic;

/// <summary>
/// Keeps a level's AI traffic going: at start it makes <see cref="carCount"/> cars from
/// <see cref="templates"/>, spread over the road lanes of <see cref="waypoints"/> with room
/// around each; from then on it moves cars that have come to a dead end, cars stranded (upset or
/// pushed far off their lane) out of view, cars far from <see cref="focus"/> and out of the
/// camera's view, and (see <see cref="recycleBehindDistance"/>) cars left behind the camera, to
/// the start of another lane out of view (see <see cref="preferAhead"/>),
/// clear of every car and of registered obstacles (the bus). A car destroyed by someone else is
/// replaced. The cars are children of this object, so deactivating it parks them all.
/// </summary>
/// <remarks>
/// A car the game's view culling deactivated stays counted and keeps its place; when it is
/// recycled it is only moved (it stays inactive until the culling shows it again). Recycled
/// cars start standing. Each frame looks at a few cars in turn, so the cost stays small and
/// nothing is allocated once the cars are made.
/// </remarks>
public class TrafficSystem : Component
{
    /// <summary>The lanes to drive on.</summary>
    public WaypointContainer? waypoints;
    /// <summary>Car templates (a VehicleController and an AICarController each; one is added when missing), used in turn.</summary>
    public GameObject[] templates = Array.Empty<GameObject>();
    public int carCount = 20;
    /// <summary>What "far away" is measured from: the bus or the camera; unset: the camera.</summary>
    public Transform? focus;
    /// <summary>The camera whose view cars must not appear or vanish in; unset: <see cref="Camera.main"/>.</summary>
    public Camera? viewCamera;
    /// <summary>Cars farther than this from the focus and out of view are recycled, metres.</summary>
    public float recycleDistance = 250f;
    /// <summary>Recycled cars appear at least this far from the focus, metres (when a lane start that far is free).</summary>
    public float spawnDistance = 80f;
    /// <summary>
    /// Cars out of view behind the camera and farther than this from the focus are recycled too,
    /// metres: where a game stops running the cars it cannot see, they would stand there for
    /// nothing. Unset (infinite): only cars beyond <see cref="recycleDistance"/> are.
    /// </summary>
    public float recycleBehindDistance = float.PositiveInfinity;
    /// <summary>
    /// Recycled cars go, when there is room, to lane starts at least <see cref="spawnDistance"/> in
    /// front of the camera though out of its view (beside it, round the corners ahead), where a game
    /// that runs only the cars near its view keeps them running; else anywhere out of view.
    /// </summary>
    public bool preferAhead;
    /// <summary>Clear road kept ahead of and behind a car placed on a lane, metres.</summary>
    public float spacing = 8f;
    /// <summary>A car at a dead end in view is recycled anyway after this many seconds.</summary>
    public float deadEndPatience = 8f;
    /// <summary>Cars looked at per frame.</summary>
    public int checksPerFrame = 4;
    /// <summary>Where <see cref="waypoints"/>' lanes cross is linked already (by whoever made them), so it is not worked out again.</summary>
    public bool crossingsLinked;
    public int seed = 1;
    /// <summary>Places no car is put on, at start or when recycled (the bus's starting stretch, its stops).</summary>
    public ClearArea[] clearAreas = Array.Empty<ClearArea>();

    private const int PlaceAttempts = 24;

    private readonly List<AICarController> _cars = new();
    // Cars made before Start (see PrepareCars) and the places Start puts them on.
    private readonly List<(AICarController car, LanePath lane, float s)> _placed = new();
    private bool _preparing;
    private LanePath[] _roadLanes = Array.Empty<LanePath>();
    private float[] _cumulative = Array.Empty<float>();
    private Footprint[] _templateOutlines = Array.Empty<Footprint>();
    private Random _random = new(1);
    private int _cursor;
    private int _nextTemplate;
    private bool _started;

    /// <summary>The cars it keeps (active or culled).</summary>
    public IReadOnlyList<AICarController> cars => _cars;
    /// <summary>How many times a car was moved to a new lane start.</summary>
    public int recycledCount { get; private set; }

    protected internal override void Start()
    {
        if (_preparing)
        {
            // The cars were copied while the scene was built and wait switched off: each comes to
            // life now, in turn, where and as a car made now would (its body joins the physics
            // after everything else in the scene, in the same order).
            _started = true;
            for (int i = 0; i < _placed.Count; i++)
            {
                var (car, lane, s) = _placed[i];
                if (!Exists(car)) continue;
                car.transform.rotation = Quaternion.Identity;
                car.gameObject.SetActive(true);
                car.PlaceOn(lane, s);
            }
            _placed.Clear();
            return;
        }
        if (!Begin()) return;
        for (int i = 0; i < carCount; i++) SpawnSpread();
    }

    /// <summary>
    /// Makes the starting cars before the spawner starts, <paramref name="perStep"/> at a time
    /// (yielding how many are made so far between one lot and the next), so that a scene build can spread them over its steps
    /// and they are part of the scene before it is shown; <see cref="Start"/> then puts them on
    /// their lanes. The cars and their places are the ones Start would make. Nothing when it has
    /// started already or the cars are made.
    /// </summary>
    public IEnumerable<int> PrepareCars(int perStep)
    {
        if (_started || _preparing) yield break;
        _preparing = true;
        if (!Begin()) yield break;
        perStep = Math.Max(1, perStep);
        for (int i = 0; i < carCount; i++)
        {
            SpawnSpread();
            if ((i + 1) % perStep == 0 && i + 1 < carCount) yield return i + 1;
        }
    }

    /// <summary>Lanes, outlines and the random sequence, as the cars are about to be made; false (and a warning) when none can be.</summary>
    private bool Begin()
    {
        _random = new Random(seed);
        if (waypoints != null && !crossingsLinked) LanePath.LinkCrossings(waypoints.lanes);
        CollectLanes();
        _templateOutlines = new Footprint[templates.Length];
        for (int i = 0; i < templates.Length; i++) _templateOutlines[i] = templates[i] == null ? Footprint.DefaultCar : Footprint.Of(templates[i]);
        if (!_preparing) _started = true;
        if (_roadLanes.Length == 0 || templates.Length == 0)
        {
            Log.Warning($"{name}: traffic needs lanes and car templates; none are made.");
            return false;
        }
        return true;
    }

    /// <summary>Road lanes (not junction connectors), with their running lengths for picking a place by length.</summary>
    private void CollectLanes()
    {
        var all = waypoints?.lanes ?? Array.Empty<LanePath>();
        var roads = new List<LanePath>();
        foreach (var lane in all) if (lane != null && !lane.IsConnector) roads.Add(lane);
        if (roads.Count == 0) foreach (var lane in all) if (lane != null) roads.Add(lane);
        _roadLanes = roads.ToArray();
        _cumulative = new float[_roadLanes.Length];
        float sum = 0f;
        for (int i = 0; i < _roadLanes.Length; i++) _cumulative[i] = sum += _roadLanes[i].Length;
    }

    protected internal override void Update()
    {
        if (!_started || _roadLanes.Length == 0 || templates.Length == 0) return;
        for (int i = _cars.Count - 1; i >= 0; i--)
            if (!Exists(_cars[i])) _cars.RemoveAt(i);
        if (_cars.Count < carCount) SpawnAtLaneStart();

        int checks = Math.Min(checksPerFrame, _cars.Count);
        for (int n = 0; n < checks; n++)
        {
            if (_cursor >= _cars.Count) _cursor = 0;
            var car = _cars[_cursor++];
            if (ShouldRecycle(car)) Recycle(car);
        }
    }

    private bool ShouldRecycle(AICarController car)
    {
        var p = car.transform.position;
        float radius = car.outline.Radius;
        if (car.reachedEnd) return !InView(p, radius, car.gameObject.layer) || car.timeAtEnd > deadEndPatience;
        if (car.currentLane == null || car.isStranded) return !InView(p, radius, car.gameObject.layer);
        // Left out of sight inside a junction or at the start of its lane, it would keep every car
        // behind it out of that junction for as long as it stands there.
        if (!car.gameObject.activeInHierarchy && (car.currentLane.IsConnector || car.distanceAlong - car.outline.Rear < JunctionExitRoom))
            return !InView(p, radius, car.gameObject.layer);
        float distance = Vector3.Distance(p, FocusPoint());
        if (distance > recycleDistance) return !InView(p, radius, car.gameObject.layer);
        return distance > recycleBehindDistance && Depth(p) < -radius && !InView(p, radius, car.gameObject.layer);
    }

    /// <summary>How far <paramref name="p"/> lies in front of the camera along its view, metres (negative behind it; 0 without a camera).</summary>
    private float Depth(Vector3 p)
    {
        var cam = ViewCamera();
        if (cam == null || !cam.isActiveAndEnabled) return 0f;
        var t = cam.transform;
        return Vector3.Dot(p - t.position, t.forward);
    }

    private void Recycle(AICarController car)
    {
        if (!FindLaneStart(car.outline, car, out var lane, out float s)) return;
        car.PlaceOn(lane, s);
        recycledCount++;
    }

    // ---------------------------------------------------------------- making cars

    /// <summary>A new car anywhere on the road lanes, clear of the others (at start).</summary>
    private void SpawnSpread()
    {
        int template = _nextTemplate;
        var outline = _templateOutlines[template];
        float total = _cumulative[^1];
        for (int attempt = 0; attempt < PlaceAttempts; attempt++)
        {
            float at = (float)_random.NextDouble() * total;
            int i = Array.BinarySearch(_cumulative, at);
            if (i < 0) i = ~i;
            i = Math.Min(i, _roadLanes.Length - 1);
            var lane = _roadLanes[i];
            float s = at - (_cumulative[i] - lane.Length);
            s = Math.Clamp(s, MathF.Min(outline.Rear + 1f, lane.Length * 0.5f), MathF.Max(0f, lane.Length - outline.Front - 1f));
            if (!Free(lane, s, outline, null)) continue;
            Make(template, lane, s);
            return;
        }
    }

    /// <summary>A new car at a lane start out of view (topping the count up).</summary>
    private void SpawnAtLaneStart()
    {
        int template = _nextTemplate;
        if (FindLaneStart(_templateOutlines[template], null, out var lane, out float s)) Make(template, lane, s);
    }

    private void Make(int template, LanePath lane, float s)
    {
        _nextTemplate = (template + 1) % templates.Length;
        var p = lane.PointAt(s);
        var go = GameObject.Instantiate(templates[template], p, Quaternion.Identity, transform);
        go.name = $"{templates[template].name} {_cars.Count + recycledCount + 1}";
        var car = go.GetComponent<AICarController>() ?? go.AddComponent<AICarController>();
        if (car.seed == 0) car.seed = _random.Next(1, int.MaxValue);
        car.waypoints ??= waypoints;
        if (!_started)
        {
            // Made ahead of Start: switched off until then, it stands where it will be put, for the
            // next ones to keep clear of.
            go.SetActive(false);
            AICarController.PoseOn(lane, Math.Clamp(s, 0f, lane.Length), out var at, out var facing, out _);
            go.transform.SetPositionAndRotation(at, facing);
            _placed.Add((car, lane, s));
        }
        else car.PlaceOn(lane, s);
        _cars.Add(car);
    }

    // ---------------------------------------------------------------- places

    /// <summary>
    /// A free lane start out of view within <see cref="recycleDistance"/> of the focus, preferring
    /// ones at least <see cref="spawnDistance"/> from it. With <see cref="preferAhead"/> it also
    /// looks along the lanes (every <see cref="AheadStep"/> metres, as a road's lanes start only at
    /// junctions), prefers places in front of the camera and looks at every road lane, not only a
    /// few. Starts from a random lane and tests for room only where a place would be better than
    /// the best found so far.
    /// </summary>
    private bool FindLaneStart(in Footprint outline, AICarController? moving, out LanePath lane, out float s)
    {
        var focusPoint = FocusPoint();
        int n = _roadLanes.Length;
        int first = _random.Next(n);
        int layer = moving?.gameObject.layer ?? templates[0].layer;
        int bestScore = int.MinValue, topScore = preferAhead ? 3 : 1;
        LanePath? best = null;
        float bestS = 0f;
        // Lane starts only: a few tries, as many as it takes among the places along the lanes.
        int tries = preferAhead ? n : Math.Min(n, PlaceAttempts);
        for (int i = 0; i < tries && bestScore < topScore; i++)
        {
            var candidate = _roadLanes[(int)((first + (long)i * 7919) % n)]; // spread over the town
            float at = MathF.Min(outline.Rear + JunctionExitRoom, candidate.Length * 0.5f);
            float last = preferAhead ? candidate.Length - outline.Front - 1f : at;
            // A lane all of which is out of reach is passed over at once.
            if (Vector3.Distance(candidate.Start, focusPoint) > recycleDistance + candidate.Length
                && Vector3.Distance(candidate.End, focusPoint) > recycleDistance + candidate.Length) continue;
            for (; at <= last && bestScore < topScore; at += AheadStep)
            {
                var p = candidate.PointAt(at);
                float distance = Vector3.Distance(p, focusPoint);
                float depth = Depth(p);
                // Farther, or left behind, it would be recycled again.
                if (distance > recycleDistance || distance > recycleBehindDistance && depth < -outline.Radius) continue;
                int score = distance >= spawnDistance ? 1 : 0;
                if (preferAhead && depth >= spawnDistance) score += 2; // far enough ahead to stay there a while
                if (score <= bestScore) continue;
                if (InView(p, outline.Radius + 1f, layer) || !Free(candidate, at, outline, moving)) continue;
                best = candidate;
                bestS = at;
                bestScore = score;
            }
        }
        lane = best!;
        s = bestS;
        return best != null;
    }

    /// <summary>
    /// Road kept free behind a car placed at a lane's start, metres: the room a car coming out of
    /// the junction needs to enter the lane (its own length and gap), so a car left there standing
    /// out of sight does not close the junction's exit.
    /// </summary>
    private const float JunctionExitRoom = 8f;

    /// <summary>Spacing of the places looked at along a lane when <see cref="preferAhead"/> is set, metres.</summary>
    private const float AheadStep = 20f;

    /// <summary>Whether a car with <paramref name="outline"/> fits at <paramref name="s"/> on the lane, with <see cref="spacing"/> ahead and behind.</summary>
    private bool Free(LanePath lane, float s, in Footprint outline, AICarController? moving)
    {
        var at = lane.PointAt(s);
        for (int i = 0; i < clearAreas.Length; i++)
        {
            float dx = at.X - clearAreas[i].Centre.X, dz = at.Z - clearAreas[i].Centre.Z;
            float reach = clearAreas[i].Radius + outline.Radius;
            if (dx * dx + dz * dz < reach * reach) return false;
        }
        var pose = FlatPose.At(at, lane.TangentAt(s));
        for (int i = 0; i < _cars.Count; i++)
        {
            var other = _cars[i];
            if (ReferenceEquals(other, moving) || !Exists(other)) continue;
            if (FlatPose.Overlap(pose, outline, 0.5f, spacing, FlatPose.Of(other.transform), other.outline)) return false;
        }
        // Cars made ahead of Start are made as Start would make them: when only this spawner's own
        // cars are about (whatever scene is still showing while this one is built).
        if (!_started) return true;
        var registry = TrafficRegistry.Current;
        var live = registry.Cars;
        for (int i = 0; i < live.Count; i++)
        {
            var other = live[i];
            if (ReferenceEquals(other, moving) || ReferenceEquals(other.transform.parent, transform)) continue;
            if (FlatPose.Overlap(pose, outline, 0.5f, spacing, FlatPose.Of(other.transform), other.outline)) return false;
        }
        for (int i = 0; i < registry.ObstacleSlots; i++)
        {
            if (!registry.TryGetObstacle(i, out var body, out var shape)) continue;
            if (FlatPose.Overlap(pose, outline, 1f, spacing, FlatPose.Of(body.transform), shape)) return false;
        }
        return true;
    }

    private Vector3 FocusPoint()
    {
        if (focus != null && !focus.gameObject.IsDestroyed) return focus.position;
        var cam = ViewCamera();
        return cam != null ? cam.transform.position : Vector3.Zero;
    }

    private Camera? ViewCamera() => viewCamera != null && Exists(viewCamera) ? viewCamera : Camera.main;

    /// <summary>Whether a sphere at <paramref name="p"/> could be seen by the camera (its frustum and its cull distance for the layer).</summary>
    private bool InView(Vector3 p, float radius, int layer)
    {
        var cam = ViewCamera();
        if (cam == null || !cam.isActiveAndEnabled) return false;
        var t = cam.transform;
        var to = p - t.position;
        float distance = to.Length();
        if (distance <= radius) return true;
        if (!cam.IsDrawnAt(layer, distance - radius)) return false;
        float depth = Vector3.Dot(to, t.forward);
        if (depth < -radius) return false;
        float tanV = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        float aspect = Screen.width * MathF.Max(0.01f, cam.rect.Z) / (Screen.height * MathF.Max(0.01f, cam.rect.W));
        float tanH = tanV * aspect;
        float d = MathF.Max(depth, 0f);
        float x = MathF.Abs(Vector3.Dot(to, t.right)), y = MathF.Abs(Vector3.Dot(to, t.up));
        return x <= d * tanH + radius * MathF.Sqrt(1f + tanH * tanH) && y <= d * tanV + radius * MathF.Sqrt(1f + tanV * tanV);
    }
}

/// <summary>A round patch of ground, centre and radius in metres, that a traffic spawner keeps cars off.</summary>
public readonly record struct ClearArea(Vector3 Centre, float Radius);
