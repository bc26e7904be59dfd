using System.Numerics;
using Cidade.Game.Character;
using Cidade.Game.GameRules;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Character;

/// <summary>What <see cref="OnFootSetup.Build"/> put into the scene.</summary>
public sealed record OnFootRig(
    SceneObject Player,
    EntrarNoCarro Entrar,
    ThirdPersonOrbitCamBasicMobile OrbitCamera,
    OnFootCanvasParts OnFootCanvas,
    TouchCanvasParts VehicleCanvas,
    VDX_Camera VehicleCamera,
    HelpPanel Help,
    PauseMenu? Pause = null);

/// <summary>
/// The walking player and everything entering and leaving a car switches: the figure with its
/// body, capsule, animator and behaviours, the orbit camera on the scene's main camera, the
/// on-foot sticks and buttons, the vehicle camera rig and the vehicle touch canvas with its exit
/// button, the enter / leave key and pad shortcuts, and the controls help.
/// </summary>
public static class OnFootSetup
{
    public const string PlayerName = "Player";
    public const string PlayerTag = "Player";
    public const float Mass = 70f;
    public const float CapsuleRadius = 0.3f;
    public const float CapsuleHeight = 1.8f;
    public const float Friction = 0.6f;

    public static OnFootRig Build(Engine engine, Vector3 position, Quaternion rotation)
    {
        engine.MakeCurrent();
        _ = VDX_InputManager.Instance;
        // Only the car the player gets into becomes the player vehicle, not the last one parked.
        VDX_SceneManager.Instance.registerLastSpawnedVehicleAsPlayerVehicle = false;

        var player = CreatePlayer(engine, position, rotation);
        var orbit = OrbitCamera(engine, player);
        var manager = player.GetComponent<BasicBehaviourMobile>()!;
        manager.playerCamera = orbit.Transform;

        var onFootCanvas = OnFootTouchCanvas.Build(engine);
        var vehicleCanvas = VehicleTouchCanvas.Build(engine);
        var rig = VehicleCameraSetup.EnsureRig(engine);
        vehicleCanvas.Exit.Player = player;

        var entrar = player.GetComponent<EntrarNoCarro>()!;
        entrar.Player = player;
        entrar.CameraPersonagem = orbit.SceneObject;
        entrar.CameraVDX = rig.SceneObject;
        entrar.CanvasVDX = vehicleCanvas.Canvas.SceneObject;
        entrar.CanvasPersonagem = onFootCanvas.Canvas.SceneObject;
        entrar.botaoEntrar = onFootCanvas.EnterButton;
        onFootCanvas.EnterClick.OnClick.AddListener(entrar.EntrarnoCarro);

        // One key (and one pad button) gets in and out; it drives nothing.
        var shortcuts = new SceneObject(engine, "OnFootShortcuts");
        OnFootTouchCanvas.AddEnterShortcut(shortcuts, onFootCanvas);
        OnFootTouchCanvas.AddExitShortcut(shortcuts, vehicleCanvas.ExitButton);

        var help = HelpPanel.Build(engine, entrar);
        vehicleCanvas.HelpButton.OnClick.AddListener(help.Toggle);
        var pause = PauseMenu.Build(engine, help);

        return new OnFootRig(player, entrar, orbit, onFootCanvas, vehicleCanvas, rig, help, pause);
    }

    /// <summary>
    /// Starts at the wheel: <paramref name="vehicle"/> is created in the lane beside the first
    /// parking spot, and once the first frame has switched the driving objects off the player
    /// gets in, exactly as with the enter button. Leaving works as for any other car.
    /// </summary>
    public static VDX_CarControllerV3? StartInVehicle(Engine engine, OnFootRig rig, Template vehicle)
    {
        engine.MakeCurrent();
        var (position, rotation) = VehicleCameraSetup.CityStartPose(engine);
        var car = VDX_Api.SpawnVehicle(vehicle, position + new Vector3(0f, VehicleCameraSetup.DropHeight, 0f), rotation,
            registerAsPlayerVehicle: true, isControllable: false, isEngineRunning: true);
        if (car is null) return null;
        if (car.Transform.Find(EntrarNoCarro.ExitPointName) is { } exit)
        {
            rig.Player.Transform.Rotation = rotation;
            EntrarNoCarro.PlaceAt(rig.Player, exit.Position);
        }
        rig.Entrar.StartRoutine(EnterWhenReady(rig.Entrar, car));
        return car;
    }

    private static System.Collections.IEnumerator EnterWhenReady(EntrarNoCarro entrar, VDX_CarControllerV3 car)
    {
        yield return Wait.Until(() => entrar.start);
        if (!car.IsAlive()) yield break;
        entrar.carro = car.SceneObject;
        entrar.ColidiuComPorta = true;
        entrar.EntrarnoCarro();
    }

    /// <summary>
    /// The walking figure alone: tagged "Player", body, capsule with its own material, figure,
    /// animator, the behaviours, <see cref="EntrarNoCarro"/> and <see cref="RodaAnimacao"/>. Its
    /// manager still needs the camera it walks relative to (<see cref="BasicBehaviourMobile.playerCamera"/>).
    /// </summary>
    public static SceneObject CreatePlayer(Engine engine, Vector3 position, Quaternion rotation)
    {
        var player = new SceneObject(engine, PlayerName) { Tag = PlayerTag, Layer = PhysicsLayers.Player };
        player.Transform.SetPositionAndRotation(position, rotation);

        var body = player.AddComponent<RigidBody>();
        body.Mass = Mass;
        body.FreezeRotation = true;
        body.Interpolate = true;
        // A long fall or a fast flight moves the capsule more than its radius in a step: it sweeps.
        body.ContinuousCollisionSpeed = 12f;
        body.AngularDrag = 0.05f;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = CapsuleRadius;
        capsule.Height = CapsuleHeight;
        capsule.Center = new Vector3(0f, CapsuleHeight * 0.5f, 0f);
        capsule.Material = new PhysicMaterial("Player") { DynamicFriction = Friction, StaticFriction = Friction };

        PlayerFigure.Build(player);
        var animator = player.AddComponent<Animator>();
        animator.Controller = PlayerAnimation.CreateController();

        player.AddComponent<BasicBehaviourMobile>();
        player.AddComponent<MoveBehaviourMobile>();
        var aim = player.AddComponent<AimBehaviourBasicMobile>();
        aim.crosshair = Platform.UI.ShapeSprites.Crosshair().Texture;
        player.AddComponent<FlyBehaviourMobile>();
        player.AddComponent<EntrarNoCarro>();
        player.AddComponent<RodaAnimacao>().anim = animator;
        return player;
    }

    // The scene's own main camera becomes the orbit camera, so the first frame already looks at
    // the player from behind.
    private static ThirdPersonOrbitCamBasicMobile OrbitCamera(Engine engine, SceneObject player)
    {
        var camera = engine.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? engine.FindFirst<Camera>();
        SceneObject holder;
        if (camera is null || camera.GetComponent<VDX_Camera>() is not null || camera.GetComponentInParent<VDX_Camera>() is not null)
        {
            holder = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
            holder.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.1f, FarClip = 1200f });
        }
        else
        {
            holder = camera.SceneObject;
            holder.Transform.SetParent(null, true);
        }
        holder.Name = "CameraPersonagem";
        var orbit = holder.AddComponent<ThirdPersonOrbitCamBasicMobile>();
        orbit.player = player.Transform;
        orbit.camTouchscreen = true;
        return orbit;
    }
}
