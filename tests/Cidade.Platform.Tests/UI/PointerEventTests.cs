/*
 * Tests how the event system turns pointer positions into down, up, click, drag and hover events,
 * and which object gets them. Controls write lines such as "pedal down 0" (object name, event,
 * pointer id) to the fixture's shared Trace, so the order across several controls can be compared.
 * Step() runs a frame and returns that frame's events; some tests clear Trace and read it directly
 * to catch events raised outside a step. Pointers come from the scripted ui.Pointers, except in
 * one test that swaps in the engine's input state. TapLog and DragOnly implement just part of the
 * handler interfaces, to split presses from drags.
 */
using System.Numerics;
using Cidade.Platform.Input;
using Cidade.Platform.UI;

namespace Cidade.Platform.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Each pointer keeps the control it pressed until it lifts. A move of 4 units is still a plain
    /// press; a move of 30 starts a drag, which sends begin and drag in the same frame.
    /// </summary>
    [Fact]
    public void Two_fingers_press_drag_and_release_their_own_controls()
    {
        using var ui = new UiFixture();
        ui.Control("pedal", 0, 0, 200, 200);
        ui.Control("wheel", 600, 0, 200, 200);

        ui.Pointers.Down(0, 100, 100);
        ui.Pointers.Down(1, 700, 100);
        Assert.Equal(new[] { "pedal down 0", "wheel down 1" }, ui.Step());

        ui.Pointers.Move(0, 104, 100); // under the drag threshold
        Assert.Empty(ui.Step());

        ui.Pointers.Move(0, 130, 100);
        ui.Pointers.Move(1, 720, 140);
        Assert.Equal(new[] { "pedal begin 0", "pedal drag 0", "wheel begin 1", "wheel drag 1" }, ui.Step());

        // The first finger slides onto the other control: its drag stays with the pedal.
        ui.Pointers.Move(0, 650, 100);
        // Finger 1 lifts over the wheel it pressed, so it still clicks although it has dragged;
        // up, click and end come in that order.
        ui.Pointers.Up(1);
        Assert.Equal(new[] { "pedal drag 0", "wheel up 1", "wheel click 1", "wheel end 1" }, ui.Step());

        // Lifted over the wheel: the pedal hears up and end, nobody is clicked.
        ui.Pointers.Up(0);
        Assert.Equal(new[] { "pedal up 0", "pedal end 0" }, ui.Step());
        Assert.Empty(EventSystem.Of(ui.Engine)!.Pointers);
    }

    /// <summary>
    /// Delta is the movement since the last frame: (80 - 50, 20 - 60) = (30, -40). PressPosition
    /// keeps the starting point, and PointerDrag names the drag target already at the press, before
    /// anything moves.
    /// </summary>
    [Fact]
    public void Event_data_carries_positions_deltas_and_the_pressed_object()
    {
        using var ui = new UiFixture();
        var pedal = ui.Control("pedal", 0, 0, 200, 200);
        ui.Pointers.Down(3, 50, 60);
        ui.Step();
        var e = pedal.Last!;
        Assert.Equal(3, e.PointerId);
        Assert.True(e.IsTouch);
        Assert.Same(pedal.SceneObject, e.PointerPress);
        Assert.Same(pedal.SceneObject, e.PointerDrag);
        Assert.Equal(new Vector2(50, 60), e.PressPosition);

        ui.Pointers.Move(3, 80, 20);
        ui.Step();
        Assert.Equal(new Vector2(80, 20), pedal.Last!.Position);
        Assert.Equal(new Vector2(30, -40), pedal.Last!.Delta);
        Assert.Equal(new Vector2(50, 60), pedal.Last!.PressPosition);
        Assert.True(pedal.Last!.Dragging);
    }

    /// <summary>
    /// A press climbs from the hit graphic to the nearest parent with an enabled handler. With the
    /// panel's handler off nobody takes the press, and the later release has no one to tell.
    /// </summary>
    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_skip_disabled_ones()
    {
        using var ui = new UiFixture();
        var panel = ui.Control("panel", 0, 0, 300, 300);
        ui.Picture("icon", 10, 10, 50, 50, panel); // no handlers of its own
        ui.Pointers.Down(0, 20, 20);
        Assert.Equal(new[] { "panel down 0" }, ui.Step());
        ui.Pointers.Up(0);
        Assert.Equal(new[] { "panel up 0", "panel click 0" }, ui.Step());

        panel.Enabled = false; // the handler is off: the press finds nobody
        ui.Pointers.Down(0, 20, 20);
        Assert.Empty(ui.Step());
        ui.Pointers.Up(0);
        Assert.Empty(ui.Step());
    }

    /// <summary>
    /// The button takes the press and the list behind it takes drags, so the move of 40 splits the
    /// two roles. The button hears up between the list's begin and first drag, and gets no click
    /// later.
    /// </summary>
    [Fact]
    public void Dragging_something_else_than_the_pressed_object_cancels_the_press()
    {
        using var ui = new UiFixture();
        var list = ui.Picture("list", 0, 0, 400, 400);
        var scroller = list.SceneObject.AddComponent<DragOnly>();
        scroller.Trace = ui.Trace;
        var button = ui.Picture("button", 10, 10, 100, 50, list.RectTransform);
        button.SceneObject.AddComponent<TapLog>().Trace = ui.Trace;

        ui.Pointers.Down(0, 20, 20);
        Assert.Equal(new[] { "button down 0" }, ui.Step());
        ui.Pointers.Move(0, 20, 60);
        Assert.Equal(new[] { "list begin 0", "button up 0", "list drag 0" }, ui.Step());
        // The move and the lift fall in one frame, which yields end without a further drag.
        ui.Pointers.Move(0, 20, 20);
        ui.Pointers.Up(0); // lifted back over the button: no click, the press was given up
        Assert.Equal(new[] { "list end 0" }, ui.Step());
    }

    /// <summary>
    /// Trace is read right after SetActive(false), with no frame between: the release happens
    /// inside the switch-off itself and brings no click. Switching back on does not restore the
    /// hold, so the finger has to lift and press anew.
    /// </summary>
    [Fact]
    public void Control_that_goes_off_while_held_is_released_at_once_and_the_finger_stays_inert()
    {
        using var ui = new UiFixture();
        var wheel = ui.Control("wheel", 0, 0, 200, 200);
        ui.Pointers.Down(0, 100, 100);
        ui.Step();
        ui.Pointers.Move(0, 150, 100);
        ui.Step();

        ui.Trace.Clear();
        wheel.SceneObject.SetActive(false);
        Assert.Equal(new[] { "wheel up 0", "wheel end 0" }, ui.Trace);

        wheel.SceneObject.SetActive(true);
        ui.Pointers.Move(0, 120, 100);
        Assert.Empty(ui.Step());
        ui.Pointers.Up(0);
        Assert.Empty(ui.Step());

        ui.Pointers.Down(0, 100, 100);
        Assert.Equal(new[] { "wheel down 0" }, ui.Step());
    }

    /// <summary>
    /// Disabling a canvas releases the pointers held on it at once, with up but no click; there is
    /// no end because nothing was dragged. Pointer 2 is on another canvas and keeps its hold, so it
    /// alone clicks when lifted.
    /// </summary>
    [Fact]
    public void Canvas_switched_off_releases_every_pointer_held_on_it()
    {
        using var ui = new UiFixture();
        ui.Control("left", 0, 0, 200, 200);
        ui.Control("right", 600, 0, 200, 200);
        var other = UiBuilder.CreateCanvas(ui.Engine, "other");
        ui.Control("elsewhere", 1000, 0, 200, 200, other);
        ui.Pointers.Down(0, 100, 100);
        ui.Pointers.Down(1, 700, 100);
        ui.Pointers.Down(2, 1100, 100);
        ui.Step();

        ui.Trace.Clear();
        ui.Canvas.Enabled = false;
        Assert.Equal(new[] { "left up 0", "right up 1" }, ui.Trace);

        ui.Canvas.Enabled = true;
        ui.Pointers.Up(0);
        ui.Pointers.Up(1);
        ui.Pointers.Up(2);
        Assert.Equal(new[] { "elsewhere up 2", "elsewhere click 2" }, ui.Step());
    }

    /// <summary>
    /// Two handlers sit on one object, and the second must hear the press although the first
    /// throws; the exception goes to the log instead. Destroy takes effect during the next frame,
    /// where both hear up.
    /// </summary>
    [Fact]
    public void Destroyed_control_is_released_and_a_failing_handler_does_not_stop_the_others()
    {
        using var ui = new UiFixture();
        var pedal = ui.Control("pedal", 0, 0, 200, 200);
        pedal.OnDown = _ => throw new InvalidOperationException("broken pedal");
        // Shares the object's name, so its lines look the same as the first handler's and each
        // event shows twice.
        var second = pedal.SceneObject.AddComponent<PointerLog>();
        second.Trace = ui.Trace;
        ui.Pointers.Down(0, 100, 100);
        Assert.Equal(new[] { "pedal down 0", "pedal down 0" }, ui.Step());
        Assert.Contains("broken pedal", Assert.Single(ui.Engine.Log.TakeExceptions()).Text);

        ui.Trace.Clear();
        ui.Engine.Destroy(pedal.SceneObject);
        ui.Frame(); // destroyed at the end of the frame
        Assert.Equal(new[] { "pedal up 0", "pedal up 0" }, ui.Trace);
    }

    /// <summary>
    /// Both presses arrive in one frame and are handled in turn. The first switches off the canvas
    /// that holds the pedal, so the second has to be judged against the new state, not against hits
    /// worked out at the start of the frame.
    /// </summary>
    [Fact]
    public void Controls_hidden_by_an_earlier_event_of_the_same_frame_take_no_press()
    {
        using var ui = new UiFixture();
        var menu = UiBuilder.CreateCanvas(ui.Engine, "menu", sortingOrder: 1);
        var close = ui.Control("close", 0, 0, 100, 100, menu);
        ui.Control("pedal", 500, 0, 100, 100);
        close.OnDown = _ => ui.Canvas.Enabled = false; // leaving the car hides the driving controls
        ui.Pointers.Down(0, 50, 50);
        ui.Pointers.Down(1, 550, 50);
        Assert.Equal(new[] { "close down 0" }, ui.Step());
    }

    /// <summary>
    /// The count goes 1, 2 for taps in quick succession and starts again at 1 after half a second
    /// of engine time, so the double-click window must have closed by then.
    /// </summary>
    [Fact]
    public void Quick_second_tap_of_a_finger_counts_as_a_double_click()
    {
        using var ui = new UiFixture();
        var stick = ui.Control("stick", 0, 0, 200, 200);
        void Tap()
        {
            ui.Pointers.Down(0, 100, 100);
            ui.Frame();
            ui.Pointers.Up(0);
            ui.Frame();
        }
        Tap();
        Assert.Equal(1, stick.Last!.ClickCount);
        Tap();
        Assert.Equal(2, stick.Last!.ClickCount);
        ui.Engine.RunFor(0.5f);
        Tap();
        Assert.Equal(1, stick.Last!.ClickCount);
    }

    /// <summary>
    /// The mouse is pointer -1 and a touch keeps its own id. Devices measure y down from the top,
    /// so mouse y 30 becomes 720 - 30 = 690 and touch y 80 becomes 640, both inside the control's
    /// 620 to 720.
    /// </summary>
    [Fact]
    public void Mouse_and_touches_from_the_input_state_arrive_in_ui_screen_space()
    {
        using var ui = new UiFixture();
        var es = EventSystem.Of(ui.Engine)!;
        es.PointerSource = new InputPointerSource();
        var corner = ui.Control("top left", 0, 620, 200, 100); // the top-left corner of a 720-pixel screen
        // Enter and exit are left out of the trace unless this is set, which the other tests'
        // expected lists rely on.
        corner.LogHover = true;
        var input = ui.Engine.Input;

        // BeginFrame opens each round of device input and must come before the new state is set.
        // The mouse position carries over, so the next round's press still lands at (50, 690), but
        // a touch lasts only while it is reported again.
        input.BeginFrame();
        input.SetMousePosition(new Vector2(50, 30)); // devices count y down from the top
        Assert.Equal(new[] { "top left enter -1" }, ui.Step());
        Assert.True(es.IsPointerOverUi());

        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, true);
        Assert.Equal(new[] { "top left down -1" }, ui.Step());
        Assert.Equal(new Vector2(50, 690), corner.Last!.Position);

        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, false);
        // Reported in the same round as the mouse release; the mouse pointer's events come first.
        input.SetTouch(4, new Vector2(150, 80));
        Assert.Equal(new[] { "top left up -1", "top left click -1", "top left down 4", "top left enter 4" }, ui.Step());
        Assert.Equal(new Vector2(150, 640), corner.Last!.Position);

        input.BeginFrame(); // the finger is not reported again: it has lifted
        Assert.Equal(new[] { "top left up 4", "top left click 4", "top left exit 4" }, ui.Step());
    }
}

/// <summary>A button-like handler: presses and clicks, no drags.</summary>
internal sealed class TapLog : Cidade.Platform.Core.Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Tests replace this with the fixture's list so that lines from several components fall into
    /// one order; the default keeps it from being null before that.
    /// </summary>
    public List<string> Trace { get; set; } = new();
    public void OnPointerDown(PointerEventData e) => Trace.Add($"{Name} down {e.PointerId}");
    public void OnPointerUp(PointerEventData e) => Trace.Add($"{Name} up {e.PointerId}");
    public void OnPointerClick(PointerEventData e) => Trace.Add($"{Name} click {e.PointerId}");
}

/// <summary>A scrolling area: it takes drags but not presses.</summary>
internal sealed class DragOnly : Cidade.Platform.Core.Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Trace { get; set; } = new();
    /// <summary>
    /// Uses the same wording as TapLog (name, event, id), so lines from both can be compared in one
    /// trace.
    /// </summary>
    public void OnBeginDrag(PointerEventData e) => Trace.Add($"{Name} begin {e.PointerId}");
    public void OnDrag(PointerEventData e) => Trace.Add($"{Name} drag {e.PointerId}");
    public void OnEndDrag(PointerEventData e) => Trace.Add($"{Name} end {e.PointerId}");
}
