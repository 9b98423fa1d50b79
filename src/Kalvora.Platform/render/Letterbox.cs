#nullable enable
namespace Kalvora.Platform.Render;

/// <summary>
/// What the window shows beside the view when its shape differs from the view's (landscape windows, odd
/// sizes): <see cref="Backdrop"/> stretched over the whole window so the screen's art runs on past the
/// view, darkened by <see cref="Dim"/> so the view still reads as the playing area. Without a backdrop the
/// bars are plain.
/// </summary>
public static class Letterbox
{
    public static Sprite? Backdrop { get; set; }
    /// <summary>A picture repeated over the backdrop at its own pixel size (a pattern, confetti), or null.</summary>
    public static Sprite? Pattern { get; set; }
    public static Color PatternTint { get; set; } = Color.White.WithAlpha(0.5f);
    public static Color Dim { get; set; } = Color.Black.WithAlpha(0.28f);
}
