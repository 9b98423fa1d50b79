#nullable enable
using System.Numerics;

namespace Kalvora.Platform.Render.Particles;

/// <summary>
/// The geometry a 3D drawer needs to show particles as quads facing the camera. A drawer walks
/// <see cref="ParticleSystem.Live"/>, skips the systems drawn on a canvas, and for each particle takes the
/// corners from here, the sprite from <see cref="IParticleSource.GetSprite"/> and the colour of the particle
/// times the system's <see cref="IParticleSource.Tint"/>. Sizes are world units: a scaled emitter moves its
/// local-space particles with its scale but does not grow them.
/// <code>
/// foreach (var system in ParticleSystem.Live)
/// {
///     if (system.DrawnOnCanvas || system.ParticleCount == 0) continue;
///     var toWorld = system.SimulationToWorld;
///     foreach (ref readonly var p in system.Particles)
///     {
///         ParticleBillboard.Corners(p, toWorld, cameraRight, cameraUp, corners);
///         DrawQuad(corners, system.GetSprite(p), p.Color * system.Tint);
///     }
/// }
/// </code>
/// </summary>
public static class ParticleBillboard
{
    /// <summary>
    /// The four corners in world space, counter-clockwise seen from the camera from the bottom-left, of a
    /// particle's quad: centred on its position, its size wide, turned by its rotation about the view axis.
    /// </summary>
    public static void Corners(in Particle particle, in Matrix4x4 simulationToWorld, Vector3 cameraRight, Vector3 cameraUp,
        Span<Vector3> corners)
    {
        var center = Vector3.Transform(particle.Position, simulationToWorld);
        float a = particle.Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float half = particle.Size * 0.5f;
        var right = (cameraRight * c + cameraUp * s) * half;
        var up = (cameraUp * c - cameraRight * s) * half;
        corners[0] = center - right - up;
        corners[1] = center + right - up;
        corners[2] = center + right + up;
        corners[3] = center - right + up;
    }
}
