using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;

namespace Kalvora.Archery;

/// <summary>The game's settings asset, its enemy kinds and the waves of every level.</summary>
public static class ArcheryLevels
{
    public const int Count = 12;
    /// <summary>Spawn points of a level, as angles (degrees) about the tower from the way the archer first looks.</summary>
    public static readonly float[] SpawnAngles = { -24f, 0f, 24f };
    public const float SpawnDistance = 42f;

    public sealed record Kind(EnemyKind Stats, EnemyLook Look, string DescriptionId, int FirstLevel);

    static Kind[] s_kinds;
    static MainGameData s_data;

    public static Kind[] Kinds => s_kinds ??= new[]
    {
        new Kind(new EnemyKind { name = "Goblin", startLives = 2, runSpeed = 2.6f, walkSpeed = 1.4f, coins = 10 }, new EnemyLook(Color.Hex("#6DBE45"), Color.Hex("#9BD36A"), Color.Hex("#4B3A2A"), 1, 0.9f), "goblin_info", 1),
        new Kind(new EnemyKind { name = "Runner", startLives = 1, runSpeed = 3.5f, walkSpeed = 2.0f, coins = 15 }, new EnemyLook(Color.Hex("#F25C54"), Color.Hex("#F1C7A0"), Color.Hex("#3A2E4A"), 4, 0.85f), "runner_info", 2),
        new Kind(new EnemyKind { name = "Orc", startLives = 4, runSpeed = 2.0f, walkSpeed = 1.1f, coins = 20 }, new EnemyLook(Color.Hex("#8A6D3B"), Color.Hex("#7FA65A"), Color.Hex("#3B2F25"), 0, 1.05f), "orc_info", 4),
        new Kind(new EnemyKind { name = "Knight", startLives = 6, runSpeed = 1.7f, walkSpeed = 0.95f, coins = 30 }, new EnemyLook(Color.Hex("#8FA3B8"), Color.Hex("#F1C7A0"), Color.Hex("#55657A"), 2, 1.0f), "knight_info", 6),
        new Kind(new EnemyKind { name = "Brute", startLives = 10, runSpeed = 1.3f, walkSpeed = 0.7f, coins = 50 }, new EnemyLook(Color.Hex("#8E5BD6"), Color.Hex("#B59AE0"), Color.Hex("#3B245E"), 4, 1.35f), "brute_info", 9),
    };

    /// <summary>The one settings asset; its templates build on first use.</summary>
    public static MainGameData Data
    {
        get
        {
            if (s_data != null) return s_data;
            var d = new MainGameData();
            d.defaultArrow = ArcheryPool.Pooled(arrowTypes.Normal, () => ArcheryPieces.Arrow(arrowTypes.Normal, d));
            d.iceColor = ArcheryArt.Ice;
            // 1 shows every head-shot kill in the kill camera (scripted runs that look at it), 0 none.
            d.killCamChance = Kalvora.Platform.Shell.Settings.GetInt("archery.kill_cam_chance", d.killCamChance, 0);
            d.characters.Add(Character("Robin", 0, Color.Hex("#2F9E6E"), Color.Hex("#6B4A2B"), 3, "robin_info"));
            d.characters.Add(Character("Frost", 300, Color.Hex("#3F8CE0"), Color.Hex("#E8F4FF"), 0, "frost_info"));
            d.characters.Add(Character("Blaze", 800, Color.Hex("#E0563F"), Color.Hex("#2E2233"), 2, "blaze_info"));
            d.specialArrows.Add(new specialArrow { arrow = ArcheryPool.Pooled(arrowTypes.Freeze, () => ArcheryPieces.Arrow(arrowTypes.Freeze, d)), image = Art.Icon(IconKind.StarGold), requiredCharacter = 1, delay = 8f, lineColor = ArcheryArt.Ice });
            d.specialArrows.Add(new specialArrow { arrow = ArcheryPool.Pooled(arrowTypes.Explode, () => ArcheryPieces.Arrow(arrowTypes.Explode, d)), image = Art.Icon(IconKind.Bomb), requiredCharacter = 2, delay = 12f, lineColor = Color.Hex("#FF8A3D") });
            foreach (var k in Kinds)
            {
                var kind = k;
                kind.Stats.build = ArcheryPool.Pooled(kind.Stats, () => ArcheryPieces.Enemy(kind.Stats, kind.Look, d));
            }
            return s_data = d;
        }
    }

    static Character Character(string name, int price, Color cloak, Color trim, int hood, string info) => new()
    {
        characterName = name,
        price = price,
        description = ArcheryText.Get(info),
        character = () => ArcheryPieces.Archer(cloak, trim, hood, s_data),
        characterRagdoll = () => ArcheryPieces.ArcherRagdoll(cloak, trim),
    };

    /// <summary>
    /// The wave of level n (1-based): more enemies, shorter gaps and new kinds as the levels go on; the
    /// first of a kind in the level that brings it gets a card.
    /// </summary>
    public static List<enemy> Wave(int n)
    {
        var kinds = Kinds;
        var wave = new List<enemy>();
        int count = 3 + 2 * n;
        float gap = MathF.Max(1.4f, 4.2f - 0.25f * n);
        var random = new Random(1000 + n);
        var seen = new HashSet<string>();
        for (int i = 0; i < count; i++)
        {
            var available = Array.FindAll(kinds, k => k.FirstLevel <= n);
            // A kind new in this level comes early; tougher kinds grow commoner later on.
            var kind = available[^1].FirstLevel == n && i == 1 ? available[^1] : available[Math.Min(available.Length - 1, (int)(Math.Pow(random.NextDouble(), 1.4) * available.Length))];
            bool isNew = kind.FirstLevel == n && seen.Add(kind.Stats.name);
            wave.Add(new enemy
            {
                spawnPointIndex = Lane(n, random),
                enemyPrefab = kind.Stats,
                delay = gap * (0.8f + 0.4f * (float)random.NextDouble()),
                newEnemy = isNew,
                name = kind.Stats.name,
                description = ArcheryText.Get(kind.DescriptionId),
                bigImage = ArcheryArt.Portrait(kind.Look, 160),
                smallImage = ArcheryArt.Portrait(kind.Look, 96),
            });
        }
        return wave;
    }

    /// <summary>Makes the objects a level's wave will need, so that playing it allocates nothing.</summary>
    public static void Prewarm(List<enemy> wave)
    {
        var d = Data;
        // The special arrows the chosen archer brings; ice shards come only from frozen enemies.
        int character = Kalvora.Platform.Store.Prefs.GetInt(MainMenu.SelectedCharacterKey, 0);
        bool freezes = d.specialArrows.Count > 0 && character >= d.specialArrows[0].requiredCharacter;
        bool explodes = d.specialArrows.Count > 1 && character >= d.specialArrows[1].requiredCharacter;
        foreach (var k in Kinds)
        {
            int n = wave.Count(e => e.enemyPrefab == k.Stats);
            if (n == 0) continue;
            var kind = k;
            ArcheryPool.Prewarm(kind.Stats, () => ArcheryPieces.Enemy(kind.Stats, kind.Look, d), Math.Min(n, 6));
            ArcheryPool.Prewarm(kind.Look, () => ArcheryPieces.Ragdoll(kind.Look), Math.Min(n, 4));
            float scale = kind.Look.Scale;
            if (freezes) ArcheryPool.Prewarm(ArcheryPieces.IceKey(scale), () => ArcheryPieces.IceShards(scale), Math.Min(n, 3));
        }
        // The special arrows and what they leave: a field or a blast or two at once.
        if (freezes)
        {
            ArcheryPool.Prewarm(arrowTypes.Freeze, () => ArcheryPieces.Arrow(arrowTypes.Freeze, d), 2);
            ArcheryPool.Prewarm(ArcheryPieces.FreezeFieldKey, () => ArcheryPieces.FreezeField(d), 2);
        }
        if (explodes)
        {
            ArcheryPool.Prewarm(arrowTypes.Explode, () => ArcheryPieces.Arrow(arrowTypes.Explode, d), 2);
            ArcheryPool.Prewarm(ArcheryPieces.ExplosionKey, ArcheryPieces.Explosion, 2);
        }
        ArcheryPool.Prewarm(arrowTypes.Normal, () => ArcheryPieces.Arrow(arrowTypes.Normal, d), 16);
        ArcheryPool.Prewarm("blood", ArcheryPieces.Blood, 6);
        ArcheryPool.Prewarm("coins", ArcheryPieces.Coins, 4);
        ArcheryPool.Prewarm("arrow splash", () => ArcheryPieces.Splash(big: false), 4);
        ArcheryPool.Prewarm("splash", () => ArcheryPieces.Splash(big: true), 2);
        // The flight line and the largest bursts build this many camera-facing vertices in one draw.
        Kalvora.Platform.Render.Ribbon.Reserve(8192);
        ArcheryPool.PreloadArt();
        Kalvora.Platform.Physics.PhysicsWorld.WarmUp();
        // A wave's bodies, ragdolls and arrows touch at once; their pairs and moves fit the engine's tables from the start.
        var physics = Kalvora.Platform.Physics.PhysicsWorld.Current;
        physics.ReserveRoom(contacts: 256, moves: physics.ColliderCount + 128);
        // Bodies heap up and walkers push into them: an island may hold a dozen bodies, a split may search them all.
        physics.ReserveIslands(bodies: 16, searched: physics.BodyCount + 64);
        // Arrows stick in whatever they hit and become its children: every collider has room for a few.
        var colliders = new List<Kalvora.Platform.Physics.Collider>(256);
        Kalvora.Platform.Core.SceneObject.FindAll(colliders, includeInactive: true);
        foreach (var c in colliders) c.Transform.ReserveChildren(ArcheryPieces.StuckArrows);
        Kalvora.Platform.Core.CastTableWarmup.Run();
        // The flight line's first overlap query makes its probe shape: made here, far below the island.
        PlayerArcher.PredictionCount(new System.Numerics.Vector3(0, -1000, 0), System.Numerics.Vector3.UnitX, System.Numerics.Vector3.Zero, 1);
        // The play pieces' shared scratch lists are made here, not at their first use in play.
        foreach (var type in new[] { typeof(Enemy), typeof(PlayerArcher), typeof(Spawner), typeof(Ragdoll), typeof(FreezeArea), typeof(Explosion), typeof(Arrow), typeof(ArcheryPool), typeof(Kalvora.Hub.GameData) })
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
    }

    /// <summary>The first levels come down the middle lane only; the side lanes open one by one.</summary>
    static int Lane(int n, Random random) => n <= 2 ? 1 : n <= 4 ? random.Next(2) : random.Next(SpawnAngles.Length);

    public static void ResetForTests() { s_data = null; s_kinds = null; }
}
