#nullable enable
using Kalvora.Puzzle.Lines.Pathfinding;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>The route of one merging cell to its target: grid nodes from the cell to the target, both included.</summary>
public struct PathRDM
{
    public List<Node> paths;
    /// <summary>The board cell the route starts from.</summary>
    public int index;

    public PathRDM(List<Node> paths, int index)
    {
        this.paths = paths;
        this.index = index;
    }
}

/// <summary>A board cell and the cell of the path grid that stands for it.</summary>
public struct sGridRMD
{
    public int gameRow;
    public int gameCol;
    public int gridRow;
    public int gridCol;

    public sGridRMD(int gameRow, int gameCol, int gridRow, int gridCol)
    {
        this.gameRow = gameRow;
        this.gameCol = gameCol;
        this.gridRow = gridRow;
        this.gridCol = gridCol;
    }
}
