using System.Numerics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Vehicles;

/// <summary>Road wheels and the steering wheel, in vertex colours (drawn with a white material).</summary>
internal static class WheelMeshes
{
    private static readonly Color Rubber = new(0.07f, 0.07f, 0.075f);
    private static readonly Color Dish = new(0.16f, 0.16f, 0.18f);
    private static readonly Color Alloy = new(0.78f, 0.79f, 0.81f);
    private static readonly Color Bolt = new(0.45f, 0.46f, 0.48f);
    private static readonly Color Grip = new(0.09f, 0.09f, 0.1f);

    /// <summary>
    /// A tyre along x around a dark wheel dish with bright spokes and a hub on both faces, so the
    /// spin reads from either side; centred on the origin, <paramref name="radius"/> to the tread.
    /// </summary>
    /// <remarks>
    /// Wheels are spun and steered, never dented or reshaped, so one mesh per size is shared by
    /// every car and the garage (and the window uploads it once).
    /// </remarks>
    public static Mesh RoadWheel(float radius, float width, int spokes) =>
        roadWheels.GetOrAdd((radius, width, spokes), static k => BuildRoadWheel(k.Radius, k.Width, k.Spokes));

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(float Radius, float Width, int Spokes), Mesh> roadWheels = new();

    private static Mesh BuildRoadWheel(float radius, float width, int spokes)
    {
        var b = new MeshBuilder();
        b.AddMesh(MeshBuilder.Cylinder(radius, width, 28, MeshAxis.X), Matrix4x4.Identity, Rubber);
        float rimRadius = radius * 0.66f;
        b.AddMesh(MeshBuilder.Cylinder(rimRadius, width + 0.008f, 24, MeshAxis.X), Matrix4x4.Identity, Dish);
        b.AddMesh(MeshBuilder.Cylinder(radius * 0.17f, width + 0.04f, 12, MeshAxis.X), Matrix4x4.Identity, Alloy);

        float face = width * 0.5f + 0.004f;
        float spokeLength = rimRadius * 0.86f;
        var spoke = MeshBuilder.Box(new Vector3(0.014f, spokeLength, radius * 0.11f));
        var bolt = MeshBuilder.Box(new Vector3(0.012f, radius * 0.05f, radius * 0.05f));
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (face + 0.007f);
            for (int k = 0; k < spokes; k++)
            {
                var turn = Matrix4x4.CreateRotationX(MathF.Tau * k / spokes);
                b.AddMesh(spoke, Matrix4x4.CreateTranslation(0f, spokeLength * 0.5f + radius * 0.05f, 0f) * turn * Matrix4x4.CreateTranslation(x, 0f, 0f), Alloy);
                var boltTurn = Matrix4x4.CreateRotationX(MathF.Tau * (k + 0.5f) / spokes);
                b.AddMesh(bolt, Matrix4x4.CreateTranslation(side * (width * 0.5f + 0.03f), radius * 0.11f, 0f) * boltTurn, Bolt);
            }
        }
        return b.Build("Road Wheel");
    }

    /// <summary>A rim, three spokes and a boss in the local x–y plane; its column runs along local z.</summary>
    public static Mesh SteeringWheel(float radius)
    {
        var b = new MeshBuilder();
        const int Segments = 18;
        float tube = 0.028f;
        float chord = 2f * radius * MathF.Sin(MathF.PI / Segments) + 0.004f;
        var piece = MeshBuilder.Box(new Vector3(chord, tube, tube));
        for (int k = 0; k < Segments; k++)
        {
            float a = MathF.Tau * (k + 0.5f) / Segments;
            // A piece tangent to the rim: its long side along x, turned about z to its place.
            b.AddMesh(piece, Matrix4x4.CreateTranslation(0f, radius, 0f) * Matrix4x4.CreateRotationZ(a), Grip);
        }
        var spoke = MeshBuilder.Box(new Vector3(0.03f, radius, 0.015f));
        foreach (float degrees in new[] { 90f, 210f, 330f })
        {
            float a = degrees * MathF.PI / 180f;
            b.AddMesh(spoke, Matrix4x4.CreateTranslation(0f, radius * 0.5f, 0f) * Matrix4x4.CreateRotationZ(a), Dish);
        }
        b.AddMesh(MeshBuilder.Cylinder(radius * 0.28f, 0.06f, 14, MeshAxis.Z), Matrix4x4.Identity, Dish);
        b.AddMesh(MeshBuilder.Cylinder(0.025f, 0.3f, 8, MeshAxis.Z), Matrix4x4.CreateTranslation(0f, 0f, 0.17f), Grip);
        return b.Build("Steering Wheel");
    }
}
