/*
 * Checks the recorder that stores a car's commands, poses and velocities step by step and plays
 * them back. Recorded gives a car whose recorder was made through the scene manager; tests then
 * call Record once to start and again to save, or hand Play a clip built by Clip. Playback moves
 * on with the engine's steps, so a test advances the engine before it looks at mode. The scene
 * manager, the clip list and the input events are reached through statics, so these classes join
 * the driving collection, whose tests run one after another.
 */
using System.Numerics;
using Cidade.Game.Scenarios;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.VehicleExtras;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Xunit;

namespace Cidade.Game.Tests.VehicleExtras;

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class RecorderTests
{
    /// <summary>
    /// The object is renamed before the car is enabled again because clip names are taken from it,
    /// as in 1_Car. After a simulated second the manager must hold exactly one recorder for this
    /// car, which is matched by reference. The caller disposes the car.
    /// </summary>
    private static (CarOnGround, VDX_SceneManager, VDX_Recorder) Recorded()
    {
        var f = new CarOnGround(settleSeconds: 0f);
        var manager = VDX_SceneManager.Instance;
        manager.useRecord = true;
        f.Car.SceneObject.Name = "Car";
        // The car announced itself before recording was on: announce again by re-enabling it.
        f.Car.Enabled = false;
        f.Car.Enabled = true;
        f.Run(1f);
        var recorder = Assert.Single(manager.allRecorders, r => ReferenceEquals(r.carController, f.Car));
        return (f, manager, recorder);
    }

    /// <summary>
    /// Commands and velocities get separate lengths so that a test can let either run out first.
    /// One pose is enough here; the playback tests pass the car's own position, so starting a clip
    /// does not move it elsewhere.
    /// </summary>
    private static VDX_Recorder.RecordedClip Clip(int inputs, int rigids, Vector3 at) => new(
        Enumerable.Repeat(new VDX_Recorder.PlayerInput { fuelInput = 1f }, inputs).ToArray(),
        [new VDX_Recorder.PlayerTransform(at, Quaternion.Identity)],
        Enumerable.Repeat(new VDX_Recorder.PlayerRigidBody(new Vector3(0f, 0f, 5f), Vector3.Zero), rigids).ToArray(),
        "test");

    [Fact]
    public void the_players_clips_are_numbered_among_themselves_with_the_car_and_play_without_a_clip_does_nothing()
    {
        var (f, _, recorder) = Recorded();
        using (f)
        {
            // With no clip, Play must leave both mode and flag alone; otherwise the car would be
            // held under external control with nothing driving it.
            recorder.Play();
            Assert.Equal(VDX_Recorder.RecorderMode.Neutral, recorder.mode);
            Assert.False(f.Car.externalController);
            foreach (var expected in new[] { "1_Car", "2_Car" })
            {
                recorder.Record();
                f.Run(0.5f);
                recorder.Record();
                Assert.Equal(expected, recorder.recorded!.recordName);
                Assert.Equal(recorder.recorded.inputs.Length, recorder.recorded.rigids.Length);
                // Half a second at 50 physics steps a second makes 25 frames; one fewer is
                // tolerated at the edges.
                Assert.True(recorder.recorded.inputs.Length >= 24);
            }
            Assert.Equal(["1_Car", "2_Car"], VDX_Records.Instance!.records.Select(c => c.recordName));
            Assert.True(f.Engine.Log.Contains(Cidade.Platform.Core.LogLevel.Info, "Record saved!"));
        }
    }

    [Fact]
    public void a_replay_keeps_the_gear_the_clip_was_driven_in_and_clicks_only_where_the_clip_shifts()
    {
        // A clip held in second gear at a crawl, where the car's own gearbox would shift down at
        // once, and then one shift the clip itself made: the clip's gear is what was driven, so
        // the replay must neither fight it every step nor pile up one click source per step.
        var (f, _, recorder) = Recorded();
        using (f)
        {
            const int frames = 180;
            // Gears count from 0, so 1 is second gear. The clip's one shift lasts from frame 110
            // to 119, and the higher gear appears at frame 120.
            var inputs = Enumerable.Range(0, frames).Select(i => new VDX_Recorder.PlayerInput
            {
                fuelInput = 1f,
                direction = 1,
                canGoReverse = true,
                currentGear = i < 120 ? 1 : 2,
                changingGear = i is >= 110 and < 120,
            }).ToArray();
            var clip = new VDX_Recorder.RecordedClip(inputs, [new VDX_Recorder.PlayerTransform(f.Car.Transform.Position, f.Car.Transform.Rotation)],
                Enumerable.Repeat(new VDX_Recorder.PlayerRigidBody(f.Car.Transform.Forward * 2f, Vector3.Zero), frames).ToArray(), "held");
            var root = f.Car.SceneObject;
            bool clicked = false;
            recorder.Play(clip);
            // 180 frames take 3.6 seconds, so the 5 second limit matters only when playback fails
            // to end. Click and gear are looked at during the run, since the sound may be over by
            // the time the clip is.
            f.RunUntil(() => recorder.mode != VDX_Recorder.RecorderMode.Play, 5f, () =>
            {
                clicked |= f.Car.gearShiftSource is { IsPlaying: true };
                Assert.True(f.Car.currentGear is 1 or 2, $"the replay left the clip's gear for {f.Car.currentGear}");
            });
            Assert.Equal(VDX_Recorder.RecorderMode.Neutral, recorder.mode);
            Assert.True(clicked, "the clip's own shift made no click");
            // Counts the sources under the car by name. One made at each of the ten steps marked
            // as shifting would show up here.
            var clicks = VehicleAudioSourceTests.Names(root).Count(n => n == "Gear Shifting AudioSource");
            Assert.True(clicks == 1, $"{clicks} gear-shift sources after a clip with one shift");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_car_other_than_the_players_keeps_only_its_recent_share_of_a_long_recording(bool playerCar)
    {
        var (f, manager, recorder) = Recorded();
        using (f)
        {
            // Sixty other cars recorded at once: each one's share is the least, five seconds.
            for (int i = 0; i < 60; i++) manager.allRecorders.Add(manager.AddComponent<VDX_Recorder>());
            // This one setting decides between the two cases: with no active player vehicle, the
            // car is treated as another's and its recording is cut down.
            manager.activePlayerVehicle = playerCar ? f.Car : null;
            var start = f.Body.Position;
            // The car has to travel, or the first pose could not tell a whole drive from one that
            // lost its beginning.
            f.Inputs.throttleInput = 1f;
            recorder.Record();
            // Twelve seconds are about 600 steps, more than the two shares of 250 that a shared
            // recording may hold, so the cut is certain to be needed.
            f.Run(12f);
            recorder.Record();
            var clip = recorder.recorded!;
            // The four arrays must lose the same frames, or one index would stand for different
            // moments in them.
            Assert.Equal(clip.inputs.Length, clip.transforms.Length);
            Assert.Equal(clip.inputs.Length, clip.rigids.Length);
            Assert.Equal(clip.inputs.Length, clip.drivetrain.Length);
            if (playerCar)
            {
                // The player's own drive is kept whole, from where it started.
                Assert.InRange(clip.inputs.Length, 595, 605);
                Assert.True(Vector3.Distance(clip.transforms[0].position, start) < 0.5f);
            }
            else
            {
                // Between one and two shares, ending where the car is now: it starts later on the way.
                Assert.InRange(clip.inputs.Length, VDX_Recorder.MinSharedSteps, 2 * VDX_Recorder.MinSharedSteps);
                Assert.True(Vector3.Distance(clip.transforms[0].position, start) > 5f, $"the kept part starts at {clip.transforms[0].position}, the drive at {start}");
                Assert.True(Vector3.Distance(clip.transforms[^1].position, f.Body.Position) < 1f);
            }
            // Saving gave the recording's storage to the clip; nothing is left held for the next one.
            Assert.Equal(0, recorder.Inputs.Capacity);
        }
    }

    [Fact]
    public void the_runs_clip_list_lets_go_of_its_oldest_clips_past_its_budget_and_names_keep_counting()
    {
        var list = new VDX_Records();
        // Just over a third, so two clips fit the budget and three do not. With a budget of 300,
        // say, a clip would have 101 steps: two make 202, three make 303.
        int third = VDX_Records.KeptClipSteps / 3 + 1;
        for (int i = 0; i < 3; i++)
        {
            list.Add(Clip(third, third, Vector3.Zero));
            Assert.Equal(i + 1, list.NextNumber);
        }
        // Three thirds and a bit are over the budget: the first goes.
        Assert.Equal(2, list.records.Count);
        Assert.True(list.records.Sum(c => c.inputs.Length) <= VDX_Records.KeptClipSteps);
        // NextNumber follows the clips ever added, not those still kept, so letting go of an old
        // clip does not cause its number to be given out again.
        Assert.Equal(3, list.NextNumber);
        // A single clip over the budget on its own is still kept: the newest always stays.
        list.Add(Clip(VDX_Records.KeptClipSteps * 2, 1, Vector3.Zero));
        Assert.Single(list.records);
        Assert.Equal(4, list.NextNumber);
    }

    [Theory]
    [InlineData(3, 40)]
    [InlineData(40, 3)]
    public void playback_ends_when_either_array_runs_out_and_gives_back_the_cars_own_flag(int inputs, int rigids)
    {
        var (f, _, recorder) = Recorded();
        using (f)
        {
            f.Car.externalController = true; // as an AI car holds it
            recorder.Play(Clip(inputs, rigids, f.Car.Transform.Position));
            Assert.Equal(VDX_Recorder.RecorderMode.Play, recorder.mode);
            // The shorter array has 3 frames in both cases. Three steps therefore leave the mode
            // at Play, and the one after them ends it.
            for (int i = 0; i < 3; i++) f.Engine.Frame(f.Engine.Time.FixedDeltaTime);
            Assert.Equal(VDX_Recorder.RecorderMode.Play, recorder.mode);
            f.Engine.Frame(f.Engine.Time.FixedDeltaTime);
            Assert.Equal(VDX_Recorder.RecorderMode.Neutral, recorder.mode);
            // The flag was true before Play, so playback must put that value back and not simply
            // clear it. The same is asked below when Stop is called.
            Assert.True(f.Car.externalController);
            recorder.Play();
            recorder.Stop();
            Assert.True(f.Car.externalController);
        }
    }

    [Fact]
    public void a_new_playback_replaces_the_running_one()
    {
        var (f, _, recorder) = Recorded();
        using (f)
        {
            var first = Clip(200, 200, f.Car.Transform.Position);
            var second = Clip(10, 10, f.Car.Transform.Position);
            recorder.Play(first);
            f.Run(0.1f);
            recorder.Play(second);
            Assert.Same(second, recorder.PlayingClip);
            // The second clip has 10 frames, so 11 steps see it end. The first has 200 and would
            // still be going if it had not been dropped; the half second after this shows that it
            // does not come back.
            for (int i = 0; i < 11; i++) f.Engine.Frame(f.Engine.Time.FixedDeltaTime);
            Assert.Equal(VDX_Recorder.RecorderMode.Neutral, recorder.mode);
            f.Run(0.5f);
            Assert.Equal(VDX_Recorder.RecorderMode.Neutral, recorder.mode);
            // Playback was started twice, yet the flag must return to what it was before the first
            // start, not to what it was during the first clip.
            Assert.False(f.Car.externalController);
        }
    }

    [Fact]
    public void one_record_key_press_toggles_every_recorder_once()
    {
        var (f, manager, recorder) = Recorded();
        using (f)
        {
            // A second recorder, added to the manager's list by hand, shows that the key reaches
            // more than the first one.
            var other = manager.AddComponent<VDX_Recorder>();
            other.carController = f.Car;
            manager.allRecorders.Add(other);
            VDX_InputManager.RaiseRecord();
            // Standing in Record after one press also rules out a double toggle, which would have
            // ended in Neutral.
            Assert.Equal(VDX_Recorder.RecorderMode.Record, recorder.mode);
            Assert.Equal(VDX_Recorder.RecorderMode.Record, other.mode);
            VDX_InputManager.RaiseRecord();
            Assert.Equal(VDX_Recorder.RecorderMode.Neutral, recorder.mode);
        }
    }

    [Theory]
    [InlineData("replay", "Hatchback")]
    [InlineData("replay", "SportsCar")]
    [InlineData("replay", "Pickup")]
    [InlineData("replay", "Van")]
    [InlineData("replay-seek", "Hatchback")]
    [InlineData("replay-seek", "SportsCar")]
    public void a_recorded_ten_second_drive_replayed_keeps_within_a_centimetre_also_after_a_seek_a_pause_and_double_speed(string scenario, string vehicle)
    {
        var result = ReplayScenario.Run(scenario, vehicle, null, null, out var error);
        Assert.Null(error);
        var v = result!.Values.ToDictionary(p => p.Key, p => p.Value);
        // Ten seconds at 50 steps a second. The values are boxed objects, so the type has to match
        // as well as the number.
        Assert.Equal(500, v["recordedSteps"]);
        Assert.False((bool)v["leftGround"]!);
        // Checked ahead of the casts below, so that a missing value or one of another type fails
        // with a clear message.
        Assert.IsType<float>(v["replayEndError_m"]);
        Assert.True((float)v["replayEndError_m"]! < 0.01f, $"end error {v["replayEndError_m"]} m");
        Assert.True((float)v["replayMaxError_m"]! < 0.01f, $"largest error {v["replayMaxError_m"]} m");
        Assert.Equal(0, v["exceptions"]);
    }
}

/// <summary>
/// The recorder here is given no car, so recording can be tested without one, while replay has
/// nothing to move. The buttons are tapped through TouchWorld, which covers the way from the
/// dashboard to the recorders and not just the recorder's own methods.
/// </summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class RecorderDashboardTests
{
    [Fact]
    public void the_rec_play_and_stop_buttons_of_the_dashboard_drive_the_recorders()
    {
        using var w = new Cidade.Game.Tests.VehicleInput.TouchWorld();
        var manager = VDX_SceneManager.Instance;
        manager.useRecord = true;
        var recorder = manager.AddComponent<VDX_Recorder>();
        manager.allRecorders.Add(recorder);
        w.Tap(w.Dashboard(VDX_UIDashboardButton.ButtonType.Record));
        Assert.Equal(VDX_Recorder.RecorderMode.Record, recorder.mode);
        w.Tap(w.Dashboard(VDX_UIDashboardButton.ButtonType.Neutral));
        Assert.Equal(VDX_Recorder.RecorderMode.Neutral, recorder.mode);
        w.Tap(w.Dashboard(VDX_UIDashboardButton.ButtonType.Record));
        w.Tap(w.Dashboard(VDX_UIDashboardButton.ButtonType.Record));
        Assert.NotNull(recorder.recorded);
        // No car to play on: PLAY leaves everything as it is rather than failing.
        w.Tap(w.Dashboard(VDX_UIDashboardButton.ButtonType.Replay));
        Assert.Equal(VDX_Recorder.RecorderMode.Neutral, recorder.mode);
        Assert.Equal(0, w.Engine.Log.ExceptionCount);
    }
}
