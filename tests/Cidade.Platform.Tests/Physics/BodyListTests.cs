/*
 * Compares the physics world's body list with a full scene search while bodies are switched off,
 * destroyed and switched back on. Each change is followed by a frame before the two are compared,
 * so agreement is required only once a frame has run.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Platform.Tests.Physics;

/// <summary>The world's own list of its bodies, which game code reads instead of searching the scene.</summary>
public sealed class BodyListTests
{
    [Fact]
    public void The_world_lists_the_same_bodies_a_scene_search_finds_as_they_come_and_go()
    {
        using var f = new PhysicsFixture();
        var a = f.DynamicBox("A", new Vector3(0f, 1f, 0f));
        var b = f.DynamicBox("B", new Vector3(3f, 1f, 0f));
        var c = f.DynamicBox("C", new Vector3(6f, 1f, 0f));
        var d = f.DynamicBox("D", new Vector3(9f, 1f, 0f));
        // The child carries its own body, so switching off its parent must remove a body on whose
        // object nothing was set directly.
        var child = d.SceneObject.CreateChild("Child", new Vector3(0f, 2f, 0f));
        var inner = child.AddComponent<RigidBody>();
        child.AddComponent<SphereCollider>();
        f.Engine.Frames(2, PhysicsFixture.Step);

        void Same(string when)
        {
            var listed = new List<RigidBody>();
            f.World.GetRigidBodies(listed);
            var found = f.Engine.FindAll<RigidBody>();
            // Set equality ignores order and repeats, which is why duplicates are counted
            // separately below.
            Assert.True(found.ToHashSet().SetEquals(listed), $"{when}: listed [{string.Join(", ", listed.Select(x => x.Name))}], found [{string.Join(", ", found.Select(x => x.Name))}]");
            Assert.Equal(listed.Count, listed.Distinct().Count());
        }

        Same("all in");
        b.Enabled = false;          // a body switched off
        c.SceneObject.SetActive(false); // its object switched off
        d.SceneObject.SetActive(false); // a parent switched off, taking its child's body with it
        f.Engine.Frames(1, PhysicsFixture.Step);
        Same("three switched off");
        // Agreement alone would also hold if both sources wrongly kept the child's body, so its
        // absence is checked by itself.
        Assert.DoesNotContain(inner, Listed());
        f.Engine.Destroy(a.SceneObject);
        f.Engine.Frames(1, PhysicsFixture.Step);
        Same("one destroyed");
        b.Enabled = true;
        // The object of c stays off, so this comparison still covers a mix of active and inactive
        // bodies.
        d.SceneObject.SetActive(true);
        f.Engine.Frames(1, PhysicsFixture.Step);
        Same("back on");
        Assert.Contains(inner, Listed());

        List<RigidBody> Listed()
        {
            var l = new List<RigidBody>();
            f.World.GetRigidBodies(l);
            return l;
        }
    }
}
