using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Vehicle;

public sealed partial class VDX_CarControllerV3
{
    protected override void OnUpdate()
    {
        ReadDriverInputs();
        AutomaticDirectionSwitch();
        UpdateVehicleSounds();
        ResetWhenOverturned();
        if (useDamage) UpdateDamage();
        RotateSteeringWheelModel();
        float dt = Time.DeltaTime;
        indicatorTimer += dt;
        if (throttleInput >= 0.1f) launched += throttleInput * dt;
        else launched -= dt;
        launched = MathX.Clamp01(launched);
        rearSlipSideways = (SlipSideways(RearLeftWheelCollider) + SlipSideways(RearRightWheelCollider)) * 0.5f;
    }

    private static float SlipSideways(VDX_WheelCollider? w) => w.IsAlive() ? w.wheelSlipAmountSideways : 0f;

    /// <summary>Forward speed along the vehicle's own forward axis, m/s.</summary>
    private float ForwardSpeed => Rigid is { } body ? System.Numerics.Vector3.Dot(Transform.Forward, body.Velocity) : 0f;

    private void AutomaticDirectionSwitch()
    {
        var manager = VDX_InputManager.Existing;
        bool hShifter = manager is not null && manager.logitechHShifterUsed;
        if (!AutomaticGear || gearLeverOverride || changingGear || hShifter) return;
        // The speed only matters while a pedal asks for the other direction (most frames it does not).
        bool towardReverse = brakeInput > 0.9f && reverseAllowed && direction != -1;
        // The pedal as pressed, not the drive it gives: with the engine off or the tank dry the
        // drive is nil, and reading it would flip a car held on the brake between reverse and
        // forward every few frames, clicking each time.
        bool towardForward = throttlePedal < 0.1f && direction == -1;
        if (!towardReverse && !towardForward) return;
        float forward = ForwardSpeed;
        if (towardReverse && forward < 1f)
            StartShift(-1);
        else if (towardForward && forward > -1f)
            StartShift(0);
    }

    /// <summary>Turns the driver's record (or, when parked, the parking state) into the effective commands.</summary>
    public void ReadDriverInputs()
    {
        var manager = VDX_InputManager.Existing;
        RestoreDirectionAfterNeutral();
        if (canControl && !externalController)
        {
            manager ??= VDX_InputManager.Instance;
            inputs = manager.inputs;
            var rec = inputs;
            bool auto = AutomaticGear && !gearLeverOverride;

            throttlePedal = auto ? (direction == 1 ? MathX.Clamp01(rec.throttleInput) : MathX.Clamp01(rec.brakeInput)) : MathX.Clamp01(rec.throttleInput);
            if (changingGear || cutGas) throttleInput = 0f;
            else if (auto) throttleInput = direction == 1 ? MathX.Clamp01(rec.throttleInput) : MathX.Clamp01(rec.brakeInput);
            else throttleInput = rec.throttleInput;

            if (auto) brakeInput = cutGas ? 0f : direction == 1 ? MathX.Clamp01(rec.brakeInput) : MathX.Clamp01(rec.throttleInput);
            else brakeInput = MathX.Clamp01(rec.brakeInput);

            float target = rec.steerInput + counterSteerInput;
            if (useSteeringSensitivity)
            {
                // With no base angle recorded the ratio is taken as 1 (the slower end of the rate).
                float ratio = baseSteerAngle > 0f ? steerAngle / baseSteerAngle : 1f;
                steerInput = MathX.MoveTowards(steerInput, target, Time.DeltaTime * steeringSensitivityFactor * MathX.Lerp(10f, 5f, ratio));
            }
            else steerInput = target;

            LimitSteeringBySlip();
            handbrakeInput = rec.handbrakeInput;
            boostInput = rec.boostInput;

            if (manager.logitechHShifterUsed)
            {
                int gear = rec.gearInput;
                if (gear == -1)
                {
                    currentGear = 0;
                    direction = -1;
                    NGear = false;
                }
                else if (gear == -2)
                {
                    currentGear = 0;
                    direction = 1;
                    NGear = true;
                }
                else
                {
                    // A gear beyond the table is taken as the nearest one that exists.
                    currentGear = Math.Clamp(gear, 0, Math.Max(gears.Length - 1, 0));
                    direction = 1;
                    NGear = false;
                }
            }
            if (!UseAutomaticClutch) clutchInput = NGear ? 1f : rec.clutchInput;
        }
        else if (!canControl && !externalController)
        {
            throttlePedal = 0f;
            throttleInput = brakeInput = steerInput = 0f;
            handbrakeInput = 1f;
            boostInput = 0f;
        }

        // Another driver (the AI) sets the throttle itself; its pedal is what it asked for.
        if (externalController) throttlePedal = MathX.Clamp01(throttleInput);
        if (fuelInput <= 0f)
        {
            throttleInput = 0f;
            engineRunning = false;
        }
        if (changingGear || cutGas) throttleInput = 0f;
        throttleInput = MathX.Clamp01(throttleInput);
        brakeInput = MathX.Clamp01(brakeInput);
        boostInput = MathX.Clamp01(boostInput);
        // The same test the bottle pays by, so a boost is never free.
        if (!NitrousBoosting) boostInput = 0f;
        handbrakeInput = MathX.Clamp01(handbrakeInput);
        steerInput = MathX.Clamp(steerInput, -1f, 1f);

        if (manager is not null && manager.logitechSteeringUsed)
        {
            useSteeringLimiter = false;
            useCounterSteering = false;
            useSteeringSensitivity = false;
            steeringType = SteeringMode.Constant;
        }
    }
}
