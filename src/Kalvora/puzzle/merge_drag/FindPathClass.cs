#nullable enable
namespace Kalvora.Puzzle.MergeDrag;

/// <summary>Shared pieces of the merge display: the order of merge paths and the end of a prop.</summary>
public static class FindPathClass
{
    /// <summary>Longest route first: the farthest cells set off first.</summary>
    public static readonly Comparison<PathRDM> ByLengthLongestFirst = static (a, b) => b.paths.Count.CompareTo(a.paths.Count);

    /// <summary>What follows a prop's animation: the model clears the cells and the board falls.</summary>
    public static void CompleteProp(Game1Manager manager, G1Block cell) => manager.ClearByProp(cell);
}
