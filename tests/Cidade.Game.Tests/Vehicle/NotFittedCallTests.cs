/*
 * Checks that calls without a working system behind them leave one warning in the engine log, and
 * that the recorder does capture frames. The tests make the calls on a settled car, then search
 * the log text, so the wording of the messages is part of what is tested.
 * VDX_CarControllerV3.NotFittedCalls decides which outcome the vehicle calls must have.
 */
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleExtras;
using Cidade.Platform.Core;

namespace Cidade.Game.Tests.Vehicle;

/// <summary>A public call whose system is not built yet says so once instead of doing nothing in silence.</summary>
[Collection(DrivingCollection.Name)]
public sealed class NotFittedCallTests
{
    private static IEnumerable<LogLine> DidNothing(Engine engine, string call) =>
        engine.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.Contains($"{call} did nothing"));

    [Theory]
    [InlineData(nameof(VDX_CarControllerV3.Repair))]
    [InlineData(nameof(VDX_CarControllerV3.DetachTrailer))]
    public void A_vehicle_call_without_its_system_says_so_once_per_run(string call)
    {
        using var w = new CarOnGround(settleSeconds: 0.3f);
        var second = w.Engine.Instantiate(Cidade.Game.Content.Vehicles.VehicleTemplates.Van, new System.Numerics.Vector3(6f, 0.4f, 0f),
            System.Numerics.Quaternion.Identity).GetComponent<VDX_CarControllerV3>()!;
        w.Run(0.1f);
        // Anything other than Repair becomes DetachTrailer, so a further InlineData row needs a
        // branch of its own here.
        Action<VDX_CarControllerV3> invoke = call == nameof(VDX_CarControllerV3.Repair) ? c => c.Repair() : c => c.DetachTrailer();

        invoke(w.Car);
        invoke(w.Car);
        // The second vehicle makes the same call to show that the warning is limited per run, not
        // per car; the line names w.Car because that one called first.
        invoke(second);
        w.Run(0.1f);

        // A call taken out of NotFittedCalls must log no such warning, and the test ends here
        // without checking what the call does.
        if (!VDX_CarControllerV3.NotFittedCalls.Contains(call))
        {
            // Once its system is fitted the call is its own business: no word of it missing.
            Assert.Empty(DidNothing(w.Engine, call));
            return;
        }
        var line = Assert.Single(DidNothing(w.Engine, call));
        Assert.Equal($"{w.Car.Name}: {call} did nothing: {(call == "Repair" ? "no damage system" : "no trailer system")} is fitted yet", line.Text);
    }

    [Fact]
    public void The_recorder_captures_frames_now_and_says_once_when_there_is_nothing_to_play()
    {
        using var w = new CarOnGround(settleSeconds: 0.1f);
        var recorder = w.Car.SceneObject.AddComponent<VDX_Recorder>();
        recorder.carController = w.Car;

        // Nothing has been recorded yet, so both calls find nothing to play; two calls must still
        // give a single line.
        recorder.Play();
        recorder.Play();
        Assert.Single(w.Engine.Log.Lines, l => l.Text.Contains("Play did nothing"));
        Assert.Equal(VDX_Recorder.RecorderMode.Neutral, recorder.mode);

        // Record is a toggle: the first call starts capturing, the run supplies the frames, and
        // the second call stores them in recorded.
        recorder.Record();  // on
        w.Run(0.2f);
        recorder.Record();  // off: saved
        Assert.NotNull(recorder.recorded);
        Assert.True(recorder.recorded!.inputs.Length > 0);
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("captures nothing"));
        recorder.Stop();
        Assert.Equal(VDX_Recorder.RecorderMode.Neutral, recorder.mode);
        // After Stop the vehicle must be back under its normal control, or the player's inputs
        // would stay shut out.
        Assert.False(recorder.HoldsVehicle);
        Assert.False(w.Car.externalController);
    }
}
