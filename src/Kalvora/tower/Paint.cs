using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;

namespace Kalvora.Tower;

/// <summary>A paint splat left by the ball; its colour is its material's, and it can spray a few drops.</summary>
public sealed class Paint : Component
{
    static readonly List<Paint> s_all = new();
    public static IReadOnlyList<Paint> All => s_all;

    public MeshRenderer[] images = Array.Empty<MeshRenderer>();
    public ParticleSystem particles;
    Material m_material;
    Transform m_anchor;
    Vector3 m_localPosition;
    Quaternion m_localRotation;

    /// <summary>A splat waiting in its pool, out of sight and not counted.</summary>
    public bool IsParked => m_anchor == null;

    /// <summary>
    /// Keeps the splat on the object it landed on, where it is now. It follows that object rather than
    /// becoming its child, so a destroyed platform leaves the pooled splat to be used again.
    /// </summary>
    public void StickTo(Transform anchor)
    {
        if (IsParked) s_all.Add(this);
        m_anchor = anchor;
        m_localPosition = anchor.InverseTransformPoint(Transform.Position);
        m_localRotation = Quaternion.Inverse(anchor.Rotation) * Transform.Rotation;
        foreach (var image in images) if (image != null) image.Visible = true;
    }

    public void Park()
    {
        if (!IsParked) s_all.Remove(this);
        m_anchor = null;
        Transform.Position = new Vector3(0, 6000, 0);
        foreach (var image in images) if (image != null) image.Visible = false;
        particles?.Stop(clear: true);
    }

    protected internal override void OnLateUpdate()
    {
        if (m_anchor == null) return;
        if (m_anchor.SceneObject.IsDestroyed || !m_anchor.SceneObject.ActiveInHierarchy) { Park(); return; }
        Transform.Position = m_anchor.TransformPoint(m_localPosition);
        Transform.Rotation = m_anchor.Rotation * m_localRotation;
    }

    protected internal override void OnDestroyed() { if (!IsParked) s_all.Remove(this); }

    public void SetColor(Color color)
    {
        m_material ??= new Material("Paint", color) { Gloss = 0.5f };
        m_material.Color = color;
        foreach (var image in images) if (image != null) image.Material = m_material;
        if (particles != null) particles.StartColor = Color.Lerp(color, Color.White, 0.15f);
    }

    public Color GetColor() => m_material?.Color ?? Color.White;

    public void PlayParticles() { if (particles != null && !particles.IsAlive) particles.Play(); }
}
