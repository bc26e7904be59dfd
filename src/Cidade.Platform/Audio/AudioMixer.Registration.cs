using Cidade.Platform.Core;

namespace Cidade.Platform.Audio;

// Sources and listeners joining the mixer, and the clock object that drives it each frame.
public sealed partial class AudioMixer
{
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private SceneObject? clockObject;
    private bool reportedListeners;

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
        s.hasLastPosition = false;
        EnsureClock();
    }

    internal void Unregister(AudioSource s) => sources.Remove(s);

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
