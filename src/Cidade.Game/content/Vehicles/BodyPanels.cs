using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// The parts of a car's body that crashes act on: the bonnet lid and the two bumpers as panels
/// of their own (a body and a joint each, locked until knocks loosen them), how the body dents,
/// and the engine extras a design carries.
/// </summary>
internal static class BodyPanels
{
    public const string HoodName = "Hood";
    public const string FrontBumperName = "Front Bumper";
    public const string RearBumperName = "Rear Bumper";

    /// <summary>
    /// Kilograms. The design's mass already counts the panels, and a locked panel rides on its
    /// joint: light ones barely change how the car drives, while still swinging and falling
    /// like loose metal.
    /// </summary>
    public const float HoodMass = 3f, BumperMass = 2f;
    /// <summary>How far a loose bonnet lifts about its hinge, degrees.</summary>
    public const float HoodOpening = 55f;
    /// <summary>How far a loose bumper's free end drops about the other end, degrees.</summary>
    public const float BumperDrop = 10f;
    private const float HoodThickness = 0.02f;

    public static void Fit(SceneObject root, VDX_CarControllerV3 controller, VehicleDesign design, CarBody car, CarMaterials materials)
    {
        controller.useNOS = design.Nitrous;
        controller.useTurbo = design.Turbo;
        var body = root.GetComponent<RigidBody>()!;
        if (car.Hood is { } hood) AddHood(root, body, hood, materials.Paint);
        if (car.FrontBumper.VertexCount > 0) AddBumper(root, body, FrontBumperName, car.FrontBumper, car.FrontBumperBox, materials.Trim, front: true);
        if (car.RearBumper.VertexCount > 0) AddBumper(root, body, RearBumperName, car.RearBumper, car.RearBumperBox, materials.Trim, front: false);
        TuneDamage(controller.damage);
    }

    /// <summary>
    /// How every car takes a crash. The reaches are wide enough that a square hit on the nose
    /// (whose contacts average to the middle of the front) reaches the lamps and bumper corners;
    /// the factors make a hit at city speed (80 km/h into a wall) crumple the front, break the
    /// lamps and loosen the bumper, while a parking knock leaves a small dent.
    /// </summary>
    public static void TuneDamage(VDX_Damage damage)
    {
        damage.deformationMode = VDX_Damage.DeformationMode.Accurate;
        damage.damageRadius = 0.75f;
        damage.damageMultiplier = 1f;
        damage.maximumDamage = 0.5f;
        damage.wheelDamageRadius = 0.5f;
        damage.lightDamageRadius = 0.9f;
        damage.lightDamageMultiplier = 4f;
        damage.partDamageRadius = 0.9f;
        damage.partDamageMultiplier = 8f;
    }

    private static void AddHood(SceneObject root, RigidBody carBody, HoodPanel hood, Material paint)
    {
        float length = MathF.Sqrt((hood.ZFront - hood.ZBack) * (hood.ZFront - hood.ZBack) + (hood.YFront - hood.YBack) * (hood.YFront - hood.YBack));
        float pitch = MathF.Atan2(hood.YBack - hood.YFront, hood.ZFront - hood.ZBack) * 180f / MathF.PI;
        // The hinge is the panel's origin: its rear edge under the windscreen.
        var o = root.CreateChild(HoodName, new Vector3(0f, hood.YBack + 0.004f, hood.ZBack));
        o.Transform.LocalRotation = Euler.FromDegrees(pitch, 0f, 0f);
        var size = new Vector3(2f * hood.HalfWidth, HoodThickness, length);
        var center = new Vector3(0f, HoodThickness * 0.5f, length * 0.5f);
        var mesh = new MeshBuilder { Color = Color.White };
        mesh.AddBox(center, size, 8, 1, CarBody.Cells(length));
        // The bonnet lifts at its front edge: a twist about the hinge's x axis, up (negative) only.
        Fit(o, carBody, mesh.Build(root.Name + " " + HoodName), paint, center, size, HoodMass, VDX_DetachablePart.DetachablePartType.Hood,
            axis: Vector3.UnitX, low: -HoodOpening, high: 0f, anchor: Vector3.Zero);
    }

    private static void AddBumper(SceneObject root, RigidBody carBody, string name, MeshBuilder geometry, (Vector3 Center, Vector3 Size) box,
        Material trim, bool front)
    {
        var o = root.CreateChild(name, box.Center);
        // The geometry is in the car's frame; the panel's origin is the bumper's middle.
        var local = new MeshBuilder { Color = Color.White };
        local.AddMesh(geometry.Build(), Matrix4x4.CreateTranslation(-box.Center));
        // Loose, it hangs from its left end and its right end drops toward the road (a twist
        // about the car's length, so it never swings into what the car hit).
        var anchor = new Vector3(-box.Size.X * 0.5f, 0f, 0f);
        Fit(o, carBody, local.Build(root.Name + " " + name), trim, Vector3.Zero, box.Size, BumperMass,
            front ? VDX_DetachablePart.DetachablePartType.Bumper_F : VDX_DetachablePart.DetachablePartType.Bumper_R,
            axis: Vector3.UnitZ, low: -BumperDrop, high: BumperDrop, anchor: anchor);
    }

    private static void Fit(SceneObject o, RigidBody carBody, Mesh mesh, Material material, Vector3 center, Vector3 size, float mass,
        VDX_DetachablePart.DetachablePartType type, Vector3 axis, float low, float high, Vector3 anchor)
    {
        o.Layer = PhysicsLayers.VehicleDetachablePart;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;

        var body = o.AddComponent<RigidBody>();
        body.Mass = mass;
        body.Interpolate = true;
        // A panel torn off at speed must not pass through the wall or the road it meets.
        body.ContinuousCollisionSpeed = 8f;
        var shape = o.AddComponent<BoxCollider>();
        shape.Center = center;
        shape.Size = size;

        var joint = o.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = carBody;
        joint.Anchor = anchor;
        joint.Axis = axis;
        // Authored freedoms (given back when the panel comes loose): one limited turn, no slide.
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Locked;
        joint.LowAngularXLimit = new SoftJointLimit(low);
        joint.HighAngularXLimit = new SoftJointLimit(high);
        joint.AngularXLimitSpring = new SoftJointLimitSpring(0f, 0f);

        var part = o.AddComponent<VDX_DetachablePart>();
        part.partType = type;
        part.partCollider = shape;
        if (type == VDX_DetachablePart.DetachablePartType.Hood) part.addTorqueAfterLoose = new Vector3(-0.4f, 0f, 0f);
    }
}
