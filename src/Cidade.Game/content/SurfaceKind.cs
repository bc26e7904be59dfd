namespace Cidade.Game.Content;

/// <summary>What a piece of ground is made of; each kind gets its own physic and ground material.</summary>
public enum SurfaceKind
{
    Asphalt,
    Concrete,
    Grass,
    Dirt,
    Sand,
    /// <summary>A strip of spikes across a street: tyres that roll over it deflate.</summary>
    SpikeStrip,
}
