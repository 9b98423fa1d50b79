namespace Kalvora.Blast;

/// <summary>
/// One pool per kind of cell object (six colours, hole, ball, stone, collectable, four boosters) and one for
/// ice. Taking from an empty pool makes a new object; a level's worth is made once and then reused.
/// </summary>
public sealed class GamePools
{
    public const int BlockKinds = 11;
    public const int Kinds = BlockKinds + 4;
    readonly Stack<TileEntity>[] m_pools = new Stack<TileEntity>[Kinds];
    readonly Stack<Blocker> m_ice = new(256);

    public GamePools()
    {
        for (int i = 0; i < Kinds; i++) m_pools[i] = new Stack<TileEntity>(64);
    }

    public static int BoosterKind(BoosterType t) => BlockKinds + (int)t;

    public Block GetBlock(BlockType type)
    {
        var b = m_pools[(int)type].Count > 0 ? (Block)m_pools[(int)type].Pop() : new Block();
        b.type = type;
        return b;
    }

    public Booster GetBooster(BoosterType type)
    {
        var pool = m_pools[BoosterKind(type)];
        Booster b = pool.Count > 0 ? (Booster)pool.Pop() : NewBooster(type);
        if (b is Bomb bomb) { bomb.hasMatchingCombo = bomb.hasNonMatchingCombo = false; }
        return b;
    }

    /// <summary>
    /// Fills the pools so that a level never makes a cell object in play: any colour may come to fill the
    /// whole board, and a chain may leave many boosters.
    /// </summary>
    public void Prewarm(int cells)
    {
        for (int t = 0; t < BlockKinds; t++)
            while (m_pools[t].Count < cells) m_pools[t].Push(new Block { type = (BlockType)t });
        for (int t = 0; t <= (int)BoosterType.ColorBomb; t++)
            while (m_pools[BoosterKind((BoosterType)t)].Count < cells / 2) m_pools[BoosterKind((BoosterType)t)].Push(NewBooster((BoosterType)t));
    }

    static Booster NewBooster(BoosterType type)
    {
        Booster b = type switch
        {
            BoosterType.HorizontalBomb => new Bomb { direction = Bomb.Direction.Horizontal },
            BoosterType.VerticalBomb => new Bomb { direction = Bomb.Direction.Vertical },
            BoosterType.Dynamite => new Dynamite(),
            _ => new ColorBomb(),
        };
        b.type = type;
        return b;
    }

    public Blocker GetIce() => m_ice.Count > 0 ? m_ice.Pop() : new Blocker { type = BlockerType.Ice };

    public void Return(TileEntity e) { e.view = null; m_pools[e.PoolKind].Push(e); }
    public void Return(Blocker b) { b.view = null; m_ice.Push(b); }

    public int Pooled(int kind) => m_pools[kind].Count;
}
