#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Physics;

/// <summary>
/// A ball-and-socket joint: the body on this object (or above it) and <see cref="ConnectedBody"/> keep
/// the anchor point together and turn freely about it, the way a ragdoll's limbs hang from its trunk.
/// The anchor is this object's position plus <see cref="Anchor"/> in its local axes, taken when the
/// joint connects (at the first physics step after both bodies are in the world). The two bodies are
/// still solid to each other: build the pieces with a small gap at each joint.
/// </summary>
public sealed class Joint : Component
{
    internal Jitter2.Dynamics.Constraints.BallSocket? m_constraint;
    internal Jitter2.Dynamics.RigidBody? m_a, m_b;
    /// <summary>Switched off, kept with its parked bodies, while its object is inactive.</summary>
    internal bool m_parked;

    public Rigidbody? ConnectedBody { get; set; }
    /// <summary>Offset of the anchor from this object, in its local axes.</summary>
    public Vector3 Anchor { get; set; }
    public bool IsConnected => m_constraint != null;

    protected internal override void OnEnabled() => PhysicsWorld.Current.Add(this);
    protected internal override void OnDisabled() => PhysicsWorld.Current.Remove(this);
    protected internal override void OnDestroyed() => PhysicsWorld.Current.Forget(this);
}
