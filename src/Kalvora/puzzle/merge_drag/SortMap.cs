#nullable enable
namespace Kalvora.Puzzle.MergeDrag;

/// <summary>A cell and its number, for finding the smallest number on the board.</summary>
internal struct SortMap
{
    public int idx;
    public int number;

    public SortMap(int idx, int number)
    {
        this.idx = idx;
        this.number = number;
    }

    /// <summary>Smallest number first; cells of equal numbers in no particular order.</summary>
    public static readonly Comparison<SortMap> UseHeart = static (a, b) => a.number.CompareTo(b.number);
}
