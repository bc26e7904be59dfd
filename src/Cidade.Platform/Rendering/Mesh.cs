using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Rendering;

/// <summary>
/// Triangle mesh with readable and writable vertex arrays. Front faces wind so that
/// cross(v1 − v0, v2 − v0) points out of the face (clockwise seen from outside in our frame).
/// The backend re-uploads a mesh whose Version changed.
/// </summary>
public sealed class Mesh(string name = "mesh")
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector4[] tangents = [];
    private Color[] colors = [];
    private Vector2[] uv = [];
    private int[] triangles = [];

    public string Name { get; set; } = name;
    public int Version { get; private set; }
    public Bounds Bounds { get; set; }
    /// <summary>Hint that the mesh changes often (dents, skidmarks).</summary>
    public bool IsDynamic { get; set; }

    /// <summary>
    /// Whether game code may read and rewrite the vertex arrays. Meshes built in code are; a mesh
    /// marked otherwise keeps its GPU copy only, so deformation must leave it alone.
    /// </summary>
    public bool IsReadable { get; set; } = true;

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? []; Version++; } }
    public Vector3[] Normals { get => normals; set { normals = value ?? []; Version++; } }
    public Vector4[] Tangents { get => tangents; set { tangents = value ?? []; Version++; } }
    public Color[] Colors { get => colors; set { colors = value ?? []; Version++; } }
    public Vector2[] Uv { get => uv; set { uv = value ?? []; Version++; } }

    /// <summary>Indices, three per triangle. Indices outside the vertex array are rejected by the renderer.</summary>
    public int[] Triangles { get => triangles; set { triangles = value ?? []; Version++; } }

    public int VertexCount => vertices.Length;

    /// <summary>
    /// A copy with arrays of its own (a car dents its own body, never the one its template and the
    /// other cars share). The copy is dynamic, since it is made to be changed.
    /// </summary>
    public Mesh Clone(string? name = null) => new(name ?? Name)
    {
        vertices = (Vector3[])vertices.Clone(),
        normals = (Vector3[])normals.Clone(),
        tangents = (Vector4[])tangents.Clone(),
        colors = (Color[])colors.Clone(),
        uv = (Vector2[])uv.Clone(),
        triangles = (int[])triangles.Clone(),
        Bounds = Bounds,
        IsDynamic = true,
        IsReadable = IsReadable,
    };

    /// <summary>Call after writing into the arrays in place.</summary>
    public void MarkChanged() => Version++;

    public void Clear()
    {
        vertices = []; normals = []; tangents = []; colors = []; uv = []; triangles = [];
        Bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        normals = n;
        Version++;
    }
}
