namespace Cidade.Platform.Core;

/// <summary>What the loop needs from the physics layer.</summary>
public interface IPhysicsSimulation
{
    /// <summary>One physics step: wheels and bodies, then contact and trigger calls.</summary>
    void Step(float stepTime);

    /// <summary>After the frame's physics steps: place drawn poses <paramref name="alpha"/> of the way to the next step.</summary>
    void Interpolate(float alpha);
}
