/*
 * Sets the static vitals by hand in a built city, runs three frames and looks for the death screen
 * and its text.
 */
using Cidade.Game.Content.City;
using Cidade.Game.GameRules;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.GameRules;

/// <summary>The death screen in the city, brought up by setting the vitals by hand.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class DeathScreenTests
{
    [Theory]
    [InlineData(0f, TelaMorte.HungerCause)]
    [InlineData(250f, TelaMorte.HealthCause)]
    public void The_death_screen_says_what_ended_the_life(float foodLeft, string line)
    {
        using var city = new CityByHand();
        try
        {
            Controle.FomeAtual = foodLeft;
            // Health is zero in both cases, so the food left decides which line is shown.
            Controle.VidaAtual = 0f;
            city.Frames(3);
            var screen = city.Engine.Find(CityHud.DeathScreenName)!;
            Assert.True(screen.ActiveSelf, "no death screen");
            Assert.Contains(screen.GetComponentsInChildren<Text>(), t => t.Value == line);
        }
        finally
        {
            // The vitals are static, so they are reset even when an assertion fails.
            Controle.Reset();
        }
    }
}
