using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// Sets a settings drop-down to the entry in force when it is created (touch layout, behaviour
/// preset, graphics quality), without raising its change notification, so opening a menu never
/// changes a setting by itself.
/// </summary>
public sealed class VDX_Useless : Component
{
    /// <summary>Which setting the drop-down shows.</summary>
    public enum SettingKind { MainController, MobileControllers, Behavior, Graphics }

    public SettingKind useless = SettingKind.MainController;

    protected override void OnCreate()
    {
        var dropdown = GetComponent<Dropdown>();
        if (dropdown is null)
        {
            Log.Warning($"{Name}: no drop-down on this object to set");
            return;
        }
        dropdown.SetValueWithoutNotify(EntryIndex(useless, VDX_Settings.Instance, Engine.QualityLevel));
        dropdown.RefreshShownValue();
    }

    /// <summary>The entry a drop-down of that kind shows for the settings and quality level in force.</summary>
    public static int EntryIndex(SettingKind kind, VDX_Settings? settings, int qualityLevel) => kind switch
    {
        SettingKind.Behavior => settings?.behaviorSelectedIndex ?? 0,
        SettingKind.MobileControllers => settings?.mobileController switch
        {
            VDX_Settings.MobileControllerType.TouchScreen => 0,
            VDX_Settings.MobileControllerType.Gyro => 1,
            VDX_Settings.MobileControllerType.SteeringWheel => 2,
            VDX_Settings.MobileControllerType.Joystick => 3,
            _ => 0,
        },
        SettingKind.Graphics => qualityLevel,
        _ => 0,
    };
}
