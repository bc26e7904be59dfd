/*
 * Builds a driving world with one car and steps it at 60 frames a second, so tests can work the
 * pedals and read the result. Order matters in the constructor: content is registered before a
 * template is looked up, settings are changed before the car is created, and the input record is
 * taken over before any frame runs. The per-frame callback runs just before its frame, so it
 * writes that frame's input and reads the state left by the one before.
 */
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.Vehicle;

/// <summary>One vehicle template on the flat test ground, driven through the shared input record.</summary>
internal sealed class CarOnGround : IDisposable
{
    public DrivingWorld World { get; }
    public Engine Engine => World.Engine;
    public VDX_CarControllerV3 Car { get; }
    public VDX_Inputs Inputs { get; }
    public RigidBody Body => Car.Rigid!;

    public CarOnGround(string template = "Hatchback", PhysicMaterial? surface = null, Action<VDX_Settings>? settings = null,
        Action<SceneObject>? beforeCreation = null, float settleSeconds = 1.5f)
    {
        World = new DrivingWorld(surface);
        VehicleContent.Register(Engine);
        if (settings is not null && VDX_Settings.Instance is { } s) settings(s);
        Inputs = VDX_InputManager.TakeOverRecord();
        var t = VehicleTemplates.Find(template) ?? throw new ArgumentException(template);
        if (beforeCreation is null)
        {
            Car = Engine.Instantiate(t, new Vector3(0f, 0.4f, 0f), Quaternion.Identity).GetComponent<VDX_CarControllerV3>()!;
        }
        else
        {
            // Change the template's fields before its creation calls run.
            var holder = new SceneObject(Engine, "holder");
            // Under an inactive parent the new car stays inactive, which holds back its creation
            // calls. Detaching it from the holder lets them run with the changed fields.
            holder.SetActive(false);
            var root = Engine.Instantiate(t, new Vector3(0f, 0.4f, 0f), Quaternion.Identity, holder.Transform);
            beforeCreation(root);
            root.Transform.SetParent(null, true);
            Car = root.GetComponent<VDX_CarControllerV3>()!;
        }
        // The car starts 0.4 m up and needs time to drop and settle before a test measures it.
        Run(settleSeconds);
    }

    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Car.Transform.Forward);

    public void Run(float seconds, Action? eachFrame = null)
    {
        // Part frames round up, so 0.11 s gives 7. The small allowance stops float error just
        // above a whole number from adding a frame.
        int frames = (int)MathF.Ceiling(seconds * 60f - 1e-3f);
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            Engine.Frame(1f / 60f);
        }
    }

    /// <summary>Runs until the condition holds or the time is up; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Ceiling(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            // Checked before each frame and once more after the last, so a condition that already
            // holds runs no frame and no callback.
            if (condition()) return true;
            eachFrame?.Invoke();
            Engine.Frame(1f / 60f);
        }
        return condition();
    }

    public VDX_WheelCollider[] Wheels => Car.AllWheelColliders;

    public void Dispose() => World.Dispose();
}
