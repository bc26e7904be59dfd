using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

/// <summary>
/// Something drawn on a canvas and hit by pointers: a rectangle with a colour. Drawn and hit only
/// while it, its object and its canvas are on.
/// </summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;
    private RectTransform? rect;

    public Color Color
    {
        get => color;
        set
        {
            if (!float.IsFinite(value.R + value.G + value.B + value.A))
            {
                Engine.Log.Warning($"UI: colour {value} of {Name} ignored: not a finite colour");
                return;
            }
            color = value;
        }
    }

    /// <summary>Whether pointers can hit it. Transparent graphics still catch pointers while this is on.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a button or slider puts on its graphic for its state, on top of <see cref="Color"/>.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectTransform RectTransform => rect is { IsDestroyed: false } r ? r : rect = RectTransform.Of(SceneObject);

    /// <summary>The nearest canvas at or above this graphic.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Whether a screen point (pixels, y up) falls on this graphic.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint);

    /// <summary>Adds what this graphic draws, with the colour already multiplied by the groups' alpha.</summary>
    internal abstract void Populate(UiDrawList list, Color effectiveColor);

    protected override void OnCreate() => _ = RectTransform;

    protected override void OnDisable() => UiWorld.Of(Engine).ReleaseInvalidPresses();
}
