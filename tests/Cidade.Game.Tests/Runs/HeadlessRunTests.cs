/*
 * Starts the city through GameRunner without a window and checks the exit code and the JSON
 * summary on the last stdout line. HeadlessRunTests covers the plain contract: a clean timed run
 * with exact frame counts, and bad options that end with code 2 and a message.
 * KeyboardDrivingRunTests feeds timed key scripts to a car the player already has and reads its
 * speed at the end of the run. Runs that need a data folder of their own create a temporary one
 * and delete it afterwards.
 */
using System.Text.Json;

namespace Cidade.Game.Tests.Runs;

[Collection(Vehicle.DrivingCollection.Name)]
public sealed class HeadlessRunTests
{
    /// <summary>
    /// Summary is null when the run printed nothing to stdout, so a caller that expects a finished
    /// run has to unwrap it, while the bad-option test looks only at the code and the error text.
    /// </summary>
    private static (int Code, JsonElement? Summary, string Errors) RunGame(RunOptions options)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameRunner.Run(options, stdout, stderr);
        var last = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        return (code, last is null ? null : JsonDocument.Parse(last).RootElement, stderr.ToString());
    }

    [Fact]
    public void Ten_seconds_of_the_city_headless_run_clean_and_report_the_run()
    {
        var dir = Directory.CreateTempSubdirectory("cidade-run-");
        try
        {
            var (code, summary, _) = RunGame(new RunOptions { Scene = "3CIDADE", Headless = true, Seconds = 10f, DataDir = dir.FullName });
            Assert.Equal(0, code);
            var s = summary!.Value;
            Assert.Equal("3CIDADE", s.GetProperty("scene").GetString());
            // Frames advance at 60 per second and physics at 50, independent of each other: 10 s
            // gives 10 × 60 = 600 frames and 10 × 50 = 500 steps. Changing either step size breaks
            // these exact counts.
            Assert.Equal(600, s.GetProperty("frames").GetInt32());
            Assert.Equal(500, s.GetProperty("physicsSteps").GetInt64());
            Assert.Equal(10.0, s.GetProperty("gameSeconds").GetDouble(), 2);
            Assert.Equal(0, s.GetProperty("errors").GetInt32());
            Assert.Equal(0, s.GetProperty("exceptions").GetInt32());
            Assert.True(s.TryGetProperty("wallSeconds", out _));
            Assert.True(File.Exists(Path.Combine(dir.FullName, "progress.db")));
            Assert.Contains("cidade starting", File.ReadAllText(Path.Combine(dir.FullName, "cidade.log")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--scene")]
    [InlineData("--screenshot")]
    [InlineData("--ad-fill-rate")]
    [InlineData("--ad-load-delay")]
    public void Bad_command_lines_exit_with_code_2_and_say_why(string what)
    {
        // Each arm carries one unacceptable value, and Frames = 1 keeps the run short if the
        // option were accepted after all. The --screenshot case lands in the default arm, where
        // asking for an image together with Headless is what gets refused.
        var options = what switch
        {
            "--frames" => new RunOptions { Headless = true, Frames = -1 },
            "--scene" => new RunOptions { Headless = true, Frames = 1, Scene = "Atlantis", DataDir = Path.Combine(Path.GetTempPath(), "cidade-bad-scene") },
            "--ad-fill-rate" => new RunOptions { Headless = true, Frames = 1, AdFillRate = 1.5f },
            "--ad-load-delay" => new RunOptions { Headless = true, Frames = 1, AdLoadDelay = float.NaN },
            _ => new RunOptions { Headless = true, Frames = 1, Screenshot = "x.png" },
        };
        var (code, _, errors) = RunGame(options);
        Assert.Equal(2, code);
        Assert.False(string.IsNullOrWhiteSpace(errors));
    }
}

[Collection(Vehicle.DrivingCollection.Name)]
public sealed class KeyboardDrivingRunTests
{
    /// <summary>
    /// Every call gets a fresh folder, so two runs in one test share no saved progress.
    /// StartVehicle seats the player in the Hatchback from the start, and the script can drive
    /// without walking to a car first.
    /// </summary>
    private static JsonElement RunScript(string script, float seconds)
    {
        var dir = Directory.CreateTempSubdirectory("cidade-drive-");
        try
        {
            var path = Path.Combine(dir.FullName, "drive.txt");
            File.WriteAllText(path, script);
            var stdout = new StringWriter();
            int code = GameRunner.Run(new RunOptions { Scene = "3CIDADE", Headless = true, Seconds = seconds, DataDir = dir.FullName, InputScript = path, StartVehicle = "Hatchback" }, stdout, new StringWriter());
            Assert.Equal(0, code);
            var last = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            // The clone outlives both the JsonDocument and the folder, which is deleted as this
            // returns.
            return JsonDocument.Parse(last).RootElement.Clone();
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Holding_W_drives_the_city_car_past_50_kmh_and_S_brings_it_to_a_stop()
    {
        // W is never released, so the speed is read with the gas still held after 11 seconds of
        // it.
        var fast = RunScript("# gas down the street\n1.0 key down W\n", 12f);
        Assert.Equal(0, fast.GetProperty("errors").GetInt32());
        Assert.False(fast.GetProperty("playerVehicle").ValueKind == JsonValueKind.Null);
        Assert.True(fast.GetProperty("speed_kmh").GetDouble() > 50.0, $"speed {fast.GetProperty("speed_kmh")}");

        // Eight seconds of gas, then S takes over in the same instant and is held for three. The
        // run ends half a second after S goes up, and below 3 km/h counts as stopped.
        var stopped = RunScript("1.0 key down W\n9.0 key up W\n9.0 key down S\n12.0 key up S\n", 12.5f);
        Assert.True(stopped.GetProperty("speed_kmh").GetDouble() < 3.0, $"speed {stopped.GetProperty("speed_kmh")}");
    }
}
