/*
 * Drives the on-foot touch canvas with simulated fingers and checks what comes out in VirtualInput
 * and in the enter button's click event. A test builds its own OnFootCanvasWorld, places or lifts
 * fingers and then runs a frame before it asserts, because a finger change takes effect when a
 * frame runs. The enter button starts inactive, so tests that need it activate it first. The
 * layout test uses no fingers and compares the controls' screen bounds.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.Character;

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class OnFootTouchCanvasTests
{
    [Theory]
    [InlineData("Jump")]
    [InlineData("Sprint")]
    [InlineData("Fly")]
    [InlineData("Aim")]
    [InlineData("Aim Shoulder")]
    [InlineData("capoera")]
    [InlineData("hiphop")]
    [InlineData("Submit")]
    [InlineData("Entrar")]
    public void A_finger_on_each_button_holds_its_name_and_no_other(string name)
    {
        using var world = new OnFootCanvasWorld();
        var parts = world.Parts;
        // Without this the Entrar row would press a hidden button; the frame after it runs before
        // the finger lands.
        parts.EnterButton.SetActive(true);
        world.Frames(1);

        var button = parts.Buttons[name];
        Assert.Equal(name, button.inputName);
        world.Finger(0, OnFootCanvasWorld.CenterOf(button.SceneObject));
        world.Frames(1);

        Assert.True(VirtualInput.GetButton(name));
        Assert.True(VirtualInput.GetButtonDown(name));
        // The Aim row also proves that Aim Shoulder stays up, so a name has to match in full and
        // not just by its beginning.
        foreach (var other in parts.Buttons.Keys.Where(n => n != name))
            Assert.False(VirtualInput.GetButton(other), $"{other} is held too");
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(0f, VirtualInput.GetAxis("Analog X"));
    }

    [Fact]
    public void The_sticks_offer_their_axes_and_have_their_pivot_at_the_bottom_right()
    {
        using var world = new OnFootCanvasWorld();
        var (move, look) = (world.Parts.MoveStick, world.Parts.LookStick);
        Assert.Equal(("Horizontal", "Vertical", ""), (move.inputXAxis, move.inputYAxis, move.buttonName));
        Assert.Equal(("Analog X", "Analog Y", ""), (look.inputXAxis, look.inputYAxis, look.buttonName));

        foreach (var stick in new[] { move, look })
        {
            var rt = RectTransform.Of(stick.SceneObject);
            // With this pivot local x runs from -width to 0 and local y from 0 upwards, which the
            // finger points below rely on.
            Assert.Equal(new Vector2(1f, 0f), rt.Pivot);
            Assert.NotNull(stick.SceneObject.GetComponent<Image>());
            Assert.NotNull(stick.Transform.GetChild(0).SceneObject.GetComponent<Image>());
        }

        // A finger at the top-left corner of each background pushes full left and full up, the other stick rests.
        var w = RectTransform.Of(move.SceneObject).Rect.Width;
        world.Finger(0, OnFootCanvasWorld.ScreenOf(move, new Vector2(-w + 1f, w - 1f)));
        world.Frames(1);
        // The finger is one unit inside the corner, (-199, 199) for a width of 200, with the width
        // used for the height too. A unit-length diagonal has about 0.707 on each axis, so 0.6
        // leaves a margin.
        Assert.True(VirtualInput.GetAxis("Horizontal") < -0.6f && VirtualInput.GetAxis("Vertical") > 0.6f);
        Assert.Equal(0f, VirtualInput.GetAxis("Analog X"));

        // No frame runs between this lift and the next finger, so a single frame has to bring the
        // move stick to rest and deflect the look stick.
        world.Lift(0);
        var lw = RectTransform.Of(look.SceneObject).Rect.Width;
        world.Finger(1, OnFootCanvasWorld.ScreenOf(look, new Vector2(-1f, lw / 2f)));
        world.Frames(1);
        Assert.True(VirtualInput.GetAxis("Analog X") > 0.9f);
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
    }

    [Fact]
    public void Every_control_lies_on_the_reference_screen_and_none_overlap()
    {
        using var world = new OnFootCanvasWorld();
        var parts = world.Parts;
        parts.EnterButton.SetActive(true);
        var controls = parts.Buttons.Values.Select(b => b.SceneObject)
            .Append(parts.MoveStick.SceneObject).Append(parts.LookStick.SceneObject).ToList();
        var bounds = controls.Select(o => (o.Name, Rect: RectTransform.Of(o).ScreenBounds)).ToList();

        foreach (var (name, r) in bounds)
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= 1280f && r.YMax <= 720f, $"{name} leaves the screen: {r}");
        for (int i = 0; i < bounds.Count; i++)
            for (int j = i + 1; j < bounds.Count; j++)
                Assert.False(Overlap(bounds[i].Rect, bounds[j].Rect), $"{bounds[i].Name} overlaps {bounds[j].Name}");
    }

    /// <summary>
    /// Strict comparisons let controls share an edge: with a.XMax and b.X both 100 the result is
    /// false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void The_enter_button_starts_hidden_and_a_tap_on_it_presses_entrar_and_clicks()
    {
        using var world = new OnFootCanvasWorld();
        var parts = world.Parts;
        Assert.Equal("BotaoEntrar", parts.EnterButton.Name);
        Assert.False(parts.EnterButton.ActiveSelf);
        Assert.Same(parts.EnterButton, parts.EnterClick.SceneObject);
        Assert.Same(parts.EnterButton, parts.Buttons["Entrar"].SceneObject);
        Assert.Equal("CanvasPersonagem", parts.Canvas.SceneObject.Name);

        int clicks = 0;
        parts.EnterClick.OnClick.AddListener(() => clicks++);
        // Hidden: a tap where it would be does nothing.
        var center = OnFootCanvasWorld.CenterOf(parts.EnterButton);
        // The centre is worked out while the button is inactive and reused below, so both taps hit
        // the same point.
        world.Finger(0, center);
        world.Frames(1);
        world.Lift(0);
        world.Frames(1);
        Assert.Equal(0, clicks);

        parts.EnterButton.SetActive(true);
        world.Frames(1);
        world.Finger(0, center);
        world.Frames(1);
        Assert.True(VirtualInput.GetButtonDown("Entrar"));
        world.Lift(0);
        world.Frames(1);
        // A total of 1 also shows that the earlier tap on the hidden button was not counted late.
        Assert.Equal(1, clicks);
    }
}
