using Cidade.Platform.Core;

namespace Cidade.Game.Ai;

/// <summary>
/// Makes an AI driver a chaser: it drives its waypoint loop until a car carrying its target tag
/// comes within its detector radius, then follows that car (stopping behind it), and goes back
/// to its loop, where it left it, once the target is gone or out of reach.
/// </summary>
public sealed class AIChaseSwitch : Component
{
    /// <summary>The mode used while a target is in reach.</summary>
    public VDX_AICarController.NavigationMode chaseMode = VDX_AICarController.NavigationMode.FollowTarget;

    private VDX_AICarController? ai;

    /// <summary>Whether the driver is after a target now.</summary>
    public bool Chasing { get; private set; }

    protected override void OnUpdate()
    {
        if (!ai.IsAlive()) ai = GetComponent<VDX_AICarController>();
        if (ai is null) return;
        bool target = ai.targetChase.IsAlive();
        var mode = target ? chaseMode : VDX_AICarController.NavigationMode.FollowWaypoints;
        if (ai.navigationMode != mode)
        {
            ai.navigationMode = mode;
            Log.Info(target ? $"{Name}: following {ai.targetChase!.Name}" : $"{Name}: back on its loop");
        }
        Chasing = target;
    }
}
