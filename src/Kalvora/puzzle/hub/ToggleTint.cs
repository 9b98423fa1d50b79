using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.Hub;

/// <summary>Colours a graphic by a toggle's state (a chosen row's caption turns white on its green face).</summary>
public sealed class ToggleTint : Component
{
    public Toggle m_toggle;
    public Color m_on = Color.White;
    public Color m_off = Color.Black;
    Graphic m_graphic;

    protected internal override void OnCreate() => m_graphic = GetComponent<Graphic>();

    protected internal override void OnLateUpdate()
    {
        if (m_toggle == null || m_graphic == null) return;
        var wanted = m_toggle.IsOn ? m_on : m_off;
        if (m_graphic.Color != wanted) m_graphic.Color = wanted;
    }
}
