using Cidade.Platform.Core;

namespace Cidade.Platform.Audio;

// Sources and listeners joining the mixer, and the clock object that drives it each frame.
public sealed partial class AudioMixer
{
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private SceneObject? clockObject;
    private bool reportedListeners;

    // The registered sources that are playing (paused ones included), which each block walks:
    // most of a car's sources wait silent for their moment (reverse beeper, NOS, one-shots kept
    // for reuse), and looking over them every block would cost more than planning the rest.
    // Kept by swap-removal, so their order is no order.
    private readonly List<AudioSource> active = new();

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
        s.mixer = this;
        s.hasLastPosition = false;
        s.heldBlocks = 0;
        Track(s);
        if (!s.playing && s.DestroyAfterPlaying) OneShotEnded();
        EnsureClock();
    }

    internal void Unregister(AudioSource s)
    {
        sources.Remove(s);
        if (!ReferenceEquals(s.mixer, this)) return;
        s.mixer = null;
        Track(s);
    }

    /// <summary>Puts a registered source into the playing list or takes it out, as its state says.</summary>
    internal void Track(AudioSource s)
    {
        bool want = s.playing && ReferenceEquals(s.mixer, this) && !disposed;
        if (want == s.activeSlot >= 0) return;
        if (want)
        {
            s.activeSlot = active.Count;
            active.Add(s);
            return;
        }
        int last = active.Count - 1;
        var moved = active[last];
        active[s.activeSlot] = moved;
        moved.activeSlot = s.activeSlot;
        active.RemoveAt(last);
        s.activeSlot = -1;
    }

    /// <summary>A one-shot stopped or ended: the sources are looked over for objects to remove after the next block.</summary>
    internal void OneShotEnded() => oneShotEnded = true;

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
        hasListenerPosition = false;
        if (listeners.Count > 1 && !reportedListeners)
        {
            reportedListeners = true;
            engine.Log.Warning($"audio: {listeners.Count} listeners are enabled; the one enabled last ({l.Name}) is used");
        }
        EnsureClock();
    }

    internal void RemoveListener(AudioListener l)
    {
        listeners.Remove(l);
        hasListenerPosition = false;
    }

    private void EnsureClock()
    {
        if (disposed || clockObject.IsAlive()) return;
        var o = new SceneObject(engine, "Audio Mixer");
        engine.Scenes.DontDestroyOnLoad(o);
        var clock = o.AddComponent<AudioMixerClock>();
        clock.Mixer = this;
        clockObject = o;
    }
}
