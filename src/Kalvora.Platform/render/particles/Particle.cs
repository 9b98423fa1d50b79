#nullable enable
using System.Numerics;

namespace Kalvora.Platform.Render.Particles;

/// <summary>
/// One live particle, in the simulation space of its system (see <see cref="ParticleSystem.SimulationToWorld"/>).
/// Rotation is in degrees about the view axis; size is the side of its square.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;
    public Color Color;
    /// <summary>Which of the system's sprites the particle shows.</summary>
    public int SpriteIndex;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
