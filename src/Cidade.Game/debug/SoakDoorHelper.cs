using Cidade.Game.GameRules;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;

namespace Cidade.Game.Debug;

/// <summary>
/// For a soak run with random input: random keys alone would hardly ever walk the figure up to a
/// car door, so every <see cref="IntervalSeconds"/> on foot this puts the player at the door of
/// the nearest car, as walking there would; the random enter / leave key does the rest.
/// </summary>
public sealed class SoakDoorHelper : Component
{
    public float IntervalSeconds = 15f;
    private float onFootFor;

    protected override void OnUpdate()
    {
        var entrar = Engine.FindFirst<EntrarNoCarro>();
        if (entrar is null || entrar.IsDriving || !entrar.Player.IsAlive()) { onFootFor = 0f; return; }
        onFootFor += Time.DeltaTime;
        if (onFootFor < IntervalSeconds) return;
        onFootFor = 0f;
        var from = entrar.Player.Transform.Position;
        VDX_CarControllerV3? nearest = null;
        float best = float.MaxValue;
        foreach (var car in Engine.FindAll<VDX_CarControllerV3>())
        {
            float d = System.Numerics.Vector3.DistanceSquared(car.Transform.Position, from);
            if (d < best && car.Transform.Find(EntrarNoCarro.ExitPointName) is not null) { best = d; nearest = car; }
        }
        if (nearest?.Transform.Find(EntrarNoCarro.ExitPointName) is not { } door) return;
        EntrarNoCarro.PlaceAt(entrar.Player, door.Position);
        entrar.carro = nearest.SceneObject;
        entrar.ColidiuComPorta = true;
    }
}
