/*
 * Moves Content under a viewport by writing its AnchoredPosition, which runs from 0 at the start
 * to minus the scroll range at the end. UiSystem delivers drags and wheel steps; while no drag is
 * on, OnLateUpdate carries on with the spring or the inertia. Every route measures its limits
 * through Overshoot, and each raises OnValueChanged after moving the content.
 */
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.UI;

/// <summary>
/// Scrolls its content inside a viewport by dragging (with inertia) or with the mouse wheel, and springs
/// back when pulled past an edge. Put a <see cref="RectMask"/> on the viewport to clip.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    Vector2 m_velocity;
    bool m_dragging;
    Vector2 m_dragStartContent;
    /// <summary>
    /// Drags are measured from these two start points instead of summed per event, so the damping
    /// past an edge does not build up.
    /// </summary>
    Vector2 m_dragStartPointer;

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// The share of the speed left after one second: 1000 units per second become 135, whatever the
    /// frame rate.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float Elasticity { get; set; } = 0.1f;
    public float WheelSensitivity { get; set; } = 60f;
    public readonly UiEvent<Vector2> OnValueChanged = new();

    RectTransform View => Viewport ?? RequiredRect;

    /// <summary>0 at the top (or left), 1 at the bottom (or right).</summary>
    public Vector2 NormalizedPosition
    {
        // With content 1000 high in a view of 400 the range is 600, so a Y of -150 gives 0.25. An
        // axis with no range gives 0, which avoids a division by zero; past an edge the result
        // leaves 0 to 1.
        get
        {
            var range = ScrollRange();
            if (Content == null) return Vector2.Zero;
            var p = -Content.AnchoredPosition;
            return new Vector2(range.X > 0 ? p.X / range.X : 0, range.Y > 0 ? p.Y / range.Y : 0);
        }
        // Does not clamp the value and raises no OnValueChanged; an axis that is switched off
        // keeps its position.
        set
        {
            var range = ScrollRange();
            if (Content == null) return;
            Content.AnchoredPosition = new Vector2(Horizontal ? -value.X * range.X : Content.AnchoredPosition.X,
                Vertical ? -value.Y * range.Y : Content.AnchoredPosition.Y);
        }
    }

    public Vector2 Velocity => m_velocity;

    Vector2 ScrollRange()
    {
        if (Content == null) return Vector2.Zero;
        var view = View.Size;
        var content = Content.Size;
        // Content smaller than the view gives 0 rather than a negative range, so its only resting
        // place is the start.
        return new Vector2(MathF.Max(0, content.X - view.X), MathF.Max(0, content.Y - view.Y));
    }

    /// <summary>How far the content lies outside its allowed range (0 when inside). Content is anchored at the top-left.</summary>
    Vector2 Overshoot(Vector2 pos)
    {
        var range = ScrollRange();
        // With a range of 600, a position of 40 gives 40, -650 gives -50 and -300 gives 0;
        // subtracting the result lands exactly on the nearer edge.
        float ox = pos.X > 0 ? pos.X : pos.X < -range.X ? pos.X + range.X : 0;
        float oy = pos.Y > 0 ? pos.Y : pos.Y < -range.Y ? pos.Y + range.Y : 0;
        return new Vector2(Horizontal ? ox : 0, Vertical ? oy : 0);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null) return;
        m_dragging = true;
        m_velocity = Vector2.Zero;
        m_dragStartContent = Content.AnchoredPosition;
        m_dragStartPointer = e.Position;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!m_dragging || Content == null) return;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        // Pointer positions are in screen units, so they are divided by the canvas scale to keep
        // the content under the finger.
        var delta = (e.Position - m_dragStartPointer) / scale;
        var target = m_dragStartContent + new Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        var over = Overshoot(target);
        // Past an edge the content follows at half rate: a pull of 80 beyond it shows as 40.
        target -= over * 0.5f;
        var previous = Content.AnchoredPosition;
        Content.AnchoredPosition = target;
        // The floor keeps the division below valid in a frame of zero length.
        float dt = MathF.Max(1e-4f, GameTime.UnscaledDeltaTime);
        m_velocity = Vector2.Lerp(m_velocity, (target - previous) / dt, 0.5f);
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>
    /// The velocity is left as it is, so OnLateUpdate can continue the throw.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => m_dragging = false;

    public void OnScroll(PointerEventData e, float delta)
    {
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        if (Vertical) p.Y += delta * WheelSensitivity; else if (Horizontal) p.X += delta * WheelSensitivity;
        Content.AnchoredPosition = p;
        var over = Overshoot(p);
        // The wheel stops dead at the edge, with no spring.
        Content.AnchoredPosition = p - over;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    protected internal override void OnLateUpdate()
    {
        if (Content == null || m_dragging) return;
        float dt = GameTime.UnscaledDeltaTime;
        var pos = Content.AnchoredPosition;
        var over = Overshoot(pos);
        bool moved = false;
        if (over != Vector2.Zero)
        {
            // Spring back to the edge.
            float k = 1f - MathF.Exp(-dt / MathF.Max(0.01f, Elasticity) * 2f);
            pos -= over * k;
            // The exponential step alone would never quite arrive, so once less than half a unit
            // remains the rest is taken at once.
            if ((over * (1 - k)).Length() < 0.5f) pos -= over * (1 - k);
            m_velocity = Vector2.Zero;
            moved = true;
        }
        else if (Inertia && m_velocity.LengthSquared() > 1f)
        {
            m_velocity *= MathF.Pow(DecelerationRate, dt);
            pos += m_velocity * dt;
            moved = true;
        }
        else m_velocity = Vector2.Zero;
        if (!moved) return;
        Content.AnchoredPosition = pos;
        OnValueChanged.Invoke(NormalizedPosition);
    }
}
