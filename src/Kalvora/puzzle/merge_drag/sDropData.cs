#nullable enable
namespace Kalvora.Puzzle.MergeDrag;

/// <summary>One move of gravity: the number in <see cref="srcIdx"/> fell to <see cref="dstIdx"/> of the same column.</summary>
public struct sDropData
{
    public int srcIdx;
    public int dstIdx;

    public sDropData(int srcIdx, int dstIdx)
    {
        this.srcIdx = srcIdx;
        this.dstIdx = dstIdx;
    }

    public override string ToString() => $"({srcIdx} -> {dstIdx})";
}
