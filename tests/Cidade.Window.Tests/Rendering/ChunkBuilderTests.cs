/*
 * Checks how meshes become chunks of GPU vertices, how large meshes are cut into map cells, and
 * how triangles are classed by size. The ChunkBuilder tests take one path: a ChunkCollector hands
 * out the builder, Add takes a mesh with its pose and style, and Flush comes before the collected
 * chunks are read. StaticBatches.Cut and Sizes.Of are called directly. The meshes are made by
 * hand, so that the expected positions, colours and counts can be worked out on paper.
 */
using System.Numerics;
using Cidade.Platform.Raylib.Rendering;
using Cidade.Platform.Rendering;

namespace Cidade.Window.Tests.Rendering;

public class ChunkBuilderTests
{
    /// <summary>A strip of separate triangles, three fresh vertices each.</summary>
    private static Mesh Soup(int triangles, float spacing = 1f)
    {
        var v = new Vector3[triangles * 3];
        var t = new int[triangles * 3];
        for (int i = 0; i < triangles; i++)
        {
            // The first corner of triangle i sits at x = i × spacing, so its x tells which
            // triangle it was.
            var o = new Vector3(i * spacing, 0, 0);
            v[3 * i] = o; v[3 * i + 1] = o + Vector3.UnitZ; v[3 * i + 2] = o + Vector3.UnitX * 0.5f;
            t[3 * i] = 3 * i; t[3 * i + 1] = 3 * i + 1; t[3 * i + 2] = 3 * i + 2;
        }
        return new Mesh("soup") { Vertices = v, Triangles = t };
    }

    [Fact]
    public void Mesh_beyond_sixteen_bit_indices_is_split_without_losing_triangles()
    {
        // Sixteen bits can tell 65,536 vertices apart, so 90,000 need at least two chunks.
        var mesh = Soup(30_000); // 90,000 vertices
        var collector = new ChunkCollector();
        var builder = collector.Builder();
        builder.Add(mesh, Matrix4x4.Identity, SurfaceStyle.Neutral);
        builder.Flush();

        Assert.True(collector.Chunks.Count >= 2);
        // Indices count from the start of their own chunk, so each must stay below that chunk's
        // vertex count.
        Assert.All(collector.Chunks, c =>
        {
            Assert.InRange(c.Vertices.Length, 1, ChunkBuilder.MaxVertices);
            Assert.All(c.Indices, i => Assert.True(i < c.Vertices.Length));
        });
        Assert.Equal(30_000, collector.TriangleCount);
        Assert.Equal(0, builder.DroppedTriangles);
        // Sorted, so the order of chunks does not matter. With spacing 1 the x values must be
        // exactly 0 to 29,999, which shows a lost triangle as well as a doubled one.
        var corners = collector.Triangles().Select(t => t.A).OrderBy(p => p.X).ToArray();
        Assert.Equal(Enumerable.Range(0, 30_000).Select(i => (float)i), corners.Select(p => p.X));
    }

    [Fact]
    public void Meshes_sharing_a_chunk_keep_their_own_pose_and_tint()
    {
        var box = Soup(1);
        // Multiplied by the first tint (0.5, 1, 1) this gives an even 0.5 grey, while the neutral
        // style leaves it unchanged.
        box.Colors = [new Color(1, 0.5f, 0.5f), new Color(1, 0.5f, 0.5f), new Color(1, 0.5f, 0.5f)];
        var collector = new ChunkCollector();
        var builder = collector.Builder();
        builder.Add(box, Matrix4x4.CreateTranslation(10, 0, 0), new SurfaceStyle(new Color(0.5f, 1, 1), new Vector3(2, 0, 0), true, 0.7f));
        // The left matrix applies first: corner (0, 0, 1) is scaled to (0, 0, 2), then moved to
        // (0, 5, 2).
        builder.Add(box, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(0, 5, 0), SurfaceStyle.Neutral);
        builder.Flush();

        var chunk = Assert.Single(collector.Chunks);
        Assert.Equal(6, chunk.Vertices.Length);
        var first = chunk.Vertices[0];
        Assert.Equal(new Vector3(10, 0, 0), first.Position);
        Assert.Equal(GpuVertex.Pack(new Color(0.5f, 0.5f, 0.5f)), first.Color); // vertex colour × tint
        Assert.Equal(new Vector3(2, 0, 0), first.Emission);
        // The style's true flag arrives as 1, beside its 0.7.
        Assert.Equal(new Vector2(1, 0.7f), first.Surface);
        var second = chunk.Vertices[3];
        Assert.Equal(new Vector3(0, 5, 2), chunk.Vertices[4].Position);
        Assert.Equal(GpuVertex.Pack(new Color(1, 0.5f, 0.5f)), second.Color);
        // The bounds cover both meshes: the low x comes from the second and the low y from the
        // first, while the high x of 10.5 is the first's and the high y and z are the second's.
        Assert.Equal(new Vector3(0, 0, 0), chunk.Min);
        Assert.Equal(new Vector3(10.5f, 5, 2), chunk.Max);
    }

    [Fact]
    public void Bad_triangles_are_dropped_and_the_rest_drawn()
    {
        // By threes: (0, 2, 1) and (1, 2, 4) are good, (0, 1, 7) points past the five vertices,
        // (3, 1, 2) uses the NaN corner and (-1, 0, 1) is negative. The last two indices make no
        // full triangle and are not counted as dropped.
        var mesh = new Mesh("broken")
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new(float.NaN, 0, 0), new(1, 0, 1)],
            Triangles = [0, 2, 1, 0, 1, 7, 3, 1, 2, 1, 2, 4, -1, 0, 1, 0, 1],
        };
        var collector = new ChunkCollector();
        var builder = collector.Builder();
        builder.Add(mesh, Matrix4x4.Identity, SurfaceStyle.Neutral);
        builder.Flush();

        Assert.Equal(2, collector.TriangleCount);
        Assert.Equal(3, builder.DroppedTriangles);
        // One NaN spoils the sum, so a single test covers the three corners.
        Assert.All(collector.Triangles(), t => Assert.True(float.IsFinite(t.A.X + t.B.X + t.C.X)));
    }

    [Fact]
    public void Missing_normals_are_made_from_the_faces()
    {
        // No normals are given; the winding from +z to +x makes the face point up, along +y.
        var mesh = new Mesh("floor") { Vertices = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], Triangles = [0, 1, 2] };
        var collector = new ChunkCollector();
        var builder = collector.Builder();
        builder.Add(mesh, Matrix4x4.CreateRotationX(MathF.PI / 2f), SurfaceStyle.Neutral);
        builder.Flush();

        var n = collector.Chunks[0].Vertices[0].Normal;
        Assert.Equal(1f, n.Length(), 4);
        // Up turned a quarter about x points along +z.
        Assert.Equal(Vector3.Transform(Vector3.UnitY, Matrix4x4.CreateRotationX(MathF.PI / 2f)).Z, n.Z, 4);
    }

    [Fact]
    public void Mesh_across_cells_is_cut_so_each_triangle_lands_in_exactly_one_cell()
    {
        // A 128 m sheet of 2 × 2 quads over four 64 m cells, one quad per cell.
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int x = 0; x < 2; x++)
        for (int z = 0; z < 2; z++)
        {
            // Index of the quad's first vertex: 0, 4, 8 or 12. Its two triangles share the
            // diagonal from b to b + 2.
            int b = v.Count;
            v.AddRange([new(x * 64, 0, z * 64), new(x * 64, 0, z * 64 + 64), new(x * 64 + 64, 0, z * 64 + 64), new(x * 64 + 64, 0, z * 64)]);
            t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var sheet = new Mesh("sheet") { Vertices = v.ToArray(), Triangles = t.ToArray() };
        // Passed by reference to all the cuts below, so the buffer can be reused or replaced
        // between calls.
        var scratch = Array.Empty<Vector3>();

        // The shift puts the sheet at x from -64 to 64 and z from 0 to 128, hence cells -1 and 0
        // by 0 and 1.
        var cut = StaticBatches.Cut(sheet, Matrix4x4.CreateTranslation(-64, 0, 0), ref scratch);
        Assert.Null(cut.Whole);
        Assert.NotNull(cut.Parts);
        Assert.Equal(new[] { (-1, 0), (-1, 1), (0, 0), (0, 1) }, cut.Parts.Keys.Order());
        Assert.All(cut.Parts.Values, e => Assert.Equal(2, e.Count));
        // An entry packs the position of the triangle's first index above two low bits that hold
        // its size tier. Eight triangles therefore start at 0, 3 and so on up to 21, each exactly
        // once.
        var firsts = cut.Parts.Values.SelectMany(e => e).Select(e => e >> 2).Order().ToArray();
        Assert.Equal(new[] { 0, 3, 6, 9, 12, 15, 18, 21 }, firsts);
        Assert.All(cut.Parts.Values.SelectMany(e => e), e => Assert.Equal(TieredWriter.TierOf(TriangleSize.Large), e & 3));

        // After the shift it spans x 65 to 66, all within cell (1, 0), so the cut names that one
        // cell and makes no parts.
        var small = new Mesh("small") { Vertices = [new(1, 0, 1), new(1, 0, 2), new(2, 0, 1)], Triangles = [0, 1, 2] };
        var whole = StaticBatches.Cut(small, Matrix4x4.CreateTranslation(64, 0, 0), ref scratch);
        Assert.Equal((1, 0), whole.Whole);
        Assert.Null(whole.Parts);
        // With no finite corner there is no cell to choose, so both results stay null.
        var broken = new Mesh("nan") { Vertices = [new(float.NaN, 0, 0)], Triangles = [0, 0, 0] };
        Assert.Equal(new StaticBatches.MeshCut(null, null), StaticBatches.Cut(broken, Matrix4x4.Identity, ref scratch));
    }

    [Fact]
    public void Big_faces_become_occluders_and_split_quads_are_joined_again()
    {
        // A 10 × 6 m wall of two triangles facing −z, a small sign, and a long thin kerb.
        var wall = new Mesh("wall")
        {
            Vertices = [new(-5, 0, 0), new(-5, 6, 0), new(5, 6, 0), new(5, 0, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var sign = new Mesh("sign") { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)], Triangles = [0, 1, 2] };
        // Its area is 60 × 0.2 / 2 = 6, far more than the sign's 0.5, but it is too thin to hide
        // anything behind it.
        var kerb = new Mesh("kerb") { Vertices = [new(0, 0, 0), new(0, 0.2f, 0), new(60, 0.2f, 0)], Triangles = [0, 1, 2] };
        var collector = new ChunkCollector();
        var builder = collector.Builder();
        var occluders = new List<Vector3>();
        builder.Occluders = occluders;
        foreach (var m in new[] { wall, sign, kerb }) builder.Add(m, Matrix4x4.CreateTranslation(0, 0, 30), SurfaceStyle.Neutral);
        builder.Flush();

        // Four points are one quad: the wall's two triangles joined, and nothing from the sign or
        // the kerb.
        Assert.Equal(4, occluders.Count);
        // A repeated last corner would mean a lone triangle and not a true quad.
        Assert.NotEqual(occluders[2], occluders[3]);
        // Both sides are sorted because the quad may start at any of its corners.
        Assert.Equal(
            new[] { new Vector3(-5, 0, 30), new Vector3(-5, 6, 30), new Vector3(5, 6, 30), new Vector3(5, 0, 30) }.OrderBy(p => p.X).ThenBy(p => p.Y),
            occluders.OrderBy(p => p.X).ThenBy(p => p.Y));
        // The winding must survive the joining: the wall's own first three corners give a cross
        // product with z = -60, towards -z.
        var facing = Vector3.Cross(occluders[1] - occluders[0], occluders[2] - occluders[0]);
        Assert.True(facing.Z < 0f, "the occluder keeps the wall's outward side");
    }

    /// <summary>
    /// The 40 × 1 triangle has forty times the area of the 1 × 1 one but the same class, so area
    /// alone does not decide.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, "Large")]
    [InlineData(6f, 0.15f, "Tiny")]
    [InlineData(1f, 1f, "Small")]
    [InlineData(40f, 1f, "Small")]
    public void Triangles_are_sorted_by_how_thin_they_are(float length, float height, string expected)
    {
        // Parsing throws on an unknown name, so renaming a size also fails here.
        Assert.Equal(Enum.Parse<TriangleSize>(expected), Sizes.Of(Vector3.Zero, new Vector3(length, 0, 0), new Vector3(0, height, 0)));
    }
}
