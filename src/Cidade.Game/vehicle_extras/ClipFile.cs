/*
 * Turns a recorded clip into one byte array and back, in memory only; ClipLibrary does the disk
 * work. ToBytes builds the body first, then wraps it with the header and checksum. TryRead checks
 * that wrapping from the outside in and hands the body to ReadBody, which checks counts and values
 * while it builds the frame arrays. Both directions must agree field by field, since the body
 * carries no field names or markers. The type keeps no state between calls, only constants.
 */
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using Cidade.Game.Vehicle;

namespace Cidade.Game.VehicleExtras;

/// <summary>
/// The replay clip file: a tag, a format version, the length of the body, the body and a
/// CRC-32 of it. The body holds the clip's name and its frame arrays. A file that is cut short,
/// altered, from a newer game or not a clip at all is refused with the reason; nothing in it is
/// trusted before the checksum and every count and value are checked.
/// </summary>
public static class ClipFile
{
    public const string Extension = ".cdclip";
    /// <summary>
    /// TryRead accepts 1 up to this number, but ReadBody isn't told which version it is reading. A
    /// change of layout therefore needs a higher number here and a way for ReadBody to tell the old
    /// layout from the new.
    /// </summary>
    public const ushort Version = 1;
    /// <summary>Most frames a clip may hold (an hour at 50 steps a second): a larger count is damage.</summary>
    public const int MaxFrames = 180_000;
    /// <summary>
    /// Counts encoded bytes, not characters: "é" takes two in UTF-8, so 128 of them fill it.
    /// </summary>
    public const int MaxNameBytes = 256;
    /// <summary>Farthest a recorded pose may lie from the origin, m: far beyond any ground the game builds.</summary>
    public const float MaxCoordinate = 100_000f;
    /// <summary>Fastest recorded motion, m/s and rad/s: several times anything a car reaches, even thrown by a crash.</summary>
    public const float MaxSpeed = 1_000f;
    /// <summary>Largest file read, bytes.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static readonly byte[] Tag = "CDCLIP"u8.ToArray();
    /// <summary>
    /// Bytes of one command frame in the order written: seven floats, direction, canGoReverse,
    /// currentGear, changingGear, the indicator byte and two light flags, 41 in all. ReadBody
    /// predicts the body's size from this and the next three constants, so a field added to a frame
    /// must be added here, in ToBytes and in ReadBody together.
    /// </summary>
    private const int InputBytes = 7 * 4 + 4 + 1 + 4 + 1 + 1 + 1 + 1;
    private const int PoseBytes = 7 * 4;
    private const int VelocityBytes = 6 * 4;
    private const int DrivetrainBytes = 5 * 4;

    public static byte[] ToBytes(VDX_Recorder.RecordedClip clip)
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            // A null name is stored as an empty one and so reads back as "", not null.
            var name = Encoding.UTF8.GetBytes(clip.recordName ?? "");
            if (name.Length > MaxNameBytes) name = name[..MaxNameBytes];
            w.Write((ushort)name.Length);
            w.Write(name);
            // All four counts come before any frame, so the reader can check the total size before
            // it allocates an array.
            w.Write(clip.inputs.Length);
            w.Write(clip.transforms.Length);
            w.Write(clip.rigids.Length);
            w.Write(clip.drivetrain.Length);
            foreach (var i in clip.inputs)
            {
                w.Write(i.throttleInput); w.Write(i.brakeInput); w.Write(i.steerInput); w.Write(i.handbrakeInput);
                w.Write(i.clutchInput); w.Write(i.boostInput); w.Write(i.fuelInput);
                w.Write(i.direction);
                w.Write(i.canGoReverse);
                w.Write(i.currentGear);
                w.Write(i.changingGear);
                w.Write((byte)i.indicatorsOn);
                w.Write(i.lowBeamHeadLightsOn);
                w.Write(i.highBeamHeadLightsOn);
            }
            foreach (var t in clip.transforms)
            {
                Write(w, t.position);
                w.Write(t.rotation.X); w.Write(t.rotation.Y); w.Write(t.rotation.Z); w.Write(t.rotation.W);
            }
            foreach (var r in clip.rigids)
            {
                Write(w, r.velocity);
                Write(w, r.angularVelocity);
            }
            foreach (var d in clip.drivetrain)
            {
                w.Write(d.engineRPM); w.Write(d.spin0); w.Write(d.spin1); w.Write(d.spin2); w.Write(d.spin3);
            }
        }
        // The body has to be complete here, because its length goes in front of it and its
        // checksum behind it. The 16 extra bytes below are 6 for the tag, 2 for the version, 4 for
        // the length and 4 for the checksum.
        var payload = body.ToArray();
        using var file = new MemoryStream(payload.Length + 16);
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Tag);
            w.Write(Version);
            w.Write(payload.Length);
            w.Write(payload);
            // Covers the body only; the tag, version and length are each checked on their own by
            // TryRead.
            w.Write(Crc32.HashToUInt32(payload));
        }
        return file.ToArray();
    }

    /// <summary>Reads a clip; false with the reason when the bytes are not a sound clip of a version this game reads.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out VDX_Recorder.RecordedClip? clip, out string problem)
    {
        clip = null;
        problem = "";
        int head = Tag.Length + 2 + 4;
        // The size test comes first so that the slice for the tag can't run past the end. The
        // smallest input let through is 16 bytes: a 12-byte head, an empty body and the checksum.
        if (bytes.Length < head + 4 || !bytes[..Tag.Length].SequenceEqual(Tag))
        {
            problem = "not a replay clip";
            return false;
        }
        ushort version = BitConverter.ToUInt16(bytes.Slice(Tag.Length, 2));
        // Tested before length and checksum, so a clip from a newer game is reported as that and
        // not as damage.
        if (version == 0 || version > Version)
        {
            problem = $"format version {version}; this game reads up to {Version}";
            return false;
        }
        int length = BitConverter.ToInt32(bytes.Slice(Tag.Length + 2, 4));
        // The match must be exact, with no bytes left over: a 116-byte input must state 100. It
        // also keeps the two slices below within the input.
        if (length < 0 || length != bytes.Length - head - 4)
        {
            problem = "cut short or padded (its length does not match)";
            return false;
        }
        var payload = bytes.Slice(head, length);
        if (Crc32.HashToUInt32(payload) != BitConverter.ToUInt32(bytes.Slice(head + length, 4)))
        {
            problem = "damaged (its checksum does not match)";
            return false;
        }
        try
        {
            // An exception leaves clip null, as the assignment never happens. A body too short for
            // its name and counts ends up in the catch below; an empty one fails at the first
            // read.
            clip = ReadBody(payload.ToArray(), out problem);
        }
        catch (EndOfStreamException)
        {
            problem = "damaged (it ends inside a frame)";
            clip = null;
        }
        return clip is not null;
    }

    /// <summary>
    /// Gives null with the reason in problem, or lets EndOfStreamException pass to TryRead. A
    /// matching checksum only shows that the bytes are those that were summed, so each value is
    /// still checked here.
    /// </summary>
    private static VDX_Recorder.RecordedClip? ReadBody(byte[] payload, out string problem)
    {
        problem = "";
        using var r = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
        int nameLength = r.ReadUInt16();
        if (nameLength > MaxNameBytes) { problem = "damaged (name too long)"; return null; }
        string name;
        // The strict decoder throws on invalid UTF-8 instead of putting in replacement characters.
        // ReadBytes returns fewer bytes at the end of the stream without throwing; the count reads
        // that follow then throw.
        try { name = new UTF8Encoding(false, true).GetString(r.ReadBytes(nameLength)); }
        catch (DecoderFallbackException) { problem = "damaged (its name is not text)"; return null; }
        int ni = r.ReadInt32(), nt = r.ReadInt32(), nr = r.ReadInt32(), nd = r.ReadInt32();
        if (ni is < 0 or > MaxFrames || nt is < 0 or > MaxFrames || nr is < 0 or > MaxFrames || nd is < 0 or > MaxFrames)
        {
            problem = "damaged (a frame count is out of range)";
            return null;
        }
        // A five-byte name and one frame of each kind give 2 + 5 + 16 + 41 + 28 + 24 + 20 = 136.
        // The four counts needn't be equal. Once this matches, the loops below can't run out of
        // data.
        long expected = 2L + nameLength + 16 + (long)ni * InputBytes + (long)nt * PoseBytes + (long)nr * VelocityBytes + (long)nd * DrivetrainBytes;
        if (expected != payload.Length)
        {
            problem = "damaged (its frames do not fill it)";
            return null;
        }
        var inputs = new VDX_Recorder.PlayerInput[ni];
        for (int k = 0; k < ni; k++)
        {
            // Initializers run in the order written, so these lines must keep the order of the
            // writes in ToBytes.
            var i = new VDX_Recorder.PlayerInput
            {
                throttleInput = r.ReadSingle(), brakeInput = r.ReadSingle(), steerInput = r.ReadSingle(), handbrakeInput = r.ReadSingle(),
                clutchInput = r.ReadSingle(), boostInput = r.ReadSingle(), fuelInput = r.ReadSingle(),
                direction = r.ReadInt32(),
                canGoReverse = r.ReadBoolean(),
                currentGear = r.ReadInt32(),
                changingGear = r.ReadBoolean(),
            };
            byte indicators = r.ReadByte();
            i.lowBeamHeadLightsOn = r.ReadBoolean();
            i.highBeamHeadLightsOn = r.ReadBoolean();
            // The indicator is compared as a raw byte because a cast to the enum would accept any
            // number. The seven command floats need only be finite; their range isn't limited
            // here.
            if (indicators > (byte)VDX_CarControllerV3.IndicatorMode.All || i.direction is < -1 or > 1 || i.currentGear is < 0 or > 32
                || !Finite(i.throttleInput, i.brakeInput, i.steerInput, i.handbrakeInput, i.clutchInput, i.boostInput, i.fuelInput))
            {
                problem = $"damaged (command frame {k} holds impossible values)";
                return null;
            }
            i.indicatorsOn = (VDX_CarControllerV3.IndicatorMode)indicators;
            inputs[k] = i;
        }
        var poses = new VDX_Recorder.PlayerTransform[nt];
        for (int k = 0; k < nt; k++)
        {
            var p = ReadVector(r);
            var q = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            float ql = q.Length();
            // Lengths from about 0.99 to 1.01 pass as rotations. An all-zero quaternion has length
            // 0 and is refused here, so Normalize below never divides by zero.
            if (!Finite(p.X, p.Y, p.Z) || !float.IsFinite(ql) || MathF.Abs(ql - 1f) > 0.01f || MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))) > MaxCoordinate)
            {
                problem = $"damaged (pose frame {k} is not a pose)";
                return null;
            }
            // A length of 1.005 is normalized, while one within 0.0001 of 1 is kept bit for bit as
            // recorded.
            poses[k] = new VDX_Recorder.PlayerTransform(p, MathF.Abs(ql - 1f) > 1e-4f ? Quaternion.Normalize(q) : q);
        }
        var rigids = new VDX_Recorder.PlayerRigidBody[nr];
        for (int k = 0; k < nr; k++)
        {
            var v = ReadVector(r);
            var a = ReadVector(r);
            // The limit applies to the vector's length, not to each component: 800 on two axes
            // gives about 1131 and is refused.
            if (!Finite(v.X, v.Y, v.Z, a.X, a.Y, a.Z) || !(v.Length() <= MaxSpeed) || !(a.Length() <= MaxSpeed))
            {
                problem = $"damaged (velocity frame {k} is not a number or beyond any car's)";
                return null;
            }
            rigids[k] = new VDX_Recorder.PlayerRigidBody(v, a);
        }
        var drive = new VDX_Recorder.PlayerDrivetrain[nd];
        for (int k = 0; k < nd; k++)
        {
            var d = new VDX_Recorder.PlayerDrivetrain { engineRPM = r.ReadSingle(), spin0 = r.ReadSingle(), spin1 = r.ReadSingle(), spin2 = r.ReadSingle(), spin3 = r.ReadSingle() };
            if (!Finite(d.engineRPM, d.spin0, d.spin1, d.spin2, d.spin3))
            {
                problem = $"damaged (drivetrain frame {k} is not a number)";
                return null;
            }
            drive[k] = d;
        }
        // The constructor takes no drivetrain frames, so they are set separately; leaving this out
        // would drop them without an error.
        return new VDX_Recorder.RecordedClip(inputs, poses, rigids, name) { drivetrain = drive };
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X); w.Write(v.Y); w.Write(v.Z);
    }

    /// <summary>
    /// Arguments are evaluated left to right, which gives X, Y, Z as Write stored them.
    /// </summary>
    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static bool Finite(params float[] values)
    {
        foreach (var v in values)
            if (!float.IsFinite(v)) return false;
        return true;
    }
}
