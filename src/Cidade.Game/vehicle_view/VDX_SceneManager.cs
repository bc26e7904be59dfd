using System.Collections;
using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleExtras;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.VehicleView;

/// <summary>
/// The scene-wide registry of the vehicle system: every vehicle, the one player vehicle the
/// input, camera, dashboard and touch controls serve, the vehicle camera and the main camera.
/// It applies the timing settings when created, switches slow motion and the behaviour preset,
/// moves vehicles (transport), caches terrain surface data for the wheels, and forwards record
/// and replay commands to the recorders.
/// </summary>
public sealed class VDX_SceneManager : Component
{
    public enum RecordMode { Neutral, Play, Record }

    /// <summary>Game time runs at this share of real time in slow motion.</summary>
    public const float SlowMotionTimeScale = 0.2f;
    /// <summary>How long a transported vehicle is held still and out of the driver's hands.</summary>
    public const float TransportHoldSeconds = 1f;

    public VDX_CarControllerV3? activePlayerVehicle;
    public VDX_Camera? activePlayerCamera;
    public VDX_UIDashboardDisplay? activePlayerCanvas;
    public Camera? activeMainCamera;
    public VDX_CarControllerV3? lastPlayerVehicle;
    public bool registerLastSpawnedVehicleAsPlayerVehicle = true;
    public bool disableUIWhenNoPlayerVehicle;
    public bool loadCustomizationAtFirst;
    public bool useRecord;
    public List<VDX_Recorder> allRecorders = new();
    public RecordMode recordMode = RecordMode.Neutral;
    public float startTimeScale = 1f;
    public List<VDX_CarControllerV3> allVehicles = new();
    public Terrain[] allTerrains = [];
    public TerrainRecord[]? terrains;
    public bool terrainsInitialized;

    // The frame a vehicle was last registered in: the touch controls hear of it on a later one.
    private int registeredFrame = -1;
    private readonly Dictionary<VDX_CarControllerV3, Routine> transportHolds = new();

    /// <summary>Raised after the behaviour preset changed; vehicles and wheels re-apply it.</summary>
    public static event Action? OnBehaviorChanged;
    /// <summary>Raised one frame after a new player vehicle was registered.</summary>
    public static event Action? OnVehicleChanged;

    public static VDX_SceneManager Instance => VDX_Singleton<VDX_SceneManager>.Instance;
    public static VDX_SceneManager? Existing => VDX_Singleton<VDX_SceneManager>.Existing;

    /// <summary>
    /// Whether the mouse cursor is meant to be locked and hidden (set at creation from the
    /// settings' lockAndUnlockCursor). The window backend shows or hides the cursor from it.
    /// </summary>
    public bool CursorLocked { get; private set; }

    public void SetCursorLocked(bool locked) => CursorLocked = locked;

    internal static void RaiseBehaviorChanged() => OnBehaviorChanged?.Invoke();
    internal static void RaiseVehicleChanged() => OnVehicleChanged?.Invoke();

    // ------------------------------------------------------------------ lifecycle

    protected override void OnCreate()
    {
        var settings = VDX_Settings.Instance;
        if (settings is not null)
        {
            if (settings.overrideFixedTimeStep) Time.FixedDeltaTime = settings.fixedTimeStep;
            if (settings.overrideFPS)
            {
                if (settings.maxFPS > 0 || settings.maxFPS == -1) Time.TargetFrameRate = settings.maxFPS;
                else Log.Warning($"target frame rate {settings.maxFPS} refused; keeping {Time.TargetFrameRate}");
            }
            if (settings.useTelemetry && settings.VDXTelemetry is { } telemetry)
                Engine.Instantiate(telemetry, Vector3.Zero, Quaternion.Identity);
        }
        activePlayerCanvas = Engine.FindFirst<VDX_UIDashboardDisplay>(includeInactive: true);
        startTimeScale = Time.TimeScale;
        if (settings is { lockAndUnlockCursor: true }) CursorLocked = true;
    }

    protected override void OnEnable()
    {
        VDX_Camera.OnQNTCameraSpawned += HandleCameraSpawned;
        VDX_CarControllerV3.OnVDXPlayerSpawned += HandlePlayerSpawned;
        VDX_CarControllerV3.OnVDXPlayerDestroyed += HandlePlayerDestroyed;
        Ai.VDX_AICarController.OnVDXAISpawned += HandleAIDriverSpawned;
        Ai.VDX_AICarController.OnVDXAIDestroyed += HandleAIDriverDestroyed;
        VDX_InputManager.OnSlowMotion += HandleSlowMotion;
    }

    protected override void OnDisable()
    {
        VDX_Camera.OnQNTCameraSpawned -= HandleCameraSpawned;
        VDX_CarControllerV3.OnVDXPlayerSpawned -= HandlePlayerSpawned;
        VDX_CarControllerV3.OnVDXPlayerDestroyed -= HandlePlayerDestroyed;
        Ai.VDX_AICarController.OnVDXAISpawned -= HandleAIDriverSpawned;
        Ai.VDX_AICarController.OnVDXAIDestroyed -= HandleAIDriverDestroyed;
        VDX_InputManager.OnSlowMotion -= HandleSlowMotion;
    }

    protected override void OnStart()
    {
        StartRoutine(GetAllTerrains());
    }

    protected override void OnUpdate()
    {
        var vehicle = activePlayerVehicle;
        if (vehicle.IsAlive() && !ReferenceEquals(vehicle, lastPlayerVehicle) && Time.FrameCount > registeredFrame)
        {
            lastPlayerVehicle = vehicle;
            RaiseVehicleChanged();
        }
        if (disableUIWhenNoPlayerVehicle && activePlayerCanvas.IsAlive()) CheckCanvas();
        if (RenderWorld.Of(Engine).MainCamera is { } main) activeMainCamera = main;
        if (useRecord && FirstRecorder() is { } recorder) recordMode = (RecordMode)(int)recorder.mode;
    }

    // ------------------------------------------------------------------ handlers

    private void HandleCameraSpawned(SceneObject cameraObject)
    {
        if (!cameraObject.IsAlive() || cameraObject.GetComponent<VDX_Camera>() is not { } camera) return;
        activePlayerCamera = camera;
        // A rig that arrives after the player vehicle picks it up at once.
        if (!camera.cameraTarget.playerVehicle.IsAlive() && activePlayerVehicle.IsAlive()) camera.SetTarget(activePlayerVehicle);
    }

    private void HandlePlayerSpawned(VDX_CarControllerV3 vehicle)
    {
        if (!vehicle.IsAlive()) return;
        if (!allVehicles.Contains(vehicle))
        {
            allVehicles.Add(vehicle);
            if (useRecord) EnsureRecorder(vehicle);
        }
        StartRoutine(RefreshRecorders());
        if (registerLastSpawnedVehicleAsPlayerVehicle) RegisterPlayer(vehicle);
    }

    private void HandlePlayerDestroyed(VDX_CarControllerV3 vehicle)
    {
        allVehicles.Remove(vehicle);
        StartRoutine(RefreshRecorders());
    }

    /// <summary>An AI car came into the scene: listed (and recorded when recording is on), never made the player vehicle.</summary>
    public void HandleAISpawned(VDX_CarControllerV3 aiVehicle)
    {
        if (!aiVehicle.IsAlive()) return;
        if (!allVehicles.Contains(aiVehicle))
        {
            allVehicles.Add(aiVehicle);
            if (useRecord) EnsureRecorder(aiVehicle);
        }
        if (useRecord) StartRoutine(RefreshRecorders());
    }

    public void HandleAIDestroyed(VDX_CarControllerV3 aiVehicle)
    {
        allVehicles.Remove(aiVehicle);
        StartRoutine(RefreshRecorders());
    }

    // The AI drivers announce themselves; their vehicles are what the registry lists.
    private void HandleAIDriverSpawned(Ai.VDX_AICarController ai)
    {
        if (ai.IsAlive() && ai.CarController is { } car) HandleAISpawned(car);
    }

    private void HandleAIDriverDestroyed(Ai.VDX_AICarController ai)
    {
        // Called while the driver goes away: its car reference still names the vehicle to drop.
        if (ai?.carController is { } car) HandleAIDestroyed(car);
    }

    private void HandleSlowMotion(bool on) => Time.TimeScale = on ? SlowMotionTimeScale : startTimeScale;

    /// <summary>Ends slow motion (the held key or the dashboard's SLOW-MO), back to the pace the scene started at.</summary>
    public void EndSlowMotion()
    {
        if (Time.TimeScale == SlowMotionTimeScale) Time.TimeScale = startTimeScale;
    }

    // ------------------------------------------------------------------ player vehicle

    public void RegisterPlayer(VDX_CarControllerV3? vehicle)
    {
        if (!vehicle.IsAlive())
        {
            Log.Warning("no vehicle to register as the player vehicle");
            return;
        }
        activePlayerVehicle = vehicle;
        registeredFrame = Time.FrameCount;
        if (!activePlayerCamera.IsAlive()) activePlayerCamera = Engine.FindFirst<VDX_Camera>();
        if (activePlayerCamera.IsAlive()) activePlayerCamera.SetTarget(vehicle);
        // Stored customizations (loadCustomizationAtFirst) come with the customization store.
    }

    public void RegisterPlayer(VDX_CarControllerV3? vehicle, bool isControllable)
    {
        if (vehicle.IsAlive()) vehicle.canControl = isControllable;
        RegisterPlayer(vehicle);
    }

    public void RegisterPlayer(VDX_CarControllerV3? vehicle, bool isControllable, bool engineState)
    {
        if (vehicle.IsAlive())
        {
            vehicle.canControl = isControllable;
            vehicle.SetEngine(engineState);
        }
        RegisterPlayer(vehicle);
    }

    public void DeRegisterPlayer()
    {
        if (activePlayerVehicle.IsAlive()) activePlayerVehicle.canControl = false;
        activePlayerVehicle = null;
        if (activePlayerCamera.IsAlive()) activePlayerCamera.RemoveTarget();
    }

    public void ChangeCamera()
    {
        if (activePlayerCamera.IsAlive()) activePlayerCamera.ChangeCamera();
    }

    /// <summary>
    /// Selects a behaviour preset for every vehicle. An index outside the presets is refused
    /// with a warning and nothing changes, since every vehicle reads the preset at once.
    /// </summary>
    public bool SetBehavior(int index)
    {
        var settings = VDX_Settings.Instance;
        if (settings is null)
        {
            Log.Warning($"behaviour preset {index} cannot be selected: the vehicle settings are missing");
            return false;
        }
        if ((uint)index >= (uint)settings.behaviorTypes.Length)
        {
            Log.Warning($"behaviour preset {index} does not exist ({settings.behaviorTypes.Length} presets); the behaviour stays as it is");
            return false;
        }
        settings.overrideBehavior = true;
        settings.behaviorSelectedIndex = index;
        RaiseBehaviorChanged();
        return true;
    }

    /// <summary>
    /// The dashboard shows in full while the player drives a live, enabled, controllable
    /// vehicle (the customization view stays as it is), and goes off otherwise.
    /// </summary>
    public void CheckCanvas()
    {
        var canvas = activePlayerCanvas;
        if (!canvas.IsAlive()) return;
        var v = activePlayerVehicle;
        bool driving = v.IsAlive() && v.canControl && v.SceneObject.ActiveInHierarchy && v.Enabled;
        if (driving)
        {
            if (canvas.displayType != VDX_UIDashboardDisplay.DisplayType.Customization) canvas.displayType = VDX_UIDashboardDisplay.DisplayType.Full;
        }
        else canvas.displayType = VDX_UIDashboardDisplay.DisplayType.Off;
    }

    // ------------------------------------------------------------------ transport

    public void Transport(Vector3 position, Quaternion rotation)
    {
        if (activePlayerVehicle.IsAlive()) Transport(activePlayerVehicle, position, rotation);
    }

    /// <summary>
    /// Puts a vehicle at a new pose at rest, in neutral at idle with the brake held, and keeps it
    /// still and out of the driver's hands for a second so it settles on its wheels.
    /// </summary>
    public void Transport(VDX_CarControllerV3? vehicle, Vector3 position, Quaternion rotation)
    {
        if (!vehicle.IsAlive()) return;
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
        {
            Log.Warning($"transport of {vehicle.Name} to {position} refused (not finite)");
            return;
        }
        if (vehicle.Rigid is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Position = position;
            body.Rotation = rotation;
        }
        else vehicle.Transform.SetPositionAndRotation(position, rotation);

        vehicle.currentGear = 0;
        vehicle.engineRPM = vehicle.minEngineRPM;
        vehicle.throttleInput = 0f;
        vehicle.brakeInput = 1f;
        foreach (var wheel in vehicle.AllWheelColliders)
            if (wheel.IsAlive() && wheel.WheelCollider is { } wc) wc.MotorTorque = 0f;

        // A second transport restarts the hold instead of letting the first one hand control back early.
        if (transportHolds.Remove(vehicle, out var earlier)) StopRoutine(earlier);
        transportHolds[vehicle] = StartRoutine(TransportHold(vehicle));
    }

    private IEnumerator TransportHold(VDX_CarControllerV3 vehicle)
    {
        float remaining = TransportHoldSeconds;
        // Whoever was at the wheel stays in the seat through the hold.
        bool seated = vehicle.IsDriven;
        while (remaining > 0f)
        {
            if (!vehicle.IsAlive()) yield break;
            remaining -= Time.DeltaTime;
            vehicle.canControl = false;
            vehicle.controlHeld = seated;
            if (vehicle.Rigid is { } body)
            {
                body.Velocity = new Vector3(0f, body.Velocity.Y, 0f);
                body.AngularVelocity = Vector3.Zero;
            }
            yield return null;
        }
        transportHolds.Remove(vehicle);
        if (!vehicle.IsAlive()) yield break;
        vehicle.canControl = true;
        vehicle.controlHeld = false;
    }

    // ------------------------------------------------------------------ recording

    public void Record()
    {
        if (!useRecord) return;
        foreach (var r in allRecorders.ToArray())
            if (r.IsAlive()) r.Record();
    }

    public void Play()
    {
        if (!useRecord) return;
        foreach (var r in allRecorders.ToArray())
            if (r.IsAlive()) r.Play();
    }

    public void Stop()
    {
        if (!useRecord) return;
        foreach (var r in allRecorders.ToArray())
            if (r.IsAlive()) r.Stop();
    }

    private VDX_Recorder? FirstRecorder()
    {
        foreach (var r in allRecorders)
            if (r.IsAlive()) return r;
        return null;
    }

    private void RebuildRecorders()
    {
        allRecorders.Clear();
        SceneObject.CollectInChildren(allRecorders, includeInactive: true);
    }

    /// <summary>Makes sure one recorder on this object drives <paramref name="vehicle"/>.</summary>
    private void EnsureRecorder(VDX_CarControllerV3 vehicle)
    {
        RebuildRecorders();
        foreach (var r in allRecorders)
            if (ReferenceEquals(r.carController, vehicle)) return;
        var recorder = AddComponent<VDX_Recorder>();
        recorder.carController = vehicle;
        allRecorders.Add(recorder);
    }

    /// <summary>Drops the recorders whose vehicle is gone.</summary>
    private IEnumerator RefreshRecorders()
    {
        if (!useRecord) yield break;
        yield return Wait.PhysicsStep;
        RebuildRecorders();
        foreach (var r in allRecorders)
            if (!r.carController.IsAlive()) Engine.Destroy(r);
        yield return Wait.PhysicsStep;
        RebuildRecorders();
    }

    // ------------------------------------------------------------------ terrains

    /// <summary>Caches the surface data of every active terrain for the wheels' ground lookup.</summary>
    public IEnumerator GetAllTerrains()
    {
        yield return Wait.PhysicsStep;
        allTerrains = Terrain.ActiveTerrains(Engine).ToArray();
        if (allTerrains.Length == 0) yield break;
        terrains = new TerrainRecord[allTerrains.Length];
        yield return Wait.PhysicsStep;
        for (int i = 0; i < allTerrains.Length; i++)
        {
            var t = allTerrains[i];
            if (t.TerrainData is not { } data)
            {
                Log.Error("Terrain data of the " + t.SceneObject.Name + " is missing! Check the terrain data...");
                yield break;
            }
            terrains[i] = new TerrainRecord(t, data, t.GetComponent<TerrainCollider>()?.Material);
        }
        terrainsInitialized = true;
    }

    /// <summary>The cached terrain with that collider material whose area holds the point (first one on overlaps).</summary>
    public TerrainRecord? TerrainUnder(PhysicMaterial material, Vector3 worldPosition)
    {
        if (terrains is null) return null;
        TerrainRecord? firstWithMaterial = null;
        foreach (var r in terrains)
        {
            if (r is null || !ReferenceEquals(r.physicMaterial, material)) continue;
            firstWithMaterial ??= r;
            if (r.Contains(worldPosition)) return r;
        }
        return firstWithMaterial;
    }

    /// <summary>A terrain's surface data, read once.</summary>
    public sealed class TerrainRecord
    {
        public Terrain terrain;
        public TerrainData terrainData;
        public PhysicMaterial? physicMaterial;
        public int alphamapWidth, alphamapHeight;
        public float[,,] alphamaps;
        public float layerCount;

        public TerrainRecord(Terrain terrain, TerrainData data, PhysicMaterial? material)
        {
            this.terrain = terrain;
            terrainData = data;
            physicMaterial = material;
            alphamapWidth = data.AlphamapWidth;
            alphamapHeight = data.AlphamapHeight;
            alphamaps = data.GetAlphamaps(0, 0, alphamapWidth, alphamapHeight);
            int cells = alphamapWidth * alphamapHeight;
            layerCount = cells > 0 ? alphamaps.Length / (float)cells : 0f;
        }

        public bool Contains(Vector3 p)
        {
            var origin = terrain.Transform.Position;
            var size = terrainData.Size;
            return p.X >= origin.X && p.X <= origin.X + size.X && p.Z >= origin.Z && p.Z <= origin.Z + size.Z;
        }

        /// <summary>
        /// The highest texture layer with weight above 0 at a world point (0 when none). The
        /// weight-map coordinates are clamped to the map, so a wheel at the edge reads the edge.
        /// </summary>
        public int HighestLayerAt(Vector3 worldPosition)
        {
            if (alphamapWidth <= 0 || alphamapHeight <= 0) return 0;
            var origin = terrain.Transform.Position;
            var size = terrainData.Size;
            float fx = size.X > 0f ? (worldPosition.X - origin.X) / size.X * alphamapWidth : 0f;
            float fz = size.Z > 0f ? (worldPosition.Z - origin.Z) / size.Z * alphamapHeight : 0f;
            int x = Math.Clamp((int)fx, 0, alphamapWidth - 1);
            int z = Math.Clamp((int)fz, 0, alphamapHeight - 1);
            int layers = Math.Min((int)layerCount, alphamaps.GetLength(2));
            int found = 0;
            for (int k = 0; k < layers; k++)
                if (alphamaps[z, x, k] > 0f) found = k;
            return found;
        }
    }
}
