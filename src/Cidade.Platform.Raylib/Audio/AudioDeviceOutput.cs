using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cidade.Platform.Raylib.Audio;

/// <summary>
/// Plays the engine's mixer on the sound device through one raylib audio stream. The mixer
/// hands over each frame's audio at the end of the frame; <see cref="Update"/> (once per frame)
/// tops the device up from that queue. Without a sound device the game runs silent after one
/// warning line.
/// </summary>
public sealed unsafe class AudioDeviceOutput : IAudioSink, IDisposable
{
    /// <summary>Frames per device buffer (raylib keeps two): about 46 ms.</summary>
    public const int BufferFrames = 2048;

    /// <summary>Audio waiting beyond this is dropped, oldest first, so the sound never lags far behind the picture.</summary>
    private const int MaxQueuedFrames = 2 * BufferFrames;

    private readonly float[] queue = new float[MaxQueuedFrames * 2];
    private readonly float[] chunk = new float[BufferFrames * 2];
    private int head, queued;
    private AudioStream stream;
    private bool opened, ready, disposed;
    private AudioMixer? mixer;

    /// <summary>A device opened and the stream plays.</summary>
    public bool IsReady => ready;

    /// <summary>Frames of silence sent because the game was late.</summary>
    public long UnderrunFrames { get; private set; }

    /// <summary>Frames dropped because the game produced more than the device took.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>Once per frame: opens the device on first use, follows the engine's mixer and feeds the device.</summary>
    public void Update(Engine engine)
    {
        if (disposed) return;
        if (!opened) Open();
        if (!ready) return;
        var current = AudioMixer.Of(engine);
        if (!ReferenceEquals(current, mixer))
        {
            mixer?.RemoveSink(this);
            mixer = current;
            mixer.AddSink(this);
        }
        while (RL.IsAudioStreamProcessed(stream))
        {
            int have = Math.Min(queued, BufferFrames);
            for (int i = 0; i < have; i++)
            {
                int at = (head + i) % MaxQueuedFrames;
                chunk[2 * i] = queue[2 * at];
                chunk[2 * i + 1] = queue[2 * at + 1];
            }
            Array.Clear(chunk, 2 * have, 2 * (BufferFrames - have));
            UnderrunFrames += BufferFrames - have;
            head = (head + have) % MaxQueuedFrames;
            queued -= have;
            fixed (float* p = chunk) RL.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        int frames = stereo.Length / 2;
        int skip = Math.Max(0, frames - MaxQueuedFrames);
        for (int i = skip; i < frames; i++)
        {
            if (queued == MaxQueuedFrames)
            {
                head = (head + 1) % MaxQueuedFrames;
                queued--;
                DroppedFrames++;
            }
            int at = (head + queued) % MaxQueuedFrames;
            queue[2 * at] = stereo[2 * i];
            queue[2 * at + 1] = stereo[2 * i + 1];
            queued++;
        }
        DroppedFrames += skip;
    }

    private void Open()
    {
        opened = true;
        // raylib and ALSA report a missing device in many lines of their own; one line of ours says it.
        AlsaQuiet.Install();
        RL.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            RL.InitAudioDevice();
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("audio: no sound device could be opened; the game runs silent");
            return;
        }
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = RL.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        if (!RL.IsAudioStreamValid(stream))
        {
            Log.Warning("audio: the sound device refused a stream; the game runs silent");
            RL.CloseAudioDevice();
            return;
        }
        RL.PlayAudioStream(stream);
        ready = true;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        mixer?.RemoveSink(this);
        mixer = null;
        if (ready)
        {
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
            RL.CloseAudioDevice();
        }
        ready = false;
    }
}
