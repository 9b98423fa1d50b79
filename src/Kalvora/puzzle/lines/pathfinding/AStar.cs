namespace Kalvora.Puzzle.Lines.Pathfinding;

/// <summary>
/// A* over a <see cref="Grid"/>. The open list is kept sorted by f, largest first, so the next node
/// to expand is always the last one; the sort is stable, so among equal f the node opened most
/// recently is expanded first, which fixes which of several shortest routes comes back.
/// </summary>
public class AStar
{
    const float StraightCost = 1f;
    const float DiagonalCost = 1.4f;
    static readonly float OctileFactor = MathF.Sqrt(2f) - 1f;

    public List<Node> openList = new();
    /// <summary>Every open and close event of the last search, in order; kept for inspection.</summary>
    public List<Opera> closeList = new();
    public Grid grid;
    public DiagonalMovement diagonalMovement = DiagonalMovement.NEVER;
    public HeuristicType heuristicType;

    public AStar(Grid grid, DiagonalMovement diagonalMovement, HeuristicType heuristicType)
    {
        this.grid = grid;
        this.diagonalMovement = diagonalMovement;
        this.heuristicType = heuristicType;
    }

    /// <summary>
    /// The route from start to end, both included; empty when the end cannot be reached. The start
    /// is expanded even when blocked; the end is reached only when walkable.
    /// </summary>
    public List<Node> Find(AVec2 startPos, AVec2 endPos)
    {
        var route = new List<Node>();
        Find(startPos, endPos, route);
        return route;
    }

    readonly List<Node> m_neighbours = new(8);

    /// <summary>
    /// The same search into a list the caller keeps (cleared first), so that a search on every frame
    /// of a drag allocates nothing once the lists have grown.
    /// </summary>
    public void Find(AVec2 startPos, AVec2 endPos, List<Node> route)
    {
        route.Clear();
        openList.Clear();
        closeList.Clear();
        grid.Clear();

        Node start = grid.getNode(startPos.x, startPos.y);
        Node end = grid.getNode(endPos.x, endPos.y);
        // Clear() skips blocked nodes, and a blocked start may still carry a parent from an earlier
        // search in which it was walkable; following that link would run the route back through
        // this search's nodes forever.
        start.ResetSearch();

        start.isOpened = true;
        openList.Add(start);
        closeList.Add(new Opera(start.x, start.y, true, false));

        while (openList.Count > 0)
        {
            int last = openList.Count - 1;
            Node node = openList[last];
            openList.RemoveAt(last);
            node.isClosed = true;
            closeList.Add(new Opera(node.x, node.y, false, true));

            if (node.x == end.x && node.y == end.y)
            {
                BackTrace(node, route);
                return;
            }

            m_neighbours.Clear();
            grid.find(node, diagonalMovement, m_neighbours);
            foreach (Node neighbour in m_neighbours)
            {
                if (neighbour.isClosed) continue;
                bool straight = neighbour.x == node.x || neighbour.y == node.y;
                float cost = node.g + (straight ? StraightCost : DiagonalCost);
                if (neighbour.isOpened && cost >= neighbour.g) continue;

                neighbour.g = cost;
                neighbour.h = doCost(Math.Abs(neighbour.x - end.x), Math.Abs(neighbour.y - end.y));
                neighbour.f = neighbour.g + neighbour.h;
                neighbour.parent = node;
                if (!neighbour.isOpened)
                {
                    openList.Add(neighbour);
                    neighbour.isOpened = true;
                    closeList.Add(new Opera(neighbour.x, neighbour.y, true, false));
                }
            }

            SortByFDescending(openList);
        }
    }

    /// <summary>The route ending at node: its chain of parents, reversed.</summary>
    public List<Node> BackTrace(Node node, Node startNode)
    {
        var route = new List<Node>();
        BackTrace(node, route);
        return route;
    }

    static void BackTrace(Node node, List<Node> route)
    {
        route.Add(node);
        while (node.parent != null)
        {
            node = node.parent;
            route.Add(node);
        }
        route.Reverse();
    }

    /// <summary>The heuristic for absolute offsets dx, dy; 0 for an unknown type.</summary>
    public float doCost(float dx, float dy) => heuristicType switch
    {
        HeuristicType.MANHATTAN => manhattan(dx, dy),
        HeuristicType.EUCLIDEAN => euclidean(dx, dy),
        HeuristicType.OCTILE => octile(dx, dy),
        HeuristicType.CHEBYSHEV => chebyshev(dx, dy),
        _ => 0f,
    };

    public static float manhattan(float dx, float dy) => dx + dy;

    public static float euclidean(float dx, float dy) => MathF.Sqrt(dx * dx + dy * dy);

    /// <summary>Diagonal steps over the shorter offset, straight steps for the rest.</summary>
    public static float octile(float dx, float dy) =>
        dx < dy ? OctileFactor * dx + dy : OctileFactor * dy + dx;

    public static float chebyshev(float dx, float dy) => MathF.Max(dx, dy);

    /// <summary>Stable insertion sort: the list is nearly sorted after each expansion, so this is cheap.</summary>
    static void SortByFDescending(List<Node> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            Node item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].f < item.f)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
