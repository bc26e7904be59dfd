using System.Numerics;
using Cidade.Game.Character;
using Cidade.Game.GameRules;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Content.City;

/// <summary>The hints a newcomer meets on the plaza: one zone each, spoken once; two short lines fit the hint box.</summary>
public static class HintZones
{
    public const string HolderName = "Dicas";

    /// <summary>A hint: where its zone is (relative to the player start: right, up, forward), how big, and what it says.</summary>
    public sealed record Hint(string Name, Vector3 Offset, Vector3 Size, string Message, string Message2 = "", string Button = "");

    // The kiosks stand sideways to the start: their zones' depth runs along the start's right.
    private static readonly Vector3 SupplyZoneInStartFrame = new(SupplyPoints.ZoneSize.Z, SupplyPoints.ZoneSize.Y, SupplyPoints.ZoneSize.X);

    public static readonly IReadOnlyList<Hint> All =
    [
        new("Boas-vindas", new Vector3(0f, 1.2f, 0f), new Vector3(4f, 2.4f, 3f),
            "Welcome to Cidade! Press H to see the controls.",
            "Nice jump! Your car waits just ahead.", OnFootInputNames.Jump),
        new("Carro", new Vector3(0f, 1.2f, 4.5f), new Vector3(8f, 2.4f, 3f),
            "At the driver's door, press V to get in."),
        // Over the supply points' own zones, so "press E" shows exactly where E buys.
        new("Fome", new Vector3(-SupplyPoints.SideOffset + SupplyPoints.ZoneStart + SupplyPoints.ZoneSize.Z * 0.5f, 1.2f, 0f), SupplyZoneInStartFrame,
            "Hungry? A meal here costs $10. Press E."),
        new("Saude", new Vector3(SupplyPoints.SideOffset - SupplyPoints.ZoneStart - SupplyPoints.ZoneSize.Z * 0.5f, 1.2f, 0f), SupplyZoneInStartFrame,
            "The clinic heals you for $100. Press E."),
    ];

    public static IReadOnlyList<HintManagement> Place(Engine engine, Spot start)
    {
        engine.MakeCurrent();
        var holder = new SceneObject(engine, HolderName);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, start.Forward));
        var zones = new List<HintManagement>();
        foreach (var hint in All)
        {
            var zone = holder.CreateChild(hint.Name);
            zone.Transform.SetPositionAndRotation(start.Position + right * hint.Offset.X + Vector3.UnitY * hint.Offset.Y + start.Forward * hint.Offset.Z, start.Rotation);
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = hint.Size;
            var h = zone.AddComponent<HintManagement>();
            h.message = hint.Message;
            h.message2 = hint.Message2;
            h.changeMessageButton = hint.Button;
            zones.Add(h);
        }
        return zones;
    }
}
