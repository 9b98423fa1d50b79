#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render.Particles;

namespace Kalvora.Platform.Render;

/// <summary>
/// Draws the particle system on its object as quads facing the camera, in the transparent pass, with the
/// sprite of each particle (the system's first sprite's texture holds them all) or plain squares.
/// </summary>
public sealed class ParticleRenderer : Renderer3D
{
    ParticleSystem? m_system;

    /// <summary>Adds the particles onto what is behind them (sparks, glows) instead of covering it.</summary>
    public bool Additive { get; set; }
    public override bool IsTransparent => true;

    ParticleSystem? System => m_system != null && !m_system.IsDestroyed ? m_system : m_system = GetComponent<ParticleSystem>();

    public override Vector3 SortPoint
    {
        get
        {
            var system = System;
            if (system == null || system.ParticleCount == 0) return Transform.Position;
            return Vector3.Transform(system.Particles[0].Position, system.SimulationToWorld);
        }
    }

    public override void Draw(IRenderer3D renderer, in SceneView view)
    {
        var system = System;
        if (system == null || system.ParticleCount == 0 || system.DrawnOnCanvas) return;
        var particles = system.Particles;
        var toWorld = system.SimulationToWorld;
        var tint = system.Tint;
        Texture? texture = system.Sprites.Length > 0 ? system.GetSprite(particles[0]).Texture : null;
        Span<Vector3> corners = stackalloc Vector3[4];
        Ribbon.Begin();
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            ParticleBillboard.Corners(p, toWorld, view.CameraRight, view.CameraUp, corners);
            var uv = new RectF(0, 0, 1, 1);
            if (texture != null)
            {
                var sprite = system.GetSprite(p);
                var r = sprite.Region;
                uv = new RectF(r.X / texture.Width, r.Y / texture.Height, r.Width / texture.Width, r.Height / texture.Height);
            }
            Ribbon.Quad(corners, uv, p.Color * tint);
        }
        renderer.DrawTriangles(Ribbon.Vertices, Additive, texture);
    }
}
