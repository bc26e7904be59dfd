/*
 * Runs the game through GameRunner without a window and judges the run by its exit code and the
 * last line it printed, which is parsed as JSON. The private Run helper gives each run its own
 * data directory, so nothing saved by one run reaches the next, and the tests then read the "ai"
 * and "errors" entries of the summary. The class shares a collection with the driving tests, so
 * xUnit does not run it in parallel with them.
 */
using System.Text.Json;

namespace Cidade.Game.Tests.Runs;

/// <summary>The city's run summary reports its AI traffic; --ai-cars sets how much there is.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class TrafficRunTests
{
    private static (int Code, JsonElement? Summary) Run(RunOptions options)
    {
        var dir = Directory.CreateTempSubdirectory("cidade-traffic-");
        try
        {
            var stdout = new StringWriter();
            int code = GameRunner.Run(options with { DataDir = dir.FullName }, stdout, new StringWriter());
            // The summary has to be the last non-empty line on stdout: any text printed after it
            // would be parsed in its place. A run that prints nothing gives a null summary.
            var last = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            return (code, last is null ? null : JsonDocument.Parse(last).RootElement.Clone());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(20)]
    [InlineData(3)]
    [InlineData(0)]
    public void The_summary_counts_the_ai_cars_asked_for_and_how_they_drive(int cars)
    {
        var (code, summary) = Run(new RunOptions { Headless = true, Seconds = 15f, AiCars = cars, Scene = "3CIDADE" });
        Assert.Equal(0, code);
        var ai = summary!.Value.GetProperty("ai");
        Assert.Equal(cars, ai.GetProperty("cars").GetInt32());
        // With 0 cars the "ai" entry must still be there and hold zeros.
        Assert.Equal(cars, ai.GetProperty("moving").GetInt32());
        Assert.True(ai.GetProperty("stuckMax_s").GetDouble() < 10.0);
        Assert.Equal(0, ai.GetProperty("offRoad").GetInt32());
        Assert.Equal(0, ai.GetProperty("flipped").GetInt32());
        Assert.True(ai.GetProperty("laps").GetInt32() >= 0);
        Assert.Equal(0, summary.Value.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void The_garage_has_no_traffic_to_report_and_a_negative_count_is_refused()
    {
        var (code, summary) = Run(new RunOptions { Headless = true, Frames = 30, Scene = "Garage" });
        Assert.Equal(0, code);
        Assert.False(summary!.Value.TryGetProperty("ai", out _));
        Assert.Equal(2, Run(new RunOptions { Headless = true, Frames = 1, AiCars = -1, Scene = "3CIDADE" }).Code);
    }
}
