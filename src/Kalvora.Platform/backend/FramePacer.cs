using System.Diagnostics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Backend;

/// <summary>
/// Holds the loop to GameTime.TargetFrameRate. The display's vsync is off so the game decides its
/// own rate; sleeping alone overshoots by up to a millisecond, so the last stretch is spun. Fixed-step
/// runs (tests, recordings) do not wait at all: their frames go back to back.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Below this much time left the pacer spins instead of sleeping.</summary>
    const double SpinSeconds = 0.0015;

    readonly Func<long> m_now;
    readonly double m_ticksPerSecond;
    readonly Action<double> m_sleep;
    readonly Action m_spin;
    long m_deadline;
    long m_lastFrame;

    public FramePacer() : this(Stopwatch.GetTimestamp, Stopwatch.Frequency, SleepSeconds, static () => Thread.SpinWait(64)) { }

    /// <summary>A pacer over any clock; sleep and spin let tests drive time themselves.</summary>
    internal FramePacer(Func<long> now, long ticksPerSecond, Action<double> sleep, Action spin)
    {
        m_now = now;
        m_ticksPerSecond = ticksPerSecond;
        m_sleep = sleep;
        m_spin = spin;
        m_lastFrame = now();
    }

    /// <summary>Real seconds since the previous call: the length of the frame that just began.</summary>
    public float NextDelta()
    {
        long now = m_now();
        float delta = (float)((now - m_lastFrame) / m_ticksPerSecond);
        m_lastFrame = now;
        return delta;
    }

    /// <summary>Waits until the next frame is due.</summary>
    public void Wait() => Wait(GameTime.TargetFrameRate, GameTime.FixedStep.HasValue);

    internal void Wait(int rate, bool fixedStep)
    {
        if (fixedStep || rate <= 0)
        {
            m_deadline = 0;
            return;
        }
        long period = (long)(m_ticksPerSecond / rate);
        long now = m_now();
        // The grid starts where the first frame began: a first frame slower than a period (start-up's
        // uploads) is followed at once by the next, not by a whole idle period after it was presented.
        if (m_deadline == 0) m_deadline = Math.Max(m_lastFrame, now - period);
        m_deadline += period;
        // After a stall the loop starts afresh instead of racing to catch up on missed frames.
        if (m_deadline < now - period) m_deadline = now;
        while (true)
        {
            double left = (m_deadline - m_now()) / m_ticksPerSecond;
            if (left <= 0) return;
            if (left > SpinSeconds) m_sleep(left - SpinSeconds);
            else m_spin();
        }
    }

    static void SleepSeconds(double seconds)
    {
        // Thread.Sleep takes whole milliseconds and never returns early; round down and spin the rest.
        int ms = (int)(seconds * 1000);
        if (ms >= 1) Thread.Sleep(ms);
        else Thread.Yield();
    }
}
