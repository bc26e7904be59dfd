using Cidade.Platform.Core;
using Cidade.Game.Vehicle;
using Cidade.Platform.Storage;

namespace Cidade.Game.VehicleView;

/// <summary>
/// Puts the player's car where this object stands when the scene starts: the stored choice
/// "SelectedVDXVehicle" of the demo vehicle list, controllable, engine running.
/// </summary>
public sealed class VDX_Spawner : Component
{
    public const string SelectedVehicleKey = "SelectedVDXVehicle";

    /// <summary>The vehicle this spawner made (none before it starts, or when it could not).</summary>
    public VDX_CarControllerV3? spawnedVehicle;

    /// <summary>A template to spawn instead of the stored choice (the command line's pick); the choice stays stored.</summary>
    public Template? templateOverride;

    protected override void OnStart()
    {
        if (templateOverride is not null)
        {
            spawnedVehicle = VDX_Api.SpawnVehicle(templateOverride, Transform.Position, Transform.Rotation, true, true, true);
            return;
        }
        if (StoredChoice(Engine) is not { } template) return;
        spawnedVehicle = VDX_Api.SpawnVehicle(template, Transform.Position, Transform.Rotation, true, true, true);
    }

    /// <summary>
    /// The car the player chose ("SelectedVDXVehicle" in the demo vehicle list); an index outside
    /// the list or a missing entry falls back to the first vehicle, with a warning. Null when the
    /// list itself is missing or empty.
    /// </summary>
    public static Template? StoredChoice(Engine engine)
    {
        int index = engine.GetService<KeyValueStore>()?.GetInt(SelectedVehicleKey, 0) ?? 0;
        var list = engine.Resources.Load<VDX_DemoVehicles>(VDX_DemoVehicles.ResourcePath);
        if (list is null || list.vehicles.Length == 0)
        {
            Log.Warning("VDX_Spawner: the demo vehicle list is missing or empty; no vehicle spawned");
            return null;
        }
        if ((uint)index >= (uint)list.vehicles.Length)
        {
            Log.Warning($"VDX_Spawner: stored vehicle {index} is outside the {list.vehicles.Length} demo vehicles; spawning vehicle 0");
            index = 0;
        }
        var template = list.vehicles[index];
        if (template is null && index != 0)
        {
            Log.Warning($"VDX_Spawner: demo vehicle {index} is missing; spawning vehicle 0");
            template = list.vehicles[0];
        }
        if (template is null)
        {
            Log.Warning("VDX_Spawner: demo vehicle 0 is missing; no vehicle spawned");
            return null;
        }
        return template;
    }
}
