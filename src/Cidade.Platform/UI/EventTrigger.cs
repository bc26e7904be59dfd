/*
 * Lets code react to an object's pointer events through callbacks instead of a handler component
 * of its own. Each interface method names its event type and hands over to Fire, which runs the
 * matching entries in the order they were added. The component implements the handler interfaces
 * whether or not entries exist, so while enabled it is found by EventSystem.FindHandler and takes
 * presses, drags, drops and scrolls that would otherwise go to a parent.
 */
using Cidade.Platform.Core;

namespace Cidade.Platform.UI;

public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    Drag,
    EndDrag,
    Drop,
    Scroll,
}

/// <summary>Routes pointer events of its object to callbacks added in code.</summary>
public sealed class EventTrigger : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Duplicates are kept, so a callback added twice for a type runs twice.
    /// </summary>
    private readonly List<(EventTriggerType Type, Action<PointerEventData> Callback)> entries = new();

    public int Count => entries.Count;

    public void Add(EventTriggerType type, Action<PointerEventData> callback)
    {
        if (callback is not null) entries.Add((type, callback));
    }

    /// <summary>
    /// Called from inside a callback, this takes effect from the next event, since Fire is walking
    /// a copy.
    /// </summary>
    public void RemoveAll(EventTriggerType type) => entries.RemoveAll(e => e.Type == type);

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
    public void OnDrop(PointerEventData e) => Fire(EventTriggerType.Drop, e);
    public void OnScroll(PointerEventData e) => Fire(EventTriggerType.Scroll, e);

    private void Fire(EventTriggerType type, PointerEventData e)
    {
        // The copy lets a callback add or remove entries without breaking this loop.
        foreach (var (t, callback) in entries.ToArray())
        {
            if (t != type) continue;
            // Caught per callback, so one that throws does not keep the later ones from running.
            try { callback(e); }
            catch (Exception ex) { Engine.Log.Exception(ex, $"event trigger {type} on {Name}"); }
        }
    }
}
