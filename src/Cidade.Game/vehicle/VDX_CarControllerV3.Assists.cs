using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.Vehicle;

public sealed partial class VDX_CarControllerV3
{
    /// <summary>Limits steering by the mean sideways slip and prepares the counter-steer for the next frame.</summary>
    private void LimitSteeringBySlip()
    {
        var wheels = AllWheelColliders;
        float sum = 0f;
        foreach (var w in wheels) sum += w.wheelSlipAmountSideways;
        float s = wheels.Length > 0 ? sum / wheels.Length : 0f;
        if (useSteeringLimiter)
        {
            float limit = MathX.Clamp(1f - MathF.Abs(s), -1f, 1f);
            if (limit > 0f) steerInput = MathX.Clamp(steerInput, -limit, limit);
            else steerInput = (s >= 0f ? -1f : 1f) * limit;
        }
        if (useCounterSteering) counterSteerInput = counterSteeringFactor * rearSlipSideways;
    }

    /// <summary>Turns the car and its velocity toward where the front wheels point; <paramref name="rotation"/> is the body's physics pose, <paramref name="vz"/> its speed along its nose, m/s.</summary>
    private void ApplySteerHelper(RigidBody body, Quaternion rotation, float vz)
    {
        if (!isGrounded) return;
        if (!steeringDirection.IsAlive() || !velocityDirection.IsAlive())
        {
            if (!steeringDirection.IsAlive()) steeringDirection = CreateHelperDirection("Steering Direction", new Vector3(1f, 2f, 0f));
            if (!velocityDirection.IsAlive()) velocityDirection = CreateHelperDirection("Velocity Direction", new Vector3(-1f, 2f, 0f));
            return;
        }
        foreach (var w in AllWheelColliders)
            if (w.wheelHit.Point == Vector3.Zero) return;

        velocityAngle = body.AngularVelocity.Y * MathX.Clamp(vz, -1f, 1f) * 57.29578f;
        var velocityTarget = QuaternionX.AngleAxis(MathX.Clamp(velocityAngle / 3f, -45f, 45f), Vector3.UnitY);
        // Written only when they turn: a moved transform is a change every cached pose checks for.
        var velocityHeading = QuaternionX.Lerp(velocityDirection.LocalRotation, velocityTarget, Time.DeltaTime * 20f);
        if (velocityHeading != velocityDirection.LocalRotation) velocityDirection.LocalRotation = velocityHeading;
        float frontSteer = FrontLeftWheelCollider?.WheelCollider?.SteerAngle ?? 0f;
        var steeringHeading = QuaternionX.AngleAxis(frontSteer, Vector3.UnitY);
        if (steeringHeading != steeringDirection.LocalRotation) steeringDirection.LocalRotation = steeringHeading;

        var a = steeringDirection.LocalRotation;
        var b = velocityDirection.LocalRotation;
        float angle = Quaternion.Dot(a, b) > 0.999999f ? 0f : QuaternionX.Angle(a, b);
        float sign = a.Y > b.Y ? 1f : -1f;
        body.AddRelativeTorque(Vector3.UnitY * (steerHelperAngularVelStrength * sign * angle * MathX.Clamp(vz, -10f, 10f) / 1000f), ForceMode.VelocityChange);

        float yawNow = Euler.YawDegrees(rotation);
        // Headings read back in 0..360: a turn across north (1° to 359°) is 2°, not 358°.
        float turned = MathX.DeltaAngle(lastYaw, yawNow);
        if (MathF.Abs(turned) < 10f)
        {
            var turn = QuaternionX.AngleAxis(turned * steerHelperLinearVelStrength * 0.5f, Vector3.UnitY);
            body.Velocity = Vector3.Transform(body.Velocity, turn);
        }
        lastYaw = yawNow;
    }

    private Transform CreateHelperDirection(string name, Vector3 localPosition)
    {
        var o = SceneObject.CreateChild(name, localPosition);
        o.Transform.LocalScale = new Vector3(0.1f, 0.1f, 3f);
        return o.Transform;
    }

    /// <summary>Trims the front grip of a wheel steered against a slide; <paramref name="forward"/> and <paramref name="up"/> are the body's axes in its physics pose.</summary>
    private void ApplyTractionHelper(RigidBody body, Vector3 forward, Vector3 up)
    {
        if (!isGrounded) return;
        var v = body.Velocity;
        var planar = v - up * Vector3.Dot(v, up);
        var n = planar.Length() > 0.00001f ? Vector3.Normalize(planar) : Vector3.Zero;
        sideSlipAngle = -MathF.Asin(MathX.Clamp(Vector3.Dot(Vector3.Cross(forward, n), up), -1f, 1f));
        yawRate = body.AngularVelocity.Y;
        TractionHelpWheel(FrontLeftWheelCollider);
        TractionHelpWheel(FrontRightWheelCollider);
    }

    private void TractionHelpWheel(VDX_WheelCollider? w)
    {
        if (!w.IsAlive() || w.WheelCollider is not { } wc) return;
        w.tractionHelpedSidewaysStiffness = sideSlipAngle * wc.SteerAngle < 0f
            ? MathX.Lerp(1f, 0f, tractionHelperStrength * MathF.Abs(yawRate))
            : 1f;
    }

    private void ApplyAngularDragHelper()
    {
        if (Rigid is { } body) body.AngularDrag = MathX.Lerp(0f, 10f, speed * angularDragHelperStrength / 1000f);
    }

    private void UpdateESP()
    {
        if (ESPBroken)
        {
            ESPAct = underSteering = overSteering = false;
            frontSlip = rearSlip = 0f;
            return;
        }
        frontSlip = SlipSideways(FrontLeftWheelCollider) + SlipSideways(FrontRightWheelCollider);
        rearSlip = SlipSideways(RearLeftWheelCollider) + SlipSideways(RearRightWheelCollider);
        underSteering = MathF.Abs(frontSlip) >= ESPThreshold;
        overSteering = MathF.Abs(rearSlip) >= ESPThreshold;
        ESPAct = underSteering || overSteering;
    }

    private void ApplyAntiRoll()
    {
        var body = Rigid;
        if (body is null) return;
        // Each wheel's place in the body's physics pose, once for the four pairs it takes part in:
        // the drawn transforms lag it under interpolation, and reading them in the step would have
        // their world matrices worked out again.
        var fl = RollFrame.Of(FrontLeftWheelCollider);
        var fr = RollFrame.Of(FrontRightWheelCollider);
        var rl = RollFrame.Of(RearLeftWheelCollider);
        var rr = RollFrame.Of(RearRightWheelCollider);
        AntiRollPair(body, fl, fr, antiRollFrontHorizontal);
        AntiRollPair(body, rl, rr, antiRollRearHorizontal);
        AntiRollPair(body, fl, rl, antiRollVertical);
        AntiRollPair(body, fr, rr, antiRollVertical);
    }

    /// <summary>A wheel taking part in the anti-roll this step: where its travel starts, its suspension axis, how far it is extended.</summary>
    private readonly struct RollFrame
    {
        public readonly bool Valid, Grounded;
        public readonly Vector3 Top, Up;
        public readonly float Travel;

        private RollFrame(Vector3 top, Vector3 up, bool grounded, float travel)
        {
            Valid = true;
            Top = top;
            Up = up;
            Grounded = grounded;
            Travel = travel;
        }

        public static RollFrame Of(VDX_WheelCollider? w)
        {
            if (!w.IsAlive() || !w.IsActiveAndEnabled || w.WheelCollider is not { } wc) return default;
            wc.GetPhysicsPose(out var top, out var rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            return new RollFrame(top, up, w.isGrounded, TravelOf(w, wc, top, up));
        }
    }

    private static void AntiRollPair(RigidBody body, in RollFrame a, in RollFrame b, float stiffness)
    {
        if (!a.Valid || !b.Valid) return;
        float force = (a.Travel - b.Travel) * stiffness;
        // No bar (the cars have no diagonal ones), or both ends level: there is nothing to push.
        if (force == 0f) return;
        if (a.Grounded) body.AddForceAtPosition(-force * a.Up, a.Top, ForceMode.Force);
        if (b.Grounded) body.AddForceAtPosition(force * b.Up, b.Top, ForceMode.Force);
    }

    /// <summary>0 fully compressed .. 1 fully extended (also when airborne).</summary>
    private static float TravelOf(VDX_WheelCollider w, Cidade.Platform.Physics.Wheels.WheelCollider wc, Vector3 top, Vector3 up)
    {
        if (!w.isGrounded) return 1f;
        // A suspension with no travel is taken as fully extended: there is nothing to roll.
        if (wc.SuspensionDistance <= 0f) return 1f;
        float h = Vector3.Dot(w.wheelHit.Point - top, up);
        return (-h - wc.Radius) / wc.SuspensionDistance;
    }
}
