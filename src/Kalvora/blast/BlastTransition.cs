using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;

namespace Kalvora.Blast;

/// <summary>The fade between the game's screens: to dark, load the target screen, back to clear.</summary>
public sealed class BlastTransition : Component
{
    const float Half = 0.25f;
    static BlastTransition s_instance;
    Image m_cover;
    string m_target;
    float m_alpha;
    bool m_loading;

    public static bool Busy => s_instance != null && !s_instance.IsDestroyed && (s_instance.m_target != null || s_instance.m_alpha > 0);

    /// <summary>Fades out, loads <paramref name="screen"/> and fades in; a second request during a fade is ignored.</summary>
    public static void FadeTo(string screen)
    {
        if (s_instance == null || s_instance.IsDestroyed)
        {
            var canvas = Canvas.Create("BlastFade", BlastUi.Reference, sortOrder: 100);
            canvas.SceneObject.KeepAcrossScreens();
            s_instance = canvas.AddComponent<BlastTransition>();
            s_instance.m_cover = Ui.Image("Cover", canvas.Transform, null, Color.Hex("#12082E")).Fill();
            s_instance.m_cover.Alpha = 0;
        }
        if (s_instance.m_target != null) return;
        s_instance.m_target = screen;
        s_instance.m_cover.RaycastTarget = true;
    }

    protected internal override void OnUpdate()
    {
        float dt = GameTime.UnscaledDeltaTime;
        if (m_target != null && !m_loading)
        {
            m_alpha = Math.Min(1f, m_alpha + dt / Half);
            if (m_alpha >= 1f) { m_loading = true; Screens.Load(m_target); }
        }
        else if (m_loading)
        {
            // The screen loads at the end of the frame that asked for it.
            m_loading = false;
            m_target = null;
        }
        else if (m_alpha > 0)
        {
            m_alpha = Math.Max(0f, m_alpha - dt / Half);
            if (m_alpha <= 0) m_cover.RaycastTarget = false;
        }
        m_cover.Alpha = m_alpha;
    }
}
