using System.Numerics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// Paint on the asphalt: a dashed yellow centre line, white lines between the lanes and the
/// parking lanes, zebra crossings at both ends of every segment and bay marks at the named
/// parking spots. Thin quads 2 cm above the road, vertex-coloured.
/// </summary>
internal static class StreetMarkings
{
    private const float PaintY = 0.02f;
    private static readonly Color White = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Yellow = new(0.96f, 0.78f, 0.18f);

    /// <summary>
    /// Markings of one street segment in its own frame (centre at the origin, length along its
    /// axis). <paramref name="bays"/> are parking spots on it: offset along the segment and side (±1).
    /// </summary>
    public static Mesh Segment(StreetAxis axis, float length, IEnumerable<(float Along, int Side)> bays)
    {
        var b = new MeshBuilder();
        float h = length * 0.5f;
        void Paint(float a0, float a1, float s0, float s1, Color c)
        {
            b.Color = c;
            if (axis == StreetAxis.EastWest) Ground(b, a0, s0, a1, s1);
            else Ground(b, s0, a0, s1, a1);
        }
        for (float a = -h + 5f; a + 3f <= h - 5f + 1e-3f; a += 6f)
            Paint(a, a + 3f, -0.075f, 0.075f, Yellow);
        foreach (float s in new[] { -CityMetrics.LaneWidth, CityMetrics.LaneWidth })
            Paint(-h + 4.5f, h - 4.5f, s - 0.06f, s + 0.06f, White);
        const int bars = 10;
        const float pitch = 1.12f, bar = 0.55f;
        float first = -((bars - 1) * pitch + bar) * 0.5f;
        foreach (float a0 in new[] { -h + 0.8f, h - 3.8f })
            for (int k = 0; k < bars; k++)
                Paint(a0, a0 + 3f, first + k * pitch, first + k * pitch + bar, White);
        float kerb = CityMetrics.StreetWidth * 0.5f - 0.1f;
        foreach (var (along, side) in bays)
        {
            foreach (float e in new[] { -3f, 3f })
            {
                float s0 = side > 0 ? CityMetrics.LaneWidth + 0.1f : -kerb;
                float s1 = side > 0 ? kerb : -CityMetrics.LaneWidth - 0.1f;
                Paint(along + e - 0.06f, along + e + 0.06f, s0, s1, White);
            }
        }
        return b.Build("markings");
    }

    /// <summary>The hill road's paint, following its profile, relative to <paramref name="origin"/>.</summary>
    public static Mesh HillRoad(Vector3 origin)
    {
        var b = new MeshBuilder();
        float zc = HillProfile.CenterZ;
        float[] kinks = [HillProfile.FootX, HillProfile.CrestX, HillProfile.CrestEndX, HillProfile.DownFootX];
        void Strip(float x0, float x1, float z0, float z1, Color c)
        {
            b.Color = c;
            var xs = new List<float> { x0 };
            foreach (float k in kinks)
                if (k > x0 && k < x1) xs.Add(k);
            xs.Add(x1);
            for (int i = 0; i + 1 < xs.Count; i++)
            {
                var p = new Vector3(xs[i], HillProfile.RoadHeight(xs[i]) + PaintY, z0) - origin;
                var q = new Vector3(xs[i + 1], HillProfile.RoadHeight(xs[i + 1]) + PaintY, z0) - origin;
                b.AddQuad(p, q - p, new Vector3(0f, 0f, z1 - z0));
            }
        }
        for (float x = HillProfile.StartX + 4f; x + 3f <= HillProfile.EndX - 4f; x += 6f)
            Strip(x, x + 3f, zc - 0.075f, zc + 0.075f, Yellow);
        foreach (float s in new[] { -CityMetrics.LaneWidth, CityMetrics.LaneWidth })
            Strip(HillProfile.StartX + 1f, HillProfile.EndX - 1f, zc + s - 0.06f, zc + s + 0.06f, White);
        return b.Build("hill markings");
    }

    private static void Ground(MeshBuilder b, float minX, float minZ, float maxX, float maxZ) =>
        b.AddQuad(new Vector3(minX, PaintY, minZ), new Vector3(maxX - minX, 0f, 0f), new Vector3(0f, 0f, maxZ - minZ));
}
