/*
 * Holds the values that scoring, prices and layout are read from, and answers lookups on them for
 * the board screen and the rules. A score or zoom lookup walks its override list from the front,
 * returns the first match and otherwise gives the default, so list order decides between
 * duplicates. The JSON attributes let one list carry three kinds of score override.
 */
using System.Text.Json.Serialization;

namespace Kalvora.Blast;

/// <summary>
/// The "$type" text in the JSON picks the subclass, and an unlisted name makes loading fail instead
/// of dropping the entry. A new kind of override therefore needs its own JsonDerivedType line here.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "$type", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(BlockScore), "BlockScore")]
[JsonDerivedType(typeof(BlockerScore), "BlockerScore")]
[JsonDerivedType(typeof(BoosterScore), "BoosterScore")]
public abstract class TileScoreOverride
{
    public int score;
}

public sealed class BlockScore : TileScoreOverride { public BlockType type; }
public sealed class BlockerScore : TileScoreOverride { public BlockerType type; }
public sealed class BoosterScore : TileScoreOverride { public BoosterType type; }

public sealed class ResolutionOverride
{
    public string name = "";
    public int width, height;
    public float zoomLevel, canvasScalingMatch;
}

public sealed class IapItem
{
    public string storeId = "";
    public int numCoins;
    public int discount;
    public bool mostPopular, bestValue;
    public int coinIcon;
}

/// <summary>The game's tuning ("game_configuration"): lives, prices, scores and booster thresholds.</summary>
public sealed class GameConfiguration
{
    public int maxLives = 5;
    public int timeToNextLife = 1200;
    public int livesRefillCost = 100;
    public int initialCoins;
    public int numExtraMoves = 5, extraMovesCost = 50;
    public int numExtraTime = 15, extraTimeCost = 50;
    public int defaultTileScore = 10;
    public List<TileScoreOverride> tileScoreOverrides = new();
    public Dictionary<BoosterType, int> boosterNeededMatches = new();
    public Dictionary<BoosterType, int> ingameBoosterAmount = new();
    public Dictionary<BoosterType, int> ingameBoosterCost = new();
    public float defaultZoomLevel = 1f;
    public float defaultCanvasScalingMatch = 0.5f;
    public List<ResolutionOverride> resolutionOverrides = new();
    public string adsGameIdIos = "", adsGameIdAndroid = "";
    public bool adsTestMode;
    public int rewardedAdCoins;
    public List<IapItem> iapItems = new();

    /// <summary>The score of destroying an entity: its type's override, else the default.</summary>
    public int GetScore(TileEntity entity)
    {
        // A block is compared with BlockScore entries and a booster with BoosterScore entries; an
        // entity of another class goes straight to the default.
        if (entity is Block block)
        {
            foreach (var o in tileScoreOverrides) if (o is BlockScore b && b.type == block.type) return b.score;
        }
        else if (entity is Booster booster)
        {
            foreach (var o in tileScoreOverrides) if (o is BoosterScore b && b.type == booster.type) return b.score;
        }
        return defaultTileScore;
    }

    public int GetScore(BlockerType blocker)
    {
        foreach (var o in tileScoreOverrides) if (o is BlockerScore b && b.type == blocker) return b.score;
        return defaultTileScore;
    }

    /// <summary>
    /// Both sizes must match exactly; a screen one pixel off gets defaultZoomLevel.
    /// </summary>
    public float ZoomFor(int screenWidth, int screenHeight)
    {
        foreach (var r in resolutionOverrides) if (r.width == screenWidth && r.height == screenHeight) return r.zoomLevel;
        return defaultZoomLevel;
    }

    /// <summary>
    /// A booster without an entry answers int.MaxValue, so a "matches &gt;= needed" test stays
    /// false for it in practice.
    /// </summary>
    public int NeededMatches(BoosterType t) => boosterNeededMatches.TryGetValue(t, out var n) ? n : int.MaxValue;
}
