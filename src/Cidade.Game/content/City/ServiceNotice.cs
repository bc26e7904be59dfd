using System.Numerics;
using Cidade.Game.VehicleBody;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.Content.City;

/// <summary>
/// A line on screen while the player's car is served: the fuel in its tank while a pump fills
/// it, and a note for a few seconds after it drove into the repair garage (above the mend-key
/// note, which may show at the same time).
/// </summary>
internal sealed class ServiceNotice : Component
{
    public const string CanvasName = "Service Notice";
    /// <summary>How long the garage's note stays after the car drove in, s.</summary>
    public const float RepairNoteSeconds = 3f;

    public Text? label;
    public SceneObject? box;

    private VDX_FuelStation[] pumps = [];
    private VDX_RepairStation[] garages = [];

    public static ServiceNotice Build(Engine engine)
    {
        var canvas = GameCanvas.Create(engine, CanvasName, 19);
        var rt = UiBuilder.CreateElement(canvas, "Notice", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 272f), new Vector2(340f, 40f));
        rt.AddImage(new Color(0.05f, 0.06f, 0.08f, 0.8f), ShapeSprites.RoundedRectangle(12), ImageType.Sliced).RaycastTarget = false;
        var notice = canvas.SceneObject.AddComponent<ServiceNotice>();
        notice.box = rt.SceneObject;
        notice.label = UiBuilder.CreateStretched(rt, "Label").AddText("", 20f, new Color(1f, 0.88f, 0.3f), style: FontStyle.Bold);
        rt.SceneObject.SetActive(false);
        return notice;
    }

    protected override void OnStart()
    {
        pumps = Engine.FindAll<VDX_FuelStation>().ToArray();
        garages = Engine.FindAll<VDX_RepairStation>().ToArray();
    }

    protected override void OnUpdate()
    {
        string text = Text();
        bool show = text.Length > 0;
        if (box.IsAlive() && box.ActiveSelf != show) box.SetActive(show);
        if (show && label.IsAlive() && label.Value != text) label.Value = text;
    }

    private string Text()
    {
        var car = VDX_SceneManager.Existing?.activePlayerVehicle;
        if (!car.IsAlive() || !car.canControl) return "";
        foreach (var p in pumps)
        {
            if (!p.IsAlive() || !p.IsFilling(car)) continue;
            float shown = MathF.Min(car.fuelTank, car.fuelTankCapacity);
            return FormattableString.Invariant($"FUEL  {shown:0} / {car.fuelTankCapacity:0} L{(shown >= car.fuelTankCapacity - 0.05f ? "  FULL" : "")}");
        }
        foreach (var g in garages)
            if (g.IsAlive() && ReferenceEquals(g.targetVehicle, car) && Time.Time - g.LastRequestTime < RepairNoteSeconds) return "REPAIR GARAGE: REPAIRING";
        return "";
    }
}
