/*
 * Checks what the engine reports while it builds a scene, using a host that records the progress
 * it is asked to show. The tests cover a switch between scenes during a frame, a first build
 * before any frame, and the cases in which nothing may be shown. LoadingScreenDelaySeconds steers
 * them: 0 shows stages at once, and a huge value keeps a build silent.
 */
using Cidade.Game.Content;
using Cidade.Game.Content.City;
using Cidade.Platform.Core;

namespace Cidade.Game.Tests.Content;

/// <summary>
/// xUnit does not run tests of one collection in parallel, so these do not overlap with others in
/// it.
/// </summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class LoadingProgressTests
{
    /// <summary>
    /// Keeps the reports in the order they arrive. Polling starts a new input frame and nothing is
    /// drawn, so no window is needed.
    /// </summary>
    private sealed class RecordingHost : IFrameHost
    {
        public readonly List<SceneLoadProgress> Shown = [];
        public void PollInput(Engine engine) => engine.Input.BeginFrame();
        public void Draw(Engine engine) { }
        public void ShowLoading(Engine engine, SceneLoadProgress progress) => Shown.Add(progress);
    }

    [Fact]
    public void The_garage_to_city_switch_reports_its_stages_in_order_up_to_ready()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        GameSetup.Install(engine, 1);
        engine.Scenes.LoadNow(GarageScene.Name);
        var host = new RecordingHost();
        engine.Frame(1f / 60f, host);
        // Every stage shows, however fast this machine builds.
        engine.Scenes.LoadingScreenDelaySeconds = 0;
        // Load asks for the switch and the following Frame carries it out, passing progress to the
        // host.
        engine.Scenes.Load(CityScene.Name);
        engine.Frame(1f / 60f, host);

        Assert.Equal(CityScene.Name, engine.Scenes.ActiveScene.Name);
        Assert.True(host.Shown.Count >= 5, $"only {host.Shown.Count} stages shown");
        Assert.All(host.Shown, p => Assert.Equal(CityScene.Name, p.Scene));
        // Equal neighbours are allowed; the bar may stand still but not go back.
        for (int i = 1; i < host.Shown.Count; i++)
            Assert.True(host.Shown[i].Fraction >= host.Shown[i - 1].Fraction, $"the bar went back at {host.Shown[i].Stage}");
        Assert.Equal(1f, host.Shown[^1].Fraction);
        Assert.Contains(host.Shown, p => p.Stage == "buildings");
        Assert.Contains(host.Shown, p => p.Stage == "the player");
        // The log says where the time went, stage by stage, so a slow build can be told apart.
        var line = engine.Log.Lines.Single(l => l.Text.StartsWith($"scene {CityScene.Name} built in ", StringComparison.Ordinal)).Text;
        // Takes the total, with two decimals, and the list of stages in brackets.
        var match = System.Text.RegularExpressions.Regex.Match(line, @"built in (\d+\.\d\d) s \((.+)\)$");
        Assert.True(match.Success, line);
        double total = double.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var stages = match.Groups[2].Value.Split(", ").Select(part =>
        {
            // Splits at the last space because stage names can contain spaces: "the player 0.12"
            // gives "the player" and 0.12.
            int space = part.LastIndexOf(' ');
            return (Name: part[..space], Seconds: double.Parse(part[(space + 1)..], System.Globalization.CultureInfo.InvariantCulture));
        }).ToList();
        Assert.Contains(stages, s => s.Name == "buildings");
        Assert.Contains(stages, s => s.Name == "traffic");
        // Times are rounded to two decimals, so the sum may exceed the total slightly. Ten stages
        // get 0.1 s of slack.
        Assert.True(stages.Sum(s => s.Seconds) <= total + 0.01 * stages.Count, line);
    }

    [Fact]
    public void The_first_scene_built_before_any_frame_shows_its_loading_screen_on_the_window_given()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        GameSetup.Install(engine, 1);
        engine.Scenes.LoadingScreenDelaySeconds = 0;
        var host = new RecordingHost();
        // The host is handed over directly, as no Frame has run that could supply one.
        Assert.True(engine.Scenes.LoadNow(CityScene.Name, host));

        Assert.Equal(CityScene.Name, engine.Scenes.ActiveScene.Name);
        Assert.Contains(host.Shown, p => p.Stage == "buildings");
        Assert.Equal(1f, host.Shown[^1].Fraction);
        // The window was lent for the build only: a later report outside a build shows nothing.
        int shown = host.Shown.Count;
        engine.Scenes.ReportProgress(0.5f, "after the build");
        Assert.Equal(shown, host.Shown.Count);
    }

    [Fact]
    public void A_quick_build_or_a_report_outside_a_build_shows_nothing()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        GameSetup.Install(engine, 1);
        var host = new RecordingHost();
        engine.Frame(1f / 60f, host);
        engine.Scenes.ReportProgress(0.5f, "nothing is being built");
        // An hour is far longer than the build takes, so the delay does not run out.
        engine.Scenes.LoadingScreenDelaySeconds = 3600;
        engine.Scenes.Load(GarageScene.Name);
        engine.Frame(1f / 60f, host);
        Assert.Equal(GarageScene.Name, engine.Scenes.ActiveScene.Name);
        Assert.Empty(host.Shown);
    }
}
