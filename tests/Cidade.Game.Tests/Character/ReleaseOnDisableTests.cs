/*
 * Presses a stick with one finger and a button with another, switches them off in one of four ways
 * and checks that nothing stays pressed. The test then switches the controls back on with both
 * fingers still down, lifts the fingers, and finally presses the button afresh. Set does the
 * switching in both directions, and AssertReleased describes the rest state, read both through
 * VirtualInput and from the controls' own images.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.Character;

/// <summary>Controls hidden mid-press (the on-foot canvas switched off on entering a car) let go.</summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class ReleaseOnDisableTests
{
    public enum SwitchOff { CanvasObject, CanvasComponent, ControlObjects, ControlComponents }

    [Theory]
    [InlineData(SwitchOff.CanvasObject)]
    [InlineData(SwitchOff.CanvasComponent)]
    [InlineData(SwitchOff.ControlObjects)]
    [InlineData(SwitchOff.ControlComponents)]
    public void Controls_switched_off_mid_press_are_released(SwitchOff how)
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick("Horizontal", "Vertical", "Aim", anchor: new Vector2(0.3f, 0.3f));
        var jump = world.AddButton("Jump", new Vector2(0.8f, 0.3f));
        // Local (-20, 90) maps to (0.8, 0.8), which is cut back to unit length, about 0.707 on
        // each axis, so Vertical clears the 0.5 checked below.
        var move = OnFootWorld.ScreenOf(stick, new Vector2(-20f, 90f));

        // A double tap holds the stick's button, then the finger stays on to walk.
        world.Finger(0, move);
        world.Frames(1);
        world.Lift(0);
        world.Frames(5);
        // The two presses land six frames apart, close enough to count as a double tap, so Aim is
        // held.
        world.Finger(0, move);
        world.Finger(1, OnFootWorld.CenterOf(jump));
        // Jump is pressed in the very frame that is checked, because its down edge would be gone a
        // frame later.
        world.Frames(1);
        Assert.True(VirtualInput.GetAxis("Vertical") > 0.5f);
        Assert.True(VirtualInput.GetButton("Aim"));
        Assert.True(VirtualInput.GetButtonDown("Jump"));

        Set(world, stick, jump, how, on: false);
        // Let go at once; the press edge of this frame may stand until the button's next update.
        Assert.Equal(0f, VirtualInput.GetAxis("Vertical"));
        Assert.False(VirtualInput.GetButton("Aim"));
        Assert.False(VirtualInput.GetButton("Jump"));
        Assert.Empty(VirtualInput.GetActivePointerIds());
        // Several frames are checked, since a finger that is still down could press the control
        // again on a later update.
        for (int i = 0; i < 3; i++)
        {
            world.Frames(1);
            AssertReleased(stick, jump);
        }

        // Back on with the fingers still down: nothing presses by itself.
        Set(world, stick, jump, how, on: true);
        for (int i = 0; i < 3; i++)
        {
            world.Frames(1);
            AssertReleased(stick, jump);
        }
        world.Lift(0);
        world.Lift(1);
        world.Frames(2);
        AssertReleased(stick, jump);

        // And a fresh press works again.
        world.Finger(1, OnFootWorld.CenterOf(jump));
        world.Frames(1);
        Assert.True(VirtualInput.GetButtonDown("Jump"));
    }

    private static void Set(OnFootWorld world, VirtualAnalog stick, VirtualButton jump, SwitchOff how, bool on)
    {
        // The two canvas cases leave the controls' own switches alone, so the release has to reach
        // them through the canvas; the other two switch the controls directly.
        switch (how)
        {
            case SwitchOff.CanvasObject: world.Canvas.SceneObject.SetActive(on); break;
            case SwitchOff.CanvasComponent: world.Canvas.Enabled = on; break;
            case SwitchOff.ControlObjects:
                stick.SceneObject.SetActive(on);
                jump.SceneObject.SetActive(on);
                break;
            case SwitchOff.ControlComponents:
                stick.Enabled = on;
                jump.Enabled = on;
                break;
        }
    }

    private static void AssertReleased(VirtualAnalog stick, VirtualButton jump)
    {
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        // The raw reading ignores the dead zone, so even a tiny leftover in the vector would show
        // here as 1 or -1.
        Assert.Equal(0f, VirtualInput.GetAxisRaw("Vertical"));
        Assert.False(VirtualInput.GetButton("Aim"));
        Assert.False(VirtualInput.GetButton("Jump"));
        Assert.False(VirtualInput.GetButtonDown("Jump"));
        Assert.Empty(VirtualInput.GetActivePointerIds());
        Assert.Equal(Vector2.Zero, stick.knobImage!.RectTransform.AnchoredPosition);
        Assert.Equal(OnFootWorld.KnobColor, stick.knobImage.Color);
        Assert.Equal(OnFootWorld.ButtonColor, jump.image!.Color);
    }
}
