using System.Text.Json;
using Cidade.Platform.Raylib;

namespace Cidade.Window.Tests;

/// <summary>The real game in a real window (skipped without an X display, e.g. outside Xvfb).</summary>
// One window at a time on the display: the in-process window tests share this collection.
[Collection("in-process window")]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cidade-window-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private Dictionary<string, string?> Environment() => new()
    {
        // Keep Mesa's shader cache out of the home directory.
        ["MESA_SHADER_CACHE_DIR"] = Path.Combine(dir, "mesa-cache"),
        ["CIDADE_DATA_DIR"] = null,
    };

    [SkippableFact]
    public void City_runs_in_a_window_and_its_screenshot_shows_a_scene()
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        var shot = Path.Combine(dir, "shot.png");
        var result = GameProcess.Run(["--scene", "3CIDADE", "--frames", "90", "--screenshot", shot, "--data-dir", dir], Environment(), TimeSpan.FromMinutes(3));

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; stderr: {result.StdErr}");
        Assert.True(File.Exists(shot), "no screenshot written");
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var colours = new HashSet<uint>();
        var below = new HashSet<uint>();
        double sum = 0, sumSq = 0;
        for (int y = 0; y < png.Height; y += 2)
        for (int x = 0; x < png.Width; x += 2)
        {
            uint p = png.Pixel(x, y);
            colours.Add(p);
            if (y >= png.Height / 2) below.Add(p);
            double l = 0.299 * (p & 0xFF) + 0.587 * ((p >> 8) & 0xFF) + 0.114 * ((p >> 16) & 0xFF);
            sum += l;
            sumSq += l * l;
        }
        int n = (png.Width / 2) * (png.Height / 2);
        double stdDev = Math.Sqrt(Math.Max(0, sumSq / n - (sum / n) * (sum / n)));
        Assert.True(colours.Count >= 200, $"only {colours.Count} distinct colours: a blank or flat frame");
        Assert.True(stdDev > 10, $"brightness hardly varies (σ = {stdDev:F1})");
        // The sky alone has plenty of shades; without the 3D pass the lower half would be flat fog colour.
        Assert.True(below.Count >= 16, $"only {below.Count} colours in the lower half: the city is not drawn");

        var summary = JsonDocument.Parse(result.StdOut.Trim().Split('\n')[^1]).RootElement;
        Assert.Equal(90, summary.GetProperty("frames").GetInt32());
        Assert.Equal(0, summary.GetProperty("errors").GetInt32());
        Assert.Equal(0, summary.GetProperty("exceptions").GetInt32());
        // The log tells where the start's time went, and it adds up to the summary's figure.
        double first = summary.GetProperty("firstFrameSeconds").GetDouble();
        var line = File.ReadAllLines(Path.Combine(dir, "cidade.log")).Single(l => l.Contains("info: first frame "));
        var match = System.Text.RegularExpressions.Regex.Match(line, @"first frame (\d+\.\d\d) s after start \(runtime [\d.]+, log and store [\d.]+, game set-up [\d.]+, window [\d.]+, scene [\d.]+, first frame [\d.]+\)$");
        Assert.True(match.Success, line);
        Assert.Equal(first, double.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 0.011);
        // And at the end, where the frames' busy time went.
        var phases = File.ReadAllLines(Path.Combine(dir, "cidade.log")).Single(l => l.Contains("info: frame phases, mean of "));
        Assert.Matches(@"frame phases, mean of \d+ frames: update [\d.]+ ms, draw preparation [\d.]+, draw calls [\d.]+ \(of it the shadow map [\d.]+, the main pass [\d.]+\), presenting [\d.]+; [\d.]+ KB allocated a frame, collections \d+ / \d+ / \d+ \(young / middle / full\)$", phases);
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        // A file where the picture's folder should be.
        File.WriteAllText(Path.Combine(dir, "blocker"), "");
        var shot = Path.Combine(dir, "blocker", "shot.png");
        var result = GameProcess.Run(["--frames", "20", "--screenshot", shot, "--data-dir", dir, "--free-camera"], Environment(), TimeSpan.FromMinutes(3));

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"the screenshot could not be written to {shot}", result.StdErr);
        Assert.False(File.Exists(shot));
        // The run itself went through and says so.
        Assert.Equal(20, JsonDocument.Parse(result.StdOut.Trim().Split('\n')[^1]).RootElement.GetProperty("frames").GetInt32());
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_two()
    {
        var env = Environment();
        env["DISPLAY"] = null;
        env["WAYLAND_DISPLAY"] = null;
        var result = GameProcess.Run(["--frames", "5", "--data-dir", dir], env, TimeSpan.FromMinutes(1));

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("no display found: set DISPLAY or run with --headless", result.StdErr + result.StdOut);
    }
}
