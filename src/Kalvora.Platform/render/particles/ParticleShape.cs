#nullable enable
using System.Numerics;

namespace Kalvora.Platform.Render.Particles;

public enum ParticleShapeKind
{
    /// <summary>From the origin in every direction.</summary>
    Point,
    /// <summary>From a disc (or its rim) in the XY plane, outwards within the plane.</summary>
    Circle,
    /// <summary>From a ball (or its surface), outwards.</summary>
    Sphere,
    /// <summary>From a disc across <see cref="ParticleShape.Axis"/>, along the axis spread by up to the cone's angle.</summary>
    Cone,
    /// <summary>From inside a box about the origin, along <see cref="ParticleShape.Axis"/>.</summary>
    Box,
    /// <summary>From a line along X through the origin, along <see cref="ParticleShape.Axis"/>.</summary>
    Edge,
}

/// <summary>
/// Where particles are born and which way they start moving, in the emitter's local space. On a canvas
/// (or with <see cref="Planar"/>) everything stays in the XY plane; there +Y points down the screen.
/// </summary>
public sealed class ParticleShape
{
    public ParticleShapeKind Kind { get; set; } = ParticleShapeKind.Point;
    public float Radius { get; set; } = 1f;
    /// <summary>The outer fraction of the radius that emits: 0 only the rim or surface, 1 the whole disc or ball.</summary>
    public float RadiusThickness { get; set; } = 1f;
    /// <summary>Degrees of the circle (from +X towards +Y) that emit.</summary>
    public float Arc { get; set; } = 360f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 25f;
    /// <summary>Size of the box.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;
    /// <summary>Length of the edge.</summary>
    public float Length { get; set; } = 1f;
    /// <summary>Main direction of cones, boxes and edges (normalised when used).</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;
    /// <summary>Moved by this from the emitter's origin.</summary>
    public Vector3 Offset { get; set; }
    /// <summary>0 keeps the shape's direction; 1 replaces it with a random one.</summary>
    public float RandomDirection { get; set; }
    /// <summary>Keeps positions and directions in the XY plane even off a canvas.</summary>
    public bool Planar { get; set; }

    public static ParticleShape Point() => new();
    public static ParticleShape Circle(float radius, float thickness = 1f) => new() { Kind = ParticleShapeKind.Circle, Radius = radius, RadiusThickness = thickness };
    public static ParticleShape Sphere(float radius, float thickness = 1f) => new() { Kind = ParticleShapeKind.Sphere, Radius = radius, RadiusThickness = thickness };
    public static ParticleShape Cone(float angle, float radius, Vector3 axis) => new() { Kind = ParticleShapeKind.Cone, Angle = angle, Radius = radius, Axis = axis };
    public static ParticleShape Box(Vector3 size, Vector3 axis) => new() { Kind = ParticleShapeKind.Box, BoxSize = size, Axis = axis };
    public static ParticleShape Edge(float length, Vector3 axis) => new() { Kind = ParticleShapeKind.Edge, Length = length, Axis = axis };

    /// <summary>A birth position and a unit direction in the emitter's local space.</summary>
    internal void Sample(ref ParticleRandom random, bool planar, out Vector3 position, out Vector3 direction)
    {
        planar |= Planar;
        var axis = Axis.LengthSquared() > 0f ? Vector3.Normalize(Axis) : Vector3.UnitY;
        if (planar) axis = Flatten(axis, Vector3.UnitY);
        switch (Kind)
        {
            case ParticleShapeKind.Circle:
            {
                float a = Arc * (MathF.PI / 180f) * random.Value;
                direction = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                position = direction * RadiusAt(ref random, true);
                break;
            }
            case ParticleShapeKind.Sphere:
            {
                direction = planar ? random.OnUnitCircle() : random.OnUnitSphere();
                position = direction * RadiusAt(ref random, planar);
                break;
            }
            case ParticleShapeKind.Cone:
            {
                // A point of the base disc, and a direction tilted outwards in proportion to its distance.
                var (u, v) = Basis(axis);
                float a = random.Value * MathF.Tau;
                float r = planar ? random.Range(-1f, 1f) : MathF.Sqrt(random.Value);
                var radial = planar ? u * MathF.Sign(r) : u * MathF.Cos(a) + v * MathF.Sin(a);
                float spread = MathF.Abs(r) * Angle * (MathF.PI / 180f);
                position = radial * (MathF.Abs(r) * Radius);
                direction = Vector3.Normalize(axis * MathF.Cos(spread) + radial * MathF.Sin(spread));
                break;
            }
            case ParticleShapeKind.Box:
            {
                var s = BoxSize;
                position = new Vector3(random.Range(-0.5f, 0.5f) * s.X, random.Range(-0.5f, 0.5f) * s.Y,
                    planar ? 0f : random.Range(-0.5f, 0.5f) * s.Z);
                direction = axis;
                break;
            }
            case ParticleShapeKind.Edge:
                position = new Vector3(random.Range(-0.5f, 0.5f) * Length, 0f, 0f);
                direction = axis;
                break;
            default:
                position = Vector3.Zero;
                direction = planar ? random.OnUnitCircle() : random.OnUnitSphere();
                break;
        }
        if (RandomDirection > 0f)
        {
            var random3 = planar ? random.OnUnitCircle() : random.OnUnitSphere();
            var mixed = Vector3.Lerp(direction, random3, Math.Clamp(RandomDirection, 0f, 1f));
            direction = mixed.LengthSquared() > 1e-8f ? Vector3.Normalize(mixed) : random3;
        }
        position += Offset;
    }

    float RadiusAt(ref ParticleRandom random, bool disc)
    {
        float inner = 1f - Math.Clamp(RadiusThickness, 0f, 1f);
        // Uniform over the area (disc) or volume (ball) between the inner and the outer radius.
        float u = random.Range(0f, 1f);
        float t = disc
            ? MathF.Sqrt(inner * inner + u * (1f - inner * inner))
            : MathF.Cbrt(inner * inner * inner + u * (1f - inner * inner * inner));
        return Radius * t;
    }

    static Vector3 Flatten(Vector3 v, Vector3 fallback)
    {
        var flat = new Vector3(v.X, v.Y, 0f);
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : fallback;
    }

    static (Vector3, Vector3) Basis(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return (u, v);
    }
}
