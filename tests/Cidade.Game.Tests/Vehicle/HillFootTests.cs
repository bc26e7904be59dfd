using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.Vehicle;

/// <summary>A car coming off a steep descent onto the flat at town speed, as at the foot of the city's hill.</summary>
[Collection(DrivingCollection.Name)]
public sealed class HillFootTests
{
    private const float Height = 8f;
    private const float DownDegrees = 12f;
    private const float TopEnd = 40f;
    /// <summary>The ramp stands beside the test ground, so past its foot the car has its mesh alone to stand on (as on the hill road).</summary>
    private const float RampX = 200f;
    private static readonly float FootZ = TopEnd + Height / MathF.Tan(DownDegrees * MathF.PI / 180f);

    private static float RampHeight(float z) =>
        z <= TopEnd ? Height : z >= FootZ ? 0f : Height * (FootZ - z) / (FootZ - TopEnd);

    [Theory]
    [InlineData(VehicleTemplates.HatchbackName)]
    [InlineData(VehicleTemplates.SportsCarName)]
    [InlineData(VehicleTemplates.PickupName)]
    [InlineData(VehicleTemplates.VanName)]
    public void Down_a_12_degree_ramp_at_60_kmh_all_four_wheels_stay_down_and_the_car_drives_on(string template)
    {
        using var t = new CarOnGround(template);
        AddRamp(t.Engine);
        // On the flat top, heading down the ramp at 60 km/h.
        var start = new Vector3(RampX, Height + 0.4f, TopEnd - 25f);
        t.Car.Transform.Position = start;
        t.Body.Position = start;
        t.Body.Velocity = new Vector3(0f, 0f, 60f / 3.6f);
        t.Body.AngularVelocity = Vector3.Zero;
        t.Run(0.5f, () => t.Inputs.throttleInput = 0.4f);

        // From the top of the descent until well past the foot: the wheels that touched the slope
        // and the flat must never all read air at once for long, and none may lose the ground past the foot.
        float airAfterFoot = 0f;
        float worst = 0f;
        t.RunUntil(() => t.Body.Position.Z > FootZ + 40f, 8f, () =>
        {
            t.Inputs.throttleInput = t.Car.speed < 60f ? 0.6f : 0f;
            if (t.Body.Position.Z > FootZ + 3f)
            {
                bool anyAir = t.Wheels.Any(w => !w.isGrounded);
                airAfterFoot = anyAir ? airAfterFoot + 1f / 60f : 0f;
                worst = MathF.Max(worst, airAfterFoot);
            }
        });
        string state = $"{template} at z {t.Body.Position.Z:0.0} (foot {FootZ:0.0}) y {t.Body.Position.Y:0.00} {t.Car.speed:0.0} km/h, wheels {string.Join(",", t.Wheels.Select(w => w.isGrounded))}";
        Assert.True(t.Body.Position.Z > FootZ + 40f, $"stuck: {state}");
        Assert.True(worst < 0.3f, $"a wheel read air for {worst:0.00} s past the foot: {state}");
        // And it keeps driving on the flat.
        t.Run(2f, () => t.Inputs.throttleInput = 0.5f);
        Assert.All(t.Wheels, w => Assert.True(w.isGrounded, state));
        Assert.True(t.Car.speed > 30f, state);
    }

    // The descent as the city builds its hill road: a height field of flat facets, running on
    // flat past the foot.
    private static void AddRamp(Engine engine)
    {
        var zs = new List<float>();
        for (float z = -10f; z < 200f; z += 4f) zs.Add(z);
        zs.Add(TopEnd);
        zs.Add(FootZ);
        zs.Sort();
        float[] xs = [RampX - 6f, RampX + 6f];
        var verts = new List<Vector3>();
        foreach (float z in zs)
            foreach (float x in xs)
                verts.Add(new Vector3(x, RampHeight(z), z));
        var tris = new List<int>();
        for (int k = 0; k + 1 < zs.Count; k++)
        {
            int a = k * 2, b = a + 1, c = a + 2, d = a + 3;
            tris.AddRange([a, c, b, b, c, d]);
        }
        var o = new SceneObject(engine, "Ramp");
        o.AddComponent<MeshCollider>().Mesh = new Mesh("ramp") { Vertices = verts.ToArray(), Triangles = tris.ToArray() };
    }
}
