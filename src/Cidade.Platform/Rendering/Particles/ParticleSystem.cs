using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Rendering.Particles;

/// <summary>
/// A particle emitter and its particles: emitted at a rate and in bursts from a cone along the
/// object's +z, with a start lifetime, speed, size and colour, moved by gravity and drag, and
/// drawn as camera-facing billboards that grow and fade over their life. Live particles across
/// the whole world share one budget (<see cref="EffectsWorld.ParticleBudget"/>).
/// </summary>
public sealed class ParticleSystem : Renderer
{
    // Empty while the emitter is quiet: the store is taken from the world's pool on emission and
    // handed back when the last particle dies (unless a store was reserved).
    private Particle[] particles = [];
    private int reserved;
    private int count;
    private int maxParticles = 1000;
    private float cycleTime;
    private float emitCarry;
    private int nextBurst;
    private bool playing;
    private Vector3 lastEmitterPosition;
    private bool hasLastEmitterPosition;
    private Bounds boundsCache;
    private int boundsFrame = -1;

    public ParticleEmission Emission { get; }

    public ParticleSystem()
    {
        Emission = new ParticleEmission { Owner = this };
    }

    // An emitter with no particles and nothing to emit leaves the after-update calls (a car
    // carries a couple of dozen, idle most of the time) until emission, a play or a burst wakes it.
    private bool parked;

    internal void Wake()
    {
        if (!parked) return;
        parked = false;
        if (!IsDestroyed && SceneObject is { } o) o.Engine.SetLateUpdates(this, true);
    }

    private void Park()
    {
        if (parked) return;
        parked = true;
        Engine.SetLateUpdates(this, false);
        ReturnStore();
    }

    /// <summary>Particles the store holds now (0 while a quiet emitter has handed it back).</summary>
    internal int StoreCapacity => particles.Length;

    private void ReturnStore()
    {
        if (count > 0 || reserved > 0 || particles.Length == 0) return;
        if (SceneObject is { } o) EffectsWorld.Of(o.Engine).Stores.Give(particles);
        particles = [];
    }

    private void GrowStore(int atLeast)
    {
        var bigger = EffectsWorld.Of(Engine).Stores.Take(atLeast);
        particles.AsSpan(0, count).CopyTo(bigger);
        if (particles.Length > 0) EffectsWorld.Of(Engine).Stores.Give(particles);
        particles = bigger;
    }

    /// <summary>Length of one emission cycle, seconds (bursts repeat each cycle while looping).</summary>
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;

    public ParticleRange StartLifetime { get; set; } = 5f;
    public ParticleRange StartSpeed { get; set; } = 5f;
    public ParticleRange StartSize { get; set; } = 1f;
    public ParticleRange StartRotation { get; set; } = 0f;
    /// <summary>Roll speed of the billboards, degrees per second.</summary>
    public ParticleRange AngularVelocity { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiple of gravity pulling the particles down (negative makes them rise).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of the speed lost per second.</summary>
    public float Drag { get; set; }
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;
    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>Half-angle of the emission cone around +z, degrees (0 = a straight jet, 90 = a half sphere).</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Radius of the disc the particles start from.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Size multiple at the end of life (1 keeps the start size).</summary>
    public float EndSize { get; set; } = 1f;
    /// <summary>Colour multiples at birth and at death (alpha 0 at the end fades the particles out).</summary>
    public Color StartTint { get; set; } = Color.White;
    public Color EndTint { get; set; } = Color.White;

    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Clamp(value, 0, 100_000);
    }

    /// <summary>
    /// Makes room now for <paramref name="liveParticles"/> particles at once (at most
    /// <see cref="MaxParticles"/>), so an emitter known to build up a cloud does not grow its
    /// store while the game runs; the store is then kept while the emitter is quiet too.
    /// </summary>
    public void Reserve(int liveParticles)
    {
        int n = Math.Min(liveParticles, maxParticles);
        reserved = Math.Max(reserved, n);
        if (n > particles.Length) GrowStore(n);
    }

    public bool IsPlaying => playing;
    /// <summary>Playing with emission switched on.</summary>
    public bool IsEmitting => playing && Emission.Enabled;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public override bool IsEffect => true;

    public void Play()
    {
        if (!playing)
        {
            cycleTime = 0f;
            nextBurst = 0;
            emitCarry = 0f;
        }
        playing = true;
        Wake();
    }

    /// <summary>Stops emitting; the live particles die out unless <paramref name="clear"/> removes them now.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        if (count > 0) Effects?.Release(count);
        count = 0;
    }

    /// <summary>Emits up to <paramref name="n"/> particles at once (within the budgets).</summary>
    public void Emit(int n)
    {
        if (n <= 0 || !IsActiveAndEnabled) return;
        var pos = Transform.Position;
        EmitAlong(n, pos, pos, 0f);
        if (count > 0) Wake();
    }

    /// <summary>A particle's position in the world.</summary>
    public Vector3 ToWorld(in Particle p) => SimulationSpace == ParticleSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    public float CurrentSize(in Particle p) => p.StartSize * MathX.LerpUnclamped(1f, EndSize, p.NormalizedAge);

    public Color CurrentColor(in Particle p) => p.StartColor * Color.Lerp(StartTint, EndTint, p.NormalizedAge);

    public override Bounds WorldBounds
    {
        get
        {
            int frame = Time.FrameCount;
            if (frame == boundsFrame) return boundsCache;
            boundsFrame = frame;
            if (count == 0) return boundsCache = new Bounds(Transform.Position, default);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            float size = 0f;
            for (int i = 0; i < count; i++)
            {
                var w = ToWorld(particles[i]);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
                size = MathF.Max(size, CurrentSize(particles[i]));
            }
            var b = new Bounds((min + max) * 0.5f, max - min);
            b.Expand(size);
            return boundsCache = b;
        }
    }

    private EffectsWorld? Effects => SceneObject.Engine.GetService<EffectsWorld>();

    protected override void OnEnable()
    {
        base.OnEnable();
        EffectsWorld.Of(Engine).Add(this);
        parked = false; // enabling put it back in the after-update calls
        hasLastEmitterPosition = false;
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Clear();
        ReturnStore();
        Effects?.Remove(this);
    }

    protected override void OnDestroy()
    {
        Clear();
        reserved = 0;
        ReturnStore();
    }

    protected override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        if (count == 0 && (!playing || (Looping && !Emission.Enabled)))
        {
            // Nothing alive and nothing to emit: no call again until woken. Without emission a
            // looping cycle only counts time, which nothing reads.
            emitCarry = 0f;
            hasLastEmitterPosition = false;
            Park();
            return;
        }
        if (!(dt > 0f)) return;
        if (count > 0) Age(dt);
        if (!playing) return;

        cycleTime += dt;
        if (Emission.Enabled)
        {
            // An idle emitter (most wheels' most of the time) does not even look up where it is.
            var pos = Transform.Position;
            var from = hasLastEmitterPosition ? lastEmitterPosition : pos;
            lastEmitterPosition = pos;
            hasLastEmitterPosition = true;
            emitCarry += Emission.EffectiveRate * dt;
            int n = (int)emitCarry;
            emitCarry -= n;
            var bursts = Emission.Bursts;
            while (nextBurst < bursts.Count && bursts[nextBurst].Time <= cycleTime)
                n += Math.Max(0, bursts[nextBurst++].Count);
            if (n > 0) EmitAlong(n, from, pos, dt);
        }
        else
        {
            emitCarry = 0f;
            hasLastEmitterPosition = false;
        }

        float duration = Duration > 0f ? Duration : 1f;
        if (cycleTime >= duration)
        {
            if (Looping)
            {
                cycleTime %= duration;
                nextBurst = 0;
            }
            else playing = false;
        }
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (SimulationSpace == ParticleSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);
        float keep = MathF.Max(0f, 1f - Drag * dt);
        int died = 0;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                died++;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            i++;
        }
        if (died > 0) Effects?.Release(died);
    }

    /// <summary>
    /// Emits <paramref name="n"/> particles spread along the emitter's path this frame, each aged
    /// by the time since it would have left, so a fast car leaves an even trail, not clumps.
    /// </summary>
    private void EmitAlong(int n, Vector3 from, Vector3 to, float dt)
    {
        n = Math.Min(n, maxParticles - count);
        if (n <= 0) return;
        var effects = EffectsWorld.Of(Engine);
        n = effects.Reserve(n);
        if (n <= 0) return;
        if (count + n > particles.Length) GrowStore(Math.Max(count + n, Math.Min(particles.Length * 2, Math.Max(maxParticles, ParticleStorePool.SmallestStore))));

        var random = effects.Random;
        var rotation = Transform.Rotation;
        bool world = SimulationSpace == ParticleSpace.World;
        float cosMax = MathF.Cos(Math.Clamp(ShapeAngle, 0f, 180f) * MathX.Deg2Rad);
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        for (int k = 0; k < n; k++)
        {
            // Spherical cap: uniform directions within the cone around +z.
            float cosT = 1f - random.Value * (1f - cosMax);
            float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
            float phi = random.Value * 2f * MathF.PI;
            var dir = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
            var offset = Vector3.Zero;
            if (ShapeRadius > 0f)
            {
                float r = ShapeRadius * MathF.Sqrt(random.Value);
                float a = random.Value * 2f * MathF.PI;
                offset = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f);
            }
            float speed = StartSpeed.Pick(random);
            float t = (k + 1f) / n;
            float late = (1f - t) * dt;
            var p = new Particle
            {
                Lifetime = MathF.Max(0.01f, StartLifetime.Pick(random)),
                StartSize = MathF.Max(0f, StartSize.Pick(random)),
                StartColor = StartColor,
                Rotation = StartRotation.Pick(random),
                AngularVelocity = AngularVelocity.Pick(random),
                Age = late,
            };
            if (world)
            {
                var origin = Vector3.Lerp(from, to, t) + Vector3.Transform(offset, rotation);
                p.Velocity = Vector3.Transform(dir, rotation) * speed;
                p.Position = origin + p.Velocity * late;
                p.Velocity += gravity * late;
            }
            else
            {
                p.Velocity = dir * speed;
                p.Position = offset + p.Velocity * late;
            }
            particles[count++] = p;
        }
    }
}
