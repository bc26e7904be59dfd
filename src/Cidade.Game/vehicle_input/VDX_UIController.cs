using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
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

    /// <summary>How far towards white a fully pressed control lights up, so the player sees the pedal is down.</summary>
    public const float PressedGlow = 0.45f;

    private Image? image;
    private Color restColor;

    protected override void OnCreate()
    {
        button = GetComponent<Button>();
        slider = GetComponent<Slider>();
        image = GetComponent<Image>();
        if (image is not null) restColor = image.Color;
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
        ShowPressed();
    }

    // The pedal lights up with its value, and turns fully opaque while held.
    private void ShowPressed()
    {
        if (!image.IsAlive()) return;
        float t = input * PressedGlow;
        var c = restColor;
        image!.Color = new Color(c.R + (1f - c.R) * t, c.G + (1f - c.G) * t, c.B + (1f - c.B) * t, pressing ? 1f : c.A);
    }

    private void Clear()
    {
        input = 0f;
        pressing = false;
        if (slider.IsAlive()) slider!.SetValueWithoutNotify(0f);
        ShowPressed();
    }
}
