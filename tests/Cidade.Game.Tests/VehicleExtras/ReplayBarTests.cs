/*
 * Checks what the player gets to see of recording and replay: the REC mark, the replay panel and
 * the clip names. AtTheWheel builds the city, seats the player in a car and finds the bar; tests
 * then press R to start or end a recording and P to start or end a playback, or click the
 * dashboard buttons. The screen follows a frame or two later, so city.Frames comes before a text
 * is read. Theories near the end try the naming and numbering rules on plain strings, without a
 * city.
 */
using Cidade.Game.Tests.GameRules;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleExtras;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Input;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.VehicleExtras;

[Collection(Vehicle.DrivingCollection.Name)]
public sealed class ReplayBarTests
{
    /// <summary>
    /// Takes a car with no AI controller on it or above it. EntrarnoCarro has no arguments, so the
    /// car and the door contact must be set before the call. The bar is looked up two frames later,
    /// and the caller disposes the city.
    /// </summary>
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

    /// <summary>
    /// Goes by whether the label's parent is showing, not by the text alone, so words left in a
    /// hidden label count as nothing on screen.
    /// </summary>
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
        // The message time turned into frames at 60 a second, with 5 more to be clear of the edge.
        city.Frames((int)(ReplayBar.NothingToPlaySeconds * 60f) + 5);
        Assert.Equal("", RecMark(bar));

        // Inactive objects are included so that the button is found even while its panel is
        // hidden.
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
        // The clip saved by the key press just before must be ready to play at once.
        city.PressKey(Key.P);
        city.Frames(2);
        Assert.True(bar.panel!.ActiveInHierarchy, "the clip does not play");
        // Neither the message about a missing clip nor the REC text of the finished recording may
        // be showing.
        Assert.Equal("", RecMark(bar));
        city.PressKey(Key.P);
        city.Frames(2);
        Assert.False(bar.panel.ActiveInHierarchy);
        Assert.Equal("", RecMark(bar));
        Assert.Equal(0, city.Engine.Log.ExceptionCount);
    }

    /// <summary>
    /// Single also demands that the dashboard has exactly one button of the type asked for.
    /// </summary>
    private static VDX_UIDashboardButton DashboardButton(CityByHand city, VDX_UIDashboardButton.ButtonType type) =>
        city.Engine.FindAll<VDX_UIDashboardButton>(includeInactive: true).Single(b => b._buttonType == type);

    [Fact]
    public void STOP_with_nothing_playing_or_recording_says_so_for_a_moment()
    {
        var (city, bar) = AtTheWheel();
        using var _ = city;
        DashboardButton(city, VDX_UIDashboardButton.ButtonType.Neutral).OnPointerClick(null!);
        city.Frames(1);
        Assert.Equal(ReplayBar.NothingToStop, RecMark(bar));
        // The stop message has to be gone after the same NothingToPlaySeconds as the play message.
        city.Frames((int)(ReplayBar.NothingToPlaySeconds * 60f) + 5);
        Assert.Equal("", RecMark(bar));
    }

    [Fact]
    public void STOP_that_ends_a_recording_or_a_clip_says_nothing_of_the_kind()
    {
        var (city, bar) = AtTheWheel();
        using var _ = city;
        var stop = DashboardButton(city, VDX_UIDashboardButton.ButtonType.Neutral);
        city.PressKey(Key.R);
        city.Frames(30);
        stop.OnPointerClick(null!);
        city.Frames(1);
        Assert.Equal("", RecMark(bar));

        // A fresh recording gives the replay half of the test a clip of its own, whatever STOP did
        // with the first one.
        city.PressKey(Key.R);
        city.Frames(30);
        city.PressKey(Key.R);
        city.PressKey(Key.P);
        city.Frames(2);
        Assert.True(bar.panel!.ActiveInHierarchy, "the clip does not play");
        stop.OnPointerClick(null!);
        city.Frames(2);
        Assert.False(bar.panel.ActiveInHierarchy);
        Assert.Equal("", RecMark(bar));
    }

    // Any text on screen that tells the player a recording or a playback is going on.
    private static string[] RecordingSigns(CityByHand city) => city.Engine.FindAll<Text>()
        .Where(t => t.SceneObject.ActiveInHierarchy && t.Value is { Length: > 0 } v
            && (v.StartsWith("REC ", StringComparison.Ordinal) || v is "Recording" or "Playing" or "REPLAY"))
        .Select(t => t.Value).ToArray();

    /// <summary>
    /// RecordingSigns looks through the texts of the whole city and not just the bar, so a second
    /// sign anywhere would break Assert.Single. The recording mark is matched as "REC " with its
    /// space, so a text that is just REC is not counted.
    /// </summary>
    [Fact]
    public void One_sign_shows_while_recording_and_one_while_playing()
    {
        var (city, _) = AtTheWheel();
        using var __ = city;
        city.PressKey(Key.R);
        city.Frames(30);
        Assert.StartsWith("REC ", Assert.Single(RecordingSigns(city)));
        city.PressKey(Key.R);
        city.PressKey(Key.P);
        city.Frames(2);
        Assert.Equal("REPLAY", Assert.Single(RecordingSigns(city)));
        city.PressKey(Key.P);
        city.Frames(2);
        Assert.Empty(RecordingSigns(city));
    }

    [Fact]
    public void The_players_first_clip_of_a_run_is_number_1_whatever_the_other_cars_recorded()
    {
        var (city, _) = AtTheWheel();
        using var _c = city;
        var player = Cidade.Game.VehicleView.VDX_SceneManager.Existing!.activePlayerVehicle!;
        for (int take = 1; take <= 2; take++)
        {
            city.PressKey(Key.R);
            city.Frames(20);
            city.PressKey(Key.R);
            // The list also holds clips of other cars, so the player's are picked out by byPlayer;
            // the last of them is the take just saved.
            var mine = VDX_Records.Instance!.records.Where(c => c.byPlayer).ToList();
            Assert.Equal($"{take}_{VDX_Recorder.ClipVehicleName(player.SceneObject.Name)}", mine[^1].recordName);
            Assert.Equal(take, mine.Count);
        }
        // Every other car recorded beside the player's: their clips keep counting all clips.
        var all = VDX_Records.Instance!.records;
        Assert.True(all.Count(c => !c.byPlayer) > 0, "no other car recorded");
        // Another car's number is its place in the whole list, counted from 0: a clip at index 4
        // must be named 4_ and so on, whoever recorded the four before it. This holds as long as
        // the list has let go of nothing.
        for (int i = 0; i < all.Count; i++)
            if (!all[i].byPlayer) Assert.StartsWith($"{i}_", all[i].recordName);
    }

    [Fact]
    public void A_clip_playing_stands_still_under_the_pause_menu_and_goes_on_at_its_pace_after()
    {
        var (city, _) = AtTheWheel();
        using var _c = city;
        // W is held from just before the recording until its end, so the clip contains movement
        // that would show if the pause failed to stop it.
        city.Frames(1, s => s.SetKey(Key.W, true));
        city.PressKey(Key.R);
        city.Frames(90, s => s.SetKey(Key.W, true));
        city.PressKey(Key.R);
        city.PressKey(Key.P);
        var control = city.Engine.FindFirst<ReplayControl>()!;
        Assert.True(control.IsPlaying);
        // At normal speed a plain reset to 1 would look like a correct resume. A faster pace shows
        // that the clip's own speed is what comes back.
        control.StepSpeed(1);
        city.Frames(2);
        float pace = city.Engine.Time.TimeScale;
        Assert.True(pace > 1f, $"the clip plays at {pace}");

        city.PressKey(Key.Escape);
        Assert.True(city.Pause.IsOpen);
        var car = Cidade.Game.VehicleView.VDX_SceneManager.Existing!.activePlayerVehicle!;
        var at = car.Transform.Position;
        // Read once the menu is open. If the count is the same 30 frames later, physics has not
        // run at all, rather than merely slowly.
        long steps = city.Engine.Time.PhysicsStepCount;
        city.Frames(30);
        Assert.Equal(0f, city.Engine.Time.TimeScale);
        Assert.Equal(steps, city.Engine.Time.PhysicsStepCount);
        Assert.Equal(at, car.Transform.Position);

        city.PressKey(Key.Escape);
        city.Frames(2);
        Assert.False(city.Pause.IsOpen);
        Assert.True(control.IsPlaying);
        Assert.Equal(pace, city.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_clip_of_the_parked_shop_car_is_named_and_shown_after_the_car_not_its_city_copy()
    {
        using var city = new CityByHand();
        var parked = city.ShopCar;
        city.GetInto(parked);
        city.Frames(2);
        var bar = city.Engine.FindFirst<ReplayBar>()!;
        city.PressKey(Key.R);
        city.Frames(20);
        city.PressKey(Key.R);
        city.PressKey(Key.P);
        city.Frames(2);

        // Cuts the suffix off by its length, which relies on the parked car's name ending in it.
        string car = parked.SceneObject.Name[..^Cidade.Game.Economy.LOJA.OfflineSuffix.Length];
        Assert.Equal("1_" + car, VDX_Records.Instance!.records.Single(c => c.byPlayer).recordName);
        Assert.Equal("CLIP 1_" + car, bar.clipLabel!.Value);
    }

    /// <summary>
    /// The suffix goes only when it ends the name and something stands before it. "_offline" by
    /// itself is kept, since removing it would leave no name.
    /// </summary>
    [Theory]
    [InlineData("Hatchback_offline", "Hatchback")]
    [InlineData("SportsCar", "SportsCar")]
    [InlineData("AI_3_Pickup", "AI_3_Pickup")]
    [InlineData("_offline", "_offline")]
    [InlineData("", "")]
    public void A_clips_car_name_leaves_out_the_city_copys_suffix(string objectName, string expected) =>
        Assert.Equal(expected, VDX_Recorder.ClipVehicleName(objectName));

    /// <summary>
    /// The answer is the highest leading number among the player's clips plus one, or 1 if there is
    /// none: 0 and 1 give 2. In the AI row 14 is passed over, so 2 leads to 3. Names without digits
    /// before the underscore do not count, nor does a number too large for an integer.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new bool[0], 1)]
    [InlineData(new[] { "15_Hatchback" }, new[] { true }, 16)]
    [InlineData(new[] { "0_Hatchback", "1_Pickup" }, new[] { true, true }, 2)]
    [InlineData(new[] { "14_AI_3_Pickup", "2_Hatchback" }, new[] { false, true }, 3)]
    [InlineData(new[] { "clip", "_Hatchback", "x1_Van" }, new[] { true, true, true }, 1)]
    [InlineData(new[] { "99999999999999999999_Hatchback" }, new[] { true }, 1)]
    public void The_players_next_clip_number_follows_their_highest(string[] names, bool[] byPlayer, int expected)
    {
        var clips = names.Select((n, i) => new VDX_Recorder.RecordedClip([], [], [], n) { byPlayer = byPlayer[i] });
        Assert.Equal(expected, VDX_Recorder.NextPlayerClipNumber(clips));
    }

    [Fact]
    public void The_players_numbers_never_go_back_when_old_clips_are_let_go()
    {
        var run = new VDX_Records();
        run.Add(new VDX_Recorder.RecordedClip([], [], [], "7_Hatchback") { byPlayer = true });
        run.Add(new VDX_Recorder.RecordedClip([], [], [], "30_AI_2_Van"));
        // The player's clip is taken straight out of the list, so its number survives only because
        // Add noted it. From the 7 that is remembered comes 8; the remaining clip is not the
        // player's, and without the remembered number the count would start again at 1.
        run.records.RemoveAll(c => c.byPlayer);
        Assert.Equal(7, run.HighestPlayerClip);
        Assert.Equal(8, VDX_Recorder.NextPlayerClipNumber(run.records, run.HighestPlayerClip));
    }

    /// <summary>
    /// AI_ has to follow a clip number and an underscore. "AI_Hatchback" has no number in front, so
    /// it is not taken for an AI clip.
    /// </summary>
    [Theory]
    [InlineData("14_AI_3_Pickup", true)]
    [InlineData("2_AI_0_Hatchback_Chaser", true)]
    [InlineData("15_Hatchback", false)]
    [InlineData("AI_Hatchback", false)]
    [InlineData("", false)]
    public void AI_clips_are_told_by_their_name(string name, bool ai) =>
        Assert.Equal(ai, VDX_Recorder.IsAiClipName(name));
}
