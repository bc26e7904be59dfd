using Cidade.Game.Content.Vehicles;
using Cidade.Platform.Core;

namespace Cidade.Game.VehicleView;

/// <summary>Registers the assets of the vehicle presentation with an engine's resources.</summary>
public static class VehicleViewContent
{
    /// <summary>The spawner's vehicle list: every vehicle template, in the garage's order.</summary>
    public static void Register(Engine engine)
    {
        engine.Resources.Register(VDX_DemoVehicles.ResourcePath, () => new VDX_DemoVehicles { vehicles = VehicleTemplates.All.ToArray() });
    }
}
