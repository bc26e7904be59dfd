using Cidade.Platform.Core;

namespace Cidade.Game.VehicleView;

/// <summary>The vehicle templates the spawner picks from, loaded from "VDX Assets/VDX_DemoVehicles".</summary>
public sealed class VDX_DemoVehicles
{
    public const string ResourcePath = "VDX Assets/VDX_DemoVehicles";

    public Template?[] vehicles = [];

    /// <summary>The list of the current engine; null (with the resource warning) when it is not registered.</summary>
    public static VDX_DemoVehicles? Instance => Engine.CurrentOrNull?.Resources.Load<VDX_DemoVehicles>(ResourcePath);
}
