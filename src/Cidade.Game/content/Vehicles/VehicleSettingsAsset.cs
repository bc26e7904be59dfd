using Cidade.Game.Vehicle;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// The vehicle settings the game ships: automatic gearbox and clutch, engines running from the
/// start, reverse by holding the brake, overturned cars put back on their wheels, and three
/// driving styles to pick from, the sporty one by default; the synthesised sounds and the
/// particle templates.
/// </summary>
public static class VehicleSettingsAsset
{
    public const int RealisticIndex = 0;
    public const int SportyIndex = 1;
    public const int DriftIndex = 2;
    public const string RealisticName = "Realistic";
    public const string SportyName = "Sporty";
    public const string DriftName = "Drift";

    public static VDX_Settings Build()
    {
        var settings = new VDX_Settings
        {
            behaviorTypes = [Realistic(), Sporty(), Drift()],
            behaviorSelectedIndex = SportyIndex,
            overrideBehavior = true,
            overrideFPS = true,
            maxFPS = 60,
            overrideFixedTimeStep = true,
            fixedTimeStep = 0.02f,
            maxAngularVelocity = 6f,
            // Each template sets its own wheel masses; a fifteenth of the car would make a
            // van's wheels weigh 170 kg and spin up like flywheels.
            useFixedWheelColliders = false,
            // The touch-style controls are clicked with the mouse, so the cursor stays free.
            lockAndUnlockCursor = false,
            useAutomaticGear = true,
            useAutomaticClutch = true,
            runEngineAtAwake = true,
            autoReverse = true,
            autoReset = true,
            units = VDX_Settings.SpeedUnit.KMH,
            mobileController = VDX_Settings.MobileControllerType.TouchScreen,
            mobileControllerEnabled = false,
            UIButtonSensitivity = 10f,
            UIButtonGravity = 10f,
            gyroSensitivity = 2f,
            useTelemetry = false,
        };
        FillSoundsAndEffects(settings);
        return settings;
    }

    /// <summary>The synthesised sounds, the vehicles' mixer group and the particle templates.</summary>
    private static void FillSoundsAndEffects(VDX_Settings settings)
    {
        Audio.VehicleSounds.FillSettings(settings);
        Effects.EffectSettings.FillSettings(settings);
    }

    /// <summary>Road-car feel: ABS only, the tyres let go progressively and the driver catches slides.</summary>
    private static VDX_Settings.BehaviorType Realistic() => new()
    {
        behaviorName = RealisticName,
        steeringHelper = false,
        tractionHelper = false,
        angularDragHelper = false,
        counterSteering = false,
        limitSteering = true,
        steeringSensitivity = true,
        ABS = true,
        ESP = false,
        TCS = false,
        applyExternalWheelFrictions = false,
        applyRelativeTorque = false,
        steeringType = VDX_CarControllerV3.SteeringMode.Curve,
        steeringCurve = SteeringCurve(38f, 20f, 9f, 6f, 5f),
        comAssister = VDX_CarControllerV3.COMAssistMode.Off,
        counterSteeringMinimum = 0.1f,
        counterSteeringMaximum = 0.5f,
        steeringSensitivityMinimum = 0.5f,
        steeringSensitivityMaximum = 0.8f,
        steerHelperLinearVelStrengthMinimum = 0.1f,
        steerHelperLinearVelStrengthMaximum = 0.3f,
        steerHelperAngularVelStrengthMinimum = 0.1f,
        steerHelperAngularVelStrengthMaximum = 0.3f,
        tractionHelperStrengthMinimum = 0.1f,
        tractionHelperStrengthMaximum = 0.3f,
        antiRollFrontHorizontalMinimum = 1000f,
        antiRollRearHorizontalMinimum = 1000f,
        gearShiftingDelayMaximum = 0.3f,
        angularDrag = 0.4f,
        forwardExtremumSlip = 0.3f,
        forwardExtremumValue = 1f,
        forwardAsymptoteSlip = 0.8f,
        forwardAsymptoteValue = 0.85f,
        sidewaysExtremumSlip = 0.16f,
        sidewaysExtremumValue = 1f,
        sidewaysAsymptoteSlip = 0.5f,
        sidewaysAsymptoteValue = 0.9f,
    };

    /// <summary>The default: every assist on, quick shifts, a little more grip and stiffer anti-roll.</summary>
    private static VDX_Settings.BehaviorType Sporty() => new()
    {
        behaviorName = SportyName,
        steeringHelper = true,
        tractionHelper = true,
        angularDragHelper = false,
        counterSteering = true,
        limitSteering = true,
        steeringSensitivity = true,
        ABS = true,
        ESP = true,
        TCS = true,
        applyExternalWheelFrictions = false,
        applyRelativeTorque = false,
        steeringType = VDX_CarControllerV3.SteeringMode.Curve,
        steeringCurve = SteeringCurve(40f, 21f, 9f, 6f, 5f),
        comAssister = VDX_CarControllerV3.COMAssistMode.Off,
        counterSteeringMinimum = 0.2f,
        counterSteeringMaximum = 0.7f,
        steeringSensitivityMinimum = 0.6f,
        steeringSensitivityMaximum = 1f,
        steerHelperLinearVelStrengthMinimum = 0.1f,
        steerHelperLinearVelStrengthMaximum = 0.5f,
        steerHelperAngularVelStrengthMinimum = 0.1f,
        steerHelperAngularVelStrengthMaximum = 0.5f,
        tractionHelperStrengthMinimum = 0.1f,
        tractionHelperStrengthMaximum = 0.5f,
        antiRollFrontHorizontalMinimum = 3000f,
        antiRollRearHorizontalMinimum = 3000f,
        gearShiftingDelayMaximum = 0.15f,
        angularDrag = 0.5f,
        forwardExtremumSlip = 0.3f,
        forwardExtremumValue = 1.05f,
        forwardAsymptoteSlip = 0.8f,
        forwardAsymptoteValue = 0.92f,
        sidewaysExtremumSlip = 0.16f,
        sidewaysExtremumValue = 1.08f,
        sidewaysAsymptoteSlip = 0.5f,
        sidewaysAsymptoteValue = 1.0f,
    };

    /// <summary>
    /// Sideways is fun: no stability control or steering helper to straighten the car, side grip
    /// that falls away once the tail steps out, grip lost with slip and strong counter-steering to
    /// hold the angle. No yaw push from the steering: it turns every car alike whatever its weight,
    /// and at speed it spins them round faster than a driver can catch; the slide comes from the
    /// tyres, so a heavy van drifts differently from a light hatchback.
    /// </summary>
    private static VDX_Settings.BehaviorType Drift() => new()
    {
        behaviorName = DriftName,
        steeringHelper = false,
        tractionHelper = false,
        angularDragHelper = false,
        counterSteering = true,
        limitSteering = false,
        steeringSensitivity = true,
        ABS = true,
        ESP = false,
        TCS = false,
        applyExternalWheelFrictions = true,
        applyRelativeTorque = false,
        steeringType = VDX_CarControllerV3.SteeringMode.Curve,
        steeringCurve = SteeringCurve(45f, 30f, 14f, 10f, 8f),
        comAssister = VDX_CarControllerV3.COMAssistMode.Off,
        counterSteeringMinimum = 0.8f,
        counterSteeringMaximum = 1f,
        steeringSensitivityMinimum = 0.8f,
        steeringSensitivityMaximum = 1f,
        steerHelperLinearVelStrengthMinimum = 0.1f,
        steerHelperLinearVelStrengthMaximum = 0.2f,
        steerHelperAngularVelStrengthMinimum = 0.1f,
        steerHelperAngularVelStrengthMaximum = 0.2f,
        tractionHelperStrengthMinimum = 0.1f,
        tractionHelperStrengthMaximum = 0.2f,
        antiRollFrontHorizontalMinimum = 2000f,
        antiRollRearHorizontalMinimum = 2000f,
        gearShiftingDelayMaximum = 0.15f,
        angularDrag = 0.3f,
        forwardExtremumSlip = 0.35f,
        forwardExtremumValue = 1f,
        forwardAsymptoteSlip = 0.8f,
        forwardAsymptoteValue = 0.8f,
        sidewaysExtremumSlip = 0.2f,
        sidewaysExtremumValue = 0.95f,
        sidewaysAsymptoteSlip = 0.6f,
        sidewaysAsymptoteValue = 0.7f,
    };

    /// <summary>Steering limit against speed: the angles at 0, 50, 100, 150 and 200 km/h, smooth between.</summary>
    private static Curve SteeringCurve(float at0, float at50, float at100, float at150, float at200) =>
        new(new Keyframe(0f, at0), new Keyframe(50f, at50), new Keyframe(100f, at100), new Keyframe(150f, at150), new Keyframe(200f, at200));
}
