using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Game.Ai;

/// <summary>
/// The road junctions of an engine's map as square boxes on the ground (centre and half size),
/// where AI drivers take turns. The city fills it when it builds its traffic.
/// </summary>
public sealed class AIJunctionRegistry
{
    private readonly List<(Vector3 Centre, float Half)> junctions = new();

    public static AIJunctionRegistry Of(Engine engine) => engine.Service(static _ => new AIJunctionRegistry());

    public IReadOnlyList<(Vector3 Centre, float Half)> Junctions => junctions;

    public void Add(Vector3 centre, float half)
    {
        if (float.IsFinite(centre.X) && float.IsFinite(centre.Z) && half > 0f) junctions.Add((centre, half));
    }

    public void Clear() => junctions.Clear();

    /// <summary>Whether a point stands inside junction <paramref name="index"/>'s box (seen from above).</summary>
    public bool Contains(int index, Vector3 p)
    {
        var (c, h) = junctions[index];
        return MathF.Abs(p.X - c.X) <= h && MathF.Abs(p.Z - c.Z) <= h;
    }
}
