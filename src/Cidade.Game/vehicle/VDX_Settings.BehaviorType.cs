/*
 * Holds one driving preset as plain data that VDX_Core.SetBehavior reads from the settings'
 * selectedBehaviorType and writes onto a vehicle. Switches and modes overwrite the vehicle's own,
 * while most tuned numbers are only pulled into the preset's range, so cars keep their differences
 * inside it.
 */
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Vehicle;

public sealed partial class VDX_Settings
{
    /// <summary>A driving-behaviour preset: steering, assists and tyre grip for every vehicle.</summary>
    public sealed class BehaviorType
    {
        public string behaviorName = "New Behavior";
        public bool steeringHelper = true;
        public bool tractionHelper = true;
        public bool angularDragHelper;
        public bool counterSteering = true;
        public bool limitSteering = true;
        public bool steeringSensitivity = true;
        public bool ABS, ESP, TCS;
        public bool applyExternalWheelFrictions;
        public bool applyRelativeTorque;
        public VDX_CarControllerV3.SteeringMode steeringType = VDX_CarControllerV3.SteeringMode.Curve;
        /// <summary>
        /// Maps 0 to a steer angle of 40, falling to 5 at 200. SetBehavior copies it only when
        /// steeringType is Curve; otherwise the vehicle keeps its own curve.
        /// </summary>
        public Curve steeringCurve = new(
            new Keyframe(0f, 40f), new Keyframe(50f, 20f), new Keyframe(100f, 11f), new Keyframe(150f, 6f), new Keyframe(200f, 5f));
        public VDX_CarControllerV3.COMAssistMode comAssister = VDX_CarControllerV3.COMAssistMode.Off;
        /// <summary>
        /// Clamp limits, not targets: a vehicle's 15 becomes 20, 50 becomes 40 and 30 stays.
        /// </summary>
        public float highSpeedSteerAngleMinimum = 20f, highSpeedSteerAngleMaximum = 40f;
        public float highSpeedSteerAngleAtspeedMinimum = 100f, highSpeedSteerAngleAtspeedMaximum = 200f;
        public float counterSteeringMinimum = 0.1f, counterSteeringMaximum = 1f;
        public float steeringSensitivityMinimum = 0.5f, steeringSensitivityMaximum = 1f;
        public float steerHelperAngularVelStrengthMinimum = 0.1f, steerHelperAngularVelStrengthMaximum = 1f;
        public float steerHelperLinearVelStrengthMinimum = 0.1f, steerHelperLinearVelStrengthMaximum = 1f;
        public float tractionHelperStrengthMinimum = 0.1f, tractionHelperStrengthMaximum = 1f;
        /// <summary>
        /// Floors without a ceiling: 500 is raised to 1000, but 5000 stays.
        /// </summary>
        public float antiRollFrontHorizontalMinimum = 1000f, antiRollRearHorizontalMinimum = 1000f;
        /// <summary>
        /// The lower limit is a fixed 0 in SetBehavior.
        /// </summary>
        public float gearShiftingDelayMaximum = 0.15f;
        /// <summary>
        /// Overwrites the body's drag instead of clamping it, and is skipped when the vehicle has
        /// no Rigid.
        /// </summary>
        public float angularDrag = 0.1f;
        public float angularDragHelperMinimum = 0.1f, angularDragHelperMaximum = 1f;
        public float forwardExtremumSlip = 0.4f, forwardExtremumValue = 1f, forwardAsymptoteSlip = 0.8f, forwardAsymptoteValue = 0.5f;
        public float sidewaysExtremumSlip = 0.2f, sidewaysExtremumValue = 1f, sidewaysAsymptoteSlip = 0.5f, sidewaysAsymptoteValue = 0.75f;

        public override string ToString() => behaviorName;
    }
}
