namespace Cidade.Platform.Audio;

/// <summary>Receives what the mixer produced: interleaved stereo floats at <see cref="AudioMixer.SampleRate"/>.</summary>
public interface IAudioSink
{
    void Write(ReadOnlySpan<float> stereo);
}
