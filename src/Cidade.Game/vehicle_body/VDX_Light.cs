using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;
using Cidade.Platform.Rendering.Particles;
using static Cidade.Game.Vehicle.VDX_CarControllerV3;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// One lamp of a car (head, high beam, brake, reverse, indicator, park or a lamp another
/// component drives): every frame it reads the car's switches, pedals, gear direction and
/// indicator timer and eases its light toward what they call for, keeping its flare, trail and
/// glowing lens in step. Knocks wear it down; past its break point it stays dark until the car
/// is repaired (<see cref="OnCollision"/>, <see cref="OnRepair"/>, called by the car's damage).
/// </summary>
public sealed class VDX_Light : VDX_Core, IBodyDamageReceiver, ILightWatcher
{
    public enum LightType { HeadLight, BrakeLight, ReverseLight, Indicator, ParkLight, HighBeamHeadLight, External }

    public const string IndicatorSoundName = "Indicator Sound AudioSource";
    public const string IndicatorSoundPath = AudioSourcesHolderName + "/" + IndicatorSoundName;

    /// <summary>Light intensities below this switch the lamp off at once instead of easing.</summary>
    public const float OffThreshold = 0.05f;

    /// <summary>What a brake light without park lights glows at as the tail light (absolute, not a share of its own brightness).</summary>
    public const float TailLightIntensity = 0.25f;

    public VDX_CarControllerV3? carController;
    public Light? lightSource;
    public LensFlare? lensFlare;
    public TrailRenderer? trail;
    public float defaultIntensity;
    public float flareBrightness = 1.5f;
    public float flareFactor;
    public LightType lightType = LightType.HeadLight;
    public float inertia = 1f;
    public LightRenderMode renderMode = LightRenderMode.Auto;
    public bool overrideRenderMode;
    public Flare? flare;
    public int refreshRate = 30;
    public float flareTimer;
    public bool vehicleHasParkLight;
    public bool vehicleHasHighBeam;
    public VDX_Emission[] emission = [];
    public bool useEmissionTexture;
    public float strength = 100f;
    public float initialStrength = 100f;
    public bool isBreakable = true;
    public int breakPoint = 35;
    public bool broken;
    public IndicatorMode indicatorState = IndicatorMode.Off;
    public AudioSource? indicatorSound;

    private bool initialized;

    /// <summary>The car this lamp belongs to: the first controller on this object or above it.</summary>
    public VDX_CarControllerV3? CarController
    {
        get
        {
            if (!carController.IsAlive()) carController = GetComponentInParent<VDX_CarControllerV3>(includeInactive: true);
            return carController;
        }
        set => carController = value;
    }

    /// <summary>The light on this object.</summary>
    public Light? LightSource
    {
        get
        {
            if (!lightSource.IsAlive()) lightSource = GetComponent<Light>();
            return lightSource;
        }
    }

    public AudioClip? IndicatorClip => VDX_Settings.Instance?.indicatorClip;

    public bool IsInitialized => initialized;

    protected override void OnCreate()
    {
        if (CarController is not null) Initialize();
    }

    // Every lamp starts dark and fades in as the car's state asks; it runs on its own until the
    // car's lamp group takes it over.
    protected override void OnEnable()
    {
        following = false;
        if (LightSource is { } l) l.Intensity = 0f;
    }

    protected override void OnDisable()
    {
        if (carController.IsAlive()) carController.Lamps.Left(this);
        following = false;
        if (LightSource is { } l) l.Intensity = 0f;
    }

    // ---- driven by the car's lamp group (LampGroup) ----
    /// <summary>Driven by the car's leading lamp instead of its own per-frame call.</summary>
    internal bool following;
    /// <summary>Resting dark and driven by nobody until something it answers to changes.</summary>
    internal bool asleep;
    internal long asleepAfterFrame;
    internal bool countsAsIndicator;

    internal void DrivenByGroup() => ReceivesUpdates = false;
    internal void DriveItself() => ReceivesUpdates = true;

    void ILightWatcher.IntensityChanged(Light light)
    {
        // Someone lit a sleeping lamp: it looks again next frame, as a resting lamp always did.
        if (asleep && carController.IsAlive()) carController.Lamps.Dirty();
    }

    /// <summary>Captures the authored brightness and strength, sets up flare, render mode and the indicator sound.</summary>
    public void Initialize()
    {
        var car = CarController;
        lensFlare = GetComponent<LensFlare>();
        trail = GetComponentInChildren<TrailRenderer>(includeInactive: true);

        var source = LightSource;
        if (source is not null)
        {
            source.Enabled = true;
            defaultIntensity = source.Intensity;
        }
        initialStrength = strength;

        if (lensFlare.IsAlive())
        {
            lensFlare.Brightness = 0f;
            lensFlare.Color = Color.White;
            lensFlare.Flare = flare;
        }

        var settings = VDX_Settings.Instance;
        if (!overrideRenderMode && lightType != LightType.HighBeamHeadLight)
        {
            bool vertex = lightType switch
            {
                LightType.HeadLight => settings?.useHeadLightsAsVertexLights ?? false,
                LightType.BrakeLight => settings?.useBrakeLightsAsVertexLights ?? true,
                LightType.ReverseLight => settings?.useReverseLightsAsVertexLights ?? true,
                LightType.Indicator => settings?.useIndicatorLightsAsVertexLights ?? true,
                _ => settings?.useOtherLightsAsVertexLights ?? true,
            };
            renderMode = vertex ? LightRenderMode.NotImportant : LightRenderMode.Important;
        }
        if (source is not null) source.RenderMode = renderMode;

        if (lightType == LightType.Indicator && car is not null)
        {
            var existing = car.Transform.Find(IndicatorSoundPath);
            indicatorSound = existing?.SceneObject.GetComponent<AudioSource>();
            // One sound per car, shared by all its indicators.
            indicatorSound ??= NewAudioSource(settings?.audioMixer, car.SceneObject, IndicatorSoundName, 1f, 3f, 1f, IndicatorClip, false, false, false);
        }

        vehicleHasHighBeam = false;
        vehicleHasParkLight = false;
        if (car is not null)
        {
            foreach (var l in car.AllLights)
            {
                if (!l.IsAlive()) continue;
                if (l.lightType == LightType.HighBeamHeadLight) vehicleHasHighBeam = true;
                if (l.lightType == LightType.ParkLight) vehicleHasParkLight = true;
            }
        }
        initialized = true;
    }

    /// <summary>
    /// AI cars do not claim the renderer's first light places: their lamps are shaded by their
    /// distance like the street lamps, else twenty cars' head lamps across the city would take
    /// every place from the lamps beside the player. (The player's car is never driven from outside.)
    /// </summary>
    private void KeepRenderModeFor(VDX_CarControllerV3 car, Light source)
    {
        if (renderMode != LightRenderMode.Important) return;
        var mode = car.externalController ? LightRenderMode.Auto : LightRenderMode.Important;
        if (source.RenderMode != mode) source.RenderMode = mode;
    }

    // A dark lamp that stays dark (most of a car's lamps by day) has nothing to ease, light up
    // or glow: once a whole update has left its light, flare, trail and lens dark, the next
    // updates only keep the flare's refresh clock and the indicators' timer going, until the
    // car asks for light or someone else lights the lamp.
    private bool darkSettled;

    protected override void OnUpdate()
    {
        var car = CarController;
        if (car is null || !initialized) return;
        car.Lamps.Update(this);
    }

    /// <summary>This frame's update of the lamp; true when it only kept a resting lamp dark.</summary>
    internal bool Step(VDX_CarControllerV3 car)
    {
        var source = LightSource;
        if (darkSettled && source is not null && StaysDark(car, source))
        {
            KeepDark(car, source);
            return true;
        }
        float before = source?.Intensity ?? -1f;
        FullUpdate(car, source);
        darkSettled = before == 0f && source is not null && SettledDark(source);
        return false;
    }

    /// <summary>
    /// Runs the dark flare's refresh clock over <paramref name="frames"/> frames slept through, at
    /// this frame's length: from its first reset on the clock repeats, so whole rounds are skipped.
    /// </summary>
    internal void CatchUpDarkFlare(long frames)
    {
        if (!lensFlare.IsAlive() || frames <= 0) return;
        float period = 1f / Math.Max(refreshRate, 1);
        float dt = Time.DeltaTime;
        bool camera = Camera.Main is not null;
        if (!(dt > 0f))
        {
            if (flareTimer > period) flareTimer = 0f;
            return;
        }
        long done = 0;
        bool reset = false;
        while (done < frames && !reset) { reset = Tick(); done++; }
        if (done >= frames) return;
        long round = 0;
        reset = false;
        while (done < frames && !reset) { reset = Tick(); done++; round++; }
        if (done >= frames) return;
        for (long k = (frames - done) % round; k > 0; k--) Tick();

        bool Tick()
        {
            if (flareTimer > period)
            {
                flareTimer = 0f;
                if (!camera) return true;
                flareTimer += dt;
                return true;
            }
            flareTimer += dt;
            return false;
        }
    }

    /// <summary>Whether this frame's update would leave the (dark) light at 0: the car asks nothing of it.</summary>
    private bool StaysDark(VDX_CarControllerV3 car, Light source)
    {
        if (source.Intensity != 0f) return false;
        if (broken) return true;
        bool low = car.lowBeamHeadLightsOn, high = car.highBeamHeadLightsOn;
        float d = defaultIntensity;
        float target = lightType switch
        {
            LightType.HeadLight when vehicleHasHighBeam => low ? d : 0f,
            // Without high beams the head lamps are also re-aimed whenever either beam is on.
            LightType.HeadLight => low || high ? float.PositiveInfinity : 0f,
            LightType.BrakeLight => car.brakeInput >= 0.1f ? d : !vehicleHasParkLight && low ? TailLightIntensity : 0f,
            LightType.ReverseLight => car.direction == -1 ? d : 0f,
            LightType.Indicator => car.indicatorsOn == IndicatorMode.Off ? 0f : float.PositiveInfinity,
            LightType.ParkLight => low ? d : 0f,
            LightType.HighBeamHeadLight => high ? d : 0f,
            _ => float.PositiveInfinity, // driven from outside
        };
        return target < OffThreshold;
    }

    /// <summary>What a full update of a dark lamp staying dark still changes.</summary>
    private void KeepDark(VDX_CarControllerV3 car, Light source)
    {
        if (lensFlare.IsAlive()) TickDarkFlare();
        KeepRenderModeFor(car, source);
        if (lightType == LightType.Indicator && !broken)
        {
            indicatorState = IndicatorMode.Off;
            car.indicatorTimer = 0f;
        }
    }

    // The refresh clock runs as in UpdateFlare; a refresh would set the brightness to 0 × its factor.
    private void TickDarkFlare()
    {
        if (flareTimer > 1f / Math.Max(refreshRate, 1))
        {
            flareTimer = 0f;
            if (Camera.Main is null) return;
        }
        flareTimer += Time.DeltaTime;
    }

    private bool SettledDark(Light source)
    {
        if (source.Intensity != 0f) return false;
        if (lensFlare.IsAlive() && lensFlare.Brightness != 0f) return false;
        if (trail.IsAlive() && (trail.Emitting || trail.StartColor != source.Color)) return false;
        if (useEmissionTexture)
            foreach (var e in emission)
                if (e is not null && !e.initialized) return false;
        return true;
    }

    private void FullUpdate(VDX_CarControllerV3 car, Light? source)
    {
        if (lensFlare.IsAlive()) UpdateFlare();
        if (trail.IsAlive()) UpdateTrail();
        if (useEmissionTexture && source is not null)
            foreach (var e in emission) e?.Emit(source);

        if (source is null) return;
        KeepRenderModeFor(car, source);
        if (broken)
        {
            DriveIntensity(0f);
            return;
        }

        bool low = car.lowBeamHeadLightsOn, high = car.highBeamHeadLightsOn;
        float d = defaultIntensity;
        switch (lightType)
        {
            case LightType.HeadLight when vehicleHasHighBeam:
                DriveIntensity(low ? d : 0f, 50f, 90f);
                break;
            case LightType.HeadLight:
                // The head lamps double as high beams: aimed down with a wide cone for the low
                // beam, straight ahead, longer and narrower for the high beam.
                DriveIntensity(low ? d : 0f, 50f, 90f);
                if (!low && !high) DriveIntensity(0f);
                if (low && !high)
                {
                    DriveIntensity(d, 50f, 90f);
                    Transform.LocalRotation = Euler.FromDegrees(10f, 0f, 0f);
                }
                else if (high)
                {
                    DriveIntensity(d, 100f, 45f);
                    Transform.LocalRotation = Quaternion.Identity;
                }
                break;
            case LightType.BrakeLight:
                float target = car.brakeInput >= 0.1f ? d : !vehicleHasParkLight && low ? TailLightIntensity : 0f;
                DriveIntensity(target);
                break;
            case LightType.ReverseLight:
                DriveIntensity(car.direction == -1 ? d : 0f);
                break;
            case LightType.Indicator:
                indicatorState = car.indicatorsOn;
                DriveIndicator();
                break;
            case LightType.ParkLight:
                DriveIntensity(low ? d : 0f);
                break;
            case LightType.HighBeamHeadLight:
                DriveIntensity(high ? d : 0f, 200f, 45f);
                break;
            case LightType.External:
                break;
        }
    }

    /// <summary>
    /// Eases the light toward <paramref name="target"/> by the share frame time × inertia × 20 of
    /// the gap (all of it at low frame rates); a target below <see cref="OffThreshold"/> is off at once.
    /// </summary>
    public void DriveIntensity(float target)
    {
        var source = LightSource;
        if (source is null) return;
        if (target >= OffThreshold)
        {
            float current = source.Intensity;
            source.Intensity = current + (target - current) * MathX.Clamp01(Time.DeltaTime * inertia * 20f);
        }
        else source.Intensity = 0f;
    }

    /// <summary>As <see cref="DriveIntensity(float)"/>, then sets the reach (m) and the cone (degrees).</summary>
    public void DriveIntensity(float target, float range, float spotAngle)
    {
        DriveIntensity(target);
        if (LightSource is { } source)
        {
            source.Range = range;
            source.SpotAngle = spotAngle;
        }
    }

    /// <summary>
    /// The blink: a 1 s period lit for its first half, one tick at the start of each lit phase;
    /// a lamp on the side not asked for stays dark, hazard blinks both sides, off resets the
    /// car's timer so the next signal starts lit.
    /// </summary>
    public void DriveIndicator()
    {
        var car = CarController;
        if (car is null) return;
        float side = car.Transform.InverseTransformPoint(Transform.Position).X;
        switch (indicatorState)
        {
            case IndicatorMode.Off:
                DriveIntensity(0f);
                car.indicatorTimer = 0f;
                return;
            case IndicatorMode.Right when side < 0f:
            case IndicatorMode.Left when side > 0f:
                DriveIntensity(0f);
                return;
        }

        // A new period starts here for every lamp alike: the lamp that finds the timer past a
        // whole period folds it back before reading it, so the lamps read after it in the same
        // frame see the same phase (otherwise one hazard lamp would lag the others by a frame).
        float timer = car.indicatorTimer;
        if (timer >= 1f)
        {
            timer -= MathF.Floor(timer);
            car.indicatorTimer = timer;
        }
        if (timer >= 0.5f)
        {
            DriveIntensity(0f);
            if (indicatorSound.IsAlive() && indicatorSound.IsPlaying) indicatorSound.Stop();
        }
        else
        {
            DriveIntensity(defaultIntensity);
            // The tick window is the first 0.05 s of the phase, or the first frame of it when a
            // frame is longer than that (a slow frame must not swallow the tick).
            float window = MathF.Max(0.05f, Time.DeltaTime);
            if (indicatorSound.IsAlive() && !indicatorSound.IsPlaying && timer <= window && indicatorSound.IsActiveAndEnabled)
                indicatorSound.Play();
        }
    }

    /// <summary>
    /// The flare's brightness from the camera's distance and angle, at most
    /// <see cref="refreshRate"/> times a second: brightest seen head-on, fading toward the side.
    /// </summary>
    public void UpdateFlare()
    {
        if (!lensFlare.IsAlive()) return;
        if (flareTimer > 1f / Math.Max(refreshRate, 1))
        {
            flareTimer = 0f;
            var camera = Camera.Main;
            if (camera is null) return;
            var toCamera = camera.Transform.Position - Transform.Position;
            float dist = toCamera.Length();
            float angle;
            if (lightType == LightType.External) angle = 1f;
            else
            {
                var forward = Transform.Forward;
                angle = forward == Vector3.Zero || toCamera == Vector3.Zero ? 0f : MathX.Angle(forward, toCamera);
            }
            if (angle != 0f)
            {
                // A camera right at the lens would give 4 / 0: no glow is better than an infinite one.
                flareFactor = dist > 1e-3f && float.IsFinite(dist)
                    ? 4f / dist * flareBrightness * ((300f - 3f * angle) / 300f) / 3f
                    : 0f;
            }
            var source = LightSource;
            lensFlare.Brightness = flareFactor * (source?.Intensity ?? 0f);
            lensFlare.Color = source?.Color ?? Color.White;
        }
        flareTimer += Time.DeltaTime;
    }

    /// <summary>The trail streams while the light is on, in the light's colour.</summary>
    public void UpdateTrail()
    {
        if (!trail.IsAlive()) return;
        var source = LightSource;
        trail.Emitting = source is not null && source.Intensity > 0.1f;
        if (source is not null) trail.StartColor = source.Color;
    }

    /// <summary>
    /// Wear from a knock: strength falls by ten per unit of <paramref name="impulse"/>; at or
    /// below <see cref="breakPoint"/> the lamp breaks and stays dark. A lamp that cannot break,
    /// or is already broken, ignores it; a value that is not a positive finite number is ignored.
    /// </summary>
    public void OnCollision(float impulse)
    {
        if (broken || !isBreakable) return;
        if (!float.IsFinite(impulse) || impulse <= 0f) return;
        strength = MathF.Max(0f, strength - impulse * 10f);
        if (strength <= breakPoint)
        {
            broken = true;
            if (carController.IsAlive()) carController.Lamps.Dirty();
        }
    }

    /// <summary>Mends the lamp: not broken, strength back to what it was when set up.</summary>
    /// <summary>Broken and kept dark until repaired.</summary>
    public bool IsBroken => broken;

    public void OnRepair()
    {
        broken = false;
        strength = initialStrength;
        if (carController.IsAlive()) carController.Lamps.Dirty();
    }
}
