namespace Kalvora.Puzzle.Lines.Pathfinding;

/// <summary>A rectangular grid of walkable and blocked nodes; node (x, y) is nodes[x][y].</summary>
public class Grid
{
    public int col;
    public int row;
    public List<List<Node>> nodes;

    /// <summary>Creates col × row nodes, all blocked.</summary>
    public Grid(int col, int row)
    {
        this.col = col;
        this.row = row;
        nodes = new List<List<Node>>(col);
        for (int x = 0; x < col; x++)
        {
            var column = new List<Node>(row);
            for (int y = 0; y < row; y++) column.Add(new Node(x, y, false));
            nodes.Add(column);
        }
    }

    /// <summary>The node at (x, y); the position must lie in the grid.</summary>
    public Node getNode(int x, int y) => nodes[x][y];

    public bool isInside(int x, int y) => x >= 0 && x < col && y >= 0 && y < row;

    public bool isWalk(int x, int y) => isInside(x, y) && nodes[x][y].isWalk;

    public void setWalk(int x, int y, bool isWalk) => nodes[x][y].isWalk = isWalk;

    /// <summary>
    /// Resets the search state of walkable nodes. Blocked nodes are skipped: a search never opens
    /// them, so what they hold is never read.
    /// </summary>
    public void Clear()
    {
        for (int x = 0; x < col; x++)
        {
            var column = nodes[x];
            for (int y = 0; y < row; y++)
            {
                var node = column[y];
                if (node.isWalk) node.ResetSearch();
            }
        }
    }

    /// <summary>
    /// Walkable neighbours of a node: the four orthogonal ones (up, right, down, left in y-up terms),
    /// then the diagonals the movement mode allows, judged by their two flanking orthogonal cells.
    /// </summary>
    public List<Node> find(Node node, DiagonalMovement diagonalMovement)
    {
        var result = new List<Node>(8);
        find(node, diagonalMovement, result);
        return result;
    }

    /// <summary>The same neighbours appended to a list the caller keeps.</summary>
    public void find(Node node, DiagonalMovement diagonalMovement, List<Node> result)
    {
        int x = node.x, y = node.y;
        bool s0 = AddIfWalk(result, x, y + 1);
        bool s1 = AddIfWalk(result, x + 1, y);
        bool s2 = AddIfWalk(result, x, y - 1);
        bool s3 = AddIfWalk(result, x - 1, y);

        bool d0, d1, d2, d3;
        switch (diagonalMovement)
        {
            case DiagonalMovement.ALWAYS:
                d0 = d1 = d2 = d3 = true;
                break;
            case DiagonalMovement.IFATMOSTONEOBSTACLE:
                d0 = s3 || s0;
                d1 = s0 || s1;
                d2 = s1 || s2;
                d3 = s2 || s3;
                break;
            case DiagonalMovement.ONLYWHENNOOBSTACLES:
                d0 = s3 && s0;
                d1 = s0 && s1;
                d2 = s1 && s2;
                d3 = s2 && s3;
                break;
            default:
                return;
        }

        if (d0) AddIfWalk(result, x - 1, y + 1);
        if (d1) AddIfWalk(result, x + 1, y + 1);
        if (d2) AddIfWalk(result, x + 1, y - 1);
        if (d3) AddIfWalk(result, x - 1, y - 1);
    }

    bool AddIfWalk(List<Node> result, int x, int y)
    {
        if (!isWalk(x, y)) return false;
        result.Add(nodes[x][y]);
        return true;
    }
}
