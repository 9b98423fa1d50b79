/*
 * Checks what happens to physics bodies when their objects are hidden, shown, switched off or
 * destroyed. Hiding an object keeps its body and colliders counted in the world but out of reach
 * of queries, while disabling the body's component or destroying the object removes them. The
 * tests build a scene from Floor and Figure, step the engine at a fixed 1/60 s, and then look at
 * the world's counts, its rays and overlaps, and the objects' positions. The constructor resets
 * the engine, so the absolute counts start from an empty world.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;

namespace Kalvora.Platform.Tests.Physics;

/// <summary>Bodies of hidden objects (a pool's resting objects) stay in the engine, out of the way, and come back as they were.</summary>
[Collection("Engine")]
public class ParkingTests
{
    const float Step = 1f / 60f;

    public ParkingTests() => Engine.Reset();

    static SceneObject Floor()
    {
        var floor = new SceneObject("floor");
        // Half of the box's height of 1 puts the top face at y = 0, so a resting body's height can
        // be read directly as its distance above the floor.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = floor.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 1, 20);
        box.ContactCapacity = 32;
        return floor;
    }

    /// <summary>A ragdoll-like pair: a trunk and a jointed head, with a trigger tip as an arrow has.</summary>
    static (SceneObject Root, Rigidbody Trunk, Rigidbody Head, Joint Joint) Figure(Vector3 at)
    {
        var root = new SceneObject("figure");
        root.Transform.Position = at;
        // Trunk and head are siblings under a root that has no body, so simulation moves the two
        // of them and leaves the root where it was put.
        var trunk = new SceneObject("trunk", root.Transform);
        var box = trunk.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 0.8f, 0.4f);
        box.ContactCapacity = 8;
        var trunkBody = trunk.AddComponent<Rigidbody>();
        var head = new SceneObject("head", root.Transform);
        // The trunk reaches 0.4 up and the head 0.2 down, which leaves a gap of 0.1 between them
        // at a spacing of 0.7.
        head.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var ball = head.AddComponent<SphereCollider>();
        ball.Radius = 0.2f;
        ball.ContactCapacity = 8;
        var headBody = head.AddComponent<Rigidbody>();
        var joint = head.AddComponent<Joint>();
        joint.ConnectedBody = trunkBody;
        joint.Anchor = new Vector3(0, -0.3f, 0);
        return (root, trunkBody, headBody, joint);
    }

    [Fact]
    public void A_hidden_body_keeps_its_place_in_the_world_touches_nothing_and_comes_back_where_its_object_is()
    {
        Floor();
        var (root, trunk, head, joint) = Figure(new Vector3(0, 1, 0));
        // Lets the figure land and the joint connect before the counts are taken.
        Engine.Run(1.5f, Step);
        Assert.True(joint.IsConnected);
        int bodies = PhysicsWorld.Current.BodyCount, colliders = PhysicsWorld.Current.ColliderCount;

        root.SetActive(false);
        Engine.Run(0.5f, Step);
        Assert.Equal(bodies, PhysicsWorld.Current.BodyCount);
        Assert.Equal(colliders, PhysicsWorld.Current.ColliderCount);
        Assert.True(joint.IsConnected, "the joint waits with its bodies");
        // Out of rays and overlaps while hidden, and the hidden objects were not moved by their parked bodies.
        Assert.False(PhysicsWorld.Current.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f) && hit.Collider.Name != "floor");
        var found = new List<Collider>();
        // The head sits about 0.7 from the trunk, so a radius of 2 would find both if they could
        // still be found. The floor may turn up, which is why the names are checked.
        PhysicsWorld.Current.OverlapSphere(trunk.Transform.Position, 2f, found);
        Assert.DoesNotContain(found, c => c.Name is "trunk" or "head");
        // The parked bodies are kept out of the way, and this would fail if a far-off parking
        // place were written back to the object.
        Assert.InRange(trunk.Transform.Position.Y, -1f, 2f);

        // Shown somewhere else, it falls from there, stays jointed and lands on the floor.
        root.Transform.Position = new Vector3(4, 3, 0);
        // The simulation has moved trunk and head away from the pose they were built in. Moving
        // the root alone would carry that offset along, so their local poses are reset before the
        // figure is shown.
        trunk.Transform.LocalPosition = Vector3.Zero;
        trunk.Transform.LocalRotation = Quaternion.Identity;
        head.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        head.Transform.LocalRotation = Quaternion.Identity;
        root.SetActive(true);
        Engine.Run(2f, Step);
        Assert.InRange(trunk.Transform.Position.X, 3f, 5f);
        Assert.InRange(trunk.Transform.Position.Y, 0f, 1f);
        // The spacing was built as 0.7; a broken joint would let the parts drift out of this
        // range.
        Assert.InRange(Vector3.Distance(trunk.Transform.Position, head.Transform.Position), 0.4f, 1f);
        // The ray now has to meet the figure before the floor under it, which shows that the
        // shapes are back in queries.
        Assert.True(PhysicsWorld.Current.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.NotEqual("floor", hit.Collider.Name);
    }

    [Fact]
    public void Switching_the_component_off_or_destroying_a_hidden_body_takes_it_out()
    {
        var (root, trunk, _, _) = Figure(new Vector3(0, 1, 0));
        var other = Figure(new Vector3(3, 1, 0));
        Engine.Run(0.2f, Step);
        // Two figures with two bodies each.
        Assert.Equal(4, PhysicsWorld.Current.BodyCount);

        // Unlike hiding the object, disabling the component takes the body out of the world, so
        // one tick later 4 has become 3.
        trunk.Enabled = false;
        Engine.Tick(Step);
        Assert.Equal(3, PhysicsWorld.Current.BodyCount);

        root.SetActive(false);
        other.Root.SetActive(false);
        // This tick lets the hidden bodies be parked first, so the destruction that follows has to
        // find them in that state.
        Engine.Tick(Step);
        SceneObject.Destroy(root);
        SceneObject.Destroy(other.Root);
        Engine.Tick(Step);
        Assert.Equal(0, PhysicsWorld.Current.BodyCount);
        Assert.Equal(0, PhysicsWorld.Current.ColliderCount);
    }

    [Fact]
    public void A_collider_switched_off_on_a_live_body_leaves_at_once_and_comes_back_with_its_trigger()
    {
        var arrow = new SceneObject("arrow");
        arrow.Transform.Position = new Vector3(0, 3, 0);
        var tip = arrow.AddComponent<SphereCollider>();
        tip.Radius = 0.2f;
        tip.IsTrigger = true;
        // Without gravity the arrow stays at the point where the overlap queries look.
        arrow.AddComponent<Rigidbody>().UseGravity = false;
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 3, 0);
        wall.AddComponent<BoxCollider>();
        Engine.Tick(Step);
        var found = new List<Collider>();
        PhysicsWorld.Current.OverlapSphere(new Vector3(0, 3, 0), 0.1f, found);
        Assert.Contains(tip, found);

        tip.Enabled = false;
        // Queries run with no tick after the switch, so the collider must already be gone.
        // Clearing the list first keeps an earlier result from deciding the check.
        found.Clear();
        PhysicsWorld.Current.OverlapSphere(new Vector3(0, 3, 0), 0.1f, found);
        Assert.DoesNotContain(tip, found);

        arrow.SetActive(false);
        // Enabled while its object is hidden, so the collider returns through the object being
        // shown, and it must still be a trigger afterwards.
        tip.Enabled = true;
        arrow.SetActive(true);
        Engine.Tick(Step);
        found.Clear();
        PhysicsWorld.Current.OverlapSphere(new Vector3(0, 3, 0), 0.1f, found);
        Assert.Contains(tip, found);
        Assert.True(tip.IsTrigger);
    }

    [Fact]
    public void Hiding_and_showing_bodies_again_and_again_allocates_nothing_once_warm()
    {
        Floor();
        PhysicsWorld.WarmUp();
        var figures = new List<(SceneObject Root, Rigidbody Trunk, Rigidbody Head, Joint Joint)>();
        for (int i = 0; i < 3; i++) figures.Add(Figure(new Vector3(i * 3, 1, 0)));

        void Cycle(int round)
        {
            foreach (var f in figures)
            {
                // Hiding, posing and showing happen with no step in between, as when a pool hands
                // an object straight out again. Velocities are cleared so that the last round's
                // fall does not carry over.
                f.Root.SetActive(false);
                f.Trunk.Transform.LocalPosition = Vector3.Zero;
                f.Trunk.Transform.LocalRotation = Quaternion.Identity;
                f.Head.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
                f.Head.Transform.LocalRotation = Quaternion.Identity;
                f.Trunk.Velocity = Vector3.Zero;
                f.Head.Velocity = Vector3.Zero;
                // Keeps x and alternates the height: round 6 starts at 1, round 7 at 2.
                f.Root.Transform.Position = new Vector3(f.Root.Transform.Position.X, 1 + round % 2, 0);
                f.Root.SetActive(true);
            }
            Engine.Run(0.5f, Step);
        }

        // Six warm-up rounds run both starting heights three times, and the measured rounds 6 to
        // 11 repeat the same pattern.
        for (int round = 0; round < 6; round++) Cycle(round);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 6; round < 12; round++) Cycle(round);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(figures, f => Assert.True(f.Joint.IsConnected));
    }

    [Fact]
    public void A_static_volume_switched_off_lets_things_through_and_catches_again_when_on_without_allocating()
    {
        var floor = Floor().GetComponent<BoxCollider>()!;
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 2, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        var body = ball.AddComponent<Rigidbody>();
        Engine.Run(1.5f, Step);
        // A ball of radius 0.3 rests with its centre near 0.3.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.4f);

        floor.Enabled = false;
        // Cast at x = 3, z = 3 to miss the ball, so the floor is the one thing it could hit. No
        // tick has run since the switch, so the change must count at once.
        Assert.False(PhysicsWorld.Current.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, out _, 10f));
        Engine.Run(0.5f, Step);
        // The ball had come to rest, so losing its support must also set it moving again.
        Assert.True(ball.Transform.Position.Y < -0.5f, "it falls through the switched-off floor");

        ball.Transform.Position = new Vector3(0, 2, 0);
        // Clears the speed gained in the fall, so the second drop starts from rest like the first.
        body.Velocity = Vector3.Zero;
        floor.Enabled = true;
        Engine.Run(1.5f, Step);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.4f);
        Assert.True(PhysicsWorld.Current.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("floor", hit.Collider.Name);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // A tick after each switch makes the engine step in both states. The off and on above has
        // already warmed this path.
        for (int i = 0; i < 10; i++) { floor.Enabled = false; Engine.Tick(Step); floor.Enabled = true; Engine.Tick(Step); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Destroying the floor must also remove its static shape, so the ray that hit it a moment
        // ago finds nothing.
        SceneObject.Destroy(floor.SceneObject);
        Engine.Tick(Step);
        Assert.False(PhysicsWorld.Current.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, out _, 10f));
    }
}
