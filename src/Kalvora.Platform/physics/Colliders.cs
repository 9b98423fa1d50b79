#nullable enable
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Physics;

/// <summary>
/// A collision volume on a scene object. Without a <see cref="Rigidbody"/> on the object or above it, the
/// collider is static and follows its transform; with one, it moves with that body. A trigger never pushes
/// anything: it only reports overlaps to <see cref="ITriggerHandler"/> components on both sides.
/// The size is read from the object's world scale when the collider joins the world and again when the
/// scale changes.
/// </summary>
public abstract class Collider : Component
{
    internal RigidBodyShape? m_shape;
    internal Jitter2.Dynamics.RigidBody? m_body;     // the body the shape sits on
    internal Rigidbody? m_owner;                      // null for a static collider with a body of its own
    internal Vector3 m_builtScale;
    internal Vector3 m_lastPosition;
    internal Quaternion m_lastRotation;
    internal int m_id;
    /// <summary>Kept on its parked body, touching nothing, while its object is inactive.</summary>
    internal bool m_parked;
    // The engine shape last built, used again when the collider comes back with the same volume and pose.
    internal RigidBodyShape? m_cachedShape;
    internal Vector3 m_cachedScale, m_cachedOffset;
    internal Quaternion m_cachedRotation;

    bool m_trigger;
    Vector3 m_center;

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool IsTrigger { get => m_trigger; set { if (m_trigger != value) { m_trigger = value; Reinsert(); } } }
    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 Center { get => m_center; set { if (m_center != value) { m_center = value; Rebuild(); } } }

    /// <summary>A collider already in the world is put in again after its volume changed.</summary>
    protected void Rebuild()
    {
        m_cachedShape = null;
        Reinsert();
    }

    void Reinsert()
    {
        if (m_shape == null) return;
        bool parked = m_parked;
        PhysicsWorld.Current.Forget(this);
        if (!parked) PhysicsWorld.Current.Add(this);
    }
    int m_contactCapacity;

    /// <summary>
    /// How many touching volumes the physics engine makes room for on this collider's body when it joins
    /// the world (0: room grows on first touches, which allocates). Worth setting on scenery that many
    /// short-lived pieces land on, so that their first touches in play allocate nothing.
    /// </summary>
    public int ContactCapacity
    {
        get => m_contactCapacity;
        set
        {
            m_contactCapacity = Math.Max(0, value);
            if (m_body != null) PhysicsWorld.ReserveContacts(m_body, m_contactCapacity);
        }
    }

    public Rigidbody? AttachedRigidbody => m_owner;
    public string Tag => SceneObject.Tag;

    /// <summary>Builds the engine shape for a world scale, in the object's own axes.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale);

    protected internal override void OnEnabled() => PhysicsWorld.Current.Add(this);
    protected internal override void OnDisabled() => PhysicsWorld.Current.Remove(this);
    protected internal override void OnDestroyed() => PhysicsWorld.Current.Forget(this);
}

/// <summary>A box of <see cref="Size"/> (local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 m_size = Vector3.One;
    public Vector3 Size { get => m_size; set { if (m_size != value) { m_size = value; Rebuild(); } } }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var s = Vector3.Abs(Size * scale);
        return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}

/// <summary>A sphere; the largest axis of the scale sizes it.</summary>
public sealed class SphereCollider : Collider
{
    float m_radius = 0.5f;
    public float Radius { get => m_radius; set { if (m_radius != value) { m_radius = value; Rebuild(); } } }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return new SphereShape(MathF.Max(1e-3f, Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }
}

/// <summary>A capsule standing along the local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float m_radius = 0.5f, m_height = 2f;
    public float Radius { get => m_radius; set { if (m_radius != value) { m_radius = value; Rebuild(); } } }
    public float Height { get => m_height; set { if (m_height != value) { m_height = value; Rebuild(); } } }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = MathF.Max(1e-3f, Radius * MathF.Max(a.X, a.Z));
        float h = Height * a.Y;
        return new CapsuleShape(r, MathF.Max(0, h - 2 * r));
    }
}

/// <summary>
/// The convex hull of a set of local points (a mesh's vertices): the right volume for debris, fracture
/// pieces and props; hollow shapes are better made of several boxes.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] m_points = Array.Empty<Vector3>();
    public Vector3[] Points { get => m_points; set { m_points = value ?? Array.Empty<Vector3>(); Rebuild(); } }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        if (Points.Length < 4) return new SphereShape(0.05f);
        var points = new JVector[Points.Length];
        for (int i = 0; i < points.Length; i++) points[i] = PhysicsWorld.ToJ(Points[i] * scale);
        return new PointCloudShape(points);
    }
}

/// <summary>Receives the start of an overlap with a trigger (this object's collider or the other one is the trigger).</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Receives the end of an overlap with a trigger.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}
