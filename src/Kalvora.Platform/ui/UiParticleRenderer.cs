#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;

namespace Kalvora.Platform.UI;

/// <summary>
/// Draws the particle system on the same object onto its canvas, at the object's place in the canvas's
/// drawing order (after the elements before it, under the elements after it). Each particle is its sprite
/// turned by its rotation, tinted by its colour, the system's tint, this graphic's colour and the group alpha. It catches no
/// pointer events.
/// </summary>
public sealed class UiParticleRenderer : Graphic
{
    ParticleSystem? m_system;

    /// <summary>The system drawn; the one on this object unless set.</summary>
    public ParticleSystem? System
    {
        get
        {
            if (m_system == null && (m_system = GetComponent<ParticleSystem>()) != null) m_system.DrawnOnCanvas = true;
            return m_system;
        }
        set
        {
            if (m_system != null) m_system.DrawnOnCanvas = false;
            m_system = value;
            if (value != null) value.DrawnOnCanvas = true;
        }
    }

    /// <summary>Adds the particles' light onto what lies below (sparks, glows) instead of painting over it.</summary>
    public bool Additive { get; set; }

    protected internal override void OnCreate()
    {
        RaycastTarget = false;
        _ = System;
    }

    internal override void Draw(IRenderer renderer, in Matrix3x2 matrix, float groupAlpha)
    {
        var system = System;
        if (system == null || system.ParticleCount == 0) return;
        var tint = Tinted(groupAlpha) * system.Tint;
        if (tint.A <= 0.001f) return;
        var space = system.SimulationSpace == SimulationSpace.Local ? matrix : Graphics.To2D(system.SimulationToWorld);
        if (Additive) renderer.SetAdditive(true);
        foreach (ref readonly var p in system.Particles)
        {
            var color = p.Color * tint;
            if (color.A <= 0.001f || p.Size <= 0f) continue;
            var sprite = system.GetSprite(p);
            float half = p.Size * 0.5f;
            var m = Matrix3x2.CreateRotation(p.Rotation * (MathF.PI / 180f)) *
                    Matrix3x2.CreateTranslation(p.Position.X, p.Position.Y) * space;
            renderer.DrawQuad(sprite.Texture, sprite.Region, m, new RectF(-half, -half, p.Size, p.Size), color);
        }
        if (Additive) renderer.SetAdditive(false);
    }
}
