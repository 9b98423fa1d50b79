using System.Collections;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.Core;

/// <summary>
/// The collection's splash: two logos fade in while the hub loads in the background; the hub appears
/// no earlier than the end of the first logo's fade, and as soon as the load is done after that.
/// </summary>
public class Splash : Component
{
    public const string HUB_SCENE = "MainScene";

    public Image m_logo;
    public Image m_logo2;
    public ScreenLoad m_async;
    public bool m_isComplateAni;
    /// <summary>Seconds of each logo's fade.</summary>
    public float m_fadeSeconds = 1f;
    bool m_begun;

    protected internal override void OnCreate()
    {
        Hide(m_logo);
        Hide(m_logo2);
    }

    static void Hide(Image logo)
    {
        if (logo == null) return;
        logo.SceneObject.SetActive(false);
        logo.Color = Color.White.WithAlpha(0f);
    }

    protected internal override void OnEnabled()
    {
        if (m_begun) return;
        m_begun = true;
        if (m_logo != null)
        {
            m_logo.SceneObject.SetActive(true);
            Tweens.Sequence().Append(m_logo.FadeTo(1f, m_fadeSeconds).SetEase(Ease.OutQuad))
                .OnComplete(() => m_isComplateAni = true).SetTarget(this);
        }
        else m_isComplateAni = true;
        if (m_logo2 != null)
        {
            m_logo2.SceneObject.SetActive(true);
            m_logo2.FadeTo(1f, m_fadeSeconds).SetEase(Ease.OutQuad);
        }
        m_async ??= Screens.LoadInBackground(HUB_SCENE);
        m_async.AllowActivation = false;
        StartRoutine(LoadHub());
    }

    IEnumerator LoadHub()
    {
        while (!m_async.IsDone)
        {
            if (m_isComplateAni) m_async.AllowActivation = true;
            yield return null;
        }
    }
}
