/*
 * Checks which contact callbacks the physics world sends, what they carry, and how layers and
 * materials change a contact. ContactRecorder is added to an object in the scene and logs each
 * enter, stay or exit it is sent; the tests then step the world through PhysicsFixture and read
 * the log or the body's position. The fixture runs at 0.02 s a step and its ground top is y = 0,
 * so start heights and step counts here are chosen together. A recorder must be added before the
 * steps it is meant to hear.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Platform.Tests.Physics;

/// <summary>Records the contact calls a component receives (copies, since the collision object is reused).</summary>
public sealed class ContactRecorder : Component, ICollisionHandler
{
    /// <summary>
    /// Kept in order of arrival, so the last entry is the newest event. Step is the world's step
    /// count at the moment of the call.
    /// </summary>
    public readonly List<(string Kind, Collider Other, Vector3 Impulse, Vector3 RelativeVelocity, ContactPoint[] Points, long Step)> Calls = new();

    /// <summary>
    /// ToArray must run inside the callback: points kept by reference would change under the test
    /// at a later contact.
    /// </summary>
    private void Add(string kind, Collision c) =>
        Calls.Add((kind, c.OtherCollider, c.Impulse, c.RelativeVelocity, c.Contacts.ToArray(), PhysicsWorld.Of(Engine).StepCount));

    public void OnCollisionEnter(Collision c) => Add("enter", c);
    public void OnCollisionStay(Collision c) => Add("stay", c);
    public void OnCollisionExit(Collision c) => Add("exit", c);

    /// <summary>
    /// Matches the exact strings passed to Add; a misspelt kind counts as 0 and would let a test
    /// for no calls pass.
    /// </summary>
    public int Count(string kind) => Calls.Count(x => x.Kind == kind);
}

public class ContactTests
{
    [Fact]
    public void Ten_metre_per_second_impact_reports_impulse_and_relative_velocity()
    {
        using var f = new PhysicsFixture();
        // The 1 m box starts with its underside 2 cm above the ground. At 10 m/s it covers 0.2 m a
        // step, so three steps hold the impact and at least one stay.
        var box = f.DynamicBox("Crate", new Vector3(0f, 0.52f, 0f), mass: 2f);
        var rec = box.SceneObject.AddComponent<ContactRecorder>();
        box.Velocity = new Vector3(0f, -10f, 0f);
        f.Steps(3);

        // Fails on a second enter as well as on none, so a bounce or a contact reported twice
        // shows up here.
        var enter = Assert.Single(rec.Calls, c => c.Kind == "enter");
        Assert.Same(f.Ground!.GetComponent<Collider>(), enter.Other);
        // Stopping 2 kg from 10 m/s takes 20 N·s (plus a little gravity), pointing up on the box.
        Assert.InRange(enter.Impulse.Y, 19f, 21.5f);
        Assert.True(MathF.Abs(enter.Impulse.X) < 0.5f && MathF.Abs(enter.Impulse.Z) < 0.5f);
        // The ground moves at 10 m/s upward relative to the falling box.
        Assert.InRange(enter.RelativeVelocity.Y, 9.5f, 10.5f);
        Assert.NotEmpty(enter.Points);
        foreach (var p in enter.Points)
        {
            Assert.True(p.Normal.Y > 0.99f, $"normal {p.Normal} should point from the ground to the box");
            // The range reaches below the ground's top because the two boxes may overlap a little
            // when the impact is found.
            Assert.InRange(p.Point.Y, -0.1f, 0.05f);
            Assert.Same(box.GetComponent<Collider>(), p.ThisCollider);
        }
        // After the impact the box rests: stays follow, each with about its weight per step.
        Assert.Contains(rec.Calls, c => c.Kind == "stay");
        f.Steps(10);
        var last = rec.Calls[^1];
        Assert.Equal("stay", last.Kind);
        // Weight over one step is 2 × 9.81 × 0.02 ≈ 0.39 N·s; 20% either way allows 0.31 to 0.47.
        Assert.InRange(last.Impulse.Y, 2f * 9.81f * 0.02f * 0.8f, 2f * 9.81f * 0.02f * 1.2f);
    }

    [Fact]
    public void Both_objects_and_the_body_parent_hear_the_contact()
    {
        using var f = new PhysicsFixture();
        var groundRec = f.Ground!.AddComponent<ContactRecorder>();
        var car = new SceneObject(f.Engine, "Car");
        // The shell's underside starts 0.1 m up. Falling that far takes about 0.14 s, or some
        // seven steps, so ten are enough for one enter.
        car.Transform.Position = new Vector3(0f, 0.6f, 0f);
        car.AddComponent<RigidBody>();
        var carRec = car.AddComponent<ContactRecorder>();
        var shell = car.CreateChild("Shell");
        shell.AddComponent<BoxCollider>();
        var shellRec = shell.AddComponent<ContactRecorder>();
        f.Steps(10);
        Assert.Equal(1, groundRec.Count("enter"));
        Assert.Equal(1, carRec.Count("enter"));
        Assert.Equal(1, shellRec.Count("enter"));
        // The ground is told of the collider on the child, not of the car that owns the body.
        Assert.Same(shell.GetComponent<Collider>(), groundRec.Calls[0].Other);
        Assert.Same(f.Ground.GetComponent<Collider>(), carRec.Calls[0].Other);
        // Seen from the ground the impulse points down.
        Assert.True(groundRec.Calls.Last().Impulse.Y < 0f);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable collider")]
    public void Contact_exits_when_an_object_goes_away(string how)
    {
        using var f = new PhysicsFixture();
        var groundRec = f.Ground!.AddComponent<ContactRecorder>();
        // At 0.5 m the box starts just touching the ground, so the enter comes within the first
        // steps.
        var box = f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f));
        f.Steps(5);
        Assert.Equal(1, groundRec.Count("enter"));
        Assert.Equal(0, groundRec.Count("exit"));
        switch (how)
        {
            case "deactivate": box.SceneObject.SetActive(false); break;
            // Destroy gets a frame of zero length to finish the removal without moving time on.
            // The other two cases must give their exit at once, with no frame in between.
            case "destroy": f.Engine.Destroy(box.SceneObject); f.Engine.Frame(0f); break;
            default: box.GetComponent<Collider>()!.Enabled = false; break;
        }
        Assert.Equal(1, groundRec.Count("exit"));
        // More steps show that the exit is not repeated and that the absent box does not enter
        // again.
        f.Steps(5);
        Assert.Equal(1, groundRec.Count("exit"));
        Assert.Equal(1, groundRec.Count("enter"));
    }

    [Fact]
    public void Contact_ends_when_the_body_leaves()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f));
        var rec = box.SceneObject.AddComponent<ContactRecorder>();
        f.Steps(5);
        // At 6 m/s the box rises about 1.8 m and is back after some 1.2 s. Five steps see it
        // leave, and the 2 s below see it land, which makes the second enter.
        box.Velocity = new Vector3(0f, 6f, 0f);
        f.Steps(5);
        Assert.Equal(1, rec.Count("exit"));
        Assert.Empty(rec.Calls.Last().Points);
        Assert.Equal(Vector3.Zero, rec.Calls.Last().Impulse);
        f.Seconds(2f);
        Assert.Equal(2, rec.Count("enter"));
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        using var f = new PhysicsFixture();
        f.Ground!.Layer = PhysicsLayers.Water;
        var box = f.DynamicBox("Ghost", new Vector3(0f, 0.5f, 0f), layer: PhysicsLayers.Props);
        f.Steps(20);
        // Shows that the layers collide by default; without this the fall below would prove
        // nothing.
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        f.World.IgnoreLayerCollision(PhysicsLayers.Water, PhysicsLayers.Props);
        // Asked with the layers swapped, since the setting belongs to the pair and not to an
        // order.
        Assert.True(f.World.GetIgnoreLayerCollision(PhysicsLayers.Props, PhysicsLayers.Water));
        // 30 steps are 0.6 s, a free fall of about 1.8 m: from 0.5 to roughly -1.3, well under the
        // -0.5 asked for.
        f.Steps(30);
        Assert.True(box.Transform.Position.Y < -0.5f, $"box at {box.Transform.Position.Y} should have fallen through");

        f.World.IgnoreLayerCollision(PhysicsLayers.Water, PhysicsLayers.Props, false);
        // Placed 5 m aside, over ground the first box has not touched.
        var second = f.DynamicBox("Solid", new Vector3(5f, 1f, 0f), layer: PhysicsLayers.Props);
        f.Steps(50);
        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.55f);

        // Moving an object to an ignored layer takes effect on contacts it already has.
        f.World.IgnoreLayerCollision(PhysicsLayers.Water, PhysicsLayers.Player);
        second.SceneObject.Layer = PhysicsLayers.Player;
        f.Steps(30);
        Assert.True(second.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void Material_friction_decides_whether_a_box_slides_down_a_slope()
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        var slope = new SceneObject(f.Engine, "Slope");
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
        slope.Transform.Rotation = tilt;
        var slopeCollider = slope.AddComponent<BoxCollider>();
        slopeCollider.Size = new Vector3(40f, 1f, 10f);
        // Minimum takes the lower friction of the pair: 0 for ice against 1 for the rubber slope
        // gives 0. The test relies on this mode governing the pair.
        var ice = new PhysicMaterial("ice") { DynamicFriction = 0f, StaticFriction = 0f, FrictionCombine = PhysicMaterialCombine.Minimum };
        var rubber = new PhysicMaterial("rubber") { DynamicFriction = 1f, StaticFriction = 1f };
        slopeCollider.Material = rubber;
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        // Along the slope's normal, 0.5 for half the slab, 0.5 for half the box and a 2 cm gap
        // make 1.02.
        var sticky = f.DynamicBox("Sticky", up * 1.02f);
        sticky.Transform.Rotation = tilt;
        sticky.GetComponent<Collider>()!.Material = rubber;
        // The offset runs along the tilt axis, so this box stays on the surface and clear of the
        // sticky one.
        var slippery = f.DynamicBox("Slippery", up * 1.02f + new Vector3(0f, 0f, 3f));
        slippery.Transform.Rotation = tilt;
        slippery.GetComponent<Collider>()!.Material = ice;
        var s0 = sticky.Transform.Position;
        var p0 = slippery.Transform.Position;
        // Rubber holds because tan 20° ≈ 0.36 is below its friction of 1. Without friction the box
        // gains 9.81 × sin 20° ≈ 3.4 m/s², about 3.8 m in 1.5 s.
        f.Seconds(1.5f);
        Assert.True(Vector3.Distance(sticky.Transform.Position, s0) < 0.1f, "rubber on rubber holds at 20°");
        Assert.True(Vector3.Distance(slippery.Transform.Position, p0) > 1f, "ice slides");
    }
}
