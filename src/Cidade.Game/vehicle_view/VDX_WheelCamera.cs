using Cidade.Platform.Core;

namespace Cidade.Game.VehicleView;

/// <summary>Where the wheel view sits on a vehicle: low beside a wheel, looking along the mount's forward.</summary>
public sealed class VDX_WheelCamera : Component
{
}
