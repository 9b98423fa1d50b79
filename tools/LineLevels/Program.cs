/*
 * Command line for checking, repairing and regenerating the level table. Main picks the command
 * and builds the table's path, and its return value becomes the exit code. The two commands that
 * change boards read the whole table, replace Maps on the row objects in memory, and write the
 * table once at the end, so an exception during generation leaves the file as it was.
 */
#nullable enable
using System.Diagnostics;

namespace Kalvora.Tools.LineLevels;

public static class Program
{
    const string Usage = """
        usage: LineLevels check [ASSETS]      check every level of ASSETS/Config/G00301.json
               LineLevels repair [ASSETS] [SEED]
                                          replace every level that is not unique by a new one of the
                                          same size and colour count; keeps the others
               LineLevels generate [ASSETS] [SEED]
                                          new boards for every category after the first (whose hand-made
                                          levels stay), each row keeping its size and colour count; boards of
                                          one size and colour count go from easy to hard in table order
        ASSETS defaults to ./assets
        """;

    /// <summary>
    /// Exit codes: 0 for success, 1 when check finds a bad level, 2 for a missing or unknown
    /// command. A seed that is not an integer makes int.Parse throw.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine(Usage); return 2; }
        string assets = args.Length > 1 ? args[1] : "assets";
        string levelsPath = Path.Combine(assets, "Config", "G00301.json");
        switch (args[0])
        {
            case "check": return CheckAll(levelsPath);
            // The seed defaults to 1 rather than to the clock, so a repeated run on the same table
            // draws the same random sequence.
            case "repair": return Repair(levelsPath, args.Length > 2 ? int.Parse(args[2]) : 1);
            case "generate": return GenerateAll(levelsPath, args.Length > 2 ? int.Parse(args[2]) : 1);
            default: Console.Error.WriteLine(Usage); return 2;
        }
    }

    static int CheckAll(string path)
    {
        var watch = Stopwatch.StartNew();
        int bad = 0;
        foreach (var row in LevelTable.ReadLevels(path))
        {
            var problems = LevelTable.Check(row);
            if (problems.Count == 0) continue;
            bad++;
            Console.WriteLine($"{row.ID} (category {row.G003}, {row.Row}x{row.Col}, {row.Target} colours): {string.Join("; ", problems)}");
        }
        Console.WriteLine($"{bad} levels with problems; checked in {watch.ElapsedMilliseconds} ms");
        return bad == 0 ? 0 : 1;
    }

    /// <summary>
    /// Compared with G003 and used only by GenerateAll; Repair replaces bad levels of this category
    /// too.
    /// </summary>
    const int FirstCategory = 301;

    static int GenerateAll(string path, int seed)
    {
        var rows = LevelTable.ReadLevels(path);
        var random = new Random(seed);
        var watch = Stopwatch.StartNew();
        // Rows of one size and colour count share one batch of boards, easiest first in table order, so a
        // later category of the same shape gets the harder ones.
        foreach (var group in rows.Where(r => r.G003 != FirstCategory).GroupBy(r => (r.Row, r.Col, r.Target)))
        {
            var (height, width, colours) = group.Key;
            // ToList runs the generator once per row and fixes the order; boards is indexed and
            // read again below.
            var boards = group.Select(_ =>
            {
                var map = LevelGenerator.Generate(height, width, colours, random);
                // Generate returns only boards with one solution, so the count is ignored here.
                // The run is for Nodes: with a limit of 2 the search does not stop at the single
                // solution but covers the whole tree, which makes efforts comparable.
                var solver = LineSolver.For(map);
                solver.Count(2);
                return (Map: map, Effort: solver.Nodes);
            }).OrderBy(b => b.Effort).ToList();
            int k = 0;
            // Efforts of 40, 12 and 95 reach the group's three rows as 12, 40, 95. The group holds
            // the same objects as rows, so the write below sees the new text.
            foreach (var row in group) row.Maps = boards[k++].Map.ToText();
            var categories = string.Join(", ", group.Select(r => r.G003).Distinct());
            Console.WriteLine($"categories {categories}: {k} boards {height}x{width} with {colours} colours, effort {boards[0].Effort}..{boards[^1].Effort}");
        }
        LevelTable.WriteLevels(path, rows);
        Console.WriteLine($"generated in {watch.ElapsedMilliseconds} ms");
        return 0;
    }

    static int Repair(string path, int seed)
    {
        var rows = LevelTable.ReadLevels(path);
        var random = new Random(seed);
        int replaced = 0;
        foreach (var row in rows)
        {
            // Any problem counts, malformed text and broken lines as well as a second solution.
            if (LevelTable.Check(row).Count == 0) continue;
            // One Random serves all rows, so each new board also depends on the replacements made
            // before it.
            var map = LevelGenerator.Generate(row.Row, row.Col, row.Target, random);
            row.Maps = map.ToText();
            replaced++;
            Console.WriteLine($"{row.ID}: new {row.Row}x{row.Col} board with {row.Target} colours");
        }
        // Runs even when nothing was replaced, and JSON fields that LevelRow does not declare are
        // lost in the rewrite.
        LevelTable.WriteLevels(path, rows);
        Console.WriteLine($"{replaced} levels replaced");
        return 0;
    }
}
