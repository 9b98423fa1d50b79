using Kalvora.Puzzle.Lines.Pathfinding;

namespace Kalvora.Puzzle.Lines;

/// <summary>
/// The board's route search (orthogonal moves, Manhattan estimate) with its lists kept between calls,
/// so that following a finger across the board allocates nothing.
/// </summary>
sealed class PathFinder
{
    AStar m_star;
    readonly List<Node> m_nodes = new();

    /// <summary>A search on a new board; every list is sized for the largest search the board allows.</summary>
    public void Use(Grid grid, List<int> route)
    {
        int cells = grid.col * grid.row;
        m_star = new AStar(grid, DiagonalMovement.NEVER, HeuristicType.MANHATTAN);
        m_star.openList.Capacity = cells;
        // One open and at most one close entry per node.
        m_star.closeList.Capacity = 2 * cells;
        m_nodes.Capacity = Math.Max(m_nodes.Capacity, cells);
        route.Capacity = Math.Max(route.Capacity, cells);
    }

    /// <summary>Fills route with the cell indices from (r0, c0) to (r1, c1); empty when there is no way.</summary>
    public void Find(int r0, int c0, int r1, int c1, List<int> route, int cols)
    {
        route.Clear();
        m_star.Find(new AVec2(r0, c0), new AVec2(r1, c1), m_nodes);
        foreach (var node in m_nodes) route.Add(node.y + cols * node.x);
    }
}
