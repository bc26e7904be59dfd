using System.Numerics;

namespace Cidade.Platform.UI;

/// <summary>
/// What a slider and a scroll bar share: a handle moved along a track by pressing and dragging,
/// pressing on the track jumps there, pressing on the handle keeps the grip point under the
/// pointer, in one of four directions.
/// </summary>
public abstract class DraggableTrack : Selectable, IDragHandler
{
    private RectTransform? handleRect;
    private SliderDirection direction;

    /// <summary>Where on the handle the pointer took hold, relative to its centre.</summary>
    protected Vector2 Grip { get; private set; }

    public RectTransform? HandleRect
    {
        get => handleRect;
        set { handleRect = value; UpdateVisuals(); }
    }

    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; UpdateVisuals(); }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!MayDrag(e)) return;
        Grip = Vector2.Zero;
        if (HandleRect is { IsDestroyed: false } h && RectTransformUtility.RectangleContainsScreenPoint(h, e.Position)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(h, e.Position, out var local))
            Grip = local - h.Rect.Center;
        else
            UpdateDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (MayDrag(e)) UpdateDrag(e);
    }

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    /// <summary>Moves the value to where the pointer is on the track.</summary>
    protected abstract void UpdateDrag(PointerEventData e);

    /// <summary>Places the handle (and fill) for the current value.</summary>
    protected abstract void UpdateVisuals();
}
