using Cidade.Platform.Core;

namespace Cidade.Platform.Mathematics;

/// <summary>
/// A key-framed float curve: cubic Hermite between neighbouring keys, held at the first and
/// last key's value outside their range. One key gives its value everywhere; no keys give 0.
/// </summary>
/// <remarks>
/// Auto tangents: an interior key takes the slope between its two neighbours,
/// (v[i+1] − v[i−1]) / (t[i+1] − t[i−1]); the first and last keys get flat (0) tangents, so
/// a curve never leaves its end keys at a slant it cannot follow past the clamp. Auto
/// tangents are recomputed whenever keys are added, moved or removed, and the
/// <see cref="Keys"/> copy reports the tangents actually in use.
/// Keys with a non-finite time or value are dropped with a warning, and of two keys at the
/// same time the first one stays.
/// </remarks>
public sealed class Curve
{
    private Keyframe[] keys = [];
    // Segment of the last evaluation: callers usually sweep a curve slowly, so it is a hit.
    private int lastSegment;
    private bool warnedNaN;

    public Curve() { }

    public Curve(params Keyframe[] keys) => SetKeys(keys);

    /// <summary>Number of keys.</summary>
    public int Length => keys.Length;

    /// <summary>A copy of the keys in time order, with the tangents in use; setting replaces all keys.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set => SetKeys(value);
    }

    /// <summary>The key at <paramref name="index"/>; an index out of range gives a default key and a warning.</summary>
    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index < (uint)keys.Length) return keys[index];
            Log.Warning($"Curve: key {index} is out of range ({keys.Length} keys).");
            return default;
        }
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1), held flat outside.</summary>
    public static Curve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new Curve(Keyframe.Flat(timeStart, valueEnd));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new Curve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>A curve holding <paramref name="value"/> from <paramref name="timeStart"/> to <paramref name="timeEnd"/> (and everywhere else).</summary>
    public static Curve Constant(float timeStart, float timeEnd, float value) =>
        timeStart == timeEnd
            ? new Curve(Keyframe.Flat(timeStart, value))
            : new Curve(Keyframe.Flat(timeStart, value), Keyframe.Flat(timeEnd, value));

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static Curve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new Curve(Keyframe.Flat(timeStart, valueEnd))
            : new Curve(Keyframe.Flat(timeStart, valueStart), Keyframe.Flat(timeEnd, valueEnd));

    public Curve Clone() => new() { keys = (Keyframe[])keys.Clone() };

    /// <summary>
    /// Inserts a key in time order and returns its index, or −1 (with a warning) when a key
    /// already sits at that time or the key is not finite.
    /// </summary>
    public int AddKey(Keyframe key)
    {
        if (!Sanitise(ref key)) return -1;
        int at = SearchTime(key.Time, out bool exists);
        if (exists)
        {
            Log.Warning($"Curve: a key already sits at time {key.Time}; the new key was not added.");
            return -1;
        }
        var next = new Keyframe[keys.Length + 1];
        Array.Copy(keys, 0, next, 0, at);
        next[at] = key;
        Array.Copy(keys, at, next, at + 1, keys.Length - at);
        Install(next);
        return at;
    }

    /// <summary>Adds a key with auto tangents.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// Replaces the key at <paramref name="index"/> and returns its new index in time order.
    /// Moving onto another key's time is refused (the old key stays and its index is returned);
    /// an index out of range returns −1.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)keys.Length)
        {
            Log.Warning($"Curve: cannot move key {index}, out of range ({keys.Length} keys).");
            return -1;
        }
        if (!Sanitise(ref key)) return index;
        for (int i = 0; i < keys.Length; i++)
        {
            if (i != index && keys[i].Time == key.Time)
            {
                Log.Warning($"Curve: cannot move key {index} to time {key.Time}, key {i} already sits there.");
                return index;
            }
        }

        var rest = new List<Keyframe>(keys);
        rest.RemoveAt(index);
        int at = 0;
        while (at < rest.Count && rest[at].Time < key.Time) at++;
        rest.Insert(at, key);
        Install(rest.ToArray());
        return at;
    }

    /// <summary>Removes the key at <paramref name="index"/>; out of range only warns.</summary>
    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)keys.Length)
        {
            Log.Warning($"Curve: cannot remove key {index}, out of range ({keys.Length} keys).");
            return;
        }
        var next = new Keyframe[keys.Length - 1];
        Array.Copy(keys, 0, next, 0, index);
        Array.Copy(keys, index + 1, next, index, keys.Length - index - 1);
        Install(next);
    }

    /// <summary>The curve's value at <paramref name="time"/>. Allocation-free.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (float.IsNaN(time))
        {
            if (!warnedNaN)
            {
                warnedNaN = true;
                Log.Warning("Curve: evaluated at NaN; the first key's value is used.");
            }
            return k[0].Value;
        }
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[n - 1].Time) return k[n - 1].Value;

        int i = lastSegment;
        if (!((uint)i < (uint)(n - 1) && k[i].Time <= time && time < k[i + 1].Time))
        {
            // Largest i with k[i].Time <= time; the range checks above keep it in 0..n-2.
            int lo = 0, hi = n - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (k[mid].Time <= time) lo = mid; else hi = mid;
            }
            i = lo;
            lastSegment = i;
        }

        ref readonly var a = ref k[i];
        ref readonly var b = ref k[i + 1];
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;

        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * a.OutTangent * dt + h01 * b.Value + h11 * b.InTangent * dt;
    }

    private void SetKeys(Keyframe[]? source)
    {
        if (source is null || source.Length == 0)
        {
            Install([]);
            return;
        }
        var valid = new List<Keyframe>(source.Length);
        foreach (var raw in source)
        {
            var key = raw;
            if (Sanitise(ref key)) valid.Add(key);
        }
        // OrderBy is stable, so of equal times the earlier key comes first and is kept.
        var sorted = valid.OrderBy(k => k.Time).ToList();
        var unique = new List<Keyframe>(sorted.Count);
        foreach (var key in sorted)
        {
            if (unique.Count > 0 && unique[^1].Time == key.Time)
            {
                Log.Warning($"Curve: two keys at time {key.Time}; the later one was dropped.");
                continue;
            }
            unique.Add(key);
        }
        Install(unique.ToArray());
    }

    private void Install(Keyframe[] next)
    {
        int last = next.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            if (next[i].Mode != TangentMode.Auto) continue;
            float slope = 0f;
            if (i > 0 && i < last)
                slope = (next[i + 1].Value - next[i - 1].Value) / (next[i + 1].Time - next[i - 1].Time);
            next[i].InTangent = slope;
            next[i].OutTangent = slope;
        }
        keys = next;
        lastSegment = 0;
    }

    private static bool Sanitise(ref Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
        {
            Log.Warning($"Curve: ignored a key with time {key.Time} and value {key.Value}.");
            return false;
        }
        if (float.IsNaN(key.InTangent) || float.IsNaN(key.OutTangent))
        {
            Log.Warning($"Curve: key at time {key.Time} had a NaN tangent; flat used.");
            if (float.IsNaN(key.InTangent)) key.InTangent = 0f;
            if (float.IsNaN(key.OutTangent)) key.OutTangent = 0f;
        }
        return true;
    }

    private int SearchTime(float time, out bool exists)
    {
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time < time) lo = mid + 1; else hi = mid;
        }
        exists = lo < keys.Length && keys[lo].Time == time;
        return lo;
    }
}
