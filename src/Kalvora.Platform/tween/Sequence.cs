using Kalvora.Platform.Core;

namespace Kalvora.Platform.Tween;

/// <summary>
/// A timeline of tweens and callbacks. <see cref="Append"/> places after everything so far, <see cref="Join"/>
/// at the same time as the last placed item, <see cref="Insert"/> at a given time. Items start (take their start
/// values) when the timeline first reaches them, in timeline order, so an appended move continues from where
/// the one before it ended. Looping restarts or reverses the whole timeline; on a restart every item goes back
/// to the values it started from. Callbacks run whenever the timeline passes them going forwards.
/// </summary>
public sealed class Sequence : Tween
{
    // Room for a usual badge or pop (a few moves and a callback) from the start, so a pooled one never grows.
    readonly List<Tween> m_items = new(4);
    double m_lastPlaced;
    // Where on the timeline the items were last put.
    double m_timeline;

    internal static readonly TweenPool<Sequence> Pool = new(static () => new Sequence());

    Sequence() : base(0f, Ease.Linear) { }

    internal static Sequence Make()
    {
        var sequence = Pool.Take();
        sequence.Reuse(0f, Ease.Linear);
        sequence.m_lastPlaced = 0;
        sequence.m_timeline = 0;
        return sequence;
    }

    /// <summary>A recyclable sequence takes its items with it: they cannot play outside it anyway.</summary>
    private protected override void OnRecycle()
    {
        foreach (var item in m_items) item.Recycle();
        m_items.Clear();
        Pool.Return(this);
    }

    public int ItemCount => m_items.Count;

    public Sequence Append(Tween tween) { Place(tween, m_duration); return this; }

    /// <summary>Starts together with the item placed last.</summary>
    public Sequence Join(Tween tween) { Place(tween, m_lastPlaced); return this; }

    public Sequence Insert(float atSeconds, Tween tween) { Place(tween, Math.Max(0f, atSeconds)); return this; }

    /// <summary>Places before everything so far, moving the rest later.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (tween == null) throw new ArgumentNullException(nameof(tween));
        CheckOpen(tween);
        Shift(tween.Span);
        Place(tween, 0);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        CheckOpen(null);
        m_duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        CheckOpen(null);
        Shift(MathF.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action action) => Append(Callback(action));

    public Sequence InsertCallback(float atSeconds, Action action) => Insert(atSeconds, Callback(action));

    public Sequence JoinCallback(Action action) => Join(Callback(action));

    /// <summary>A callback point; one of a recyclable sequence goes back to the pool with it.</summary>
    static CallbackTween Callback(Action action) => CallbackTween.Make(action);

    void Shift(double seconds)
    {
        if (seconds <= 0) return;
        foreach (var item in m_items) item.m_sequenceStart += seconds;
        m_lastPlaced += seconds;
        m_duration = (float)(m_duration + seconds);
    }

    void CheckOpen(Tween? tween)
    {
        ThrowIfStarted();
        if (m_parent != null) throw new InvalidOperationException("Fill a sequence before adding it to another sequence.");
        if (!m_active) throw new InvalidOperationException("The sequence has been killed.");
        if (tween == null) return;
        if (tween.m_parent != null) throw new InvalidOperationException("The tween is already in a sequence.");
        if (!tween.m_active) throw new InvalidOperationException("The tween has been killed.");
        if (tween.m_started) throw new InvalidOperationException("The tween has already started playing.");
        if (tween == this) throw new InvalidOperationException("A sequence cannot contain itself.");
    }

    void Place(Tween tween, double at)
    {
        if (tween == null) throw new ArgumentNullException(nameof(tween));
        CheckOpen(tween);
        if (tween.IsInfinite)
        {
            Log.Line("An endless tween in a sequence plays once.");
            tween.m_loops = 1;
        }
        tween.m_parent = this;
        tween.m_sequenceStart = at;
        // Sorted by start, equal starts in the order placed: that order decides who writes last.
        int index = m_items.Count;
        while (index > 0 && m_items[index - 1].m_sequenceStart > at) index--;
        m_items.Insert(index, tween);
        m_lastPlaced = at;
        m_duration = (float)Math.Max(m_duration, at + tween.Span);
    }

    private protected override void RenderAt(int loop, double cycleTime, bool fire)
    {
        double p = m_duration > 0f ? cycleTime / m_duration : 1.0;
        if (m_loopType == LoopType.Yoyo && (loop & 1) == 1) p = 1.0 - p;
        if (m_curve != null || m_ease != Ease.Linear)
            p = m_curve != null ? m_curve.Evaluate((float)p) : Easing.Evaluate(m_ease, (float)p);
        MoveItems(p * m_duration, fire);
    }

    void MoveItems(double to, bool fire)
    {
        bool forward = to >= m_timeline;
        m_timeline = to;
        var items = m_items;
        if (forward)
        {
            for (int i = 0; i < items.Count; i++)
            {
                items[i].GotoNested(to - items[i].m_sequenceStart, fire);
                if (!m_active) return;
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                items[i].GotoNested(to - items[i].m_sequenceStart, fire);
                if (!m_active) return;
            }
        }
    }

    private protected override void OnLoopBoundary(bool forward)
    {
        bool reverses = m_loopType == LoopType.Yoyo;
        if (forward)
        {
            // Back to the start, latest items first, so the earliest item's start values are what remains.
            if (!reverses) MoveItems(0, fire: false);
            // A loop that plays the timeline forwards passes every callback again; one that plays it
            // backwards passes none, so the flags stay as the forward pass left them.
            if (!reverses || (CurrentLoop & 1) == 0) ResetDone();
        }
        else if (!reverses) MoveItems(m_duration, fire: false);
    }

    internal override void ResetDone()
    {
        base.ResetDone();
        foreach (var item in m_items) item.ResetDone();
    }

    private protected override void OnKilled()
    {
        foreach (var item in m_items)
        {
            if (!item.m_active) continue;
            item.Discard();
        }
    }

    internal override bool Animates(object target)
    {
        if (base.Animates(target)) return true;
        foreach (var item in m_items)
            if (item.Animates(target)) return true;
        return false;
    }
}

/// <summary>A point on a sequence's timeline that runs an action when passed.</summary>
internal sealed class CallbackTween : Tween
{
    internal static readonly TweenPool<CallbackTween> Pool = new(static () => new CallbackTween());

    CallbackTween() : base(0f, Ease.Linear) { }

    internal static CallbackTween Make(Action action)
    {
        var tween = Pool.Take();
        tween.Reuse(0f, Ease.Linear);
        tween.m_onComplete = action;
        return tween;
    }

    private protected override void RenderAt(int loop, double cycleTime, bool fire) { }

    private protected override void OnRecycle() => Pool.Return(this);
}
