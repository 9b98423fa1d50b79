using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Puzzle.Hub;

/// <summary>
/// The swipe pager of the game cards. The strip is anchored at the viewport's centre by its left edge,
/// so card i is centred when the strip's x is −(edge + w × i + w / 2). A swipe of 120 units turns one
/// page; a shorter one snaps to the nearest. While the strip moves, cards shrink towards 0.8 away from
/// the centre.
/// </summary>
public class PageView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public const float SWIPE = 120f;
    public const float DRAG_MARK = 30f;
    public const float EDGE_STEP = 2f;

    public float m_scrollSpeed = 800.0f;
    public RectTransform m_content;
    int pageIdx = 1;
    public bool m_isMove;
    public bool m_isDrag;
    public GridLayoutGroup m_grid;
    public Vector2 m_startPosition;
    Vector2 m_pressPosition;
    public float m_edge;
    public Action OnDragHandle;
    public Action<int> OnClickHandle;
    bool m_ready;
    bool m_snapping;
    float m_snapFrom, m_snapTo, m_snapElapsed, m_snapSeconds;
    Action m_snapDone;

    public int PageIdx => pageIdx;
    float W => m_grid != null ? m_grid.CellSize.X : 0f;
    int N => m_grid != null ? Math.Max(1, m_grid.ConstraintCount) : 1;
    public float StripX => m_content?.AnchoredPosition.X ?? 0f;

    protected internal override void OnEnabled()
    {
        if (m_ready || m_content == null) return;
        m_ready = true;
        m_edge = (m_content.Width - W * N) * 0.5f;
        ScrollToPage(pageIdx, null, false);
    }

    Vector2 Local(Vector2 screen) =>
        RectTransform != null && RectTransform.ScreenPointToLocal(screen, out var local) ? local : screen;

    public void OnBeginDrag(PointerEventData e)
    {
        if (m_content == null) return;
        m_snapping = false;
        m_isMove = true;
        m_isDrag = false;
        m_startPosition = Local(e.Position);
        m_pressPosition = Local(e.PressPosition);
    }

    public void OnDrag(PointerEventData e)
    {
        if (m_content == null) return;
        var now = Local(e.Position);
        if (Vector2.Distance(now, m_pressPosition) > DRAG_MARK) m_isDrag = true;
        float delta = now.X - Local(e.Position - e.Delta).X;
        DragBy(delta);
        OnDragHandle?.Invoke();
    }

    /// <summary>Moves the strip with the finger; past either end it only creeps outward.</summary>
    public void DragBy(float delta)
    {
        float x = StripX;
        float next = x + delta;
        if (delta > 0 && isOutLeftEdge(next)) next = x + EDGE_STEP;
        else if (delta < 0 && isOutRightEdge(next)) next = x - EDGE_STEP;
        SetX(next);
    }

    public void OnEndDrag(PointerEventData e)
    {
        EndDrag(Local(e.Position).X - m_startPosition.X);
    }

    /// <summary>Ends a swipe of d units (pointer x − start x): a page either way from 120, else the nearest page.</summary>
    public void EndDrag(float d)
    {
        int idx = d >= SWIPE ? Math.Max(0, pageIdx - 1)
            : d <= -SWIPE ? Math.Min(N - 1, pageIdx + 1)
            : ConvertToIdx(StripX);
        ScrollToPage(idx, null, true);
        m_isDrag = false;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (m_isDrag) return;
        OnClickHandle?.Invoke(0);
    }

    /// <summary>The page nearest to a strip position.</summary>
    public int ConvertToIdx(float x)
    {
        if (x >= 0) return 0;
        if (m_content != null && x <= -m_content.Width) return N - 1;
        return Math.Clamp((int)(MathF.Abs(x + m_edge) / W), 0, N - 1);
    }

    public bool isOutLeftEdge(float x) => x > -(W * 0.5f + m_edge);

    public bool isOutRightEdge(float x) => x < -(m_edge + W * N - W * 0.5f);

    public float TargetOf(int idx) => -(m_edge + W * idx + W * 0.5f);

    public void ScrollToPage(int idx, Action callFunc, bool isAni)
    {
        if (m_content == null) return;
        idx = Math.Clamp(idx, 0, N - 1);
        pageIdx = idx;
        float target = TargetOf(idx);
        m_snapping = false;
        if (!isAni)
        {
            SetX(target);
            m_isMove = false;
            ScaleCards();
            callFunc?.Invoke();
            return;
        }
        // The snap runs here rather than as a tween: a swipe then costs no allocation.
        m_isMove = true;
        m_snapping = true;
        m_snapFrom = StripX;
        m_snapTo = target;
        m_snapElapsed = 0f;
        m_snapSeconds = MathF.Abs(target - StripX) / m_scrollSpeed;
        m_snapDone = callFunc;
    }

    void StepSnap()
    {
        m_snapElapsed += GameTime.DeltaTime;
        float t = m_snapSeconds <= 0 ? 1f : Math.Clamp(m_snapElapsed / m_snapSeconds, 0f, 1f);
        SetX(m_snapFrom + (m_snapTo - m_snapFrom) * Easing.Evaluate(Ease.OutQuad, t));
        if (t < 1f) return;
        m_snapping = false;
        m_isMove = false;
        ScaleCards();
        var done = m_snapDone;
        m_snapDone = null;
        done?.Invoke();
    }

    public bool IsSnapping => m_snapping;

    void SetX(float x)
    {
        var p = m_content.AnchoredPosition;
        m_content.AnchoredPosition = new Vector2(x, p.Y);
    }

    protected internal override void OnUpdate()
    {
        if (m_snapping) StepSnap();
    }

    protected internal override void OnLateUpdate()
    {
        if (m_isMove) ScaleCards();
    }

    /// <summary>1 at the viewport's centre, down to 0.8 at half a viewport away and beyond.</summary>
    public void ScaleCards()
    {
        if (m_content == null || RectTransform == null) return;
        float half = RectTransform.Width * 0.5f;
        if (half <= 0) return;
        float x = StripX;
        int index = 0;
        for (int i = 0; i < m_content.ChildCount; i++)
        {
            var card = m_content.GetChild(i);
            if (!card.SceneObject.ActiveSelf) continue;
            float centre = x + m_edge + W * index + W * 0.5f;
            float s = 1f - 0.2f * MathF.Min(MathF.Abs(centre), half) / half;
            card.LocalScale = new Vector3(s, s, 1f);
            index++;
        }
    }
}
