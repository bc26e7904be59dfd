using System.Numerics;
using Cidade.Platform.Raylib.Rendering;
using Cidade.Platform.Rendering;

namespace Cidade.Window.Tests.Rendering;

/// <summary>The merged stand-ins drawn into the shadow map and for things far away.</summary>
public class CoarseMeshTests
{
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.05f, true)]
    [InlineData(0.1f, false)]
    [InlineData(0.1f, true)]
    public void A_finely_built_sphere_keeps_its_outline_within_a_cell_with_a_fraction_of_the_triangles(float cell, bool keepSurface)
    {
        var sphere = MeshBuilder.Sphere(0.3f, 48, 32);
        var coarse = CoarseMesh.Merge(sphere, cell, keepSurface);

        Assert.NotNull(coarse);
        int before = sphere.Triangles.Length / 3, after = coarse.Triangles.Length / 3;
        // Kept surfaces merge only vertices facing about the same way, so they keep more.
        Assert.True(after < before / (keepSurface ? 2 : 3), $"{after} of {before} triangles kept at {cell} m");
        // Every merged vertex is the mean of vertices of one cell, so it lies no farther than a
        // cell's diagonal from the surface, and inside it (a sphere is convex).
        foreach (var p in coarse.Vertices)
        {
            float r = p.Length();
            Assert.InRange(r, 0.3f - cell * 1.74f, 0.3f + 1e-4f);
        }
        // The outline spans nearly the whole sphere still: no side went missing.
        var e = coarse.Bounds.Extents;
        Assert.True(MathF.Min(e.X, MathF.Min(e.Y, e.Z)) > 0.3f - cell, $"outline shrank to {e}");
        Assert.All(coarse.Triangles, i => Assert.InRange(i, 0, coarse.VertexCount - 1));
    }

    [Fact]
    public void A_mesh_already_as_coarse_as_the_cell_gets_no_copy()
    {
        Assert.Null(CoarseMesh.Merge(MeshBuilder.Box(new Vector3(2f, 2f, 2f)), 0.05f, keepSurface: false));
        Assert.Null(CoarseMesh.Merge(MeshBuilder.Box(new Vector3(2f, 2f, 2f)), 0.05f, keepSurface: true));
    }

    [Fact]
    public void Kept_surfaces_leave_hard_edges_apart_and_average_normals_and_colours()
    {
        // A finely split box: merging across its edges would round its corners and smear the
        // flat faces' shading; with the surface kept, each face merges only with itself.
        var box = MeshBuilder.SubdividedBox(new Vector3(1f, 1f, 1f), 20, 20, 20);
        box.Colors = Enumerable.Range(0, box.VertexCount).Select(i => i % 2 == 0 ? new Color(1f, 0f, 0f) : new Color(0f, 0f, 1f)).ToArray();
        var coarse = CoarseMesh.Merge(box, 0.2f, keepSurface: true);

        Assert.NotNull(coarse);
        Assert.True(coarse.Triangles.Length < box.Triangles.Length / 4);
        Assert.Equal(coarse.VertexCount, coarse.Normals.Length);
        foreach (var n in coarse.Normals)
        {
            float largest = MathF.Max(MathF.Abs(n.X), MathF.Max(MathF.Abs(n.Y), MathF.Abs(n.Z)));
            Assert.True(largest > 0.999f, $"normal {n} is not a face's: faces were merged across an edge");
        }
        Assert.Equal(coarse.VertexCount, coarse.Colors.Length);
        Assert.Contains(coarse.Colors, c => c.R > 0.05f && c.B > 0.05f);

        // Without the surface (a depth map's copy) positions and triangles are all there is.
        var depthOnly = CoarseMesh.Merge(box, 0.2f, keepSurface: false);
        Assert.NotNull(depthOnly);
        Assert.Empty(depthOnly.Normals);
        Assert.Empty(depthOnly.Colors);
        Assert.True(depthOnly.Triangles.Length <= coarse.Triangles.Length);
    }

    [Fact]
    public void Malformed_triangles_and_positions_are_left_out_without_a_fault()
    {
        var sphere = MeshBuilder.Sphere(0.3f, 48, 32);
        var v = sphere.Vertices;
        v[5] = new Vector3(float.NaN, 0f, 0f);
        sphere.Vertices = v;
        sphere.Triangles = [.. sphere.Triangles, 0, 1, sphere.VertexCount + 7, -1, 2, 3];
        var coarse = CoarseMesh.Merge(sphere, 0.05f, keepSurface: true);

        Assert.NotNull(coarse);
        Assert.All(coarse.Vertices, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
        Assert.All(coarse.Triangles, i => Assert.InRange(i, 0, coarse.VertexCount - 1));
        foreach (var bad in new[] { 0f, -1f, float.NaN, float.PositiveInfinity })
            Assert.Null(CoarseMesh.Merge(sphere, bad, keepSurface: false));
        Assert.Null(CoarseMesh.Merge(new Mesh(), 0.05f, keepSurface: false));
    }

    [Fact]
    public void Merge_cells_follow_the_scale_in_steps_so_near_sizes_share_one_copy()
    {
        float one = SceneRenderer.LocalCell(Matrix4x4.Identity, 0.1f);
        Assert.InRange(one, 0.1f / 1.2f, 0.1f * 1.2f);
        // Crates a few per cent apart in size share a cell; a thing twice the size takes half.
        Assert.Equal(one, SceneRenderer.LocalCell(Matrix4x4.CreateScale(0.96f), 0.1f));
        Assert.Equal(one, SceneRenderer.LocalCell(Matrix4x4.CreateScale(1.04f), 0.1f));
        Assert.Equal(one / 2f, SceneRenderer.LocalCell(Matrix4x4.CreateScale(2f), 0.1f), 4);
        // A broken pose is taken as unscaled rather than giving a useless cell.
        Assert.Equal(one, SceneRenderer.LocalCell(Matrix4x4.CreateScale(0f), 0.1f));
    }

    [Fact]
    public void Far_things_take_coarser_copies_the_farther_they_are_and_near_ones_none()
    {
        // 60° field of view on a 720-pixel-high window.
        float pixelAngle = 2f * MathF.Tan(MathF.PI / 6f) / 720f;
        Assert.Equal(0f, SceneRenderer.FarCell(5f, pixelAngle));
        Assert.Equal(0f, SceneRenderer.FarCell(15f, pixelAngle));
        float last = 0f;
        foreach (var d in new[] { 30f, 60f, 120f, 250f, 600f })
        {
            float cell = SceneRenderer.FarCell(d, pixelAngle);
            Assert.True(cell >= last && cell > 0f, $"{d} m: cell {cell} after {last}");
            // Never coarser than the pixels the merge may move an outline by.
            Assert.True(cell <= 1.5f * d * pixelAngle + 1e-6f, $"{d} m: cell {cell} is over 1.5 pixels");
            last = cell;
        }
        Assert.Equal(0f, SceneRenderer.FarCell(600f, 0f));
    }
}
