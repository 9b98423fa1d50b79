using Kalvora.Archery;
using Kalvora.Platform.Core;

namespace Kalvora.Tests.Archery;

[Collection("Statics")]
public class PoolAllocationTests
{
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
        var taken = new SceneObject[3];
        long takes = 0;
        for (int round = 0; round < 10; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < taken.Length; i++) taken[i] = take();
            // The first round starts the pieces' components for the first time; later takes only reuse.
            if (round > 0) takes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(taken, o => Assert.True(o.ActiveSelf));
            foreach (var o in taken) ArcheryPool.Release(o);
            Engine.Tick(ArcheryFixture.Step); // the pools take their pieces back at the end of the frame
            Assert.All(taken, o => Assert.False(o.ActiveSelf));
        }
        Assert.Equal(0, takes);
        Assert.Equal(3, taken.Distinct().Count());
    }
}
