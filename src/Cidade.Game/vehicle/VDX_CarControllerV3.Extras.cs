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

    /// <summary>Asks an attached trailer to let go (said once in the log while no trailer system is fitted).</summary>
    public void DetachTrailer()
    {
        if (SaysNotFitted(nameof(DetachTrailer), nameof(DetachAttachedTrailer), "no trailer system is fitted")) return;
        DetachAttachedTrailer();
    }

    /// <summary>Asks the damage component to repair the vehicle (said once in the log while no damage system is fitted).</summary>
    public void Repair()
    {
        if (SaysNotFitted(nameof(Repair), nameof(RequestRepair), "no damage system is fitted")) return;
        RequestRepair();
    }

    // ---- calls whose system is not fitted ----

    // A partial method nobody wrote is compiled away, so the call would do nothing without a
    // word: the button a player pressed seems broken. Whether the body exists is read once.
    private static readonly Dictionary<string, bool> fittedParts = new();

    private static bool IsFitted(string partialMethod)
    {
        lock (fittedParts)
        {
            if (!fittedParts.TryGetValue(partialMethod, out bool fitted))
            {
                fitted = typeof(VDX_CarControllerV3).GetMethod(partialMethod,
                    System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is not null;
                fittedParts[partialMethod] = fitted;
            }
            return fitted;
        }
    }

    /// <summary>
    /// The public calls of the vehicle that do nothing yet because the system behind them is
    /// not fitted; each says so once per engine when first called.
    /// </summary>
    public static IReadOnlyList<string> NotFittedCalls =>
        new[] { (nameof(DetachTrailer), nameof(DetachAttachedTrailer)), (nameof(Repair), nameof(RequestRepair)) }
            .Where(c => !IsFitted(c.Item2)).Select(c => c.Item1).ToArray();

    private bool SaysNotFitted(string call, string partialMethod, string why)
    {
        if (IsFitted(partialMethod)) return false;
        Engine.Log.WarningOnce($"not fitted: {nameof(VDX_CarControllerV3)}.{call}", $"{Name}: {call} did nothing: {why} yet");
        return true;
    }
}
