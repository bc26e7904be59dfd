/*
 * Checks the lookup that VirtualInput offers by name over the registered sticks and buttons:
 * unknown names, duplicate names, destroyed controls and the list of active pointers. Controls are
 * added through an OnFootWorld, then pressed by finger, by calling their handlers or by setting
 * their fields, and the answers are read back from VirtualInput's static methods. Button edges
 * need a frame after the handler call, whereas held states and axes can be read at once.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.Character;

/// <summary>
/// VirtualInput's registry is static and so shared between tests; xUnit does not run the tests of
/// one collection in parallel, which keeps them from disturbing each other's controls.
/// </summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class VirtualInputTests
{
    [Theory]
    [InlineData("Jump")]
    [InlineData("")]
    [InlineData("jump")]
    [InlineData(null)]
    public void Unknown_names_give_zero_and_false(string? name)
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick("Horizontal", "Vertical", "Sprint");
        var button = world.AddButton("Fly");
        // Stick and button are both made active, so a lookup that fell back to some other control
        // would give a non-zero or true answer.
        stick.axis = new Vector2(0.7f, -0.7f);
        stick.pressed = true;
        button.OnPointerDown(new PointerEventData(0));
        world.Frames(1);

        Assert.Equal(0f, VirtualInput.GetAxis(name));
        Assert.Equal(0f, VirtualInput.GetAxisRaw(name));
        Assert.False(VirtualInput.GetButton(name));
        Assert.False(VirtualInput.GetButtonDown(name));
    }

    [Fact]
    public void An_empty_registry_answers_everything_safely()
    {
        // Emptied by hand because this test builds no OnFootWorld, and the static registry could
        // still hold entries.
        VirtualInput.Clear();
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(0f, VirtualInput.GetAxisRaw("Aim"));
        Assert.False(VirtualInput.GetButton("Sprint"));
        Assert.False(VirtualInput.GetButtonDown("Jump"));
        Assert.Empty(VirtualInput.GetActivePointerIds());
        // Null names and null controls must be accepted without throwing, and a null stick under a
        // real name still reads as 0.
        VirtualInput.RegisterButton(null, null);
        VirtualInput.RegisterAnalog("Horizontal", null);
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
    }

    [Fact]
    public void The_last_button_registered_under_a_name_wins()
    {
        using var world = new OnFootWorld();
        var first = world.AddButton("Jump", new Vector2(0.6f, 0.3f));
        var second = world.AddButton("Jump", new Vector2(0.9f, 0.3f));

        // The first button really is pressed, but the name now belongs to the second, so its press
        // must not show.
        first.OnPointerDown(new PointerEventData(0));
        world.Frames(1);
        Assert.False(VirtualInput.GetButton("Jump"));
        Assert.False(VirtualInput.GetButtonDown("Jump"));

        second.OnPointerDown(new PointerEventData(1));
        world.Frames(1);
        Assert.True(VirtualInput.GetButton("Jump"));
        Assert.True(VirtualInput.GetButtonDown("Jump"));
    }

    [Fact]
    public void The_last_stick_registered_under_a_name_wins()
    {
        using var world = new OnFootWorld();
        var first = world.AddStick("Horizontal", "Vertical", "Sprint", anchor: new Vector2(0.3f, 0.3f));
        // The sticks share only Horizontal. Ownership goes by name and not by whole stick, so the
        // first one still answers for Vertical.
        var second = world.AddStick("Horizontal", "Look Y", "Crouch", anchor: new Vector2(0.6f, 0.6f));
        first.axis = new Vector2(0.5f, 0.5f);
        second.axis = new Vector2(-0.25f, 0f);

        Assert.Equal(-0.25f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(0.5f, VirtualInput.GetAxis("Vertical")); // a name only the first one carries
    }

    [Fact]
    public void A_newer_owner_keeps_the_name_when_the_older_one_is_destroyed()
    {
        using var world = new OnFootWorld();
        var first = world.AddButton("Jump", new Vector2(0.6f, 0.3f));
        var second = world.AddButton("Jump", new Vector2(0.9f, 0.3f));
        // The older button may take away only its own registration; removing whatever is stored
        // under Jump would silence the second one too.
        world.Engine.Destroy(first.SceneObject);
        world.Frames(1);

        second.OnPointerDown(new PointerEventData(0));
        world.Frames(1);
        Assert.True(VirtualInput.GetButton("Jump"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_control_counts_as_absent(bool immediate)
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick("Horizontal", "Vertical", "Sprint");
        var button = world.AddButton("Jump");
        world.Finger(0, OnFootWorld.ScreenOf(stick, new Vector2(-20f, 90f)));
        button.OnPointerDown(new PointerEventData(5));
        world.Frames(1);
        // Both controls are shown to be live first, or the zeros after the destruction would prove
        // nothing.
        Assert.NotEqual(0f, VirtualInput.GetAxis("Horizontal"));
        Assert.True(VirtualInput.GetButtonDown("Jump"));

        if (immediate)
        {
            world.Engine.DestroyImmediate(stick.SceneObject);
            world.Engine.DestroyImmediate(button.SceneObject);
        }
        else
        {
            world.Engine.Destroy(stick.SceneObject);
            world.Engine.Destroy(button.SceneObject);
            // Destroy is completed by running a frame, while DestroyImmediate has to show its
            // effect without one.
            world.Frames(1);
        }

        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(0f, VirtualInput.GetAxisRaw("Vertical"));
        Assert.False(VirtualInput.GetButton("Jump"));
        Assert.False(VirtualInput.GetButtonDown("Jump"));
        Assert.Empty(VirtualInput.GetActivePointerIds());
    }

    /// <summary>
    /// GetAxis answers only for stick axes, so a button's name gives 0 even while held, whereas
    /// GetAxisRaw gives 1 for a held button.
    /// </summary>
    [Fact]
    public void A_button_only_name_has_no_axis_but_a_raw_one()
    {
        using var world = new OnFootWorld();
        var aim = world.AddButton("Aim");
        aim.OnPointerDown(new PointerEventData(0));
        world.Frames(1);

        Assert.Equal(0f, VirtualInput.GetAxis("Aim"));
        Assert.Equal(1f, VirtualInput.GetAxisRaw("Aim"));

        aim.OnPointerUp(new PointerEventData(0));
        // No frame is run after the release: the raw value follows the held state itself and not
        // an edge.
        Assert.Equal(0f, VirtualInput.GetAxisRaw("Aim"));
    }

    [Fact]
    public void A_stick_button_is_held_but_never_down()
    {
        using var world = new OnFootWorld();
        var stick = world.AddStick(button: "Sprint");
        stick.pressed = true;
        // The first frame matters most, as a down edge would appear there; the later ones show
        // that the button stays held.
        for (int i = 0; i < 3; i++)
        {
            world.Frames(1);
            Assert.True(VirtualInput.GetButton("Sprint"));
            Assert.Equal(1f, VirtualInput.GetAxisRaw("Sprint"));
            Assert.False(VirtualInput.GetButtonDown("Sprint"));
        }
    }

    /// <summary>
    /// The list has an entry for each name a touched stick is registered under, so finger 3 on
    /// Horizontal, Vertical and Sprint appears three times.
    /// </summary>
    [Fact]
    public void Active_pointer_ids_list_touching_fingers_once_per_stick_name()
    {
        using var world = new OnFootWorld();
        var move = world.AddStick("Horizontal", "Vertical", "Sprint", anchor: new Vector2(0.3f, 0.3f));
        var look = world.AddStick("Analog X", "Analog Y", "Fire", anchor: new Vector2(0.8f, 0.3f));
        Assert.Empty(VirtualInput.GetActivePointerIds());

        world.Finger(3, OnFootWorld.ScreenOf(move, new Vector2(-50f, 50f)));
        world.Frames(1);
        Assert.Equal(new[] { "3", "3", "3" }, VirtualInput.GetActivePointerIds());

        // The mouse steers the other stick: it is not a finger to skip.
        look.OnPointerDown(new PointerEventData(-1) { Position = OnFootWorld.ScreenOf(look, new Vector2(-50f, 50f)) });
        // The count stays at 3 and does not rise to 6, because pointer -1 adds nothing for the
        // second stick's three names.
        Assert.Equal(3, VirtualInput.GetActivePointerIds().Count);

        world.Lift(3);
        world.Frames(1);
        // The second stick is still held by the mouse here, yet the list is empty once the finger
        // has gone.
        Assert.Empty(VirtualInput.GetActivePointerIds());
    }
}
