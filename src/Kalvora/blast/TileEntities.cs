namespace Kalvora.Blast;

/// <summary>What shows a tile entity on screen; the board's rules never wait for it.</summary>
public interface ITileView
{
    void Spawn();
    void Explode();
}

/// <summary>Anything that occupies a board cell. Entities are pooled: the board reuses them level after level.</summary>
public abstract class TileEntity
{
    public ITileView view;
    /// <summary>The pool this entity returns to.</summary>
    public abstract int PoolKind { get; }
    public void Spawn() => view?.Spawn();
    public void Explode() => view?.Explode();
}

public sealed class Block : TileEntity
{
    public BlockType type;
    public override int PoolKind => (int)type;
}

/// <summary>A cell that fires when tapped and destroys the cells it resolves to.</summary>
public abstract class Booster : TileEntity
{
    public BoosterType type;
    public override int PoolKind => GamePools.BoosterKind(type);

    /// <summary>Fills <paramref name="cells"/> with the indices this booster destroys from cell <paramref name="idx"/>.</summary>
    public abstract void Resolve(GameBoard scene, int idx, List<int> cells);

    public virtual void ShowFx(GameBoard scene, int idx) => scene.RaiseBoosterFx(this, idx);

    /// <summary>Adds a cell that holds something other than a hole or a collectable, once.</summary>
    public void AddTile(List<int> cells, GameBoard scene, int x, int y)
    {
        if (!IsValidTile(scene.level, x, y)) return;
        int idx = x + y * scene.level.width;
        var e = scene.tileEntities[idx];
        if (e == null) return;
        if (e is Block b && (b.type == BlockType.Empty || b.type == BlockType.Collectable)) return;
        if (!cells.Contains(idx)) cells.Add(idx);
    }

    public virtual bool IsValidTile(Level level, int x, int y) => x >= 0 && y >= 0 && x < level.width && y < level.height;

    /// <summary>The entity of the k-th 4-neighbour (up, down, left, right) of (x, y), or null outside the board.</summary>
    protected static TileEntity Neighbour(GameBoard scene, int x, int y, int k)
    {
        int nx = x + (k == 2 ? -1 : k == 3 ? 1 : 0), ny = y + (k == 0 ? -1 : k == 1 ? 1 : 0);
        return scene.IsValidTileEntity(new TileDef(nx, ny)) ? scene.tileEntities[nx + ny * scene.level.width] : null;
    }
}

public sealed class Bomb : Booster
{
    public enum Direction { Horizontal = 0, Vertical = 1 }
    public enum ComboType { None = 0, Matching = 1, NonMatching = 2 }

    public Direction direction;
    public bool hasMatchingCombo, hasNonMatchingCombo;

    public ComboType Combo(GameBoard scene, int x, int y)
    {
        var combo = ComboType.None;
        for (int k = 0; k < 4; k++)
        {
            if (Neighbour(scene, x, y, k) is not Bomb other) continue;
            if (other.direction != direction) return ComboType.NonMatching;
            combo = ComboType.Matching;
        }
        return combo;
    }

    public override void Resolve(GameBoard scene, int idx, List<int> cells)
    {
        int w = scene.level.width, h = scene.level.height, x = idx % w, y = idx / w;
        hasMatchingCombo = hasNonMatchingCombo = false;
        var combo = Combo(scene, x, y);
        if (direction == Direction.Horizontal)
        {
            Row(cells, scene, y, w);
            if (combo == ComboType.Matching) { Row(cells, scene, y - 1, w); Row(cells, scene, y + 1, w); hasMatchingCombo = true; }
            else if (combo == ComboType.NonMatching) { Column(cells, scene, x, h); hasNonMatchingCombo = true; }
        }
        else
        {
            Column(cells, scene, x, h);
            if (combo == ComboType.Matching) { Column(cells, scene, x - 1, h); Column(cells, scene, x + 1, h); hasMatchingCombo = true; }
            else if (combo == ComboType.NonMatching) { Row(cells, scene, y, w); hasNonMatchingCombo = true; }
        }
    }

    void Row(List<int> cells, GameBoard scene, int y, int w) { for (int i = 0; i < w; i++) AddTile(cells, scene, i, y); }
    void Column(List<int> cells, GameBoard scene, int x, int h) { for (int j = 0; j < h; j++) AddTile(cells, scene, x, j); }
}

public sealed class Dynamite : Booster
{
    public override void Resolve(GameBoard scene, int idx, List<int> cells)
    {
        int w = scene.level.width, x = idx % w, y = idx / w;
        int r = 1;
        for (int k = 0; k < 4; k++) if (Neighbour(scene, x, y, k) is Dynamite) r = 2;
        for (int j = y - r; j <= y + r; j++)
            for (int i = x - r; i <= x + r; i++)
                AddTile(cells, scene, i, j);
    }
}

public sealed class ColorBomb : Booster
{
    public override void Resolve(GameBoard scene, int idx, List<int> cells)
    {
        int w = scene.level.width, h = scene.level.height, x = idx % w, y = idx / w;
        bool combo = false;
        for (int k = 0; k < 4; k++) if (Neighbour(scene, x, y, k) is ColorBomb) combo = true;
        if (!combo)
        {
            var colours = scene.level.availableColors;
            var colour = colours.Count == 0 ? BlockType.Block1 : (BlockType)(int)colours[scene.random.Next(colours.Count)];
            for (int i = 0; i < scene.tileEntities.Count; i++)
                if (scene.tileEntities[i] is Block b && b.type == colour) AddTile(cells, scene, i % w, i / w);
            AddTile(cells, scene, x, y);
            return;
        }
        for (int i = 0; i < scene.tileEntities.Count; i++)
            if (scene.IsColorBlock(scene.tileEntities[i])) AddTile(cells, scene, i % w, i / w);
        AddTile(cells, scene, x, y);
        for (int k = 0; k < 4; k++)
            if (Neighbour(scene, x, y, k) is ColorBomb) AddTile(cells, scene, x + (k == 2 ? -1 : k == 3 ? 1 : 0), y + (k == 0 ? -1 : k == 1 ? 1 : 0));
    }
}

/// <summary>Lies on top of a cell (ice): taps on the cell do nothing until a group or a booster breaks it.</summary>
public sealed class Blocker
{
    public BlockerType type;
    public object view;
}
