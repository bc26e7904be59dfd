namespace Cidade.Platform.Ads;

/// <summary>One made-up advertisement: who advertises, the line it says, its colour (RGB bytes).</summary>
public sealed record AdCreative(string Advertiser, string Line, byte R, byte G, byte B)
{
    /// <summary>The city's own small businesses, which the simulated network rotates through.</summary>
    public static readonly IReadOnlyList<AdCreative> All =
    [
        new("Pastelaria do Zé", "The crispiest pastel in town, hot all night", 214, 96, 32),
        new("Lava-Jato Turbo", "Your car shining in ten minutes", 24, 120, 200),
        new("Rádio Cidade 98.3", "The soundtrack of every traffic jam", 150, 40, 160),
        new("Pneus Estrada", "Grip on every street, rain or shine", 40, 140, 70),
        new("Açaí da Praça", "Cold bowls, warm smiles, on the plaza", 110, 30, 90),
    ];
}
