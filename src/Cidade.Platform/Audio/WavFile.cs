/*
 * Turns the bytes of a WAV file into an AudioClip of interleaved float samples. Read loads the
 * whole file and hands it to Parse, which walks the RIFF chunks, remembers the format fields and
 * the data span, and converts samples only after the walk, so the two chunks may come in either
 * order. Failure is reported through a null result and the error text.
 */
namespace Cidade.Platform.Audio;

/// <summary>Reads WAV files (PCM 8/16/24/32-bit or 32-bit float, mono or stereo) into clips.</summary>
public static class WavFile
{
    /// <summary>The file as a clip; null with the reason when it is missing, damaged or of a kind not read here.</summary>
    public static AudioClip? Read(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
        return Parse(bytes, Path.GetFileNameWithoutExtension(path), out error);
    }

    public static AudioClip? Parse(ReadOnlySpan<byte> bytes, string name, out string? error)
    {
        error = null;
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
        {
            error = "not a WAV file";
            return null;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            long size = BitConverter.ToUInt32(bytes.Slice(at + 4, 4));
            int body = at + 8;
            long available = Math.Min(size, bytes.Length - body);
            // A format chunk under 16 bytes is passed over, which leaves the fields at zero and
            // has the file refused after the walk.
            if (id.SequenceEqual("fmt "u8) && available >= 16)
            {
                format = BitConverter.ToUInt16(bytes.Slice(body, 2));
                channels = BitConverter.ToUInt16(bytes.Slice(body + 2, 2));
                rate = (int)BitConverter.ToUInt32(bytes.Slice(body + 4, 4));
                bits = BitConverter.ToUInt16(bytes.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format at offset 24; hence the 26 bytes needed.
                if (format == 0xFFFE && available >= 26) format = BitConverter.ToUInt16(bytes.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A recording cut short may claim more data than the file holds: read what is there.
                data = bytes.Slice(body, (int)available);
                haveData = true;
            }
            // Chunk bodies are padded to an even length and the size leaves the pad byte out: a
            // 5-byte body at 20 puts the next chunk at 26.
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (!haveData || channels is not (1 or 2) || rate <= 0)
        {
            error = "no usable format or data chunk";
            return null;
        }
        int width = bits / 8;
        if (!((format == 1 && width is 1 or 2 or 3 or 4) || (format == 3 && width == 4)))
        {
            error = $"sample format {format} with {bits} bits is not read";
            return null;
        }
        // Drops a trailing partial frame: 10 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // kept.
        int count = data.Length / width / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit samples are unsigned with silence at 128, so 0 gives -1; wider ones are
            // signed. The sbyte cast carries the sign of a 24-bit sample into the top bits, so FF
            // FF FF reads as -1 before scaling.
            samples[i] = format == 3
                ? BitConverter.ToSingle(s)
                : width switch
                {
                    1 => (s[0] - 128) / 128f,
                    2 => BitConverter.ToInt16(s) / 32768f,
                    3 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                    _ => BitConverter.ToInt32(s) / 2147483648f,
                };
            if (!float.IsFinite(samples[i])) samples[i] = 0f;
        }
        return new AudioClip(name, samples, rate, channels);
    }
}
