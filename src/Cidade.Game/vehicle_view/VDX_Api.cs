using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;

namespace Cidade.Game.VehicleView;

/// <summary>
/// One-line operations over the scene manager and the vehicles, for buttons, triggers and
/// spawners: spawn, register and release the player vehicle, control and engine, camera,
/// transport, behaviour and touch layout, record and replay. A missing vehicle is reported
/// in the log and the call does nothing.
/// </summary>
public static class VDX_Api
{
    /// <summary>
    /// Creates a vehicle from a template at a pose, sets whether the player controls it,
    /// registers it as the player vehicle when asked, and starts its engine at once or stops it.
    /// Returns the new vehicle (null, with an error, when the template makes none).
    /// </summary>
    public static VDX_CarControllerV3? SpawnVehicle(Template? vehicle, Vector3 position, Quaternion rotation,
        bool registerAsPlayerVehicle, bool isControllable, bool isEngineRunning)
    {
        if (vehicle is null)
        {
            Log.Error("SpawnVehicle: no vehicle template given");
            return null;
        }
        var engine = Engine.Current;
        var root = engine.Instantiate(vehicle, position, rotation);
        root.SetActive(true);
        if (root.GetComponent<VDX_CarControllerV3>() is not { } car)
        {
            Log.Error($"SpawnVehicle: template {vehicle.Name} has no vehicle controller on its root");
            engine.Destroy(root);
            return null;
        }
        car.canControl = isControllable;
        if (registerAsPlayerVehicle) VDX_SceneManager.Instance.RegisterPlayer(car);
        if (isEngineRunning) car.StartEngine(true);
        else car.KillEngine();
        return car;
    }

    public static void SetPlayerVehicle(VDX_CarControllerV3? vehicle)
    {
        if (Missing(vehicle, nameof(SetPlayerVehicle))) return;
        VDX_SceneManager.Instance.RegisterPlayer(vehicle);
    }

    public static void ClearPlayerVehicle() => VDX_SceneManager.Instance.DeRegisterPlayer();

    public static void SetVehicleControl(VDX_CarControllerV3? vehicle, bool isControllable)
    {
        if (Missing(vehicle, nameof(SetVehicleControl))) return;
        vehicle.canControl = isControllable;
    }

    /// <summary>True starts the engine the usual way (after its start-up delay); false stops it.</summary>
    public static void SetVehicleEngine(VDX_CarControllerV3? vehicle, bool engineState)
    {
        if (Missing(vehicle, nameof(SetVehicleEngine))) return;
        if (engineState) vehicle.StartEngine();
        else vehicle.KillEngine();
    }

    public static void ChangePlayerCamera() => VDX_SceneManager.Instance.ChangeCamera();

    public static void TransportVehicle(VDX_CarControllerV3? vehicle, Vector3 position, Quaternion rotation)
    {
        if (Missing(vehicle, nameof(TransportVehicle))) return;
        VDX_SceneManager.Instance.Transport(vehicle, position, rotation);
    }

    public static void SelectBehavior(int index)
    {
        if (VDX_SceneManager.Instance.SetBehavior(index)) Log.Info("Behavior has been changed to " + index);
    }

    public static void SelectMobileController(VDX_Settings.MobileControllerType mobileController)
    {
        if (VDX_Settings.Instance is not { } settings)
        {
            Log.Warning("SelectMobileController: the vehicle settings are missing");
            return;
        }
        settings.mobileController = mobileController;
        Log.Info("Mobile Controller has been changed to " + mobileController);
    }

    public static void RecordAll() => VDX_SceneManager.Instance.Record();
    public static void PlayAll() => VDX_SceneManager.Instance.Play();
    public static void StopAll() => VDX_SceneManager.Instance.Stop();

    private static bool Missing([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] VDX_CarControllerV3? vehicle, string operation)
    {
        if (vehicle.IsAlive()) return false;
        Log.Error($"{operation}: no vehicle given");
        return true;
    }
}
