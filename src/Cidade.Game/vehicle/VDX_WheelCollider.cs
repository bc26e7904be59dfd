using System.Numerics;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Physics.Wheels;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Vehicle;

/// <summary>
/// Sits on each wheel beside the physics wheel component and is the only code that talks to
/// it: drive, brake and steer from the controller (with traction control and ABS on the way),
/// slip measurement, the ground material under the tyre and its friction, ESP braking, the
/// visible wheel model, and the per-wheel effects (skid and bump sounds, particles, skidmarks,
/// flat tyres).
/// </summary>
public sealed partial class VDX_WheelCollider : VDX_Core, IDeferredViewWork
{
    public VDX_CarControllerV3? carControllerCache;
    public WheelCollider? wheelComponentCache;
    public RigidBody? rigidCache;
    public Transform? wheelModel;
    public WheelHit wheelHit;
    public bool isGrounded;
    public int groundIndex;
    public bool alignWheel = true;
    public bool drawSkid = true;
    /// <summary>The last world position of the wheel (below its pivot by the suspension's travel).</summary>
    public Vector3 wheelPosition
    {
        get
        {
            // A wheel nobody sees works it out only when someone asks (the terrain lookup).
            if (wheelPositionStale && WheelCollider is { } wc) wheelPositionValue = WheelPositionOf(wc, wc.Transform.Rotation);
            wheelPositionStale = false;
            return wheelPositionValue;
        }
        set
        {
            wheelPositionValue = value;
            wheelPositionStale = false;
        }
    }

    private Vector3 wheelPositionValue;
    private bool wheelPositionStale;
    public bool canPower;
    public float powerMultiplier = 1f;
    public bool canSteer;
    public float steeringMultiplier = 1f;
    public bool canBrake;
    public float brakingMultiplier = 1f;
    public bool canHandbrake;
    public float handbrakeMultiplier = 1f;
    public float wheelWidth = 0.275f;
    public float camber, caster, toe;
    public int lastSkidmark = -1;
    public float wheelSlipAmountForward, wheelSlipAmountSideways;
    public float totalSlip;
    public WheelFrictionCurve forwardFrictionCurve, sidewaysFrictionCurve;
    public WheelFrictionCurve baseForwardFriction, baseSidewaysFriction;
    public float skidVolume = 1f;
    public float tractionHelpedSidewaysStiffness = 1f;
    /// <summary>The tyre's own grip against the shared curves (1 = as the curves say): set per car from its class of tyre.</summary>
    public float tyreGrip = 1f;
    public float minForwardGrip = 0.9f, maxForwardGrip = 1f;
    public float minSidewaysGrip = 0.5f, maxSidewaysGrip = 1f;
    public float bumpForce, oldForce;
    public float RotationValue;
    public bool deflated;
    public float deflateRadiusMultiplier = 0.8f;
    public float deflatedStiffnessMultiplier = 0.5f;
    public float undeflatedRadius = -1f;

    private bool missingModelReported;
    private bool alignedAsleep;
    private float alignedSteer;

    public VDX_CarControllerV3? CarController
    {
        get
        {
            if (!carControllerCache.IsAlive()) carControllerCache = GetComponentInParent<VDX_CarControllerV3>(includeInactive: true);
            return carControllerCache;
        }
    }

    public VDX_CarControllerV3? carController => CarController;

    public WheelCollider? WheelCollider
    {
        get
        {
            if (!wheelComponentCache.IsAlive()) wheelComponentCache = GetComponent<WheelCollider>();
            return wheelComponentCache;
        }
    }

    public WheelCollider? wheelCollider => WheelCollider;

    public RigidBody? rigid
    {
        get
        {
            if (!rigidCache.IsAlive()) rigidCache = CarController?.Rigid;
            return rigidCache;
        }
    }

    private VDX_GroundMaterials.GroundMaterialFrictions? Ground => VDX_GroundMaterials.Instance?.At(groundIndex);

    /// <summary>True for a wheel left of the vehicle's centre.</summary>
    private bool IsLeft
    {
        get
        {
            if (CarController is not { } car) return false;
            // The wheel's place in its car from the local poses between them: no world matrices,
            // which the steering (every step) and the model (every frame) would otherwise refresh.
            var root = car.Transform;
            // Its physics wheel keeps that place while nothing between them moves.
            if (WheelCollider is { } wc && ReferenceEquals(wc.AttachedRigidBody?.Transform, root) && wc.GetLocalFrameInBody(out var local, out _))
                return local.X < 0f;
            var p = Vector3.Zero;
            var x = Transform;
            while (x is not null && !ReferenceEquals(x, root))
            {
                p = x.LocalPosition + Vector3.Transform(p * x.LocalScale, x.LocalRotation);
                x = x.Parent;
            }
            return x is null ? root.InverseTransformPoint(Transform.Position).X < 0f : p.X < 0f;
        }
    }

    private static Quaternion AboutAxis(Vector3 axis, float degrees) =>
        axis.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);

    // ------------------------------------------------------------------ lifecycle

    protected override void OnStart()
    {
        var wc = WheelCollider;
        if (wc is not null && VDX_Settings.Instance is { useFixedWheelColliders: true } && rigid is { } body)
            wc.Mass = body.Mass / 15f;
        LoadBaseFrictions();
        CreateWheelPivot();
        ApplyDefaultWheelRoles();
        if (VDX_Settings.Instance is not { dontUseAnyParticleEffects: true }) CreateGroundParticles();
        CreateSkidSource();
        // The scene's skid strips are made with the car, not at its first slide: building them
        // mid-drive is a hitch of a few megabytes.
        if (drawSkid && VDX_Settings.Instance is not { dontUseSkidmarks: true }) _ = VDX_SkidmarksManager.Instance;
    }

    protected override void OnEnable()
    {
        VDX_SceneManager.OnBehaviorChanged += LoadBaseFrictions;
        if (wheelModel.IsAlive() && !wheelModel.SceneObject.ActiveSelf) wheelModel.SceneObject.SetActive(true);
        ResetWheelState();
    }

    protected override void OnDisable()
    {
        VDX_SceneManager.OnBehaviorChanged -= LoadBaseFrictions;
        if (wheelModel.IsAlive() && wheelModel.SceneObject != SceneObject) wheelModel.SceneObject.SetActive(false);
        ResetWheelState();
    }

    private void ResetWheelState()
    {
        totalSlip = wheelSlipAmountForward = wheelSlipAmountSideways = bumpForce = oldForce = 0f;
        SilenceSkid();
        if (WheelCollider is { } wc)
        {
            wc.MotorTorque = 0f;
            wc.BrakeTorque = 0f;
            wc.SteerAngle = 0f;
        }
    }

    /// <summary>Reads the wheel's friction curves and, when a preset is in force, takes its grip values.</summary>
    public void LoadBaseFrictions()
    {
        var wc = WheelCollider;
        if (wc is null) return;
        forwardFrictionCurve = wc.ForwardFriction;
        sidewaysFrictionCurve = wc.SidewaysFriction;
        var preset = VDX_Settings.Instance?.selectedBehaviorType;
        if (preset is not null && CarController is { overrideBehavior: false })
        {
            forwardFrictionCurve = SetFrictionCurves(forwardFrictionCurve, preset.forwardExtremumSlip, preset.forwardExtremumValue, preset.forwardAsymptoteSlip, preset.forwardAsymptoteValue);
            sidewaysFrictionCurve = SetFrictionCurves(sidewaysFrictionCurve, preset.sidewaysExtremumSlip, preset.sidewaysExtremumValue, preset.sidewaysAsymptoteSlip, preset.sidewaysAsymptoteValue);
        }
        wc.ForwardFriction = forwardFrictionCurve;
        wc.SidewaysFriction = sidewaysFrictionCurve;
        baseForwardFriction = wc.ForwardFriction;
        baseSidewaysFriction = wc.SidewaysFriction;
    }

    /// <summary>A copy of <paramref name="curve"/> with the four shape values replaced (stiffness kept).</summary>
    public WheelFrictionCurve SetFrictionCurves(WheelFrictionCurve curve, float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue)
    {
        curve.ExtremumSlip = extremumSlip;
        curve.ExtremumValue = extremumValue;
        curve.AsymptoteSlip = asymptoteSlip;
        curve.AsymptoteValue = asymptoteValue;
        return curve;
    }

    private void CreateWheelPivot()
    {
        if (!wheelModel.IsAlive()) return;
        var wc = WheelCollider;
        // With nothing drawn under the model, the pivot sits at the model itself.
        var centre = VDX_BoundsUtility.RendererBoundsCenterOrNull(wheelModel) ?? wheelModel.Position;
        var pivot = new SceneObject(Engine, "Pivot_" + wheelModel.SceneObject.Name);
        pivot.Layer = wheelModel.SceneObject.Layer;
        pivot.Transform.SetPositionAndRotation(centre, (wc?.Transform ?? Transform).Rotation);
        pivot.Transform.SetParent(wheelModel.Parent, true);
        wheelModel.SetParent(pivot.Transform, true);
        wheelModel = pivot.Transform;
    }

    private void ApplyDefaultWheelRoles()
    {
        var car = CarController;
        if (car is null || car.overrideAllWheels) return;
        if (car.FrontLeftWheelCollider == this || car.FrontRightWheelCollider == this)
        {
            canSteer = true;
            canBrake = true;
            brakingMultiplier = 1f;
        }
        if (car.RearLeftWheelCollider == this || car.RearRightWheelCollider == this)
        {
            canHandbrake = true;
            canBrake = true;
            brakingMultiplier = 0.5f;
        }
    }

    // ------------------------------------------------------------------ per frame

    /// <summary>
    /// Past this distance from every camera (m, through a 60° lens), or out of every view, the
    /// wheel model is not placed: its spin, steer and travel are a pixel or less there. The spin
    /// angle runs on, so the first frame a camera sees the wheel again it is where it would be.
    /// </summary>
    public const float ModelSeenWithin = 150f;

    /// <summary>The sphere round the car's origin its wheels stand in, m (the longest car is about 5.5 m).</summary>
    internal const float CarViewRadius = 3.5f;

    /// <summary>The frame this wheel last left its model unplaced for want of a camera (the car places it before drawing if one sees it by then).</summary>
    internal long modelDeferredFrame = -1;

    protected override void OnUpdate()
    {
        var car = CarController;
        if (car is not null && car.IsActiveAndEnabled && alignWheel) AlignWheelModel(car);
    }

    private void AlignWheelModel(VDX_CarControllerV3 car)
    {
        if (!wheelModel.IsAlive())
        {
            if (!missingModelReported)
            {
                Log.Warning(SceneObject.Name + " wheel of the " + (CarController?.SceneObject.Name ?? "") + " is missing wheel model.");
                missingModelReported = true;
            }
            return;
        }
        var wc = WheelCollider;
        if (wc is null) return;
        // A parked car asleep does not move its wheels: they stay where they were last put.
        if (alignedAsleep && rigid is { IsSleeping: true } && wc.AngularVelocity == 0f && wc.SteerAngle == alignedSteer) return;
        // Wrapped so a long drive keeps the angle small and precise.
        RotationValue = Euler.Wrap360(RotationValue + wc.Rpm * 6f * Time.DeltaTime);
        if (!car.WheelModelsSeen())
        {
            wheelPositionStale = true;
            modelDeferredFrame = Time.FrameCount;
            return;
        }
        var wheelRotation = wc.Transform.Rotation;
        wheelPosition = WheelPositionOf(wc, wheelRotation);
        PlaceModel(wc, wheelRotation);
    }

    private static Vector3 WheelPositionOf(WheelCollider wc, Quaternion wheelRotation) =>
        wc.Transform.Position - Vector3.Transform(Vector3.UnitY, wheelRotation) * wc.SuspensionTravel;

    void IDeferredViewWork.DoDeferredViewWork()
    {
        if (!IsActiveAndEnabled || !wheelModel.IsAlive() || WheelCollider is not { } wc) return;
        var wheelRotation = wc.Transform.Rotation;
        wheelPosition = WheelPositionOf(wc, wheelRotation);
        PlaceModel(wc, wheelRotation);
    }

    /// <summary>Puts the model where the wheel stands, spun by <see cref="RotationValue"/> and steered.</summary>
    private void PlaceModel(WheelCollider wc, Quaternion wheelRotation)
    {
        var rotation = wheelRotation * Euler.FromDegrees(RotationValue, wc.SteerAngle, 0f);
        // Camber and caster turn the model about its own centre: only its rotation changes.
        if (camber != 0f || caster != 0f)
        {
            bool left = IsLeft;
            if (camber != 0f) rotation = AboutAxis(Vector3.Transform(Vector3.UnitZ, wheelRotation), left ? -camber : camber) * rotation;
            if (caster != 0f) rotation = AboutAxis(Vector3.Transform(Vector3.UnitX, wheelRotation), left ? -caster : caster) * rotation;
        }
        // Placed in one write, under its parent: the model and what hangs on it are marked moved once.
        var parent = wheelModel!.Parent;
        if (parent is null) wheelModel.SetLocalPositionAndRotation(wheelPosition, rotation);
        else wheelModel.SetLocalPositionAndRotation(parent.InverseTransformPoint(wheelPosition), Quaternion.Inverse(parent.Rotation) * rotation);
        alignedAsleep = rigid is { IsSleeping: true };
        alignedSteer = wc.SteerAngle;
    }

    // ------------------------------------------------------------------ physics step

    protected override void OnPhysicsStep()
    {
        var car = CarController;
        if (car is null || !car.IsActiveAndEnabled) return;
        var wc = WheelCollider;
        if (wc is null) return;

        if (!car.overrideAllWheels)
        {
            bool front = car.FrontLeftWheelCollider == this || car.FrontRightWheelCollider == this;
            bool rear = car.RearLeftWheelCollider == this || car.RearRightWheelCollider == this;
            canPower = car.wheelTypeChoise switch
            {
                VDX_CarControllerV3.DrivetrainType.FWD => front,
                VDX_CarControllerV3.DrivetrainType.RWD => rear,
                _ => true,
            };
        }
        stepSettings = VDX_Settings.Instance;
        var table = VDX_GroundMaterials.Instance;
        DetectGround(wc, table);
        var ground = table?.At(groundIndex);
        UpdateFrictions(wc, car, ground);
        MeasureSlip();
        DrawSkidmarks(ground);
        UpdateGroundParticles(ground);
        UpdateWheelSounds(ground);
        UpdateDeflation(wc);
        ApplyESPBraking(car);
    }

    private void DetectGround(WheelCollider wc, VDX_GroundMaterials? table)
    {
        isGrounded = wc.GetGroundHit(out wheelHit);
        onDeflatingGround = false;
        if (!isGrounded || wheelHit.Point == Vector3.Zero || wheelHit.Collider is null) return;
        if (table is null)
        {
            groundIndex = 0;
            return;
        }
        var material = wheelHit.Collider.Material;
        // The same surface as last step (nearly always): its entry stands, unless it is a terrain,
        // whose entry depends on the texture under the wheel.
        if (!ReferenceEquals(material, knownMaterial) || !ReferenceEquals(table, knownTable) || !ReferenceEquals(table.frictions, knownFrictions))
            LearnMaterial(table, material);
        onDeflatingGround = knownDeflates;
        groundIndex = knownIndex >= 0 ? knownIndex : TerrainGroundIndex(table, material);
    }

    // The game's settings, looked up once a step for all the wheel's per-step work.
    private VDX_Settings? stepSettings;

    // The last surface looked up in the table: its entry (−1 for a terrain's, worked out each
    // step) and whether it flattens tyres.
    private PhysicMaterial? knownMaterial;
    private VDX_GroundMaterials? knownTable;
    private VDX_GroundMaterials.GroundMaterialFrictions[]? knownFrictions;
    private int knownIndex;
    private bool knownDeflates;
    private bool onDeflatingGround;

    private void LearnMaterial(VDX_GroundMaterials table, PhysicMaterial? material)
    {
        knownMaterial = material;
        knownTable = table;
        knownFrictions = table.frictions;
        knownIndex = -1;
        knownDeflates = false;
        for (int i = 0; i < table.frictions.Length; i++)
        {
            if (material is null || !ReferenceEquals(table.frictions[i].groundMaterial, material)) continue;
            if (knownIndex < 0) knownIndex = i;
            if (table.frictions[i].deflate) knownDeflates = true;
        }
        if (knownIndex >= 0) return;
        // Off the table: a terrain's entry comes from the ground under the wheel; anything else
        // (another car's body, a prop) takes the first entry.
        bool terrain = false;
        if (material is not null)
            foreach (var t in table.terrainFrictions)
                if (ReferenceEquals(t.groundMaterial, material)) terrain = true;
        if (!terrain) knownIndex = 0;
    }

    /// <summary>The ground index from the terrain texture layer under the wheel, 0 when none applies.</summary>
    private int TerrainGroundIndex(VDX_GroundMaterials table, PhysicMaterial? material)
    {
        if (material is null) return 0;
        // Most surfaces off the table are not terrains either (another car's body, a prop): they
        // are told apart here, before the scene manager is looked for.
        VDX_SceneManager? manager = null;
        foreach (var t in table.terrainFrictions)
        {
            if (!ReferenceEquals(t.groundMaterial, material)) continue;
            manager ??= VDX_SceneManager.Existing;
            if (manager is null || !manager.terrainsInitialized) return 0;
            // Use the terrain the wheel is actually over, not just the first with this material.
            var record = manager.TerrainUnder(material, wheelPosition == Vector3.Zero ? Transform.Position : wheelPosition);
            if (record is null) continue;
            int layer = record.HighestLayerAt(Transform.Position);
            if (t.splatmapIndexes.Length == 0) return 0;
            int slot = Math.Clamp(layer, 0, t.splatmapIndexes.Length - 1);
            int index = t.splatmapIndexes[slot].index;
            return (uint)index < (uint)table.frictions.Length ? index : 0;
        }
        return 0;
    }

    private void UpdateFrictions(WheelCollider wc, VDX_CarControllerV3 car, VDX_GroundMaterials.GroundMaterialFrictions? m)
    {
        float grip = float.IsFinite(tyreGrip) && tyreGrip > 0f ? tyreGrip : 1f;
        float forwardStiffness = (m?.forwardStiffness ?? 1f) * grip;
        float sidewaysStiffness = (m?.sidewaysStiffness ?? 1f) * grip;
        forwardFrictionCurve.Stiffness = forwardStiffness;
        sidewaysFrictionCurve.Stiffness = (canHandbrake && car.handbrakeInput > 0.75f ? 0.75f : 1f) * sidewaysStiffness * tractionHelpedSidewaysStiffness;
        if (deflated)
        {
            forwardFrictionCurve.Stiffness *= deflatedStiffnessMultiplier;
            sidewaysFrictionCurve.Stiffness *= deflatedStiffnessMultiplier;
        }
        if (!car.overrideBehavior && stepSettings?.selectedBehaviorType is { applyExternalWheelFrictions: true })
            ApplyExternalFrictions();
        wc.ForwardFriction = forwardFrictionCurve;
        wc.SidewaysFriction = sidewaysFrictionCurve;
        wc.WheelDampingRate = m?.damp ?? 1f;
    }

    private void ApplyExternalFrictions()
    {
        var body = rigid;
        if (body is null) return;
        // In the physics pose: the drawn transforms lag it, and reading them here would have the
        // car's whole tree worked out again every step.
        float lateral = WheelCollider is { } wc ? Vector3.Dot(body.Velocity, wc.PhysicsRight) : Transform.InverseTransformDirection(body.Velocity).X;
        float a = lateral * lateral / 50f;
        if (wheelHit.ForwardSlip > 0f) a += MathF.Abs(wheelHit.ForwardSlip);
        forwardFrictionCurve.ExtremumValue = MathX.Clamp(baseForwardFriction.ExtremumValue - a, minForwardGrip, maxForwardGrip);
        forwardFrictionCurve.AsymptoteValue = MathX.Clamp(baseForwardFriction.AsymptoteValue - a, minForwardGrip, maxForwardGrip);
        sidewaysFrictionCurve.ExtremumValue = MathX.Clamp(baseSidewaysFriction.ExtremumValue - a, minSidewaysGrip, maxSidewaysGrip);
        sidewaysFrictionCurve.AsymptoteValue = MathX.Clamp(baseSidewaysFriction.AsymptoteValue - a, minSidewaysGrip, maxSidewaysGrip);
    }

    private void MeasureSlip()
    {
        if (!isGrounded || wheelHit.Point == Vector3.Zero)
        {
            wheelSlipAmountForward = 0f;
            wheelSlipAmountSideways = 0f;
        }
        else
        {
            wheelSlipAmountForward = wheelHit.ForwardSlip;
            wheelSlipAmountSideways = wheelHit.SidewaysSlip;
        }
        totalSlip = MathX.Lerp(totalSlip, (MathF.Abs(wheelSlipAmountSideways) + MathF.Abs(wheelSlipAmountForward)) * 0.5f, Time.DeltaTime * 10f);
    }

    private void ApplyESPBraking(VDX_CarControllerV3 car)
    {
        if (!car.ESP || car.brakeInput >= 0.5f || car.handbrakeInput >= 0.5f) return;
        float b = car.brakeTorque * car.ESPStrength;
        // Sideways slip is positive when a tyre slides to the right, as the tyres of a car
        // turning left do. Pushing wide (understeer), the inner rear wheel is braked to pull the
        // nose into the turn; with the tail out (oversteer), the outer front wheel, to pull the
        // nose back out of the spin.
        // While ESP acts the controller leaves undriven brakes alone, so a wheel of the branch
        // not acting now is released here rather than holding an earlier step's torque.
        if (!car.ESPAct) return;
        float under = car.underSteering ? car.frontSlip : 0f;
        float over = car.overSteering ? car.rearSlip : 0f;
        if (car.RearLeftWheelCollider == this) ApplyBrakeTorque(b * MathF.Max(under, 0f));
        else if (car.RearRightWheelCollider == this) ApplyBrakeTorque(b * MathF.Max(-under, 0f));
        else if (car.FrontRightWheelCollider == this) ApplyBrakeTorque(b * MathF.Max(over, 0f));
        else if (car.FrontLeftWheelCollider == this) ApplyBrakeTorque(b * MathF.Max(-over, 0f));
    }

    // ------------------------------------------------------------------ commands from the controller

    /// <summary>Drive torque after traction control and the drive cut-off.</summary>
    public void ApplyMotorTorque(float torque)
    {
        var car = CarController;
        var wc = WheelCollider;
        if (car is null || wc is null) return;
        if (car.TCS)
        {
            float rpm = wc.Rpm;
            if (MathF.Abs(rpm) < 1f) car.TCSAct = false;
            else
            {
                float s = MathF.Abs(wheelSlipAmountForward);
                float threshold = Ground?.slip ?? 0.25f;
                if (s <= threshold) car.TCSAct = false;
                else
                {
                    car.TCSAct = true;
                    float r = torque - s * torque * car.TCSStrength;
                    float x = r * s * car.TCSStrength;
                    torque = rpm > 1f ? MathF.Max(r - MathF.Max(x, 0f), 0f) : MathF.Min(r + MathF.Max(-x, 0f), 0f);
                }
            }
        }
        if (DriveCutOff(car)) torque = 0f;
        wc.MotorTorque = MathF.Abs(torque) > 1f ? torque : 0f;
    }

    private static bool DriveCutOff(VDX_CarControllerV3 car)
    {
        if (car.speed > car.maxspeed || !car.engineRunning) return true;
        if ((uint)car.currentGear < (uint)car.gears.Length)
            return car.speed > car.gears[car.currentGear].maxSpeed && car.engineRPM >= car.maxEngineRPM * 0.985f;
        return false;
    }

    /// <summary>Brake torque after ABS.</summary>
    public void ApplyBrakeTorque(float torque)
    {
        var car = CarController;
        var wc = WheelCollider;
        if (car is null || wc is null) return;
        if (car.ABS && car.handbrakeInput <= 0.1f)
        {
            if (car.ABSThreshold <= MathX.Clamp01(torque) * MathF.Abs(wheelHit.ForwardSlip))
            {
                car.ABSAct = true;
                torque = 0f;
            }
            else car.ABSAct = false;
        }
        wc.BrakeTorque = MathF.Abs(torque) > 1f ? torque : 0f;
    }

    /// <summary>Ackermann steering: the inner wheel turns more; toe is added per side.</summary>
    public void ApplySteering(float steerInput, float maxAngle)
    {
        var wc = WheelCollider;
        if (wc is null) return;
        const float Outer = 20.695452f, Inner = 25.906507f;
        float k = maxAngle * 0.017453292f * 2.55f;
        bool left = IsLeft;
        float angle = 0f;
        if (steerInput > 0f) angle = steerInput * (left ? Outer : Inner) * k;
        else if (steerInput < 0f) angle = steerInput * (left ? Inner : Outer) * k;
        angle += left ? toe : -toe;
        wc.SteerAngle = angle;
    }

    // ------------------------------------------------------------------ flat tyres

    private void UpdateDeflation(WheelCollider wc)
    {
        UpdateFlatEffects(wc);
        if (onDeflatingGround) Deflate();
    }

    public void Deflate()
    {
        if (deflated) return;
        var wc = WheelCollider;
        if (wc is null) return;
        deflated = true;
        if (undeflatedRadius == -1f) undeflatedRadius = wc.Radius;
        wc.Radius = deflateRadiusMultiplier * undeflatedRadius;
        PlayDeflateEffects();
        if (rigid is { } body)
            body.AddForceAtPosition(Transform.Right * Engine.Random.Range(-1f, 1f) * 30f, Transform.Position, ForceMode.Acceleration);
    }

    public void Inflate()
    {
        if (!deflated) return;
        deflated = false;
        if (undeflatedRadius != -1f && WheelCollider is { } wc) wc.Radius = undeflatedRadius;
        PlayInflateSound();
    }

    // ------------------------------------------------------------------ effects fitted in their own files

    partial void CreateGroundParticles();
    partial void CreateSkidSource();
    partial void SilenceSkid();
    partial void DrawSkidmarks(VDX_GroundMaterials.GroundMaterialFrictions? ground);
    partial void UpdateGroundParticles(VDX_GroundMaterials.GroundMaterialFrictions? ground);
    partial void UpdateWheelSounds(VDX_GroundMaterials.GroundMaterialFrictions? ground);
    partial void UpdateFlatEffects(WheelCollider wc);
    partial void PlayDeflateEffects();
    partial void PlayInflateSound();
}
