/*
 * Checks which objects and components the lookups return, both across the engine and within one
 * hierarchy. By default they skip inactive objects and disabled components; includeInactive brings
 * those back but not destroyed ones. Marker has no behaviour, so a match depends on its type and
 * state alone.
 */
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Core;

public class FindTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void Finds_see_active_and_enabled_things_only_unless_asked()
    {
        using var engine = TestEngine.Create();
        // Three objects share the tag but only this one is both active and alive, so tag lookups
        // must return it alone.
        var live = new SceneObject(engine, "live") { Tag = "Player" };
        var liveMarker = live.AddComponent<Marker>();
        var off = new SceneObject(engine, "off") { Tag = "Player" };
        var offMarker = off.AddComponent<Marker>();
        off.SetActive(false);
        var disabled = new SceneObject(engine, "disabled");
        var disabledMarker = disabled.AddComponent<Marker>();
        disabledMarker.Enabled = false;
        var gone = new SceneObject(engine, "gone") { Tag = "Player" };
        gone.AddComponent<Marker>();
        engine.Destroy(gone);
        // The destroy takes effect at the end of this frame; without it "gone" would still be
        // found.
        engine.Frame(0.02f);

        Assert.Same(live, engine.Find("live"));
        Assert.Null(engine.Find("off"));
        Assert.Null(engine.Find("gone"));
        Assert.Same(live, engine.FindWithTag("Player"));
        Assert.Equal([live], engine.FindAllWithTag("Player"));
        Assert.Null(engine.FindWithTag("Enemy"));

        Assert.Equal([liveMarker], engine.FindAll<Marker>());
        // The results follow the order in which the markers were added.
        Assert.Equal([liveMarker, offMarker, disabledMarker], engine.FindAll<Marker>(includeInactive: true));

        // Leaves no marker that is both enabled and on an active object, so the default search
        // comes back empty.
        live.SetActive(false);
        Assert.Null(engine.FindFirst<Marker>());
        Assert.Same(liveMarker, engine.FindFirst<Marker>(includeInactive: true));
        Assert.Null(engine.Find("live"));
    }

    [Fact]
    public void Component_lookups_climb_and_descend_the_hierarchy()
    {
        using var engine = TestEngine.Create();
        var root = new SceneObject(engine, "root");
        var rootMarker = root.AddComponent<Marker>();
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var leafMarker = leaf.AddComponent<Marker>();

        // mid has no marker of its own, so the search climbs to the root.
        Assert.Same(rootMarker, mid.GetComponentInParent<Marker>());
        Assert.Same(leafMarker, leaf.GetComponentInParent<Marker>()); // its own first
        Assert.Same(leafMarker, mid.GetComponentInChildren<Marker>());
        Assert.Equal([rootMarker, leafMarker], root.GetComponentsInChildren<Marker>());

        // Hides the leaf too, although its own switch stays on. The root is still active and keeps
        // its own marker in the results.
        mid.SetActive(false);
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Same(leafMarker, mid.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Equal([rootMarker], root.GetComponentsInChildren<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(includeInactive: true).Count);
    }
}
