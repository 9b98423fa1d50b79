#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Render;

/// <summary>A vertex of unlit geometry made each frame (trails, lines, camera-facing quads).</summary>
public struct ColoredVertex
{
    public Vector3 Position;
    public Color Color;
    /// <summary>Texture coordinates, 0..1 over the whole texture (unused without a texture).</summary>
    public Vector2 Uv;
    public ColoredVertex(Vector3 position, Color color) { Position = position; Color = color; Uv = default; }
    public ColoredVertex(Vector3 position, Color color, Vector2 uv) { Position = position; Color = color; Uv = uv; }
}

/// <summary>What the 3D backend needs to set up one frame's scene.</summary>
public struct SceneView
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 CameraPosition;
    public Vector3 CameraRight;
    public Vector3 CameraUp;
    public Color Background;
    public Color BackgroundBottom;
    public bool ClearBackground;
    public Vector3 LightDirection;
    public Color LightColor;
    public Color SkyColor;
    public Color GroundColor;
    public Color FogColor;
    public float FogStart;
    public float FogEnd;
}

/// <summary>Draws meshes and unlit triangles into the view before the 2D interface is drawn over them.</summary>
public interface IRenderer3D
{
    /// <summary>Starts the scene: viewport of the view, camera matrices, light, depth cleared.</summary>
    void Begin(IRenderer view, in SceneView scene);
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world);
    /// <summary>
    /// Unlit triangles in world space, depth tested but not written (drawn in the transparent pass), plain
    /// or with a texture multiplied by the vertex colours.
    /// </summary>
    void DrawTriangles(ReadOnlySpan<ColoredVertex> vertices, bool additive, Texture? texture = null);
    /// <summary>Ends the scene and gives the view back to 2D drawing.</summary>
    void End(IRenderer view);
    /// <summary>Readies a mesh for drawing before it is first drawn (a backend that uploads meshes does it now).</summary>
    void Prepare(Mesh mesh) { }
}

/// <summary>Counts what would be drawn; used headless.</summary>
public sealed class NullRenderer3D : IRenderer3D
{
    public int Meshes { get; private set; }
    public int Triangles { get; private set; }
    public int Scenes { get; private set; }
    public readonly List<string> Order = new();
    public bool RecordOrder { get; set; }

    public void Begin(IRenderer view, in SceneView scene) { Scenes++; Order.Clear(); }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 world)
    {
        Meshes++;
        if (RecordOrder) Order.Add(material.Name);
    }
    public void DrawTriangles(ReadOnlySpan<ColoredVertex> vertices, bool additive, Texture? texture = null) => Triangles += vertices.Length / 3;
    public void End(IRenderer view) { }
    /// <summary>Meshes readied ahead of drawing, each counted once.</summary>
    public readonly HashSet<Mesh> Prepared = new();
    public void Prepare(Mesh mesh) => Prepared.Add(mesh);
}

/// <summary>
/// Something the 3D pass draws. Opaque ones draw first; transparent ones after them, farthest first, by
/// the distance of <see cref="SortPoint"/> from the camera.
/// </summary>
public abstract class Renderer3D : Component
{
    internal int m_sceneIndex = -1;

    /// <summary>Hidden renderers keep their place but draw nothing.</summary>
    public bool Visible { get; set; } = true;
    public abstract bool IsTransparent { get; }
    /// <summary>World point used for back-to-front sorting.</summary>
    public virtual Vector3 SortPoint => Transform.Position;
    /// <summary>Whether a sphere around the drawn geometry may touch the view; false skips the draw.</summary>
    internal virtual bool MayBeSeen(in Frustum frustum) => true;

    public abstract void Draw(IRenderer3D renderer, in SceneView view);

    protected internal override void OnEnabled() => Scene3D.Add(this);
    protected internal override void OnDisabled() => Scene3D.Remove(this);
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer3D
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public override bool IsTransparent => Material?.IsTransparent ?? false;

    public override Vector3 SortPoint => Mesh == null ? Transform.Position : Transform.TransformPoint(Mesh.BoundsCenter);

    internal override bool MayBeSeen(in Frustum frustum)
    {
        if (Mesh == null) return false;
        var m = Transform.WorldMatrix;
        var centre = Vector3.Transform(Mesh.BoundsCenter, m);
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        return frustum.Touches(centre, Mesh.BoundsRadius * scale);
    }

    public override void Draw(IRenderer3D renderer, in SceneView view)
    {
        if (Mesh == null || Material == null) return;
        var world = Transform.WorldMatrix;
        renderer.DrawMesh(Mesh, Material, world);
    }
}

/// <summary>The six planes of a camera's view volume, for culling spheres.</summary>
public readonly struct Frustum
{
    readonly Plane m_left, m_right, m_bottom, m_top, m_near, m_far;

    public Frustum(in Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        m_left = Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41));
        m_right = Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41));
        m_bottom = Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42));
        m_top = Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42));
        m_near = Normalize(new Plane(m.M13, m.M23, m.M33, m.M43));
        m_far = Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43));
    }

    static Plane Normalize(Plane p) => Plane.Normalize(p);

    public bool Touches(Vector3 centre, float radius) =>
        Plane.DotCoordinate(m_left, centre) >= -radius && Plane.DotCoordinate(m_right, centre) >= -radius &&
        Plane.DotCoordinate(m_bottom, centre) >= -radius && Plane.DotCoordinate(m_top, centre) >= -radius &&
        Plane.DotCoordinate(m_near, centre) >= -radius && Plane.DotCoordinate(m_far, centre) >= -radius;
}
