/*
 * Holds one board cell's place, size and colour number and applies them to its RectTransform and
 * image. Init places and tints the tile in one call, using the live G3BoardGenerator to turn a
 * cell index into row and column. Flash only starts a countdown, which OnUpdate plays out as a
 * scale change.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.Lines;

/// <summary>A background tile of the board, tinted with the colour of the line that covers its cell.</summary>
public class G3Block : Component
{
    public Image img_block;
    public Color[] colors = Array.Empty<Color>();
    public Color[] colors2 = Array.Empty<Color>();
    public int index;
    public int row;
    public int col;
    public int color;
    public float width;
    public float height;

    /// <summary>
    /// Assigning Index, Row, Col or Color stores the number only; SetPosition and SetColor also
    /// move or tint the tile.
    /// </summary>
    public int Index { get => index; set => index = value; }
    public int Row { get => row; set => row = value; }
    public int Col { get => col; set => col = value; }
    public int Color { get => color; set => color = value; }
    public float Width => width;
    public float Height => height;

    const float FlashSeconds = 0.22f;
    float m_flash;

    /// <summary>A small pop when the tile takes a new colour; run by hand so a drag allocates nothing.</summary>
    public void Flash() => m_flash = FlashSeconds;

    protected internal override void OnUpdate()
    {
        if (m_flash <= 0) return;
        // Clamping at 0 makes the last progress value exactly 1, which brings the scale back to 1.
        // With 0.11 s left, progress is 1 - 0.11 / 0.22 = 0.5.
        m_flash = MathF.Max(0, m_flash - GameTime.DeltaTime);
        float s = 0.9f + 0.1f * Easing.Evaluate(Ease.OutBack, 1 - m_flash / FlashSeconds);
        Transform.LocalScale = new Vector3(s, s, 1);
    }

    public void Init(int idx, int color)
    {
        index = idx;
        SetPosition(idx);
        SetColor(color);
    }

    public void SetContentSize(float x, float y)
    {
        width = x;
        height = y;
        RectTransform.SizeDelta = new Vector2(x, y);
    }

    public void SetPosition(int index)
    {
        var model = G3BoardGenerator.GetInstance();
        // Without a live board model the tile stays where it is. With 5 columns, index 7 becomes
        // row 1, col 2.
        if (model == null) return;
        SetPosition(model.GetRow(index), model.GetCol(index));
    }

    public void SetPosition(int row, int col)
    {
        this.row = row;
        this.col = col;
        RectTransform.AnchoredPosition = G3BoardManager.CellPosition(row, col);
    }

    public void SetColor(int color)
    {
        this.color = color;
        var palette = GM.GetInstance().SkinID == 2 && colors2.Length > 0 ? colors2 : colors;
        // A number outside the palette is still stored above, but the image keeps its previous
        // tint.
        if (img_block != null && color >= 0 && color < palette.Length) img_block.Color = palette[color];
    }
}
