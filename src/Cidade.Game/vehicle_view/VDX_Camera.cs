using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.VehicleView;

/// <summary>
/// The camera rig that follows the player vehicle: a chase view behind it (TPS), the hood
/// (FPS), beside a wheel (WHEEL), a roadside camera (FIXED), a cinematic camera (CINEMATIC)
/// and a view from above (TOP). The rig object carries this component and a child "Pivot"
/// with the engine camera; the pivot takes the impact shake and the top view's distance.
/// The rig follows in the after-update calls, when the vehicle shows its interpolated pose.
/// </summary>
public sealed partial class VDX_Camera : Component
{
    public enum CameraMode { TPS, FPS, WHEEL, FIXED, CINEMATIC, TOP }

    /// <summary>Seconds between automatic mode changes.</summary>
    public const float AutoChangeSeconds = 10f;
    /// <summary>Orbit and zoom input is ignored for this long after the rig is created.</summary>
    public const float InputDelaySeconds = 1f;
    /// <summary>
    /// The chase smoothers never get a shorter smoothing time than this: 1 − damping reaches 0
    /// while looking back (and below 0 with a damping above 1), which would turn the rotation
    /// into NaN. This short a time still turns the view round within the frame.
    /// </summary>
    public const float MinimumSmoothTime = 0.001f;

    public CameraTarget cameraTarget = new();
    public bool isRendering = true;
    public Camera? actualCamera;
    public SceneObject? pivot;
    public CameraMode cameraMode = CameraMode.TPS;
    public CameraMode lastCameraMode = CameraMode.TPS;

    public bool TPSLockX = true, TPSLockY = true, TPSLockZ = true;
    public bool TPSFreeFall = true;
    public bool TPSDynamic;
    public bool useTopCameraMode;
    public bool useHoodCameraMode = true;
    public bool useOrbitInTPSCameraMode = true;
    public bool useOrbitInHoodCameraMode = true;
    public bool useWheelCameraMode = true;
    public bool useFixedCameraMode = true;
    public bool useCinematicCameraMode = true;
    public bool useOrthoForTopCamera;
    public bool useOcclusion = true;
    public LayerMask occlusionLayerMask = LayerMask.Everything;
    public bool occluded;
    public bool useAutoChangeCamera;
    public float autoChangeTimer;

    public Vector3 topCameraAngle = new(45f, 45f, 0f);
    public float topCameraDistance = 100f;
    public float maximumZDistanceOffset = 10f;
    public float topZDistance;
    public Vector3 topTargetPosition;
    public int viewDirection = 1;
    public int lastVehicleDirection = 1;

    public float TPSDistance = 6f;
    public float TPSHeight = 2f;
    public float TPSRotationDamping = 0.7f;
    public float TPSTiltMaximum = 15f;
    public float TPSTiltMultiplier = 1.5f;
    public float TPSYaw;
    public float TPSPitch = 10f;
    public bool TPSAutoFocus = true;
    public bool TPSAutoReverse = true;
    public bool TPSCollision = true;
    public Vector3 TPSOffset = new(0f, 0f, 0.2f);
    public Vector3 TPSStartRotation;
    public Quaternion lastRotation = Quaternion.Identity;
    public float tiltAngle;
    public float speedFactor;

    public float targetFieldOfView = 60f;
    public float TPSMinimumFOV = 40f;
    public float TPSMaximumFOV = 60f;
    public float hoodCameraFOV = 60f;
    public float wheelCameraFOV = 60f;
    public float minimumOrtSize = 10f;
    public float maximumOrtSize = 20f;
    public int cameraSwitchIndex;

    public float dampVelocityX, dampVelocityY, dampVelocityZ;
    public Vector3 collisionDirection;
    public Vector3 pivotTargetPosition;
    public Quaternion pivotTargetRotation = Quaternion.Identity;

    public float zoomScrollMultiplier = 5f;
    public float zoomOffset;
    public float minimumScroll, maximumScroll = 5f;
    public float orbitX, orbitY;
    public float orbitXSmoothed, orbitYSmoothed;
    public float minOrbitY = -15f, maxOrbitY = 70f;
    public float orbitXSpeed = 100f, orbitYSpeed = 100f;
    public float orbitSmooth = 40f;
    public bool orbitReset;
    public float orbitResetTimer;
    public float lastOrbitX, lastOrbitY;
    public float inputDelayTimer;
    public bool lookBackNow;
    /// <summary>Swing the orbit back behind the car once it has been left alone for a few seconds.</summary>
    public bool orbitIdleReturn = true;
    /// <summary>Seconds the orbit has been off centre without new input.</summary>
    public float orbitIdleTimer;

    /// <summary>
    /// How fast the engine camera's field of view (or orthographic size) follows the one the
    /// mode wants, per second, as per-frame easing.
    /// </summary>
    public float fieldOfViewFollowRate = 5f;

    /// <summary>Announced when the rig is switched on; payload: the rig's scene object.</summary>
    public static event Action<SceneObject>? OnQNTCameraSpawned;

    // The hood or wheel mount the rig rides in FPS and WHEEL. The rig copies the mount's pose
    // rather than becoming its child: a child would die with the vehicle, and the player's
    // camera must outlive a car destroyed under it.
    private Transform? mount;
    private Routine? autoFocusRoutine;

    /// <summary>The vehicle camera of the current scene: the scene manager's, else the first enabled one.</summary>
    public static VDX_Camera? Active(Engine engine)
    {
        var registered = VDX_SceneManager.Existing?.activePlayerCamera;
        return registered.IsAlive() ? registered : engine.FindFirst<VDX_Camera>();
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void OnCreate()
    {
        actualCamera ??= GetComponentInChildren<Camera>(includeInactive: true);
        if (!pivot.IsAlive())
        {
            pivot = Transform.Find("Pivot")?.SceneObject;
            if (pivot is null)
            {
                pivot = new SceneObject(Engine, "Pivot");
                pivot.Transform.SetParent(Transform, false);
            }
            pivot.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        if (actualCamera is null)
        {
            Log.Warning($"vehicle camera {Name} has no camera below it; adding one");
            actualCamera = pivot.CreateChild("Camera").AddComponent<Camera>();
        }
        else if (actualCamera.SceneObject != SceneObject && actualCamera.Transform.Parent != pivot.Transform)
        {
            actualCamera.Transform.SetParent(pivot.Transform, true);
        }
    }

    protected override void OnEnable()
    {
        ResetCameraVariables();
        // The registry has to exist to hear the announcement.
        _ = VDX_SceneManager.Instance;
        OnQNTCameraSpawned?.Invoke(SceneObject);
        VDX_CarControllerV3.OnVDXPlayerCollision += HandlePlayerCollision;
        VDX_InputManager.OnChangeCamera += ChangeCamera;
        VDX_InputManager.OnLookBack += HandleLookBack;
    }

    protected override void OnDisable()
    {
        VDX_CarControllerV3.OnVDXPlayerCollision -= HandlePlayerCollision;
        VDX_InputManager.OnChangeCamera -= ChangeCamera;
        VDX_InputManager.OnLookBack -= HandleLookBack;
    }

    private void HandlePlayerCollision(VDX_CarControllerV3 vehicle, Collision collision) => Collision(collision);

    private void HandleLookBack(bool state) => lookBackNow = state;

    // ------------------------------------------------------------------ operations

    /// <summary>Follows a new vehicle: fits the chase distance to its size and applies the current mode.</summary>
    public void SetTarget(VDX_CarControllerV3? vehicle)
    {
        if (!vehicle.IsAlive())
        {
            Log.Warning($"vehicle camera {Name}: no vehicle to follow");
            return;
        }
        cameraTarget = new CameraTarget { playerVehicle = vehicle };
        StopRoutine(autoFocusRoutine);
        autoFocusRoutine = null;
        if (TPSAutoFocus) AutoFocus();
        ApplyMode();
        lastCameraMode = cameraMode;
        lastRotation = vehicle.Transform.Rotation;
    }

    /// <summary>Stops following: the rig stays where it is, on its own.</summary>
    public void RemoveTarget()
    {
        Detach();
        mount = null;
        cameraTarget = new CameraTarget();
    }

    /// <summary>
    /// The next mode of the cycle TPS, FPS, WHEEL, FIXED, CINEMATIC, TOP, skipping the ones
    /// switched off or without a mount on this vehicle. Applied in the next after-update call.
    /// </summary>
    public void ChangeCamera()
    {
        for (int attempt = 0; attempt < 6; attempt++)
        {
            cameraSwitchIndex++;
            if (cameraSwitchIndex >= 6) cameraSwitchIndex = 0;
            var mode = (CameraMode)cameraSwitchIndex;
            if (!ModeAvailable(mode)) continue;
            cameraMode = mode;
            return;
        }
        cameraSwitchIndex = 0;
        cameraMode = CameraMode.TPS;
    }

    /// <summary>Asks for a mode, applied in the next after-update call (FPS or WHEEL without a mount fall back to TPS).</summary>
    public void ChangeCamera(CameraMode mode)
    {
        if (!Enum.IsDefined(mode))
        {
            Log.Warning($"vehicle camera mode {(int)mode} does not exist; keeping {cameraMode}");
            return;
        }
        cameraMode = mode;
        cameraSwitchIndex = (int)mode;
    }

    public void ToggleCamera(bool state) => isRendering = state;

    /// <summary>Orbits by a pointer drag of the touch controls' drag area (screen pixels).</summary>
    public void OnPointerDrag(Vector2 pointerDelta)
    {
        if (!float.IsFinite(pointerDelta.X + pointerDelta.Y)) return;
        orbitX += pointerDelta.X * orbitXSpeed / 1000f;
        orbitY -= pointerDelta.Y * orbitYSpeed / 1000f;
        orbitResetTimer = 0f;
    }

    /// <summary>Orbits by a drag delta from other sources.</summary>
    public void OnDrag(Vector2 delta)
    {
        if (!float.IsFinite(delta.X + delta.Y)) return;
        orbitX += delta.X * orbitXSpeed / 10f;
        orbitY -= delta.Y * orbitYSpeed / 10f;
        orbitResetTimer = 0f;
    }

    /// <summary>Clears the transient state: shake, zoom, orbit, look-back, the top view's centre.</summary>
    public void ResetCameraVariables()
    {
        tiltAngle = 0f;
        pivotTargetPosition = Vector3.Zero;
        collisionDirection = Vector3.Zero;
        pivotTargetRotation = Quaternion.Identity;
        if (actualCamera.IsAlive())
        {
            if (actualCamera.SceneObject != SceneObject) actualCamera.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            actualCamera.Orthographic = false;
        }
        if (pivot.IsAlive()) pivot.Transform.SetLocalPositionAndRotation(pivotTargetPosition, pivotTargetRotation);
        zoomOffset = 0f;
        TPSStartRotation = Vector3.Zero;
        occluded = false;
        orbitResetTimer = 0f;
        orbitX = orbitY = 0f;
        orbitIdleTimer = 0f;
        lookBackNow = false;
        viewDirection = lastVehicleDirection = 1;
        autoChangeTimer = 0f;
        topTargetPosition = Vector3.Zero;
    }

    // ------------------------------------------------------------------ per frame

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        inputDelayTimer += dt;
        var cameraObject = actualCamera.IsAlive() && actualCamera.SceneObject != SceneObject ? actualCamera.SceneObject : null;
        if (!isRendering)
        {
            if (cameraObject is { ActiveSelf: true }) cameraObject.SetActive(false);
            return;
        }
        if (cameraObject is { ActiveSelf: false }) cameraObject.SetActive(true);
        if (!cameraTarget.playerVehicle.IsAlive()) return;
        ReadCameraInput(dt);
        if (TPSDynamic) speedFactor = MathF.Min(cameraTarget.Velocity.Length() / 100f, 1f);
    }

    private void ReadCameraInput(float dt)
    {
        if (inputDelayTimer < InputDelaySeconds) return;
        if (VDX_InputManager.Existing?.inputs is not { } record) return;
        if (float.IsFinite(record.orbitX)) orbitX += record.orbitX;
        if (float.IsFinite(record.orbitY)) orbitY = MathX.Clamp(orbitY - record.orbitY, minOrbitY, maxOrbitY);
        float t = MathX.Clamp01(dt * orbitSmooth);
        orbitXSmoothed = MathX.Lerp(orbitXSmoothed, orbitX, t);
        orbitYSmoothed = MathX.Lerp(orbitYSmoothed, orbitY, t);
        if (float.IsFinite(record.scroll.Y))
            zoomOffset = MathX.Clamp(zoomOffset + record.scroll.Y * zoomScrollMultiplier, minimumScroll, maximumScroll);
    }

    protected override void OnPhysicsStep()
    {
        var v = cameraTarget.playerVehicle;
        if (!v.IsAlive() || !v.SceneObject.ActiveInHierarchy) return;
        // Only the wheel view reads the result, and only with occlusion on.
        occluded = useOcclusion && FindOcclusion(v, Transform.Position, out _);
    }

    protected override void OnLateUpdate()
    {
        var v = cameraTarget.playerVehicle;
        if (!v.IsAlive() || !v.SceneObject.ActiveInHierarchy || !(Time.TimeScale > 0f)) return;
        LeaveDyingParent();
        float dt = Time.DeltaTime;

        switch (cameraMode)
        {
            case CameraMode.TPS:
                if (useOrbitInTPSCameraMode) OrbitReset(dt);
                Chase(v, dt);
                break;
            case CameraMode.FPS:
                if (useOrbitInHoodCameraMode) OrbitReset(dt);
                Hood(v);
                break;
            case CameraMode.WHEEL:
                if (useOcclusion && occluded) cameraMode = CameraMode.TPS;
                else RideMount();
                break;
            case CameraMode.FIXED:
                if (VDX_FixedCamera.Existing is { } fixedCamera)
                {
                    StayUnder(fixedCamera.Transform);
                    KeepFixedSight(fixedCamera, v, dt);
                }
                break;
            case CameraMode.CINEMATIC:
                if (VDX_CinematicCamera.Existing?.pivot is { } cinematicPivot && cinematicPivot.IsAlive())
                {
                    StayUnder(cinematicPivot.Transform);
                    KeepCinematicSight(v);
                }
                break;
            case CameraMode.TOP:
                Top(v);
                break;
        }

        if (cameraMode != lastCameraMode) ApplyMode();
        lastCameraMode = cameraMode;

        if (useAutoChangeCamera)
        {
            autoChangeTimer += dt;
            if (autoChangeTimer >= AutoChangeSeconds)
            {
                autoChangeTimer = 0f;
                ChangeCamera();
            }
        }

        FollowFieldOfView(dt);
    }

    private void FollowFieldOfView(float dt)
    {
        if (!actualCamera.IsAlive()) return;
        if (cameraMode == CameraMode.TOP && useOrthoForTopCamera) return; // the top view sets its size itself
        float fov = actualCamera.FieldOfView;
        if (!float.IsFinite(fov)) fov = targetFieldOfView;
        actualCamera.FieldOfView = MathX.Lerp(fov, targetFieldOfView, dt * fieldOfViewFollowRate);
    }

    /// <summary>
    /// A rig that someone put inside the vehicle leaves it before the vehicle is destroyed, so
    /// the player's camera survives the car.
    /// </summary>
    private void LeaveDyingParent()
    {
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            if (!p.SceneObject.IsDestroyPending) continue;
            Detach();
            return;
        }
    }

    private void Detach()
    {
        if (Transform.Parent is not null) Transform.SetParent(null, true);
    }

    private void StayUnder(Transform parent)
    {
        if (ReferenceEquals(Transform.Parent, parent)) return;
        Transform.SetParent(parent, false);
        Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }
}
