using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Tests.Vehicle;

/// <summary>
/// Each assist on a car put in the state that makes it act: sliding, yawing, leaning, turned
/// or pushed wide. Cars keep their own assist settings here (no preset clamps them) unless a
/// test says otherwise.
/// </summary>
[Collection(DrivingCollection.Name)]
public sealed class AssistTests
{
    private static CarOnGround OwnSettings(string template = "Hatchback", Action<VDX_CarControllerV3>? setup = null) =>
        new(template, beforeCreation: r =>
        {
            var c = r.GetComponent<VDX_CarControllerV3>()!;
            c.overrideBehavior = true;
            setup?.Invoke(c);
        });

    /// <summary>Runs tiny frames until exactly one more physics step has been taken.</summary>
    private static void OneStep(CarOnGround t)
    {
        long n = t.Engine.Time.PhysicsStepCount;
        while (t.Engine.Time.PhysicsStepCount == n) t.Engine.Frame(0.004f);
    }

    private static void Steps(CarOnGround t, int count)
    {
        for (int i = 0; i < count; i++) OneStep(t);
    }

    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg;

    private static void Cruise(CarOnGround t, float kmh) =>
        t.RunUntil(() => t.Car.speed >= kmh && !t.Car.changingGear, 30f, () => { t.Inputs.throttleInput = 1f; t.Inputs.steerInput = 0f; });

    // ------------------------------------------------------------------ ESP

    public enum Slide { PushedWideLeft, PushedWideRight, TailOutLeft, TailOutRight }

    // Understeer brakes the inner rear wheel (pulls the nose into the turn); oversteer the outer
    // front wheel (pulls the nose out of the spin). Turning left, the tyres slide to the right.
    [Theory]
    [InlineData(Slide.PushedWideLeft, false, "RL")]
    [InlineData(Slide.PushedWideRight, false, "RR")]
    [InlineData(Slide.TailOutLeft, false, "FR")]
    [InlineData(Slide.TailOutRight, false, "FL")]
    [InlineData(Slide.TailOutLeft, true, null)]
    public void ESP_brakes_the_one_wheel_that_steadies_the_car(Slide slide, bool broken, string? braked)
    {
        using var t = OwnSettings(setup: c =>
        {
            c.ESP = true;
            c.ESPThreshold = 0.3f;
            c.useSteeringLimiter = false;
            c.useSteeringSensitivity = false;
            c.useCounterSteering = false;
            c.steeringHelper = false;
            c.tractionHelper = false;
        });
        var car = t.Car;
        car.ESPBroken = broken;
        Cruise(t, 90f);
        bool under = slide is Slide.PushedWideLeft or Slide.PushedWideRight;
        float sign = slide is Slide.PushedWideLeft or Slide.TailOutLeft ? -1f : 1f;
        if (under)
        {
            // Full lock at 90 km/h: the front tyres slide at once, the rear have not yet.
            t.Inputs.steerInput = sign;
        }
        else
        {
            // Rotated into the turn faster than the car goes round it, the body drifting out.
            var body = t.Body;
            body.AngularVelocity = new Vector3(0f, 1.5f * sign, 0f);
            body.Velocity += car.Transform.Right * (-4f * sign);
        }
        t.Inputs.throttleInput = 0f;
        bool acted = false;
        for (int i = 0; i < 12 && !acted; i++)
        {
            OneStep(t);
            acted = car.ESPAct;
        }
        var wheels = new Dictionary<string, VDX_WheelCollider>
        {
            ["FL"] = car.FrontLeftWheelCollider!, ["FR"] = car.FrontRightWheelCollider!,
            ["RL"] = car.RearLeftWheelCollider!, ["RR"] = car.RearRightWheelCollider!,
        };
        if (braked is null)
        {
            Assert.False(acted);
            Assert.False(car.underSteering || car.overSteering);
            Assert.Equal((0f, 0f), (car.frontSlip, car.rearSlip));
            Assert.All(wheels.Values, w => Assert.Equal(0f, w.WheelCollider!.BrakeTorque));
            return;
        }
        Assert.True(acted, "ESP never saw the slide");
        Assert.Equal(under, car.underSteering);
        Assert.Equal(!under, car.overSteering);
        foreach (var (name, w) in wheels)
        {
            float torque = w.WheelCollider!.BrakeTorque;
            if (name == braked) Assert.True(torque > 1f, $"{name} was not braked");
            else Assert.True(torque == 0f, $"{name} braked with {torque} N·m");
        }
    }

    // ------------------------------------------------------------------ traction helper

    // Sliding with the nose pointing left of where the car goes (a left-hand slide), steering
    // right is counter-steering; steering left, or not sliding, must leave the front grip alone.
    [Theory]
    [InlineData(4f, 1f, 0.5f, true)]
    [InlineData(4f, -1f, 0.5f, false)]
    [InlineData(-4f, -1f, 0.5f, true)]
    [InlineData(-4f, 1f, 0.5f, false)]
    [InlineData(0f, 1f, 0.5f, false)]
    [InlineData(4f, 1f, 1f, true)]
    public void The_traction_helper_lowers_front_side_grip_only_when_counter_steering_a_slide(float sideways, float steer, float strength, bool lowered)
    {
        using var t = OwnSettings(setup: c =>
        {
            c.tractionHelper = true;
            c.tractionHelperStrength = strength;
            c.steeringHelper = false;
            c.ESP = false;
            c.useSteeringSensitivity = false;
            c.useSteeringLimiter = false;
            c.useCounterSteering = false;
        });
        var car = t.Car;
        t.Run(0.2f, () => t.Inputs.steerInput = steer);
        const float Yaw = 1.2f;
        t.Body.Velocity = car.Transform.Forward * 18f + car.Transform.Right * sideways;
        t.Body.AngularVelocity = new Vector3(0f, sideways >= 0f ? -Yaw : Yaw, 0f);
        OneStep(t);
        float expected = lowered ? MathF.Max(1f - strength * MathF.Abs(car.yawRate), 0f) : 1f;
        foreach (var w in new[] { car.FrontLeftWheelCollider!, car.FrontRightWheelCollider! })
        {
            Assert.Equal(expected, w.tractionHelpedSidewaysStiffness, 3);
            if (lowered) Assert.True(w.tractionHelpedSidewaysStiffness < 0.5f);
        }
        if (lowered && strength * Yaw >= 1f) Assert.Equal(0f, car.FrontLeftWheelCollider!.tractionHelpedSidewaysStiffness);
        // The rear tyres are never touched.
        Assert.Equal(1f, car.RearLeftWheelCollider!.tractionHelpedSidewaysStiffness);
    }

    // ------------------------------------------------------------------ steering helper

    // The car's heading jumps between two steps; the helper turns the velocity through half the
    // jump (at strength 1), except for jumps of 10° or more, which it takes for a reset.
    [Theory]
    [InlineData(5f, 2.5f)]
    [InlineData(-5f, -2.5f)]
    [InlineData(9f, 4.5f)]
    [InlineData(20f, 0f)]
    [InlineData(-20f, 0f)]
    public void The_steering_helper_turns_the_velocity_with_the_heading_but_skips_a_jump_of_10_degrees(float jump, float expectedTurn)
    {
        float Turn(bool helper)
        {
            using var t = OwnSettings(setup: c =>
            {
                c.steeringHelper = helper;
                c.steerHelperLinearVelStrength = 1f;
                c.steerHelperAngularVelStrength = 0f;
                c.tractionHelper = false;
                c.ESP = false;
            });
            Cruise(t, 60f);
            t.Run(0.3f, () => t.Inputs.throttleInput = 0.3f);
            var body = t.Body;
            body.Rotation = QuaternionX.AngleAxis(jump, Vector3.UnitY) * body.Rotation;
            float before = Heading(body.Velocity);
            OneStep(t);
            return Heading(body.Velocity) - before;
        }
        float helped = Turn(true) - Turn(false);
        Assert.Equal(expectedTurn, helped, 0.3f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_steering_helper_yaws_the_car_towards_where_the_front_wheels_point(float steer)
    {
        float YawAfterOneStep(bool helper)
        {
            using var t = OwnSettings(setup: c =>
            {
                c.steeringHelper = helper;
                c.steerHelperLinearVelStrength = 0f;
                c.steerHelperAngularVelStrength = 1f;
                c.tractionHelper = false;
                c.ESP = false;
                c.useSteeringSensitivity = false;
            });
            Cruise(t, 60f);
            t.Run(0.5f, () => t.Inputs.throttleInput = 0.3f);
            t.Inputs.steerInput = steer;
            t.Engine.Frame(0.001f);
            float before = t.Body.AngularVelocity.Y;
            OneStep(t);
            return t.Body.AngularVelocity.Y - before;
        }
        float extra = YawAfterOneStep(true) - YawAfterOneStep(false);
        // About strength × angle between the wheels and the velocity (degrees) × 10 / 1000 rad/s.
        Assert.True(extra * steer > 0.05f, $"extra yaw {extra} rad/s steering {steer}");
    }

    // ------------------------------------------------------------------ anti-roll, centre of mass, yaw push, drag

    [Fact]
    public void Anti_roll_bars_make_a_car_lean_less_in_a_steady_circle()
    {
        float Lean(float stiffness)
        {
            using var t = OwnSettings("Van", c =>
            {
                c.antiRollFrontHorizontal = stiffness;
                c.antiRollRearHorizontal = stiffness;
                c.ESP = false;
            });
            Cruise(t, 45f);
            var rolls = new List<float>();
            t.Run(8f, () =>
            {
                t.Inputs.steerInput = -0.5f;
                t.Inputs.throttleInput = MathX.Clamp01((45f - t.Car.speed) * 0.1f);
                rolls.Add(MathF.Asin(MathX.Clamp(t.Car.Transform.Right.Y, -1f, 1f)) * MathX.Rad2Deg);
            });
            return MathF.Abs(rolls.Skip(rolls.Count / 2).Average());
        }
        float free = Lean(0f), barred = Lean(20000f);
        Assert.True(free > 1f, $"no lean to measure ({free}°)");
        Assert.True(barred < free * 0.75f, $"leans {barred}° with anti-roll bars, {free}° without");
    }

    [Theory]
    [InlineData(VDX_CarControllerV3.COMAssistMode.Off, 0f)]
    [InlineData(VDX_CarControllerV3.COMAssistMode.Slight, 0.1f)]
    [InlineData(VDX_CarControllerV3.COMAssistMode.Medium, 0.2f)]
    [InlineData(VDX_CarControllerV3.COMAssistMode.Opposite, -1f)]
    public void The_centre_of_mass_assist_moves_the_centre_sideways_with_the_yaw_rate(VDX_CarControllerV3.COMAssistMode mode, float share)
    {
        using var t = OwnSettings();
        var car = t.Car;
        car.COMAssister = mode;
        const float Yaw = 0.8f;
        t.Body.AngularVelocity = new Vector3(0f, Yaw, 0f);
        OneStep(t);
        var offset = t.Body.CenterOfMass - car.COM!.LocalPosition;
        Assert.Equal(Yaw * share, offset.X, 3);
        Assert.Equal(0f, offset.Y, 4);
        Assert.Equal(0f, offset.Z, 4);
    }

    // The behaviour preset's yaw push: about the car's up axis by steer × direction, only with a
    // preset in force that asks for it and a car that takes presets.
    [Theory]
    [InlineData(true, false, 1, 1f, 1)]
    [InlineData(true, false, 1, -1f, -1)]
    [InlineData(true, false, -1, 1f, -1)]
    [InlineData(true, true, 1, 1f, 0)]
    [InlineData(false, false, 1, 1f, 0)]
    public void The_preset_yaw_push_turns_the_car_by_steer_and_direction(bool presetPush, bool carOverride, int direction, float steer, int expectedSign)
    {
        using var t = new CarOnGround(
            settings: s =>
            {
                s.useAutomaticGear = false;
                s.behaviorTypes[s.behaviorSelectedIndex].applyRelativeTorque = presetPush;
            },
            beforeCreation: r => r.GetComponent<VDX_CarControllerV3>()!.overrideBehavior = carOverride);
        var car = t.Car;
        Cruise(t, 40f);
        // The wheels do not steer: only the push can turn the car.
        foreach (var w in car.AllWheelColliders) w.canSteer = false;
        car.direction = direction;
        t.Run(0.3f, () => { t.Inputs.throttleInput = 0f; t.Inputs.steerInput = steer; });
        float yaw = t.Body.AngularVelocity.Y;
        if (expectedSign == 0) Assert.True(MathF.Abs(yaw) < 0.02f, $"yaw {yaw} rad/s with no push");
        else Assert.True(yaw * expectedSign > 0.05f, $"yaw {yaw} rad/s, expected sign {expectedSign}");
    }

    // Grip lost with sliding (the drift preset): the side grip falls by lateral speed² / 50 down
    // to the wheel's floor, the forward grip likewise but never under its own higher floor.
    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(6f)]
    public void External_frictions_take_grip_away_with_the_sideways_speed(float lateral)
    {
        using var t = new CarOnGround(settings: s => s.behaviorSelectedIndex = Cidade.Game.Content.Vehicles.VehicleSettingsAsset.DriftIndex);
        var car = t.Car;
        Cruise(t, 50f);
        t.Inputs.throttleInput = 0f;
        t.Body.Velocity = car.Transform.Forward * 14f + car.Transform.Right * lateral;
        t.Body.AngularVelocity = Vector3.Zero;
        OneStep(t);
        var w = car.RearLeftWheelCollider!;
        float loss = lateral * lateral / 50f;
        Assert.Equal(MathX.Clamp(w.baseSidewaysFriction.ExtremumValue - loss, w.minSidewaysGrip, w.maxSidewaysGrip), w.sidewaysFrictionCurve.ExtremumValue, 2);
        Assert.Equal(MathX.Clamp(w.baseSidewaysFriction.AsymptoteValue - loss, w.minSidewaysGrip, w.maxSidewaysGrip), w.sidewaysFrictionCurve.AsymptoteValue, 2);
        Assert.InRange(w.forwardFrictionCurve.ExtremumValue, w.minForwardGrip, w.maxForwardGrip);
        if (lateral >= 6f) Assert.Equal(w.minSidewaysGrip, w.sidewaysFrictionCurve.ExtremumValue, 3);
        if (lateral == 0f) Assert.Equal(w.baseSidewaysFriction.ExtremumValue, w.sidewaysFrictionCurve.ExtremumValue, 2);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(true, 1f)]
    [InlineData(false, 1f)]
    public void The_angular_drag_helper_damps_spin_more_the_faster_the_car_goes(bool helper, float strength)
    {
        using var t = OwnSettings(setup: c => { c.angularDragHelper = helper; c.angularDragHelperStrength = strength; });
        float before = t.Body.AngularDrag;
        Cruise(t, 70f);
        OneStep(t);
        float expected = helper ? 10f * t.Car.speed * strength / 1000f : before;
        Assert.Equal(expected, t.Body.AngularDrag, 2);
        if (helper) Assert.True(t.Body.AngularDrag > 0.3f);
    }
}
