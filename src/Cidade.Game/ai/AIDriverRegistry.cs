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

    internal void Remove(VDX_AICarController d) => drivers.Remove(d);
}
