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
    // A source far past its maximum distance is placed afresh only every few blocks
    // (AudioMixer.Voices); in between it is heard from where it stood then (lastPosition),
    // moving as it moved then. Whether it was far, how far its carrier (the root above it) may
    // move before it must be placed again and where that was, its velocity, the rendered frame
    // it was placed at, and how many more blocks reuse it.
    internal float placedSlack;
    internal Vector3 placedRoot, placedVelocity;
    internal bool placedFar, heldSincePlan;
    internal long plannedAtFrame = -1;
    internal int heldBlocks;
    internal AudioFilter[] filters = [];
    internal int filterCount;
    // The mixer it is registered with, and its place in that mixer's list of playing sources.
    internal AudioMixer? mixer;
    internal int activeSlot = -1;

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
    public bool DestroyAfterPlaying
    {
        get => destroyAfterPlaying;
        set
        {
            destroyAfterPlaying = value;
            if (value && !playing) mixer?.OneShotEnded();
        }
    }

    private bool destroyAfterPlaying;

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
        paused = false;
        SetPlaying(true);
        finishedHandled = false;
        gainL = gainR = 0f;
        heldBlocks = 0;
    }

    public void Stop()
    {
        paused = false;
        position = 0;
        SetPlaying(false);
    }

    /// <summary>Starts or ends playback as far as the mixer's list of playing sources goes; a one-shot that ends is looked at for removal.</summary>
    internal void SetPlaying(bool on)
    {
        playing = on;
        if (mixer is null) return;
        mixer.Track(this);
        if (!on && destroyAfterPlaying) mixer.OneShotEnded();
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
