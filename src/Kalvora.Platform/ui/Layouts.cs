/*
 * Layout components that place the active children of their rect, in child order, as a grid or a
 * stack. Arrange runs on every late update and can also be called directly; it overwrites the
 * children's anchors, pivots and positions, so values set on them by hand don't last. The grid
 * also imposes its cell size, while the stack reads each child's size along its direction to find
 * where the next one starts.
 */
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.UI;

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places the active children in a grid of equal cells, left to right, top to bottom; optionally grows its own height to fit.</summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public Vector4 Padding; // left, top, right, bottom
    public GridConstraint Constraint = GridConstraint.Flexible;
    public int ConstraintCount = 2;
    /// <summary>Centre the rows horizontally inside the rect.</summary>
    public bool CenterRows = true;
    /// <summary>Resize this rect's height to the rows (for scroll contents).</summary>
    public bool FitHeight;

    protected internal override void OnLateUpdate() => Arrange();

    public void Arrange()
    {
        var rect = RectTransform;
        if (rect == null) return;
        int count = 0;
        for (int i = 0; i < Transform.ChildCount; i++) if (Transform.GetChild(i).SceneObject.ActiveSelf) count++;
        float innerWidth = rect.Width - Padding.X - Padding.Z;
        // A row of n cells has only n - 1 gaps, so the flexible case adds one spacing to the
        // width: 320 inside with cells of 100 and spacing 10 gives 330/110, or 3 columns. Fixed
        // rows only set the column count: 7 children in 2 rows need 4 columns.
        int columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (int)MathF.Ceiling(count / (float)Math.Max(1, ConstraintCount))),
            _ => Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X) / (CellSize.X + Spacing.X))),
        };
        int rows = count == 0 ? 0 : (int)MathF.Ceiling(count / (float)columns);
        float usedWidth = columns * CellSize.X + (columns - 1) * Spacing.X;
        // Centres the full column block, so a short last row stays aligned left under the others.
        // Max keeps a block that is too wide from starting before the padding.
        float x0 = Padding.X + (CenterRows ? MathF.Max(0, (innerWidth - usedWidth) / 2f) : 0);
        if (FitHeight)
        {
            float h = Padding.Y + Padding.W + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            rect.Size = new Vector2(rect.Width, h);
        }
        int n = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            // Skipped children don't advance n, so they leave no empty cell.
            if (Transform.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf) continue;
            int col = n % columns, row = n / columns;
            child.AnchorMin = child.AnchorMax = Vector2.Zero;
            child.Pivot = new Vector2(0.5f, 0.5f);
            child.SizeDelta = CellSize;
            child.AnchoredPosition = new Vector2(x0 + col * (CellSize.X + Spacing.X) + CellSize.X / 2f,
                Padding.Y + row * (CellSize.Y + Spacing.Y) + CellSize.Y / 2f);
            n++;
        }
    }
}

/// <summary>Stacks the active children top to bottom (or left to right) with spacing; optionally fits its own size.</summary>
public sealed class StackLayoutGroup : Component
{
    public bool Horizontal;
    public float Spacing;
    public Vector4 Padding; // left, top, right, bottom
    /// <summary>Children keep their own size along the stack; across it they stretch when set.</summary>
    public bool StretchAcross = true;
    public bool FitSize;

    protected internal override void OnLateUpdate() => Arrange();

    public void Arrange()
    {
        var rect = RectTransform;
        if (rect == null) return;
        float pos = Horizontal ? Padding.X : Padding.Y;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf) continue;
            var size = child.SizeDelta;
            if (Horizontal)
            {
                child.AnchorMin = new Vector2(0, StretchAcross ? 0 : 0.5f);
                child.AnchorMax = new Vector2(0, StretchAcross ? 1 : 0.5f);
                child.Pivot = new Vector2(0, 0.5f);
                // With stretched anchors the size is relative to the parent's: padding of 10 above
                // and 20 below gives -30, so a parent of 100 leaves 70. The offset of -5 set below
                // then places the child from 10 to 80.
                if (StretchAcross) size.Y = -(Padding.Y + Padding.W);
                child.SizeDelta = size;
                child.AnchoredPosition = new Vector2(pos, (Padding.Y - Padding.W) / 2f);
                pos += size.X + Spacing;
            }
            else
            {
                child.AnchorMin = new Vector2(StretchAcross ? 0 : 0.5f, 0);
                child.AnchorMax = new Vector2(StretchAcross ? 1 : 0.5f, 0);
                child.Pivot = new Vector2(0.5f, 0);
                if (StretchAcross) size.X = -(Padding.X + Padding.Z);
                child.SizeDelta = size;
                child.AnchoredPosition = new Vector2((Padding.X - Padding.Z) / 2f, pos);
                pos += size.Y + Spacing;
            }
        }
        if (!FitSize) return;
        // Removes the spacing added after the last child: sizes 40 and 60 with spacing 10 and
        // leading padding 5 leave pos at 125, so the content ends at 115 before the trailing
        // padding.
        float end = pos - Spacing + (Horizontal ? Padding.Z : Padding.W);
        rect.Size = Horizontal ? new Vector2(end, rect.Height) : new Vector2(rect.Width, end);
    }
}
