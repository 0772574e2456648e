using Busline.Engine.Physics;

namespace Busline.Engine.Vehicles.Traffic;

/// <summary>
/// What AI traffic looks out for in the running world: every live AI car, and the other bodies
/// cars must not drive into (the player's bus). One per world, made on first use; a world reset
/// starts an empty one.
/// </summary>
public sealed class TrafficRegistry : FrameSystem
{
    private readonly List<AICarController> _cars = new();
    private readonly List<AICarController> _parked = new();
    private readonly List<Obstacle> _obstacles = new();
    private int _nextId;

    /// <summary>The running world's registry.</summary>
    public static TrafficRegistry Current => World.Current.GetSystem<TrafficRegistry>();

    /// <summary>AI cars that are enabled on active objects.</summary>
    public IReadOnlyList<AICarController> Cars => _cars;

    /// <summary>
    /// AI cars whose objects were switched off where they stood (put out of sight by a view
    /// culling): other cars still stop behind them, as a car waiting out of view is still there.
    /// </summary>
    public IReadOnlyList<AICarController> Parked => _parked;

    public int ObstacleCount => _obstacles.Count;

    /// <summary>
    /// Makes AI cars treat <paramref name="body"/> as traffic: they slow and stop for it when it
    /// is in their path, and spawners keep new cars clear of it. Its outline is taken from its
    /// solid box colliders now. Registering a body again updates its outline.
    /// </summary>
    public void RegisterObstacle(Rigidbody body) => RegisterObstacle(body, Footprint.Of(body.gameObject));

    public void RegisterObstacle(Rigidbody body, Footprint outline)
    {
        ArgumentNullException.ThrowIfNull(body);
        for (int i = 0; i < _obstacles.Count; i++)
            if (ReferenceEquals(_obstacles[i].Body, body))
            {
                _obstacles[i].Outline = outline;
                return;
            }
        _obstacles.Add(new Obstacle(body, outline));
    }

    /// <summary>Forgets an obstacle; false when it was not registered.</summary>
    public bool UnregisterObstacle(Rigidbody body)
    {
        for (int i = 0; i < _obstacles.Count; i++)
            if (ReferenceEquals(_obstacles[i].Body, body))
            {
                _obstacles.RemoveAt(i);
                return true;
            }
        return false;
    }

    public bool IsObstacle(Rigidbody body)
    {
        for (int i = 0; i < _obstacles.Count; i++)
            if (ReferenceEquals(_obstacles[i].Body, body)) return true;
        return false;
    }

    internal int ObstacleSlots => _obstacles.Count;

    /// <summary>The obstacle in slot <paramref name="i"/> when it is in the world now (destroyed ones are dropped).</summary>
    internal bool TryGetObstacle(int i, out Rigidbody body, out Footprint outline)
    {
        var o = _obstacles[i];
        body = o.Body;
        outline = o.Outline;
        return Component.Exists(body) && body.isActiveAndEnabled;
    }

    internal void Join(AICarController car)
    {
        if (!_cars.Contains(car)) _cars.Add(car);
    }

    /// <summary>A number for a car no other car of this world has.</summary>
    internal int NextId() => ++_nextId;

    internal void Leave(AICarController car) => _cars.Remove(car);

    internal void Park(AICarController car)
    {
        if (!_parked.Contains(car)) _parked.Add(car);
    }

    internal void Unpark(AICarController car) => _parked.Remove(car);

    protected internal override void ObjectDestroyed(GameObject obj)
    {
        for (int i = _obstacles.Count - 1; i >= 0; i--)
            if (!Component.Exists(_obstacles[i].Body)) _obstacles.RemoveAt(i);
        for (int i = _parked.Count - 1; i >= 0; i--)
            if (!Component.Exists(_parked[i])) _parked.RemoveAt(i);
    }

    private sealed class Obstacle
    {
        public Obstacle(Rigidbody body, Footprint outline)
        {
            Body = body;
            Outline = outline;
        }

        public readonly Rigidbody Body;
        public Footprint Outline;
    }
}

/// <summary>
/// Put on a body (the player's bus) to make AI traffic treat it as traffic while it is enabled:
/// it registers its Rigidbody (on its object or a parent) with the <see cref="TrafficRegistry"/>.
/// </summary>
public class TrafficObstacle : Component
{
    private Rigidbody? _body;

    protected internal override void OnEnable()
    {
        _body = GetComponentInParent<Rigidbody>();
        if (_body != null) TrafficRegistry.Current.RegisterObstacle(_body);
        else Log.Warning($"{name}: a traffic obstacle needs a Rigidbody on its object or a parent.");
    }

    protected internal override void OnDisable()
    {
        if (_body != null) World.Current.FindSystem<TrafficRegistry>()?.UnregisterObstacle(_body);
        _body = null;
    }
}
