using System.Numerics;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Audio;

/// <summary>An engine with a listener at the origin looking along +z (right is +x), and test tones.</summary>
internal sealed class AudioFixture : IDisposable
{
    public const int Rate = AudioMixer.SampleRate;

    public AudioFixture()
    {
        Engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        Listener = new SceneObject(Engine, "Listener").AddComponent<AudioListener>();
        Mixer = AudioMixer.Of(Engine);
    }

    public Engine Engine { get; }
    public AudioListener Listener { get; }
    public AudioMixer Mixer { get; }

    public static AudioClip Tone(float hz, float seconds = 1f, float amplitude = 0.5f, string name = "tone")
    {
        var x = new float[(int)(seconds * Rate)];
        for (int i = 0; i < x.Length; i++) x[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        return new AudioClip(name, x, Rate);
    }

    /// <summary>A playing source at a position; positional unless <paramref name="spatialBlend"/> says otherwise.</summary>
    public AudioSource Source(AudioClip? clip, Vector3 position, float minDistance = 1f, float maxDistance = 500f,
        float spatialBlend = 1f, bool loop = true, bool play = true, string name = "source")
    {
        var o = new SceneObject(Engine, name);
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.MinDistance = minDistance;
        s.MaxDistance = maxDistance;
        s.SpatialBlend = spatialBlend;
        s.DopplerLevel = 0f;
        if (play) s.Play();
        return s;
    }

    /// <summary>Renders <paramref name="seconds"/> of audio, the first block thrown away (gains ramp in over it).</summary>
    public float[] Render(float seconds, bool skipRamp = true)
    {
        if (skipRamp) Mixer.Render(new float[2 * AudioMixer.BlockFrames]);
        var buffer = new float[2 * (int)(seconds * Rate)];
        Mixer.Render(buffer);
        return buffer;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Measurements on interleaved stereo buffers.</summary>
internal static class Signal
{
    public static float Rms(float[] stereo, int channel = -1)
    {
        double sum = 0;
        int n = 0;
        for (int i = 0; i < stereo.Length; i++)
        {
            if (channel >= 0 && i % 2 != channel) continue;
            sum += stereo[i] * (double)stereo[i];
            n++;
        }
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    public static float Peak(float[] stereo) => stereo.Length == 0 ? 0f : stereo.Max(MathF.Abs);

    /// <summary>Frequency of a clean tone on the left channel, from its rising zero crossings.</summary>
    public static float ToneFrequency(float[] stereo)
    {
        int first = -1, last = -1, crossings = 0;
        for (int i = 2; i < stereo.Length; i += 2)
        {
            if (stereo[i - 2] < 0f && stereo[i] >= 0f)
            {
                if (first < 0) first = i / 2;
                last = i / 2;
                crossings++;
            }
        }
        return crossings < 2 ? 0f : (crossings - 1) * (float)AudioFixture.Rate / (last - first);
    }
}
