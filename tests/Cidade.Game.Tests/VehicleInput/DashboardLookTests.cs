/*
 * Checks button colours when the car is registered before the canvas is built, so the buttons
 * first appear with a player vehicle present. Each case finds one button by type, compares the
 * brightness of its label and image, and for plain buttons also expects the panel colour.
 */
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;
using Type = Cidade.Game.VehicleInput.VDX_UIDashboardButton.ButtonType;

namespace Cidade.Game.Tests.VehicleInput;

/// <summary>How the dashboard buttons look when the canvas is built with a car already at the wheel (as in the city).</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class DashboardLookTests
{
    private static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Theory]
    [InlineData(Type.Start, false)]
    [InlineData(Type.ChangeCamera, false)]
    [InlineData(Type.Low, false)]
    [InlineData(Type.ABS, true)]
    [InlineData(Type.Headlights, true)]
    public void Every_button_keeps_a_readable_label_and_plain_buttons_stay_dark_glass(Type type, bool toggle)
    {
        using var w = new VehicleView.ViewWorld();
        var car = w.Spawn();
        w.Run(0.5f);
        VDX_SceneManager.Instance.RegisterPlayer(car);
        VehicleTouchCanvas.Build(w.Engine);
        VehicleTouchCanvas.ApplyChoice(1);
        try
        {
            w.Frames(3);
            // Inactive buttons are searched too, so a button hidden by the layout is still found.
            var b = w.Engine.FindAll<VDX_UIDashboardButton>(includeInactive: true).First(x => x._buttonType == type);
            var image = b.GetComponent<Image>()!;
            var label = b.GetComponentInChildren<Text>(includeInactive: true)!;
            Assert.True(MathF.Abs(Luma(label.Color) - Luma(image.Color)) > 0.5f, $"{type}: label {label.Color} on {image.Color}");
            // Toggle buttons are left out because their image colour may change with the state
            // they show.
            if (!toggle) Assert.Equal(TouchPalette.Panel, image.Color);
        }
        finally
        {
            // The choice outlives this world, so it goes back to the keyboard even when an assert
            // fails.
            VehicleTouchCanvas.ApplyChoice(0);
        }
    }
}
