/*
 * Checks that objects taken from ArcheryPool are reused without allocating and come back without
 * traces of their last use. Each test gives Pooled a name and a factory, receives a take delegate,
 * and drives frames with ArcheryFixture.Run or Engine.Tick until the object goes back, by Release
 * or when its lifetime runs out. A second take is then expected to hand out the same instance,
 * which is what gives the checks for leftovers their meaning. Pools, scene and engine are reached
 * through static members, so both classes share the "Statics" collection, whose tests xUnit does
 * not run in parallel.
 */
using Kalvora.Archery;
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Tests.Archery;

[Collection("Statics")]
public class PoolAllocationTests
{
    /// <summary>
    /// Parent and child each carry a timed component, so a take has two levels to bring back. The
    /// 100 s lifetime far outlasts ten rounds of one frame: only Release ends a piece.
    /// </summary>
    static SceneObject Piece()
    {
        var o = new SceneObject("piece");
        new SceneObject("spark", o.Transform).AddComponent<DestroyAfterTime>().lifetime = 100f;
        o.AddComponent<DestroyAfterTime>().lifetime = 100f;
        return o;
    }

    [Fact]
    public void Taking_pooled_pieces_again_allocates_nothing()
    {
        using var f = new ArcheryFixture();
        ArcheryPool.Prewarm("test piece", Piece, 3);
        var take = ArcheryPool.Pooled("test piece", Piece);
        // Made once, before the measuring, so that the test's own bookkeeping adds no bytes.
        var taken = new SceneObject[3];
        long takes = 0;
        for (int round = 0; round < 10; round++)
        {
            // The counter covers the calling thread and is read around the takes alone; the
            // asserts and the tick below may allocate freely.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < taken.Length; i++) taken[i] = take();
            // The first round starts the pieces' components for the first time; later takes only reuse.
            if (round > 0) takes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(taken, o => Assert.True(o.ActiveSelf));
            foreach (var o in taken) ArcheryPool.Release(o);
            Engine.Tick(ArcheryFixture.Step); // the pools take their pieces back at the end of the frame
            Assert.All(taken, o => Assert.False(o.ActiveSelf));
        }
        // Summed over rounds 1 to 9, that is 27 takes: one allocation in any of them shows here.
        Assert.Equal(0, takes);
        Assert.Equal(3, taken.Distinct().Count());
    }
}

/// <summary>Special arrows' effects come back from their pools as new: a blast goes off again, a field starts its waits afresh, ice lets its arrows go.</summary>
[Collection("Statics")]
public class SpecialEffectPoolTests
{
    /// <summary>
    /// Fields are set while the object is inactive and activation comes last, so the components
    /// wake with their values in place. Field and Ice below keep the same order.
    /// </summary>
    static SceneObject Blast()
    {
        var o = new SceneObject("Blast");
        o.SetActive(false);
        o.AddComponent<Explosion>().killRange = 3;
        o.AddComponent<DestroyAfterTime>().lifetime = 0.5f;
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void A_blast_taken_again_goes_off_where_it_is_put()
    {
        using var f = new ArcheryFixture();
        // The enemies stand 30 apart against a killRange of 3, so a blast reaches only the one it
        // is put at.
        var first = f.Enemy(new Vector3(20, 0, 0), lives: 9);
        var second = f.Enemy(new Vector3(20, 0, 30), lives: 9);
        var take = ArcheryPool.Pooled("test blast", Blast);
        var blast = take();
        // The blast must go off in the frames that follow, not inside take, or it would miss the
        // position set here.
        blast.Transform.Position = first.Transform.Position;
        ArcheryFixture.Run(0.1f);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        // 0.1 + 0.6 s is past the blast's lifetime of 0.5 s.
        ArcheryFixture.Run(0.6f);
        Assert.False(blast.ActiveSelf); // back in its pool

        var again = take();
        again.Transform.Position = second.Transform.Position;
        ArcheryFixture.Run(0.1f);
        Assert.Same(blast, again);
        Assert.True(second.IsDestroyed);
    }

    static SceneObject Field(MainGameData data)
    {
        var o = new SceneObject("Field");
        o.SetActive(false);
        var field = o.AddComponent<FreezeArea>();
        field.lifetime = 1;
        field.data = data;
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void A_field_taken_again_waits_the_full_time_and_knows_no_enemy()
    {
        using var f = new ArcheryFixture();
        var first = f.Enemy(new Vector3(20, 0, 0), lives: 50);
        var second = f.Enemy(new Vector3(20, 0, 30), lives: 50);
        first.freezeDamage = second.freezeDamage = 0;
        var take = ArcheryPool.Pooled("test field", () => Field(f.Data));
        var field = take().GetComponent<FreezeArea>();
        ArcheryFixture.Run(0.05f);
        // Three zones of one enemy enter; whatever the field keeps of them has to be gone at the
        // next take.
        foreach (var zone in new[] { "chest", "head_end", "legs collider" }) field.OnTriggerEnter(ArcheryFixture.Zone(first, zone));
        ArcheryFixture.Run(1.5f); // frozen, the field fades, thaws its enemy and goes back to its pool
        Assert.False(field.SceneObject.ActiveSelf);

        var again = take().GetComponent<FreezeArea>();
        Assert.Same(field, again);
        Assert.Empty(again.frozenEnemies);
        // A wait left used up by the first round would freeze the second enemy too early.
        Assert.Equal(0.3f, again.waitTimeBeforeFreezing, 3);
        ArcheryFixture.Run(0.05f);
        again.OnTriggerEnter(ArcheryFixture.Zone(second, "chest"));
        // The wait of 0.3 s is bracketed: 0.25 s after the entry is short of it, 0.35 s is past
        // it.
        ArcheryFixture.Run(0.25f);
        Assert.False(second.freeze);
        ArcheryFixture.Run(0.1f);
        Assert.True(second.freeze);
        Assert.Single(again.frozenEnemies);
    }

    static SceneObject Ice()
    {
        var o = new SceneObject("Ice");
        o.SetActive(false);
        var force = o.AddComponent<BreakForce>();
        var cell = new SceneObject("ice cell", o.Transform);
        cell.AddComponent<Kalvora.Platform.Physics.SphereCollider>().Radius = 0.2f;
        force.rbs.Add(cell.AddComponent<Kalvora.Platform.Physics.Rigidbody>());
        force.audioSources.Add(o.AddComponent<Kalvora.Platform.Audio.AudioSource>());
        o.AddComponent<DestroyAfterTime>().lifetime = 0.5f;
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void Arrows_stuck_in_ice_go_back_to_their_own_pool_and_do_not_come_back_with_it()
    {
        using var f = new ArcheryFixture();
        var takeIce = ArcheryPool.Pooled("test ice", Ice);
        var takeArrow = ArcheryPool.Pooled("test arrow", () => f.Arrow(Vector3.Zero).SceneObject);
        var ice = takeIce();
        ArcheryFixture.Run(0.05f);
        var cell = ice.Transform.Find("ice cell");
        var arrow = takeArrow().GetComponent<Kalvora.Archery.Arrow>();
        arrow.Transform.Position = cell.Position;
        // Called directly with the cell's collider, so that sticking does not hang on a simulated
        // hit.
        arrow.OnTriggerEnter(cell.SceneObject.GetComponent<Kalvora.Platform.Physics.Collider>());
        Assert.Same(cell, arrow.Transform.Parent);
        ArcheryFixture.Run(0.6f); // the ice goes back to its pool

        Assert.False(ice.ActiveSelf);
        Assert.False(arrow.SceneObject.ActiveSelf);
        // An arrow still parented to the cell would be put away with the ice and shown again at
        // its next take.
        Assert.NotSame(cell, arrow.Transform.Parent);
        var again = takeIce();
        Assert.Same(ice, again);
        Assert.Equal(0, cell.ChildCount);
    }

    [Fact]
    public void Frost_on_its_way_leaves_alone_an_enemy_that_died_and_came_back_from_its_pool()
    {
        using var f = new ArcheryFixture();
        var take = ArcheryPool.Pooled("test enemy", () => f.Enemy(new Vector3(20, 0, 0), lives: 50).SceneObject);
        var enemy = take().GetComponent<Enemy>();
        enemy.freezeDamage = 0;
        var field = Field(f.Data).GetComponent<FreezeArea>();
        ArcheryFixture.Run(0.05f);
        field.OnTriggerEnter(ArcheryFixture.Zone(enemy, "chest")); // its frost comes in 0.3 s
        ArcheryFixture.Run(0.1f);
        enemy.die();
        ArcheryFixture.Run(0.05f);
        var again = take().GetComponent<Enemy>();
        Assert.Same(enemy, again); // the same object, another enemy

        // The frost is due 0.3 s after the entry. The enemy died at 0.1 s and was taken again at
        // 0.15 s, so the due time falls inside this run, on the reused object.
        ArcheryFixture.Run(0.3f);

        Assert.False(again.freeze);
        Assert.Empty(again.renderers);
    }
}
