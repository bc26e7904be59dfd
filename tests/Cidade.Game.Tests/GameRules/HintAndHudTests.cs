/*
 * Tests hint zones, the tutorial text they drive, and small HUD helpers such as the frame counter,
 * OffCanvas and the compass heading. The constructor builds a bare engine with a player and a
 * tutorial controller for each test, and Dispose tears it down. Zone tests place trigger boxes
 * with Zone, carry the player in and out with MoveTo, and read the tutorial's message, flag and
 * text alpha. Input goes through the static VirtualInput, which is cleared before and after each
 * test.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Game.GameRules;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.GameRules;

/// <summary>Hint zones and the small HUD pieces, with a kinematic player body moved in and out of a zone.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class HintAndHudTests : IDisposable
{
    private readonly Engine engine = new(new EngineOptions { ConsoleLogLevel = null });
    private readonly SceneObject player;
    private readonly RigidBody body;
    private readonly ControlsTutorial tutorial;

    /// <summary>
    /// Well clear of the zones used here, whose boxes reach 2 units from their centre on X and Z.
    /// </summary>
    private static readonly Vector3 Outside = new(20f, 1f, 0f);

    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets its own engine. Button state is
    /// static and is cleared here so that nothing held by an earlier test leaks in.
    /// </summary>
    public HintAndHudTests()
    {
        engine.MakeCurrent();
        VirtualInput.Clear();
        player = new SceneObject(engine, "Player") { Tag = "Player" };
        player.Transform.Position = Outside;
        body = player.AddComponent<RigidBody>();
        body.IsKinematic = true;
        player.AddComponent<CapsuleCollider>();
        tutorial = new SceneObject(engine, "GameController") { Tag = ControlsTutorial.ControllerTag }.AddComponent<ControlsTutorial>();
    }

    /// <summary>
    /// Clears the static buttons first, so that a test failing in the middle of a press leaves
    /// nothing held down.
    /// </summary>
    public void Dispose()
    {
        VirtualInput.Clear();
        engine.Dispose();
    }

    /// <summary>
    /// The box is 4 by 3 by 4 around its centre, so a zone at the origin spans -1.5 to 1.5 in
    /// height and holds a player standing at y = 1. An empty second message means the button has
    /// nothing to turn to.
    /// </summary>
    private HintManagement Zone(Vector3 at, string message, string message2 = "", string button = "")
    {
        var o = new SceneObject(engine, "Hint");
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4f, 3f, 4f);
        var h = o.AddComponent<HintManagement>();
        h.message = message;
        h.message2 = message2;
        h.changeMessageButton = button;
        return h;
    }

    /// <summary>
    /// Sets the body and the transform together so that physics and scene agree on the place, then
    /// runs frames for the trigger to notice the entry or exit.
    /// </summary>
    private void MoveTo(Vector3 p)
    {
        body.Position = p;
        player.Transform.Position = p;
        engine.Frames(3);
    }

    /// <summary>
    /// One frame down and one frame up, so that each call counts as one separate press.
    /// </summary>
    private void Press(string name)
    {
        VirtualInput.SetDeviceButton(name, true);
        engine.Frames(1);
        VirtualInput.SetDeviceButton(name, false);
        engine.Frames(1);
    }

    [Fact]
    public void Entering_shows_the_message_the_button_turns_it_and_leaving_fades_it_and_removes_the_zone()
    {
        var zone = Zone(Vector3.Zero, "Walk to the car.", "Now press E.", OnFootInputNames.Jump);
        MoveTo(new Vector3(0f, 1f, 0f));
        Assert.True(tutorial.showMessage);
        Assert.Equal("Walk to the car.", tutorial.shownMessage);
        engine.RunFor(1f);
        // One second gives about 0.5. The range leaves room above that for the frames MoveTo had
        // already run inside the zone.
        Assert.InRange(tutorial.textColor.A, 0.45f, 0.56f); // half a unit a second

        Press(OnFootInputNames.Jump);
        Assert.Equal("Now press E.", tutorial.shownMessage);

        MoveTo(Outside);
        Assert.False(tutorial.showMessage);
        // Either form of removal is accepted: the zone destroyed, or its object switched off.
        Assert.True(zone.IsDestroyed || !zone.SceneObject.ActiveInHierarchy, "the zone should be gone after one visit");
        engine.RunFor(2f);
        // The last fading step may carry the alpha below zero, so the check is not for exactly 0.
        Assert.True(tutorial.textColor.A <= 0f);
        // Going back to the same place proves that the zone is spent and not just hidden.
        MoveTo(new Vector3(0f, 1f, 0f));
        Assert.False(tutorial.showMessage);
    }

    [Fact]
    public void A_zone_without_a_second_message_ignores_its_button_and_a_second_zone_takes_over_a_fading_text()
    {
        Zone(Vector3.Zero, "First.", "", OnFootInputNames.Jump);
        Zone(new Vector3(0f, 0f, 10f), "Second.");
        MoveTo(new Vector3(0f, 1f, 0f));
        Press(OnFootInputNames.Jump);
        Assert.Equal("First.", tutorial.shownMessage);
        MoveTo(Outside);
        engine.RunFor(0.3f);
        MoveTo(new Vector3(0f, 1f, 10f));
        Assert.True(tutorial.showMessage);
        Assert.Equal("Second.", tutorial.shownMessage);
    }

    [Fact]
    public void Stepping_from_one_zone_into_a_touching_one_keeps_the_new_text_showing()
    {
        Zone(Vector3.Zero, "First.");
        // The first box covers x from -2 to 2 and this one from 1.5 to 5.5, so 1.9 lies in both
        // and 4 only in the second. The first zone's exit therefore comes after the second's
        // entry, and it must not hide a text that is no longer its own.
        Zone(new Vector3(3.5f, 0f, 0f), "Second.");
        MoveTo(new Vector3(0f, 1f, 0f));
        MoveTo(new Vector3(1.9f, 1f, 0f)); // in both
        MoveTo(new Vector3(4f, 1f, 0f));   // out of the first only
        Assert.Equal("Second.", tutorial.shownMessage);
        Assert.True(tutorial.showMessage);
    }

    [Fact]
    public void A_screen_laid_over_the_hud_hides_the_hint_while_it_is_up_and_gives_it_back_after()
    {
        // The death screen and the controls help both cover the hint: its text must not show through.
        var death = new SceneObject(engine, "Death");
        var help = new SceneObject(engine, "Help");
        death.SetActive(false);
        help.SetActive(false);
        tutorial.coveredBy.AddRange([death, help]);
        tutorial.SetMessage("Walk up to the car ahead.");
        tutorial.SetShowMsg(true);
        // Looks for the text among the drawn GUI commands, not at the showMessage flag, because a
        // covered hint is still wanted and only its drawing stops. The frames let a change of
        // cover reach the drawn list.
        bool Shown()
        {
            engine.Frames(2);
            return Cidade.Platform.UI.UiWorld.Of(engine).Gui.Commands.Any(c => c.Text == "Walk up to the car ahead.");
        }
        // Gives the text time to fade in, so that its later absence can only come from the cover.
        engine.RunFor(1f);
        Assert.True(Shown());
        help.SetActive(true);
        Assert.False(Shown());
        help.SetActive(false);
        death.SetActive(true);
        Assert.False(Shown());
        death.SetActive(false);
        Assert.True(Shown());
    }

    [Fact]
    public void The_commands_panel_shows_while_help_is_held()
    {
        var panel = new SceneObject(engine, "Comandos");
        tutorial.commands = panel;
        VirtualInput.SetDeviceButton(OnFootInputNames.Submit, true);
        engine.Frames(2);
        Assert.True(panel.ActiveSelf);
        VirtualInput.SetDeviceButton(OnFootInputNames.Submit, false);
        engine.Frames(2);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// The rate is rounded to a whole number: 1 / 0.021 is 47.6 and reads 48. A zero or NaN frame
    /// time reads 0 instead of infinity or NaN.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, "FPS: 30")]
    [InlineData(1f / 60f, "FPS: 60")]
    [InlineData(0.021f, "FPS: 48")]
    [InlineData(0f, "FPS: 0")]
    [InlineData(float.NaN, "FPS: 0")]
    public void The_frame_counter_reads_one_over_the_frame_time(float frame, string text) =>
        Assert.Equal(text, FPSCounter.Format(frame));

    [Fact]
    public void OffCanvas_switches_only_when_its_state_changes_so_getting_into_a_car_is_not_undone()
    {
        var canvas = new SceneObject(engine, "CanvasPersonagem");
        var camera = new SceneObject(engine, "CameraPersonagem");
        var script = new SceneObject(engine, "Script").AddComponent<HudStatus>();
        var off = new SceneObject(engine, "Off").AddComponent<OffCanvas>();
        off.CanvasPersonagem = canvas;
        off.CameraPersonagem = camera;
        off.scrip = script;

        // Getting into a car switches the on-foot objects off; the zone must leave that alone.
        canvas.SetActive(false);
        camera.SetActive(false);
        // ToDentro has not changed since the start, so these frames must not switch the canvas and
        // camera back on.
        engine.Frames(3);
        Assert.False(canvas.ActiveSelf);
        Assert.False(camera.ActiveSelf);

        off.ToDentro = true;
        engine.Frames(1);
        Assert.False(script.Enabled);
        // Going from true to false is a change, and it turns on all three, including the canvas
        // and camera that were switched off by hand above.
        off.ToDentro = false;
        engine.Frames(1);
        Assert.True(canvas.ActiveSelf);
        Assert.True(camera.ActiveSelf);
        Assert.True(script.Enabled);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    [InlineData(-90f, 270f)]
    public void Headings_count_clockwise_from_north(float yawDegrees, float heading)
    {
        // The direction is (sin, 0, cos), so yaw 0 points along +Z, which is north, and 90 along
        // +X. A yaw of -90 points along -X and must read 270, since headings do not go negative.
        float a = yawDegrees * MathF.PI / 180f;
        Assert.Equal(heading, HudNavigation.HeadingOf(new Vector3(MathF.Sin(a), 0f, MathF.Cos(a))), 2);
    }
}
