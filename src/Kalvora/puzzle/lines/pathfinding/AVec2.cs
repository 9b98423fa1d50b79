namespace Kalvora.Puzzle.Lines.Pathfinding;

/// <summary>A grid position.</summary>
public struct AVec2
{
    public int x;
    public int y;

    public AVec2(int px, int py)
    {
        x = px;
        y = py;
    }

    public override string ToString() => $"({x}, {y})";
}

/// <summary>When a route may step diagonally.</summary>
public enum DiagonalMovement
{
    ALWAYS = 1,
    NEVER = 2,
    IFATMOSTONEOBSTACLE = 3,
    ONLYWHENNOOBSTACLES = 4,
}

public enum HeuristicType
{
    MANHATTAN = 0,
    EUCLIDEAN = 1,
    OCTILE = 2,
    CHEBYSHEV = 3,
}

/// <summary>One entry of the search log: a node put on the open list or expanded.</summary>
public struct Opera
{
    public int x;
    public int y;
    public bool isOpen;
    public bool isClose;

    public Opera(int x, int y, bool isOpen, bool isClose)
    {
        this.x = x;
        this.y = y;
        this.isOpen = isOpen;
        this.isClose = isClose;
    }
}
