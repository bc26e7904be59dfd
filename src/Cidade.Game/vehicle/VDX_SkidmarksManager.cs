using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Game.Vehicle;

/// <summary>
/// The scene's skid strips: one <see cref="VDX_Skidmarks"/> builder per ground material, made
/// from each material's skidmark template when the manager is first asked for. A wheel hands in
/// its point and the index of its previous one and keeps the index it gets back.
/// </summary>
public sealed class VDX_SkidmarksManager : VDX_Core
{
    public VDX_Skidmarks?[] skidmarkBuilders = [];
    public int[] lastSegmentIndexes = [];
    /// <summary>The ground of the last request made without a ground memory of its own.</summary>
    public int lastGroundIndex;

    private bool missingReported;

    public static VDX_SkidmarksManager Instance => VDX_Singleton<VDX_SkidmarksManager>.Instance;
    public static VDX_SkidmarksManager? Existing => VDX_Singleton<VDX_SkidmarksManager>.Existing;

    protected override void OnCreate()
    {
        var table = VDX_GroundMaterials.Instance;
        if (table is null)
        {
            Log.Warning("skidmarks: the ground materials are missing; no skidmarks will be drawn");
            return;
        }
        skidmarkBuilders = new VDX_Skidmarks?[table.frictions.Length];
        lastSegmentIndexes = new int[table.frictions.Length];
        for (int i = 0; i < table.frictions.Length; i++)
        {
            var m = table.frictions[i];
            lastSegmentIndexes[i] = -1;
            if (m.skidmark is not { } template)
            {
                Log.Warning($"skidmarks: ground '{m.name}' has no skidmark template; it gets no marks");
                continue;
            }
            var copy = Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            copy.Name = copy.Name + "_" + m.name;
            copy.Transform.SetParent(Transform, true);
            skidmarkBuilders[i] = copy.GetComponent<VDX_Skidmarks>();
            if (skidmarkBuilders[i] is null) Log.Warning($"skidmarks: the template '{template.Name}' of ground '{m.name}' has no skidmark builder");
        }
    }

    /// <summary>
    /// Adds a point on ground <paramref name="groundIndex"/> through the manager's one shared
    /// ground memory: a request naming another ground than the last one starts a new strip.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, float width, int lastIndex, int groundIndex) =>
        AddSkidMark(pos, normal, intensity, width, lastIndex, groundIndex, ref lastGroundIndex);

    /// <summary>
    /// Adds a point with the caller's own ground memory. A wheel keeps its own, so two wheels on
    /// different grounds (one on the grass verge) do not break each other's strips at every step.
    /// A change of ground returns −1 and draws nothing: the next call starts the new strip.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, float width, int lastIndex, int groundIndex, ref int callerGroundIndex)
    {
        if (groundIndex != callerGroundIndex)
        {
            callerGroundIndex = groundIndex;
            return -1;
        }
        if ((uint)groundIndex >= (uint)skidmarkBuilders.Length || skidmarkBuilders[groundIndex] is not { } builder || !builder.IsAlive())
        {
            if (!missingReported)
            {
                missingReported = true;
                Log.Warning($"skidmarks: no builder for ground {groundIndex}; marks there are not drawn");
            }
            return -1;
        }
        int index = builder.AddSkidMark(pos, normal, intensity, width, lastIndex);
        lastSegmentIndexes[groundIndex] = index;
        return index;
    }

    public void CleanSkidmarks(int groundIndex)
    {
        if ((uint)groundIndex < (uint)skidmarkBuilders.Length && skidmarkBuilders[groundIndex] is { } b && b.IsAlive()) b.Clean();
    }

    public void CleanSkidmarks()
    {
        foreach (var b in skidmarkBuilders)
            if (b.IsAlive()) b.Clean();
    }
}
