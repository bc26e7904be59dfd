/*
 * Streams float samples to disk as 16-bit PCM behind a fixed-size header. Create opens the file
 * and the constructor writes a header at once, so samples start right after it. Write converts and
 * appends, and WriteHeader goes back to the start of the file with the current byte count, then
 * returns to the end. An I/O error in Write ends the recording for good but is only logged, and
 * Dispose still closes the file.
 */
using Cidade.Platform.Core;

namespace Cidade.Platform.Audio;

/// <summary>
/// Writes the mixer's output to a 16-bit PCM stereo WAV file. The header's sizes are brought up
/// to date every second of audio and on closing, so a run that is killed still leaves a file
/// that plays up to the last second.
/// </summary>
public sealed class WavWriter : IAudioSink, IDisposable
{
    /// <summary>
    /// 12 bytes of RIFF header, 24 of format chunk and 8 of data chunk header.
    /// </summary>
    private const int HeaderBytes = 44;
    private readonly FileStream file;
    private readonly byte[] buffer = new byte[16384];
    /// <summary>
    /// Sample bytes written so far, without the header; both header sizes and Seconds derive from
    /// it.
    /// </summary>
    private long dataBytes;
    private long sinceHeader;
    private bool failed, closed;

    private WavWriter(string path, FileStream file, int sampleRate, int channels)
    {
        Path = path;
        this.file = file;
        SampleRate = sampleRate;
        Channels = channels;
        WriteHeader();
    }

    public string Path { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>
    /// Two bytes a sample: 176400 bytes of 44100 Hz stereo are one second.
    /// </summary>
    public float Seconds => dataBytes / 2f / Channels / SampleRate;

    /// <summary>Creates (or replaces) the file; null with an error line when it cannot be written.</summary>
    public static WavWriter? Create(string path, int sampleRate = AudioMixer.SampleRate, int channels = 2)
    {
        try
        {
            var full = System.IO.Path.GetFullPath(path);
            var dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Other processes may read the file while it is being recorded.
            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new WavWriter(full, stream, sampleRate, channels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"audio: cannot write the recording {path}: {e.Message}");
            return null;
        }
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        if (failed || closed) return;
        try
        {
            while (samples.Length > 0)
            {
                // Two bytes a sample, so one pass takes at most 8192 samples and a longer span
                // goes round again.
                int n = Math.Min(samples.Length, buffer.Length / 2);
                for (int i = 0; i < n; i++)
                {
                    float v = samples[i];
                    // Clamping comes before the cast, so a peak of 1.5 becomes 32767 instead of
                    // wrapping to a wrong value; NaN and infinities become silence.
                    short s = float.IsFinite(v) ? (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f) : (short)0;
                    buffer[2 * i] = (byte)s;
                    buffer[2 * i + 1] = (byte)(s >> 8);
                }
                file.Write(buffer, 0, 2 * n);
                dataBytes += 2 * n;
                sinceHeader += 2 * n;
                samples = samples[n..];
            }
            // Checked once per call, after the whole span: at 44100 Hz stereo the header is due
            // after 176400 bytes.
            if (sinceHeader >= 2L * Channels * SampleRate)
            {
                sinceHeader = 0;
                WriteHeader();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failed = true;
            Log.Error($"audio: the recording {Path} stopped: {e.Message}");
        }
    }

    private void WriteHeader()
    {
        long end = file.Position;
        Span<byte> h = stackalloc byte[HeaderBytes];
        // The RIFF size is the data size plus the 36 header bytes that follow that field, and both
        // are 32-bit. The cap keeps the sum from overflowing; beyond it the sizes stop growing.
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BitConverter.TryWriteBytes(h[4..], 36u + data);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BitConverter.TryWriteBytes(h[16..], 16u);
        BitConverter.TryWriteBytes(h[20..], (ushort)1);
        BitConverter.TryWriteBytes(h[22..], (ushort)Channels);
        BitConverter.TryWriteBytes(h[24..], (uint)SampleRate);
        BitConverter.TryWriteBytes(h[28..], (uint)(SampleRate * Channels * 2));
        BitConverter.TryWriteBytes(h[32..], (ushort)(Channels * 2));
        BitConverter.TryWriteBytes(h[34..], (ushort)16);
        "data"u8.CopyTo(h[36..]);
        BitConverter.TryWriteBytes(h[40..], data);
        file.Position = 0;
        file.Write(h);
        // Appending resumes where it left off. On the constructor's call the end was 0, so the
        // maximum moves it past the header just written.
        file.Position = Math.Max(end, HeaderBytes);
        // Hands the stream's buffered bytes to the operating system, so they outlive this process
        // if it is killed.
        file.Flush();
    }

    public void Dispose()
    {
        if (closed) return;
        // Set before the last header write, so a second call does nothing even when that write
        // fails.
        closed = true;
        try
        {
            if (!failed) WriteHeader();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"audio: the recording {Path} could not be finished: {e.Message}");
        }
        finally
        {
            file.Dispose();
        }
    }
}
