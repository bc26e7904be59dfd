using System.Runtime.CompilerServices;
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Core;

/// <summary>What an unloaded scene leaves behind in memory, and what a find costs.</summary>
public class SceneMemoryTests
{
    /// <summary>A cache that outlives scenes, as a careless one would: it keeps the last object it saw.</summary>
    private static readonly List<object> StrayReferences = new();

    private sealed class Payload : Component
    {
        public readonly byte[] Data = new byte[1 << 20];
    }

    // Built in a method of its own, so no local of the test keeps the objects.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Root, WeakReference Payload) BuildCity(Engine e)
    {
        var root = new SceneObject(e, "city");
        var street = root.CreateChild("street");
        var house = street.CreateChild("house");
        var payload = root.CreateChild("warehouse").AddComponent<Payload>();
        // Something outside the scene still points at one deep object.
        StrayReferences.Add(house.CreateChild("door"));
        return (new WeakReference(root), new WeakReference(payload));
    }

    [Fact]
    public void A_stray_reference_to_one_object_of_an_unloaded_scene_keeps_that_object_not_its_whole_scene()
    {
        using var engine = TestEngine.Create();
        (WeakReference Root, WeakReference Payload) city = (new WeakReference(null), new WeakReference(null));
        engine.Scenes.Register("city", 0, e => city = BuildCity(e));
        engine.Scenes.Register("garage", 1, e => new SceneObject(e, "shop"));
        engine.Scenes.CollectAfterLoad = false;
        try
        {
            engine.Scenes.LoadNow("city");
            engine.Frames(2);
            engine.Scenes.LoadNow("garage");
            engine.Frames(2);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            var door = (SceneObject)StrayReferences[^1];
            Assert.True(door.IsDestroyed);
            Assert.Null(door.Transform.Parent);
            Assert.False(city.Root.IsAlive, "the old scene's root is still in memory");
            Assert.False(city.Payload.IsAlive, "a component elsewhere in the old scene is still in memory");
        }
        finally
        {
            StrayReferences.Clear();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference BuildWarehouse(Engine e) =>
        new(new SceneObject(e, "warehouse").AddComponent<Payload>().Data);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_old_scene_is_freed_before_the_next_one_is_built(bool duringAFrame)
    {
        using var engine = TestEngine.Create();
        WeakReference old = new(null);
        bool? oldAliveDuringBuild = null;
        engine.Scenes.Register("city", 0, e => old = BuildWarehouse(e));
        engine.Scenes.Register("garage", 1, e =>
        {
            oldAliveDuringBuild = old.IsAlive;
            new SceneObject(e, "shop");
        });
        engine.Scenes.LoadNow("city");
        engine.Frames(2);
        Assert.True(old.IsAlive);

        if (duringAFrame)
        {
            engine.Scenes.Load("garage");
            engine.Frames(1);
        }
        else engine.Scenes.LoadNow("garage");

        Assert.False(oldAliveDuringBuild, "the old scene was still in memory while the next one was built");
        Assert.Equal("garage", engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Finding_a_component_among_many_objects_allocates_nothing()
    {
        using var engine = TestEngine.Create();
        for (int i = 0; i < 500; i++) new SceneObject(engine, $"thing {i}").CreateChild("part");
        new SceneObject(engine, "last").AddComponent<Payload>();
        Assert.NotNull(engine.FindFirst<Payload>());
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Assert.NotNull(engine.FindFirst<Payload>());
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference OldGarbage()
    {
        var junk = new byte[1 << 16];
        // Old enough to sit in the last generation, where only a full collection finds it.
        GC.Collect();
        GC.Collect();
        return new WeakReference(junk);
    }

    [Fact]
    public void Play_sweeps_the_last_generation_about_once_a_minute_without_a_load()
    {
        using var e = new Engine(new EngineOptions { ConsoleLogLevel = null });
        e.Frames(10, 1f / 60f);
        var old = OldGarbage();
        Assert.Equal(2, GC.GetGeneration(old.Target!));
        int before = GC.CollectionCount(GC.MaxGeneration);
        e.Frames((int)(Engine.SweepEverySeconds * 60) + 30, 1f / 60f);
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > before, "no full collection in a minute of play");
        // The sweep runs in the background: give it a moment to finish.
        for (int i = 0; i < 200 && old.IsAlive; i++) Thread.Sleep(10);
        Assert.False(old.IsAlive, "the old garbage was never swept");
    }

    /// <summary>Opens a pretend menu during a frame's update, as the pause menu does.</summary>
    private sealed class MenuOpener : Component
    {
        public bool OpenNow;

        protected override void OnUpdate()
        {
            if (!OpenNow) return;
            OpenNow = false;
            Time.TimeScale = 0f;
            Engine.CompactWhenQuiet();
        }
    }

    [Fact]
    public void A_quiet_moment_compacts_once_the_menu_has_been_drawn_and_no_more_than_once_a_minute()
    {
        using var e = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var menu = new SceneObject(e, "menu").AddComponent<MenuOpener>();
        e.Frames(10, 1f / 60f);

        // Closed again before the next frame ends: no freeze in play.
        menu.OpenNow = true;
        e.Frames(1, 1f / 60f);
        e.Time.TimeScale = 1f;
        e.Frames(2, 1f / 60f);
        Assert.Equal(0, e.QuietCompactions);

        menu.OpenNow = true;
        e.Frames(1, 1f / 60f);
        Assert.Equal(0, e.QuietCompactions); // the frame the menu opened in is drawn first
        e.Frames(1, 1f / 60f);
        Assert.Equal(1, e.QuietCompactions);

        // A menu opened again and again: once a minute of real time at most.
        e.Time.TimeScale = 1f;
        menu.OpenNow = true;
        e.Frames(3, 1f / 60f);
        Assert.Equal(1, e.QuietCompactions);
        e.Frames((int)(Engine.QuietCompactionEverySeconds * 60), 1f / 60f);
        e.Time.TimeScale = 1f;
        menu.OpenNow = true;
        e.Frames(3, 1f / 60f);
        Assert.Equal(2, e.QuietCompactions);
    }
}

/// <summary>When the heap is compacted after a load: after the first frame that drew the new scene, once.</summary>
public class SettleAfterLoadTests
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference StagingLeftover()
    {
        // What the renderer's first build of a scene leaves: a large array, soon dead, that only
        // a full collection finds.
        var staging = new byte[4 << 20];
        staging[1] = 1;
        return new WeakReference(staging);
    }

    [Theory]
    // A load asked for during frame 3 is built at its end; frame 4 draws it and is settled.
    [InlineData(false, 4)]
    // The game's first scene, built before any frame with the window as host: frame 1 is shown
    // untouched, frame 2 settles.
    [InlineData(true, 2)]
    public void Memory_is_settled_once_at_the_end_of_the_frame_after_the_first_draw_of_a_new_scene(bool atStart, int settledAtFrame)
    {
        using var engine = TestEngine.Create();
        engine.Scenes.Register("city", 0, e => new SceneObject(e, "street"));
        var trace = new List<string>();
        var host = new RecordingHost(trace);
        WeakReference? leftover = null;
        host.OnDraw = () => { if (engine.Scenes.ActiveScene.Name == "city" && leftover is null) leftover = StagingLeftover(); };
        if (atStart) engine.Scenes.LoadNow("city", host);

        var settledAfter = new List<int>();
        for (int frame = 1; frame <= 8; frame++)
        {
            if (!atStart && frame == 3) engine.Scenes.Load("city");
            int before = engine.MemorySettles;
            engine.Frame(1f / 60f, host);
            if (engine.MemorySettles != before) settledAfter.Add(frame);
        }
        Assert.Equal([settledAtFrame], settledAfter);
        Assert.NotNull(leftover);
        Assert.False(leftover!.IsAlive, "what the first draw left behind outlived the settle");
    }

    [Fact]
    public void A_scene_loaded_at_once_without_a_window_is_not_settled_and_switching_it_off_settles_nothing()
    {
        using var engine = TestEngine.Create();
        engine.Scenes.Register("city", 0, e => new SceneObject(e, "street"));
        engine.Scenes.LoadNow("city");
        engine.Frames(5);
        Assert.Equal(0, engine.MemorySettles);

        engine.Scenes.CollectAfterLoad = false;
        engine.Scenes.Load("city");
        engine.Frames(5);
        Assert.Equal(0, engine.MemorySettles);
    }
}
