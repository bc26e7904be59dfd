using Cidade.Game.Vehicle;
using Cidade.Platform.Core;

namespace Cidade.Game.Content.Vehicles;

/// <summary>Registers the vehicle settings, the ground-material table and the replay clip list with an engine's resources.</summary>
public static class VehicleContent
{
    /// <summary>
    /// Each asset is built on first load, once per engine. The shipped vehicle designs are
    /// checked here too, and any problem is logged (<see cref="VehicleDesignCheck"/>).
    /// </summary>
    public static void Register(Engine engine)
    {
        foreach (var design in VehicleTemplates.Designs) VehicleDesignCheck.Report(engine, design);
        Func<object?> settings = VehicleSettingsAsset.Build;
        Func<object?> ground = GroundMaterialsAsset.Build;
        engine.Resources.Register(VDX_Settings.ResourcePath, settings);
        engine.Resources.Register(VDX_GroundMaterials.ResourcePath, ground);
        Func<object?> records = static () => new VehicleExtras.VDX_Records();
        engine.Resources.Register(VehicleExtras.VDX_Records.ResourcePath, records);
    }
}
