using System.Numerics;
using Busline.Engine.Physics;

namespace Busline.Engine.Vehicles.Traffic;

/// <summary>
/// A trigger volume that sets the speed AI cars inside it slow to, in km/h: 0 holds them (a red
/// light's stop line for the cross traffic), 30 lets them go. Cars hear of the zone when they
/// enter it, so switching the volume off and on again makes cars already inside take a new
/// target speed.
/// </summary>
/// <remarks>
/// Needs a trigger <see cref="BoxCollider"/> on the same object, laid along the lane (its longer
/// side in the ground plane, or its Z side, along the way cars come): only cars driving along it
/// take its target, so a car turning through a corner of it is not held. A holding zone is a
/// standing car at its stop point for the cars inside: <see cref="stopPoint"/> when set, else
/// where the car's path leaves the box (its far face), so the box should reach back from the stop
/// line far enough for a car at the lane's speed to brake gently (about 40 m at 50 km/h). A car that hears
/// of a hold too late to stop without braking hard (less than about 5 m/s²), or whose front is
/// already past the stop point, drives on through.
/// Switching the collider off ends its overlaps (the cars forget the zone at the next physics
/// step) and switching it on again starts them afresh (they hear the new target in the same
/// step), which is how signal code re-reports a changed target. Disabling this component or
/// deactivating the zone makes every car inside forget it at once.
/// </remarks>
public class BrakeZone : Component
{
    /// <summary>The speed, km/h, that AI cars inside the zone keep to (0 stops them).</summary>
    public float targetSpeed = 30f;

    /// <summary>Where held cars stop, in world space; unset: the far face of the box along each car's path.</summary>
    public Vector3? stopPoint;

    private readonly List<AICarController> _inside = new();
    private BoxCollider? _box;

    /// <summary>AI cars that know they are inside the zone.</summary>
    public IReadOnlyList<AICarController> carsInside => _inside;

    protected internal override void OnTriggerEnter(Collider other)
    {
        var car = CarOf(other);
        if (car == null) return;
        if (!_inside.Contains(car)) _inside.Add(car);
        car.EnterZone(this);
    }

    /// <summary>A car that was already inside when this component came on hears of the zone now.</summary>
    protected internal override void OnTriggerStay(Collider other)
    {
        var car = CarOf(other);
        if (car == null || _inside.Contains(car)) return;
        _inside.Add(car);
        car.EnterZone(this);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        var car = CarOf(other);
        if (car == null || !_inside.Contains(car)) return;
        if (car.ExitZone(this)) _inside.Remove(car);
    }

    protected internal override void OnDisable()
    {
        for (int i = 0; i < _inside.Count; i++) _inside[i].ForgetZone(this);
        _inside.Clear();
    }

    /// <summary>A car leaving traffic (disabled or culled) is dropped without waiting for its exit reports.</summary>
    internal void Drop(AICarController car) => _inside.Remove(car);

    private static AICarController? CarOf(Collider other)
    {
        var body = other.attachedRigidbody;
        return body == null ? null : body.GetComponent<AICarController>();
    }

    /// <summary>
    /// Whether a car heading <paramref name="direction"/> (flat, unit) drives along the zone: within
    /// 30 degrees of its length, either way (its longer side in the ground plane, its Z side when
    /// square). A car crossing it, such as one turning through a corner of it, is not held.
    /// </summary>
    internal bool Along(Vector3 direction)
    {
        _box ??= GetComponent<BoxCollider>();
        var t = transform;
        var scale = t.lossyScale;
        var size = _box != null ? _box.size : Vector3.One;
        bool zLonger = MathF.Abs(size.Z * scale.Z) >= MathF.Abs(size.X * scale.X);
        var axis = t.TransformDirection(zLonger ? Vector3.UnitZ : Vector3.UnitX);
        float flat = MathF.Sqrt(axis.X * axis.X + axis.Z * axis.Z);
        if (flat < 1e-4f) return true;
        return MathF.Abs(axis.X * direction.X + axis.Z * direction.Z) / flat >= 0.866f; // 30 degrees
    }

    /// <summary>
    /// How far a car's front at <paramref name="front"/>, heading <paramref name="direction"/>
    /// (flat, unit), is from where it must stop: negative once past it, NaN when its way does not
    /// lead to a stop point of this zone.
    /// </summary>
    internal float StopDistance(Vector3 front, Vector3 direction)
    {
        if (stopPoint is { } point) return Vector3.Dot(point - front, direction);
        _box ??= GetComponent<BoxCollider>();
        if (_box == null) return float.NaN;

        // The ray from the front along the way, in the box's own space: where it leaves the box's
        // ground rectangle.
        var toLocal = _box.transform.worldToLocalMatrix;
        var f = Vector3.Transform(front, toLocal) - _box.center;
        var d = Vector3.TransformNormal(direction, toLocal);
        var half = _box.size * 0.5f;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        if (!Slab(f.X, d.X, half.X, ref near, ref far) || !Slab(f.Z, d.Z, half.Z, ref near, ref far)) return float.NaN;
        return near <= far ? far : float.NaN;
    }

    private static bool Slab(float origin, float dir, float half, ref float near, ref float far)
    {
        if (MathF.Abs(dir) < 1e-6f) return origin >= -half && origin <= half;
        float a = (-half - origin) / dir, b = (half - origin) / dir;
        near = MathF.Max(near, MathF.Min(a, b));
        far = MathF.Min(far, MathF.Max(a, b));
        return true;
    }
}
