using Cidade.Platform.Core;

namespace Cidade.Game.VehicleView;

/// <summary>
/// The vehicle canvas controller. For now it holds only which groups of the dashboard are meant
/// to show; the scene manager switches it between full and off as the player gets in and out.
/// The canvas groups, labels and lamps arrive with the dashboard itself.
/// </summary>
public sealed class VDX_UIDashboardDisplay : Component
{
    public enum DisplayType { Full, Customization, TopButtonsOnly, Off }

    public DisplayType displayType = DisplayType.Full;

    public void SetDisplayType(DisplayType type) => displayType = type;
}
