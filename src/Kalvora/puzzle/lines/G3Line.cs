/*
 * Draws one endpoint marker or one piece of a line on the board, plus a star that pops and glows
 * on it. Init places, tints and types the piece through the Set methods; for a SEGMENT the work
 * ends in ReloadBlock, which builds the bar from direction, width and height. SetContentSize
 * therefore has to run before the type or direction is set. The star works apart from that:
 * ShowStar starts a clock, OnUpdate advances it and HideStar stops it.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using static Kalvora.Puzzle.Lines.G3BoardGenerator;

namespace Kalvora.Puzzle.Lines;

/// <summary>
/// An endpoint marker or a line piece. A piece of a line draws a bar from its cell towards its
/// predecessor, 15 % longer than a cell so that neighbouring bars overlap.
/// </summary>
public class G3Line : Component
{
    public Image img_block;
    public Image img_star;
    /// <summary>0 empty cell, 1 endpoint dot, 2 horizontal bar, 3 vertical bar.</summary>
    public Sprite[] sprites = new Sprite[4];
    public Color[] colors = Array.Empty<Color>();
    public int index;
    public int color;
    public Node_type type;
    public Direction direction;
    public float width;
    public float height;

    public int Index { get => index; set => index = value; }
    public int Color { get => color; set => color = value; }
    public Node_type Type { get => type; set => type = value; }
    public Direction Direction { get => direction; set => direction = value; }
    public float Width => width;
    public float Height => height;

    public void Init(int idx, int color, Node_type type)
    {
        index = idx;
        this.color = color;
        this.type = type;
        SetPosition(idx);
        SetColor(color);
        SetType(type);
        HideStar();
    }

    /// <summary>
    /// Gives the block the plain cell size, which also undoes a bar's extra length until
    /// ReloadBlock runs again. The star is a tenth larger: a 100 by 100 cell gets a 110 by 110
    /// star.
    /// </summary>
    public void SetContentSize(float x, float y)
    {
        width = x;
        height = y;
        RectTransform.SizeDelta = new Vector2(x, y);
        if (img_block != null) img_block.RectTransform.SizeDelta = new Vector2(x, y);
        if (img_star != null) img_star.RectTransform.SizeDelta = new Vector2(x, y) * 1.1f;
    }

    /// <summary>
    /// Row and column come from the board model, so with no model the piece stays where it was.
    /// </summary>
    public void SetPosition(int index)
    {
        var model = G3BoardGenerator.GetInstance();
        if (model == null) return;
        SetPosition(model.GetRow(index), model.GetCol(index));
    }

    public void SetPosition(int row, int col) => RectTransform.AnchoredPosition = G3BoardManager.CellPosition(row, col);

    public Vector2 GetPosition() => RectTransform.AnchoredPosition;

    public void SetType(Node_type type)
    {
        this.type = type;
        int i = (int)type;
        // A missing or null sprite keeps the former one; for a SEGMENT, ReloadBlock below then
        // picks the bar sprite.
        if (img_block != null && i < sprites.Length && sprites[i] != null) img_block.Sprite = sprites[i];
        if (img_block != null) img_block.Enabled = type != Node_type.NONE;
        if (type == Node_type.SEGMENT) ReloadBlock();
    }

    public void SetColor(int color)
    {
        this.color = color;
        if (img_block != null && color >= 0 && color < colors.Length) img_block.Color = colors[color];
    }

    public void SetDirection(Direction direction)
    {
        this.direction = direction;
        ReloadBlock();
    }

    /// <summary>The bar of a line piece: which sprite, how long, and shifted half a cell towards the predecessor.</summary>
    public void ReloadBlock()
    {
        if (type != Node_type.SEGMENT || img_block == null) return;
        float w = width, h = height;
        var rect = img_block.RectTransform;
        // Offsets are board-local (y up); the canvas has y down.
        switch (direction)
        {
            // The direction is the way the line travels, so the predecessor lies on the opposite
            // side: below for UP, which is +y on the canvas, and left for RIGHT. With a cell 100
            // high the bar is 100 + 100 * 15 / 100 = 115 long, moved by 50.
            case Direction.UP:
                img_block.Sprite = sprites[3];
                rect.SizeDelta = new Vector2(w, h + h * 15 / 100);
                rect.AnchoredPosition = new Vector2(0, h / 2);
                break;
            case Direction.DOWN:
                img_block.Sprite = sprites[3];
                rect.SizeDelta = new Vector2(w, h + h * 15 / 100);
                rect.AnchoredPosition = new Vector2(0, -h / 2);
                break;
            case Direction.RIGHT:
                img_block.Sprite = sprites[2];
                rect.SizeDelta = new Vector2(w + w * 15 / 100, h);
                rect.AnchoredPosition = new Vector2(-w / 2, 0);
                break;
            case Direction.LEFT:
                img_block.Sprite = sprites[2];
                rect.SizeDelta = new Vector2(w + w * 15 / 100, h);
                rect.AnchoredPosition = new Vector2(w / 2, 0);
                break;
            default:
                rect.SizeDelta = new Vector2(w, h);
                rect.AnchoredPosition = Vector2.Zero;
                break;
        }
    }

    /// <summary>
    /// Seconds since the star appeared; negative while it is hidden, which makes OnUpdate return at
    /// once.
    /// </summary>
    float m_starAge = -1;

    public void ShowStar()
    {
        // A star that is already visible is left alone, so repeated calls do not restart the pop.
        if (img_star == null || img_star.SceneObject.ActiveSelf) return;
        img_star.SceneObject.SetActive(true);
        m_starAge = 0;
        // Sets the starting scale now, so the star does not appear at the scale it last had.
        UpdateStar();
    }

    public void HideStar()
    {
        if (img_star == null) return;
        m_starAge = -1;
        img_star.SceneObject.SetActive(false);
    }

    protected internal override void OnUpdate()
    {
        if (m_starAge < 0) return;
        m_starAge += GameTime.DeltaTime;
        UpdateStar();
    }

    /// <summary>A pop and then a slow breathing glow tell that the pair is joined (by hand: nothing allocated).</summary>
    void UpdateStar()
    {
        // Both phases meet at 1: the pop ends at 0.3 + 0.7 and the glow begins at 0.96 + 0.04 *
        // cos 0. From there the scale swings between 0.92 and 1, once in 2π / 3.5, about 1.8
        // seconds.
        const float Pop = 0.2f;
        float s = m_starAge < Pop
            ? 0.3f + 0.7f * Easing.Evaluate(Ease.OutBack, m_starAge / Pop)
            : 0.96f + 0.04f * MathF.Cos((m_starAge - Pop) * 3.5f);
        img_star.Transform.LocalScale = new Vector3(s, s, 1);
    }
}
