using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Vehicle;

// The vehicle's sounds: up to seven engine layers crossfaded by engine speed and throttle, the
// reverse beeper, wind, brake squeal, turbo, NOS and blow-off, and the one-shots for engine
// start, gear shifts and crashes.
public sealed partial class VDX_CarControllerV3
{
    public const string EngineHighName = "Engine Sound High AudioSource";
    public const string EngineMediumName = "Engine Sound Medium AudioSource";
    public const string EngineLowName = "Engine Sound Low AudioSource";
    public const string EngineHighOffName = "Engine Sound High Off AudioSource";
    public const string EngineMediumOffName = "Engine Sound Medium Off AudioSource";
    public const string EngineLowOffName = "Engine Sound Low Off AudioSource";
    public const string EngineIdleName = "Engine Sound Idle AudioSource";
    public const string ReverseName = "Reverse Sound AudioSource";
    public const string WindName = "Wind Sound AudioSource";
    public const string BrakeName = "Brake Sound AudioSource";
    public const string NitrousName = "NOS Sound AudioSource";
    public const string BlowoutName = "NOS Blow";
    public const string TurboName = "Turbo Sound AudioSource";
    public const string EngineStartName = "Engine Start AudioSource";
    public const string GearShiftName = "Gear Shifting AudioSource";
    public const string CrashName = "Crash Sound AudioSource";

    /// <summary>Off-throttle layers made from the on-throttle clips are muffled above this, Hz.</summary>
    public const float OffThrottleCutoff = 3000f;

    // ---- clips (set per vehicle template) ----
    public AudioClip? engineStartClip;
    public AudioClip? engineClipHigh, engineClipMed, engineClipLow, engineClipIdle;
    public AudioClip? engineClipHighOff, engineClipMedOff, engineClipLowOff;

    // ---- sources (made when the vehicle is created) ----
    public AudioSource? engineStartSource;
    public AudioSource? engineHighSource, engineMedSource, engineLowSource, engineIdleSource;
    public AudioSource? gearShiftSource;
    public AudioSource? engineHighOffSource, engineMedOffSource, engineLowOffSource;
    public AudioSource? crashSource, reverseSource, windSource, brakeSource;
    public AudioSource? nitrousSource, turboSource, blowoutSource;

    partial void CreateVehicleAudioSources()
    {
        var settings = VDX_Settings.Instance;
        var mixer = settings?.audioMixer;
        var engineMixer = settings?.engineAudioMixer ?? mixer;
        var owner = SceneObject;
        bool three = audioType == EngineAudioLayout.ThreeSource;
        bool twoOrThree = three || audioType == EngineAudioLayout.TwoSource;

        if (audioType != EngineAudioLayout.Off)
        {
            engineHighSource = NewAudioSource(engineMixer, owner, engineSoundPosition, EngineHighName, 5f, 50f, 0f, engineClipHigh, true, true, false);
            if (three) engineMedSource = NewAudioSource(engineMixer, owner, engineSoundPosition, EngineMediumName, 5f, 50f, 0f, engineClipMed, true, true, false);
            if (twoOrThree) engineLowSource = NewAudioSource(engineMixer, owner, engineSoundPosition, EngineLowName, 5f, 25f, 0f, engineClipLow, true, true, false);

            engineHighOffSource = OffLayer(engineMixer, EngineHighOffName, 50f, engineClipHigh, engineClipHighOff);
            if (three) engineMedOffSource = OffLayer(engineMixer, EngineMediumOffName, 50f, engineClipMed, engineClipMedOff);
            if (twoOrThree) engineLowOffSource = OffLayer(engineMixer, EngineLowOffName, 25f, engineClipLow, engineClipLowOff);
        }
        engineIdleSource = NewAudioSource(engineMixer, owner, engineSoundPosition, EngineIdleName, 5f, 25f, 0f, engineClipIdle, true, true, false);

        reverseSource = NewAudioSource(mixer, owner, gearSoundPosition, ReverseName, 10f, 50f, 0f, settings?.reversingClip, true, false, false);
        windSource = NewAudioSource(mixer, owner, windSoundPosition, WindName, 1f, 10f, 0f, settings?.windClip, true, true, false);
        brakeSource = NewAudioSource(mixer, owner, BrakeName, 1f, 10f, 0f, settings?.brakeClip, true, true, false);
        if (useNOS) EnsureNitrousSources();
        if (useNOS || useTurbo) EnsureBlowoutSource();
        if (useTurbo) EnsureTurboSources();
    }

    /// <summary>An off-throttle layer: the on-throttle clip muffled, or the template's own off clip.</summary>
    private AudioSource OffLayer(AudioMixerGroup? mixer, string name, float maxDistance, AudioClip? onClip, AudioClip? offClip)
    {
        var source = NewAudioSource(mixer, SceneObject, engineSoundPosition, name, 5f, maxDistance, 0f,
            autoCreateEngineOffSounds ? onClip : offClip, true, true, false);
        if (autoCreateEngineOffSounds) NewLowPassFilter(source, OffThrottleCutoff);
        return source;
    }

    private void EnsureBlowoutSource()
    {
        if (!blowoutSource.IsAlive())
            blowoutSource = NewAudioSource(VDX_Settings.Instance?.audioMixer, SceneObject, exhaustSoundPosition, BlowoutName, 1f, 10f, 0.5f, null, false, false, false);
    }

    /// <summary>The NOS hiss and the blow-off source, made when missing (the NOS step calls this first).</summary>
    public void EnsureNitrousSources()
    {
        if (!nitrousSource.IsAlive())
            nitrousSource = NewAudioSource(VDX_Settings.Instance?.audioMixer, SceneObject, exhaustSoundPosition, NitrousName, 5f, 10f, 0.5f, VDX_Settings.Instance?.NOSClip, true, false, false);
        EnsureBlowoutSource();
    }

    /// <summary>The turbo whistle (through a resonant high-pass) and the blow-off source, made when missing.</summary>
    public void EnsureTurboSources()
    {
        if (!turboSource.IsAlive())
        {
            turboSource = NewAudioSource(VDX_Settings.Instance?.audioMixer, SceneObject, turboSoundPosition, TurboName, 0.1f, 0.5f, 0f, VDX_Settings.Instance?.turboClip, true, true, false);
            NewHighPassFilter(turboSource, 10000f, 10);
        }
        EnsureBlowoutSource();
    }

    // ------------------------------------------------------------------ per frame

    partial void UpdateVehicleSounds()
    {
        UpdateEngineSounds();
        var settings = VDX_Settings.Instance;
        if (windSource.IsAlive())
        {
            windSource.Volume = MathX.Lerp(0f, settings?.maxWindSoundVolume ?? 0f, speed / 300f);
            windSource.Pitch = Engine.Random.Range(0.9f, 1f);
        }
        if (brakeSource.IsAlive()) brakeSource.Volume = BrakeSoundVolume(settings);
    }

    /// <summary>Squeal grows with the front brakes' torque while the front wheels still turn.</summary>
    private float BrakeSoundVolume(VDX_Settings? settings)
    {
        if (direction != 1) return 0f;
        var fl = FrontLeftWheelCollider.IsAlive() ? FrontLeftWheelCollider.WheelCollider : null;
        var fr = FrontRightWheelCollider.IsAlive() ? FrontRightWheelCollider.WheelCollider : null;
        float torque = (fl?.BrakeTorque ?? 0f) + (fr?.BrakeTorque ?? 0f);
        float share = brakeTorque > 0f ? MathX.Clamp01(torque / (brakeTorque * 2f)) : 0f;
        return (settings?.maxBrakeSoundVolume ?? 0f) * MathX.Clamp01(share * MathX.Clamp01((fl?.Rpm ?? 0f) / 50f));
    }

    /// <summary>
    /// Crossfades the engine layers by engine speed (idle and low at the bottom, medium through
    /// the middle, high toward the red line) and between on- and off-throttle layers by the
    /// throttle, all pitched from <see cref="minEngineSoundPitch"/> at rest to
    /// <see cref="maxEngineSoundPitch"/> at the red line; silent with the engine off.
    /// </summary>
    public void UpdateEngineSounds()
    {
        float redLine = maxEngineRPM > 0f ? maxEngineRPM : 1f;
        float r = engineRPM / redLine;
        float rc = MathX.Clamp01(r);
        float t = MathX.Clamp01(throttleInput);
        float v = maxEngineSoundVolume;

        float a, b;
        if (engineRPM < 0.5f * redLine)
        {
            float x = engineRPM / (0.5f * redLine);
            a = MathX.Lerp(0f, 1f, x);
            b = MathX.Lerp(-0.5f, 1f, x);
        }
        else
        {
            a = MathX.Lerp(1f, 0.25f, rc);
            b = MathX.Lerp(1f, 0.5f, rc);
        }
        float high = MathX.Clamp01(2f * rc - 1f) * v;
        float medium = v * MathX.Clamp01(b);
        float low = v * MathX.Clamp01(a);
        float pitch = MathX.Lerp(minEngineSoundPitch, maxEngineSoundPitch, rc) * (engineRunning ? 1f : 0f);

        switch (audioType)
        {
            case EngineAudioLayout.OneSource:
                Layer(engineHighSource, v * t, pitch);
                Layer(engineHighOffSource, v * (1f - t), pitch);
                break;
            case EngineAudioLayout.TwoSource:
                Layer(engineHighSource, high * t, pitch);
                Layer(engineLowSource, low * t, pitch);
                Layer(engineHighOffSource, high * (1f - t), pitch);
                Layer(engineLowOffSource, low * (1f - t), pitch);
                break;
            case EngineAudioLayout.ThreeSource:
                Layer(engineHighSource, high * t, pitch);
                Layer(engineMedSource, medium * t, pitch);
                Layer(engineLowSource, low * t, pitch);
                Layer(engineHighOffSource, high * (1f - t), pitch);
                Layer(engineMedOffSource, medium * (1f - t), pitch);
                Layer(engineLowOffSource, low * (1f - t), pitch);
                break;
            default:
                Silence(stop: false, engineHighOffSource, engineMedOffSource, engineLowOffSource);
                Silence(stop: true, engineLowSource, engineMedSource, engineHighSource, engineIdleSource);
                return;
        }
        if (engineIdleSource.IsAlive())
        {
            engineIdleSource.Volume = MathX.Lerp(engineRunning ? idleEngineSoundVolume : 0f, 0f, r);
            engineIdleSource.Pitch = pitch;
        }

        if (audioType != EngineAudioLayout.OneSource) KeepPlaying(engineLowSource);
        if (audioType == EngineAudioLayout.ThreeSource) KeepPlaying(engineMedSource);
        KeepPlaying(engineHighSource);
        KeepPlaying(engineIdleSource);
    }

    private static void Layer(AudioSource? s, float volume, float pitch)
    {
        if (!s.IsAlive()) return;
        s.Volume = volume;
        s.Pitch = pitch;
    }

    private static void Silence(bool stop, params ReadOnlySpan<AudioSource?> sources)
    {
        foreach (var s in sources)
        {
            Layer(s, 0f, 1f);
            if (stop && s.IsAlive() && s.IsPlaying) s.Stop();
        }
    }

    private static void KeepPlaying(AudioSource? s)
    {
        // Whether it plays is on the source itself; whether it is switched on asks its object too.
        if (s.IsAlive() && !s.IsPlaying && s.IsActiveAndEnabled) s.Play();
    }

    // ------------------------------------------------------------------ physics step

    // The reversing beeper this step silenced last: nothing else plays or turns it up, so until
    // the car reverses again it need not be looked at every step.
    private AudioSource? silencedReverse;

    partial void UpdateReverseSound()
    {
        if (ReferenceEquals(silencedReverse, reverseSource) && direction != -1) return;
        silencedReverse = null;
        if (!reverseSource.IsAlive()) return;
        if (direction == -1)
        {
            if (!reverseSource.IsPlaying && reverseSource.IsActiveAndEnabled) reverseSource.Play();
            float top = gears.Length > 0 ? gears[0].maxSpeed : 0f;
            float level = top > 0f ? MathX.Clamp01(speed / top) : 0f;
            reverseSource.Volume = level;
            reverseSource.Pitch = level;
        }
        else
        {
            if (reverseSource.IsPlaying) reverseSource.Stop();
            reverseSource.Volume = 0f;
            reverseSource.Pitch = 0f;
            silencedReverse = reverseSource;
        }
    }

    /// <summary>
    /// The turbo's sound after <see cref="turboBoost"/> was updated: the blow-off valve opens as
    /// the pressure falls from 25 or more, and the whistle follows the boost.
    /// </summary>
    public void UpdateTurboSound()
    {
        EnsureTurboSources();
        var turbo = turboSource!;
        var blow = blowoutSource!;
        if (turboBoost >= 25f && turboBoost < turbo.Volume * 30f && !blow.IsPlaying) PlayBlowout(blow);
        float dt = Time.DeltaTime;
        turbo.Volume = MathX.Lerp(turbo.Volume, turboBoost / 30f, dt * 5f);
        turbo.Pitch = MathX.Lerp(MathX.Clamp(turbo.Pitch, 2f, 3f), 2f * turboBoost / 30f, dt * 5f);
    }

    /// <summary>The NOS hiss while boosting; when boosting stops, the hiss ends with a blow-off.</summary>
    public void UpdateNitrousSound(bool boosting)
    {
        EnsureNitrousSources();
        var nos = nitrousSource!;
        if (boosting)
        {
            if (!nos.IsPlaying && nos.IsActiveAndEnabled) nos.Play();
        }
        else if (nos.IsPlaying)
        {
            nos.Stop();
            PlayBlowout(blowoutSource!);
        }
    }

    private void PlayBlowout(AudioSource blow)
    {
        var clips = VDX_Settings.Instance?.blowoutClip ?? [];
        if (clips.Length == 0 || !blow.IsActiveAndEnabled) return;
        blow.Clip = clips[Engine.Random.Range(0, clips.Length)];
        blow.Play();
    }

    // ------------------------------------------------------------------ one-shots

    partial void PlayEngineStartSound()
    {
        engineStartSource = PlayOneShot(VDX_Settings.Instance?.audioMixer, SceneObject, engineSoundPosition, EngineStartName,
            1f, 10f, 1f, engineStartClip);
    }

    partial void PlayGearShiftSound()
    {
        var settings = VDX_Settings.Instance;
        if (settings is null || settings.gearShiftingClips.Length == 0) return;
        var clip = settings.gearShiftingClips[Engine.Random.Range(0, settings.gearShiftingClips.Length)];
        gearShiftSource = PlayOneShot(settings.audioMixer, SceneObject, gearSoundPosition, GearShiftName,
            1f, 5f, settings.maxGearShiftingSoundVolume, clip);
    }

    /// <summary>A crash one-shot as loud as the impulse (newton-seconds) was hard; for the collision step.</summary>
    public AudioSource? PlayCrashSound(float impulseMagnitude)
    {
        var settings = VDX_Settings.Instance;
        if (settings is null || settings.crashClips.Length == 0) return null;
        var clip = settings.crashClips[Engine.Random.Range(0, settings.crashClips.Length)];
        float volume = settings.maxCrashSoundVolume * (float.IsFinite(impulseMagnitude) ? impulseMagnitude : 0f) / 10000f;
        crashSource = PlayOneShot(settings.audioMixer, SceneObject, null, CrashName, 5f, 20f, volume, clip);
        return crashSource;
    }
}
