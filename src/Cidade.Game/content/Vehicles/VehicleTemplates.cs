using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Drive = Cidade.Game.Vehicle.VDX_CarControllerV3.DrivetrainType;
using Sound = Cidade.Game.Vehicle.VDX_CarControllerV3.EngineAudioLayout;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// The drivable cars. Each one drives differently: a light front-driven hatchback, a low
/// rear-driven sports car, a tall four-wheel-driven pickup on soft springs and a heavy van
/// whose weight sits high. Instantiate a template with the settings and ground assets
/// registered (<see cref="VehicleContent.Register"/>); the car rests on its wheels when put
/// with its origin on the ground.
/// </summary>
public static class VehicleTemplates
{
    public const string HatchbackName = "Hatchback";
    public const string SportsCarName = "SportsCar";
    public const string PickupName = "Pickup";
    public const string VanName = "Van";

    public static readonly VehicleDesign HatchbackDesign = new()
    {
        Name = HatchbackName,
        Mass = 1150f,
        CenterOfMass = new Vector3(0f, 0.45f, 0.15f),
        Drag = 0.015f,
        Paint = new Color(0.75f, 0.1f, 0.08f),
        Drivetrain = Drive.FWD,
        MaxEngineTorque = 150f,
        MaxEngineTorqueAtRpm = 4500f,
        MinEngineRpm = 800f,
        MaxEngineRpm = 6500f,
        EngineInertia = 0.15f,
        AudioType = Sound.TwoSource,
        FuelTank = 45f,
        GearRatios = [3.55f, 2.1f, 1.45f, 1.1f, 0.88f],
        GearShiftUpRpm = 5800f,
        GearShiftDownRpm = 3000f,
        GearShiftingDelay = 0.3f,
        MaxSpeed = 180f,
        SteerAngle = 38f,
        BrakeTorque = 1800f,
        // Economy tyres: a touch under the curves.
        TyreGrip = 0.95f,
        DownForce = 15f,
        AntiRollFront = 4000f,
        AntiRollRear = 3000f,
        FrontAxleZ = 1.2f,
        RearAxleZ = -1.28f,
        Track = 1.47f,
        WheelRadius = 0.3f,
        WheelWidth = 0.19f,
        WheelMass = 18f,
        SuspensionDistance = 0.2f,
        Spring = 32000f,
        Damper = 3500f,
        ForceAppPointDistance = 0.1f,
    };

    public static readonly VehicleDesign SportsCarDesign = new()
    {
        Name = SportsCarName,
        Mass = 1350f,
        CenterOfMass = new Vector3(0f, 0.38f, 0.1f),
        // Wide and low, but its wing and wide tyres cost some drag: it tops out just under the limiter.
        Drag = 0.023f,
        Paint = new Color(0.95f, 0.72f, 0.05f),
        Drivetrain = Drive.RWD,
        MaxEngineTorque = 420f,
        MaxEngineTorqueAtRpm = 5500f,
        MinEngineRpm = 900f,
        MaxEngineRpm = 7500f,
        EngineInertia = 0.1f,
        EngineBrakingShare = 0.28f,
        AudioType = Sound.ThreeSource,
        FuelTank = 65f,
        GearRatios = [3.2f, 2.1f, 1.55f, 1.22f, 1f, 0.84f],
        GearShiftUpRpm = 6800f,
        GearShiftDownRpm = 4000f,
        GearShiftingDelay = 0.2f,
        MaxSpeed = 260f,
        SteerAngle = 35f,
        BrakeTorque = 3000f,
        // Wide, soft performance tyres.
        TyreGrip = 1.08f,
        DownForce = 45f,
        AntiRollFront = 9000f,
        AntiRollRear = 7000f,
        FrontAxleZ = 1.3f,
        RearAxleZ = -1.32f,
        Track = 1.58f,
        WheelRadius = 0.33f,
        WheelWidth = 0.245f,
        WheelMass = 22f,
        SuspensionDistance = 0.15f,
        Spring = 55000f,
        Damper = 5500f,
        ForceAppPointDistance = 0.08f,
        Nitrous = true,
        Turbo = true,
    };

    public static readonly VehicleDesign PickupDesign = new()
    {
        Name = PickupName,
        Mass = 1900f,
        CenterOfMass = new Vector3(0f, 0.65f, 0.25f),
        Drag = 0.018f,
        Paint = new Color(0.1f, 0.22f, 0.45f),
        Drivetrain = Drive.AWD,
        MaxEngineTorque = 380f,
        MaxEngineTorqueAtRpm = 3500f,
        MinEngineRpm = 700f,
        MaxEngineRpm = 5800f,
        EngineInertia = 0.2f,
        AudioType = Sound.TwoSource,
        FuelTank = 80f,
        GearRatios = [3.8f, 2.2f, 1.45f, 1f, 0.8f],
        GearShiftUpRpm = 5000f,
        GearShiftDownRpm = 2800f,
        GearShiftingDelay = 0.35f,
        MaxSpeed = 190f,
        SteerAngle = 36f,
        BrakeTorque = 2800f,
        // All-terrain tread: blocks that squirm on tarmac.
        TyreGrip = 0.88f,
        DownForce = 10f,
        AntiRollFront = 5000f,
        AntiRollRear = 4000f,
        FrontAxleZ = 1.75f,
        RearAxleZ = -1.45f,
        Track = 1.66f,
        WheelRadius = 0.38f,
        WheelWidth = 0.255f,
        WheelMass = 30f,
        SuspensionDistance = 0.28f,
        Spring = 30000f,
        Damper = 4500f,
        ForceAppPointDistance = 0.2f,
        Turbo = true,
    };

    public static readonly VehicleDesign VanDesign = new()
    {
        Name = VanName,
        Mass = 2600f,
        CenterOfMass = new Vector3(0f, 0.95f, 0.1f),
        Drag = 0.013f,
        Paint = new Color(0.9f, 0.9f, 0.88f),
        Drivetrain = Drive.RWD,
        MaxEngineTorque = 330f,
        MaxEngineTorqueAtRpm = 2800f,
        MinEngineRpm = 700f,
        MaxEngineRpm = 4500f,
        EngineInertia = 0.25f,
        EngineBrakingShare = 0.45f,
        AudioType = Sound.OneSource,
        FuelTank = 75f,
        GearRatios = [4.35f, 2.5f, 1.66f, 1.23f, 1f, 0.85f],
        GearShiftUpRpm = 4000f,
        GearShiftDownRpm = 2200f,
        GearShiftingDelay = 0.4f,
        MaxSpeed = 150f,
        SteerAngle = 35f,
        BrakeTorque = 3000f,
        // Hard, high-load commercial tyres.
        TyreGrip = 0.84f,
        DownForce = 5f,
        AntiRollFront = 8000f,
        AntiRollRear = 6000f,
        FrontAxleZ = 1.62f,
        RearAxleZ = -1.63f,
        Track = 1.72f,
        WheelRadius = 0.36f,
        WheelWidth = 0.215f,
        WheelMass = 32f,
        SuspensionDistance = 0.25f,
        Spring = 55000f,
        Damper = 6000f,
        ForceAppPointDistance = 0.25f,
    };

    // Filled as the templates below are made (so it stands before them).
    private static readonly Dictionary<string, (VehicleDesign Design, Action<VehicleDesign, CarBody> Shape)> shapes = new(StringComparer.OrdinalIgnoreCase);

    public static readonly Template Hatchback = Make(HatchbackDesign, VehicleBodies.Hatchback);
    public static readonly Template SportsCar = Make(SportsCarDesign, VehicleBodies.SportsCar);
    public static readonly Template Pickup = Make(PickupDesign, VehicleBodies.Pickup);
    public static readonly Template Van = Make(VanDesign, VehicleBodies.Van);

    /// <summary>Every template, in the order the garage shows them.</summary>
    public static readonly IReadOnlyList<Template> All = [Hatchback, SportsCar, Pickup, Van];

    public static readonly IReadOnlyList<VehicleDesign> Designs = [HatchbackDesign, SportsCarDesign, PickupDesign, VanDesign];

    public static IEnumerable<string> Names => All.Select(t => t.Name);

    /// <summary>The template of that name (case ignored); null, with a warning naming the choices, when there is none.</summary>
    public static Template? Find(string? name)
    {
        foreach (var t in All)
            if (string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase)) return t;
        Log.Warning($"no vehicle template named \"{name}\"; the templates are {string.Join(", ", Names)}");
        return null;
    }

    /// <summary>The numbers of the template of that name (case ignored); null when there is none.</summary>
    public static VehicleDesign? DesignOf(string? name)
    {
        foreach (var s in Designs)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>The body the template of that name (case ignored) is built on, finished as its cars get it; null when there is none.</summary>
    internal static CarBody? BodyOf(string name)
    {
        if (!shapes.TryGetValue(name, out var entry)) return null;
        var body = new CarBody();
        entry.Shape(entry.Design, body);
        body.Finish();
        return body;
    }

    private static Template Make(VehicleDesign design, Action<VehicleDesign, CarBody> body)
    {
        shapes[design.Name] = (design, body);
        return new(design.Name, root => VehicleAssembler.Build(root, design, b => body(design, b)));
    }
}
