/*
 * Sets up a driving world with the vehicle and view content registered, and steps it in fixed
 * frames so tests can watch cars in it. The constructor builds the world first because
 * registration needs its engine, then applies the caller's settings before the input record is
 * taken over and the scene manager is read. Spawn and Wall fill the world, while Frames, Run and
 * RunUntil advance it and call the test's action before each frame. Dispose passes the teardown on
 * to the DrivingWorld.
 */
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.VehicleView;

/// <summary>
/// The flat test ground with the vehicle content, the input record and (unless asked not to)
/// the scene manager, ready for cars to be put on it.
/// </summary>
internal sealed class ViewWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public DrivingWorld World { get; }
    public Engine Engine => World.Engine;
    public PhysicsWorld Physics => World.Physics;
    public VDX_Inputs Inputs { get; }

    public ViewWorld(Action<VDX_Settings>? settings = null, bool withManager = true)
    {
        World = new DrivingWorld();
        VehicleContent.Register(Engine);
        VehicleViewContent.Register(Engine);
        if (settings is not null && VDX_Settings.Instance is { } s) settings(s);
        Inputs = VDX_InputManager.TakeOverRecord();
        if (withManager) _ = VDX_SceneManager.Instance;
    }

    public VDX_SceneManager Manager => VDX_SceneManager.Instance;

    /// <summary>A car of a template at a ground point, optionally changed before its creation calls run.</summary>
    public VDX_CarControllerV3 Spawn(string template = VehicleTemplates.HatchbackName, Vector3? at = null, float yaw = 0f,
        Action<SceneObject>? beforeCreation = null)
    {
        var t = VehicleTemplates.Find(template) ?? throw new ArgumentException(template);
        var position = at ?? new Vector3(0f, 0.4f, 0f);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        if (beforeCreation is null)
            return Engine.Instantiate(t, position, rotation).GetComponent<VDX_CarControllerV3>()!;
        // The car is built under an inactive parent so its creation calls hold off while
        // beforeCreation edits it. Moving it to the top level then makes it active, and passing
        // true keeps its world pose.
        var holder = new SceneObject(Engine, "holder");
        holder.SetActive(false);
        var root = Engine.Instantiate(t, position, rotation, holder.Transform);
        beforeCreation(root);
        root.Transform.SetParent(null, true);
        return root.GetComponent<VDX_CarControllerV3>()!;
    }

    /// <summary>A static box (a wall, a pillar) on the ground.</summary>
    public BoxCollider Wall(Vector3 center, Vector3 size, bool trigger = false)
    {
        var o = new SceneObject(Engine, "Wall");
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public void Frames(int count, Action? eachFrame = null)
    {
        for (int i = 0; i < count; i++)
        {
            eachFrame?.Invoke();
            Engine.Frame(FrameTime);
        }
    }

    /// <summary>
    /// The small subtraction absorbs float error before rounding up: 1 s must give 60 frames, not
    /// 61 when the quotient lands a hair above 60.
    /// </summary>
    public void Run(float seconds, Action? eachFrame = null) => Frames((int)MathF.Ceiling(seconds / FrameTime - 1e-3f), eachFrame);

    /// <summary>
    /// Tests the condition before each frame and once more after the last, so a condition that
    /// already holds costs no frame and one met by the final frame still counts.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            eachFrame?.Invoke();
            Engine.Frame(FrameTime);
        }
        return condition();
    }

    public void Dispose() => World.Dispose();
}
