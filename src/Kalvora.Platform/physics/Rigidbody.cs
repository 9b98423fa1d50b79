#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons over the next physics step.</summary>
    Force,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object and the colliders below it one simulated body. A dynamic body is moved by gravity,
/// forces and contacts and writes its pose to the transform after each physics step; a kinematic body
/// follows its transform and ignores forces. Values set before the body joins the world are kept.
/// </summary>
public sealed class Rigidbody : Component
{
    internal Jitter2.Dynamics.RigidBody? m_body;
    internal Vector3 m_lastPosition;
    internal Quaternion m_lastRotation;
    /// <summary>Resting in the world, out of the way, while its object is inactive (see <see cref="PhysicsWorld"/>).</summary>
    internal bool m_parked;
    Vector3 m_velocity, m_angularVelocity;
    bool m_kinematic, m_gravity = true;
    float m_mass = 1f;
    internal readonly List<Collider> m_colliders = new();

    public bool IsKinematic
    {
        get => m_kinematic;
        set { m_kinematic = value; if (m_body != null) PhysicsWorld.ApplyMotion(this); }
    }

    public bool UseGravity
    {
        get => m_gravity;
        set { m_gravity = value; if (m_body != null) m_body.AffectedByGravity = value; }
    }

    public float Mass
    {
        get => m_mass;
        set { m_mass = MathF.Max(1e-4f, value); if (m_body != null && m_body.Shapes.Count > 0) m_body.SetMassInertia(m_mass); }
    }

    /// <summary>Linear and angular damping per second (0 = none).</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;

    public Vector3 Velocity
    {
        get => m_body != null ? PhysicsWorld.ToV(m_body.Velocity) : m_velocity;
        set { m_velocity = value; if (m_body != null) m_body.Velocity = PhysicsWorld.ToJ(value); }
    }

    public Vector3 AngularVelocity
    {
        get => m_body != null ? PhysicsWorld.ToV(m_body.AngularVelocity) : m_angularVelocity;
        set { m_angularVelocity = value; if (m_body != null) m_body.AngularVelocity = PhysicsWorld.ToJ(value); }
    }

    internal Vector3 m_pendingForce, m_pendingTorque;

    /// <summary>Pushes the body; a kinematic body is not moved by forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (m_kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: m_pendingForce += force; break;
            case ForceMode.Impulse: Velocity += force / m_mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>Turns the body; a kinematic body is not turned by torques.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (m_kinematic) return;
        switch (mode)
        {
            case ForceMode.Force: m_pendingTorque += torque; break;
            default: AngularVelocity += mode == ForceMode.Impulse ? torque / m_mass : torque; break;
        }
    }

    /// <summary>Forces and torques gathered since the last step, as velocity changes over one step.</summary>
    internal void ApplyPending(float seconds)
    {
        if (m_body == null) return;
        if (m_pendingForce != Vector3.Zero)
        {
            m_body.Velocity += PhysicsWorld.ToJ(m_pendingForce * (seconds / m_mass));
            m_pendingForce = Vector3.Zero;
        }
        if (m_pendingTorque != Vector3.Zero)
        {
            var inverseInertia = m_body.InverseInertia;
            m_body.AngularVelocity += Jitter2.LinearMath.JVector.Transform(PhysicsWorld.ToJ(m_pendingTorque * seconds), inverseInertia);
            m_pendingTorque = Vector3.Zero;
        }
    }

    internal Vector3 InitialVelocity => m_velocity;
    internal Vector3 InitialAngularVelocity => m_angularVelocity;

    protected internal override void OnEnabled() => PhysicsWorld.Current.Add(this);
    protected internal override void OnDisabled() => PhysicsWorld.Current.Remove(this);
    protected internal override void OnDestroyed() => PhysicsWorld.Current.Forget(this);
}
