using System.Numerics;

namespace Cidade.Platform.UI;

/// <summary>
/// A handle that slides along a track: value 0..1 (in steps when it has any), handle size as a
/// fraction of the track. Pressing the track moves the handle's centre there; dragging the handle
/// keeps the grip point under the pointer.
/// </summary>
public sealed class Scrollbar : DraggableTrack
{
    private float value, size = 0.2f;
    private int steps;


    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size
    {
        get => size;
        set
        {
            if (!float.IsFinite(value))
            {
                Core.Log.Warning($"UI: size {value} of scroll bar {Name} ignored: not a finite number");
                return;
            }
            size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>Positions the value can take (0 = any; 3 gives 0, 0.5 and 1).</summary>
    public int NumberOfSteps
    {
        get => steps;
        set
        {
            steps = value < 2 ? 0 : Math.Min(value, 11);
            Set(this.value, true);
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected override void UpdateDrag(PointerEventData e)
    {
        var track = HandleRect?.ParentRectTransform() ?? RectTransform.Of(SceneObject);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, e.Position, out var local)) return;
        var r = track.Rect;
        int axis = Direction.Axis();
        float length = axis == 0 ? r.Width : r.Height;
        float handle = length * size;
        float travel = length - handle;
        if (travel <= 0f) return;
        var p = local - r.Position - Grip;
        float t = Math.Clamp(((axis == 0 ? p.X : p.Y) - handle * 0.5f) / travel, 0f, 1f);
        Set(Direction.Reversed() ? 1f - t : t, true);
    }

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v))
        {
            Core.Log.Warning($"UI: value {v} of scroll bar {Name} ignored: not a finite number");
            return;
        }
        v = Math.Clamp(v, 0f, 1f);
        if (steps > 1) v = MathF.Round(v * (steps - 1)) / (steps - 1);
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void UpdateVisuals()
    {
        if (HandleRect is not { IsDestroyed: false } handle) return;
        int axis = Direction.Axis();
        float movement = value * (1f - size);
        float start = Direction.Reversed() ? 1f - movement - size : movement;
        var aMin = Vector2.Zero;
        var aMax = Vector2.One;
        if (axis == 0) { aMin.X = start; aMax.X = start + size; }
        else { aMin.Y = start; aMax.Y = start + size; }
        handle.AnchorMin = aMin;
        handle.AnchorMax = aMax;
    }
}
