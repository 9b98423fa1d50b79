/*
 * Exercises a pool that hands out scene objects and takes them back, running on the real engine,
 * which the constructor resets before a test starts. MakePool gives the pool a factory that
 * records what it makes, so the length of that list tells a reused object from a new one. Piece
 * counts the pool's callbacks from a child of the pooled object, so the counts also show that the
 * callbacks reach below the root.
 */
#nullable enable
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Tests.Core;

[Collection("Engine")]
public class ScenePoolTests
{
    public ScenePoolTests() => Engine.Reset();

    sealed class Piece : Component, IPoolable
    {
        public int Spawned, Despawned;
        public void OnSpawned() => Spawned++;
        public void OnDespawned() => Despawned++;
    }

    /// <summary>
    /// Prewarming runs the factory inside the constructor, so the list already holds two objects
    /// when this returns.
    /// </summary>
    static ScenePool MakePool(Transform storage, List<SceneObject> made) => new(() =>
    {
        var obj = new SceneObject("piece");
        new SceneObject("child", obj.Transform).AddComponent<Piece>();
        made.Add(obj);
        return obj;
    }, storage, prewarm: 2);

    [Fact]
    public void Released_objects_are_hidden_in_storage_and_taken_again_before_new_ones_are_made()
    {
        var storage = new SceneObject("pool").Transform;
        var board = new SceneObject("board").Transform;
        var made = new List<SceneObject>();
        var pool = MakePool(storage, made);
        Assert.Equal(2, made.Count);
        Assert.All(made, o => Assert.False(o.ActiveSelf));

        var a = pool.Get(board);
        var b = pool.Get(board);
        // The third take finds the two prewarmed objects gone, so the factory runs again and the
        // list grows from 2 to 3.
        var c = pool.Get(board);
        Assert.Equal(3, made.Count);
        Assert.True(a.ActiveInHierarchy);
        Assert.Same(board, a.Transform.Parent);
        Assert.Equal(3, pool.CountInUse);

        pool.Release(b);
        Assert.False(b.ActiveSelf);
        Assert.Same(storage, b.Transform.Parent);
        var piece = b.GetComponentInChildren<Piece>(includeInactive: true)!;
        // One take and one release give (1, 1), so hiding the object during prewarming must not
        // count as a despawn.
        Assert.Equal((1, 1), (piece.Spawned, piece.Despawned));
        Assert.Same(b, pool.Get(board));
        Assert.Equal(2, piece.Spawned);
        Assert.Equal(3, made.Count);
        _ = c;
    }

    [Fact]
    public void Double_releases_strangers_and_destroyed_objects_do_not_corrupt_the_pool()
    {
        var made = new List<SceneObject>();
        var pool = MakePool(new SceneObject("pool").Transform, made);
        var a = pool.Get();
        pool.Release(a);
        pool.Release(a);
        pool.Release(new SceneObject("stranger"));
        // Two made less one taken leaves 1 resting, and the first release brings it back to 2. The
        // repeated release and the stranger must add nothing, or two later takes could return the
        // same object.
        Assert.Equal(2, pool.CountResting);
        var first = pool.Get();
        var second = pool.Get();
        Assert.NotSame(first, second);

        pool.Release(first);
        // The object dies while it rests in the pool, so the next take has to pass over it.
        SceneObject.DestroyNow(first); // a screen change took it
        var next = pool.Get();
        Assert.False(next.IsDestroyed);
        Assert.NotSame(first, next);
    }

    [Fact]
    public void Taking_and_releasing_allocates_nothing_once_warm()
    {
        var made = new List<SceneObject>();
        var pool = MakePool(new SceneObject("pool").Transform, made);
        var board = new SceneObject("board").Transform;
        var held = new SceneObject[8];
        void Cycle()
        {
            for (int i = 0; i < held.Length; i++) held[i] = pool.Get(board);
            for (int i = 0; i < held.Length; i++) pool.Release(held[i]);
        }
        // The first cycle grows the pool from 2 objects to 8, which allocates, so measuring starts
        // after it.
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 50; k++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
