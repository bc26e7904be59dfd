/*
 * Checks the down and up edges, the held state and the tint of a VirtualButton. The first and last
 * tests press it with a finger through an OnFootWorld, while the tap test calls the pointer
 * handlers directly so that no frame falls between them. Edges are sampled after every single
 * frame, since stepping several at once could skip over one.
 */
using Cidade.Game.Character;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.Character;

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class VirtualButtonTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void A_held_button_is_down_in_exactly_one_frame_and_up_in_the_frame_after_release(int heldFrames)
    {
        using var world = new OnFootWorld();
        var jump = world.AddButton("Jump");
        // With heldFrames at 7 the counts must end at 7 held, 1 down and 1 up. The down count runs
        // on after the lift, so a late second edge would be caught.
        int downFrames = 0, heldSeen = 0;

        world.Finger(0, OnFootWorld.CenterOf(jump));
        for (int i = 0; i < heldFrames; i++)
        {
            world.Frames(1);
            if (VirtualInput.GetButtonDown("Jump")) downFrames++;
            if (VirtualInput.GetButton("Jump")) heldSeen++;
            Assert.False(jump.GetUp());
        }
        world.Lift(0);
        int upFrames = 0;
        for (int i = 0; i < 5; i++)
        {
            world.Frames(1);
            if (VirtualInput.GetButtonDown("Jump")) downFrames++;
            if (jump.GetUp()) upFrames++;
            Assert.False(VirtualInput.GetButton("Jump"));
        }

        Assert.Equal(1, downFrames);
        Assert.Equal(heldFrames, heldSeen);
        Assert.Equal(1, upFrames);
    }

    [Fact]
    public void A_tap_between_two_updates_leaves_no_edge()
    {
        using var world = new OnFootWorld();
        var jump = world.AddButton("Jump");
        jump.OnPointerDown(new PointerEventData(0));
        jump.OnPointerUp(new PointerEventData(0));
        // Press and release cancel out before an update sees them, so neither edge may turn up in
        // this frame or a later one.
        for (int i = 0; i < 3; i++)
        {
            world.Frames(1);
            Assert.False(jump.GetDown());
            Assert.False(jump.GetUp());
            Assert.False(VirtualInput.GetButton("Jump"));
        }
    }

    [Fact]
    public void Pressing_tints_and_releasing_restores_the_captured_colour()
    {
        using var world = new OnFootWorld();
        var jump = world.AddButton("Jump");
        // The image's colour is captured before the first press; the release restores the tint
        // from it.
        Assert.Equal(OnFootWorld.ButtonColor, jump.normalColor);

        world.Finger(0, OnFootWorld.CenterOf(jump));
        world.Frames(1);
        Assert.Equal(OnFootWorld.PressColor, jump.image!.Color);
        Assert.Equal(1, jump.GetRaw());

        world.Lift(0);
        world.Frames(1);
        Assert.Equal(OnFootWorld.ButtonColor, jump.image.Color);
        Assert.Equal(0, jump.GetRaw());
    }
}
