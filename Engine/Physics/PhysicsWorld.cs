using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Orvex.Engine;

/// <summary>
/// The world's rigid-body simulation. Each physics step pushes the poses of objects moved by code into
/// their bodies, runs the solver, writes the poses of moving bodies back to their transforms, then
/// delivers the contact and trigger notifications of that step (sorted, so runs replay exactly).
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const int SUBSTEPS = 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DEFAULT_RAYCAST_LAYERS = ~(1 << 2);

    public const int ALL_LAYERS = ~0;

    private const float POSE_EPSILON = 1e-5f;

    /// <summary>Static bodies made with the world for static colliders that move (a court has had up to five).</summary>
    private const int SPARE_STATICS = 8;

    private readonly World _world;
    private JWorld? _jw;
    private RigidBody? _staticBody;
    private readonly List<Body> _bodies = new(64);
    private readonly List<Collider> _colliders = new(512);
    private readonly List<Collider> _pending = new(64);
    private readonly List<Collider> _triggers = new(32);

    // Static bodies for static colliders that move, kept in the simulation without shapes: a few made with the
    // world, and those of moving colliders that went away (pooled effects' volumes come and go all through play).
    private readonly Stack<RigidBody> _spareStatics = new(4 * SPARE_STATICS);
    private int _statics;
    private readonly Dictionary<ulong, Collider> _byShape = new(512);
    private readonly uint[] _layerRows = new uint[Layers.COUNT];
    private readonly List<Collider> _scratchColliders = new(32);
    private readonly List<Transform> _changedTransforms = new(64);
    private Body[] _pullOrder = new Body[64];
    private int[] _pullDepth = new int[64];
    private int _nextColliderId = 1;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _disposed;
    private PairTable? _pairTable;
    private SolverTables? _tables;
    private int _reservedColliders;
    private int _liveTriggers;

    internal PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_layerRows, uint.MaxValue);
        _queryPre = AcceptForQuery;
        _sweepPre = AcceptForQuery;
        _rayPost = RejectStartInside;
        _rayCollect = CollectRayHit;
        _sweepPost = RejectInitialOverlap;
    }

    ~PhysicsWorld()
    {
        _jw?.Dispose();
    }

    /// <summary>Whether queries report triggers when they are asked to follow the global choice. Off by default: triggers are volumes, not obstacles.</summary>
    public bool queriesHitTriggers { get; set; }

    public Vector3 gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_jw != null)
            {
                _jw.Gravity = value;
            }
        }
    }

    /// <summary>Bodies taking part in the simulation.</summary>
    public int bodyCount => _bodies.Count;

    /// <summary>Enabled colliders of active objects.</summary>
    public int colliderCount => _colliders.Count;

    /// <summary>The enabled colliders of active objects, in no particular order (the debug overlay draws them).</summary>
    public IReadOnlyList<Collider> colliders => _colliders;

    /// <summary>The simulation world, created on first use so that worlds without physics cost nothing.</summary>
    internal JWorld jitter => _jw ??= CreateJitterWorld();

    internal bool hasSimulation => _jw != null;

    /// <summary>The trimmed pair table of the simulation, null before it exists (or on a solver without one).</summary>
    internal PairTable? pairTable => _pairTable;

    /// <summary>Bytes the solver itself allocated on this thread (its pools grow to new high-water marks now and then).</summary>
    internal long solverAllocatedBytes { get; private set; }

    private JWorld CreateJitterWorld()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var w = new JWorld
        {
            Gravity = _gravity,
            SubstepCount = SUBSTEPS,
            // repeatable across processes, not only within one
            SolveMode = SolveMode.Deterministic,
            // only bodies that ask for it ever sleep (Body.canSleep)
            AllowDeactivation = true,
        };
        w.BroadPhaseFilter = new LayerFilter(this);
        _pairTable = PairTable.Of(w);
        _pairTable?.Trim();
        _tables = SolverTables.Of(w);
        ReserveTables(w);
        // Made with the world rather than by the first step after a court's build: the court's geometry
        // goes on the shared static body, and the first few static colliders that move take the spares.
        _staticBody = NewStatic(w);
        _tables.PrepareSharedStatic(_staticBody, _reservedColliders);
        for (int i = 0; i < SPARE_STATICS; i++)
        {
            _spareStatics.Push(NewStatic(w));
        }
        return w;
    }

    /// <summary>
    /// Sizes the solver's tables for the rigid bodies the world holds, parked ones included (nothing to do,
    /// and nothing allocated, unless there are more than ever).
    /// </summary>
    private void ReserveTables(JWorld w)
    {
        int rigid = w.RigidBodies.Count - _statics;
        _tables!.Reserve(rigid);
        _pairTable?.Reserve(SolverTables.PAIRS_PER_BODY * rigid);
    }

    /// <summary>A rigid body just made: its own sets sized, and the world's tables if it holds more bodies than ever.</summary>
    private RigidBody NewRigidBody(JWorld w)
    {
        RigidBody rb = w.CreateRigidBody();
        _tables!.PrepareBody(rb);
        ReserveTables(w);
        return rb;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _jw?.Dispose();
        _jw = null;
        GC.SuppressFinalize(this);
    }

    // ---- layers -------------------------------------------------------------------------------

    /// <summary>Makes colliders of the two layers pass through each other (or collide again). Takes effect at the next step.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= Layers.COUNT || (uint)layer2 >= Layers.COUNT)
        {
            throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are numbered 0 to 31.");
        }
        if (ignore)
        {
            _layerRows[layer1] &= ~(1u << layer2);
            _layerRows[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerRows[layer1] |= 1u << layer2;
            _layerRows[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => !LayersCollide(layer1, layer2);

    internal bool LayersCollide(int layer1, int layer2) =>
        (uint)layer1 < Layers.COUNT && (uint)layer2 < Layers.COUNT && (_layerRows[layer1] & (1u << layer2)) != 0;

    // ---- bodies -------------------------------------------------------------------------------

    internal void AddBody(Body b)
    {
        if (b._rigid != null)
        {
            return;
        }
        RigidBody? rb = b._parked;
        b._parked = null;
        bool reused = rb != null;
        rb ??= NewRigidBody(jitter);
        Transform t = b.transform;
        rb.Position = t.position;
        rb.Orientation = t.rotation;
        b._poseSeenPosition = t.position;
        b._poseSeenRotation = t.rotation;
        // friction and rebound live on collider materials and are written per contact (see ApplyMaterial)
        rb.Friction = 0f;
        rb.Restitution = 1f;
        rb.Damping = (0f, 0f);
        b.Configure(rb);
        if (reused)
        {
            rb.SetActivationState(true);
        }
        else
        {
            Subscribe(rb);
        }
        ApplyMass(b);
        b._liveIndex = _bodies.Count;
        _bodies.Add(b);

        // colliders below may have joined the static world or a parent body before this body existed
        _scratchColliders.Clear();
        b.sceneObject.GetComponentsInChildren(_scratchColliders);
        foreach (Collider c in _scratchColliders)
        {
            if (c._live)
            {
                MarkPending(c);
            }
        }
        _scratchColliders.Clear();
    }

    internal void RemoveBody(Body b)
    {
        RigidBody? rb = b._rigid;
        if (rb == null)
        {
            return;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            if (c._body == b)
            {
                Detach(c, updateMass: false);
                MarkPending(c);
            }
        }
        b.Detached();
        // Its constraints go, but a joint's stay, off, for the body's next time in the simulation.
        bool removed = true;
        while (removed)
        {
            removed = false;
            foreach (Constraint constraint in rb.Constraints)
            {
                if (constraint.Tag is Joint)
                {
                    constraint.IsEnabled = false;
                    continue;
                }
                _jw!.Remove(constraint);
                removed = true;
                break;
            }
        }
        Park(b, rb);
        int index = b._liveIndex;
        Body last = _bodies[^1];
        _bodies[index] = last;
        last._liveIndex = index;
        _bodies.RemoveAt(_bodies.Count - 1);
        b._liveIndex = -1;
    }

    // Parked rather than removed: no shapes, kinematic and still, so it touches nothing and costs the
    // solver next to nothing until reused. It stays awake unless asked otherwise: a body woken from sleep
    // only moves and collides from the step after next, so one taken back (a pooled character's) would sit
    // out its first step.
    private static void Park(Body b, RigidBody rb)
    {
        rb.MotionType = MotionType.Kinematic;
        rb.Velocity = JVector.Zero;
        rb.AngularVelocity = JVector.Zero;
        rb.DeactivationTime = TimeSpan.MaxValue;
        rb.Tag = null;
        b._parked = rb;
        if (!b._parkedAwake)
        {
            rb.SetActivationState(false);
        }
    }

    /// <summary>Makes the kept rigid body of a body that is off before it is first enabled (see <see cref="Body.Prepare"/>).</summary>
    internal void PrepareParked(Body b)
    {
        if (b._rigid != null || b._parked != null)
        {
            return;
        }
        RigidBody rb = NewRigidBody(jitter);
        Subscribe(rb);
        Transform t = b.transform;
        rb.Position = t.position;
        rb.Orientation = t.rotation;
        Park(b, rb);
    }

    /// <summary>A destroyed body's kept rigid body leaves the simulation for good.</summary>
    internal void ReleaseParked(Body b)
    {
        if (b._parked != null && _jw != null)
        {
            _jw.Remove(b._parked);
        }
        b._parked = null;
    }

    /// <summary>Mass from the body's setting, inertia from its solid shapes (triggers weigh nothing).</summary>
    internal void ApplyMass(Body b)
    {
        RigidBody? rb = b._rigid;
        if (rb == null)
        {
            return;
        }
        JSymmetricMatrix inertia = default;
        float total = 0f;
        foreach (RigidBodyShape s in rb.Shapes)
        {
            if (s is ColliderShape cs && cs.collider.isTrigger)
            {
                continue;
            }
            s.CalculateMassInertia(out JSymmetricMatrix si, out _, out float sm);
            inertia += si;
            total += sm;
        }
        // content may bypass the property's guard
        float mass = MathF.Max(b.mass, 1e-6f);
        if (total > 1e-9f)
        {
            JSymmetricMatrix scaled = inertia * (mass / total);
            rb.SetMassInertia(scaled, mass, false);
        }
        else
        {
            rb.SetMassInertia(mass);
        }
    }

    private void Subscribe(RigidBody rb)
    {
        // raised on both bodies of a new pair: act once, from the pair's first body
        rb.BeginCollide += arb =>
        {
            if (arb.Body1 == rb)
            {
                ApplyMaterial(arb);
            }
        };
    }

    /// <summary>A static body without shapes (friction and rebound come from the colliders' materials).</summary>
    private RigidBody NewStatic(JWorld w)
    {
        RigidBody rb = NewRigidBody(w);
        rb.MotionType = MotionType.Static;
        rb.Restitution = 1f;
        rb.Friction = 0f;
        Subscribe(rb);
        _statics++;
        return rb;
    }

    // ---- colliders ----------------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (c._live)
        {
            return;
        }
        _ = jitter;
        c._live = true;
        if (c._id == 0)
        {
            c._id = _nextColliderId++;
        }
        c._liveIndex = _colliders.Count;
        c._transform = c.transform;
        _colliders.Add(c);
        if (_colliders.Count > _reservedColliders)
        {
            // room on the shared static body for every collider there has been (a court's geometry)
            _reservedColliders = Math.Max(64, _reservedColliders * 2);
            _tables!.ReserveStaticShapes(_reservedColliders);
        }
        if (c.isTrigger)
        {
            c._countedTrigger = true;
            ReserveTriggerPairs(++_liveTriggers);
        }
        MakeAhead(c);
        MarkPending(c);
    }

    /// <summary>
    /// The collider's shape made now, with its object being copied, built or shown (or its size set just
    /// after), rather than in the step that attaches it; that step places and numbers it.
    /// </summary>
    internal static void MakeAhead(Collider c)
    {
        if (ShapeIds.available && c._shape == null && (c._spare == null || c._rebuild))
        {
            c._spare = new ColliderShape(c, c.CreatePrimitive(), JVector.Zero, JMatrix.Identity) { madeAhead = true };
            c._rebuild = false;
        }
    }

    /// <summary>Size, radius, height, direction or trigger flag changed: a collider not attached yet gets its new shape now, an attached one at the next step.</summary>
    internal void GeometryChanged(Collider c)
    {
        if (c._live)
        {
            MakeAhead(c);
            if (c.isTrigger != c._countedTrigger)
            {
                c._countedTrigger = c.isTrigger;
                _liveTriggers += c.isTrigger ? 1 : -1;
                ReserveTriggerPairs(_liveTriggers);
            }
        }
        MarkPending(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c._live)
        {
            return;
        }
        Detach(c, updateMass: true);
        int index = c._liveIndex;
        Collider last = _colliders[^1];
        _colliders[index] = last;
        last._liveIndex = index;
        _colliders.RemoveAt(_colliders.Count - 1);
        c._liveIndex = -1;
        c._live = false;
        c._pending = false;
        if (c._countedTrigger)
        {
            c._countedTrigger = false;
            _liveTriggers--;
        }
    }

    internal void MarkPending(Collider c)
    {
        if (!c._pending && c._live)
        {
            c._pending = true;
            _pending.Add(c);
        }
    }

    private void Detach(Collider c, bool updateMass)
    {
        ColliderShape? shape = c._shape;
        RigidBody? rb = c._rigid;
        if (shape != null && rb != null)
        {
            _byShape.Remove(shape.ShapeId);
            rb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (c._ownsRigid)
            {
                _spareStatics.Push(rb);
            }
            else if (updateMass && c._body != null && !shape.collider.isTrigger)
            {
                ApplyMass(c._body);
            }
        }
        if (c._triggerIndex >= 0)
        {
            int index = c._triggerIndex;
            Collider last = _triggers[^1];
            _triggers[index] = last;
            last._triggerIndex = index;
            _triggers.RemoveAt(_triggers.Count - 1);
            c._triggerIndex = -1;
        }
        // the shape comes back when the collider is attached again, unless its geometry changes meanwhile
        c._spare = shape ?? c._spare;
        c._shape = null;
        c._rigid = null;
        c._body = null;
        c._ownsRigid = false;
    }

    /// <summary>Joins the collider to its body (or the static world): its kept shape, or a new one after a geometry change.</summary>
    private void Attach(Collider c, Body? target, bool dedicatedStatic)
    {
        Transform t = c.transform;
        RigidBody rb;
        if (target != null)
        {
            rb = target._rigid!;
        }
        else if (dedicatedStatic)
        {
            if (!_spareStatics.TryPop(out rb!))
            {
                rb = NewStatic(jitter);
            }
            rb.Position = t.position;
            rb.Orientation = t.rotation;
        }
        else
        {
            // made with the simulation, which exists once a collider is attached
            rb = _staticBody!;
        }
        Matrix4x4 worldMatrix = t.localToWorldMatrix;
        Matrix4x4 local = ShapeToBody(c, worldMatrix, PoseMatrix(rb.Position, rb.Orientation));
        ToJitter(local, out JVector translation, out JMatrix linear);
        ColliderShape? shape = c._spare;
        c._spare = null;
        if (shape == null || c._rebuild)
        {
            shape = new ColliderShape(c, c.CreatePrimitive(), translation, linear);
        }
        else
        {
            if (shape.madeAhead)
            {
                shape.madeAhead = false;
                ShapeIds.Renew(shape);
            }
            shape.Translation = translation;
            shape.Transformation = linear;
        }
        c._rebuild = false;
        rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c._shape = shape;
        c._rigid = rb;
        c._body = target;
        c._ownsRigid = target == null && dedicatedStatic;
        c._worldSeen = worldMatrix;
        c._local = local;
        _byShape[shape.ShapeId] = c;
        if (c.isTrigger)
        {
            c._triggerIndex = _triggers.Count;
            _triggers.Add(c);
        }
        else if (target != null)
        {
            ApplyMass(target);
        }
    }

    private void ProcessPending()
    {
        // attachment may queue nothing new, but guard against growth while we walk
        for (int i = 0; i < _pending.Count; i++)
        {
            Collider c = _pending[i];
            if (!c._pending || !c._live)
            {
                continue;
            }
            c._pending = false;
            Body? target = c.FindBody();
            if (c._shape != null && !c._rebuild && c._body == target)
            {
                Place(c, c.transform.localToWorldMatrix);
                continue;
            }
            bool movedStatic = c._ownsRigid;
            Detach(c, updateMass: true);
            Attach(c, target, dedicatedStatic: target == null && movedStatic);
        }
        _pending.Clear();
    }

    /// <summary>Brings an attached collider's shape to its transform's current pose.</summary>
    private void Place(Collider c, in Matrix4x4 worldMatrix)
    {
        c._worldSeen = worldMatrix;
        RigidBody rb = c._rigid!;
        if (c._body == null && !c._ownsRigid)
        {
            // static geometry that moves gets a static body of its own, so its contacts refresh with it
            Detach(c, updateMass: false);
            Attach(c, null, dedicatedStatic: true);
            return;
        }
        Matrix4x4 pose;
        if (c._ownsRigid)
        {
            Transform t = c.transform;
            Vector3 p = t.position;
            Quaternion q = t.rotation;
            if (p != (Vector3)rb.Position)
            {
                rb.Position = p;
            }
            if (q != (Quaternion)rb.Orientation)
            {
                rb.Orientation = q;
            }
            pose = PoseMatrix(p, q);
        }
        else
        {
            Transform bt = c._body!.transform;
            pose = PoseMatrix(bt.position, bt.rotation);
        }
        Matrix4x4 local = ShapeToBody(c, worldMatrix, pose);
        if (NearlyEqual(local, c._local))
        {
            return;
        }
        c._local = local;
        ColliderShape shape = c._shape!;
        ToJitter(local, out JVector translation, out JMatrix linear);
        shape.Translation = translation;
        shape.Transformation = linear;
        shape.UpdateWorldBoundingBox();
        _jw!.DynamicTree.Update(shape);
        if (c._body != null && !c.isTrigger)
        {
            ApplyMass(c._body);
        }
    }

    // ---- synchronisation ------------------------------------------------------------------------

    /// <summary>Before a query: new colliders joined, bodies moved by code teleported.</summary>
    internal void SyncForQuery()
    {
        if (_jw == null)
        {
            return;
        }
        PushBodies();
        if (_pending.Count > 0)
        {
            ProcessPending();
        }
    }

    private void SyncForStep()
    {
        List<Transform> changed = _changedTransforms;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            Transform t = c._transform!;
            if (!t.hasChanged || c._shape == null || c._pending)
            {
                continue;
            }
            changed.Add(t);
            if (c.FindBody() != c._body)
            {
                // re-parented under (or away from) a body
                MarkPending(c);
                continue;
            }
            Matrix4x4 m = t.localToWorldMatrix;
            if (m != c._worldSeen)
            {
                Place(c, m);
            }
        }
        PushBodies();
        if (_pending.Count > 0)
        {
            ProcessPending();
        }
        for (int i = 0; i < changed.Count; i++)
        {
            changed[i].hasChanged = false;
        }
        changed.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].transform.hasChanged = false;
        }
    }

    private void PushBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Body b = _bodies[i];
            Transform t = b.transform;
            if (!t.hasChanged)
            {
                continue;
            }
            RigidBody rb = b._rigid!;
            Vector3 p = t.position;
            Quaternion q = t.rotation;
            if (p != b._poseSeenPosition)
            {
                rb.Position = p;
                b._poseSeenPosition = p;
            }
            if (q != b._poseSeenRotation)
            {
                rb.Orientation = q;
                b._poseSeenRotation = q;
            }
        }
    }

    /// <summary>Writes the poses of moving bodies to their transforms, parents before children.</summary>
    private void PullBodies()
    {
        int n = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Body b = _bodies[i];
            RigidBody rb = b._rigid!;
            if (!rb.IsActive || (rb.MotionType != MotionType.Dynamic && rb.Velocity == JVector.Zero && rb.AngularVelocity == JVector.Zero))
            {
                continue;
            }
            if (n == _pullOrder.Length)
            {
                Array.Resize(ref _pullOrder, n * 2);
                Array.Resize(ref _pullDepth, n * 2);
            }
            int depth = 0;
            for (Transform? t = b.transform.parent; t != null; t = t.parent)
            {
                depth++;
            }
            // insertion by depth, stable, so the order stays that of the body list within a depth
            int j = n - 1;
            while (j >= 0 && _pullDepth[j] > depth)
            {
                _pullOrder[j + 1] = _pullOrder[j];
                _pullDepth[j + 1] = _pullDepth[j];
                j--;
            }
            _pullOrder[j + 1] = b;
            _pullDepth[j + 1] = depth;
            n++;
        }
        for (int i = 0; i < n; i++)
        {
            Body b = _pullOrder[i];
            _pullOrder[i] = null!;
            RigidBody rb = b._rigid!;
            Transform t = b.transform;
            t.SetPositionAndRotation(rb.Position, rb.Orientation);
            b._poseSeenPosition = t.position;
            b._poseSeenRotation = t.rotation;
            t.hasChanged = false;
        }
    }

    // ---- the step -----------------------------------------------------------------------------

    /// <summary>One simulation step of <paramref name="dt"/> seconds of game time, then its notifications.</summary>
    internal void Step(float dt, FrameProfile? prof = null)
    {
        if (_jw == null)
        {
            return;
        }
        SyncForStep();
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].UpdateDamping(dt);
        }
        prof?.End(FrameProfile.Phase.PhysicsSync);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _jw.Step(dt, false);
        _pairTable?.Trim();
        solverAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        if (prof != null)
        {
            prof.End(FrameProfile.Phase.Solver);
            prof.AddSolverStages(_jw.DebugTimings);
            prof.steps++;
        }
        PullBodies();
        prof?.End(FrameProfile.Phase.PullBodies);
        GatherContacts();
        DispatchContacts();
        prof?.End(FrameProfile.Phase.Contacts);
        GatherTriggers();
        DispatchTriggers();
        prof?.End(FrameProfile.Phase.Triggers);
    }

    // ---- materials ----------------------------------------------------------------------------

    private void ApplyMaterial(Arbiter arb)
    {
        ref ContactData cd = ref arb.Handle.Data;
        if (!_byShape.TryGetValue(cd.Key.Key1, out Collider? a) || !_byShape.TryGetValue(cd.Key.Key2, out Collider? b))
        {
            return;
        }
        CombineMaterials(a, b, out float friction, out float bounce);
        cd.Friction = friction;
        cd.Restitution = bounce;
        // every body carries restitution 1, so the rebound already baked into the new points is the full one
        if ((cd.UsageMask & ContactData.MaskContact0) != 0)
        {
            cd.Contact0.Bias *= bounce;
        }
        if ((cd.UsageMask & ContactData.MaskContact1) != 0)
        {
            cd.Contact1.Bias *= bounce;
        }
        if ((cd.UsageMask & ContactData.MaskContact2) != 0)
        {
            cd.Contact2.Bias *= bounce;
        }
        if ((cd.UsageMask & ContactData.MaskContact3) != 0)
        {
            cd.Contact3.Bias *= bounce;
        }
    }

    internal static void CombineMaterials(Collider a, Collider b, out float friction, out float bounce)
    {
        PhysicMaterial ma = a.effectiveMaterial;
        PhysicMaterial mb = b.effectiveMaterial;
        friction = MathF.Max(0f, PhysicMaterial.Combine(PhysicMaterial.Stronger(ma.frictionCombine, mb.frictionCombine), ma.dynamicFriction, mb.dynamicFriction));
        bounce = Math.Clamp(PhysicMaterial.Combine(PhysicMaterial.Stronger(ma.bounceCombine, mb.bounceCombine), ma.bounciness, mb.bounciness), 0f, 1f);
    }

    /// <summary>A material switched at run time acts on the contacts in progress too.</summary>
    internal void OnMaterialChanged(Collider c)
    {
        SyncForQuery();
        if (c._shape == null || c._rigid == null)
        {
            return;
        }
        ulong id = c._shape.ShapeId;
        foreach (Arbiter arb in c._rigid.Contacts)
        {
            ref ContactData cd = ref arb.Handle.Data;
            if (cd.Key.Key1 != id && cd.Key.Key2 != id)
            {
                continue;
            }
            if (!_byShape.TryGetValue(cd.Key.Key1, out Collider? a) || !_byShape.TryGetValue(cd.Key.Key2, out Collider? b))
            {
                continue;
            }
            CombineMaterials(a, b, out float friction, out float bounce);
            cd.Friction = friction;
            cd.Restitution = bounce;
        }
    }

    // ---- maths --------------------------------------------------------------------------------

    private static Matrix4x4 PoseMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>The primitive's placement in its body's frame (scale and offsets included).</summary>
    private static Matrix4x4 ShapeToBody(Collider c, in Matrix4x4 colliderToWorld, in Matrix4x4 bodyPose)
    {
        Matrix4x4.Invert(bodyPose, out Matrix4x4 worldToBody);
        return c.PrimitiveToLocal() * colliderToWorld * worldToBody;
    }

    /// <summary>Row-vector affine matrix to the column-vector translation and linear part the shapes take.</summary>
    internal static void ToJitter(in Matrix4x4 m, out JVector translation, out JMatrix linear)
    {
        translation = new JVector(m.M41, m.M42, m.M43);
        linear = new JMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);
    }

    private static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b) =>
        MathF.Abs(a.M11 - b.M11) < POSE_EPSILON && MathF.Abs(a.M12 - b.M12) < POSE_EPSILON && MathF.Abs(a.M13 - b.M13) < POSE_EPSILON &&
        MathF.Abs(a.M21 - b.M21) < POSE_EPSILON && MathF.Abs(a.M22 - b.M22) < POSE_EPSILON && MathF.Abs(a.M23 - b.M23) < POSE_EPSILON &&
        MathF.Abs(a.M31 - b.M31) < POSE_EPSILON && MathF.Abs(a.M32 - b.M32) < POSE_EPSILON && MathF.Abs(a.M33 - b.M33) < POSE_EPSILON &&
        MathF.Abs(a.M41 - b.M41) < POSE_EPSILON && MathF.Abs(a.M42 - b.M42) < POSE_EPSILON && MathF.Abs(a.M43 - b.M43) < POSE_EPSILON;

    /// <summary>Pairs of colliders that may touch: layers, triggers (never solved), and never two static ones.</summary>
    private sealed class LayerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _physics;

        public LayerFilter(PhysicsWorld physics) => _physics = physics;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb)
            {
                return true;
            }
            Collider a = sa.collider;
            Collider b = sb.collider;
            if (a.isTrigger || b.isTrigger || (a._body == null && b._body == null))
            {
                return false;
            }
            return _physics.LayersCollide(a.sceneObject.layer, b.sceneObject.layer);
        }
    }
}
