using System.Numerics;
using Cidade.Platform.Raylib.Rendering;

namespace Cidade.Window.Tests.Rendering;

public class OcclusionBufferTests
{
    private static readonly Matrix4x4 ViewProj =
        ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60f, 16f / 9f, 0.3f, 1000f);

    /// <summary>A 10 m wide, 6 m tall wall across the view at distance <paramref name="z"/>, facing the camera (−z) unless turned away.</summary>
    private static OcclusionBuffer WithWall(float z, bool facingAway = false, bool asTriangles = false)
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(ViewProj, Vector3.Zero, 0.3f, perspective: true);
        Vector3 a = new(-5, -3, z), b = new(-5, 3, z), c = new(5, 3, z), d = new(5, -3, z);
        // cross(b − a, c − a) points at the camera (−z) for a wall that faces it.
        if (facingAway) (b, d) = (d, b);
        if (asTriangles)
        {
            buffer.AddOccluder(a, b, c, c);
            buffer.AddOccluder(a, c, d, d);
        }
        else buffer.AddOccluder(a, b, c, d);
        return buffer;
    }

    [Fact]
    public void Box_behind_a_wall_is_hidden()
    {
        var buffer = WithWall(20f);
        Assert.True(buffer.Rasterized > 0);
        Assert.True(buffer.IsOccluded(new Vector3(0, 0, 40), new Vector3(3)));
        Assert.True(buffer.IsOccluded(new Vector3(5, 2, 200), new Vector3(10)));
    }

    [Fact]
    public void Wall_as_two_triangles_leaves_a_seam_along_its_diagonal()
    {
        // Why occluders are kept as quads: each triangle alone only claims the pixels it
        // covers whole, so the pixels on the shared diagonal stay open.
        var split = WithWall(20f, asTriangles: true);
        Assert.False(split.IsOccluded(new Vector3(0, 0, 40), new Vector3(3)));
        Assert.True(WithWall(20f).IsOccluded(new Vector3(0, 0, 40), new Vector3(3)));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 3f)]     // in front of the wall
    [InlineData(0f, 0f, 21f, 3f)]     // pokes through it
    [InlineData(30f, 0f, 40f, 3f)]    // beside it, in view
    [InlineData(0f, 20f, 40f, 3f)]    // above it, in view
    [InlineData(0f, 0f, 40f, 60f)]    // too big to hide
    [InlineData(0f, 0f, -5f, 3f)]     // around the camera
    public void Boxes_not_wholly_behind_the_wall_stay_visible(float x, float y, float z, float halfSize)
    {
        var buffer = WithWall(20f);
        Assert.False(buffer.IsOccluded(new Vector3(x, y, z), new Vector3(halfSize)));
    }

    [Fact]
    public void Wall_seen_from_behind_hides_nothing()
    {
        // Its back face is culled on screen, so nothing behind it may be skipped.
        var buffer = WithWall(20f, facingAway: true);
        Assert.False(buffer.IsOccluded(new Vector3(0, 0, 40), new Vector3(3)));
    }

    [Fact]
    public void Orthographic_view_turns_occlusion_off()
    {
        var buffer = new OcclusionBuffer();
        buffer.Begin(ViewProj, Vector3.Zero, 0.3f, perspective: false);
        buffer.AddOccluder(new(-5, -3, 20), new(-5, 3, 20), new(5, 3, 20), new(5, -3, 20));
        Assert.False(buffer.IsOccluded(new Vector3(0, 0, 40), new Vector3(1)));
    }
}
