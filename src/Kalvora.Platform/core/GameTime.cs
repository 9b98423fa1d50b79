namespace Kalvora.Platform.Core;

/// <summary>Scaled and real clocks of the frame loop.</summary>
public static class GameTime
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Real seconds of the current frame, unaffected by the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since start.</summary>
    public static double Time { get; private set; }
    /// <summary>Real seconds since start.</summary>
    public static double RealTime { get; private set; }
    public static float TimeScale { get; set; } = 1f;
    public static long FrameCount { get; private set; }
    /// <summary>Frames per second the loop aims for; 0 or less runs as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>When set, every frame advances by exactly this many real seconds (deterministic runs).</summary>
    public static float? FixedStep { get; set; }
    /// <summary>Longest step a single frame may take, so a stall does not fling the game forward.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.1f;
    public static bool MultiTouchEnabled { get; set; } = true;

    internal static void Advance(float realSeconds)
    {
        if (FixedStep.HasValue) realSeconds = FixedStep.Value;
        if (realSeconds < 0) realSeconds = 0;
        if (realSeconds > MaximumDeltaTime) realSeconds = MaximumDeltaTime;
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * TimeScale;
        RealTime += realSeconds;
        Time += DeltaTime;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = 0;
        Time = RealTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
        TargetFrameRate = 60;
        FixedStep = null;
        MultiTouchEnabled = true;
    }
}
