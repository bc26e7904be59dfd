using System.Numerics;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics.Wheels;
using Cidade.Platform.Rendering.Particles;

namespace Cidade.Game.Vehicle;

// The wheel's effects: the skid loop and the ground's particles while the tyre slides, bumps,
// and the flat tyre's rumble, burst and pump.
public sealed partial class VDX_WheelCollider
{
    public const string SkidSourceName = "Skid Sound AudioSource";
    public const string BumpSourceName = "Bump Sound AudioSource";

    /// <summary>Hit-force jump between two steps that counts as a bump, newtons.</summary>
    public const float BumpThreshold = 5000f;

    /// <summary>One emitter per ground material, in the table's order (null where a material has none).</summary>
    public List<ParticleSystem?> allWheelParticles = new();
    // Whether an emitter of this wheel may be on since the last step (they are made switched off).
    private bool groundParticlesOn;
    public ParticleSystem? deflateParticles;
    public AudioSource? skidSource;
    public AudioSource? flatSource;
    public AudioClip? skidClip;

    partial void CreateGroundParticles()
    {
        var table = VDX_GroundMaterials.Instance;
        if (table is null) return;
        foreach (var m in table.frictions)
        {
            ParticleSystem? emitter = null;
            if (m.groundParticles is { } template)
            {
                var o = Engine.Instantiate(template, Transform.Position, Transform.Rotation);
                o.Transform.SetParent(Transform, false);
                o.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                emitter = o.GetComponentInChildren<ParticleSystem>(includeInactive: true);
                if (emitter is not null) emitter.Emission.Enabled = false;
            }
            allWheelParticles.Add(emitter);
        }
    }

    partial void CreateSkidSource()
    {
        var owner = CarController?.SceneObject ?? SceneObject;
        skidSource = NewAudioSource(VDX_Settings.Instance?.audioMixer, owner, SkidSourceName, 5f, 50f, 0f, skidClip, true, true, false);
        skidSource.Transform.Position = Transform.Position;
    }

    partial void SilenceSkid()
    {
        if (!skidSource.IsAlive()) return;
        skidSource.Volume = 0f;
        if (skidSource.IsPlaying) skidSource.Stop();
    }

    partial void UpdateGroundParticles(VDX_GroundMaterials.GroundMaterialFrictions? ground)
    {
        if (stepSettings is { dontUseAnyParticleEffects: true }) return;
        bool sliding = ground is not null && totalSlip > ground.slip;
        // Rolling, with every emitter already idle: nothing to switch off or move. The emitters
        // are spread about the heap, so even looking them over costs each wheel its step's share.
        if (!sliding && !groundParticlesOn) return;
        groundParticlesOn = sliding;
        bool onGround = isGrounded && wheelHit.Point != Vector3.Zero;
        for (int i = 0; i < allWheelParticles.Count; i++)
        {
            var e = allWheelParticles[i];
            if (e is null) continue;
            bool emit = sliding && i == groundIndex;
            if (!emit)
            {
                // An idle emitter stays where it last emitted: its particles live in the world, and
                // it is moved under the tyre again before it next emits. Most emitters of most
                // wheels are idle most of the time, so this is most of the saving.
                if (e.Emission.Enabled && e.IsAlive()) e.Emission.Enabled = false;
                continue;
            }
            if (!e.IsAlive()) continue;
            e.Emission.Enabled = true;
            if (onGround) e.Transform.Position = wheelHit.Point + Transform.Up * 0.05f;
        }
    }

    partial void UpdateWheelSounds(VDX_GroundMaterials.GroundMaterialFrictions? ground)
    {
        if (ground is not null)
        {
            skidClip = ground.groundSound;
            skidVolume = ground.volume;
        }
        var skid = skidSource;
        if (skid.IsAlive())
        {
            if (ground is not null && totalSlip > ground.slip)
            {
                if (!ReferenceEquals(skid.Clip, skidClip)) skid.Clip = skidClip;
                if (!skid.IsPlaying && skid.IsActiveAndEnabled) skid.Play();
                if ((rigid?.Velocity.Length() ?? 0f) > 1f)
                {
                    float volume = MathX.Clamp01(totalSlip) * skidVolume;
                    skid.Volume = volume;
                    skid.Pitch = MathX.Lerp(1f, 0.8f, volume);
                }
                else skid.Volume = 0f;
            }
            else
            {
                skid.Volume = 0f;
                if (skid.IsPlaying) skid.Stop();
            }
        }

        bumpForce = wheelHit.Force - oldForce;
        var settings = stepSettings;
        if (bumpForce >= BumpThreshold && settings?.bumpClip is { } clip && CarController is { } car)
        {
            var bump = PlayOneShot(settings.audioMixer, car.SceneObject, null, BumpSourceName, 5f, 50f, (bumpForce - BumpThreshold) / 3000f, clip);
            bump.Pitch = Engine.Random.Range(0.9f, 1.1f);
        }
        oldForce = wheelHit.Force;
    }

    partial void UpdateFlatEffects(WheelCollider wc)
    {
        if (deflated)
        {
            if (!flatSource.IsAlive())
            {
                var clip = VDX_Settings.Instance?.wheelFlatClip;
                flatSource = NewAudioSource(SceneObject, clip?.Name ?? "Wheel Flat", 1f, 15f, 0.5f, clip, true, false, false);
            }
            flatSource.Volume = MathF.Min(MathF.Abs(wc.Rpm) * 0.001f, 1f) * (isGrounded ? 1f : 0f);
            if (!flatSource.IsPlaying && flatSource.IsActiveAndEnabled) flatSource.Play();
        }
        else if (flatSource.IsAlive() && flatSource.IsPlaying) flatSource.Stop();

        if (deflateParticles.IsAlive()) deflateParticles.Emission.Enabled = deflated && wc.Rpm > 100f && isGrounded;
    }

    partial void PlayDeflateEffects()
    {
        var settings = VDX_Settings.Instance;
        if (settings?.wheelDeflateClip is { } clip) NewAudioSource(SceneObject, clip.Name, 5f, 50f, 1f, clip, false, true, true);
        if (!deflateParticles.IsAlive() && settings?.wheelDeflateParticles is { } template)
        {
            var o = Engine.Instantiate(template, Transform.Position, Transform.Rotation);
            o.Transform.SetParent(Transform, false);
            o.Transform.SetLocalPositionAndRotation(new Vector3(0f, -0.2f, 0f), Quaternion.Identity);
            deflateParticles = o.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        }
    }

    partial void PlayInflateSound()
    {
        if (VDX_Settings.Instance?.wheelInflateClip is { } clip) NewAudioSource(SceneObject, clip.Name, 5f, 50f, 1f, clip, false, true, true);
    }
}
