using Cidade.Platform.Mathematics;

namespace Cidade.Game.Vehicle;

// Turbo pressure, NOS with its refill, fuel and engine heat: the optional systems beside the
// engine, each switched on per vehicle and stepped with the physics.
public sealed partial class VDX_CarControllerV3
{
    /// <summary>Turbo pressure at full throttle or at the red line.</summary>
    public const float MaxTurboBoost = 30f;
    /// <summary>NOS that must be left in the bottle for a boost, units.</summary>
    public const float NitrousReserve = 5f;
    /// <summary>How far both the NOS button and the throttle must be pressed for a boost.</summary>
    public const float NitrousPedalThreshold = 0.8f;
    /// <summary>Seconds without boosting before the bottle starts to refill.</summary>
    public const float NitrousRefillDelay = 3f;
    /// <summary>Engine heat stays between these, °C.</summary>
    public const float MinEngineHeat = 15f, MaxEngineHeat = 120f;

    /// <summary>
    /// Whether the NOS boosts now: fitted, more than the reserve left, and both the NOS button
    /// and the throttle pressed far enough. The input step and the bottle use this one test, so
    /// every boosted step is paid for.
    /// </summary>
    public bool NitrousBoosting => useNOS && NoS > NitrousReserve && throttleInput >= NitrousPedalThreshold && boostInput >= NitrousPedalThreshold;

    partial void UpdateTurbo()
    {
        float rpmShare = maxEngineRPM > 0f ? engineRPM / maxEngineRPM : 0f;
        float target = MathX.Clamp(MathF.Pow(MathX.Clamp01(throttleInput), 10f) * MaxTurboBoost + MathF.Pow(MathF.Max(rpmShare, 0f), 10f) * MaxTurboBoost, 0f, MaxTurboBoost);
        turboBoost = MathX.Lerp(turboBoost, target, Time.DeltaTime * 10f);
        UpdateTurboSound();
    }

    partial void UpdateNitrous()
    {
        float dt = Time.DeltaTime;
        if (NitrousBoosting)
        {
            NoS -= nitrousConsumptionRate * dt;
            nitrousRestTimer = 0f;
            UpdateNitrousSound(boosting: true);
            return;
        }
        // No boost without paying for it: the bottle ran down to its reserve in this frame.
        boostInput = 0f;
        if (NoS < 100f && nitrousRestTimer >= NitrousRefillDelay) NoS += nitrousConsumptionRate / 1.5f * dt;
        nitrousRestTimer += dt;
        UpdateNitrousSound(boosting: false);
    }

    partial void ConsumeFuel()
    {
        fuelTank -= engineRPM / 10000f * fuelConsumptionRate * Time.DeltaTime;
        if (fuelTank < 0f)
        {
            fuelTank = 0f;
            fuelInput = 0f;
            return;
        }
        fuelTank = MathF.Min(fuelTank, fuelTankCapacity);
        if (fuelTank <= 0f) fuelInput = 0f;
    }

    partial void UpdateEngineHeat()
    {
        float dt = Time.DeltaTime;
        engineHeat += engineRPM / 10000f * engineHeatRate * dt;
        if (engineHeat > engineCoolingWaterThreshold) engineHeat -= engineCoolRate * dt;
        engineHeat -= engineCoolRate / 10f * dt;
        engineHeat = MathX.Clamp(engineHeat, MinEngineHeat, MaxEngineHeat);
    }
}
