using System.Numerics;
using Cidade.Game.Character;
using Cidade.Game.GameRules;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.Content.City;

/// <summary>
/// The snack bar and the clinic on the plaza, either side of the player start: a kiosk each with
/// a spinning sign, a zone in front of its counter, and its button on the HUD ("EAT $10",
/// "HEAL $100", E or the gamepad's West) with the "no money" sign under it.
/// </summary>
public static class SupplyPoints
{
    public const string FoodName = "Lanchonete";
    public const string ClinicName = "Clinica";
    /// <summary>How far either kiosk stands from the player start, sideways.</summary>
    public const float SideOffset = 7f;
    /// <summary>The zone in front of a counter: across the counter, up, and out from it.</summary>
    public static readonly Vector3 ZoneSize = new(3.4f, 2.4f, 4f);
    /// <summary>How far the zone's near edge is from the kiosk's middle.</summary>
    public const float ZoneStart = 0.6f;

    /// <summary>
    /// Reference pixels from the bottom to the middle of the EAT / HEAL button: in the right
    /// column above the ENTRAR button's place (a kiosk can stand near a parked car), with the
    /// "no money" sign above it, under HELP.
    /// </summary>
    public const float ButtonHeight = 570f;

    /// <summary>The key that presses a kiosk's button while it shows (the controls help lists it).</summary>
    public const Key BuyKey = Key.E;
    /// <summary>The gamepad button that presses a kiosk's button while it shows.</summary>
    public const GamepadButton BuyPadButton = GamepadButton.West;

    private static readonly Material KioskMaterial = new("Kiosk", Color.White) { Smoothness = 0.3f };

    public static (Repositores Food, Repositores Clinic) Place(Engine engine, Spot start, CityHudParts hud)
    {
        engine.MakeCurrent();
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, start.Forward));
        var food = Kiosk(engine, hud, FoodName, SupplyKind.Food, start.Position - right * SideOffset, start.Rotation);
        var clinic = Kiosk(engine, hud, ClinicName, SupplyKind.Clinic, start.Position + right * SideOffset, start.Rotation);
        return (food, clinic);
    }

    private static Repositores Kiosk(Engine engine, CityHudParts hud, string name, SupplyKind kind, Vector3 at, Quaternion facing)
    {
        var kiosk = new SceneObject(engine, name);
        // The counter faces the player's side: the kiosk's back is to the start's forward.
        kiosk.Transform.SetPositionAndRotation(at, facing * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f * (kind == SupplyKind.Food ? 1f : -1f)));
        kiosk.AddComponent(new MeshRenderer { Mesh = KioskMesh(kind), Material = KioskMaterial, IsStatic = true });
        var solid = kiosk.AddComponent<BoxCollider>();
        solid.Center = new Vector3(0f, 1.3f, -0.2f);
        solid.Size = new Vector3(2.6f, 2.6f, 1.6f);

        var sign = kiosk.CreateChild("Placa", new Vector3(0f, 3.3f, -0.2f));
        sign.AddComponent(new MeshRenderer { Mesh = SignMesh(kind), Material = KioskMaterial });
        sign.AddComponent<GameRules.rotate>().axis = new Vector3(0f, 60f, 0f);

        var zone = kiosk.CreateChild("Zona", new Vector3(0f, ZoneSize.Y * 0.5f, ZoneStart + ZoneSize.Z * 0.5f));
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = ZoneSize;
        var point = zone.AddComponent<Repositores>();
        point.Tipo = kind;

        var (button, noMoney) = HudButton(hud, kind, point);
        point.Botão = button;
        point.SemDinheiro = noMoney;
        return point;
    }

    private static (SceneObject Button, SceneObject NoMoney) HudButton(CityHudParts hud, SupplyKind kind, Repositores point)
    {
        var bottomRight = new Vector2(1f, 0f);
        string label = kind == SupplyKind.Clinic ? $"HEAL  ${Repositores.PrecoCurar}" : $"EAT  ${Repositores.PrecoComer}";
        var colour = kind == SupplyKind.Clinic ? new Color(0.85f, 0.2f, 0.25f, 0.92f) : new Color(0.2f, 0.62f, 0.3f, 0.92f);
        var button = UiBuilder.CreateButton(hud.Canvas, kind == SupplyKind.Clinic ? "BotaoCurar" : "BotaoComer", $"{label}  ({ControlsHelp.KeyName(BuyKey)})", bottomRight,
            new Vector2(-170f, ButtonHeight), new Vector2(240f, 76f), colour, 22f);
        button.OnClick.AddListener(point.Usar);
        KeyButtonShortcut.Add(hud.ShortcutHost, button, BuyKey, BuyPadButton);
        button.SceneObject.SetActive(false);

        var sign = UiBuilder.CreateElement(hud.Canvas, kind == SupplyKind.Clinic ? "SemDinheiroClinica" : "SemDinheiroLanche", bottomRight, new Vector2(0.5f),
            new Vector2(-170f, ButtonHeight + 58f), new Vector2(300f, 30f));
        sign.AddText("NOT ENOUGH MONEY", 18f, new Color(1f, 0.42f, 0.38f), TextAnchor.MiddleCenter, FontStyle.Bold);
        sign.SceneObject.SetActive(false);
        return (button.SceneObject, sign.SceneObject);
    }

    private static Mesh KioskMesh(SupplyKind kind)
    {
        var b = new MeshBuilder();
        bool clinic = kind == SupplyKind.Clinic;
        b.Color = clinic ? new Color(0.92f, 0.93f, 0.95f) : new Color(0.95f, 0.78f, 0.3f);
        b.AddBox(new Vector3(0f, 1.3f, -0.3f), new Vector3(2.6f, 2.6f, 1.4f));
        b.Color = clinic ? new Color(0.75f, 0.78f, 0.82f) : new Color(0.55f, 0.32f, 0.18f);
        b.AddBox(new Vector3(0f, 0.55f, 0.5f), new Vector3(2.6f, 1.1f, 0.3f));
        // The awning over the counter.
        b.Color = clinic ? new Color(0.85f, 0.15f, 0.2f) : new Color(0.9f, 0.3f, 0.12f);
        b.AddBox(new Vector3(0f, 2.55f, 0.55f), new Vector3(2.9f, 0.12f, 1.0f));
        if (clinic)
        {
            b.AddBox(new Vector3(0f, 1.8f, 0.41f), new Vector3(0.7f, 0.22f, 0.04f));
            b.AddBox(new Vector3(0f, 1.8f, 0.41f), new Vector3(0.22f, 0.7f, 0.04f));
        }
        else
        {
            b.Color = new Color(0.98f, 0.9f, 0.6f);
            b.AddBox(new Vector3(0f, 1.75f, 0.41f), new Vector3(1.8f, 0.5f, 0.04f));
        }
        return b.Build(clinic ? "clinic kiosk" : "snack kiosk");
    }

    private static Mesh SignMesh(SupplyKind kind)
    {
        var b = new MeshBuilder();
        if (kind == SupplyKind.Clinic)
        {
            b.Color = new Color(0.9f, 0.1f, 0.15f);
            b.AddBox(Vector3.Zero, new Vector3(0.9f, 0.3f, 0.3f));
            b.AddBox(Vector3.Zero, new Vector3(0.3f, 0.9f, 0.3f));
        }
        else
        {
            // A burger: bun, patty, bun.
            b.Color = new Color(0.85f, 0.55f, 0.2f);
            b.AddBox(new Vector3(0f, 0.22f, 0f), new Vector3(0.8f, 0.22f, 0.8f));
            b.Color = new Color(0.35f, 0.18f, 0.1f);
            b.AddBox(Vector3.Zero, new Vector3(0.86f, 0.16f, 0.86f));
            b.Color = new Color(0.85f, 0.55f, 0.2f);
            b.AddBox(new Vector3(0f, -0.2f, 0f), new Vector3(0.8f, 0.18f, 0.8f));
        }
        return b.Build("supply sign");
    }
}
