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
public static class ScenarioRunner
{
    public static readonly string[] Names = ["accel", "brake", "slope", "circle", "reverse", "launch", CrashScenario.Name];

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
        if (scenario == CrashScenario.Name) return CrashScenario.Run(vehicle, CrashScenario.DefaultSpeedKmh, preset, surface, out error, beforeStart, host, afterRun);
        if (!Names.Contains(scenario))
        {
            error = $"unknown scenario '{scenario}'; scenarios: {string.Join(", ", Names)}";
            return null;
        }
        var template = VehicleTemplates.Find(vehicle);
        if (template is null)
        {
            error = $"unknown vehicle '{vehicle}'; vehicles: {string.Join(", ", VehicleTemplates.Names)}";
            return null;
        }
        PhysicMaterial? ground = null;
        if (surface is not null)
        {
            ground = SurfaceByName(surface);
            if (ground is null)
            {
                error = $"unknown surface '{surface}'; surfaces: {string.Join(", ", Enum.GetNames<Content.SurfaceKind>())}";
                return null;
            }
        }

        float slope = scenario == "slope" ? 15f : 0f;
        using var world = new DrivingWorld(ground, slope);
        var engine = world.Engine;
        VehicleContent.Register(engine);
        var settings = VDX_Settings.Instance;
        if (preset is not null && settings is not null)
        {
            int index = Array.FindIndex(settings.behaviorTypes, b => string.Equals(b.behaviorName, preset, StringComparison.OrdinalIgnoreCase));
            if (index < 0)
            {
                error = $"unknown preset '{preset}'; presets: {string.Join(", ", settings.behaviorTypes.Select(b => b.behaviorName))}";
                return null;
            }
            settings.behaviorSelectedIndex = index;
            settings.overrideBehavior = true;
        }
        beforeStart?.Invoke(engine);

        var inputs = VDX_InputManager.TakeOverRecord();
        var carObject = engine.Instantiate(template, world.GroundPoint(0f, 0.4f), Euler.FromDegrees(-slope, 0f, 0f));
        var car = carObject.GetComponent<VDX_CarControllerV3>()!;
        var run = new Drive(engine, world, car, inputs, host);
        if (scenario == "slope") car.canControl = false;
        run.Advance(SettleSeconds);
        run.StartClock();

        var result = new ScenarioResult();
        result.Set("scenario", scenario);
        result.Set("vehicle", template.Name);
        result.Set("preset", settings?.selectedBehaviorType?.behaviorName);
        result.Set("surface", (ground ?? SurfaceMaterials.Asphalt).Name);
        switch (scenario)
        {
            case "accel": Accel(run, result); break;
            case "brake": Brake(run, result); break;
            case "slope": Slope(run, result); break;
            case "circle": Circle(run, result); break;
            case "reverse": Reverse(run, result); break;
            case "launch": Launch(run, result); break;
        }
        result.Samples.AddRange(run.Samples);
        afterRun?.Invoke(engine);
        result.Set("errors", engine.Log.ErrorCount);
        result.Set("warnings", engine.Log.WarningCount);
        result.Set("exceptions", engine.Log.ExceptionCount);
        return result;
    }

    public static PhysicMaterial? SurfaceByName(string name) =>
        Enum.TryParse<Content.SurfaceKind>(name, ignoreCase: true, out var kind) ? SurfaceMaterials.For(kind) : null;

    // ------------------------------------------------------------------ manoeuvres

    private static void Accel(Drive run, ScenarioResult r)
    {
        var inputs = run.Inputs;
        float? t100 = null;
        float top = 0f, maxRpm = 0f, minRpm = float.MaxValue;
        run.OnFrame = () =>
        {
            inputs.throttleInput = 1f;
            var car = run.Car;
            top = MathF.Max(top, car.speed);
            maxRpm = MathF.Max(maxRpm, car.engineRPM);
            minRpm = MathF.Min(minRpm, car.engineRPM);
            if (t100 is null && car.speed >= 100f) t100 = run.Time;
        };
        run.Advance(40f);
        r.Set("t0to100_s", t100 is { } t ? Round(t, 2) : null);
        r.Set("topSpeed_kmh", Round(top, 1));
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
            // Aim at a point on the circle a little ahead (anticlockwise seen from above: left turns).
            float angle = MathF.Atan2(toCar.Z, toCar.X) + 0.35f;
            var aim = centre + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * Radius;
            var local = car.Transform.InverseTransformPoint(new Vector3(aim.X, p.Y, aim.Z));
            float steer = MathF.Atan2(local.X, MathF.Max(local.Z, 0.1f)) * MathX.Rad2Deg / MathF.Max(car.steerAngle, 1f);
            inputs.steerInput = MathX.Clamp(steer * 1.4f, -1f, 1f);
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
    }

    private static float Round(float v, int digits) => MathF.Round(v, digits);

    /// <summary>The running manoeuvre: frames, the clock from the start, samples and gear changes.</summary>
    private sealed class Drive(Engine engine, DrivingWorld world, VDX_CarControllerV3 car, VDX_Inputs inputs, IFrameHost? host)
    {
        public Engine Engine { get; } = engine;
        public DrivingWorld World { get; } = world;
        public VDX_CarControllerV3 Car { get; } = car;
        public VDX_Inputs Inputs { get; } = inputs;
        public List<ScenarioResult.Sample> Samples { get; } = new();
        public List<ShiftRecord> Shifts { get; } = new();
        public Action? OnFrame { get; set; }
        public float Time => clockRunning ? Engine.Time.FrameTime - clockStart : 0f;
        public Vector3 Acceleration { get; private set; }

        private bool clockRunning;
        private float clockStart;
        private int lastGear = int.MinValue;
        private Vector3 lastVelocity;

        public float ForwardSpeed => Car.Rigid is { } b ? Vector3.Dot(b.Velocity, Car.Transform.Forward) : 0f;

        public void StartClock()
        {
            clockRunning = true;
            clockStart = Engine.Time.FrameTime;
            lastGear = GearNumber();
        }

        public void Advance(float seconds) => AdvanceUntil(() => false, seconds);

        public void AdvanceUntil(Func<bool> done, float maxSeconds)
        {
            int frames = (int)MathF.Ceiling(maxSeconds / FrameTime);
            for (int i = 0; i < frames && !done(); i++)
            {
                if (clockRunning) OnFrame?.Invoke();
                Engine.Frame(FrameTime, host);
                var v = Car.Rigid?.Velocity ?? Vector3.Zero;
                Acceleration = (v - lastVelocity) / FrameTime;
                lastVelocity = v;
                if (!clockRunning) continue;
                int gear = GearNumber();
                if (gear != lastGear)
                {
                    Shifts.Add(new ShiftRecord(Time, lastGear, gear, Car.speed, Car.engineRPM));
                    lastGear = gear;
                }
                Samples.Add(new ScenarioResult.Sample(Time, Car.speed, Car.engineRPM, gear, Car.throttleInput, Car.brakeInput, Car.clutchInput));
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
