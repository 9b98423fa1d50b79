/*
 * Checks the level tools on small boards that can be solved by hand, then runs the shipped level
 * table through them. LineSolver counts the ways to join the endpoint pairs while covering every
 * cell, LineMap converts between text and lines and reports faults in a stored solution, and
 * LevelTable.Check combines these for one level.
 */
using Kalvora.Tools.LineLevels;

namespace Kalvora.Tests.Puzzle.Lines;

/// <summary>The level checker on boards whose solutions are known, and every shipped level through it.</summary>
public sealed class LineLevelsTests
{
    // Colours of this 6 × 6 board can swap routes in a corner block; shipped once, replaced since.
    const string TwoWayBoard = "[[6,0],[6,1],[1,5],[1,0],[4,0],[4,1],[1,0],[6,0],[1,4],[3,0],[3,4],[4,2],[1,1],[1,2],[1,3],[5,0],[3,3],[4,3],[2,3],[2,2],[2,1],[5,1],[3,2],[4,4],[2,4],[5,0],[2,0],[5,2],[3,1],[4,5],[2,0],[5,5],[5,4],[5,3],[3,0],[4,0]]";

    /// <summary>
    /// On the parity board a path over nine cells must start and end on the same colour of a
    /// chessboard, and neighbours never do. On the last board 3, 6, 7, 8, 5 misses cell 4, while 3,
    /// 4, 5 misses the row below.
    /// </summary>
    public static TheoryData<string, int, int, (int, int)[], int> Boards => new()
    {
        { "one row", 1, 3, new[] { (0, 2) }, 1 },
        { "hook round a corner", 2, 3, new[] { (0, 3) }, 1 },
        { "corner to corner, by rows or by columns", 3, 3, new[] { (0, 8) }, 2 },
        { "parity: a cover from a corner cannot end next to it", 3, 3, new[] { (0, 1) }, 0 },
        { "two lines, one way", 2, 3, new[] { (0, 2), (3, 5) }, 1 },
        { "a cell between two finished pairs", 1, 5, new[] { (0, 1), (3, 4) }, 0 },
        { "the middle cell is always left over", 3, 3, new[] { (0, 2), (3, 5) }, 0 },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Solver_counts_the_ways_to_fill_a_board(string board, int rows, int cols, (int, int)[] endpoints, int expected)
    {
        var solver = new LineSolver(rows, cols, endpoints);

        // The largest expected count is 2, so a limit of 3 still lets one solution too many show
        // up.
        Assert.True(expected == solver.Count(limit: 3), board);
        Assert.Equal(expected > 0, solver.FirstSolution != null);
    }

    [Fact]
    public void Solver_finds_a_second_way_through_a_board_that_has_several()
    {
        var map = LineMap.TryParse(TwoWayBoard, 6, 6, 6, out var problem);

        Assert.NotNull(map);
        // The stored solution itself is sound; the level fails just because a second one exists,
        // and a limit of 2 is enough to prove that.
        Assert.Empty(map.Problems(out _));
        Assert.Equal(2, LineSolver.For(map!).Count(limit: 2));
        Assert.Contains("more than one solution", LevelTable.Check(new LevelRow { Row = 6, Col = 6, Target = 6, Maps = TwoWayBoard }));
    }

    [Fact]
    public void Map_text_round_trips_and_names_broken_solutions()
    {
        var map = LineMap.FromLines(2, 3, new[] { new[] { 0, 1, 2 }, new[] { 3, 4, 5 } });
        Assert.Equal("[[1,0],[1,1],[1,0],[2,0],[2,1],[2,0]]", map.ToText());
        Assert.Equal(map.ToText(), LineMap.TryParse(map.ToText(), 2, 3, 2, out _)!.ToText());

        // Two pairs cannot fill six cells, so parsing itself fails with null. The next text has
        // the right length and parses, and its fault is reported by Problems.
        Assert.Null(LineMap.TryParse("[[1,0],[1,1]]", 2, 3, 2, out var count));
        Assert.Contains("2 pairs", count);
        Assert.Contains("colour 2 has no inner cell", LineMap.TryParse("[[1,0],[1,1],[1,2],[1,0],[2,0],[2,0]]", 2, 3, 2, out _)!.Problems(out _));
    }

    [Fact]
    public void Every_shipped_level_has_exactly_one_solution_and_it_is_the_stored_one()
    {
        var levels = LevelTable.ReadLevels(Path.Combine(TestAssets.AssetsRoot, "Config", "G00301.json"));

        // Faults from the whole table are collected with their level IDs before asserting, so one
        // run names every bad level.
        var problems = levels.SelectMany(row => LevelTable.Check(row).Select(p => $"{row.ID}: {p}")).ToList();

        // Guards the check below, which an empty or shortened table would also pass.
        Assert.Equal(300, levels.Count);
        Assert.Empty(problems);
    }
}
