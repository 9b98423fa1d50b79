/*
 * Checks the A* finder on small grids: fixed maps pin exact routes, corner rules and heuristic
 * values, and generated grids are compared with an independent breadth-first search. Parse and
 * Open build the grids, and Route runs one search with a new finder and reduces the nodes to
 * coordinates that compare by value. Two tests instead keep one finder across searches while the
 * grid's cells change, because links and costs from an earlier search must not affect a later one.
 * Route lengths count nodes, so a route of n steps has n + 1 entries and an empty one means the
 * end was not reached.
 */
using CsCheck;
using Kalvora.Puzzle.Lines.Pathfinding;

namespace Kalvora.Tests.Puzzle.Lines.Pathfinding;

public class AStarTests
{
    /// <summary>Builds a grid from rows joined by '/', first row = highest y; '.' walkable, '#' blocked.</summary>
    static Grid Parse(string map)
    {
        // Text line i becomes y = row - 1 - i: in "../.#" the line ".#" is y = 0, so the blocked
        // cell is (1,0). The first line sets the width, and a shorter later line would throw on
        // its missing character.
        var lines = map.Split('/');
        int row = lines.Length, col = lines[0].Length;
        var grid = new Grid(col, row);
        for (int i = 0; i < row; i++)
            for (int x = 0; x < col; x++)
                grid.setWalk(x, row - 1 - i, lines[i][x] == '.');
        return grid;
    }

    static Grid Open(int col, int row)
    {
        var grid = new Grid(col, row);
        for (int x = 0; x < col; x++)
            for (int y = 0; y < row; y++)
                grid.setWalk(x, y, true);
        return grid;
    }

    /// <summary>
    /// A new finder per call leaves just the grid as state shared between calls.
    /// </summary>
    static List<(int, int)> Route(Grid grid, DiagonalMovement mode, int sx, int sy, int ex, int ey,
        HeuristicType heuristic = HeuristicType.MANHATTAN) =>
        new AStar(grid, mode, heuristic).Find(new AVec2(sx, sy), new AVec2(ex, ey)).Select(n => (n.x, n.y)).ToList();

    [Fact]
    public void Start_equal_to_end_is_a_route_of_that_one_node()
    {
        Assert.Equal(new[] { (2, 1) }, Route(Open(4, 4), DiagonalMovement.NEVER, 2, 1, 2, 1));
    }

    /// <summary>
    /// The end is (2,0), bottom right. In the second map its neighbours (1,0), (1,1) and (2,1) are
    /// all blocked, so not even a diagonal step reaches it.
    /// </summary>
    [Theory]
    [InlineData(".../.../..#")]          // end itself blocked
    [InlineData(".../.##/.#.")]          // end walkable but walled in, diagonals included
    public void Unreachable_end_gives_an_empty_route(string map)
    {
        var grid = Parse(map);
        foreach (DiagonalMovement mode in Enum.GetValues<DiagonalMovement>())
            Assert.Empty(Route(grid, mode, 0, 2, 2, 0));
    }

    /// <summary>
    /// Leaving column 0 costs a step out and a step back, so this is the one shortest route and
    /// tie-breaking cannot alter it.
    /// </summary>
    [Fact]
    public void Straight_line_on_an_open_grid_keeps_x()
    {
        var route = Route(Open(5, 5), DiagonalMovement.NEVER, 0, 0, 0, 4);

        Assert.Equal(new[] { (0, 0), (0, 1), (0, 2), (0, 3), (0, 4) }, route);
    }

    /// <summary>
    /// Both two-step routes are equally short, so the exact cells are compared: a change in
    /// neighbour order or in how ties are broken shows up here and not in a length check.
    /// </summary>
    [Fact]
    public void Among_equal_f_the_most_recently_opened_node_is_expanded_first()
    {
        // From (0,0) both (0,1) and (1,0) have f = 2; (1,0) is opened second, so it wins.
        Assert.Equal(new[] { (0, 0), (1, 0), (1, 1) }, Route(Open(2, 2), DiagonalMovement.NEVER, 0, 0, 1, 1));
    }

    /// <summary>
    /// The flanking cells of this step are (0,1) and (1,0). Length 2 is the direct diagonal, 3 the
    /// way round through (0,1), and 0 no route.
    /// </summary>
    [Theory]
    // One flanking cell free: only the permissive mode cuts the corner.
    [InlineData("../.#", DiagonalMovement.IFATMOSTONEOBSTACLE, 2)]
    [InlineData("../.#", DiagonalMovement.ONLYWHENNOOBSTACLES, 3)]
    [InlineData("../.#", DiagonalMovement.NEVER, 3)]
    [InlineData("../.#", DiagonalMovement.ALWAYS, 2)]
    // Both flanking cells blocked: only ALWAYS squeezes through.
    [InlineData("#./.#", DiagonalMovement.IFATMOSTONEOBSTACLE, 0)]
    [InlineData("#./.#", DiagonalMovement.ONLYWHENNOOBSTACLES, 0)]
    [InlineData("#./.#", DiagonalMovement.ALWAYS, 2)]
    public void Diagonal_step_past_a_corner_depends_on_the_mode(string map, DiagonalMovement mode, int length)
    {
        // From the bottom-left (0,0) to the top-right (1,1).
        Assert.Equal(length, Route(Parse(map), mode, 0, 0, 1, 1).Count);
    }

    /// <summary>
    /// Manhattan estimates 10 for a distance that five diagonal steps cover; even with that
    /// overestimate the route must stay on the diagonal.
    /// </summary>
    [Fact]
    public void Open_grid_with_diagonals_goes_straight_along_the_diagonal()
    {
        foreach (HeuristicType heuristic in Enum.GetValues<HeuristicType>())
        {
            var route = Route(Open(6, 6), DiagonalMovement.ALWAYS, 0, 0, 5, 5, heuristic);
            Assert.Equal(Enumerable.Range(0, 6).Select(i => (i, i)), route);
        }
    }

    /// <summary>
    /// The octile pair is given in both orders so that either argument can be the smaller one. The
    /// cast value 7 must yield 0 and not throw.
    /// </summary>
    [Theory]
    [InlineData(HeuristicType.MANHATTAN, 3f, 4f, 7f)]
    [InlineData(HeuristicType.EUCLIDEAN, 3f, 4f, 5f)]
    [InlineData(HeuristicType.CHEBYSHEV, 3f, 4f, 4f)]
    [InlineData(HeuristicType.OCTILE, 3f, 4f, 5.2426405f)]   // 3 diagonal steps (√2 each) and 1 straight
    [InlineData(HeuristicType.OCTILE, 4f, 3f, 5.2426405f)]
    [InlineData(HeuristicType.OCTILE, 0f, 5f, 5f)]
    [InlineData((HeuristicType)7, 3f, 4f, 0f)]
    public void Heuristic_values(HeuristicType type, float dx, float dy, float expected)
    {
        var finder = new AStar(new Grid(1, 1), DiagonalMovement.NEVER, type);
        // The last argument compares to four decimal places, which absorbs float rounding of √2.
        Assert.Equal(expected, finder.doCost(dx, dy), 4);
    }

    [Fact]
    public void Finder_and_grid_can_be_reused_after_cells_change()
    {
        var grid = Open(1, 3);
        var finder = new AStar(grid, DiagonalMovement.NEVER, HeuristicType.MANHATTAN);
        // This search also leaves (0,1) linked to (0,0), the state the second search has to
        // ignore.
        Assert.Equal(3, finder.Find(new AVec2(0, 0), new AVec2(0, 2)).Count);

        // The middle node was walkable and has a parent from the last search; as a blocked start it
        // must not lead the route back through that stale link.
        grid.setWalk(0, 1, false);
        var route = finder.Find(new AVec2(0, 1), new AVec2(0, 0)).Select(n => (n.x, n.y));

        Assert.Equal(new[] { (0, 1), (0, 0) }, route);
    }

    [Fact]
    public void Orthogonal_route_matches_breadth_first_search_on_generated_grids()
    {
        // Each case searches twice with one finder, changing the cells in between, so state left
        // behind by a search must not leak into the next.
        var search =
            from density in Gen.Int[0, 60]
            from cells in Gen.Int[0, 99].Select(v => v >= density).Array[64]
            from sx in Gen.Int[0, 7]
            from sy in Gen.Int[0, 7]
            from ex in Gen.Int[0, 7]
            from ey in Gen.Int[0, 7]
            select (cells, sx, sy, ex, ey);
        var gen =
            from col in Gen.Int[1, 8]
            from row in Gen.Int[1, 8]
            from first in search
            from second in search
            select (col, row, first, second);

        gen.Sample(c =>
        {
            // Grid and finder are created inside the sample, so samples running in parallel share
            // no search state.
            var grid = new Grid(c.col, c.row);
            var finder = new AStar(grid, DiagonalMovement.NEVER, HeuristicType.MANHATTAN);
            CheckAgainstBreadthFirst(grid, finder, c.first);
            CheckAgainstBreadthFirst(grid, finder, c.second);
        }, iter: 3000, print: c => $"{c.col}x{c.row} {Describe(c.first)} then {Describe(c.second)}");
    }

    static string Describe((bool[] cells, int sx, int sy, int ex, int ey) s) =>
        $"{s.sx},{s.sy}->{s.ex},{s.ey} {string.Concat(s.cells.Select(w => w ? '.' : '#'))}";

    static void CheckAgainstBreadthFirst(Grid grid, AStar finder, (bool[] cells, int sx, int sy, int ex, int ey) s)
    {
        for (int x = 0; x < grid.col; x++)
            for (int y = 0; y < grid.row; y++)
                grid.setWalk(x, y, s.cells[x * 8 + y]);
        // Coordinates drawn for 8 by 8 are wrapped into the actual grid: 7 becomes 1 when there
        // are 3 columns. Start and end often coincide on tiny grids.
        int sx = s.sx % grid.col, sy = s.sy % grid.row, ex = s.ex % grid.col, ey = s.ey % grid.row;

        var route = finder.Find(new AVec2(sx, sy), new AVec2(ex, ey));
        int expected = BreadthFirstSteps(grid, sx, sy, ex, ey);

        if (expected < 0)
        {
            Assert.Empty(route);
            return;
        }
        Assert.Equal(expected + 1, route.Count);
        // Several shortest routes may exist, so the ends, unit steps and walkable cells are
        // checked instead of an exact path. The loop starts at 1 because the start may be blocked.
        Assert.Equal((sx, sy), (route[0].x, route[0].y));
        Assert.Equal((ex, ey), (route[^1].x, route[^1].y));
        for (int i = 1; i < route.Count; i++)
        {
            Assert.Equal(1, Math.Abs(route[i].x - route[i - 1].x) + Math.Abs(route[i].y - route[i - 1].y));
            Assert.True(grid.isWalk(route[i].x, route[i].y));
        }
    }

    /// <summary>Steps of the shortest orthogonal route, -1 when there is none; the start may be blocked.</summary>
    static int BreadthFirstSteps(Grid grid, int sx, int sy, int ex, int ey)
    {
        // Answered before any walkability test, so a blocked cell that is both start and end still
        // counts as reached.
        if (sx == ex && sy == ey) return 0;
        var distance = new int[grid.col, grid.row];
        for (int x = 0; x < grid.col; x++)
            for (int y = 0; y < grid.row; y++)
                distance[x, y] = -1;
        distance[sx, sy] = 0;
        var queue = new Queue<(int x, int y)>();
        queue.Enqueue((sx, sy));
        (int dx, int dy)[] steps = { (1, 0), (-1, 0), (0, 1), (0, -1) };
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var (dx, dy) in steps)
            {
                int nx = x + dx, ny = y + dy;
                // The walkability test must come first: nx or ny can lie outside the grid, and
                // isWalk has to reject that before the array is indexed. A distance of -1 marks an
                // unvisited cell.
                if (!grid.isWalk(nx, ny) || distance[nx, ny] >= 0) continue;
                distance[nx, ny] = distance[x, y] + 1;
                // Cells leave the queue in order of distance, so the first time the end is reached
                // is by a shortest route.
                if (nx == ex && ny == ey) return distance[nx, ny];
                queue.Enqueue((nx, ny));
            }
        }
        return -1;
    }
}
