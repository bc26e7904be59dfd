/*
 * Checks the raw device state without any actions: the shared pointer list fed by the left mouse
 * button and by fingers, and the joystick and accelerometer readings. Tests play the part of the
 * window backend, calling BeginFrame and then the setters, and read the result directly. A pointer
 * that ends stays in the list for one frame so that its end can be seen.
 */
using System.Numerics;
using Cidade.Platform.Input;

namespace Cidade.Platform.Tests.Input;

public class PointerTests
{
    /// <summary>
    /// Fails unless exactly one pointer is listed. It reads the list again on each call, so the
    /// tests call it anew after every change.
    /// </summary>
    private static Pointer Only(InputState s) => Assert.Single(s.Pointers);

    [Fact]
    public void Mouse_left_button_is_one_pointer_through_its_phases()
    {
        var s = new InputState();
        s.SetMousePosition(new Vector2(100, 100));
        Assert.Empty(s.Pointers); // hovering is not touching

        // The button goes down before the mouse moves within the same frame, yet the start is
        // (110, 100) and the delta is zero. The first frame takes its start from the final
        // position, not from where the button was pressed.
        s.BeginFrame();
        s.SetMouseButton(MouseButton.Left, true);
        s.SetMousePosition(new Vector2(110, 100));
        var p = Only(s);
        Assert.Equal((InputState.MousePointerId, PointerPhase.Began, new Vector2(110, 100), Vector2.Zero, new Vector2(110, 100)),
            (p.Id, p.Phase, p.Position, p.Delta, p.StartPosition));
        Assert.True(p.IsMouse);

        // The delta is measured from the last frame, (130 - 110, 90 - 100) = (20, -10), while the
        // start position stays where the press began.
        s.BeginFrame();
        s.SetMouseButton(MouseButton.Left, true);
        s.SetMousePosition(new Vector2(130, 90));
        p = Only(s);
        Assert.Equal((PointerPhase.Moved, new Vector2(20, -10), new Vector2(110, 100)), (p.Phase, p.Delta, p.StartPosition));

        s.BeginFrame();
        s.SetMouseButton(MouseButton.Left, true);
        Assert.Equal((PointerPhase.Stationary, Vector2.Zero), (Only(s).Phase, Only(s).Delta));

        // The ending pointer keeps its last position, so a release can be matched to a place, but
        // it no longer counts as down.
        s.BeginFrame();
        s.SetMouseButton(MouseButton.Left, false);
        p = Only(s);
        Assert.Equal((PointerPhase.Ended, new Vector2(130, 90)), (p.Phase, p.Position));
        Assert.False(p.IsDown);

        s.BeginFrame();
        Assert.Empty(s.Pointers);
        Assert.False(s.IsMouseDown(MouseButton.Left));
    }

    /// <summary>
    /// Fingers have to be reported again in each frame; a missing report is taken as a lift.
    /// </summary>
    [Fact]
    public void Fingers_are_pointers_that_lift_when_no_longer_reported()
    {
        var s = new InputState();
        s.BeginFrame();
        s.SetTouch(0, new Vector2(10, 10));
        s.SetTouch(3, new Vector2(50, 50));
        Assert.Equal(new[] { (0, PointerPhase.Began), (3, PointerPhase.Began) }, s.Pointers.Select(p => (p.Id, p.Phase)));
        Assert.Equal(2, s.TouchCount);

        s.BeginFrame();
        s.SetTouch(0, new Vector2(15, 10));
        s.SetTouch(3, new Vector2(50, 50));
        Assert.Equal(new[] { (0, PointerPhase.Moved), (3, PointerPhase.Stationary) }, s.Pointers.Select(p => (p.Id, p.Phase)));
        Assert.True(s.TryGetPointer(0, out var f0));
        Assert.Equal((new Vector2(5, 0), new Vector2(10, 10)), (f0.Delta, f0.StartPosition));

        // The lifted finger is still listed as Ended, but TouchCount leaves it out, so the list
        // has two entries and the count is 1.
        s.BeginFrame();
        s.SetTouch(3, new Vector2(52, 50)); // finger 0 not reported: lifted
        Assert.Equal(new[] { (0, PointerPhase.Ended), (3, PointerPhase.Moved) }, s.Pointers.Select(p => (p.Id, p.Phase)));
        Assert.Equal(1, s.TouchCount);

        // An explicit end wins over a report in the same frame. Finger 0, which ended one frame
        // earlier, is gone by now.
        s.BeginFrame();
        s.SetTouch(3, new Vector2(52, 50));
        s.EndTouch(3);
        Assert.Equal(new[] { (3, PointerPhase.Ended) }, s.Pointers.Select(p => (p.Id, p.Phase)));
        Assert.False(s.TryGetPointer(0, out _));

        s.BeginFrame();
        Assert.Empty(s.Pointers);
    }

    /// <summary>
    /// The mouse pointer is listed before the finger, and its own id keeps the two apart.
    /// </summary>
    [Fact]
    public void Mouse_and_fingers_together_and_a_finger_put_down_again_is_a_new_touch()
    {
        var s = new InputState();
        s.BeginFrame();
        s.SetMouseButton(MouseButton.Left, true);
        s.SetTouch(1, new Vector2(5, 5));
        Assert.Equal(new[] { InputState.MousePointerId, 1 }, s.Pointers.Select(p => p.Id));

        // Two calls make one whole frame in which finger 1 is not reported, which lifts it. With a
        // single call the next report would carry on the old touch, with its start still at (5,
        // 5).
        s.BeginFrame();
        s.BeginFrame();
        s.SetTouch(1, new Vector2(9, 9));
        var f = s.Pointers.Single(p => p.Id == 1);
        Assert.Equal((PointerPhase.Began, new Vector2(9, 9)), (f.Phase, f.StartPosition));
    }

    /// <summary>
    /// The finger is released in the very frame it came down and still shows as Ended instead of
    /// vanishing, so a reader can see that the touch is over.
    /// </summary>
    [Fact]
    public void Release_all_lifts_fingers_and_clears_the_joystick()
    {
        var s = new InputState();
        s.BeginFrame();
        s.SetTouch(0, Vector2.One);
        s.SetJoystickButton(7, true);
        s.SetJoystickAxis(JoystickAxis.Rz, 0.5f);
        s.SetJoystickHat(new Vector2(0, 1));
        s.ReleaseAll();
        Assert.Equal(PointerPhase.Ended, Only(s).Phase);
        Assert.False(s.IsJoystickButtonDown(7));
        Assert.Equal(0f, s.GetJoystickAxis(JoystickAxis.Rz));
        Assert.Equal(Vector2.Zero, s.JoystickHat);
    }

    /// <summary>
    /// The valid numbers are 1 to 32. Writing to 0 or 33 changes nothing and does not throw. A
    /// press is reported only in the frame it happens, so it is gone after the next BeginFrame.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(32, true)]
    [InlineData(33, false)]
    public void Joystick_buttons_are_numbered_from_one(int number, bool held)
    {
        var s = new InputState();
        s.BeginFrame();
        s.SetJoystickButton(number, true);
        Assert.Equal(held, s.IsJoystickButtonDown(number));
        Assert.Equal(held, s.WasJoystickButtonPressed(number));
        s.BeginFrame();
        Assert.False(s.WasJoystickButtonPressed(number));
    }

    /// <summary>
    /// A reading set while no sensor is present is kept but hidden, and appears once the flag is
    /// set. A reading with NaN gives zero and does not leave the previous one standing.
    /// </summary>
    [Fact]
    public void Accelerometer_reads_zero_on_a_desktop_and_refuses_bad_readings()
    {
        var s = new InputState();
        s.SetAcceleration(new Vector3(0.3f, -1f, 0f));
        Assert.Equal(Vector3.Zero, s.Acceleration);
        s.AccelerometerPresent = true;
        Assert.Equal(new Vector3(0.3f, -1f, 0f), s.Acceleration);
        s.SetAcceleration(new Vector3(float.NaN, 0f, 0f));
        Assert.Equal(Vector3.Zero, s.Acceleration);
    }

    /// <summary>
    /// The range is -1 to 1: 2 becomes 1, and -0.25 passes unchanged. NaN needs its own case
    /// because comparisons with it are false, so a plain clamp would let it through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(-0.25f, -0.25f)]
    public void Joystick_axes_are_clamped_and_nan_reads_zero(float written, float read)
    {
        var s = new InputState();
        s.SetJoystickAxis(JoystickAxis.X, written);
        Assert.Equal(read, s.GetJoystickAxis(JoystickAxis.X));
    }
}
