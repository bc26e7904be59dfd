using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScaleFactor"/> pixels.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is stretched to the screen.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the width (0) and fitting the height (1), on a logarithmic scale.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible (the smaller of the two scales).</summary>
    Expand,
    /// <summary>The reference area covers the screen (the larger of the two scales).</summary>
    Shrink,
}

/// <summary>
/// A screen-space overlay: draws the graphics below it over the 3D scene in hierarchy order.
/// Root canvases are drawn by <see cref="SortingOrder"/> (higher on top); a nested canvas is
/// part of its root unless it overrides the sorting. The root's rectangle is the screen divided by
/// the scale factor, so a layout made for the reference resolution keeps its proportions.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 referenceResolution = new(1280f, 720f);
    private float match;
    private float constantScale = 1f;
    internal int registration;

    public int SortingOrder { get; set; }

    /// <summary>A nested canvas drawn on its own at its sorting order rather than inside its root.</summary>
    public bool OverrideSorting { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Engine.Log.Warning($"UI: reference resolution {value} of {Name} ignored: both sides must be positive");
                return;
            }
            referenceResolution = value;
        }
    }

    /// <summary>0 fits the reference width, 1 the reference height.</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set => match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public float ConstantScaleFactor
    {
        get => constantScale;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Engine.Log.Warning($"UI: scale factor {value} of {Name} ignored: it must be positive");
                return;
            }
            constantScale = value;
        }
    }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Drawn as its own layer: a root, or a nested canvas that overrides the sorting.</summary>
    public bool IsSortingRoot => OverrideSorting || IsRootCanvas;

    /// <summary>Pixels per canvas unit (the root canvas's value for a nested one).</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (!ReferenceEquals(root, this)) return root.ScaleFactor;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return constantScale;
            return ComputeScale(UiWorld.Of(Engine).ScreenSize, referenceResolution, ScreenMatchMode, match);
        }
    }

    /// <summary>The screen-size scaler's factor for a screen and a reference resolution.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float matchWidthOrHeight)
    {
        if (!(screen.X > 0f) || !(screen.Y > 0f) || !(reference.X > 0f) || !(reference.Y > 0f)) return 1f;
        float sx = screen.X / reference.X, sy = screen.Y / reference.Y;
        float s = mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
        return float.IsFinite(s) && s > 0f ? s : 1f;
    }

    protected override void OnCreate() => _ = RectTransform;

    protected override void OnEnable()
    {
        var world = UiWorld.Of(Engine);
        world.Register(this);
        EventSystem.Ensure(Engine);
    }

    protected override void OnDisable()
    {
        var world = UiWorld.Of(Engine);
        world.Unregister(this);
        world.ReleaseInvalidPresses();
    }
}
