#nullable enable
using System.Numerics;
using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Physics;

/// <summary>One hit of a ray cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Transform Transform => Collider.Transform;
}

/// <summary>
/// The simulated world behind the colliders and rigid bodies of the scene. It steps at a fixed rate before
/// the components' updates, so a run with a fixed frame time and a seed replays exactly; several steps run
/// in one frame when the frame was long. It is made on first use: screens without physics never pay for it.
/// A body whose object goes inactive (a pooled arrow, a body waiting for its next use) is parked rather than
/// taken out: it stays in the engine, still, far away and touching nothing, with its volumes and joints, and
/// comes back where its object stands when the object is shown again, so reuse adds and removes nothing.
/// Disabling the component itself, or destroying it, takes the body out as before; a static collider switched
/// off stays parked in place until it is on again or destroyed.
/// </summary>
public sealed class PhysicsWorld : IFrameSystem
{
    static PhysicsWorld? s_current;

    /// <summary>The world of the running scene, made (and hooked into the frame) on first use.</summary>
    public static PhysicsWorld Current
    {
        get
        {
            if (s_current == null)
            {
                s_current = new PhysicsWorld();
                Engine.AddSystem(s_current);
            }
            return s_current;
        }
    }

    /// <summary>Whether anything has used physics in this process (start-up checks that the hub does not).</summary>
    public static bool Exists => s_current != null;

    JWorld m_world = null!;
    readonly Dictionary<RigidBodyShape, Collider> m_byShape = new();
    readonly Dictionary<int, Collider> m_byId = new();
    readonly List<Collider> m_statics = new();
    readonly List<Collider> m_triggers = new();
    readonly List<Rigidbody> m_bodies = new();
    readonly List<Joint> m_joints = new();
    readonly List<IDynamicTreeProxy> m_candidates = new();
    HashSet<long> m_previousPairs = new(), m_currentPairs = new();
    readonly List<(Collider A, Collider B)> m_enters = new(), m_exits = new();
    readonly DynamicTree.RayCastFilterPre m_rayFilter;
    readonly List<Collider> m_scratch = new();
    bool m_rayHitsTriggers;
    Rigidbody? m_rayIgnore;
    float m_accumulator;
    int m_nextId = 1;

    public int Order => -200;
    /// <summary>Seconds of one physics step.</summary>
    public float FixedStep { get; set; } = 1f / 60f;
    /// <summary>Most steps one frame may take, so a long stall does not freeze the game catching up.</summary>
    public int MaxStepsPerFrame { get; set; } = 4;
    public Vector3 Gravity { get => ToV(m_world.Gravity); set => m_world.Gravity = ToJ(value); }
    public int BodyCount => m_bodies.Count;
    public int ColliderCount => m_byId.Count;

    PhysicsWorld()
    {
        m_rayFilter = RayFilter;
        CreateWorld();
    }

    void CreateWorld()
    {
        m_world = new JWorld { AllowDeactivation = false, Gravity = new JVector(0, -9.81f, 0) };
        m_world.BroadPhaseFilter = new TriggerFilter(this);
        ReserveArbiters(m_world, ArbiterRoomPerShard);
    }

    /// <summary>Contact pairs each of the engine's pair tables holds before it grows.</summary>
    internal const int ArbiterRoomPerShard = 32;

    // The engine files its contact pairs in several small tables chosen by the pair's hash, and grows a table
    // the first time more pairs than ever land in it at once. Which table a pair lands in depends on the
    // bodies' ids, so in play a table grows now and then, long after warm-up. They are sized up front here,
    // reached by name like the contact room below; if a later version renames them, this does nothing.
    static readonly System.Reflection.FieldInfo? s_worldArbiters = typeof(JWorld).GetField("arbiters",
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    static System.Reflection.FieldInfo? s_shardTables;

    internal static bool ReserveArbiters(JWorld world, int perShard)
    {
        var sharded = s_worldArbiters?.GetValue(world);
        if (sharded == null) return false;
        s_shardTables ??= sharded.GetType().GetField("dictionaries", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        if (s_shardTables?.GetValue(sharded) is not Dictionary<ArbiterKey, Arbiter>[] tables) return false;
        foreach (var table in tables) table.EnsureCapacity(perShard);
        return true;
    }

    /// <summary>The least room for contact pairs over the engine's pair tables, or -1 when they cannot be reached (tests).</summary>
    internal static int ArbiterRoom(PhysicsWorld world)
    {
        var sharded = s_worldArbiters?.GetValue(world.m_world);
        if (sharded == null) return -1;
        s_shardTables ??= sharded.GetType().GetField("dictionaries", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        if (s_shardTables?.GetValue(sharded) is not Dictionary<ArbiterKey, Arbiter>[] tables || tables.Length == 0) return -1;
        int least = int.MaxValue;
        foreach (var table in tables) least = Math.Min(least, table.EnsureCapacity(0));
        return least;
    }

    /// <summary>Triggers only report, and layers set to ignore each other pass through: neither pair becomes a contact.</summary>
    sealed class TriggerFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld m_owner;
        public TriggerFilter(PhysicsWorld owner) => m_owner = owner;
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || !m_owner.m_byShape.TryGetValue(sa, out var ca)) return true;
            if (b is not RigidBodyShape sb || !m_owner.m_byShape.TryGetValue(sb, out var cb)) return true;
            return !ca.m_parked && !cb.m_parked && !ca.IsTrigger && !cb.IsTrigger && m_owner.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer);
        }
    }

    readonly bool[] m_ignored = new bool[32 * 32];

    /// <summary>Whether colliders on objects of two layers (0..31) push each other; triggers between them still report.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0..31.");
        m_ignored[a * 32 + b] = ignore;
        m_ignored[b * 32 + a] = ignore;
    }

    public bool LayersCollide(int a, int b) => (uint)a >= 32 || (uint)b >= 32 || !m_ignored[a * 32 + b];

    void IFrameSystem.Reset()
    {
        m_byShape.Clear(); m_byId.Clear(); m_statics.Clear(); m_triggers.Clear(); m_bodies.Clear(); m_joints.Clear();
        m_previousPairs.Clear(); m_currentPairs.Clear();
        Array.Clear(m_ignored);
        m_accumulator = 0;
        m_world.Dispose();
        CreateWorld();
    }

    // ---- membership --------------------------------------------------------------------------

    internal void Add(Joint j)
    {
        j.m_parked = false;
        if (!m_joints.Contains(j)) m_joints.Add(j);
    }

    internal void Remove(Joint j)
    {
        if (GoesToRest(j.SceneObject) && (j.m_constraint != null || ConnectNow(j)))
        {
            // Off while its bodies wait; the next connection anchors it again where the bodies then stand.
            j.m_parked = true;
            j.m_constraint!.IsEnabled = false;
            return;
        }
        j.m_parked = false;
        m_joints.Remove(j);
        Disconnect(j);
    }

    internal void Forget(Joint j)
    {
        if (!j.m_parked) return;
        j.m_parked = false;
        m_joints.Remove(j);
        Disconnect(j);
    }

    /// <summary>An object hidden while it lives on (a pool's resting object), not one on its way out.</summary>
    static bool GoesToRest(SceneObject o) => !o.ActiveInHierarchy && !o.IsDestroyed;

    void Disconnect(Joint j)
    {
        var c = j.m_constraint;
        if (c == null) return;
        j.m_constraint = null;
        // A body that left the world took its constraints with it; only a joint between two bodies
        // still in place has a constraint of its own to remove.
        var a = j.SceneObject.GetComponentInParent<Rigidbody>()?.m_body;
        var b = j.ConnectedBody?.m_body;
        if (a != null && a == j.m_a && b != null && b == j.m_b) m_world.Remove(c);
        j.m_a = j.m_b = null;
    }

    /// <summary>Connects joints whose bodies are both in the world now, and drops those that lost one.</summary>
    void ConnectJoints()
    {
        for (int i = 0; i < m_joints.Count; i++)
        {
            var j = m_joints[i];
            if (j.m_parked) continue;
            var a = j.SceneObject.GetComponentInParent<Rigidbody>();
            var b = j.ConnectedBody;
            var ba = a?.m_body;
            var bb = b?.m_body;
            if (j.m_constraint != null)
            {
                if (ba == j.m_a && bb == j.m_b)
                {
                    if (j.m_constraint.IsEnabled) continue;
                    // Back from parking: anchored anew where the bodies stand now.
                    j.m_constraint.Initialize(ToJ(j.Transform.TransformPoint(j.Anchor)));
                    j.m_constraint.IsEnabled = true;
                    continue;
                }
                Disconnect(j);
            }
            if (ba == null || bb == null || ba == bb) continue;
            Connect(j, ba, bb);
        }
    }

    void Connect(Joint j, Jitter2.Dynamics.RigidBody ba, Jitter2.Dynamics.RigidBody bb)
    {
        var constraint = m_world.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(ba, bb);
        constraint.Initialize(ToJ(j.Transform.TransformPoint(j.Anchor)));
        j.m_constraint = constraint;
        j.m_a = ba;
        j.m_b = bb;
    }

    /// <summary>
    /// Connects a joint that goes to rest before its first step (a pool's prewarmed body), so that its
    /// first use in play makes no constraint; false if its bodies are not both in the world.
    /// </summary>
    bool ConnectNow(Joint j)
    {
        var ba = j.SceneObject.GetComponentInParent<Rigidbody>()?.m_body;
        var bb = j.ConnectedBody?.m_body;
        if (ba == null || bb == null || ba == bb) return false;
        Connect(j, ba, bb);
        return true;
    }

    internal void Add(Collider c)
    {
        if (c.m_parked)
        {
            // A static volume is simply back; one on a body touches things again once its body is back too.
            if (c.m_owner == null) UnparkStatic(c);
            else if (!c.m_owner.m_parked) Unpark(c);
            return;
        }
        if (c.m_shape != null) return;
        var owner = c.SceneObject.GetComponentInParent<Rigidbody>();
        if (owner != null && owner.m_body == null && owner.IsActiveAndEnabled) Add(owner); // attaches c too
        if (c.m_shape != null) return;
        if (owner != null && owner.m_body != null) AttachTo(c, owner);
        else AttachStatic(c);
    }

    internal void Remove(Collider c)
    {
        if (c.m_shape == null) return;
        // A static volume switched off or hidden (a surface that lets things through for a while) keeps
        // its engine body, touching nothing: taking it out and making it again would cost allocations.
        if (c.m_owner == null && !c.SceneObject.IsDestroyed) { ParkStatic(c); return; }
        if (c.m_owner != null && GoesToRest(c.SceneObject) && GoesToRest(c.m_owner.SceneObject))
        {
            c.m_parked = true;
            return;
        }
        c.m_parked = false;
        Detach(c);
    }

    internal void Forget(Collider c)
    {
        if (c.m_shape == null) return;
        c.m_parked = false;
        Detach(c);
    }

    /// <summary>Away from where it stood, so that what rested on it falls (contacts end as the two part).</summary>
    void ParkStatic(Collider c)
    {
        c.m_parked = true;
        int spot = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c) & 4095;
        c.m_body!.Position = ToJ(s_parking + new Vector3(spot % 64 * 40f, -400f, spot / 64 * 40f));
    }

    void UnparkStatic(Collider c)
    {
        c.m_parked = false;
        var (position, rotation, _) = Pose(c.Transform);
        c.m_lastPosition = position;
        c.m_lastRotation = rotation;
        c.m_body!.Position = ToJ(position);
        c.m_body.Orientation = ToJ(rotation);
    }

    /// <summary>A parked volume touches things again; one whose size or place on its body changed meanwhile is built anew.</summary>
    void Unpark(Collider c)
    {
        c.m_parked = false;
        var owner = c.m_owner!;
        var (_, _, scale) = Pose(c.Transform);
        if (Vector3.DistanceSquared(scale, c.m_builtScale) > 1e-8f)
        {
            Detach(c);
            AttachTo(c, owner);
        }
    }

    internal void Add(Rigidbody rb)
    {
        if (rb.m_parked) { Unpark(rb); return; }
        if (rb.m_body != null) return;
        var body = m_world.CreateRigidBody();
        rb.m_body = body;
        body.Tag = rb;
        var t = rb.Transform;
        body.Position = ToJ(t.Position);
        body.Orientation = ToJ(t.Rotation);
        rb.m_lastPosition = t.Position;
        rb.m_lastRotation = t.Rotation;
        body.AffectedByGravity = rb.UseGravity;
        body.Damping = (MathF.Min(1, rb.Drag * FixedStep), MathF.Min(1, rb.AngularDrag * FixedStep));
        ApplyMotion(rb);
        body.Velocity = ToJ(rb.InitialVelocity);
        body.AngularVelocity = ToJ(rb.InitialAngularVelocity);
        m_bodies.Add(rb);
        m_scratch.Clear();
        rb.SceneObject.GetComponentsInChildren(m_scratch);
        foreach (var c in m_scratch)
        {
            if (!c.IsActiveAndEnabled || c.SceneObject.GetComponentInParent<Rigidbody>() != rb) continue;
            if (c.m_shape != null) Detach(c);
            AttachTo(c, rb);
        }
        if (body.Shapes.Count > 0) body.SetMassInertia(rb.Mass);
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.m_body == null) return;
        if (GoesToRest(rb.SceneObject)) { Park(rb); return; }
        TakeOut(rb);
    }

    internal void Forget(Rigidbody rb)
    {
        if (rb.m_body != null) TakeOut(rb);
    }

    // Parked bodies wait this far away, each group of them (the bodies under one root) in a spot of its
    // own so that they never meet; parked volumes are also left out of contacts, triggers and queries.
    static readonly Vector3 s_parking = new(0, -50000, 0);

    void Park(Rigidbody rb)
    {
        var body = rb.m_body!;
        rb.m_parked = true;
        for (int i = 0; i < rb.m_colliders.Count; i++) rb.m_colliders[i].m_parked = true;
        var root = rb.Transform.Root;
        int spot = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(root) & 4095;
        // The group keeps its shape (joints stay satisfied): every body moves by its root's offset.
        var offset = s_parking + new Vector3(spot % 64 * 40f, 0, spot / 64 * 40f) - root.Position;
        body.Position = ToJ(rb.Transform.Position + offset);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.AffectedByGravity = false;
        rb.m_pendingForce = rb.m_pendingTorque = Vector3.Zero;
    }

    void Unpark(Rigidbody rb)
    {
        var body = rb.m_body!;
        rb.m_parked = false;
        var t = rb.Transform;
        body.Position = ToJ(t.Position);
        body.Orientation = ToJ(t.Rotation);
        rb.m_lastPosition = t.Position;
        rb.m_lastRotation = t.Rotation;
        body.AffectedByGravity = rb.UseGravity;
        body.Damping = (MathF.Min(1, rb.Drag * FixedStep), MathF.Min(1, rb.AngularDrag * FixedStep));
        if (body.MotionType != (rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic)) ApplyMotion(rb);
        body.Velocity = rb.IsKinematic ? JVector.Zero : ToJ(rb.InitialVelocity);
        body.AngularVelocity = rb.IsKinematic ? JVector.Zero : ToJ(rb.InitialAngularVelocity);
        // Volumes on the body's own object are back with it; those on children come back with their objects.
        for (int i = rb.m_colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.m_colliders[i];
            if (c.m_parked && c.IsActiveAndEnabled) Unpark(c);
        }
    }

    void TakeOut(Rigidbody rb)
    {
        rb.m_parked = false;
        for (int i = rb.m_colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.m_colliders[i];
            bool parked = c.m_parked;
            c.m_parked = false;
            Detach(c);
            // A collider that stays without its body becomes static where it is.
            if (c.IsActiveAndEnabled && !c.SceneObject.IsDestroyed && !parked) AttachStatic(c);
        }
        rb.m_colliders.Clear();
        m_world.Remove(rb.m_body!);
        rb.m_body = null;
        m_bodies.Remove(rb);
    }

    internal static void ApplyMotion(Rigidbody rb)
    {
        var body = rb.m_body!;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
        else if (body.Shapes.Count > 0) body.SetMassInertia(rb.Mass);
    }

    void AttachStatic(Collider c)
    {
        var body = m_world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Tag = c;
        var (position, rotation, scale) = Pose(c.Transform);
        c.m_builtScale = scale;
        c.m_lastPosition = position;
        c.m_lastRotation = rotation;
        var shape = ShapeFor(c, scale, c.Center * scale, Quaternion.Identity);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.Position = ToJ(position);
        body.Orientation = ToJ(rotation);
        Register(c, shape, body, null);
        m_statics.Add(c);
    }

    void AttachTo(Collider c, Rigidbody rb)
    {
        var body = rb.m_body!;
        var (position, rotation, scale) = Pose(c.Transform);
        c.m_builtScale = scale;
        var rbT = rb.Transform;
        var inverse = Quaternion.Inverse(rbT.Rotation);
        var localRotation = inverse * rotation;
        var centreWorld = position + Vector3.Transform(c.Center * scale, rotation);
        var offset = Vector3.Transform(centreWorld - rbT.Position, inverse);
        var shape = ShapeFor(c, scale, offset, localRotation);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        if (!rb.IsKinematic) body.SetMassInertia(rb.Mass);
        rb.m_colliders.Add(c);
        Register(c, shape, body, rb);
    }

    /// <summary>The collider's engine shape for a scale and a place on its body: the last one built when they are unchanged.</summary>
    static RigidBodyShape ShapeFor(Collider c, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var cached = c.m_cachedShape;
        if (cached != null && cached.RigidBody == null
            && Vector3.DistanceSquared(scale, c.m_cachedScale) < 1e-10f
            && Vector3.DistanceSquared(offset, c.m_cachedOffset) < 1e-10f
            && MathF.Abs(Quaternion.Dot(rotation, c.m_cachedRotation)) > 0.999999f) return cached;
        var shape = Offset(c.BuildShape(scale), offset, rotation);
        c.m_cachedShape = shape;
        c.m_cachedScale = scale;
        c.m_cachedOffset = offset;
        c.m_cachedRotation = rotation;
        return shape;
    }

    static RigidBodyShape Offset(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool moved = offset.LengthSquared() > 1e-10f;
        bool turned = MathF.Abs(rotation.W) < 0.99999f;
        if (!moved && !turned) return shape;
        var m = JMatrix.CreateFromQuaternion(ToJ(rotation));
        return new TransformedShape(shape, ToJ(offset), m);
    }

    void Register(Collider c, RigidBodyShape shape, Jitter2.Dynamics.RigidBody body, Rigidbody? owner)
    {
        c.m_shape = shape;
        c.m_body = body;
        c.m_owner = owner;
        c.m_id = m_nextId++;
        m_byShape[shape] = c;
        m_byId[c.m_id] = c;
        if (c.IsTrigger) m_triggers.Add(c);
        if (c.ContactCapacity > 0) ReserveContacts(body, c.ContactCapacity);
    }

    // The engine keeps, per body, a set of its contacts and a list of the bodies it touches, and grows
    // them on the first touches. It offers no way to size them, so they are reached by name; if a later
    // version renames them, reserving does nothing (a test says so) and play only allocates again.
    static readonly System.Reflection.FieldInfo? s_bodyContacts = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts",
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
    static readonly System.Reflection.FieldInfo? s_bodyConnections = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalConnections",
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);

    /// <summary>Makes room on an engine body for <paramref name="count"/> contacts and touching bodies.</summary>
    internal static void ReserveContacts(Jitter2.Dynamics.RigidBody body, int count)
    {
        if (count <= 0) return;
        (s_bodyContacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(count);
        if (s_bodyConnections?.GetValue(body) is List<Jitter2.Dynamics.RigidBody> connections && connections.Capacity < count)
            connections.Capacity = count;
    }

    // The world's own tables grow the first time a scene reaches a new peak: more touching pairs at once
    // (the pair tables above, and the pool of contact records), more contacts ending in one step, more volumes leaving their place in the tree in one step
    // (a burst of pieces thrown out, parts moved far away). They are reached by name like the bodies'
    // tables above; a name a later version lacks is skipped.
    const System.Reflection.BindingFlags Own = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
    static readonly System.Reflection.FieldInfo? s_arbiterPool = typeof(JWorld).GetField("arbiterPool", Own);
    static readonly System.Reflection.FieldInfo? s_brokenArbiters = typeof(JWorld).GetField("brokenArbiters", Own);
    static readonly System.Reflection.FieldInfo? s_deferredArbiters = typeof(JWorld).GetField("deferredArbiters", Own);
    static readonly System.Reflection.FieldInfo? s_dispatchArbiters = typeof(JWorld).GetField("dispatchArbiters", Own);
    static readonly System.Reflection.FieldInfo? s_retiredArbiters = typeof(JWorld).GetField("retiredArbiters", Own);
    static readonly System.Reflection.FieldInfo? s_movedProxies = typeof(DynamicTree).GetField("movedProxies", Own);
    static readonly System.Reflection.FieldInfo? s_freeNodes = typeof(DynamicTree).GetField("freeNodes", Own);

    /// <summary>
    /// Makes room up front in the physics engine's own tables for <paramref name="contacts"/> touching pairs
    /// at once and for <paramref name="moves"/> volumes that jump in one step, so that play reaching those
    /// peaks for the first time allocates nothing. Returns how many of the engine's tables it could reach
    /// (tests; 0 means a version of the engine whose tables are named otherwise).
    /// </summary>
    public int ReserveRoom(int contacts, int moves)
    {
        int reached = 0;
        contacts = Math.Max(0, contacts);
        moves = Math.Max(0, moves);
        // Which pair table a pair lands in is not known ahead: each gets room for all of them.
        if (ReserveArbiters(m_world, contacts)) reached++;
        if (s_arbiterPool?.GetValue(m_world) is Stack<Arbiter> pool)
        {
            while (pool.Count < contacts) pool.Push(new Arbiter());
            reached++;
        }
        reached += EnsureBag(s_brokenArbiters?.GetValue(m_world), contacts);
        reached += EnsureBag(s_deferredArbiters?.GetValue(m_world), contacts);
        foreach (var field in new[] { s_dispatchArbiters, s_retiredArbiters })
            if (field?.GetValue(m_world) is List<Arbiter> list) { list.EnsureCapacity(contacts); reached++; }
        reached += EnsureBag(s_movedProxies?.GetValue(m_world.DynamicTree), moves);
        if (s_freeNodes?.GetValue(m_world.DynamicTree) is Stack<int> free) { free.EnsureCapacity(moves * 2); reached++; }
        m_previousPairs.EnsureCapacity(contacts);
        m_currentPairs.EnsureCapacity(contacts);
        m_enters.Capacity = Math.Max(m_enters.Capacity, contacts);
        m_exits.Capacity = Math.Max(m_exits.Capacity, contacts);
        // Volumes a trigger's box touches in one step (a wide field or blast over a crowd).
        m_candidates.Capacity = Math.Max(m_candidates.Capacity, contacts);
        return reached;
    }

    // Bodies that touch or are jointed form islands. Each island keeps a set of its bodies, and the sets
    // grow the first time an island holds more bodies than ever (bodies falling in a heap, a jointed body
    // against a walking one); splitting an island searches it with lists kept per thread that grow the same way.
    static readonly System.Reflection.FieldInfo? s_islands = typeof(JWorld).GetField("islands", Own);
    static readonly System.Reflection.FieldInfo? s_islandPool = typeof(JWorld).GetField("islandPool", Own);
    static readonly System.Reflection.FieldInfo? s_islandBodies = typeof(Island).GetField("InternalBodies",
        System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
    static readonly string[] s_islandSearch = { "leftSearchQueue", "rightSearchQueue", "visitedBodiesLeft", "visitedBodiesRight" };

    /// <summary>
    /// Sizes the engine's islands for <paramref name="bodies"/> bodies each and its island search for
    /// <paramref name="searched"/> bodies, so that heaps and splits in play allocate nothing. Islands made
    /// later (bodies added after this) start small again. Call it on the thread that steps the world, once
    /// the scene's bodies are in; returns how many of the engine's six tables it reached (a test expects all).
    /// </summary>
    public int ReserveIslands(int bodies, int searched)
    {
        int reached = 0;
        if (s_islandBodies != null)
        {
            if (s_islands?.GetValue(m_world) is IEnumerable<Island> islands)
            {
                foreach (var island in islands) (s_islandBodies.GetValue(island) as HashSet<Jitter2.Dynamics.RigidBody>)?.EnsureCapacity(bodies);
                reached++;
            }
            if (s_islandPool?.GetValue(m_world) is Stack<Island> pool)
            {
                foreach (var island in pool) (s_islandBodies.GetValue(island) as HashSet<Jitter2.Dynamics.RigidBody>)?.EnsureCapacity(bodies);
                reached++;
            }
        }
        var helper = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper");
        foreach (var name in s_islandSearch)
        {
            var field = helper?.GetField(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
            if (field == null) continue;
            // Thread-static: the value set here is the stepping thread's.
            if (field.FieldType == typeof(Queue<Jitter2.Dynamics.RigidBody>))
            {
                if (field.GetValue(null) is Queue<Jitter2.Dynamics.RigidBody> queue) queue.EnsureCapacity(searched);
                else field.SetValue(null, new Queue<Jitter2.Dynamics.RigidBody>(searched));
                reached++;
            }
            else if (field.FieldType == typeof(List<Jitter2.Dynamics.RigidBody>))
            {
                if (field.GetValue(null) is List<Jitter2.Dynamics.RigidBody> list) list.EnsureCapacity(searched);
                else field.SetValue(null, new List<Jitter2.Dynamics.RigidBody>(searched));
                reached++;
            }
        }
        return reached;
    }

    static int EnsureBag(object? bag, int count)
    {
        var ensure = bag?.GetType().GetMethod("EnsureCapacity", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        if (ensure == null || ensure.GetParameters().Length != 1) return 0;
        ensure.Invoke(bag, new object[] { count });
        return 1;
    }

    /// <summary>How many contacts an engine body has room for without growing (tests).</summary>
    internal static int ContactRoom(Jitter2.Dynamics.RigidBody body) =>
        s_bodyContacts?.GetValue(body) is HashSet<Arbiter> set ? set.EnsureCapacity(0) : -1;

    void Detach(Collider c)
    {
        var shape = c.m_shape!;
        var body = c.m_body!;
        m_byShape.Remove(shape);
        m_byId.Remove(c.m_id);
        m_triggers.Remove(c);
        if (c.m_owner != null)
        {
            c.m_owner.m_colliders.Remove(c);
            // The shape is on this body since it was attached (no Contains: it would allocate an enumerator).
            if (body.IsValid && shape.RigidBody == body) body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            m_statics.Remove(c);
            m_world.Remove(body);
        }
        c.m_shape = null;
        c.m_body = null;
        c.m_owner = null;
    }

    /// <summary>
    /// Runs the engine's paths once in a world of its own (bodies falling in a heap, a joint, contacts
    /// coming and going), so that their first run in play, which makes the engine's own one-time objects,
    /// happens at a loading screen instead. The scene's world is not touched.
    /// </summary>
    public static void WarmUp()
    {
        if (s_warm) return;
        s_warm = true;
        using var world = new JWorld { AllowDeactivation = false, Gravity = new JVector(0, -9.81f, 0) };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(40, 2, 40));
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0, -1, 0);
        Jitter2.Dynamics.RigidBody? previous = null;
        for (int i = 0; i < 12; i++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(i % 3 == 0 ? new SphereShape(0.3f) : i % 3 == 1 ? new BoxShape(0.6f, 0.8f, 0.4f) : new CapsuleShape(0.2f, 0.5f));
            body.Position = new JVector((i % 4) * 0.5f, 1 + i * 0.7f, (i / 4) * 0.5f);
            body.Orientation = JQuaternion.CreateRotationX(i * 0.4f);
            if (previous != null && i % 2 == 1)
            {
                var joint = world.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(previous, body);
                joint.Initialize(body.Position);
            }
            previous = body;
        }
        for (int step = 0; step < 90; step++) world.Step(1f / 60f, multiThread: false);
    }

    static bool s_warm;

    // ---- stepping ----------------------------------------------------------------------------

    void IFrameSystem.BeforeUpdate()
    {
        m_accumulator += GameTime.DeltaTime;
        int steps = 0;
        while (m_accumulator >= FixedStep - 1e-6f && steps < MaxStepsPerFrame)
        {
            m_accumulator -= FixedStep;
            Step(FixedStep);
            steps++;
        }
        if (steps == MaxStepsPerFrame) m_accumulator = 0;
    }

    /// <summary>One physics step: transforms in, simulation, poses out, trigger calls.</summary>
    public void Step(float seconds)
    {
        if (m_joints.Count > 0) ConnectJoints();
        SyncIn(seconds);
        m_world.Step(seconds, multiThread: false);
        SyncOut();
        FindTriggerPairs();
        Dispatch();
    }

    void SyncIn(float seconds)
    {
        for (int i = m_statics.Count - 1; i >= 0; i--)
        {
            var c = m_statics[i];
            if (c.m_parked) continue;
            var (position, rotation, scale) = Pose(c.Transform);
            if (Vector3.DistanceSquared(scale, c.m_builtScale) > 1e-8f)
            {
                Detach(c);
                AttachStatic(c);
                continue;
            }
            if (position == c.m_lastPosition && rotation == c.m_lastRotation) continue;
            c.m_lastPosition = position;
            c.m_lastRotation = rotation;
            c.m_body!.Position = ToJ(position);
            c.m_body.Orientation = ToJ(rotation);
        }
        for (int i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            if (rb.m_parked) continue;
            var body = rb.m_body!;
            var t = rb.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (rb.IsKinematic || position != rb.m_lastPosition || rotation != rb.m_lastRotation)
            {
                body.Position = ToJ(position);
                body.Orientation = ToJ(rotation);
                rb.m_lastPosition = position;
                rb.m_lastRotation = rotation;
            }
            if (rb.IsKinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            else rb.ApplyPending(seconds);
        }
    }

    void SyncOut()
    {
        for (int i = 0; i < m_bodies.Count; i++)
        {
            var rb = m_bodies[i];
            if (rb.IsKinematic || rb.m_parked) continue;
            var body = rb.m_body!;
            var position = ToV(body.Position);
            var rotation = ToV(body.Orientation);
            var t = rb.Transform;
            t.Position = position;
            t.Rotation = rotation;
            rb.m_lastPosition = t.Position;
            rb.m_lastRotation = t.Rotation;
        }
    }

    // ---- triggers ----------------------------------------------------------------------------

    void FindTriggerPairs()
    {
        (m_previousPairs, m_currentPairs) = (m_currentPairs, m_previousPairs);
        m_currentPairs.Clear();
        var tree = m_world.DynamicTree;
        for (int i = 0; i < m_triggers.Count; i++)
        {
            var t = m_triggers[i];
            if (t.m_shape == null || t.m_parked || !t.IsActiveAndEnabled) continue;
            var box = t.m_shape.WorldBoundingBox;
            m_candidates.Clear();
            tree.Query(m_candidates, box);
            for (int k = 0; k < m_candidates.Count; k++)
            {
                if (m_candidates[k] is not RigidBodyShape s || s == t.m_shape) continue;
                if (!m_byShape.TryGetValue(s, out var other) || other.m_body == t.m_body || other.m_parked) continue;
                if (t.m_owner == null && other.m_owner == null) continue; // two static volumes never meet
                if (!Overlaps(t, other)) continue;
                long key = PairKey(t.m_id, other.m_id);
                if (m_currentPairs.Add(key) && !m_previousPairs.Contains(key)) m_enters.Add((t, other));
            }
        }
        foreach (var key in m_previousPairs)
        {
            if (m_currentPairs.Contains(key)) continue;
            if (m_byId.TryGetValue((int)(key >> 32), out var a) && m_byId.TryGetValue((int)(key & 0xffffffff), out var b))
                m_exits.Add((a, b));
        }
    }

    static bool Overlaps(Collider a, Collider b)
    {
        var sa = a.m_shape!;
        var sb = b.m_shape!;
        var ba = a.m_body!;
        var bb = b.m_body!;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
    }

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void Dispatch()
    {
        for (int i = 0; i < m_enters.Count; i++)
        {
            var (a, b) = m_enters[i];
            SendEnter(a, b);
            SendEnter(b, a);
        }
        m_enters.Clear();
        for (int i = 0; i < m_exits.Count; i++)
        {
            var (a, b) = m_exits[i];
            SendExit(a, b);
            SendExit(b, a);
        }
        m_exits.Clear();
    }

    static void SendEnter(Collider self, Collider other)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        var objects = self.SceneObject;
        Notify(objects, other, enter: true);
        var owner = self.m_owner?.SceneObject;
        if (owner != null && owner != objects) Notify(owner, other, enter: true);
    }

    static void SendExit(Collider self, Collider other)
    {
        if (self.IsDestroyed) return;
        Notify(self.SceneObject, other, enter: false);
        var owner = self.m_owner?.SceneObject;
        if (owner != null && owner != self.SceneObject) Notify(owner, other, enter: false);
    }

    static void Notify(SceneObject obj, Collider other, bool enter)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter && c is ITriggerHandler h) h.OnTriggerEnter(other);
                else if (!enter && c is ITriggerExitHandler x) x.OnTriggerExit(other);
            }
            catch (Exception e) { Log.Line($"{c} failed in its trigger call: {e}"); }
        }
    }

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>The nearest collider along a ray (triggers skipped unless asked for), within a distance.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        direction = Vector3.Normalize(direction);
        m_rayHitsTriggers = hitTriggers;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? m_world.DynamicTree.RayCast(ToJ(origin), ToJ(direction), m_rayFilter, null, out var proxy, out var normal, out var lambda)
            : m_world.DynamicTree.RayCast(ToJ(origin), ToJ(direction), maxDistance, m_rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape s || !m_byShape.TryGetValue(s, out var c)) return false;
        hit = new RaycastHit { Collider = c, Distance = lambda, Point = origin + direction * lambda, Normal = ToV(normal) };
        return true;
    }

    bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && m_byShape.TryGetValue(s, out var c) && !c.m_parked && c.IsActiveAndEnabled && (m_rayHitsTriggers || !c.IsTrigger);

    SphereShape? m_probe;
    float m_probeRadius = -1;

    /// <summary>Adds every collider touching a sphere to <paramref name="results"/>; returns how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = true)
    {
        if (m_probe == null || m_probeRadius != radius) { m_probe = new SphereShape(MathF.Max(1e-4f, radius)); m_probeRadius = radius; }
        var c = ToJ(center);
        var box = new JBoundingBox(c - new JVector(radius, radius, radius), c + new JVector(radius, radius, radius));
        m_candidates.Clear();
        m_world.DynamicTree.Query(m_candidates, box);
        int added = 0;
        var identity = JQuaternion.Identity;
        for (int i = 0; i < m_candidates.Count; i++)
        {
            if (m_candidates[i] is not RigidBodyShape s || !m_byShape.TryGetValue(s, out var col) || col.m_parked) continue;
            if (!includeTriggers && col.IsTrigger) continue;
            var body = col.m_body!;
            var o = body.Orientation; var p = body.Position;
            var probe = m_probe;
            if (!NarrowPhase.Overlap(probe, s, identity, o, c, p)) continue;
            results.Add(col);
            added++;
        }
        return added;
    }

    // ---- conversions -------------------------------------------------------------------------

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToV(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Pose(Transform t)
    {
        var m = t.WorldMatrix;
        if (Matrix4x4.Decompose(m, out var scale, out var rotation, out var position)) return (position, rotation, scale);
        return (t.Position, t.Rotation, Vector3.One);
    }
}

/// <summary>Scene queries and settings of the physics world.</summary>
public static class Physics
{
    public static Vector3 Gravity { get => PhysicsWorld.Current.Gravity; set => PhysicsWorld.Current.Gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        PhysicsWorld.Current.Raycast(origin, direction, out hit, maxDistance);

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, bool includeTriggers = true) =>
        PhysicsWorld.Current.OverlapSphere(center, radius, results, includeTriggers);
}
