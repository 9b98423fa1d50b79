/*
 * Runs iterator-based routines and timed callbacks against the clocks of GameTime. RoutineRunner
 * steps a body at once on Start, up to its first wait, and then polls that wait on each Update,
 * resuming the body when it is over. DelayedCalls keeps a list of due times and invokes the
 * actions that have come due. In both, stopping or cancelling only sets a flag, and Update drops
 * the flagged entries after its pass, so callbacks may start or stop work while the list is being
 * walked.
 */
using System.Collections;

namespace Kalvora.Platform.Core;

/// <summary>What a routine can wait for. Yielding null waits one frame.</summary>
public abstract class WaitInstruction
{
    /// <summary>
    /// Step calls this when the instruction is yielded, so the wait counts from the yield and not
    /// from construction; an instance yielded again starts afresh.
    /// </summary>
    internal abstract void Begin();
    internal abstract bool Done { get; }
}

/// <summary>Waits a number of scaled seconds.</summary>
public sealed class WaitSeconds : WaitInstruction
{
    readonly float m_seconds;
    double m_until;
    public WaitSeconds(float seconds) => m_seconds = seconds;
    internal override void Begin() => m_until = GameTime.Time + m_seconds;
    /// <summary>
    /// The tolerance absorbs float rounding. With steps of 0.1f, three frames sum to 0.3000000045
    /// while 0.3f is 0.3000000119, so without it the wait would take a fourth frame.
    /// </summary>
    internal override bool Done => GameTime.Time >= m_until - 1e-6;
}

/// <summary>Waits a number of real seconds, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds : WaitInstruction
{
    readonly float m_seconds;
    double m_until;
    public WaitRealSeconds(float seconds) => m_seconds = seconds;
    internal override void Begin() => m_until = GameTime.RealTime + m_seconds;
    internal override bool Done => GameTime.RealTime >= m_until - 1e-6;
}

/// <summary>Waits until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil : WaitInstruction
{
    readonly Func<bool> m_condition;
    public WaitUntil(Func<bool> condition) => m_condition = condition;
    internal override void Begin() { }
    internal override bool Done => m_condition();
}

/// <summary>Waits a number of frames.</summary>
public sealed class WaitFrames : WaitInstruction
{
    readonly int m_frames;
    long m_until;
    public WaitFrames(int frames) => m_frames = frames;
    internal override void Begin() => m_until = GameTime.FrameCount + m_frames;
    /// <summary>
    /// Begun at frame 10 with 1, it is done at frame 11. Zero is done at the next check, yet the
    /// routine still yields until an Update makes that check.
    /// </summary>
    internal override bool Done => GameTime.FrameCount >= m_until;
}

/// <summary>Short names for waits: <c>yield return Wait.Seconds(0.1f)</c>.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitFrames Frames(int n) => new(n);
}

/// <summary>A running routine. It ends when its iterator ends, when stopped, or when its owner is destroyed or deactivated.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    /// <summary>
    /// The innermost running iterator is on top; the ones below resume as it ends.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal long StartedFrame;
    public bool IsDone { get; internal set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }
}

internal sealed class RoutineRunner
{
    readonly List<Routine> m_routines = new();

    public Routine Start(Component owner, IEnumerator body)
    {
        if (body == null) throw new ArgumentNullException(nameof(body));
        var routine = new Routine(owner, body) { StartedFrame = GameTime.FrameCount };
        // Refused only when the owner's object is inactive in the hierarchy; a disabled component
        // on an active object can still start one. The refused routine comes back done, so a
        // routine waiting on it is not held up.
        if (owner != null && !owner.IsActiveAndEnabled && !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Line($"Routine not started: {owner} is inactive.");
            routine.IsDone = true;
            return routine;
        }
        // Added before the first step, so that a StopAll made by the body itself finds it.
        m_routines.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine != null) routine.IsDone = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in m_routines) if (r.Owner == owner) r.IsDone = true;
    }

    public int Count => m_routines.Count;

    public void Update()
    {
        // Routines started during this pass land beyond the count; they have already taken their
        // first step and are first polled on the next Update.
        int count = m_routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = m_routines[i];
            if (r.IsDone) continue;
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy)) { r.IsDone = true; continue; }
            if (!Ready(r)) continue;
            Step(r);
        }
        m_routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>
    /// A routine that was stopped or failed also counts as done, so its waiter goes on. Null and
    /// unrecognised values are ready at the next poll.
    /// </summary>
    static bool Ready(Routine r) => r.Waiting switch
    {
        null => true,
        WaitInstruction w => w.Done,
        Routine inner => inner.IsDone,
        _ => true,
    };

    static void Step(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // A throw in a nested iterator ends the whole routine; the outer iterators are not
                // resumed and cannot catch it.
                Log.Line($"Routine of {r.Owner} failed: {e}");
                r.IsDone = true;
                return;
            }
            if (!more) { r.Stack.Pop(); continue; }
            var current = top.Current;
            // The nested body runs straight away, and its parent resumes in the same step once it
            // ends, so nesting costs no extra frame.
            if (current is IEnumerator nested) { r.Stack.Push(nested); continue; }
            if (current is WaitInstruction w) w.Begin();
            r.Waiting = current;
            return;
        }
        r.IsDone = true;
    }
}

internal sealed class DelayedCalls
{
    sealed class Call
    {
        public Component? Owner;
        public string? Name;
        public Action? Action;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    // A few pending at once is the usual load (a cascade's steps, a screen's timers): their records are made
    // with the world, so that even the first busy moment of play makes none.
    const int Spare = 8;
    /// <summary>
    /// Stays in scheduling order, which is also the order in which calls due in the same Update
    /// run.
    /// </summary>
    readonly List<Call> m_calls = new(2 * Spare);
    // Records of calls that are done, kept for the next ones: scheduling in play makes nothing.
    readonly Stack<Call> m_free = new(2 * Spare);

    public DelayedCalls()
    {
        for (int i = 0; i < Spare; i++) m_free.Push(new Call());
    }

    public void Schedule(Component owner, string? name, Action? action, float delay, float repeat)
    {
        if (action == null) return;
        var call = m_free.Count > 0 ? m_free.Pop() : new Call();
        call.Owner = owner;
        call.Name = name;
        call.Action = action;
        // A negative delay counts as zero, but the action still waits for an Update.
        call.Due = GameTime.Time + Math.Max(0, delay);
        call.Repeat = repeat;
        call.Cancelled = false;
        m_calls.Add(call);
    }

    public bool IsPending(Component owner, string? name)
    {
        foreach (var c in m_calls)
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name)) return true;
        return false;
    }

    /// <summary>
    /// Gives the soonest match, or null when none is pending; the value can be negative for an
    /// overdue call.
    /// </summary>
    public float? RemainingDelay(Component owner, string name)
    {
        float? best = null;
        foreach (var c in m_calls)
            if (!c.Cancelled && c.Owner == owner && c.Name == name)
            {
                float left = (float)(c.Due - GameTime.Time);
                if (best == null || left < best) best = left;
            }
        return best;
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var c in m_calls)
            if (c.Owner == owner && (name == null || c.Name == name)) c.Cancelled = true;
    }

    public void Update()
    {
        int count = m_calls.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var c = m_calls[i];
            if (c.Cancelled) { any = true; continue; }
            if (c.Owner != null && c.Owner.IsDestroyed) { c.Cancelled = true; any = true; continue; }
            if (GameTime.Time + 1e-6 < c.Due) continue;
            // Settled before the action runs, so a one-shot no longer shows as pending inside its
            // own callback, and a repeating one can cancel itself. Adding to Due keeps the rhythm:
            // due at 1.0, repeating every 0.5 and reached at 1.6, it runs now and again on the
            // next Update.
            if (c.Repeat > 0) c.Due += c.Repeat; else { c.Cancelled = true; any = true; }
            try { c.Action?.Invoke(); }
            catch (Exception e) { Log.Line($"Delayed call {c.Name} of {c.Owner} failed: {e}"); }
        }
        if (!any) return;
        int kept = 0;
        // Compacts in place up to the live count, keeping calls scheduled during the pass. Records
        // are recycled only here, once nothing is indexing them, and cleared so that the pool
        // holds no owner or action alive.
        for (int i = 0; i < m_calls.Count; i++)
        {
            var c = m_calls[i];
            if (!c.Cancelled) { m_calls[kept++] = c; continue; }
            c.Owner = null;
            c.Name = null;
            c.Action = null;
            m_free.Push(c);
        }
        m_calls.RemoveRange(kept, m_calls.Count - kept);
    }
}
