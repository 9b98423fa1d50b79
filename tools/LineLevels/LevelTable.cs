/*
 * Loads the level and category tables from JSON, writes them back, and judges whether a stored
 * level holds up. The row classes only carry values between file and caller. Check turns the text
 * in Maps into a LineMap and then hands it to LineSolver, each stage running only when the one
 * before found nothing wrong.
 */
#nullable enable
using System.Text.Json;

namespace Kalvora.Tools.LineLevels;

/// <summary>One row of the level table, with the table's field names.</summary>
public sealed class LevelRow
{
    /// <summary>
    /// The property names are the JSON keys, matched case-sensitively by default, and WriteLevels
    /// spells them again by hand, so a rename has to reach both.
    /// </summary>
    public int ID { get; set; }
    public int Next { get; set; }
    public int Level { get; set; }
    public int G003 { get; set; }
    public int Row { get; set; }
    public int Col { get; set; }
    public int Target { get; set; }
    /// <summary>
    /// One colour,order pair per cell, row-major: a 1x3 board with a single line reads
    /// "[[1,0],[1,1],[1,0]]".
    /// </summary>
    public string Maps { get; set; } = "";
    public int Award { get; set; }
}

/// <summary>One row of the category table.</summary>
public sealed class CategoryRow
{
    public int ID { get; set; }
    public int Lv { get; set; }
    public int Star { get; set; }
    public int Count { get; set; }
    public string Lang { get; set; } = "";
}

public static class LevelTable
{
    /// <summary>
    /// A file holding just the JSON literal null gives an empty list; a missing or malformed file
    /// throws.
    /// </summary>
    public static List<LevelRow> ReadLevels(string path) =>
        JsonSerializer.Deserialize<List<LevelRow>>(File.ReadAllText(path)) ?? new List<LevelRow>();

    public static List<CategoryRow> ReadCategories(string path) =>
        JsonSerializer.Deserialize<List<CategoryRow>>(File.ReadAllText(path)) ?? new List<CategoryRow>();

    /// <summary>Writes one row a line, as the shipped files are laid out.</summary>
    public static void WriteLevels(string path, IEnumerable<LevelRow> rows) =>
        File.WriteAllText(path, "[\n" + string.Join(",\n", rows.Select(r =>
            $"  {{\"ID\": {r.ID}, \"Next\": {r.Next}, \"Level\": {r.Level}, \"G003\": {r.G003}, \"Row\": {r.Row}, " +
            $"\"Col\": {r.Col}, \"Target\": {r.Target}, \"Maps\": \"{r.Maps}\", \"Award\": {r.Award}}}")) + "\n]\n");

    public static void WriteCategories(string path, IEnumerable<CategoryRow> rows) =>
        File.WriteAllText(path, "[\n" + string.Join(",\n", rows.Select(r =>
            $"  {{\"ID\": {r.ID}, \"Lv\": {r.Lv}, \"Star\": {r.Star}, \"Count\": {r.Count}, \"Lang\": \"{r.Lang}\"}}")) + "\n]\n");

    /// <summary>What is wrong with a level, or nothing: a valid solution text with exactly one solution.</summary>
    public static List<string> Check(LevelRow row)
    {
        var map = LineMap.TryParse(row.Maps, row.Row, row.Col, row.Target, out var problem);
        if (map == null) return new List<string> { problem };
        // Has to pass before solving: the solver needs two endpoints per colour, and with only
        // one, B in Endpoints would stay at cell 0.
        var problems = map.Problems(out _);
        if (problems.Count > 0) return problems;
        var solver = LineSolver.For(map);
        // The search ends at the second solution, and with no node limit the result is 0, 1 or 2,
        // not −1.
        int count = solver.Count(2);
        if (count != 1) problems.Add(count == 0 ? "no solution" : "more than one solution");
        else if (!solver.FirstSolution!.AsSpan().SequenceEqual(map.Colour)) problems.Add("the solver's solution differs from the map");
        return problems;
    }
}
