using System.Text.RegularExpressions;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

/// <summary>
/// Checks a line-connect solution string the way the board reads it: one (colour, order) pair per cell
/// in row-major order; per colour two endpoints (order 0) joined by inner cells 1..k, each orthogonally
/// next to the one before.
/// </summary>
public static class LineMapsValidator
{
    static readonly Regex s_shape = new(@"^\[\[\d+,\d+(\],\[\d+,\d+)*\]\]$");

    public static List<string> Problems(string maps, int row, int col, int target)
    {
        var problems = new List<string>();
        if (maps == null || !s_shape.IsMatch(maps)) return new List<string> { "Maps is not of the form [[c,o],[c,o],...]" };

        // The same split the board uses: strip the outer brackets, "],[" separates the pairs.
        var pairs = maps.Replace("[[", "").Replace("]]", "").Replace("],[", "+").Split('+')
            .Select(p => p.Split(',')).Select(p => (Colour: int.Parse(p[0]), Order: int.Parse(p[1]))).ToList();
        if (pairs.Count != row * col)
            return new List<string> { $"{pairs.Count} pairs for {row}x{col} cells" };

        for (int colour = 1; colour <= target; colour++)
        {
            var cells = Enumerable.Range(0, pairs.Count).Where(i => pairs[i].Colour == colour).ToList();
            var ends = cells.Where(i => pairs[i].Order == 0).ToList();
            var inner = cells.Where(i => pairs[i].Order > 0).OrderBy(i => pairs[i].Order).ToList();
            if (ends.Count != 2) { problems.Add($"colour {colour} has {ends.Count} endpoints"); continue; }
            if (inner.Count == 0) { problems.Add($"colour {colour} has no inner cell"); continue; }
            if (!inner.Select(i => pairs[i].Order).SequenceEqual(Enumerable.Range(1, inner.Count)))
            {
                problems.Add($"colour {colour} inner orders are not 1..{inner.Count}");
                continue;
            }
            for (int k = 1; k < inner.Count; k++)
            {
                if (!Adjacent(inner[k - 1], inner[k], col))
                    problems.Add($"colour {colour}: order {k} and {k + 1} are not neighbours");
            }
            bool forward = Adjacent(ends[0], inner[0], col) && Adjacent(ends[1], inner[^1], col);
            bool backward = Adjacent(ends[1], inner[0], col) && Adjacent(ends[0], inner[^1], col);
            if (!forward && !backward) problems.Add($"colour {colour}: the line does not reach both endpoints");
        }
        foreach (var colour in pairs.Select(p => p.Colour).Distinct().Where(c => c < 1 || c > target))
            problems.Add($"colour {colour} outside 1..{target}");
        return problems;
    }

    static bool Adjacent(int a, int b, int col) =>
        (a / col == b / col && Math.Abs(a - b) == 1) || (a % col == b % col && Math.Abs(a - b) == col);
}

[Collection("Statics")]
public sealed class LineLevelDataTests : IDisposable
{
    public LineLevelDataTests()
    {
        TestAssets.UseShippedAssets();
        Configs.LoadG003();
        Configs.LoadG00301();
        // The packs' texts are checked against the language table, which this class must not borrow from an earlier test.
        Configs.LoadLanguage();
    }

    public void Dispose() => TestAssets.UseShippedAssets();

    [Theory]
    [InlineData("[[1,0],[1,1],[1,0],[2,0],[2,1],[2,2],[2,0]]", 1, 7, 2, true)]
    [InlineData("[[1,0],[1,1],[1,0],[2,0],[2,2],[2,1],[2,0]]", 1, 7, 2, true)]   // numbered from the other end
    [InlineData("[[1,0],[1,1],[1,2],[1,0],[1,4],[1,3]]", 2, 3, 1, true)]         // snake over two rows
    [InlineData("[[1,0],[1,1],[1,2],[1,3],[1,4],[1,0]]", 2, 3, 1, false)]        // 2 -> 3 wraps to the next row
    [InlineData("[[1,0],[1,1],[1,0],[2,0],[2,1],[2,0]]", 1, 7, 2, false)]        // a cell missing
    [InlineData("[[1,0],[1,1],[1,0],[3,0],[3,1],[3,2],[3,0]]", 1, 7, 2, false)]  // colour beyond Target
    [InlineData("[[1,0],[1,1],[1,0],[0,0],[2,1],[2,2],[2,0]]", 1, 7, 2, false)]  // colour 0
    [InlineData("[[1,0],[1,0],[1,0],[2,0],[2,1],[2,2],[2,0]]", 1, 7, 2, false)]  // three endpoints
    [InlineData("[[1,0],[1,1],[1,0],[2,0],[2,1],[2,3],[2,0]]", 1, 7, 2, false)]  // gap in the orders
    [InlineData("[[1,0],[1,1],[1,0],[2,0],[2,1],[2,1],[2,0]]", 1, 7, 2, false)]  // order given twice
    [InlineData("[[1,1],[1,0],[1,0],[2,0],[2,1],[2,2],[2,0]]", 1, 7, 2, false)]  // endpoint off the line
    [InlineData("[[1,0],[1,1],[1,0],[2,0],[2,1],[2,2],[2,0]", 1, 7, 2, false)]   // unclosed
    [InlineData("[[1,0],[1,1],[1,0],[2,0],[2,1],[2,x],[2,0]]", 1, 7, 2, false)]
    public void Validator_accepts_solutions_and_names_broken_ones(string maps, int row, int col, int target, bool valid)
    {
        var problems = LineMapsValidator.Problems(maps, row, col, target);

        Assert.True(valid == (problems.Count == 0), string.Join("; ", problems));
    }

    [Fact]
    public void Every_shipped_level_is_a_well_formed_solution()
    {
        var broken = Configs.TG00301.Values
            .SelectMany(l => LineMapsValidator.Problems(l.Maps, l.Row, l.Col, l.Target).Select(p => $"{l.ID}: {p}"))
            .ToList();

        Assert.Empty(broken);
    }

    [Fact]
    public void Levels_and_packs_fit_together()
    {
        var levels = Configs.TG00301.Values.ToList();   // file order
        var packs = Configs._G3CateroryModel.Values.ToList();

        Assert.Equal(301, packs[0].ID);
        Assert.Equal(30001, levels[0].ID);
        foreach (var pack in packs)
        {
            var ids = levels.Where(l => l.G003 == pack.ID).Select(l => l.ID).ToList();
            Assert.Equal(pack.Count, ids.Count);
            // Unlocking treats the ids of one pack as consecutive in table order.
            Assert.Equal(Enumerable.Range(ids[0], ids.Count), ids);
            Assert.InRange(pack.Star, 0, 5);
            Assert.True(Configs.TLanguages.ContainsKey(pack.Lang), $"pack {pack.ID} text {pack.Lang}");
        }
        Assert.All(levels, l => Assert.Contains(packs, p => p.ID == l.G003));
        Assert.All(levels, l => Assert.True(Configs.TG00301.ContainsKey(l.Next.ToString()), $"level {l.ID} Next {l.Next}"));
        Assert.All(levels, l => Assert.True(l.Award > 0 && l.Row >= 3 && l.Col >= 3, $"level {l.ID}"));
        // The hub shows the best level as "n/300".
        Assert.Equal(Enumerable.Range(1, levels.Count), levels.Select(l => l.Level));
        Assert.InRange(levels.Count, 10, 300);
        // "Next" from a pack's last level leads into the following pack, which is how packs unlock.
        for (int i = 0; i + 1 < packs.Count; i++)
        {
            var last = levels.Last(l => l.G003 == packs[i].ID);
            Assert.Equal(packs[i + 1].ID, Configs.TG00301[last.Next.ToString()].G003);
        }
    }

    [Fact]
    public void Tutorial_level_lines_cover_exactly_the_guide_steps()
    {
        var level = Configs.TG00301["30001"];
        Assert.Equal((5, 5, 4), (level.Row, level.Col, level.Target));

        var pairs = level.Maps.Replace("[[", "").Replace("]]", "").Replace("],[", "+").Split('+')
            .Select(p => p.Split(',').Select(int.Parse).ToArray()).ToList();
        var lines = Enumerable.Range(1, 4)
            .Select(c => Enumerable.Range(0, 25).Where(i => pairs[i][0] == c).ToHashSet()).ToList();
        var ends = Enumerable.Range(1, 4)
            .Select(c => Enumerable.Range(0, 25).Where(i => pairs[i][0] == c && pairs[i][1] == 0).ToHashSet()).ToList();

        // Cells the player may touch in each guide step, and where the guide finger starts and stops.
        int[][] steps =
        {
            new[] { 15, 19, 20, 21, 22, 23, 24 },
            new[] { 6, 7, 8, 11, 16 },
            new[] { 0, 1, 2, 3, 4, 5, 9, 10, 13, 14 },
            new[] { 12, 17, 18 },
        };
        int[][] fingerEnds = { new[] { 19, 15 }, new[] { 16, 8 }, new[] { 13, 10 }, new[] { 12, 18 } };
        for (int s = 0; s < 4; s++)
        {
            int line = lines.FindIndex(cells => cells.SetEquals(steps[s]));
            Assert.True(line >= 0, $"no line covers guide step {s}");
            Assert.True(ends[line].SetEquals(fingerEnds[s]), $"guide step {s} endpoints");
        }
    }
}
