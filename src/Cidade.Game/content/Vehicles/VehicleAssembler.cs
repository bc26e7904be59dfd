using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Physics.Wheels;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// Builds a drivable car under a template's root from its numbers and its body shape: rigid
/// body and controller on the root, collision boxes, painted body, glass, trim, lamps, cabin
/// with steering wheel, wheel models and the wheel components above them.
/// </summary>
internal static class VehicleAssembler
{
    public const string ComName = "COM";
    public const string WheelModelsName = "Wheel Models";
    public const string WheelCollidersName = "Wheel Colliders";
    public const string SteeringWheelName = "Steering Wheel";
    public const string HoodCameraName = "Hood Camera";
    public const string WheelCameraName = "Wheel Camera";
    public static readonly string[] ModelNames = ["FL", "FR", "RL", "RR"];
    public static readonly string[] ColliderNames = ["FrontLeftWheelCollider", "FrontRightWheelCollider", "RearLeftWheelCollider", "RearRightWheelCollider"];

    public static void Build(SceneObject root, VehicleDesign design, Action<CarBody> shape)
    {
        // A design made elsewhere than the shipped list is checked when its first car is built.
        VehicleDesignCheck.Report(root.Engine, design);
        root.Layer = PhysicsLayers.Vehicle;

        var body = root.AddComponent<RigidBody>();
        body.Mass = design.Mass;
        body.Interpolate = true;
        // Above 29 km/h a step carries the car 0.16 m or more: it sweeps the steps whose travel
        // can reach something solid, so no wall, kerb or other car is driven through.
        body.ContinuousCollisionSpeed = 8f;
        body.Drag = design.Drag;
        body.AngularDrag = design.AngularDrag;
        body.CenterOfMass = design.CenterOfMass;
        var controller = root.AddComponent<VDX_CarControllerV3>();

        var com = root.CreateChild(ComName, design.CenterOfMass);

        var car = new CarBody();
        shape(car);
        car.Finish();
        var materials = new CarMaterials(design.Name, design.Paint);
        Draw(root, "Body", car.Paint, materials.Paint);
        Draw(root, "Windows", car.Glass, materials.Glass);
        Draw(root, "Trim", car.Trim, materials.Trim);
        Draw(root, "Lamps", car.Lamps, materials.Lamps);
        var interior = Draw(root, "Interior", car.Interior, materials.Interior);
        BodyPanels.Fit(root, controller, design, car, materials);

        var steering = interior.CreateChild(SteeringWheelName, car.SteeringWheelPosition);
        steering.Transform.LocalRotation = Euler.FromDegrees(car.SteeringWheelTilt, 0f, 0f);
        steering.AddComponent<MeshRenderer>().Set(WheelMeshes.SteeringWheel(car.SteeringWheelRadius), materials.Wheels);
        CockpitFittings.Fit(root, interior, car);

        var colliders = root.CreateChild("Colliders");
        foreach (var (name, center, size) in car.Colliders)
        {
            var box = colliders.CreateChild(name).AddComponent<BoxCollider>();
            box.Center = center;
            box.Size = size;
        }

        var models = root.CreateChild(WheelModelsName);
        var wheelRoot = root.CreateChild(WheelCollidersName);
        wheelRoot.Layer = PhysicsLayers.VehicleWheel;
        var modelTransforms = new Transform[4];
        var wheels = new VDX_WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2, left = i % 2 == 0;
            float x = design.Track * 0.5f * (left ? -1f : 1f);
            float z = front ? design.FrontAxleZ : design.RearAxleZ;

            var model = models.CreateChild(ModelNames[i], new Vector3(x, design.WheelCenterHeight, z));
            model.AddComponent<MeshRenderer>().Set(WheelMeshes.RoadWheel(design.WheelRadius, design.WheelWidth, spokes: 5), materials.Wheels);
            modelTransforms[i] = model.Transform;

            var holder = wheelRoot.CreateChild(ColliderNames[i], new Vector3(x, design.SuspensionTopHeight, z));
            var wc = holder.AddComponent<WheelCollider>();
            wc.Radius = design.WheelRadius;
            wc.Mass = design.WheelMass;
            wc.SuspensionDistance = design.SuspensionDistance;
            wc.SuspensionSpring = new SuspensionSpring(design.Spring, design.Damper, design.TargetPosition);
            wc.ForceAppPointDistance = design.ForceAppPointDistance;
            wc.WheelDampingRate = 1f;
            // The behaviour preset in force replaces the curve shapes; these stand without one.
            wc.ForwardFriction = new WheelFrictionCurve(0.3f, 1f, 0.8f, 0.75f);
            wc.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.8f);
            var wheel = holder.AddComponent<VDX_WheelCollider>();
            wheel.wheelWidth = design.WheelWidth;
            wheel.tyreGrip = design.TyreGrip;
            wheels[i] = wheel;
        }

        // Camera mounts: the hood view, and a low view along the left flank from just ahead of
        // the rear wheel, clear of the body and the door mirror.
        root.CreateChild(HoodCameraName, car.HoodCameraPosition).AddComponent<VDX_HoodCamera>();
        float flank = design.Track * 0.5f + design.WheelWidth * 0.5f + 0.3f;
        root.CreateChild(WheelCameraName, new Vector3(-flank, design.WheelRadius + 0.15f, design.RearAxleZ + design.WheelRadius + 0.2f))
            .AddComponent<VDX_WheelCamera>();

        AddDoor(root, car, design);

        controller.canControl = true;
        controller.FrontLeftWheelTransform = modelTransforms[0];
        controller.FrontRightWheelTransform = modelTransforms[1];
        controller.RearLeftWheelTransform = modelTransforms[2];
        controller.RearRightWheelTransform = modelTransforms[3];
        controller.FrontLeftWheelCollider = wheels[0];
        controller.FrontRightWheelCollider = wheels[1];
        controller.RearLeftWheelCollider = wheels[2];
        controller.RearRightWheelCollider = wheels[3];
        controller.SteeringWheel = steering.Transform;
        controller.steeringWheelRotateAround = VDX_CarControllerV3.SteeringWheelAxis.ZAxis;
        controller.COM = com.Transform;
        controller.wheelTypeChoise = design.Drivetrain;

        controller.maxEngineTorque = design.MaxEngineTorque;
        controller.maxEngineTorqueAtRPM = design.MaxEngineTorqueAtRpm;
        controller.minEngineRPM = design.MinEngineRpm;
        controller.maxEngineRPM = design.MaxEngineRpm;
        controller.engineInertia = design.EngineInertia;
        controller.useEngineBraking = true;
        controller.engineBrakingTorque = design.EngineBrakingTorque;
        controller.audioType = design.AudioType;
        controller.fuelTankCapacity = design.FuelTank;
        controller.fuelTank = design.FuelTank;

        controller.maxspeed = design.MaxSpeed;
        controller.totalGears = design.GearRatios.Length;
        controller.gears = design.BuildGears();
        controller.finalRatio = design.FinalRatio;
        controller.gearShiftUpRPM = design.GearShiftUpRpm;
        controller.gearShiftDownRPM = design.GearShiftDownRpm;
        controller.gearShiftingDelay = design.GearShiftingDelay;

        controller.steerAngle = design.SteerAngle;
        controller.brakeTorque = design.BrakeTorque;
        controller.downForce = design.DownForce;
        controller.antiRollFrontHorizontal = design.AntiRollFront;
        controller.antiRollRearHorizontal = design.AntiRollRear;
        controller.antiRollVertical = design.AntiRollVertical;
        FitSoundsAndExhausts(root, controller, design, car);
        VehicleLights.Fit(root, design, car.Lamps);
    }

    /// <summary>The car's engine sounds by its kind, and its tailpipes under the rear bumper.</summary>
    private static void FitSoundsAndExhausts(SceneObject root, VDX_CarControllerV3 controller, VehicleDesign design, CarBody car)
    {
        float rear = Effects.VehicleExhausts.RearOf(car.Colliders, design);
        Audio.VehicleSounds.Fit(controller, design, rear);
        Effects.VehicleExhausts.Add(root, design, rear);
    }

    private static SceneObject Draw(SceneObject root, string name, MeshBuilder geometry, Material material)
    {
        var o = root.CreateChild(name);
        if (geometry.VertexCount > 0) o.AddComponent<MeshRenderer>().Set(geometry.Build(root.Name + " " + name), material);
        return o;
    }

    private static void Set(this MeshRenderer renderer, Mesh mesh, Material material)
    {
        renderer.Mesh = mesh;
        renderer.Material = material;
    }

    public const string DoorTriggerName = "Porta";
    public const string DoorTag = Cidade.Game.GameRules.EntrarNoCarro.DoorTag;
    public const string ExitPointName = Cidade.Game.GameRules.EntrarNoCarro.ExitPointName;

    /// <summary>
    /// The door trigger a walking player enters the car from (a box around the cabin reaching a
    /// little over a metre out on both sides, so the car can be entered from the kerb or the
    /// road), and the exit point beside the driver's door (left), at the ground.
    /// </summary>
    private static void AddDoor(SceneObject root, CarBody car, VehicleDesign design)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (_, center, size) in car.Colliders)
        {
            min = Vector3.Min(min, center - size * 0.5f);
            max = Vector3.Max(max, center + size * 0.5f);
        }
        if (car.Colliders.Count == 0) { min = new Vector3(-0.9f, 0f, -2f); max = new Vector3(0.9f, 1.5f, 2f); }
        const float reach = 1.2f;
        float halfWidth = MathF.Max(-min.X, max.X);
        float rear = MathF.Min(design.RearAxleZ, design.FrontAxleZ), front = MathF.Max(design.RearAxleZ, design.FrontAxleZ);

        // Triggers take no part in rays or sweeps there: the wheels and cameras look past it.
        var door = root.CreateChild(DoorTriggerName, new Vector3(0f, 1.1f, (rear + front) * 0.5f));
        door.Tag = DoorTag;
        door.Layer = PhysicsLayers.IgnoreRaycast;
        var box = door.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f * (halfWidth + reach), 2.2f, MathF.Max(front - rear, 1.5f));
        box.IsTrigger = true;

        float seatZ = car.SteeringWheelPosition.Z - 0.3f;
        root.CreateChild(ExitPointName, new Vector3(-(halfWidth + 0.7f), 0.05f, seatZ));
    }
}
