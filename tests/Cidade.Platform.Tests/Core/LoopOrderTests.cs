/*
 * Drives an engine by hand, frame by frame, and checks how often and in what order it calls hooks,
 * routines, physics and the host. Recorders, host and physics double write to one shared trace
 * list, so comparing whole lists pins the order between them. The physics step is 0.02 s
 * throughout, and the expected step counts follow from it. Where a test judges one frame alone, it
 * clears the trace first.
 */
using System.Collections;
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Core;

public class LoopOrderTests
{
    /// <summary>
    /// The label is added only after a wait has ended, so starting the routine leaves nothing in
    /// the trace and each label stands for one resume.
    /// </summary>
    private static IEnumerator Every(Wait? wait, List<string> trace, string label)
    {
        while (true)
        {
            yield return wait;
            trace.Add(label);
        }
    }

    [Fact]
    public void Frames_with_zero_one_and_two_physics_steps_call_in_loop_order()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var host = new RecordingHost(trace);
        engine.Physics = new RecordingPhysics(trace);
        var obj = new SceneObject(engine, "car");
        var rec = obj.AddComponent(new Recorder(trace));
        rec.StartRoutine(Every(Wait.PhysicsStep, trace, "routine.PhysicsStep"));
        rec.StartRoutine(Every(null, trace, "routine.Frame"));
        rec.StartRoutine(Every(Wait.EndOfFrame, trace, "routine.EndOfFrame"));
        // Create and Enable come from AddComponent itself, while Start is held back until the
        // first frame. The three routines have already run to their first yield here without
        // leaving a mark.
        Assert.Equal(["car.Create", "car.Enable"], trace);

        trace.Clear();
        // Half a step of time: no physics runs, and the interpolation factor is 0.01 / 0.02 =
        // 0.50.
        engine.Frame(0.01f, host);
        Assert.Equal([
            "input", "car.Start", "world.Interpolate 0.50",
            "car.Update", "routine.Frame", "car.Late", "draw", "routine.EndOfFrame",
        ], trace);

        trace.Clear();
        // The 0.01 s carried over plus this 0.01 s fills exactly one step, so nothing is left and
        // the factor is 0.00.
        engine.Frame(0.01f, host);
        Assert.Equal([
            "input",
            "car.Physics", "routine.PhysicsStep", "world.Step",
            "world.Interpolate 0.00",
            "car.Update", "routine.Frame", "car.Late", "draw", "routine.EndOfFrame",
        ], trace);

        trace.Clear();
        // Two steps are due. Each runs hook, waiting routine and world step as a group before the
        // next begins, while interpolation, update and draw still happen once.
        engine.Frame(0.04f, host);
        Assert.Equal([
            "input",
            "car.Physics", "routine.PhysicsStep", "world.Step",
            "car.Physics", "routine.PhysicsStep", "world.Step",
            "world.Interpolate 0.00",
            "car.Update", "routine.Frame", "car.Late", "draw", "routine.EndOfFrame",
        ], trace);

        Assert.Equal(3, engine.Time.FrameCount);
        Assert.Equal(3, engine.Time.PhysicsStepCount);
    }

    [Fact]
    public void Delta_time_is_the_step_inside_a_physics_step_and_the_scaled_frame_outside()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var physics = new RecordingPhysics(trace);
        engine.Physics = physics;
        engine.Time.TimeScale = 0.5f;
        var rec = new SceneObject(engine, "a").AddComponent(new Recorder(trace));

        engine.Frames(4, 0.08f);

        // Compared without a tolerance: both the hook and the simulation must see the configured
        // step itself, not a value worked out from the frame time.
        Assert.All(rec.PhysicsDeltas, d => Assert.Equal(0.02f, d));
        Assert.All(physics.Steps, d => Assert.Equal(0.02f, d));
        Assert.Equal(8, rec.PhysicsDeltas.Count); // 4 × 0.04 s of scaled time
        Assert.All(rec.UpdateDeltas, d => Assert.Equal(0.04f, d, 1e-6f));
        // Unscaled time sums the raw frames, 4 × 0.08 = 0.32, and FrameTime the scaled ones, 4 ×
        // 0.04 = 0.16.
        Assert.Equal(0.32f, engine.Time.UnscaledTime, 1e-5f);
        Assert.Equal(0.16f, engine.Time.FrameTime, 1e-5f);
    }

    /// <summary>
    /// Due steps are the frame time, clamped to 0.25 s, times the scale, divided by 0.02, with at
    /// most five run. So 0.04 at half speed gives one step, and 1 s becomes 0.25 s, which makes
    /// twelve due and five run.
    /// </summary>
    [Theory]
    [InlineData(0.04f, 1f, 2)]
    [InlineData(0.04f, 0.5f, 1)]
    [InlineData(0.04f, 0f, 0)]
    [InlineData(0.1f, 1f, 5)]
    [InlineData(0.2f, 1f, 5)]   // ten steps due, five run, the lag is dropped
    [InlineData(1f, 1f, 5)]     // clamped to the longest frame first
    [InlineData(float.NaN, 1f, 0)]
    [InlineData(-1f, 1f, 0)]
    public void Physics_steps_per_frame_follow_scaled_time_up_to_the_limit(float dt, float scale, int steps)
    {
        using var engine = TestEngine.Create();
        engine.Time.TimeScale = scale;
        engine.Frame(dt);
        Assert.Equal(steps, engine.Time.PhysicsStepCount);
        // NaN fails both comparisons, so this also proves that a NaN frame time was replaced by a
        // real number.
        Assert.True(engine.Time.UnscaledDeltaTime is >= 0f and <= 0.25f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_bad_physics_step_time_is_refused_with_a_warning(float step)
    {
        using var engine = TestEngine.Create();
        engine.Time.FixedDeltaTime = step;
        Assert.Equal(0.02f, engine.Time.FixedDeltaTime);
        Assert.Equal(1, engine.Log.WarningCount);
        // Two steps in 0.04 s show that the loop still runs on the old 0.02 s after the refusal.
        engine.Frame(0.04f);
        Assert.Equal(2, engine.Time.PhysicsStepCount);
    }

    [Fact]
    public void Dropped_lag_does_not_spill_into_the_next_frames()
    {
        using var engine = TestEngine.Create();
        engine.Frame(1f);
        Assert.Equal(0.25f, engine.Time.UnscaledDeltaTime);
        // The frame clock moves on by the whole clamped 0.25 s, although only five steps (0.10 s)
        // of it were simulated.
        Assert.Equal(0.25f, engine.Time.FrameTime, 1e-6f);
        engine.Frame(0.02f);
        // At most the leftover part of one step may carry over, never the dropped steps.
        Assert.InRange(engine.Time.PhysicsStepCount, 6, 7);
        engine.Frame(0.02f);
        Assert.InRange(engine.Time.PhysicsStepCount, 7, 8);
    }

    [Fact]
    public void Start_runs_once_before_the_first_call_even_when_enabled_twice()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var rec = new SceneObject(engine, "a").AddComponent(new Recorder(trace));
        rec.Enabled = false;
        engine.Frame(0.01f);
        // A component disabled before its first frame gets no Start, even though adding it had
        // already enabled it once.
        Assert.DoesNotContain("a.Start", trace);

        rec.Enabled = true;
        engine.Frames(3, 0.02f);
        rec.Enabled = false;
        rec.Enabled = true;
        engine.Frame(0.02f);

        Assert.Single(trace, "a.Start");
        int start = trace.IndexOf("a.Start");
        // IndexOf gives -1 for a missing entry, so the comparison also fails if no Physics or
        // Update call was traced at all.
        Assert.True(start < trace.IndexOf("a.Physics") && start < trace.IndexOf("a.Update"));
        Assert.Equal(4, rec.Updates);
    }

    /// <summary>Adds a recorder to its own object on the first call of the chosen hook.</summary>
    private sealed class Spawner(List<string> trace, string hook) : Component
    {
        private bool done;

        private void Maybe(string now)
        {
            // The physics hook fires twice per 0.04 s frame, so without the flag a recorder would
            // be added on each call.
            if (done || now != hook) return;
            done = true;
            trace.Add($"spawn in {now}");
            // The explicit label keeps the newcomer's entries apart from those of the object "a"
            // it is added to.
            SceneObject.AddComponent(new Recorder(trace, "late"));
        }

        protected override void OnPhysicsStep() => Maybe("Physics");
        protected override void OnUpdate() => Maybe("Update");
        protected override void OnLateUpdate() => Maybe("Late");
    }

    /// <summary>
    /// A recorder added in the first physics step joins the same frame's second step, update and
    /// late update. One added in Update or Late gets no per-frame call in that frame: its first is
    /// the next frame's physics step, with Start before it.
    /// </summary>
    [Theory]
    [InlineData("Physics", new[] { "spawn in Physics", "late.Create", "late.Enable", "late.Start", "late.Physics", "late.Update", "late.Late", "late.Physics", "late.Physics", "late.Update", "late.Late" })]
    [InlineData("Update", new[] { "spawn in Update", "late.Create", "late.Enable", "late.Start", "late.Physics", "late.Physics", "late.Update", "late.Late" })]
    [InlineData("Late", new[] { "spawn in Late", "late.Create", "late.Enable", "late.Start", "late.Physics", "late.Physics", "late.Update", "late.Late" })]
    public void A_component_added_during_the_loop_is_created_at_once_and_joins_from_its_start(string hook, string[] expected)
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        new SceneObject(engine, "a").AddComponent(new Spawner(trace, hook));
        // Two steps per frame: a recorder born in the first step still gets the second one.
        engine.Frames(2, 0.04f);
        Assert.Equal(expected, trace);
    }
}
