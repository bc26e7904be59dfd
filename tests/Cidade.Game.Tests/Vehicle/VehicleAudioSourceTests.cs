/*
 * Checks which audio sources a driven car creates, how they are set up, and how one-shot sounds
 * are reused or removed. Each test builds a live car through CarOnGround, in some cases changing
 * its controller in the beforeCreation callback, then reads the result back from the scene by
 * object name. Holder finds the child object that groups an owner's sources, and Names and Source
 * both look inside it. Expected clips and mixer groups come from the shared VDX_Settings.Instance,
 * so a test needs its car before it reads them. The later tests attach sounds to a bare owner
 * object and step the engine by a clip's length to see what remains.
 */
using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Layout = Cidade.Game.Vehicle.VDX_CarControllerV3.EngineAudioLayout;

namespace Cidade.Game.Tests.Vehicle;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// read the static VDX_Settings.Instance.
/// </summary>
[Collection(DrivingCollection.Name)]
public sealed class VehicleAudioSourceTests
{
    /// <summary>
    /// Throws rather than returning null, so a missing holder fails the test with a clear message
    /// instead of a null reference further on.
    /// </summary>
    internal static Transform Holder(SceneObject owner) =>
        owner.Transform.Find(VDX_Core.AudioSourcesHolderName) ?? throw new Xunit.Sdk.XunitException("no \"All Audio Sources\" holder");

    /// <summary>
    /// Keeps child order and duplicates. The layout test compares the whole list, and the NOS test
    /// picks names out by position, so sorting or removing duplicates here would break both.
    /// </summary>
    internal static List<string> Names(SceneObject owner) => Holder(owner).Children.Select(c => c.SceneObject.Name).ToList();

    /// <summary>
    /// Gives one source per name, although names may repeat under a holder (four skid loops share
    /// one), so ask only for names that occur once or where any match will do. A missing child and
    /// a child without an AudioSource fail with the same message.
    /// </summary>
    internal static AudioSource Source(SceneObject owner, string name) =>
        Holder(owner).Find(name)?.SceneObject.GetComponent<AudioSource>() ?? throw new Xunit.Sdk.XunitException($"no source \"{name}\"");

    private const string High = "Engine Sound High AudioSource", Medium = "Engine Sound Medium AudioSource", Low = "Engine Sound Low AudioSource";
    /// <summary>
    /// The engine test recognises these layers by the text " Off " with both spaces, so a renamed
    /// layer must keep it.
    /// </summary>
    private const string HighOff = "Engine Sound High Off AudioSource", MediumOff = "Engine Sound Medium Off AudioSource", LowOff = "Engine Sound Low Off AudioSource";
    private const string Idle = "Engine Sound Idle AudioSource", Reverse = "Reverse Sound AudioSource", Wind = "Wind Sound AudioSource", Brake = "Brake Sound AudioSource";
    private const string Skid = "Skid Sound AudioSource";

    /// <summary>
    /// Each array is in expected sibling order, not just a set. Layout.Off drops the throttle
    /// layers and their off versions but still expects the idle loop.
    /// </summary>
    public static TheoryData<Layout, string[]> Layouts => new()
    {
        { Layout.OneSource, [High, HighOff, Idle, Reverse, Wind, Brake] },
        { Layout.TwoSource, [High, Low, HighOff, LowOff, Idle, Reverse, Wind, Brake] },
        { Layout.ThreeSource, [High, Medium, Low, HighOff, MediumOff, LowOff, Idle, Reverse, Wind, Brake] },
        { Layout.Off, [Idle, Reverse, Wind, Brake] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_vehicle_makes_its_sources_in_order_under_one_holder_by_its_engine_layout(Layout layout, string[] expected)
    {
        // The sports car as it would be without its turbo and NOS (those add sources of their own).
        using var car = new CarOnGround("SportsCar", beforeCreation: root =>
        {
            // The controller has to be changed in this callback, before the car creates its
            // sources; setting the layout afterwards would leave the list built from the
            // template's values.
            var c = root.GetComponent<VDX_CarControllerV3>()!;
            c.audioType = layout;
            c.useNOS = c.useTurbo = false;
        }, settleSeconds: 0.1f);
        var root = car.Car.SceneObject;
        Assert.Single(root.Transform.Children, c => c.SceneObject.Name == VDX_Core.AudioSourcesHolderName);
        // Then the tick all four indicator lamps share, and each wheel's skid loop.
        Assert.Equal([.. expected, Cidade.Game.VehicleBody.VDX_Light.IndicatorSoundName, Skid, Skid, Skid, Skid], Names(root));
    }

    [Fact]
    public void Turbo_and_NOS_add_their_sources_the_turbo_through_a_resonant_high_pass()
    {
        using var car = new CarOnGround("Hatchback", beforeCreation: root =>
        {
            var c = root.GetComponent<VDX_CarControllerV3>()!;
            c.useNOS = true;
            c.useTurbo = true;
        }, settleSeconds: 0.1f);
        var root = car.Car.SceneObject;
        var names = Names(root);
        // Skips the eight names from the engine layers through Brake, as many as the two-source
        // layout lists. Giving the Hatchback another layout moves this window: three sources would
        // put ten names in front.
        Assert.Equal(["NOS Sound AudioSource", "NOS Blow", "Turbo Sound AudioSource"], names.Skip(8).Take(3));
        var turbo = Source(root, "Turbo Sound AudioSource");
        var hp = turbo.GetComponent<AudioHighPassFilter>()!;
        Assert.Equal(10000f, hp.CutoffFrequency);
        Assert.Equal(10f, hp.HighpassResonanceQ);
        Assert.Equal((0.1f, 0.5f), (turbo.MinDistance, turbo.MaxDistance));
        var nos = Source(root, "NOS Sound AudioSource");
        Assert.False(nos.IsPlaying);
        Assert.Equal(0.5f, nos.Volume);
        // The blow source exists from the start but holds no clip yet.
        Assert.Null(Source(root, "NOS Blow").Clip);
    }

    [Fact]
    public void Engine_layers_are_positional_loops_at_the_engine_and_the_off_layers_are_muffled_at_3000_Hz()
    {
        using var car = new CarOnGround("SportsCar", settleSeconds: 0.1f);
        var c = car.Car;
        var root = c.SceneObject;
        // The engine layers have their own group (the options' engine volume), apart from the effects.
        var group = VDX_Settings.Instance!.engineAudioMixer;
        // Checked before the loop because Assert.Same passes on two nulls: with no group
        // configured, sources without a group would otherwise satisfy it.
        Assert.NotNull(group);
        Assert.NotSame(VDX_Settings.Instance.audioMixer, group);
        foreach (var name in new[] { High, Medium, Low, HighOff, MediumOff, LowOff, Idle })
        {
            var s = Source(root, name);
            Assert.True(s.Loop, name);
            Assert.True(s.IsPlaying, name);
            Assert.Equal(1f, s.SpatialBlend);
            Assert.Equal(0.5f, s.DopplerLevel);
            Assert.Same(group, s.OutputAudioMixerGroup);
            Assert.Equal(5f, s.MinDistance);
            // Low, its off layer and idle carry 25 m; the high and medium layers carry 50 m.
            Assert.Equal(name is Low or LowOff or Idle ? 25f : 50f, s.MaxDistance);
            // engineSoundPosition is local to the car, so it is turned into world space before
            // comparing, with a millimetre of tolerance for rounding.
            Assert.True(Vector3.Distance(root.Transform.TransformPoint(c.engineSoundPosition), s.Transform.Position) < 1e-3f, name);
            bool off = name.Contains(" Off ");
            var lp = s.GetComponent<AudioLowPassFilter>();
            // Checks both directions: an off layer must have the filter, and an on-throttle or
            // idle layer must not.
            Assert.Equal(off, lp is not null);
            if (lp is not null) Assert.Equal(3000f, lp.CutoffFrequency);
        }
        // Off layers reuse the on-throttle clips.
        Assert.Same(c.engineClipHigh, Source(root, HighOff).Clip);
        Assert.Same(c.engineClipMed, Source(root, MediumOff).Clip);
        var reverse = Source(root, Reverse);
        Assert.False(reverse.IsPlaying);
        Assert.Equal((10f, 50f), (reverse.MinDistance, reverse.MaxDistance));
        Assert.Same(VDX_Settings.Instance.reversingClip, reverse.Clip);
        Assert.Equal((1f, 10f), (Source(root, Wind).MinDistance, Source(root, Wind).MaxDistance));
        Assert.True(Vector3.Distance(root.Transform.Position, Source(root, Brake).Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Without_automatic_off_sounds_the_off_layers_play_their_own_clips_unfiltered()
    {
        using var car = new CarOnGround("SportsCar", beforeCreation: root => root.GetComponent<VDX_CarControllerV3>()!.autoCreateEngineOffSounds = false, settleSeconds: 0.1f);
        var root = car.Car.SceneObject;
        var off = Source(root, HighOff);
        Assert.Same(car.Car.engineClipHighOff, off.Clip);
        Assert.NotSame(car.Car.engineClipHigh, off.Clip);
        Assert.Null(off.GetComponent<AudioLowPassFilter>());
    }

    [Fact]
    public void New_sources_share_the_holder_both_distances_zero_make_a_2D_source_and_one_shots_clean_up()
    {
        using var car = new CarOnGround("Hatchback", settleSeconds: 0.1f);
        var owner = new SceneObject(car.Engine, "owner");
        // Moved and turned away from the origin so that a local offset mistaken for a world
        // position would show up in the placement check below.
        owner.Transform.SetPositionAndRotation(new Vector3(5f, 0f, 5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var clip = VDX_Settings.Instance!.bumpClip!;
        // Of the three closing flags, the second starts playback at once and the third removes the
        // object when its sound is over.
        var flat = VDX_Core.NewAudioSource(owner, "flat", 0f, 0f, 1f, clip, true, true, false);
        var placed = VDX_Core.NewAudioSource(owner, new Vector3(0f, 0f, 2f), "placed", 1f, 10f, 1f, clip, true, false, false);
        var none = VDX_Core.NewAudioSource(owner, "nothing", 1f, 10f, 1f, null, false, true, true);
        // The leading null is the mixer group, which the source is expected to keep as null.
        var shot = VDX_Core.NewAudioSource(null, owner, "shot", 1f, 10f, 1f, clip, false, true, true);

        Assert.Equal(["flat", "placed", "nothing", "shot"], Names(owner));
        Assert.Equal(0f, flat.SpatialBlend);
        Assert.Equal(1f, placed.SpatialBlend);
        Assert.True(flat.IsPlaying);
        Assert.False(placed.IsPlaying);
        Assert.True(Vector3.Distance(owner.Transform.TransformPoint(new Vector3(0f, 0f, 2f)), placed.Transform.Position) < 1e-4f);
        Assert.Null(shot.OutputAudioMixerGroup);

        // One frame is enough to remove the source without a clip, as it has nothing to wait for,
        // while the real one-shot must outlive that frame.
        car.Engine.Frame(1f / 60f);
        Assert.False(none.SceneObject.IsAlive());
        Assert.True(shot.SceneObject.IsAlive());
        car.Run(clip.Length + 0.05f);
        Assert.False(shot.SceneObject.IsAlive());
        Assert.Equal(["flat", "placed"], Names(owner));

        // The source was removed above, so asking for a filter on it must give null rather than
        // throw.
        Assert.Null(VDX_Core.NewLowPassFilter(none, 1000f));
        Assert.NotNull(VDX_Core.NewHighPassFilter(placed, 500f, 3));
    }

    [Fact]
    public void Starting_the_engine_and_shifting_gear_play_one_shots_that_are_played_again_once_finished()
    {
        using var car = new CarOnGround("Hatchback");
        var root = car.Car.SceneObject;
        car.Car.KillEngine();
        car.Run(0.5f);
        car.Car.StartEngine();
        // No frame runs between StartEngine and this check, so the source must be created within
        // the call itself.
        Assert.Contains("Engine Start AudioSource", Names(root));
        var start = Source(root, "Engine Start AudioSource");
        Assert.Same(car.Car.engineStartClip, start.Clip);
        Assert.True(start.IsPlaying);
        car.Run(car.Car.engineStartClip!.Length + 0.1f);
        Assert.False(start.IsPlaying);
        Assert.True(car.Car.engineRunning);

        // A second start plays from the same, finished source: no new object, from the clip's start.
        car.Car.KillEngine();
        car.Run(0.5f);
        car.Car.StartEngine();
        Assert.Same(start, car.Car.engineStartSource);
        Assert.True(start.IsPlaying);
        Assert.True(start.PlaybackTime < 0.05f);
        Assert.Single(Names(root), n => n == "Engine Start AudioSource");

        int shifts = 0, gear = car.Car.currentGear, mostClicks = 0;
        var clicks = new HashSet<AudioSource>();
        // Stops after three gear changes or 30 seconds, whichever comes first, so the shift count
        // is asserted afterwards to tell the two apart.
        car.RunUntil(() => shifts >= 3, 30f, () =>
        {
            car.Inputs.throttleInput = 1f;
            if (car.Car.currentGear != gear) { shifts++; gear = car.Car.currentGear; }
            // The set compares by reference, so seeing the same source on many frames still counts
            // once, while a replacement object would make it two.
            if (car.Car.gearShiftSource is { } s) clicks.Add(s);
            // Keeps the peak over the whole run, because a second source that came and went would
            // be missed by a count at the end.
            mostClicks = Math.Max(mostClicks, Names(root).Count(n => n == "Gear Shifting AudioSource"));
        });
        Assert.True(shifts >= 3, "the car did not shift three times while accelerating through the gears");
        Assert.True(clicks.Count >= 1, "no gear-shift click while accelerating through the gears");
        // Shifts seconds apart never overlap their clicks: one source serves them all.
        Assert.Equal(1, mostClicks);
        Assert.Single(clicks);
        var click = Source(root, "Gear Shifting AudioSource");
        Assert.Contains(click.Clip, VDX_Settings.Instance!.gearShiftingClips);
        Assert.Equal(VDX_Settings.Instance.maxGearShiftingSoundVolume, click.Volume);
    }

    [Fact]
    public void One_shots_overlapping_get_their_own_sources_and_a_finished_one_comes_back_as_new()
    {
        using var car = new CarOnGround("Hatchback", settleSeconds: 0.1f);
        var owner = new SceneObject(car.Engine, "owner");
        var clip = VDX_Settings.Instance!.bumpClip!;
        var a = VDX_Core.PlayOneShot(null, owner, null, "shot", 1f, 10f, 0.5f, clip);
        // Changed by hand so that the later check for a pitch of 1 proves reuse resets what a
        // caller altered.
        a.Pitch = 1.1f;
        var b = VDX_Core.PlayOneShot(null, owner, new Vector3(0f, 0f, 2f), "shot", 1f, 10f, 0.7f, clip);
        Assert.NotSame(a, b);
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.Equal(["shot", "shot"], Names(owner));

        // Past the clip's end both sources are silent but still alive, unlike the self-removing
        // shot in the earlier test.
        car.Run(clip.Length + 0.05f);
        Assert.False(a.IsPlaying || b.IsPlaying);
        Assert.True(a.SceneObject.IsAlive() && b.SceneObject.IsAlive());

        // The first shot had no offset and the owner stood elsewhere, so the reused source must be
        // placed afresh: owner (3, 0, 0) plus offset (0, 0, 2) gives (3, 0, 2).
        owner.Transform.Position = new Vector3(3f, 0f, 0f);
        var again = VDX_Core.PlayOneShot(null, owner, new Vector3(0f, 0f, 2f), "shot", 1f, 10f, 0.9f, clip);
        Assert.Same(a, again);
        Assert.True(again.IsPlaying);
        Assert.Equal(1f, again.Pitch);
        Assert.Equal(0.9f, again.Volume);
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 2f), again.Transform.Position) < 1e-4f);
        Assert.Equal(2, Names(owner).Count);

        // A kept one-shot does not sound again when its owner is switched back on.
        car.Run(clip.Length + 0.05f);
        owner.SetActive(false);
        owner.SetActive(true);
        Assert.False(a.IsPlaying || b.IsPlaying);

        // Without a clip it is the self-removing one-shot: gone at once.
        var none = VDX_Core.PlayOneShot(null, owner, null, "nothing", 1f, 10f, 1f, null);
        car.Engine.Frame(1f / 60f);
        Assert.False(none.SceneObject.IsAlive());
    }

    [Fact]
    public void One_shots_fired_faster_than_they_ring_keep_at_most_a_few_sources_and_the_oldest_starts_over()
    {
        using var car = new CarOnGround("Hatchback", settleSeconds: 0.1f);
        var owner = new SceneObject(car.Engine, "owner");
        var clip = VDX_Settings.Instance!.gearShiftingClips[0];
        var played = new List<AudioSource>();
        // Sixty within a tenth of a second, half the clip: without a bound every one is kept.
        for (int i = 0; i < 60; i++)
        {
            played.Add(VDX_Core.PlayOneShot(null, owner, null, "click", 1f, 5f, 0.5f, clip));
            // Each step moves playback on by a millisecond, so the sources differ in age and there
            // is a clear oldest one to take over.
            car.Engine.Frame(1f / 1000f);
        }
        var kept = Names(owner).Count(n => n == "click");
        Assert.Equal(VDX_OneShotPool.MostKeptPerName, kept);
        // Sixty references were collected, but repeats of a reused source collapse here,
        // confirming that the calls handed out no objects beyond those kept.
        Assert.Equal(VDX_OneShotPool.MostKeptPerName, played.Distinct().Count());
        // The ninth took the first, the furthest into its clip, from its start.
        Assert.Same(played[0], played[VDX_OneShotPool.MostKeptPerName]);
        Assert.True(played[^1].IsPlaying && played[^1].PlaybackTime < 0.01f);

        // Once they have rung out, one source serves the next, as before.
        car.Run(clip.Length + 0.05f);
        // Any of the kept sources may serve this call, since all have finished; the count below
        // shows that none was added.
        Assert.Contains(VDX_Core.PlayOneShot(null, owner, null, "click", 1f, 5f, 0.5f, clip), played);
        Assert.Equal(VDX_OneShotPool.MostKeptPerName, Names(owner).Count(n => n == "click"));
        Assert.Equal(0, car.Engine.Log.ExceptionCount);
    }
}
