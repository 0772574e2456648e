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

    /// <summary>Distance behind, height above and look-at height for each view.</summary>
    public static (float back, float up, float look) Offsets(VehicleCameraView v) => v switch
    {
        VehicleCameraView.Close => (8.5f, 3.4f, 2.2f),
        VehicleCameraView.High => (20f, 13f, 0f),
        _ => (14f, 5.5f, 1.8f),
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

        var (back, up, look) = Offsets(view);
        var flatFwd = new Vector3(MathF.Sin(_heading), 0f, MathF.Cos(_heading));
        var wanted = target.position - flatFwd * back + Vector3.UnitY * up;
        transform.position = _placed ? Vector3.Lerp(transform.position, wanted, 1f - MathF.Exp(-followRate * dt)) : wanted;
        transform.LookAt(target.position + Vector3.UnitY * look + flatFwd * (view == VehicleCameraView.High ? 6f : 0f));
        _placed = true;
    }
}
