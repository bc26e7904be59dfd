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

    /// <summary>
    /// Physics steps of clips the run keeps in memory (about 6 MB, several minutes of driving):
    /// past it the oldest clips are let go, so recording again and again cannot fill memory.
    /// </summary>
    public const int KeptClipSteps = 45_000;

    /// <summary>Clips ever added in this run (numbers the next clip's name; never goes back, even when old clips are let go).</summary>
    public int Added { get; private set; }

    /// <summary>Appends a clip of this run and lets go of the oldest ones over <see cref="KeptClipSteps"/> (never the newest).</summary>
    public void Add(VDX_Recorder.RecordedClip clip)
    {
        Added = Math.Max(Added, records.Count) + 1;
        if (clip.byPlayer && VDX_Recorder.LeadingNumber(clip.recordName) is { } n && n > HighestPlayerClip) HighestPlayerClip = n;
        records.Add(clip);
        long steps = 0;
        foreach (var c in records) steps += c.inputs.Length;
        int dropped = 0;
        while (steps > KeptClipSteps && records.Count > 1)
        {
            steps -= records[0].inputs.Length;
            records.RemoveAt(0);
            dropped++;
        }
        if (dropped > 0)
            Platform.Core.Log.Info($"replay: {dropped} older clip(s) of this run let go to keep memory ({records.Count} kept; saved clips stay in the replay folder)");
    }

    /// <summary>The highest number of a player's clip added this run (the player's numbers never go back, even when old clips are let go).</summary>
    public int HighestPlayerClip { get; private set; }

    /// <summary>The number the next clip's name starts with.</summary>
    public int NextNumber => Math.Max(Added, records.Count);

    /// <summary>The clip list of the current engine; null when the resource is missing.</summary>
    public static VDX_Records? Instance => Cache.Get();
}
