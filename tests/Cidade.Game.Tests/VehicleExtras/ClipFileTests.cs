/*
 * Checks that a recorded clip survives being written to bytes and read back, and that damaged
 * bytes or folder entries are refused with a reason instead of an exception. Sample builds one
 * fixed clip; Counts, PoseAt and VelocityAt are worked out from its name length and frame counts,
 * so they must change with it. Patch overwrites bytes at such an offset and can renew the
 * checksum, which lets a bad value reach the check behind it. The library tests use a temporary
 * folder and look for warnings in the engine's log.
 */
using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleExtras;
using Xunit;

namespace Cidade.Game.Tests.VehicleExtras;

/// <summary>
/// Tests of one xUnit collection run one after another. That matters here because ClipLibrary is
/// given a folder and no engine, yet its warnings are expected in the log of the engine the test
/// has just made.
/// </summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class ClipFileTests
{
    /// <summary>
    /// Thirty commands, poses and drivetrain frames but 29 velocities, so a reader that mixes up
    /// the counts is caught. Several values change with i so that frames differ: direction flips at
    /// frame 20, and changingGear is set in frame 15 alone.
    /// </summary>
    internal static VDX_Recorder.RecordedClip Sample()
    {
        var inputs = Enumerable.Range(0, 30).Select(i => new VDX_Recorder.PlayerInput
        {
            throttleInput = i / 30f, steerInput = -0.25f, fuelInput = 1f, direction = i < 20 ? 1 : -1, currentGear = i / 10,
            changingGear = i == 15, indicatorsOn = VDX_CarControllerV3.IndicatorMode.Left, lowBeamHeadLightsOn = true,
        }).ToArray();
        var poses = Enumerable.Range(0, 30).Select(i => new VDX_Recorder.PlayerTransform(new Vector3(i, 0.5f, -i), Quaternion.CreateFromYawPitchRoll(i * 0.1f, 0f, 0f))).ToArray();
        var rigids = Enumerable.Range(0, 29).Select(i => new VDX_Recorder.PlayerRigidBody(new Vector3(0f, 0f, i), new Vector3(0f, 0.1f * i, 0f))).ToArray();
        var drive = Enumerable.Range(0, 30).Select(i => new VDX_Recorder.PlayerDrivetrain { engineRPM = 800f + i * 100f, spin0 = i, spin3 = -i }).ToArray();
        return new VDX_Recorder.RecordedClip(inputs, poses, rigids, "3_Hatchback") { drivetrain = drive };
    }

    [Fact]
    public void a_clip_comes_back_from_its_file_as_it_was()
    {
        var clip = Sample();
        Assert.True(ClipFile.TryRead(ClipFile.ToBytes(clip), out var back, out var problem), problem);
        Assert.Equal(clip.recordName, back!.recordName);
        Assert.Equal(clip.inputs, back.inputs);
        Assert.Equal(clip.transforms, back.transforms);
        Assert.Equal(clip.rigids, back.rigids);
        Assert.Equal(clip.drivetrain, back.drivetrain);
    }

    /// <summary>
    /// A kind needs a row here and a case in the switch of the test below. The switch throws on a
    /// kind it does not know, so a forgotten case fails rather than passing unnoticed.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "not a replay clip" },
        { "garbage", "not a replay clip" },
        { "cut", "length" },
        { "padded", "length" },
        { "flipped", "checksum" },
        { "newer", "version 2" },
        { "forged count", "frame count" },
        { "forged pose", "pose frame" },
        { "wrong tag", "not a replay clip" },
        { "version 0", "version 0" },
        { "only a head", "not a replay clip" },
        { "negative count", "frame count" },
        { "count past the body", "frames do not fill it" },
        { "name past the body", "name too long" },
        { "NaN pose", "pose frame 0" },
        { "pose in outer space", "pose frame 3" },
        { "zero rotation", "pose frame 1" },
        { "NaN velocity", "velocity frame 0" },
        { "huge velocity", "velocity frame 2" },
        { "infinite throttle", "command frame 0" },
        { "gear 200", "command frame 0" },
        { "NaN engine", "drivetrain frame 0" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void a_damaged_file_is_refused_with_its_reason(string kind, string reason)
    {
        var good = ClipFile.ToBytes(Sample());
        // The head has the tag at 0, the version at 6 and the body length at 8; the body starts at
        // 12. The checksum covers the body alone, so changes to the head leave it as it is, while
        // patched body values renew it. Example: "gear 200" writes at 25 + 16 + 33 = 74, the gear
        // of command frame 0, which follows seven floats and five more bytes.
        byte[] bytes = kind switch
        {
            "empty" => [],
            "garbage" => "this is not a clip at all"u8.ToArray(),
            "cut" => good[..(good.Length - 40)],
            "padded" => [.. good, 0, 0],
            "flipped" => Flip(good, 200),
            "newer" => Patch(good, 6, BitConverter.GetBytes((ushort)2), fixCrc: false),
            // A body with a valid checksum but impossible content: the counts and values are still checked.
            "forged count" => Patch(good, 12 + 2 + "3_Hatchback".Length, BitConverter.GetBytes(int.MaxValue), fixCrc: true),
            "forged pose" => Patch(good, PoseAt(0) + 12, BitConverter.GetBytes(5f), fixCrc: true),
            "wrong tag" => Patch(good, 0, "CDCLIQ"u8.ToArray(), fixCrc: false),
            "version 0" => Patch(good, 6, BitConverter.GetBytes((ushort)0), fixCrc: false),
            "only a head" => good[..12],
            "negative count" => Patch(good, Counts + 8, BitConverter.GetBytes(-1), fixCrc: true),
            "count past the body" => Patch(good, Counts + 12, BitConverter.GetBytes(ClipFile.MaxFrames), fixCrc: true),
            "name past the body" => Patch(good, 12, BitConverter.GetBytes(ushort.MaxValue), fixCrc: true),
            "NaN pose" => Patch(good, PoseAt(0), BitConverter.GetBytes(float.NaN), fixCrc: true),
            "pose in outer space" => Patch(good, PoseAt(3) + 4, BitConverter.GetBytes(1e30f), fixCrc: true),
            "zero rotation" => Patch(good, PoseAt(1) + 12, new byte[16], fixCrc: true),
            "NaN velocity" => Patch(good, VelocityAt(0) + 4, BitConverter.GetBytes(float.NaN), fixCrc: true),
            "huge velocity" => Patch(good, VelocityAt(2), BitConverter.GetBytes(3e8f), fixCrc: true),
            "infinite throttle" => Patch(good, Counts + 16, BitConverter.GetBytes(float.PositiveInfinity), fixCrc: true),
            "gear 200" => Patch(good, Counts + 16 + 7 * 4 + 4 + 1, BitConverter.GetBytes(200), fixCrc: true),
            "NaN engine" => Patch(good, VelocityAt(29), BitConverter.GetBytes(float.NaN), fixCrc: true),
            _ => throw new ArgumentException(kind),
        };
        Assert.False(ClipFile.TryRead(bytes, out var clip, out var problem));
        Assert.Null(clip);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void the_library_saves_beside_older_clips_loads_the_good_files_and_names_the_bad_ones()
    {
        string dir = Path.Combine(Path.GetTempPath(), "cidade-clips-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new Cidade.Platform.Core.Engine(new Cidade.Platform.Core.EngineOptions { ConsoleLogLevel = null });
            var library = new ClipLibrary(dir);
            var first = library.Save(Sample());
            var second = library.Save(Sample());
            Assert.NotNull(first);
            // Both saves carry the same clip name, so a second save has to pick another file and
            // not overwrite the first.
            Assert.NotEqual(first, second);
            File.WriteAllText(Path.Combine(dir, "broken" + ClipFile.Extension), "nope");
            // A new library on the same folder, so the two clips must come from disk and not from
            // anything the first library remembers.
            var loaded = new ClipLibrary(dir).LoadAll();
            Assert.Equal(2, loaded.Count);
            string broken = Path.Combine(dir, "broken" + ClipFile.Extension);
            Assert.True(engine.Log.Contains(Cidade.Platform.Core.LogLevel.Warning, $"replay clip {broken} is not a replay clip; skipped"));
            // No temporary file may stay behind once a save is done.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>Puts one bad entry of <paramref name="kind"/> named <paramref name="name"/> in <paramref name="dir"/>.</summary>
    internal static void PutBadEntry(string dir, string kind, string name)
    {
        var good = ClipFile.ToBytes(Sample());
        string path = Path.Combine(dir, name + ClipFile.Extension);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // /dev/zero has no end, so reading it whole would never finish. The entry has to be
            // refused for what it is, before its content is read.
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            // A formula instead of random numbers gives the same bytes in each run. The first byte
            // is 11, which is not the C that the tag begins with.
            case "garbage": File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray()); break;
            case "truncated": File.WriteAllBytes(path, good[..(good.Length / 2)]); break;
            case "wrong tag": File.WriteAllBytes(path, Patch(good, 0, "RIFF"u8.ToArray(), fixCrc: false)); break;
            // Always one above the current version, and the expected reason in BadEntries is built
            // the same way, so the case still holds after the format version is raised.
            case "newer": File.WriteAllBytes(path, Patch(good, 6, BitConverter.GetBytes((ushort)(ClipFile.Version + 1)), fixCrc: false)); break;
            case "huge counts": File.WriteAllBytes(path, Patch(good, Counts, BitConverter.GetBytes(int.MaxValue), fixCrc: true)); break;
            case "NaN pose": File.WriteAllBytes(path, Patch(good, PoseAt(5), BitConverter.GetBytes(float.NaN), fixCrc: true)); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// These names must match the cases in PutBadEntry, which throws on any other kind.
    /// </summary>
    public static readonly string[] BadEntryKinds = ["folder", "device", "empty", "garbage", "truncated", "wrong tag", "newer", "huge counts", "NaN pose"];

    /// <summary>
    /// The reasons for "huge counts" and "NaN pose" come from the checks on values, because
    /// PutBadEntry renews the checksum of those two files.
    /// </summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        { "folder", "is a folder, not a clip file" },
        { "device", "is not a regular file" },
        { "empty", "is not a replay clip" },
        { "garbage", "is not a replay clip" },
        { "truncated", "cut short" },
        { "wrong tag", "is not a replay clip" },
        { "newer", $"format version {ClipFile.Version + 1}" },
        { "huge counts", "frame count is out of range" },
        { "NaN pose", "pose frame 5 is not a pose" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void a_bad_entry_in_the_folder_is_named_in_one_warning_and_the_good_clip_beside_it_still_loads(string kind, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("cidade-clips-");
        try
        {
            using var engine = new Cidade.Platform.Core.Engine(new Cidade.Platform.Core.EngineOptions { ConsoleLogLevel = null });
            var library = new ClipLibrary(dir.FullName);
            Assert.NotNull(library.Save(Sample()));
            PutBadEntry(dir.FullName, kind, "bad");
            var loaded = new ClipLibrary(dir.FullName).LoadAll();
            Assert.Equal("3_Hatchback", Assert.Single(loaded).recordName);
            // Assert.Single keeps the promise of one warning: a second line at warning level or
            // above, about either file, would fail here.
            var warning = Assert.Single(engine.Log.Lines, l => l.Level >= Cidade.Platform.Core.LogLevel.Warning);
            Assert.Contains(Path.Combine(dir.FullName, "bad" + ClipFile.Extension), warning.Text);
            Assert.Contains(reason, warning.Text);
            Assert.EndsWith("skipped", warning.Text);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void a_file_where_the_clip_folder_should_be_is_said_once_and_saving_there_fails_softly()
    {
        var dir = Directory.CreateTempSubdirectory("cidade-clips-");
        try
        {
            using var engine = new Cidade.Platform.Core.Engine(new Cidade.Platform.Core.EngineOptions { ConsoleLogLevel = null });
            string folder = Path.Combine(dir.FullName, ClipLibrary.FolderName);
            File.WriteAllText(folder, "not a folder");
            var library = new ClipLibrary(folder);
            Assert.Empty(library.LoadAll());
            Assert.Null(library.Save(Sample()));
            // One warning comes from LoadAll and one from Save. Neither may throw: loading gives
            // an empty list and saving gives null.
            Assert.Equal(2, engine.Log.WarningCount);
            Assert.Contains(engine.Log.Lines, l => l.Text == $"replay clips: {folder} is a file, not a folder; no saved clips loaded");
            // The file that stands in the way must be left with its content, not replaced by a
            // folder or a clip.
            Assert.Equal("not a folder", File.ReadAllText(folder));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Slashes, backslashes and colons become underscores, and leading dots and separators are
    /// dropped, so "../../etc/passwd" ends up as etc_passwd inside the folder. A name with nothing
    /// left, such as "///", falls back to "clip".
    /// </summary>
    [Theory]
    [InlineData("0_Car", "0_Car")]
    [InlineData("../../etc/passwd", "etc_passwd")]
    [InlineData("a/b\\c:d", "a_b_c_d")]
    [InlineData("", "clip")]
    [InlineData("///", "clip")]
    public void clip_names_become_file_names_inside_the_folder(string name, string expected) =>
        Assert.Equal(expected, ClipLibrary.SafeName(name));

    // Where the parts of the sample's file start: the 12-byte head, the name, four counts, then the frames.
    private const int Counts = 12 + 2 + 11;
    /// <summary>
    /// Counts is 25 and the four counts take 16 bytes, so the frames start at 41. Thirty command
    /// frames of 41 bytes come first, which puts pose 0 at 1271 and pose 3 at 1355. A pose is 28
    /// bytes: the position, then the rotation at offset 12.
    /// </summary>
    private static int PoseAt(int frame) => Counts + 16 + 30 * 41 + frame * 28;
    /// <summary>
    /// Velocity frames follow the 30 poses, from 2111, and take 24 bytes for two vectors. The
    /// sample has 29 of them, numbered 0 to 28, so VelocityAt(29) is 2807, the start of the first
    /// drivetrain frame; the "NaN engine" case relies on that.
    /// </summary>
    private static int VelocityAt(int frame) => PoseAt(30) + frame * 24;

    [Fact]
    public void every_cut_of_a_good_file_and_random_bytes_behind_a_sound_head_are_refused_without_throwing()
    {
        var good = ClipFile.ToBytes(Sample());
        // Stops one byte short of the full length, because the whole file would be read
        // successfully.
        for (int n = 0; n < good.Length; n++)
        {
            Assert.False(ClipFile.TryRead(good.AsSpan(0, n), out var clip, out var problem), $"cut at {n}");
            Assert.Null(clip);
            Assert.False(string.IsNullOrEmpty(problem));
        }
        // The fixed seed repeats the same 300 bodies in each run, so a failure can be reproduced.
        var random = new Random(23);
        for (int i = 0; i < 300; i++)
        {
            var body = new byte[random.Next(0, 4000)];
            random.NextBytes(body);
            // Now and then a body whose counts look right, so the frame checks are reached too.
            if (i % 3 == 0 && body.Length > 30)
            {
                // A name length of 4 puts the counts at body offset 2 + 4 = 6. They end at 22,
                // which the length test above leaves room for, and values of 0 to 19 are small
                // enough to pass as frame counts.
                BitConverter.GetBytes((ushort)4).CopyTo(body, 0);
                for (int c = 0; c < 4; c++) BitConverter.GetBytes(random.Next(0, 20)).CopyTo(body, 6 + c * 4);
            }
            // Tag, version, length and checksum are all made right, so a refusal has to come from
            // the checks on the body itself.
            var file = new byte[12 + body.Length + 4];
            "CDCLIP"u8.CopyTo(file);
            BitConverter.GetBytes(ClipFile.Version).CopyTo(file, 6);
            BitConverter.GetBytes(body.Length).CopyTo(file, 8);
            body.CopyTo(file, 12);
            BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(body)).CopyTo(file, 12 + body.Length);
            bool read = ClipFile.TryRead(file, out var clip, out var problem);
            // A random body could by chance be a valid clip, so either outcome is accepted as long
            // as the result and the clip agree.
            Assert.Equal(read, clip is not null);
            if (!read) Assert.StartsWith("damaged", problem);
        }
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        // XOR with a mask that is not zero changes the byte whatever it held, and CRC-32 notices
        // any change confined to one byte.
        c[at] ^= 0x5A;
        return c;
    }

    /// <summary>
    /// Works on a copy, so one good file can serve several cases. The value must fit between at and
    /// the end of the array, or CopyTo throws. The total length stays the same, which keeps the
    /// body length in the head true unless the patch covers it.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, byte[] value, bool fixCrc)
    {
        var c = (byte[])b.Clone();
        value.CopyTo(c, at);
        if (fixCrc)
        {
            // The 16 bytes left out are the 12-byte head and the 4-byte checksum at the end.
            var payload = c.AsSpan(12, c.Length - 16);
            BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(payload)).CopyTo(c, c.Length - 4);
        }
        return c;
    }
}
