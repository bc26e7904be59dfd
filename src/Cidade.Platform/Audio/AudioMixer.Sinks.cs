namespace Cidade.Platform.Audio;

// Where the mixed audio goes: the sinks (the sound device) and a recording to a WAV file.
public sealed partial class AudioMixer
{
    private readonly List<IAudioSink> sinks = new();
    private WavWriter? recorder;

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
}
