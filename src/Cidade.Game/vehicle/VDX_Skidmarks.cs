using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Vehicle;

/// <summary>One point of a skid strip: its centre on the ground, the strip's two edges there and how dark it is.</summary>
public struct SkidmarkPoint
{
    public Vector3 pos;
    public Vector3 normal;
    public Vector4 tangent;
    public Vector3 posl, posr;
    public float intensity;
    /// <summary>The previous point of the same strip (a mark index), or −1 where a strip starts.</summary>
    public int lastIndex;
}

/// <summary>
/// The skid strips of one ground material, as one mesh in world space. Wheels add points to a
/// ring of <see cref="maxMarks"/> (the oldest are overwritten as the ring wraps) and chain each
/// point to the one before it; the mesh is rebuilt after the frame's updates, at most once a
/// frame and only when something changed.
/// </summary>
public sealed class VDX_Skidmarks : VDX_Core
{
    public MeshRenderer? meshFilter;
    public Mesh? mesh;
    public int maxMarks = 1024;
    /// <summary>How far the strips float above the ground, metres, so they do not flicker into it.</summary>
    public float groundOffset = 0.02f;
    /// <summary>Squared distance (m²) a new point must be from the last one of its strip.</summary>
    public float minDistance = 0.1f;
    /// <summary>Marks written since the last clean; the ring slot is this modulo <see cref="maxMarks"/>.</summary>
    public int markIndex;
    public SkidmarkPoint[] skidmarks = [];
    public bool meshChanged;
    /// <summary>
    /// How dark a strip is drawn per unit of slip intensity (capped at full): tyres read slip as
    /// a ratio, so a hard slide is about 0.3 and would leave barely a trace at face value.
    /// </summary>
    public float intensityGain = 1f;

    /// <summary>Segments longer than this (m², squared) are not drawn: their two points belong to different passes.</summary>
    public const float MaxSegmentSquared = 1f;

    // Mesh arrays, allocated once at full size: a segment that is not drawn stays zeroed and
    // makes only degenerate triangles, so a rebuild never allocates.
    private Vector3[] vertices = [], normals = [];
    private Vector4[] tangents = [];
    private Color[] colors = [];
    private Vector2[] uvs = [];
    private int[] triangles = [];

    /// <summary>How many mesh rebuilds this builder has done.</summary>
    public int RebuildCount { get; private set; }
    /// <summary>Segments in the mesh after the last rebuild.</summary>
    public int SegmentCount { get; private set; }

    protected override void OnCreate()
    {
        Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (maxMarks < 1)
        {
            Log.Warning($"skidmarks '{Name}': maxMarks {maxMarks} is not usable; 1024 taken");
            maxMarks = 1024;
        }
        skidmarks = new SkidmarkPoint[maxMarks];
        for (int i = 0; i < skidmarks.Length; i++) skidmarks[i].lastIndex = -1;
        meshFilter ??= GetComponent<MeshRenderer>();
        if (meshFilter is null)
        {
            meshFilter = AddComponent<MeshRenderer>();
            Log.Warning($"skidmarks '{Name}' had no mesh renderer; one without a material was added");
        }
        // A copy of its own: every builder changes its mesh on its own frames.
        mesh = new Mesh(Name + " Mesh") { IsDynamic = true };
        meshFilter.Mesh = mesh;
        vertices = new Vector3[maxMarks * 4];
        normals = new Vector3[maxMarks * 4];
        tangents = new Vector4[maxMarks * 4];
        colors = new Color[maxMarks * 4];
        uvs = new Vector2[maxMarks * 4];
        triangles = new int[maxMarks * 6];
    }

    /// <summary>
    /// Adds a point to the strip that ends at <paramref name="lastIndex"/> (−1 starts a new
    /// strip) and returns the index to continue from; −1 when nothing can be marked.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, float width, int lastIndex)
    {
        if (skidmarks.Length == 0) return -1;
        intensity = MathF.Min(intensity, 1f);
        if (!(intensity >= 0f) || pos == Vector3.Zero || normal == Vector3.Zero) return -1;
        if (!float.IsFinite(pos.X + pos.Y + pos.Z + normal.X + normal.Y + normal.Z + width)) return -1;
        // A strip may start at mark 0, so every index but −1 has a previous point.
        if (lastIndex != -1 && Vector3.DistanceSquared(pos, skidmarks[Slot(lastIndex)].pos) < minDistance) return lastIndex;

        int index = markIndex;
        ref var c = ref skidmarks[Slot(index)];
        c.pos = pos + normal * groundOffset;
        c.normal = normal;
        c.intensity = intensity;
        c.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            ref var l = ref skidmarks[Slot(lastIndex)];
            var side = Vector3.Cross(c.pos - l.pos, normal);
            float length = side.Length();
            side = length > 0.00001f ? side / length : Vector3.Zero;
            var half = side * width * 0.5f;
            c.posl = c.pos + half;
            c.posr = c.pos - half;
            c.tangent = new Vector4(side, 1f);
            // The strip's first point takes its edges from the direction of the second; set
            // around its own centre, so the strip's first segment has a length like the others.
            if (l.lastIndex == -1)
            {
                l.tangent = c.tangent;
                l.posl = l.pos + half;
                l.posr = l.pos - half;
            }
        }
        meshChanged = true;
        markIndex++;
        return index;
    }

    /// <summary>Forgets every point; the mesh is emptied at the next rebuild.</summary>
    public void Clean()
    {
        markIndex = 0;
        meshChanged = true;
    }

    protected override void OnLateUpdate()
    {
        if (meshChanged) Rebuild();
    }

    /// <summary>Writes the strips into the mesh.</summary>
    public void Rebuild()
    {
        meshChanged = false;
        RebuildCount++;
        if (mesh is null) return;
        int count = Math.Min(markIndex, maxMarks);
        int segment = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Array.Clear(vertices);
        Array.Clear(triangles);
        for (int i = 0; i < count; i++)
        {
            ref var c = ref skidmarks[i];
            // Segments whose previous point was overwritten by the ring are gone.
            if (c.lastIndex == -1 || c.lastIndex <= markIndex - maxMarks) continue;
            ref var l = ref skidmarks[Slot(c.lastIndex)];
            if (l.pos == Vector3.Zero || l.normal == Vector3.Zero || Vector3.DistanceSquared(c.pos, l.pos) >= MaxSegmentSquared) continue;
            int v = segment * 4;
            vertices[v] = l.posl; vertices[v + 1] = l.posr; vertices[v + 2] = c.posl; vertices[v + 3] = c.posr;
            normals[v] = normals[v + 1] = l.normal;
            normals[v + 2] = normals[v + 3] = c.normal;
            tangents[v] = tangents[v + 1] = l.tangent;
            tangents[v + 2] = tangents[v + 3] = c.tangent;
            // The strip's colour comes from its ground's material; the vertices carry its fade.
            colors[v] = colors[v + 1] = new Color(1f, 1f, 1f, MathF.Min(l.intensity * intensityGain, 1f));
            colors[v + 2] = colors[v + 3] = new Color(1f, 1f, 1f, MathF.Min(c.intensity * intensityGain, 1f));
            uvs[v] = new Vector2(0f, 0f); uvs[v + 1] = new Vector2(1f, 0f); uvs[v + 2] = new Vector2(0f, 1f); uvs[v + 3] = new Vector2(1f, 1f);
            int t = segment * 6;
            triangles[t] = v; triangles[t + 1] = v + 2; triangles[t + 2] = v + 1;
            triangles[t + 3] = v + 2; triangles[t + 4] = v + 3; triangles[t + 5] = v + 1;
            for (int k = 0; k < 4; k++)
            {
                min = Vector3.Min(min, vertices[v + k]);
                max = Vector3.Max(max, vertices[v + k]);
            }
            segment++;
        }
        SegmentCount = segment;
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Tangents = tangents;
        mesh.Colors = colors;
        mesh.Uv = uvs;
        mesh.Triangles = triangles;
        mesh.Bounds = segment > 0 ? Bounds.FromMinMax(min, max) : default;
    }

    private int Slot(int index) => (int)((uint)index % (uint)maxMarks);
}
