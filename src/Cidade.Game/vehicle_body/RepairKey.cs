using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// The player's own repair: while driving a damaged car, a note at the bottom of the screen says
/// which key mends it, and that key (M) repairs the car the player drives (as a repair station
/// would). Nothing happens on foot or with an undamaged car.
/// </summary>
public sealed class RepairKey : Component
{
    public const Key DefaultKey = Key.M;
    public const string Hint = "M: mend the car";

    public Key Key { get; set; } = DefaultKey;

    /// <summary>Pixels from the bottom of the screen to the hint's top (clear of the dashboard).</summary>
    private const float HintRaise = 262f;

    private static readonly GuiStyle HintStyle = new() { FontSize = 18f, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(1f, 0.92f, 0.7f) };

    /// <summary>The car the player drives now, if any.</summary>
    public static VDX_CarControllerV3? DrivenCar(Engine engine) =>
        VDX_SceneManager.Existing?.activePlayerVehicle is { } car && car.IsAlive() && car.canControl && car.SceneObject.ActiveInHierarchy ? car : null;

    /// <summary>Whether a car shows damage a repair would mend (and no repair is under way).</summary>
    public static bool NeedsRepair(VDX_CarControllerV3 car) => car.damage.carController.IsAlive() && !car.damage.repaired && !car.damage.repairNow;

    protected override void OnUpdate()
    {
        if (DrivenCar(Engine) is not { } car) return;
        if (Engine.Input.WasKeyPressed(Key))
        {
            if (NeedsRepair(car))
            {
                car.Repair();
                Engine.Log.Info($"{car.Name}: repairing");
            }
            return;
        }
        // Not over the pause menu, which holds the game's keys while it is up.
        if (!NeedsRepair(car) || Engine.Input.GameplayHeld) return;
        // Just above the dashboard, on a dark strip so it reads over a bright street; sized on
        // the 1280×720 reference like the rest of the screen, so it keeps its place in any window.
        var screen = UiWorld.Of(Engine).ScreenSize;
        float scale = MathF.Min(screen.X / 1280f, screen.Y / 720f);
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        var rect = new UiRect(screen.X * 0.5f - 120f * scale, screen.Y - HintRaise * scale, 240f * scale, 30f * scale);
        var gui = UiWorld.Of(Engine).Gui;
        gui.DrawRect(rect, new Color(0f, 0f, 0f, 0.55f));
        var style = HintStyle.Clone();
        style.FontSize = HintStyle.FontSize * scale;
        gui.Label(rect, Hint, style);
    }
}
