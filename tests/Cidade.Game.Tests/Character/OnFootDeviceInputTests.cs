/*
 * Checks how keyboard, mouse and gamepad are turned into the named axes and buttons of
 * VirtualInput, next to the on-screen controls that feed the same names. A test changes the held
 * controls of an OnFootCanvasWorld, runs a frame so the engine polls them, then reads the
 * registry. Held controls stay down until removed, and a down edge lasts a single frame, so the
 * number of frames between steps is part of what is tested. The later tests cover rivalry between
 * finger and key, switching the canvas off and on, and components that update before the canvas.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.Character;

/// <summary>
/// VirtualInput is static and cleared by each world, so these tests must not run beside others that
/// use it; sharing a collection keeps them apart.
/// </summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class OnFootDeviceInputTests
{
    /// <summary>Holds or lets go of a control written as "Key.Space", "Mouse.Right", "Pad.South" or "Trigger.LeftTrigger".</summary>
    private static void Hold(OnFootCanvasWorld world, string control, bool held)
    {
        // "Trigger.LeftTrigger" gives kind "Trigger" and value "LeftTrigger". The value must be an
        // exact enum name, since Enum.Parse throws on anything else.
        var (kind, value) = (control.Split('.')[0], control.Split('.')[1]);
        switch (kind)
        {
            case "Key": Toggle(world.Keys, Enum.Parse<Key>(value), held); break;
            case "Mouse": Toggle(world.Mouse, Enum.Parse<MouseButton>(value), held); break;
            case "Pad": Toggle(world.Pad, Enum.Parse<GamepadButton>(value), held); break;
            // Triggers are axes, not buttons, so they go into PadAxes. A pull of 0.8 must already
            // count as held, and letting go writes 0, which reads the same as an absent entry.
            case "Trigger": world.PadAxes[Enum.Parse<GamepadAxis>(value)] = held ? 0.8f : 0f; break;
            default: throw new ArgumentException(control);
        }
    }

    private static void Toggle<T>(HashSet<T> set, T item, bool on)
    {
        if (on) set.Add(item);
        else set.Remove(item);
    }

    /// <summary>
    /// Several controls may share a name, but each row presses just one, so every binding is shown
    /// to work alone.
    /// </summary>
    [Theory]
    [InlineData("Key.Space", "Jump")]
    [InlineData("Pad.South", "Jump")]
    [InlineData("Key.LeftShift", "Sprint")]
    [InlineData("Pad.LeftStick", "Sprint")]
    [InlineData("Pad.LeftShoulder", "Sprint")]
    [InlineData("Key.F", "Fly")]
    [InlineData("Pad.North", "Fly")]
    [InlineData("Mouse.Right", "Aim")]
    [InlineData("Trigger.LeftTrigger", "Aim")]
    [InlineData("Key.Tab", "Aim Shoulder")]
    [InlineData("Mouse.Middle", "Aim Shoulder")]
    [InlineData("Pad.RightShoulder", "Aim Shoulder")]
    [InlineData("Key.D1", "capoera")]
    [InlineData("Key.D2", "hiphop")]
    [InlineData("Key.V", "Entrar")]
    [InlineData("Pad.Select", "Entrar")]
    public void Each_control_holds_its_name_with_a_down_edge_of_exactly_one_frame(string control, string name)
    {
        using var world = new OnFootCanvasWorld();
        // The enter button is shown only inside a car's door trigger.
        if (name == "Entrar") world.Parts.EnterButton.SetActive(true);
        Hold(world, control, true);
        world.Frames(1);
        Assert.True(VirtualInput.GetButton(name));
        Assert.True(VirtualInput.GetButtonDown(name));
        // A held button reads 1 on the raw axis while the plain axis of the same name stays 0.
        Assert.Equal(1f, VirtualInput.GetAxisRaw(name));
        Assert.Equal(0f, VirtualInput.GetAxis(name));
        // Goes through the whole binding table, so a control bound to a second name by mistake is
        // caught, including in rows added later.
        foreach (var other in OnFootDeviceInput.ButtonBindings.Select(b => b.Name).Where(n => n != name))
            Assert.False(VirtualInput.GetButton(other), $"{control} also holds {other}");

        for (int i = 0; i < 3; i++)
        {
            world.Frames(1);
            Assert.True(VirtualInput.GetButton(name));
            Assert.False(VirtualInput.GetButtonDown(name));
        }

        Hold(world, control, false);
        world.Frames(1);
        Assert.False(VirtualInput.GetButton(name));
        Assert.Equal(0f, VirtualInput.GetAxisRaw(name));
        // The edge must come back after a release, which shows that it is tied to the press and
        // not used up by the first one.
        Hold(world, control, true);
        world.Frames(1);
        Assert.True(VirtualInput.GetButtonDown(name));
    }

    [Theory]
    [InlineData("Key.V")]
    [InlineData("Pad.Select")]
    public void Enter_keys_press_nothing_while_the_enter_button_is_hidden(string control)
    {
        // The enter button is left as the canvas builds it, hidden, which is the state this test
        // depends on.
        using var world = new OnFootCanvasWorld();
        Hold(world, control, true);
        world.Frames(2);
        Assert.False(VirtualInput.GetButton("Entrar"));
        Assert.False(VirtualInput.GetButtonDown("Entrar"));
    }

    // Two keys at once give a diagonal of length 1, as the on-screen stick does.
    [Theory]
    [InlineData("W", 0f, 1f)]
    [InlineData("S", 0f, -1f)]
    [InlineData("A", -1f, 0f)]
    [InlineData("D", 1f, 0f)]
    [InlineData("Up,Right", 0.7071f, 0.7071f)]
    [InlineData("A,S", -0.7071f, -0.7071f)]
    [InlineData("A,D", 0f, 0f)]
    [InlineData("W,S,D", 1f, 0f)]
    public void Keys_move_with_diagonals_normalised(string keys, float h, float v)
    {
        using var world = new OnFootCanvasWorld();
        // Opposite keys cancel before the length is normalised: W,S,D leaves only D and gives a
        // full 1, and A,D gives 0.
        foreach (var k in keys.Split(',')) world.Keys.Add(Enum.Parse<Key>(k));
        world.Frames(1);
        Assert.Equal(h, VirtualInput.GetAxis("Horizontal"), 3);
        Assert.Equal(v, VirtualInput.GetAxis("Vertical"), 3);
        // The raw axis carries only the sign, so a diagonal reads 1 here where the plain axis
        // reads 0.7071.
        Assert.Equal(MathF.Sign(h), VirtualInput.GetAxisRaw("Horizontal"));
    }

    // Pad y reads positive downward; pushed up it walks forward. Below the dead zone it rests,
    // and past it the travel is stretched back to reach 1.
    [Theory]
    [InlineData(GamepadAxis.LeftX, GamepadAxis.LeftY, "Horizontal", "Vertical")]
    [InlineData(GamepadAxis.RightX, GamepadAxis.RightY, "Analog X", "Analog Y")]
    public void Gamepad_sticks_give_their_axes_up_positive(GamepadAxis x, GamepadAxis y, string xName, string yName)
    {
        using var world = new OnFootCanvasWorld();
        // 0.1 lies inside the 0.15 dead zone, so the result must be exactly 0 and not merely
        // small.
        world.PadAxes[x] = 0.1f;
        world.Frames(1);
        Assert.Equal(0f, VirtualInput.GetAxis(xName));

        world.PadAxes[x] = 0f;
        world.PadAxes[y] = -1f;
        world.Frames(1);
        Assert.Equal(0f, VirtualInput.GetAxis(xName));
        Assert.Equal(1f, VirtualInput.GetAxis(yName), 4);

        world.PadAxes[y] = 0f;
        world.PadAxes[x] = 0.575f; // halfway between the dead zone (0.15) and full
        world.Frames(1);
        // (0.575 − 0.15) / (1 − 0.15) = 0.425 / 0.85 = 0.5.
        Assert.Equal(0.5f, VirtualInput.GetAxis(xName), 3);
    }

    /// <summary>
    /// Right is the aim button and left drags the view. Middle is bound to the shoulder switch, so
    /// holding it must not turn the camera.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(MouseButton.Right, true)]
    [InlineData(MouseButton.Left, true)]
    [InlineData(MouseButton.Middle, false)]
    public void The_mouse_looks_only_while_aiming_or_dragging_free_screen(MouseButton? button, bool looks)
    {
        using var world = new OnFootCanvasWorld();
        var free = new Vector2(640f, 500f);
        world.MousePoint = free;
        if (button is { } b) world.Mouse.Add(b);
        // Settles the cursor and the button at the starting point, so the next frame sees a move
        // of 12 by 6 px and not the jump from the cursor's initial place.
        world.Frames(1);

        // 12 px right and 6 px up in a 1/60 s frame at 0.25°/px: 3° and 1.5° this frame of a 6° full-axis frame.
        world.MousePoint = free + new Vector2(12f, 6f);
        world.Frames(1);
        Assert.Equal(looks ? 0.5f : 0f, VirtualInput.GetAxis("Analog X"), 4);
        Assert.Equal(looks ? 0.25f : 0f, VirtualInput.GetAxis("Analog Y"), 4);

        // Still: no look even while held.
        world.Frames(1);
        Assert.Equal(0f, VirtualInput.GetAxis("Analog X"));
    }

    [Fact]
    public void A_left_drag_that_starts_on_a_control_does_not_look()
    {
        using var world = new OnFootCanvasWorld();
        var jump = OnFootCanvasWorld.CenterOf(world.Parts.Buttons["Jump"].SceneObject);
        world.MousePoint = jump;
        world.Mouse.Add(MouseButton.Left);
        world.Frames(1);
        Assert.True(VirtualInput.GetButton("Jump")); // the mouse pressed the button instead

        // Dragging off the button onto free screen still does not turn the view.
        world.MousePoint = jump + new Vector2(-200f, 200f);
        world.Frames(1);
        Assert.Equal(0f, VirtualInput.GetAxis("Analog X"));
        // This step begins and ends off the button, so it fails if the drag is judged by where the
        // cursor is now and not by where the press began.
        world.MousePoint = jump + new Vector2(-260f, 200f);
        world.Frames(1);
        Assert.Equal(0f, VirtualInput.GetAxis("Analog X"));
    }

    [Fact]
    public void A_mouse_move_turns_the_orbit_camera_by_the_same_degrees_whatever_the_frame_rate()
    {
        using var world = new OnFootCanvasWorld();
        var player = new SceneObject(world.Engine, "Player");
        var camObject = new SceneObject(world.Engine, "OrbitCamera");
        camObject.AddComponent<Camera>().FieldOfView = 60f;
        var orbit = camObject.AddComponent<ThirdPersonOrbitCamBasicMobile>();
        orbit.player = player.Transform;
        world.MousePoint = new Vector2(640f, 500f);
        world.Mouse.Add(MouseButton.Right);
        // The starting angle is read after this frame, so any turn caused by first placing the
        // cursor is left out of the comparison.
        world.Frames(1);

        float start = orbit.GetH;
        world.MousePoint = new Vector2(660f, 500f);
        world.Frames(1);
        // 20 px × 0.25°/px = 5°.
        Assert.Equal(start + 20f * 0.25f, orbit.GetH, 3);

        // The same 20 px over a 1/30 s frame turn the same 5°.
        float before = orbit.GetH;
        world.MousePoint = new Vector2(680f, 500f);
        world.Frame(1f / 30f);
        Assert.Equal(before + 5f, orbit.GetH, 3);
    }

    [Fact]
    public void A_finger_on_the_stick_wins_over_the_keys_while_it_is_down()
    {
        using var world = new OnFootCanvasWorld();
        var move = world.Parts.MoveStick;
        // The local origin is the stick's pivot, so its centre lies at (−size / 2, size / 2). The
        // width serves for both axes.
        var size = RectTransform(move).Rect.Width;
        world.Keys.Add(Key.D);
        world.Frames(1);
        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal"));

        // A finger near the stick's centre, slightly left: the finger's small value, not the key's 1.
        world.Finger(0, OnFootCanvasWorld.ScreenOf(move, new Vector2(-size / 2f - 13f, size / 2f)));
        world.Frames(1);
        // 13 units left of centre reads about −0.1, while the raw axis gives the bare sign, −1.
        // The held D key would have made both +1.
        Assert.Equal(-0.1f, VirtualInput.GetAxis("Horizontal"), 2);
        Assert.Equal(-1f, VirtualInput.GetAxisRaw("Horizontal"));

        // Inside the dead zone the finger still holds the name: it reads 0, not the key.
        world.Finger(0, OnFootCanvasWorld.ScreenOf(move, new Vector2(-size / 2f, size / 2f)));
        world.Frames(1);
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));

        // D was never let go, so it takes the axis back on the first frame without the finger.
        world.Lift(0);
        world.Frames(1);
        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal"));
    }

    [Fact]
    public void A_key_pressed_while_the_same_on_screen_button_is_held_adds_no_second_press()
    {
        using var world = new OnFootCanvasWorld();
        world.Finger(0, OnFootCanvasWorld.CenterOf(world.Parts.Buttons["Jump"].SceneObject));
        world.Frames(1);
        Assert.True(VirtualInput.GetButtonDown("Jump"));
        // Uses up the finger's own down edge, so an edge seen after the key joins could come only
        // from the key.
        world.Frames(1);

        world.Keys.Add(Key.Space);
        world.Frames(1);
        Assert.False(VirtualInput.GetButtonDown("Jump"));
        world.Lift(0);
        // The name is released only when its last holder lets go. Lifting the finger leaves Space
        // holding it.
        world.Frames(1);
        Assert.True(VirtualInput.GetButton("Jump")); // the key still holds it
    }

    [Fact]
    public void Device_input_is_ignored_while_the_canvas_is_off_and_a_key_held_across_counts_only_after_release()
    {
        using var world = new OnFootCanvasWorld();
        // W stands for movement and Space for a button, because the two are treated differently
        // when the canvas comes back.
        world.Keys.UnionWith([Key.W, Key.Space]);
        world.Frames(1);
        Assert.True(VirtualInput.GetButton("Jump"));

        world.Parts.Canvas.SceneObject.SetActive(false);
        world.Frames(2);
        Assert.Equal(0f, VirtualInput.GetAxis("Vertical"));
        Assert.False(VirtualInput.GetButton("Jump"));
        // The raw value must drop too, or a reader of the raw axis would still see Jump held on a
        // hidden canvas.
        Assert.Equal(0f, VirtualInput.GetAxisRaw("Jump"));

        world.Parts.Canvas.SceneObject.SetActive(true);
        world.Frames(1);
        Assert.Equal(1f, VirtualInput.GetAxis("Vertical")); // movement counts at once
        Assert.False(VirtualInput.GetButton("Jump"));
        Assert.False(VirtualInput.GetButtonDown("Jump"));

        // A frame with Space up ends the wait for release, and the press after it counts as new
        // with its own down edge.
        world.Keys.Remove(Key.Space);
        world.Frames(1);
        world.Keys.Add(Key.Space);
        world.Frames(1);
        Assert.True(VirtualInput.GetButtonDown("Jump"));
    }

    /// <summary>Reads the registry in its own update, which runs before the canvas's components.</summary>
    private sealed class EarlyReader : Component
    {
        /// <summary>
        /// The frame number is stored with each reading, so the test can tie a down edge to one
        /// exact frame.
        /// </summary>
        public readonly List<(int Frame, bool Down, float Vertical)> Seen = new();
        protected override void OnUpdate() => Seen.Add((Time.FrameCount, VirtualInput.GetButtonDown("Jump"), VirtualInput.GetAxis("Vertical")));
    }

    [Fact]
    public void A_reader_that_updates_first_sees_this_frames_keys()
    {
        EarlyReader? reader = null;
        // The callback runs before the canvas is built, which puts the reader first in update
        // order. The constructor runs a frame of its own, so Seen already holds an entry without
        // keys.
        using var world = new OnFootCanvasWorld(e => reader = new SceneObject(e, "Reader").AddComponent<EarlyReader>());
        world.Keys.UnionWith([Key.Space, Key.W]);
        world.Frames(1);
        // Read after the frame has run, this is still the number the reader recorded during it.
        int pressFrame = world.Engine.Time.FrameCount;
        world.Frames(1);

        // If the devices were read only in the canvas's own update, the reader would see the press
        // one frame late and both checks would fail.
        Assert.Contains((pressFrame, true, 1f), reader!.Seen);
        Assert.Contains((pressFrame + 1, false, 1f), reader.Seen);
    }

    /// <summary>
    /// Inside this class the plain name RectTransform means this method, so the type has to be
    /// written with its namespace.
    /// </summary>
    private static Cidade.Platform.UI.RectTransform RectTransform(Component c) => Cidade.Platform.UI.RectTransform.Of(c.SceneObject);
}
