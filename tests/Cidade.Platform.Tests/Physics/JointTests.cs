/*
 * Tests hinge and configurable joints through the angles, positions and break calls they produce.
 * Door and Panel each build a ready scene and hand back its fixture, which the calling test must
 * dispose; the tests then push the bodies, step the world and measure. Poses of the panel are
 * taken in the car's own space, so the car settling on its wheels-free box does not count as
 * movement of the joint.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Platform.Tests.Physics;

public sealed class BreakRecorder : Component, IJointBreakHandler
{
    /// <summary>
    /// One entry for each break call, so the length shows whether a joint broke more than once.
    /// </summary>
    public readonly List<float> Forces = new();
    public void OnJointBreak(float breakForce) => Forces.Add(breakForce);
}

public class JointTests
{
    /// <summary>A 1 × 2 × 0.1 m door hinged to the world about y at its left edge.</summary>
    private static (PhysicsFixture F, RigidBody Door, HingeJoint Hinge) Door(float min, float max)
    {
        // No ground, so nothing but the hinge can hold the door up or rub against it.
        var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        var door = f.DynamicBox("Door", new Vector3(0.5f, 1f, 0f), new Vector3(1f, 2f, 0.1f), mass: 20f);
        var hinge = door.SceneObject.AddComponent<HingeJoint>();
        // In the door's own space. With the door's centre at x = 0.5 the hinge line passes through
        // the world point (0, 1, 0), which the limit test checks later.
        hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(min, max);
        return (f, door, hinge);
    }

    /// <summary>
    /// A turn of +30° about y takes Right to (0.87, 0, -0.5). Atan2 gives -30° for that, hence the
    /// minus sign.
    /// </summary>
    private static float YawDegrees(Transform t) => MathF.Atan2(t.Right.Z, t.Right.X) * -180f / MathF.PI;

    [Fact]
    public void Hinge_turns_about_its_axis_and_stays_in_its_limits()
    {
        var (f, door, hinge) = Door(-30f, 45f);
        using var _ = f;
        float maxSeen = float.MinValue, minSeen = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            // Pushed again before each step, so the door is held against its stop and does not
            // just swing there once.
            door.AddTorque(new Vector3(0f, 400f, 0f));
            f.Steps(1);
            maxSeen = MathF.Max(maxSeen, hinge.Angle);
            // Checks the joint's own angle against the door's real pose, in sign as well as in
            // size.
            Assert.InRange(hinge.Angle - YawDegrees(door.Transform), -0.5f, 0.5f);
        }
        Assert.InRange(maxSeen, 43f, 47f);
        for (int i = 0; i < 150; i++)
        {
            door.AddTorque(new Vector3(0f, -400f, 0f));
            f.Steps(1);
            minSeen = MathF.Min(minSeen, hinge.Angle);
        }
        Assert.InRange(minSeen, -32f, -28f);
        // The hinge edge stays on the axis; gravity does not pull the door down.
        var edge = door.Transform.TransformPoint(new Vector3(-0.5f, 0f, 0f));
        Assert.Equal(new Vector3(0f, 1f, 0f), edge, new NearVector(0.02f));
        Assert.Equal(1f, door.Transform.Position.Y, 1);
    }

    [Fact]
    public void Hinge_motor_drives_and_spring_pulls_back()
    {
        var (f, door, hinge) = Door(-90f, 90f);
        using var _ = f;
        // The limits set by Door are switched off so that only the motor, and later the spring,
        // acts on the door.
        hinge.UseLimits = false;
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor(60f, 500f);
        f.Seconds(0.5f);
        Assert.InRange(hinge.Velocity, 55f, 65f);
        // Half a second at 60° a second would give 30°; asking for 20 leaves room for the start
        // from rest.
        Assert.True(hinge.Angle > 20f);

        // The motor has to stop first, or it would go on working against the spring.
        hinge.UseMotor = false;
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring(400f, 80f, 0f);
        f.Seconds(4f);
        Assert.InRange(hinge.Angle, -2f, 2f);
    }

    /// <summary>A 35 kg bonnet panel held to a parked car by a configurable joint at its rear edge.</summary>
    private static (PhysicsFixture F, RigidBody Car, RigidBody Panel, ConfigurableJoint Joint, BreakRecorder Breaks) Panel()
    {
        var f = new PhysicsFixture();
        var car = f.DynamicBox("Car", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 4f), mass: 1200f);
        // The car's top is at 0.5 in its own space and the panel is 0.05 thick, so 2.5 cm stay
        // free between them.
        var panelObj = car.SceneObject.CreateChild("Hood", new Vector3(0f, 0.55f, 1f));
        panelObj.Layer = PhysicsLayers.VehicleDetachablePart;
        var panel = panelObj.AddComponent<RigidBody>();
        panel.Mass = 35f;
        panelObj.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.05f, 1.6f);
        var joint = panelObj.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = car;
        // Half the panel's 1.6 m depth, which puts the anchor on its rear edge.
        joint.Anchor = new Vector3(0f, 0f, -0.8f);
        joint.Axis = Vector3.UnitX;
        joint.SecondaryAxis = Vector3.UnitY;
        joint.LockAll();
        var breaks = panelObj.AddComponent<BreakRecorder>();
        return (f, car, panel, joint, breaks);
    }

    [Fact]
    public void Configurable_joint_holds_a_panel_and_breaks_past_its_break_force()
    {
        var (f, car, panel, joint, breaks) = Panel();
        using var _ = f;
        // Nearly nine times the panel's weight, so resting cannot break the joint, while the 6000
        // N push below can.
        joint.BreakForce = 3000f;
        f.Seconds(1f);
        var rest = car.Transform.InverseTransformPoint(panel.Transform.Position);
        Assert.Equal(new Vector3(0f, 0.55f, 1f), rest, new NearVector(0.01f));
        Assert.InRange(joint.CurrentForce, 250f, 500f); // it carries the panel's weight (343 N)
        Assert.Empty(breaks.Forces);

        // The push goes on after the joint has given way, which shows that the break is reported
        // only once.
        for (int i = 0; i < 10; i++)
        {
            panel.AddForce(new Vector3(0f, 6000f, 0f));
            f.Steps(1);
        }
        Assert.True(joint.IsBroken);
        var force = Assert.Single(breaks.Forces);
        Assert.True(force > 3000f);
        Assert.True(joint.IsDestroyed); // removed at the end of that frame
        Assert.Null(panel.GetComponent<ConfigurableJoint>());
        Assert.True(panel.Velocity.Y > 1f, "the panel flies off");
        f.Seconds(1f);
        Assert.True(Vector3.Distance(car.Transform.InverseTransformPoint(panel.Transform.Position), rest) > 0.5f);
    }

    [Fact]
    public void Limited_swing_stays_in_its_limit_about_the_rest_pose()
    {
        var (f, car, panel, joint, _) = Panel();
        using var _f = f;
        f.Steps(5);
        // Loosen: the bonnet may swing about its hinge axis (x) up to 40° either way.
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        // The limits are alike on both sides, so the test does not depend on which sign a raised
        // front edge has.
        joint.LowAngularXLimit = new SoftJointLimit(-40f);
        joint.HighAngularXLimit = new SoftJointLimit(40f);
        float maxPitch = 0f;
        for (int i = 0; i < 100; i++)
        {
            // Pushes at the front edge, 1.6 m from the hinge line, so that the force turns the
            // panel.
            panel.AddForceAtPosition(new Vector3(0f, 800f, 0f), panel.Transform.TransformPoint(new Vector3(0f, 0f, 0.8f)));
            f.Steps(1);
            // The panel's rotation as seen from the car, which leaves out any tilt of the car
            // itself.
            var local = Quaternion.Conjugate(car.Transform.Rotation) * panel.Transform.Rotation;
            var fwd = Vector3.Transform(Vector3.UnitZ, local);
            // The height of the unit forward vector is the sine of the pitch. Rounding can take it
            // just past 1, where Asin gives NaN, hence the clamp.
            maxPitch = MathF.Max(maxPitch, MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * 180f / MathF.PI);
        }
        Assert.InRange(maxPitch, 35f, 45f); // pushed hard against the stop
        // Locked again: it goes back to its fitted pose.
        joint.LockAll();
        f.Seconds(1.5f);
        var rest = car.Transform.InverseTransformPoint(panel.Transform.Position);
        Assert.Equal(new Vector3(0f, 0.55f, 1f), rest, new NearVector(0.03f));
    }

    [Fact]
    public void Moving_the_cars_centre_of_mass_every_step_leaves_its_panels_in_place()
    {
        var (f, car, panel, _, _) = Panel();
        using var _f = f;
        f.Steps(5);
        for (int i = 0; i < 100; i++)
        {
            // As the steering helper does: the centre of mass slides sideways with the yaw rate.
            car.CenterOfMass = new Vector3(0.3f * MathF.Sin(i * 0.2f), -0.2f, 0f);
            f.Steps(1);
        }
        var rest = car.Transform.InverseTransformPoint(panel.Transform.Position);
        Assert.Equal(new Vector3(0f, 0.55f, 1f), rest, new NearVector(0.01f));
    }

    [Fact]
    public void Joint_without_a_rigid_body_warns_and_holds_nothing()
    {
        using var f = new PhysicsFixture();
        // Has a joint but no body, neither its own nor a parent's.
        var o = new SceneObject(f.Engine, "Loose");
        var j = o.AddComponent<HingeJoint>();
        f.Steps(2);
        Assert.False(j.IsBuilt);
        // Matches part of the log text, joint type and object name included, so a change of that
        // wording must be made here too.
        Assert.Contains(f.Engine.Log.Lines, l => l.Text.Contains("HingeJoint on Loose has no enabled rigid body"));
    }
}
