using System.Numerics;
using Cidade.Game.Content.Surfaces;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.Scenarios;

/// <summary>
/// Fixed driving manoeuvres on a flat (or tilted) test ground, driven through the same input
/// record a player uses. Every number comes from the simulation as it ran.
/// </summary>
public static partial class ScenarioRunner
{
    public static readonly string[] Names = ["accel", "brake", "slope", "circle", "skidpad", "reverse", "launch", "coast", "stepsteer", "lights", WallScenario.Name, "skid", CrashScenario.Name, ReplayScenario.Name, ReplayScenario.SeekName];

    private const float FrameTime = 1f / 60f;
    private const float SettleSeconds = 1.5f;

    /// <summary>Runs one scenario; null with an error text when a name is unknown.</summary>
    /// <param name="scenario">One of <see cref="Names"/>.</param>
    /// <param name="vehicle">A vehicle template name.</param>
    /// <param name="preset">A driving behaviour preset by name (any case); the settings' own choice when null.</param>
    /// <param name="surface">A ground surface kind by name (any case); asphalt when null.</param>
    /// <param name="error">Why nothing ran, naming the choices, when the result is null.</param>
    /// <param name="beforeStart">Called with the world before the car is placed.</param>
    /// <param name="host">A window to show the run in (headless when null).</param>
    /// <param name="afterRun">Called with the world before it is torn down (a last picture).</param>
    public static ScenarioResult? Run(string scenario, string vehicle, string? preset, string? surface, out string? error,
        Action<Engine>? beforeStart = null, IFrameHost? host = null, Action<Engine>? afterRun = null)
    {
        error = null;
        if (scenario == WallScenario.Name) return WallScenario.Run(vehicle, WallScenario.DefaultSpeedKmh, preset, surface, out error, beforeStart, host, afterRun);
        if (scenario == CrashScenario.Name) return CrashScenario.Run(vehicle, CrashScenario.DefaultSpeedKmh, preset, surface, out error, beforeStart, host, afterRun);
        if (ReplayScenario.Handles(scenario)) return ReplayScenario.Run(scenario, vehicle, preset, surface, out error, beforeStart, host, afterRun);
        if (!Names.Contains(scenario))
        {
            error = $"unknown scenario '{scenario}'; scenarios: {string.Join(", ", Names)}";
            return null;
        }
        if (!FindCarAndGround(vehicle, surface, out var template, out var ground, out error)) return null;

        float slope = scenario == "slope" ? 15f : 0f;
        using var world = new DrivingWorld(ground, slope);
        if (!SelectPreset(world.Engine, preset, out var settings, out error)) return null;
        beforeStart?.Invoke(world.Engine);
        var run = Start(world, template, slope, host, parked: scenario == "slope");

        var result = new ScenarioResult();
        result.Set("scenario", scenario);
        result.Set("vehicle", template.Name);
        result.Set("preset", settings?.selectedBehaviorType?.behaviorName);
        result.Set("surface", (ground ?? SurfaceMaterials.Asphalt).Name);
        int firstFigure = result.Values.Count;
        switch (scenario)
        {
            case "accel": Accel(run, result); break;
            case "brake": Brake(run, result); break;
            case "slope": Slope(run, result); break;
            case "circle": Circle(run, result); break;
            case "skidpad": Skidpad(run, result); break;
            case "reverse": Reverse(run, result); break;
            case "launch": Launch(run, result); break;
            case "coast": Coast(run, result); break;
            case "stepsteer": StepSteer(run, result, template, ground, preset); break;
            case "lights": Lights(run, result); break;
            case "skid": SkidScenario.Run(run, result); break;
        }
        bool leftGround = run.LeftGround;
        if (leftGround)
        {
            // Whatever was measured after the car went over the edge comes from the fall, not the car.
            for (int i = firstFigure; i < result.Values.Count; i++) result.Values[i] = (result.Values[i].Key, null);
        }
        result.Set("leftGround", leftGround);
        result.Samples.AddRange(run.Samples);
        afterRun?.Invoke(world.Engine);
        AddLogCounts(result, world.Engine);
        return result;
    }

    /// <summary>The vehicle template and the ground a scenario names; false with a message listing the choices when either is unknown.</summary>
    internal static bool FindCarAndGround(string vehicle, string? surface, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Template? template,
        out PhysicMaterial? ground, out string? error)
    {
        error = null;
        ground = null;
        template = VehicleTemplates.Find(vehicle);
        if (template is null)
        {
            error = $"unknown vehicle '{vehicle}'; vehicles: {string.Join(", ", VehicleTemplates.Names)}";
            return false;
        }
        if (surface is not null && (ground = SurfaceByName(surface)) is null)
        {
            error = $"unknown surface '{surface}'; surfaces: {string.Join(", ", Enum.GetNames<Content.SurfaceKind>())}";
            return false;
        }
        return true;
    }

    /// <summary>Closes a scenario's figures with what the engine's log counted while it ran.</summary>
    internal static void AddLogCounts(ScenarioResult result, Engine engine)
    {
        result.Set("errors", engine.Log.ErrorCount);
        result.Set("warnings", engine.Log.WarningCount);
        result.Set("exceptions", engine.Log.ExceptionCount);
    }

    /// <summary>Registers the vehicle content and selects the named preset (the shipped one when none is named).</summary>
    internal static bool SelectPreset(Engine engine, string? preset, out VDX_Settings? settings, out string? error)
    {
        error = null;
        VehicleContent.Register(engine);
        settings = VDX_Settings.Instance;
        if (preset is null || settings is null) return true;
        int index = Array.FindIndex(settings.behaviorTypes, b => string.Equals(b.behaviorName, preset, StringComparison.OrdinalIgnoreCase));
        if (index < 0)
        {
            error = $"unknown preset '{preset}'; presets: {string.Join(", ", settings.behaviorTypes.Select(b => b.behaviorName))}";
            return false;
        }
        settings.behaviorSelectedIndex = index;
        settings.overrideBehavior = true;
        return true;
    }

    /// <summary>Puts the car on the ground, lets it settle and starts the clock.</summary>
    private static Drive Start(DrivingWorld world, Template template, float slope, IFrameHost? host, bool parked)
    {
        var engine = world.Engine;
        var inputs = VDX_InputManager.TakeOverRecord();
        var carObject = engine.Instantiate(template, world.GroundPoint(0f, 0.4f), Euler.FromDegrees(-slope, 0f, 0f));
        var car = carObject.GetComponent<VDX_CarControllerV3>()!;
        var run = new Drive(engine, world, car, inputs, host);
        if (parked) car.canControl = false;
        run.Advance(SettleSeconds);
        run.StartClock();
        return run;
    }

    public static PhysicMaterial? SurfaceByName(string name) =>
        Enum.TryParse<Content.SurfaceKind>(name, ignoreCase: true, out var kind) ? SurfaceMaterials.For(kind) : null;

    // ------------------------------------------------------------------ manoeuvres

    private static void Accel(Drive run, ScenarioResult r)
    {
        var inputs = run.Inputs;
        const float SettleWindow = 10f, SettleGainKmh = 1f, MaxSeconds = 120f;
        float? t100 = null;
        float top = 0f, topAt = 0f, maxRpm = 0f, minRpm = float.MaxValue;
        float windowStart = 0f, windowSpeed = 0f;
        bool settled = false;
        run.OnFrame = () =>
        {
            inputs.throttleInput = 1f;
            var car = run.Car;
            if (car.speed > top) { top = car.speed; topAt = run.Time; }
            maxRpm = MathF.Max(maxRpm, car.engineRPM);
            minRpm = MathF.Min(minRpm, car.engineRPM);
            if (t100 is null && car.speed >= 100f) t100 = run.Time;
            // The top speed is where the car stops gaining: less than 1 km/h in ten seconds.
            if (run.Time - windowStart >= SettleWindow)
            {
                if (car.speed - windowSpeed < SettleGainKmh && car.speed > 10f) settled = true;
                windowStart = run.Time;
                windowSpeed = car.speed;
            }
        };
        run.AdvanceUntil(() => settled, MaxSeconds);
        r.Set("t0to100_s", t100 is { } t ? Round(t, 2) : null);
        r.Set("topSpeed_kmh", Round(top, 1));
        r.Set("topSpeedAt_s", Round(topAt, 1));
        r.Set("shifts", run.Shifts.Select(s => new ShiftRecord(Round(s.TimeS, 2), s.From, s.To, Round(s.SpeedKmh, 1), Round(s.Rpm, 0))).ToList());
        r.Set("maxRpm", Round(maxRpm, 0));
        r.Set("minRpm", Round(minRpm, 0));
    }

    private static void Brake(Drive run, ScenarioResult r)
    {
        var inputs = run.Inputs;
        bool braking = false;
        float brakeStart = 0f;
        Vector3 startPos = default;
        float? stopTime = null;
        float stopDistance = 0f;
        int absSteps = 0;
        run.World.Physics.PostStep += _ =>
        {
            if (braking && stopTime is null && run.Car.ABSAct) absSteps++;
        };
        run.OnFrame = () =>
        {
            var car = run.Car;
            if (!braking && car.speed >= 100f)
            {
                braking = true;
                brakeStart = run.Time;
                startPos = car.Transform.Position;
            }
            if (braking && stopTime is null && run.ForwardSpeed <= 0.14f)
            {
                stopTime = run.Time - brakeStart;
                stopDistance = Vector3.Distance(startPos, car.Transform.Position);
            }
            inputs.throttleInput = braking ? 0f : 1f;
            inputs.brakeInput = braking && stopTime is null ? 1f : 0f;
        };
        run.AdvanceUntil(() => stopTime is not null, 60f);
        r.Set("reached100", braking);
        r.Set("stopDistance_m", stopTime is null ? null : Round(stopDistance, 2));
        r.Set("stopTime_s", stopTime is { } t ? Round(t, 2) : null);
        r.Set("absActiveSteps", absSteps);
    }

    private static void Slope(Drive run, ScenarioResult r)
    {
        var start = run.Car.Transform.Position;
        run.Advance(10f);
        r.Set("slope_deg", 15);
        r.Set("creep_m", Round(Vector3.Distance(start, run.Car.Transform.Position), 4));
    }

    private static void Circle(Drive run, ScenarioResult r)
    {
        const float Radius = 40f, TargetKmh = 60f;
        var inputs = run.Inputs;
        var car = run.Car;
        // A left-hand circle through the start point, centre to the car's left.
        var centre = car.Transform.Position - car.Transform.Right * Radius;
        float integral = 0f;
        bool spun = false;
        var radii = new List<float>();
        var speeds = new List<float>();
        var lateral = new List<float>();
        run.OnFrame = () =>
        {
            var p = car.Transform.Position;
            var toCar = new Vector3(p.X - centre.X, 0f, p.Z - centre.Z);
            float dist = toCar.Length();
            inputs.steerInput = SteerAlongCircle(car, centre, Radius);
            float error = TargetKmh - car.speed;
            integral = MathX.Clamp(integral + error * FrameTime, -20f, 20f);
            // A smooth driver: part throttle, as one holds a steady corner.
            float command = error * 0.04f + integral * 0.02f;
            inputs.throttleInput = MathX.Clamp(command, 0f, 0.7f);
            inputs.brakeInput = MathX.Clamp01(-command * 0.5f);

            var velocity = car.Rigid!.Velocity;
            var planar = new Vector3(velocity.X, 0f, velocity.Z);
            var heading = car.Transform.Forward;
            if (planar.Length() > 3f && MathX.Angle(new Vector3(heading.X, 0f, heading.Z), planar) > 60f) spun = true;
            if (run.Time > 20f)
            {
                radii.Add(dist);
                speeds.Add(car.speed);
                var accel = run.Acceleration;
                var towardCentre = MathX.NormalizeSafe(-toCar);
                lateral.Add(Vector3.Dot(accel, towardCentre));
            }
        };
        run.Advance(35f);
        float meanLat = lateral.Count > 0 ? lateral.Average() : 0f;
        bool steady = radii.Count > 0 && !spun
            && radii.Max() - radii.Min() < 6f && MathF.Abs(radii.Average() - Radius) < 6f
            && speeds.Max() - speeds.Min() < 6f && MathF.Abs(speeds.Average() - TargetKmh) < 4f;
        r.Set("radius_m", radii.Count > 0 ? Round(radii.Average(), 2) : null);
        r.Set("speed_kmh", speeds.Count > 0 ? Round(speeds.Average(), 1) : null);
        r.Set("lateralAccel_g", Round(meanLat / 9.81f, 3));
        r.Set("steady", steady);
        r.Set("spun", spun);
    }

    /// <summary>
    /// The steer of a driver following a left-hand circle: aims at a point on it a little ahead
    /// (anticlockwise seen from above).
    /// </summary>
    private static float SteerAlongCircle(VDX_CarControllerV3 car, Vector3 centre, float radius)
    {
        var p = car.Transform.Position;
        float angle = MathF.Atan2(p.Z - centre.Z, p.X - centre.X) + 0.35f;
        var aim = centre + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * radius;
        var local = car.Transform.InverseTransformPoint(new Vector3(aim.X, p.Y, aim.Z));
        float steer = MathF.Atan2(local.X, MathF.Max(local.Z, 0.1f)) * MathX.Rad2Deg / MathF.Max(car.steerAngle, 1f);
        return MathX.Clamp(steer * 1.4f, -1f, 1f);
    }

    /// <summary>
    /// The grip limit on a 40 m circle: the speed rises slowly until the car cannot hold the
    /// line, running wide (understeer) or turning in with its tail out (oversteer).
    /// </summary>
    private static void Skidpad(Drive run, ScenarioResult r)
    {
        const float Radius = 40f, StartKmh = 30f, RampKmhPerS = 1f, Window = 1f;
        const float OffLine = 4f, TailOutDeg = 12f;
        var inputs = run.Inputs;
        var car = run.Car;
        var centre = car.Transform.Position - car.Transform.Right * Radius;
        float integral = 0f;
        float rampStart = -1f;
        var window = new Queue<(float Lateral, float Speed)>();
        float best = 0f, bestSpeed = 0f;
        string? ending = null;
        float offSince = -1f, behindSince = -1f;
        (float Front, float Rear) axleSlip = (0f, 0f);
        run.OnFrame = () =>
        {
            var p = car.Transform.Position;
            var toCar = new Vector3(p.X - centre.X, 0f, p.Z - centre.Z);
            float dist = toCar.Length();
            inputs.steerInput = SteerAlongCircle(car, centre, Radius);
            // First settle on the circle, then raise the speed slowly.
            if (rampStart < 0f && run.Time > 8f) rampStart = run.Time;
            float target = StartKmh + (rampStart < 0f ? 0f : (run.Time - rampStart) * RampKmhPerS);
            float error = target - car.speed;
            integral = MathX.Clamp(integral + error * FrameTime, -20f, 20f);
            float command = error * 0.08f + integral * 0.03f;
            inputs.throttleInput = MathX.Clamp01(command);
            inputs.brakeInput = 0f;
            if (rampStart < 0f) return;

            float slip = run.BodySlipDeg;
            bool onLine = MathF.Abs(dist - Radius) < OffLine && MathF.Abs(slip) < TailOutDeg;
            // Which end slides more: front tyres past the rears push the car wide.
            float front = MathF.Abs(SideSlip(car.FrontLeftWheelCollider)) + MathF.Abs(SideSlip(car.FrontRightWheelCollider));
            float rear = MathF.Abs(SideSlip(car.RearLeftWheelCollider)) + MathF.Abs(SideSlip(car.RearRightWheelCollider));
            axleSlip = (axleSlip.Front + (front - axleSlip.Front) * 0.05f, axleSlip.Rear + (rear - axleSlip.Rear) * 0.05f);
            // On the line but no longer gaining speed: the tyres are at their limit and scrub it off.
            if (onLine && error > 8f)
            {
                if (behindSince < 0f) behindSince = run.Time;
                if (run.Time - behindSince > 2f)
                {
                    ending = axleSlip.Front >= axleSlip.Rear ? "understeer" : "oversteer";
                    return;
                }
            }
            else behindSince = -1f;
            if (onLine)
            {
                offSince = -1f;
                window.Enqueue((Vector3.Dot(run.Acceleration, MathX.NormalizeSafe(-toCar)), car.speed));
                if (window.Count > (int)(Window / FrameTime)) window.Dequeue();
                if (window.Count >= (int)(Window / FrameTime))
                {
                    float mean = window.Average(w => w.Lateral);
                    if (mean > best) { best = mean; bestSpeed = window.Average(w => w.Speed); }
                }
                return;
            }
            window.Clear();
            if (offSince < 0f) offSince = run.Time;
            // Off the line for a moment is a wobble; for half a second it is the limit.
            if (run.Time - offSince < 0.5f) return;
            // The tail out past the line (a left-hand circle slides to the car's right), or
            // the nose pushed out with the car pointing where it goes.
            ending = MathF.Abs(slip) >= TailOutDeg || dist < Radius - OffLine ? "oversteer" : "understeer";
        };
        run.AdvanceUntil(() => ending is not null, 120f);
        r.Set("maxLateral_g", Round(best / 9.81f, 3));
        r.Set("speed_kmh", Round(bestSpeed, 1));
        r.Set("ending", ending);
    }

    private static float SideSlip(VDX_WheelCollider? w) => w is null ? 0f : w.wheelSlipAmountSideways;

    /// <summary>Lifting off at 80 km/h in the gear the gearbox chose: how the car slows with no pedal.</summary>
    private static void Coast(Drive run, ScenarioResult r)
    {
        const float ReleaseKmh = 80f;
        var inputs = run.Inputs;
        var car = run.Car;
        float? releasedAt = null;
        float? at5 = null, at10 = null;
        int gear = 0;
        Vector3 from = default;
        float distance = 0f;
        bool stopped = false;
        run.OnFrame = () =>
        {
            if (releasedAt is null && car.speed >= ReleaseKmh && !car.changingGear)
            {
                releasedAt = run.Time;
                gear = car.currentGear + 1;
                from = car.Transform.Position;
            }
            inputs.throttleInput = releasedAt is null ? 1f : 0f;
            inputs.brakeInput = 0f;
            if (releasedAt is not { } t0) return;
            float since = run.Time - t0;
            if (at5 is null && since >= 5f) at5 = car.speed;
            if (at10 is null && since >= 10f) at10 = car.speed;
            distance = Vector3.Distance(from, car.Transform.Position);
            if (car.speed < 1f) stopped = true;
        };
        run.AdvanceUntil(() => stopped || (releasedAt is { } t && run.Time - t > 120f), 180f);
        r.Set("gear", releasedAt is null ? null : gear);
        r.Set("coast5_kmh", at5 is { } a ? Round(a, 1) : null);
        r.Set("coast10_kmh", at10 is { } b ? Round(b, 1) : null);
        r.Set("distance_m", releasedAt is null ? null : Round(distance, 1));
        r.Set("stopped", stopped);
    }

    /// <summary>
    /// 100 km/h, full left lock for two seconds, then the wheel straight: how far the car yaws
    /// and slides, and whether it comes back to straight on its own. A second car does the same
    /// but is caught by a driver who counter-steers into the slide.
    /// </summary>
    private static void StepSteer(Drive run, ScenarioResult r, Template template, PhysicMaterial? ground, string? preset)
    {
        var hands = StepSteerDrive(run, counterSteer: false);
        r.Set("peakYawRate_rads", Round(hands.PeakYaw, 2));
        r.Set("peakBodySlip_deg", Round(hands.PeakSlip, 1));
        r.Set("recovered", hands.Recovered);
        if (hands.Recovered)
        {
            r.Set("caught", true);
            return;
        }
        bool caught;
        using (var world = new DrivingWorld(ground))
        {
            SelectPreset(world.Engine, preset, out _, out _);
            var second = Start(world, template, 0f, null, parked: false);
            caught = StepSteerDrive(second, counterSteer: true).Recovered;
        }
        run.Engine.MakeCurrent();
        r.Set("caught", caught);
    }

    private readonly record struct StepSteerOutcome(float PeakYaw, float PeakSlip, bool Recovered);

    private static StepSteerOutcome StepSteerDrive(Drive run, bool counterSteer)
    {
        const float Kmh = 100f, LockSeconds = 2f, AfterSeconds = 5f;
        var inputs = run.Inputs;
        var car = run.Car;
        float integral = 0f, held = 0f;
        float? stepAt = null, cruiseSince = null;
        float peakYaw = 0f, peakSlip = 0f;
        bool spun = false;
        run.OnFrame = () =>
        {
            if (stepAt is null)
            {
                // Reach 100 km/h and hold it a moment on a light throttle.
                float error = Kmh - car.speed;
                integral = MathX.Clamp(integral + error * FrameTime, -20f, 20f);
                held = car.speed < Kmh - 10f ? 1f : MathX.Clamp01(error * 0.08f + integral * 0.03f);
                inputs.throttleInput = held;
                inputs.steerInput = 0f;
                if (MathF.Abs(error) < 2f) cruiseSince ??= run.Time;
                else if (error > 5f) cruiseSince = null;
                if (cruiseSince is { } c && run.Time - c > 1.5f && !car.changingGear) stepAt = run.Time;
                return;
            }
            float since = run.Time - stepAt.Value;
            inputs.throttleInput = held;
            float slip = run.BodySlipDeg, yaw = run.YawRate;
            if (since < LockSeconds) inputs.steerInput = -1f;
            else if (counterSteer)
            {
                // Steer where the car slides and against the spin, as a driver catching it.
                inputs.steerInput = MathX.Clamp(slip / 25f - yaw * 0.3f, -1f, 1f);
                inputs.throttleInput = MathF.Abs(slip) > 10f ? 0.2f : held;
            }
            else inputs.steerInput = 0f;
            peakYaw = MathF.Max(peakYaw, MathF.Abs(yaw));
            peakSlip = MathF.Max(peakSlip, MathF.Abs(slip));
            if (MathF.Abs(slip) > 90f) spun = true;
        };
        run.AdvanceUntil(() => stepAt is { } t && run.Time - t >= LockSeconds + AfterSeconds, 60f);
        bool straight = stepAt is not null && MathF.Abs(run.YawRate) < 0.15f && MathF.Abs(run.BodySlipDeg) < 5f;
        return new StepSteerOutcome(peakYaw, peakSlip, straight && !spun && !run.LeftGround);
    }

    private static void Reverse(Drive run, ScenarioResult r)
    {
        var inputs = run.Inputs;
        bool engaged = false;
        float reverseSpeed = 0f;
        float? backAt = null;
        run.OnFrame = () =>
        {
            bool holding = run.Time < 3f;
            inputs.brakeInput = holding ? 1f : 0f;
            inputs.throttleInput = 0f;
            var car = run.Car;
            if (car.direction == -1) engaged = true;
            reverseSpeed = MathF.Max(reverseSpeed, -run.ForwardSpeed * 3.6f);
            if (!holding && engaged && backAt is null && car.direction == 1 && car.currentGear == 0 && !car.changingGear) backAt = run.Time;
        };
        // After the release the car coasts backwards until it is slow enough to shift back.
        run.AdvanceUntil(() => backAt is not null, 90f);
        r.Set("reverseEngaged", engaged);
        r.Set("reverseSpeed_kmh", Round(reverseSpeed, 1));
        r.Set("backToFirst", backAt is not null);
        r.Set("backToFirst_s", backAt is { } t ? Round(t, 2) : null);
    }

    private static void Launch(Drive run, ScenarioResult r)
    {
        var inputs = run.Inputs;
        float? at01 = null, at1 = null;
        bool spin = false;
        int cuts = 0;
        bool wasCut = run.Car.cutGas;
        run.World.Physics.PostStep += _ =>
        {
            if (run.Car.cutGas && !wasCut && run.Time < 3f) cuts++;
            wasCut = run.Car.cutGas;
        };
        run.OnFrame = () =>
        {
            inputs.throttleInput = 1f;
            var car = run.Car;
            if (at01 is null && run.Time >= 0.1f) at01 = car.clutchInput;
            if (at1 is null && run.Time >= 1f) at1 = car.clutchInput;
            if (run.Time < 3f)
            {
                foreach (var w in car.AllWheelColliders)
                {
                    float threshold = VDX_GroundMaterials.Instance?.At(w.groundIndex)?.slip ?? 0.25f;
                    if (w.canPower && w.wheelSlipAmountForward > threshold) spin = true;
                }
            }
        };
        run.Advance(3f);
        r.Set("clutchAt0_1s", at01 is { } a ? Round(a, 3) : null);
        r.Set("clutchAt1s", at1 is { } b ? Round(b, 3) : null);
        r.Set("wheelspin", spin);
        r.Set("limiterCuts", cuts);
        r.Set("speedAt3s_kmh", Round(run.Car.speed, 1));
    }

    private static float Round(float v, int digits) => MathF.Round(v, digits);

    /// <summary>The running manoeuvre: frames, the clock from the start, samples and gear changes.</summary>
    internal sealed class Drive
    {
        public Drive(Engine engine, DrivingWorld world, VDX_CarControllerV3 car, VDX_Inputs inputs, IFrameHost? host)
        {
            Engine = engine;
            World = world;
            Car = car;
            Inputs = inputs;
            this.host = host;
            // A shift is taken where it starts: the rpm and speed that made the gearbox decide,
            // not those after the drive was cut for the shift time.
            world.Physics.PostStep += _ =>
            {
                if (!clockRunning) return;
                // One shift may finish and the next begin between two steps: the gear has then moved on.
                bool begun = Car.changingGear && (!wasChanging || Car.currentGear != gearAtStep || Car.direction != directionAtStep);
                if (begun) shiftStart = (Time, Car.speed, Car.engineRPM);
                wasChanging = Car.changingGear;
                gearAtStep = Car.currentGear;
                directionAtStep = Car.direction;
            };
        }

        public Engine Engine { get; }
        public DrivingWorld World { get; }
        public VDX_CarControllerV3 Car { get; }
        public VDX_Inputs Inputs { get; }
        public List<ScenarioResult.Sample> Samples { get; } = new();
        public List<ShiftRecord> Shifts { get; } = new();
        public Action? OnFrame { get; set; }
        public float Time => clockRunning ? Engine.Time.FrameTime - clockStart : 0f;
        public Vector3 Acceleration { get; private set; }
        /// <summary>The car went over the ground's edge (the run stopped there).</summary>
        public bool LeftGround { get; private set; }

        private readonly IFrameHost? host;
        private bool clockRunning;
        private float clockStart;
        private int lastGear = int.MinValue;
        private Vector3 lastVelocity;
        private bool wasChanging;
        private int gearAtStep, directionAtStep;
        private (float Time, float Speed, float Rpm)? shiftStart;

        public float ForwardSpeed => Car.Rigid is { } b ? Vector3.Dot(b.Velocity, Car.Transform.Forward) : 0f;

        /// <summary>Angle between where the car points and where it goes, degrees (positive: moving to its right).</summary>
        public float BodySlipDeg
        {
            get
            {
                if (Car.Rigid is not { } b) return 0f;
                // The body's own pose: the drawn transform is interpolated between steps.
                var local = Vector3.Transform(b.Velocity, Quaternion.Inverse(b.Rotation));
                return new Vector2(local.X, local.Z).Length() < 1f ? 0f : MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
            }
        }

        /// <summary>Yaw rate about the car's own up axis, rad/s (positive turns right).</summary>
        public float YawRate => Car.Rigid is { } b ? Vector3.Transform(b.AngularVelocity, Quaternion.Inverse(b.Rotation)).Y : 0f;

        public void StartClock()
        {
            clockRunning = true;
            clockStart = Engine.Time.FrameTime;
            lastGear = GearNumber();
            wasChanging = Car.changingGear;
        }

        public void Advance(float seconds) => AdvanceUntil(() => false, seconds);

        public void AdvanceUntil(Func<bool> done, float maxSeconds)
        {
            int frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
            for (int i = 0; i < frames && !done() && !LeftGround; i++)
            {
                if (clockRunning) OnFrame?.Invoke();
                Engine.Frame(FrameTime, host);
                var v = Car.Rigid?.Velocity ?? Vector3.Zero;
                Acceleration = (v - lastVelocity) / FrameTime;
                lastVelocity = v;
                if (!World.IsOverGround(Car.Transform.Position)) LeftGround = true;
                if (!clockRunning) continue;
                int gear = GearNumber();
                if (gear != lastGear)
                {
                    var start = shiftStart ?? (Time, Car.speed, Car.engineRPM);
                    Shifts.Add(new ShiftRecord(start.Time, lastGear, gear, start.Speed, start.Rpm));
                    shiftStart = null;
                    lastGear = gear;
                }
                Samples.Add(new ScenarioResult.Sample(Time, Car.speed, Car.engineRPM, gear, Car.throttleInput, Car.brakeInput, Car.clutchInput,
                    YawRate, BodySlipDeg));
            }
        }

        private int GearNumber() => Car.direction switch
        {
            -1 => -1,
            0 => 0,
            _ => Car.NGear ? 0 : Car.currentGear + 1,
        };
    }
}
