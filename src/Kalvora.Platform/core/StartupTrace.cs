namespace Kalvora.Platform.Core;

/// <summary>Milestones of start-up, in milliseconds after the process started (shown by the bench output).</summary>
public static class StartupTrace
{
    static readonly List<(string Phase, double Ms)> s_phases = new();
    static DateTime s_start = System.Diagnostics.Process.GetCurrentProcess().StartTime;

    public static DateTime ProcessStart => s_start;

    public static void Mark(string phase)
    {
        lock (s_phases) s_phases.Add((phase, (DateTime.Now - s_start).TotalMilliseconds));
    }

    public static string Format()
    {
        lock (s_phases) return string.Join(" ", s_phases.Select(p => $"{p.Phase}={p.Ms:0}"));
    }
}
