using Cidade.Game.Tests.GameRules;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleExtras;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Input;

namespace Cidade.Game.Tests.VehicleExtras;

[Collection(Vehicle.DrivingCollection.Name)]
public sealed class ReplayBarTests
{
    private static (CityByHand City, ReplayBar Bar) AtTheWheel()
    {
        var city = new CityByHand();
        var car = city.Engine.FindAll<VDX_CarControllerV3>().First(c => c.GetComponentInParent<Cidade.Game.Ai.VDX_AICarController>() is null);
        city.Entrar.carro = car.SceneObject;
        city.Entrar.ColidiuComPorta = true;
        city.Entrar.EntrarnoCarro();
        city.Frames(2);
        return (city, city.Engine.FindFirst<ReplayBar>()!);
    }

    private static string RecMark(ReplayBar bar) =>
        bar.recordLabel!.Transform.Parent!.SceneObject.ActiveInHierarchy ? bar.recordLabel.Value : "";

    [Fact]
    public void PLAY_with_no_clip_says_so_for_a_moment_by_key_and_by_button()
    {
        var (city, bar) = AtTheWheel();
        using var _ = city;
        city.PressKey(Key.P);
        city.Frames(1);
        Assert.Equal(ReplayBar.NothingToPlay, RecMark(bar));
        city.Frames((int)(ReplayBar.NothingToPlaySeconds * 60f) + 5);
        Assert.Equal("", RecMark(bar));

        var play = city.Engine.FindAll<VDX_UIDashboardButton>(includeInactive: true).Single(b => b._buttonType == VDX_UIDashboardButton.ButtonType.Replay);
        play.OnPointerClick(null!);
        city.Frames(2);
        Assert.Equal(ReplayBar.NothingToPlay, RecMark(bar));
    }

    [Fact]
    public void PLAY_that_starts_or_stops_a_clip_says_nothing_of_the_kind()
    {
        var (city, bar) = AtTheWheel();
        using var _ = city;
        city.PressKey(Key.R);
        city.Frames(60);
        Assert.StartsWith("REC ", RecMark(bar));
        city.PressKey(Key.R);
        city.PressKey(Key.P);
        city.Frames(2);
        Assert.True(bar.panel!.ActiveInHierarchy, "the clip does not play");
        Assert.Equal("", RecMark(bar));
        city.PressKey(Key.P);
        city.Frames(2);
        Assert.False(bar.panel.ActiveInHierarchy);
        Assert.Equal("", RecMark(bar));
        Assert.Equal(0, city.Engine.Log.ExceptionCount);
    }
}
