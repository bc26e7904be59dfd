/*
 * Drives a car on the test ground through CarOnGround and checks its driver aids, steering
 * geometry, ground lookup and wheel models. A test sets inputs in the callback given to Run, which
 * steps the simulation, and then reads the controller and its wheels. Tests that switch an aid by
 * hand set overrideBehavior before the car is created, so that the behaviour preset does not
 * replace their choice. The wheels take grip, damping and flattening from the entries of
 * VDX_GroundMaterials, which several tests read for their expected values.
 */
using System.Numerics;
using Cidade.Game.Content.Surfaces;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;
using Cidade.Game.Vehicle;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.Vehicle;

[Collection(DrivingCollection.Name)]
public sealed class AssistAndWheelTests
{
    /// <summary>
    /// Sets throttle and brake but leaves the steering and handbrake as they were. A caller's own
    /// callback must then release the throttle, because inputs keep their last value.
    /// </summary>
    private static void Accelerate(CarOnGround t, float kmh) =>
        t.RunUntil(() => t.Car.speed >= kmh, 40f, () => { t.Inputs.throttleInput = 1f; t.Inputs.brakeInput = 0f; });

    [Fact]
    public void ABS_releases_locking_wheels_and_without_it_they_lock()
    {
        using var withAbs = new CarOnGround(beforeCreation: r => r.GetComponent<VDX_CarControllerV3>()!.overrideBehavior = true);
        withAbs.Car.ABS = true;
        Accelerate(withAbs, 90f);
        int released = 0;
        // 90 km/h is 25 m/s, and at about 10 m/s² of braking 1.5 s takes off some 15 m/s. The car
        // is therefore still rolling at the end, and a wheel near zero rpm would be locked and not
        // merely stopped with the car.
        withAbs.Run(1.5f, () =>
        {
            withAbs.Inputs.throttleInput = 0f;
            withAbs.Inputs.brakeInput = 1f;
            if (withAbs.Car.ABSAct) released++;
        });
        Assert.True(released > 0, "ABS never acted under a full stop from 90 km/h");
        Assert.All(withAbs.Wheels, w => Assert.True(w.WheelCollider!.Rpm > 10f, "a wheel locked with ABS on"));

        using var noAbs = new CarOnGround(beforeCreation: r => r.GetComponent<VDX_CarControllerV3>()!.overrideBehavior = true);
        noAbs.Car.ABS = false;
        Accelerate(noAbs, 90f);
        // Shorter than the run with ABS, so the car is still fast while its wheels stand still.
        noAbs.Run(0.6f, () => { noAbs.Inputs.throttleInput = 0f; noAbs.Inputs.brakeInput = 1f; });
        // One and the same wheel must meet both conditions. Low rpm alone could be a stopped car;
        // a forward slip below −0.5 shows that the ground is still moving under the tyre.
        Assert.Contains(noAbs.Wheels, w => MathF.Abs(w.WheelCollider!.Rpm) < 5f && w.wheelSlipAmountForward < -0.5f);
    }

    [Fact]
    public void Traction_control_cuts_a_spinning_wheel_s_torque()
    {
        using var t = new CarOnGround("SportsCar", SurfaceMaterials.Grass, beforeCreation: r => r.GetComponent<VDX_CarControllerV3>()!.overrideBehavior = true);
        t.Car.TCS = true;
        bool acted = false;
        // The flag is gathered over the whole run, since the aid may act for a moment only and be
        // idle again when the run ends.
        t.Run(2f, () => { t.Inputs.throttleInput = 1f; acted |= t.Car.TCSAct; });
        Assert.True(acted, "a 420 N·m car launching on grass never needed traction control");
    }

    [Fact]
    public void Ackermann_steering_turns_the_inner_wheel_more_and_adds_toe_per_side()
    {
        using var t = new CarOnGround();
        var fl = t.Car.FrontLeftWheelCollider!;
        var fr = t.Car.FrontRightWheelCollider!;
        fl.toe = 0.5f;
        fr.toe = 0.5f;
        fl.ApplySteering(1f, 40f);
        fr.ApplySteering(1f, 40f);
        // Maximum angle in radians times the 2.55 of the steering formula, about 1.780. Steering
        // right then gives the left, outer wheel 20.695 × 1.780 + 0.5 ≈ 37.34° and the right,
        // inner wheel 25.907 × 1.780 − 0.5 ≈ 45.62°.
        float k = 40f * 0.017453292f * 2.55f;
        Assert.Equal(20.695452f * k + 0.5f, fl.WheelCollider!.SteerAngle, 3);
        Assert.Equal(25.906507f * k - 0.5f, fr.WheelCollider!.SteerAngle, 3);
        // Steering left swaps the two angles and their sign, but the toe keeps its sign on each
        // side: it belongs to the wheel and does not mirror with the steering.
        fl.ApplySteering(-1f, 40f);
        fr.ApplySteering(-1f, 40f);
        Assert.Equal(-25.906507f * k + 0.5f, fl.WheelCollider.SteerAngle, 3);
        Assert.Equal(-20.695452f * k - 0.5f, fr.WheelCollider.SteerAngle, 3);
        fl.ApplySteering(0f, 40f);
        Assert.Equal(0.5f, fl.WheelCollider.SteerAngle, 3);
    }

    [Theory]
    [InlineData("Asphalt", 0)]
    [InlineData("Grass", 2)]
    [InlineData("Sand", 4)]
    [InlineData("Unlisted", 0)]
    public void The_wheels_find_the_ground_material_under_them(string surface, int expected)
    {
        var material = surface == "Unlisted" ? new PhysicMaterial("Unlisted") : ScenarioRunner.SurfaceByName(surface)!;
        using var t = new CarOnGround(surface: material);
        var table = VDX_GroundMaterials.Instance!;
        Assert.Same(SurfaceMaterials.Asphalt, table.frictions[0].groundMaterial);
        // Entries are matched by reference, not by name. A material that is not in the table falls
        // back to entry 0, which the line above pins to asphalt.
        int index = surface == "Unlisted" ? 0 : Array.FindIndex(table.frictions, f => ReferenceEquals(f.groundMaterial, material));
        Assert.Equal(expected == 0 ? 0 : index, t.Wheels[0].groundIndex);
        Assert.All(t.Wheels, w => Assert.Equal(t.Wheels[0].groundIndex, w.groundIndex));
    }

    [Fact]
    public void A_wheel_follows_its_ground_when_the_surface_under_it_changes_and_a_spike_strip_flattens_it()
    {
        // The wheels keep the entry of the surface they stood on last step; a surface changed
        // under them (here the ground's material itself, as a level script might) must still be
        // read the very next step, its grip and its flattening with it.
        using var t = new CarOnGround();
        t.Run(0.5f);
        Assert.All(t.Wheels, w => Assert.Equal(GroundMaterialsAsset.AsphaltIndex, w.groundIndex));
        // The ground is made of several box tiles, so all of them have to change for every wheel
        // to meet the new surface.
        var tiles = t.World.Ground.GetComponentsInChildren<BoxCollider>();
        void Lay(PhysicMaterial m)
        {
            foreach (var tile in tiles) tile.Material = m;
        }

        Lay(SurfaceMaterials.Grass);
        t.Run(0.02f);
        var grass = VDX_GroundMaterials.Instance!.frictions[GroundMaterialsAsset.GrassIndex];
        Assert.All(t.Wheels, w => Assert.Equal(GroundMaterialsAsset.GrassIndex, w.groundIndex));
        // Shows that the new entry's values reach the wheel, and not just its index.
        Assert.All(t.Wheels, w => Assert.Equal(grass.damp, w.WheelCollider!.WheelDampingRate));
        // The tyres must still be full on grass, or the check after the spike strip would prove
        // nothing.
        Assert.All(t.Wheels, w => Assert.False(w.deflated));

        Lay(SurfaceMaterials.SpikeStrip);
        t.Run(0.02f);
        Assert.All(t.Wheels, w => Assert.Equal(GroundMaterialsAsset.SpikeStripIndex, w.groundIndex));
        Assert.All(t.Wheels, w => Assert.True(w.deflated));

        // Back on asphalt the tyres stay flat (only a repair pumps them up) and the entry follows.
        Lay(SurfaceMaterials.Asphalt);
        t.Run(0.02f);
        Assert.All(t.Wheels, w => Assert.Equal(GroundMaterialsAsset.AsphaltIndex, w.groundIndex));
        Assert.All(t.Wheels, w => Assert.True(w.deflated));
    }

    [Fact]
    public void With_the_handbrake_pulled_wheels_without_a_handbrake_are_not_braked()
    {
        using var t = new CarOnGround();
        Accelerate(t, 30f);
        // The foot brake is fully pressed as well, so the zero torque at the front means that the
        // handbrake takes over from it, not that no brake was asked for.
        t.Run(0.1f, () => { t.Inputs.throttleInput = 0f; t.Inputs.brakeInput = 1f; t.Inputs.handbrakeInput = 1f; });
        var car = t.Car;
        Assert.Equal(0f, car.FrontLeftWheelCollider!.WheelCollider!.BrakeTorque);
        Assert.Equal(0f, car.FrontRightWheelCollider!.WheelCollider!.BrakeTorque);
        Assert.True(car.RearLeftWheelCollider!.WheelCollider!.BrakeTorque > 0f);
        // The rear tyres keep 75 % of their side grip while the handbrake is above 0.75.
        float asphaltSide = VDX_GroundMaterials.Instance!.frictions[0].sidewaysStiffness;
        float front = car.FrontLeftWheelCollider.sidewaysFrictionCurve.Stiffness;
        Assert.Equal(0.75f * asphaltSide * car.RearLeftWheelCollider.tyreGrip, car.RearLeftWheelCollider.sidewaysFrictionCurve.Stiffness, 2);
        // The front tyre is the comparison: the same formula without the 0.75, so the loss stays
        // with the wheels the handbrake acts on.
        Assert.Equal(asphaltSide * car.FrontLeftWheelCollider.tyreGrip, front, 2);
    }

    [Fact]
    public void A_big_sideways_slip_takes_the_steering_away_and_then_reverses_it()
    {
        using var t = new CarOnGround(beforeCreation: r => r.GetComponent<VDX_CarControllerV3>()!.overrideBehavior = true);
        var car = t.Car;
        // Only the limiter stays on, as the other two would also change steerInput and hide its
        // factor.
        car.useSteeringLimiter = true;
        car.useSteeringSensitivity = false;
        car.useCounterSteering = false;
        // Frames too short for a physics step keep the slips we set.
        void FrameWithSlip(float slip)
        {
            foreach (var w in car.AllWheelColliders) w.wheelSlipAmountSideways = slip;
            t.Inputs.steerInput = 1f;
            t.Engine.Frame(0.001f);
        }
        // Full steering is scaled by 1 − slip: 1 × (1 − 0.4) = 0.6, and at a slip of 1 nothing is
        // left.
        FrameWithSlip(0.4f);
        Assert.Equal(0.6f, car.steerInput, 3);
        FrameWithSlip(1f);
        Assert.Equal(0f, car.steerInput, 3);
        FrameWithSlip(1.5f);
        Assert.Equal(0.5f, car.steerInput, 3); // forced against the slide: −1 × (1 − 1.5)
    }

    [Fact]
    public void Normal_driving_stays_below_the_skid_ABS_and_ESP_thresholds()
    {
        using var t = new CarOnGround();
        float maxForward = 0f, maxSide = 0f;
        t.Run(12f, () =>
        {
            // Half throttle up to 60 km/h and none above it, so the car hovers around that speed
            // and the peaks cover both pulling and coasting.
            t.Inputs.throttleInput = t.Car.speed < 60f ? 0.5f : 0f;
            foreach (var w in t.Wheels)
            {
                if (t.Car.speed < 15f) continue; // the launch may slip
                maxForward = MathF.Max(maxForward, MathF.Abs(w.wheelSlipAmountForward));
                maxSide = MathF.Max(maxSide, MathF.Abs(w.wheelSlipAmountSideways));
            }
        });
        Assert.True(maxForward < 0.25f, $"forward slip {maxForward} while cruising");
        Assert.True(maxSide < 0.1f, $"sideways slip {maxSide} while cruising");
        Assert.False(t.Car.ESPAct);
    }

    [Fact]
    public void A_car_at_rest_reads_no_NaN_and_zero_slip()
    {
        using var t = new CarOnGround();
        t.Run(2f);
        foreach (var w in t.Wheels)
        {
            // Slip compares wheel speed with ground speed, and at rest a plain ratio of the two
            // would be 0 / 0.
            Assert.True(float.IsFinite(w.wheelSlipAmountForward) && float.IsFinite(w.wheelSlipAmountSideways));
            Assert.True(MathF.Abs(w.wheelSlipAmountForward) < 0.02f);
            Assert.True(w.totalSlip < 0.02f);
        }
        Assert.True(t.Body.Velocity.Length() < 0.02f);
    }

    [Fact]
    public void Zero_divisors_in_the_steering_and_clutch_formulas_give_no_NaN()
    {
        // These values are set before creation because the controller derives others from them
        // when it starts, as with baseSteerAngle.
        using var t = new CarOnGround(beforeCreation: r =>
        {
            var c = r.GetComponent<VDX_CarControllerV3>()!;
            c.overrideBehavior = true;
            c.steerAngle = 0f;                       // baseSteerAngle becomes 0
            c.steeringType = VDX_CarControllerV3.SteeringMode.Simple;
            c.highspeedsteerAngleAtspeed = 0f;
            foreach (var g in c.gears) g.targetSpeedForNextGear = 0;
        });
        var car = t.Car;
        foreach (var w in car.AllWheelColliders) w.WheelCollider!.SuspensionDistance = 0f;
        // Throttle and steering are both applied so that the formulas with the zero divisors
        // actually run, through launch and gear changes.
        t.Run(3f, () => { t.Inputs.throttleInput = 1f; t.Inputs.steerInput = 0.5f; });
        Assert.True(float.IsFinite(car.steerInput) && float.IsFinite(car.steerAngle));
        Assert.True(float.IsFinite(car.clutchInput) && float.IsFinite(car.engineRPM));
        // A NaN spreads through whatever is computed from it, so the body's position and speed
        // also catch one that arose in a value not checked above.
        Assert.True(float.IsFinite(t.Body.Position.X) && float.IsFinite(t.Body.Velocity.Length()));
    }

    [Fact]
    public void The_wheel_model_spin_angle_stays_within_a_turn()
    {
        using var t = new CarOnGround();
        // Eight seconds at full throttle turn the wheels many times over. An angle left to grow
        // would lose float precision, so it has to wrap.
        t.Run(8f, () => t.Inputs.throttleInput = 1f);
        Assert.All(t.Wheels, w => Assert.InRange(w.RotationValue, 0f, 360f));
    }

    [Fact]
    public void Camber_tilts_each_wheel_model_the_opposite_way_on_either_side_and_leaves_it_on_its_wheel()
    {
        using var t = new CarOnGround();
        foreach (var w in t.Wheels) w.camber = 5f;
        t.Run(1f, () => t.Inputs.throttleInput = 0.3f);
        var signs = new List<float>();
        foreach (var w in t.Wheels)
        {
            var wheel = w.WheelCollider!.Transform;
            var model = w.wheelModel!;
            w.WheelCollider.GetWorldPose(out var pose, out _);
            // The model must stay within 2 cm of the wheel's pose: tilting it about a point other
            // than its centre would shift it sideways.
            Assert.True(Vector3.Distance(pose, model.Position) < 0.02f, $"{w.Name}: model at {model.Position}, wheel at {pose}");
            // The axle (model x) leaves the wheel's right-left plane by the camber, about the wheel's forward axis.
            float tilt = MathF.Asin(Math.Clamp(Vector3.Dot(model.Right, wheel.Up), -1f, 1f)) * 180f / MathF.PI;
            // The dot product is the sine of the tilt, about 0.087 for 5°. It is clamped because
            // rounding just past 1 would make Asin return NaN.
            Assert.InRange(MathF.Abs(tilt), 4.5f, 5.5f);
            // Right-hand wheels have their sign flipped, so opposite tilts give equal entries: +5°
            // on the left gives 1, and −5° on the right gives −1 × −1 = 1.
            signs.Add(MathF.Sign(tilt) * (t.Car.Transform.InverseTransformPoint(wheel.Position).X < 0f ? 1f : -1f));
        }
        // Compared with the first wheel and not with a fixed sign, so the test asks for mirrored
        // sides without saying which way positive camber leans.
        Assert.All(signs, s => Assert.Equal(signs[0], s));
    }
}
