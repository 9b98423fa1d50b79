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
}
