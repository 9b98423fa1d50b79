using Kalvora.Platform.Core;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.Hub;

/// <summary>Keeps a graphic as transparent as another one, so a caption fades with the picture it belongs to.</summary>
public sealed class AlphaFollower : Component
{
    public Graphic m_source;
    public float m_scale = 1f;
    Graphic m_own;

    protected internal override void OnCreate() => m_own = GetComponent<Graphic>();

    protected internal override void OnLateUpdate()
    {
        if (m_source == null || m_own == null) return;
        float alpha = m_source.IsActiveAndEnabled ? m_source.Alpha * m_scale : 0f;
        if (m_own.Alpha != alpha) m_own.Alpha = alpha;
    }
}
