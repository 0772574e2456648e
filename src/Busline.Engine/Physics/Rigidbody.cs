using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Busline.Engine.Physics;

/// <summary>
/// A body that the physics moves. Every collider on its object or on its children belongs to it
/// (a compound body); the Jitter body sits at <see cref="worldCenterOfMass"/> and the shapes are
/// placed around it. Inertia comes from the solid colliders' boxes, scaled to <see cref="mass"/>.
/// </summary>
/// <remarks>
/// A kinematic body is moved only by code: its transform is read every physics step (small
/// moves are swept so that it pushes what is in the way; a long jump teleports), or it is moved
/// with <see cref="MovePosition"/>/<see cref="MoveRotation"/>. A dynamic body's transform is
/// written from the simulation after every step; moving that transform from code teleports it.
/// Values set while the component is not live are kept and applied when it joins the world.
/// From the components' LateUpdate to the end of the frame, a dynamic body with
/// <see cref="interpolate"/> shows a pose blended between its last two steps (see
/// <see cref="PhysicsSystem"/>); <see cref="position"/> and <see cref="rotation"/> always give
/// the simulated pose.
/// </remarks>
public class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3 _velocity, _angularVelocity;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _sleepAllowed = true;
    private bool _interpolate = true;
    private BodyState? _state;
    private BodyState? _parked;

    /// <summary>Mass in kilograms (at least 1e-4).</summary>
    public float mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) ? MathF.Max(value, 1e-4f) : 1f;
            State?.System.RebuildMass(this);
        }
    }

    /// <summary>
    /// Centre of mass in the body's local space (relative to its transform's origin, not scaled).
    /// Until set it follows the solid colliders' centre; <see cref="ResetCenterOfMass"/> returns to that.
    /// </summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMassSet || State == null ? _centerOfMass : State.AutoCenterOfMass;
        set
        {
            _centerOfMass = value;
            _centerOfMassSet = true;
            State?.System.RebuildMass(this);
        }
    }

    public void ResetCenterOfMass()
    {
        _centerOfMassSet = false;
        _centerOfMass = Vector3.Zero;
        State?.System.RebuildMass(this);
    }

    internal bool CenterOfMassSet => _centerOfMassSet;
    internal Vector3 ExplicitCenterOfMass => _centerOfMass;

    public Vector3 worldCenterOfMass => State is { } s ? (Vector3)s.Body.Position : transform.position + Vector3.Transform(centerOfMass, transform.rotation);

    /// <summary>Linear velocity in m/s (world space). A kinematic body ignores writes.</summary>
    public Vector3 velocity
    {
        get => State is { } s ? s.Body.Velocity : _velocity;
        set
        {
            if (!IsFinite(value)) return;
            if (State is { } s)
            {
                if (_isKinematic) return;
                s.Body.Velocity = value;
                if (value != Vector3.Zero) s.Body.SetActivationState(true);
            }
            else if (!_isKinematic) _velocity = value;
        }
    }

    /// <summary>Angular velocity in rad/s (world space). A kinematic body ignores writes.</summary>
    public Vector3 angularVelocity
    {
        get => State is { } s ? s.Body.AngularVelocity : _angularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            if (State is { } s)
            {
                if (_isKinematic) return;
                s.Body.AngularVelocity = value;
                if (value != Vector3.Zero) s.Body.SetActivationState(true);
            }
            else if (!_isKinematic) _angularVelocity = value;
        }
    }

    /// <summary>
    /// A kinematic body is frozen where it is (no velocity, no gravity, no forces) and moved only
    /// by code; clearing the flag lets it move on from its current pose under the simulation.
    /// </summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            State?.System.EndInterpolation(this); // frozen or released where it really is
            _isKinematic = value;
            _velocity = _angularVelocity = Vector3.Zero;
            State?.System.ApplyMotionType(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            State?.Body.SetActivationState(true);
        }
    }

    /// <summary>Linear drag per second: each step velocity is divided by (1 + drag·Δt).</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            State?.System.ApplyDamping(this);
        }
    }

    /// <summary>Angular drag per second, as <see cref="drag"/> for the spin.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            State?.System.ApplyDamping(this);
        }
    }

    /// <summary>
    /// Whether the body may fall asleep when it comes to rest (a sleeping body costs nothing
    /// until something touches or wakes it). A vehicle turns this off: its wheel forces must
    /// act every step.
    /// </summary>
    public bool sleepAllowed
    {
        get => _sleepAllowed;
        set
        {
            _sleepAllowed = value;
            if (State is { } s)
            {
                s.System.ApplySleeping(this);
                if (!value) s.Body.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// Whether a dynamic body is drawn smoothly between physics steps: after the frame's Update
    /// (LateUpdate, drawing, end-of-frame waits) its transform shows the pose blended between the
    /// last two steps by <see cref="Time.fixedStepFraction"/>; the physics, FixedUpdate and Update
    /// see the simulated pose. Kinematic bodies are never blended, and a teleport starts afresh.
    /// On by default; turn it off for a body whose LateUpdate code needs the simulated transform.
    /// </summary>
    public bool interpolate
    {
        get => _interpolate;
        set
        {
            if (!value) State?.System.EndInterpolation(this);
            _interpolate = value;
        }
    }

    /// <summary>The body's origin in world space (its transform's position).</summary>
    public Vector3 position
    {
        get => State is { } s ? (Vector3)s.Body.Position - Vector3.Transform(s.CenterOfMass, JitterMath.ToQ(s.Body.Orientation)) : transform.position;
        set
        {
            if (!IsFinite(value)) return;
            State?.System.EndInterpolation(this); // the other half of the pose is the simulated one
            transform.position = value;
            State?.System.Teleport(this);
        }
    }

    public Quaternion rotation
    {
        get => State is { } s ? JitterMath.ToQ(s.Body.Orientation) : transform.rotation;
        set
        {
            State?.System.EndInterpolation(this);
            transform.rotation = value;
            State?.System.Teleport(this);
        }
    }

    // ---------------------------------------------------------------- forces

    /// <summary>
    /// Adds a force at the centre of mass. Forces and accelerations act over the coming physics
    /// step (also when added from <see cref="PhysicsSystem.PreStep"/>); impulses and velocity
    /// changes act at once. Wakes the body.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (State is not { } s || _isKinematic || !IsFinite(force) || force == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: s.Force += force; break;
            case ForceMode.Acceleration: s.Force += force * _mass; break;
            case ForceMode.Impulse: s.Body.Velocity += (JVector)(force / _mass); break;
            case ForceMode.VelocityChange: s.Body.Velocity += (JVector)force; break;
        }
        s.Body.SetActivationState(true);
    }

    /// <summary>A force applied at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (State is not { } s || _isKinematic || !IsFinite(force) || !IsFinite(worldPoint) || force == Vector3.Zero) return;
        var torque = Vector3.Cross(worldPoint - (Vector3)s.Body.Position, force);
        AddForce(force, mode);
        AddTorque(torque, mode);
    }

    /// <summary>A torque in world space (N·m for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (State is not { } s || _isKinematic || !IsFinite(torque) || torque == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: s.Torque += torque; break;
            case ForceMode.Impulse: s.Body.AngularVelocity += (JVector)s.System.ApplyInverseInertia(s.Body, torque); break;
            case ForceMode.Acceleration: s.Torque += s.System.ApplyInertia(s.Body, torque); break;
            case ForceMode.VelocityChange: s.Body.AngularVelocity += (JVector)torque; break;
        }
        s.Body.SetActivationState(true);
    }

    /// <summary>Velocity of the body's material at a world point (linear plus spin).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (State is not { } s) return _velocity + Vector3.Cross(_angularVelocity, worldPoint - worldCenterOfMass);
        return (Vector3)s.Body.Velocity + Vector3.Cross(s.Body.AngularVelocity, worldPoint - (Vector3)s.Body.Position);
    }

    // ---------------------------------------------------------------- sleeping and moving

    public void WakeUp() => State?.Body.SetActivationState(true);

    /// <summary>Puts the body to sleep at the next step (it wakes when touched or pushed).</summary>
    public void Sleep() => State?.Body.SetActivationState(false);

    public bool IsSleeping() => State is { } s && !_isKinematic && !s.Body.IsActive;

    /// <summary>
    /// Kinematic: sweeps the body to <paramref name="target"/> during the next step (pushing what
    /// it meets) and sets the transform there. Dynamic: teleports.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (!IsFinite(target)) return;
        if (State is { } s && _isKinematic)
        {
            s.MoveTarget = target;
            s.HasMoveTarget = true;
            if (!s.HasRotateTarget) s.RotateTarget = transform.rotation;
        }
        else position = target;
    }

    /// <summary>As <see cref="MovePosition"/>, for the rotation.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (State is { } s && _isKinematic)
        {
            s.RotateTarget = Quaternion.Normalize(target);
            s.HasRotateTarget = true;
            if (!s.HasMoveTarget) s.MoveTarget = transform.position;
        }
        else rotation = target;
    }

    // ---------------------------------------------------------------- lifecycle

    internal BodyState? State
    {
        get => _state != null && ReferenceEquals(_state.Owner, this) ? _state : null;
        set => _state = value;
    }

    /// <summary>The simulation side kept while the body is switched off, reused when it is switched on again.</summary>
    internal BodyState? Parked
    {
        get => _parked != null && ReferenceEquals(_parked.Owner, this) ? _parked : null;
        set => _parked = value;
    }

    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;
    internal bool SleepAllowedValue => _sleepAllowed;

    /// <summary>Keeps the values a live body had, so that a body enabled again resumes them.</summary>
    internal void KeepMotion(Vector3 v, Vector3 w)
    {
        _velocity = _isKinematic ? Vector3.Zero : v;
        _angularVelocity = _isKinematic ? Vector3.Zero : w;
    }

    protected internal sealed override void OnEnable() => World.Current.GetSystem<PhysicsSystem>().Refresh(this);

    protected internal sealed override void OnDisable()
    {
        if (State is { } s) s.System.Refresh(this);
    }

    protected internal sealed override void OnDestroy()
    {
        Parked?.System.Release(this);
        // Colliders left behind by a destroyed body become static (or join a body further up).
        World.Current.FindSystem<PhysicsSystem>()?.RehomeColliders(this);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>The live simulation side of a Rigidbody (never shared with a copy).</summary>
internal sealed class BodyState
{
    public BodyState(Rigidbody owner, PhysicsSystem system, RigidBody body)
    {
        Owner = owner;
        System = system;
        Body = body;
    }

    public readonly Rigidbody Owner;
    public readonly PhysicsSystem System;
    public readonly RigidBody Body;
    public readonly List<ColliderShape> Shapes = new();
    /// <summary>While parked: the shapes its colliders had, taken back by the same colliders when the body returns.</summary>
    public readonly List<ColliderShape> Spare = new();
    public int Index = -1;

    /// <summary>Centre of mass in the body's local space, as the shapes are placed now.</summary>
    public Vector3 CenterOfMass;
    public Vector3 AutoCenterOfMass;
    public Vector3 BuiltScale;

    /// <summary>The transform pose last matched with the simulation (to notice moves by code).</summary>
    public Vector3 SyncPosition;
    public Quaternion SyncRotation;

    /// <summary>Back to how a new body starts, for a parked one coming back into the simulation.</summary>
    public void ResetTransient()
    {
        Force = Torque = Vector3.Zero;
        HasMoveTarget = HasRotateTarget = Sweeping = false;
        MassChanged = MotionChanged = false;
        HasHistory = Teleported = Presented = false;
    }

    /// <summary>Forces and torques gathered for the coming step.</summary>
    public Vector3 Force, Torque;

    public bool HasMoveTarget, HasRotateTarget;
    public Vector3 MoveTarget;
    public Quaternion RotateTarget;
    /// <summary>Set while a kinematic body is being swept through the current step.</summary>
    public bool Sweeping;

    /// <summary>Changes asked for during a step, made once it is over.</summary>
    public bool MassChanged, MotionChanged;

    // Interpolated drawing (see PhysicsSystem): the pose before the latest step, whether there
    // is one to blend from, and the pose shown while the transform holds a blended one.
    public Vector3 PrevPosition;
    public Quaternion PrevRotation;
    public bool HasHistory;
    /// <summary>Moved by code since the latest step: drawn where it was put, not blended.</summary>
    public bool Teleported;
    public bool Presented;
    public Vector3 DrawnPosition;
    public Quaternion DrawnRotation;
}
