/*
 * The physics system: the engine's bodies and colliders simulated by Jitter2.
 *
 * One physics step (PhysicsStep, called after every component's FixedUpdate):
 *   1. Poses set by code go to Jitter: a moved static collider or dynamic body is teleported;
 *      a moved kinematic body is swept there over the step (so it pushes what is in its way);
 *      edited collider sizes, centres, trigger flags and child poses rebuild their shapes.
 *   2. Jitter steps Time.fixedDeltaTime in 2 substeps, single-threaded and deterministic. Its
 *      pre-step raises PreStep (ray-cast wheels, forces); gravity and the forces gathered for
 *      the step (from FixedUpdate and PreStep) then act in each substep, so a force lands in
 *      the step it was added for (Jitter's own gravity and forces would wait a step).
 *      Lifecycle changes, mass edits and kinematic switches made during the step (from a
 *      PreStep handler) wait until it is over.
 *   3. Awake dynamic bodies' poses are written back to their transforms.
 *   4. Reports go out: collision starts, then trigger enter / stay / exit.
 *
 * Interpolated drawing: physics steps come at 50 per second of game time, frames at whatever
 * rate the screen gives, so a body's stepped transform moves in uneven jumps (at 60 fps, five
 * frames with a step and one without). Each step keeps the pose a dynamic body had before it.
 * Just before the components' LateUpdate (BeforeLateUpdate), every dynamic body with
 * Rigidbody.interpolate gets the pose blended between that one and the latest step by
 * Time.fixedStepFraction (its centre of mass moved in a straight line, its rotation slerped),
 * so LateUpdate, the follow camera, drawing and end-of-frame waits see smooth motion; child
 * objects follow their root. After the end-of-frame work (AfterEndOfFrame, and again at the
 * start of a frame should that have been missed) the simulated pose is put back, so between
 * frames, in FixedUpdate, in the step and in Update the transform is the simulated pose, and
 * nothing blended ever reaches Jitter. Not blended: kinematic bodies (code owns their
 * transform), bodies at rest, bodies moved by code since the latest step (a teleport is drawn
 * where it was put and blending starts again from there), and every body while the game is
 * paused (a frame with no scaled time draws the simulated pose). A transform written by code
 * while it shows a blended pose keeps the written pose and counts as a teleport.
 *
 * Triggers: one broad-phase filter sees every pair of shapes whose boxes overlap. A pair with a
 * trigger in it is tested for real overlap, recorded, and refused (it never becomes a contact).
 * The step is single-threaded, so the filter records without a lock; stepping on Jitter's
 * worker threads would need one around the recording.
 * After the step the recorded pairs are compared with the last step's: new ones enter, kept
 * ones stay (one report per step), missing ones exit. Jitter does not look at pairs whose
 * bodies are all asleep or static, so such a pair keeps its overlap when it still overlaps; a
 * sleeping body never gets a spurious exit.
 * Who pairs: anything with anything on another body, on layers that collide, as long as one of
 * them is on a rigid body; two static colliders (triggers included) never report each other,
 * nor do a body's own colliders. Solid pairs touch only when one side is dynamic.
 * Reports go to the live components of each collider's object and, when it differs, of the
 * collider's body object (a bus root hears what its sensors on child objects meet).
 *
 * Leaving: when a collider stops being live (disabled, deactivated, destroyed, its body
 * disabled) while it overlaps triggers, each of its pairs gets an exit, delivered in the report
 * phase of the next physics step (so during a destroy no dying component is called) to the
 * sides still live then; counters kept by the surviving side stay balanced. A collider that is
 * not live has no pairs and sends nothing.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Busline.Engine.Physics;

/// <summary>
/// Runs the rigid-body simulation. Created on first use (by the first collider or body that is
/// enabled), so a scene without physics pays nothing; see the file header for the step.
/// </summary>
public sealed class PhysicsSystem : FrameSystem
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private const float DefaultFriction = 0.5f;
    /// <summary>A kinematic move longer than this in one step is a teleport, not a sweep.</summary>
    private const float TeleportDistance = 5f;
    private const float TeleportAngle = 1.5f;

    private static PhysicsSystem? _latest;

    private readonly JWorld _world;
    private readonly List<BodyState> _bodies = new();
    private readonly List<ColliderShape> _statics = new();
    private readonly List<Component> _deferred = new();
    // Trigger overlaps: room for a busy town's from the start (every car in a zone or a stop's
    // volume is one), so that a new high of overlaps at once grows nothing in play.
    private const int TriggerPairsMade = 128;
    private readonly Dictionary<long, TriggerPair> _pairs = new(TriggerPairsMade);
    private readonly Stack<TriggerPair> _pairPool = PairPool(TriggerPairsMade);

    private static Stack<TriggerPair> PairPool(int count)
    {
        var pool = new Stack<TriggerPair>(count);
        for (int i = 0; i < count; i++) pool.Push(new TriggerPair());
        return pool;
    }
    private readonly List<TriggerPair> _ended = new();
    private readonly List<Report> _reports = new();
    private readonly uint[] _layerCollides = new uint[32];
    private readonly DynamicTree.RayCastFilterPre _rayPre;

    private Vector3 _gravity = DefaultGravity;
    private int _nextId = 1;
    private int _stamp;
    private bool _stepping;
    private bool _changedDuringStep;
    private bool _disposed;
    private float _dampingStep;
    /// <summary>Some body's transform shows a blended pose (between BeforeLateUpdate and AfterEndOfFrame).</summary>
    private bool _presenting;

    // The ray cast under way (ray casts are not re-entrant: the filter is a plain method).
    private RigidBody? _rayIgnore;
    private int _rayMask;
    private bool _rayTriggers;

    public PhysicsSystem()
    {
        // A world reset leaves the previous system behind; its unmanaged buffers go with it.
        var previous = _latest;
        if (previous != null && !ReferenceEquals(Engine.World.Current.FindSystem<PhysicsSystem>(), previous)) previous.Dispose();
        _latest = this;

        _world = new JWorld
        {
            SubstepCount = 2,
            SolveMode = SolveMode.Deterministic,
            Gravity = JVector.Zero, // applied per body with the forces, see OnJitterPreSubStep
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.PreStep += OnJitterPreStep;
        _world.PreSubStep += OnJitterPreSubStep;
        Array.Fill(_layerCollides, uint.MaxValue);
        _rayPre = RayPre;
        _dampingStep = Time.fixedDeltaTime;
    }

    /// <summary>
    /// Raised at the start of every simulation step with its length in seconds (before contacts
    /// are solved). Handlers are kept in a list rather than a combined delegate, so vehicles
    /// joining and leaving (culled cars shown again) make no garbage. A handler added while the
    /// handlers run is first called at the next step; one removed is not called again. A handler
    /// that throws is logged and the others still run.
    /// </summary>
    public event Action<float>? PreStep
    {
        add
        {
            if (value != null) _preStep.Add(value);
        }
        remove
        {
            if (value == null) return;
            int i = _preStep.LastIndexOf(value);
            if (i < 0) return;
            if (_preStepRunning)
            {
                _preStep[i] = null;
                _preStepGaps = true;
            }
            else _preStep.RemoveAt(i);
        }
    }

    private readonly List<Action<float>?> _preStep = new();
    private bool _preStepRunning, _preStepGaps;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].Body.SetActivationState(true);
        }
    }

    /// <summary>Bodies in the simulation.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Static colliders in the simulation.</summary>
    public int StaticColliderCount => _statics.Count;

    /// <summary>Trigger overlaps currently recorded.</summary>
    public int TriggerPairCount => _pairs.Count;

    /// <summary>Bodies in the Jitter world: every static collider's, every live body's and every parked one's.</summary>
    internal int JitterBodyCount => _world.RigidBodies.Count;

    internal JWorld JitterWorld => _world;

    // ---------------------------------------------------------------- layers

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            _layerCollides[a] &= ~(1u << b);
            _layerCollides[b] &= ~(1u << a);
        }
        else
        {
            _layerCollides[a] |= 1u << b;
            _layerCollides[b] |= 1u << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (_layerCollides[a] & (1u << b)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
    }

    private bool LayersCollide(int a, int b) => (_layerCollides[a] & (1u << b)) != 0;

    // ---------------------------------------------------------------- the step

    protected internal override void PhysicsStep()
    {
        if (_disposed) return;
        float dt = Time.fixedDeltaTime;
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            for (int i = 0; i < _bodies.Count; i++) ApplyDamping(_bodies[i].Owner);
        }

        if (_prepared.Count > 0 && !World.Current.Scenes.Loading) SweepPrepared();
        PushStatics();
        PushBodies(dt);

        _stamp++;
        _stepping = true;
        try { _world.Step(dt, multiThread: false); }
        finally
        {
            _stepping = false;
            ClearForces();
        }

        for (int i = 0; i < _deferred.Count; i++) Refresh(_deferred[i]);
        _deferred.Clear();
        if (_changedDuringStep)
        {
            _changedDuringStep = false;
            for (int i = 0; i < _bodies.Count; i++)
            {
                var s = _bodies[i];
                if (s.MotionChanged) ApplyMotionType(s.Owner);
                if (s.MassChanged) PlaceShapes(s);
            }
        }

        WriteBack();
        CompareOverlaps();
        DeliverReports();
    }

    private void OnJitterPreStep(TimeStep step)
    {
        _preStepRunning = true;
        try
        {
            int count = _preStep.Count;
            for (int i = 0; i < count; i++)
            {
                var handler = _preStep[i];
                if (handler == null) continue;
                try { handler(step.StepDt); }
                catch (Exception e) { Log.Error($"Physics pre-step handler failed: {e}"); }
            }
        }
        finally { _preStepRunning = false; }
        if (_preStepGaps)
        {
            _preStepGaps = false;
            _preStep.RemoveAll(h => h == null);
        }
    }

    /// <summary>
    /// Gravity and the step's gathered forces act at the start of every substep, integrated the
    /// same way: a body held up by springs against gravity ends the step still, and a body falls
    /// from its first step. (Jitter's own gravity and forces would land one step late.) The
    /// velocity is changed in the body's data so that the change does not count as a wake-up.
    /// </summary>
    private void OnJitterPreSubStep(TimeStep step)
    {
        float h = step.SubstepDt;
        var fall = _gravity * h;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var s = _bodies[i];
            var rb = s.Owner;
            if (rb.isKinematic || !s.Body.IsActive) continue;
            var dv = rb.useGravity ? fall : Vector3.Zero;
            if (s.Force != Vector3.Zero) dv += s.Force * (h / rb.mass);
            ref var data = ref s.Body.Data;
            if (dv != Vector3.Zero) data.Velocity += (JVector)dv;
            if (s.Torque != Vector3.Zero) data.AngularVelocity += (JVector)ApplyInverseInertia(s.Body, s.Torque * h);
        }
    }

    private void ClearForces()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Force = _bodies[i].Torque = Vector3.Zero;
    }

    private void PushStatics()
    {
        for (int i = 0; i < _statics.Count; i++)
        {
            var s = _statics[i];
            var c = s.Owner;
            c.GetLocalBox(out var center, out var size);
            if (center == s.BuiltCenter && size == s.BuiltSize && c.isTrigger == s.IsTrigger && !s.ChainChanged()) continue;
            var m = c.transform.localToWorldMatrix;
            bool becameTrigger = c.isTrigger && !s.IsTrigger;
            PlaceStatic(s, m, center, size);
            if (becameTrigger) ReAddShape(s.StaticBody!, s);
        }
    }

    private void PushBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var s = _bodies[i];
            var rb = s.Owner;
            var t = rb.transform;

            // Shapes edited or moved inside the body.
            bool rebuild = false;
            var scale = t.lossyScale;
            for (int k = 0; k < s.Shapes.Count; k++)
            {
                var shape = s.Shapes[k];
                var frame = FrameInBody(shape.Owner.transform, t, scale);
                shape.Owner.GetLocalBox(out var center, out var size);
                if (frame == shape.BuiltFrom && center == shape.BuiltCenter && size == shape.BuiltSize && shape.Owner.isTrigger == shape.IsTrigger) continue;
                bool becameTrigger = shape.Owner.isTrigger && !shape.IsTrigger;
                SetFrame(shape, frame, center, size);
                if (becameTrigger) ReAddShape(s.Body, shape);
                rebuild = true;
            }
            if (rebuild) PlaceShapes(s);

            if (rb.isKinematic) SweepKinematic(s, t, dt);
            else
            {
                var p = t.position;
                var r = t.rotation;
                if (p != s.SyncPosition || r != s.SyncRotation) Teleport(s, p, r);
                // The pose this step starts from is what the coming frames blend from.
                s.PrevPosition = s.SyncPosition;
                s.PrevRotation = s.SyncRotation;
                s.HasHistory = true;
                s.Teleported = false;
            }
        }
    }

    private void SweepKinematic(BodyState s, Transform t, float dt)
    {
        Vector3 target;
        Quaternion targetRot;
        bool explicitMove = s.HasMoveTarget || s.HasRotateTarget;
        if (explicitMove)
        {
            target = s.MoveTarget;
            targetRot = s.RotateTarget;
        }
        else
        {
            target = t.position;
            targetRot = t.rotation;
            if (target == s.SyncPosition && targetRot == s.SyncRotation) return;
            s.SyncPosition = target;
            s.SyncRotation = targetRot;
        }

        var body = s.Body;
        var rot = JitterMath.ToQ(body.Orientation);
        var com = s.CenterOfMass;
        var targetCom = target + Vector3.Transform(com, targetRot);
        var delta = Quaternion.Normalize(targetRot * Quaternion.Inverse(rot));
        if (delta.W < 0f) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        if ((targetCom - (Vector3)body.Position).Length() > TeleportDistance || angle > TeleportAngle || dt <= 0f)
        {
            body.Orientation = JitterMath.ToJ(targetRot);
            body.Position = targetCom;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            if (explicitMove) FinishExplicitMove(s, t);
            return;
        }

        var w = Vector3.Zero;
        float sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        if (sinHalf > 1e-6f) w = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
        body.Velocity = (targetCom - (Vector3)body.Position) / dt;
        body.AngularVelocity = w;
        s.Sweeping = true;
    }

    private static void FinishExplicitMove(BodyState s, Transform t)
    {
        t.SetPositionAndRotation(s.MoveTarget, s.RotateTarget);
        s.HasMoveTarget = s.HasRotateTarget = false;
        s.SyncPosition = t.position;
        s.SyncRotation = t.rotation;
    }

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var s = _bodies[i];
            var t = s.Owner.transform;
            if (s.Sweeping)
            {
                s.Sweeping = false;
                s.Body.Velocity = JVector.Zero;
                s.Body.AngularVelocity = JVector.Zero;
                if (s.HasMoveTarget || s.HasRotateTarget) FinishExplicitMove(s, t);
                continue;
            }
            if (s.Owner.isKinematic || !s.Body.IsActive) continue;
            var q = JitterMath.ToQ(s.Body.Orientation);
            t.SetPositionAndRotation((Vector3)s.Body.Position - Vector3.Transform(s.CenterOfMass, q), q);
            s.SyncPosition = t.position;
            s.SyncRotation = t.rotation;
        }
    }

    // ---------------------------------------------------------------- interpolated drawing

    protected internal override void BeforeLateUpdate() => BeginInterpolation();

    protected internal override void AfterEndOfFrame() => EndInterpolation();

    /// <summary>Only a safeguard: the blended poses are normally gone by the end of the last frame.</summary>
    protected internal override void AfterInput() => EndInterpolation();

    private void BeginInterpolation()
    {
        if (_disposed || _presenting) return;
        // Paused (or a frame of no time): nothing moves, the simulated pose is drawn.
        if (Time.deltaTime <= 0f) return;
        float alpha = Time.fixedStepFraction;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var s = _bodies[i];
            var rb = s.Owner;
            if (!rb.interpolate || rb.isKinematic || !s.HasHistory || s.Teleported) continue;
            var t = rb.transform;
            var latestPosition = t.position;
            var latestRotation = t.rotation;
            // Moved by code after the step (a teleport the next step will take up): left where it was put.
            if (latestPosition != s.SyncPosition || latestRotation != s.SyncRotation) continue;
            if (latestPosition == s.PrevPosition && latestRotation == s.PrevRotation) continue; // at rest

            var com = s.CenterOfMass;
            var rotation = Quaternion.Normalize(Quaternion.Slerp(s.PrevRotation, latestRotation, alpha));
            var fromCenter = s.PrevPosition + Vector3.Transform(com, s.PrevRotation);
            var toCenter = latestPosition + Vector3.Transform(com, latestRotation);
            var center = Vector3.Lerp(fromCenter, toCenter, alpha);
            t.SetPositionAndRotation(center - Vector3.Transform(com, rotation), rotation);
            s.DrawnPosition = t.position;
            s.DrawnRotation = t.rotation;
            s.Presented = true;
            _presenting = true;
        }
    }

    /// <summary>Puts every blended body back on its simulated pose.</summary>
    private void EndInterpolation()
    {
        if (!_presenting) return;
        _presenting = false;
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Presented) Restore(_bodies[i]);
    }

    /// <summary>Puts one body back on its simulated pose (before code moves it or changes how it moves).</summary>
    internal void EndInterpolation(Rigidbody rb)
    {
        if (rb.State is { Presented: true } s && s.System == this) Restore(s);
    }

    private static void Restore(BodyState s)
    {
        s.Presented = false;
        var t = s.Owner.transform;
        // A transform written by code while it was blended keeps what was written: that is a
        // teleport, which the next step takes up (the transform no longer matches SyncPosition).
        if (t.position != s.DrawnPosition || t.rotation != s.DrawnRotation) return;
        t.SetPositionAndRotation(s.SyncPosition, s.SyncRotation);
        // Read back: a parent's space (or renormalising) may round the last bit, and a
        // difference here would look like a move by code to the next step.
        s.SyncPosition = t.position;
        s.SyncRotation = t.rotation;
    }

    // ---------------------------------------------------------------- joining and leaving

    /// <summary>Brings a collider's or body's membership up to date with its lifecycle state.</summary>
    internal void Refresh(Component c)
    {
        if (_disposed) return;
        if (_stepping)
        {
            _deferred.Add(c);
            return;
        }
        switch (c)
        {
            case Rigidbody rb: SyncBody(rb); break;
            case Collider col: SyncCollider(col); break;
        }
    }

    private static bool Wants(Component c) => c.LiveEnabled && !c.IsDestroyed;

    private void SyncCollider(Collider c)
    {
        var s = c.Shape;
        if (s != null && s.System != this)
        {
            c.Shape = null;
            s = null;
        }
        bool want = Wants(c);
        if (want && s == null) AddCollider(c);
        else if (!want && s != null) RemoveCollider(s);
    }

    private void SyncBody(Rigidbody rb)
    {
        var s = rb.State;
        if (s != null && s.System != this)
        {
            rb.State = null;
            s = null;
        }
        bool want = Wants(rb);
        if (want && s == null) AddBody(rb);
        else if (!want && s != null) RemoveBody(s);
    }

    private void AddCollider(Collider c)
    {
        var rb = c.GetComponentInParent<Rigidbody>();
        if (rb != null)
        {
            // A collider under a body waits for the body when it is not in the world.
            if (rb.State is { } bs && bs.System == this)
            {
                CreateBodyShape(bs, c);
                PlaceShapes(bs);
            }
            return;
        }

        // A static collider switched on again (a signal's brake zone) takes back its parked shape and body.
        var shape = c.Parked is { } parked && parked.System == this && parked.StaticBody!.IsValid ? parked : null;
        c.Parked = null;
        RigidBody body;
        bool made = shape == null;
        if (shape != null)
        {
            shape.Id = _nextId++;
            body = shape.StaticBody!;
        }
        else
        {
            shape = NewStatic(c);
            shape.Id = _nextId++;
            body = shape.StaticBody!;
        }
        c.GetLocalBox(out var center, out var size);
        // A shape made ahead (see Prepare) keeps its placing while nothing it hangs from moved. One
        // switched on again is placed anew, which also wakes it: what stands in it is found again.
        bool prepared = shape.Prepared;
        shape.Prepared = false;
        if (!prepared || center != shape.BuiltCenter || size != shape.BuiltSize || c.isTrigger != shape.IsTrigger || shape.ChainChanged())
            PlaceStatic(shape, c.transform.localToWorldMatrix, center, size);
        // A prepared shape is in the broad phase already (unseen until now, see Live).
        if (shape.RigidBody == null) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        // A new static body would count as awake until it had stood still for a second: a town's
        // thousands of them went through every step of a level's first second.
        if (made) body.SetActivationState(false);
        shape.Index = _statics.Count;
        _statics.Add(shape);
        c.Shape = shape;
    }

    /// <summary>A static collider's shape and its own static body, not yet in the broad phase.</summary>
    private ColliderShape NewStatic(Collider c)
    {
        var shape = new ColliderShape(c, this, null, 0);
        var body = _world.CreateRigidBody();
        body.Tag = c;
        body.Friction = DefaultFriction;
        body.MotionType = MotionType.Static;
        shape.StaticBody = body;
        ReportCollisions(body);
        return shape;
    }

    // ---------------------------------------------------------------- ahead of a scene's activation

    // Static colliders of a built scene given a body ahead of its activation, until it goes live.
    private readonly List<ColliderShape> _prepared = new();
    private static readonly List<Collider> s_found = new();
    private static Scene? s_preparing;
    private static int s_preparedUpTo;

    /// <summary>
    /// Makes the bodies and shapes of a built scene's static colliders while it waits to be shown,
    /// a slice per call, until <paramref name="timeLeft"/> says no. A town has thousands of them,
    /// and making them all when the scene goes live would stop its first frame for tens of
    /// milliseconds; made here, each waits in the broad phase (meeting nothing and found by no
    /// query, see <see cref="Live"/>) and its collider takes it up when it is switched on. Returns
    /// true once every collider has its shape.
    /// </summary>
    internal static bool Prepare(Scene scene, Func<bool> timeLeft)
    {
        if (!ReferenceEquals(s_preparing, scene))
        {
            s_preparing = scene;
            s_preparedUpTo = 0;
            s_found.Clear();
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) roots[i].CollectInChildren(s_found, includeInactive: false);
        }
        if (s_preparedUpTo >= s_found.Count) return Done();
        var system = World.Current.GetSystem<PhysicsSystem>();
        if (system._disposed) return Done();
        while (s_preparedUpTo < s_found.Count)
        {
            for (int n = 0; n < 64 && s_preparedUpTo < s_found.Count; n++) system.PrepareOne(s_found[s_preparedUpTo++]);
            if (!timeLeft()) break;
        }
        return s_preparedUpTo >= s_found.Count && Done();

        static bool Done()
        {
            s_found.Clear();
            s_preparing = null;
            return true;
        }
    }

    private void PrepareOne(Collider c)
    {
        if (c.IsDestroyed || !c.enabled || c.Shape != null || c.Parked != null || c.GetComponentInParent<Rigidbody>() != null) return;
        var shape = NewStatic(c);
        c.GetLocalBox(out var center, out var size);
        PlaceStatic(shape, c.transform.localToWorldMatrix, center, size);
        shape.StaticBody!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        shape.StaticBody.SetActivationState(false);
        shape.Prepared = true;
        c.Parked = shape;
        _prepared.Add(shape);
    }

    /// <summary>
    /// The shape belongs to a live collider. Shapes made ahead for a scene still waiting to be
    /// shown are in the broad phase but meet nothing and are not found by queries until then.
    /// </summary>
    private static bool Live(ColliderShape s) => ReferenceEquals(s.Owner.Shape, s);

    /// <summary>
    /// Once no scene is loading, a prepared shape whose collider did not go live (destroyed with a
    /// failed build, or switched off) gives its body back: it never woke, so nothing else would.
    /// </summary>
    private void SweepPrepared()
    {
        for (int i = 0; i < _prepared.Count; i++)
        {
            var shape = _prepared[i];
            var c = shape.Owner;
            if (c.Shape == shape || !ReferenceEquals(c.Parked, shape)) continue;
            // Out of the broad phase first: a parked body holds no shape.
            if (shape.RigidBody != null && shape.StaticBody!.IsValid) shape.StaticBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            Release(c);
        }
        _prepared.Clear();
    }

    private void RemoveCollider(ColliderShape shape)
    {
        EndPairs(shape);
        shape.Owner.Shape = null;
        if (shape.Body == null)
        {
            // Parked: its body stays in the world without the shape, meeting nothing.
            shape.StaticBody!.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (shape.Owner.IsDestroyed) _world.Remove(shape.StaticBody);
            else shape.Owner.Parked = shape;
            int last = _statics.Count - 1;
            var moved = _statics[last];
            _statics[shape.Index] = moved;
            moved.Index = shape.Index;
            _statics.RemoveAt(last);
            shape.Index = -1;
            return;
        }
        var bs = shape.Body.State;
        if (bs == null) return;
        bs.Shapes.Remove(shape);
        bs.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (!shape.Owner.IsDestroyed) bs.Spare.Add(shape); // for when the collider comes back
        PlaceShapes(bs);
    }

    /// <summary>
    /// A body joins the simulation. One that was switched off before (a car culled out of view,
    /// shown again) takes back its parked Jitter body and its colliders' shapes, so switching
    /// bodies off and on makes no garbage.
    /// </summary>
    private void AddBody(Rigidbody rb)
    {
        var s = rb.Parked is { } parked && parked.System == this && parked.Body.IsValid ? parked : null;
        rb.Parked = null;
        RigidBody body;
        if (s != null)
        {
            body = s.Body;
            s.ResetTransient();
            s.Index = _bodies.Count;
        }
        else
        {
            body = _world.CreateRigidBody();
            s = new BodyState(rb, this, body) { Index = _bodies.Count };
            body.Tag = rb;
            body.Friction = DefaultFriction;
            body.AffectedByGravity = false;
            ReportCollisions(body);
        }
        rb.State = s;
        _bodies.Add(s);

        var t = rb.transform;
        var pos = t.position;
        var rot = t.rotation;
        s.CenterOfMass = rb.CenterOfMassSet ? rb.ExplicitCenterOfMass : Vector3.Zero;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Orientation = JitterMath.ToJ(rot);
        body.Position = pos + Vector3.Transform(s.CenterOfMass, rot);
        s.SyncPosition = pos;
        s.SyncRotation = rot;
        ApplyDamping(rb);
        ApplySleeping(rb);

        var colliders = _collected;
        colliders.Clear();
        rb.gameObject.CollectInChildren(colliders, includeInactive: false);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Wants(c) || !ReferenceEquals(c.GetComponentInParent<Rigidbody>(), rb)) continue;
            if (c.Shape is { } old) RemoveCollider(old);
            CreateBodyShape(s, c);
        }
        colliders.Clear();
        PlaceShapes(s);

        if (!rb.isKinematic)
        {
            body.Velocity = rb.PendingVelocity;
            body.AngularVelocity = rb.PendingAngularVelocity;
        }
        body.SetActivationState(true);
    }

    /// <summary>
    /// Collision starts of a new Jitter body are reported (once per pair: from its first body). Kept
    /// out of the callers, so that their early returns never make the closure.
    /// </summary>
    private void ReportCollisions(RigidBody body) => body.BeginCollide += a => { if (a.Body1 == body) OnBeginCollide(a); };

    // Colliders found under a body joining the simulation (AddBody never runs inside itself).
    private readonly List<Collider> _collected = new();

    /// <summary>
    /// A body leaves the simulation. Its Jitter body stays in the world, parked: without shapes and
    /// static, it meets nothing and costs nothing until the body comes back or is destroyed.
    /// </summary>
    private void RemoveBody(BodyState s)
    {
        if (s.Presented) Restore(s); // a body leaving mid-frame keeps its simulated pose
        var rb = s.Owner;
        rb.KeepMotion(s.Body.Velocity, s.Body.AngularVelocity);
        // Spare shapes stay with the body for colliders enabled after it; those of colliders
        // destroyed meanwhile go now.
        for (int i = s.Spare.Count - 1; i >= 0; i--)
            if (s.Spare[i].Owner.IsDestroyed) s.Spare.RemoveAt(i);
        for (int i = 0; i < s.Shapes.Count; i++)
        {
            var shape = s.Shapes[i];
            EndPairs(shape);
            shape.Owner.Shape = null;
            s.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            s.Spare.Add(shape);
        }
        s.Shapes.Clear();
        if (rb.IsDestroyed) // destroyed during a step: nothing will come back for it
        {
            s.Spare.Clear();
            _world.Remove(s.Body);
        }
        else
        {
            s.Body.Velocity = JVector.Zero;
            s.Body.AngularVelocity = JVector.Zero;
            s.Body.MotionType = MotionType.Static;
            rb.Parked = s;
        }
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[s.Index] = moved;
        moved.Index = s.Index;
        _bodies.RemoveAt(last);
        s.Index = -1;
        rb.State = null;
    }

    /// <summary>A destroyed static collider's parked body leaves the world.</summary>
    internal void Release(Collider c)
    {
        if (c.Parked is not { } shape) return;
        c.Parked = null;
        if (shape.System != this || _disposed || !shape.StaticBody!.IsValid) return;
        _world.Remove(shape.StaticBody);
    }

    /// <summary>A destroyed body's parked Jitter body leaves the world.</summary>
    internal void Release(Rigidbody rb)
    {
        if (rb.Parked is not { } s) return;
        rb.Parked = null;
        s.Spare.Clear();
        if (s.System != this || _disposed || !s.Body.IsValid) return;
        _world.Remove(s.Body);
    }

    /// <summary>After a body is destroyed, its colliders still live find their new place.</summary>
    internal void RehomeColliders(Rigidbody rb)
    {
        if (_disposed || rb.gameObject.IsDestroyed) return;
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.Shape == null && Wants(c)) Refresh(c);
    }

    private void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _bodies.Clear();
        _statics.Clear();
        _pairs.Clear();
        _reports.Clear();
        _deferred.Clear();
        _world.Dispose();
    }

    // ---------------------------------------------------------------- shapes and mass

    private void CreateBodyShape(BodyState s, Collider c)
    {
        ColliderShape? shape = null;
        for (int i = 0; i < s.Spare.Count; i++)
        {
            if (!ReferenceEquals(s.Spare[i].Owner, c)) continue;
            shape = s.Spare[i];
            s.Spare[i] = s.Spare[^1];
            s.Spare.RemoveAt(s.Spare.Count - 1);
            shape.Id = _nextId++;
            break;
        }
        shape ??= new ColliderShape(c, this, s.Owner, _nextId++);
        c.GetLocalBox(out var center, out var size);
        SetFrame(shape, FrameInBody(c.transform, s.Owner.transform, s.Owner.transform.lossyScale), center, size);
        s.Shapes.Add(shape);
        c.Shape = shape;
    }

    /// <summary>The collider's space in the body's space (rotated with the body, scaled by it).</summary>
    private static Matrix4x4 FrameInBody(Transform collider, Transform body, Vector3 bodyScale)
    {
        var m = Matrix4x4.Identity;
        for (var x = collider; x != null && !ReferenceEquals(x, body); x = x.parent)
            m *= Matrix4x4.CreateScale(x.localScale) * Matrix4x4.CreateFromQuaternion(x.localRotation) * Matrix4x4.CreateTranslation(x.localPosition);
        return m * Matrix4x4.CreateScale(bodyScale);
    }

    private static void SetFrame(ColliderShape shape, Matrix4x4 frame, Vector3 center, Vector3 size)
    {
        shape.BuiltFrom = frame;
        shape.BuiltCenter = center;
        shape.BuiltSize = size;
        shape.IsTrigger = shape.Owner.isTrigger;
        Decompose(frame, shape.Owner.transform, out var scale, out var rot);
        shape.FrameCenter = Vector3.Transform(center, frame);
        shape.FrameRotation = rot;
        shape.FrameHalf = Vector3.Abs(size * scale) * 0.5f;
    }

    private static void Decompose(Matrix4x4 m, Transform fallback, out Vector3 scale, out Quaternion rotation)
    {
        if (Matrix4x4.Decompose(m, out scale, out rotation, out _) && float.IsFinite(rotation.W))
        {
            rotation = Quaternion.Normalize(rotation);
            return;
        }
        scale = fallback.lossyScale;
        rotation = Quaternion.Identity;
    }

    private void PlaceStatic(ColliderShape s, Matrix4x4 world, Vector3 center, Vector3 size)
    {
        s.SnapshotChain();
        s.BuiltFrom = world;
        s.BuiltCenter = center;
        s.BuiltSize = size;
        s.IsTrigger = s.Owner.isTrigger;
        Decompose(world, s.Owner.transform, out var scale, out var rot);
        s.SetGeometry(Vector3.Zero, Quaternion.Identity, Vector3.Abs(size * scale) * 0.5f);
        var body = s.StaticBody!;
        body.Orientation = JitterMath.ToJ(rot);
        body.Position = Vector3.Transform(center, world);
        if (s.RigidBody != null)
        {
            s.UpdateWorldBoundingBox(0f);
            _world.DynamicTree.Update(s);
        }
    }

    private void ReAddShape(RigidBody body, ColliderShape shape)
    {
        // Dropping the shape drops its contacts: a collider that became a trigger stops pushing at once.
        body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Recomputes the centre of mass, places every shape around it, and sets mass and inertia.</summary>
    internal void RebuildMass(Rigidbody rb)
    {
        if (rb.State is not { } s || s.System != this || _disposed) return;
        if (_stepping)
        {
            s.MassChanged = _changedDuringStep = true;
            return;
        }
        PlaceShapes(s);
    }

    private void PlaceShapes(BodyState s)
    {
        s.MassChanged = false;
        var rb = s.Owner;
        var body = s.Body;
        Vector3 sum = Vector3.Zero;
        float volume = 0f;
        for (int i = 0; i < s.Shapes.Count; i++)
        {
            var shape = s.Shapes[i];
            if (shape.IsTrigger) continue;
            float v = 8f * shape.FrameHalf.X * shape.FrameHalf.Y * shape.FrameHalf.Z;
            sum += shape.FrameCenter * v;
            volume += v;
        }
        s.AutoCenterOfMass = volume > 0f ? sum / volume : Vector3.Zero;
        var com = rb.CenterOfMassSet ? rb.ExplicitCenterOfMass : s.AutoCenterOfMass;

        var orientation = JitterMath.ToQ(body.Orientation);
        if (com != s.CenterOfMass)
        {
            var origin = (Vector3)body.Position - Vector3.Transform(s.CenterOfMass, orientation);
            s.CenterOfMass = com;
            body.Position = origin + Vector3.Transform(com, orientation);
        }

        float mass = rb.mass;
        float density = volume > 0f ? mass / volume : 0f;
        var inertia = JSymmetricMatrix.Zero;
        for (int i = 0; i < s.Shapes.Count; i++)
        {
            var shape = s.Shapes[i];
            shape.SetGeometry(shape.FrameCenter - com, shape.FrameRotation, shape.FrameHalf);
            if (shape.RigidBody == null) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            else
            {
                shape.UpdateWorldBoundingBox(0f);
                _world.DynamicTree.Update(shape);
            }
            if (!shape.IsTrigger)
            {
                var part = shape.InertiaAboutOrigin(density * shape.Volume);
                inertia = JSymmetricMatrix.Add(inertia, part);
            }
        }
        if (volume <= 0f) inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass / 6f);
        try { body.SetMassInertia(inertia, mass, false); }
        catch (ArgumentException) { body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass / 6f), mass, false); }
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        if (rb.State is not { } s || _disposed) return;
        float dt = Time.fixedDeltaTime;
        float lin = rb.drag * dt, ang = rb.angularDrag * dt;
        s.Body.Damping = (Math.Clamp(lin / (1f + lin), 0f, 1f), Math.Clamp(ang / (1f + ang), 0f, 1f));
    }

    internal void ApplySleeping(Rigidbody rb)
    {
        if (rb.State is not { } s || _disposed) return;
        s.Body.DeactivationTime = rb.SleepAllowedValue ? TimeSpan.FromSeconds(1) : TimeSpan.FromDays(10000);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        if (rb.State is not { } s || _disposed) return;
        if (_stepping)
        {
            s.MotionChanged = _changedDuringStep = true;
            return;
        }
        s.MotionChanged = false;
        var body = s.Body;
        s.Force = s.Torque = Vector3.Zero;
        s.HasMoveTarget = s.HasRotateTarget = s.Sweeping = false;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(true);
        s.SyncPosition = rb.transform.position;
        s.SyncRotation = rb.transform.rotation;
        s.Teleported = true;
    }

    /// <summary>Moves the body to its transform's pose now (position/rotation set from code).</summary>
    internal void Teleport(Rigidbody rb)
    {
        if (rb.State is { } s && !_disposed) Teleport(s, rb.transform.position, rb.transform.rotation);
    }

    private static void Teleport(BodyState s, Vector3 position, Quaternion rotation)
    {
        s.Body.Orientation = JitterMath.ToJ(rotation);
        s.Body.Position = position + Vector3.Transform(s.CenterOfMass, rotation);
        s.SyncPosition = position;
        s.SyncRotation = rotation;
        s.Teleported = true;
        s.Body.SetActivationState(true);
    }

    internal Vector3 ApplyInverseInertia(RigidBody body, Vector3 worldVector)
    {
        var q = body.Orientation;
        var inverse = body.InverseInertia;
        var local = JVector.ConjugatedTransform(worldVector, q);
        local = JVector.Transform(local, inverse);
        return JVector.Transform(local, q);
    }

    internal Vector3 ApplyInertia(RigidBody body, Vector3 worldVector)
    {
        var q = body.Orientation;
        var inverse = body.InverseInertia;
        if (!JSymmetricMatrix.Inverse(inverse, out var inertia)) return Vector3.Zero;
        var local = JVector.ConjugatedTransform(worldVector, q);
        local = JVector.Transform(local, inertia);
        return JVector.Transform(local, q);
    }

    // ---------------------------------------------------------------- contacts and triggers

    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsSystem _system;
        public PairFilter(PhysicsSystem system) { _system = system; }
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => _system.FilterPair(proxyA, proxyB);
    }

    private bool FilterPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA == null || bodyB == null || ReferenceEquals(bodyA, bodyB)) return false;
        if (!Live(a) || !Live(b)) return false;
        if (!LayersCollide(a.Owner.gameObject.layer, b.Owner.gameObject.layer)) return false;
        var motionA = bodyA.MotionType;
        var motionB = bodyB.MotionType;
        if (a.IsTrigger || b.IsTrigger)
        {
            if (motionA == MotionType.Static && motionB == MotionType.Static) return false;
            if (Overlapping(a, b)) RecordOverlap(a, b);
            return false;
        }
        return motionA == MotionType.Dynamic || motionB == MotionType.Dynamic;
    }

    private static bool Overlapping(ColliderShape a, ColliderShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var qa = bodyA.Orientation;
        var qb = bodyB.Orientation;
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    private static bool Awake(ColliderShape s) => s.RigidBody.MotionType != MotionType.Static && s.RigidBody.IsActive;

    private void RecordOverlap(ColliderShape a, ColliderShape b)
    {
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        if (_pairs.TryGetValue(key, out var pair))
        {
            pair.Stamp = _stamp;
            return;
        }
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new TriggerPair();
        pair.Key = key;
        pair.A = a;
        pair.B = b;
        pair.Stamp = _stamp;
        pair.Fresh = true;
        _pairs.Add(key, pair);
        a.PairCount++;
        b.PairCount++;
    }

    private void CompareOverlaps()
    {
        _ended.Clear();
        foreach (var entry in _pairs)
        {
            var pair = entry.Value;
            if (pair.Stamp != _stamp)
            {
                // Jitter skips pairs with nothing awake in them: an unchanged overlap stays.
                if (!Awake(pair.A) && !Awake(pair.B) && Overlapping(pair.A, pair.B)) pair.Stamp = _stamp;
                else
                {
                    _ended.Add(pair);
                    continue;
                }
            }
            AddTriggerReport(pair.Fresh ? ReportKind.Enter : ReportKind.Stay, pair);
            pair.Fresh = false;
        }
        for (int i = 0; i < _ended.Count; i++) RemovePair(_ended[i], report: true);
        _ended.Clear();
    }

    /// <summary>Ends every trigger pair of a shape that leaves the simulation.</summary>
    private void EndPairs(ColliderShape shape)
    {
        if (shape.PairCount == 0) return;
        _ended.Clear();
        foreach (var entry in _pairs)
            if (ReferenceEquals(entry.Value.A, shape) || ReferenceEquals(entry.Value.B, shape)) _ended.Add(entry.Value);
        // A pair found during this very step was never entered: it leaves without a word.
        for (int i = 0; i < _ended.Count; i++) RemovePair(_ended[i], report: !_ended[i].Fresh);
        _ended.Clear();
    }

    private void RemovePair(TriggerPair pair, bool report)
    {
        _pairs.Remove(pair.Key);
        pair.A.PairCount--;
        pair.B.PairCount--;
        if (report) AddTriggerReport(ReportKind.Exit, pair);
        pair.A = pair.B = null!;
        _pairPool.Push(pair);
    }

    private void AddTriggerReport(ReportKind kind, TriggerPair pair)
    {
        _reports.Add(new Report
        {
            Kind = kind,
            A = pair.A.Owner,
            B = pair.B.Owner,
            BodyA = pair.A.Body?.gameObject,
            BodyB = pair.B.Body?.gameObject,
        });
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var a = FindShape(arbiter.Body1, arbiter.Body2, data.Key.Key1);
        var b = FindShape(arbiter.Body1, arbiter.Body2, data.Key.Key2);
        if (a == null || b == null || a.IsTrigger || b.IsTrigger) return;
        _reports.Add(new Report
        {
            Kind = ReportKind.Collision,
            A = a.Owner,
            B = b.Owner,
            BodyA = a.Body?.gameObject,
            BodyB = b.Body?.gameObject,
            VelocityA = a.RigidBody.MotionType == MotionType.Static ? Vector3.Zero : a.RigidBody.Velocity,
            VelocityB = b.RigidBody.MotionType == MotionType.Static ? Vector3.Zero : b.RigidBody.Velocity,
        });
    }

    private static ColliderShape? FindShape(RigidBody one, RigidBody two, ulong shapeId)
    {
        var shapes = one.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId) return shapes[i] as ColliderShape;
        shapes = two.Shapes;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i].ShapeId == shapeId) return shapes[i] as ColliderShape;
        return null;
    }

    private void DeliverReports()
    {
        // Handlers may end pairs (destroying or disabling things): their exits join this list.
        for (int i = 0; i < _reports.Count; i++)
        {
            var r = _reports[i];
            if (r.Kind == ReportKind.Collision)
            {
                SendCollision(r.A, r.BodyA, r.B, r.VelocityB - r.VelocityA);
                SendCollision(r.B, r.BodyB, r.A, r.VelocityA - r.VelocityB);
            }
            else
            {
                SendTrigger(r.Kind, r.A.gameObject, r.B);
                if (r.BodyA != null && !ReferenceEquals(r.BodyA, r.A.gameObject)) SendTrigger(r.Kind, r.BodyA, r.B);
                SendTrigger(r.Kind, r.B.gameObject, r.A);
                if (r.BodyB != null && !ReferenceEquals(r.BodyB, r.B.gameObject)) SendTrigger(r.Kind, r.BodyB, r.A);
            }
        }
        _reports.Clear();
    }

    private static void SendTrigger(ReportKind kind, GameObject target, Collider other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.LiveEnabled) continue;
            try
            {
                switch (kind)
                {
                    case ReportKind.Enter: c.OnTriggerEnter(other); break;
                    case ReportKind.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { Log.Error($"{c} trigger {kind}: {e}"); }
        }
    }

    private static void SendCollision(Collider self, GameObject? selfBody, Collider other, Vector3 relativeVelocity)
    {
        Collision? report = null;
        Send(self.gameObject, other, relativeVelocity, ref report);
        if (selfBody != null && !ReferenceEquals(selfBody, self.gameObject)) Send(selfBody, other, relativeVelocity, ref report);

        static void Send(GameObject target, Collider other, Vector3 relativeVelocity, ref Collision? report)
        {
            var components = target.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.LiveEnabled) continue;
                report ??= new Collision(other, relativeVelocity);
                try { c.OnCollisionEnter(report); }
                catch (Exception e) { Log.Error($"{c} collision: {e}"); }
            }
        }
    }

    // ---------------------------------------------------------------- ray casts

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Rigidbody? ignore, int layerMask, bool hitTriggers)
    {
        hit = default;
        if (_disposed) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / length;

        _rayIgnore = ignore?.State is { } s && s.System == this ? s.Body : null;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(origin, dir, _rayPre, null, out proxy, out normal, out lambda)
            : _world.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        _rayIgnore = null;
        if (!found || proxy is not ColliderShape shape) return false;

        hit.point = origin + dir * lambda;
        hit.normal = normal;
        hit.distance = lambda;
        hit.collider = shape.Owner;
        hit.rigidbody = shape.Body;
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s || !Live(s)) return false;
        if (s.IsTrigger && !_rayTriggers) return false;
        if (_rayIgnore != null && ReferenceEquals(s.RigidBody, _rayIgnore)) return false;
        return (_rayMask & (1 << s.Owner.gameObject.layer)) != 0;
    }

    // ---------------------------------------------------------------- bookkeeping types

    private sealed class TriggerPair
    {
        public long Key;
        public ColliderShape A = null!, B = null!;
        public int Stamp;
        /// <summary>Found this step; its enter is not reported yet.</summary>
        public bool Fresh;
    }

    private enum ReportKind : byte { Enter, Stay, Exit, Collision }

    private struct Report
    {
        public ReportKind Kind;
        public Collider A, B;
        public GameObject? BodyA, BodyB;
        public Vector3 VelocityA, VelocityB;
    }
}
