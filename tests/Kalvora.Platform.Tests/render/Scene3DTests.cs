/*
 * Checks how the 3D scene picks, orders and submits what it draws, and how the camera, trails and
 * particle quads behave. The constructor resets the engine, installs a recording backend and
 * places a camera at z = 10, so each test only adds its objects and calls Scene3D. Results are
 * read from the backend: material names in draw order, prepared meshes and triangle counts.
 */
#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;

namespace Kalvora.Platform.Tests.Rendering;

/// <summary>
/// Shares the collection with other engine tests so that they do not run in parallel on the same
/// static engine and scene.
/// </summary>
[Collection("Engine")]
public class Scene3DTests
{
    readonly NullRenderer3D m_backend = new() { RecordOrder = true };
    readonly NullRenderer m_view = new();
    static readonly Mesh Cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("cube");

    public Scene3DTests()
    {
        Engine.Reset();
        Scene3D.UseBackend(m_backend);
        var camera = new SceneObject("camera");
        camera.Transform.Position = new Vector3(0, 0, 10); // looking down −Z at the origin
        camera.AddComponent<Camera3D>();
    }

    /// <summary>
    /// The object and its material share one name, and the tests recognise draws by it in the
    /// backend's Order. An alpha below 1 makes the mesh count as transparent.
    /// </summary>
    static MeshRenderer Put(string material, Vector3 at, float alpha = 1)
    {
        var r = new SceneObject(material).AddComponent<MeshRenderer>();
        r.Transform.Position = at;
        r.Mesh = Cube;
        r.Material = new Material(material, Color.White.WithAlpha(alpha));
        return r;
    }

    /// <summary>
    /// With the camera at z = 10 the glass stands about 15, 10 and 5 units away. It is added in
    /// another order, so insertion order alone cannot satisfy the check.
    /// </summary>
    [Fact]
    public void Opaque_meshes_draw_first_then_transparent_ones_from_far_to_near()
    {
        Put("glass near", new Vector3(0, 0, 5), 0.5f);
        Put("solid", new Vector3(1, 0, 0));
        Put("glass far", new Vector3(0, 0, -5), 0.5f);
        Put("glass middle", new Vector3(-1, 0, 0), 0.5f);

        Scene3D.Draw(m_view);

        Assert.Equal(new[] { "solid", "glass far", "glass middle", "glass near" }, m_backend.Order);
    }

    [Fact]
    public void Meshes_outside_the_view_or_hidden_are_not_drawn()
    {
        Put("seen", Vector3.Zero);
        Put("behind", new Vector3(0, 0, 20));
        // 80 units aside at a depth of 10 is about 83 degrees off the viewing axis, well outside
        // the view.
        Put("far aside", new Vector3(80, 0, 0));
        Put("hidden", new Vector3(0, 1, 0)).Visible = false;

        Scene3D.Draw(m_view);

        Assert.Equal(new[] { "seen" }, m_backend.Order);
    }

    [Fact]
    public void Preparing_readies_the_mesh_of_every_renderer_seen_or_not()
    {
        var aside = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("aside");
        Put("seen", Vector3.Zero);
        Put("far aside", new Vector3(80, 0, 0)).Mesh = aside;
        Put("hidden", new Vector3(0, 1, 0)).Visible = false;

        Scene3D.PrepareMeshes();

        // Three renderers give two entries, because two of them share Cube; no draw call is needed
        // to prepare them.
        Assert.Equal(new HashSet<Mesh> { Cube, aside }, m_backend.Prepared);
    }

    [Fact]
    public void A_perspective_camera_maps_the_point_it_looks_at_to_the_centre_of_the_view()
    {
        var camera = Camera3D.Main!;
        var centre = camera.WorldToScreen(Vector3.Zero, 540, 960);
        Assert.Equal(270, centre.X, 2);
        Assert.Equal(480, centre.Y, 2);
        var above = camera.WorldToScreen(new Vector3(0, 1, 0), 540, 960);
        Assert.True(above.Y < 480, "up in the world is up on the screen");
        camera.Projection = Projection.Orthographic;
        camera.OrthographicSize = 2;
        // An orthographic size of 2 is half the view's height, so 4 units span 960 pixels: one
        // unit is 240, and 480 − 240 = 240.
        Assert.Equal(240, camera.WorldToScreen(new Vector3(0, 1, 0), 540, 960).Y, 2); // a quarter of the height above the centre
    }

    [Fact]
    public void A_trail_keeps_recent_points_and_lets_old_ones_fade_out()
    {
        var trail = new SceneObject("ball").AddComponent<TrailRenderer>();
        trail.Time = 0.25f;
        // Ten ticks take about 0.167 s, less than the trail's 0.25 s, so no point expires. Ten
        // points make 9 segments, or 18 triangles.
        for (int i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(0, -i * 0.2f, 0);
            Engine.Tick(1f / 60f);
        }
        Assert.Equal(10, trail.PointCount);
        Scene3D.Draw(m_view);
        Assert.True(m_backend.Triangles >= 18, "a segment is two triangles");

        Engine.Run(0.5f);
        Assert.Equal(1, trail.PointCount); // only where it rests now
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_particle_burst_is_drawn_as_one_quad_per_particle_and_allocates_nothing_after_the_first()
    {
        var obj = new SceneObject("sparks");
        var system = obj.AddComponent<ParticleSystem>();
        system.Looping = false;
        system.RateOverTime = 0;
        system.StartLifetime = 1f;
        system.AddBurst(0, 12);
        system.MaxParticles = 12;
        obj.AddComponent<ParticleRenderer>();
        Engine.Tick(1f / 60f);
        Scene3D.Draw(m_view);
        Assert.Equal(24, m_backend.Triangles);
        // This replay runs the same calls as the measured loop, so buffers and other first-use
        // costs are settled before counting starts.
        system.Play();
        Engine.RunFrames(30);
        Scene3D.Draw(m_view);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            // Each round restarts the finished, non-looping system, so the measurement covers new
            // births as well as drawing.
            system.Play();
            Engine.RunFrames(30);
            Scene3D.Draw(m_view);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
