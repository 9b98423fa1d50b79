/*
 * Renders a small 3D scene through Scene3D and RaylibRenderer3D and checks the saved picture. The
 * test builds the scene objects, with Put for the meshes, then for three frames ticks the engine,
 * draws the 3D pass and fills a 2D square, in that order, saving the third. Check loads the
 * picture and uses Camera3DProbe to turn world points into pixels. The probe repeats the scene
 * camera's position, angle and view size by hand, so a change to one needs the same change to the
 * other.
 */
#nullable enable
using System.Numerics;
using Kalvora.Platform.Backend;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;
using Kalvora.Platform.Shell;
using Raylib_cs;
using Color = Kalvora.Platform.Render.Color;
using Mesh = Kalvora.Platform.Render.Mesh;
using Camera3D = Kalvora.Platform.Render.Camera3D;
using Material = Kalvora.Platform.Render.Material;

namespace Kalvora.Platform.Tests.Backend;

/// <summary>
/// The 3D pass in a real window: a lit box and a glowing sphere in front of a sky gradient, a transparent
/// pane over part of the box, a ribbon and particle quads, then 2D drawn on top; the saved view is checked.
/// </summary>
[Collection("Window")] // one window at a time, on the window tests' private display
public class Scene3DDisplayTests
{
    static readonly string ShotPath = Path.Combine(AppContext.BaseDirectory, "scene3d-display.png");
    static readonly Color SkyTop = Color.FromBytes(40, 60, 160), SkyBottom = Color.FromBytes(200, 120, 40);

    [DisplayFact]
    public void MeshesTransparencyRibbonsAndParticlesDrawUnderTheInterface()
    {
        if (WindowProcess.RanElsewhere(GetType())) return;
        Display.Reset();
        Engine.Reset();
        using var window = new RaylibWindow(new WindowOptions { Width = 540, Height = 960 });
        using var backend = new RaylibRenderer3D();
        Scene3D.UseBackend(backend);
        try
        {
            var cam = new SceneObject("camera");
            cam.Transform.Position = new Vector3(0, 0, 10);
            var camera = cam.AddComponent<Camera3D>();
            camera.FieldOfView = 40;
            camera.Background = SkyTop;
            camera.BackgroundBottom = SkyBottom;
            var light = new SceneObject("light");
            light.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, -0.6f, 0);
            light.AddComponent<DirectionalLight>();

            Put("box", new MeshBuilder().Box(Vector3.Zero, new Vector3(2, 2, 2)).Build("box"), new Vector3(-1.2f, 1.5f, 0),
                new Material("red", new Color(0.9f, 0.1f, 0.1f)));
            Put("sphere", new MeshBuilder().Sphere(Vector3.Zero, 1f).Build("sphere"), new Vector3(1.4f, 1.5f, 0),
                new Material("glow", new Color(0.1f, 0.1f, 0.1f)) { Emission = new Color(0.1f, 0.9f, 0.2f) });
            // The pane spans x -2.2 to -1 at z 2, in front of the box, whose face at z 1 runs from
            // -2.2 to -0.2; so the box shows both through the pane and beside it.
            Put("pane", new MeshBuilder().Box(Vector3.Zero, new Vector3(1.2f, 3, 0.05f)).Build("pane"), new Vector3(-1.6f, 1.5f, 2),
                new Material("blue glass", new Color(0.1f, 0.3f, 1f, 0.5f)) { Unlit = true });

            var line = new SceneObject("line").AddComponent<LineRenderer>();
            line.SetPositionCount(2);
            // At this depth the view shows about 2 units on each side of the middle, so both ends
            // lie outside it and the line crosses the whole picture.
            line.SetPosition(0, new Vector3(-3, -1.5f, 0));
            line.SetPosition(1, new Vector3(3, -1.5f, 0));
            line.StartWidth = line.EndWidth = 0.4f;
            line.StartColor = line.EndColor = Color.White;

            var sparks = new SceneObject("sparks");
            sparks.Transform.Position = new Vector3(0, -3.2f, 0);
            var ps = sparks.AddComponent<ParticleSystem>();
            // One burst of one particle with no speed, living 10 seconds, leaves a single still
            // disc through the three ticks, so its place on screen is known.
            ps.Looping = false; ps.RateOverTime = 0; ps.AddBurst(0, 1); ps.StartSpeed = 0; ps.StartSize = 1.2f;
            ps.StartLifetime = 10; ps.StartColor = new Color(1, 1, 0); ps.Sprites = new[] { ParticleSprites.Disc };
            sparks.AddComponent<ParticleRenderer>();

            for (int frame = 0; frame < 3; frame++)
            {
                window.BeginFrame();
                Engine.Tick(1f / 60f);
                Scene3D.Draw(window.Renderer);
                window.Renderer.FillRect(new RectF(0, 0, 60, 60), Color.White); // the interface stays on top
                if (frame == 2) Assert.True(window.TakeScreenshot(ShotPath));
                window.EndFrame();
            }
        }
        finally
        {
            // Runs before the using declarations dispose the backend and the window, so Scene3D is
            // not left with a disposed one.
            Scene3D.UseBackend(new NullRenderer3D());
            Engine.Reset();
        }
        Check();
    }

    static void Put(string name, Mesh mesh, Vector3 at, Material material)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Transform.Position = at;
        r.Mesh = mesh;
        r.Material = material;
    }

    static void Check()
    {
        var image = Raylib.LoadImage(ShotPath);
        try
        {
            Color At(int x, int y) { var c = Raylib.GetImageColor(image, x, y); return Color.FromBytes(c.R, c.G, c.B); }
            var camera = new Camera3DProbe();
            (int, int) P(Vector3 world) => camera.Screen(world);

            Assert.Equal(Color.White, At(20, 20));                       // 2D over the 3D
            var top = At(500, 80); var bottom = At(500, 900);
            Assert.True(top.B > top.R && bottom.R > bottom.B, $"sky gradient: top {top}, bottom {bottom}");
            // The points for the box and the sphere have z 1, on the side nearest the camera: half
            // the box's depth and the sphere's radius are both 1.
            var (bx, by) = P(new Vector3(-0.6f, 1.5f, 1));                // the box's face right of the pane
            var box = At(bx, by);
            Assert.True(box.R > 0.35f && box.R > box.G + 0.4f, $"lit red box was {box}");
            var (gx, gy) = P(new Vector3(1.4f, 1.5f, 1));
            var glow = At(gx, gy);
            Assert.True(glow.G > 0.6f && glow.G > glow.R + 0.3f, $"glowing sphere was {glow}");
            var (px, py) = P(new Vector3(-1.6f, 1.5f, 2));                // the pane over the box: red and blue mixed
            var mixed = At(px, py);
            // An opaque pane would show its own red of 0.1, under the 0.2 asked for.
            Assert.True(mixed.B > 0.3f && mixed.R > 0.2f, $"transparent pane over the box was {mixed}");
            var (lx, ly) = P(new Vector3(1f, -1.5f, 0));
            Assert.True(At(lx, ly).R > 0.9f && At(lx, ly).G > 0.9f, $"line was {At(lx, ly)}");
            var (sx, sy) = P(new Vector3(0, -3.2f, 0));
            var spark = At(sx, sy);
            Assert.True(spark.R > 0.9f && spark.G > 0.9f && spark.B < 0.3f, $"particle was {spark}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The same camera as the scene's, for finding where a world point lands in the saved view.</summary>
    sealed class Camera3DProbe
    {
        readonly Matrix4x4 m_viewProjection;
        public Camera3DProbe()
        {
            // The camera stands at z 10 without rotation, so its view matrix is only the opposite
            // shift.
            var view = Matrix4x4.CreateTranslation(0, 0, -10);
            // The near and far distances change only the depth, not where a point lands, so they
            // need not match the scene's camera.
            m_viewProjection = view * Matrix4x4.CreatePerspectiveFieldOfView(40 * MathF.PI / 180, 540f / 960f, 0.1f, 200f);
        }
        public (int, int) Screen(Vector3 world)
        {
            // Dividing by W gives -1 to 1 across the view, and y is turned over since pixel rows
            // count downwards. The particle at (0,-3.2,0) has W 10 and lands at about (270,902).
            // The point must be in front of the camera.
            var c = Vector4.Transform(new Vector4(world, 1), m_viewProjection);
            return ((int)((c.X / c.W * 0.5f + 0.5f) * 540), (int)((0.5f - c.Y / c.W * 0.5f) * 960));
        }
    }
}
