using Kalvora.Platform.Resources;

namespace Kalvora.Tests;

/// <summary>
/// Finds the repository from the test binaries so tests read the shipped assets, not copies that a
/// stale build may have left next to the binaries.
/// </summary>
public static class TestAssets
{
    static readonly Lazy<string> s_repoRoot = new(FindRepoRoot);

    public static string RepoRoot => s_repoRoot.Value;
    public static string AssetsRoot => Path.Combine(RepoRoot, "assets");

    /// <summary>Points the resource loader at the shipped assets and drops any text a test registered.</summary>
    public static void UseShippedAssets()
    {
        ResourceLoader.SetRoot(AssetsRoot);
        ResourceLoader.ClearRegisteredTexts();
    }

    public static string ReadAsset(string relativePath) => File.ReadAllText(Path.Combine(AssetsRoot, relativePath));

    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Kalvora.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException($"No Kalvora.slnx above {AppContext.BaseDirectory}");
    }
}
