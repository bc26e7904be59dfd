using Cidade.Platform.Audio;
using Cidade.Platform.Core;

namespace Cidade.Game.Vehicle;

/// <summary>
/// The one-shot sources a car (or a wheel) has made, kept on its "All Audio Sources" holder so a
/// bump, a gear change or a crash plays again from a source that has finished instead of making and
/// removing an object each time. Only sources made for one-shots are kept here.
/// </summary>
public sealed class VDX_OneShotPool : Component
{
    private readonly List<AudioSource> sources = new(4);

    /// <summary>A kept source named <paramref name="name"/> that has finished playing and is not paused; null when every one still plays.</summary>
    public AudioSource? TakeFinished(string name)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsAlive())
            {
                sources.RemoveAt(i--);
                continue;
            }
            if (!s.IsPlaying && !s.IsPaused && s.IsActiveAndEnabled && s.SceneObject.Name == name) return s;
        }
        return null;
    }

    /// <summary>
    /// The most one-shots of one name a holder keeps. Shifts, bumps and knocks a fraction of a
    /// second long never ring this many at once in play; something that fires one every step
    /// would otherwise grow the pool by a source per step, for as long as the car lives.
    /// </summary>
    public const int MostKeptPerName = 8;

    /// <summary>
    /// The kept source named <paramref name="name"/> the next one-shot plays from: one that has
    /// finished, or, once <see cref="MostKeptPerName"/> of them all still ring, the one furthest
    /// into its clip (cut short instead of a new object made); null while fewer are kept and
    /// every one still plays.
    /// </summary>
    public AudioSource? Take(string name)
    {
        var finished = TakeFinished(name);
        if (finished is not null) return finished;
        AudioSource? furthest = null;
        int kept = 0;
        float furthestShare = -1f;
        foreach (var s in sources)
        {
            if (s.SceneObject.Name != name || !s.IsActiveAndEnabled) continue;
            kept++;
            float length = s.Clip?.Length ?? 0f;
            float share = length > 0f ? s.PlaybackTime / length : 1f;
            if (share > furthestShare)
            {
                furthestShare = share;
                furthest = s;
            }
        }
        return kept >= MostKeptPerName ? furthest : null;
    }

    public void Keep(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    /// <summary>How many one-shot sources this holder keeps.</summary>
    public int Count => sources.Count;
}
