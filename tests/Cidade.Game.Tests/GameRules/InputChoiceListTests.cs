/*
 * Tests the input choice dropdown in a running city against the two things it competes with: the
 * welcome hint beneath it and the Esc key that also opens the pause menu. The list is opened in
 * code with Show, then frames are run and the drawn GUI commands or the menu's state are read.
 */
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.GameRules;

/// <summary>The input choice at the top centre of the city, opened over the hint box under it.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class InputChoiceListTests
{
    [Fact]
    public void The_open_input_choice_list_is_not_covered_by_the_hint_and_the_hint_comes_back_when_it_closes()
    {
        using var city = new CityByHand();
        var gui = UiWorld.Of(city.Engine).Gui;
        bool HintDrawn() => gui.Commands.Any(c => c.Text?.StartsWith("Welcome to Cidade!", StringComparison.Ordinal) == true);
        city.Frames(90);
        // Guards the test itself: without a visible hint at the start, its absence under the open
        // list would prove nothing.
        Assert.True(HintDrawn(), "the welcome hint does not show on the plaza");

        var choice = city.Engine.FindAll<Dropdown>().Single(d => d.Name == Cidade.Game.VehicleInput.VehicleTouchCanvas.InputChoiceName);
        choice.Show();
        city.Frames(2);
        Assert.True(choice.IsExpanded);
        Assert.False(HintDrawn());

        choice.Hide();
        city.Frames(2);
        Assert.True(HintDrawn());
    }

    [Fact]
    public void Esc_shuts_an_open_input_choice_list_before_it_opens_the_pause_menu()
    {
        using var city = new CityByHand();
        var choice = city.Engine.FindAll<Dropdown>().Single(d => d.Name == Cidade.Game.VehicleInput.VehicleTouchCanvas.InputChoiceName);
        choice.Show();
        city.Frames(1);
        city.PressKey(Cidade.Platform.Input.Key.Escape);
        Assert.False(choice.IsExpanded);
        Assert.False(city.Pause.IsOpen, "the menu opened under the open list");
        // Closing with Esc must not pick an entry.
        Assert.Equal(0, choice.Value);

        city.PressKey(Cidade.Platform.Input.Key.Escape);
        Assert.True(city.Pause.IsOpen);
    }
}
