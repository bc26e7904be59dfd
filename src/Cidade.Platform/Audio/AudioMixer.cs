using System.Diagnostics;
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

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
public sealed class AudioMixer : IDisposable
{
    public const int SampleRate = 44100;
    public const float SpeedOfSound = 343f;

    /// <summary>The most audio produced in one go; longer requests are cut into blocks of this many frames.</summary>
    public const int BlockFrames = 1024;

    /// <summary>How far a fully positional source can move toward one ear (1 would silence the other).</summary>
    private const float PanWidth = 0.75f;

    private const double FixedOne = 4294967296.0;
    private const float FixedFraction = 1f / 4294967296f;

    /// <summary>Faster than this between two blocks is a teleport, not motion, and bends no pitch.</summary>
    private const float TeleportSpeed = 150f;

    private readonly Engine engine;
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private readonly List<IAudioSink> sinks = new();
    private readonly float[] scratch = new float[BlockFrames * 2];
    private Voice[] voices = new Voice[64];
    private WavWriter? recorder;
    private SceneObject? clockObject;
    private double frameCarry;
    private readonly AudioLimiter limiter = new(SampleRate);
    private Vector3 lastListenerPosition;
    private bool hasListenerPosition;
    private bool reportedNoListener, reportedListeners;
    private long renderedFrames, mixedVoiceFrames, virtualVoiceFrames;
    private long mixTicks;
    private int lastPlaying, lastMixed;
    private float limiterThreshold = 0.89f;
    private float masterVolume = 1f;
    private bool disposed;

    private struct Voice
    {
        public AudioSource Source;
        public float GainL, GainR;
        public double Step;
        public float Loudness;
    }

    private AudioMixer(Engine engine) => this.engine = engine;

    /// <summary>The engine's mixer, made on first use.</summary>
    public static AudioMixer Of(Engine engine) => engine.Service(static e => new AudioMixer(e));

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : masterVolume;
    }

    /// <summary>Sources mixed at once; quieter ones beyond this play on silently.</summary>
    public int MaxRealVoices { get; set; } = 48;

    /// <summary>Peak level the limiter holds the output under.</summary>
    public float LimiterThreshold
    {
        get => limiterThreshold;
        set => limiterThreshold = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1f) : limiterThreshold;
    }

    /// <summary>The enabled sources, in no particular order.</summary>
    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>The listener in use: the one enabled last.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    public AudioMixerStats Stats => new(renderedFrames, mixedVoiceFrames, virtualVoiceFrames,
        mixTicks / (double)Stopwatch.Frequency, lastPlaying, lastMixed);

    public bool IsRecording => recorder is not null;
    public string? RecordingPath => recorder?.Path;

    // ------------------------------------------------------------------ sinks and recording

    public void AddSink(IAudioSink sink)
    {
        if (!sinks.Contains(sink)) sinks.Add(sink);
        EnsureClock();
    }

    public void RemoveSink(IAudioSink sink) => sinks.Remove(sink);

    /// <summary>Starts writing everything the mixer produces to a WAV file; false (with an error line) when it cannot.</summary>
    public bool StartRecording(string path)
    {
        StopRecording();
        var writer = WavWriter.Create(path);
        if (writer is null) return false;
        recorder = writer;
        // Silence counts too: the file runs as long as the game does from here on.
        EnsureClock();
        engine.Log.Info($"audio: recording to {writer.Path}");
        return true;
    }

    /// <summary>Finishes the recording file, if one is being written.</summary>
    public void StopRecording()
    {
        if (recorder is null) return;
        var r = recorder;
        recorder = null;
        r.Dispose();
        engine.Log.Info($"audio: wrote {r.Seconds:F1} s to {r.Path}");
    }

    // ------------------------------------------------------------------ producing audio

    /// <summary>
    /// Produces <paramref name="seconds"/> of audio for the sinks (fractions of a frame carry
    /// over), or, with no sink, moves the sources along by that much.
    /// </summary>
    public void Advance(float seconds)
    {
        if (disposed || !(seconds > 0f) || !float.IsFinite(seconds)) return;
        frameCarry += Math.Min(seconds, 1f) * (double)SampleRate;
        int frames = (int)frameCarry;
        frameCarry -= frames;
        bool heard = sinks.Count > 0 || recorder is not null;
        while (frames > 0)
        {
            int n = Math.Min(frames, BlockFrames);
            var block = scratch.AsSpan(0, 2 * n);
            RenderBlock(block, n, heard);
            if (heard)
            {
                recorder?.Write(block);
                foreach (var sink in sinks) sink.Write(block);
            }
            frames -= n;
        }
        CollectFinished();
    }

    /// <summary>Mixes the next <c>stereo.Length / 2</c> frames into <paramref name="stereo"/> (overwritten) and moves the sources on.</summary>
    public void Render(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(frames - done, BlockFrames);
            RenderBlock(stereo.Slice(2 * done, 2 * n), n, mix: true);
            done += n;
        }
        CollectFinished();
    }

    private void RenderBlock(Span<float> output, int frames, bool mix)
    {
        long start = Stopwatch.GetTimestamp();
        output.Clear();
        float blockSeconds = frames / (float)SampleRate;

        var ear = ListenerTransform();
        bool positional = ear is not null;
        Vector3 earPos = default, earRight = Vector3.UnitX, earVelocity = default;
        if (ear is not null)
        {
            earPos = ear.Position;
            earRight = ear.Right;
            if (hasListenerPosition) earVelocity = Velocity(earPos - lastListenerPosition, blockSeconds);
            lastListenerPosition = earPos;
            hasListenerPosition = true;
        }
        else hasListenerPosition = false;

        int count = 0;
        foreach (var s in sources)
        {
            if (!s.playing || s.paused) continue;
            var clip = s.Clip;
            if (clip is null || clip.FrameCount == 0)
            {
                s.playing = false;
                continue;
            }
            if (count == voices.Length) Array.Resize(ref voices, voices.Length * 2);
            voices[count++] = Plan(s, clip, positional, earPos, earRight, earVelocity, blockSeconds);
        }
        lastPlaying = count;

        int real = 0;
        if (mix)
        {
            // The loudest voices are mixed; when there are more than the budget the rest run silently.
            var span = voices.AsSpan(0, count);
            if (count > MaxRealVoices) span.Sort(static (a, b) => b.Loudness.CompareTo(a.Loudness));
            int budget = Math.Max(0, MaxRealVoices);
            Prefetch(span, Math.Min(budget, count), frames);
            for (int i = 0; i < count; i++)
            {
                ref var v = ref span[i];
                bool audible = i < budget && v.Loudness > 1e-5f && v.Step > 0.0;
                if (audible)
                {
                    MixVoice(ref v, output, frames);
                    real++;
                }
                else Skip(ref v, frames);
            }
        }
        else
        {
            for (int i = 0; i < count; i++) Skip(ref voices[i], frames);
        }
        for (int i = 0; i < count; i++) voices[i].Source = null!;
        lastMixed = real;
        mixedVoiceFrames += (long)real * frames;
        virtualVoiceFrames += (long)(count - real) * frames;

        if (mix) Limit(output, frames);
        renderedFrames += frames;
        mixTicks += Stopwatch.GetTimestamp() - start;
    }

    private Transform? ListenerTransform()
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
            if (listeners[i].IsAlive() && listeners[i].IsActiveAndEnabled) return listeners[i].Transform;
        var camera = engine.GetService<RenderWorld>()?.MainCamera;
        if (camera.IsAlive()) return camera.Transform;
        if (!reportedNoListener && sources.Count > 0)
        {
            reportedNoListener = true;
            engine.Log.Info("audio: no listener or camera; sources are mixed without distance");
        }
        return null;
    }

    private static Vector3 Velocity(Vector3 moved, float seconds)
    {
        if (!(seconds > 0f)) return default;
        var v = moved / seconds;
        float speed = v.Length();
        return float.IsFinite(speed) && speed <= TeleportSpeed ? v : default;
    }

    private Voice Plan(AudioSource s, AudioClip clip, bool positional, Vector3 earPos, Vector3 earRight, Vector3 earVelocity, float blockSeconds)
    {
        float gain = s.Mute ? 0f : s.Volume * (s.OutputAudioMixerGroup?.EffectiveVolume ?? 1f) * masterVolume;
        if (!(gain > 0f))
        {
            // Silent (a layer faded out): nothing to place, it only keeps its place in the clip.
            s.hasLastPosition = false;
            return new Voice { Source = s, Step = s.Pitch <= 0f ? 0.0 : (double)clip.SampleRate / SampleRate * s.Pitch };
        }
        float blend = positional ? s.SpatialBlend : 0f;
        float pan = 0f, doppler = 1f, attenuation = 1f;
        var pos = s.Transform.Position;
        var sourceVelocity = s.hasLastPosition ? Velocity(pos - s.lastPosition, blockSeconds) : default;
        s.lastPosition = pos;
        s.hasLastPosition = true;
        if (blend > 0f)
        {
            var offset = pos - earPos;
            float distance = offset.Length();
            attenuation = Rolloff(distance, s.MinDistance, s.MaxDistance);
            if (distance > 1e-4f && float.IsFinite(distance))
            {
                var toSource = offset / distance;
                pan = Vector3.Dot(toSource, earRight) * blend * PanWidth;
                float level = s.DopplerLevel;
                if (level > 0f)
                {
                    float away = Vector3.Dot(sourceVelocity, toSource) * level;
                    float toward = Vector3.Dot(earVelocity, toSource) * level;
                    doppler = Math.Clamp((SpeedOfSound + toward) / MathF.Max(SpeedOfSound + away, 1f), 0.5f, 2f);
                }
            }
        }
        gain *= 1f + (attenuation - 1f) * blend;
        if (!float.IsFinite(gain)) gain = 0f;
        if (!float.IsFinite(pan)) pan = 0f;
        var v = new Voice
        {
            Source = s,
            GainL = gain * (pan > 0f ? 1f - pan : 1f),
            GainR = gain * (pan < 0f ? 1f + pan : 1f),
            Step = s.Pitch <= 0f ? 0.0 : (double)clip.SampleRate / SampleRate * s.Pitch * doppler,
        };
        v.Loudness = MathF.Max(v.GainL, v.GainR);
        return v;
    }

    /// <summary>
    /// Logarithmic roll-off: full volume inside the minimum distance, then minimum / distance,
    /// held at its value at the maximum distance beyond it.
    /// </summary>
    public static float Rolloff(float distance, float minDistance, float maxDistance)
    {
        float min = MathF.Max(minDistance, 0.01f);
        float max = MathF.Max(maxDistance, min);
        if (!float.IsFinite(distance)) return min / max;
        return min / Math.Clamp(distance, min, max);
    }

    /// <summary>
    /// Asks the memory for every mixed voice's stretch of clip at once, before mixing: the
    /// clips are large and the game has run physics since the last block, so otherwise each
    /// voice would wait for its samples one cache line after another.
    /// </summary>
    private static unsafe void Prefetch(Span<Voice> mixed, int count, int frames)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        for (int i = 0; i < count; i++)
        {
            ref var v = ref mixed[i];
            var clip = v.Source.Clip;
            if (clip is null || v.Step <= 0.0 || v.Loudness <= 1e-5f) continue;
            var data = clip.Samples;
            int first = Math.Clamp((int)v.Source.position * clip.Channels, 0, data.Length - 1);
            int last = Math.Min(data.Length - 1, first + (int)(v.Step * frames + 2) * clip.Channels);
            fixed (float* p = data)
            {
                for (int k = first; k <= last; k += 16) System.Runtime.Intrinsics.X86.Sse.Prefetch0(p + k);
            }
        }
    }

    private void MixVoice(ref Voice v, Span<float> output, int frames)
    {
        var s = v.Source;
        var clip = s.Clip!;
        PrepareFilters(s);
        bool ended = clip.Channels == 1
            ? MixMono(s, clip.Samples, clip.FrameCount, v.Step, output, frames, v.GainL, v.GainR)
            : MixStereo(s, clip.Samples, clip.FrameCount, v.Step, output, frames, v.GainL, v.GainR);
        s.gainL = v.GainL;
        s.gainR = v.GainR;
        if (ended) Finish(s);
    }

    private static void Skip(ref Voice v, int frames)
    {
        var s = v.Source;
        // Whoever comes back from silence fades in rather than clicking in.
        s.gainL = s.gainR = 0f;
        if (v.Step <= 0.0) return;
        int length = s.Clip!.FrameCount;
        double pos = s.position + v.Step * frames;
        if (pos >= length)
        {
            if (s.Loop) pos %= length;
            else
            {
                Finish(s);
                return;
            }
        }
        s.position = pos;
    }

    private static void Finish(AudioSource s)
    {
        s.playing = false;
        s.position = 0;
    }

    private static void PrepareFilters(AudioSource s)
    {
        int n = 0;
        var components = s.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not AudioFilter f || !f.Enabled || f.IsDestroyed) continue;
            if (n == s.filters.Length) Array.Resize(ref s.filters, Math.Max(2, n * 2));
            f.Prepare();
            s.filters[n++] = f;
        }
        for (int i = n; i < s.filterCount; i++) s.filters[i] = null!;
        s.filterCount = n;
    }

    /// <summary>
    /// Mixes a mono clip into the block. Runs of samples whose interpolation stays inside the
    /// clip go through a tight loop; the samples at the clip's end (where the loop wraps) go
    /// one at a time through the careful path.
    /// </summary>
    private static unsafe bool MixMono(AudioSource s, float[] data, int length, double step, Span<float> output, int frames, float targetL, float targetR)
    {
        double pos = s.position;
        bool loop = s.Loop;
        float gl = s.gainL, gr = s.gainR;
        float dl = (targetL - gl) / frames, dr = (targetR - gr) / frames;
        var filters = s.filters;
        int nf = s.filterCount;
        bool ended = false;
        long fixedStep = (long)(step * FixedOne);
        fixed (float* src = data)
        fixed (float* dst = output)
        {
            int i = 0;
            while (i < frames)
            {
                // Samples whose next neighbour still lies inside the clip (one kept back for rounding).
                int run = pos < length - 2 ? (int)((length - 2 - pos) / step) : 0;
                int n = Math.Min(frames - i, run);
                int end = i + n;
                // Position in 32.32 fixed point inside the runs: integer steps, no rounding of doubles.
                long phase = (long)(pos * FixedOne);
                int first = i;
                if (nf == 0)
                {
                    for (; i < end; i++)
                    {
                        int index = (int)(phase >> 32);
                        float a = src[index];
                        float x = a + (src[index + 1] - a) * ((uint)phase * FixedFraction);
                        gl += dl;
                        gr += dr;
                        dst[2 * i] += x * gl;
                        dst[2 * i + 1] += x * gr;
                        phase += fixedStep;
                    }
                }
                else if (nf == 1)
                {
                    // The usual case (an off-throttle layer): the filter's state kept in registers.
                    ref var f = ref filters[0].Left;
                    float b0 = f.b0, b1 = f.b1, b2 = f.b2, a1 = -f.a1, a2 = f.a2;
                    float x1 = f.x1, x2 = f.x2, y1 = f.y1, y2 = f.y2;
                    for (; i < end; i++)
                    {
                        int index = (int)(phase >> 32);
                        float a = src[index];
                        float x = a + (src[index + 1] - a) * ((uint)phase * FixedFraction);
                        float y = MathF.FusedMultiplyAdd(a1, y1, b0 * x + b1 * x1 + b2 * x2 - a2 * y2);
                        x2 = x1;
                        x1 = x;
                        y2 = y1;
                        y1 = y;
                        gl += dl;
                        gr += dr;
                        dst[2 * i] += y * gl;
                        dst[2 * i + 1] += y * gr;
                        phase += fixedStep;
                    }
                    f.x1 = x1;
                    f.x2 = x2;
                    f.y1 = y1;
                    f.y2 = y2;
                }
                else
                {
                    for (; i < end; i++)
                    {
                        int index = (int)(phase >> 32);
                        float a = src[index];
                        float x = a + (src[index + 1] - a) * ((uint)phase * FixedFraction);
                        for (int k = 0; k < nf; k++) x = filters[k].Left.Step(x);
                        gl += dl;
                        gr += dr;
                        dst[2 * i] += x * gl;
                        dst[2 * i + 1] += x * gr;
                        phase += fixedStep;
                    }
                }
                // Back to the exact position (the fixed-point step is rounded).
                pos += step * (i - first);
                if (i >= frames) break;

                // The careful path: near the end of the clip.
                if (pos >= length)
                {
                    if (!loop)
                    {
                        ended = true;
                        break;
                    }
                    pos %= length;
                    continue;
                }
                {
                    int index = (int)pos;
                    int next = index + 1;
                    float a = src[index];
                    float b = next < length ? src[next] : loop ? src[0] : 0f;
                    float x = a + (b - a) * (float)(pos - index);
                    for (int k = 0; k < nf; k++) x = filters[k].Left.Step(x);
                    gl += dl;
                    gr += dr;
                    dst[2 * i] += x * gl;
                    dst[2 * i + 1] += x * gr;
                    pos += step;
                    i++;
                }
                if (pos >= length)
                {
                    if (!loop)
                    {
                        ended = true;
                        break;
                    }
                    pos %= length;
                }
            }
        }
        for (int k = 0; k < nf; k++) filters[k].Left.Settle();
        s.position = pos;
        return ended;
    }

    private static bool MixStereo(AudioSource s, float[] data, int length, double step, Span<float> output, int frames, float targetL, float targetR)
    {
        double pos = s.position;
        bool loop = s.Loop;
        float gl = s.gainL, gr = s.gainR;
        float dl = (targetL - gl) / frames, dr = (targetR - gr) / frames;
        var filters = s.filters;
        int nf = s.filterCount;
        bool ended = false;
        for (int i = 0; i < frames; i++)
        {
            int index = (int)pos;
            float frac = (float)(pos - index);
            int next = index + 1;
            if (next >= length) next = loop ? 0 : -1;
            float al = data[2 * index], ar = data[2 * index + 1];
            float bl = next >= 0 ? data[2 * next] : 0f, br = next >= 0 ? data[2 * next + 1] : 0f;
            float xl = al + (bl - al) * frac, xr = ar + (br - ar) * frac;
            for (int k = 0; k < nf; k++)
            {
                xl = filters[k].Left.Step(xl);
                xr = filters[k].Right.Step(xr);
            }
            gl += dl;
            gr += dr;
            output[2 * i] += xl * gl;
            output[2 * i + 1] += xr * gr;
            pos += step;
            if (pos >= length)
            {
                if (!loop)
                {
                    ended = true;
                    break;
                }
                pos %= length;
            }
        }
        for (int k = 0; k < nf; k++)
        {
            filters[k].Left.Settle();
            filters[k].Right.Settle();
        }
        s.position = pos;
        return ended;
    }

    /// <summary>Frames the mixed output lags the mix, for the limiter to see peaks coming.</summary>
    internal int LimiterLookAheadFrames => limiter.LookAheadFrames;

    /// <summary>Loud moments are turned down with a few milliseconds of look-ahead instead of clipped (see <see cref="AudioLimiter"/>).</summary>
    private void Limit(Span<float> output, int frames) => limiter.Process(output, frames, limiterThreshold);

    /// <summary>One-shots that have finished playing remove their objects.</summary>
    private void CollectFinished()
    {
        foreach (var s in sources)
        {
            if (!s.DestroyAfterPlaying || s.IsPlaying || s.paused || s.finishedHandled) continue;
            s.finishedHandled = true;
            engine.Destroy(s.SceneObject);
        }
    }

    // ------------------------------------------------------------------ registration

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

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        StopRecording();
        sinks.Clear();
        sources.Clear();
        listeners.Clear();
    }
}
