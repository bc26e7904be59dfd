using System.Numerics;

namespace Cidade.Platform.Rendering.Particles;

/// <summary>
/// Spare particle stores shared by a world's emitters. A city carries a couple of thousand
/// emitters (smoke and dust on every wheel, sparks on every car), a few of them busy at a time,
/// and live particles are capped by the budget; an emitter that has gone quiet hands its store
/// back here, so memory follows the particles alive, not the most every emitter ever had.
/// Stores come in powers of two from <see cref="SmallestStore"/>, and at most
/// <see cref="MaxKeptParticles"/> particles' worth is kept spare (the rest goes to the collector).
/// Main thread only, like the emitters.
/// </summary>
internal sealed class ParticleStorePool
{
    public const int SmallestStore = 16;

    /// <summary>Particles' worth of spare stores kept at most (about 1 MB).</summary>
    public const int MaxKeptParticles = 4 * EffectsWorld.DefaultParticleBudget;

    // Index k holds stores of SmallestStore << k particles; each list is made as long as the cap
    // lets it get, so handing a store back never allocates.
    private readonly List<Particle[]>?[] spare = new List<Particle[]>?[24];

    public ParticleStorePool()
    {
        for (int k = 0; k < spare.Length && (SmallestStore << k) <= MaxKeptParticles; k++)
            spare[k] = new List<Particle[]>(MaxKeptParticles / (SmallestStore << k));
    }

    /// <summary>Particles' worth of stores waiting here.</summary>
    public int KeptParticles { get; private set; }

    /// <summary>A store of at least <paramref name="particles"/> (a spare one when there is one).</summary>
    public Particle[] Take(int particles)
    {
        int k = SizeClass(particles);
        if (spare[k] is { Count: > 0 } list)
        {
            var store = list[^1];
            list.RemoveAt(list.Count - 1);
            KeptParticles -= store.Length;
            return store;
        }
        return new Particle[SmallestStore << k];
    }

    /// <summary>Takes a store back; one of an odd size, or past the cap, is left to the collector.</summary>
    public void Give(Particle[] store)
    {
        int n = store.Length;
        if (n < SmallestStore || !BitOperations.IsPow2(n) || KeptParticles + n > MaxKeptParticles) return;
        int k = BitOperations.Log2((uint)(n / SmallestStore));
        if (k >= spare.Length || spare[k] is not { } list) return;
        list.Add(store);
        KeptParticles += n;
    }

    private int SizeClass(int particles)
    {
        uint units = (uint)((Math.Max(particles, 1) + SmallestStore - 1) / SmallestStore);
        int k = BitOperations.Log2(BitOperations.RoundUpToPowerOf2(units));
        return Math.Min(k, spare.Length - 1);
    }
}
