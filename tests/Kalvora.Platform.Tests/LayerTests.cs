using System.Text.RegularExpressions;
using Kalvora.Platform.Tests.Backend;

namespace Kalvora.Platform.Tests;

/// <summary>The engine's folders depend on each other in one direction only, and only the backend calls raylib.</summary>
public partial class LayerTests
{
    static readonly string s_source = Path.Combine(Path.GetDirectoryName(TestFonts.AssetsRoot)!, "src", "Kalvora.Platform");

    [GeneratedRegex(@"\b(?:using\s+(?:\w+\s*=\s*)?)?Kalvora\.Platform\.(\w+)")]
    private static partial Regex PlatformReference();

    static string FolderOf(string file) => Path.GetRelativePath(s_source, file).Split(Path.DirectorySeparatorChar)[0];

    /// <summary>Which top-level engine folders each folder names (by namespace), itself left out.</summary>
    static Dictionary<string, HashSet<string>> Graph()
    {
        var graph = new Dictionary<string, HashSet<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in Directory.EnumerateFiles(s_source, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            var folder = FolderOf(file);
            if (!graph.TryGetValue(folder, out var uses)) graph[folder] = uses = new(StringComparer.OrdinalIgnoreCase);
            foreach (Match m in PlatformReference().Matches(File.ReadAllText(file)))
                if (!m.Groups[1].Value.Equals(folder, StringComparison.OrdinalIgnoreCase)) uses.Add(m.Groups[1].Value);
        }
        return graph;
    }

    [Fact]
    public void No_two_engine_folders_depend_on_each_other_even_through_others()
    {
        var graph = Graph();
        Assert.Contains("core", graph.Keys, StringComparer.OrdinalIgnoreCase);
        foreach (var start in graph.Keys)
        {
            // Everything reachable from a folder must not lead back to it.
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            var stack = new Stack<(string Folder, string Path)>();
            stack.Push((start, start));
            while (stack.Count > 0)
            {
                var (folder, path) = stack.Pop();
                if (!graph.TryGetValue(folder, out var uses)) continue;
                foreach (var next in uses)
                {
                    Assert.False(next.Equals(start, StringComparison.OrdinalIgnoreCase), $"cycle between engine folders: {path} -> {next}");
                    if (seen.Add(next)) stack.Push((next, path + " -> " + next));
                }
            }
        }
    }

    [Fact]
    public void Only_the_backend_calls_raylib()
    {
        foreach (var file in Directory.EnumerateFiles(s_source, "*.cs", SearchOption.AllDirectories))
        {
            if (FolderOf(file) is "backend" or "obj" or "bin") continue;
            Assert.DoesNotContain("Raylib_cs", File.ReadAllText(file));
        }
    }
}
