using System.Numerics;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.VehicleBody;

/// <summary>
/// A hatchback standing on the test ground with a damage record of its own: one flat plate
/// (1 m square, a vertex every 5 cm) fitted 3 m ahead of the car's origin and 1 m up, facing
/// forward, is the only body mesh, so a dent can be measured vertex by vertex.
/// </summary>
internal sealed class DamageRig : IDisposable
{
    public const float PlateSize = 1f;
    public const int PlateCells = 20;
    public static readonly Vector3 PlateLocal = new(0f, 1f, 3f);

    public CarOnGround Ground { get; }
    public VDX_CarControllerV3 Car => Ground.Car;
    public VDX_Damage Damage { get; }
    public MeshRenderer Plate { get; }
    public Engine Engine => Ground.Engine;

    public DamageRig(Action<VDX_Damage>? configure = null)
    {
        Ground = new CarOnGround("Hatchback");
        var plate = Car.SceneObject.CreateChild("Test Plate", PlateLocal);
        Plate = plate.AddComponent<MeshRenderer>();
        Plate.Mesh = MeshBuilder.Panel(new Vector3(-PlateSize / 2, -PlateSize / 2, 0f), new Vector3(PlateSize, 0f, 0f), new Vector3(0f, PlateSize, 0f), PlateCells, PlateCells);
        Damage = new VDX_Damage { automaticInstallation = false, deformationMode = VDX_Damage.DeformationMode.Fast };
        configure?.Invoke(Damage);
        Car.damage = Damage;
        Damage.Install(Car);
        Damage.meshFilters = [Plate];
    }

    /// <summary>The plate's middle in the world.</summary>
    public Vector3 PlateCenter => Plate.Transform.Position;

    /// <summary>A hit at <paramref name="point"/> with an impulse of <paramref name="newtonSeconds"/> (damage impulse = that / 10000).</summary>
    public void Hit(Vector3 point, float newtonSeconds, int layer = 0, float? otherMass = null) =>
        Damage.ProcessCollision(new VDX_Damage.Hit([point], new Vector3(0f, 0f, -newtonSeconds), layer, otherMass));

    /// <summary>Each plate vertex's distance from where it started (needs a snapshot: after the first hit).</summary>
    public float[] Displacements()
    {
        var original = Damage.originalMeshData![0].vertices;
        var now = Plate.Mesh!.Vertices;
        return now.Select((v, i) => Vector3.Distance(v, original[i])).ToArray();
    }

    /// <summary>Index of the plate vertex nearest a point in the plate's frame.</summary>
    public int VertexNear(Vector3 local)
    {
        var verts = Damage.originalMeshData?[0].vertices ?? Plate.Mesh!.Vertices;
        int best = 0;
        for (int i = 1; i < verts.Length; i++)
            if (Vector3.DistanceSquared(verts[i], local) < Vector3.DistanceSquared(verts[best], local)) best = i;
        return best;
    }

    public void Dispose() => Ground.Dispose();
}

/// <summary>A lamp stand-in that records what the damage hands it.</summary>
internal sealed class RecordingLamp : Component, IBodyDamageReceiver
{
    public readonly List<float> Hits = new();
    public int Repairs;
    public void OnCollision(float impulse) => Hits.Add(impulse);
    public void OnRepair() => Repairs++;
    public bool IsBroken => Hits.Count > 0 && Repairs == 0;
}
