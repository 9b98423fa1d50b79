/*
 * Compares the pager's page with the last one drawn after each frame's updates, and restyles the
 * dots only when it differs.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.Hub;

/// <summary>The row of dots under the pager; the current page's dot is long and bright.</summary>
public sealed class PageDots : Component
{
    public PageView m_pageView;
    public Image[] m_dots = System.Array.Empty<Image>();
    public Color m_on = Color.White;
    public Color m_off = new(1f, 1f, 1f, 0.35f);
    /// <summary>
    /// Matches no page index, so the first late update with a pager set styles the dots.
    /// </summary>
    int m_shown = -1;

    protected internal override void OnLateUpdate()
    {
        if (m_pageView == null || m_pageView.PageIdx == m_shown) return;
        m_shown = m_pageView.PageIdx;
        for (int i = 0; i < m_dots.Length; i++)
        {
            bool on = i == m_shown;
            m_dots[i].Color = on ? m_on : m_off;
            m_dots[i].RectTransform.SizeDelta = new System.Numerics.Vector2(on ? 34 : 14, 14);
        }
    }
}
