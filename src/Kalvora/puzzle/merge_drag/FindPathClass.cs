#nullable enable
using Kalvora.Puzzle.Lines.Pathfinding;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>Shared pieces of the merge display: the order of merge paths, the paths themselves and the end of a prop.</summary>
public static class FindPathClass
{
    /// <summary>Longest route first: the farthest cells set off first.</summary>
    public static readonly Comparison<PathRDM> ByLengthLongestFirst = static (a, b) => b.paths.Count.CompareTo(a.paths.Count);

    /// <summary>What follows a prop's animation: the model clears the cells and the board falls.</summary>
    public static void CompleteProp(Game1Manager manager, G1Block cell) => manager.ClearByProp(cell);

    /// <summary>
    /// The path of every group cell to the merged cell over the group's own cells, longest first, on a
    /// board of the given column count (index = row × columns + col). A path is the list of grid nodes
    /// from the cell to the target, both included. The node lists are reused by the next call, so a
    /// cascade makes no garbage; a caller that keeps a path copies it.
    /// </summary>
    public static void FindPath(List<int> list, int index, int columns, List<PathRDM> result)
    {
        result.Clear();
        int used = 0;
        int minRow = int.MaxValue, maxRow = int.MinValue, minCol = int.MaxValue, maxCol = int.MinValue;
        foreach (int c in list)
        {
            int r = c / columns, col = c % columns;
            minRow = Math.Min(minRow, r); maxRow = Math.Max(maxRow, r);
            minCol = Math.Min(minCol, col); maxCol = Math.Max(maxCol, col);
        }
        var (grid, astar) = PathGrid(maxCol - minCol + 1, maxRow - minRow + 1);
        var end = new AVec2(index % columns - minCol, index / columns - minRow);
        foreach (int c in list) grid.setWalk(c % columns - minCol, c / columns - minRow, true);
        foreach (int c in list)
        {
            if (c == index) continue;
            var g = new sGridRMD(c / columns, c % columns, c / columns - minRow, c % columns - minCol);
            if (used == s_routes.Count) s_routes.Add(new List<Node>());
            var route = s_routes[used++];
            astar.Find(new AVec2(g.gridCol, g.gridRow), end, route);
            result.Add(new PathRDM(route, g.gameRow * columns + g.gameCol));
        }
        result.Sort(ByLengthLongestFirst);
    }

    static readonly List<List<Node>> s_routes = new();

    /// <summary>Makes the grids of every group size on a board up to cols × rows and room for the longest routes.</summary>
    public static void Prewarm(int cols, int rows)
    {
        for (int c = 1; c <= cols; c++)
            for (int r = 1; r <= rows; r++)
                PathGrid(c, r);
        while (s_routes.Count < cols * rows - 1) s_routes.Add(new List<Node>(cols * rows));
        foreach (var route in s_routes) route.Capacity = Math.Max(route.Capacity, cols * rows);
        // Each search opens and closes every node at most once, and records both.
        foreach (var (grid, astar) in s_grids.Values)
        {
            int nodes = grid.col * grid.row;
            astar.openList.Capacity = Math.Max(astar.openList.Capacity, nodes);
            astar.closeList.Capacity = Math.Max(astar.closeList.Capacity, 2 * nodes + 1);
        }
    }

    static readonly Dictionary<int, (Grid, AStar)> s_grids = new();

    /// <summary>A path grid of the size, all blocked, with its search; kept per size, as groups repeat sizes.</summary>
    static (Grid, AStar) PathGrid(int cols, int rows)
    {
        int key = cols * 64 + rows;
        if (!s_grids.TryGetValue(key, out var pair))
        {
            var grid = new Grid(cols, rows);
            pair = (grid, new AStar(grid, DiagonalMovement.NEVER, HeuristicType.MANHATTAN));
            s_grids[key] = pair;
        }
        for (int x = 0; x < cols; x++)
            for (int y = 0; y < rows; y++)
                pair.Item1.setWalk(x, y, false);
        return pair;
    }
}
