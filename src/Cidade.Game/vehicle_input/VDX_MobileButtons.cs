using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleInput;

/// <summary>
/// Sits on the touch canvas: shows the controls of the chosen touch layout, reads them each
/// frame and writes the touch input record the input manager copies in touch mode.
/// </summary>
public sealed class VDX_MobileButtons : VDX_Core
{
    public VDX_UIController? gasButton;
    public VDX_UIController? brakeButton;
    public VDX_UIController? leftButton;
    public VDX_UIController? rightButton;
    public VDX_UIController? handbrakeButton;
    public VDX_UIController? NOSButton;
    public VDX_UIController? NOSButtonSteeringWheel;
    public VDX_UISteeringWheelController? steeringWheel;
    public VDX_UIJoystick? joystick;

    /// <summary>The touch side's input record.</summary>
    public static VDX_Inputs mobileInputs = new();

    public float gasValue;
    public float brakeValue;
    public float leftValue;
    public float rightValue;
    public float wheelValue;
    public float handbrakeValue;
    public float nosValue = 1f;
    public float gyroValue;
    public float joystickValue;
    public bool nosAvailable;
    /// <summary>Anchored position of the brake button when the component started.</summary>
    public Vector3 brakeButtonHomePosition;

    /// <summary>
    /// Objects shown only in touch mode besides the nine controls (the dashboard buttons, the gear
    /// lever, the camera drag area).
    /// </summary>
    public List<SceneObject> touchOnlyObjects = new();

    private Vector2 homeAnchorMin, homeAnchorMax, homePivot;
    private bool homeTaken;
    private bool? lastEnabled;

    protected override void OnStart()
    {
        if (brakeButton.IsAlive() && brakeButton.GetComponent<RectTransform>() is { } rt)
        {
            brakeButtonHomePosition = new Vector3(rt.AnchoredPosition, 0f);
            homeAnchorMin = rt.AnchorMin;
            homeAnchorMax = rt.AnchorMax;
            homePivot = rt.Pivot;
            homeTaken = true;
        }
        RefreshControls();
    }

    protected override void OnEnable() => VDX_SceneManager.OnVehicleChanged += RefreshControls;

    protected override void OnDisable()
    {
        VDX_SceneManager.OnVehicleChanged -= RefreshControls;
        // An empty car must not keep the pedals of the last frame the canvas was on.
        ZeroRecord();
    }

    /// <summary>Shows every control in touch mode and hides them all otherwise; the layout then hides what it does not use.</summary>
    public void RefreshControls()
    {
        bool on = VDX_Settings.Instance is { mobileControllerEnabled: true };
        lastEnabled = on;
        SetShown(gasButton, on);
        SetShown(leftButton, on);
        SetShown(rightButton, on);
        SetShown(brakeButton, on);
        SetShown(steeringWheel, on);
        SetShown(handbrakeButton, on);
        SetShown(NOSButton, on);
        SetShown(NOSButtonSteeringWheel, on);
        SetShown(joystick, on);
        foreach (var o in touchOnlyObjects)
            if (o.IsAlive() && o.ActiveSelf != on) o.SetActive(on);
        if (!on) GyroOff();
    }

    protected override void OnUpdate()
    {
        var settings = VDX_Settings.Instance;
        bool enabled = settings is { mobileControllerEnabled: true };
        // Switching touch mode while the game runs shows or hides the controls at once.
        if (lastEnabled != enabled) RefreshControls();

        if (!IsOnLiveCanvas())
        {
            // A canvas switched off hides the controls without disabling this component.
            ClearValues();
            ZeroRecord();
            return;
        }

        if (enabled) ApplyLayout(settings!);
        ReadControls();
        Publish();
    }

    private void ApplyLayout(VDX_Settings settings)
    {
        switch (settings.mobileController)
        {
            case VDX_Settings.MobileControllerType.TouchScreen:
                GyroOff();
                gyroValue = 0f;
                Hide(steeringWheel);
                FollowNos(NOSButton);
                Hide(joystick);
                Hide(NOSButtonSteeringWheel);
                // The brake goes home whatever showed the controls last: a refresh between two
                // layouts (touch mode switched back on) shows everything, and the tilt layout's
                // brake would stay on the left button's place under the stick or wheel.
                RestoreBrake();
                if (IsHidden(leftButton)) SetShown(leftButton, true);
                if (IsHidden(rightButton)) SetShown(rightButton, true);
                break;
            case VDX_Settings.MobileControllerType.Gyro:
                GyroOn();
                UpdateGyro(settings);
                MoveBrakeToLeftButton();
                Hide(steeringWheel);
                FollowNos(NOSButton);
                Hide(joystick);
                Hide(NOSButtonSteeringWheel);
                Hide(leftButton);
                Hide(rightButton);
                break;
            case VDX_Settings.MobileControllerType.SteeringWheel:
                GyroOff();
                gyroValue = 0f;
                if (IsHidden(steeringWheel)) SetShown(steeringWheel, true);
                RestoreBrake();
                Hide(NOSButton);
                FollowNos(NOSButtonSteeringWheel);
                Hide(joystick);
                Hide(leftButton);
                Hide(rightButton);
                break;
            case VDX_Settings.MobileControllerType.Joystick:
                GyroOff();
                gyroValue = 0f;
                Hide(steeringWheel);
                FollowNos(NOSButton);
                Hide(NOSButtonSteeringWheel);
                if (IsHidden(joystick)) SetShown(joystick, true);
                RestoreBrake();
                Hide(leftButton);
                Hide(rightButton);
                break;
        }
    }

    private void ReadControls()
    {
        gasValue = Value(gasButton);
        brakeValue = Value(brakeButton);
        leftValue = Value(leftButton);
        rightValue = Value(rightButton);
        handbrakeValue = Value(handbrakeButton);
        nosValue = Math.Clamp(Value(NOSButton) + Value(NOSButtonSteeringWheel), 0f, 1f);
        // A hidden wheel or stick no longer steers: its last value would hold the car in a turn.
        wheelValue = steeringWheel.IsAlive() && steeringWheel.SceneObject.ActiveInHierarchy ? Finite(steeringWheel.input) : 0f;
        joystickValue = joystick.IsAlive() && joystick.SceneObject.ActiveInHierarchy ? Finite(joystick.InputHorizontal) : 0f;
    }

    private void Publish()
    {
        if (VDX_SceneManager.Existing?.activePlayerVehicle is { } vehicle && vehicle.IsAlive()) nosAvailable = vehicle.useNOS;
        var r = mobileInputs;
        r.throttleInput = gasValue;
        r.brakeInput = brakeValue;
        r.steerInput = Math.Clamp((rightValue - leftValue) + wheelValue + gyroValue + joystickValue, -1f, 1f);
        r.handbrakeInput = handbrakeValue;
        r.boostInput = nosValue;
    }

    private void ClearValues()
    {
        gasValue = brakeValue = leftValue = rightValue = handbrakeValue = 0f;
        wheelValue = joystickValue = gyroValue = nosValue = 0f;
    }

    /// <summary>Zeroes the driving fields of the touch record.</summary>
    public static void ZeroRecord()
    {
        var r = mobileInputs;
        r.throttleInput = r.brakeInput = r.steerInput = r.handbrakeInput = r.boostInput = 0f;
    }

    // ---- gyro ----

    private void GyroOn()
    {
        var manager = VDX_InputManager.Existing;
        if (manager is null || manager.gyroUsed) return;
        manager.gyroUsed = true;
        if (Engine.Input.AccelerometerPresent) Engine.Input.AccelerometerEnabled = true;
    }

    private void GyroOff()
    {
        var manager = VDX_InputManager.Existing;
        if (manager is null || !manager.gyroUsed) return;
        manager.gyroUsed = false;
        if (Engine.Input.AccelerometerPresent) Engine.Input.AccelerometerEnabled = false;
    }

    private void UpdateGyro(VDX_Settings settings)
    {
        float ax;
        var input = Engine.Input;
        if (input.AccelerometerPresent) ax = input.Acceleration.X;
        else ax = DesktopTilt(input);
        float t = Math.Clamp(Time.DeltaTime * 5f, 0f, 1f);
        float next = gyroValue + (ax * settings.gyroSensitivity - gyroValue) * t;
        if (float.IsFinite(next)) gyroValue = next;
    }

    /// <summary>
    /// Without an accelerometer (a desktop) the tilt comes from the Left and Right arrow keys while
    /// either is held, else from the mouse's horizontal position (the screen's centre is level).
    /// </summary>
    public static float DesktopTilt(InputState input)
    {
        bool left = input.IsKeyDown(Key.Left), right = input.IsKeyDown(Key.Right);
        if (left || right) return (right ? 0.5f : 0f) - (left ? 0.5f : 0f);
        float width = Math.Max(1, input.ScreenWidth);
        float x = input.MousePosition.X / width * 2f - 1f;
        return float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) * 0.5f : 0f;
    }

    // ---- the brake button's place ----

    private void RestoreBrake()
    {
        if (!homeTaken || BrakeRect() is not { } rt) return;
        var home = new Vector2(brakeButtonHomePosition.X, brakeButtonHomePosition.Y);
        if (Vector2.DistanceSquared(rt.AnchoredPosition, home) < 1e-10f && rt.AnchorMin == homeAnchorMin && rt.AnchorMax == homeAnchorMax) return;
        rt.AnchorMin = homeAnchorMin;
        rt.AnchorMax = homeAnchorMax;
        rt.Pivot = homePivot;
        rt.AnchoredPosition = home;
    }

    private void MoveBrakeToLeftButton()
    {
        if (BrakeRect() is not { } rt || !leftButton.IsAlive() || leftButton.GetComponent<RectTransform>() is not { } left) return;
        rt.AnchorMin = left.AnchorMin;
        rt.AnchorMax = left.AnchorMax;
        rt.Pivot = left.Pivot;
        rt.AnchoredPosition = left.AnchoredPosition;
    }

    private RectTransform? BrakeRect() => brakeButton.IsAlive() ? brakeButton.GetComponent<RectTransform>() : null;

    // ---- helpers ----

    private void FollowNos(VDX_UIController? button)
    {
        if (button.IsAlive() && button.SceneObject.ActiveSelf != nosAvailable) button.SceneObject.SetActive(nosAvailable);
    }

    private static bool IsHidden(Component? c) => c.IsAlive() && !c.SceneObject.ActiveSelf;

    private static void Hide(Component? c)
    {
        if (c.IsAlive() && c.SceneObject.ActiveSelf) c.SceneObject.SetActive(false);
    }

    private static void SetShown(Component? c, bool shown)
    {
        if (c.IsAlive() && c.SceneObject.ActiveSelf != shown) c.SceneObject.SetActive(shown);
    }

    private static float Value(VDX_UIController? button) =>
        button.IsAlive() && button.SceneObject.ActiveInHierarchy ? Finite(button.input) : 0f;

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private bool IsOnLiveCanvas() => IsOnLiveCanvas(SceneObject);

    /// <summary>Whether every canvas at or above the object is switched on.</summary>
    internal static bool IsOnLiveCanvas(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas canvas && !canvas.IsDestroyed && !canvas.Enabled) return false;
        }
        return true;
    }
}
