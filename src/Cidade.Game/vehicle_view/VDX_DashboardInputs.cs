using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.VehicleView;

/// <summary>
/// On the vehicle canvas: once a frame it copies the player vehicle's gauges (engine speed,
/// speed, gear, assists, lights, indicators) into plain fields the display reads, shows the extra
/// gauges the vehicle has, and turns the needles. A vehicle that is not being driven leaves
/// everything as it was.
/// </summary>
public sealed class VDX_DashboardInputs : VDX_Core
{
    public VDX_CarControllerV3? vehicle;
    public bool autoAssignVehicle = true;
    public SceneObject? RPMNeedle, KMHNeedle;
    public SceneObject? turboGauge, turboNeedle;
    public SceneObject? NOSGauge, NoSNeedle;
    public SceneObject? heatGauge, heatNeedle;
    public SceneObject? fuelGauge, fuelNeedle;
    public float rpmNeedleAngle, speedNeedleAngle, turboNeedleAngle, nosNeedleAngle, heatNeedleAngle, fuelNeedleAngle;
    public float RPM;
    public float KMH;
    public int direction = 1;
    public float Gear;
    public bool changingGear, NGear, ABS, ESP, TCS, Park, Headlights;
    public VDX_CarControllerV3.IndicatorMode indicators = VDX_CarControllerV3.IndicatorMode.Off;

    /// <summary>The rev counter's needle stops here (9000 rpm at 50 rpm a degree).</summary>
    public const float MaxRpmNeedleAngle = 180f;
    /// <summary>Kilometres to miles.</summary>
    public const float MphPerKmh = 0.62f;
    /// <summary>Full scale of the small gauges, degrees.</summary>
    public const float SmallGaugeSweep = 270f;

    protected override void OnUpdate()
    {
        if (autoAssignVehicle) vehicle = VDX_SceneManager.Existing?.activePlayerVehicle;
        var v = vehicle;
        if (!v.IsAlive() || !v.canControl || v.externalController) return;

        Show(NOSGauge, v.useNOS);
        Show(turboGauge, v.useTurbo);
        Show(heatGauge, v.useEngineHeat);
        Show(fuelGauge, v.useFuelConsumption);

        RPM = v.engineRPM;
        KMH = v.speed;
        direction = v.direction;
        Gear = v.currentGear;
        changingGear = v.changingGear;
        NGear = v.NGear;
        ABS = v.ABSAct;
        ESP = v.ESPAct;
        TCS = v.TCSAct;
        Park = v.handbrakeInput > 0.1f;
        Headlights = v.lowBeamHeadLightsOn || v.highBeamHeadLightsOn;
        indicators = v.indicatorsOn;

        bool mph = VDX_Settings.Instance is { units: VDX_Settings.SpeedUnit.MPH };
        rpmNeedleAngle = RpmAngle(v.engineRPM);
        speedNeedleAngle = SpeedAngle(v.speed, mph);
        turboNeedleAngle = Finite(v.turboBoost / 30f * SmallGaugeSweep);
        nosNeedleAngle = Finite(v.NoS / 100f * SmallGaugeSweep);
        heatNeedleAngle = Finite(v.engineHeat / 110f * SmallGaugeSweep);
        fuelNeedleAngle = FuelAngle(v.fuelTank, v.fuelTankCapacity);
        Turn(RPMNeedle, rpmNeedleAngle);
        Turn(KMHNeedle, speedNeedleAngle);
        Turn(turboNeedle, turboNeedleAngle);
        Turn(NoSNeedle, nosNeedleAngle);
        Turn(heatNeedle, heatNeedleAngle);
        Turn(fuelNeedle, fuelNeedleAngle);
    }

    /// <summary>Rev counter: 50 rpm a degree, stopping at <see cref="MaxRpmNeedleAngle"/>.</summary>
    public static float RpmAngle(float rpm) => MathX.Clamp(Finite(rpm / 50f), 0f, MaxRpmNeedleAngle);

    /// <summary>Speedometer: one degree per km/h (or per mile an hour), with no stop.</summary>
    public static float SpeedAngle(float kmh, bool mph) => Finite(mph ? kmh * MphPerKmh : kmh);

    /// <summary>Fuel: the tank's share of the sweep; a car with no tank reads empty instead of nonsense.</summary>
    public static float FuelAngle(float fuel, float capacity) =>
        capacity > 0f ? Finite(fuel / capacity * SmallGaugeSweep) : 0f;

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private static void Show(SceneObject? gauge, bool shown)
    {
        if (gauge.IsAlive() && gauge.ActiveSelf != shown) gauge.SetActive(shown);
    }

    /// <summary>Turns a needle clockwise by <paramref name="angle"/> degrees from its rest, keeping its other two angles.</summary>
    private static void Turn(SceneObject? needle, float angle)
    {
        if (!needle.IsAlive()) return;
        var e = Euler.ToDegrees(needle.Transform.LocalRotation);
        needle.Transform.LocalRotation = Euler.FromDegrees(e.X, e.Y, -angle);
    }
}
