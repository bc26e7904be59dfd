using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleInput;

/// <summary>
/// A touch pedal or push button (throttle, brake, steer left or right, handbrake, NOS). Its value
/// rises while a pointer holds it and falls back after release, like a key on a keyboard axis;
/// with a slider on the element the value follows the slider instead.
/// </summary>
public sealed class VDX_UIController : Component, IPointerDownHandler, IPointerUpHandler
{
    public Button? button;
    public Slider? slider;
    /// <summary>Current value, 0..1.</summary>
    public float input;
    public bool pressing;

    protected override void OnCreate()
    {
        button = GetComponent<Button>();
        slider = GetComponent<Slider>();
    }

    // A control switched off with its canvas or its layout must not come back with an old value.
    protected override void OnEnable() => Clear();
    protected override void OnDisable() => Clear();

    public void OnPointerDown(PointerEventData e) => pressing = true;
    public void OnPointerUp(PointerEventData e) => pressing = false;

    protected override void OnLateUpdate()
    {
        // A canvas switched off leaves this component enabled; the pedal must still let go.
        if (!VDX_MobileButtons.IsOnLiveCanvas(SceneObject))
        {
            Clear();
            return;
        }
        if (button.IsAlive() && !button!.IsInteractable())
        {
            pressing = false;
            input = 0f;
            return;
        }
        if (slider.IsAlive() && !slider!.IsInteractable())
        {
            pressing = false;
            input = 0f;
            slider.SetValueWithoutNotify(0f);
            return;
        }
        if (slider.IsAlive())
        {
            input = pressing ? slider!.Value : 0f;
            slider!.SetValueWithoutNotify(input);
        }
        else
        {
            var settings = VDX_Settings.Instance;
            float rise = settings?.UIButtonSensitivity ?? 10f, fall = settings?.UIButtonGravity ?? 10f;
            input += pressing ? Time.DeltaTime * rise : -Time.DeltaTime * fall;
        }
        input = float.IsFinite(input) ? Math.Clamp(input, 0f, 1f) : 0f;
    }

    private void Clear()
    {
        input = 0f;
        pressing = false;
        if (slider.IsAlive()) slider!.SetValueWithoutNotify(0f);
    }
}
