#nullable enable
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Animation;

/// <summary>
/// Advances every enabled animator once a frame, after the updates, routines and tweens and before the late
/// updates, so that a late update sees this frame's pose and an animator wins over a tween of the same value.
/// </summary>
internal sealed class AnimatorSystem : IFrameSystem
{
    public static readonly AnimatorSystem Instance = new();

    readonly List<Animator?> m_animators = new();
    bool m_iterating;
    bool m_holes;

    public int Order => 10;

    public void Add(Animator animator)
    {
        if (animator.m_registered) return;
        animator.m_registered = true;
        m_animators.Add(animator);
    }

    public void Remove(Animator animator)
    {
        if (!animator.m_registered) return;
        animator.m_registered = false;
        int i = m_animators.IndexOf(animator);
        if (i < 0) return;
        // While the list is walked, a removal leaves a hole that is closed afterwards.
        if (m_iterating) { m_animators[i] = null; m_holes = true; }
        else m_animators.RemoveAt(i);
    }

    public void AfterUpdate()
    {
        m_iterating = true;
        try
        {
            for (int i = 0; i < m_animators.Count; i++)
            {
                var a = m_animators[i];
                if (a == null || !a.IsActiveAndEnabled) continue;
                try { a.Tick(); }
                catch (Exception e) { Log.Line($"{a} failed to animate: {e}"); }
            }
        }
        finally { m_iterating = false; }
        if (m_holes)
        {
            m_animators.RemoveAll(static a => a == null);
            m_holes = false;
        }
    }

    public void Reset()
    {
        foreach (var a in m_animators) if (a != null) a.m_registered = false;
        m_animators.Clear();
        m_holes = false;
    }
}
