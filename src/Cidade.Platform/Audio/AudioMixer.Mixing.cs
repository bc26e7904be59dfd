using System.Diagnostics;
using System.Numerics;

namespace Cidade.Platform.Audio;

// Producing audio: each block plans the playing voices, mixes the loudest, and limits the sum.
public sealed partial class AudioMixer
{
    private readonly float[] scratch = new float[BlockFrames * 2];
    private Voice[] voices = new Voice[64];
    private double frameCarry;
    private long renderedFrames, mixedVoiceFrames, virtualVoiceFrames;
    private long mixTicks;
    private int lastPlaying, lastMixed;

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
        output.Clear();
        // Paused (a menu over the game): silence, and every source waits where it was.
        if (Paused) return;
        long start = Stopwatch.GetTimestamp();
        float blockSeconds = frames / (float)SampleRate;

        var ear = ListenerTransform();
        bool positional = ear is not null;
        Vector3 earPos = default, earRight = Vector3.UnitX, earVelocity = default;
        // A new ear, or one that jumped or swung since the last block, hears every source placed afresh.
        bool replanAll = true;
        if (ear is not null)
        {
            earPos = ear.Position;
            earRight = ear.Right;
            if (hasListenerPosition)
            {
                var moved = earPos - lastListenerPosition;
                earVelocity = Velocity(moved, blockSeconds);
                replanAll = !(moved.Length() <= TeleportSpeed * blockSeconds) || !(Vector3.Dot(earRight, lastListenerRight) >= ReplanTurnCos);
            }
            lastListenerPosition = earPos;
            lastListenerRight = earRight;
            hasListenerPosition = true;
        }
        else hasListenerPosition = false;

        int count = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var s = active[i];
            if (s.paused) continue;
            var clip = s.Clip;
            if (clip is null || clip.FrameCount == 0)
            {
                // Leaves the list: the last source takes its place and is looked at next.
                s.SetPlaying(false);
                i--;
                continue;
            }
            if (count == voices.Length) Array.Resize(ref voices, voices.Length * 2);
            voices[count++] = Plan(s, clip, positional, earPos, earRight, earVelocity, blockSeconds, replanAll);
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
        s.position = 0;
        s.SetPlaying(false);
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

    // Set whenever a one-shot stops, ends or joins without playing: only then are the sources
    // looked over for the objects to remove.
    private bool oneShotEnded;

    /// <summary>One-shots that have finished playing remove their objects.</summary>
    private void CollectFinished()
    {
        if (!oneShotEnded) return;
        oneShotEnded = false;
        foreach (var s in sources)
        {
            if (!s.DestroyAfterPlaying || s.IsPlaying || s.paused || s.finishedHandled) continue;
            s.finishedHandled = true;
            engine.Destroy(s.SceneObject);
        }
    }
}
