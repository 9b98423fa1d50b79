#nullable enable
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Platform.UI;

/// <summary>
/// Screen changes fade instead of cutting: right after a screen loads, a veil of <see cref="Color"/> covers
/// it and clears over <see cref="Seconds"/> of real time. The screen itself loads exactly when asked; only
/// its first moments are veiled. Canvases sorted at <see cref="TopSortOrder"/> or above (advertisements,
/// banners) are drawn over the veil. The first screen of the process appears without it.
/// </summary>
public static class ScreenFade
{
    public static Color Color { get; set; } = new(0.03f, 0.02f, 0.08f);
    public static float Seconds { get; set; } = 0.32f;
    public static int TopSortOrder { get; set; } = 10000;
    public static bool Enabled { get; set; } = true;

    static float s_left;
    static bool s_hooked;
    static int s_framesDrawn;

    /// <summary>How opaque the veil is now (0: none).</summary>
    public static float Alpha => Seconds <= 0 ? 0f : Math.Clamp(s_left / Seconds, 0f, 1f) is var t ? t * t : 0f;

    internal static void Hook()
    {
        if (s_hooked) return;
        s_hooked = true;
        Screens.Loaded += _ =>
        {
            if (s_framesDrawn > 0 && Enabled) s_left = Seconds;
        };
    }

    internal static void Advance(float realSeconds)
    {
        if (s_left > 0) s_left = MathF.Max(0f, s_left - realSeconds);
    }

    internal static void Draw(IRenderer renderer)
    {
        s_framesDrawn++;
        float a = Alpha;
        if (a <= 0.001f) return;
        renderer.FillRect(new RectF(0, 0, renderer.Width, renderer.Height), Color.WithAlpha(Color.A * a));
    }

    /// <summary>Forgets loads and any veil (a new process, in tests).</summary>
    public static void Reset()
    {
        s_left = 0;
        s_framesDrawn = 0;
    }
}
