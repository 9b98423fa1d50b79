/*
 * Exercises the physics world through engine steps: raycasts, sphere overlaps, triggers, rigid
 * bodies, layers and joints. Each test builds a scene with the small factories Box or Piece, or by
 * hand, advances it with Engine.Tick or Engine.Run in steps of 1/60 second, then queries
 * PhysicsWorld.Current or reads transforms. The engine and its current world are static state, so
 * both classes share one xUnit collection, which keeps them from running in parallel, and both
 * reset the engine in their constructors. Queries here come only after at least one tick has
 * followed the scene change they look for.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;

namespace Kalvora.Platform.Tests.Physics;

[Collection("Engine")]
public class PhysicsTests
{
    const float Step = 1f / 60f;

    public PhysicsTests() => Engine.Reset(); // a fresh scene and physics world per test

    /// <summary>
    /// Sits on the falling ball, so the collider passed in is the gate's. Names go into a list
    /// rather than a count, so a repeated enter shows up as a second entry.
    /// </summary>
    sealed class Counter : Component, ITriggerHandler, ITriggerExitHandler
    {
        public readonly List<string> Enters = new();
        public int Exits;
        public void OnTriggerEnter(Collider other) => Enters.Add(other.Name);
        public void OnTriggerExit(Collider other) => Exits++;
    }

    /// <summary>
    /// Size is the full extent, not half of it: a box at y -2 with height 1 has its top at -1.5.
    /// </summary>
    static SceneObject Box(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider_and_skips_triggers()
    {
        Box("far", new Vector3(0, -6, 0), new Vector3(4, 1, 4));
        Box("near", new Vector3(0, -2, 0), new Vector3(4, 1, 4));
        var sensor = Box("sensor", new Vector3(0, -0.5f, 0), new Vector3(4, 0.5f, 4));
        sensor.GetComponent<BoxCollider>().IsTrigger = true;
        Engine.Tick(Step);

        // The ray starts at y 1 and the near box's top is at -2 + 0.5 = -1.5, hence distance 2.5.
        // The sensor's top at -0.25 is closer but is left out until hitTriggers is set.
        Assert.True(PhysicsWorld.Current.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("near", hit.Collider.Name);
        Assert.Equal(2.5f, hit.Distance, 2);
        Assert.Equal(-1.5f, hit.Point.Y, 2);
        Assert.Equal(1f, hit.Normal.Y, 2);

        Assert.True(PhysicsWorld.Current.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out hit, hitTriggers: true));
        Assert.Equal("sensor", hit.Collider.Name);
        // A reach of 2 ends at y -1, half a unit above the near box, and the sensor does not count
        // because hitTriggers keeps its default.
        Assert.False(PhysicsWorld.Current.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out _, maxDistance: 2f));
    }

    [Fact]
    public void A_moved_static_collider_is_found_where_it_now_is()
    {
        var column = new SceneObject("column");
        var slab = Box("slab", new Vector3(0, -2, 0), new Vector3(1, 1, 1));
        slab.Transform.SetParent(column.Transform, keepWorldPosition: true);
        Engine.Tick(Step);
        // Only the parent moves, which carries the slab to (5, -2, 0); the collider has to follow
        // a change made above it in the hierarchy.
        column.Transform.Position = new Vector3(5, 0, 0);
        Engine.Tick(Step);

        Assert.False(PhysicsWorld.Current.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, out _));
        Assert.True(PhysicsWorld.Current.Raycast(new Vector3(5, 1, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("slab", hit.Collider.Name);
    }

    [Fact]
    public void A_trigger_reports_enter_once_while_a_falling_ball_passes_and_exit_after()
    {
        var gate = Box("gate", new Vector3(0, -2, 0), new Vector3(4, 0.5f, 4));
        gate.GetComponent<BoxCollider>().IsTrigger = true;
        var ball = new SceneObject("ball");
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var counter = ball.AddComponent<Counter>();
        ball.AddComponent<Rigidbody>();

        // The gate spans y -2.25 to -1.75, so a ball of radius 0.25 touches it while its centre is
        // between -1.5 and -2.5. Ending below -3 therefore means it is clear again and the exit is
        // due.
        for (int i = 0; i < 90; i++) Engine.Tick(Step);

        Assert.Equal(new[] { "gate" }, counter.Enters);
        Assert.Equal(1, counter.Exits);
        Assert.True(ball.Transform.Position.Y < -3f, "the trigger must not stop the ball");
    }

    [Fact]
    public void A_solid_floor_stops_a_dynamic_body()
    {
        Box("floor", new Vector3(0, -1, 0), new Vector3(10, 1, 10));
        var crate = Box("crate", new Vector3(0, 2, 0), new Vector3(0.5f, 0.5f, 0.5f));
        crate.AddComponent<Rigidbody>();
        for (int i = 0; i < 180; i++) Engine.Tick(Step);
        // The floor's top is at -0.5 and the crate's half height is 0.25, so it rests with its
        // centre near -0.25; the range allows 0.1 either way.
        Assert.InRange(crate.Transform.Position.Y, -0.35f, -0.15f);
    }

    [Fact]
    public void Layers_set_to_ignore_each_other_pass_through_and_others_still_land()
    {
        var floor = Box("floor", new Vector3(0, -1, 0), new Vector3(10, 1, 10));
        floor.Layer = 3;
        var ghost = Box("ghost", new Vector3(-2, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        ghost.Layer = 4;
        ghost.AddComponent<Rigidbody>();
        var crate = Box("crate", new Vector3(2, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        crate.AddComponent<Rigidbody>();
        // Only the pair 3 and 4 is switched off. The crate keeps its default layer, so its landing
        // shows that the floor itself is still solid.
        PhysicsWorld.Current.IgnoreLayerCollision(3, 4);

        for (int i = 0; i < 90; i++) Engine.Tick(Step);

        Assert.True(ghost.Transform.Position.Y < -3f, "the ignored layer falls through the floor");
        Assert.InRange(crate.Transform.Position.Y, -0.35f, -0.15f);
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_and_gravity_until_it_is_released()
    {
        var o = Box("crate", Vector3.Zero, Vector3.One);
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // Pushes given while kinematic must be dropped, not stored: the speed of 1 expected after
        // the release leaves no room for these 500.
        rb.AddForce(new Vector3(500, 0, 0));
        rb.AddTorque(new Vector3(0, 500, 0));
        for (int i = 0; i < 30; i++) Engine.Tick(Step);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.Equal(Quaternion.Identity, o.Transform.Rotation);

        rb.IsKinematic = false;
        rb.UseGravity = false;
        // A force of 60 over one step of 1/60 second changes the speed by 1 for a mass of 1.
        // Gravity is off so that Y stays at zero.
        rb.AddForce(new Vector3(60, 0, 0));
        Engine.Tick(Step);
        Assert.Equal(1f, rb.Velocity.X, 2);
        Assert.Equal(0f, rb.Velocity.Y, 3);
    }

    [Fact]
    public void Gravity_can_be_switched_off_per_body_and_set_for_the_world()
    {
        var floating = new SceneObject("floating");
        floating.AddComponent<SphereCollider>();
        floating.AddComponent<Rigidbody>().UseGravity = false;
        var falling = new SceneObject("falling");
        falling.Transform.Position = new Vector3(5, 0, 0);
        falling.AddComponent<SphereCollider>();
        falling.AddComponent<Rigidbody>();
        PhysicsWorld.Current.Gravity = new Vector3(0, -20, 0);

        for (int i = 0; i < 60; i++) Engine.Tick(Step);

        Assert.Equal(0f, floating.Transform.Position.Y, 3);
        // 60 ticks make one second. The margin takes up stepping error: moving by the already
        // updated velocity, for example, would give 10.17 instead of 10.
        Assert.InRange(falling.Transform.Position.Y, -10.5f, -9.5f); // ½·20·1²
    }

    [Fact]
    public void Sphere_overlap_finds_the_colliders_it_touches()
    {
        Box("a", new Vector3(0, 0, 0), Vector3.One);
        Box("b", new Vector3(1.4f, 0, 0), Vector3.One);
        Box("c", new Vector3(4, 0, 0), Vector3.One);
        var capsule = new SceneObject("d");
        capsule.Transform.Position = new Vector3(0, 0, -1.2f);
        capsule.AddComponent<CapsuleCollider>().Radius = 0.3f;
        Engine.Tick(Step);

        var found = new List<Collider>();
        // The sphere spans x 0 to 1; a ends at 0.5, b starts at 0.9 and c only at 3.5. The names
        // are sorted because the order of results is not part of the check.
        PhysicsWorld.Current.OverlapSphere(new Vector3(0.5f, 0, 0), 0.5f, found);
        Assert.Equal(new[] { "a", "b" }, found.Select(c => c.Name).OrderBy(n => n));
        found.Clear();
        // This sphere spans z -1.0 to -0.6. The capsule's surface reaches -0.9, while box a ends
        // at -0.5 and stays out.
        PhysicsWorld.Current.OverlapSphere(new Vector3(0, 0, -0.8f), 0.2f, found);
        Assert.Equal(new[] { "d" }, found.Select(c => c.Name));
    }

    [Fact]
    public void The_same_pushes_replay_the_same_motion()
    {
        static Vector3 Run()
        {
            // The constructor's reset covers only the first run; without this one the second would
            // start among the first run's objects.
            Engine.Reset();
            Box("floor", new Vector3(0, -1, 0), new Vector3(10, 1, 10));
            var hull = new SceneObject("piece");
            hull.Transform.Position = new Vector3(0, 1, 0);
            hull.AddComponent<MeshCollider>().Points = new[]
            {
                new Vector3(-0.3f, -0.2f, -0.2f), new Vector3(0.3f, -0.2f, -0.2f), new Vector3(0, 0.3f, 0),
                new Vector3(0, -0.2f, 0.3f), new Vector3(0.1f, 0.1f, 0.2f),
            };
            var rb = hull.AddComponent<Rigidbody>();
            rb.AddForce(new Vector3(200, 300, -100));
            rb.AddTorque(new Vector3(50, -20, 80));
            for (int i = 0; i < 120; i++) Engine.Tick(Step);
            return hull.Transform.Position;
        }
        // The vectors are compared without a tolerance, so any drift between the two runs fails.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Removing_a_collider_takes_it_out_of_queries()
    {
        var slab = Box("slab", new Vector3(0, -2, 0), Vector3.One);
        Engine.Tick(Step);
        SceneObject.Destroy(slab);
        Engine.Tick(Step);
        Assert.False(PhysicsWorld.Current.Raycast(Vector3.Zero, -Vector3.UnitY, out _));
        // The ray alone could miss a collider that was still registered somewhere else, so the
        // count is checked too.
        Assert.Equal(0, PhysicsWorld.Current.ColliderCount);
    }
}

[Collection("Engine")]
public class JointTests
{
    const float Step = 1f / 60f;

    public JointTests() => Engine.Reset();

    /// <summary>
    /// Spheres of radius 0.2 placed one unit apart leave a gap of 0.6, so only a joint, not
    /// contact, can hold the lower one up.
    /// </summary>
    static Rigidbody Piece(string name, Vector3 at, bool kinematic)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    [Fact]
    public void A_jointed_piece_hangs_from_its_anchor_and_falls_once_the_joint_goes()
    {
        var top = Piece("top", new Vector3(0, 5, 0), kinematic: true);
        var hanging = Piece("hanging", new Vector3(0, 4, 0), kinematic: false);
        var joint = hanging.AddComponent<Joint>();
        joint.ConnectedBody = top;
        joint.Anchor = new Vector3(0, 0.5f, 0); // halfway between the two
        Engine.Run(2f, Step);
        Assert.True(joint.IsConnected);
        Assert.InRange(hanging.Transform.Position.Y, 3.9f, 4.1f);

        // The joint component stays on the object; switching it off is enough to cut the link.
        joint.Enabled = false;
        Engine.Run(0.5f, Step);
        Assert.False(joint.IsConnected);
        Assert.True(hanging.Transform.Position.Y < 3.5f);
    }

    [Fact]
    public void A_joint_whose_body_is_destroyed_lets_go_without_harm()
    {
        var top = Piece("top", new Vector3(0, 5, 0), kinematic: false);
        var hanging = Piece("hanging", new Vector3(0, 4, 0), kinematic: false);
        hanging.AddComponent<Joint>().ConnectedBody = top;
        Engine.Run(0.2f, Step);
        SceneObject.Destroy(top.SceneObject);
        Engine.Run(0.2f, Step);
        // By now the joint's partner is gone, so this covers removing a body whose joint has
        // already let go.
        SceneObject.Destroy(hanging.SceneObject);
        Engine.Run(0.2f, Step);
        Assert.Equal(0, PhysicsWorld.Current.BodyCount);
    }
}
