using System.Numerics;
using Cidade.Game.Content.Surfaces;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Scenarios;

/// <summary>
/// A handbrake turn at 60 km/h on asphalt, then the same on a field of grass beside it, and the
/// skid strips each left: how many points and how many separate strips per surface.
/// </summary>
internal static class SkidScenario
{
    public const float TurnSpeedKmh = 60f;
    /// <summary>Where each run starts, clear of the world axes (no marks are laid along them).</summary>
    public static readonly Vector3 AsphaltStart = new(-14f, 0.4f, 20f);
    public static readonly Vector3 GrassStart = new(14f, 0.4f, 20f);

    public static void Run(ScenarioRunner.Drive run, ScenarioResult r)
    {
        TurnGrassyHalf(run.World);
        var points = new Dictionary<string, int>();
        var strips = new Dictionary<string, int>();
        foreach (var (surface, start, index) in new[]
                 {
                     (SurfaceMaterials.Asphalt.Name, AsphaltStart, GroundMaterialsAsset.AsphaltIndex),
                     (SurfaceMaterials.Grass.Name, GrassStart, GroundMaterialsAsset.GrassIndex),
                 })
        {
            HandbrakeTurn(run, start);
            var builder = VDX_SkidmarksManager.Existing?.skidmarkBuilders.ElementAtOrDefault(index);
            points[surface] = builder is null ? 0 : Math.Min(builder.markIndex, builder.maxMarks);
            strips[surface] = builder is null ? 0 : CountStrips(builder);
        }
        r.Set("turnSpeed_kmh", TurnSpeedKmh);
        r.Set("skidmarkPoints", points);
        r.Set("skidmarkStrips", strips);
    }

    /// <summary>Strips with at least one drawn segment: points that start a strip and are continued.</summary>
    public static int CountStrips(VDX_Skidmarks builder)
    {
        int count = Math.Min(builder.markIndex, builder.maxMarks);
        var continued = new HashSet<int>();
        for (int i = 0; i < count; i++)
            if (builder.skidmarks[i].lastIndex != -1) continued.Add(builder.skidmarks[i].lastIndex);
        int strips = 0;
        for (int i = 0; i < count; i++)
        {
            // The mark index that slot i holds now: the newest one that falls on it.
            int index = builder.markIndex - 1 - (builder.markIndex - 1 - i) % builder.maxMarks;
            if (builder.skidmarks[i].lastIndex == -1 && continued.Contains(index)) strips++;
        }
        return strips;
    }

    /// <summary>The test ground's half with positive x becomes a grass field (grip, sound, marks and its colour).</summary>
    private static void TurnGrassyHalf(DrivingWorld world)
    {
        var green = new Material("Test Grass", new Color(0.27f, 0.45f, 0.18f));
        foreach (var box in world.Ground.GetComponentsInChildren<BoxCollider>(includeInactive: true))
        {
            if (box.Transform.Position.X <= 0f) continue;
            box.Material = SurfaceMaterials.Grass;
            if (box.GetComponent<MeshRenderer>() is { } renderer) renderer.Material = green;
        }
    }

    private static void HandbrakeTurn(ScenarioRunner.Drive run, Vector3 start)
    {
        var car = run.Car;
        var inputs = run.Inputs;
        if (car.Rigid is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Position = start;
            body.Rotation = Quaternion.Identity;
        }
        inputs.throttleInput = inputs.steerInput = inputs.handbrakeInput = 0f;
        inputs.brakeInput = 1f;
        run.OnFrame = null;
        run.Advance(1f);

        inputs.brakeInput = 0f;
        run.OnFrame = () => inputs.throttleInput = 1f;
        run.AdvanceUntil(() => car.speed >= TurnSpeedKmh, 20f);

        run.OnFrame = () =>
        {
            inputs.throttleInput = 0f;
            inputs.handbrakeInput = 1f;
            inputs.steerInput = -1f;
        };
        run.Advance(1.6f);

        run.OnFrame = () =>
        {
            inputs.handbrakeInput = 0f;
            inputs.steerInput = 0f;
            inputs.brakeInput = 1f;
        };
        run.AdvanceUntil(() => car.speed < 1f, 8f);
        run.OnFrame = null;
        inputs.brakeInput = 0f;
    }
}
