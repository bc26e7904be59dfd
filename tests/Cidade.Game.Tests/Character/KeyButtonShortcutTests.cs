/*
 * Checks that keys and pad buttons click on-screen buttons through KeyButtonShortcut, and that the
 * enter and exit shortcuts share one key without both firing. Each test builds an
 * OnFootCanvasWorld, adds shortcuts to a separate host object, then changes the held keys and runs
 * frames, counting clicks through OnClick listeners. Input reaches the engine only when a frame is
 * run, so every press or release needs a frame after it before it can be checked.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.Character;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because VirtualInput
/// is static and each world clears it when built and when disposed.
/// </summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class KeyButtonShortcutTests
{
    /// <summary>
    /// Gives the button a canvas of its own, so hiding the on-foot canvas leaves it showing.
    /// </summary>
    private static Button MakeButton(Engine engine, string name)
    {
        var canvas = UiBuilder.CreateCanvas(engine, name + " Canvas");
        return UiBuilder.CreateButton(canvas, name, "", new Vector2(0.5f), Vector2.Zero, new Vector2(80f, 40f), Color.Grey);
    }

    /// <summary>
    /// A click needs both conditions: each of the last two rows takes one away and expects no
    /// clicks at all.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void A_shortcut_clicks_only_a_shown_usable_button_once_per_press(bool shown, bool interactable, bool clicks)
    {
        using var world = new OnFootCanvasWorld();
        var button = MakeButton(world.Engine, "Target");
        int count = 0;
        button.OnClick.AddListener(() => count++);
        button.Interactable = interactable;
        button.SceneObject.SetActive(shown);
        var host = new SceneObject(world.Engine, "Shortcuts");
        KeyButtonShortcut.Add(host, button, Key.Q, GamepadButton.East);
        world.Frames(1);

        world.Keys.Add(Key.Q);
        world.Frames(3); // held: one press
        Assert.Equal(clicks ? 1 : 0, count);

        world.Keys.Remove(Key.Q);
        world.Pad.Add(GamepadButton.East);
        world.Frames(2);
        // The pad button is a second press after the key was let go, so a usable button has now
        // counted 1 + 1 = 2.
        Assert.Equal(clicks ? 2 : 0, count);
    }

    [Fact]
    public void The_enter_key_clicks_the_shown_enter_button_and_presses_Entrar()
    {
        using var world = new OnFootCanvasWorld();
        var host = new SceneObject(world.Engine, "Shortcuts");
        OnFootTouchCanvas.AddEnterShortcut(host, world.Parts);
        int entered = 0;
        world.Parts.EnterClick.OnClick.AddListener(() => entered++);
        world.Frames(1);

        world.Keys.Add(OnFootTouchCanvas.EnterExitKey);
        world.Frames(1);
        // Hidden outside a door trigger: no click, and no "Entrar" press for the enter pose either.
        Assert.Equal(0, entered);
        Assert.False(VirtualInput.GetButtonDown("Entrar"));
        // The key must be seen released for a frame, or the next hold would not be a new press.
        world.Keys.Remove(OnFootTouchCanvas.EnterExitKey);
        world.Frames(1);

        world.Parts.EnterButton.SetActive(true);
        world.Keys.Add(OnFootTouchCanvas.EnterExitKey);
        world.Frames(1);
        Assert.Equal(1, entered);
        Assert.True(VirtualInput.GetButtonDown("Entrar"));
    }

    [Fact]
    public void One_press_never_clicks_both_the_enter_and_the_exit_button()
    {
        using var world = new OnFootCanvasWorld();
        var exit = MakeButton(world.Engine, "Exit");
        exit.SceneObject.SetActive(false);
        var host = new SceneObject(world.Engine, "Shortcuts");
        OnFootTouchCanvas.AddEnterShortcut(host, world.Parts);
        OnFootTouchCanvas.AddExitShortcut(host, exit);
        var log = new List<string>();
        // Entering hides the on-foot canvas and shows the exit button, as the car swap does.
        world.Parts.EnterClick.OnClick.AddListener(() =>
        {
            log.Add("enter");
            world.Parts.Canvas.SceneObject.SetActive(false);
            exit.SceneObject.SetActive(true);
        });
        exit.OnClick.AddListener(() =>
        {
            log.Add("exit");
            exit.SceneObject.SetActive(false);
            world.Parts.Canvas.SceneObject.SetActive(true);
        });
        world.Parts.EnterButton.SetActive(true);
        world.Frames(1);

        world.Keys.Add(OnFootTouchCanvas.EnterExitKey);
        // The second frame is the risky one: the exit button is now showing and the key is still
        // down. A shortcut that looked only at the held key would log "exit" here.
        world.Frames(2);
        Assert.Equal(["enter"], log);

        world.Keys.Remove(OnFootTouchCanvas.EnterExitKey);
        world.Frames(1);
        world.Keys.Add(OnFootTouchCanvas.EnterExitKey);
        // The on-foot canvas is hidden at this point, so the new press can reach only the exit
        // button, whose listener swaps the two back.
        world.Frames(1);
        Assert.Equal(["enter", "exit"], log);
        // Back on foot with the key still down: no "Entrar" press until it is let go.
        world.Frames(1);
        Assert.False(VirtualInput.GetButton("Entrar"));
    }
}
