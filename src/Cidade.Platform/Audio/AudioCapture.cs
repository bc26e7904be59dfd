namespace Cidade.Platform.Audio;

/// <summary>Keeps what the mixer produced in memory (tests and tools).</summary>
public sealed class AudioCapture : IAudioSink
{
    private readonly List<float> samples = new();

    /// <summary>Interleaved stereo samples so far.</summary>
    public IReadOnlyList<float> Samples => samples;
    public int FrameCount => samples.Count / 2;
    public float Seconds => FrameCount / (float)AudioMixer.SampleRate;

    public void Write(ReadOnlySpan<float> stereo)
    {
        foreach (var s in stereo) samples.Add(s);
    }

    /// <summary>Left and right averaged, one value per frame.</summary>
    public float[] Mono()
    {
        var mono = new float[FrameCount];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (samples[2 * i] + samples[2 * i + 1]);
        return mono;
    }

    public void Clear() => samples.Clear();
}
