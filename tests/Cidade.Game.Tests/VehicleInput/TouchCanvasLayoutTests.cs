/*
 * Checks that the visible touch controls fit the screen and leave one another free, for four
 * layouts at several screen sizes. A `TouchWorld` builds the canvas in the asked layout, then the
 * test changes the screen size and runs frames before it reads any bounds. It gathers the
 * controls, drops the null and inactive ones, and compares the remaining screen rectangles first
 * with the screen and then pair by pair.
 */
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.UI;
using Layout = Cidade.Game.Vehicle.VDX_Settings.MobileControllerType;

namespace Cidade.Game.Tests.VehicleInput;

/// <summary>Every control the player can see in a layout is on screen and free to press.</summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class TouchCanvasLayoutTests
{
    [Theory]
    [InlineData(Layout.TouchScreen, 1280, 720)]
    [InlineData(Layout.Gyro, 1280, 720)]
    [InlineData(Layout.SteeringWheel, 1280, 720)]
    [InlineData(Layout.Joystick, 1280, 720)]
    [InlineData(Layout.TouchScreen, 1024, 768)]
    [InlineData(Layout.SteeringWheel, 2560, 1080)]
    [InlineData(Layout.Joystick, 1024, 768)]
    public void Shown_controls_lie_on_screen_without_overlapping(Layout layout, int width, int height)
    {
        using var w = new TouchWorld(layout);
        w.Engine.Input.ScreenWidth = width;
        w.Engine.Input.ScreenHeight = height;
        w.Buttons.nosAvailable = true;
        // The world was built at its starting screen size, so these frames must run before the
        // bounds below can reflect the new size.
        w.Frames(2);

        var b = w.Buttons;
        var items = new List<Component?>
        {
            b.gasButton, b.brakeButton, b.leftButton, b.rightButton, b.handbrakeButton, b.NOSButton, b.NOSButtonSteeringWheel,
            b.steeringWheel, b.joystick, w.Parts.InputChoice, w.Dashboard(VDX_UIDashboardButton.ButtonType.Gear).gearScrollbar,
            // The instruments share the screen with every layout.
            RectTransform.Of(w.Parts.Dashboard.gauges!),
        };
        // The gear control is left out because its scrollbar is already in the list.
        items.AddRange(w.Engine.FindAll<VDX_UIDashboardButton>().Where(d => d._buttonType != VDX_UIDashboardButton.ButtonType.Gear));
        var shown = items.Where(c => c is not null && c.SceneObject.ActiveInHierarchy).Select(c => (c!.Name, RectTransform.Of(c.SceneObject).ScreenBounds)).ToList();
        // Without this floor an empty or nearly empty list would pass both loops below.
        Assert.True(shown.Count > 20, $"only {shown.Count} controls shown");

        foreach (var (name, r) in shown)
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.Y + r.Height <= height, $"{name} at {r} is off the {width}×{height} screen");
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
            {
                var (an, a) = shown[i];
                var (bn, c) = shown[j];
                // Strict comparisons let neighbours touch: a control ending at x = 100 and one
                // starting at x = 100 don't overlap.
                bool overlap = a.X < c.XMax && c.X < a.XMax && a.Y < c.Y + c.Height && c.Y < a.Y + a.Height;
                Assert.False(overlap, $"{an} {a} overlaps {bn} {c}");
            }
    }
}
