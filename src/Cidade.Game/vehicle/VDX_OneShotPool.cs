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

    public void Keep(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    /// <summary>How many one-shot sources this holder keeps.</summary>
    public int Count => sources.Count;
}
