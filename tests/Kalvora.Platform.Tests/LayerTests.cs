using System.Text.RegularExpressions;
using Kalvora.Platform.Tests.Backend;

namespace Kalvora.Platform.Tests;

/// <summary>The engine's folders depend on each other in one direction only, and only the backend calls raylib.</summary>
public partial class LayerTests
{
    static readonly string s_source = Path.Combine(Path.GetDirectoryName(TestFonts.AssetsRoot)!, "src", "Kalvora.Platform");

    [GeneratedRegex(@"Kalvora\.Platform\.((?:\w+\.)*\w+)")]
    private static partial Regex PlatformReference();

    [GeneratedRegex(@"^namespace\s+Kalvora\.Platform\.([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    static string FolderOf(string file) => Path.GetRelativePath(s_source, file).Split(Path.DirectorySeparatorChar)[0];

    static IEnumerable<string> SourceFiles() =>
        Directory.EnumerateFiles(s_source, "*.cs", SearchOption.AllDirectories).Where(f => FolderOf(f) is not ("obj" or "bin"));

    /// <summary>
    /// Which engine folders each folder names, a folder being a namespace (ui, render, render/particles):
    /// a reference counts for the longest namespace it starts with, and a folder's own name is left out.
    /// </summary>
    static Dictionary<string, HashSet<string>> Graph()
    {
        var files = SourceFiles().Select(f => (Text: File.ReadAllText(f), Ns: NamespaceDeclaration().Match(File.ReadAllText(f)))).Where(f => f.Ns.Success).ToList();
        var spaces = files.Select(f => f.Ns.Groups[1].Value).ToHashSet();
        var graph = spaces.ToDictionary(n => n, _ => new HashSet<string>());
        foreach (var (text, ns) in files)
        {
            string self = ns.Groups[1].Value;
            foreach (Match m in PlatformReference().Matches(text))
            {
                var name = m.Groups[1].Value;
                while (!spaces.Contains(name) && name.Contains('.')) name = name[..name.LastIndexOf('.')];
                if (spaces.Contains(name) && name != self) graph[self].Add(name);
            }
        }
        return graph;
    }

    [Fact]
    public void No_two_engine_folders_depend_on_each_other_even_through_others()
    {
        var graph = Graph();
        Assert.Contains("Core", graph.Keys);
        Assert.Contains("UI", graph.Keys);
        foreach (var start in graph.Keys)
        {
            // Everything reachable from a folder must not lead back to it.
            var seen = new HashSet<string>();
            var stack = new Stack<(string Folder, string Path)>();
            stack.Push((start, start));
            while (stack.Count > 0)
            {
                var (folder, path) = stack.Pop();
                if (!graph.TryGetValue(folder, out var uses)) continue;
                foreach (var next in uses)
                {
                    Assert.False(next == start, $"cycle between engine folders: {path} -> {next}");
                    if (seen.Add(next)) stack.Push((next, path + " -> " + next));
                }
            }
        }
    }

    [Fact]
    public void Only_the_backend_calls_raylib()
    {
        foreach (var file in SourceFiles())
            if (FolderOf(file) != "backend") Assert.DoesNotContain("Raylib_cs", File.ReadAllText(file));
    }
}
