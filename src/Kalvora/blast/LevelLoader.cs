/*
 * Turns a level number into a parsed Level that has passed a list of structural checks. Load reads
 * the text, parses it and passes the result to Check, which stops at the first problem and returns
 * it as a phrase that Load sets into its exception message. Check throws nothing for the faults it
 * looks for, so it also serves a caller that holds a Level already. It is not purely a test,
 * though: a level that passes may have its booster list filled in.
 */
using Kalvora.Platform.Resources;

namespace Kalvora.Blast;

/// <summary>Reads level files ("Levels/" + number) and refuses any that the board could not play.</summary>
public static class LevelLoader
{
    public static string PathOf(int number) => "Levels/" + number;

    public static bool Exists(int number) => ResourceLoader.LoadText(PathOf(number)) != null;

    /// <summary>The level; a file that is missing, does not parse or describes an impossible board throws a <see cref="ResourceException"/> naming the level.</summary>
    public static Level Load(int number)
    {
        var path = PathOf(number);
        var text = ResourceLoader.LoadText(path)
            ?? throw new ResourceException(path, $"Level {number} does not exist.");
        Level level;
        try
        {
            level = JsonMapper.FromJson<Level>(text, path);
        }
        catch (ResourceException e)
        {
            // Wrapped so that the message names the level number, while the parser's own exception
            // stays reachable as the inner one.
            throw new ResourceException(path, $"Level {number} could not be read. {e.Message}", e);
        }
        catch (NotSupportedException e)
        {
            // An unknown "$type" or a type record out of place.
            throw new ResourceException(path, $"Level {number} could not be read: {e.Message}", e);
        }
        // Check reads the level's members at once, so a null parse result has to be turned away
        // before it.
        if (level == null) throw new ResourceException(path, $"Level {number} is empty.");
        var problem = Check(level);
        if (problem != null) throw new ResourceException(path, $"Level {number} is not a playable level: {problem}.");
        return level;
    }

    /// <summary>What is wrong with a level, or null.</summary>
    public static string Check(Level l)
    {
        // Tested first because the later checks rely on it: with both sides from 1 to 16 the
        // product below is at most 256 and cannot overflow. 16x16 passes, 17x1 does not.
        if (l.width < 1 || l.height < 1 || l.width > 16 || l.height > 16) return $"the board is {l.width}x{l.height}";
        // Tiles form one flat list, so a 9x8 board needs exactly 72; a missing list is reported as
        // 0 tiles.
        if (l.tiles == null || l.tiles.Count != l.width * l.height) return $"it has {l.tiles?.Count ?? 0} tiles for a {l.width}x{l.height} board";
        for (int i = 0; i < l.tiles.Count; i++)
        {
            var t = l.tiles[i];
            if (t == null) return $"tile {i} is empty";
            // An enum variable can hold a number that has no member, so each value is tested, and
            // cast to int to show that number in the message.
            if (!Enum.IsDefined(t.blockerType)) return $"tile {i} has the unknown blocker type {(int)t.blockerType}";
            if (t is BlockTile b && !Enum.IsDefined(b.type)) return $"tile {i} has the unknown block type {(int)b.type}";
            if (t is BoosterTile bt && !Enum.IsDefined(bt.type)) return $"tile {i} has the unknown booster type {(int)bt.type}";
        }
        if (!Enum.IsDefined(l.limitType)) return $"the limit type {(int)l.limitType} is unknown";
        if (l.limit < 1) return "its limit is below 1";
        if (l.availableColors == null || l.availableColors.Count == 0) return "it names no colours";
        foreach (var c in l.availableColors) if (!Enum.IsDefined(c)) return $"the colour {(int)c} is unknown";
        if (l.goals == null || l.goals.Count == 0) return "it has no goals";
        foreach (var g in l.goals)
        {
            if (g == null) return "a goal is empty";
            if (g is CollectBlockGoal cb && !Enum.IsDefined(cb.blockType)) return $"a goal names the unknown block type {(int)cb.blockType}";
            if (g is CollectBlockerGoal cr && !Enum.IsDefined(cr.blockerType)) return $"a goal names the unknown blocker type {(int)cr.blockerType}";
        }
        // Reached only when nothing was wrong: an absent booster list is allowed and becomes an
        // empty one, so a level that passed has a list here.
        l.availableBoosters ??= new();
        return null;
    }
}
