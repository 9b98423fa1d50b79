namespace Kalvora.Puzzle.Lines.Pathfinding;

/// <summary>One grid node with the state of the current search.</summary>
public class Node
{
    public int x;
    public int y;
    /// <summary>Cost from the start.</summary>
    public float g;
    /// <summary>Heuristic estimate to the goal.</summary>
    public float h;
    public float f;
    public bool isWalk;
    public bool isOpened;
    public bool isClosed;
    public Node parent;

    public Node(int x, int y, bool isWalk)
    {
        this.x = x;
        this.y = y;
        this.isWalk = isWalk;
    }

    /// <summary>Forgets everything the last search left on this node.</summary>
    internal void ResetSearch()
    {
        g = h = f = 0;
        isOpened = false;
        isClosed = false;
        parent = null;
    }

    public override string ToString() => $"({x}, {y})";
}
