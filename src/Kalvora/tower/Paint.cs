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

    protected internal override void OnEnabled() => s_all.Add(this);
    protected internal override void OnDisabled() => s_all.Remove(this);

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
