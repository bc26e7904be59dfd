using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleExtras;
using Xunit;

namespace Cidade.Game.Tests.VehicleExtras;

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class ClipFileTests
{
    private static VDX_Recorder.RecordedClip Sample()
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
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void a_damaged_file_is_refused_with_its_reason(string kind, string reason)
    {
        var good = ClipFile.ToBytes(Sample());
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
            "forged pose" => Patch(good, 12 + 2 + "3_Hatchback".Length + 16 + 30 * 41 + 12, BitConverter.GetBytes(5f), fixCrc: true),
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
            Assert.NotEqual(first, second);
            File.WriteAllText(Path.Combine(dir, "broken" + ClipFile.Extension), "nope");
            var loaded = new ClipLibrary(dir).LoadAll();
            Assert.Equal(2, loaded.Count);
            string broken = Path.Combine(dir, "broken" + ClipFile.Extension);
            Assert.True(engine.Log.Contains(Cidade.Platform.Core.LogLevel.Warning, $"replay clip {broken} is not a replay clip; skipped"));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("0_Car", "0_Car")]
    [InlineData("../../etc/passwd", "etc_passwd")]
    [InlineData("a/b\\c:d", "a_b_c_d")]
    [InlineData("", "clip")]
    [InlineData("///", "clip")]
    public void clip_names_become_file_names_inside_the_folder(string name, string expected) =>
        Assert.Equal(expected, ClipLibrary.SafeName(name));

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        c[at] ^= 0x5A;
        return c;
    }

    private static byte[] Patch(byte[] b, int at, byte[] value, bool fixCrc)
    {
        var c = (byte[])b.Clone();
        value.CopyTo(c, at);
        if (fixCrc)
        {
            var payload = c.AsSpan(12, c.Length - 16);
            BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(payload)).CopyTo(c, c.Length - 4);
        }
        return c;
    }
}
