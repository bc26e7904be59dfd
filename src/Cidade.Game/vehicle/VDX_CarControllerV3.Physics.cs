using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.Vehicle;

public sealed partial class VDX_CarControllerV3
{
    protected override void OnPhysicsStep()
    {
        var body = Rigid;
        if (body is null) return;

        // Everything the step adds acts on the body as the physics has it now: the drawn transform
        // lags it by up to a step under interpolation (and reading it works its matrices out again).
        var rotation = body.Rotation;

        // Centre of mass, shifted sideways with the yaw rate by the assist (the yaw rate in the
        // car's frame is only worked out when the assist is on).
        float yaw = COMAssister == COMAssistMode.Off ? 0f : Vector3.Transform(body.AngularVelocity, Quaternion.Conjugate(rotation)).Y;
        float shift = COMAssister switch
        {
            COMAssistMode.Slight => yaw / 10f,
            COMAssistMode.Medium => yaw / 5f,
            COMAssistMode.Opposite => -yaw,
            _ => 0f,
        };
        var com = Vector3.Zero;
        bool hasCom = COM.IsAlive();
        if (hasCom) com = COM!.Parent == Transform ? COM.LocalPosition : Transform.InverseTransformPoint(COM.Position);
        body.CenterOfMass = com + new Vector3(shift, 0f, 0f);

        var velocity = body.Velocity;
        speed = velocity.Length() * 3.6f;
        CheckTorqueCurve();
        if (gears.Length == 0)
        {
            Log.Info("Gear can not be 0! Recreating gears...");
            InitGears();
        }
        if (currentGear >= gears.Length) currentGear = gears.Length - 1;

        var wheels = AllWheelColliders;
        int powered = 0;
        float poweredRpm = 0f;
        foreach (var w in wheels)
        {
            if (!w.canPower) continue;
            powered++;
            if (w.WheelCollider is { } wc) poweredRpm += MathF.Abs(wc.Rpm);
        }
        poweredWheels = powered;

        var forwardAxis = Vector3.Transform(Vector3.UnitZ, rotation);
        float forward = Vector3.Dot(forwardAxis, velocity);
        UpdateEngineRPM(poweredRpm, forward);
        UpdateSteerAngleLimit();
        ApplyWheelTorques();
        if (canControl)
        {
            if (UseAutomaticClutch) UpdateAutomaticClutch();
            if (AutomaticGear) UpdateAutomaticGearbox();
        }
        ApplyAntiRoll();

        bool grounded = false;
        foreach (var w in wheels)
            if (w.WheelCollider is { } wc && wc.IsGrounded) { grounded = true; break; }
        isGrounded = grounded;

        if (useRevLimiter)
        {
            if (engineRPM >= maxEngineRPM) cutGas = true;
            else if (engineRPM < maxEngineRPM * 0.975f) cutGas = false;
        }

        if (useTurbo) UpdateTurbo();
        if (useNOS) UpdateNitrous();
        if (useFuelConsumption) ConsumeFuel();
        if (useEngineHeat) UpdateEngineHeat();

        var up = Vector3.Transform(Vector3.UnitY, rotation);
        if (steeringHelper) ApplySteerHelper(body, rotation, forward);
        if (tractionHelper) ApplyTractionHelper(body, forwardAxis, up);
        if (angularDragHelper) ApplyAngularDragHelper();
        if (ESP) UpdateESP();
        else
        {
            ESPAct = underSteering = overSteering = false;
            frontSlip = rearSlip = 0f;
        }

        if (!overrideBehavior && VDX_Settings.Instance?.selectedBehaviorType is { applyRelativeTorque: true } && isGrounded && inputs is not null)
            body.AddRelativeTorque(Vector3.UnitY * (inputs.steerInput * direction) * 2.5f, ForceMode.Acceleration);

        // Pressed down through the centre-of-mass point (without the assist's shift), placed by the physics pose.
        // (The steering helper may have turned the velocity since.)
        forward = Vector3.Dot(forwardAxis, body.Velocity);
        var comWorld = body.Position + Vector3.Transform((hasCom ? com : body.CenterOfMass) * Transform.LossyScale, rotation);
        body.AddForceAtPosition(-up * downForce * MathX.Clamp(forward, 0f, 300f), comWorld, ForceMode.Force);
    }

    private void CheckTorqueCurve()
    {
        if ((autoGenerateEngineRPMCurve && maxEngineTorque != lastMaxEngineTorque)
            || maxEngineTorqueAtRPM != lastMaxEngineTorqueAtRPM
            || minEngineRPM != lastMinEngineRPM
            || maxEngineRPM != lastMaxEngineRPM)
            ReCreateEngineTorqueCurve();
    }

    /// <summary>Rebuilds the torque curve from the peak torque, its rpm, idle and the red line.</summary>
    public void ReCreateEngineTorqueCurve()
    {
        var curve = new Curve();
        curve.AddKey(minEngineRPM, maxEngineTorque * 0.5f);
        curve.AddKey(maxEngineTorqueAtRPM, maxEngineTorque);
        curve.AddKey(maxEngineRPM, maxEngineTorque / 1.5f);
        engineTorqueCurve = curve;
        lastMaxEngineTorque = maxEngineTorque;
        lastMaxEngineTorqueAtRPM = maxEngineTorqueAtRPM;
        lastMinEngineRPM = minEngineRPM;
        lastMaxEngineRPM = maxEngineRPM;
    }

    private float CurrentGearRatio => (uint)currentGear < (uint)gears.Length ? gears[currentGear].maxRatio : 0f;

    /// <summary>Engine speed from the pedal, the clutch and the driven wheels' summed rpm; <paramref name="forwardSpeed"/> is the car's speed along its nose, m/s.</summary>
    private void UpdateEngineRPM(float wheelRpm, float forwardSpeed)
    {
        float p = Math.Max(poweredWheels, 1);
        float c = clutchInput, t = throttleInput, g = CurrentGearRatio;
        float target = fuelInput * (MathX.Lerp(minEngineRPM, maxEngineRPM + 500f, c * t) + (1f - c) * finalRatio * (wheelRpm / p) * g);
        float maxRpm = maxEngineRPM > 0f ? maxEngineRPM : 1f;
        float smoothTime = (engineInertia + engineInertia * c / 5f) * MathX.Lerp(1f, MathX.Clamp(c, 0.75f, 1f), engineRPM / maxRpm) * 0.75f;
        float velocity = 0f;
        float dt = Time.DeltaTime;
        engineRPMRaw = MathX.SmoothDamp(engineRPMRaw, target, ref velocity, smoothTime, float.PositiveInfinity, dt);
        engineRPMRaw = MathX.Clamp(engineRPMRaw, 0f, maxEngineRPM + 500f);
        engineRPM = MathX.Lerp(engineRPM, engineRPMRaw, dt * MathX.Clamp(1f - c, 0.25f, 1f) * 25f);

        if (AutoReverse) reverseAllowed = true;
        else if (brakeInput < 0.5f && speed < 5f) reverseAllowed = true;
        else if (brakeInput > 0f && forwardSpeed > 1f) reverseAllowed = false;
    }

    // The driver's gas pedal before a shift or the rev limiter cuts the throttle: with the
    // pedal down the throttle stays open, so a cut leaves the engine nearly free of pumping drag.
    private float throttlePedal;

    /// <summary>
    /// The engine's drag with the pedal up, N·m at the crank: nothing at idle, growing with
    /// engine speed (quickly at first) to <see cref="engineBrakingTorque"/> at the red line; fades as the pedal goes down.
    /// </summary>
    private float EngineBrakingTorque()
    {
        if (!useEngineBraking || !engineRunning || engineBrakingTorque <= 0f) return 0f;
        float span = maxEngineRPM - minEngineRPM;
        if (span <= 0f) return 0f;
        // Pumping against a shut throttle is felt early in the rev range, hence the square root.
        float revs = MathF.Sqrt(MathX.Clamp01((engineRPM - minEngineRPM) / span));
        return engineBrakingTorque * revs * (1f - MathF.Max(throttleInput, throttlePedal));
    }

    private void UpdateSteerAngleLimit()
    {
        switch (steeringType)
        {
            case SteeringMode.Curve:
                if (steerAngleCurve is { Length: > 0 }) steerAngle = steerAngleCurve.Evaluate(speed);
                break;
            case SteeringMode.Simple:
                // A zero reference speed means the high-speed angle applies at once.
                float t = highspeedsteerAngleAtspeed > 0f ? speed / highspeedsteerAngleAtspeed : 1f;
                steerAngle = MathX.Lerp(baseSteerAngle, highspeedsteerAngle, t);
                break;
            default:
                steerAngle = baseSteerAngle;
                break;
        }
    }

    private void ApplyWheelTorques()
    {
        float torqueAtRpm = engineTorqueCurve.Evaluate(engineRPM);
        float ratio = CurrentGearRatio;
        float share = Math.Max(poweredWheels, 1);
        float engineDrag = EngineBrakingTorque();
        foreach (var w in AllWheelColliders)
        {
            if (w.canPower)
            {
                float drive = throttleInput * (w.powerMultiplier * direction * (1f - clutchInput)) * (1f + boostInput) * (finalRatio * torqueAtRpm * ratio) / share;
                if (engineDrag > 0f && w.WheelCollider is { } wc)
                {
                    // Against the way the wheel turns, so it slows the car whichever way it rolls.
                    float drag = engineDrag * w.powerMultiplier * Math.Abs(direction) * (1f - clutchInput) * finalRatio * ratio / share;
                    drive -= MathF.Sign(wc.Rpm) * drag;
                }
                w.ApplyMotorTorque(drive);
            }
            else w.ApplyMotorTorque(0f);

            if (w.canSteer) w.ApplySteering(steerInput * w.steeringMultiplier, steerAngle);
            else w.ApplySteering(0f, 0f);

            if (handbrakeInput > 0.5f)
            {
                // Wheels without a handbrake are released, not left with a stale foot-brake or ESP torque.
                w.ApplyBrakeTorque(w.canHandbrake ? brakeTorque * handbrakeInput * w.handbrakeMultiplier : 0f);
            }
            else if (brakeInput >= 0.05f)
            {
                w.ApplyBrakeTorque(w.canBrake ? brakeInput * brakeTorque * w.brakingMultiplier : 0f);
            }
            else if (!ESPAct || !w.canBrake)
            {
                w.ApplyBrakeTorque(0f);
            }
        }
    }
}
