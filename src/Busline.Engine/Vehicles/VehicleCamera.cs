using System.Numerics;

namespace Busline.Engine.Vehicles;

public enum VehicleCameraView { Chase, Close, High }

/// <summary>
/// The driving camera: follows a vehicle from behind, easing after it so the view stays calm. A
/// camera button cycles the views (chase, close behind the bus, high above it). Runs after the
/// frame, when the vehicle has moved.
/// </summary>
public class VehicleCamera : Component
{
    public Transform? target;
    /// <summary>Finds the target by this tag when none is set (or it was destroyed).</summary>
    public string targetTag = "PlayerParent";
    public VehicleCameraView view = VehicleCameraView.Chase;
    /// <summary>How quickly the camera catches up, per second.</summary>
    public float followRate = 4.5f;
    public float turnRate = 3.5f;

    private bool _placed;
    private float _heading;
    private Transform? _bodyOf;
    private Physics.Rigidbody? _body;

    /// <summary>How far in front of a wall, roof or post between it and the vehicle the camera stays, metres.</summary>
    public float wallMargin = 0.5f;
    /// <summary>Layers the camera keeps out of (bit per layer).</summary>
    public int obstacleMask = ~(1 << 5);

    /// <summary>Distance behind, height above and look-at height for each view, and how far ahead of the vehicle it looks.</summary>
    public static (float back, float up, float look, float ahead) Offsets(VehicleCameraView v) => v switch
    {
        // Close behind and a little higher, looking down the road past the roof rather than at the back.
        VehicleCameraView.Close => (8.5f, 4.6f, 2.6f, 14f),
        VehicleCameraView.High => (20f, 13f, 0f, 6f),
        _ => (14f, 5.5f, 1.8f, 0f),
    };

    /// <summary>The next view in turn (bound to the camera button).</summary>
    public void NextView()
    {
        view = view switch
        {
            VehicleCameraView.Chase => VehicleCameraView.Close,
            VehicleCameraView.Close => VehicleCameraView.High,
            _ => VehicleCameraView.Chase,
        };
    }

    /// <summary>Jumps straight to the wanted place (after a teleport or a scene start).</summary>
    public void Snap() => _placed = false;

    protected internal override void LateUpdate()
    {
        if (target == null || target.gameObject.IsDestroyed)
        {
            target = GameObject.FindWithTag(targetTag)?.transform;
            _placed = false;
            if (target == null) return;
        }
        var fwd = target.forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        float dt = Time.unscaledDeltaTime;
        if (!_placed) _heading = heading;
        else _heading += Mathf.DeltaAngle(_heading * Mathf.Rad2Deg, heading * Mathf.Rad2Deg) * Mathf.Deg2Rad * (1f - MathF.Exp(-turnRate * dt));

        var (back, up, look, ahead) = Offsets(view);
        var flatFwd = new Vector3(MathF.Sin(_heading), 0f, MathF.Cos(_heading));
        var wanted = target.position - flatFwd * back + Vector3.UnitY * up;
        var eased = _placed ? Vector3.Lerp(transform.position, wanted, 1f - MathF.Exp(-followRate * dt)) : wanted;
        transform.position = KeepClear(target, eased);
        transform.LookAt(target.position + Vector3.UnitY * look + flatFwd * ahead);
        _placed = true;
    }

    /// <summary>
    /// A spring arm: when a wall, a roof or a post stands between the vehicle and where the camera
    /// would be, the camera comes in front of it at once; the follow easing takes it back out
    /// once the way is clear.
    /// </summary>
    private Vector3 KeepClear(Transform vehicle, Vector3 wanted)
    {
        var pivot = vehicle.position + Vector3.UnitY * 2.5f;
        var arm = wanted - pivot;
        float length = arm.Length();
        if (length < 1e-3f) return wanted;
        var dir = arm / length;
        if (!ReferenceEquals(_bodyOf, vehicle))
        {
            _bodyOf = vehicle;
            _body = vehicle.gameObject.GetComponent<Physics.Rigidbody>();
        }
        if (!Physics.Physics.Raycast(pivot, dir, out var hit, length + wallMargin, _body, obstacleMask)) return wanted;
        return pivot + dir * MathF.Max(0.5f, hit.distance - wallMargin);
    }
}
