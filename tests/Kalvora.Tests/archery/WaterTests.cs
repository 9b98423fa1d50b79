using System.Numerics;
using Kalvora.Archery;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;

namespace Kalvora.Tests.Archery;

/// <summary>The island's sea and beach: what falls into the water splashes and goes under; beach props settle on the sand.</summary>
[Collection("Statics")]
public class WaterTests
{
    static Collider Surface() => SceneObject.Find("Water/Water surface")!.GetComponent<Collider>()!;

    static int Active(string name)
    {
        int n = 0;
        foreach (var root in Engine.Roots) if (root.Name == name && root.ActiveSelf) n++;
        return n;
    }

    /// <summary>A body part of a ragdoll (or a spear of one) dropped from above the sea.</summary>
    static SceneObject Drop(string part, Vector3 at)
    {
        var root = new SceneObject("Ragdoll");
        root.AddComponent<Ragdoll>().lifetime = 30f;
        var piece = new SceneObject(part, root.Transform);
        piece.Transform.Position = at;
        piece.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        piece.AddComponent<Rigidbody>();
        return root;
    }

    [Fact]
    public void A_body_falling_into_the_sea_splashes_and_the_surface_lets_it_under_for_three_seconds()
    {
        using var f = new ArcheryFixture();
        ArcheryWorld.Build(out _, out _, out _);
        Drop("chest", new Vector3(80, 2, 0));
        ArcheryFixture.Run(1f);
        Assert.Equal(1, Active("Splash"));
        Assert.False(Surface().Enabled, "the body goes under");
        var body = SceneObject.Find("Ragdoll/chest")!;
        Assert.True(body.Transform.Position.Y < ArcheryWorld.SeaLevel, "nothing holds it up");
        ArcheryFixture.Run(3.2f);
        Assert.True(Surface().Enabled, "three seconds later the surface catches again");

        // A spear splashes nothing and leaves the surface as it is.
        Drop("Spear", new Vector3(-80, 2, 0));
        ArcheryFixture.Run(1f);
        Assert.True(Surface().Enabled);
    }

    [Fact]
    public void An_arrow_dropping_into_the_sea_sticks_at_the_surface_with_a_small_splash()
    {
        using var f = new ArcheryFixture();
        ArcheryWorld.Build(out _, out _, out _);
        var arrow = f.Arrow(new Vector3(80, -5, 0));
        arrow.Transform.Position = new Vector3(80, 1, 0);
        arrow.rigidbodyComponent.Velocity = new Vector3(0, -6, 0);
        ArcheryFixture.Run(1f);
        Assert.False(arrow.flying);
        Assert.Equal("Water surface", arrow.Transform.Parent?.Name);
        Assert.Equal(1, Active("Arrow splash"));
        Assert.Equal(0, Active("Splash"));
    }

    [Fact]
    public void Beach_props_settle_on_the_sand_below_the_grass()
    {
        using var f = new ArcheryFixture();
        ArcheryWorld.Build(out _, out _, out _);
        var props = Engine.Roots.Where(r => r.Name.StartsWith("Beach ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(props);
        ArcheryFixture.Run(2f);
        foreach (var p in props)
        {
            Assert.True(p.GetComponent<PlaceOnGround>()!.reachedGround, p.Name);
            Assert.InRange(p.Transform.Position.Y, -0.9f, -0.5f); // on the sand, not in the sea nor on the grass
        }
    }
}
