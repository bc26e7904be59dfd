using Cidade.Platform.Rendering;

namespace Cidade.Game.VehicleInput;

/// <summary>The colours the on-screen controls share, so the driving and the on-foot canvases look alike.</summary>
public static class TouchPalette
{
    /// <summary>Dark glass behind small buttons and panels.</summary>
    public static readonly Color Panel = new(0.1f, 0.1f, 0.12f, 0.55f);
    /// <summary>A plain control (steer buttons, sprint).</summary>
    public static readonly Color Control = new(0.16f, 0.17f, 0.2f, 0.7f);
    /// <summary>Go: the gas pedal, jump.</summary>
    public static readonly Color Go = new(0.15f, 0.5f, 0.25f, 0.75f);
    /// <summary>Stop or danger: the brake, aim.</summary>
    public static readonly Color Stop = new(0.6f, 0.16f, 0.14f, 0.75f);
    /// <summary>Boost: NOS, flight.</summary>
    public static readonly Color Boost = new(0.15f, 0.35f, 0.75f, 0.8f);
}
