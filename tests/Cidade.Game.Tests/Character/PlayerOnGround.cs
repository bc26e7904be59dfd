using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.Character;

/// <summary>
/// The on-foot player standing on a flat box ground in a headless world: body, capsule with its
/// own material, an animator with the player's parameters, the manager and the three behaviours,
/// the orbit camera, and the on-foot controls driven by setting their fields. One physics step
/// runs per frame. The animator's walk is stood in for by a zero root velocity: before every
/// step the horizontal velocity (and the vertical one while gravity is off) is cleared, so only
/// the behaviours' forces of that step move the body.
/// </summary>
internal sealed class PlayerOnGround : IDisposable
{
    public const float Step = OnFootWorld.Step;
    public const float GroundHalfSize = 200f;

    public readonly OnFootWorld World = new();
    public readonly PhysicsWorld Physics;
    public readonly SceneObject Ground;
    public readonly PhysicMaterial GroundMaterial = new("test ground") { FrictionCombine = PhysicMaterialCombine.Minimum };
    public readonly SceneObject Player;
    public readonly RigidBody Body;
    public readonly CapsuleCollider Capsule;
    public readonly PhysicMaterial PlayerMaterial = new("player") { DynamicFriction = 0.6f, StaticFriction = 0.6f };
    public readonly Animator Animator;
    public readonly BasicBehaviourMobile Manager;
    public readonly MoveBehaviourMobile Move;
    public readonly AimBehaviourBasicMobile Aim;
    public readonly FlyBehaviourMobile Fly;
    public readonly SceneObject CameraObject;
    public readonly Camera Camera;
    public readonly ThirdPersonOrbitCamBasicMobile Orbit;
    public readonly VirtualAnalog MoveStick;
    public readonly VirtualButton SprintButton, JumpButton, FlyButton, AimButton, ShoulderButton;

    /// <summary>Clear the velocity before each step as the animator's root motion would (see the summary).</summary>
    public bool ZeroRootVelocity = true;

    public Engine Engine => World.Engine;

    public PlayerOnGround(Vector3? start = null)
    {
        Engine.Time.FixedDeltaTime = Step;
        Physics = PhysicsWorld.Of(Engine);

        Ground = new SceneObject(Engine, "Ground");
        var box = Ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f * GroundHalfSize, 2f, 2f * GroundHalfSize);
        box.Center = new Vector3(0f, -1f, 0f);
        box.Material = GroundMaterial;

        MoveStick = World.AddStick("Horizontal", "Vertical", "");
        SprintButton = World.AddButton("Sprint");
        JumpButton = World.AddButton("Jump");
        FlyButton = World.AddButton("Fly");
        AimButton = World.AddButton("Aim");
        ShoulderButton = World.AddButton("Aim Shoulder");

        Player = new SceneObject(Engine, "Player") { Tag = "Player", Layer = PhysicsLayers.Player };
        Player.Transform.Position = start ?? Vector3.Zero;
        Body = Player.AddComponent<RigidBody>();
        Body.Mass = 70f;
        Body.FreezeRotation = true;
        // Only now: the controls above already run frames, and there is no body to stand in for before this.
        Physics.PreStep += _ => StandInRootMotion();
        Capsule = Player.AddComponent<CapsuleCollider>();
        Capsule.Radius = 0.3f;
        Capsule.Height = 1.8f;
        Capsule.Center = new Vector3(0f, 0.9f, 0f);
        Capsule.Material = PlayerMaterial;
        Animator = Player.AddComponent<Animator>();
        Animator.Controller = CreateController();
        // The test controller has no clips; the stand-in below plays the part of its root motion.
        Animator.applyRootMotion = false;
        Manager = Player.AddComponent<BasicBehaviourMobile>();
        Move = Player.AddComponent<MoveBehaviourMobile>();
        Aim = Player.AddComponent<AimBehaviourBasicMobile>();
        Fly = Player.AddComponent<FlyBehaviourMobile>();

        CameraObject = new SceneObject(Engine, "PlayerCamera");
        Camera = CameraObject.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        Orbit = CameraObject.AddComponent<ThirdPersonOrbitCamBasicMobile>();
        Orbit.player = Player.Transform;
        // As in the scene: the camera is assigned after the components were added.
        Manager.playerCamera = CameraObject.Transform;

        Frames(30);
    }

    /// <summary>The parameters the player's controller declares.</summary>
    public static AnimatorController CreateController() => new AnimatorController("test player")
        .AddParameter("H", AnimatorParameterType.Float)
        .AddParameter("V", AnimatorParameterType.Float)
        .AddParameter("Speed", AnimatorParameterType.Float)
        .AddParameter("Grounded", AnimatorParameterType.Bool, 1f)
        .AddParameter("Jump", AnimatorParameterType.Bool)
        .AddParameter("Aim", AnimatorParameterType.Bool)
        .AddParameter("Fly", AnimatorParameterType.Bool)
        .AddParameter("EntrarCarro", AnimatorParameterType.Bool)
        .AddParameter("capoera", AnimatorParameterType.Trigger)
        .AddParameter("hiphop", AnimatorParameterType.Trigger);

    public void Frames(int count) => World.Frames(count);

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step - 1e-3f));

    /// <summary>Runs frames until the condition holds (checked before each frame); whether it did.</summary>
    public bool FramesUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }

    public void Stick(float h, float v) => MoveStick.axis = new Vector2(h, v);

    /// <summary>Presses a button and runs the frame in which it is first seen down.</summary>
    public void Tap(VirtualButton button)
    {
        button.pressed = true;
        Frames(1);
        button.pressed = false;
    }

    /// <summary>Turns the camera to a yaw (degrees) and lets it face that way.</summary>
    public void CameraYaw(float degrees)
    {
        Orbit.horizontalAngle = degrees;
        Frames(1);
    }

    public float BodyYaw => QuaternionX.EulerAngles(Body.Rotation).Y;

    public void Teleport(Vector3 position)
    {
        Body.Position = position;
        Body.Velocity = Vector3.Zero;
    }

    public SceneObject AddWall(Vector3 centre, Vector3 size)
    {
        var wall = new SceneObject(Engine, "Wall");
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    private void StandInRootMotion()
    {
        if (!ZeroRootVelocity) return;
        var v = Body.Velocity;
        Body.Velocity = new Vector3(0f, Body.UseGravity ? v.Y : 0f, 0f);
    }

    public void Dispose() => World.Dispose();
}
