/*
 * Puts trigger zones around or ahead of a simulated car and checks what the pump, teleporter and
 * garage in them do to it. A station finds the car through physics overlap, so frames must run
 * after a zone is placed or the car is moved before its target or effect can be read. The
 * remaining tests cover smaller helpers: the settings index, the shadow's rotation and the layer
 * setter.
 */
using System.Numerics;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Xunit;

namespace Cidade.Game.Tests.VehicleBody;

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class ServiceStationTests
{
    /// <summary>
    /// Builds an 8 × 4 × 8 m trigger centred on the point; the caller adds the station component to
    /// the returned object.
    /// </summary>
    private static SceneObject Zone(CarOnGround f, string name, Vector3 at)
    {
        var zone = new SceneObject(f.Engine, name);
        zone.Transform.Position = at;
        zone.AddComponent(new BoxCollider { Size = new Vector3(8f, 4f, 8f), IsTrigger = true });
        return zone;
    }

    [Fact]
    public void a_car_standing_at_the_pump_gains_the_refill_speed_once_per_step_whatever_its_collider_count_and_past_a_full_tank()
    {
        using var f = new CarOnGround();
        // A second solid collider on the car: the pump must still fill it once per step.
        var extra = f.Car.SceneObject.CreateChild("Roof Box", new Vector3(0f, 1.2f, 0f));
        extra.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.3f, 1f) });
        Assert.True(f.Car.SceneObject.GetComponentsInChildren<Collider>().Count(c => !c.IsTrigger) >= 2);
        // With consumption off, the pump alone changes the tank, and starting full means that a
        // gain must go past capacity.
        f.Car.useFuelConsumption = false;
        f.Car.fuelTank = f.Car.fuelTankCapacity;
        var pump = Zone(f, "Pump", f.Car.Transform.Position).AddComponent(new VDX_FuelStation { refillSpeed = 5f });
        // The car gets a moment to be noticed by the trigger, so the measured span holds only
        // steady filling.
        f.Run(0.1f);
        float before = f.Car.fuelTank;
        f.Run(2f);
        Assert.Same(f.Car, pump.targetVehicle);
        // 5 per second over 2 s gives 10. Filling once per solid collider would give at least 20
        // and fall outside the range.
        Assert.InRange(f.Car.fuelTank - before, 9.5f, 10.5f);
        Assert.True(f.Car.fuelTank > f.Car.fuelTankCapacity);
    }

    [Fact]
    public void the_teleporter_sends_a_car_to_its_spawn_point_stopped_and_ignores_a_trigger_zone()
    {
        using var f = new CarOnGround();
        var exit = new SceneObject(f.Engine, "Exit");
        // The exit is turned 90° so that the check on the car's heading shows the rotation was
        // taken over as well as the position.
        exit.Transform.SetPositionAndRotation(new Vector3(40f, 0.4f, 60f), Euler.FromDegrees(0f, 90f, 0f));
        var gate = Zone(f, "Gate", new Vector3(0f, 0f, 30f)).AddComponent(new VDX_Teleporter { spawnPoint = exit.Transform });
        // Another zone (a trigger with nothing else) overlapping the gate is not sent anywhere.
        var other = new SceneObject(f.Engine, "Other Zone");
        other.Transform.Position = new Vector3(0f, 0f, 30f);
        other.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
        other.AddComponent(new RigidBody { IsKinematic = true });
        f.Body.Velocity = new Vector3(0f, 0f, 15f);
        // At about 15 m/s the gate is reached well within 4 s; half throttle keeps the car from
        // slowing on the way.
        Assert.True(f.RunUntil(() => Vector3.Distance(f.Car.Transform.Position, exit.Transform.Position) < 1.5f, 4f, () => f.Inputs.throttleInput = 0.5f));
        f.Inputs.throttleInput = 0f;
        f.Run(0.3f);
        // Vertical speed is left out, since the car may still be settling on its suspension after
        // the jump.
        var flat = f.Body.Velocity with { Y = 0f };
        Assert.True(flat.Length() < 0.5f, $"still moving at {flat.Length()} m/s");
        Assert.InRange(f.Car.Transform.EulerAngles.Y, 85f, 95f);
        Assert.Equal(new Vector3(0f, 0f, 30f), other.Transform.Position);
        Assert.NotNull(gate.spawnPoint);
    }

    [Fact]
    public void the_garage_serves_the_car_that_drives_in_and_lets_it_go_when_it_leaves()
    {
        using var f = new CarOnGround();
        var garage = Zone(f, "Garage", f.Car.Transform.Position).AddComponent(new VDX_RepairStation());
        f.Run(0.2f);
        Assert.Same(f.Car, garage.targetVehicle);
        // A 30 m shift clears the zone, which reaches only 4 m from its centre along Z.
        f.Body.Position += new Vector3(0f, 0f, 30f);
        f.Run(0.2f);
        Assert.Null(garage.targetVehicle);
    }

    /// <summary>
    /// Behavior takes its 2 from the selected index, and Graphics its 4 from the quality level
    /// passed in. MobileControllers gives 3 for Joystick.
    /// </summary>
    [Theory]
    [InlineData(VDX_Useless.SettingKind.MainController, 0)]
    [InlineData(VDX_Useless.SettingKind.Behavior, 2)]
    [InlineData(VDX_Useless.SettingKind.MobileControllers, 3)]
    [InlineData(VDX_Useless.SettingKind.Graphics, 4)]
    public void the_settings_drop_down_shows_the_entry_in_force(VDX_Useless.SettingKind kind, int expected)
    {
        var settings = new Cidade.Game.Vehicle.VDX_Settings { behaviorSelectedIndex = 2, mobileController = Cidade.Game.Vehicle.VDX_Settings.MobileControllerType.Joystick };
        Assert.Equal(expected, VDX_Useless.EntryIndex(kind, settings, qualityLevel: 4));
    }

    [Fact]
    public void the_shadow_turns_with_the_heading_only_and_the_layer_setter_reaches_direct_children()
    {
        using var f = new CarOnGround();
        var shadow = f.Car.SceneObject.CreateChild("Shadow");
        var aligner = shadow.AddComponent(new VDX_ShadowRotConst());
        // Pitch and roll are set along with yaw, so a shadow that copied the whole rotation would
        // leave its flat 90° about X.
        f.Body.Rotation = Euler.FromDegrees(10f, 30f, 15f);
        f.Run(1f / 60f);
        Assert.Same(f.Car.Transform, aligner.vehicleRoot);
        var e = shadow.Transform.EulerAngles;
        Assert.InRange(e.X, 89f, 91f);
        Assert.InRange(MathF.Abs(Euler.ToDegrees(shadow.Transform.Rotation).Y - f.Car.Transform.EulerAngles.Y), 0f, 0.5f);

        var parent = new SceneObject(f.Engine, "Parent");
        // The parent stays inactive until its hierarchy and the setter are complete; the layers
        // are checked after activation.
        parent.SetActive(false);
        var child = parent.CreateChild("Child");
        var grandchild = child.CreateChild("Grandchild");
        parent.AddComponent(new VDX_SetLayer { layer = "Props", setChildren = true });
        parent.SetActive(true);
        Assert.Equal(PhysicsLayers.Props, parent.Layer);
        Assert.Equal(PhysicsLayers.Props, child.Layer);
        Assert.Equal(PhysicsLayers.Default, grandchild.Layer);
    }
}
