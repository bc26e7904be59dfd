using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleInput;

/// <summary>
/// An on-screen steering wheel turned by dragging around its centre; it springs back to the
/// centre when let go.
/// </summary>
public sealed class VDX_UISteeringWheelController : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler
{
    public SceneObject? steeringWheelObject;
    public Image? steeringWheelImage;
    /// <summary>Current value, −1..1.</summary>
    public float input;
    public float steeringWheelAngle;
    public float steeringWheelMaximumsteerAngle = 270f;
    /// <summary>Return speed after release, in hundreds of degrees per second.</summary>
    public float steeringWheelResetPosSpeed = 20f;
    public float steeringWheelCenterDeadZoneRadius = 5f;
    public RectTransform? steeringWheelRect;
    public CanvasGroup? steeringWheelCanvasGroup;
    public float previousTouchAngle;
    public float currentTouchAngle;
    public bool pressed;
    /// <summary>Screen position of the centre of rotation, taken at pointer down.</summary>
    public Vector2 wheelCenter;
    public Vector2 touchPosition;

    protected override void OnCreate()
    {
        steeringWheelImage = GetComponent<Image>();
        steeringWheelObject = SceneObject;
        steeringWheelRect = GetComponent<RectTransform>();
        steeringWheelCanvasGroup = GetComponent<CanvasGroup>();
        MeasureCenter();
    }

    protected override void OnEnable() => Clear();
    protected override void OnDisable() => Clear();

    public bool IsPressed() => pressed;

    public void OnPointerDown(PointerEventData e)
    {
        // The centre is taken on each press, so a resized window does not skew the wheel.
        MeasureCenter();
        pressed = true;
        touchPosition = e.Position;
        previousTouchAngle = UpAngle(touchPosition - wheelCenter);
    }

    public void OnDrag(PointerEventData e) => touchPosition = e.Position;

    public void OnEndDrag(PointerEventData e) => pressed = false;

    // A tap without a drag gets no end-drag; without this the wheel would stay held off centre.
    public void OnPointerUp(PointerEventData e) => pressed = false;

    protected override void OnLateUpdate()
    {
        if (!VDX_MobileButtons.IsOnLiveCanvas(SceneObject))
        {
            Clear();
            steeringWheelAngle = 0f;
            if (steeringWheelRect.IsAlive()) steeringWheelRect.Rotation = 0f;
            return;
        }
        if (VDX_Settings.Instance?.mobileController != VDX_Settings.MobileControllerType.SteeringWheel) return;
        input = GetSteeringWheelInput();
        UpdateWheel(Time.DeltaTime);
    }

    /// <summary>The wheel's angle as a value −1..1 in steps of 0.01.</summary>
    public float GetSteeringWheelInput()
    {
        if (!(steeringWheelMaximumsteerAngle > 0f) || !float.IsFinite(steeringWheelAngle)) return 0f;
        return MathF.Round(steeringWheelAngle / steeringWheelMaximumsteerAngle * 100f, MidpointRounding.ToEven) / 100f;
    }

    private void UpdateWheel(float dt)
    {
        if (!steeringWheelCanvasGroup.IsAlive() || !steeringWheelRect.IsAlive())
        {
            if (steeringWheelObject.IsAlive() && steeringWheelObject.ActiveSelf) steeringWheelObject.SetActive(false);
            return;
        }
        if (steeringWheelObject.IsAlive() && !steeringWheelObject.ActiveSelf) steeringWheelObject.SetActive(true);

        if (pressed)
        {
            var offset = touchPosition - wheelCenter;
            currentTouchAngle = UpAngle(offset);
            if (offset.Length() > steeringWheelCenterDeadZoneRadius)
            {
                float delta = currentTouchAngle - previousTouchAngle;
                // The unsigned angle grows both ways from the top; the side of the centre tells the direction.
                steeringWheelAngle += touchPosition.X > wheelCenter.X ? delta : -delta;
                steeringWheelAngle = Math.Clamp(steeringWheelAngle, -steeringWheelMaximumsteerAngle, steeringWheelMaximumsteerAngle);
            }
            previousTouchAngle = currentTouchAngle;
        }
        else if (MathF.Abs(steeringWheelAngle) > 1e-6f)
        {
            float step = steeringWheelResetPosSpeed * 100f * dt;
            if (MathF.Abs(steeringWheelResetPosSpeed) > MathF.Abs(steeringWheelAngle)) steeringWheelAngle = 0f;
            else steeringWheelAngle -= MathF.Sign(steeringWheelAngle) * MathF.Min(step, MathF.Abs(steeringWheelAngle));
        }
        if (!float.IsFinite(steeringWheelAngle)) steeringWheelAngle = 0f;
        // The UI turns counter-clockwise for positive angles; a right turn is clockwise.
        steeringWheelRect.Rotation = -steeringWheelAngle;
    }

    /// <summary>Unsigned angle in degrees between straight up and the direction.</summary>
    private static float UpAngle(Vector2 v)
    {
        float length = v.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length)) return 0f;
        return MathF.Acos(Math.Clamp(v.Y / length, -1f, 1f)) * (180f / MathF.PI);
    }

    private void MeasureCenter()
    {
        if (steeringWheelRect.IsAlive()) wheelCenter = steeringWheelRect.Position;
    }

    private void Clear()
    {
        pressed = false;
        input = 0f;
    }
}
