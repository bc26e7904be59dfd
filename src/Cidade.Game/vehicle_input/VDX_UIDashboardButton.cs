using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleInput;

/// <summary>
/// A tap button of the touch dashboard for one discrete command on the player vehicle or the
/// scene; the <see cref="ButtonType.Gear"/> kind is the gear lever, driven by its scroll bar.
/// </summary>
public sealed class VDX_UIDashboardButton : Component, IPointerClickHandler
{
    public enum ButtonType
    {
        Start, ABS, ESP, TCS, Headlights, LeftIndicator, RightIndicator, Gear, Low, Med, High, SH,
        GearUp, GearDown, HazardLights, SlowMo, Record, Replay, Neutral, ChangeCamera,
    }

    public Button? button;
    public ButtonType _buttonType = ButtonType.ABS;
    public Scrollbar? gearScrollbar;
    /// <summary>Lever position last applied: 0 drive, 1 neutral, 2 reverse.</summary>
    public int gearDirection;
    private Scrollbar? listenedScrollbar;

    protected override void OnCreate()
    {
        button = GetComponent<Button>();
        HookGearLever();
    }

    private bool started;

    // The type is usually set after the component is added, so the lever is looked up again here,
    // and the lit or dimmed look waits for it too: styled at once, every button would take the
    // look of the default type (a toggle) and a plain one would end up white with a dark word.
    protected override void OnStart()
    {
        started = true;
        HookGearLever();
        UpdateImageOfButton();
    }

    protected override void OnEnable()
    {
        if (started) UpdateImageOfButton();
    }

    protected override void OnDestroy()
    {
        listenedScrollbar?.OnValueChanged.RemoveListener(OnLeverMoved);
        listenedScrollbar = null;
    }

    private static VDX_CarControllerV3? PlayerVehicle =>
        VDX_SceneManager.Existing?.activePlayerVehicle is { } v && v.IsAlive() ? v : null;

    public void OnPointerClick(PointerEventData e)
    {
        Perform();
        UpdateImageOfButton();
    }

    private void Perform()
    {
        var vehicle = PlayerVehicle;
        switch (_buttonType)
        {
            case ButtonType.Start: vehicle?.KillOrStartEngine(); break;
            case ButtonType.ABS: if (vehicle is not null) vehicle.ABS = !vehicle.ABS; break;
            case ButtonType.ESP: if (vehicle is not null) vehicle.ESP = !vehicle.ESP; break;
            case ButtonType.TCS: if (vehicle is not null) vehicle.TCS = !vehicle.TCS; break;
            case ButtonType.SH: if (vehicle is not null) vehicle.steeringHelper = !vehicle.steeringHelper; break;
            case ButtonType.Headlights: if (vehicle is not null) CycleHeadlights(vehicle); break;
            case ButtonType.LeftIndicator: if (vehicle is not null) ToggleIndicator(vehicle, VDX_CarControllerV3.IndicatorMode.Left); break;
            case ButtonType.RightIndicator: if (vehicle is not null) ToggleIndicator(vehicle, VDX_CarControllerV3.IndicatorMode.Right); break;
            case ButtonType.HazardLights: if (vehicle is not null) ToggleIndicator(vehicle, VDX_CarControllerV3.IndicatorMode.All); break;
            case ButtonType.GearUp: vehicle?.GearShiftUp(); break;
            case ButtonType.GearDown: vehicle?.GearShiftDown(); break;
            case ButtonType.Low: SetQuality(GameRules.QualityChoice.LOW); break;
            case ButtonType.Med: SetQuality(GameRules.QualityChoice.MED); break;
            case ButtonType.High: SetQuality(GameRules.QualityChoice.HIGH); break;
            case ButtonType.SlowMo: Time.TimeScale = Time.TimeScale != VDX_SceneManager.SlowMotionTimeScale ? VDX_SceneManager.SlowMotionTimeScale : 1f; break;
            case ButtonType.Record: VDX_Api.RecordAll(); break;
            case ButtonType.Replay:
                Engine.FindFirst<VehicleExtras.ReplayBar>()?.PlayAsked();
                VDX_Api.PlayAll();
                break;
            case ButtonType.Neutral:
                Engine.FindFirst<VehicleExtras.ReplayBar>()?.StopAsked();
                VDX_Api.StopAll();
                break;
            case ButtonType.ChangeCamera: VDX_Api.ChangePlayerCamera(); break;
        }
    }

    // The same choice as the options' QUALITY row, so it is saved and the next scene keeps it.
    private void SetQuality(GameRules.QualityChoice choice)
    {
        GameRules.GameOptionsApplier.Change(Engine, GameRules.GameOptionsApplier.Current(Engine) with { Quality = choice });
        int level = Engine.QualityLevel;
        var q = Platform.Rendering.RenderQuality.Of(Engine);
        string reach = float.IsFinite(q.DrawDistance) ? $"{q.DrawDistance:F0} m" : "the fog's distance";
        Log.Info($"graphics quality {level}: drawn to {reach}, {q.ParticleBudget} particles, {q.MaxPixelLights} lights per object");
    }

    // off → low beam → low and high beam → off
    private static void CycleHeadlights(VDX_CarControllerV3 v)
    {
        if (!v.highBeamHeadLightsOn && v.lowBeamHeadLightsOn)
        {
            v.lowBeamHeadLightsOn = true;
            v.highBeamHeadLightsOn = true;
            return;
        }
        if (!v.lowBeamHeadLightsOn) v.lowBeamHeadLightsOn = true;
        if (v.highBeamHeadLightsOn)
        {
            v.lowBeamHeadLightsOn = false;
            v.highBeamHeadLightsOn = false;
        }
    }

    private static void ToggleIndicator(VDX_CarControllerV3 v, VDX_CarControllerV3.IndicatorMode mode) =>
        v.indicatorsOn = v.indicatorsOn == mode ? VDX_CarControllerV3.IndicatorMode.Off : mode;

    /// <summary>Dims a toggle button whose feature is off.</summary>
    public void UpdateImageOfButton()
    {
        if (button?.TargetGraphic is not Image image || !image.IsAlive() || PlayerVehicle is not { } v) return;
        bool? on = _buttonType switch
        {
            ButtonType.ABS => v.ABS,
            ButtonType.ESP => v.ESP,
            ButtonType.TCS => v.TCS,
            ButtonType.SH => v.steeringHelper,
            ButtonType.Headlights => v.lowBeamHeadLightsOn || v.highBeamHeadLightsOn,
            _ => null,
        };
        if (on is not { } lit) return;
        // On: a light button with a dark label; off: a dark one with a light label, so the word
        // reads either way and the state shows at a glance.
        image.Color = lit ? OnColor : OffColor;
        if (label.IsAlive() || (label = GetComponentInChildren<Text>()) is not null) label!.Color = lit ? OnLabel : OffLabel;
    }

    private static readonly Color OnColor = new(1f, 1f, 1f, 1f);
    private static readonly Color OffColor = new(0.22f, 0.23f, 0.27f, 0.85f);
    private static readonly Color OnLabel = new(0.08f, 0.08f, 0.1f, 1f);
    private static readonly Color OffLabel = new(0.82f, 0.84f, 0.88f, 1f);
    private Text? label;

    /// <summary>Applies the gear lever's position: the top drives, the middle is neutral, the bottom reverses.</summary>
    public void ChangeGear()
    {
        if (PlayerVehicle is not { } v || !gearScrollbar.IsAlive()) return;
        float value = gearScrollbar.Value;
        if (!float.IsFinite(value)) return;
        int d = (int)MathF.Ceiling(value * 2f);
        if (d == gearDirection) return;
        gearDirection = d;
        v.gearLeverOverride = true;
        switch (d)
        {
            case 2:
                v.StartRoutine(v.ChangeGear(-1));
                v.NGear = false;
                break;
            case 1:
                v.NGear = true;
                break;
            case 0:
                v.StartRoutine(v.ChangeGear(0));
                v.NGear = false;
                break;
        }
    }

    private void OnLeverMoved(float _) => ChangeGear();

    private void HookGearLever()
    {
        if (_buttonType != ButtonType.Gear || listenedScrollbar is not null) return;
        gearScrollbar ??= GetComponentInChildren<Scrollbar>(includeInactive: true);
        if (!gearScrollbar.IsAlive()) return;
        gearScrollbar.OnValueChanged.AddListener(OnLeverMoved);
        listenedScrollbar = gearScrollbar;
    }
}
