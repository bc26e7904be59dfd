/*
 * Turns pointer positions into a number in a range and shows that number by moving anchors. A drag
 * becomes a fraction of the click area, which passes through NormalizedValue and Value into the
 * private Set, where range and rounding are applied. Set stores the result, then redraws, then
 * notifies, so a listener already reads the new value. Changes to the range or to whole numbers
 * pass the current value through Set again.
 */
using System.Numerics;

namespace Cidade.Platform.UI;

/// <summary>
/// A value between a minimum and a maximum set by dragging along the slider. Pressing away from
/// the handle jumps there; pressing on the handle keeps the grip point under the pointer. The fill
/// rectangle (or a filled image's fill amount) and the handle follow the value.
/// </summary>
public sealed class Slider : DraggableTrack
{
    /// <summary>
    /// The ends may be in either order: Set sorts them before clamping, and NormalizedValue keeps
    /// their direction.
    /// </summary>
    private float min, max = 1f, value;
    private bool wholeNumbers;

    private RectTransform? fillRect;

    public RectTransform? FillRect
    {
        get => fillRect;
        set { fillRect = value; UpdateVisuals(); }
    }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue
    {
        get => min;
        set
        {
            if (!Finite(value, nameof(MinValue))) return;
            min = value;
            Set(this.value, true);
        }
    }

    public float MaxValue
    {
        get => max;
        set
        {
            if (!Finite(value, nameof(MaxValue))) return;
            max = value;
            Set(this.value, true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        // Equal ends would divide by zero, so they give 0. With min 10 and max 0, a value of 2.5
        // gives -7.5 / -10 = 0.75.
        get => max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set
        {
            if (!Finite(value, nameof(NormalizedValue))) return;
            Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The rectangle the pointer moves over: the handle's or the fill's parent, else the slider's own.</summary>
    private RectTransform ClickArea =>
        HandleRect?.ParentRectTransform() ?? FillRect?.ParentRectTransform() ?? RectTransform.Of(SceneObject);

    protected override void UpdateDrag(PointerEventData e)
    {
        var area = ClickArea;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.Position, out var local)) return;
        var r = area.Rect;
        int axis = Direction.Axis();
        float length = axis == 0 ? r.Width : r.Height;
        // An area without length has no fraction to compute, so the value stays as it is.
        if (length <= 0f) return;
        // Subtracting the rectangle's minimum corner measures from its edge. With X from -100,
        // width 200 and no grip offset, local X 50 gives 150 / 200 = 0.75, or 0.25 when reversed.
        var p = local - r.Position - Grip;
        float t = Math.Clamp((axis == 0 ? p.X : p.Y) / length, 0f, 1f);
        NormalizedValue = Direction.Reversed() ? 1f - t : t;
    }

    private void Set(float v, bool notify)
    {
        if (!Finite(v, nameof(Value))) return;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // An unchanged value ends here without an event, which also stops a listener that sets the
        // same value again from recursing.
        if (v == value) return;
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected override void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Direction.Axis();
        bool reversed = Direction.Reversed();
        if (FillRect is { IsDestroyed: false } fill)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // A filled image keeps its full rectangle and shows only the fraction; otherwise the
            // anchors shrink from one end. Reversed at 0.25, the fill spans 0.75 to 1.
            if (fill.GetComponent<Image>() is { Type: ImageType.Filled } img) img.FillAmount = n;
            else if (reversed) Set(ref aMin, axis, 1f - n);
            else Set(ref aMax, axis, n);
            fill.AnchorMin = aMin;
            fill.AnchorMax = aMax;
        }
        if (HandleRect is { IsDestroyed: false } handle)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            float at = reversed ? 1f - n : n;
            // Both anchors meet at one point along the axis, while across it they still span the
            // parent.
            Set(ref aMin, axis, at);
            Set(ref aMax, axis, at);
            handle.AnchorMin = aMin;
            handle.AnchorMax = aMax;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    /// <summary>
    /// NaN would pass through Math.Clamp and never equal the stored value, so it must be stopped
    /// before the arithmetic.
    /// </summary>
    private bool Finite(float v, string what)
    {
        if (float.IsFinite(v)) return true;
        Core.Log.Warning($"UI: {what} {v} of slider {Name} ignored: not a finite number");
        return false;
    }
}
