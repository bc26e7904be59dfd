using System.Numerics;
using Cidade.Game.Content.Input;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Input.Actions;

namespace Cidade.Game.VehicleInput;

public sealed partial class VDX_InputManager
{
    // The one action asset of the run, built on first use. It belongs to the engine it was
    // built for; a new engine (a new test world) gets its own.
    private static InputActionAsset? inputActions;
    private static Engine? inputActionsEngine;

    /// <summary>
    /// False while something else writes the record (the driving scenarios and their tests);
    /// the devices are then not read.
    /// </summary>
    public bool readDevices = true;

    /// <summary>
    /// For drivers other than the devices (scenarios, tests, benchmarks): the manager stops
    /// reading the devices and the caller writes the returned record itself.
    /// </summary>
    public static VDX_Inputs TakeOverRecord()
    {
        var manager = Instance;
        manager.readDevices = false;
        return manager.inputs;
    }

    /// <summary>The action asset, built and enabled with its handlers on first use.</summary>
    public static InputActionAsset InputActions
    {
        get
        {
            var engine = Engine.Current;
            if (inputActions is null || !ReferenceEquals(inputActionsEngine, engine))
            {
                inputActions = VDX_InputActionsAsset.Load();
                inputActionsEngine = engine;
                inputActions.Enable();
                AttachHandlers(inputActions);
            }
            return inputActions;
        }
    }

    protected override void OnUpdate()
    {
        inputs ??= new VDX_Inputs();
        if (readDevices) GetInputs();
    }

    /// <summary>Fills the record from the touch controls or from the input actions.</summary>
    public void GetInputs()
    {
        var actions = InputActions;
        actions.Update(Engine);
        ReadActions(actions);
        // A touch layout adds the touch controls to the keys rather than replacing them: a
        // player with a keyboard who tries a layout keeps control of the car.
        if (VDX_Settings.Instance is { mobileControllerEnabled: true }) FillFromTouch();
    }

    private void ReadActions(InputActionAsset actions)
    {
        inputs.throttleInput = Read(actions, "Vehicle/Throttle");
        inputs.brakeInput = Read(actions, "Vehicle/Brake");
        inputs.steerInput = Read(actions, "Vehicle/Steering");
        inputs.handbrakeInput = Read(actions, "Vehicle/Handbrake");
        inputs.boostInput = Read(actions, "Vehicle/NOS");
        inputs.clutchInput = Read(actions, "Vehicle/Clutch");
        inputs.gearInput = logitechGear;
        var orbit = ReadVector(actions, "Camera/Orbit");
        inputs.orbitX = orbit.X;
        // INVERT LOOK turns the car's camera as it turns the one on foot.
        inputs.orbitY = GameRules.GameOptionsApplier.Current(Engine).InvertLook ? -orbit.Y : orbit.Y;
        inputs.scroll = ReadVector(actions, "Camera/Zoom");
    }

    /// <summary>Touch mode: the touch controls' record joins the driving fields read from the devices.</summary>
    partial void FillFromTouch();

    private static float Read(InputActionAsset asset, string path) => asset.FindAction(path)?.ReadValue<float>() ?? 0f;
    private static Vector2 ReadVector(InputActionAsset asset, string path) => asset.FindAction(path)?.ReadValue<Vector2>() ?? Vector2.Zero;

    private static void AttachHandlers(InputActionAsset asset)
    {
        void OnPerformed(string path, Action raise)
        {
            if (asset.FindAction(path) is { } a) a.Performed += _ => raise();
        }
        void OnBoth(string path, Action<bool> raise)
        {
            if (asset.FindAction(path) is not { } a) return;
            a.Performed += _ => raise(true);
            a.Canceled += _ => raise(false);
        }
        OnPerformed("Vehicle/Start/Stop Engine", RaiseStartStopEngine);
        OnPerformed("Vehicle/Low Beam Lights", RaiseLowBeamHeadlights);
        OnPerformed("Vehicle/High Beam Lights", RaiseHighBeamHeadlights);
        OnPerformed("Camera/Change Camera", RaiseChangeCamera);
        OnPerformed("Vehicle/Indicator Left", RaiseIndicatorLeft);
        OnPerformed("Vehicle/Indicator Right", RaiseIndicatorRight);
        OnPerformed("Vehicle/Indicator Hazard", RaiseIndicatorHazard);
        OnPerformed("Vehicle/Gear Shift Up", RaiseGearShiftUp);
        OnPerformed("Vehicle/Gear Shift Down", RaiseGearShiftDown);
        OnBoth("Vehicle/N Gear", RaiseNGear);
        OnBoth("Optional/Slow Motion", RaiseSlowMotion);
        OnPerformed("Optional/Record", RaiseRecord);
        OnPerformed("Optional/Replay", RaiseReplay);
        OnBoth("Camera/Look Back", RaiseLookBack);
        OnPerformed("Vehicle/Trailer Detach", RaiseTrailerDetach);
    }
}
