using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;

namespace Kalvora.Tower;

/// <summary>A paint splat left by the ball; its colour is its material's, and it can spray a few drops.</summary>
public sealed class Paint : Component
{
    static readonly List<Paint> s_all = new(TowerPools.SplatsPerKind * 3);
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
        if (!IsParked) TowerPools.RemoveFrom(s_all, this);
        m_anchor = null;
        Transform.Position = new Vector3(0, 6000, 0);
        foreach (var image in images) if (image != null) image.Visible = false;
        particles?.Stop(clear: true);
    }

    /// <summary>Parks every splat that sits on an object or below it (the object leaves play).</summary>
    public static void ParkOn(Transform root)
    {
        for (int i = s_all.Count - 1; i >= 0; i--)
        {
            if (i >= s_all.Count) continue;
            var anchor = s_all[i].m_anchor;
            if (anchor != null && anchor.IsChildOf(root)) s_all[i].Park();
        }
    }

    protected internal override void OnLateUpdate()
    {
        if (m_anchor == null) return;
        if (m_anchor.SceneObject.IsDestroyed || !m_anchor.SceneObject.ActiveInHierarchy) { Park(); return; }
        Transform.Position = m_anchor.TransformPoint(m_localPosition);
        Transform.Rotation = m_anchor.Rotation * m_localRotation;
    }

    protected internal override void OnDestroyed() { if (!IsParked) TowerPools.RemoveFrom(s_all, this); }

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
