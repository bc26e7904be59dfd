using System.Diagnostics;
using Cidade.Platform.Core;

namespace Cidade.Platform.Audio;

/// <summary>
/// Sums every playing audio source of an engine into one stereo float stream: pitch by linear
/// resampling (with doppler), logarithmic distance roll-off and panning from the listener, the
/// sources' filters, mixer-group volumes, and a limiter so a crash on top of a car's engine
/// layers never clips. Only the loudest <see cref="MaxRealVoices"/> sources are mixed; the rest
/// keep their place in the clip silently.
/// <para>
/// The mixer follows game time: at the end of every frame it produces that frame's unscaled
/// length of audio and hands it to its sinks (the sound device, a recording). With no sink it
/// only moves the sources along their clips.
/// </para>
/// </summary>
public sealed partial class AudioMixer : IDisposable
{
    public const int SampleRate = 44100;
    public const float SpeedOfSound = 343f;

    /// <summary>The most audio produced in one go; longer requests are cut into blocks of this many frames.</summary>
    public const int BlockFrames = 1024;

    private readonly Engine engine;
    private float masterVolume = 1f;
    private bool disposed;

    private AudioMixer(Engine engine) => this.engine = engine;

    /// <summary>The engine's mixer, made on first use.</summary>
    public static AudioMixer Of(Engine engine) => engine.Service(static e => new AudioMixer(e));

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : masterVolume;
    }

    /// <summary>
    /// While true the mixer produces silence and no source moves on: a paused game resumes every
    /// sound where it stopped.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Sources mixed at once; quieter ones beyond this play on silently.</summary>
    public int MaxRealVoices { get; set; } = 48;

    /// <summary>The enabled sources, in no particular order.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The listener in use: the one enabled last.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    public AudioMixerStats Stats => new(renderedFrames, mixedVoiceFrames, virtualVoiceFrames,
        mixTicks / (double)Stopwatch.Frequency, lastPlaying, lastMixed);

    public bool IsRecording => recorder is not null;
    public string? RecordingPath => recorder?.Path;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        StopRecording();
        sinks.Clear();
        foreach (var s in sources)
        {
            s.mixer = null;
            s.activeSlot = -1;
        }
        active.Clear();
        sources.Clear();
        listeners.Clear();
    }
}
