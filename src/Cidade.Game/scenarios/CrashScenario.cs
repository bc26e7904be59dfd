using System.Numerics;
using Cidade.Game.Content.Surfaces;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Scenarios;

/// <summary>
/// A car driven square into a concrete wall, left standing three seconds, then repaired: what
/// the crash did to it (dents, panels, lamps, wheels, sounds, sparks, camera shakes) and what
/// was left after the repair (all of it gone).
/// </summary>
public static class CrashScenario
{
    public const string Name = "crash";
    public const float DefaultSpeedKmh = 80f;
    /// <summary>Fastest speed the scenario drives at, km/h.</summary>
    public const float MaxSpeedKmh = 400f;
    /// <summary>Where the wall's face stands ahead of the car's start, m along +z.</summary>
    public const float WallFaceZ = 60f;
    public static readonly Vector3 WallSize = new(12f, 4f, 1f);

    private const float FrameTime = 1f / 60f;
    private const float SettleSeconds = 1f;
    // The run-up holds the car at the chosen speed until its nose is this close to the face, m.
    private const float ReleaseGap = 1.5f;
    private const float StandSeconds = 3f;
    private const float MaxRepairSeconds = 5f;

    /// <summary>The keys of one phase (the crash, then the repair), in report order.</summary>
    public static readonly string[] PhaseKeys =
        ["impactSpeed_kmh", "maxDent_m", "dentedVertices", "loosenedParts", "detachedParts", "brokenLights", "wheelsKnockedOff", "crashSounds", "sparks", "cameraShake"];

    /// <summary>Runs the scenario; null with an error text when a name or the speed is not usable.</summary>
    /// <param name="vehicle">A vehicle template name.</param>
    /// <param name="speedKmh">The speed the car meets the wall at.</param>
    /// <param name="preset">A driving behaviour preset by name; the settings' own choice when null.</param>
    /// <param name="surface">A ground surface kind by name; asphalt when null.</param>
    /// <param name="error">Why nothing ran, when the result is null.</param>
    /// <param name="beforeStart">Called with the world before the car is placed.</param>
    /// <param name="host">A window to show the run in (headless when null).</param>
    /// <param name="afterRun">Called with the world before it is torn down.</param>
    /// <param name="beforeRepair">Called with the world when the crashed car has stood for three seconds, just before the repair (a picture of the damage).</param>
    public static ScenarioResult? Run(string vehicle, float speedKmh, string? preset, string? surface, out string? error,
        Action<Engine>? beforeStart = null, IFrameHost? host = null, Action<Engine>? afterRun = null, Action<Engine>? beforeRepair = null)
    {
        error = null;
        if (!float.IsFinite(speedKmh) || speedKmh <= 0f || speedKmh > MaxSpeedKmh)
        {
            error = $"--speed must be a speed in km/h above 0 and at most {MaxSpeedKmh:0}";
            return null;
        }
        if (!ScenarioRunner.FindCarAndGround(vehicle, surface, out var template, out var ground, out error)) return null;

        using var world = new DrivingWorld(ground);
        var engine = world.Engine;
        if (!ScenarioRunner.SelectPreset(engine, preset, out _, out error)) return null;
        AddWall(world);
        // The crashing car is the player's: its hits shake the camera.
        _ = VDX_SceneManager.Instance;
        beforeStart?.Invoke(engine);

        var inputs = VDX_InputManager.TakeOverRecord();
        var car = engine.Instantiate(template, world.GroundPoint(0f, 0.4f), Quaternion.Identity).GetComponent<VDX_CarControllerV3>()!;
        var body = car.Rigid!;
        var phase = new Phase(car);
        void Frame() => engine.Frame(FrameTime, host);
        VDX_CarControllerV3.OnVDXPlayerCollision += phase.OnPlayerCollision;
        try
        {
            for (int i = 0; i < (int)(SettleSeconds / FrameTime); i++) Frame();

            // The run-up: held at the speed, square to the wall, under full throttle.
            float speed = speedKmh / 3.6f;
            var colliders = car.SceneObject.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger && c.Enabled).ToArray();
            for (int i = 0; i < (int)(30f / FrameTime); i++)
            {
                inputs.throttleInput = 1f;
                inputs.brakeInput = 0f;
                inputs.steerInput = 0f;
                if (WallFaceZ - Nose(colliders) <= ReleaseGap) break;
                var p = body.Position;
                body.Position = new Vector3(0f, p.Y, p.Z);
                body.Rotation = Quaternion.Identity;
                body.Velocity = new Vector3(0f, body.Velocity.Y, speed);
                body.AngularVelocity = Vector3.Zero;
                Frame();
            }

            // The hit, then three seconds standing with the foot off.
            phase.Start();
            inputs.throttleInput = 0f;
            for (int i = 0; i < (int)(StandSeconds / FrameTime) + 30; i++)
            {
                if (i < 30) inputs.throttleInput = 1f;
                else inputs.throttleInput = 0f;
                Frame();
            }
            inputs.throttleInput = 0f;
            var result = new ScenarioResult();
            result.Set("scenario", Name);
            result.Set("vehicle", template.Name);
            result.Set("preset", VDX_Settings.Instance?.selectedBehaviorType?.behaviorName);
            result.Set("surface", (ground ?? SurfaceMaterials.Asphalt).Name);
            result.Set("speed_kmh", MathF.Round(speedKmh, 1));
            phase.WriteTo(result);
            beforeRepair?.Invoke(engine);

            // The repair, as the repair key asks for it.
            phase.Start();
            car.Repair();
            for (int i = 0; i < (int)(MaxRepairSeconds / FrameTime); i++)
            {
                Frame();
                if (!car.damage.repairNow) break;
            }
            Frame();
            var after = new ScenarioResult();
            phase.WriteTo(after);
            result.Set("afterRepair", after);
            result.Set("repairSeconds", MathF.Round(phase.Seconds, 2));

            afterRun?.Invoke(engine);
            ScenarioRunner.AddLogCounts(result, engine);
            return result;
        }
        finally
        {
            VDX_CarControllerV3.OnVDXPlayerCollision -= phase.OnPlayerCollision;
        }
    }

    /// <summary>A concrete wall, broad and high enough to stop any car square, with its face at <see cref="WallFaceZ"/>.</summary>
    public static SceneObject AddWall(DrivingWorld world)
    {
        var wall = new SceneObject(world.Engine, "Concrete Wall");
        wall.Transform.Position = new Vector3(0f, 0f, WallFaceZ + WallSize.Z * 0.5f);
        wall.AddComponent(new BoxCollider { Size = WallSize, Center = new Vector3(0f, WallSize.Y * 0.5f, 0f), Material = SurfaceMaterials.Concrete });
        wall.AddComponent(new MeshRenderer
        {
            Mesh = MeshBuilder.Box(WallSize, new Vector3(0f, WallSize.Y * 0.5f, 0f)),
            Material = new Material("Concrete Wall", new Color(0.62f, 0.62f, 0.6f)),
            IsStatic = true,
        });
        return wall;
    }


    private static float Nose(Collider[] colliders)
    {
        float z = float.MinValue;
        foreach (var c in colliders) z = MathF.Max(z, c.Bounds.Max.Z);
        return z;
    }

    /// <summary>What happened to the car from one moment on, and how it stands at the end.</summary>
    private sealed class Phase(VDX_CarControllerV3 car)
    {
        private int crashSounds, sparks, shakes;
        private float startTime, impact;

        public float Seconds => car.Time.FrameTime - startTime;

        public void Start()
        {
            crashSounds = car.crashSoundCount;
            sparks = car.contactSparkCount;
            shakes = 0;
            impact = 0f;
            startTime = car.Time.FrameTime;
        }

        public void OnPlayerCollision(VDX_CarControllerV3 vehicle, Collision collision)
        {
            if (!ReferenceEquals(vehicle, car)) return;
            shakes++;
            impact = MathF.Max(impact, collision.RelativeVelocity.Length() * 3.6f);
        }

        public void WriteTo(ScenarioResult r)
        {
            var d = car.damage;
            r.Set("impactSpeed_kmh", MathF.Round(impact, 1));
            r.Set("maxDent_m", MathF.Round(d.MaxDent(), 3));
            r.Set("dentedVertices", d.DentedVertices());
            r.Set("loosenedParts", d.detachableParts.Count(p => p.IsAlive() && p.IsLoose));
            r.Set("detachedParts", d.detachableParts.Count(p => p.IsAlive() && p.broken));
            r.Set("brokenLights", d.lights.Count(l => l is not Component c || c.IsAlive() ? l.IsBroken : false));
            r.Set("wheelsKnockedOff", d.wheels.Count(w => w.IsAlive() && !w.SceneObject.ActiveSelf));
            r.Set("crashSounds", car.crashSoundCount - crashSounds);
            r.Set("sparks", car.contactSparkCount - sparks);
            r.Set("cameraShake", shakes);
        }
    }
}
