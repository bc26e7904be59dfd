/*
 * Checks how a VirtualAnalog turns a finger position into its axis vector and knob position, and
 * how VirtualInput reports that vector by name. Some tests drive the whole path: they place a
 * finger in an OnFootWorld, step frames and read the result. Others write axis directly, so that
 * only the lookup by name is under test. The double-tap test also counts frames, because the
 * stick's button depends on the time between presses.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.Character;

// The fixture's stick background is 200 × 100 with its pivot at the bottom-right corner, so its
// local x runs −200..0 and y 0..100.
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class VirtualAnalogTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// The expected vector is (2 * lx / 200 + 1, 2 * ly / 100 - 1): the centre (-100, 50) gives (0,
    /// 0), and (-150, 30) gives (-0.5, -0.4). Only a result longer than 1 is scaled, as with (-190,
    /// 5), where (-0.9, -0.9) becomes -0.7071 on both axes.
    /// </summary>
    [Theory]
    [InlineData(-100f, 50f, 0f, 0f)]
    [InlineData(-50f, 50f, 0.5f, 0f)]
    [InlineData(-100f, 80f, 0f, 0.6f)]
    [InlineData(-150f, 30f, -0.5f, -0.4f)]
    [InlineData(-10f, 50f, 0.9f, 0f)]
    [InlineData(-20f, 90f, 0.7071068f, 0.7071068f)] // (0.8, 0.8) is longer than 1: scaled back to it
    [InlineData(-190f, 5f, -0.7071068f, -0.7071068f)]
    public void A_press_maps_the_background_onto_minus_one_to_one(float lx, float ly, float ax, float ay)
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick();
        world.Finger(2, OnFootWorld.ScreenOf(stick, new Vector2(lx, ly)));
        world.Frames(1);

        Assert.Equal(2, stick.GetId);
        Assert.Equal(ax, stick.axis.X, Tol);
        Assert.Equal(ay, stick.axis.Y, Tol);
        var knob = stick.knobImage!.RectTransform.AnchoredPosition;
        // The knob travels a third of the background's size at full deflection, so an x of 0.5
        // puts it 33.3 units off centre.
        Assert.Equal(ax * 200f / 3f, knob.X, 1e-2f);
        Assert.Equal(ay * 100f / 3f, knob.Y, 1e-2f);
    }

    /// <summary>
    /// Outside the background the same mapping runs past 1 and is normalised: (300, 50) gives (4,
    /// 0) and so (1, 0), while (-600, -200) gives (-5, -5) and so -0.7071 on both axes.
    /// </summary>
    [Theory]
    [InlineData(300f, 50f)]
    [InlineData(100f, 150f)]
    [InlineData(-600f, -200f)]
    public void Dragged_beyond_its_rectangle_the_vector_has_unit_length_towards_the_finger(float lx, float ly)
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick();
        // The press begins at the centre, inside the background, so that the stick owns the finger
        // before it leaves the rectangle.
        world.Finger(0, OnFootWorld.ScreenOf(stick, new Vector2(-100f, 50f)));
        world.Frames(1);
        world.Finger(0, OnFootWorld.ScreenOf(stick, new Vector2(lx, ly)));
        world.Frames(2);

        var expected = Vector2.Normalize(new Vector2(2f * lx / 200f + 1f, 2f * ly / 100f - 1f));
        Assert.Equal(1f, stick.axis.Length(), Tol);
        Assert.Equal(expected.X, stick.axis.X, Tol);
        Assert.Equal(expected.Y, stick.axis.Y, Tol);
        var knob = stick.knobImage!.RectTransform.AnchoredPosition;
        // The knob follows the unit vector and not the finger, which keeps it within a third of
        // the background however far the finger goes.
        Assert.True(MathF.Abs(knob.X) <= 200f / 3f + Tol && MathF.Abs(knob.Y) <= 100f / 3f + Tol, $"knob at {knob}");
        Assert.Equal(expected.X * 200f / 3f, knob.X, 1e-2f);
    }

    /// <summary>
    /// The finger at (-50, 80) gives (0.5, 0.6), short enough not to be cut back. Sensitivity is
    /// applied after the limit to unit length, so a factor of 2 yields (1, 1.2), longer than 1,
    /// while the knob stays at 33.3.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Sensitivity_scales_the_vector_but_not_the_knob(float sensitivity)
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick(sensitivity: sensitivity);
        world.Finger(0, OnFootWorld.ScreenOf(stick, new Vector2(-50f, 80f)));
        world.Frames(1);

        Assert.Equal(0.5f * sensitivity, stick.axis.X, Tol);
        Assert.Equal(0.6f * sensitivity, stick.axis.Y, Tol);
        Assert.Equal(0.5f * 200f / 3f, stick.knobImage!.RectTransform.AnchoredPosition.X, 1e-2f);
    }

    /// <summary>
    /// A vector of length 0.02 is still silenced and one of 0.021 passes unchanged, without being
    /// rescaled from the edge of the zone. For (0.015, 0.015) the length is about 0.0212, so it
    /// passes although each component is below 0.02. The raw reading is only the component's sign,
    /// and 0 for a zero component.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0f, "Horizontal", 0f, 1f)]
    [InlineData(0f, -0.015f, "Vertical", 0f, -1f)]
    [InlineData(0.021f, 0f, "Horizontal", 0.021f, 1f)]
    [InlineData(0.015f, 0.015f, "Horizontal", 0.015f, 1f)] // the vector's length counts, not the component
    [InlineData(0f, 0f, "Horizontal", 0f, 0f)]
    [InlineData(-0.5f, 0.25f, "Vertical", 0.25f, 1f)]
    public void The_dead_zone_silences_get_axis_but_not_get_axis_raw(float x, float y, string name, float axis, float raw)
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick();
        stick.axis = new Vector2(x, y);

        Assert.Equal(axis, VirtualInput.GetAxis(name), 1e-6f);
        Assert.Equal(raw, VirtualInput.GetAxisRaw(name));
    }

    [Fact]
    public void A_drag_inside_the_dead_zone_reads_zero_but_raw_one()
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick();
        world.Finger(0, OnFootWorld.ScreenOf(stick, new Vector2(-99f, 50f))); // axis (0.01, 0)
        world.Frames(1);

        Assert.Equal(0.01f, stick.axis.X, Tol);
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(1f, VirtualInput.GetAxisRaw("Horizontal"));
    }

    [Theory]
    [InlineData(false, false, "A", 0.5f, "B", -0.25f)]
    [InlineData(true, false, "A", -0.5f, "B", -0.25f)]
    [InlineData(false, true, "A", 0.5f, "B", 0.25f)]
    [InlineData(true, true, "A", -0.5f, "B", 0.25f)]
    public void Inversion_negates_each_axis(bool invertX, bool invertY, string xName, float xValue, string yName, float yValue)
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick(xName, yName, "Button");
        stick.invertX = invertX;
        stick.invertY = invertY;
        // No drag is involved, so the sign change has to appear when the axis is read by name; the
        // raw values must flip with it.
        stick.axis = new Vector2(0.5f, -0.25f);

        Assert.Equal(xValue, VirtualInput.GetAxis(xName));
        Assert.Equal(yValue, VirtualInput.GetAxis(yName));
        Assert.Equal(MathF.Sign(xValue), VirtualInput.GetAxisRaw(xName));
        Assert.Equal(MathF.Sign(yValue), VirtualInput.GetAxisRaw(yName));
    }

    [Fact]
    public void Equal_axis_names_answer_with_x()
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick("Same", "Same", "Button");
        // The components differ in sign, so an answer taken from y would fail the raw check as
        // well, with -1 in place of 1.
        stick.axis = new Vector2(0.3f, -0.9f);
        Assert.Equal(0.3f, VirtualInput.GetAxis("Same"));
        Assert.Equal(1f, VirtualInput.GetAxisRaw("Same"));
    }

    /// <summary>
    /// The gaps run from press to press, and the limit lies between 0.3 and 0.5 s. In the first row
    /// the third press doubles with the second, so a double tap does not use up the press that
    /// completed it.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, true, true)]
    [InlineData(0.5f, 0.3f, false, true)] // every press records its time, even one that did not double
    [InlineData(0.3f, 0.5f, true, false)]
    [InlineData(0.5f, 0.5f, false, false)]
    [InlineData(0.1f, 0.1f, true, true)]
    public void Two_presses_within_the_double_tap_time_hold_the_stick_button(float firstGap, float secondGap, bool afterSecond, bool afterThird)
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick(button: "Sprint");
        var at = OnFootWorld.ScreenOf(stick, new Vector2(-60f, 40f));

        world.Finger(0, at);
        world.Frames(1);
        Assert.False(stick.pressed);
        world.Lift(0);
        // One frame is taken off because the frame that handles the next press belongs to the gap
        // too.
        world.Frames(GapFrames(firstGap) - 1);

        world.Finger(0, at);
        world.Frames(1);
        Assert.Equal(afterSecond, VirtualInput.GetButton("Sprint"));
        Assert.Equal(afterSecond ? 1f : 0f, VirtualInput.GetAxisRaw("Sprint"));
        // The press tint goes with the held button, not with the touch: a second press that comes
        // too late leaves the knob in its normal colour.
        Assert.Equal(afterSecond ? OnFootWorld.PressColor : OnFootWorld.KnobColor, stick.knobImage!.Color);
        world.Frames(10);
        Assert.Equal(afterSecond, VirtualInput.GetButton("Sprint")); // held until the finger lifts
        world.Lift(0);
        world.Frames(1);
        Assert.False(VirtualInput.GetButton("Sprint"));
        Assert.Equal(OnFootWorld.KnobColor, stick.knobImage.Color);
        // Twelve frames after the second press are already spoken for: ten of holding, one for the
        // lift and one for the press below.
        world.Frames(GapFrames(secondGap) - 12);

        world.Finger(0, at);
        world.Frames(1);
        Assert.Equal(afterThird, VirtualInput.GetButton("Sprint"));
        // Even when the third press has just set the button, a stick's button reports no down
        // edge.
        Assert.False(VirtualInput.GetButtonDown("Sprint"));
    }

    /// <summary>
    /// Rounding comes before the cast because a float quotient just under a whole number would
    /// otherwise lose a frame.
    /// </summary>
    private static int GapFrames(float seconds) => (int)MathF.Round(seconds / OnFootWorld.Step);

    [Fact]
    public void The_pointer_up_centres_everything()
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick();
        // Set by hand, since a single press does not hold the button and the lift needs something
        // to clear.
        stick.pressed = true;
        world.Finger(4, OnFootWorld.ScreenOf(stick, new Vector2(-30f, 70f)));
        world.Frames(1);
        Assert.NotEqual(Vector2.Zero, stick.axis);
        world.Lift(4);
        world.Frames(1);

        Assert.Equal(Vector2.Zero, stick.axis);
        Assert.Equal(Vector2.Zero, stick.knobImage!.RectTransform.AnchoredPosition);
        Assert.Equal(VirtualAnalog.IdlePointer, stick.GetId);
        Assert.False(stick.pressed);
        Assert.Equal(OnFootWorld.KnobColor, stick.knobImage.Color);
    }

    /// <summary>
    /// A position that is not a number, or a background scaled to zero, has no usable local point,
    /// so the drag must leave both vector and knob as they were.
    /// </summary>
    [Theory]
    [InlineData("not a number", 1f)]
    [InlineData("not a number", 2f)]
    [InlineData("not a number", 0.5f)]
    [InlineData("squashed", 2f)]
    public void A_drag_that_cannot_be_mapped_keeps_the_vector(string failure, float sensitivity)
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick(sensitivity: sensitivity);
        world.Finger(0, OnFootWorld.ScreenOf(stick, new Vector2(-50f, 80f)));
        world.Frames(1);
        var before = stick.axis;
        var knob = stick.knobImage!.RectTransform.AnchoredPosition;

        var e = new PointerEventData(0) { Position = OnFootWorld.ScreenOf(stick, new Vector2(-20f, 20f)) };
        // The scale goes to zero only after the event's position has been worked out from the
        // full-size background.
        if (failure == "squashed") RectTransform.Of(stick.SceneObject).Scale = Vector2.Zero;
        else e.Position = new Vector2(float.NaN, 10f);
        // Repeating the drag exposes a stored vector being multiplied by the sensitivity again: at
        // 2 it would grow with each call, at 0.5 it would shrink.
        for (int i = 0; i < 3; i++) stick.OnDrag(e);

        Assert.Equal(before, stick.axis);
        Assert.Equal(knob, stick.knobImage.RectTransform.AnchoredPosition);
    }
}
