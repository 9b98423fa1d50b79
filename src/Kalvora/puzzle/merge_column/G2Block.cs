#nullable enable
using System.Globalization;
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;
using Kalvora.Puzzle.MergeDrag;

namespace Kalvora.Puzzle.MergeColumn;

/// <summary>
/// The view of a column-board cell, of the next number and of the number in the new-number popup: a
/// tile in its number's colour with the number on it. Board views are borrowed from the model's pool
/// and given back to it.
/// </summary>
public class G2Block : Component, IPointerClickHandler
{
    int number = 1;
    int index = -1;
    public List<Color> colors = new();
    public Image img_block = null!;
    public Text txt_number = null!;
    /// <summary>A shine over the tile for numbers from 128 up.</summary>
    public Image? img_glow;
    /// <summary>Where the floating score goes; the board's parent when not set.</summary>
    public Transform? scoreParent;
    /// <summary>Font size by the number of characters of the number, minus 1.</summary>
    public int[] fontSizes = { 60, 56, 46, 38, 32, 28, 24 };
    bool m_clickable;

    public int Number { get => number; set => number = value; }
    public int Index
    {
        get => index;
        set
        {
            index = value;
            SceneObject.Name = CellName(value);
        }
    }

    static readonly string[] s_names = Enumerable.Range(0, G2BoardGenerator.CELL_COUNT).Select(i => "Cell" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>"Cell" and the index: scripts and scene dumps find a cell's view by it.</summary>
    public static string CellName(int index) => index >= 0 && index < s_names.Length ? s_names[index] : "Number";

    public void Init(int number, int idx)
    {
        Index = idx;
        m_moving = false;
        setNum(number);
        if (idx >= 0) SetPosition(idx);
        Transform.LocalScale = Vector3.One;
        Transform.LocalEulerAngles = Vector3.Zero;
        img_block.Alpha = 1f;
        txt_number.Alpha = 1f;
    }

    public void setNum(int number)
    {
        this.number = number;
        txt_number.Value = NumberText(number);
        int length = txt_number.Value.Length;
        if (fontSizes.Length > 0) txt_number.FontSize = fontSizes[Math.Clamp(length - 1, 0, fontSizes.Length - 1)];
        img_block.Color = ColorOf(number);
        img_glow?.SceneObject.SetActive(number >= 128);
    }

    /// <summary>Entry min(e, count − 1) of the colours for 2^e from 4 up; entry 1 for 2, 0 and odd numbers.</summary>
    public Color ColorOf(int n) => colors.Count == 0 ? Color.White : colors[Math.Min(ColorIndex(n), colors.Count - 1)];

    public static int ColorIndex(int n) => n < 4 || n % 2 != 0 ? 1 : G2BoardGenerator.Exponent(n);

    public Color GetCurrentColor() => img_block.Color;

    public void SetPosition(int index) => SetPosition(G2BoardGenerator.GetRow(index), G2BoardGenerator.GetCol(index));

    public void SetPosition(int row, int col) => Transform.LocalPosition = CellPosition(row, col);

    /// <summary>The cell's position on the board.</summary>
    public Vector3 GetToPosition(int index) => CellPosition(index);

    /// <summary>
    /// A cell's centre in the board's local space: x = col × 110 − 220 and, measured upward, row × 110 − 330,
    /// so row 6 is the top row. The canvas's y points down, hence the sign.
    /// </summary>
    public static Vector3 CellPosition(int row, int col) =>
        new(col * G2BoardGenerator.CONSTANT_CELL_WIDTH - 220f, -(row * G2BoardGenerator.CONSTANT_CELL_HEIGHT - 330f), 0);

    public static Vector3 CellPosition(int index) => CellPosition(G2BoardGenerator.GetRow(index), G2BoardGenerator.GetCol(index));

    // A cell's own slide: a cascade moves many cells at once, and a slide of its own costs no garbage.
    Vector3 m_moveFrom, m_moveTo;
    float m_moveDelay, m_moveElapsed, m_moveSeconds;
    Ease m_moveEase;
    bool m_moving, m_freeAfterMove;
    Action<G2Block>? m_arrived;

    public bool IsMoving => m_moving;

    /// <summary>Slides to a cell in 0.3 s.</summary>
    public void Move(int index) => StartMove(CellPosition(index), 0f, 0.3f, Ease.OutBack, false, null);

    /// <summary>After time seconds slides to a cell in 0.1 s, then goes back to the model's pool.</summary>
    public void DelayMove(int index, float time) => StartMove(CellPosition(index), time, 0.1f, Ease.InQuad, true, null);

    /// <summary>Slides to a board-local point at a speed (units per second); arrived runs at the end.</summary>
    public float Shoot(Vector3 to, float speed, Action<G2Block> arrived)
    {
        float seconds = speed <= 0f ? 0f : MathF.Abs(to.Y - Transform.LocalPosition.Y) / speed;
        StartMove(to, 0f, seconds, Ease.Linear, false, arrived);
        return seconds;
    }

    void StartMove(Vector3 to, float delay, float seconds, Ease ease, bool freeAfter, Action<G2Block>? arrived)
    {
        m_moveFrom = Transform.LocalPosition;
        m_moveTo = to;
        m_moveDelay = delay;
        m_moveElapsed = 0f;
        m_moveSeconds = seconds;
        m_moveEase = ease;
        m_freeAfterMove = freeAfter;
        m_arrived = arrived;
        m_moving = true;
    }

    public void StopMove()
    {
        m_moving = false;
        m_arrived = null;
    }

    protected internal override void OnUpdate()
    {
        if (!m_moving) return;
        float dt = GameTime.DeltaTime;
        if (m_moveDelay > 0f)
        {
            m_moveDelay -= dt;
            if (m_moveDelay > 0f) return;
            dt = -m_moveDelay;
            m_moveFrom = Transform.LocalPosition;
        }
        m_moveElapsed += dt;
        float t = m_moveSeconds <= 0f ? 1f : MathF.Min(1f, m_moveElapsed / m_moveSeconds);
        Transform.LocalPosition = Vector3.Lerp(m_moveFrom, m_moveTo, Easing.Evaluate(m_moveEase, t));
        if (t < 1f) return;
        Transform.LocalPosition = m_moveTo;
        m_moving = false;
        var arrived = m_arrived;
        m_arrived = null;
        if (m_freeAfterMove) G2BoardGenerator.GetInstance()?.FreeBlock(this);
        arrived?.Invoke(this);
    }

    /// <summary>"+" and ten times the number's exponent rises from the cell and fades.</summary>
    public void ShowScore()
    {
        var parent = scoreParent ?? Transform.Parent?.Parent ?? Transform.Parent;
        if (parent != null) FloatingScore.Show(parent, Transform.Position, 10 * G2BoardGenerator.Exponent(number));
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!m_clickable) return;
        e.Used = true;
        OnClick();
    }

    /// <summary>A tap counts only while a prop is selected (the game is paused) and nothing moves.</summary>
    public void OnClick()
    {
        var model = G2BoardGenerator.GetInstance();
        if (model == null || !model.IsPuase || model.IsPlaying) return;
        AudioManager.GetInstance()?.PlayEffect("sound_eff_click_1");
        model.DoClickBlock?.Invoke(this);
    }

    public void AddClickListener()
    {
        m_clickable = true;
        img_block.RaycastTarget = true;
    }

    public void RemoveClick()
    {
        m_clickable = false;
        img_block.RaycastTarget = false;
    }

    public bool IsClickable => m_clickable;

    // The board's numbers are powers of two: their texts are made up front, so a record reached in play makes none.
    static readonly Dictionary<int, string> s_texts = PowersOfTwo();

    static Dictionary<int, string> PowersOfTwo()
    {
        var texts = new Dictionary<int, string>(256);
        for (int n = 2; n > 0 && n <= 1 << 30; n *= 2) texts[n] = n.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public static string NumberText(int n)
    {
        if (s_texts.TryGetValue(n, out var text)) return text;
        text = n.ToString(CultureInfo.InvariantCulture);
        if (s_texts.Count < 256) s_texts[n] = text;
        return text;
    }
}
