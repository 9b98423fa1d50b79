using System.Numerics;

namespace Kalvora.Platform.Core;

/// <summary>
/// A rectangle on a canvas, laid out against its parent's rectangle by anchors, pivot, anchored position
/// and size delta. Canvas space has its origin at the top-left and y pointing down, in canvas units.
/// The local space of a rect has its origin at the pivot.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
    float m_z;

    /// <summary>Set by a canvas on its own root: a fixed size and the matrix from canvas units to screen pixels.</summary>
    internal bool IsCanvasRoot;
    internal Vector2 RootSize;
    internal Matrix4x4 RootMatrix = Matrix4x4.Identity;

    RectTransform? ParentRect => Parent as RectTransform;

    Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get => IsCanvasRoot ? RootSize : (AnchorMax - AnchorMin) * ParentSize + SizeDelta;
        set
        {
            if (IsCanvasRoot) return;
            SizeDelta = value - (AnchorMax - AnchorMin) * ParentSize;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    Vector2 PivotInParent()
    {
        var parent = ParentRect;
        if (parent == null) return AnchoredPosition;
        var ps = parent.Size;
        var anchorPos = AnchorMin * ps + (AnchorMax - AnchorMin) * ps * Pivot;
        return anchorPos + AnchoredPosition - ps * parent.Pivot;
    }

    /// <summary>The pivot's position in the parent's local space; setting it moves the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var p = PivotInParent();
            return new Vector3(p.X, p.Y, m_z);
        }
        set
        {
            var current = PivotInParent();
            AnchoredPosition += new Vector2(value.X, value.Y) - current;
            m_z = value.Z;
        }
    }

    /// <summary>Extra scale about the pivot for press feedback, separate from the scale that layouts and tweens set.</summary>
    internal float VisualScale = 1f;

    public override Matrix4x4 LocalMatrix => IsCanvasRoot ? RootMatrix
        : VisualScale == 1f ? base.LocalMatrix : Matrix4x4.CreateScale(VisualScale, VisualScale, 1f) * base.LocalMatrix;

    /// <summary>Stretches to fill the parent with the given margins (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2f, (top - bottom) / 2f);
        return this;
    }

    /// <summary>Anchors to one point of the parent (0..1 each axis, y down) with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>The four corners in screen pixels: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var m = WorldMatrix;
        var r = Rect;
        corners[0] = Transform2(m, r.X, r.Y);
        corners[1] = Transform2(m, r.Right, r.Y);
        corners[2] = Transform2(m, r.Right, r.Bottom);
        corners[3] = Transform2(m, r.X, r.Bottom);
    }

    /// <summary>The axis-aligned bounds of this rect in screen pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new RectF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>Converts a screen point (pixels) into this rect's local space; false when the transform cannot be inverted.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix4x4.Invert(WorldMatrix, out var inv)) { local = default; return false; }
        local = Transform2(inv, screen.X, screen.Y);
        return true;
    }

    public Vector2 LocalToScreen(Vector2 local) => Transform2(WorldMatrix, local.X, local.Y);

    /// <summary>Whether a screen point lies inside this rect (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenPointToLocal(screen, out var local) && Rect.Contains(local);

    public Vector2 ScreenCenter => LocalToScreen(Rect.Center);

    static Vector2 Transform2(in Matrix4x4 m, float x, float y)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(v.X, v.Y);
    }
}

/// <summary>An axis-aligned rectangle with float coordinates (y down).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(Right, Bottom);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
    public bool Overlaps(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right), y1 = MathF.Min(Bottom, o.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
