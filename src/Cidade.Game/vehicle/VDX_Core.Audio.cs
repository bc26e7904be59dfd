using System.Numerics;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;

namespace Cidade.Game.Vehicle;

// The shared audio-source and filter constructors: every vehicle sound lives on its own small
// object under the owner's "All Audio Sources" holder.
public abstract partial class VDX_Core
{
    public const string AudioSourcesHolderName = "All Audio Sources";

    /// <summary>
    /// A new source named <paramref name="name"/> under the owner's "All Audio Sources" holder,
    /// at the owner's pose moved to <paramref name="localPosition"/>. Both distances 0 make it
    /// 2D; a one-shot removes its object once the clip has played (at once without a clip).
    /// </summary>
    public static AudioSource NewAudioSource(AudioMixerGroup? audioMixer, SceneObject owner, Vector3 localPosition, string name,
        float minDistance, float maxDistance, float volume, AudioClip? clip, bool loop, bool playNow, bool destroyAfterFinished)
        => Create(audioMixer, owner, localPosition, name, minDistance, maxDistance, volume, clip, loop, playNow, destroyAfterFinished);

    public static AudioSource NewAudioSource(AudioMixerGroup? audioMixer, SceneObject owner, string name,
        float minDistance, float maxDistance, float volume, AudioClip? clip, bool loop, bool playNow, bool destroyAfterFinished)
        => Create(audioMixer, owner, null, name, minDistance, maxDistance, volume, clip, loop, playNow, destroyAfterFinished);

    public static AudioSource NewAudioSource(SceneObject owner, Vector3 localPosition, string name,
        float minDistance, float maxDistance, float volume, AudioClip? clip, bool loop, bool playNow, bool destroyAfterFinished)
        => Create(null, owner, localPosition, name, minDistance, maxDistance, volume, clip, loop, playNow, destroyAfterFinished);

    public static AudioSource NewAudioSource(SceneObject owner, string name,
        float minDistance, float maxDistance, float volume, AudioClip? clip, bool loop, bool playNow, bool destroyAfterFinished)
        => Create(null, owner, null, name, minDistance, maxDistance, volume, clip, loop, playNow, destroyAfterFinished);

    private static AudioSource Create(AudioMixerGroup? audioMixer, SceneObject owner, Vector3? localPosition, string name,
        float minDistance, float maxDistance, float volume, AudioClip? clip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        var o = new SceneObject(owner.Engine, name);
        o.Layer = owner.Layer;
        var holder = owner.Transform.Find(AudioSourcesHolderName);
        if (holder is null)
        {
            var h = owner.CreateChild(AudioSourcesHolderName);
            h.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            holder = h.Transform;
        }
        o.Transform.SetParent(holder, false);
        o.Transform.SetPositionAndRotation(owner.Transform.Position, owner.Transform.Rotation);
        if (localPosition is { } p) o.Transform.Position = owner.Transform.TransformPoint(p);

        var source = o.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        if (audioMixer is not null) source.OutputAudioMixerGroup = audioMixer;
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.Volume = volume;
        source.Clip = clip;
        source.Loop = loop;
        source.DopplerLevel = 0.5f;
        source.SpatialBlend = minDistance == 0f && maxDistance == 0f ? 0f : 1f;
        if (playNow)
        {
            // A source under an object that is still switched off starts when it comes on.
            source.PlayOnAwake = true;
            if (source.IsActiveAndEnabled) source.Play();
        }
        // The mixer removes a finished one-shot: at the end of its clip, or at once without one.
        source.DestroyAfterPlaying = destroyAfterFinished;
        return source;
    }

    /// <summary>A low-pass filter at <paramref name="frequency"/> Hz on the source's object; null without a source.</summary>
    public static AudioLowPassFilter? NewLowPassFilter(AudioSource? source, float frequency)
    {
        if (!source.IsAlive()) return null;
        var filter = source.SceneObject.AddComponent<AudioLowPassFilter>();
        filter.CutoffFrequency = frequency;
        return filter;
    }

    /// <summary>A high-pass filter with cutoff <paramref name="frequency"/> Hz and resonance Q on the source's object.</summary>
    public static AudioHighPassFilter? NewHighPassFilter(AudioSource? source, float frequency, int resonance)
    {
        if (!source.IsAlive()) return null;
        var filter = source.SceneObject.AddComponent<AudioHighPassFilter>();
        filter.CutoffFrequency = frequency;
        filter.HighpassResonanceQ = resonance;
        return filter;
    }
}
