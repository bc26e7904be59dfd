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
}
