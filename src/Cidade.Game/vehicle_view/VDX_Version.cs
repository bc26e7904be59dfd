namespace Cidade.Game.VehicleView;

/// <summary>The vehicle package's version.</summary>
public static class VDX_Version
{
    public const string version = "V3.62";
}
