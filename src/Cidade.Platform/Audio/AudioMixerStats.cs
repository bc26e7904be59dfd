namespace Cidade.Platform.Audio;

/// <summary>What the mixer has done so far: audio produced, voices mixed and the time it took.</summary>
public readonly record struct AudioMixerStats(
    long RenderedFrames,
    long MixedVoiceFrames,
    long VirtualVoiceFrames,
    double MixSeconds,
    int LastPlaying,
    int LastMixed)
{
    public double RenderedSeconds => RenderedFrames / (double)AudioMixer.SampleRate;

    /// <summary>Share of one core spent mixing per second of audio (0.02 = 2 %).</summary>
    public double CoreShare => RenderedSeconds > 0 ? MixSeconds / RenderedSeconds : 0;
}
