namespace Cidade.Game.Content.Audio;

/// <summary>The four engine-speed layers a vehicle crossfades between.</summary>
public enum EngineLayer { Idle, Low, Medium, High }

/// <summary>
/// Engine sounds from firing pulses: each cylinder's firing is a short pulse with a puff of
/// noise, the pulse train rings through the exhaust's resonances, and the layers differ in how
/// hard and bright the firings are. A layer loops over a whole number of engine cycles, so it
/// joins without a click at any pitch.
/// </summary>
internal static class EngineSynth
{
    private readonly record struct Shape(float Sharpness, float Brightness, float Breath, float Resonance, float Level, float Roar, float Crackle, float Unevenness);

    private static Shape ShapeOf(EngineLayer layer, bool offThrottle)
    {
        var s = layer switch
        {
            EngineLayer.Idle => new Shape(0.7f, 0.55f, 0.5f, 1.1f, 1f, 0f, 0f, 1.8f),
            EngineLayer.Low => new Shape(0.85f, 0.75f, 0.8f, 1f, 1f, 0.05f, 0f, 1.2f),
            EngineLayer.Medium => new Shape(1f, 1f, 1f, 0.9f, 1f, 0.12f, 0f, 1f),
            _ => new Shape(1.3f, 1.45f, 1.4f, 0.8f, 1f, 0.25f, 0f, 0.8f),
        };
        // Off the throttle the firings are weak and soft, with the odd pop in the pipe.
        return offThrottle ? s with { Sharpness = s.Sharpness * 0.7f, Brightness = s.Brightness * 0.6f, Level = 0.6f, Roar = s.Roar * 0.3f, Crackle = 0.12f } : s;
    }

    /// <summary>One looping layer, about a second long.</summary>
    public static float[] Layer(EngineCharacter c, EngineLayer layer, bool offThrottle, uint seed)
    {
        var shape = ShapeOf(layer, offThrottle);
        int n = c.Cylinders;
        float cycleHz = c.FiringHz / n;
        int cycles = Math.Max(1, (int)MathF.Round(cycleHz * 1.0f));
        int firings = cycles * n;
        int frames = (int)MathF.Round(cycles / cycleHz * Synth.Rate);
        double interval = frames / (double)firings;

        var excitation = new float[frames];
        var breath = new float[frames];
        var noise = new NoiseSource(seed);
        float width = MathF.Max(2f, c.PulseMs / shape.Sharpness * 0.001f * Synth.Rate);
        for (int j = 0; j < firings; j++)
        {
            double t0 = j * interval;
            float gain = 1f + (c.CylinderGain[j % n] - 1f) * shape.Unevenness;
            float amp = shape.Level * gain * (1f + c.Jitter * shape.Unevenness * noise.Next());
            AddPulse(excitation, t0, width, amp, wrap: true);
            AddBreath(breath, (int)t0, (int)interval, amp * c.Breath * shape.Breath, ref noise, wrap: true);
            if (c.Clatter > 0f)
                Synth.AddBurst(excitation, (int)(t0 + width * 0.5), amp * c.Clatter, 0.0012f, 3400f, 3f, seed + (uint)j * 7919u, wrap: true);
            if (shape.Crackle > 0f && noise.Unit() < shape.Crackle)
                Synth.AddBurst(excitation, (int)(t0 + interval * 0.4), 1.2f, 0.004f, 1700f, 1.2f, seed ^ (uint)j * 104729u, wrap: true);
        }
        Synth.Mix(excitation, breath, 1f);

        var voice = Body(excitation, c, shape, loop: true);
        if (shape.Roar > 0f)
        {
            // Intake roar: broadband noise swelling with each firing.
            var roar = Synth.BandPassed(Synth.Noise(frames, seed * 31u + 5u), 900f, 0.7f);
            for (int i = 0; i < frames; i++)
            {
                double phase = i / interval;
                roar[i] *= 0.6f + 0.4f * (float)Math.Cos(2.0 * Math.PI * phase);
            }
            Synth.Normalize(roar, 1f);
            Synth.Mix(voice, roar, shape.Roar * Peak(voice));
        }
        Synth.RemoveDc(voice);
        // Higher layers a little louder, so the engine swells as it revs.
        Synth.Normalize(voice, layer switch { EngineLayer.Idle => 0.42f, EngineLayer.Low => 0.5f, EngineLayer.Medium => 0.56f, _ => 0.65f });
        return voice;
    }

    /// <summary>The starter cranking, the engine catching with a short flare of revs, then settling.</summary>
    public static float[] Start(EngineCharacter c, uint seed)
    {
        const float Crank = 0.9f, Catch = 0.75f, Length = 1.5f;
        int frames = Synth.Frames(Length);
        var starter = new float[frames];
        var excitation = new float[frames];
        var noise = new NoiseSource(seed);
        double phase = 0;
        for (int i = 0; i < Synth.Frames(Crank); i++)
        {
            float t = i / (float)Synth.Rate;
            float hz = 150f + 25f * t / Crank;
            phase += hz / Synth.Rate;
            float whine = 0f;
            for (int h = 1; h <= 6; h++) whine += MathF.Sin((float)(2.0 * Math.PI * h * phase)) / h;
            // Each compression stroke slows the starter and lifts the load.
            float load = 0.55f + 0.45f * MathF.Pow(MathF.Sin(MathF.PI * 9f * t), 2f);
            float fade = MathF.Min(1f, t / 0.02f) * MathF.Min(1f, (Crank - t) / 0.08f);
            starter[i] = 0.35f * whine * load * fade;
        }
        var chug = new float[frames];
        for (int k = 0; k < (int)(Crank * 9f); k++) AddPulse(chug, k * Synth.Rate / 9.0, 60f, 0.5f, wrap: false);
        Synth.Mix(starter, Synth.LowPassed(chug, 220f, loop: false), 1f);

        // The engine fires up from half its rate to a flare above idle and settles back.
        double fire = 0;
        for (int i = Synth.Frames(Catch); i < frames; i++)
        {
            float t = i / (float)Synth.Rate;
            float u = (t - Catch) / (Length - Catch);
            float rate = c.FiringHz * (u < 0.35f ? 0.5f + 0.85f * (u / 0.35f) : 1.35f - 0.4f * ((u - 0.35f) / 0.65f));
            double before = fire;
            fire += rate / Synth.Rate;
            if ((int)fire != (int)before)
            {
                float amp = MathF.Min(1f, u * 4f) * (1f + c.Jitter * noise.Next());
                AddPulse(excitation, i, c.PulseMs * 0.001f * Synth.Rate, amp, wrap: false);
                AddBreath(excitation, i, (int)(Synth.Rate / rate), amp * c.Breath * 0.8f, ref noise, wrap: false);
            }
        }
        var shape = ShapeOf(EngineLayer.Low, false);
        var voice = Body(excitation, c, shape, loop: false);
        Synth.Normalize(voice, 1f);
        Synth.Mix(voice, starter, 0.8f);
        int tail = Synth.Frames(0.2f);
        for (int k = 0; k < tail; k++) voice[frames - 1 - k] *= k / (float)tail;
        Synth.RemoveDc(voice);
        Synth.Normalize(voice, 0.7f);
        return voice;
    }

    /// <summary>The exhaust: the direct sound low-passed, plus each resonance ringing.</summary>
    private static float[] Body(float[] excitation, EngineCharacter c, Shape shape, bool loop)
    {
        var voice = Synth.LowPassed(excitation, c.Brightness * shape.Brightness, 0.8f, loop);
        for (int i = 0; i < voice.Length; i++) voice[i] *= 0.6f;
        foreach (var (hz, q, gain) in c.Resonances)
            Synth.Mix(voice, Synth.BandPassed(excitation, hz, q, loop), gain * shape.Resonance);
        return voice;
    }

    /// <summary>A half-sine pulse starting at a fractional position.</summary>
    private static void AddPulse(float[] x, double start, float width, float amplitude, bool wrap)
    {
        int first = (int)Math.Floor(start);
        int count = (int)MathF.Ceiling(width) + 1;
        for (int k = 0; k <= count; k++)
        {
            double u = (first + k - start) / width;
            if (u < 0 || u > 1) continue;
            int i = first + k;
            if (i >= x.Length)
            {
                if (!wrap) break;
                i %= x.Length;
            }
            x[i] += amplitude * (float)Math.Sin(Math.PI * u);
        }
    }

    /// <summary>A puff of noise after a firing, dying away before the next.</summary>
    private static void AddBreath(float[] x, int start, int length, float amplitude, ref NoiseSource noise, bool wrap)
    {
        float tau = MathF.Max(1f, length * 0.3f);
        for (int k = 0; k < length; k++)
        {
            int i = start + k;
            if (i >= x.Length)
            {
                if (!wrap) break;
                i %= x.Length;
            }
            x[i] += amplitude * MathF.Exp(-k / tau) * noise.Next();
        }
    }

    private static float Peak(float[] x)
    {
        float m = 0f;
        foreach (var v in x) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }
}
