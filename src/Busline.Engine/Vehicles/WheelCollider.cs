using System.Numerics;

namespace Busline.Engine.Vehicles;

/// <summary>
/// One ray-cast wheel of a vehicle: where it sits on the body, how far its suspension travels and
/// whether it steers or drives. The <see cref="VehicleController"/> above it does the physics and
/// moves the wheel object (spin about local X, steer about local Y, travel along the body's up).
/// </summary>
public class WheelCollider : Component
{
    public float radius = 0.5f;
    /// <summary>Suspension travel in metres; can be changed at any time (parked buses use a short one).</summary>
    public float suspensionDistance = 0.2f;
    public bool steer;
    public bool motor;

    /// <summary>True when the wheel touched the ground in the last physics step.</summary>
    public bool isGrounded { get; internal set; }
    /// <summary>Suspension compression 0..suspensionDistance in the last step.</summary>
    public float compression { get; internal set; }
    /// <summary>Current steering angle in degrees (positive to the right).</summary>
    public float steerAngle { get; internal set; }
    /// <summary>Rolling angle in degrees, for the look.</summary>
    public float spinAngle { get; internal set; }
    /// <summary>Load the suspension carries, newtons.</summary>
    public float load { get; internal set; }
    public Vector3 contactPoint { get; internal set; }

    /// <summary>The wheel centre on the body, as built (body space).</summary>
    internal Vector3 RestPosition;
    internal Quaternion RestRotation = Quaternion.Identity;
    internal bool RestKnown;
    internal float LastCompression;

    internal void Remember()
    {
        if (RestKnown) return;
        RestPosition = transform.localPosition;
        RestRotation = transform.localRotation;
        RestKnown = true;
    }
}
