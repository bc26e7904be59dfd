/*
 * Works out canvas scaling and rectangle layout by hand in screen pixels and compares them with
 * what the UI classes report. Apart from the scaler theory, the tests build a UiFixture, place
 * elements through UiBuilder and read positions straight back without running a frame, so layout
 * has to follow a changed value at the moment it is read. Pixel y grows upwards, and world corners
 * run lower left, upper left, upper right, lower right. At the fixture's default size one canvas
 * unit is one pixel and the canvas centre is (640, 360).
 */
using System.Numerics;
using Cidade.Platform.UI;

namespace Cidade.Platform.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// The tolerance is a distance, not a limit per component, and a NaN coordinate fails because
    /// its comparison is false.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// For 1280 × 1440 against 1280 × 720 the width ratio is 1 and the height ratio 2. Match 0
    /// takes the width, 1 the height, and 0.5 gives the square root of 2, a geometric blend and not
    /// 1.5. Expand takes the smaller ratio, Shrink the larger, and a zero width falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(2560, 1440, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(1280, 1440, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    [InlineData(1280, 1440, ScreenMatchMode.MatchWidthOrHeight, 1f, 2f)]
    [InlineData(1280, 1440, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.4142135f)]
    [InlineData(1280, 1440, ScreenMatchMode.Expand, 0.5f, 1f)]
    [InlineData(1280, 1440, ScreenMatchMode.Shrink, 0.5f, 2f)]
    [InlineData(0, 720, ScreenMatchMode.MatchWidthOrHeight, 0f, 1f)]
    public void Screen_size_scaler_matches_width_height_or_a_blend_of_both(int w, int h, ScreenMatchMode mode, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), new Vector2(1280, 720), mode, match), 4);
    }

    [Fact]
    public void Anchored_corner_element_keeps_its_reference_margins_on_a_bigger_screen()
    {
        using var ui = new UiFixture(1920, 1080);
        var rt = UiBuilder.CreateElement(ui.Canvas, "corner", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 30), new Vector2(200, 100));

        Assert.Equal(1.5f, ui.Canvas.ScaleFactor, 5);
        // The rectangle is in canvas units around a central pivot: 1920 / 1.5 = 1280 wide,
        // starting at -640.
        Assert.Equal(new UiRect(-640, -360, 1280, 720), ui.Canvas.RectTransform.Rect);
        // Margins and size both grow by 1.5: the right edge is 1920 - 20 × 1.5 = 1890, the left
        // 1890 - 300 = 1590, the bottom 45 and the top 45 + 150 = 195.
        var c = rt.WorldCorners;
        Near(new Vector2(1590, 45), c[0]);
        Near(new Vector2(1590, 195), c[1]);
        Near(new Vector2(1890, 195), c[2]);
        Near(new Vector2(1890, 45), c[3]);
        Near(new Vector2(1890, 45), rt.Position);

        // The window shrinks back to the reference: the same element sits 20 × 30 pixels from the corner.
        ui.Engine.Input.ScreenWidth = 1280;
        ui.Engine.Input.ScreenHeight = 720;
        Near(new Vector2(1260, 30), rt.Position);
    }

    [Fact]
    public void Stretched_elements_follow_their_parent_and_their_offsets()
    {
        using var ui = new UiFixture();
        var panel = UiBuilder.CreateElement(ui.Canvas, "panel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200));
        var inner = UiBuilder.CreateStretched(panel, "inner");
        // Offsets are measured from the parent's lower-left and upper-right corners, so a negative
        // maximum moves inwards: 400 - 10 - 30 = 360 wide and 200 - 20 - 40 = 140 high.
        inner.OffsetMin = new Vector2(10, 20);
        inner.OffsetMax = new Vector2(-30, -40);
        var half = UiBuilder.CreateElement(panel, "half");
        half.AnchorMin = new Vector2(0, 0);
        half.AnchorMax = new Vector2(0.5f, 1);
        // With the anchors apart, a zero size delta makes the element exactly as large as the
        // anchor span: half of 400 by all of 200, centred at 640 - 200 + 100 = 540.
        half.SizeDelta = Vector2.Zero;

        Assert.Equal(new Vector2(360, 140), inner.Rect.Size);
        var ic = inner.WorldCorners;
        Near(new Vector2(640 - 200 + 10, 360 - 100 + 20), ic[0]);
        Near(new Vector2(640 + 200 - 30, 360 + 100 - 40), ic[2]);
        Assert.Equal(new Vector2(200, 200), half.Rect.Size);
        Near(new Vector2(540, 360), half.Position);

        // The insets stay fixed while the parent widens, so the inner width becomes 800 - 40 =
        // 760.
        panel.SizeDelta = new Vector2(800, 200);
        Assert.Equal(new Vector2(760, 140), inner.Rect.Size);
        // Axis 0 is the width. The anchors now span 400, yet the result must be 150, so the size
        // delta has to make up the difference.
        half.SetSizeWithCurrentAnchors(0, 150);
        Assert.Equal(150f, half.Rect.Width, 3);
    }

    [Fact]
    public void Pivot_rotation_and_scale_come_through_the_hierarchy()
    {
        using var ui = new UiFixture();
        var wheel = UiBuilder.CreateElement(ui.Canvas, "wheel", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 50));
        wheel.Rotation = 90f;
        // Corner 0 lies at (-50, -25) from the centre; a quarter turn makes that (25, -50), which
        // is (665, 310) on screen. Corner 2 goes from (50, 25) to (-25, 50).
        var c = wheel.WorldCorners;
        // Turned a quarter counter-clockwise about its centre: the lower-left corner goes to the lower right.
        Near(new Vector2(665, 310), c[0]);
        Near(new Vector2(615, 410), c[2]);
        Assert.Equal(90f, wheel.Rotation, 3);
        Assert.Equal(90f, wheel.Transform.LocalEulerAngles.Z, 2);

        var spoke = UiBuilder.CreateElement(wheel, "spoke", new Vector2(0.5f), new Vector2(0.5f), new Vector2(40, 0), new Vector2(10, 10));
        // The scale is set after the child exists, so the child's position must pick up a later
        // change of its parent.
        wheel.Scale = new Vector2(2, 2);
        // 40 units to the right of the wheel's centre, doubled and turned up.
        Near(new Vector2(640, 360 + 80), spoke.Position);

        // Turning the transform directly (as a gauge needle does) turns the drawn rectangle.
        wheel.Transform.LocalEulerAngles = new Vector3(0, 0, -90);
        Near(new Vector2(640, 360 - 80), spoke.Position);
    }

    [Fact]
    public void Screen_points_map_into_rotated_rectangles_and_fail_when_they_cannot()
    {
        using var ui = new UiFixture();
        var rt = UiBuilder.CreateElement(ui.Canvas, "box", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 50));
        // The point is 45 above the centre, outside the unrotated box, whose half height is 25.
        var p = new Vector2(640 + 20, 360 + 45);
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, p));

        rt.Rotation = 90f;
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, p, out var local));
        // Undoing the quarter turn takes (20, 45) to (45, -20), which is inside the half sizes of
        // 50 and 25.
        Near(new Vector2(45, -20), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, p));

        rt.Pivot = Vector2.Zero; // the local origin moves to the corner, the rectangle stays where its pivot is put
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(640, 360), out local));
        Near(Vector2.Zero, local);

        // A failed mapping reports false and leaves zero in the out value, so no NaN reaches the
        // caller.
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(float.NaN, 0), out local));
        Assert.Equal(Vector2.Zero, local);
        // A zero scale flattens the box and cannot be inverted, so no local point exists. The hit
        // test then answers false, as it does for a null rectangle, and does not throw.
        rt.Scale = new Vector2(0, 1);
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, p, out _));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, p));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(null, p));
    }

    [Fact]
    public void Non_finite_layout_values_are_refused_with_a_warning()
    {
        using var ui = new UiFixture();
        var rt = UiBuilder.CreateElement(ui.Canvas, "box", new Vector2(0.5f), new Vector2(0.5f), new Vector2(5, 6), new Vector2(100, 50));
        // One bad component refuses the whole vector: the valid 1 beside the NaN is not taken over
        // either, and y stays 6.
        rt.AnchoredPosition = new Vector2(float.NaN, 1);
        rt.SizeDelta = new Vector2(1, float.PositiveInfinity);
        rt.Rotation = float.NaN;
        Assert.Equal(new Vector2(5, 6), rt.AnchoredPosition);
        Assert.Equal(new Vector2(100, 50), rt.SizeDelta);
        Assert.Equal(0f, rt.Rotation, 4);
        // The count covers everything the engine has logged so far, so a warning raised while
        // building the fixture or the box would break this check too.
        Assert.Equal(3, ui.Engine.Log.WarningCount);
        Assert.Contains(ui.Engine.Log.Lines, l => l.Text.Contains("anchored position of box ignored"));
    }
}
