using System.Numerics;
using Kalvora.Archery;
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Shell;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Tests.Hub;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Tests.Archery;

/// <summary>
/// Steady play of a real level allocates nothing: aiming with its flight line, shots, hits, kills into
/// bodies that fall with physics, coins, and the special arrows with the frost field, the shattering ice
/// and the blast they leave.
/// </summary>
[Collection("Statics")]
public class VolleyAllocationTests
{
    const float Step = 1f / 60f;
    static readonly NullRenderer s_renderer = new() { Width = 960, Height = 540 };

    sealed class Level : IDisposable
    {
        readonly HubFixture m_hub = new();

        public Level()
        {
            Scene3D.UseBackend(new NullRenderer3D());
            Prefs.SetInt(MainMenu.SelectedCharacterKey, 2); // the archer whose shop unlocks both special arrows
            GameData.ResetForNewProcess();
            GameData.IsPlaying = 1; // sounds on, as a player has them
            m_hub.Ads.StartFacade();
            ArcheryLevels.ResetForTests();
            GameRandom.Seed(1);
            ArcheryScreens.Register();
            Screens.LoadNow("level 5");
            // The level's wave three times over, so that the counted volleys end neither in a win nor for want of enemies.
            var spawner = SceneObject.FindFirst<Spawner>();
            int count = spawner.enemies.Count;
            for (int i = 0; i < 2 * count; i++)
            {
                var e = spawner.enemies[i % count];
                spawner.enemies.Add(new enemy { spawnPointIndex = e.spawnPointIndex, enemyPrefab = e.enemyPrefab, delay = e.delay, name = e.name });
            }
            Frame(Vector2.Zero, false);
        }

        public Manager Manager => SceneObject.FindFirst<Manager>();

        public void Dispose()
        {
            GameTime.TimeScale = 1;
            m_hub.Dispose();
            ArcheryLevels.ResetForTests();
        }
    }

    static void Frame(Vector2 pointer, bool down)
    {
        In.BeginFrame();
        In.SetPointer(0, pointer, down);
        In.EndFeeding();
        Engine.Tick(Step);
        AudioListener.Backend.Update();
        var drawers = GameHost.SceneDrawers;
        for (int i = 0; i < drawers.Count; i++) drawers[i].Draw(s_renderer);
        UiSystem.Draw(s_renderer);
    }

    static readonly Vector2 s_press = new(500, 300);

    static readonly List<Enemy> s_alive = new(64);

    /// <summary>How far from the tower the nearest living enemy is.</summary>
    static float Nearest()
    {
        s_alive.Clear();
        SceneObject.FindAll(s_alive);
        float distance = float.MaxValue;
        foreach (var e in s_alive)
        {
            if (e.IsDead || e.IsDestroyed) continue;
            var p = e.Transform.Position;
            distance = MathF.Min(distance, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
        }
        s_alive.Clear();
        return distance;
    }

    // A pull this far up aims the bow low: the arrow comes down a few steps before the tower, where every enemy passes.
    const float LowAim = -240;

    /// <summary>
    /// One shot as a player defends the tower: wait till an enemy is in range and the bow is ready, pull the
    /// aim down to the ground before the tower (the flight line shows), let go, and watch for a while.
    /// </summary>
    static void Shot(PlayerArcher archer)
    {
        for (int i = 0; i < 240 && (Nearest() > 26 || !archer.canFire || archer.animator.IsName("Reloading")); i++)
            Frame(s_press, false);
        var aim = s_press + new Vector2(0, LowAim);
        Frame(s_press, true);
        Frame(aim, true);
        Frame(aim, false);
        for (int i = 0; i < 27; i++) Frame(aim, false);
    }

    const int ShotsPerVolley = 6;

    /// <summary>Six shots, the second with the freeze arrow and the fifth with the explosive one.</summary>
    void Volley(Manager manager)
    {
        for (int i = 0; i < ShotsPerVolley; i++)
        {
            int special = i == 1 ? 0 : i == 4 ? 1 : -1;
            if (special >= 0) manager.changeArrow(special);
            // A press while the kill camera runs fires nothing: a special arrow is tried again.
            for (int tries = 0; tries < 3; tries++)
            {
                Shot(manager.playerArcher);
                if (manager.selectedArrow == -1) break;
            }
            Look();
        }
    }

    // What the counted volleys showed: frozen enemies, blasts, ice shards (each seen after a shot).
    int m_frozen, m_blasts, m_shards;
    readonly List<Enemy> m_enemies = new(64);

    void Look()
    {
        m_enemies.Clear();
        SceneObject.FindAll(m_enemies);
        foreach (var e in m_enemies) if (e.freeze) { m_frozen++; break; }
        m_enemies.Clear();
        if (SceneObject.FindFirst<Explosion>() != null) m_blasts++;
        if (SceneObject.FindFirst<BreakForce>() != null) m_shards++;
    }

    [Fact]
    public void Warm_volleys_with_kills_frost_ice_and_blasts_allocate_nothing()
    {
        using var level = new Level();
        var manager = level.Manager;
        // Sighting shots at every range before the first enemy comes.
        foreach (var pull in new float[] { LowAim, -120, -60, -30, 0, 18 })
        {
            var aim = s_press + new Vector2(0, pull);
            Frame(s_press, true);
            Frame(aim, true);
            Frame(aim, true);
            Frame(aim, false);
            for (int i = 0; i < 100; i++) Frame(aim, false);
        }
        Volley(manager);   // every path of a volley taken once and more
        Volley(manager);
        m_frozen = m_blasts = m_shards = 0;
        int coinsBefore = manager.coins;
        int shotsBefore = manager.playerArcher.Shots;

        // The runtime may spend a few bytes once on a busy machine (a method compiled again); garbage of
        // play itself comes back volley after volley, so two clean volleys in a row are asked for.
        int clean = 0, volleys = 0;
        long allocated = 0;
        while (volleys < 5 && clean < 2)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Volley(manager);
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            clean = allocated == 0 ? clean + 1 : 0;
            volleys++;
        }

        Assert.False(manager.gameEnded, "the level ended during the volleys");
        Assert.True(manager.playerArcher.Shots - shotsBefore >= volleys * ShotsPerVolley, "shots " + (manager.playerArcher.Shots - shotsBefore));
        Assert.True(manager.coins > coinsBefore, "no enemy died in the counted volleys");
        Assert.True(m_frozen > 0 && m_blasts > 0 && m_shards > 0, $"frozen {m_frozen}, blasts {m_blasts}, ice {m_shards}");
        Assert.True(clean == 2, $"{allocated} bytes in the last of {volleys} volleys");
    }
}
