/*
 * Checks when a destroy takes effect and which calls it causes. Engine.Destroy only marks its
 * target: the object keeps running through the rest of the frame, and its subtree goes after
 * drawing. A delay postpones that by scaled game time, while DestroyImmediate does not wait for a
 * frame. The tests read the outcome from a shared trace list, IsAlive and the engine's lookups.
 */
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Core;

public class DestroyTests
{
    /// <summary>Destroys a target during its first update and records what it sees.</summary>
    private sealed class Destroyer(List<string> trace, EngineObject target) : Component
    {
        protected override void OnUpdate()
        {
            // The frame count is already 1 during the first frame's updates, so the request is
            // made once.
            if (Time.FrameCount != 1) return;
            Engine.Destroy(target);
            trace.Add($"asked: alive {target.IsAlive()}, pending {target.IsDestroyPending}");
        }

        protected override void OnLateUpdate()
        {
            if (Time.FrameCount == 1) trace.Add($"late: alive {target.IsAlive()}");
        }
    }

    [Fact]
    public void Destroying_an_object_takes_effect_at_the_end_of_the_frame_for_its_whole_subtree()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        // Adds the "input" and "draw" lines, which place the destroy calls within the frame.
        var host = new RecordingHost(trace);
        var car = new SceneObject(engine, "car");
        var wheel = car.CreateChild("wheel");
        car.AddComponent(new StateRecorder(trace));
        wheel.AddComponent(new StateRecorder(trace));
        new SceneObject(engine, "killer").AddComponent(new Destroyer(trace, car));
        // Removes the Create and Enable lines from building the tree.
        trace.Clear();

        engine.Frame(0.02f, host);

        // The target still counts as alive in late update and is only pending. After the draw the
        // whole subtree is disabled first, parent before child, and only then destroyed in the
        // same order.
        Assert.Equal([
            "input", "asked: alive True, pending True", "late: alive True", "draw",
            "car.Disable", "wheel.Disable", "car.Destroy", "wheel.Destroy",
        ], trace);
        Assert.False(car.IsAlive());
        Assert.False(wheel.IsAlive());
        // IsAlive accepts null, so this holds whether the lookup returns nothing or a dead
        // component.
        Assert.False(car.GetComponent<StateRecorder>().IsAlive());
        Assert.Null(engine.Find("car"));
        Assert.Null(engine.Find("wheel"));
        Assert.Null(engine.FindFirst<StateRecorder>(includeInactive: true));
        Assert.DoesNotContain(car, engine.AllObjects);
        // Only the killer is left; car and wheel no longer count.
        Assert.Equal(1, engine.ObjectCount);
    }

    [Fact]
    public void Destroying_a_component_removes_only_that_component()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var obj = new SceneObject(engine, "a");
        var doomed = obj.AddComponent(new Recorder(trace, "doomed"));
        var kept = obj.AddComponent(new Recorder(trace, "kept"));
        engine.Frame(0.02f);

        engine.Destroy(doomed);
        Assert.Same(doomed, obj.GetComponent<Recorder>()); // still there until the end of the frame
        engine.Frames(3);

        Assert.True(obj.IsAlive());
        Assert.False(doomed.IsAlive());
        Assert.Same(kept, obj.GetComponent<Recorder>());
        // One update in the first frame and one in the frame at whose end it goes. The kept one
        // runs in all four.
        Assert.Equal(2, doomed.Updates);
        Assert.Equal(4, kept.Updates);
        Assert.Equal(["doomed.Disable", "doomed.Destroy"], trace.Where(t => t.StartsWith("doomed.D")));
        Assert.DoesNotContain("kept.Disable", trace);
    }

    /// <summary>
    /// At full speed five frames give 0.5 s and the sixth passes 0.52 s. At half speed each frame
    /// adds 0.05 s, so ten give 0.5 s and the eleventh passes it. A zero delay ends with the first
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.52f, 6)]    // 0.1 s frames
    [InlineData(0.5f, 0.52f, 11)] // scaled time: twice as many frames
    [InlineData(1f, 0f, 1)]
    public void A_timed_destroy_waits_that_much_scaled_time(float scale, float delay, int expectedFrame)
    {
        using var engine = TestEngine.Create();
        engine.Time.TimeScale = scale;
        var trace = new List<string>();
        var obj = new SceneObject(engine, "a");
        obj.AddComponent(new StateRecorder(trace));
        engine.Destroy(obj, delay);
        int destroyedAt = -1;
        // The limit of 30 frames ends the loop if the object never goes; destroyedAt then stays -1
        // and the check fails.
        for (int frame = 1; frame <= 30 && destroyedAt < 0; frame++)
        {
            engine.Frame(0.1f);
            if (!obj.IsAlive()) destroyedAt = frame;
        }
        Assert.Equal(expectedFrame, destroyedAt);
        Assert.Equal(["a.Create", "a.Enable", "a.Disable", "a.Destroy"], trace);
    }

    [Fact]
    public void Destroys_asked_during_a_destroy_run_in_the_same_frame_and_repeats_are_harmless()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var other = new SceneObject(engine, "other");
        other.AddComponent(new StateRecorder(trace));
        var first = new SceneObject(engine, "first");
        // Asks for the second destroy from inside the first, while the engine is already working
        // through its end-of-frame removals.
        first.AddComponent(new OnDestroyDo(() => engine.Destroy(other)));

        engine.Destroy(first);
        engine.Destroy(first);
        // Falls due after 100 frames of 0.02 s, long after the object is gone; the 200 frames
        // below run past that point.
        engine.Destroy(first, 2f);
        engine.Frame(0.02f);

        Assert.False(first.IsAlive());
        Assert.False(other.IsAlive());
        // Single also proves that the repeated requests did not run first's OnDestroy twice with a
        // second effect on other.
        Assert.Single(trace, "other.Destroy");
        engine.Frames(200, 0.02f); // the timed request finds it gone
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    private sealed class OnDestroyDo(Action act) : Component
    {
        protected override void OnDestroy() => act();
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_alone()
    {
        using var engine = TestEngine.Create();
        var obj = new SceneObject(engine, "a");
        // Refused with one logged error instead of an exception, and the transform outlives the
        // frame.
        engine.Destroy(obj.Transform);
        engine.Frame(0.02f);
        Assert.True(obj.Transform.IsAlive());
        Assert.Equal(1, engine.Log.ErrorCount);
    }

    [Fact]
    public void Null_and_destroyed_references_count_as_missing()
    {
        using var engine = TestEngine.Create();
        SceneObject? none = null;
        Assert.False(none.IsAlive());
        var obj = new SceneObject(engine, "a");
        // Takes effect at once: the checks below run before any frame.
        engine.DestroyImmediate(obj);
        Assert.False(obj.IsAlive());
        Assert.False(obj.ActiveInHierarchy);
        engine.Destroy(obj); // a second destroy of a gone object is ignored
        engine.Frame(0.02f);
        Assert.Equal(0, engine.Log.ErrorCount);
    }
}
