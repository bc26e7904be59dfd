/*
 * Checks how hits push in, take off and repair a car's wheels. Rig puts a damage component with
 * test settings on a car standing on the ground, HitAt feeds it one collision directly, and t.Run
 * then advances the engine so the outcome can be read from the wheel. Settings go in before Rig
 * installs the component, save where a test changes one afterwards on purpose. The car is disposed
 * when the test ends.
 */
using System.Numerics;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.VehicleBody;

[Collection(DrivingCollection.Name)]
public sealed class WheelDamageTests
{
    private static (CarOnGround T, VDX_Damage D) Rig(Action<VDX_Damage>? configure = null)
    {
        var t = new CarOnGround("Hatchback");
        var d = new VDX_Damage { deformationMode = VDX_Damage.DeformationMode.Fast };
        configure?.Invoke(d);
        t.Car.damage = d;
        d.Install(t.Car);
        return (t, d);
    }

    /// <summary>
    /// One contact point with an impulse along world +X, passed straight to ProcessCollision, so no
    /// physical crash has to be staged. Strength counts in units of 10000: 60000 is 6 units, while
    /// 150000 would be 15 and is cut to 10.
    /// </summary>
    private static void HitAt(VDX_Damage d, Vector3 point, float newtonSeconds) =>
        d.ProcessCollision(new VDX_Damage.Hit([point], new Vector3(newtonSeconds, 0f, 0f), 0, null));

    [Fact]
    public void A_wheel_pushed_past_the_maximum_comes_off_falls_away_and_a_repair_puts_it_back()
    {
        var (t, d) = Rig(x => x.wheelDamageMultiplier = 30f);
        using var _ = t;
        var wheel = t.Car.FrontLeftWheelCollider!;
        var model = wheel.wheelModel!;
        // Fitted with a little toe: the repair must bring that back, not a straight wheel.
        var toe = Euler.FromDegrees(0f, 2f, 0f);
        wheel.Transform.LocalRotation = toe;
        var fitted = wheel.Transform.LocalPosition;

        HitAt(d, wheel.Transform.Position + new Vector3(-0.3f, 0f, 0f), 150000f); // 15 → 10 units, a 10 m push
        Assert.False(wheel.SceneObject.ActiveSelf);
        Assert.False(model.SceneObject.ActiveInHierarchy);
        Assert.True(t.Car.ESPBroken);
        var loose = Assert.Single(d.LooseWheels);
        Assert.NotNull(loose.GetComponent<RigidBody>());
        var shape = loose.Transform.Find(VDX_Damage.LooseWheelColliderName)!.SceneObject.GetComponent<MeshCollider>()!;
        Assert.True(shape.Convex);
        Assert.NotNull(shape.Mesh);

        float startY = loose.Transform.Position.Y;
        t.Run(2f);
        Assert.InRange(loose.Transform.Position.Y, 0.1f, startY + 0.05f); // on the ground, not through it
        Assert.Equal(0, t.Engine.Log.ExceptionCount);

        t.Car.Repair();
        t.Run(1f / 60f);
        Assert.False(d.repairNow);
        Assert.True(wheel.SceneObject.ActiveSelf);
        Assert.True(model.SceneObject.ActiveInHierarchy);
        Assert.False(t.Car.ESPBroken);
        Assert.Equal(fitted, wheel.Transform.LocalPosition);
        // The limit is tight enough to tell the toe from a straight wheel: rotations 2 degrees
        // apart have a dot product of cos(1°), about 0.99985, which would fail.
        Assert.True(Quaternion.Dot(toe, wheel.Transform.LocalRotation) > 0.99999f);

        // The loose copy is cleared away after a while rather than piling up crash after crash.
        t.Run(VDX_Damage.LooseWheelLifetime);
        // Counting the two runs before the repair, the copy has now existed about two seconds
        // longer than LooseWheelLifetime.
        Assert.True(loose.IsDestroyed);
    }

    [Fact]
    public void A_wheel_hit_softly_is_pushed_in_a_little_and_stays_on()
    {
        var (t, d) = Rig();
        using var _ = t;
        var wheel = t.Car.FrontLeftWheelCollider!;
        var fitted = wheel.Transform.LocalPosition;
        HitAt(d, wheel.Transform.Position + new Vector3(-0.3f, 0f, 0f), 60000f); // 6 units: at most 0.2 m
        t.Run(0.1f);
        float pushed = Vector3.Distance(fitted, wheel.Transform.LocalPosition);
        // The lower bound proves that the hit moved the wheel at all, the upper one that the push
        // stayed within its limit.
        Assert.InRange(pushed, 0.01f, 0.2f);
        Assert.True(wheel.SceneObject.ActiveSelf);
        Assert.False(t.Car.ESPBroken);
    }

    [Fact]
    public void With_maximum_damage_off_no_wheel_ever_comes_off()
    {
        // Multiplier and impulse are those that take the wheel off in the first test, so the zero
        // maximumDamage is what has to keep it on here.
        var (t, d) = Rig(x => { x.maximumDamage = 0f; x.wheelDamageMultiplier = 30f; });
        using var _ = t;
        var wheel = t.Car.FrontLeftWheelCollider!;
        HitAt(d, wheel.Transform.Position, 150000f);
        Assert.True(wheel.SceneObject.ActiveSelf);
        Assert.Empty(d.LooseWheels);
    }

    [Fact]
    public void Wheels_left_out_of_the_damage_are_never_read_from_a_missing_snapshot()
    {
        var (t, d) = Rig();
        using var _ = t;
        // Wheels collected, then wheel damage switched off: no wheel snapshot is ever taken.
        d.wheelDamage = false;
        var fitted = t.Wheels.Select(w => w.Transform.LocalPosition).ToArray();
        HitAt(d, t.Car.FrontLeftWheelCollider!.Transform.Position, 150000f);
        t.Run(0.5f);
        t.Car.Repair();
        t.Run(0.5f);
        Assert.Null(d.originalWheelData);
        Assert.Equal(0, t.Engine.Log.ExceptionCount);
        // Compared exactly: with wheel damage off, neither the hit nor the repair may shift a
        // wheel, not even by rounding.
        Assert.Equal(fitted, t.Wheels.Select(w => w.Transform.LocalPosition).ToArray());
    }
}
