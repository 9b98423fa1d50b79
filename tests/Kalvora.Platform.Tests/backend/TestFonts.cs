using Kalvora.Platform.Render;

namespace Kalvora.Platform.Tests.Backend;

/// <summary>The shipped fonts, found by walking up from the test binaries to the repository's assets.</summary>
internal static class TestFonts
{
    public static readonly string AssetsRoot = FindAssets();

    public static FontAsset Common(string name = "font_common") =>
        new(name, "fonts/NotoSans-Regular.ttf", "fonts/DroidSansFallbackFull.ttf");

    static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "fonts", "NotoSans-Regular.ttf"))) return candidate;
        }
        throw new DirectoryNotFoundException("No assets/fonts above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// A test that opens a real window; it runs only when KALVORA_DISPLAY_TESTS=1 (test.sh sets it). Put it in the
/// "Window" collection, which starts a virtual display of its own.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("KALVORA_DISPLAY_TESTS") != "1")
            Skip = "Opens a window: set KALVORA_DISPLAY_TESTS=1 (Xvfb must be installed).";
    }
}
