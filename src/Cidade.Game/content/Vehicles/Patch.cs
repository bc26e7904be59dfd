using System.Numerics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Vehicles;

/// <summary>Bilinear grids: the building block of the hulls.</summary>
internal static class Patch
{
    public static Vector3 Point(Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, float u, float v)
    {
        var bottom = Vector3.Lerp(p00, p10, u);
        var top = Vector3.Lerp(p01, p11, u);
        return Vector3.Lerp(bottom, top, v);
    }

    /// <summary>The patch's outward normal at (u, v): cross of its two tangents there.</summary>
    public static Vector3 Normal(Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, float u, float v)
    {
        var du = Vector3.Lerp(p10 - p00, p11 - p01, v);
        var dv = Vector3.Lerp(p01 - p00, p11 - p10, u);
        var n = Vector3.Cross(du, dv);
        float len = n.Length();
        return len > 1e-9f ? n / len : Vector3.UnitY;
    }

    /// <summary>A grid of columns × rows cells over the patch, its front on the cross(u, v) side, lifted along the normal.</summary>
    public static void Add(MeshBuilder b, Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, int columns, int rows, float lift)
    {
        columns = Math.Max(columns, 1);
        rows = Math.Max(rows, 1);
        int first = b.VertexCount;
        for (int j = 0; j <= rows; j++)
        {
            float v = j / (float)rows;
            for (int i = 0; i <= columns; i++)
            {
                float u = i / (float)columns;
                var n = Normal(p00, p10, p11, p01, u, v);
                b.AddVertex(Point(p00, p10, p11, p01, u, v) + n * lift, n, new Vector2(u, v));
            }
        }
        int stride = columns + 1;
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                int a = first + j * stride + i;
                int right = a + 1, up = a + stride, diagonal = up + 1;
                b.AddTriangle(a, right, diagonal);
                b.AddTriangle(a, diagonal, up);
            }
        }
    }
}
