using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.Vehicle;

/// <summary>
/// Turns a rigid body with wheel components into a drivable vehicle: reads the driver's
/// commands, models engine speed and torque, drives, brakes and steers the wheels, runs the
/// automatic clutch and gearbox and the driving assists, and announces itself to the scene.
/// The player's car, every AI car and every car the player can enter carry one.
/// </summary>
public sealed partial class VDX_CarControllerV3 : VDX_Core
{
    public enum SteeringWheelAxis { XAxis, YAxis, ZAxis }
    public enum DrivetrainType { FWD, RWD, AWD, BIASED }
    public enum SteeringMode { Curve, Simple, Constant }
    public enum COMAssistMode { Off, Slight, Medium, Opposite }
    public enum EngineAudioLayout { OneSource, TwoSource, ThreeSource, Off }
    public enum IndicatorMode { Off, Right, Left, All }

    // ---- control ----
    public bool canControl = true;
    /// <summary>Control is taken away for a moment (the settling hold after a transport) with the driver still at the wheel.</summary>
    public bool controlHeld;

    /// <summary>
    /// Someone sits at the wheel: the player (getting in sets <see cref="canControl"/>, getting
    /// out clears it), an AI driver (it marks the car <see cref="externalController"/> and gives
    /// it control), or a driver whose control is held for a moment. A parked car has nobody.
    /// </summary>
    public bool IsDriven => canControl || externalController || controlHeld;
    public bool isGrounded;
    public bool overrideBehavior;

    // ---- wheels ----
    public Transform? FrontLeftWheelTransform, FrontRightWheelTransform, RearLeftWheelTransform, RearRightWheelTransform;
    public Transform[] ExtraRearWheelsTransform = [];
    public VDX_WheelCollider? FrontLeftWheelCollider, FrontRightWheelCollider, RearLeftWheelCollider, RearRightWheelCollider;
    public VDX_WheelCollider[] ExtraRearWheelsCollider = [];
    public VDX_WheelCollider[] wheelColliderCache = [];
    public bool overrideAllWheels;
    public int poweredWheels;

    // ---- steering wheel model ----
    public Transform? SteeringWheel;
    public Quaternion steeringWheelRestRotation;
    public SteeringWheelAxis steeringWheelRotateAround = SteeringWheelAxis.XAxis;
    public float steeringWheelAngleMultiplier = 11f;

    public DrivetrainType wheelTypeChoise = DrivetrainType.RWD;
    public bool externalController;

    // ---- steering ----
    public SteeringMode steeringType = SteeringMode.Curve;
    public Curve? steerAngleCurve = new();
    public float steerAngle = 40f;
    public float highspeedsteerAngle = 5f;
    public float highspeedsteerAngleAtspeed = 120f;

    // ---- body ----
    public float antiRollFrontHorizontal = 1000f, antiRollRearHorizontal = 1000f;
    public float antiRollVertical;
    public RigidBody? rigidCache;
    public Transform? COM;
    public COMAssistMode COMAssister = COMAssistMode.Off;
    public float brakeTorque = 2000f;
    public float downForce = 25f;
    public float speed;
    public float maxspeed = 240f;
    public float overturnTimer;

    // ---- engine ----
    public Curve engineTorqueCurve = new();
    public bool autoGenerateEngineRPMCurve = true;
    public float maxEngineTorque = 300f;
    public float maxEngineTorqueAtRPM = 5500f;
    public float minEngineRPM = 800f;
    public float maxEngineRPM = 7000f;
    public float engineRPM;
    public float engineRPMRaw;
    public float engineInertia = 0.15f;
    public bool useRevLimiter = true;
    /// <summary>
    /// Engine braking: with the pedal up, the engine's own friction and pumping drag the driven
    /// wheels through the closed clutch and the gear, so a car lifting off slows as a real one
    /// does. Off, a released car only meets rolling resistance and air drag.
    /// </summary>
    public bool useEngineBraking;
    /// <summary>The engine's drag at the red line with the pedal up, N·m at the crank; it falls to nothing at idle.</summary>
    public float engineBrakingTorque = 60f;
    public bool useExhaustFlame = true;
    public bool engineRunning;
    public float lastMaxEngineTorque, lastMaxEngineTorqueAtRPM, lastMinEngineRPM, lastMaxEngineRPM;

    // ---- steering assists ----
    public bool useSteeringLimiter = true;
    public bool useCounterSteering = true;
    public bool useSteeringSensitivity = true;
    public float counterSteeringFactor = 0.5f;
    public float steeringSensitivityFactor = 1f;
    public float baseSteerAngle;

    // ---- fuel and heat (engine extras) ----
    public bool useFuelConsumption;
    public float fuelTankCapacity = 62f;
    public float fuelTank = 62f;
    public float fuelConsumptionRate = 0.1f;
    public bool useEngineHeat;
    public float engineHeat = 15f;
    public float engineCoolingWaterThreshold = 90f;
    public float engineHeatRate = 1f, engineCoolRate = 1f;

    // ---- gearbox ----
    public Gear[] gears = [];
    public int totalGears = 6;
    public int currentGear;
    public bool NGear;
    public float finalRatio = 3.23f;
    public float gearShiftingDelay = 0.35f;
    public float gearShiftingThreshold = 0.75f;
    public float clutchInertia = 0.25f;
    public float gearShiftUpRPM = 6500f, gearShiftDownRPM = 3500f;
    public bool changingGear;
    public int direction = 1;
    public bool reverseAllowed;
    public float launched;
    public bool gearLeverOverride;

    // ---- sound layout (sources come with the vehicle audio) ----
    public EngineAudioLayout audioType = EngineAudioLayout.OneSource;
    public bool autoCreateEngineOffSounds = true;
    public float minEngineSoundPitch = 0.75f, maxEngineSoundPitch = 1.75f;
    public float minEngineSoundVolume = 0.05f, maxEngineSoundVolume = 0.85f, idleEngineSoundVolume = 0.85f;
    public Vector3 engineSoundPosition = new(0f, 0f, 1.5f);
    public Vector3 gearSoundPosition = new(0f, -0.5f, 0.5f);
    public Vector3 turboSoundPosition = new(0f, 0f, 1.5f);
    public Vector3 exhaustSoundPosition = new(0f, -0.5f, -2f);
    public Vector3 windSoundPosition = new(0f, 0f, 2f);

    // ---- effective commands ----
    public VDX_Inputs? inputs;
    public float throttleInput, brakeInput, steerInput;
    public float counterSteerInput;
    public float clutchInput;
    public float handbrakeInput, boostInput;
    public float fuelInput;
    public bool cutGas;

    // ---- lights ----
    public bool lowBeamHeadLightsOn, highBeamHeadLightsOn;
    public IndicatorMode indicatorsOn = IndicatorMode.Off;
    public float indicatorTimer;

    // ---- collisions ----
    public bool useDamage = true, useCollisionParticles = true, useCollisionAudio = true;
    public int maximumContactSparkle = 5;
    public SceneObject? contactParticlesRoot;

    // ---- assists ----
    public float lastYaw;
    public Transform? velocityDirection, steeringDirection;
    public float velocityAngle;
    public float sideSlipAngle, yawRate;
    public bool ABS = true, TCS = true, ESP = true, steeringHelper = true, tractionHelper = true;
    public bool angularDragHelper;
    public float ABSThreshold = 0.35f, TCSStrength = 0.5f, ESPThreshold = 0.5f, ESPStrength = 0.25f;
    public float steerHelperLinearVelStrength = 0.1f, steerHelperAngularVelStrength = 0.1f;
    public float tractionHelperStrength = 0.1f, angularDragHelperStrength = 0.1f;
    public bool ABSAct, TCSAct, ESPAct, ESPBroken;
    public float frontSlip, rearSlip;
    public bool underSteering, overSteering;
    public float rearSlipSideways;

    // ---- engine extras ----
    public float turboBoost;
    public float NoS = 100f;
    public float nitrousConsumptionRate = 25f;
    public float nitrousRestTimer = 10f;
    public bool useNOS, useTurbo;

    // ---- static events ----
    /// <summary>At the end of the frame in which a vehicle not driven by another component was enabled.</summary>
    public static event Action<VDX_CarControllerV3>? OnVDXPlayerSpawned;
    /// <summary>When a vehicle is destroyed.</summary>
    public static event Action<VDX_CarControllerV3>? OnVDXPlayerDestroyed;
    /// <summary>A collision of 5 m/s or more of the scene's player vehicle.</summary>
    public static event Action<VDX_CarControllerV3, Collision>? OnVDXPlayerCollision;

    /// <summary>One gear of the table.</summary>
    public sealed class Gear
    {
        public float maxRatio;
        public int maxSpeed;
        public int targetSpeedForNextGear;

        public void SetValues(float ratio, int maxSpeedKmh, int targetSpeedKmh)
        {
            maxRatio = ratio;
            maxSpeed = maxSpeedKmh;
            targetSpeedForNextGear = targetSpeedKmh;
        }
    }
}
