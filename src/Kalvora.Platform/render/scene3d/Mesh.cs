#nullable enable
using System.Numerics;

namespace Kalvora.Platform.Render;

/// <summary>
/// Triangles with normals and vertex colours, made in code. The backend uploads a mesh once, on its first
/// draw; a mesh is meant to be shared by every renderer that shows the same shape.
/// </summary>
public sealed class Mesh
{
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public ushort[] Indices { get; }
    /// <summary>Centre and radius of a sphere around every vertex, for culling.</summary>
    public Vector3 BoundsCenter { get; }
    public float BoundsRadius { get; }
    public string Name { get; }
    internal object? BackendHandle;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Color[] colors, ushort[] indices)
    {
        if (positions.Length != normals.Length || positions.Length != colors.Length)
            throw new ArgumentException($"Mesh {name}: positions, normals and colours differ in count.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh {name}: indices are not whole triangles.");
        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsCenter = positions.Length == 0 ? Vector3.Zero : (min + max) * 0.5f;
        float r = 0;
        foreach (var p in positions) r = MathF.Max(r, Vector3.Distance(p, BoundsCenter));
        BoundsRadius = r;
    }

    public int TriangleCount => Indices.Length / 3;
}

/// <summary>Builds meshes from primitive shapes; several shapes may go into one mesh.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> m_positions = new();
    readonly List<Vector3> m_normals = new();
    readonly List<Color> m_colors = new();
    readonly List<ushort> m_indices = new();

    public Color Color { get; set; } = Color.White;
    public int VertexCount => m_positions.Count;

    public int Vertex(Vector3 position, Vector3 normal)
    {
        if (m_positions.Count >= ushort.MaxValue) throw new InvalidOperationException("A mesh holds at most 65535 vertices.");
        m_positions.Add(position);
        m_normals.Add(normal);
        m_colors.Add(Color);
        return m_positions.Count - 1;
    }

    public void Triangle(int a, int b, int c) { m_indices.Add((ushort)a); m_indices.Add((ushort)b); m_indices.Add((ushort)c); }

    /// <summary>A flat quad with counter-clockwise corners seen from the side its normal points to.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i = Vertex(a, n), j = Vertex(b, n), k = Vertex(c, n), l = Vertex(d, n);
        Triangle(i, j, k);
        Triangle(i, k, l);
    }

    /// <summary>An axis-aligned box of a size around a centre, with hard edges.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));     // front (+z)
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)); // back
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));     // top
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)); // bottom
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));     // right
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)); // left
        return this;
    }

    /// <summary>
    /// A box whose vertical edges are rounded with <paramref name="segments"/> steps of <paramref name="radius"/>
    /// (seen from above it is a rounded rectangle), with a bevelled rim at the top.
    /// </summary>
    public MeshBuilder RoundedSlab(Vector3 center, Vector3 size, float radius, int segments = 4)
    {
        radius = MathF.Min(radius, MathF.Min(size.X, size.Z) * 0.5f - 1e-3f);
        var outline = new List<Vector2>();
        float hx = size.X * 0.5f - radius, hz = size.Z * 0.5f - radius;
        Vector2[] corners = { new(hx, hz), new(-hx, hz), new(-hx, -hz), new(hx, -hz) };
        for (int c = 0; c < 4; c++)
            for (int s = 0; s <= segments; s++)
            {
                float a = (c * 90f + s * 90f / segments) * MathF.PI / 180f;
                outline.Add(corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        float top = center.Y + size.Y * 0.5f, bottom = center.Y - size.Y * 0.5f;
        int n = outline.Count;
        // Sides: one smooth normal per outline point.
        for (int i = 0; i < n; i++)
        {
            var p = outline[i]; var q = outline[(i + 1) % n];
            var np = Vector3.Normalize(new Vector3(p.X - Math.Clamp(p.X, -hx, hx), 0, p.Y - Math.Clamp(p.Y, -hz, hz)) + new Vector3(1e-6f, 0, 0));
            var nq = Vector3.Normalize(new Vector3(q.X - Math.Clamp(q.X, -hx, hx), 0, q.Y - Math.Clamp(q.Y, -hz, hz)) + new Vector3(1e-6f, 0, 0));
            int a = Vertex(new Vector3(center.X + p.X, bottom, center.Z + p.Y), np);
            int b = Vertex(new Vector3(center.X + q.X, bottom, center.Z + q.Y), nq);
            int c = Vertex(new Vector3(center.X + q.X, top, center.Z + q.Y), nq);
            int d = Vertex(new Vector3(center.X + p.X, top, center.Z + p.Y), np);
            Triangle(a, c, b); Triangle(a, d, c);
        }
        // Caps as fans around the centre.
        int topCentre = Vertex(new Vector3(center.X, top, center.Z), Vector3.UnitY);
        int firstTop = VertexCount;
        foreach (var p in outline) Vertex(new Vector3(center.X + p.X, top, center.Z + p.Y), Vector3.UnitY);
        for (int i = 0; i < n; i++) Triangle(topCentre, firstTop + (i + 1) % n, firstTop + i);
        int bottomCentre = Vertex(new Vector3(center.X, bottom, center.Z), -Vector3.UnitY);
        int firstBottom = VertexCount;
        foreach (var p in outline) Vertex(new Vector3(center.X + p.X, bottom, center.Z + p.Y), -Vector3.UnitY);
        for (int i = 0; i < n; i++) Triangle(bottomCentre, firstBottom + i, firstBottom + (i + 1) % n);
        return this;
    }

    /// <summary>A UV sphere with smooth normals.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int rings = 12, int segments = 18)
    {
        int start = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float v = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float u = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u));
                Vertex(center + n * radius, n);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + row;
                Triangle(a, a + 1, b);
                Triangle(a + 1, b + 1, b);
            }
        return this;
    }

    /// <summary>An upright cylinder or cone (top radius 0), with caps.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments = 16)
    {
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-4f);
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope);
            var n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
            int a = Vertex(baseCenter + d0 * bottomRadius, n0);
            int b = Vertex(baseCenter + d1 * bottomRadius, n1);
            int c = Vertex(baseCenter + d1 * topRadius + Vector3.UnitY * height, n1);
            int d = Vertex(baseCenter + d0 * topRadius + Vector3.UnitY * height, n0);
            Triangle(a, c, b); Triangle(a, d, c);
        }
        Disc(baseCenter, bottomRadius, -Vector3.UnitY, segments);
        if (topRadius > 0) Disc(baseCenter + Vector3.UnitY * height, topRadius, Vector3.UnitY, segments);
        return this;
    }

    /// <summary>A flat disc facing up or down.</summary>
    public MeshBuilder Disc(Vector3 center, float radius, Vector3 normal, int segments = 16) =>
        Blob(center, radius, normal, segments, 0, 0);

    /// <summary>
    /// A flat, irregular splash outline facing <paramref name="normal"/> (up or down): a disc whose rim
    /// swells with <paramref name="lobes"/> waves of relative size <paramref name="wobble"/>.
    /// </summary>
    public MeshBuilder Blob(Vector3 center, float radius, Vector3 normal, int segments, int lobes, float wobble, float phase = 0)
    {
        bool up = normal.Y >= 0;
        int c = Vertex(center, normal);
        int first = VertexCount;
        for (int s = 0; s < segments; s++)
        {
            float a = 2 * MathF.PI * s / segments;
            float r = radius * (1 + wobble * MathF.Sin(lobes * a + phase) + wobble * 0.5f * MathF.Sin((lobes * 2 + 1) * a + phase * 1.7f));
            Vertex(center + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), normal);
        }
        for (int s = 0; s < segments; s++)
        {
            int i = first + s, j = first + (s + 1) % segments;
            if (up) Triangle(c, j, i); else Triangle(c, i, j);
        }
        return this;
    }

    /// <summary>A closed convex piece from a point cloud given as triangles (flat shaded): debris, shards.</summary>
    public MeshBuilder Shard(ReadOnlySpan<Vector3> corners, ReadOnlySpan<int> triangles)
    {
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = corners[triangles[t]]; var b = corners[triangles[t + 1]]; var c = corners[triangles[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            n = n.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(n);
            Triangle(Vertex(a, n), Vertex(b, n), Vertex(c, n));
        }
        return this;
    }

    public Mesh Build(string name) =>
        new(name, m_positions.ToArray(), m_normals.ToArray(), m_colors.ToArray(), m_indices.ToArray());
}
