/*
 * Turns the vehicle's collisions into damage, sound and sparks. OnCollisionEnter passes on only
 * hits with a contact and enough relative speed; CrashEffects then checks the layer and runs
 * damage, crash sound and one spark burst, each behind its own switch. OnCollisionStay feeds
 * ScrapeEffects, which drives the scratch sparks until contact slows or OnCollisionExit stops
 * them. Both kinds of spark come from pools that FillPool builds at first use and that are reused
 * afterwards.
 */
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering.Particles;

namespace Cidade.Game.Vehicle;

// What a hit does besides the camera shake: the damage hand-off, the crash sound, a burst of
// contact sparks; and the scratch sparks while the body scrapes along something.
public sealed partial class VDX_CarControllerV3
{
    /// <summary>Relative speed, m/s, from which a scrape throws sparks.</summary>
    public const float ScrapeSpeed = 2f;

    public readonly List<ParticleSystem> contactSparkPool = new();
    public readonly List<ParticleSystem> scratchSparkPool = new();

    /// <summary>Crash sounds started since the vehicle was made.</summary>
    public int crashSoundCount;
    /// <summary>Contact-spark bursts started since the vehicle was made.</summary>
    public int contactSparkCount;

    /// <summary>The settings' contact-spark template.</summary>
    public Template? contactSparkle => VDX_Settings.Instance?.contactParticles;
    /// <summary>The settings' scratch-spark template.</summary>
    public Template? scratchSparkle => VDX_Settings.Instance?.scratchParticles;

    partial void CrashEffects(Collision collision)
    {
        // The damage layer filter gates the sound and sparks too, so a hit on a layer outside it
        // has no effect here at all.
        if (!damage.damageFilter.Contains(collision.OtherObject.Layer)) return;
        if (useDamage)
        {
            // Binding waits for the first hit that passes the filter, and must come before
            // ProcessCollision so the damage record has its car.
            if (!damage.carController.IsAlive()) damage.Install(this);
            damage.ProcessCollision(collision);
        }
        if (useCollisionAudio && VDX_Settings.Instance is { crashClips.Length: > 0 })
        {
            // Counts only sounds that really started; a null result leaves the counter alone.
            if (PlayCrashSound(collision.Impulse.Length()) is not null) crashSoundCount++;
        }
        if (useCollisionParticles)
        {
            FillPool(contactSparkPool, contactSparkle);
            // One hit takes the first idle emitter and stops there. When all are still playing,
            // the hit gets no burst and is not counted.
            foreach (var emitter in contactSparkPool)
            {
                if (!emitter.IsAlive() || emitter.IsPlaying) continue;
                emitter.Transform.Position = collision.GetContact(0).Point;
                // The emission rate grows with the blow: an impulse of 5000 gives a multiplier of
                // 10.
                emitter.Emission.RateOverTimeMultiplier = collision.Impulse.Length() / 500f;
                emitter.Emission.Enabled = true;
                emitter.Play();
                contactSparkCount++;
                break;
            }
        }
    }

    partial void ScrapeEffects(Collision collision)
    {
        if (collision.ContactCount == 0 || collision.RelativeVelocity.Length() < ScrapeSpeed)
        {
            foreach (var emitter in scratchSparkPool)
                if (emitter.IsAlive()) emitter.Emission.Enabled = false;
            return;
        }
        if (!damage.damageFilter.Contains(collision.OtherObject.Layer) || !useCollisionParticles) return;
        FillPool(scratchSparkPool, scratchSparkle);
        float speed = collision.RelativeVelocity.Length();
        // Contact i uses emitter i, so the shorter of the two lists sets the limit: six contacts
        // with four emitters light four.
        for (int i = 0; i < collision.ContactCount && i < scratchSparkPool.Count; i++)
        {
            var emitter = scratchSparkPool[i];
            if (!emitter.IsAlive() || emitter.IsPlaying) continue;
            emitter.Transform.Position = collision.GetContact(i).Point;
            emitter.Emission.Enabled = true;
            emitter.Emission.RateOverTimeMultiplier = speed;
            emitter.Play();
        }
    }

    public void OnCollisionExit(Collision collision)
    {
        foreach (var emitter in scratchSparkPool)
        {
            if (!emitter.IsAlive()) continue;
            // Stopping as well as muting frees the emitter, since ScrapeEffects skips those still
            // playing.
            emitter.Emission.Enabled = false;
            emitter.Stop();
        }
    }

    /// <summary>Fills an empty pool with <see cref="maximumContactSparkle"/> silent copies of a spark template under the particles holder.</summary>
    private void FillPool(List<ParticleSystem> pool, Template? template)
    {
        // A pool that holds anything is kept, so later changes to the template or maximum do not
        // reach it.
        if (template is null || pool.Count > 0) return;
        if (!contactParticlesRoot.IsAlive()) contactParticlesRoot = SceneObject.CreateChild("All Contact Particles");
        for (int i = 0; i < maximumContactSparkle; i++)
        {
            var copy = Engine.Instantiate(template, Transform.Position, Transform.Rotation, contactParticlesRoot.Transform);
            var emitter = copy.GetComponentInChildren<ParticleSystem>();
            if (emitter is null)
            {
                Log.Warning($"{Name}: the spark template \"{template.Name}\" has no particle emitter");
                Engine.Destroy(copy);
                return;
            }
            emitter.Emission.Enabled = false;
            pool.Add(emitter);
        }
    }
}
