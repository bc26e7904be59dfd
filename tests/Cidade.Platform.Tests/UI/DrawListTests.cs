/*
 * Tests the geometry, colours, order and text runs that the UI world writes into a UiDrawList, and
 * the pixels of the generated sprite shapes. Most tests set up graphics on a UiFixture, call Draw
 * to build a fresh list, then look up what a graphic produced. A triangle command gives a range
 * (First, Count) into the list's shared vertices; TrianglesOf turns that range into positions, and
 * Area measures them. Positions have y counted up from the bottom of the screen, unlike the
 * immediate Gui calls, which take rectangles from the top left.
 */
using System.Numerics;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Platform.Tests.UI;

public class DrawListTests
{
    /// <summary>
    /// Builds into a new list on each call, so a test can change the scene and draw again without
    /// older commands in the result.
    /// </summary>
    private static UiDrawList Draw(UiFixture ui)
    {
        var list = new UiDrawList();
        ui.World.BuildDrawList(list);
        return list;
    }

    /// <summary>
    /// Single makes this throw when the graphic produced no command or more than one, so a test of
    /// a graphic that draws nothing must look at Commands directly. The result holds three
    /// positions per triangle, in vertex order.
    /// </summary>
    private static List<Vector2> TrianglesOf(UiDrawList list, object source)
    {
        var cmd = list.Commands.Single(c => ReferenceEquals(c.Source, source));
        return Enumerable.Range(cmd.First, cmd.Count).Select(i => list.Vertices[i].Position).ToList();
    }

    /// <summary>
    /// Sums half the absolute cross product of two edges per triangle, so winding does not matter
    /// but overlapping triangles count twice. Corners (0,0), (4,0) and (0,3) give |4 * 3 - 0 * 0| /
    /// 2 = 6.
    /// </summary>
    private static float Area(List<Vector2> tri)
    {
        float a = 0;
        for (int i = 0; i + 2 < tri.Count; i += 3)
        {
            var u = tri[i + 1] - tri[i];
            var v = tri[i + 2] - tri[i];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) * 0.5f;
        }
        return a;
    }

    /// <summary>
    /// In each row the covered share equals the fill amount, whatever the method, origin or turn.
    /// The 200 by 80 picture has an area of 16000, so 0.125 must cover 2000. Radial fills therefore
    /// measure their turn in the stretched rectangle: an eighth of a turn from the bottom must
    /// reach the corner (100 * 40 / 2 = 2000), whereas a true 45 degrees would cover 800.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, true, 0.5f, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, true, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial90, 0, true, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 2, false, 1f, 1f)]
    [InlineData(FillMethod.Radial180, 0, true, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial180, 3, false, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, true, 0.125f, 0.125f)]
    [InlineData(FillMethod.Radial360, 2, false, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 1, true, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial360, 3, true, 0f, 0f)]
    public void Filled_images_cover_their_share_of_the_rectangle(FillMethod method, int origin, bool clockwise, float amount, float share)
    {
        using var ui = new UiFixture();
        var img = ui.Picture("gauge", 100, 100, 200, 80);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        var list = Draw(ui);
        // An empty fill adds no command at all, and TrianglesOf would throw on it, so this case is
        // checked here and ends early.
        if (share == 0f)
        {
            Assert.DoesNotContain(list.Commands, c => ReferenceEquals(c.Source, img));
            return;
        }
        Assert.Equal(200f * 80f * share, Area(TrianglesOf(list, img)), 1);
    }

    /// <summary>
    /// A quarter turn from the middle of the top or bottom edge stays on one side of the centre, x
    /// = 50, so the half that holds the points shows the direction. The tolerance of 0.001 admits
    /// points on the centre line itself.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)] // from the bottom, clockwise: up the left side first
    [InlineData(0, false, true)]
    [InlineData(2, true, true)] // from the top, clockwise: down the right side first
    public void Radial_fills_turn_the_way_they_are_told(int origin, bool clockwise, bool rightHalf)
    {
        using var ui = new UiFixture();
        var img = ui.Picture("dial", 0, 0, 100, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = 0.25f;
        var pts = TrianglesOf(Draw(ui), img);
        if (rightHalf) Assert.All(pts, p => Assert.True(p.X >= 50f - 1e-3f, $"{p} left of the centre"));
        else Assert.All(pts, p => Assert.True(p.X <= 50f + 1e-3f, $"{p} right of the centre"));
    }

    /// <summary>
    /// A fill of 0.25 from the right keeps the last 50 of 200 units, x from 150 to 200. The texture
    /// is cropped in step, so u starts at 0.75; if it started at 0, the whole circle would be
    /// squeezed into the strip.
    /// </summary>
    [Fact]
    public void Horizontal_fill_from_the_right_keeps_the_right_end_and_its_texture_region()
    {
        using var ui = new UiFixture();
        var img = ui.Picture("bar", 0, 0, 200, 20);
        img.Sprite = ShapeSprites.Circle(64);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = FillOrigin.Right;
        img.FillAmount = 0.25f;
        var list = Draw(ui);
        var cmd = list.Commands.Single(c => ReferenceEquals(c.Source, img));
        var verts = Enumerable.Range(cmd.First, cmd.Count).Select(i => list.Vertices[i]).ToList();
        Assert.Equal(150f, verts.Min(v => v.Position.X), 3);
        Assert.Equal(200f, verts.Max(v => v.Position.X), 3);
        Assert.Equal(0.75f, verts.Min(v => v.Uv.X), 3);
        Assert.Same(img.Sprite.Texture, cmd.Texture);
    }

    /// <summary>
    /// Slicing cuts the picture into three columns and three rows, so its vertices share four x
    /// values. The narrow picture shows the shrinking only while the sprite's border is wider than
    /// 10, the most each side can get from 20 units.
    /// </summary>
    [Fact]
    public void Sliced_images_keep_their_corners_and_shrink_them_when_too_small()
    {
        using var ui = new UiFixture();
        var sprite = ShapeSprites.RoundedRectangle(16);
        float border = sprite.Border.X;
        var wide = ui.Picture("wide", 0, 0, 300, 60);
        wide.Sprite = sprite;
        wide.Type = ImageType.Sliced;
        var narrow = ui.Picture("narrow", 400, 0, 20, 60);
        narrow.Sprite = sprite;
        narrow.Type = ImageType.Sliced;
        var list = Draw(ui);

        // Rounding before Distinct merges x values that differ by float noise, leaving one entry
        // for each column edge.
        var xs = TrianglesOf(list, wide).Select(p => MathF.Round(p.X, 3)).Distinct().Order().ToList();
        Assert.Equal(new[] { 0f, border, 300f - border, 300f }, xs);
        // Nine cells of two triangles each give 54 vertices.
        Assert.Equal(9 * 6, TrianglesOf(list, wide).Count);
        // Twenty units wide: both side borders get ten.
        var nx = TrianglesOf(list, narrow).Select(p => MathF.Round(p.X, 3)).Distinct().Order().ToList();
        Assert.Equal(new[] { 400f, 410f, 420f }, nx);
    }

    /// <summary>
    /// Canvases sort by their order (-1, then the fixture's, then 5) and not by when they were
    /// made; inside a canvas a parent draws before its child. The clear picture adds no command, so
    /// the list has exactly four and index 2 is the child.
    /// </summary>
    [Fact]
    public void Canvases_draw_by_sorting_order_and_groups_fade_what_is_below_them()
    {
        using var ui = new UiFixture();
        var back = ui.Picture("back", 0, 0, 100, 100);
        var child = ui.Picture("child", 0, 0, 50, 50, back.RectTransform);
        var top = UiBuilder.CreateCanvas(ui.Engine, "Top", sortingOrder: 5);
        var overlay = ui.Picture("overlay", 0, 0, 10, 10, top);
        var under = UiBuilder.CreateCanvas(ui.Engine, "Under", sortingOrder: -1);
        var floor = ui.Picture("floor", 0, 0, 10, 10, under);
        back.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        child.Color = new Color(1, 0, 0, 0.8f);
        var hidden = ui.Picture("hidden", 0, 0, 10, 10);
        hidden.Color = Color.Clear;

        var list = Draw(ui);
        var order = list.Commands.Select(c => ((Graphic)c.Source!).Name).ToList();
        Assert.Equal(new[] { "floor", "back", "child", "overlay" }, order);
        // The group sits on the parent, so its 0.5 multiplies the child's own 0.8 to give 0.4.
        var childColor = list.Vertices[list.Commands[2].First].Color;
        Assert.Equal(0.4f, childColor.A, 4);
        GC.KeepAlive(floor);
        GC.KeepAlive(overlay);
    }

    /// <summary>
    /// A nested canvas that overrides sorting leaves its place among its siblings: at order 10 it
    /// draws after b, though b was made later. It still depends on its root, and its picture
    /// vanishes when the root canvas is switched off.
    /// </summary>
    [Fact]
    public void Off_canvases_objects_and_nested_overrides_draw_or_hide_as_they_should()
    {
        using var ui = new UiFixture();
        var a = ui.Picture("a", 0, 0, 10, 10);
        var nested = UiBuilder.CreateElement(ui.Canvas, "nested");
        var nc = nested.SceneObject.AddComponent<Canvas>();
        nc.OverrideSorting = true;
        nc.SortingOrder = 10;
        var n = ui.Picture("in nested", 0, 0, 10, 10, nested);
        var b = ui.Picture("b", 0, 0, 10, 10);
        Assert.Equal(new[] { "a", "b", "in nested" }, Draw(ui).Commands.Select(c => ((Graphic)c.Source!).Name));

        // Hides b through its object and the nested picture through its canvas, so that a alone is
        // left.
        b.SceneObject.SetActive(false);
        nc.Enabled = false;
        Assert.Equal(new[] { "a" }, Draw(ui).Commands.Select(c => ((Graphic)c.Source!).Name));
        nc.Enabled = true;
        ui.Canvas.Enabled = false; // the root going off takes its nested canvas with it
        Assert.Empty(Draw(ui).Commands);
        GC.KeepAlive(a);
        GC.KeepAlive(n);
    }

    /// <summary>
    /// The 2560 by 1440 screen is drawn at scale 2, which doubles font size 24 to 48 and the 200 by
    /// 40 box to 400 by 80. Width and Height stay those of the unturned box; the turn is carried
    /// apart in RotationDegrees.
    /// </summary>
    [Fact]
    public void Text_runs_carry_the_scaled_font_size_and_the_rotated_box()
    {
        using var ui = new UiFixture(2560, 1440);
        var rt = UiBuilder.CreateElement(ui.Canvas, "label", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 40));
        var text = rt.AddText("Cidade", 24, Color.Yellow, TextAnchor.MiddleCenter, FontStyle.Bold);
        rt.Rotation = 90f;
        var list = Draw(ui);
        var run = list.Texts.Single();
        Assert.Equal(48f, run.FontSize, 3);
        Assert.Equal(400f, run.Width, 3);
        Assert.Equal(80f, run.Height, 3);
        Assert.Equal(90f, run.RotationDegrees, 3);
        // Origin is the box's lower left corner after turning. Seen from the centre (1280, 720)
        // that corner starts at (-200, -40), and 90 degrees counterclockwise takes (x, y) to (-y,
        // x), so it ends at (40, -200).
        Assert.True(Vector2.Distance(new Vector2(1280 + 40, 720 - 200), run.Origin) < 1e-3f, $"origin {run.Origin}");
        Assert.Equal(FontStyle.Bold, run.Style);
        text.Value = "";
        Assert.Empty(Draw(ui).Texts);
    }

    /// <summary>
    /// Gui rectangles count y down from the top of the 720-high screen, while the list counts it
    /// up. The label at y 0, 100 high, gets its origin at 720 - 0 - 100 = 620, and the texture at y
    /// 700, 20 high, starts at 720 - 700 - 20 = 0.
    /// </summary>
    [Fact]
    public void Immediate_items_last_one_frame_and_use_top_left_pixels()
    {
        using var ui = new UiFixture();
        var style = new GuiStyle { FontSize = 36, Alignment = TextAnchor.MiddleCenter, WordWrap = true };
        var list = new UiDrawList();
        ui.Frame();
        // Tints the calls that follow it; the label's run picks up the alpha of 0.5.
        Gui.Color = new Color(1, 1, 1, 0.5f);
        Gui.Label(new UiRect((1280 - 550) / 2, 0, 550, 100), "Bem-vindo", style);
        Gui.DrawTexture(new UiRect(0, 700, 20, 20), UiTexture.Solid(Color.Red));
        Gui.Label(new UiRect(0, 0, 10, 10), null, style); // nothing to show
        ui.World.BuildDrawList(list);

        var run = list.Texts.Single();
        Assert.Equal(new Vector2(365, 620), run.Origin);
        Assert.Equal(36f, run.FontSize);
        Assert.Equal(0.5f, run.Color.A, 4);
        var quad = list.Commands.Single(c => c.Kind == UiDrawKind.Triangles);
        Assert.Equal(new Vector2(0, 0), list.Vertices[quad.First].Position);
        // v grows downwards through the texture, so the quad's lower left corner has v = 1.
        Assert.Equal(new Vector2(0, 1), list.Vertices[quad.First].Uv);

        ui.Frame(); // the next frame draws nothing unless asked again
        // The same list is passed again, so building must also clear what it held before.
        ui.World.BuildDrawList(list);
        Assert.Empty(list.Commands);
        Assert.Empty(ui.World.Gui.Commands);
    }

    /// <summary>
    /// Samples single pixels of 64-pixel shapes. From the circle's centre, pixel (10, 10) is about
    /// 21.5 * 1.414 = 30.4 away, which falls on the soft rim, while (32, 0), at about 31.5, is
    /// already clear.
    /// </summary>
    [Fact]
    public void Generated_shapes_are_solid_inside_clear_outside_and_smooth_on_the_edge()
    {
        var circle = ShapeSprites.Circle(64).Texture;
        Assert.Equal(1f, circle.GetPixel(32, 32).A);
        Assert.Equal(0f, circle.GetPixel(1, 1).A);
        Assert.InRange(circle.GetPixel(10, 10).A, 0.05f, 0.95f); // on the rim, partly covered
        Assert.Equal(0f, circle.GetPixel(32, 0).A); // a clear margin all round
        Assert.Equal(1f, circle.GetPixel(1, 1).R); // clear pixels stay white so filtering adds no dark rim
        var ring = ShapeSprites.Ring(0.2f, 64).Texture;
        Assert.Equal(0f, ring.GetPixel(32, 32).A);
        Assert.Equal(1f, ring.GetPixel(32, 2).A);
        // Knob() must hand back one shared instance and not a new sprite for each call.
        Assert.Same(ShapeSprites.Knob(), ShapeSprites.Knob());
        var arrow = ShapeSprites.Arrow(64).Texture;
        Assert.Equal(1f, arrow.GetPixel(32, 10).A);
        Assert.Equal(0f, arrow.GetPixel(5, 10).A);
    }
}
