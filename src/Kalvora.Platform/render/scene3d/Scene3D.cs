#nullable enable
using System.Numerics;

namespace Kalvora.Platform.Render;

/// <summary>
/// The 3D pass of a frame: the main camera's view of every visible renderer, opaque ones first and then
/// transparent ones from far to near, drawn before the interface. The pass and its backend come into being
/// with the first camera, so screens without 3D never start them.
/// </summary>
public static class Scene3D
{
    sealed class Drawer : ISceneDrawer
    {
        public void Draw(IRenderer renderer) => Scene3D.Draw(renderer);
    }

    struct Sorted { public Renderer3D Renderer; public float Depth; }
    // A delegate made once: sorting with a comparer object would make one every frame.
    static readonly Comparison<Sorted> s_farFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    static readonly List<Renderer3D> s_renderers = new();
    static Sorted[] s_transparent = new Sorted[256];
    static readonly Drawer s_drawer = new();
    static bool s_hooked;
    static IRenderer3D? s_backend;

    /// <summary>Makes the backend on first use (set by the window; headless runs count draws instead).</summary>
    public static Func<IRenderer3D>? BackendFactory { get; set; }
    public static IRenderer3D Backend => s_backend ??= BackendFactory?.Invoke() ?? new NullRenderer3D();
    public static bool IsStarted => s_backend != null;
    public static int RendererCount => s_renderers.Count;
    /// <summary>Renderers drawn in the last frame (after culling).</summary>
    public static int DrawnLastFrame { get; private set; }

    /// <summary>Puts the pass into the frame loop (the first camera does this).</summary>
    public static void Hook()
    {
        if (s_hooked) return;
        s_hooked = true;
        SceneLayers.Drawers.Add(s_drawer);
    }

    /// <summary>Uses a backend of the caller's choice (tests).</summary>
    public static void UseBackend(IRenderer3D backend) => s_backend = backend;

    internal static void Add(Renderer3D r)
    {
        if (r.m_sceneIndex >= 0) return;
        r.m_sceneIndex = s_renderers.Count;
        s_renderers.Add(r);
    }

    internal static void Remove(Renderer3D r)
    {
        int i = r.m_sceneIndex;
        if (i < 0) return;
        int last = s_renderers.Count - 1;
        var moved = s_renderers[last];
        s_renderers[i] = moved;
        moved.m_sceneIndex = i;
        s_renderers.RemoveAt(last);
        r.m_sceneIndex = -1;
    }

    /// <summary>
    /// Readies the meshes of every renderer in the scene, seen or not, so that one first coming into view
    /// in play (a finish far below, an effect shown later) costs nothing then.
    /// </summary>
    public static void PrepareMeshes()
    {
        var backend = Backend;
        for (int i = 0; i < s_renderers.Count; i++)
            if (s_renderers[i] is MeshRenderer { Mesh: { } mesh }) backend.Prepare(mesh);
    }

    /// <summary>The view of the main camera for a view size, or false without a camera.</summary>
    public static bool TryGetView(float width, float height, out SceneView view)
    {
        view = default;
        var camera = Camera3D.Main;
        if (camera == null) return false;
        var t = camera.Transform;
        view.View = camera.ViewMatrix;
        view.Projection = camera.ProjectionMatrix(width / MathF.Max(1, height));
        view.CameraPosition = t.Position;
        view.CameraRight = t.Right;
        view.CameraUp = t.Up;
        view.Background = camera.Background;
        view.BackgroundBottom = camera.BackgroundBottom ?? camera.Background;
        view.ClearBackground = camera.ClearBackground;
        view.FogColor = camera.FogColor;
        view.FogStart = camera.FogStart;
        view.FogEnd = camera.FogEnd;
        var light = DirectionalLight.Main;
        if (light != null)
        {
            view.LightDirection = light.Transform.Forward;
            view.LightColor = light.Color.Scaled(light.Intensity);
            view.SkyColor = light.SkyColor;
            view.GroundColor = light.GroundColor;
        }
        else
        {
            view.LightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.5f));
            view.LightColor = Color.White;
            view.SkyColor = new Color(0.4f, 0.4f, 0.45f);
            view.GroundColor = new Color(0.2f, 0.2f, 0.22f);
        }
        return true;
    }

    public static void Draw(IRenderer renderer)
    {
        DrawnLastFrame = 0;
        if (!TryGetView(renderer.Width, renderer.Height, out var view)) return;
        var backend = Backend;
        var frustum = new Frustum(view.View * view.Projection);
        backend.Begin(renderer, view);
        int transparent = 0;
        for (int i = 0; i < s_renderers.Count; i++)
        {
            var r = s_renderers[i];
            if (!r.Visible || !r.MayBeSeen(frustum)) continue;
            DrawnLastFrame++;
            if (!r.IsTransparent) { r.Draw(backend, view); continue; }
            if (transparent == s_transparent.Length) Array.Resize(ref s_transparent, transparent * 2);
            s_transparent[transparent++] = new Sorted { Renderer = r, Depth = Vector3.DistanceSquared(r.SortPoint, view.CameraPosition) };
        }
        s_transparent.AsSpan(0, transparent).Sort(s_farFirst);
        for (int i = 0; i < transparent; i++) s_transparent[i].Renderer.Draw(backend, view);
        Array.Clear(s_transparent, 0, transparent);
        backend.End(renderer);
    }
}
