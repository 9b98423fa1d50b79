#nullable enable
namespace Kalvora.Platform.Core;

/// <summary>
/// Start-up work that the first frame does not need (pictures and sounds of later moments, tidying the
/// cache): it waits until the frame loop has presented its first frame, then runs on the thread pool. On a
/// machine with few cores it would otherwise take the CPU from the window and the first frame.
/// </summary>
public static class AfterFirstFrame
{
    static readonly object s_lock = new();
    static List<(string Name, Action Work)>? s_pending = new();
    static int s_running;

    /// <summary>True once the first frame is on screen (work queued from then on starts at once).</summary>
    public static bool Released
    {
        get { lock (s_lock) return s_pending == null; }
    }

    /// <summary>Queues <paramref name="work"/>; <paramref name="name"/> names it in the log should it fail.</summary>
    public static void Run(string name, Action work)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(work);
        lock (s_lock)
        {
            if (s_pending != null)
            {
                s_pending.Add((name, work));
                return;
            }
        }
        Start(name, work);
    }

    /// <summary>The first frame is on screen: starts everything queued so far. Later calls do nothing.</summary>
    public static void Release()
    {
        List<(string Name, Action Work)>? queued;
        lock (s_lock)
        {
            queued = s_pending;
            s_pending = null;
        }
        if (queued == null) return;
        foreach (var (name, work) in queued) Start(name, work);
    }

    /// <summary>Back to holding work until the next <see cref="Release"/>; returns what was queued and not started (tests).</summary>
    internal static int Reset()
    {
        lock (s_lock)
        {
            int dropped = s_pending?.Count ?? 0;
            s_pending = new();
            return dropped;
        }
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> until no released work is queued or running; true if none is.
    /// The bench waits here before it counts a frame's bytes: start-up work still running beside play can
    /// leave one-off growth of the runtime's shared tables to the frame loop's thread.
    /// </summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (Volatile.Read(ref s_running) > 0)
        {
            if (waited.Elapsed >= timeout) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    static void Start(string name, Action work)
    {
        Interlocked.Increment(ref s_running);
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            try { state.work(); }
            catch (Exception e) { Log.Line($"Background start-up work \"{state.name}\" failed: {e}"); }
            finally { Interlocked.Decrement(ref s_running); }
        }, (name, work), preferLocal: false);
    }
}
