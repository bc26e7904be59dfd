using System.Numerics;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// Building geometry: the body (walls in the wall colour, flat roofs in the roof colour, a door
/// on a house's street side) and the windows, which go into a separate glass mesh so they can
/// glow at night: one band per floor on towers and mid-rises, single windows on houses.
/// </summary>
internal static class BuildingMesher
{
    private const float GlassOffset = 0.04f;
    private static readonly Color DoorColor = new(0.36f, 0.23f, 0.15f);

    /// <summary>The body in coordinates relative to <paramref name="origin"/>.</summary>
    public static Mesh Body(Building b, CityBlock block, Vector3 origin)
    {
        var mb = new MeshBuilder();
        for (int i = 0; i < b.Volumes.Count; i++)
        {
            var v = b.Volumes[i];
            var center = v.Center - origin;
            mb.Color = i < b.TierCount ? b.WallColor : b.RoofColor * 1.15f;
            mb.AddBox(center, v.Size, BoxFaces.Left | BoxFaces.Right | BoxFaces.Back | BoxFaces.Front);
            mb.Color = b.RoofColor;
            mb.AddBox(center, v.Size, BoxFaces.Top);
        }
        if (b.Style == BuildingStyle.House)
        {
            var (corner, right, width, normal) = Face(b.Volumes[0], FrontFace(b, block));
            mb.Color = DoorColor;
            mb.AddQuad(corner + right * (width * 0.5f - 0.55f) + normal * 0.03f - origin, right * 1.1f, new Vector3(0, 2.1f, 0));
        }
        return mb.Build(b.Name);
    }

    /// <summary>Adds the building's windows to <paramref name="glass"/>, relative to <paramref name="origin"/>.</summary>
    public static void AddWindows(MeshBuilder glass, Building b, CityBlock block, Vector3 origin, MeshBuilder? lit = null)
    {
        glass.Color = b.GlassColor;
        if (lit is not null) lit.Color = b.GlassColor;
        // About three windows in ten have someone home; the same ones every night.
        // A hash of its own: string hashes change from one run to the next.
        int seed = 17;
        foreach (char ch in b.Name) seed = unchecked(seed * 31 + ch);
        int pane = 0;
        MeshBuilder Pick() => lit is not null && (uint)((seed + pane++ * 7919) * 2654435761u) % 10u < 3u ? lit : glass;
        int front = FrontFace(b, block);
        float fh = b.FloorHeight;
        for (int t = 0; t < b.TierCount && t < b.Volumes.Count; t++)
        {
            var v = b.Volumes[t];
            int floors = (int)MathF.Floor((v.Size.Y + 0.05f) / fh);
            for (int f = 0; f < 4; f++)
            {
                var (corner, right, width, normal) = Face(v, f);
                corner += normal * GlassOffset - origin;
                if (b.Style == BuildingStyle.House)
                {
                    int count = Math.Max(1, (int)((width - 1.5f) / 3.2f));
                    float spacing = width / count;
                    for (int k = 0; k < floors; k++)
                    {
                        for (int c = 0; c < count; c++)
                        {
                            if (f == front && k == 0 && c == count / 2) continue; // the door is there
                            float a = spacing * (c + 0.5f);
                            Pick().AddQuad(corner + right * (a - 0.6f) + new Vector3(0, k * fh + 0.9f, 0), right * 1.2f, new Vector3(0, 1.3f, 0));
                        }
                    }
                }
                else
                {
                    float margin = MathF.Min(0.8f, width * 0.1f);
                    for (int k = 0; k < floors; k++)
                    {
                        float lo = k * fh + (k == 0 && t == 0 ? 0.15f : 0.3f) * fh;
                        float hi = k * fh + 0.8f * fh;
                        if (hi > v.Size.Y - 0.2f) break;
                        glass.AddQuad(corner + right * margin + new Vector3(0, lo, 0), right * (width - 2f * margin), new Vector3(0, hi - lo, 0));
                        // An office floor with people in it: a few lit panes just in front of the glass band.
                        if (lit is null || Pick() != lit) continue;
                        for (float a = margin + 0.4f; a + 1.4f <= width - margin - 0.4f; a += 2.3f)
                            if (Pick() == lit || Pick() == lit)
                                lit.AddQuad(corner + normal * 0.03f + right * a + new Vector3(0, lo + 0.15f, 0), right * 1.4f, new Vector3(0, hi - lo - 0.3f, 0));
                    }
                }
            }
        }
    }

    /// <summary>
    /// A wall of a box seen from outside: its bottom-left corner, the unit vector to the right,
    /// its width and its outward normal. Faces: 0 = +x, 1 = −x, 2 = +z, 3 = −z.
    /// </summary>
    private static (Vector3 Corner, Vector3 Right, float Width, Vector3 Normal) Face(Bounds v, int face)
    {
        Vector3 min = v.Min, max = v.Max, size = v.Size;
        return face switch
        {
            0 => (new Vector3(max.X, min.Y, min.Z), Vector3.UnitZ, size.Z, Vector3.UnitX),
            1 => (new Vector3(min.X, min.Y, max.Z), -Vector3.UnitZ, size.Z, -Vector3.UnitX),
            2 => (new Vector3(max.X, min.Y, max.Z), -Vector3.UnitX, size.X, Vector3.UnitZ),
            _ => (new Vector3(min.X, min.Y, min.Z), Vector3.UnitX, size.X, -Vector3.UnitZ),
        };
    }

    /// <summary>The face turned to the nearest street.</summary>
    private static int FrontFace(Building b, CityBlock block)
    {
        var fp = b.Footprint;
        var lot = block.Lot;
        float east = lot.MaxX - fp.MaxX, west = fp.MinX - lot.MinX, north = lot.MaxZ - fp.MaxZ, south = fp.MinZ - lot.MinZ;
        float best = MathF.Min(MathF.Min(east, west), MathF.Min(north, south));
        return best == east ? 0 : best == west ? 1 : best == north ? 2 : 3;
    }
}
