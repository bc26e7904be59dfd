using System.Numerics;
using Cidade.Game.Content.Surfaces;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Scenarios;

/// <summary>
/// A car driven square into a building wall at a chosen speed, full throttle to the end, then
/// three seconds of reverse: how far its body went past the wall's face, how far below the
/// ground, and whether it could back away. The wall is a solid block of the city's kind: one
/// box with the building surface, as the city's buildings are.
/// </summary>
public static class WallScenario
{
    public const string Name = "wall";
    public const float DefaultSpeedKmh = 250f;
    /// <summary>Fastest speed the scenario drives at (a car's top speed is far below it).</summary>
    public const float MaxSpeedKmh = 500f;
    /// <summary>Where the wall's face stands ahead of the car's start, m along +z.</summary>
    public const float WallFaceZ = 60f;
    public static readonly Vector3 WallSize = new(24f, 14f, 18f);

    private const float FrameTime = 1f / 60f;
    private const float SettleSeconds = 1f;
    // The run-up holds the car at the chosen speed until its nose is this close to the face, m.
    private const float ReleaseGap = 4f;
    private const float ImpactSeconds = 1.5f;
    private const float ReverseSeconds = 3f;
    private const float ReversedAwayMetres = 2f;

    /// <summary>Runs the scenario; null with an error text when a name or the speed is not usable.</summary>
    public static ScenarioResult? Run(string vehicle, float speedKmh, string? preset, string? surface, out string? error,
        Action<Engine>? beforeStart = null, IFrameHost? host = null, Action<Engine>? afterRun = null, bool sweep = true)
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
        beforeStart?.Invoke(engine);

        var inputs = VDX_InputManager.TakeOverRecord();
        var car = engine.Instantiate(template, world.GroundPoint(0f, 0.4f), Quaternion.Identity).GetComponent<VDX_CarControllerV3>()!;
        var body = car.Rigid!;
        // Without the sweep (to compare): the car meets the wall in discrete steps.
        if (!sweep) body.ContinuousCollisionSpeed = float.PositiveInfinity;
        // The car's own shell: a bumper or bonnet torn off in the hit is not the car going through.
        var bodyColliders = car.SceneObject.GetComponentsInChildren<Collider>()
            .Where(c => !c.IsTrigger && c.GetComponentInParent<Cidade.Game.VehicleBody.VDX_DetachablePart>() is null).ToArray();
        void Frame() => engine.Frame(FrameTime, host);
        for (int i = 0; i < (int)(SettleSeconds / FrameTime); i++) Frame();

        // The run-up: the car is held at the speed, square to the wall, under full throttle.
        float speed = speedKmh / 3.6f;
        float impact = 0f;
        bool released = false;
        for (int i = 0; i < (int)(20f / FrameTime) && !released; i++)
        {
            inputs.throttleInput = 1f;
            inputs.brakeInput = 0f;
            inputs.steerInput = 0f;
            float nose = Bounds(bodyColliders).Max.Z;
            if (WallFaceZ - nose <= ReleaseGap)
            {
                released = true;
                break;
            }
            var p = body.Position;
            body.Position = new Vector3(0f, p.Y, p.Z);
            body.Rotation = Quaternion.Normalize(new Quaternion(0f, 0f, 0f, 1f) * FlatPitch(body.Rotation));
            body.Velocity = new Vector3(0f, body.Velocity.Y, speed);
            body.AngularVelocity = Vector3.Zero;
            impact = speed;
            Frame();
        }

        // The hit: full throttle on, as a player who did not see the wall.
        float penetration = 0f, below = 0f, peakAfter = 0f, peakSpin = 0f;
        bool touched = false;
        void Measure()
        {
            var b = Bounds(bodyColliders);
            penetration = MathF.Max(penetration, b.Max.Z - WallFaceZ);
            below = MathF.Max(below, -b.Min.Y);
            if (touched) return;
            // The hit is the first frame the nose is at the face or the car lost a third of its speed.
            float now = Vector3.Dot(body.Velocity, Vector3.UnitZ);
            if (b.Max.Z >= WallFaceZ - 0.2f || now < impact * 0.67f) touched = true;
            else impact = now;
        }
        for (int i = 0; i < (int)(ImpactSeconds / FrameTime); i++)
        {
            inputs.throttleInput = 1f;
            Frame();
            Measure();
            if (touched && i > 30)
            {
                peakAfter = MathF.Max(peakAfter, body.Velocity.Length());
                peakSpin = MathF.Max(peakSpin, body.AngularVelocity.Length());
            }
        }

        // Backing away: the brake held reverses a stopped car.
        var before = body.Position;
        inputs.throttleInput = 0f;
        for (int i = 0; i < (int)(ReverseSeconds / FrameTime); i++)
        {
            inputs.brakeInput = 1f;
            Frame();
            Measure();
        }
        inputs.brakeInput = 0f;
        float backed = before.Z - body.Position.Z;

        var result = new ScenarioResult();
        result.Set("scenario", Name);
        result.Set("vehicle", template.Name);
        result.Set("preset", VDX_Settings.Instance?.selectedBehaviorType?.behaviorName);
        result.Set("surface", (ground ?? SurfaceMaterials.Asphalt).Name);
        result.Set("speed_kmh", MathF.Round(speedKmh, 1));
        result.Set("impactSpeed_kmh", MathF.Round(impact * 3.6f, 1));
        result.Set("hitWall", touched);
        result.Set("penetration_m", MathF.Round(MathF.Max(0f, penetration), 3));
        result.Set("belowGround_m", MathF.Round(MathF.Max(0f, below), 3));
        result.Set("backedAway_m", MathF.Round(backed, 2));
        result.Set("reversedAway", backed > ReversedAwayMetres);
        result.Set("peakSpeedAfterHit_ms", MathF.Round(peakAfter, 2));
        result.Set("peakSpinAfterHit_rads", MathF.Round(peakSpin, 2));
        afterRun?.Invoke(engine);
        ScenarioRunner.AddLogCounts(result, engine);
        return result;
    }

    /// <summary>The building block with its face across the car's path at <see cref="WallFaceZ"/>.</summary>
    public static SceneObject AddWall(DrivingWorld world)
    {
        var wall = new SceneObject(world.Engine, "Wall Building");
        wall.Transform.Position = new Vector3(0f, 0f, WallFaceZ + WallSize.Z * 0.5f);
        wall.AddComponent(new BoxCollider { Size = WallSize, Center = new Vector3(0f, WallSize.Y * 0.5f, 0f), Material = SurfaceMaterials.Building });
        wall.AddComponent(new MeshRenderer
        {
            Mesh = MeshBuilder.Box(WallSize, new Vector3(0f, WallSize.Y * 0.5f, 0f)),
            Material = new Material("Wall Building", new Color(0.72f, 0.66f, 0.58f)),
            IsStatic = true,
        });
        return wall;
    }


    // Keeps the body's pitch (it rides on its springs) but no yaw or roll, so it meets the wall square.
    private static Quaternion FlatPitch(Quaternion q)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        float pitch = MathF.Atan2(-fwd.Y, MathF.Sqrt(fwd.X * fwd.X + fwd.Z * fwd.Z));
        return Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }

    private static Bounds Bounds(Collider[] colliders)
    {
        var b = colliders[0].Bounds;
        for (int i = 1; i < colliders.Length; i++) b.Encapsulate(colliders[i].Bounds);
        return b;
    }
}
