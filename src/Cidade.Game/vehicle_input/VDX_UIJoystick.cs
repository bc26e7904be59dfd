using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleInput;

/// <summary>An on-screen stick: dragging the knob away from the base's centre gives a vector up to unit length.</summary>
public sealed class VDX_UIJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform? backgroundSprite;
    public RectTransform? handleSprite;
    /// <summary>Each component −1..1, length at most 1.</summary>
    public Vector2 inputVector;
    /// <summary>Screen position of the base's centre, taken at pointer down.</summary>
    public Vector2 joystickCenter;
    // Canvas scale at pointer down: the drag is measured in canvas units, as the base's width is.
    private float pressScale = 1f;

    public float InputHorizontal => inputVector.X;
    public float InputVertical => inputVector.Y;

    protected override void OnStart() => MeasureCenter();
    protected override void OnEnable() => Recenter();
    protected override void OnDisable() => Recenter();

    // Measured on every press, so a window resized since the start does not skew the stick.
    public void OnPointerDown(PointerEventData e) => MeasureCenter();

    public void OnDrag(PointerEventData e)
    {
        if (!backgroundSprite.IsAlive()) return;
        float width = backgroundSprite.Rect.Width;
        float r = width * 0.5f;
        var d = (e.Position - joystickCenter) / pressScale;
        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y) || r <= 0f) return;
        float length = d.Length();
        if (length > r) inputVector = length <= 0.00001f ? Vector2.Zero : d / length;
        else inputVector = d / r;
        if (handleSprite.IsAlive()) handleSprite.AnchoredPosition = inputVector * width * 0.5f;
    }

    public void OnPointerUp(PointerEventData e) => Recenter();

    protected override void OnLateUpdate()
    {
        // A canvas switched off leaves this component enabled; the stick must still let go.
        if (inputVector != Vector2.Zero && !VDX_MobileButtons.IsOnLiveCanvas(SceneObject)) Recenter();
    }

    private void MeasureCenter()
    {
        if (!backgroundSprite.IsAlive()) return;
        joystickCenter = Vector2.Transform(backgroundSprite.Rect.Center, backgroundSprite.LocalToScreen);
        float s = backgroundSprite.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.ScaleFactor ?? 1f;
        pressScale = float.IsFinite(s) && s > 0f ? s : 1f;
    }

    private void Recenter()
    {
        inputVector = Vector2.Zero;
        if (handleSprite.IsAlive()) handleSprite.AnchoredPosition = Vector2.Zero;
    }
}
