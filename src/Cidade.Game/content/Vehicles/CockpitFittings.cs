using System.Numerics;
using Cidade.Game.Content.Character;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// What sits in a car's cabin besides the seats: the driver figure at the wheel, the two dials
/// behind the steering wheel, and the cabin light that comes on with the low beams.
/// </summary>
internal static class CockpitFittings
{
    public const string DriverName = "Driver";
    public const string InstrumentsName = "Instruments";

    /// <summary>How far off (m, through a 60° lens) a camera still sees the driver's arms and head move.</summary>
    public const float DriverPosedWithin = 60f;

    public static void Fit(SceneObject root, SceneObject interior, CarBody car)
    {
        // The driver: hips on the seat, facing forward behind the wheel, sized and seated for
        // this cabin (see DriverSeating), feet on its floor.
        var wheel = car.SteeringWheelPosition;
        var seat = car.DriverSeat;
        float seatTopY = seat.Y;
        float scale = car.DriverScale;
        var driver = interior.CreateChild(DriverName, new Vector3(seat.X, seatTopY - PlayerFigure.HipsHeight * scale, seat.Z + 0.05f));
        driver.Transform.LocalScale = new Vector3(scale);
        var body = PlayerFigure.Build(driver, new Material("Driver Shirt", new Color(0.16f, 0.35f, 0.6f)) { Smoothness = 0.1f });
        DriverAnimation.FitLegs(driver, (seatTopY - car.CabinFloor) / scale);
        var animator = driver.AddComponent<Animator>();
        animator.Controller = DriverAnimation.CreateController();
        // Seen through tinted glass, the figure's arms are a pixel or two from further off than
        // this: the pose is worked out only for the cars a camera can see within it.
        animator.cullWhenUnseen = true;
        animator.cullDistance = DriverPosedWithin;
        animator.cullCentre = root.Transform;
        animator.cullRadius = VDX_CarControllerV3.CabinViewRadius;
        var figure = driver.AddComponent<VDX_CharacterController>();
        figure.animator = animator;
        figure.figure = body;
        figure.driverSteeringParameter = DriverAnimation.Steer;
        figure.driverReversingParameter = DriverAnimation.Reversing;
        figure.driverDangerParameter = DriverAnimation.Danger;
        figure.driverShiftingGearParameter = DriverAnimation.Shifting;

        // Two dials in the dashboard behind the rim, facing the driver.
        var instruments = interior.CreateChild(InstrumentsName, wheel + new Vector3(0f, 0.1f, 0.22f));
        var objects = instruments.AddComponent<VDX_DashboardObjects>();
        var face = new Material(root.Name + " Dials", new Color(0.05f, 0.05f, 0.06f)) { Smoothness = 0.5f };
        var needle = new Material(root.Name + " Dial Needles", new Color(1f, 0.35f, 0.1f)) { Unlit = true };
        objects.rPMDial.dial = DialAt(instruments, "RPM", new Vector3(-0.08f, 0f, 0f), face, needle);
        objects.speedDial.dial = DialAt(instruments, "Speed", new Vector3(0.08f, 0f, 0f), face, needle);
        objects.speedDial.multiplier = 1f;

        var lamp = interior.CreateChild("Cabin Light", new Vector3(0f, seatTopY + 0.6f, wheel.Z - 0.6f)).AddComponent<Light>();
        lamp.Type = LightType.Point;
        lamp.Range = 1.6f;
        lamp.Color = new Color(1f, 0.9f, 0.7f);
        lamp.Intensity = 0f;
        objects.interiorLights = [new VDX_DashboardObjects.InteriorLight { light = lamp, intensity = 0.8f }];
    }

    /// <summary>A round face with a needle on a pivot that turns about its own z (toward the driver).</summary>
    private static SceneObject DialAt(SceneObject parent, string name, Vector3 at, Material face, Material needle)
    {
        var holder = parent.CreateChild(name + " Dial", at);
        // Faces the driver: the dial's z points back along the car.
        holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var disc = new MeshBuilder();
        disc.AddBox(Vector3.Zero, new Vector3(0.12f, 0.12f, 0.01f));
        holder.AddComponent<MeshRenderer>().Set(disc.Build(name + " Dial Face"), face);
        var pivot = holder.CreateChild(name + " Needle", new Vector3(0f, 0f, -0.008f));
        // At rest the needle points to seven o'clock and turns clockwise seen by the driver.
        pivot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 135f * MathF.PI / 180f);
        var bar = new MeshBuilder();
        bar.AddBox(new Vector3(0f, 0.025f, 0f), new Vector3(0.006f, 0.05f, 0.004f));
        pivot.AddComponent<MeshRenderer>().Set(bar.Build(name + " Needle"), needle);
        return pivot;
    }

    private static void Set(this MeshRenderer renderer, Mesh mesh, Material material)
    {
        renderer.Mesh = mesh;
        renderer.Material = material;
    }
}
