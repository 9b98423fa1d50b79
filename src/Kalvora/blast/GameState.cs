namespace Kalvora.Blast;

/// <summary>What the player has achieved in the level so far.</summary>
public sealed class GameState
{
    public int score;
    public readonly Dictionary<BlockType, int> collectedBlocks = new();
    public readonly Dictionary<BlockerType, int> collectedBlockers = new();

    /// <summary>Zeroes the score and every count (each kind keeps its entry, so play adds no entries).</summary>
    public void Reset()
    {
        score = 0;
        foreach (var t in Enum.GetValues<BlockType>()) collectedBlocks[t] = 0;
        foreach (var t in Enum.GetValues<BlockerType>()) collectedBlockers[t] = 0;
    }

    public int Collected(BlockType t) => collectedBlocks.TryGetValue(t, out var n) ? n : 0;
    public int Collected(BlockerType t) => collectedBlockers.TryGetValue(t, out var n) ? n : 0;
    public void Add(BlockType t) => collectedBlocks[t] = Collected(t) + 1;
    public void Add(BlockerType t) => collectedBlockers[t] = Collected(t) + 1;
}
