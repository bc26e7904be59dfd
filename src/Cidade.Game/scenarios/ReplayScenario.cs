using System.Numerics;
using Cidade.Game.Content.Surfaces;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleExtras;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Scenarios;

/// <summary>
/// A fixed ten-second drive recorded by the scene's recorder, the car brought to rest, then the
/// clip played back from its first pose: how far the replay strays from the drive it recorded,
/// at each step and at the end. The seeking variant jumps to 5 s, pauses a second and plays the
/// rest at double speed.
/// </summary>
public static class ReplayScenario
{
    public const string Name = "replay";
    public const string SeekName = "replay-seek";
    public const float CourseSeconds = 10f;
    public const float SeekToSeconds = 5f;
    public const float PauseSeconds = 1f;
    public const float SeekSpeed = 2f;

    private const float SettleSeconds = 1.5f;
    private const float RestSeconds = 8f;

    public static bool Handles(string scenario) => scenario is Name or SeekName;

    /// <summary>Runs the scenario; null with an error text when a name is unknown.</summary>
    public static ScenarioResult? Run(string scenario, string vehicle, string? preset, string? surface, out string? error,
        Action<Engine>? beforeStart = null, IFrameHost? host = null, Action<Engine>? afterRun = null)
    {
        error = null;
        if (!ScenarioRunner.FindCarAndGround(vehicle, surface, out var template, out var ground, out error)) return null;

        using var world = new DrivingWorld(ground);
        var engine = world.Engine;
        if (!ScenarioRunner.SelectPreset(engine, preset, out _, out error)) return null;
        var manager = VDX_SceneManager.Instance;
        manager.useRecord = true;
        var control = manager.AddComponent<ReplayControl>();
        beforeStart?.Invoke(engine);

        var inputs = VDX_InputManager.TakeOverRecord();
        var car = engine.Instantiate(template, world.GroundPoint(0f, 0.4f), Quaternion.Identity).GetComponent<VDX_CarControllerV3>()!;
        // One physics step per frame: every figure below is read between steps.
        float step = engine.Time.FixedDeltaTime;
        void Frame() => engine.Frame(step, host);
        bool leftGround = false;
        bool Over() => leftGround |= !world.IsOverGround(car.Rigid!.Position);
        for (int i = 0; i < (int)(SettleSeconds / step); i++) Frame();

        var recorder = manager.allRecorders.FirstOrDefault(r => ReferenceEquals(r.carController, car));
        if (recorder is null)
        {
            error = "the scene manager made no recorder for the car";
            return null;
        }

        // The course: away, a left bend, a right bend under part throttle, a brake, away again.
        recorder.Record();
        int courseSteps = (int)MathF.Round(CourseSeconds / step);
        for (int i = 0; i < courseSteps; i++)
        {
            float t = i * step;
            Course(inputs, t);
            Frame();
            Over();
        }
        recorder.Record();
        var recordedEnd = car.Rigid!.Position;
        var clip = recorder.recorded!;
        Course(inputs, -1f);

        // At rest again (the brake held reverses a stopped car, so it is let go once slow).
        for (int i = 0; i < (int)(RestSeconds / step); i++)
        {
            inputs.brakeInput = car.Rigid!.Velocity.Length() > 0.3f ? 1f : 0f;
            Frame();
        }
        inputs.brakeInput = 0f;

        float maxError = 0f;
        void Measure()
        {
            if (recorder.mode != VDX_Recorder.RecorderMode.Play) return;
            int f = recorder.PlaybackFrame;
            if (f < clip.transforms.Length) maxError = MathF.Max(maxError, Vector3.Distance(car.Rigid!.Position, clip.transforms[f].position));
        }

        recorder.Play();
        Measure();
        int guard = (int)(4f * CourseSeconds / step);
        if (scenario == SeekName)
        {
            // Played up to 2 s, then sought forward past a stretch never played, paused, and the rest at 2x.
            for (int i = 0; i < (int)(2f / step) && recorder.mode == VDX_Recorder.RecorderMode.Play; i++) { Frame(); Measure(); }
            control.Seek(SeekToSeconds);
            Measure();
            control.SetPaused(true);
            for (int i = 0; i < (int)(PauseSeconds / step); i++) { Frame(); Measure(); }
            control.SetPaused(false);
            control.Speed = SeekSpeed;
        }
        for (int i = 0; i < guard && recorder.mode == VDX_Recorder.RecorderMode.Play; i++) { Frame(); Measure(); }
        control.Speed = 1f;
        bool ended = recorder.mode != VDX_Recorder.RecorderMode.Play;
        float? endError = ended && recorder.PlaybackEndPosition is { } end ? Vector3.Distance(end, recordedEnd) : null;

        var result = new ScenarioResult();
        result.Set("scenario", scenario);
        result.Set("vehicle", template.Name);
        result.Set("preset", VDX_Settings.Instance?.selectedBehaviorType?.behaviorName);
        result.Set("surface", (ground ?? SurfaceMaterials.Asphalt).Name);
        result.Set("recordedSteps", leftGround ? null : clip.inputs.Length);
        result.Set("replayEndError_m", leftGround || endError is null ? null : MathF.Round(endError.Value, 4));
        result.Set("replayMaxError_m", leftGround ? null : MathF.Round(maxError, 4));
        result.Set("leftGround", leftGround);
        afterRun?.Invoke(engine);
        ScenarioRunner.AddLogCounts(result, engine);
        return result;
    }

    /// <summary>The driver's commands <paramref name="t"/> seconds into the course (none outside it).</summary>
    public static void Course(VDX_Inputs inputs, float t)
    {
        (float throttle, float brake, float steer) = t switch
        {
            < 0f => (0f, 0f, 0f),
            < 2.5f => (1f, 0f, 0f),
            < 4.5f => (0.8f, 0f, -0.5f),
            < 6.5f => (0.6f, 0f, 0.45f),
            < 7.5f => (0f, 0.6f, 0f),
            < CourseSeconds => (0.9f, 0f, 0.2f),
            _ => (0f, 0f, 0f),
        };
        inputs.throttleInput = throttle;
        inputs.brakeInput = brake;
        inputs.steerInput = steer;
    }

}
