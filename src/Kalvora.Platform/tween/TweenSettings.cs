namespace Kalvora.Platform.Tween;

/// <summary>
/// The fluent settings of every tween. They return the tween's own type, so a chain such as
/// <c>rect.MoveAnchoredTo(p, 0.3f).SetEase(Ease.OutBack).From(q)</c> keeps its value-tween calls.
/// Timing (delay, loops) must be set before the tween starts and before it is added to a sequence.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.m_ease = ease;
        tween.m_curve = null;
        return tween;
    }

    /// <summary>Eases by a curve read at the progress 0..1; its value is the fraction from start to end.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve) where T : Tween
    {
        tween.m_curve = curve;
        return tween;
    }

    /// <summary>Seconds to wait before starting (once, not before every loop).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayInternal(seconds);
        return tween;
    }

    /// <summary>Number of loops (−1 for ever). Inside a sequence an endless tween plays once.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsInternal(loops, type);
        return tween;
    }

    /// <summary>True: advance by real seconds, unaffected by the time scale. Tweens inside a sequence follow the sequence.</summary>
    public static T SetUpdate<T>(this T tween, bool realTime) where T : Tween
    {
        tween.m_realTime = realTime;
        return tween;
    }

    /// <summary>What the tween is about, for <see cref="Tweens.Kill"/> and <see cref="Tweens.IsTweening"/>.</summary>
    public static T SetTarget<T>(this T tween, object target) where T : Tween
    {
        tween.m_target = target;
        return tween;
    }

    /// <summary>
    /// Lets the tween go back to its pool once it leaves the system (finished, killed, or its target destroyed),
    /// to be handed out again by a later tween of the same kind; a recyclable sequence takes its items with it.
    /// For fire-and-forget animations: keep no reference to the tween past that point. Stop it by its target
    /// (<see cref="Tweens.Kill"/>) or through its <see cref="Tween.Handle"/>, which no longer reaches it once it
    /// has been recycled. Inside a sequence it has no effect of its own: the outermost sequence decides.
    /// </summary>
    public static T SetRecyclable<T>(this T tween, bool recyclable = true) where T : Tween
    {
        tween.m_recyclable = recyclable;
        return tween;
    }

    /// <summary>Runs when the tween starts, after its delay.</summary>
    public static T OnStart<T>(this T tween, Action action) where T : Tween { tween.m_onStart = action; return tween; }

    /// <summary>Runs after every advance that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action action) where T : Tween { tween.m_onUpdate = action; return tween; }

    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action action) where T : Tween { tween.m_onStepComplete = action; return tween; }

    /// <summary>Runs once when the tween plays to its end (also through Complete or a completing kill), never when killed otherwise.</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween { tween.m_onComplete = action; return tween; }

    /// <summary>Runs once when the tween leaves the system for any reason: finished, killed, or its target destroyed.</summary>
    public static T OnKill<T>(this T tween, Action action) where T : Tween { tween.m_onKill = action; return tween; }
}
