/*
 * Follows three objects through tagging, retagging and destruction, checking along the way that
 * ObjectsTagged returns just the live objects that carry the tag.
 */
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Core;

public class TagIndexTests
{
    [Fact]
    public void The_tag_index_follows_retagging_and_forgets_destroyed_objects()
    {
        using var engine = TestEngine.Create();
        var a = new SceneObject(engine, "a") { Tag = "Car" };
        var b = new SceneObject(engine, "b") { Tag = "Car" };
        var c = new SceneObject(engine, "c");
        Assert.Equal([a, b], engine.ObjectsTagged("Car"));
        // c has been given no tag here, yet the result is empty: untagged objects are left out of
        // the index.
        Assert.Empty(engine.ObjectsTagged(SceneObject.Untagged));

        b.Tag = "Player";
        c.Tag = "Car";
        Assert.Equal([a, c], engine.ObjectsTagged("Car"));
        Assert.Equal([b], engine.ObjectsTagged("Player"));

        engine.Destroy(a);
        // The frame is run so that the destroy has taken effect before the index is read.
        engine.Frame(1f / 60f);
        Assert.Equal([c], engine.ObjectsTagged("Car"));
        c.Tag = SceneObject.Untagged;
        Assert.Empty(engine.ObjectsTagged("Car"));
        // The index agrees with a walk over the scene.
        Assert.Equal(engine.FindAllWithTag("Player"), engine.ObjectsTagged("Player"));
    }
}
