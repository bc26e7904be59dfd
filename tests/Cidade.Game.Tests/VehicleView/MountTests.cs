/*
 * Tests where the hood and wheel cameras hang on a spawned car, and what a hood camera does with a
 * joint. The placement test probes the physics world round each mount, then checks its position in
 * the car's own space. The joint test compares a camera mounted on a car with one that has no
 * vehicle above it.
 */
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.VehicleView;

[Collection(DrivingCollection.Name)]
public sealed class MountTests
{
    public static TheoryData<string> Templates => new(VehicleTemplates.Names);

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_has_hood_and_wheel_mounts_outside_its_body(string template)
    {
        using var w = new ViewWorld();
        var car = w.Spawn(template);
        w.Run(1f);
        var hood = car.SceneObject.GetComponentInChildren<VDX_HoodCamera>();
        var wheel = car.SceneObject.GetComponentInChildren<VDX_WheelCamera>();
        Assert.NotNull(hood);
        Assert.NotNull(wheel);
        foreach (var mount in new[] { hood.Transform, wheel.Transform })
        {
            // A sphere of 0.08 demands some clearance, not just a centre outside the body.
            // Triggers are ignored because they are not solid.
            var inside = w.Physics.OverlapSphere(mount.Position, 0.08f, triggers: QueryTriggers.Ignore);
            Assert.True(inside.Length == 0, $"{mount.Name} of {template} sits in {string.Join(", ", inside.Select(c => c.Name))}");
        }
        var local = car.Transform.InverseTransformPoint(hood.Transform.Position);
        Assert.True(local.Z > 0.5f && MathF.Abs(local.X) < 0.01f, $"hood mount at {local}");
        Assert.True(car.Transform.InverseTransformPoint(wheel.Transform.Position).X < -0.9f);
    }

    [Fact]
    public void A_hood_mount_on_a_joint_hangs_from_the_vehicle_body_and_without_a_vehicle_loses_joint_and_body()
    {
        using var w = new ViewWorld();
        // The joint is added before the car is created, so it is already there when the hood
        // camera looks for one.
        var car = w.Spawn(beforeCreation: root =>
        {
            var hood = root.Transform.Find(VehicleAssembler.HoodCameraName)!.SceneObject;
            hood.AddComponent<RigidBody>().Mass = 5f;
            hood.AddComponent<ConfigurableJoint>();
        });
        var joint = car.SceneObject.GetComponentInChildren<ConfigurableJoint>()!;
        Assert.Same(car.Rigid, joint.ConnectedBody);

        var loose = new SceneObject(w.Engine, "Loose Camera");
        // Kept inactive until the body, joint and camera are all attached, so that the camera
        // starts up with both present.
        loose.SetActive(false);
        loose.AddComponent<RigidBody>();
        loose.AddComponent<ConfigurableJoint>();
        loose.AddComponent<VDX_HoodCamera>();
        loose.SetActive(true);
        Assert.True(w.Engine.Log.Contains(LogLevel.Error,
            "Hood camera of the Loose Camera has configurable joint with no connected body! Disabling rigid and joint of the camera."));
        // The error is logged on activation, but the components are looked for only after a frame
        // has run.
        w.Frames(1);
        Assert.Null(loose.GetComponent<ConfigurableJoint>());
        Assert.Null(loose.GetComponent<RigidBody>());
    }
}
