namespace Kalvora.Platform.Core;

public enum Orientation { Portrait, Landscape }

/// <summary>
/// The game's view: a portrait or landscape area of the window, letterboxed to keep its aspect. Width and
/// Height are the view's size in pixels.
/// </summary>
public static class Display
{
    public static int Width { get; internal set; } = 540;
    public static int Height { get; internal set; } = 960;
    public static Orientation Orientation { get; private set; } = Orientation.Portrait;
    public static bool AutoRotateToPortrait { get; set; }
    public static bool AutoRotateToPortraitUpsideDown { get; set; }
    public static bool AutoRotateToLandscapeLeft { get; set; }
    public static bool AutoRotateToLandscapeRight { get; set; }
    /// <summary>The long side of the view when the window is not full screen.</summary>
    public static int PreferredLongSide { get; set; } = 960;
    public static bool FullScreen { get; set; }

    public static event Action<Orientation>? OrientationChanged;

    public static void SetOrientation(Orientation orientation)
    {
        if (orientation == Orientation) return;
        Orientation = orientation;
        OrientationChanged?.Invoke(orientation);
    }

    /// <summary>The aspect (width / height) the view keeps.</summary>
    public static float Aspect => Orientation == Orientation.Portrait ? 9f / 16f : 16f / 9f;

    /// <summary>Sets the view size; the shell calls it when the window changes.</summary>
    public static void SetViewSize(int width, int height) { Width = width; Height = height; }

    /// <summary>The letterboxed view inside a window: offset and size in window pixels.</summary>
    public static (int X, int Y, int Width, int Height) FitView(int windowWidth, int windowHeight, float aspect)
    {
        int w = windowWidth, h = (int)MathF.Round(windowWidth / aspect);
        if (h > windowHeight) { h = windowHeight; w = (int)MathF.Round(windowHeight * aspect); }
        w = Math.Max(1, w); h = Math.Max(1, h);
        return ((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    public static void Reset()
    {
        Orientation = Orientation.Portrait;
        Width = 540; Height = 960;
        OrientationChanged = null;
    }
}
