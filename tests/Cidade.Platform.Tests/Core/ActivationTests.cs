/*
 * Checks when components get their create, enable, disable and loop calls as objects, parents or
 * the components themselves are switched. Recorders append "name.Call" lines to a shared trace
 * list, which the tests clear after setup so that only the calls of the step under test remain.
 * Effective activity combines an object's own switch with those of its ancestors, and only a
 * change in that combined state triggers calls. Enable and disable calls run inside the setter, so
 * many checks need no frame.
 */
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Core;

public class ActivationTests
{
    /// <summary>root → mid → (leaf, off), where "off" is switched off itself.</summary>
    private static (SceneObject Root, SceneObject Mid, SceneObject Leaf, SceneObject Off) Tree(Engine engine, List<string> trace)
    {
        var root = new SceneObject(engine, "root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var off = mid.CreateChild("off");
        // Switched off before its recorder is added, so "off" has had neither Create nor Enable
        // when the tree is returned.
        off.SetActive(false);
        // The recorders are added parent first, which fixes the order of the Create and Enable
        // pairs in the trace.
        foreach (var o in new[] { root, mid, leaf, off }) o.AddComponent(new StateRecorder(trace));
        return (root, mid, leaf, off);
    }

    [Fact]
    public void Switching_an_object_off_and_on_runs_disable_and_enable_down_its_hierarchy()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var (root, mid, leaf, off) = Tree(engine, trace);
        Assert.Equal(["root.Create", "root.Enable", "mid.Create", "mid.Enable", "leaf.Create", "leaf.Enable"], trace);

        trace.Clear();
        root.SetActive(false);
        // Parents come before children. "off" is missing because it was never enabled and so has
        // nothing to disable.
        Assert.Equal(["root.Disable", "mid.Disable", "leaf.Disable"], trace);
        Assert.False(leaf.ActiveInHierarchy);
        // Only the combined state changed; the leaf's own switch is untouched, which is why it
        // comes back with the root.
        Assert.True(leaf.ActiveSelf);

        trace.Clear();
        root.SetActive(true);
        Assert.Equal(["root.Enable", "mid.Enable", "leaf.Enable"], trace);
        // Its own switch still holds it off although all its ancestors are on again.
        Assert.False(off.ActiveInHierarchy);

        trace.Clear();
        off.SetActive(true); // first activation: its creation call comes now
        Assert.Equal(["off.Create", "off.Enable"], trace);
        Assert.True(off.ActiveInHierarchy);
    }

    [Fact]
    public void A_child_of_an_inactive_parent_stays_off_whatever_it_is_told()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var (root, mid, leaf, _) = Tree(engine, trace);
        mid.SetActive(false);
        trace.Clear();

        // The leaf is already off through mid, so flipping its own switch leaves the combined
        // state alone and no call runs. It ends switched on, so it can return in the last step.
        leaf.SetActive(false);
        leaf.SetActive(true);
        Assert.Empty(trace);
        Assert.False(leaf.ActiveInHierarchy);

        root.SetActive(false);
        // mid and leaf were disabled earlier and must not be told a second time.
        Assert.Equal(["root.Disable"], trace);
        trace.Clear();
        mid.SetActive(true); // still under an inactive root
        Assert.Empty(trace);
        root.SetActive(true);
        Assert.Equal(["root.Enable", "mid.Enable", "leaf.Enable"], trace);
    }

    [Fact]
    public void Components_on_a_never_active_object_get_created_on_first_activation_and_only_then()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var obj = new SceneObject(engine, "a");
        obj.SetActive(false);
        var rec = obj.AddComponent(new Recorder(trace));
        // Creation follows the object's activation, not the component's switch: this one gets
        // Create below but no Enable.
        obj.AddComponent(new StateRecorder(trace, "off") { Enabled = false });
        engine.Frames(2);
        Assert.Empty(trace);

        obj.SetActive(true);
        Assert.Equal(["a.Create", "a.Enable", "off.Create"], trace);
        // Start waits for the first frame instead of running on activation, and comes before the
        // physics step. A 0.02 s frame holds one step here.
        engine.Frame(0.02f);
        Assert.Equal(["a.Create", "a.Enable", "off.Create", "a.Start", "a.Physics", "a.Update", "a.Late"], trace);

        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Single(trace, "a.Create");
        // Switching off and on ran no frame, so the count stays at the single frame above.
        Assert.Equal(1, rec.Updates);
    }

    [Fact]
    public void An_inactive_object_gets_no_loop_calls_and_resumes_them_when_active_again()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var parent = new SceneObject(engine, "p");
        var rec = parent.CreateChild("c").AddComponent(new Recorder(trace));
        engine.Frames(2);
        parent.SetActive(false);
        engine.Frames(5);
        // Two frames ran before the parent went off; the five after it add nothing. Two more once
        // it is back give 4.
        Assert.Equal(2, rec.Updates);
        parent.SetActive(true);
        engine.Frames(2);
        Assert.Equal(4, rec.Updates);
        Assert.Single(trace, "c.Start");
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_moving_out_enables_again()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var closed = new SceneObject(engine, "closed");
        closed.SetActive(false);
        var item = new SceneObject(engine, "item");
        item.AddComponent(new StateRecorder(trace));
        // Drops the Create and Enable from setup.
        trace.Clear();

        // item's own switch is never touched in this test; the new parent alone changes its
        // combined state.
        item.Transform.SetParent(closed.Transform);
        Assert.Equal(["item.Disable"], trace);
        Assert.False(item.ActiveInHierarchy);

        // A null parent makes it a root again, with no inactive ancestor left.
        item.Transform.SetParent(null);
        Assert.Equal(["item.Disable", "item.Enable"], trace);
        Assert.True(item.ActiveInHierarchy);
    }

    [Fact]
    public void Disabling_a_component_stops_only_its_calls()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var obj = new SceneObject(engine, "a");
        var one = obj.AddComponent(new Recorder(trace, "one"));
        var two = obj.AddComponent(new Recorder(trace, "two"));
        engine.Frame(0.02f);
        one.Enabled = false;
        Assert.Equal("one.Disable", trace[^1]);
        Assert.False(one.IsActiveAndEnabled);
        engine.Frames(3);
        Assert.Equal(1, one.Updates);
        // One frame before the switch plus three after it; the other component stopped at 1.
        Assert.Equal(4, two.Updates);
        one.Enabled = true;
        Assert.Equal("one.Enable", trace[^1]);
        engine.Frame(0.02f);
        Assert.Equal(2, one.Updates);
    }
}
