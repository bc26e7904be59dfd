using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// The numbers that make one car: mass and its centre, engine, gearbox, brakes, steering,
/// wheels and suspension, and where the axles sit. Lengths in metres in the car's own frame
/// (origin on the ground under the middle of the body, x right, z forward), speeds in km/h.
/// </summary>
public sealed class VehicleDesign
{
    public required string Name { get; init; }

    // ---- body ----
    public required float Mass { get; init; }
    /// <summary>Centre of mass in the car's frame.</summary>
    public required Vector3 CenterOfMass { get; init; }
    /// <summary>
    /// Linear drag per second, standing in for air drag: the body's drag force is this × mass ×
    /// speed, so it is set from the car's frontal area and shape against its weight (a heavy van
    /// needs less per kilogram than a light hatchback).
    /// </summary>
    public float Drag { get; init; } = 0.02f;
    public float AngularDrag { get; init; } = 0.05f;
    public required Color Paint { get; init; }

    // ---- engine ----
    public required VDX_CarControllerV3.DrivetrainType Drivetrain { get; init; }
    public required float MaxEngineTorque { get; init; }
    public required float MaxEngineTorqueAtRpm { get; init; }
    public required float MinEngineRpm { get; init; }
    public required float MaxEngineRpm { get; init; }
    public float EngineInertia { get; init; } = 0.15f;
    /// <summary>
    /// The engine's drag at the red line with the pedal up, as a share of its peak torque (a
    /// road engine's friction and pumping losses are about a third of it with the throttle shut).
    /// </summary>
    public float EngineBrakingShare { get; init; } = 0.35f;
    public float EngineBrakingTorque => MaxEngineTorque * EngineBrakingShare;
    public VDX_CarControllerV3.EngineAudioLayout AudioType { get; init; } = VDX_CarControllerV3.EngineAudioLayout.OneSource;
    public float FuelTank { get; init; } = 50f;
    /// <summary>A NOS bottle the driver can fire (the NOS key) for up to double drive torque.</summary>
    public bool Nitrous { get; init; }
    /// <summary>A turbocharger: its pressure builds with throttle and engine speed (whistle and blow-off).</summary>
    public bool Turbo { get; init; }

    // ---- gearbox ----
    /// <summary>Forward ratios, first gear first.</summary>
    public required float[] GearRatios { get; init; }
    public required float GearShiftUpRpm { get; init; }
    public required float GearShiftDownRpm { get; init; }
    public float GearShiftingDelay { get; init; } = 0.3f;
    public required float MaxSpeed { get; init; }

    // ---- chassis ----
    public required float SteerAngle { get; init; }
    /// <summary>Full foot-brake torque per wheel, N·m.</summary>
    public required float BrakeTorque { get; init; }
    /// <summary>
    /// How well the car's tyres grip against the shared tyre curves of the driving preset: wide
    /// sports tyres above 1, a loaded van's hard commercial tyres below (scales the tyre
    /// stiffness on every ground).
    /// </summary>
    public float TyreGrip { get; init; } = 1f;
    public required float DownForce { get; init; }
    public required float AntiRollFront { get; init; }
    public required float AntiRollRear { get; init; }
    public float AntiRollVertical { get; init; }

    // ---- wheels and suspension ----
    public required float FrontAxleZ { get; init; }
    public required float RearAxleZ { get; init; }
    /// <summary>Distance between the left and right wheel centres.</summary>
    public required float Track { get; init; }
    public required float WheelRadius { get; init; }
    public required float WheelWidth { get; init; }
    public required float WheelMass { get; init; }
    public required float SuspensionDistance { get; init; }
    public required float Spring { get; init; }
    public required float Damper { get; init; }
    public float TargetPosition { get; init; } = 0.5f;
    /// <summary>How far above the contact the tyre forces act; higher on tall cars so they roll less.</summary>
    public float ForceAppPointDistance { get; init; } = 0.1f;

    /// <summary>
    /// Engine speed reached at top speed in top gear, as a share of the red line: just under the
    /// limiter, so the car can pull to its top speed instead of being cut off short of it.
    /// </summary>
    public const float TopSpeedRpmShare = 0.96f;

    /// <summary>Keeps an upshift from landing on the limiter while the car is still short of the shift speed.</summary>
    private const float ShiftSpeedMargin = 0.95f;

    /// <summary>Wheel centre height above the ground at rest.</summary>
    public float WheelCenterHeight => WheelRadius;

    /// <summary>
    /// Height of the wheel component (the top of the suspension travel) above the ground. The
    /// static load settles the wheel at the target point of its travel, so at rest the centre
    /// hangs (1 − target) × travel below the top.
    /// </summary>
    public float SuspensionTopHeight => WheelRadius + (1f - TargetPosition) * SuspensionDistance;

    public float TopGearRatio => GearRatios.Length > 0 ? GearRatios[^1] : 1f;

    /// <summary>Wheel revolutions per minute at a road speed, km/h.</summary>
    public float WheelRpmAt(float speedKmh) => speedKmh / 3.6f / (2f * MathF.PI * WheelRadius) * 60f;

    /// <summary>
    /// Final drive chosen so the engine reaches <see cref="TopSpeedRpmShare"/> of its red line at
    /// top speed in top gear. The engine model idles on top of the wheel-driven speed, so idle is
    /// taken off first.
    /// </summary>
    public float FinalRatio => (MaxEngineRpm * TopSpeedRpmShare - MinEngineRpm) / (WheelRpmAt(MaxSpeed) * TopGearRatio);

    /// <summary>Engine speed with the clutch closed at a road speed in a gear (as the engine model works it out).</summary>
    public float EngineRpmAt(float speedKmh, float gearRatio) => MinEngineRpm + WheelRpmAt(speedKmh) * gearRatio * FinalRatio;

    /// <summary>Road speed, km/h, at which a gear turns the engine at <paramref name="rpm"/>.</summary>
    public float SpeedAt(float rpm, float gearRatio)
    {
        float wheelRpm = (rpm - MinEngineRpm) / (gearRatio * FinalRatio);
        return wheelRpm / 60f * 2f * MathF.PI * WheelRadius * 3.6f;
    }

    /// <summary>
    /// The gear table worked out from the ratios: each gear's top speed is where it meets the red
    /// line (the last one is the car's top speed), and its shift speed is where it reaches the
    /// upshift rpm, so the automatic gearbox's speed and rpm conditions agree.
    /// </summary>
    public VDX_CarControllerV3.Gear[] BuildGears()
    {
        var gears = new VDX_CarControllerV3.Gear[GearRatios.Length];
        for (int i = 0; i < gears.Length; i++)
        {
            float ratio = GearRatios[i];
            bool top = i == gears.Length - 1;
            int maxSpeed = top ? (int)MaxSpeed : (int)SpeedAt(MaxEngineRpm, ratio);
            int shiftSpeed = (int)(SpeedAt(GearShiftUpRpm, ratio) * ShiftSpeedMargin);
            gears[i] = new VDX_CarControllerV3.Gear();
            gears[i].SetValues(ratio, maxSpeed, Math.Min(shiftSpeed, maxSpeed));
        }
        return gears;
    }
}
