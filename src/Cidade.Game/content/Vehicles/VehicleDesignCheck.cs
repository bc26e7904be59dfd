using Cidade.Platform.Core;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// Checks a vehicle design as data, before any car is built from it: the engine's speeds in
/// order, shift points that the gearbox can reach and will not hunt between, a top speed the
/// top gear can pull to, and masses and sizes a car can have. Each problem is one sentence
/// naming the numbers, so a tuning mistake reads plainly in the log.
/// </summary>
public static class VehicleDesignCheck
{
    /// <summary>The wheels cut the drive at this share of the red line (the limiter of <c>VDX_WheelCollider</c>).</summary>
    public const float DriveCutOffShare = 0.985f;

    /// <summary>What is wrong with the design; empty when nothing is.</summary>
    public static IReadOnlyList<string> Problems(VehicleDesign d)
    {
        var problems = new List<string>();
        void Need(bool holds, string problem)
        {
            if (!holds) problems.Add(problem);
        }
        void InRange(float value, float min, float max, string what, string unit)
        {
            // Written so NaN fails too.
            if (!(value >= min && value <= max)) problems.Add($"{what} {value:0.###} {unit} is outside {min:0.###}–{max:0.###} {unit}");
        }

        Need(!string.IsNullOrWhiteSpace(d.Name), "the design has no name");

        // ---- masses and sizes ----
        InRange(d.Mass, 500f, 5000f, "mass", "kg");
        InRange(d.WheelMass, 5f, 60f, "wheel mass", "kg");
        InRange(d.WheelRadius, 0.2f, 0.6f, "wheel radius", "m");
        InRange(d.WheelWidth, 0.1f, 0.45f, "wheel width", "m");
        InRange(d.Track, 1f, 2.4f, "track", "m");
        InRange(d.FrontAxleZ - d.RearAxleZ, 1.8f, 4.5f, "wheelbase", "m");
        Need(d.FrontAxleZ > 0f && d.RearAxleZ < 0f, $"the axles sit at z {d.FrontAxleZ:0.##} and {d.RearAxleZ:0.##} m: the front one must be ahead of the middle, the rear one behind it");
        Need(d.CenterOfMass.Z > d.RearAxleZ && d.CenterOfMass.Z < d.FrontAxleZ, $"the centre of mass at z {d.CenterOfMass.Z:0.##} m is not between the axles");
        InRange(d.CenterOfMass.Y, 0.1f, 1.5f, "centre of mass height", "m");
        InRange(d.SuspensionDistance, 0.05f, 0.5f, "suspension travel", "m");
        InRange(d.TargetPosition, 0f, 1f, "suspension target position", "of the travel");
        InRange(d.Spring, 5000f, 200_000f, "spring", "N/m");
        InRange(d.Damper, 500f, 20_000f, "damper", "N·s/m");
        InRange(d.BrakeTorque, 300f, 8000f, "brake torque", "N·m");
        InRange(d.SteerAngle, 10f, 60f, "steer angle", "°");
        InRange(d.TyreGrip, 0.5f, 1.5f, "tyre grip", "× the preset's curves");
        InRange(d.Drag, 0f, 0.2f, "drag", "per second");
        InRange(d.EngineInertia, 0.01f, 2f, "engine inertia", "kg·m²");
        InRange(d.MaxEngineTorque, 30f, 3000f, "peak torque", "N·m");
        InRange(d.GearShiftingDelay, 0f, 2f, "shift delay", "s");

        // ---- the engine's speeds in order ----
        Need(d.MinEngineRpm > 0f && d.MinEngineRpm < d.MaxEngineTorqueAtRpm && d.MaxEngineTorqueAtRpm < d.MaxEngineRpm,
            $"engine speeds out of order: idle {d.MinEngineRpm:0} rpm, peak torque at {d.MaxEngineTorqueAtRpm:0} rpm and the red line at {d.MaxEngineRpm:0} rpm must rise in that order");
        float cutOff = d.MaxEngineRpm * DriveCutOffShare;
        Need(d.MinEngineRpm < d.GearShiftDownRpm && d.GearShiftDownRpm < d.GearShiftUpRpm && d.GearShiftUpRpm < cutOff,
            $"shift points out of order: idle {d.MinEngineRpm:0} rpm < downshift {d.GearShiftDownRpm:0} rpm < upshift {d.GearShiftUpRpm:0} rpm < the drive cut-off {cutOff:0} rpm must hold");

        // ---- gears ----
        if (d.GearRatios.Length == 0)
        {
            problems.Add("the gearbox has no forward gears");
            return problems;
        }
        for (int i = 0; i < d.GearRatios.Length; i++)
        {
            Need(d.GearRatios[i] > 0f && float.IsFinite(d.GearRatios[i]), $"gear {i + 1} has the ratio {d.GearRatios[i]:0.###}");
            if (i > 0) Need(d.GearRatios[i] < d.GearRatios[i - 1], $"gear {i + 1} ({d.GearRatios[i]:0.###}) is not taller than gear {i} ({d.GearRatios[i - 1]:0.###})");
        }
        if (!(d.MaxSpeed > 0f) || problems.Count > 0) return problems; // the gear table below needs sound numbers

        // Top speed: the engine is under the cut-off there in top gear, and the drive pulls
        // harder than the air holds back (the body's drag is drag × mass × speed).
        float top = d.TopGearRatio;
        float rpmAtTop = d.EngineRpmAt(d.MaxSpeed, top);
        Need(rpmAtTop <= cutOff, $"top speed {d.MaxSpeed:0} km/h needs {rpmAtTop:0} rpm in top gear, past the drive cut-off at {cutOff:0} rpm");
        float drive = TorqueAt(d, Math.Min(rpmAtTop, d.MaxEngineRpm)) * top * d.FinalRatio / d.WheelRadius;
        float drag = d.Drag * d.Mass * d.MaxSpeed / 3.6f;
        Need(drive > drag, $"top gear cannot pull to {d.MaxSpeed:0} km/h: {drive:0} N of drive against {drag:0} N of drag there");

        // The gear table the car is built with: each shift lands where the next gear still
        // pulls (above the downshift point, or the gearbox hunts), at speeds that rise.
        var gears = d.BuildGears();
        for (int i = 0; i < gears.Length - 1; i++)
        {
            var g = gears[i];
            Need(g.targetSpeedForNextGear < g.maxSpeed, $"gear {i + 1} shifts at {g.targetSpeedForNextGear} km/h, not below its top of {g.maxSpeed} km/h");
            // Its shift speed turns the engine to about the upshift point, so the gearbox's
            // speed and rpm conditions meet instead of one waiting on the other.
            float atShift = d.EngineRpmAt(g.targetSpeedForNextGear, g.maxRatio);
            Need(atShift >= d.GearShiftUpRpm * 0.9f && atShift <= d.GearShiftUpRpm, $"gear {i + 1} shifts up at {g.targetSpeedForNextGear} km/h, where the engine turns {atShift:0} rpm, not near the upshift point {d.GearShiftUpRpm:0} rpm");
            float after = d.EngineRpmAt(g.targetSpeedForNextGear, gears[i + 1].maxRatio);
            Need(after > d.GearShiftDownRpm, $"shifting up out of gear {i + 1} at {g.targetSpeedForNextGear} km/h drops the engine to {after:0} rpm, under the downshift point {d.GearShiftDownRpm:0} rpm: the gearbox would hunt");
            if (i > 0) Need(g.targetSpeedForNextGear > gears[i - 1].targetSpeedForNextGear, $"gear {i + 1} shifts up at {g.targetSpeedForNextGear} km/h, not above gear {i}'s {gears[i - 1].targetSpeedForNextGear} km/h");
        }
        return problems;
    }

    /// <summary>
    /// Logs every problem of the design as a warning, once per engine however many cars are
    /// built from it; returns how many problems it has.
    /// </summary>
    public static int Report(Engine engine, VehicleDesign design)
    {
        var problems = Problems(design);
        foreach (var p in problems)
            engine.Log.WarningOnce($"vehicle design {design.Name}: {p}", $"vehicle design {design.Name}: {p}");
        return problems.Count;
    }

    // The controller's generated curve: half the peak at idle, the peak, two thirds of it at
    // the red line; straight lines between its keys are close enough for a check.
    private static float TorqueAt(VehicleDesign d, float rpm)
    {
        float peak = d.MaxEngineTorque;
        if (rpm <= d.MaxEngineTorqueAtRpm)
        {
            float t = (rpm - d.MinEngineRpm) / (d.MaxEngineTorqueAtRpm - d.MinEngineRpm);
            return peak * (0.5f + 0.5f * Math.Clamp(t, 0f, 1f));
        }
        float u = (rpm - d.MaxEngineTorqueAtRpm) / (d.MaxEngineRpm - d.MaxEngineTorqueAtRpm);
        return peak * (1f - Math.Clamp(u, 0f, 1f) / 3f);
    }
}
