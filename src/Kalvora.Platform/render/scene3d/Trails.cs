/*
 * Turns moving points, point lists and single quads into unlit triangles in world space for the
 * transparent pass. Ribbon holds one static vertex buffer shared by its callers, so a renderer
 * must call Begin, add its geometry and hand Vertices to DrawTriangles before another Begin.
 * TrailRenderer samples its object's position into a ring in OnLateUpdate and strips the ring from
 * newest to oldest in Draw, while LineRenderer strips positions set by its caller. Both keep the
 * inherited SortPoint, so a long strip is sorted as a whole by its object's position.
 */
#nullable enable
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Render;

/// <summary>Builds camera-facing ribbons and quads into a shared buffer; nothing is allocated once it has grown.</summary>
public static class Ribbon
{
    static ColoredVertex[] s_buffer = new ColoredVertex[1024];
    static int s_count;

    public static void Begin() => s_count = 0;
    /// <summary>
    /// A view of the buffer itself, not a copy: read it before the next Begin, since later
    /// triangles overwrite the same slots.
    /// </summary>
    public static ReadOnlySpan<ColoredVertex> Vertices => s_buffer.AsSpan(0, s_count);

    /// <summary>Grows the buffer ahead of play to hold <paramref name="vertices"/>, so the first large burst allocates nothing.</summary>
    public static void Reserve(int vertices)
    {
        if (vertices > s_buffer.Length) Array.Resize(ref s_buffer, vertices);
    }

    static void Ensure(int more)
    {
        // Takes the larger of double and the exact need, so one huge request also fits: with 1023
        // of 1024 slots used, 3 more grow it to 2048.
        if (s_count + more > s_buffer.Length) Array.Resize(ref s_buffer, Math.Max(s_buffer.Length * 2, s_count + more));
    }

    public static void Triangle(in ColoredVertex a, in ColoredVertex b, in ColoredVertex c)
    {
        Ensure(3);
        s_buffer[s_count++] = a; s_buffer[s_count++] = b; s_buffer[s_count++] = c;
    }

    /// <summary>A square facing the camera, of half size <paramref name="half"/>, turned by <paramref name="angle"/> radians.</summary>
    public static void Billboard(in SceneView view, Vector3 centre, float half, float angle, Color color)
    {
        // The half size is folded into cosine and sine, so right and up stay perpendicular with
        // length half. At a quarter turn right becomes CameraUp * half and up becomes -CameraRight
        // * half.
        float c = MathF.Cos(angle) * half, s = MathF.Sin(angle) * half;
        var right = view.CameraRight * c + view.CameraUp * s;
        var up = -view.CameraRight * s + view.CameraUp * c;
        var a = new ColoredVertex(centre - right - up, color);
        var b = new ColoredVertex(centre + right - up, color);
        var d = new ColoredVertex(centre + right + up, color);
        var e = new ColoredVertex(centre - right + up, color);
        Triangle(a, b, d);
        Triangle(a, d, e);
    }

    /// <summary>A quad from four corners (counter-clockwise from the bottom-left) showing a region of a texture.</summary>
    public static void Quad(ReadOnlySpan<Vector3> corners, RectF uv, Color color)
    {
        // Bottom corners take uv.Bottom because v grows downwards: for the whole texture, corner 0
        // gets (0, 1) and corner 2 gets (1, 0).
        var a = new ColoredVertex(corners[0], color, new Vector2(uv.X, uv.Bottom));
        var b = new ColoredVertex(corners[1], color, new Vector2(uv.Right, uv.Bottom));
        var c = new ColoredVertex(corners[2], color, new Vector2(uv.Right, uv.Y));
        var d = new ColoredVertex(corners[3], color, new Vector2(uv.X, uv.Y));
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>One segment of a strip facing the camera, with a width and colour at each end.</summary>
    public static void Segment(in SceneView view, Vector3 from, Vector3 to, float fromWidth, float toWidth, Color fromColor, Color toColor)
    {
        var dir = to - from;
        // Ends closer than 0.00001 units give no usable direction, so the segment is skipped.
        if (dir.LengthSquared() < 1e-10f) return;
        var toCamera = view.CameraPosition - (from + to) * 0.5f;
        var side = Vector3.Cross(dir, toCamera);
        // A segment pointing straight at the camera has a cross product near zero, and normalizing
        // that would give NaN corners.
        if (side.LengthSquared() < 1e-10f) side = view.CameraRight;
        side = Vector3.Normalize(side);
        // Widths are full widths, half to each side of the line.
        var a = new ColoredVertex(from - side * fromWidth * 0.5f, fromColor);
        var b = new ColoredVertex(from + side * fromWidth * 0.5f, fromColor);
        var c = new ColoredVertex(to + side * toWidth * 0.5f, toColor);
        var d = new ColoredVertex(to - side * toWidth * 0.5f, toColor);
        Triangle(a, b, c);
        Triangle(a, c, d);
    }
}

/// <summary>
/// Leaves a fading ribbon behind its object: points are dropped as the object moves and fade out over
/// <see cref="Time"/> seconds. Hiding it (<see cref="Emitting"/> false) stops new points; <see cref="Clear"/>
/// removes the old ones.
/// </summary>
public sealed class TrailRenderer : Renderer3D
{
    struct Point { public Vector3 Position; public double Born; }

    /// <summary>
    /// A ring with the oldest point at m_start and the newest at m_start + m_count - 1, wrapped:
    /// start 95 with count 3 uses slots 95, 0 and 1.
    /// </summary>
    readonly Point[] m_points = new Point[96];
    int m_start, m_count;

    public float Time { get; set; } = 0.35f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float MinVertexDistance { get; set; } = 0.05f;
    public bool Emitting { get; set; } = true;
    public bool Additive { get; set; }
    public override bool IsTransparent => true;
    public int PointCount => m_count;

    public void Clear() { m_start = 0; m_count = 0; }

    protected internal override void OnLateUpdate()
    {
        double now = GameTime.Time;
        // Points lie in order of birth, so expiry stops at the first young one. It runs before the
        // Emitting check so that a stopped trail still fades out.
        while (m_count > 0 && now - m_points[m_start].Born > Time) { m_start = (m_start + 1) % m_points.Length; m_count--; }
        if (!Emitting) return;
        var p = Transform.Position;
        if (m_count > 0)
        {
            var last = m_points[(m_start + m_count - 1) % m_points.Length];
            if (Vector3.DistanceSquared(last.Position, p) < MinVertexDistance * MinVertexDistance) return;
        }
        // A full ring gives up its oldest point, which shortens the tail instead of growing the
        // array.
        if (m_count == m_points.Length) { m_start = (m_start + 1) % m_points.Length; m_count--; }
        m_points[(m_start + m_count) % m_points.Length] = new Point { Position = p, Born = now };
        m_count++;
    }

    public override void Draw(IRenderer3D renderer, in SceneView view)
    {
        if (m_count == 0) return;
        Ribbon.Begin();
        double now = GameTime.Time;
        // While emitting, the strip starts at the live position and so covers the gap since the
        // last dropped point. Otherwise it starts at the newest point, and the first segment has
        // no length and is skipped.
        var head = Emitting ? Transform.Position : m_points[(m_start + m_count - 1) % m_points.Length].Position;
        Vector3 previous = head;
        float previousT = 0;
        for (int i = m_count - 1; i >= 0; i--)
        {
            var point = m_points[(m_start + i) % m_points.Length];
            // Age as a share of Time: with the defaults, a point 0.07 s old gives 0.2 and a width
            // of 0.24.
            float t = Math.Clamp((float)((now - point.Born) / Time), 0, 1);
            Ribbon.Segment(view, previous, point.Position,
                Lerp(StartWidth, EndWidth, previousT), Lerp(StartWidth, EndWidth, t),
                Color.Lerp(StartColor, EndColor, previousT), Color.Lerp(StartColor, EndColor, t));
            previous = point.Position;
            previousT = t;
        }
        renderer.DrawTriangles(Ribbon.Vertices, Additive);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>A strip through a list of points (world space, or the object's space when <see cref="UseWorldSpace"/> is off).</summary>
public sealed class LineRenderer : Renderer3D
{
    Vector3[] m_positions = new Vector3[8];

    public int PositionCount { get; private set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool UseWorldSpace { get; set; } = true;
    public bool Additive { get; set; }
    public override bool IsTransparent => true;

    public void SetPositionCount(int count)
    {
        // Growing keeps the positions already set; shrinking only lowers the count and leaves the
        // array as it is.
        if (count > m_positions.Length) Array.Resize(ref m_positions, Math.Max(count, m_positions.Length * 2));
        PositionCount = Math.Max(0, count);
    }

    /// <summary>
    /// The index is checked against the array, not PositionCount, so set the count first to make
    /// room.
    /// </summary>
    public void SetPosition(int index, Vector3 position) => m_positions[index] = position;
    public Vector3 GetPosition(int index) => m_positions[index];

    public override void Draw(IRenderer3D renderer, in SceneView view)
    {
        // One point makes no segment, and returning here also keeps the divisor below at 1 or
        // more.
        if (PositionCount < 2) return;
        Ribbon.Begin();
        var m = Transform.WorldMatrix;
        for (int i = 0; i + 1 < PositionCount; i++)
        {
            // Progress goes by index, not distance: of 5 points, the second segment runs from 0.25
            // to 0.5. Neighbours share the value at their joint, so width and colour meet there.
            float t0 = i / (float)(PositionCount - 1), t1 = (i + 1) / (float)(PositionCount - 1);
            // Only positions go through the object's matrix; widths stay in world units whatever
            // its scale.
            var a = UseWorldSpace ? m_positions[i] : Vector3.Transform(m_positions[i], m);
            var b = UseWorldSpace ? m_positions[i + 1] : Vector3.Transform(m_positions[i + 1], m);
            Ribbon.Segment(view, a, b, StartWidth + (EndWidth - StartWidth) * t0, StartWidth + (EndWidth - StartWidth) * t1,
                Color.Lerp(StartColor, EndColor, t0), Color.Lerp(StartColor, EndColor, t1));
        }
        renderer.DrawTriangles(Ribbon.Vertices, Additive);
    }
}
