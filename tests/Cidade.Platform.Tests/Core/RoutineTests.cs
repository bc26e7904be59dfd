/*
 * Checks when routines resume, pause and end, using an engine stepped by hand. StartRoutine runs a
 * body at once up to its first wait, and later frames carry it on from there at the point its wait
 * asks for. Most tests let the body write to a trace or note the frame count, then compare that
 * with the frames played. The handle from StartRoutine shows through IsRunning whether the body
 * has ended, and can be passed back in to be used again.
 */
using System.Collections;
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Core;

public class RoutineTests
{
    private static IEnumerator Once(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// Yields before it counts, so "a 1" means the first resume and the number equals the times the
    /// routine was resumed. It never ends by itself, so only a stop or a destroy can clear
    /// IsRunning.
    /// </summary>
    private static IEnumerator Ticks(List<string> trace, string label)
    {
        for (int i = 1; ; i++)
        {
            yield return null;
            trace.Add($"{label} {i}");
        }
    }

    /// <summary>
    /// The expected frame is the wait divided by the scaled frame time, rounded up: 0.11 × 60 = 6.6
    /// gives 7, half speed 13.2 gives 14, and double speed 3.3 gives 4.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 7)]    // 0.11 s at 1/60 s a frame
    [InlineData(0.5f, false, 14)] // half speed: twice as many frames
    [InlineData(2f, false, 4)]
    [InlineData(0.5f, true, 7)]   // real seconds ignore the scale
    [InlineData(0f, true, 7)]
    [InlineData(0f, false, -1)]   // paused game: scaled waits never end
    public void Second_waits_follow_the_time_scale_unless_real(float scale, bool real, int expectedFrame)
    {
        using var engine = TestEngine.Create();
        engine.Time.TimeScale = scale;
        var owner = new SceneObject(engine, "a").AddComponent<Plain>();
        // Stays at -1 if the wait never ends, which is what the paused case expects after 60
        // frames.
        int resumedAt = -1;
        owner.StartRoutine(Once(real ? Wait.RealSeconds(0.11f) : Wait.Seconds(0.11f), () => resumedAt = engine.Time.FrameCount));
        engine.Frames(60);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void Yielding_null_resumes_next_frame_from_an_update_and_the_same_frame_from_a_physics_step()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var starter = new SceneObject(engine, "a").AddComponent(new StartsRoutineIn(trace));

        engine.Frame(0.02f); // one physics step
        engine.Frame(0.02f);

        // Null waits are served after the updates. A routine started in the physics step is
        // already waiting by then and resumes in frame 1, while one started during the update has
        // to wait for frame 2.
        Assert.Equal([
            "step 1", "update 1", "from physics resumed 1",
            "step 2", "update 2", "from update resumed 2",
        ], trace);
        Assert.True(starter.Enabled);
    }

    /// <summary>On the first physics step and first update, starts a routine that yields null once.</summary>
    private sealed class StartsRoutineIn(List<string> trace) : Component
    {
        private IEnumerator Resume(string from)
        {
            yield return null;
            trace.Add($"from {from} resumed {Time.FrameCount}");
        }

        protected override void OnPhysicsStep()
        {
            trace.Add($"step {Time.FrameCount}");
            // The frame count stands in for "first step" only because the test plays one step per
            // frame; a longer first frame would start the routine twice.
            if (Time.FrameCount == 1) StartRoutine(Resume("physics"));
        }

        protected override void OnUpdate()
        {
            trace.Add($"update {Time.FrameCount}");
            if (Time.FrameCount == 1) StartRoutine(Resume("update"));
        }
    }

    [Fact]
    public void Nested_enumerators_run_inline_and_an_awaited_routine_is_waited_for()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var owner = new SceneObject(engine, "a").AddComponent<Plain>();

        IEnumerator Inner()
        {
            trace.Add("inner begins");
            yield return null;
            trace.Add("inner ends");
        }

        IEnumerator Outer()
        {
            trace.Add("outer begins");
            // Yielding an enumerator runs it as part of this routine: its first lines run without
            // waiting for a frame, and the outer body goes on in the same frame in which it ends.
            yield return Inner();
            trace.Add("outer after inner");
            var other = owner.StartRoutine(Inner());
            // Here the inner body is a routine of its own with its own handle, and this one only
            // waits for that handle to finish.
            yield return other;
            trace.Add($"outer after other, frame {engine.Time.FrameCount}");
        }

        var r = owner.StartRoutine(Outer());
        // Both lines are there before any frame has run, since StartRoutine goes through the
        // nested body to its first yield.
        Assert.Equal(["outer begins", "inner begins"], trace);
        engine.Frame(1f / 60f);
        Assert.Equal(["outer begins", "inner begins", "inner ends", "outer after inner", "inner begins"], trace);
        engine.Frames(3);
        Assert.Equal("inner ends", trace[5]);
        Assert.Equal(7, trace.Count);
        // Only the beginning is compared, so the exact frame in which the waiting routine wakes is
        // left open.
        Assert.StartsWith("outer after other", trace[6]);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Wait_until_checks_once_per_frame_after_the_updates()
    {
        using var engine = TestEngine.Create();
        var owner = new SceneObject(engine, "a").AddComponent<Plain>();
        bool open = false;
        int checks = 0, resumedAt = -1;
        owner.StartRoutine(Once(Wait.Until(() => { checks++; return open; }), () => resumedAt = engine.Time.FrameCount));
        engine.Frames(3);
        open = true;
        engine.Frames(2);
        // The condition is tested in frames 1, 2 and 3 while closed, and in frame 4 when open.
        // Four checks also show that it is not tested at the start, nor again in frame 5.
        Assert.Equal(4, resumedAt);
        Assert.Equal(4, checks);
    }

    [Fact]
    public void Stop_one_and_stop_all_end_only_the_routines_of_that_component()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var obj = new SceneObject(engine, "a");
        var first = obj.AddComponent<Plain>();
        // Both components sit on the same object, so the surviving "c" proves that stopping works
        // per component and not per object.
        var second = obj.AddComponent<Plain>();
        var a = first.StartRoutine(Ticks(trace, "a"));
        var b = first.StartRoutine(Ticks(trace, "b"));
        var c = second.StartRoutine(Ticks(trace, "c"));

        engine.Frame(0.02f);
        first.StopRoutine(a);
        engine.Frame(0.02f);
        first.StopAllRoutines();
        engine.Frame(0.02f);

        // One routine drops out after each frame's call: all three tick, then b and c, then c
        // alone. Within a frame they resume in the order they were started.
        Assert.Equal(["a 1", "b 1", "c 1", "b 2", "c 2", "c 3"], trace);
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.True(c.IsRunning);
    }

    [Fact]
    public void A_routine_pauses_while_its_object_is_inactive_and_ignores_its_component_being_disabled()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var parent = new SceneObject(engine, "parent");
        var child = parent.CreateChild("child");
        var owner = child.AddComponent<Plain>();
        var r = owner.StartRoutine(Ticks(trace, "tick"));

        engine.Frames(2);
        parent.SetActive(false); // the child goes inactive through its parent
        engine.Frames(3);
        Assert.Equal(["tick 1", "tick 2"], trace);
        // Pausing is not ending: the handle still counts as running although no frame resumes it.
        Assert.True(r.IsRunning);

        parent.SetActive(true);
        engine.Frame(1f / 60f);
        // The count goes on at 3, so the three inactive frames were neither made up for nor did
        // the routine begin again.
        Assert.Equal("tick 3", trace[^1]);

        // Only the active state of the object matters to a routine; with the component disabled it
        // still ticks 4 and 5.
        owner.Enabled = false;
        engine.Frames(2);
        Assert.Equal("tick 5", trace[^1]);
        Assert.True(r.IsRunning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_the_component_or_its_object_stops_its_routines(bool destroyObject)
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var obj = new SceneObject(engine, "a");
        var owner = obj.AddComponent<Plain>();
        var r = owner.StartRoutine(Ticks(trace, "tick"));
        engine.Frame(0.02f);
        // Destroy only marks its target here. The next frame still resumes the routine, giving
        // "tick 2", and the removal at that frame's end stops it.
        engine.Destroy(destroyObject ? obj : owner);
        engine.Frames(3);
        Assert.False(r.IsRunning);
        Assert.Equal(["tick 1", "tick 2"], trace); // the destroy frame still runs it
        // Starting on a destroyed component still returns a handle, but one that is not running.
        Assert.False(owner.StartRoutine(Ticks(trace, "late")).IsRunning);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_and_before_the_deferred_destroys()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var host = new RecordingHost(trace);
        var doomed = new SceneObject(engine, "doomed");
        doomed.AddComponent(new StateRecorder(trace));
        var owner = new SceneObject(engine, "owner").AddComponent<Plain>();

        IEnumerator AtEnd()
        {
            // Runs inside StartRoutine, before the first yield, so the destroy is already pending
            // when frame 2 begins.
            engine.Destroy(doomed);
            yield return Wait.EndOfFrame;
            trace.Add($"end of frame {engine.Time.FrameCount}, doomed alive {doomed.IsAlive()}, pending {doomed.IsDestroyPending}");
            // Asking for the end of the frame while already in it means the end of the next one,
            // hence frame 3 in the last line.
            yield return Wait.EndOfFrame;
            trace.Add($"end of frame {engine.Time.FrameCount}");
        }

        engine.Frame(0.01f, host);
        // Drops the Create and Enable calls and the first frame's input and draw, so that the list
        // starts with frame 2.
        trace.Clear();
        owner.StartRoutine(AtEnd());
        engine.Frame(0.01f, host);
        engine.Frame(0.01f, host);

        Assert.Equal([
            "input", "draw",
            "end of frame 2, doomed alive True, pending True",
            "doomed.Disable", "doomed.Destroy",
            "input", "draw", "end of frame 3",
        ], trace);
    }

    [Fact]
    public void Physics_step_waits_resume_once_per_step_right_after_the_step_calls()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        engine.Physics = new RecordingPhysics(trace);
        var rec = new SceneObject(engine, "a").AddComponent(new Recorder(trace));

        IEnumerator EveryStep()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                // Shows that the resume happens inside the step: the delta time is the 0.02 s step
                // rather than the 0.03 s frame.
                trace.Add($"routine dt {rec.Time.DeltaTime:0.00} in step {engine.Time.InPhysicsStep}");
            }
        }

        // Leaves 0.01 s in store without running a step, so the next frame has 0.04 s to spend.
        engine.Frame(0.01f);
        rec.StartRoutine(EveryStep());
        trace.Clear();
        engine.Frame(0.03f); // two steps: 0.01 left over plus 0.03
        // Start, update, late update and interpolation calls are left out, because only the order
        // within a step is judged.
        var steps = trace.Where(t => t.StartsWith("a.Physics") || t.StartsWith("routine") || t == "world.Step").ToList();
        Assert.Equal([
            "a.Physics", "routine dt 0.02 in step True", "world.Step",
            "a.Physics", "routine dt 0.02 in step True", "world.Step",
        ], steps);
    }
    [Fact]
    public void An_ended_routine_handle_runs_the_next_body_and_a_running_or_foreign_one_is_left_alone()
    {
        using var engine = TestEngine.Create();
        var a = new SceneObject(engine, "a").AddComponent<Plain>();
        var b = new SceneObject(engine, "b").AddComponent<Plain>();
        var done = new List<string>();
        var first = a.StartRoutine(Once(Wait.Seconds(0.05f), () => done.Add("first")));
        // Ten frames are about 0.17 s, well past the 0.05 s wait.
        engine.Frames(10);
        Assert.False(first.IsRunning);

        // Ended and its own: the same handle runs the new body, from its first wait on.
        var again = a.StartRoutine(Once(Wait.Seconds(0.05f), () => done.Add("again")), first);
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        // Two frames are about 0.03 s, less than the wait, so "again" must not be there yet. A
        // reused handle that kept its old elapsed time would finish too early.
        engine.Frames(2);
        Assert.Equal(["first"], done);
        engine.Frames(10);
        Assert.Equal(["first", "again"], done);
        Assert.False(again.IsRunning);

        // Still running, or another component's: a new handle, and the old one runs on untouched.
        var running = a.StartRoutine(Once(Wait.Seconds(0.05f), () => done.Add("running")));
        var beside = a.StartRoutine(Once(Wait.Seconds(0.05f), () => done.Add("beside")), running);
        // This handle has ended but belongs to the other component, so b gets a new one and the
        // old stays ended.
        var foreign = b.StartRoutine(Once(Wait.Seconds(0.05f), () => done.Add("foreign")), again);
        Assert.NotSame(running, beside);
        Assert.NotSame(again, foreign);
        Assert.False(again.IsRunning);
        engine.Frames(10);
        // The last three waits are equally long and began together, so they finish in the order
        // they were started.
        Assert.Equal(["first", "again", "running", "beside", "foreign"], done);
    }

    [Fact]
    public void Restarting_an_ended_routine_allocates_nothing()
    {
        using var engine = TestEngine.Create();
        var owner = new SceneObject(engine, "a").AddComponent<Plain>();
        // One object serves as the body of every run, since a new iterator for each start would
        // itself allocate and spoil the count.
        var body = new Repeatable();
        var routine = owner.StartRoutine(body);
        // A full first run before measuring keeps one-time allocations out of the figure.
        engine.Frames(3);
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Must come before the restart: a finished body that is not rewound returns false at
            // once and its run is not counted.
            body.Rewind();
            routine = owner.StartRoutine(body, routine);
            engine.Frames(3);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // One warm-up run plus 100 restarts. Without this check, restarts that did nothing would
        // also pass as free of allocation.
        Assert.Equal(101, body.Finished);
        Assert.True(bytes == 0, $"{bytes} bytes over 100 restarts");
    }

    /// <summary>A body that waits one frame and can be run again (the shape of a gear shift).</summary>
    private sealed class Repeatable : IEnumerator
    {
        private int state;
        public int Finished;
        /// <summary>
        /// Null asks for a wait of one frame, and needs no object to say so.
        /// </summary>
        public object? Current => null;
        public void Rewind() => state = 0;
        public void Reset() => Rewind();

        public bool MoveNext()
        {
            // From state 0 the first call returns true and leaves 1. The second leaves 2, counts
            // the run and returns false. Further calls push the state past 2, so a run is counted
            // once.
            if (state++ == 0) return true;
            if (state == 2) Finished++;
            return false;
        }
    }
}
