/*
 * Plays the pause menu's display options in a game process of its own and checks what came of
 * them. Script turns a list of keys into a timed input file, the process runs with it and leaves a
 * screenshot and a log in the test's folder, and the test compares the picture's size and the log
 * text. The sizing rule behind it, RaylibHost.FitWindow, is also tested directly, without a
 * window.
 */
using Cidade.Platform.Raylib;

namespace Cidade.Window.Tests.UI;

/// <summary>The options' FULLSCREEN and WINDOW SIZE rows played with keys in a real window.</summary>
[Collection("in-process window")]
public sealed class DisplayOptionWindowTests : IDisposable
{
    /// <summary>
    /// Serves as the game's data folder too, which is why the log is later read from here.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("cidade-display-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    // Esc opens the pause menu, Down + Enter its OPTIONS; the rows are then counted from the top.
    private string Script(params string[] keys)
    {
        var lines = new List<string>();
        float t = 1f;
        // Keys start at 1 s and follow every 0.25 s, each held for 0.05 s. The longest case has
        // ten keys, so its last is released at 3.30 s, inside the 5 s run. Longer scripts need a
        // longer run.
        foreach (var k in new[] { "Esc", "Down", "Enter" }.Concat(keys))
        {
            // Invariant formatting keeps the decimal point whatever the machine's culture.
            lines.Add(FormattableString.Invariant($"{t:0.00} key down {k}"));
            lines.Add(FormattableString.Invariant($"{t + 0.05f:0.00} key up {k}"));
            t += 0.25f;
        }
        string path = Path.Combine(dir, "script.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    private const string ToFullscreen = "Down,Down,Down,Down,Enter";
    private const string ToWindowSize = "Down,Down,Down,Down,Down";

    // The window opens at 1024×576 on the test's 1280×720 Xvfb screen.
    public static TheoryData<string, string, int, int, string?> Cases => new()
    {
        { "another option keeps the start size", "Left", 1024, 576, null },
        { "a larger window", ToWindowSize + ",Right", 1280, 720, "display: window 1280x720" },
        { "a window past the screen", ToWindowSize + ",Right,Right", 1280, 720, "does not fit the 1280x720 screen; the window is 1280x720" },
        { "fullscreen", ToFullscreen, 1280, 720, "display: fullscreen (1280x720)" },
        // With no size picked, leaving fullscreen gives back the size the window opened at.
        { "fullscreen and back", ToFullscreen + ",Enter", 1024, 576, "display: window 1024x576" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_display_options_reach_the_window(string what, string keys, int width, int height, string? logLine)
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        string shot = Path.Combine(dir, "shot.png");
        var result = GameProcess.Run(
            ["--scene", "3CIDADE", "--ai-cars", "0", "--width", "1024", "--height", "576", "--seconds", "5", "--data-dir", dir,
             "--input-script", Script(keys.Split(',')), "--screenshot", shot],
            new Dictionary<string, string?> { ["MESA_SHADER_CACHE_DIR"] = Path.Combine(dir, "mesa"), ["CIDADE_DATA_DIR"] = null },
            TimeSpan.FromMinutes(3));
        Assert.True(result.ExitCode == 0, $"{what}: exit {result.ExitCode}; {result.StdErr}");
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        string log = File.ReadAllText(Path.Combine(dir, "cidade.log"));
        // Without an expected line, the log must not mention the display at all: an unrelated
        // option must not touch the window.
        if (logLine is null) Assert.DoesNotContain("display:", log);
        else Assert.Contains(logLine, log);
    }

    /// <summary>
    /// The tighter side sets the scale: 1600×900 on 1024×768 shrinks by 0.64 to 1024×576. A window
    /// that fits is left alone, and so is one whose screen size is given as 0×0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1920, 1080, 1280, 1024, 1280, 720)]
    [InlineData(1600, 900, 1024, 768, 1024, 576)]
    [InlineData(1024, 576, 1920, 1080, 1024, 576)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    public void A_window_larger_than_the_screen_shrinks_in_its_own_proportions(int w, int h, int screenW, int screenH, int fitW, int fitH) =>
        Assert.Equal((fitW, fitH), RaylibHost.FitWindow(w, h, screenW, screenH));
}
