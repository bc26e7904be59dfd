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

    /// <summary>
    /// Plays <paramref name="clip"/> once from a source named <paramref name="name"/> under the
    /// owner's "All Audio Sources" holder. A one-shot of that name that has finished plays again, so
    /// a car's bumps and gear changes make no new objects once it has one per sound still ringing,
    /// and past <see cref="VDX_OneShotPool.MostKeptPerName"/> ringing at once the oldest starts over;
    /// without a clip, or under a switched-off owner, it is the self-removing one-shot it always was.
    /// </summary>
    public static AudioSource PlayOneShot(AudioMixerGroup? audioMixer, SceneObject owner, Vector3? localPosition, string name,
        float minDistance, float maxDistance, float volume, AudioClip? clip)
    {
        if (clip is null || !owner.ActiveInHierarchy)
            return Create(audioMixer, owner, localPosition, name, minDistance, maxDistance, volume, clip, false, true, true);

        var holder = Holder(owner);
        var pool = holder.SceneObject.GetComponent<VDX_OneShotPool>() ?? holder.SceneObject.AddComponent<VDX_OneShotPool>();
        var source = pool.Take(name);
        if (source is null)
        {
            source = Create(audioMixer, owner, localPosition, name, minDistance, maxDistance, volume, clip, false, true, false);
            // Kept, so it must not sound again each time the car is switched back on.
            source.PlayOnAwake = false;
            pool.Keep(source);
            return source;
        }

        // Leaving the mixer and joining it again makes it a new source to the mixer: mixed last,
        // as a just-made one is, and with no motion carried over from where it last played.
        source.Enabled = false;
        source.Enabled = true;
        source.Transform.SetPositionAndRotation(owner.Transform.Position, owner.Transform.Rotation);
        if (localPosition is { } p) source.Transform.Position = owner.Transform.TransformPoint(p);
        source.OutputAudioMixerGroup = audioMixer;
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        source.Volume = volume;
        source.Pitch = 1f;
        source.Mute = false;
        source.Clip = clip;
        source.Loop = false;
        source.DopplerLevel = 0.5f;
        source.SpatialBlend = minDistance == 0f && maxDistance == 0f ? 0f : 1f;
        source.Play();
        return source;
    }

    /// <summary>The owner's "All Audio Sources" holder, made when missing (looked up without splitting a path).</summary>
    private static Transform Holder(SceneObject owner)
    {
        var t = owner.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.SceneObject.IsDestroyed && c.SceneObject.Name == AudioSourcesHolderName) return c;
        }
        var h = owner.CreateChild(AudioSourcesHolderName);
        h.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        return h.Transform;
    }

    private static AudioSource Create(AudioMixerGroup? audioMixer, SceneObject owner, Vector3? localPosition, string name,
        float minDistance, float maxDistance, float volume, AudioClip? clip, bool loop, bool playNow, bool destroyAfterFinished)
    {
        var o = new SceneObject(owner.Engine, name);
        o.Layer = owner.Layer;
        o.Transform.SetParent(Holder(owner), false);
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
