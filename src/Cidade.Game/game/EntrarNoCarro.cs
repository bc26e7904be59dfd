using Cidade.Game.Character;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.GameRules;

/// <summary>
/// On the player: notices a car's door trigger, and swaps the on-foot presentation (orbit camera,
/// sticks and buttons, the walking figure) for the driving one (vehicle camera and touch canvas)
/// and back. The car whose door the player stands at becomes the player vehicle on entering and
/// is parked again on leaving.
/// </summary>
public sealed class EntrarNoCarro : Component, ITriggerHandler
{
    public const string DoorTag = "SpawnEntrarSairCarro";
    /// <summary>Name of a car's own exit point; the player steps out there when the car has one.</summary>
    public const string ExitPointName = "PontoEntradaSaida";

    public SceneObject? PontoEntradaSaida;
    public SceneObject? Player;
    public SceneObject? PlayerDentrodoCarro;
    public SceneObject? CameraPersonagem;
    public SceneObject? CameraVDX;
    public SceneObject? CanvasVDX;
    public SceneObject? CanvasPersonagem;
    public SceneObject? carro;
    public bool ColidiuComPorta;
    public bool start;
    public SceneObject? botaoEntrar;

    /// <summary>The car being driven (none on foot); leaving parks this one.</summary>
    public VDX_CarControllerV3? drivenCar;

    /// <summary>The player is in a car (between an enter and the next exit).</summary>
    public bool IsDriving => drivenCar is not null;

    private bool playerSet;

    protected override void OnEnable()
    {
        if (playerSet) return;
        playerSet = true;
        Player = SceneObject;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.IsAlive() || other.Tag != DoorTag) return;
        carro = other.Transform.Root.SceneObject;
        ColidiuComPorta = true;
        if (botaoEntrar.IsAlive()) botaoEntrar.SetActive(true);
    }

    public void OnTriggerExit(Collider other)
    {
        if (!other.IsAlive() || other.Tag != DoorTag) return;
        carro = null;
        ColidiuComPorta = false;
        if (botaoEntrar.IsAlive()) botaoEntrar.SetActive(false);
    }

    // Both driving objects are on during the first frame (so the camera and canvas set themselves
    // up), then off: the scene starts on foot.
    protected override void OnLateUpdate()
    {
        if (start) return;
        if (CameraVDX.IsAlive()) CameraVDX.SetActive(false);
        if (CanvasVDX.IsAlive()) CanvasVDX.SetActive(false);
        start = true;
    }

    /// <summary>The enter button's action.</summary>
    public void EntrarnoCarro()
    {
        if (Controle.PlayerDead(Engine))
        {
            Log.Info("EntrarNoCarro: the player is dead; no getting into a car");
            return;
        }
        // Only a car whose door the player stands at can be driven: without one the player would
        // vanish into the last car the camera followed, wherever it is.
        var car = carro.IsAlive() && ColidiuComPorta ? carro.GetComponentInChildren<VDX_CarControllerV3>() : null;
        if (car is null)
        {
            Log.Warning("EntrarNoCarro: no car door here; staying on foot");
            return;
        }
        GameOptionsApplier.ApplyAssists(Engine, car);
        TakeControl(car);

        if (CameraPersonagem.IsAlive()) CameraPersonagem.SetActive(false);
        if (CanvasPersonagem.IsAlive()) CanvasPersonagem.SetActive(false);
        if (CameraVDX.IsAlive()) CameraVDX.SetActive(true);
        Log.Info("entrou");
        if (Player.IsAlive()) Player.SetActive(false);
        if (CanvasVDX.IsAlive()) CanvasVDX.SetActive(true);
        SceneObject.SetActive(false);
    }

    /// <summary>Leaves the car (called by the exit button through <see cref="SairDoCarro"/>).</summary>
    public void SairdoCarro()
    {
        if (Controle.PlayerDead(Engine) && drivenCar.IsAlive())
        {
            Log.Info("EntrarNoCarro: the player is dead; no getting out of the car");
            return;
        }
        var exit = ExitPointOf(drivenCar) ?? PontoEntradaSaida;
        var heading = drivenCar.IsAlive() ? drivenCar.Transform.Forward : (exit.IsAlive() ? exit.Transform.Forward : Vector3.UnitZ);
        Park();
        // Slow motion is a driving control: on foot the dashboard's SLOW-MO, which switches it
        // off, is gone, and the walk would go on at a fifth of its pace.
        VDX_SceneManager.Existing?.EndSlowMotion();

        if (CanvasVDX.IsAlive()) CanvasVDX.SetActive(false);
        if (Player.IsAlive()) Player.SetActive(true);
        if (Player.IsAlive() && exit.IsAlive()) PlaceAt(Player, exit.Transform.Position);
        if (Player.IsAlive())
        {
            FaceAlong(Player, heading);
            if (Player.GetComponent<BasicBehaviourMobile>() is { } manager) manager.Enabled = true;
            if (Player.GetComponent<MoveBehaviourMobile>() is { } move) move.Enabled = true;
        }
        if (CameraPersonagem.IsAlive())
        {
            CameraPersonagem.SetActive(true);
            // The orbit still points wherever it did when the player got in; from the old angle
            // the camera would open inside the car's cabin.
            if (CameraPersonagem.GetComponent<ThirdPersonOrbitCamBasicMobile>() is { } orbit) orbit.PlaceBehindPlayer();
        }
        if (CameraVDX.IsAlive()) CameraVDX.SetActive(false);
        if (Player.IsAlive())
        {
            Player.SetActive(true);
            Player.Transform.SetParent(null, true);
        }
        Log.Info("saiu");
        if (CanvasPersonagem.IsAlive()) CanvasPersonagem.SetActive(true);
    }

    private void TakeControl(VDX_CarControllerV3 car)
    {
        // Getting into another car while at the wheel of one (the start at the wheel, a scripted
        // swap): the first is parked like any car left behind, engine off, nobody's pedals.
        if (drivenCar.IsAlive() && !ReferenceEquals(drivenCar, car))
        {
            drivenCar.canControl = false;
            drivenCar.KillEngine();
        }
        drivenCar = car;
        car.canControl = true;
        if (!car.engineRunning) car.StartEngine();
        VDX_SceneManager.Instance.RegisterPlayer(car);
    }

    // The car keeps nobody's pedals once its driver is out: uncontrolled it holds its handbrake
    // and comes to rest, and the engine is switched off. The touch record is cleared too, so the
    // next car entered does not start on a pedal held while leaving this one.
    private void Park()
    {
        if (drivenCar.IsAlive())
        {
            drivenCar.canControl = false;
            drivenCar.KillEngine();
            // Neutral is held by its key: let go on foot, the release never reaches a car
            // nobody drives, and the car would wait in neutral for the next time.
            drivenCar.NGear = false;
        }
        drivenCar = null;
        VDX_MobileButtons.ZeroRecord();
    }

    private static SceneObject? ExitPointOf(VDX_CarControllerV3? car) =>
        car.IsAlive() ? car.Transform.Find(ExitPointName)?.SceneObject : null;

    /// <summary>
    /// Turns the figure level along <paramref name="heading"/> (the car's forward): standing at
    /// the door looking along the car, the camera behind it sits beside the car, not in it.
    /// The manager is told too, so it does not turn the figure back to the way it walked in.
    /// </summary>
    internal static void FaceAlong(SceneObject player, Vector3 heading)
    {
        heading.Y = 0f;
        if (!(heading.LengthSquared() > 1e-8f) || !float.IsFinite(heading.LengthSquared())) return;
        heading = Vector3.Normalize(heading);
        var rotation = QuaternionX.LookRotation(heading);
        player.Transform.Rotation = rotation;
        if (player.GetComponent<RigidBody>() is { } body)
        {
            body.Rotation = rotation;
            body.AngularVelocity = Vector3.Zero;
        }
        player.GetComponent<BasicBehaviourMobile>()?.SetLastDirection(heading);
    }

    // The body is placed (which moves the transform with it), so the figure does not fly back to
    // where it got in at the next physics step.
    internal static void PlaceAt(SceneObject player, Vector3 position)
    {
        if (player.GetComponent<RigidBody>() is { } body)
        {
            body.Position = position;
            body.Velocity = Vector3.Zero;
        }
        else player.Transform.Position = position;
    }
}
