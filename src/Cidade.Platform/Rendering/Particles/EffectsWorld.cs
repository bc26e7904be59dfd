using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Rendering.Particles;

/// <summary>
/// The engine's particle emitters and lens flares, the shared budget of live particles, and
/// the random numbers effects use (kept apart from the game's, so showing or hiding an effect
/// never changes how the game plays). The backend draws what <see cref="CollectBillboards"/>
/// returns.
/// </summary>
public sealed class EffectsWorld
{
    public const int DefaultParticleBudget = 4000;

    private readonly List<ParticleSystem> systems = new();
    private readonly List<LensFlare> flares = new();
    private readonly List<TrailRenderer> trails = new();
    private readonly Engine engine;
    private int budget = DefaultParticleBudget;

    private EffectsWorld(Engine engine)
    {
        this.engine = engine;
        Random = new GameRandom(unchecked((ulong)(uint)engine.Options.Seed), 0x5EEDUL);
    }

    public static EffectsWorld Of(Engine engine) => engine.Service(static e => new EffectsWorld(e));

    public IReadOnlyList<ParticleSystem> ParticleSystems => systems;
    public IReadOnlyList<LensFlare> Flares => flares;
    public IReadOnlyList<TrailRenderer> Trails => trails;
    public GameRandom Random { get; }

    /// <summary>Most particles alive at once over all emitters; emission beyond it is dropped.</summary>
    public int ParticleBudget
    {
        get => budget;
        set => budget = Math.Max(0, value);
    }

    public int LiveParticles { get; private set; }

    /// <summary>Particle stores the quiet emitters handed back, for the next busy one.</summary>
    internal ParticleStorePool Stores { get; } = new();

    /// <summary>Takes up to <paramref name="wanted"/> particles from the budget; returns how many were granted.</summary>
    internal int Reserve(int wanted)
    {
        int n = Math.Clamp(budget - LiveParticles, 0, Math.Max(wanted, 0));
        LiveParticles += n;
        return n;
    }

    internal void Release(int n) => LiveParticles = Math.Max(0, LiveParticles - n);

    internal void Add(ParticleSystem s)
    {
        if (!systems.Contains(s)) systems.Add(s);
    }

    internal void Remove(ParticleSystem s) => systems.Remove(s);

    internal void Add(LensFlare f)
    {
        if (!flares.Contains(f)) flares.Add(f);
    }

    internal void Remove(LensFlare f) => flares.Remove(f);

    internal void Add(TrailRenderer t)
    {
        if (!trails.Contains(t)) trails.Add(t);
    }

    internal void Remove(TrailRenderer t) => trails.Remove(t);

    /// <summary>
    /// Everything to draw this frame seen from <paramref name="cameraPosition"/>: every live
    /// particle, the trails, then the flares, which keep their size on screen at any distance.
    /// </summary>
    public void CollectBillboards(List<Billboard> into, Vector3 cameraPosition)
    {
        foreach (var s in systems)
        {
            if (!s.IsActiveAndEnabled) continue;
            var blend = s.Blend;
            foreach (ref readonly var p in s.Particles)
            {
                var c = s.CurrentColor(p);
                float size = s.CurrentSize(p);
                if (c.A <= 0.002f || size <= 0f) continue;
                var w = s.ToWorld(p);
                if (!float.IsFinite(w.X + w.Y + w.Z)) continue;
                into.Add(new Billboard(w, size, p.Rotation, c, blend));
            }
        }
        float now = engine.Time.FrameTime;
        foreach (var t in trails)
            if (t.IsActiveAndEnabled) t.Collect(into, now);
        foreach (var f in flares)
        {
            if (!f.IsActiveAndEnabled || f.Brightness <= 0.001f) continue;
            var w = f.Transform.Position;
            float distance = Vector3.Distance(w, cameraPosition);
            if (!float.IsFinite(distance)) continue;
            float size = (f.Flare?.Size ?? f.Size) * f.Brightness * MathF.Max(distance, 0.5f);
            into.Add(new Billboard(w, size, 0f, f.Color * MathF.Min(f.Brightness, 1f), ParticleBlend.Additive));
        }
    }
}
