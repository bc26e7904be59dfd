using System.Numerics;
using Cidade.Game.GameRules;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// Draws the city's minimap chart from its layout: every piece of ground in its surface's
/// colour (the highest piece wins where they overlap), the sea where the ground is under water,
/// then the buildings' footprints. Two metres a square.
/// </summary>
public static class CityChart
{
    public const float MetresPerPixel = 2f;
    /// <summary>Height of the sea's surface; ground below it shows as water.</summary>
    public const float WaterLevel = -0.3f;

    public static readonly Color32 Water = new(52, 112, 160);
    public static readonly Color32 Countryside = new(88, 128, 70);
    public static readonly Color32 BuildingColor = new(96, 100, 118);

    public static MinimapChart Build(CityLayout layout)
    {
        var e = layout.Extent;
        int w = (int)MathF.Ceiling(e.Width / MetresPerPixel), h = (int)MathF.Ceiling(e.Depth / MetresPerPixel);
        var chart = new MinimapChart(w, h, e.MinX, e.MinZ, MetresPerPixel, Countryside);
        var heights = new float[w * h];
        Array.Fill(heights, float.NegativeInfinity);
        foreach (var piece in layout.Surfaces)
        {
            var colour = ColourOf(piece);
            var m = piece.LocalToWorld;
            var v = piece.Mesh.Vertices;
            var t = piece.Mesh.Triangles;
            for (int k = 0; k + 2 < t.Length; k += 3)
            {
                if ((uint)t[k] >= (uint)v.Length || (uint)t[k + 1] >= (uint)v.Length || (uint)t[k + 2] >= (uint)v.Length) continue;
                var a = Vector3.Transform(v[t[k]], m);
                var b = Vector3.Transform(v[t[k + 1]], m);
                var c = Vector3.Transform(v[t[k + 2]], m);
                // Only faces looking up: the sides of a slab would paint its edge with its bottom's height.
                if (Vector3.Cross(b - a, c - a).Y == 0f) continue;
                chart.FillTriangle(a, b, c, colour, heights);
            }
        }
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
                if (heights[j * w + i] < WaterLevel) chart[i, j] = Water;
        foreach (var b in layout.Buildings)
            chart.FillRect(b.Footprint.MinX, b.Footprint.MinZ, b.Footprint.MaxX, b.Footprint.MaxZ, BuildingColor);
        return chart;
    }

    private static Color32 ColourOf(SurfacePiece piece)
    {
        if (piece.Name == "Plaza") return new Color32(196, 182, 160);
        if (piece.Name.StartsWith("ParkPath", StringComparison.Ordinal)) return new Color32(200, 190, 160);
        return piece.Kind switch
        {
            SurfaceKind.Asphalt => new Color32(62, 64, 70),
            SurfaceKind.Concrete => new Color32(160, 160, 156),
            SurfaceKind.Grass => new Color32(92, 140, 70),
            SurfaceKind.Dirt => new Color32(140, 108, 72),
            SurfaceKind.Sand => new Color32(220, 200, 150),
            SurfaceKind.SpikeStrip => new Color32(230, 200, 30),
            _ => new Color32(150, 150, 150),
        };
    }
}
