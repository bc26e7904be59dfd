/*
 * Brings driver input to the vehicles along two paths. For pedals, steering and camera, OnUpdate
 * calls GetInputs while readDevices is true; it updates the action asset, overwrites the shared
 * record with its readings, then lets touch values win where they are stronger. For one-off
 * commands, handlers attached when the asset is built call the Raise methods, which fire the
 * static events.
 */
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;

namespace Cidade.Game.VehicleInput;

/// <summary>
/// The one scene-wide component that fills the shared driver record each frame and raises the
/// discrete driving commands as static events.
/// </summary>
public sealed partial class VDX_InputManager : Component
{
    /// <summary>The record filled each frame; every vehicle holds this same instance.</summary>
    public VDX_Inputs inputs = new();
    /// <summary>
    /// Remembers whether tilt is on, so VDX_MobileButtons switches the accelerometer only on a
    /// change, not every frame.
    /// </summary>
    public bool gyroUsed;
    public bool logitechSteeringUsed;
    public bool logitechHShifterUsed;
    /// <summary>
    /// Copied to inputs.gearInput on each device read, so a gear written straight to the record is
    /// overwritten.
    /// </summary>
    public int logitechGear = -2;

    public static VDX_InputManager Instance => VDX_Singleton<VDX_InputManager>.Instance;
    /// <summary>The manager when one lives, without creating it.</summary>
    public static VDX_InputManager? Existing => VDX_Singleton<VDX_InputManager>.Existing;

    /// <summary>
    /// Static events outlive the manager and keep their subscribers reachable, so a listener must
    /// unsubscribe when it goes.
    /// </summary>
    public static event Action? OnStartStopEngine;
    public static event Action? OnLowBeamHeadlights;
    public static event Action? OnHighBeamHeadlights;
    public static event Action? OnChangeCamera;
    public static event Action? OnIndicatorLeft;
    public static event Action? OnIndicatorRight;
    public static event Action? OnIndicatorHazard;
    public static event Action? OnGearShiftUp;
    public static event Action? OnGearShiftDown;
    /// <summary>
    /// Carries true when the action is performed and false when it is cancelled.
    /// </summary>
    public static event Action<bool>? OnNGear;
    public static event Action<bool>? OnSlowMotion;
    public static event Action? OnRecord;
    public static event Action? OnReplay;
    public static event Action<bool>? OnLookBack;
    public static event Action? OnTrailerDetach;

    /// <summary>
    /// With no subscribers, raising does nothing.
    /// </summary>
    internal static void RaiseStartStopEngine() => OnStartStopEngine?.Invoke();
    internal static void RaiseLowBeamHeadlights() => OnLowBeamHeadlights?.Invoke();
    internal static void RaiseHighBeamHeadlights() => OnHighBeamHeadlights?.Invoke();
    internal static void RaiseChangeCamera() => OnChangeCamera?.Invoke();
    internal static void RaiseIndicatorLeft() => OnIndicatorLeft?.Invoke();
    internal static void RaiseIndicatorRight() => OnIndicatorRight?.Invoke();
    internal static void RaiseIndicatorHazard() => OnIndicatorHazard?.Invoke();
    internal static void RaiseGearShiftUp() => OnGearShiftUp?.Invoke();
    internal static void RaiseGearShiftDown() => OnGearShiftDown?.Invoke();
    internal static void RaiseNGear(bool state) => OnNGear?.Invoke(state);
    internal static void RaiseSlowMotion(bool state) => OnSlowMotion?.Invoke(state);
    internal static void RaiseRecord() => OnRecord?.Invoke();
    internal static void RaiseReplay() => OnReplay?.Invoke();
    internal static void RaiseLookBack(bool state) => OnLookBack?.Invoke(state);
    internal static void RaiseTrailerDetach() => OnTrailerDetach?.Invoke();

    protected override void OnCreate()
    {
        // Fills only a null record, since replacing a live one would cut off the vehicles holding
        // it.
        inputs ??= new VDX_Inputs();
    }
}
