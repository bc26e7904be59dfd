using System.Numerics;

namespace Cidade.Platform.Animation;

/// <summary>
/// Mixes the weighted contributions of the clips an animator is playing: per bone a summed
/// rotation and offset, and the root motion. A bone a clip leaves out counts as its rest pose for
/// that clip's weight, so fading out the only clip that moves an arm brings the arm home.
/// </summary>
internal sealed class PoseAccumulator
{
    private readonly Dictionary<string, int> slots = new(StringComparer.Ordinal);
    private Quaternion[] rotation = [];
    private float[] rotationWeight = [];
    private Vector3[] offset = [];

    public bool WantsPose { get; private set; }
    public float TotalWeight { get; private set; }
    public Vector3 RootVelocity { get; private set; }
    public float RootYawRate { get; private set; }
    public int SlotCount => slots.Count;

    /// <summary>The slot of a bone path, or −1 when the path has none (it did not resolve).</summary>
    public int SlotOf(string path) => slots.TryGetValue(path, out int s) ? s : -1;

    public void ClearSlots()
    {
        slots.Clear();
        trackSlots.Clear();
    }

    // Each clip's track → slot table, worked out once per clip: a figure is posed every frame,
    // and looking its bone paths up by name each time was most of the cost of posing it.
    private readonly Dictionary<AnimationClip, int[]> trackSlots = new(ReferenceEqualityComparer.Instance);

    /// <summary>The slot of each of <paramref name="clip"/>'s tracks (−1 for a bone that did not resolve), in track order.</summary>
    public int[] SlotsOf(AnimationClip clip, IReadOnlyList<string> trackPaths)
    {
        if (trackSlots.TryGetValue(clip, out var table) && table.Length == trackPaths.Count) return table;
        table = new int[trackPaths.Count];
        for (int i = 0; i < table.Length; i++) table[i] = SlotOf(trackPaths[i]);
        trackSlots[clip] = table;
        return table;
    }

    public int AddSlot(string path)
    {
        if (slots.TryGetValue(path, out int s)) return s;
        trackSlots.Clear();
        s = slots.Count;
        slots.Add(path, s);
        if (s >= rotation.Length)
        {
            int n = Math.Max(8, rotation.Length * 2);
            Array.Resize(ref rotation, n);
            Array.Resize(ref rotationWeight, n);
            Array.Resize(ref offset, n);
        }
        return s;
    }

    /// <summary>Root speed scale of the state being gathered (its playback rate).</summary>
    public float RootScale { get; set; } = 1f;

    public void Begin(bool wantsPose)
    {
        WantsPose = wantsPose;
        TotalWeight = 0f;
        RootVelocity = Vector3.Zero;
        RootYawRate = 0f;
        RootScale = 1f;
        if (!wantsPose) return;
        int n = slots.Count;
        Array.Clear(rotation, 0, n);
        Array.Clear(rotationWeight, 0, n);
        Array.Clear(offset, 0, n);
    }

    public void AddWeight(float weight) => TotalWeight += weight;

    public void AddRoot(Vector3 weightedVelocity, float weightedYawRate)
    {
        RootVelocity += weightedVelocity * RootScale;
        RootYawRate += weightedYawRate * RootScale;
    }

    public void AddRotation(int slot, Quaternion q, float weight)
    {
        // q and −q are the same turn; sum them on one side so they do not cancel.
        if (Quaternion.Dot(rotation[slot], q) < 0f || (rotationWeight[slot] == 0f && q.W < 0f)) q = -q;
        rotation[slot] += q * weight;
        rotationWeight[slot] += weight;
    }

    public void AddOffset(int slot, Vector3 o, float weight) => offset[slot] += o * weight;

    /// <summary>The mixed rotation of a slot, relative to rest.</summary>
    public Quaternion RotationOf(int slot)
    {
        float rest = TotalWeight - rotationWeight[slot];
        var q = rotation[slot];
        if (rest > 0f)
        {
            if (q.W < 0f) q = -q;
            q += Quaternion.Identity * rest;
        }
        float len = q.Length();
        return len > 1e-6f && float.IsFinite(len) ? q * (1f / len) : Quaternion.Identity;
    }

    /// <summary>The mixed offset of a slot from rest.</summary>
    public Vector3 OffsetOf(int slot) => TotalWeight > 1e-6f ? offset[slot] / TotalWeight : Vector3.Zero;
}
