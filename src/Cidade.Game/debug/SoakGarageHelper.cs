using Cidade.Game.Content.Garage;
using Cidade.Platform.Core;

namespace Cidade.Game.Debug;

/// <summary>
/// For a soak run with random input: random keys find the garage's way out only now and then
/// (a visit lasted minutes), so after <see cref="StaySeconds"/> in the garage this takes it, as
/// its CITY button would. The run then spends its time where most of the game is, the city, and
/// its memory figures compare the city with the city.
/// </summary>
public sealed class SoakGarageHelper : Component
{
    public float StaySeconds = 20f;
    private float stayedFor;
    private bool left;

    protected override void OnUpdate()
    {
        if (left) return;
        stayedFor += Time.UnscaledDeltaTime;
        if (stayedFor < StaySeconds) return;
        if (Engine.FindFirst<GarageHud>() is not { } hud) return;
        left = true;
        hud.ToCity();
    }
}
