namespace Cidade.Game.Vehicle;

// Where the vehicle calls into the systems that are fitted to it in their own files: its
// sounds, the engine extras (turbo, NOS, fuel, heat), the overturn reset, the steering-wheel
// model, damage and trailers. Each is called at its place in the per-frame and physics steps;
// a system not fitted yet leaves the vehicle as it is.
public sealed partial class VDX_CarControllerV3
{
    /// <summary>Creates the vehicle's audio sources.</summary>
    partial void CreateVehicleAudioSources();
    /// <summary>Plays the one-shot engine start sound.</summary>
    partial void PlayEngineStartSound();
    /// <summary>Plays a gear-shift click.</summary>
    partial void PlayGearShiftSound();
    /// <summary>Mixes the engine layers and the other loops by engine speed and throttle.</summary>
    partial void UpdateVehicleSounds();
    /// <summary>Drives the reverse beeper.</summary>
    partial void UpdateReverseSound();
    /// <summary>Puts an overturned slow vehicle back on its wheels.</summary>
    partial void ResetWhenOverturned();
    /// <summary>Turns the steering-wheel model with the front wheels.</summary>
    partial void RotateSteeringWheelModel();
    /// <summary>The damage component's repair and deformation steps.</summary>
    partial void UpdateDamage();
    partial void UpdateTurbo();
    partial void UpdateNitrous();
    partial void ConsumeFuel();
    partial void UpdateEngineHeat();
    partial void DetachAttachedTrailer();
    partial void RequestRepair();

    /// <summary>Asks an attached trailer to let go.</summary>
    public void DetachTrailer() => DetachAttachedTrailer();

    /// <summary>Asks the damage component to repair the vehicle.</summary>
    public void Repair() => RequestRepair();
}
