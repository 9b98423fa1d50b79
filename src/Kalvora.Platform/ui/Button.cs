/*
 * Pointer-driven controls on a shared base that keeps the pressed and interactable state and shows
 * it in two ways: a tint applied at once when the state changes, and a scale moved towards its
 * target on each update. The controls test IsInteractable before acting on a click or drag, so an
 * enclosing group can stop them too. Toggle and Slider pass state changes through one private Set,
 * which stores the value and refreshes the visuals before it notifies, so listeners already see
 * the new state.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Platform.UI;

/// <summary>Base of the controls: interactable state and the press feedback (a quick squeeze and a darker tint).</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    bool m_interactable = true;
    /// <summary>
    /// Stays true when interaction is turned off mid-press, so the scale and tint code test
    /// IsInteractable as well.
    /// </summary>
    protected bool m_pressed;
    bool m_hovered;

    /// <summary>The graphic that shows the press and disabled states; the image on the same object by default.</summary>
    public Graphic? TargetGraphic { get; set; }
    public float PressedScale { get; set; } = 0.94f;
    public Color PressedTint { get; set; } = new(0.86f, 0.86f, 0.86f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.75f);

    public bool Interactable
    {
        get => m_interactable;
        set { m_interactable = value; ApplyState(); }
    }

    /// <summary>Interactable itself and not inside a group that turned interaction off.</summary>
    public bool IsInteractable()
    {
        if (!m_interactable) return false;
        // Starts at the control's own object, so a group beside the control counts too. One
        // enabled group with Interactable off is enough to block; a group further in can't turn
        // interaction back on.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.Interactable) return false;
        }
        return true;
    }

    protected internal override void OnCreate()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnabled() => ApplyState();

    /// <summary>
    /// Drops the press and resets scale and tint at once, so a control disabled while held doesn't
    /// come back squeezed.
    /// </summary>
    protected internal override void OnDisabled()
    {
        m_pressed = false;
        if (RectTransform != null) RectTransform.VisualScale = 1f;
        if (TargetGraphic != null) TargetGraphic.StateTint = Color.White;
    }

    protected internal override void OnUpdate()
    {
        var rect = RectTransform;
        if (rect == null) return;
        float target = m_pressed && IsInteractable() ? PressedScale : 1f;
        float s = rect.VisualScale;
        if (s == target) return;
        // With a delta of 1/60 the step is about 0.067, more than the default squeeze of 0.06, so
        // one update completes it. Min and Max then land exactly on the target, which the equality
        // test above relies on.
        float step = GameTime.UnscaledDeltaTime * 4f;
        s = s < target ? MathF.Min(target, s + step) : MathF.Max(target, s - step);
        rect.VisualScale = s;
    }

    void ApplyState()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !IsInteractable() ? DisabledTint : m_pressed ? PressedTint : Color.White;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        m_pressed = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        // Not guarded by IsInteractable, so a release clears the press even if the control was
        // disabled meanwhile.
        m_pressed = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData e) { m_hovered = true; }
    public virtual void OnPointerExit(PointerEventData e) { m_hovered = false; }
    public bool IsHovered => m_hovered;
}

/// <summary>A control that runs its click listeners when tapped.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent OnClick = new();
    /// <summary>Raised for every accepted click, before the listeners (sounds, analytics).</summary>
    public static event Action<Button>? AnyClicked;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Click();
    }

    /// <summary>Clicks the button as a tap would.</summary>
    public void Click()
    {
        // Tested here as well because code can call Click directly, without passing through the
        // pointer handler.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        AnyClicked?.Invoke(this);
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; shows its graphic while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool m_isOn = true;
    public Graphic? Graphic { get; set; }
    public readonly UiEvent<bool> OnValueChanged = new();

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without notifying the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // An unchanged value refreshes the graphic but doesn't notify, so a listener that writes
        // the same value back causes no loop.
        if (m_isOn == value) { Refresh(); return; }
        m_isOn = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(value);
    }

    void Refresh()
    {
        if (Graphic != null) Graphic.SceneObject.SetActive(m_isOn);
    }

    protected internal override void OnStart() => Refresh();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>A value between a minimum and a maximum, set by dragging along its rect.</summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float m_value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    /// <summary>Stretched from the left up to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public readonly UiEvent<float> OnValueChanged = new();

    public float Value
    {
        get => m_value;
        set => Set(value, true);
    }

    /// <summary>
    /// Also works for a reversed range: with minimum 10 and maximum 0, a value of 4 reads as 0.6,
    /// and setting 0.6 gives 4 again. An empty range reads as 0 to avoid dividing by zero.
    /// </summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : (m_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + Math.Clamp(value, 0, 1) * (MaxValue - MinValue);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    void Set(float value, bool notify)
    {
        // The bounds are ordered first because Math.Clamp throws when its minimum exceeds its
        // maximum.
        value = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) value = MathF.Round(value);
        // Compared after clamping and rounding, so with WholeNumbers a drag from 3.1 to 3.4 stays
        // at 3 and notifies nobody.
        bool changed = value != m_value;
        m_value = value;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect != null)
        {
            FillRect.AnchorMin = new System.Numerics.Vector2(0, 0);
            FillRect.AnchorMax = new System.Numerics.Vector2(t, 1);
            FillRect.SizeDelta = System.Numerics.Vector2.Zero;
            FillRect.AnchoredPosition = System.Numerics.Vector2.Zero;
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new System.Numerics.Vector2(t, 0.5f);
            HandleRect.AnchorMax = new System.Numerics.Vector2(t, 0.5f);
            HandleRect.AnchoredPosition = System.Numerics.Vector2.Zero;
        }
    }

    protected internal override void OnStart() => UpdateVisuals();

    /// <summary>
    /// Turns the pointer's x into a fraction of the rect's width: with a left edge at -100 and a
    /// width of 200, local x 50 gives 0.75. The setter clamps the fraction, so dragging past an end
    /// holds the value there.
    /// </summary>
    void SetFromPointer(PointerEventData e)
    {
        if (!IsInteractable() || RectTransform == null) return;
        if (!RectTransform.ScreenPointToLocal(e.Position, out var local)) return;
        var r = RectTransform.Rect;
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); SetFromPointer(e); }
    public void OnBeginDrag(PointerEventData e) => SetFromPointer(e);
    public void OnDrag(PointerEventData e) => SetFromPointer(e);
}
