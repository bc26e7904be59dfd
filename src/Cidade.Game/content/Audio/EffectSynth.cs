/*
 * Builds the vehicle's non-engine sounds by calculation: a method fills a float buffer with noise
 * bursts, filtered noise and sines, then hands it to Synth.Clip with a name and a peak level.
 * One-shots pass oneShot: true and switch wrapping off (wrap: false, loop: false), so nothing
 * spills from the end into the start. Loops go through the Loop helper, wrap their bursts, and use
 * swells that complete whole cycles in the buffer, so the end meets the beginning. The class holds
 * no state; variation comes from fixed or caller-given seeds, and variants count from zero while
 * clip names count from one.
 */
using Cidade.Platform.Audio;

namespace Cidade.Game.Content.Audio;

/// <summary>
/// Every vehicle sound that is not an engine layer: clicks and beeps, filtered-noise loops
/// (wind, tyres, hisses), whistles, thumps, bangs and crashes.
/// </summary>
internal static class EffectSynth
{
    // ------------------------------------------------------------------ one-shots

    /// <summary>The lever's double click and the gearbox's clunk.</summary>
    public static AudioClip GearShift(int variant)
    {
        var x = new float[Synth.Frames(0.2f)];
        uint seed = 100u + (uint)variant;
        Synth.AddBurst(x, 0, 1f, 0.0018f, 2500f + variant * 350f, 4f, seed, wrap: false);
        Synth.AddBurst(x, Synth.Frames(0.01f), 0.6f, 0.02f, 170f + variant * 20f, 1.5f, seed + 10u, wrap: false);
        // The second click comes later and lower as the variant rises: 45 ms at 3100 Hz for
        // variant 0, 57 ms at 2900 Hz for variant 1. The seed offsets of 10 and 20 keep the three
        // bursts on different noise for variants below 10.
        Synth.AddBurst(x, Synth.Frames(0.045f + 0.012f * variant), 0.7f, 0.0015f, 3100f - variant * 200f, 4f, seed + 20u, wrap: false);
        return Synth.Clip($"Gear Shift {variant + 1}", x, 0.8f, oneShot: true);
    }

    /// <summary>
    /// A dull thud from a decaying sine that drops in pitch, with two short noise bursts at the
    /// start for the contact itself.
    /// </summary>
    public static AudioClip Bump()
    {
        var x = new float[Synth.Frames(0.35f)];
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // The phase, in cycles, is summed step by step because the pitch moves: 75 Hz falling
            // to 45 Hz at 0.2 s, then steady. Multiplying the current pitch by t instead would
            // make the glide overshoot, to about 15 Hz at 0.2 s.
            phase += (75f - 30f * MathF.Min(1f, t / 0.2f)) / Synth.Rate;
            x[i] += MathF.Sin((float)(2.0 * Math.PI * phase)) * MathF.Exp(-t / 0.07f);
        }
        Synth.AddBurst(x, 0, 0.8f, 0.012f, 380f, 1f, 201u, wrap: false);
        Synth.AddBurst(x, 0, 0.35f, 0.0015f, 2500f, 2f, 202u, wrap: false);
        return Synth.Clip("Bump", x, 0.85f, oneShot: true);
    }

    /// <summary>A bang in the pipe: a low thud with a sharp crack on top.</summary>
    public static AudioClip ExhaustPop(int variant)
    {
        var x = new float[Synth.Frames(0.25f)];
        uint seed = 300u + (uint)variant * 11u;
        Synth.AddBurst(x, 0, 1f, 0.03f, 170f + variant * 45f, 1.3f, seed, wrap: false);
        Synth.AddBurst(x, 0, 0.8f, 0.004f, 1200f + variant * 300f, 0.8f, seed + 1u, wrap: false);
        // Variant 1 is a double bang, with a slightly weaker one 65 ms after the first. Base seeds
        // lie 11 apart and at most four are used, so variants do not share noise.
        if (variant == 1)
        {
            int second = Synth.Frames(0.065f);
            Synth.AddBurst(x, second, 0.7f, 0.025f, 200f, 1.3f, seed + 2u, wrap: false);
            Synth.AddBurst(x, second, 0.5f, 0.003f, 1500f, 0.8f, seed + 3u, wrap: false);
        }
        return Synth.Clip($"Exhaust Pop {variant + 1}", x, 0.85f, oneShot: true);
    }

    /// <summary>The turbo's blow-off valve: a hiss that sweeps down (the second variant flutters).</summary>
    public static AudioClip BlowOff(int variant)
    {
        var x = new float[Synth.Frames(0.6f)];
        var noise = new NoiseSource(400u + (uint)variant);
        var f = Biquad.BandPass(Synth.Rate, 3200f, 1.5f);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // The band's centre is reset only on every 64th sample, which spares recomputing the
            // filter each time and still sounds like a smooth sweep. It falls from 3200 Hz to 900
            // Hz at 0.45 s and stays there.
            if ((i & 63) == 0) f.SetBandPass(Synth.Rate, 3200f - 2300f * MathF.Min(1f, t / 0.45f), 1.5f);
            float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t / 0.15f);
            // Squaring the sine gives 28 flutters a second, with the gain moving between 0.35 and
            // 1. At the 0.3 s cut-off the gain is about 0.94, so the step back to the plain
            // envelope is small.
            if (variant == 1 && t < 0.3f) env *= 0.35f + 0.65f * MathF.Pow(MathF.Sin(MathF.PI * 28f * t), 2f);
            x[i] = f.Process(noise.Next()) * env;
        }
        return Synth.Clip($"Blow Off {variant + 1}", x, 0.7f, oneShot: true);
    }

    /// <summary>Impact, crunching metal, ringing panels and, in some, breaking glass.</summary>
    public static AudioClip Crash(int variant)
    {
        var x = new float[Synth.Frames(1.4f)];
        uint seed = 500u + (uint)variant * 101u;
        // One generator supplies the scatter for the whole crash in sequence. Adding, removing or
        // reordering a draw changes the values after it, including the pitch of the ringing panels
        // below.
        var n = new NoiseSource(seed);
        Synth.AddBurst(x, 0, 1f, 0.05f, 280f, 0.6f, seed, wrap: false);
        Synth.AddBurst(x, 0, 0.6f, 0.01f, 1500f, 0.5f, seed + 1u, wrap: false);
        for (int k = 0; k < 45; k++)
        {
            // Multiplying two draws favours small values, so the crunches crowd towards the impact
            // and thin out over 0.3 s.
            int at = (int)(n.Unit() * n.Unit() * Synth.Frames(0.3f));
            Synth.AddBurst(x, at, 0.3f + 0.4f * n.Unit(), 0.003f + 0.005f * n.Unit(), 700f + 2500f * n.Unit(), 1.5f, seed + 10u + (uint)k, wrap: false);
        }
        float basis = 420f + 90f * variant + 60f * n.Unit();
        // The ratios are not whole numbers, so the partials clang like struck metal instead of
        // blending into one musical note. Higher partials are weaker and die sooner: the decay
        // time is 0.45 s for the first and about 0.16 s for the fourth.
        float[] ratios = [1f, 2.76f, 5.4f, 8.93f];
        for (int p = 0; p < ratios.Length; p++)
        {
            float hz = basis * ratios[p], tau = 0.45f / (1f + p * 0.6f), amp = 0.22f / (1f + p * 0.3f);
            for (int i = 0; i < x.Length; i++)
                x[i] += amp * MathF.Sin(2f * MathF.PI * hz * i / Synth.Rate) * MathF.Exp(-i / (tau * Synth.Rate));
        }
        // Variant 1, named "Crash 2", has no glass. In the others the shards start no earlier than
        // 40 ms, after the impact, and the high Q of 25 makes each one ring.
        if (variant != 1)
        {
            for (int k = 0; k < 28; k++)
            {
                int at = Synth.Frames(0.04f + 0.55f * n.Unit() * n.Unit());
                Synth.AddBurst(x, at, 0.08f + 0.1f * n.Unit(), 0.015f, 4000f + 5000f * n.Unit(), 25f, seed + 100u + (uint)k, wrap: false);
            }
        }
        return Synth.Clip($"Crash {variant + 1}", x, 0.9f, oneShot: true);
    }

    /// <summary>The tyre bursting: a pop, then the air rushing out.</summary>
    public static AudioClip Deflate()
    {
        var x = new float[Synth.Frames(1.4f)];
        Synth.AddBurst(x, 0, 1f, 0.006f, 1500f, 0.7f, 601u, wrap: false);
        var hiss = Synth.BandPassed(Synth.HighPassed(Synth.Noise(x.Length, 602u), 2500f, loop: false), 5000f, 0.8f, loop: false);
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // The hiss fades in over 10 ms so that it follows the pop instead of blurring its
            // attack.
            x[i] += 0.9f * hiss[i] * MathF.Min(1f, t / 0.01f) * MathF.Exp(-t / 0.5f);
        }
        return Synth.Clip("Wheel Deflate", x, 0.75f, oneShot: true);
    }

    /// <summary>Three strokes of a pump.</summary>
    public static AudioClip Inflate()
    {
        var x = new float[Synth.Frames(1.2f)];
        var hiss = Synth.BandPassed(Synth.Noise(x.Length, 603u), 4000f, 1f, loop: false);
        float[] starts = [0.05f, 0.45f, 0.85f];
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            float env = 0f;
            foreach (var s in starts)
                if (t >= s && t < s + 0.3f) env += MathF.Sin(MathF.PI * (t - s) / 0.3f);
            x[i] = hiss[i] * env;
        }
        return Synth.Clip("Wheel Inflate", x, 0.6f, oneShot: true);
    }

    /// <summary>
    /// Two bursts struck together, a bright one at 1800 Hz and a weaker one at 600 Hz that gives
    /// the click some body.
    /// </summary>
    public static AudioClip IndicatorTick()
    {
        var x = new float[Synth.Frames(0.08f)];
        Synth.AddBurst(x, 0, 1f, 0.003f, 1800f, 3f, 701u, wrap: false);
        Synth.AddBurst(x, 0, 0.6f, 0.006f, 600f, 2f, 702u, wrap: false);
        return Synth.Clip("Indicator", x, 0.6f, oneShot: true);
    }

    // ------------------------------------------------------------------ loops

    /// <summary>Half a second of beep, half a second of silence.</summary>
    public static AudioClip ReverseBeeper()
    {
        var x = new float[Synth.Frames(1f)];
        var tone = new float[x.Length];
        Synth.AddSine(tone, 1000f, 1f);
        Synth.AddSine(tone, 3000f, 0.3f);
        int on = x.Length / 2, ramp = Synth.Frames(0.005f);
        // The gain is zero on the first and last sample of the beep and ramps over 5 ms at both
        // ends, which avoids clicks. The second half of the buffer is never written and stays
        // silent.
        for (int i = 0; i < on; i++) x[i] = tone[i] * MathF.Min(1f, MathF.Min(i, on - 1 - i) / (float)ramp);
        return Loop("Reverse Beeper", x, 0.6f);
    }

    /// <summary>Air rushing past: broadband noise with slow gusts.</summary>
    public static AudioClip Wind()
    {
        int frames = Synth.Frames(3f);
        var x = Synth.BandPassed(Synth.Noise(frames, 801u), 450f, 0.5f);
        Synth.Mix(x, Synth.LowPassed(Synth.Noise(frames, 802u), 120f), 2f);
        for (int i = 0; i < frames; i++)
        {
            double u = i / (double)frames;
            // One slow gust and four quicker ones fit the three seconds exactly, so the level
            // matches at the loop point. The gain stays between 0.4 and 1.
            x[i] *= 0.7f + 0.2f * (float)Math.Sin(2 * Math.PI * u) + 0.1f * (float)Math.Sin(2 * Math.PI * 4 * u + 1.0);
        }
        return Loop("Wind", x, 0.6f);
    }

    /// <summary>A squealing brake pad: a high tone that wavers, over a hiss.</summary>
    public static AudioClip BrakeSqueal()
    {
        var x = new float[Synth.Frames(2f)];
        AddTone(x, 3150f, 1f, 25f, 10);
        // Pitch and vibrato depth are both doubled and the cycle count is the same, so this
        // overtone follows the tone above an octave higher.
        AddTone(x, 6300f, 0.3f, 50f, 10);
        for (int i = 0; i < x.Length; i++) x[i] *= 0.75f + 0.25f * MathF.Sin(2f * MathF.PI * 3f * i / x.Length);
        Synth.Mix(x, Synth.HighPassed(Synth.Noise(x.Length, 901u), 4000f), 0.1f);
        return Loop("Brake Squeal", x, 0.55f);
    }

    /// <summary>Rubber squealing on a hard surface; <paramref name="hz"/> sets its voice (asphalt lower than concrete).</summary>
    public static AudioClip Squeal(string name, float hz, float noise, uint seed)
    {
        var x = new float[Synth.Frames(2f)];
        AddTone(x, hz, 1f, 35f, 3, 0f, wobbleHz: 14f, wobbleCycles: 7);
        AddTone(x, hz * 2f, 0.35f, 70f, 3, 1f, wobbleHz: 28f, wobbleCycles: 7);
        // The third harmonic follows the vibrato in proportion but has no wobble, so it shifts
        // slightly against the other two. The differing start phases keep the three from rising
        // together at the first sample.
        AddTone(x, hz * 3f, 0.12f, 105f, 3, 2f);
        for (int i = 0; i < x.Length; i++) x[i] *= 0.8f + 0.2f * MathF.Sin(2f * MathF.PI * 5f * i / x.Length);
        Synth.Mix(x, Synth.BandPassed(Synth.Noise(x.Length, seed), 1800f, 0.8f), noise);
        return Loop(name, x, 0.6f);
    }

    /// <summary>Loose ground under a sliding tyre: grains crackling over a low rumble.</summary>
    public static AudioClip Gravel(string name, int grains, float lowHz, float highHz, float hiss, uint seed)
    {
        var x = new float[Synth.Frames(2f)];
        var n = new NoiseSource(seed);
        for (int k = 0; k < grains; k++)
        {
            int at = (int)(n.Unit() * x.Length);
            // Grains can land right at the end of the buffer; wrapping carries their tails round
            // to the start instead of cutting them off at the loop point.
            Synth.AddBurst(x, at, 0.2f + 0.8f * n.Unit(), 0.0008f + 0.0022f * n.Unit(), lowHz + (highHz - lowHz) * n.Unit(), 2f, seed + 1000u + (uint)k, wrap: true);
        }
        Synth.Mix(x, Synth.LowPassed(Synth.Noise(x.Length, seed + 1u), 250f), 1.5f);
        if (hiss > 0f) Synth.Mix(x, Synth.BandPassed(Synth.Noise(x.Length, seed + 2u), 3000f, 0.5f), hiss);
        return Loop(name, x, 0.6f);
    }

    /// <summary>A tyre dragged through grass: a soft swish and rustle.</summary>
    public static AudioClip Grass()
    {
        int frames = Synth.Frames(2f);
        var x = Synth.BandPassed(Synth.Noise(frames, 1101u), 1400f, 0.6f);
        for (int i = 0; i < frames; i++) x[i] *= 0.7f + 0.3f * MathF.Sin(2f * MathF.PI * 6f * i / frames);
        // The rustle gets its own buffer and is mixed in after the swish has been shaped, so the
        // six swells do not affect it.
        var rustle = new float[frames];
        var n = new NoiseSource(1102u);
        for (int k = 0; k < 300; k++)
            Synth.AddBurst(rustle, (int)(n.Unit() * frames), 0.3f * n.Unit(), 0.002f, 2500f + 2000f * n.Unit(), 1.5f, 1200u + (uint)k, wrap: true);
        Synth.Mix(x, rustle, 1f);
        Synth.Mix(x, Synth.LowPassed(Synth.Noise(frames, 1103u), 150f), 1.2f);
        return Loop("Skid Grass", x, 0.55f);
    }

    /// <summary>A flat tyre slapping the road once a turn (the source's pitch is left alone).</summary>
    public static AudioClip FlatTyre()
    {
        var x = new float[Synth.Frames(1f)];
        for (int k = 0; k < 6; k++)
        {
            // Multiplying before dividing keeps rounding from piling up: with 100 frames the last
            // slap falls on 83, where 5 * (100 / 6) would give 80.
            int at = k * x.Length / 6;
            Synth.AddBurst(x, at, 1f, 0.03f, 120f, 1.2f, 1301u + (uint)k, wrap: true);
            Synth.AddBurst(x, at + Synth.Frames(0.01f), 0.5f, 0.01f, 700f, 1.5f, 1311u + (uint)k, wrap: true);
        }
        Synth.Mix(x, Synth.LowPassed(Synth.Noise(x.Length, 1321u), 500f), 0.3f);
        return Loop("Wheel Flat", x, 0.7f);
    }

    /// <summary>
    /// A steady whistle with one overtone, plus noise in a narrow band at the same 3500 Hz for
    /// breath. Both sines complete whole cycles in the one-second buffer, so they join at the loop
    /// point.
    /// </summary>
    public static AudioClip TurboWhistle()
    {
        var x = new float[Synth.Frames(1f)];
        Synth.AddSine(x, 3500f, 1f);
        Synth.AddSine(x, 7000f, 0.15f);
        Synth.Mix(x, Synth.BandPassed(Synth.Noise(x.Length, 1401u), 3500f, 6f), 0.8f);
        return Loop("Turbo Whistle", x, 0.5f);
    }

    /// <summary>
    /// Noise held roughly between 1200 and 9000 Hz, with a light flutter of 13 whole cycles that
    /// moves the gain between 0.8 and 1.
    /// </summary>
    public static AudioClip NitrousHiss()
    {
        int frames = Synth.Frames(1f);
        var x = Synth.LowPassed(Synth.HighPassed(Synth.Noise(frames, 1501u), 1200f), 9000f);
        for (int i = 0; i < frames; i++) x[i] *= 0.9f + 0.1f * MathF.Sin(2f * MathF.PI * 13f * i / frames);
        return Loop("NOS Hiss", x, 0.55f);
    }

    // ------------------------------------------------------------------ helpers

    private static AudioClip Loop(string name, float[] x, float peak) => Synth.Clip(name, x, peak);

    /// <summary>
    /// A looping tone with vibrato (and an optional faster wobble), both a whole number of
    /// cycles long, so the phase comes back to its start at the loop point.
    /// </summary>
    private static void AddTone(float[] x, float hz, float amplitude, float vibratoHz, int vibratoCycles, float phase = 0f,
        float wobbleHz = 0f, int wobbleCycles = 0)
    {
        int frames = x.Length;
        // Fits the pitch to the buffer length, so the unmodulated tone already ends where it
        // began.
        float f0 = Synth.Fit(hz, frames);
        double ph = phase;
        for (int i = 0; i < frames; i++)
        {
            double u = i / (double)frames;
            // Over whole cycles both sine terms add up to zero, so they bend the pitch along the
            // way without changing the total phase travelled; a part cycle would leave a jump at
            // the loop point. The 0.7 offset only staggers the wobble against the vibrato.
            double f = f0 + vibratoHz * Math.Sin(2 * Math.PI * vibratoCycles * u) + wobbleHz * Math.Sin(2 * Math.PI * wobbleCycles * u + 0.7);
            x[i] += amplitude * (float)Math.Sin(ph);
            // The phase advances after the sample is written, so the first sample uses the
            // caller's phase exactly.
            ph += 2 * Math.PI * f / Synth.Rate;
        }
    }
}
