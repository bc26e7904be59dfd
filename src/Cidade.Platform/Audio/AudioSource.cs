using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.Audio;

/// <summary>
/// Plays a clip from its object's position. The mixer resamples it by <see cref="Pitch"/>,
/// attenuates and pans it from the listener (logarithmic roll-off between the minimum and
/// maximum distance, blended with a flat 2D mix by <see cref="SpatialBlend"/>), runs the
/// object's filters and sends it through its mixer group.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private float spatialBlend;
    private float dopplerLevel = 1f;

    // Playback state, owned by the mixer.
    internal double position;           // frames into the clip
    internal bool playing, paused;
    internal bool finishedHandled;
    internal float gainL, gainR;        // gains reached at the end of the last mixed block
    internal Vector3 lastPosition;
    internal bool hasLastPosition;
    internal AudioFilter[] filters = [];
    internal int filterCount;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            // A new clip starts from its beginning, and only when asked to play.
            Stop();
            clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback rate, 0 to 3: 2 plays an octave up in half the time; 0 holds the clip silent.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 0f;
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Starts playing whenever the source becomes enabled with a clip.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Within this distance the source plays at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsFinite(value) ? Math.Max(0f, value) : minDistance;
    }

    /// <summary>Beyond this distance the source gets no quieter.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsFinite(value) ? Math.Max(0f, value) : maxDistance;
    }

    /// <summary>0 = 2D (no distance, no panning), 1 = fully positional.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>How much relative motion bends the pitch (0 none, 1 physical).</summary>
    public float DopplerLevel
    {
        get => dopplerLevel;
        set => dopplerLevel = float.IsFinite(value) ? Math.Clamp(value, 0f, 5f) : 0f;
    }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>
    /// A one-shot: the object is destroyed once the source is no longer playing (the clip reached
    /// its end or was stopped), or at once when there is nothing to play.
    /// </summary>
    public bool DestroyAfterPlaying { get; set; }

    public bool IsPlaying => playing && !paused;

    /// <summary>Started and then paused: it keeps its place in the clip.</summary>
    public bool IsPaused => playing && paused;

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime
    {
        get => clip is null ? 0f : (float)(position / clip.SampleRate);
        set
        {
            if (clip is null || !float.IsFinite(value)) return;
            position = Math.Clamp(value * (double)clip.SampleRate, 0.0, Math.Max(0, clip.FrameCount - 1));
        }
    }

    /// <summary>Frames into the clip.</summary>
    public int TimeSamples
    {
        get => (int)position;
        set
        {
            if (clip is null) return;
            position = Math.Clamp(value, 0, Math.Max(0, clip.FrameCount - 1));
        }
    }

    /// <summary>Starts the clip from its beginning (a source without a clip stays silent).</summary>
    public void Play()
    {
        if (clip is null || clip.FrameCount == 0 || IsDestroyed) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"audio: {Name} cannot play while it is disabled");
            return;
        }
        position = 0;
        playing = true;
        paused = false;
        finishedHandled = false;
        gainL = gainR = 0f;
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        position = 0;
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    public void UnPause() => paused = false;

    protected override void OnEnable()
    {
        AudioMixer.Of(Engine).Register(this);
        if (PlayOnAwake && clip is not null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Engine.GetService<AudioMixer>()?.Unregister(this);
    }
}
