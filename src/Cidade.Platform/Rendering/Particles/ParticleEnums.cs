namespace Cidade.Platform.Rendering.Particles;

/// <summary>How particles combine with what is behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Smoke and dust: covers by its alpha.</summary>
    Alpha,
    /// <summary>Fire and sparks: adds light.</summary>
    Additive,
}

/// <summary>Where live particles stay when the emitter moves.</summary>
public enum ParticleSpace
{
    /// <summary>They move with the emitter.</summary>
    Local,
    /// <summary>They stay where they were emitted (trails of smoke and dust).</summary>
    World,
}
