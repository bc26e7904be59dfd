using Cidade.Platform.Core;

namespace Cidade.Game.Ai;

/// <summary>
/// An ordered loop of waypoints: the waypoints below this object, in hierarchy order (after the
/// last comes the first again). The list is rebuilt from the children when the container is
/// first enabled, so the order of the child objects is the driving order.
/// </summary>
public sealed class VDX_AIWaypointsContainer : Component
{
    public List<VDX_Waypoint> waypoints = new();

    private bool collected;

    protected override void OnEnable()
    {
        if (collected) return;
        collected = true;
        Collect();
    }

    /// <summary>Takes the active waypoints below this object, in hierarchy order, as the path.</summary>
    public void Collect()
    {
        waypoints = GetComponentsInChildren<VDX_Waypoint>(includeInactive: false);
    }
}
