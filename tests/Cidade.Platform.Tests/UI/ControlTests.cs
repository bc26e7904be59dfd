/*
 * Checks the ready-made UI controls (button, slider, scroll bar, drop-down and event trigger) by
 * building them on a test canvas and reading back values, states, anchors and listener calls. Each
 * test makes its own UiFixture and disposes it at the end. Pointer input is queued on ui.Pointers
 * and takes effect when ui.Frame() runs, so an assertion about a press or drag must come after a
 * frame. Listeners write to local lists or counters, which show how often a control notified and
 * in what order.
 */
using System.Numerics;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Platform.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Runs a frame after the press and another after the release, so that the control handles them
    /// in separate frames; without the last one the click would not have been delivered when the
    /// caller asserts.
    /// </summary>
    private static void Tap(UiFixture ui, float x, float y, int id = 0)
    {
        ui.Pointers.Down(id, x, y);
        ui.Frame();
        ui.Pointers.Up(id);
        ui.Frame();
    }

    /// <summary>
    /// Follows one click counter through two ways of blocking a button: its own flag, then a
    /// CanvasGroup on the canvas above it. The count stays at 1 through both and goes on when they
    /// are lifted.
    /// </summary>
    [Fact]
    public void Button_clicks_only_while_it_and_its_groups_are_interactable()
    {
        using var ui = new UiFixture();
        var button = UiBuilder.CreateButton(ui.Canvas, "engine", "Start", Vector2.Zero, new Vector2(100, 100), new Vector2(120, 60), Color.Grey);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Added after the counter, so each click both counts and logs an exception; the log totals
        // below depend on that pairing.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fails"));

        Tap(ui, 100, 100);
        Assert.Equal(1, clicks);
        // The failing listener is there on purpose: its exception is read here.
        Assert.Contains("listener fails", Assert.Single(ui.Engine.Log.TakeExceptions()).Text);

        button.Interactable = false;
        Tap(ui, 100, 100);
        // Press() from code obeys Interactable as well, so the count stays at 1 after both the tap
        // and the call.
        button.Press();
        Assert.Equal(1, clicks);

        button.Interactable = true;
        var group = ui.Canvas.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Tap(ui, 100, 100);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        group.Interactable = true;
        // Two fingers hold the same button. Each release over it is a click, so the count goes
        // from 1 to 3, while the pressed state and tint last until the second finger is up.
        ui.Pointers.Down(0, 100, 100);
        ui.Pointers.Down(1, 110, 100);
        ui.Frame();
        ui.Pointers.Up(0); // one of two fingers lifts: still held
        ui.Frame();
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        Assert.Equal(ColorBlock.Default.Pressed, button.TargetGraphic!.StateTint);
        ui.Pointers.Up(1);
        ui.Frame();
        Assert.Equal(3, clicks);
        Assert.Equal(ColorBlock.Default.Normal, button.TargetGraphic!.StateTint);
        Assert.Equal(2, ui.Engine.Log.TakeExceptions().Count); // the failing listener ran with each click
    }

    /// <summary>
    /// The disabled tint is multiplied into the vertex colour when the list is built: 0.25 * 0.78 =
    /// 0.195 for red, with an alpha of 0.5. The image's own Color must stay as the game set it, or
    /// repeated state changes would darken it further.
    /// </summary>
    [Fact]
    public void Button_tint_shows_on_top_of_the_image_colour_the_game_sets()
    {
        using var ui = new UiFixture();
        var button = UiBuilder.CreateButton(ui.Canvas, "abs", "", Vector2.Zero, new Vector2(100, 100), new Vector2(120, 60), Color.White);
        var image = (Image)button.TargetGraphic!;
        image.Color = new Color(0.25f, 0.25f, 0.25f);
        button.Interactable = false;
        var list = new UiDrawList();
        ui.World.BuildDrawList(list);
        var v = list.Vertices[list.Commands.Single().First].Color;
        Assert.Equal(0.25f * 0.78f, v.R, 4);
        Assert.Equal(0.5f, v.A, 4);
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f), image.Color);
    }

    /// <summary>
    /// 12 and -3 are clamped to 10 and 0, 3.6 rounds to 4 when whole numbers are asked for, and
    /// 0.25 passes unchanged. The fourth row gives the range backwards (10 to 0), where 12 must
    /// still end at 10 and the normalized value must stay between 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(10f, 0f, false, 12f, 10f)]
    [InlineData(-1f, 1f, false, 0.25f, 0.25f)]
    public void Slider_values_stay_inside_the_range(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiFixture();
        var slider = UiBuilder.CreateElement(ui.Canvas, "slider").SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 5);
        Assert.InRange(slider.NormalizedValue, 0f, 1f);
    }

    /// <summary>
    /// The second 0.5 changes nothing, SetValueWithoutNotify is silent, and NaN is refused with the
    /// one logged warning. So the listener hears 0.5 and then 1, the clamped result of asking for a
    /// normalized 2.
    /// </summary>
    [Fact]
    public void Slider_notifies_changes_only_and_refuses_non_numbers()
    {
        using var ui = new UiFixture();
        var slider = UiBuilder.CreateElement(ui.Canvas, "slider").SceneObject.AddComponent<Slider>();
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        slider.Value = 0.5f;
        slider.Value = 0.5f;
        slider.SetValueWithoutNotify(0.7f);
        slider.Value = float.NaN;
        slider.NormalizedValue = 2f;
        Assert.Equal(new[] { 0.5f, 1f }, heard);
        Assert.Equal(1, ui.Engine.Log.WarningCount);
    }

    /// <summary>
    /// The track starts at x = 100 and is 200 wide, so a pointer at x maps to (x - 100) / 200, held
    /// between 0 and 1. The slider shows its value by moving anchors: the fill's far edge and the
    /// handle follow the same fraction.
    /// </summary>
    [Fact]
    public void Slider_follows_the_pointer_along_its_direction_and_moves_its_fill_and_handle()
    {
        using var ui = new UiFixture();
        var rt = UiBuilder.CreateElement(ui.Canvas, "throttle", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 40));
        rt.AddImage(Color.Grey);
        var fill = UiBuilder.CreateStretched(rt, "fill");
        fill.AddImage(Color.Green);
        var area = UiBuilder.CreateStretched(rt, "handle area");
        var handle = UiBuilder.CreateElement(area, "handle");
        handle.SizeDelta = new Vector2(20, 0);
        handle.AddImage(Color.White);
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;

        // (250 - 100) / 200 = 0.75, so the handle's centre lands at 100 + 0.75 * 200 = 250, right
        // under the finger.
        ui.Pointers.Down(0, 250, 120); // three quarters along
        ui.Frame();
        Assert.Equal(0.75f, slider.Value, 4);
        Assert.Equal(new Vector2(0.75f, 1f), fill.AnchorMax);
        Assert.Equal(new Vector2(0.75f, 0f), handle.AnchorMin);
        Assert.Equal(250f, handle.Position.X, 3);

        // 800 past the start is four track lengths, which clamps to 1. The drag goes on although
        // the finger has left the track.
        ui.Pointers.Move(0, 900, 120); // far beyond the end
        ui.Frame();
        Assert.Equal(1f, slider.Value);
        ui.Pointers.Up(0);
        ui.Frame();

        // Gripping the handle off its centre does not make it jump.
        ui.Pointers.Down(0, 305, 120);
        ui.Frame();
        Assert.Equal(1f, slider.Value);
        // At value 1 the 20-wide handle is centred on 300, so the grip at 305 holds it 5 to the
        // right. That offset is kept during the drag: 255 - 5 = 250 gives 0.75, where the bare
        // pointer would give 0.775.
        ui.Pointers.Move(0, 255, 120);
        ui.Frame();
        Assert.Equal(0.75f, slider.Value, 4);
        ui.Pointers.Up(0);
        ui.Frame();

        // Measured from the right end, the tap at 150 gives (300 - 150) / 200 = 0.75. The fill now
        // grows leftwards, so its lower anchor moves to 1 - 0.75 = 0.25.
        slider.Direction = SliderDirection.RightToLeft;
        Tap(ui, 150, 120);
        Assert.Equal(0.75f, slider.Value, 4);
        Assert.Equal(new Vector2(0.25f, 0f), fill.AnchorMin);
    }

    /// <summary>
    /// Three steps allow the values 0, 0.5 and 1, and a set value goes to the nearest: 0.3 becomes
    /// 0.5, 0.2 becomes 0, and 7 is clamped to 1. With Size 0.25 the handle covers a quarter of the
    /// track and travels over the other three quarters.
    /// </summary>
    [Fact]
    public void Scroll_bar_snaps_to_its_steps_and_the_handle_takes_its_share_of_the_track()
    {
        using var ui = new UiFixture();
        var track = UiBuilder.CreateElement(ui.Canvas, "gear lever", Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(60, 300));
        track.AddImage(Color.Grey);
        var area = UiBuilder.CreateStretched(track, "sliding area");
        var handle = UiBuilder.CreateStretched(area, "knob");
        handle.AddImage(Color.White, ShapeSprites.Knob());
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = SliderDirection.TopToBottom;
        bar.Size = 0.25f;
        bar.NumberOfSteps = 3;
        var heard = new List<float>();
        bar.OnValueChanged.AddListener(heard.Add);

        bar.Value = 0.3f;
        Assert.Equal(0.5f, bar.Value);
        bar.Value = 0.2f;
        Assert.Equal(0f, bar.Value);
        bar.Value = 7f;
        Assert.Equal(1f, bar.Value);
        Assert.Equal(new Vector2(0f, 0f), handle.AnchorMin); // top to bottom: 1 sits at the bottom
        Assert.Equal(new Vector2(1f, 0.25f), handle.AnchorMax);

        // A tap on the upper part of the track brings the handle's centre there: the top step.
        Tap(ui, 130, 380);
        Assert.Equal(0f, bar.Value);
        Assert.Equal(new Vector2(1f, 1f), handle.AnchorMax);
        // The track spans y 100 to 400, so 250 is 0.5 down from the top. Less half a handle
        // (0.125) that leaves 0.375 of the 0.75 travel, which is 0.5. For the tap at 380 the same
        // sum falls below zero and clamps to 0.
        Tap(ui, 130, 250); // the middle
        Assert.Equal(0.5f, bar.Value);
        // The listener gets the snapped values, one for each of the five changes.
        Assert.Equal(new[] { 0.5f, 0f, 1f, 0f, 0.5f }, heard);
    }

    /// <summary>
    /// Opens the list twice, once to choose and once to dismiss. The second canvas sorts at 100 and
    /// its picture covers the whole screen, so a tap reaches a row only if the open list lies above
    /// that canvas.
    /// </summary>
    [Fact]
    public void Drop_down_opens_a_list_over_everything_and_a_choice_closes_it()
    {
        using var ui = new UiFixture();
        var rt = UiBuilder.CreateElement(ui.Canvas, "layout", Vector2.Zero, Vector2.Zero, new Vector2(100, 500), new Vector2(240, 40));
        rt.AddImage(Color.Grey);
        var caption = UiBuilder.CreateStretched(rt, "caption").AddText("", 20, Color.White);
        var dropdown = rt.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["TouchScreen", "Gyro", "SteeringWheel", "Joystick"]);
        var later = UiBuilder.CreateCanvas(ui.Engine, "later", sortingOrder: 100);
        ui.Picture("cover", 0, 0, 1280, 720, later); // a canvas above the drop-down
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Assert.Equal("TouchScreen", caption.Value);

        dropdown.Show();
        Assert.True(dropdown.IsExpanded);
        Assert.Equal(4, dropdown.Items.Count);
        var third = dropdown.Items[2].Position; // pivot at the top of each row
        // Rows hang down from their pivot, so 15 below the third row's position falls inside it.
        // The listener gets the row's index, 2.
        Tap(ui, 200, third.Y - 15);
        Assert.Equal(new[] { 2 }, chosen);
        Assert.Equal("SteeringWheel", caption.Value);
        Assert.False(dropdown.IsExpanded);

        // The list opens below and lies over the later canvas; a click outside closes it untouched.
        dropdown.Show();
        Assert.True(dropdown.Items[3].ScreenBounds.Y < 500f);
        // This point lies outside the control, which spans x 100 to 340, and outside its list, so
        // the list closes and no second choice is heard.
        Tap(ui, 1000, 100);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);
    }

    /// <summary>
    /// With three options the last valid index is 2, so 7 becomes 2 and -1 becomes 0, with one
    /// warning each. Clearing the options brings the value to 0, and Show() then leaves the
    /// drop-down closed.
    /// </summary>
    [Fact]
    public void Drop_down_values_out_of_range_are_clamped_with_a_warning()
    {
        using var ui = new UiFixture();
        var dropdown = UiBuilder.CreateElement(ui.Canvas, "quality").SceneObject.AddComponent<Dropdown>();
        dropdown.AddOptions(["Low", "Med", "High"]);
        dropdown.Value = 7;
        Assert.Equal(2, dropdown.Value);
        dropdown.Value = -1;
        Assert.Equal(0, dropdown.Value);
        Assert.Equal(2, ui.Engine.Log.WarningCount);
        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.Value);
        dropdown.Show(); // nothing to show
        Assert.False(dropdown.IsExpanded);
    }

    /// <summary>
    /// The three registered event types are the ones that reach the list. The move of 50 also
    /// begins a drag and the release also ends a press, yet those events have no entry here and
    /// leave no trace.
    /// </summary>
    [Fact]
    public void Event_trigger_routes_the_events_it_was_given()
    {
        using var ui = new UiFixture();
        var wheel = ui.Picture("wheel", 0, 0, 200, 200);
        var trigger = wheel.SceneObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, e => seen.Add($"down {e.Position.X}"));
        trigger.Add(EventTriggerType.Drag, e => seen.Add($"drag {e.Position.X}"));
        trigger.Add(EventTriggerType.EndDrag, _ => seen.Add("end"));
        ui.Pointers.Down(0, 100, 100);
        ui.Frame();
        ui.Pointers.Move(0, 150, 100);
        ui.Frame();
        ui.Pointers.Up(0);
        ui.Frame();
        Assert.Equal(new[] { "down 100", "drag 150", "end" }, seen);
    }
}
