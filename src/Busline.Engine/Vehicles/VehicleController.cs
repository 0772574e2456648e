using System.Numerics;
using Busline.Engine.Physics;

namespace Busline.Engine.Vehicles;

/// <summary>
/// The vehicle controller on a bus or an AI car: ray-cast wheels on spring-dampers, an engine
/// whose pull fades towards the top speed, brakes, speed-sensitive steering and automatic reverse
/// (holding the brake while standing still drives backwards). The player's vehicle reads the
/// on-screen pedals and steering (and the keyboard and gamepad through them); an AI car's driver
/// sets the inputs directly.
/// </summary>
public class VehicleController : Component
{
    /// <summary>Gas pedal 0..1.</summary>
    public float throttleInput;
    /// <summary>Brake pedal 0..1 (reverses when standing still).</summary>
    public float brakeInput;
    /// <summary>Steering -1 (left) .. 1 (right).</summary>
    public float steerInput;

    /// <summary>Reads the driver's widgets and devices each step.</summary>
    public bool playerControlled;

    /// <summary>Top speed in km/h.</summary>
    public float maxSpeed = 80f;
    /// <summary>Pull of the engine at low speed, m/s².</summary>
    public float acceleration = 2.2f;
    /// <summary>Full-brake deceleration, m/s².</summary>
    public float brakeDeceleration = 7.5f;
    /// <summary>Deceleration with both pedals released, m/s².</summary>
    public float engineBraking = 1.6f;
    /// <summary>Top speed backwards, km/h.</summary>
    public float reverseMaxSpeed = 16f;
    public bool autoReverse = true;
    /// <summary>Steering lock at walking pace and at top speed, degrees.</summary>
    public float maxSteerAngle = 36f;
    public float highSpeedSteerAngle = 9f;
    /// <summary>
    /// The sideways acceleration, m/s², that full lock may ask for at speed: the lock narrows as
    /// the speed grows so that a steady turn stays near this. A quick swerve can still overshoot
    /// it, which is how a bus taken into a sharp turn too fast rolls over.
    /// </summary>
    public float lateralBudget = 5f;
    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float steerSpeed = 110f;
    /// <summary>Tyre friction coefficient: how much sideways pull the tyres take before sliding.</summary>
    public float grip = 1.15f;
    /// <summary>Damping as a fraction of critical.</summary>
    public float dampingRatio = 0.55f;

    /// <summary>Whether the engine sounds are audible.</summary>
    public bool engineSoundOn = true;
    /// <summary>Raised with the new state whenever <see cref="EngineOff"/> toggles the engine sounds.</summary>
    public event Action<bool>? EngineSoundChanged;

    public WheelCollider[] wheels = Array.Empty<WheelCollider>();

    /// <summary>Speed in km/h (|velocity| · 3.6).</summary>
    public float speedKmh => _body == null ? 0f : _body.velocity.Length() * 3.6f;
    /// <summary>Signed speed along the vehicle's forward axis, m/s.</summary>
    public float forwardSpeed { get; private set; }
    public bool isReversing { get; private set; }
    public bool isBraking { get; private set; }
    public Rigidbody? body => _body;

    private Rigidbody? _body;
    private float _wheelbase;
    private PhysicsSystem? _physics;
    private Action<float>? _stepHandler;

    /// <summary>Toggles the engine sounds: silent if they are audible, otherwise audible again.</summary>
    public void EngineOff()
    {
        engineSoundOn = !engineSoundOn;
        EngineSoundChanged?.Invoke(engineSoundOn);
    }

    protected internal override void Awake()
    {
        if (wheels.Length == 0) wheels = FindOrCreateWheels();
        var root = transform;
        float front = float.NegativeInfinity, back = float.PositiveInfinity;
        foreach (var w in wheels)
        {
            if (w == null) continue;
            w.Remember();
            w.RestPosition = root.InverseTransformPoint(w.transform.position);
            front = MathF.Max(front, w.RestPosition.Z);
            back = MathF.Min(back, w.RestPosition.Z);
        }
        _wheelbase = front > back ? front - back : 0f;
    }

    private WheelCollider[] FindOrCreateWheels()
    {
        var found = GetComponentsInChildren<WheelCollider>(includeInactive: true);
        if (found.Length > 0) return found;
        var list = new List<WheelCollider>();
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (!child.name.StartsWith("Wheel_", StringComparison.Ordinal)) continue;
            var w = child.AddComponent<WheelCollider>();
            w.radius = MathF.Max(0.2f, child.transform.localPosition.Y);
            string pos = child.name.Substring(6);
            w.steer = pos.StartsWith('F');
            w.motor = !w.steer;
            list.Add(w);
        }
        return list.ToArray();
    }

    protected internal override void OnEnable()
    {
        _body = GetComponent<Rigidbody>();
        _physics = World.Current.GetSystem<PhysicsSystem>();
        _stepHandler ??= Step;
        _physics.PreStep += _stepHandler;
    }

    protected internal override void OnDisable()
    {
        if (_physics != null && _stepHandler != null) _physics.PreStep -= _stepHandler;
        _physics = null;
    }

    protected internal override void FixedUpdate()
    {
        if (!playerControlled) return;
        throttleInput = DriverControls.GasHeld ? 1f : 0f;
        brakeInput = DriverControls.BrakeHeld ? 1f : 0f;
        steerInput = DriverControls.AppliedSteer();
    }

    /// <summary>
    /// The front wheels' full lock at <paramref name="speed"/> (m/s), degrees: less the faster the
    /// vehicle goes, and never more than the sideways-acceleration budget allows.
    /// </summary>
    public float SteerLockAt(float speed)
    {
        float lockAngle = Mathf.Lerp(maxSteerAngle, highSpeedSteerAngle, speed / MathF.Max(1f, maxSpeed / 3.6f));
        if (speed > 1f && _wheelbase > 0f)
            lockAngle = MathF.Min(lockAngle, MathF.Atan(lateralBudget * _wheelbase / (speed * speed)) * Mathf.Rad2Deg);
        return lockAngle;
    }

    /// <summary>One physics step of the wheels: suspension, tyres, engine and brakes.</summary>
    private void Step(float dt)
    {
        var rb = _body;
        if (rb == null || dt <= 0f) return;
        var t = transform;
        var up = t.up;
        var fwd = t.forward;
        var v = rb.velocity;
        forwardSpeed = Vector3.Dot(v, fwd);
        float vmax = maxSpeed / 3.6f;

        float targetSteer = Mathf.Clamp(steerInput, -1f, 1f) * SteerLockAt(MathF.Abs(forwardSpeed));

        if (rb.isKinematic)
        {
            isReversing = isBraking = false;
            for (int i = 0; i < wheels.Length; i++) if (wheels[i] != null) wheels[i].isGrounded = false;
            return;
        }

        // Longitudinal force wanted from the engine and the brakes, newtons for the whole vehicle.
        float m = rb.mass;
        float drive = 0f, brake = 0f;
        bool holding = false;
        isReversing = false;
        float throttle = Mathf.Clamp01(throttleInput), brakePedal = Mathf.Clamp01(brakeInput);
        if (autoReverse && brakePedal > 0.05f && throttle <= 0.05f && forwardSpeed < 0.8f)
        {
            isReversing = true;
            if (-forwardSpeed < reverseMaxSpeed / 3.6f) drive = -brakePedal * m * acceleration * 0.7f;
        }
        else
        {
            if (throttle > 0f && forwardSpeed < vmax && forwardSpeed > -0.5f)
            {
                float fade = 1f - (forwardSpeed / vmax) * (forwardSpeed / vmax);
                drive = throttle * m * acceleration * MathF.Max(0.05f, fade);
            }
            if (brakePedal > 0f) brake = brakePedal * m * brakeDeceleration;
            else if (throttle > 0f && forwardSpeed < -0.5f) brake = throttle * m * brakeDeceleration;
            else if (throttle <= 0f) { brake = m * engineBraking; holding = MathF.Abs(forwardSpeed) < 0.4f; }
        }
        isBraking = brake > 0f && !holding;

        int grounded = 0, motors = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            w.steerAngle = w.steer ? Mathf.MoveTowards(w.steerAngle, targetSteer, steerSpeed * dt) : 0f;
            Cast(w, rb, t, up);
            if (w.isGrounded) { grounded++; if (w.motor) motors++; }
        }
        if (grounded == 0) return;

        float share = m / grounded;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null || !w.isGrounded) continue;
            var p = w.contactPoint;
            var steerRot = Quaternion.CreateFromAxisAngle(up, -w.steerAngle * Mathf.Deg2Rad);
            var wf = Vector3.Transform(fwd, steerRot);
            var wr = Vector3.Cross(wf, up);
            var pv = rb.GetPointVelocity(p);
            float vLong = Vector3.Dot(pv, wf), vLat = Vector3.Dot(pv, wr);

            // Sideways: the tyre takes out most of the slip each step, up to what friction allows.
            float lat = -vLat * share / dt * 0.6f;
            float lon = 0f;
            if (w.motor && motors > 0) lon += drive / motors;
            if (holding) lon += -vLong * share / dt * 0.5f;
            else if (brake > 0f && MathF.Abs(vLong) > 0.05f)
            {
                float b = brake / grounded;
                float stopNow = MathF.Abs(vLong) * share / dt; // never brake past standstill
                lon += -MathF.Sign(vLong) * MathF.Min(b, stopNow);
            }
            float limit = grip * w.load;
            float mag = MathF.Sqrt(lat * lat + lon * lon);
            if (mag > limit && mag > 0f) { float k = limit / mag; lat *= k; lon *= k; }
            rb.AddForceAtPosition(wf * lon + wr * lat, p, ForceMode.Force);
            w.spinAngle = Mathf.WrapDegrees(w.spinAngle + vLong / MathF.Max(0.1f, w.radius) * dt * Mathf.Rad2Deg);
        }
    }

    /// <summary>Casts one wheel's ray and applies its spring-damper.</summary>
    private void Cast(WheelCollider w, Rigidbody rb, Transform t, Vector3 up)
    {
        float travel = MathF.Max(0.005f, w.suspensionDistance);
        var mount = t.TransformPoint(w.RestPosition + Vector3.UnitY * (travel * 0.5f));
        float length = travel + w.radius;
        if (!Physics.Physics.Raycast(mount, -up, out var hit, length, ignore: rb))
        {
            w.isGrounded = false;
            w.compression = 0f;
            w.LastCompression = 0f;
            w.load = 0f;
            return;
        }
        float x = Mathf.Clamp(length - hit.distance, 0f, travel);
        int n = Math.Max(1, wheels.Length);
        float share = rb.mass / n;
        float k = share * MathF.Abs(Physics.Physics.gravity.Y) / (travel * 0.5f);
        float c = 2f * dampingRatio * MathF.Sqrt(k * share);
        float xdot = (x - w.LastCompression) / Time.fixedDeltaTime;
        float force = MathF.Max(0f, k * x + c * xdot);
        w.LastCompression = x;
        w.compression = x;
        w.load = force;
        w.isGrounded = true;
        w.contactPoint = hit.point;
        rb.AddForceAtPosition(up * force, mount - up * (hit.distance - w.radius), ForceMode.Force);
    }

    protected internal override void LateUpdate()
    {
        // The wheels' look: travel, steer and spin.
        var up = Vector3.UnitY;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null) continue;
            float travel = MathF.Max(0.005f, w.suspensionDistance);
            float offset = w.isGrounded ? w.compression - travel * 0.5f : -travel * 0.5f;
            var wt = w.transform;
            var parent = wt.parent;
            var restBody = w.RestPosition + up * offset;
            wt.localPosition = parent == transform || parent == null ? restBody : parent.InverseTransformPoint(transform.TransformPoint(restBody));
            wt.localRotation = w.RestRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.steerAngle * Mathf.Deg2Rad)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.spinAngle * Mathf.Deg2Rad);
        }
    }
}
