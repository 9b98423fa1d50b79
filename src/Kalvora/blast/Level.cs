/*
 * Holds a level as plain data: a grid of tiles, a limit, goals and scoring settings. The "$type"
 * value in the JSON picks the concrete tile or goal class, so a new subclass also needs its own
 * JsonDerivedType line on the base. Values sit in public fields, which System.Text.Json skips
 * unless field support is turned on. Goals keep no progress themselves; they compare their target
 * with the GameState passed in.
 */
using System.Text.Json.Serialization;

namespace Kalvora.Blast;

/// <summary>One cell of a level file: a block or a booster, optionally under ice.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(BlockTile), "BlockTile")]
[JsonDerivedType(typeof(BoosterTile), "BoosterTile")]
public abstract class LevelTile
{
    public BlockerType blockerType;
}

public sealed class BlockTile : LevelTile
{
    public BlockType type;
}

public sealed class BoosterTile : LevelTile
{
    public BoosterType type;
}

/// <summary>What a level asks for; every goal says by itself whether a game state fulfils it.</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(ReachScoreGoal), "ReachScoreGoal")]
[JsonDerivedType(typeof(CollectBlockGoal), "CollectBlockGoal")]
[JsonDerivedType(typeof(CollectBlockerGoal), "CollectBlockerGoal")]
public abstract class Goal
{
    /// <summary>
    /// Depends on the passed state alone, so resetting that state also reopens the goal, unless its
    /// target is zero or less.
    /// </summary>
    public abstract bool IsComplete(GameState state);
    /// <summary>How far the state is, and the target, for the goal panel.</summary>
    public abstract int Progress(GameState state);
    public abstract int Target { get; }
}

public sealed class ReachScoreGoal : Goal
{
    public int score;
    public override bool IsComplete(GameState state) => state.score >= score;
    public override int Progress(GameState state) => state.score;
    public override int Target => score;
}

public sealed class CollectBlockGoal : Goal
{
    public BlockType blockType;
    public int amount;
    /// <summary>
    /// A kind with no entry counts as 0, and collecting past the amount keeps the goal complete: 12
    /// of 10 still passes, with Progress returning 12 uncapped.
    /// </summary>
    public override bool IsComplete(GameState state) => state.Collected(blockType) >= amount;
    public override int Progress(GameState state) => state.Collected(blockType);
    public override int Target => amount;
}

public sealed class CollectBlockerGoal : Goal
{
    public BlockerType blockerType;
    public int amount;
    public override bool IsComplete(GameState state) => state.Collected(blockerType) >= amount;
    public override int Progress(GameState state) => state.Collected(blockerType);
    public override int Target => amount;
}

/// <summary>A level file ("Levels/" + number).</summary>
public sealed class Level
{
    public int id;
    public int width, height;
    public List<LevelTile> tiles = new();
    public LimitType limitType;
    public int limit;
    public int penalty;
    public List<Goal> goals = new();
    public List<ColorBlockType> availableColors = new();
    public int score1, score2, score3;
    public bool awardBoostersWithRemainingMoves;
    public BoosterType awardedBoosterType;
    public int collectableChance;
    public Dictionary<BoosterType, bool> availableBoosters = new();

    /// <summary>
    /// Tiles are stored row by row with y = 0 at the top, so at width 9 the cell (2, 3) is 2 + 3 *
    /// 9 = 29. Keep x within 0 to width - 1, since x = 9 would read the first cell of the next row.
    /// </summary>
    public LevelTile Tile(int x, int y) => tiles[x + y * width];
}
