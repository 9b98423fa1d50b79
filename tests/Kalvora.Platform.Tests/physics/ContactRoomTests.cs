#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;

namespace Kalvora.Platform.Tests.Physics;

/// <summary>Bodies touched for the first time in play: with room made up front, the touches allocate nothing.</summary>
[Collection("Engine")]
public class ContactRoomTests
{
    const float Step = 1f / 60f;
    const int PieceLayer = 8;

    public ContactRoomTests() => Engine.Reset();

    /// <summary>Rows of four static parts far apart, and eight small pieces parked high up without gravity.</summary>
    static (List<BoxCollider> Parts, List<Rigidbody> Pieces) Scene(int rows, int contactCapacity)
    {
        var parts = new List<BoxCollider>();
        for (int s = 0; s < rows; s++)
        {
            var root = new SceneObject("Row" + s);
            root.Transform.Position = new Vector3(0, -s * 4f, 0);
            for (int p = 0; p < 4; p++)
            {
                var part = new SceneObject("Part", root.Transform);
                part.Transform.LocalPosition = new Vector3(p * 1.1f - 1.6f, 0, 0);
                var box = part.AddComponent<BoxCollider>();
                box.Size = new Vector3(1f, 0.3f, 1f);
                box.ContactCapacity = contactCapacity;
                parts.Add(box);
            }
        }
        // Pieces pass through each other, as a game's debris does: only their touches with the scenery count.
        PhysicsWorld.Current.IgnoreLayerCollision(PieceLayer, PieceLayer);
        var pieces = new List<Rigidbody>();
        for (int i = 0; i < 8; i++)
        {
            var piece = new SceneObject("Piece");
            piece.Layer = PieceLayer;
            piece.Transform.Position = new Vector3(i * 2f, 5000, 0);
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.22f, 0.2f, 0.24f);
            var rb = piece.AddComponent<Rigidbody>();
            rb.Mass = 0.2f;
            rb.UseGravity = false;
            pieces.Add(rb);
        }
        Engine.RunFrames(5, Step);
        return (parts, pieces);
    }

    /// <summary>Drops the pieces onto a row they never touched, lets them settle, and parks them again.</summary>
    static void Smash(List<Rigidbody> pieces, int row)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            pieces[i].Transform.Position = new Vector3(i * 0.45f - 1.6f, -row * 4f + 0.6f, (i % 3) * 0.2f);
            pieces[i].UseGravity = true;
            pieces[i].Velocity = Vector3.Zero;
        }
        Engine.RunFrames(60, Step);
        for (int i = 0; i < pieces.Count; i++)
        {
            pieces[i].UseGravity = false;
            pieces[i].Velocity = Vector3.Zero;
            pieces[i].AngularVelocity = Vector3.Zero;
            pieces[i].Transform.Position = new Vector3(i * 2f, 5000, 0);
        }
        Engine.RunFrames(3, Step);
    }

    [Fact]
    public void Room_is_made_on_the_body_when_the_collider_joins_and_when_it_is_set_later()
    {
        var (parts, _) = Scene(1, 24);
        Assert.All(parts, p => Assert.True(PhysicsWorld.ContactRoom(p.m_body!) >= 24));
        // The world's own tables of contact pairs are sized as it is made (a renamed field would show -1 here).
        Assert.True(PhysicsWorld.ArbiterRoom(PhysicsWorld.Current) >= PhysicsWorld.ArbiterRoomPerShard);

        var late = new SceneObject("late").AddComponent<BoxCollider>();
        Engine.Tick(Step);
        int before = PhysicsWorld.ContactRoom(late.m_body!);
        late.ContactCapacity = 40;
        Assert.True(before < 40);
        Assert.True(PhysicsWorld.ContactRoom(late.m_body!) >= 40);
    }

    [Theory]
    [InlineData(24, true)]
    [InlineData(0, false)]
    public void Pieces_landing_on_fresh_scenery_allocate_nothing_with_room(int capacity, bool nothing)
    {
        const int rows = 40, warm = 28;
        var (_, pieces) = Scene(rows, capacity);
        for (int row = 0; row < warm; row++) Smash(pieces, row);   // the engine's shared pools fill

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int row = warm; row < rows; row++) Smash(pieces, row);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(pieces.TrueForAll(p => p.Transform.Position.Y > 4000), "the pieces are parked again");
        if (nothing) Assert.Equal(0, allocated);
        else Assert.True(allocated > 0, "without room, first touches grow the body's tables (the check above means something)");
    }
}
