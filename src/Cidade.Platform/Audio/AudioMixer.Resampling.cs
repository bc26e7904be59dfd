/*
 * MixVoice picks one of the two kernels by the clip's channel count, after PrepareFilters has
 * filled the source's filter list and before it stores the block's final gains on the source. Each
 * kernel starts from the position and gains the source kept from its last block, interpolates
 * between neighbouring samples, runs the filters, and adds the result to what earlier voices left
 * in the block. It then writes the position back and returns true when a clip that doesn't loop
 * has run out, on which MixVoice calls Finish.
 */
namespace Cidade.Platform.Audio;

// The resampling kernels: a clip read at the voice's pitch, filtered, into the block.
public sealed partial class AudioMixer
{
    private const double FixedOne = 4294967296.0;
    private const float FixedFraction = 1f / 4294967296f;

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
        // The gain moves in a straight line from where the last block left it to the new target,
        // so a change of volume or pan makes no click: from 0 to 0.5 over 100 frames adds 0.005 a
        // frame. Needs frames above zero, which RenderBlock's callers keep.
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
                // With length 100, position 10 and step 1.5 the run is 58 samples: the last is
                // read at 95.5, from samples 95 and 96, and the position ends at 97. The pointers
                // have no bounds checks, so this limit is what keeps the reads inside the clip.
                // The division relies on RenderBlock mixing only voices whose step is above zero.
                int n = Math.Min(frames - i, run);
                int end = i + n;
                // Position in 32.32 fixed point inside the runs: integer steps, no rounding of doubles.
                long phase = (long)(pos * FixedOne);
                int first = i;
                if (nf == 0)
                {
                    for (; i < end; i++)
                    {
                        // The high half of the phase is the sample index, the low half the
                        // fraction. Position 2.25 gives index 2 and 0.25, so samples 0.4 and 0.8
                        // blend to 0.5.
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
                    // a1 is negated here so that the fused multiply-add below can add its term; a2
                    // keeps its sign and is subtracted.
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
                    // The history has to go back before the careful path, which steps the filter
                    // object itself, and for the next run or block to carry on from.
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
                    // Reached when the position was already past the end on entry; a looping clip
                    // wraps and has its run worked out again.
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
                    // The last sample blends toward the first when looping, otherwise toward
                    // silence.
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
                    // The remainder keeps the overshoot, so the pitch holds across the seam: 101.5
                    // in a clip of 100 goes on at 1.5. It also copes with a step longer than the
                    // whole clip.
                    pos %= length;
                }
            }
        }
        for (int k = 0; k < nf; k++) filters[k].Left.Settle();
        s.position = pos;
        return ended;
    }

    /// <summary>
    /// Samples are interleaved, two floats to a frame, and length counts frames. The end is checked
    /// only after a step, so the starting position has to lie inside the clip.
    /// </summary>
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
            // -1 marks a last frame with no neighbour, which then fades toward zero.
            if (next >= length) next = loop ? 0 : -1;
            float al = data[2 * index], ar = data[2 * index + 1];
            float bl = next >= 0 ? data[2 * next] : 0f, br = next >= 0 ? data[2 * next + 1] : 0f;
            float xl = al + (bl - al) * frac, xr = ar + (br - ar) * frac;
            for (int k = 0; k < nf; k++)
            {
                // Each channel has its own filter state, as sharing one would mix left history
                // into right.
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
}
