using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.VehicleBody;

/// <summary>
/// Wheels and driver figures are built once and shared by every car; the body a crash dents is
/// each car's own. A dent must never show on another car through a shared mesh.
/// </summary>
[Collection(DrivingCollection.Name)]
public sealed class SharedMeshTests
{
    private static MeshRenderer[] WheelsAndDriver(VDX_CarControllerV3 car)
    {
        var wheels = new[] { car.FrontLeftWheelTransform, car.FrontRightWheelTransform, car.RearLeftWheelTransform, car.RearRightWheelTransform };
        var driver = car.SceneObject.GetComponentInChildren<VDX_CharacterController>(includeInactive: true)!;
        return wheels.SelectMany(w => w!.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            .Concat(driver.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            .ToArray();
    }

    [Fact]
    public void Two_cars_share_their_wheel_and_driver_meshes_and_a_crash_dents_only_the_car_hit()
    {
        using var ground = new CarOnGround("Hatchback", settleSeconds: 0.2f);
        var other = ground.Engine.Instantiate(VehicleTemplates.Find("Hatchback")!, new Vector3(20f, 0.4f, 0f), Quaternion.Identity)
            .GetComponent<VDX_CarControllerV3>()!;
        ground.Run(0.5f);
        var car = ground.Car;
        // As the first collision would: each car takes its own copies of the meshes it may dent.
        car.damage.Install(car);
        other.damage.Install(other);

        var mine = WheelsAndDriver(car);
        var theirs = WheelsAndDriver(other);
        Assert.True(mine.Length > 10, $"only {mine.Length} wheel and driver renderers");
        Assert.Equal(mine.Length, theirs.Length);
        for (int i = 0; i < mine.Length; i++) Assert.Same(mine[i].Mesh, theirs[i].Mesh);
        var before = theirs.Select(r => (Vector3[])r.Mesh!.Vertices.Clone()).ToArray();
        var otherBody = other.damage.meshFilters.Select(r => (Vector3[])r.Mesh!.Vertices.Clone()).ToArray();

        // Hard knocks all round the car: on each wheel, at the driver's door and on the bonnet.
        var damage = car.damage;
        Assert.NotEmpty(damage.meshFilters);
        var points = new[] { car.FrontLeftWheelTransform!.Position, car.RearRightWheelTransform!.Position, mine[^1].Transform.Position, car.Transform.Position + car.Transform.Forward * 1.5f };
        foreach (var p in points)
            damage.ProcessCollision(new Cidade.Game.VehicleBody.VDX_Damage.Hit([p], new Vector3(0f, 0f, -60000f), 0, null));
        ground.Run(0.5f);

        bool dented = damage.meshFilters.Select((r, k) => !r.Mesh!.Vertices.SequenceEqual(damage.originalMeshData![k].vertices)).Any(d => d);
        Assert.True(dented, "the knocks dented nothing");
        for (int i = 0; i < theirs.Length; i++) Assert.Equal(before[i], theirs[i].Mesh!.Vertices);
        for (int i = 0; i < otherBody.Length; i++) Assert.Equal(otherBody[i], other.damage.meshFilters[i].Mesh!.Vertices);
        // No renderer the damage may rewrite holds a shared mesh.
        Assert.DoesNotContain(damage.meshFilters, r => mine.Any(s => ReferenceEquals(s.Mesh, r.Mesh)));
        Assert.DoesNotContain(damage.meshFilters, r => other.damage.meshFilters.Any(s => ReferenceEquals(s.Mesh, r.Mesh)));
    }
}
