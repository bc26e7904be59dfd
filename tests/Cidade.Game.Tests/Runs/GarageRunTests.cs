/*
 * Plays whole runs of the game headless in a temporary data folder and judges them by what they
 * leave behind. Run writes the script, calls GameRunner and hands back the exit code, the JSON
 * summary and the log text. The folder is the state that links runs: a second Run on the same
 * folder starts from the progress saved by the first, so the order of calls matters. The keys test
 * skips the returned values and opens the saved store itself. Both tests delete their folder in a
 * finally block.
 */
using System.Text.Json;

namespace Cidade.Game.Tests.Runs;

/// <summary>The whole economy played by an input script through the game's own runner.</summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class GarageRunTests
{
    // From a fresh install: buy is short of money, so rewarded ads pay for the car (each reward
    // retries the purchase and the next ad follows); then drive it, walk to it in the city, get in.
    private const string Script = """
        0.5 key down B
        0.6 key up B
        2.0 key down B
        2.1 key up B
        7.8 key down Escape
        7.9 key up Escape
        13.6 key down Escape
        13.7 key up Escape
        19.4 key down Escape
        19.5 key up Escape
        20.5 key down Enter
        20.6 key up Enter
        # the city: the bought car waits ahead
        21.5 key down W
        24.5 key up W
        25.0 key down V
        25.1 key up V
        """;

    private static (int Code, JsonElement Summary, string Log) Run(DirectoryInfo dir, string script, float seconds, string? scene = null)
    {
        // A second call on the same folder overwrites this script, while the saved progress next
        // to it stays.
        var path = Path.Combine(dir.FullName, "script.txt");
        File.WriteAllText(path, script);
        var stdout = new StringWriter();
        int code = GameRunner.Run(new RunOptions { Headless = true, Seconds = seconds, DataDir = dir.FullName, InputScript = path, Scene = scene }, stdout, new StringWriter());
        // The summary is the last non-empty line on stdout, so anything printed before it is
        // ignored. With no output at all, Last throws and the test fails here.
        var last = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        // Clone detaches the element from its JsonDocument, so it can be returned on its own.
        return (code, JsonDocument.Parse(last).RootElement.Clone(), File.ReadAllText(Path.Combine(dir.FullName, "cidade.log")));
    }

    [Fact]
    public void Garage_buy_with_ads_use_then_drive_the_bought_car_in_the_city()
    {
        var dir = Directory.CreateTempSubdirectory("cidade-garage-run-");
        try
        {
            // The last key goes up at 25.1, so 27 seconds leave almost two for getting into the
            // car before the summary is taken.
            var (code, s, log) = Run(dir, Script, 27f);
            Assert.Equal(0, code);
            Assert.Equal("3CIDADE", s.GetProperty("scene").GetString());
            Assert.Equal(0, s.GetProperty("errors").GetInt32());
            Assert.Equal(0, s.GetProperty("exceptions").GetInt32());
            Assert.Equal(0, s.GetProperty("money").GetInt32());
            Assert.Equal(0, s.GetProperty("diamonds").GetInt32());
            Assert.Equal(["Hatchback"], s.GetProperty("ownedVehicles").EnumerateArray().Select(e => e.GetString()));
            Assert.Equal("Hatchback", s.GetProperty("chosenVehicle").GetString());
            Assert.False(s.GetProperty("onFoot").GetBoolean());
            Assert.Equal("Hatchback_offline", s.GetProperty("playerVehicle").GetString());
            Assert.Contains("moto:Hatchback_offline", log);
            // Three rewards, as many as the script has Escape presses. A money balance of 0 above
            // shows that nothing was left after the purchase.
            Assert.Equal(3, log.Split('\n').Count(l => l.EndsWith("info: comprou100")));

            // A second start opens the garage again; the purchase and the choice are still there.
            var (_, again, _) = Run(dir, "", 1f);
            Assert.Equal("Garage", again.GetProperty("scene").GetString());
            Assert.Equal(["Hatchback"], again.GetProperty("ownedVehicles").EnumerateArray().Select(e => e.GetString()));
            Assert.Equal("Hatchback", again.GetProperty("chosenVehicle").GetString());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Progress_keys_are_written_under_their_names_and_types_by_a_garage_run()
    {
        var dir = Directory.CreateTempSubdirectory("cidade-garage-keys-");
        try
        {
            // Browse right and back, paint, then the city.
            Run(dir, "0.5 key down Right\n0.6 key up Right\n1.0 key down P\n1.1 key up P\n1.5 key down Escape\n1.6 key up Escape\n", 3f);
            using var store = Platform.Storage.KeyValueStore.OpenInDirectory(dir.FullName);
            // One press of Right leaves index 1. The fallback of -1 makes a missing key fail
            // instead of passing as a real index.
            Assert.Equal(1, store.GetInt("IdMotoSelect", -1));
            // Checks only the shape, three comma-separated groups of one to three digits; 999
            // would match too.
            Assert.Matches(@"^\d{1,3},\d{1,3},\d{1,3}$", store.GetString("ColorCar0"));
            Assert.Matches(@"^\d{1,3},\d{1,3},\d{1,3}$", store.GetString("ColorCar7"));
            // Slot 7 is written and slot 8 is not, which pins the upper end of the paint slots.
            Assert.False(store.HasKey("ColorCar8"));
            Assert.False(store.HasKey("carrosEscolhida"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
