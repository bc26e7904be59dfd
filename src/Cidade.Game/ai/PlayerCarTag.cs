using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;

namespace Cidade.Game.Ai;

/// <summary>
/// Tags the car the player is driving "PlayerCar" (and only that one), so an AI chaser can find
/// it by tag. On foot no car carries the tag: the chaser follows drivers, not pedestrians.
/// </summary>
public sealed class PlayerCarTag : Component
{
    public const string CarTag = "PlayerCar";

    private VDX_CarControllerV3? tagged;

    /// <summary>The car carrying the tag now, if any.</summary>
    public VDX_CarControllerV3? Tagged => tagged.IsAlive() ? tagged : null;

    protected override void OnUpdate()
    {
        var car = VDX_SceneManager.Existing?.activePlayerVehicle;
        if (!car.IsAlive() || !car.canControl || car.externalController || !car.SceneObject.ActiveInHierarchy) car = null;
        if (ReferenceEquals(car, tagged)) return;
        if (tagged.IsAlive() && tagged.SceneObject.Tag == CarTag) tagged.SceneObject.Tag = SceneObject.Untagged;
        tagged = car;
        if (car is not null && car.SceneObject.Tag == SceneObject.Untagged) car.SceneObject.Tag = CarTag;
    }

    protected override void OnDisable()
    {
        if (tagged.IsAlive() && tagged.SceneObject.Tag == CarTag) tagged.SceneObject.Tag = SceneObject.Untagged;
        tagged = null;
    }
}
