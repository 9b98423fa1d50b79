using Kalvora.Platform.Core;

namespace Kalvora.Platform.Tween;

/// <summary>How a looping tween begins its next loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,
    /// <summary>Plays backwards, then forwards again.</summary>
    Yoyo,
    /// <summary>Continues from where the last loop ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>
/// Something that changes over time: a value tween, a punch, a jump or a sequence of them. A tween is made by
/// <see cref="Tweens"/> or by an extension such as <c>transform.MoveTo(...)</c>, is configured fluently before it
/// starts (<see cref="TweenSettings"/>), and is advanced by the tween system once per frame after the
/// components' updates. It starts (takes its start value) on its first advance after its delay, so a tween
/// made and configured in one frame begins from the value its target has when time first reaches it.
/// </summary>
public abstract class Tween
{
    internal const double Epsilon = 1e-6;

    // Settings, fixed once the tween has started or joined a sequence.
    internal float m_duration;
    internal float m_delay;
    internal int m_loops = 1;
    internal LoopType m_loopType;
    internal Ease m_ease;
    internal AnimationCurve? m_curve;
    internal bool m_realTime;
    internal object? m_target;
    internal Action? m_onStart, m_onUpdate, m_onStepComplete, m_onComplete, m_onKill;

    // The play head: loop index and seconds into that loop. Kept apart (not one growing number) so an
    // endless loop keeps its precision however long it runs.
    int m_loop;
    double m_cycleTime;
    double m_delayElapsed;
    bool m_rendered;

    internal Sequence? m_parent;
    internal double m_sequenceStart;
    internal bool m_active = true;
    internal bool m_playing = true;
    internal bool m_started;
    internal bool m_completed;
    bool m_nestedDone;

    // Recycling: a tween marked recyclable goes back to its kind's pool once it has left the system, and every
    // return counts up the version, so a handle taken before it no longer reaches the tween's next use.
    internal bool m_recyclable;
    int m_version;

    private protected Tween(float duration, Ease ease)
    {
        m_duration = MathF.Max(0f, duration);
        m_ease = ease;
    }

    /// <summary>Puts a fresh or pooled tween in the state a newly made one has.</summary>
    private protected void Reuse(float duration, Ease ease)
    {
        m_duration = MathF.Max(0f, duration);
        m_ease = ease;
        m_delay = 0f;
        m_loops = 1;
        m_loopType = LoopType.Restart;
        m_curve = null;
        m_realTime = false;
        m_target = null;
        m_onStart = m_onUpdate = m_onStepComplete = m_onComplete = m_onKill = null;
        m_loop = 0;
        m_cycleTime = 0;
        m_delayElapsed = 0;
        m_rendered = false;
        m_parent = null;
        m_sequenceStart = 0;
        m_active = true;
        m_playing = true;
        m_started = false;
        m_completed = false;
        m_nestedDone = false;
        m_recyclable = false;
    }

    /// <summary>
    /// Hands a tween that has left the system (and, for a sequence item, whose sequence has) back to its pool.
    /// Whatever it referred to is let go, so a pooled tween keeps nothing alive and runs no callback again.
    /// </summary>
    internal void Recycle()
    {
        m_version++;
        m_active = false;
        m_playing = false;
        m_target = null;
        m_onStart = m_onUpdate = m_onStepComplete = m_onComplete = m_onKill = null;
        m_curve = null;
        m_parent = null;
        m_recyclable = false;
        OnRecycle();
    }

    /// <summary>Drops the kind's own references and pushes the tween on its kind's pool.</summary>
    private protected abstract void OnRecycle();

    internal int Version => m_version;

    // ---- what callers read ----------------------------------------------------------------------

    public object? Target => m_target;
    /// <summary>Seconds of one loop (for a sequence, the length of its timeline).</summary>
    public float Duration => m_duration;
    public float Delay => m_delay;
    /// <summary>Number of loops; −1 loops for ever.</summary>
    public int Loops => m_loops;
    public LoopType LoopType => m_loopType;
    public bool UsesRealTime => m_realTime;
    /// <summary>Seconds played after the delay, every loop counted.</summary>
    public float Elapsed => (float)Head;
    /// <summary>Loops played to their end.</summary>
    public int CompletedLoops => m_completed || m_nestedDone ? m_loop + 1 : m_loop;
    /// <summary>Still in the system (or in a live sequence): not finished and not killed.</summary>
    public bool IsActive => m_active;
    /// <summary>Active and not paused (a tween inside a sequence plays while its outermost sequence does).</summary>
    public bool IsPlaying
    {
        get
        {
            var root = this;
            while (root.m_parent != null) root = root.m_parent;
            return m_active && root.m_active && root.m_playing;
        }
    }
    public bool IsComplete => m_completed || m_nestedDone;
    public bool IsStarted => m_started;
    public bool IsInSequence => m_parent != null;
    /// <summary>Whether the tween goes back to its pool when it leaves the system (see <see cref="TweenSettings.SetRecyclable{T}"/>).</summary>
    public bool IsRecyclable => m_recyclable;
    /// <summary>A reference to this use of the tween that stops reaching it once the tween has been recycled.</summary>
    public TweenHandle Handle => new(this, m_version);

    // ---- control --------------------------------------------------------------------------------

    /// <summary>Stops advancing until <see cref="Play"/>. Has no effect inside a sequence (pause the sequence).</summary>
    public void Pause() { if (m_parent == null) m_playing = false; }

    public void Play() { if (m_parent == null) m_playing = true; }

    /// <summary>
    /// Removes the tween. With <paramref name="complete"/> it first jumps to its end (values, callbacks and
    /// completion as if it had played out). A tween inside a sequence is killed with its sequence only.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!m_active || m_parent != null) return;
        if (complete) Complete(); else KillInternal();
    }

    /// <summary>
    /// Jumps to the end, running the callbacks of everything passed on the way, then the completion and kill
    /// callbacks. An endless loop ends its current loop.
    /// </summary>
    public void Complete()
    {
        if (!m_active || m_parent != null) return;
        if (!m_started)
        {
            m_delayElapsed = m_delay;
            Begin(fire: true);
            if (!m_active) return;
        }
        if (IsInfinite)
        {
            if (m_cycleTime < m_duration || !m_rendered) { m_cycleTime = m_duration; Render(fire: true); }
        }
        else StepForward(PlayLength - Head, fire: true);
        if (!m_active) return;
        m_onUpdate?.Invoke();
        Finish();
    }

    // ---- stepping ---------------------------------------------------------------------------------

    internal bool IsInfinite => m_loops < 0;
    /// <summary>Seconds after the delay until the end of the last loop.</summary>
    internal double PlayLength => (double)m_duration * Math.Max(1, m_loops);
    /// <summary>Seconds this tween takes on a sequence's timeline.</summary>
    internal double Span => m_delay + PlayLength;
    double Head => m_loop * (double)m_duration + m_cycleTime;
    private protected int CurrentLoop => m_loop;

    /// <summary>Takes start values; called once, when time first reaches the end of the delay.</summary>
    private protected virtual void OnBegin() { }

    /// <summary>Puts the target where it belongs at a point of a loop.</summary>
    private protected abstract void RenderAt(int loop, double cycleTime, bool fire);

    /// <summary>A new loop begins (forward), or the head steps back into the previous loop.</summary>
    private protected virtual void OnLoopBoundary(bool forward) { }

    private protected virtual void OnKilled() { }

    internal virtual void ResetDone() => m_nestedDone = false;

    /// <summary>Whether this tween changes the given target (a scene object stands for its transform and components).</summary>
    internal virtual bool Animates(object target) => Matches(m_target, target);

    internal static bool Matches(object? tweenTarget, object target)
    {
        if (tweenTarget == null) return false;
        if (ReferenceEquals(tweenTarget, target)) return true;
        if (target is SceneObject obj)
        {
            if (tweenTarget is Transform t) return t.SceneObject == obj;
            if (tweenTarget is Component c) return c.SceneObject == obj;
        }
        return false;
    }

    /// <summary>Whether the target is a destroyed scene object, transform or component.</summary>
    internal static bool IsGone(object? target) => target switch
    {
        null => false,
        Component c => c.IsDestroyed,
        Transform t => t.SceneObject != null && t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>Eased progress 0..1 at a point of a loop; yoyo loops with odd index run backwards.</summary>
    private protected float EasedProgress(int loop, double cycleTime)
    {
        float p = m_duration > 0f ? (float)(cycleTime / m_duration) : 1f;
        if (m_loopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        return m_curve != null ? m_curve.Evaluate(p) : Easing.Evaluate(m_ease, p);
    }

    /// <summary>Advances a root tween by one frame's seconds.</summary>
    internal void Update(float seconds)
    {
        double dt = seconds;
        if (m_delayElapsed < m_delay - Epsilon)
        {
            m_delayElapsed += dt;
            if (m_delayElapsed < m_delay - Epsilon) return;
            dt = Math.Max(0, m_delayElapsed - m_delay);
        }
        if (!m_started)
        {
            Begin(fire: true);
            if (!m_active) return;
        }
        bool finished = StepForward(dt, fire: true);
        if (!m_active) return;
        m_onUpdate?.Invoke();
        if (finished && m_active) Finish();
    }

    void Begin(bool fire)
    {
        m_started = true;
        OnBegin();
        if (fire) m_onStart?.Invoke();
    }

    void Render(bool fire)
    {
        m_rendered = true;
        RenderAt(m_loop, m_cycleTime, fire);
    }

    /// <summary>Moves the head forward through loop ends; true when the last loop has ended.</summary>
    bool StepForward(double dt, bool fire)
    {
        while (true)
        {
            double left = m_duration - m_cycleTime;
            if (dt < left - Epsilon)
            {
                m_cycleTime += dt;
                Render(fire);
                return false;
            }
            dt = Math.Max(0, dt - left);
            m_cycleTime = m_duration;
            Render(fire);
            if (!m_active) return false;
            if (fire) m_onStepComplete?.Invoke();
            if (!IsInfinite && m_loop + 1 >= m_loops) return true;
            m_loop++;
            m_cycleTime = 0;
            OnLoopBoundary(forward: true);
            // An endless loop of no length ends one loop per frame instead of spinning here.
            if (m_duration <= 0f && IsInfinite) return false;
        }
    }

    void StepBackward(double dt, bool fire)
    {
        while (true)
        {
            if (dt <= m_cycleTime + Epsilon || m_loop == 0)
            {
                m_cycleTime = Math.Max(0, m_cycleTime - dt);
                Render(fire);
                return;
            }
            dt -= m_cycleTime;
            m_cycleTime = 0;
            Render(fire);
            m_loop--;
            m_cycleTime = m_duration;
            OnLoopBoundary(forward: false);
        }
    }

    /// <summary>
    /// Puts a tween inside a sequence at <paramref name="raw"/> seconds from its place on the timeline
    /// (negative before it, beyond its span after it), in either direction.
    /// </summary>
    internal void GotoNested(double raw, bool fire)
    {
        if (!m_started)
        {
            if (raw < m_delay - Epsilon) return;
            Begin(fire);
            if (!m_active) return;
        }
        double length = PlayLength;
        double t = raw - m_delay;
        bool atEnd = t >= length - Epsilon;
        if (atEnd) t = length; else if (t < 0) t = 0;
        double head = Head;
        bool moved = true;
        if (t > head) StepForward(t - head, fire);
        else if (t < head) StepBackward(head - t, fire);
        else if (!m_rendered) Render(fire);
        else moved = false;
        if (!m_active) return;
        if (moved && fire) m_onUpdate?.Invoke();
        if (atEnd)
        {
            if (m_nestedDone) return;
            m_nestedDone = true;
            if (fire) m_onComplete?.Invoke();
        }
        else m_nestedDone = false;
    }

    void Finish()
    {
        m_completed = true;
        try { m_onComplete?.Invoke(); }
        finally { KillInternal(); }
    }

    internal void KillInternal()
    {
        if (!m_active) return;
        m_active = false;
        OnKilled();
        m_onKill?.Invoke();
    }

    /// <summary>Drops the tween without any callback (the world is being torn down).</summary>
    internal void Discard()
    {
        m_active = false;
        OnKilled();
    }

    private protected void ThrowIfStarted()
    {
        if (m_started) throw new InvalidOperationException("A tween cannot be changed once it has started.");
        for (var p = m_parent; p != null; p = p.m_parent)
            if (p.m_started) throw new InvalidOperationException("A tween cannot be changed once its sequence has started.");
    }

    internal void SetDuration(float duration) { ThrowIfStartedOrNested(); m_duration = MathF.Max(0f, duration); }
    internal void SetDelayInternal(float delay) { ThrowIfStartedOrNested(); m_delay = MathF.Max(0f, delay); }
    internal void SetLoopsInternal(int loops, LoopType type)
    {
        ThrowIfStartedOrNested();
        m_loops = loops < 0 ? -1 : Math.Max(1, loops);
        m_loopType = type;
    }

    /// <summary>Timing may not change after the tween took its place on a sequence's timeline.</summary>
    void ThrowIfStartedOrNested()
    {
        ThrowIfStarted();
        if (m_parent != null) throw new InvalidOperationException("Set a tween's timing before adding it to a sequence.");
    }
}
