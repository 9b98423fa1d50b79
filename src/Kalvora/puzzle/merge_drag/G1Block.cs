#nullable enable
using System.Globalization;
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Kalvora.Puzzle.Core;

namespace Kalvora.Puzzle.MergeDrag;

/// <summary>
/// The view of one board cell: a tile in its number's colour with the number on it and, for round
/// numbers, a decoration behind it. Views are borrowed from the model's pool and given back to it.
/// </summary>
public class G1Block : Component, IPointerClickHandler
{
    int number;
    int index;
    public List<Sprite> boxSprite = new();
    public List<Color> colors = new();
    public Image img_block = null!;
    public Text txt_number = null!;
    /// <summary>The floating score's template path.</summary>
    public string scoreTemplate = G1Templates.FloatingScore;
    public Image? img_mask;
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

    static readonly string[] s_names = Enumerable.Range(0, Game1DataLoader.CELL_COUNT).Select(i => "Cell" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>"Cell" and the index: scripts and scene dumps find a cell's view by it.</summary>
    public static string CellName(int index) => index >= 0 && index < s_names.Length ? s_names[index] : "Cell";

    public void Init(int number, int idx)
    {
        Index = idx;
        m_moving = false;
        setNum(number);
        SetPosition(idx);
        Transform.LocalScale = Vector3.One;
        Transform.LocalEulerAngles = Vector3.Zero;
        m_clickable = true;
        img_block.SceneObject.SetActive(true);
        img_block.Alpha = 1f;
        txt_number.Alpha = 1f;
        txt_number.SceneObject.SetActive(true);
    }

    public void setNum(int number)
    {
        this.number = number;
        txt_number.Value = NumberText(number);
        img_block.Color = ColorOf(number);
        int deco = DecorationOf(number);
        if (img_mask == null) return;
        img_mask.SceneObject.SetActive(deco > 0);
        if (deco > 0)
        {
            img_mask.Sprite = boxSprite[deco - 1];
            img_mask.Color = img_block.Color;
        }
        // Long numbers shrink to stay on the tile.
        txt_number.FontSize = number >= 100 ? 44 : 58;
    }

    /// <summary>Colour entry |m mod 20|, with m the number, or the number + 10 for a negative one.</summary>
    public Color ColorOf(int n)
    {
        int m = n >= 0 ? n : n + 10;
        return colors.Count == 0 ? Color.White : colors[Math.Abs(m % colors.Count)];
    }

    /// <summary>0 for none, else the decoration sprite (1–4) of a multiple of 5 from 10 up.</summary>
    public static int DecorationOf(int n)
    {
        if (n < 10 || n % 5 != 0) return 0;
        return n >= 25 ? 4 : (n - 5) / 5;
    }

    public Color GetCurrentColor() => img_block.Color;

    public void SetPosition(int index) => SetPosition(Game1DataLoader.GetRow(index), Game1DataLoader.GetCol(index));

    public void SetPosition(int row, int col) => Transform.LocalPosition = CellPosition(row, col);

    /// <summary>A cell's centre in the board's local space (the board's y points down on screen, rows go up).</summary>
    public static Vector3 CellPosition(int row, int col) =>
        new(col * Game1DataLoader.CONSTANT_CELL_WIDTH - 240, -(row * Game1DataLoader.CONSTANT_CELL_HEIGHT - 240), 0);

    public static Vector3 CellPosition(int index) => CellPosition(Game1DataLoader.GetRow(index), Game1DataLoader.GetCol(index));

    // A cell's own slide: boards move many cells at once, and a slide of its own costs no garbage.
    Vector3 m_moveFrom, m_moveTo;
    float m_moveDelay, m_moveElapsed, m_moveSeconds;
    Ease m_moveEase;
    bool m_moving, m_freeAfterMove;

    public bool IsMoving => m_moving;

    /// <summary>Slides to a cell in 0.3 s.</summary>
    public void Move(int index, Ease ease = Ease.OutQuad) => StartMove(CellPosition(index), 0f, 0.3f, ease, false);

    /// <summary>After a pause slides one step toward a cell, then goes back to the pool.</summary>
    public void DelayMove(int index, float time) => StartMove(CellPosition(index), time, 0.1f, Ease.InQuad, true);

    void StartMove(Vector3 to, float delay, float seconds, Ease ease, bool freeAfter)
    {
        m_moveFrom = Transform.LocalPosition;
        m_moveTo = to;
        m_moveDelay = delay;
        m_moveElapsed = 0f;
        m_moveSeconds = seconds;
        m_moveEase = ease;
        m_freeAfterMove = freeAfter;
        m_moving = true;
    }

    public void StopMove() => m_moving = false;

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
        m_moving = false;
        if (m_freeAfterMove) ReturnToPool();
    }

    void ReturnToPool() => Game1DataLoader.GetInstance()?.FreeBlock(this);

    public void FadeOut()
    {
        txt_number.SceneObject.SetActive(false);
        img_block.FadeTo(0f, 0.8f).SetTarget(this).SetRecyclable();
        txt_number.FadeTo(0f, 0.8f).SetTarget(this).SetRecyclable();
    }

    public void StopFade()
    {
        img_block.Alpha = 1f;
        txt_number.Alpha = 1f;
        txt_number.SceneObject.SetActive(true);
    }

    /// <summary>"+" and ten times the number rises from the cell and fades.</summary>
    public void ShowScore()
    {
        var parent = Transform.Parent?.Parent ?? Transform.Parent;
        if (parent != null) FloatingScore.Show(parent, Transform.Position, number * 10);
    }

    public void OnPointerClick(PointerEventData e) => OnClick();

    public void OnClick()
    {
        if (!m_clickable) return;
        var model = Game1DataLoader.GetInstance();
        if (model == null || model.IsPlaying || model.HeartIndex != -1 || model.IsGameOver()) return;
        AudioManager.GetInstance()?.PlayEffect("sound_eff_click_1");
        model.DoClickBlock?.Invoke(this);
    }

    public void RemoveClick() => m_clickable = false;

    public bool IsClickable => m_clickable;

    /// <summary>Waiting in the model's pool: a view given back twice is kept once.</summary>
    internal bool InPool { get; set; }

    static readonly string[] s_small = BuildSmall();

    static string[] BuildSmall()
    {
        var texts = new string[200];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public static string NumberText(int n) => n >= 0 && n < s_small.Length ? s_small[n] : n.ToString(CultureInfo.InvariantCulture);
}
