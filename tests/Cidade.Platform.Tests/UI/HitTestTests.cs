/*
 * Checks which graphics lie under a point and in what order the UI world reports them. The tests
 * place pictures at known rectangles, and Hits returns the names found at a point, front to back,
 * so one comparison covers both membership and order. No frame runs between a change and the next
 * query: switching a group, canvas or graphic must show at once.
 */
using System.Numerics;
using Cidade.Platform.UI;

namespace Cidade.Platform.Tests.UI;

public class HitTestTests
{
    private static List<string> Hits(UiFixture ui, float x, float y)
    {
        var results = new List<RaycastResult>();
        ui.World.Raycast(new Vector2(x, y), results);
        return results.Select(r => r.Graphic.Name).ToList();
    }

    /// <summary>
    /// (65, 65) lies in all but the child: the higher canvas comes first, then b over its earlier
    /// sibling a, then the lower canvas. At (15, 15) the child comes before its parent.
    /// </summary>
    [Fact]
    public void Hits_come_top_most_first_across_siblings_children_and_canvases()
    {
        using var ui = new UiFixture();
        var a = ui.Picture("a", 0, 0, 100, 100);
        ui.Picture("b", 50, 50, 100, 100);
        ui.Picture("a child", 10, 10, 20, 20, a.RectTransform);
        var front = UiBuilder.CreateCanvas(ui.Engine, "front", sortingOrder: 3);
        ui.Picture("front", 60, 60, 10, 10, front);
        var back = UiBuilder.CreateCanvas(ui.Engine, "back", sortingOrder: -3); // made later, still underneath
        ui.Picture("back", 0, 0, 200, 200, back);

        Assert.Equal(new[] { "front", "b", "a", "back" }, Hits(ui, 65, 65));
        Assert.Equal(new[] { "a child", "a", "back" }, Hits(ui, 15, 15));
        Assert.Equal(new[] { "back" }, Hits(ui, 190, 10));
        Assert.Empty(Hits(ui, 500, 500));
        Assert.Equal("a child", ui.World.RaycastTop(new Vector2(15, 15))?.Graphic.Name);
    }

    [Fact]
    public void Groups_that_do_not_block_and_graphics_that_are_no_targets_let_pointers_through()
    {
        using var ui = new UiFixture();
        ui.Picture("floor", 0, 0, 300, 300);
        var panel = ui.Picture("panel", 0, 0, 200, 200);
        var button = ui.Picture("button", 10, 10, 50, 50, panel.RectTransform);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f; // invisible is still hit
        Assert.Equal(new[] { "button", "panel", "floor" }, Hits(ui, 20, 20));

        // A group speaks for its whole subtree, so the button goes together with the panel.
        group.BlocksRaycasts = false;
        Assert.Equal(new[] { "floor" }, Hits(ui, 20, 20));

        // With its own group ignoring the one above, the button is hit again while the panel is
        // still passed through.
        var own = button.SceneObject.AddComponent<CanvasGroup>();
        own.IgnoreParentGroups = true;
        Assert.Equal(new[] { "button", "floor" }, Hits(ui, 20, 20));

        group.Enabled = false;
        button.RaycastTarget = false;
        Assert.Equal(new[] { "panel", "floor" }, Hits(ui, 20, 20));

        panel.Enabled = false;
        Assert.Equal(new[] { "floor" }, Hits(ui, 20, 20));
        ui.Canvas.Enabled = false;
        Assert.Empty(Hits(ui, 20, 20));
    }

    /// <summary>
    /// The bar covers x 540 to 740 and y 350 to 370; turned by 90 degrees it covers x 630 to 650
    /// and y 260 to 460. The two test points, 90 from the centre, therefore swap results.
    /// </summary>
    [Fact]
    public void Rotated_graphics_are_hit_on_their_turned_shape()
    {
        using var ui = new UiFixture();
        var bar = UiBuilder.CreateElement(ui.Canvas, "bar", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 20));
        bar.AddImage(Cidade.Platform.Rendering.Color.White);
        Assert.Equal(new[] { "bar" }, Hits(ui, 640 + 90, 360));
        Assert.Empty(Hits(ui, 640, 360 + 90));
        bar.Rotation = 90f;
        Assert.Empty(Hits(ui, 640 + 90, 360));
        Assert.Equal(new[] { "bar" }, Hits(ui, 640, 360 + 90));
    }
}
