#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;

namespace Kalvora.Platform.Tests.Physics;

/// <summary>
/// A scene reaching a new peak for the first time (more pieces touching at once than ever, more volumes
/// jumping in one step): with room reserved in the world, that step allocates nothing.
/// </summary>
[Collection("Engine")]
public class WorldRoomTests
{
    const float Step = 1f / 60f;
    const int PieceLayer = 8;

    public WorldRoomTests() => Engine.Reset();

    /// <summary>A long static slab, and pieces parked far apart without gravity, room made on every body.</summary>
    static List<Rigidbody> Scene(int pieces)
    {
        var slab = new SceneObject("Slab").AddComponent<BoxCollider>();
        slab.Size = new Vector3(40f, 0.4f, 4f);
        slab.ContactCapacity = pieces * 2;
        PhysicsWorld.Current.IgnoreLayerCollision(PieceLayer, PieceLayer);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < pieces; i++)
        {
            var piece = new SceneObject("Piece");
            piece.Layer = PieceLayer;
            piece.Transform.Position = new Vector3(i * 3f, 5000, 0);
            var box = piece.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.3f, 0.3f, 0.3f);
            box.ContactCapacity = 4;
            var rb = piece.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            bodies.Add(rb);
        }
        Engine.RunFrames(5, Step);
        return bodies;
    }

    /// <summary>Every piece put onto the slab in the same step: all their first touches come at once.</summary>
    static long DropAllAtOnce(List<Rigidbody> pieces)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < pieces.Count; i++)
        {
            pieces[i].Transform.Position = new Vector3(i * 0.6f - 12f, 0.34f, (i % 3) * 0.5f - 0.5f);
            pieces[i].UseGravity = true;
        }
        Engine.RunFrames(30, Step);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Forty_first_touches_in_one_step_allocate_nothing_with_room_reserved(bool reserve)
    {
        var pieces = Scene(40);
        if (reserve) Assert.Equal(8, PhysicsWorld.Current.ReserveRoom(contacts: 64, moves: 128)); // every table of the engine was reached

        long allocated = DropAllAtOnce(pieces);

        Assert.All(pieces, p => Assert.InRange(p.Transform.Position.Y, 0f, 1f)); // they landed and rest on the slab
        if (reserve) Assert.Equal(0, allocated);
        else Assert.True(allocated > 0, "without room the engine's tables grow (the check above means something)");
    }

    /// <summary>Boxes in a loose column over the slab: as they fall onto each other they join one island.</summary>
    static List<Rigidbody> Column(int pieces)
    {
        var slab = new SceneObject("Slab").AddComponent<BoxCollider>();
        slab.Size = new Vector3(20f, 0.4f, 20f);
        slab.ContactCapacity = pieces * 4;
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < pieces; i++)
        {
            var piece = new SceneObject("Piece");
            var box = piece.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, 0.5f, 0.5f);
            box.ContactCapacity = 16;
            var rb = piece.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            bodies.Add(rb);
        }
        return bodies;
    }

    /// <summary>Puts the first <paramref name="count"/> boxes in the column, still, the others far apart, and lets them fall for two seconds.</summary>
    static long Drop(List<Rigidbody> bodies, int count)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].Transform.Position = i < count ? new Vector3((i % 2) * 0.25f, 1f + i * 0.55f, (i % 3) * 0.2f) : new Vector3(i * 3f, 5000, 0);
            bodies[i].Transform.Rotation = Quaternion.Identity;
            bodies[i].Velocity = Vector3.Zero;
            bodies[i].AngularVelocity = Vector3.Zero;
            bodies[i].UseGravity = i < count;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.RunFrames(120, Step);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_heap_larger_than_any_before_allocates_nothing_with_islands_reserved(bool reserve)
    {
        var bodies = Column(16);
        Engine.RunFrames(3, Step);
        Assert.Equal(8, PhysicsWorld.Current.ReserveRoom(contacts: 256, moves: 128));
        if (reserve) Assert.Equal(6, PhysicsWorld.Current.ReserveIslands(bodies: 20, searched: 64)); // every table was reached
        Drop(bodies, 3);   // a small heap first: every path of a heap taken once
        Drop(bodies, 3);

        long allocated = Drop(bodies, 16);

        if (reserve) Assert.Equal(0, allocated);
        else Assert.True(allocated > 0, "without room the islands' sets grow (the check above means something)");
    }
}
