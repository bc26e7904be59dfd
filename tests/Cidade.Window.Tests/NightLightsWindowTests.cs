using Cidade.Platform.Raylib;

namespace Cidade.Window.Tests;

/// <summary>A car with its lamps on at night, seen from the chase camera in a real window.</summary>
[Collection("in-process window")]
public sealed class NightLightsWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cidade-night-" + Guid.NewGuid().ToString("N"));

    public NightLightsWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [SkippableFact]
    public void At_night_the_scene_is_dark_the_tail_lamps_glow_red_and_the_head_lamps_light_the_road()
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        var shot = Path.Combine(dir, "night.png");
        var env = new Dictionary<string, string?> { ["MESA_SHADER_CACHE_DIR"] = Path.Combine(dir, "mesa-cache"), ["CIDADE_DATA_DIR"] = dir };
        // The lamp run ends with the low beam on behind a repaired car.
        var result = GameProcess.Run(["--scenario", "lights", "--camera", "TPS", "--night", "--screenshot", shot], env, TimeSpan.FromMinutes(3));
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}; stderr: {result.StdErr}");
        var png = PngImage.Load(shot);

        int red = 0, lit = 0, n = 0;
        double sum = 0;
        for (int y = 0; y < png.Height; y += 2)
        for (int x = 0; x < png.Width; x += 2)
        {
            uint p = png.Pixel(x, y);
            int r = (int)(p & 0xFF), g = (int)((p >> 8) & 0xFF), b = (int)((p >> 16) & 0xFF);
            double l = 0.299 * r + 0.587 * g + 0.114 * b;
            sum += l;
            n++;
            if (r > 110 && g < 50 && b < 50) red++;
            // Grey road in the head lamps' pool, beside and ahead of the car.
            if (y < png.Height * 0.6 && l > 30 && Math.Abs(r - g) < 20 && Math.Abs(g - b) < 20) lit++;
        }
        Assert.True(sum / n < 40, $"mean brightness {sum / n:F1}: that is not night");
        Assert.True(red > 150, $"only {red} bright red pixels: the tail lamps do not glow");
        Assert.True(lit > 300, $"only {lit} lit road pixels: the head lamps light nothing");
    }
}
