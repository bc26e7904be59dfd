using Cidade.Game.VehicleBody;

namespace Cidade.Game.Vehicle;

// The car's lamps, looked up once: the lamps, the dashboard and the damage read them.
public sealed partial class VDX_CarControllerV3
{
    public VDX_Light[] lightCache = [];

    /// <summary>The car's lamps driven together, so resting ones cost nothing per frame.</summary>
    public LampGroup Lamps => lamps ??= new LampGroup(this);

    private LampGroup? lamps;

    /// <summary>Every lamp below the car, switched-off ones included, found on first use and kept.</summary>
    public VDX_Light[] AllLights
    {
        get
        {
            if (lightCache.Length == 0)
                lightCache = GetComponentsInChildren<VDX_Light>(includeInactive: true).ToArray();
            return lightCache;
        }
    }
}
