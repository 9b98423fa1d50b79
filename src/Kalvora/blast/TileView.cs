/*
 * Moves and scales the board's pictures frame by frame from plain timers, without a tween object
 * for each effect. In TileView, calls such as FallTo, Spawn and Shake only set a timer, and
 * OnUpdate advances whichever are running; a fall hands over to the landing bounce, and the idle
 * hint waits for the effects that also use the scale. FloatingText and Flash each run a single
 * timer: Show activates the object, and OnUpdate deactivates it when the time is up. Busy tells an
 * owner whether one of them can be shown again.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.UI;

namespace Kalvora.Blast;

/// <summary>
/// The picture of one cell entity. It animates itself (fall with ease-in and a small bounce, spawn pop, shake
/// of a lone tap, hint pulse) so that steady play creates no tween objects.
/// </summary>
public sealed class TileView : Component, ITileView
{
    public Image image;
    public TileEntity entity;
    Vector2 m_from, m_to;
    /// <summary>
    /// Each timer holds the seconds since its effect began, and -1 means it is not running;
    /// starting an effect sets its timer to 0.
    /// </summary>
    float m_fallTime = -1, m_fallDuration, m_bounce = -1, m_pop = -1, m_shake = -1;
    bool m_hint;
    float m_hintTime;

    public RectTransform Rect => RectTransform;

    public void Place(Vector2 position)
    {
        m_fallTime = -1;
        m_bounce = -1;
        Rect.AnchoredPosition = position;
        // Bounce and shake both offset from m_to and end on it, so it must follow the position
        // even when nothing falls.
        m_to = position;
    }

    /// <summary>Falls from where it is (or from <paramref name="from"/>) to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public void FallTo(Vector2 from, Vector2 to, float seconds)
    {
        m_from = from;
        m_to = to;
        m_fallTime = 0;
        // The floor keeps OnUpdate from dividing by zero when a fall is given no time.
        m_fallDuration = Math.Max(0.01f, seconds);
        m_bounce = -1;
        Rect.AnchoredPosition = from;
    }

    public void Reset()
    {
        m_fallTime = m_bounce = m_pop = m_shake = -1;
        m_hint = false;
        Rect.LocalScale = Vector3.One;
        image.Color = Kalvora.Platform.Render.Color.White;
    }

    public void Spawn() => m_pop = 0;
    public void Explode() { }
    public void Shake() => m_shake = 0;
    /// <summary>
    /// Restarting the time begins the pulse at scale 1 without a jump. When switched off, OnUpdate
    /// no longer writes the scale, so it is restored here.
    /// </summary>
    public void SetHint(bool on) { m_hint = on; m_hintTime = 0; if (!on) Rect.LocalScale = Vector3.One; }
    public bool IsFalling => m_fallTime >= 0;

    protected internal override void OnUpdate()
    {
        float dt = GameTime.DeltaTime;
        if (m_fallTime >= 0)
        {
            m_fallTime += dt;
            float t = Math.Min(1f, m_fallTime / m_fallDuration);
            // Squaring t gives the ease-in: at half the time the tile has covered a quarter of the
            // way.
            Rect.AnchoredPosition = Vector2.Lerp(m_from, m_to, t * t);
            if (t >= 1f) { m_fallTime = -1; m_bounce = 0; }
        }
        else if (m_bounce >= 0)
        {
            // A small squash on landing that settles in a fifth of a second.
            m_bounce += dt;
            float k = m_bounce / 0.2f;
            if (k >= 1f) { m_bounce = -1; Rect.LocalScale = Vector3.One; Rect.AnchoredPosition = m_to; }
            else
            {
                // Zero at both ends, so the squash starts and settles smoothly. At k = 0.5 it is
                // 0.5: 1.06 wide, 0.93 high and 3 units off the resting place.
                float s = MathF.Sin(k * MathF.PI) * (1f - k);
                Rect.LocalScale = new Vector3(1f + 0.12f * s, 1f - 0.14f * s, 1f);
                Rect.AnchoredPosition = m_to + new Vector2(0, -6f * s);
            }
        }
        // Comes after the bounce, so when both run in one frame the pop's scale is the one that
        // stays.
        if (m_pop >= 0)
        {
            m_pop += dt;
            float k = Math.Min(1f, m_pop / 0.25f);
            float s = k < 1f ? 0.4f + 0.6f * EaseOutBack(k) : 1f;
            Rect.LocalScale = new Vector3(s, s, 1f);
            if (k >= 1f) m_pop = -1;
        }
        if (m_shake >= 0)
        {
            m_shake += dt;
            float k = m_shake / 0.35f;
            // The swing reaches at most 7 units and shrinks to nothing over 0.35 s.
            if (k >= 1f) { m_shake = -1; Rect.AnchoredPosition = m_to; }
            else Rect.AnchoredPosition = m_to + new Vector2(MathF.Sin(k * 40f) * 7f * (1f - k), 0);
        }
        // Fall, bounce and pop hold the hint back; a shake need not, as it changes only the
        // position.
        if (m_hint && m_fallTime < 0 && m_bounce < 0 && m_pop < 0)
        {
            m_hintTime += dt;
            // Swings between 1 and 1.07, about once every 1.26 s.
            float s = 1f + 0.07f * (0.5f - 0.5f * MathF.Cos(m_hintTime * 5f));
            Rect.LocalScale = new Vector3(s, s, 1f);
        }
    }

    static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        // Runs from 0 to 1 but peaks near 1.1 at about t = 0.58, which makes a popping tile swell
        // to about 1.06 before it settles.
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}

/// <summary>A score text that rises and fades; reused.</summary>
public sealed class FloatingText : Component
{
    public Text text;
    float m_age = -1;
    Vector2 m_start;

    public bool Busy => m_age >= 0;

    public void Show(Vector2 at, string value)
    {
        text.Value = value;
        m_start = at;
        m_age = 0;
        RectTransform.AnchoredPosition = at;
        SceneObject.SetActive(true);
    }

    protected internal override void OnUpdate()
    {
        if (m_age < 0) return;
        m_age += GameTime.DeltaTime;
        float k = m_age / 0.9f;
        if (k >= 1f) { m_age = -1; SceneObject.SetActive(false); return; }
        // Rises fast and then slows: at half its 0.9 s life the text has covered 52.5 of the 70
        // units.
        RectTransform.AnchoredPosition = m_start + new Vector2(0, -70f * (1f - (1f - k) * (1f - k)));
        float s = k < 0.15f ? 0.6f + 0.4f * k / 0.15f + 0.15f * MathF.Sin(k / 0.15f * MathF.PI) : 1f;
        RectTransform.LocalScale = new Vector3(s, s, 1f);
        // Fully opaque for the first 0.54 s, then fades evenly to nothing.
        text.Alpha = k < 0.6f ? 1f : 1f - (k - 0.6f) / 0.4f;
    }
}

/// <summary>A flash along a row or column (bombs) or a ring (dynamite); reused.</summary>
public sealed class Flash : Component
{
    public Image image;
    float m_age = -1, m_length = 0.35f;
    Vector2 m_size;

    public bool Busy => m_age >= 0;

    public void Show(Vector2 at, Vector2 size, Kalvora.Platform.Render.Color colour)
    {
        RectTransform.AnchoredPosition = at;
        m_size = size;
        RectTransform.SizeDelta = size;
        image.Color = colour;
        m_age = 0;
        SceneObject.SetActive(true);
    }

    protected internal override void OnUpdate()
    {
        if (m_age < 0) return;
        m_age += GameTime.DeltaTime;
        float k = m_age / m_length;
        if (k >= 1f) { m_age = -1; SceneObject.SetActive(false); return; }
        float grow = 0.4f + 0.6f * MathF.Min(1f, k * 3f);
        // Only the shorter side grows, so a bomb's streak has its full length from the first
        // frame; with equal sides neither test holds and both grow. Full size is reached after a
        // third of the time.
        RectTransform.SizeDelta = new Vector2(m_size.X * (m_size.X > m_size.Y ? 1f : grow), m_size.Y * (m_size.Y > m_size.X ? 1f : grow));
        image.Alpha = 1f - k * k;
    }
}
