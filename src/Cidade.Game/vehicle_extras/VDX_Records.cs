using Cidade.Game.Vehicle;

namespace Cidade.Game.VehicleExtras;

/// <summary>
/// The clips of a run: the shipped ones (none yet), those loaded from the player's replay folder
/// and those recorded since the start. Loaded once per engine from its resource path.
/// </summary>
public sealed class VDX_Records
{
    public const string ResourcePath = "VDX Assets/VDX_Records";

    private static readonly EngineAssetCache<VDX_Records> Cache = new(ResourcePath);

    public List<VDX_Recorder.RecordedClip> records = new();

    /// <summary>The clip list of the current engine; null when the resource is missing.</summary>
    public static VDX_Records? Instance => Cache.Get();
}
