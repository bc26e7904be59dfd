using Cidade.Platform.Audio;
using Cidade.Platform.Core;

namespace Cidade.Game.Vehicle;

/// <summary>
/// The package-wide vehicle settings: gearbox, clutch and engine switches, input and touch
/// options, sounds, particle templates, layers, and the behaviour presets that tune all
/// vehicles at once. Loaded once from "VDX Assets/VDX_Settings" and shared.
/// </summary>
public sealed partial class VDX_Settings
{
    public const string ResourcePath = "VDX Assets/VDX_Settings";

    public enum SpeedUnit { KMH, MPH }
    public enum UIType { UI, NGUI, None }
    public enum MobileControllerType { TouchScreen, Gyro, SteeringWheel, Joystick }

    public int behaviorSelectedIndex;
    public bool overrideBehavior = true;
    public bool overrideFPS = true;
    public bool overrideFixedTimeStep = true;
    public float fixedTimeStep = 0.02f;
    public float maxAngularVelocity = 6f;
    public int maxFPS = 60;
    public bool useShortcuts;
    public bool useFixedWheelColliders = true;
    public bool lockAndUnlockCursor = true;
    public BehaviorType[] behaviorTypes = [];
    public bool useAutomaticGear = true;
    public bool useAutomaticClutch = true;
    public bool runEngineAtAwake = true;
    public bool autoReverse = true;
    public bool autoReset = true;
    public Template? contactParticles;
    public Template? scratchParticles;
    public Template? wheelDeflateParticles;
    public SpeedUnit units = SpeedUnit.KMH;
    public UIType uiType = UIType.UI;
    public bool useTelemetry;
    public MobileControllerType mobileController = MobileControllerType.TouchScreen;
    public bool mobileControllerEnabled;
    public float UIButtonSensitivity = 10f;
    public float UIButtonGravity = 10f;
    public float gyroSensitivity = 2f;
    public bool useHeadLightsAsVertexLights;
    public bool useBrakeLightsAsVertexLights = true;
    public bool useReverseLightsAsVertexLights = true;
    public bool useIndicatorLightsAsVertexLights = true;
    public bool useOtherLightsAsVertexLights = true;
    public bool setLayers = true;
    public string VDXLayer = "VDX";
    public string WheelColliderLayer = "VDX_WheelCollider";
    public string DetachablePartLayer = "VDX_DetachablePart";
    public Template? exhaustGas;
    public Template? skidmarksManager;
    public Template? headLights, brakeLights, reverseLights, indicatorLights, lightTrailers, mirrors;
    public Template? VDXMainCamera;
    public Template? hoodCamera, cinematicCamera, VDXCanvas;
    public Template? VDXTelemetry;
    public bool dontUseAnyParticleEffects;
    public bool dontUseSkidmarks;
    public AudioMixerGroup? audioMixer;
    /// <summary>The group the engine layers go through (its own volume in the options); the other car sounds use <see cref="audioMixer"/>.</summary>
    public AudioMixerGroup? engineAudioMixer;
    public AudioClip[] gearShiftingClips = [];
    public AudioClip[] crashClips = [];
    public AudioClip? reversingClip, windClip, brakeClip;
    public AudioClip? wheelDeflateClip, wheelInflateClip, wheelFlatClip;
    public AudioClip? indicatorClip;
    public AudioClip? bumpClip;
    public AudioClip? NOSClip, turboClip;
    public AudioClip[] blowoutClip = [];
    public AudioClip[] exhaustFlameClips = [];
    public float maxGearShiftingSoundVolume = 0.25f;
    public float maxCrashSoundVolume = 1f;
    public float maxWindSoundVolume = 0.1f;
    public float maxBrakeSoundVolume = 0.1f;
    public bool foldGeneralSettings, foldBehaviorSettings, foldControllerSettings, foldUISettings,
        foldWheelPhysics, foldSFX, foldOptimization, foldTagsAndLayers;

    private static readonly EngineAssetCache<VDX_Settings> Cache = new(ResourcePath);
    private int reportedBadIndex = int.MinValue;

    /// <summary>The settings asset of the current engine, loaded on first use; null when the resource is missing.</summary>
    public static VDX_Settings? Instance => Cache.Get();

    /// <summary>
    /// The preset in force: the selected entry while presets are on, else none. An index
    /// outside the list (or an empty list) selects nothing and says so once.
    /// </summary>
    public BehaviorType? selectedBehaviorType
    {
        get
        {
            if (!overrideBehavior) return null;
            if ((uint)behaviorSelectedIndex < (uint)behaviorTypes.Length) return behaviorTypes[behaviorSelectedIndex];
            if (reportedBadIndex != behaviorSelectedIndex)
            {
                reportedBadIndex = behaviorSelectedIndex;
                Log.Warning($"behaviour preset {behaviorSelectedIndex} does not exist ({behaviorTypes.Length} presets); no preset is applied");
            }
            return null;
        }
    }
}
