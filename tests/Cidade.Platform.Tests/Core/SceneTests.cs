/*
 * Checks how an engine swaps scenes: when a queued load takes effect, what is torn down, what
 * survives, and what happens when the key is unknown or the build throws. Three of the tests call
 * Register, whose garage scene carries a Loader that asks for the next scene on frame 3.
 * Components, the host and the scene builders write to one shared trace list, so a single
 * comparison proves the order across them. LoadNow swaps at once for setup, while Load only queues
 * and needs a frame to finish.
 */
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>Asks for a scene load from its per-frame call on the chosen frame.</summary>
    private sealed class Loader(List<string> trace, object scene, int frame) : Component
    {
        protected override void OnUpdate()
        {
            // Equality rather than at-or-after makes the request happen once, even when the loader
            // outlives the load on a surviving root.
            if (Time.FrameCount != frame) return;
            // An int key picks the overload by build index and anything else is cast to a name, so
            // a key of another type would throw here.
            bool ok = scene is int i ? Engine.Scenes.Load(i) : Engine.Scenes.Load((string)scene);
            trace.Add($"asked {ok}");
        }
    }

    private static void Register(Engine engine, List<string> trace, object cityKey)
    {
        engine.Scenes.Register("garage", 0, e =>
        {
            trace.Add("build garage");
            var shop = new SceneObject(e, "shop");
            shop.AddComponent(new StateRecorder(trace));
            shop.CreateChild("shelf").AddComponent(new StateRecorder(trace));
            new SceneObject(e, "till").AddComponent(new StateRecorder(trace));
            shop.AddComponent(new Loader(trace, cityKey, 3));
        });
        engine.Scenes.Register("city", 1, e =>
        {
            trace.Add($"build city, shop gone {!e.Find("shop").IsAlive()}");
            new SceneObject(e, "car").AddComponent(new StateRecorder(trace));
        });
    }

    [Theory]
    [InlineData("city")]
    [InlineData(1)]
    public void A_load_happens_at_the_end_of_the_frame_with_the_old_scene_gone_first(object cityKey)
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var host = new RecordingHost(trace);
        Register(engine, trace, cityKey);
        var manager = new SceneObject(engine, "manager");
        // The manager's recorder writes to the same trace, so its absence from the list below
        // proves that a kept object is neither disabled nor destroyed.
        manager.AddComponent(new StateRecorder(trace));
        engine.Scenes.DontDestroyOnLoad(manager);
        var loaded = new List<string>();
        engine.Scenes.Loaded += s => loaded.Add(s.ToString());

        Assert.True(engine.Scenes.LoadNow("garage"));
        Assert.Equal("garage", engine.Scenes.ActiveScene.Name);
        engine.Frames(2, 0.05f);
        Assert.Equal(0.1f, engine.Time.TimeSinceSceneLoad, 1e-5f);
        trace.Clear();

        engine.Frame(0.05f, host);

        Assert.Equal([
            "input", "asked True", "draw",
            "shop.Disable", "shelf.Disable", "shop.Destroy", "shelf.Destroy",
            "till.Disable", "till.Destroy",
            "build city, shop gone True",
            "car.Create", "car.Enable",
        ], trace);
        Assert.Equal("city", engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, engine.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(["garage (0)", "city (1)"], loaded);
        Assert.True(manager.IsAlive() && manager.ActiveInHierarchy);
        // The scene clock restarts while the frame clock runs on: three frames of 0.05 give a
        // FrameTime of 0.15, with 0 since the load.
        Assert.Equal(0f, engine.Time.TimeSinceSceneLoad);
        Assert.Equal(0.15f, engine.Time.FrameTime, 1e-5f);
        engine.Frame(0.05f);
        Assert.Equal(0.05f, engine.Time.TimeSinceSceneLoad, 1e-5f);
        Assert.Equal(["manager", "car"], engine.AllObjects.Select(o => o.Name));
    }

    [Fact]
    public void Children_of_a_surviving_root_survive_and_old_timed_destroys_are_dropped()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        Register(engine, trace, "city");
        engine.Scenes.LoadNow("garage");
        var shop = engine.Find("shop")!;
        var till = engine.Find("till")!;
        engine.Scenes.DontDestroyOnLoad(engine.Find("shelf")!); // keeps its root, the shop
        engine.Destroy(till, 10f);

        engine.Frames(3, 0.05f);

        Assert.Equal("city", engine.Scenes.ActiveScene.Name);
        Assert.True(shop.IsAlive());
        Assert.True(engine.Find("shelf").IsAlive());
        Assert.False(till.IsAlive());
        // These 300 frames add 15 seconds, well past the 10 second timer set on till, which the
        // load had already destroyed; a timer still pending could show as an error or a second
        // destroy.
        engine.Frames(300, 0.05f);
        Assert.Equal(0, engine.Log.ErrorCount);
        Assert.Single(trace, "till.Destroy");
    }

    [Theory]
    [InlineData("moon", "Scene 'moon' couldn't be loaded because it has not been registered")]
    [InlineData(7, "Scene with build index 7 couldn't be loaded because it has not been registered")]
    public void An_unknown_scene_logs_an_error_and_changes_nothing(object key, string error)
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        Register(engine, trace, key);
        engine.Scenes.LoadNow("garage");
        trace.Clear();

        engine.Frames(4);

        Assert.Equal(["asked False"], trace);
        Assert.True(engine.Log.Contains(LogLevel.Error, error));
        Assert.Equal("garage", engine.Scenes.ActiveScene.Name);
        Assert.True(engine.Find("shop").IsAlive());
        Assert.False(engine.Scenes.HasPendingLoad);
    }

    [Fact]
    public void A_failing_scene_build_is_logged_and_the_scene_still_becomes_active()
    {
        using var engine = TestEngine.Create();
        engine.Scenes.Register("broken", 3, e =>
        {
            new SceneObject(e, "first");
            throw new InvalidOperationException("missing road data");
        });
        engine.Scenes.Load(3);
        engine.Frame(0.02f);
        Assert.Equal("broken", engine.Scenes.ActiveScene.Name);
        Assert.True(engine.Find("first").IsAlive());
        // Taking the exception from the log also marks it as read, without which disposing the
        // engine would fail the test. StartsWith leaves room for text after the message.
        Assert.StartsWith("building scene broken: System.InvalidOperationException: missing road data",
            Assert.Single(engine.Log.TakeExceptions()).Text);
        engine.Frame(0.02f);
    }
}
