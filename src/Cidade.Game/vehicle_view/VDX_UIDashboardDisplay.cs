/*
 * Runs a vehicle dashboard canvas in two passes per frame. The update pass turns displayType into
 * on or off states for four canvas groups and sets whether the mobile-controls dropdown can be
 * used. The late pass picks the vehicle, then copies readings from the inputs component and the
 * vehicle into labels, lamps and tints; it does not look at displayType, so it also writes to
 * hidden gauges. Outside code steers the canvas through displayType, which takes effect at the
 * next update. The helpers that write to widgets skip targets that are not alive, so a canvas may
 * leave some of them unassigned.
 */
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleView;

/// <summary>
/// The vehicle canvas controller: shows or hides the canvas groups by <see cref="displayType"/>
/// (the scene manager switches it between full and off as the player gets in and out) and,
/// after the frame's updates, writes the speed, gear and engine-speed labels and the warning
/// lamps from the <see cref="VDX_DashboardInputs"/> beside it.
/// </summary>
public sealed class VDX_UIDashboardDisplay : Component
{
    public enum DisplayType { Full, Customization, TopButtonsOnly, Off }

    public VDX_DashboardInputs? dashboardInputs;
    public DisplayType displayType = DisplayType.Full;
    public VDX_CarControllerV3? vehicle;
    /// <summary>
    /// While true, the late pass overwrites vehicle each frame, so a vehicle assigned by hand lasts
    /// only when this is false.
    /// </summary>
    public bool autoAssignVehicle = true;
    public SceneObject? topButtons, controllerButtons, gauges, customizationMenu;
    public Text? RPMLabel, KMHLabel, GearLabel, recordingLabel;
    public Image? ABS, ESP, TCS, Park, Headlights, leftIndicator, rightIndicator, heatIndicator, fuelIndicator, rpmIndicator;
    /// <summary>
    /// Tints for the ABS, ESP, TCS, Park and Headlights lamps, adjustable per canvas; the heat,
    /// fuel, engine-speed and turn lamps take the fixed colours below.
    /// </summary>
    public Color color_On = new(1f, 0.9215686f, 0.0156863f, 1f);
    public Color color_Off = new(1f, 1f, 1f, 1f);
    public Dropdown? mobileControllersDropdown;

    public static readonly Color WarningOn = new(1f, 0f, 0f, 1f);
    public static readonly Color WarningOff = new(0.1f, 0f, 0f, 1f);
    public static readonly Color IndicatorLit = new(1f, 0.5f, 0f, 1f);
    public static readonly Color IndicatorUnlit = new(0.5f, 0.25f, 0f, 1f);
    public static readonly Color RecordingColor = new(1f, 0f, 0f, 1f);
    public static readonly Color PlayingColor = new(0f, 1f, 0f, 1f);

    /// <summary>Engine heat from which the heat lamp lights, degrees.</summary>
    public const float HotEngine = 100f;
    /// <summary>Fuel below which the fuel lamp lights, litres.</summary>
    public const float LowFuel = 10f;
    /// <summary>How far below the red line the shift lamp lights, rpm.</summary>
    public const float RedLineWarning = 500f;

    /// <summary>
    /// Reading this can write the field: a reference that is not alive is replaced by a lookup on
    /// this object. While none is found the result is null and the next read searches again.
    /// </summary>
    public VDX_DashboardInputs? DashboardInputs => dashboardInputs.IsAlive() ? dashboardInputs : dashboardInputs = GetComponent<VDX_DashboardInputs>();

    public void SetDisplayType(DisplayType type) => displayType = type;

    protected override void OnUpdate()
    {
        if (mobileControllersDropdown.IsAlive())
        {
            // The pattern also fails when there are no settings, which leaves the dropdown locked.
            bool touch = VDX_Settings.Instance is { mobileControllerEnabled: true };
            if (mobileControllersDropdown.Interactable != touch) mobileControllersDropdown.Interactable = touch;
        }
        switch (displayType)
        {
            case DisplayType.Full: Groups(top: true, controls: true, gaugesShown: true, customization: false); break;
            case DisplayType.Customization: Groups(top: false, controls: false, gaugesShown: false, customization: true); break;
            case DisplayType.TopButtonsOnly: Groups(top: true, controls: false, gaugesShown: false, customization: false); break;
            case DisplayType.Off: Groups(top: false, controls: false, gaugesShown: false, customization: false); break;
        }
    }

    private void Groups(bool top, bool controls, bool gaugesShown, bool customization)
    {
        Show(topButtons, top);
        Show(controllerButtons, controls);
        Show(gauges, gaugesShown);
        Show(customizationMenu, customization);
    }

    private static void Show(SceneObject? group, bool shown)
    {
        // Compares the group's own flag, not whether its parents are active, so a group under a
        // hidden parent is not switched again every frame.
        if (group.IsAlive() && group.ActiveSelf != shown) group.SetActive(shown);
    }

    protected override void OnLateUpdate()
    {
        var inputs = DashboardInputs;
        if (inputs is null) return;
        // Becomes null when there is no scene manager or no player vehicle.
        if (autoAssignVehicle) vehicle = VDX_SceneManager.Existing?.activePlayerVehicle;
        var v = vehicle;
        // Leaving here keeps the last texts and tints on the canvas, the recording label included.
        if (!v.IsAlive()) return;
        // Missing settings count as not MPH, so the speed is shown in KMH.
        bool mph = VDX_Settings.Instance is { units: VDX_Settings.SpeedUnit.MPH };

        SetText(RPMLabel, inputs.RPM.ToString("0"));
        SetText(KMHLabel, SpeedText(inputs.KMH, mph));
        SetText(GearLabel, GearText(inputs));
        UpdateRecordingLabel();

        Lamp(ABS, inputs.ABS);
        Lamp(ESP, inputs.ESP);
        Lamp(TCS, inputs.TCS);
        Lamp(Park, inputs.Park);
        Lamp(Headlights, inputs.Headlights);

        // The red-line lamp compares with the player vehicle's own limit.
        float maxRpm = VDX_SceneManager.Existing?.activePlayerVehicle is { } player && player.IsAlive() ? player.maxEngineRPM : v.maxEngineRPM;
        Tint(heatIndicator, v.engineHeat >= HotEngine ? WarningOn : WarningOff);
        // Strictly below: exactly 10 litres leaves this lamp dim, while a heat of exactly 100
        // already lights the one above.
        Tint(fuelIndicator, v.fuelTank < LowFuel ? WarningOn : WarningOff);
        // With a limit of 7000 rpm the lamp lights from 6500 upward.
        Tint(rpmIndicator, v.engineRPM >= maxRpm - RedLineWarning ? WarningOn : WarningOff);

        var ind = inputs.indicators;
        // All counts for both sides, so both lamps light together; a mode that is neither a side
        // nor All leaves both dim.
        bool right = ind is VDX_CarControllerV3.IndicatorMode.Right or VDX_CarControllerV3.IndicatorMode.All;
        bool left = ind is VDX_CarControllerV3.IndicatorMode.Left or VDX_CarControllerV3.IndicatorMode.All;
        Tint(rightIndicator, right ? IndicatorLit : IndicatorUnlit);
        Tint(leftIndicator, left ? IndicatorLit : IndicatorUnlit);
    }

    /// <summary>The speed label: whole units over the unit's name.</summary>
    public static string SpeedText(float kmh, bool mph) =>
        mph ? (kmh * VDX_DashboardInputs.MphPerKmh).ToString("0") + "\nMPH" : kmh.ToString("0") + "\nKMH";

    /// <summary>"N" in neutral or while a shift is under way, the gear from 1 going forward, else "R".</summary>
    public static string GearText(VDX_DashboardInputs inputs)
    {
        // Tested before the direction, so a shift under way shows "N" in reverse too.
        if (inputs.NGear || inputs.changingGear) return "N";
        // Gear counts from 0, so 0 shows "1" and 2 shows "3". A direction other than 1, including
        // 0, gives "R".
        return inputs.direction == 1 ? (inputs.Gear + 1f).ToString("0") : "R";
    }

    private void UpdateRecordingLabel()
    {
        if (!recordingLabel.IsAlive()) return;
        // Without a scene manager the mode counts as Neutral, which hides the label.
        var mode = VDX_SceneManager.Existing?.recordMode ?? VDX_SceneManager.RecordMode.Neutral;
        switch (mode)
        {
            case VDX_SceneManager.RecordMode.Neutral:
                Show(recordingLabel.SceneObject, false);
                recordingLabel.Value = "";
                break;
            case VDX_SceneManager.RecordMode.Record:
                Show(recordingLabel.SceneObject, true);
                recordingLabel.Value = "Recording";
                recordingLabel.Color = RecordingColor;
                break;
            case VDX_SceneManager.RecordMode.Play:
                Show(recordingLabel.SceneObject, true);
                recordingLabel.Value = "Playing";
                recordingLabel.Color = PlayingColor;
                break;
        }
    }

    private void Lamp(Image? lamp, bool on) => Tint(lamp, on ? color_On : color_Off);

    private static void Tint(Image? image, Color color)
    {
        if (image.IsAlive() && image.Color != color) image.Color = color;
    }

    private static void SetText(Text? label, string text)
    {
        // Rounded texts often repeat: 87.2 and 87.4 both give "87", so the label is left untouched
        // between them.
        if (label.IsAlive() && label.Value != text) label.Value = text;
    }
}
