#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Render;

public enum Projection { Perspective, Orthographic }

/// <summary>
/// Looks along its object's forward axis (−Z) and shows the 3D scene behind the interface. The enabled
/// camera with the highest <see cref="Depth"/> is the main one (the first enabled among equals), so a
/// second camera (a close-up, a replay) takes over while it is enabled and hands back when disabled. Perspective cameras use a vertical field of view; orthographic ones a
/// half height in world units.
/// </summary>
public sealed class Camera3D : Component
{
    static readonly List<Camera3D> s_cameras = new();

    public Projection Projection { get; set; } = Projection.Perspective;
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half of the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 200f;
    public Color Background { get; set; } = new(0.2f, 0.25f, 0.35f);
    public bool ClearBackground { get; set; } = true;
    /// <summary>When set, the background is a vertical gradient from <see cref="Background"/> at the top to this at the bottom.</summary>
    public Color? BackgroundBottom { get; set; }
    /// <summary>Distant surfaces fade into this colour between the two distances (alpha 0: no fog).</summary>
    public Color FogColor { get; set; } = Color.Clear;
    public float FogStart { get; set; } = 30f;
    public float FogEnd { get; set; } = 80f;

    /// <summary>Priority among enabled cameras: the highest shows the scene.</summary>
    public float Depth { get; set; }

    public static Camera3D? Main
    {
        get
        {
            Camera3D? best = null;
            for (int i = 0; i < s_cameras.Count; i++)
                if (best == null || s_cameras[i].Depth > best.Depth) best = s_cameras[i];
            return best;
        }
    }

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) => Projection == Projection.Perspective
        ? Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, Near, Far)
        : Matrix4x4.CreateOrthographic(OrthographicSize * 2 * aspect, OrthographicSize * 2, Near, Far);

    /// <summary>A world point in view pixels (origin top-left) of a view of the given size; z is the depth 0..1.</summary>
    public Vector3 WorldToScreen(Vector3 world, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(width / height));
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X * 0.5f + 0.5f) * width, (0.5f - ndc.Y * 0.5f) * height, ndc.Z);
    }

    protected internal override void OnEnabled()
    {
        s_cameras.Add(this);
        Scene3D.Hook();
    }

    protected internal override void OnDisabled() => s_cameras.Remove(this);
}

/// <summary>A light from one direction (its object's forward axis) with a sky and ground ambient.</summary>
public sealed class DirectionalLight : Component
{
    static readonly List<DirectionalLight> s_lights = new();

    public Color Color { get; set; } = new(1f, 0.97f, 0.92f);
    public float Intensity { get; set; } = 1f;
    public Color SkyColor { get; set; } = new(0.55f, 0.6f, 0.7f);
    public Color GroundColor { get; set; } = new(0.3f, 0.28f, 0.3f);

    public static DirectionalLight? Main => s_lights.Count > 0 ? s_lights[0] : null;

    protected internal override void OnEnabled() => s_lights.Add(this);
    protected internal override void OnDisabled() => s_lights.Remove(this);
}
