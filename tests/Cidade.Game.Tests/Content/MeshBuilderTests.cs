/*
 * Checks the meshes that MeshBuilder makes: their shape, facing, size and texture coordinates, how
 * they merge, and how bad input is handled. Solid pairs a name with a mesh and its calculated
 * volume, and the closed-solid test runs each name through the MeshChecks helpers. The remaining
 * tests look at single shapes whose vertices, normals or bounds can be worked out by hand.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.Content;

public class MeshBuilderTests
{
    /// <summary>
    /// Area of a regular polygon with n corners at distance r, as n triangles of r * r * sin(tau /
    /// n) / 2. Round meshes have flat facets, so this matches them better than a circle: 32 corners
    /// at radius 1 give about 3.121 instead of 3.142.
    /// </summary>
    private static float PolygonArea(int n, float r) => 0.5f * n * r * r * MathF.Sin(MathF.Tau / n);

    /// <summary>
    /// A concave outline listed counter-clockwise, with area 4 * 1 + 1 * 2 = 6. Extruded by 2 it
    /// encloses 12.
    /// </summary>
    private static readonly Vector2[] LShape = [new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 3), new(0, 3)];

    /// <summary>
    /// Names are passed instead of meshes to keep the test cases readable. Each needs a case in
    /// Solid, which throws for an unknown name.
    /// </summary>
    public static TheoryData<string> Solids => new()
    {
        "box", "offset box", "subdivided box", "wedge", "cylinder", "cylinder x", "cylinder z", "cone", "frustum",
        "sphere", "capsule", "capsule z", "extrusion ccw", "extrusion cw",
    };

    /// <summary>
    /// The volume is worked out apart from the builder. The wedge is half its box, 2 * 1 * 4 / 2 =
    /// 4. The frustum narrows from 2 to 1 over height 2, so its full cone is 4 high and the cut-off
    /// tip 2. A capsule of height 3 and radius 0.5 is a cylinder of length 2 plus one whole sphere.
    /// Sphere and capsule compare with the smooth shape, which facets do not fill, hence their
    /// wider tolerance. Flat tells the checks whether faces have flat normals.
    /// </summary>
    private static (Mesh Mesh, double Volume, double Tolerance, bool Flat) Solid(string name) => name switch
    {
        "box" => (MeshBuilder.Box(new Vector3(2, 3, 4)), 24, 1e-4, true),
        "offset box" => (MeshBuilder.Box(new Vector3(2, 3, 4), new Vector3(10, -5, 3)), 24, 1e-3, true),
        "subdivided box" => (MeshBuilder.SubdividedBox(new Vector3(2, 3, 4), 3, 2, 5), 24, 1e-4, true),
        "wedge" => (MeshBuilder.Wedge(new Vector3(2, 1, 4)), 4, 1e-4, true),
        "cylinder" => (MeshBuilder.Cylinder(1, 2, 32), PolygonArea(32, 1) * 2, 1e-3, false),
        "cylinder x" => (MeshBuilder.Cylinder(1, 2, 32, MeshAxis.X), PolygonArea(32, 1) * 2, 1e-3, false),
        "cylinder z" => (MeshBuilder.Cylinder(0.5f, 3, 12, MeshAxis.Z), PolygonArea(12, 0.5f) * 3, 1e-3, false),
        "cone" => (MeshBuilder.Cone(1, 3, 16), PolygonArea(16, 1) * 3 / 3.0, 1e-3, false),
        // A cut cone: the difference of two cones with the same apex.
        "frustum" => (MeshBuilder.Frustum(2, 1, 2, 24), (PolygonArea(24, 2) * 4 - PolygonArea(24, 1) * 2) / 3.0, 1e-3, false),
        "sphere" => (MeshBuilder.Sphere(2, 48, 24), 4 / 3.0 * Math.PI * 8, 0.03 * 4 / 3.0 * Math.PI * 8, false),
        "capsule" => (MeshBuilder.Capsule(0.5f, 3, 32, 8), Math.PI * 0.25 * 2 + 4 / 3.0 * Math.PI * 0.125, 0.1, false),
        "capsule z" => (MeshBuilder.Capsule(0.5f, 3, 32, 8, MeshAxis.Z), Math.PI * 0.25 * 2 + 4 / 3.0 * Math.PI * 0.125, 0.1, false),
        "extrusion ccw" => (MeshBuilder.Extrude(LShape, 2), 12, 1e-4, true),
        "extrusion cw" => (MeshBuilder.Extrude(LShape.Reverse().ToArray(), 2), 12, 1e-4, true),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_wound_outward_and_enclose_their_volume(string name)
    {
        var (mesh, volume, tolerance, flat) = Solid(name);
        MeshChecks.AssertWellFormed(mesh, flat);
        MeshChecks.AssertClosed(mesh);
        // The sign matters: a mesh wound inward would give a negative volume and fall outside the
        // range.
        Assert.InRange(MeshChecks.SignedVolume(mesh), volume - tolerance, volume + tolerance);
    }

    [Theory]
    [InlineData(MeshAxis.X, 0)]
    [InlineData(MeshAxis.Y, 1)]
    [InlineData(MeshAxis.Z, 2)]
    public void Round_shapes_run_along_the_asked_axis(MeshAxis axis, int component)
    {
        // Both are 3 long in total, with the capsule's caps included, and 2 * 0.4 = 0.8 across.
        foreach (var mesh in new[] { MeshBuilder.Cylinder(0.4f, 3f, 16, axis), MeshBuilder.Capsule(0.4f, 3f, 16, 4, axis) })
        {
            var size = mesh.Bounds.Size;
            for (int c = 0; c < 3; c++)
                Assert.Equal(c == component ? 3f : 0.8f, size[c], 2);
            Assert.Equal(0f, mesh.Bounds.Center.Length(), 3);
        }
    }

    [Fact]
    public void Subdivided_box_has_the_asked_quads_on_every_face()
    {
        var m = MeshBuilder.SubdividedBox(Vector3.One, 3, 2, 5);
        // Faces do not share vertices. Segments 3, 2 and 5 give grids of 4 * 3, 3 * 6 and 4 * 6
        // points, 54 in all and 108 with the opposite faces.
        Assert.Equal(2 * ((4 * 3) + (3 * 6) + (4 * 6)), m.VertexCount);
        // Two faces of each kind and two triangles per quad: 4 * (6 + 10 + 15) = 124.
        Assert.Equal(2 * 2 * (3 * 2 + 2 * 5 + 3 * 5), m.Triangles.Length / 3);
    }

    [Fact]
    public void Plane_faces_up_with_uvs_over_its_extent()
    {
        var m = MeshBuilder.Plane(10, 6, 5, 3);
        MeshChecks.AssertWellFormed(m, flat: true);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(10, 0, 6), m.Bounds.Size);
        // 5 by 3 quads need 6 * 4 corner points.
        Assert.Equal(24, m.VertexCount);
        // Takes the smallest u and v separately, so together with the next line it shows that the
        // UVs span exactly 0 to 1.
        Assert.Equal(Vector2.Zero, m.Uv.Aggregate(Vector2.Min));
        Assert.Equal(Vector2.One, m.Uv.Aggregate(Vector2.Max));
        // UV u grows with x and v with z: the texture is not mirrored seen from above.
        int minCorner = Array.IndexOf(m.Uv, Vector2.Zero);
        Assert.Equal(new Vector3(-5, 0, -3), m.Vertices[minCorner]);
    }

    [Fact]
    public void Wedge_rises_toward_plus_z_from_the_ground()
    {
        var m = MeshBuilder.Wedge(new Vector3(2, 1, 4));
        // The base lies at height 0 instead of being centred on the origin.
        Assert.Equal(0f, m.Bounds.Min.Y);
        // The length of 4 is centred on z, so the high edge is at z = 2. A ramp rising the other
        // way would have its upper vertices at -2.
        foreach (var v in m.Vertices)
            if (v.Y > 0.5f) Assert.Equal(2f, v.Z);
    }

    [Fact]
    public void Quad_front_follows_its_right_and_up_edges()
    {
        var b = new MeshBuilder();
        // Seen from the front at −z: right is +x, up is +y, so the front faces −z.
        b.AddQuad(Vector3.Zero, Vector3.UnitX, Vector3.UnitY);
        var m = b.Build();
        MeshChecks.AssertWellFormed(m, flat: true);
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Merge_bakes_transforms_normals_and_colours()
    {
        var box = MeshBuilder.Box(new Vector3(1, 2, 3));
        var wedge = MeshBuilder.Wedge(new Vector3(2, 1, 4));
        var tinted = MeshBuilder.Box(Vector3.One);
        // Gives this box vertex colours of its own, so the merge has to combine them with the
        // colour passed in.
        tinted.Colors = Enumerable.Repeat(new Color(0.5f, 1f, 1f), tinted.VertexCount).ToArray();
        var moved = Matrix4x4.CreateTranslation(10, 0, 0);
        // Non-uniform scale with a turn: normals need the inverse transpose to stay on their faces.
        var squashed = Matrix4x4.CreateScale(1f, 3f, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(0, 5, 0);
        // A mirror would turn the wedge inside out unless the winding is flipped.
        var mirrored = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(-10, 0, 0);

        var merged = MeshBuilder.Merge(
            (box, moved, Color.Red),
            (wedge, squashed, Color.Green),
            (wedge, mirrored, Color.Blue),
            (tinted, Matrix4x4.CreateTranslation(0, -5, 0), new Color(0.5f, 0.5f, 0.5f)));

        MeshChecks.AssertWellFormed(merged, flat: true);
        MeshChecks.AssertClosed(merged);
        // Box 6, wedge 4 scaled by 1 * 3 * 0.5 = 1.5, mirrored wedge 4 and unit box 1 make 17. A
        // mirrored wedge with unflipped winding would subtract its 4.
        Assert.Equal(6 + 4 * 1.5 + 4 + 1, MeshChecks.SignedVolume(merged), 3);
        Assert.Equal(box.VertexCount + 2 * wedge.VertexCount + tinted.VertexCount, merged.VertexCount);
        Assert.Equal(Color.Red, merged.Colors[0]);
        // The last vertex comes from the tinted box, as parts keep their order. Colours multiply:
        // 0.5 * 0.5 = 0.25 and 1 * 0.5 = 0.5.
        Assert.Equal(new Color(0.25f, 0.5f, 0.5f), merged.Colors[^1]);
        // The moved box and the mirrored wedge are the outermost parts along x, so these two
        // settle the expected extent.
        var expected = box.Bounds.Transform(moved);
        expected.Encapsulate(wedge.Bounds.Transform(mirrored));
        Assert.Equal(expected.Max.X, merged.Bounds.Max.X, 3);
        Assert.Equal(expected.Min.X, merged.Bounds.Min.X, 3);
    }

    [Fact]
    public void Merge_of_a_mesh_without_normals_computes_them()
    {
        // The order of the corners makes the triangle face up: the edges +z and +x have the cross
        // product +y.
        var bare = new Mesh("bare")
        {
            Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)],
            Triangles = [0, 1, 2],
        };
        var m = MeshBuilder.Merge((bare, Matrix4x4.Identity, Color.White));
        MeshChecks.AssertWellFormed(m, flat: true);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void Bad_input_gives_empty_or_clamped_meshes_and_warnings()
    {
        using var engine = new Engine();
        // Covers sizes that are not finite, an outline whose points lie on one line, and one with
        // two points. Each must give an empty mesh instead of throwing.
        var meshes = new[]
        {
            MeshBuilder.Box(new Vector3(float.NaN, 1, 1)),
            MeshBuilder.Sphere(float.PositiveInfinity),
            MeshBuilder.Extrude([new(0, 0), new(1, 1), new(2, 2)], 1f),
            MeshBuilder.Extrude([new(0, 0), new(1, 0)], 1f),
            MeshBuilder.Extrude(LShape, float.NaN),
        };
        Assert.All(meshes, m => Assert.Equal(0, m.VertexCount));
        // Zero segments is raised to a usable count, so the result must still be a closed solid.
        var clamped = MeshBuilder.Cylinder(1f, 1f, 0);
        MeshChecks.AssertWellFormed(clamped);
        MeshChecks.AssertClosed(clamped);
        // Indices 5 and 9 point past the single vertex, so the triangle must be dropped.
        var merged = MeshBuilder.Merge((new Mesh { Vertices = [Vector3.Zero], Triangles = [0, 5, 9] }, Matrix4x4.Identity, Color.White));
        Assert.Empty(merged.Triangles);
        // The builder calls take no engine, yet their warnings are counted in this engine's log.
        // Bad input is reported as a warning, not an error.
        Assert.True(engine.Log.WarningCount >= 6);
        Assert.Equal(0, engine.Log.ErrorCount);
    }
}
