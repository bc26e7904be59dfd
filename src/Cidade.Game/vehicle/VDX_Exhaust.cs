using System.Numerics;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;
using Cidade.Platform.Rendering.Particles;

namespace Cidade.Game.Vehicle;

/// <summary>
/// One exhaust pipe: smoke while the engine runs at low speed (thicker on the throttle), and a
/// flame with its light, flare and pop when the driver lifts off high in the rev range or
/// boosts (blue then).
/// </summary>
public sealed class VDX_Exhaust : VDX_Core
{
    public const string FlameSourceName = "Exhaust Flame AudioSource";

    public VDX_CarControllerV3? carControllerCache;
    public ParticleSystem? smokeParticles;
    public ParticleEmission? smokeEmission;
    public ParticleSystem? flame;
    public ParticleEmission? flameEmission;
    public Light? flameLight;
    public LensFlare? lensFlare;
    public float flareBrightness = 1f;
    public float flareMultiplier;
    public float flameTime;
    public AudioSource? flameSource;
    public Color flameColor = new(1f, 0f, 0f, 1f);
    public Color boostFlameColor = new(0f, 0f, 1f, 1f);
    public bool previewFlames;
    public float minEmission = 5f, maxEmission = 20f;
    public float minSize = 1f, maxSize = 4f;
    public float minSpeed = 0.1f, maxSpeed = 1f;

    /// <summary>The vehicle among this exhaust's parents, looked up once.</summary>
    public VDX_CarControllerV3? CarController
    {
        get
        {
            if (!carControllerCache.IsAlive()) carControllerCache = GetComponentInParent<VDX_CarControllerV3>(includeInactive: true);
            return carControllerCache;
        }
    }

    protected override void OnStart()
    {
        var settings = VDX_Settings.Instance;
        if (settings is { dontUseAnyParticleEffects: true })
        {
            Engine.Destroy(SceneObject);
            return;
        }
        smokeParticles = GetComponent<ParticleSystem>();
        smokeEmission = smokeParticles?.Emission;
        // The cloud a pipe keeps at its thickest (the highest rate over the longest life, with a
        // quarter to spare), held from the start instead of grown puff by puff as the car pulls away.
        if (smokeParticles is not null)
        {
            float rate = MathF.Max(MathF.Max(minEmission, maxEmission), 0f);
            float live = rate * MathF.Max(smokeParticles.StartLifetime.Largest, 0f) * 1.25f;
            if (float.IsFinite(live)) smokeParticles.Reserve((int)MathF.Ceiling(live) + 1);
        }
        if (flame.IsAlive())
        {
            flameEmission = flame.Emission;
            flameLight = GetComponentInChildren<Light>(includeInactive: true);
        }
        var firstPop = settings is { exhaustFlameClips.Length: > 0 } ? settings.exhaustFlameClips[0] : null;
        flameSource = NewAudioSource(settings?.audioMixer, SceneObject, FlameSourceName, 10f, 25f, 0.5f, firstPop, false, false, false);
        if (flameLight.IsAlive())
            flameLight.RenderMode = settings is { useOtherLightsAsVertexLights: true } ? LightRenderMode.NotImportant : LightRenderMode.Important;
        // Our lights carry no flare of their own, so the separate flare is the only one drawn.
        lensFlare = GetComponentInChildren<LensFlare>(includeInactive: true);
    }

    protected override void OnUpdate()
    {
        var car = CarController;
        if (car is null || !smokeParticles.IsAlive()) return;
        UpdateSmoke(car);
        UpdateFlame(car);
        UpdateFlare();
    }

    private void UpdateSmoke(VDX_CarControllerV3 car)
    {
        var emission = smokeEmission ?? smokeParticles!.Emission;
        if (car.engineRunning && car.speed < 20f)
        {
            emission.Enabled = true;
            bool pressed = car.throttleInput > 0.35f;
            emission.RateOverTime = pressed ? maxEmission : minEmission;
            smokeParticles!.StartSpeed = pressed ? maxSpeed : minSpeed;
            smokeParticles.StartSize = pressed ? maxSize : minSize;
        }
        else emission.Enabled = false;
    }

    private void UpdateFlame(VDX_CarControllerV3 car)
    {
        bool on = false;
        if (car.engineRunning)
        {
            if (car.throttleInput >= 0.25f) flameTime = 0f;
            bool pop = car.useExhaustFlame && car.engineRPM >= 5000f && car.engineRPM <= 5500f && car.throttleInput <= 0.25f && flameTime <= 0.5f;
            on = pop || car.boostInput >= 0.75f || previewFlames;
        }
        if (on)
        {
            flameTime += Time.DeltaTime;
            if (flameEmission is not null) flameEmission.Enabled = true;
            var colour = car.boostInput >= 0.75f ? boostFlameColor : flameColor;
            if (flame.IsAlive()) flame.StartColor = colour;
            if (flameLight.IsAlive())
            {
                flameLight.Intensity = (flameSource.IsAlive() ? flameSource.Pitch : 1f) * 3f * Engine.Random.Range(0.25f, 1f);
                flameLight.Color = colour;
            }
            if (flameSource.IsAlive() && !flameSource.IsPlaying && flameSource.IsActiveAndEnabled)
            {
                var clips = VDX_Settings.Instance?.exhaustFlameClips ?? [];
                if (clips.Length > 0) flameSource.Clip = clips[Engine.Random.Range(0, clips.Length)];
                flameSource.Play();
            }
        }
        else
        {
            if (flameEmission is not null) flameEmission.Enabled = false;
            if (flameLight.IsAlive()) flameLight.Intensity = 0f;
            if (flameSource.IsAlive() && flameSource.IsPlaying) flameSource.Stop();
        }
    }

    /// <summary>
    /// The flare is brightest looking straight into the pipe and fades toward the side; it falls
    /// off as 4 / distance, and with the camera right at the pipe's mouth it is not drawn at all.
    /// </summary>
    private void UpdateFlare()
    {
        if (!lensFlare.IsAlive()) return;
        // With the flame out the flare is dark whatever the camera does: its factor is worked out
        // again the first frame the flame is lit, before it counts.
        if (flameLight.IsAlive() && flameLight.Intensity == 0f && lensFlare.Brightness == 0f && lensFlare.Color == flameLight.Color) return;
        var camera = Camera.Main;
        if (camera is null) return;
        var toCamera = camera.Transform.Position - Transform.Position;
        float distance = toCamera.Length();
        if (!(distance > 1e-3f) || !float.IsFinite(distance))
        {
            flareMultiplier = 0f;
        }
        else
        {
            float angle = MathX.Angle(Transform.Forward, toCamera / distance);
            if (angle != 0f) flareMultiplier = (100f - 1.11f * angle) / 100f * (4f / distance) * flareBrightness * 0.5f;
        }
        if (flameLight.IsAlive())
        {
            lensFlare.Brightness = flareMultiplier * flameLight.Intensity;
            lensFlare.Color = flameLight.Color;
        }
    }
}
