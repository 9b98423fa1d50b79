namespace Kalvora.Platform.Core;

/// <summary>
/// The one wall clock of the game (local time). Tests and the command line can pin or shift it, so day
/// changes can be checked without waiting.
/// </summary>
public static class GameClock
{
    static DateTime? s_fixed;
    static TimeSpan s_offset;

    public static DateTime Now => s_fixed ?? DateTime.Now + s_offset;
    public static DateTime Today => Now.Date;

    /// <summary>Pins the clock at a moment until it is advanced or released.</summary>
    public static void Set(DateTime now) => s_fixed = now;
    /// <summary>Moves the clock forward (a pinned clock stays pinned).</summary>
    public static void Advance(TimeSpan by)
    {
        if (s_fixed.HasValue) s_fixed = s_fixed.Value + by; else s_offset += by;
    }
    /// <summary>Runs on the system clock shifted by an offset.</summary>
    public static void Shift(TimeSpan offset) { s_fixed = null; s_offset = offset; }
    public static void UseSystem() { s_fixed = null; s_offset = TimeSpan.Zero; }
}
