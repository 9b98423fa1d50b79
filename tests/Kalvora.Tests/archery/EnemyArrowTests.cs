/*
 * Tests what happens when arrows, explosions and freeze fields meet enemies, and how deaths decide
 * a level. Most hits are made by calling OnTriggerEnter with a chosen collider, which fixes the
 * zone without relying on flight; one test lets an arrow fly through the physics world. A hit
 * lowers the enemy's lives or kills it, a death pays coins to the manager, and the last death wins
 * the level. Effects such as blood, ice and explosions come from factories that the fixture or the
 * test supplies.
 */
using System.Numerics;
using Kalvora.Archery;
using Kalvora.Hub;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;

namespace Kalvora.Tests.Archery;

/// <summary>
/// Damage by zone, the slowing effect of a hit, and the two ways a level ends.
/// </summary>
[Collection("Statics")]
public class EnemyDamageTests
{
    /// <summary>
    /// A hit kills when lives &lt; damage + 1, and otherwise subtracts the damage. Three lives and
    /// a chest damage of 2: 3 &lt; 3 is false, so 1 is left; the second hit finds 1 &lt; 3 and
    /// kills.
    /// </summary>
    [Theory]
    // zone, lives, damage of that zone, hits, alive after, lives after
    [InlineData("chest", 3, 2, 1, true, 1f)]
    [InlineData("chest", 3, 2, 2, false, 0f)]
    [InlineData("head_end", 3, 3, 1, false, 0f)]   // exactly the head damage: lives < damage + 1
    [InlineData("head_end", 4, 3, 1, true, 1f)]
    [InlineData("legs collider", 2, 1, 1, true, 1f)]
    [InlineData("legs collider", 1, 1, 1, false, 0f)]
    public void Each_zone_takes_its_damage_and_kills_below_damage_plus_one(string zone, int lives, int damage, int hits, bool alive, float left)
    {
        using var f = new ArcheryFixture();
        // The two zones not under test get 9, more than the lives in any row, so damage taken from
        // the wrong zone would kill and show up.
        var e = f.Enemy(new Vector3(20, 0, 0), lives: lives, head: zone == "head_end" ? damage : 9, chest: zone == "chest" ? damage : 9, leg: zone == "legs collider" ? damage : 9, coins: 7);
        for (int i = 0; i < hits; i++)
        {
            var target = ArcheryFixture.Zone(e, zone);
            f.Arrow(target.Transform.Position).OnTriggerEnter(target);
            // Gives the destruction time to take effect before the next arrow or the assertions.
            ArcheryFixture.Run(0.2f);
        }
        Assert.Equal(alive, !e.IsDestroyed);
        if (alive) Assert.Equal(left, e.lives, 3);
        else Assert.Equal(7, f.Manager.coins);
    }

    [Fact]
    public void A_leg_hit_stops_the_enemy_for_its_wait_then_it_runs_again()
    {
        using var f = new ArcheryFixture();
        var e = f.Enemy(new Vector3(20, 0, 0), lives: 5);
        // The fixture sets both speeds to 0, so they are given here; currentSpeed is set as well
        // because the enemy has already started.
        e.runSpeed = 2; e.walkSpeed = 1; e.currentSpeed = 2; e.legHitWaitTime = 0.5f;
        var leg = ArcheryFixture.Zone(e, "legs collider");
        f.Arrow(leg.Transform.Position).OnTriggerEnter(leg);
        Assert.Equal(0, e.currentSpeed);
        // Longer than the wait of 0.5 s, so the run speed is back.
        ArcheryFixture.Run(0.6f);
        Assert.Equal(2, e.currentSpeed);
        var chest = ArcheryFixture.Zone(e, "chest");
        f.Arrow(chest.Transform.Position).OnTriggerEnter(chest);
        Assert.Equal(1, e.currentSpeed); // a chest hit slows it to a walk
    }

    [Fact]
    public void The_last_death_wins_the_level_and_opens_the_next_button()
    {
        using var f = new ArcheryFixture();
        // Decides the key that winning writes: index 4 becomes "Level4" below.
        f.Manager.nextLevelButtonIndex = 4;
        var a = f.Enemy(new Vector3(20, 0, 0), lives: 1);
        var b = f.Enemy(new Vector3(20, 0, 5), lives: 1);
        a.die();
        Assert.False(f.Manager.gameEnded);
        b.die();
        b.die(); // a second call in the same frame counts nothing twice
        Assert.True(f.Manager.gameEnded);
        Assert.True(f.Manager.Victory);
        // Two enemies at 10 coins each; had the repeated die counted, this would be 30.
        Assert.Equal(20, f.Manager.coins);
        Assert.Equal(1, Kalvora.Platform.Store.Prefs.GetInt("Level4"));
    }

    [Fact]
    public void An_enemy_at_the_tower_loses_the_level_and_its_coins_still_reach_the_wallet()
    {
        using var f = new ArcheryFixture(gold: 100);
        // A short delay and a quick fade bring the defeat sequence to its end within the test's
        // 1.7 seconds.
        f.Data.fadeDelay = 0.5f;
        f.Data.fadeSpeed = 10f;
        var group = new SceneObject("Defeat").AddComponent<Kalvora.Platform.UI.CanvasGroup>();
        f.Manager.defeatPanelGroup = group;
        var walker = f.Enemy(new Vector3(6, 0, 0));
        var killed = f.Enemy(new Vector3(20, 0, 0), lives: 1, coins: 30);
        killed.die();
        walker.attackingDistance = 3.5f;
        // From 6 units out to 3.5 is 2.5 units, about 0.63 s at this speed, so the walker arrives
        // during the first second.
        walker.runSpeed = walker.currentSpeed = 4;
        ArcheryFixture.Run(1.0f);
        Assert.True(f.Manager.gameEnded);
        Assert.False(f.Manager.Victory);
        ArcheryFixture.Run(0.7f);
        // The 100 stored at the start plus 30 for the one kill; losing does not forfeit the coins.
        Assert.Equal(130, GameData.GoldCount);
        Assert.Equal(30, GameData.Game2Score);
        Assert.Equal(0f, GameTime.TimeScale);
    }
}

/// <summary>
/// What an arrow does to itself and to its target at the moment of impact.
/// </summary>
[Collection("Statics")]
public class ArrowImpactTests
{
    [Fact]
    public void A_frozen_enemy_takes_the_zone_damage_without_blood_and_sounds_of_ice()
    {
        using var f = new ArcheryFixture();
        var e = f.Enemy(new Vector3(20, 0, 0), lives: 5);
        e.freeze = true;
        var chest = ArcheryFixture.Zone(e, "chest");
        var arrow = f.Arrow(chest.Transform.Position);
        arrow.OnTriggerEnter(chest);
        // 5 lives less the fixture's chest damage of 2: ice changes the sound and the blood, not
        // the damage.
        Assert.Equal(3f, e.lives, 3);
        Assert.Null(arrow.LastBlood);
        Assert.Same(f.IceHit, arrow.audioSource.Clip);
        Assert.Equal(1.5f, arrow.audioSource.Pitch);
        Assert.Equal(0.8f, arrow.audioSource.Volume);
    }

    [Fact]
    public void An_unfrozen_enemy_bleeds_where_the_arrow_went_in()
    {
        using var f = new ArcheryFixture();
        var e = f.Enemy(new Vector3(20, 0, 0), lives: 5);
        var chest = ArcheryFixture.Zone(e, "chest");
        var arrow = f.Arrow(chest.Transform.Position);
        arrow.OnTriggerEnter(chest);
        Assert.NotNull(arrow.LastBlood);
        // Hanging the blood on the arrow keeps it at the wound, since the arrow itself sticks to
        // what it hit.
        Assert.Same(arrow.Transform, arrow.LastBlood.Transform.Parent);
        Assert.Same(f.Hit, arrow.audioSource.Clip);
        Assert.Equal((1f, 0.8f), (arrow.audioSource.Pitch, arrow.audioSource.Volume));
    }

    [Fact]
    public void Scenery_stops_the_arrow_and_plays_the_hit_high_and_quiet()
    {
        using var f = new ArcheryFixture();
        var rock = new SceneObject("Rock");
        rock.Transform.Position = new Vector3(10, 0, 0);
        var box = rock.AddComponent<BoxCollider>();
        Engine.Tick(ArcheryFixture.Step);
        var arrow = f.Arrow(rock.Transform.Position, speed: 10);
        // No step runs after this call, so the stop and the new parent must come from the handler
        // itself.
        arrow.OnTriggerEnter(box);
        Assert.False(arrow.flying);
        Assert.True(arrow.rigidbodyComponent.IsKinematic);
        Assert.Equal(Vector3.Zero, arrow.rigidbodyComponent.Velocity);
        Assert.Same(rock.Transform, arrow.Transform.Parent);
        Assert.Equal((3f, 0.4f), (arrow.audioSource.Pitch, arrow.audioSource.Volume));
    }

    [Fact]
    public void An_arrow_shot_through_the_world_sticks_in_the_head_and_kills()
    {
        using var f = new ArcheryFixture();
        var e = f.Enemy(new Vector3(20, 0, 0), lives: 3, head: 3);
        var head = ArcheryFixture.Zone(e, "head_end").Transform.Position;
        // Starts 4.6 units before the head, the fixture's 0.6 included. At 30 units a second it
        // moves 0.5 in one frame, more than the head's width of 0.35, so testing only where each
        // frame ends could miss the head.
        var arrow = f.Arrow(head - new Vector3(4, 0, 0), speed: 30);
        arrow.rigidbodyComponent.Velocity = new Vector3(30, 0, 0);
        ArcheryFixture.Run(0.5f);
        Assert.True(e.IsDestroyed);
        Assert.Equal(10, f.Manager.coins);
    }

    [Fact]
    public void Other_arrows_and_freeze_fields_are_passed_through()
    {
        using var f = new ArcheryFixture();
        var other = f.Arrow(new Vector3(5, 0, 0));
        var field = new SceneObject("Field");
        field.AddComponent<FreezeArea>();
        var fieldCollider = field.AddComponent<SphereCollider>();
        var arrow = f.Arrow(new Vector3(5, 0, 0));
        // Neither collider may stop the arrow: other arrows and freeze fields have to let it go on
        // flying.
        arrow.OnTriggerEnter(other.GetComponent<Collider>());
        arrow.OnTriggerEnter(fieldCollider);
        Assert.True(arrow.flying);
    }

    [Fact]
    public void An_explosive_arrow_kills_all_in_range_that_still_have_health()
    {
        using var f = new ArcheryFixture();
        var near = f.Enemy(new Vector3(20, 0, 0), lives: 9);
        var frozen = f.Enemy(new Vector3(22, 0, 2), lives: 9);
        // Frozen, but losing nothing to the cold, so only the explosion can kill it.
        frozen.freeze = true; frozen.freezeDamage = 0;
        var spent = f.Enemy(new Vector3(21, 0, -1), lives: 9);
        // In range but already without health, so the explosion must pass it over and its coins
        // must not be paid.
        spent.lives = 0;
        var far = f.Enemy(new Vector3(40, 0, 0), lives: 9);
        var arrow = f.Arrow(new Vector3(20, 0.5f, 0), arrowTypes.Explode);
        // A range of 4 around the arrow takes in the enemy at (22, 0, 2), about 2.9 away, and
        // leaves out the one 20 away.
        arrow.explosion = () => { var o = new SceneObject("Explosion"); o.AddComponent<Explosion>().killRange = 4; return o; };
        var ground = new SceneObject("Ground").AddComponent<BoxCollider>();
        arrow.OnTriggerEnter(ground);
        ArcheryFixture.Run(0.1f);
        Assert.True(near.IsDestroyed);
        Assert.True(frozen.IsDestroyed);
        Assert.False(spent.IsDestroyed);
        Assert.False(far.IsDestroyed);
        Assert.True(arrow.IsDestroyed);
        // Two deaths at 10 coins each, for the near and the frozen enemy.
        Assert.Equal(20, f.Manager.coins);
    }
}

/// <summary>
/// Freeze fields and the frozen state: the wait, the colours, the thaw and the slow loss of health.
/// </summary>
[Collection("Statics")]
public class FreezeTests
{
    static FreezeArea Field(ArcheryFixture f)
    {
        var obj = new SceneObject("FreezeArea");
        var field = obj.AddComponent<FreezeArea>();
        field.data = f.Data;
        // Long enough that the field doesn't fade during a short test; the recolouring test lowers
        // it to see the thaw.
        field.lifetime = 10;
        return field;
    }

    [Fact]
    public void The_second_trigger_of_one_field_waits_a_tenth_less()
    {
        using var f = new ArcheryFixture();
        var e = f.Enemy(new Vector3(20, 0, 0));
        var field = Field(f);
        ArcheryFixture.Run(0.05f);
        field.OnTriggerEnter(ArcheryFixture.Zone(e, "chest"));
        field.OnTriggerEnter(ArcheryFixture.Zone(e, "head_end"));
        ArcheryFixture.Run(0.17f);
        Assert.False(e.freeze);
        // Together 0.17 + 0.05 = 0.22 s, past the second trigger's 0.2 and still short of the
        // first one's 0.3.
        ArcheryFixture.Run(0.05f);
        Assert.True(e.freeze); // the head's trigger waited 0.2 s, the chest's 0.3 s
        Assert.Single(field.frozenEnemies);
    }

    [Fact]
    public void Freezing_recolours_the_enemy_and_thawing_brings_its_colours_back()
    {
        using var f = new ArcheryFixture();
        var e = f.Enemy(new Vector3(20, 0, 0), lives: 50);
        // No loss of health, so the enemy outlives the freeze and can thaw.
        e.freezeDamage = 0;
        var field = Field(f);
        field.lifetime = 1;
        var chest = ArcheryFixture.Zone(e, "chest").GetComponent<MeshRenderer>();
        // Read before the freeze, as the same renderer shows the ice colour afterwards.
        var original = chest.Material.Color;
        field.OnTriggerEnter(ArcheryFixture.Zone(e, "chest"));
        // Past the longest trigger wait of 0.3 s and still within the field's lifetime of 1.
        ArcheryFixture.Run(0.6f);
        Assert.True(e.freeze);
        Assert.Equal(f.Data.iceColor, chest.Material.Color);
        Assert.Equal(3, e.renderers.Count);
        ArcheryFixture.Run(0.6f); // the field fades and thaws what it froze
        Assert.True(e.unfreezing);
        ArcheryFixture.Run(1.1f);
        // The freeze ends before the thaw does: unfreezing stays set while the colours return,
        // hence the long run below.
        Assert.False(e.freeze);
        ArcheryFixture.Run(20f);
        Assert.False(e.unfreezing);
        Assert.Equal(original, chest.Material.Color);
    }

    [Fact]
    public void A_frozen_enemy_loses_health_over_time_and_shatters()
    {
        using var f = new ArcheryFixture();
        var e = f.Enemy(new Vector3(20, 0, 0), lives: 1, coins: 5);
        e.freezeDamage = 2;
        bool shattered = false;
        e.iceFractured = () => { shattered = true; return new SceneObject("Ice"); };
        e.ragdoll = () => new SceneObject("Ragdoll");
        e.freeze = true;
        // No arrow is involved; the cold alone has to take the single life within this time.
        ArcheryFixture.Run(0.6f);
        Assert.True(e.IsDestroyed);
        Assert.True(shattered);
        Assert.Equal(5, f.Manager.coins);
    }
}
