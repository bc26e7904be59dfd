using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Physics.Wheels;

namespace Cidade.Game.Tests.Vehicle;

/// <summary>A bare car for wheel tests: a box body on four wheel components, no controller.</summary>
public sealed class TestCar
{
    public SceneObject Root = null!;
    public RigidBody Body = null!;
    public WheelCollider FL = null!, FR = null!, RL = null!, RR = null!;
    /// <summary>
    /// Makes a new array on each read, so changing its elements does not change the car's wheels.
    /// </summary>
    public WheelCollider[] Wheels => [FL, FR, RL, RR];

    public static TestCar Build(Engine engine, Vector3 position, Quaternion rotation, float mass = 1300f)
    {
        var car = new TestCar();
        car.Root = new SceneObject(engine, "Test Car");
        car.Root.Transform.SetPositionAndRotation(position, rotation);
        car.Body = car.Root.AddComponent<RigidBody>();
        car.Body.Mass = mass;
        car.Body.CenterOfMass = new Vector3(0f, 0.35f, 0.1f);
        var box = car.Root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.7f, 0.6f, 4.2f);
        // The box spans y 0.45 to 1.05 above the root, so its underside stays clear of the ground
        // while the wheels carry the car.
        box.Center = new Vector3(0f, 0.75f, 0f);
        car.FL = Wheel(car.Root, "FL", new Vector3(-0.78f, 0.65f, 1.3f));
        car.FR = Wheel(car.Root, "FR", new Vector3(0.78f, 0.65f, 1.3f));
        car.RL = Wheel(car.Root, "RL", new Vector3(-0.78f, 0.65f, -1.3f));
        car.RR = Wheel(car.Root, "RR", new Vector3(0.78f, 0.65f, -1.3f));
        return car;
    }

    /// <summary>
    /// Local positions are relative to the root: negative x is left, positive z is front. All four
    /// wheels share one radius and travel, so the car is symmetric.
    /// </summary>
    private static WheelCollider Wheel(SceneObject root, string name, Vector3 local)
    {
        var o = root.CreateChild(name, local);
        var w = o.AddComponent<WheelCollider>();
        w.Radius = 0.32f;
        w.SuspensionDistance = 0.25f;
        return w;
    }

    public void Brake(float torque)
    {
        foreach (var w in Wheels) w.BrakeTorque = torque;
    }

    /// <summary>
    /// Each rear wheel gets the full amount, so the total drive torque is twice the argument; the
    /// front wheels are left alone.
    /// </summary>
    public void Drive(float torquePerRearWheel)
    {
        RL.MotorTorque = torquePerRearWheel;
        RR.MotorTorque = torquePerRearWheel;
    }
}
