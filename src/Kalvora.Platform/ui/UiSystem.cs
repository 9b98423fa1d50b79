/*
 * Turns touches, mouse position and wheel into handler calls, and draws the canvases. Each frame
 * BeforeUpdate lays out and sorts the canvases, then handles hover, touches and wheel in that
 * order; Draw later walks the same sorted list. Raycast goes through that list and each tree in
 * the reverse of the drawing order, so what is painted last is hit first. From the object hit, the
 * Find methods climb to the nearest ancestor with a fitting handler, and SendAll calls it. Finger
 * states and the hover chain live in the single Instance and last between frames.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Platform.UI;

/// <summary>
/// Routes pointer input to the top-most graphic under each finger (press, drag, release, click, enter,
/// exit) before the components update, and draws every canvas in order.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    public static readonly UiSystem Instance = new();
    public int Order => -100;
    /// <summary>
    /// Compared with unscaled touch positions, so the canvas scale does not change it.
    /// </summary>
    public const float DragThreshold = 8f;

    /// <summary>
    /// The targets are chosen at the press and kept until release, so a finger that slides off an
    /// object still reports to it.
    /// </summary>
    sealed class FingerState
    {
        public readonly PointerEventData Data = new();
        public bool Down;
        public SceneObject? HitObject;
        public SceneObject? DownTarget;
        public SceneObject? ClickTarget;
        public SceneObject? DragTarget;
    }

    /// <summary>
    /// Indexed by finger id; touches with an id outside the array are ignored.
    /// </summary>
    readonly FingerState[] m_fingers = new FingerState[10];
    /// <summary>
    /// Runs from the object hit up to its root. Hover is found by comparing this chain with the new
    /// one.
    /// </summary>
    readonly List<SceneObject> m_hoverChain = new();
    readonly List<SceneObject> m_newChain = new();
    /// <summary>
    /// Kept apart from finger 0's data, so hovering does not overwrite a press in progress.
    /// </summary>
    readonly PointerEventData m_hoverData = new();
    Vector2 m_lastMouse = new(-1, -1);

    UiSystem()
    {
        for (int i = 0; i < m_fingers.Length; i++) m_fingers[i] = new FingerState();
    }

    public static void EnsureRegistered()
    {
        Engine.AddSystem(Instance);
        ScreenFade.Hook();
    }

    /// <summary>
    /// Forgets presses and hover without sending release or exit events.
    /// </summary>
    void IFrameSystem.Reset()
    {
        foreach (var f in m_fingers) { f.Down = false; f.DownTarget = f.ClickTarget = f.DragTarget = f.HitObject = null; }
        m_hoverChain.Clear();
        Canvas.ResetAll();
        ScreenFade.Reset();
    }

    void IFrameSystem.BeforeUpdate()
    {
        // Layout and sorting come before any hit test, which relies on current rects and on the
        // list's order.
        foreach (var c in Canvas.s_canvases) c.Layout();
        Canvas.SortCanvases();
        ProcessHover();
        int n = Input.Input.TouchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.Input.GetTouch(i);
            // The cast turns a negative id into a huge number, so one comparison covers both ends:
            // -1 becomes 4294967295.
            if ((uint)t.FingerId >= m_fingers.Length) continue;
            // With multi-touch off only the first touch in the list passes: with fingers 3 and 5
            // listed in that order, 5 is dropped.
            if (!GameTime.MultiTouchEnabled && t.FingerId != FirstDownFinger(t.FingerId)) continue;
            ProcessTouch(m_fingers[t.FingerId], t);
        }
        if (Input.Input.ScrollDelta != 0) ProcessScroll(Input.Input.ScrollDelta);
    }

    static int FirstDownFinger(int fallback) =>
        Input.Input.TouchCount > 0 ? Input.Input.GetTouch(0).FingerId : fallback;

    void ProcessTouch(FingerState f, Input.Touch t)
    {
        var d = f.Data;
        d.PointerId = t.FingerId;
        // Has to be taken before Position is overwritten on the next line.
        d.Delta = t.Position - d.Position;
        d.Position = t.Position;
        d.Used = false;
        switch (t.Phase)
        {
            case Input.TouchPhase.Began:
            {
                // Position still held the end of this finger's previous touch, so the difference
                // would be a jump, not a movement.
                d.Delta = Vector2.Zero;
                d.PressPosition = t.Position;
                d.Dragging = false;
                var hit = Raycast(t.Position);
                f.HitObject = hit;
                f.Down = true;
                // Each kind of handler is searched for separately, so they may be different
                // objects: a click handler inside a ScrollRect takes the click while the
                // ScrollRect takes the drag.
                f.DownTarget = FindHandler<IPointerDownHandler>(hit);
                f.ClickTarget = FindHandler<IPointerClickHandler>(hit);
                f.DragTarget = FindDragHandler(hit);
                d.PointerPress = f.ClickTarget ?? f.DownTarget;
                d.PointerDrag = f.DragTarget;
                d.PointerEnter = hit;
                // Finger 0 shares its id with the mouse pointer, and ProcessHover already sends
                // its enter and exit events.
                if (t.FingerId != 0) SendEnter(hit, d);
                if (f.DownTarget != null) Send<IPointerDownHandler>(f.DownTarget, d, static (h, e) => h.OnPointerDown(e));
                break;
            }
            case Input.TouchPhase.Moved:
            case Input.TouchPhase.Stationary:
            {
                // Ignores a touch whose press was not seen or was forgotten by Reset.
                if (!f.Down) break;
                // Measured from the press, not from the last frame, so a slow drift counts too:
                // (5, 5) is about 7.1 away and waits, (6, 6) is about 8.5 and starts. Without a
                // drag target Dragging stays false, and a click remains possible.
                if (!d.Dragging && f.DragTarget != null && Vector2.Distance(d.PressPosition, t.Position) >= DragThreshold)
                {
                    d.Dragging = true;
                    Send<IBeginDragHandler>(f.DragTarget, d, static (h, e) => h.OnBeginDrag(e));
                }
                // Can follow OnBeginDrag in the same frame, with the same position.
                if (d.Dragging && f.DragTarget != null && t.Phase == Input.TouchPhase.Moved)
                    Send<IDragHandler>(f.DragTarget, d, static (h, e) => h.OnDrag(e));
                break;
            }
            case Input.TouchPhase.Ended:
            case Input.TouchPhase.Canceled:
            {
                if (!f.Down) break;
                f.Down = false;
                if (f.DownTarget != null) Send<IPointerUpHandler>(f.DownTarget, d, static (h, e) => h.OnPointerUp(e));
                // Tested after OnPointerUp, so the click check sees any change that handler made
                // to the tree.
                var hit = Raycast(t.Position);
                // A click needs a release on the target or something below it, no drag, and a
                // touch that ended rather than was cancelled.
                if (f.ClickTarget != null && !d.Dragging && t.Phase == Input.TouchPhase.Ended && IsSameOrChild(hit, f.ClickTarget))
                    Send<IPointerClickHandler>(f.ClickTarget, d, static (h, e) => h.OnPointerClick(e));
                if (d.Dragging && f.DragTarget != null)
                    Send<IEndDragHandler>(f.DragTarget, d, static (h, e) => h.OnEndDrag(e));
                // Uses the object hit at the press, so the exits go up the same chain as the
                // enters did.
                if (t.FingerId != 0) SendExit(f.HitObject, d);
                // Cleared only after the handlers have run, so OnEndDrag can still read it.
                d.Dragging = false;
                f.DownTarget = f.ClickTarget = f.DragTarget = f.HitObject = null;
                d.PointerPress = d.PointerDrag = null;
                break;
            }
        }
    }

    static bool IsSameOrChild(SceneObject? hit, SceneObject? target) =>
        hit != null && target != null && hit.Transform.IsChildOf(target.Transform);

    void ProcessHover()
    {
        var mouse = Input.Input.MousePosition;
        bool moved = mouse != m_lastMouse;
        m_lastMouse = mouse;
        // Re-check on movement, and every frame while something is hovered (it may have moved or hidden).
        if (!moved && m_hoverChain.Count == 0) return;
        var hit = Raycast(mouse);
        m_newChain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) m_newChain.Add(t.SceneObject);
        m_hoverData.Position = mouse;
        m_hoverData.PointerId = 0;
        m_hoverData.PointerEnter = hit;
        // Exits go out before enters, and an object in both chains gets neither: moving between
        // two siblings leaves their parent hovered.
        for (int i = 0; i < m_hoverChain.Count; i++)
        {
            var o = m_hoverChain[i];
            if (!m_newChain.Contains(o) && !o.IsDestroyed) SendAll<IPointerExitHandler>(o, m_hoverData, static (h, e) => h.OnPointerExit(e));
        }
        // Walks backwards so that parents are entered before their children.
        for (int i = m_newChain.Count - 1; i >= 0; i--)
        {
            var o = m_newChain[i];
            if (!m_hoverChain.Contains(o)) SendAll<IPointerEnterHandler>(o, m_hoverData, static (h, e) => h.OnPointerEnter(e));
        }
        m_hoverChain.Clear();
        m_hoverChain.AddRange(m_newChain);
    }

    void SendEnter(SceneObject? hit, PointerEventData d)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            SendAll<IPointerEnterHandler>(t.SceneObject, d, static (h, e) => h.OnPointerEnter(e));
    }

    void SendExit(SceneObject? hit, PointerEventData d)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (!t.SceneObject.IsDestroyed) SendAll<IPointerExitHandler>(t.SceneObject, d, static (h, e) => h.OnPointerExit(e));
    }

    void ProcessScroll(float delta)
    {
        var hit = Raycast(Input.Input.MousePosition);
        var target = FindHandler<IScrollHandler>(hit);
        if (target == null) return;
        m_hoverData.Position = Input.Input.MousePosition;
        foreach (var c in target.Components)
            if (c is IScrollHandler h && c.IsActiveAndEnabled) h.OnScroll(m_hoverData, delta);
    }

    /// <summary>
    /// Returns the object, not the component, because SendAll then calls every enabled handler of
    /// that kind on it.
    /// </summary>
    static SceneObject? FindHandler<T>(SceneObject? hit) where T : class
    {
        // Indexed loops: a foreach over the read-only list would allocate an enumerator per object on every press.
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    static SceneObject? FindDragHandler(SceneObject? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if ((comps[i] is IDragHandler || comps[i] is IBeginDragHandler) && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    static void Send<T>(SceneObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class
        => SendAll(target, e, call);

    static void SendAll<T>(SceneObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        // A target chosen at the press may have been destroyed before the release.
        if (target == null || target.IsDestroyed) return;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T h || !list[i].IsActiveAndEnabled) continue;
            // Caught per component, so one failing handler does not keep the others, or the rest
            // of the frame's input, from running.
            try { call(h, e); }
            catch (Exception ex) { Log.Line($"{list[i]} failed handling a pointer event: {ex}"); }
        }
    }

    // ---- hit testing ------------------------------------------------------------------------

    /// <summary>The top-most object whose graphic catches the pointer at a screen point, or null.</summary>
    public static SceneObject? Raycast(Vector2 screen)
    {
        var canvases = Canvas.s_canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var hit = HitTest(c.Transform, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    static SceneObject? HitTest(Transform t, Vector2 screen)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return null;
        var rect = t as RectTransform;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Returning here drops the whole subtree, so the pointer falls through to whatever
            // lies behind it.
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.BlocksRaycasts) return null;
            // Children reaching outside the mask are clipped when drawn, so they must not be hit
            // there either.
            if (comps[i] is RectMask m && m.IsActiveAndEnabled && rect != null && !rect.ContainsScreenPoint(screen)) return null;
        }
        // Children are painted over their parent and later siblings over earlier ones, so they are
        // tried last to first and before the object itself.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = HitTest(t.GetChild(i), screen);
            if (hit != null) return hit;
        }
        // Checked only after the children: an object without a rect cannot be hit but may hold
        // some that can.
        if (rect == null) return null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && gr.RaycastTarget && rect.ContainsScreenPoint(screen)) return obj;
        return null;
    }

    // ---- drawing ----------------------------------------------------------------------------

    /// <summary>Draws every active canvas, lowest sort order first.</summary>
    public static void Draw(IRenderer renderer)
    {
        Canvas.SortCanvases();
        ScreenFade.Hook();
        // Uses up a frame's worth of the fade, so Draw belongs once in each frame; a second call
        // would clear the veil twice as fast.
        ScreenFade.Advance(GameTime.UnscaledDeltaTime);
        var canvases = Canvas.s_canvases;
        bool veiled = false;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            // The veil goes in just before the first active canvas at or above the limit: with
            // sort orders 0, 5 and 10000 and the default limit, it covers the first two.
            if (!veiled && c.SortOrder >= ScreenFade.TopSortOrder) { ScreenFade.Draw(renderer); veiled = true; }
            // Laid out again because the components have updated since BeforeUpdate.
            c.Layout();
            DrawTree(renderer, c.Transform, c.Transform.WorldMatrix, 1f);
        }
        // No canvas reached the limit, so the veil goes on top of everything.
        if (!veiled) ScreenFade.Draw(renderer);
    }

    static void DrawTree(IRenderer renderer, Transform t, Matrix4x4 world, float alpha)
    {
        var obj = t.SceneObject;
        var comps = obj.Components;
        bool clip = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            // Nested groups multiply, so 0.5 inside 0.5 draws at 0.25. The parameter is a copy,
            // which leaves siblings unaffected.
            if (c is CanvasGroup g) alpha *= g.Alpha;
            else if (c is RectMask && t is RectTransform rt) { renderer.PushClip(rt.ScreenRect); clip = true; }
        }
        // An invisible subtree is skipped whole, but a clip already pushed must still be popped,
        // or it would go on cutting what is drawn next.
        if (alpha <= 0.001f) { if (clip) renderer.PopClip(); return; }
        var m2 = Graphics.To2D(world);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled && t is RectTransform) gr.Draw(renderer, m2, alpha);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy) continue;
            // The child's own matrix comes first, since System.Numerics transforms row vectors
            // from left to right.
            DrawTree(renderer, child, child.LocalMatrix * world, alpha);
        }
        // Popped after the children, so that the mask covers them as well.
        if (clip) renderer.PopClip();
    }
}
