/*
 * Prepares the vehicle when it is created, resets its driving state whenever it is enabled, and
 * switches its engine on and off. Creation fills in limits, wheel models and missing curves that
 * the input and physics steps later read. Enabling subscribes handlers to static input and scene
 * events, and disabling removes them again. The handlers check who is driving before they change
 * lights, indicators, gears, trailer or engine. Engine state lives in engineRunning and fuelInput,
 * which have to be raised together because the input step stops an engine whose fuelInput is zero.
 */
using System.Collections;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.Vehicle;

public sealed partial class VDX_CarControllerV3
{
    /// <summary>The rigid body on this object, fetched once.</summary>
    public RigidBody? Rigid
    {
        get
        {
            // The body is looked up again once the cached one is no longer alive; with no body at
            // all, the search repeats on every read.
            if (!rigidCache.IsAlive()) rigidCache = GetComponent<RigidBody>();
            return rigidCache;
        }
    }

    public RigidBody? rigid => Rigid;

    /// <summary>The wheels below this vehicle (inactive ones included), looked up once.</summary>
    public VDX_WheelCollider[] AllWheelColliders
    {
        get
        {
            // An empty array means "not looked up yet", so wheels added after the first successful
            // lookup are not picked up unless wheelColliderCache is emptied.
            if (wheelColliderCache.Length == 0)
                wheelColliderCache = GetComponentsInChildren<VDX_WheelCollider>(includeInactive: true).ToArray();
            return wheelColliderCache;
        }
    }

    public VDX_WheelCollider[] allWheelColliders => AllWheelColliders;

    /// <summary>
    /// An externally driven car is automatic whatever the settings say, and missing settings also
    /// count as automatic.
    /// </summary>
    public bool AutomaticGear => externalController || (VDX_Settings.Instance?.useAutomaticGear ?? true);
    public bool automaticGear => AutomaticGear;
    public bool AutoReverse => externalController || (VDX_Settings.Instance?.autoReverse ?? true);
    public bool autoReverse => AutoReverse;
    public bool UseAutomaticClutch => VDX_Settings.Instance?.useAutomaticClutch ?? true;
    public bool useAutomaticClutch => UseAutomaticClutch;
    public bool RunEngineAtAwake => VDX_Settings.Instance?.runEngineAtAwake ?? true;
    public bool runEngineAtAwake => RunEngineAtAwake;

    protected override void OnCreate()
    {
        var settings = VDX_Settings.Instance;
        if (Rigid is { } body && settings is not null) body.MaxAngularVelocity = settings.maxAngularVelocity;
        gearShiftingThreshold = MathX.Clamp(gearShiftingThreshold, 0.25f, 1f);
        // Too large a value falls back to 0.15 instead of the 0.4 limit: 0.5 becomes 0.15, 0.4
        // stays, and 0.01 is raised to 0.02 by the clamp below.
        if (engineInertia > 0.4f) engineInertia = 0.15f;
        engineInertia = MathX.Clamp(engineInertia, 0.02f, 0.4f);
        // Recording the current values keeps CheckTorqueCurve from seeing a change on the first
        // physics step, which would replace a torque curve supplied with the car.
        lastMaxEngineTorque = maxEngineTorque;
        lastMaxEngineTorqueAtRPM = maxEngineTorqueAtRPM;
        lastMinEngineRPM = minEngineRPM;
        lastMaxEngineRPM = maxEngineRPM;
        // A car built with no torque curve but with automatic curve generation gets its curve
        // now; otherwise it would keep an empty curve (no drive at all) until a value changed.
        if (engineTorqueCurve.Length == 0 && autoGenerateEngineRPMCurve) ReCreateEngineTorqueCurve();
        if (FrontLeftWheelCollider.IsAlive()) FrontLeftWheelCollider.wheelModel = FrontLeftWheelTransform;
        if (FrontRightWheelCollider.IsAlive()) FrontRightWheelCollider.wheelModel = FrontRightWheelTransform;
        if (RearLeftWheelCollider.IsAlive()) RearLeftWheelCollider.wheelModel = RearLeftWheelTransform;
        if (RearRightWheelCollider.IsAlive()) RearRightWheelCollider.wheelModel = RearRightWheelTransform;
        // Colliders and models pair up by index; a collider beyond the end of the model array
        // keeps the wheelModel it already has.
        for (int i = 0; i < ExtraRearWheelsCollider.Length; i++)
            if (ExtraRearWheelsCollider[i].IsAlive() && i < ExtraRearWheelsTransform.Length)
                ExtraRearWheelsCollider[i].wheelModel = ExtraRearWheelsTransform[i];
        // Taken here because UpdateSteerAngleLimit overwrites steerAngle while driving; the Simple
        // and Constant modes and the steering sensitivity need the unreduced angle.
        baseSteerAngle = steerAngle;
        contactParticlesRoot = SceneObject.CreateChild("All Contact Particles");
        CreateVehicleAudioSources();
        if (!overrideBehavior) ApplyBehaviorIfSelected();
        if (RunEngineAtAwake || externalController)
        {
            engineRunning = true;
            fuelInput = 1f;
        }
        // The curve is read with the speed in km/h, so the fallback allows 40 degrees at rest, 10
        // at 120 and 7 from there to 200.
        if (steerAngleCurve is null || steerAngleCurve.Length == 0)
        {
            steerAngleCurve = new Curve(
                new Keyframe(0f, 40f, 0f, -0.3f),
                new Keyframe(120f, 10f, -0.115f, -0.1f),
                Keyframe.Flat(200f, 7f));
        }
    }

    /// <summary>
    /// Clears what the last drive left behind, so a re-enabled car starts in the first gear, facing
    /// forward, with no pedal or assist active. engineRunning and fuelInput are kept, so an engine
    /// left running still runs.
    /// </summary>
    protected override void OnEnable()
    {
        changingGear = false;
        currentGear = 0;
        rearSlipSideways = 0f;
        ABSAct = TCSAct = ESPAct = false;
        lastYaw = 0f;
        yawRate = 0f;
        cutGas = false;
        NGear = false;
        throttleInput = brakeInput = steerInput = counterSteerInput = clutchInput = handbrakeInput = boostInput = 0f;
        frontSlip = rearSlip = velocityAngle = sideSlipAngle = 0f;
        underSteering = overSteering = false;
        direction = 1;
        launched = 0f;
        overturnTimer = 0f;
        // A running engine begins at idle speed, so the smoothing in UpdateEngineRPM does not have
        // to climb from a stale value.
        if (engineRunning)
        {
            engineRPM = minEngineRPM;
            engineRPMRaw = minEngineRPM;
        }
        StartRoutine(AnnounceSpawnAtEndOfFrame());

        // These events are static and outlive the vehicle: every subscription added here needs its
        // matching removal in OnDisable, or a disabled car would keep reacting and stay
        // referenced.
        VDX_SceneManager.OnBehaviorChanged += ApplyBehaviorIfSelected;
        VDX_InputManager.OnStartStopEngine += HandleStartStopEngine;
        VDX_InputManager.OnLowBeamHeadlights += HandleLowBeamHeadlights;
        VDX_InputManager.OnHighBeamHeadlights += HandleHighBeamHeadlights;
        VDX_InputManager.OnIndicatorLeft += HandleIndicatorLeft;
        VDX_InputManager.OnIndicatorRight += HandleIndicatorRight;
        VDX_InputManager.OnIndicatorHazard += HandleIndicatorHazard;
        VDX_InputManager.OnGearShiftUp += HandleGearShiftUp;
        VDX_InputManager.OnGearShiftDown += HandleGearShiftDown;
        VDX_InputManager.OnNGear += HandleNGear;
        VDX_InputManager.OnTrailerDetach += HandleTrailerDetach;
    }

    protected override void OnDisable()
    {
        VDX_SceneManager.OnBehaviorChanged -= ApplyBehaviorIfSelected;
        VDX_InputManager.OnStartStopEngine -= HandleStartStopEngine;
        VDX_InputManager.OnLowBeamHeadlights -= HandleLowBeamHeadlights;
        VDX_InputManager.OnHighBeamHeadlights -= HandleHighBeamHeadlights;
        VDX_InputManager.OnIndicatorLeft -= HandleIndicatorLeft;
        VDX_InputManager.OnIndicatorRight -= HandleIndicatorRight;
        VDX_InputManager.OnIndicatorHazard -= HandleIndicatorHazard;
        VDX_InputManager.OnGearShiftUp -= HandleGearShiftUp;
        VDX_InputManager.OnGearShiftDown -= HandleGearShiftDown;
        VDX_InputManager.OnNGear -= HandleNGear;
        VDX_InputManager.OnTrailerDetach -= HandleTrailerDetach;
    }

    /// <summary>
    /// Unlike the spawn announcement, this one is also raised for externally driven cars.
    /// </summary>
    protected override void OnDestroy() => OnVDXPlayerDestroyed?.Invoke(this);

    private IEnumerator AnnounceSpawnAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        // Tested after the wait, so a component that takes over the car later in the same frame
        // still prevents the announcement.
        if (!externalController) OnVDXPlayerSpawned?.Invoke(this);
    }

    private void ApplyBehaviorIfSelected()
    {
        // overrideBehavior is tested here as well as in OnCreate because the scene event calls
        // this method directly.
        if (!overrideBehavior && VDX_Settings.Instance?.selectedBehaviorType is not null) SetBehavior(this);
    }

    // ---- engine ----
    // The start under way, so switching the engine off during its second of cranking also
    // cancels it (a car left at once would otherwise start up by itself behind the player).
    private Routine? engineStart;

    public void StartEngine()
    {
        if (!engineRunning) engineStart = StartRoutine(StartEngineDelayed());
    }

    /// <summary>
    /// An instant start skips the sound and the one-second wait. A delayed one requested while the
    /// engine runs ends at once inside the routine.
    /// </summary>
    public void StartEngine(bool instantStart)
    {
        if (instantStart)
        {
            fuelInput = 1f;
            engineRunning = true;
        }
        else engineStart = StartRoutine(StartEngineDelayed());
    }

    public void KillEngine()
    {
        StopRoutine(engineStart);
        engineStart = null;
        // With no fuel the target in UpdateEngineRPM is zero, so the revs sink smoothly instead of
        // dropping at once.
        fuelInput = 0f;
        engineRunning = false;
    }

    public void KillOrStartEngine()
    {
        if (engineRunning) KillEngine();
        else StartEngine();
    }

    public void SetEngine(bool state)
    {
        if (state) StartEngine();
        else KillEngine();
    }

    /// <summary>
    /// Without an external controller, taking control away makes ReadDriverInputs zero the pedals
    /// and steering and pull the handbrake fully on.
    /// </summary>
    public void SetCanControl(bool state) => canControl = state;
    public void SetExternalControl(bool state) => externalController = state;

    private IEnumerator StartEngineDelayed()
    {
        if (engineRunning) yield break;
        PlayEngineStartSound();
        yield return Wait.Seconds(1f);
        // Both values change with no yield between them, so the input step cannot find a running
        // engine without fuel and stop it again.
        engineRunning = true;
        fuelInput = 1f;
    }

    // ---- command handlers (every enabled vehicle under player control reacts) ----
    private bool TakesCommands => canControl && !externalController;

    /// <summary>
    /// An AI car also has canControl set, so TakesCommands rules out external control too;
    /// otherwise the player's keys would switch its engine.
    /// </summary>
    private void HandleStartStopEngine()
    {
        if (TakesCommands) KillOrStartEngine();
    }

    private void HandleLowBeamHeadlights()
    {
        if (TakesCommands) lowBeamHeadLightsOn = !lowBeamHeadLightsOn;
    }

    private void HandleHighBeamHeadlights()
    {
        if (TakesCommands) highBeamHeadLightsOn = !highBeamHeadLightsOn;
    }

    private void HandleIndicatorLeft()
    {
        // Asking for the active mode turns it off, and another mode replaces it: Left then Left
        // gives Off, while All then Left gives Left.
        if (TakesCommands) indicatorsOn = indicatorsOn == IndicatorMode.Left ? IndicatorMode.Off : IndicatorMode.Left;
    }

    private void HandleIndicatorRight()
    {
        if (TakesCommands) indicatorsOn = indicatorsOn == IndicatorMode.Right ? IndicatorMode.Off : IndicatorMode.Right;
    }

    private void HandleIndicatorHazard()
    {
        if (TakesCommands) indicatorsOn = indicatorsOn == IndicatorMode.All ? IndicatorMode.Off : IndicatorMode.All;
    }

    private void HandleGearShiftUp()
    {
        if (TakesCommands) GearShiftUp();
    }

    private void HandleGearShiftDown()
    {
        if (TakesCommands) GearShiftDown();
    }

    private void HandleNGear(bool state)
    {
        // The state is set, not toggled. With a manual clutch, ReadDriverInputs turns it into a
        // fully pressed clutch; an H-shifter in use overwrites it from the lever position.
        if (TakesCommands) NGear = state;
    }

    private void HandleTrailerDetach()
    {
        if (TakesCommands) DetachTrailer();
    }
}
