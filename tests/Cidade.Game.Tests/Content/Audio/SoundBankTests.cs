/*
 * Checks the synthesised vehicle sounds directly on their samples, without running an engine or a
 * mixer. The tests read one shared bank and cover four things: settings assets reuse its clips,
 * the clips are sound as data, loops close smoothly, and the engine layers have the pitch of their
 * car. Nothing here may change a clip, since the other tests see the same one.
 */
using Cidade.Game.Content.Audio;
using Cidade.Game.Content.Vehicles;
using Cidade.Platform.Audio;
using Xunit.Abstractions;

namespace Cidade.Game.Tests.Content.Audio;

public sealed class SoundBankTests(ITestOutputHelper output)
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test; the static field gives them all
    /// the same bank.
    /// </summary>
    private static readonly VehicleSoundBank Bank = VehicleSoundBank.Shared;

    [Fact]
    public void Sounds_are_made_once_and_shared_by_every_settings_asset()
    {
        output.WriteLine($"synthesis took {Bank.BuildTime.TotalMilliseconds:F0} ms for {Bank.AllClips.Count()} clips");
        var a = VehicleSettingsAsset.Build();
        var b = VehicleSettingsAsset.Build();
        // Assert.Same compares references: equal but separately made clips would fail. The mixers
        // at the end must be the opposite, one per asset.
        Assert.Same(a.windClip, b.windClip);
        Assert.Same(a.crashClips, b.crashClips);
        Assert.Same(Bank.Wind, a.windClip);
        var g = GroundMaterialsAsset.Build();
        Assert.Same(Bank.SkidAsphalt, g.frictions[GroundMaterialsAsset.AsphaltIndex].groundSound);
        Assert.Same(Bank.SkidSand, g.frictions[GroundMaterialsAsset.SandIndex].groundSound);
        Assert.NotSame(a.audioMixer, b.audioMixer);
    }

    [Fact]
    public void Every_clip_is_named_finite_and_audible_without_clipping()
    {
        var names = new HashSet<string>();
        foreach (var clip in Bank.AllClips)
        {
            Assert.True(names.Add(clip.Name), $"two clips named {clip.Name}");
            Assert.Equal(AudioMixer.SampleRate, clip.SampleRate);
            Assert.InRange(clip.Length, 0.05f, 3.5f);
            float peak = 0f;
            foreach (var s in clip.Samples)
            {
                Assert.True(float.IsFinite(s), clip.Name);
                peak = MathF.Max(peak, MathF.Abs(s));
            }
            // The lower bound rejects a nearly silent clip, the upper one keeps a margin below
            // full scale, which is 1.
            Assert.InRange(peak, 0.2f, 0.95f);
        }
    }

    [Fact]
    public void Loops_join_without_a_click()
    {
        foreach (var clip in Bank.LoopingClips)
        {
            var x = clip.Samples;
            var steps = new float[x.Length - 1];
            for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(x[i + 1] - x[i]);
            Array.Sort(steps);
            // The 99th percentile of the sorted steps: with 1000 steps it is element 990, so a few
            // sharp transients do not loosen the limit.
            float typical = steps[(int)(steps.Length * 0.99)];
            // When the clip loops, the sample after the last is the first, so this is the one step
            // missing from the array above.
            float seam = MathF.Abs(x[0] - x[^1]);
            Assert.True(seam <= typical, $"{clip.Name}: the loop jumps {seam} where 99 % of steps are under {typical}");
        }
    }

    [Theory]
    [InlineData(VehicleTemplates.HatchbackName, 95f)]
    [InlineData(VehicleTemplates.SportsCarName, 115f)]
    [InlineData(VehicleTemplates.PickupName, 72f)]
    [InlineData(VehicleTemplates.VanName, 58f)]
    public void Each_kind_of_car_has_its_own_engine_whose_layers_fire_at_its_rate(string car, float firingHz)
    {
        var character = VehicleSounds.CharacterOf(VehicleTemplates.DesignOf(car)!);
        Assert.Equal(firingHz, character.FiringHz);
        var engine = Bank.Engine(character);
        foreach (var clip in new[] { engine.Idle, engine.Low, engine.Medium, engine.High, engine.LowOff, engine.HighOff })
        {
            float f = Pitch.Fundamental(clip.Samples, 0, 8192, 30f, 300f);
            // Allows 2 % either way: for 95 Hz, anything from 93.1 to 96.9.
            Assert.InRange(f, firingHz * 0.98f, firingHz * 1.02f);
        }
    }

    [Fact]
    public void The_engine_kinds_do_not_share_clips()
    {
        var clips = EngineCharacter.All.Select(c => Bank.Engine(c).High).ToList();
        Assert.Equal(clips.Count, clips.Distinct().Count());
        // The count is fixed, so adding an engine kind means changing it here, and the new car
        // wants its own row in the theory above.
        Assert.Equal(4, EngineCharacter.All.Select(c => c.Name).Distinct().Count());
    }
}
