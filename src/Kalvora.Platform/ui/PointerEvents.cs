/*
 * Carries pointer input from UiSystem to components and offers listener lists for interface code.
 * UiSystem keeps one PointerEventData per finger and another for hover and wheel, finds objects
 * with components that implement the handler interfaces, and calls them with it. The same data
 * object is refilled for later events, so a handler that needs a value afterwards must copy it
 * out. EventTrigger turns those interface calls into callbacks. The two UiEvent classes stand
 * apart from that route: their owner raises them, as ScrollRect does.
 */
using System.Numerics;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.UI;

/// <summary>One pointer's state as handed to the handlers.</summary>
public sealed class PointerEventData
{
    public int PointerId;
    public Vector2 Position;
    public Vector2 Delta;
    /// <summary>
    /// Stays fixed from press to release, because UiSystem measures the drag threshold from it.
    /// </summary>
    public Vector2 PressPosition;
    public SceneObject? PointerPress;
    public SceneObject? PointerDrag;
    public SceneObject? PointerEnter;
    /// <summary>
    /// Turns true once the finger is far enough from PressPosition and something takes drags; a
    /// release then sends no click. It is still true during OnEndDrag.
    /// </summary>
    public bool Dragging;
    /// <summary>Set by a handler to stop the event from going further up the tree.</summary>
    public bool Used;
    public float ClickTime;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e, float delta); }

/// <summary>A list of listeners, invoked in the order they were added.</summary>
public sealed class UiEvent
{
    readonly List<Action> m_listeners = new();
    public void AddListener(Action a) { if (a != null) m_listeners.Add(a); }
    /// <summary>
    /// Removes the first equal delegate only, so a listener added twice is still called once.
    /// </summary>
    public void RemoveListener(Action a) => m_listeners.Remove(a);
    public void RemoveAllListeners() => m_listeners.Clear();
    public int Count => m_listeners.Count;
    public void Invoke()
    {
        // The count is read again on each turn, so a listener may add another during the call, and
        // that one runs in the same pass; a foreach would throw.
        for (int i = 0; i < m_listeners.Count; i++)
        {
            // Each call has its own catch, so one failing listener is logged and the later ones
            // still run.
            try { m_listeners[i](); }
            catch (Exception e) { Log.Line("A UI listener failed: " + e); }
        }
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> m_listeners = new();
    public void AddListener(Action<T> a) { if (a != null) m_listeners.Add(a); }
    public void RemoveListener(Action<T> a) => m_listeners.Remove(a);
    public void RemoveAllListeners() => m_listeners.Clear();
    public void Invoke(T value)
    {
        for (int i = 0; i < m_listeners.Count; i++)
        {
            try { m_listeners[i](value); }
            catch (Exception e) { Log.Line("A UI listener failed: " + e); }
        }
    }
}

public enum PointerEventType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>Calls entries for the pointer events of its object, set up by the layout or by code.</summary>
public sealed class EventTrigger : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public sealed record Entry(PointerEventType EventId, Action<PointerEventData> Callback);
    /// <summary>
    /// Even with no entries here, the component counts as a press, click and drag handler, so
    /// UiSystem's search stops at its object and does not reach handlers on its ancestors.
    /// </summary>
    public readonly List<Entry> Triggers = new();

    public void Add(PointerEventType type, Action<PointerEventData> callback) => Triggers.Add(new Entry(type, callback));

    void Fire(PointerEventType type, PointerEventData e)
    {
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventId == type) Triggers[i].Callback(e);
    }

    public void OnPointerEnter(PointerEventData e) => Fire(PointerEventType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(PointerEventType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(PointerEventType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(PointerEventType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(PointerEventType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(PointerEventType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(PointerEventType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(PointerEventType.EndDrag, e);
}
