using Cidade.Platform.Core;

namespace Cidade.Game.Ai;

/// <summary>The enabled AI drivers of an engine, in the order they were enabled (the traffic statistics read it).</summary>
public sealed class AIDriverRegistry
{
    private readonly List<VDX_AICarController> drivers = new();

    public static AIDriverRegistry Of(Engine engine) => engine.Service(static _ => new AIDriverRegistry());

    public IReadOnlyList<VDX_AICarController> Drivers => drivers;

    internal void Add(VDX_AICarController d)
    {
        if (!drivers.Contains(d)) drivers.Add(d);
    }

    internal void Remove(VDX_AICarController d)
    {
        drivers.Remove(d);
        // The registry lives as long as the engine, across every city built in it: a knock
        // remembered for a car that has left would hold that car (and the whole city it stood
        // in) after a trip to the garage, one more city for every trip.
        foreach (var key in lastKnock.Keys)
            if (ReferenceEquals(key.Item1, d) || ReferenceEquals(key.Item2, d)) forgotten.Add(key);
        foreach (var key in forgotten) lastKnock.Remove(key);
        forgotten.Clear();
    }

    /// <summary>Knocks between two AI cars so far; one knock of the same pair within <see cref="CollisionMerge"/> s counts once.</summary>
    public int Collisions { get; private set; }

    /// <summary>Contacts of a pair this close in time are one collision (both cars report it, and a crash bounces).</summary>
    public const float CollisionMerge = 1f;

    private readonly Dictionary<(VDX_AICarController, VDX_AICarController), float> lastKnock = new();
    private readonly List<(VDX_AICarController, VDX_AICarController)> forgotten = new();

    /// <summary>Pairs of cars whose last knock is remembered (only pairs of drivers still enabled).</summary>
    internal int RememberedPairs => lastKnock.Count;

    internal void CountCollision(VDX_AICarController a, VDX_AICarController b, float time)
    {
        var key = a.GetHashCode() < b.GetHashCode() || (a.GetHashCode() == b.GetHashCode() && string.CompareOrdinal(a.Name, b.Name) <= 0) ? (a, b) : (b, a);
        if (lastKnock.TryGetValue(key, out float t) && time - t < CollisionMerge)
        {
            lastKnock[key] = time;
            return;
        }
        lastKnock[key] = time;
        Collisions++;
        var p = a.Transform.Position;
        Log.Info($"traffic: {a.Name} and {b.Name} collided at ({p.X:0}, {p.Z:0}), {a.CarController?.speed:0} and {b.CarController?.speed:0} km/h");
    }
}
