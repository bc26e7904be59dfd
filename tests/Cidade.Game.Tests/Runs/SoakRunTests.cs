/*
 * Covers long unattended runs and the helpers that make them useful. Some tests run the whole game
 * through GameRunner with seeded random input or a script and read the summary, log and store.
 * Others drive a bare engine to check the memory trace, the helper that leaves the garage after a
 * stay, and the helper that puts a walking player at a car door. The two styles share no state;
 * full runs keep theirs in a temporary folder that is deleted at the end.
 */
using System.Text.Json;
using Cidade.Game.GameRules;
using Cidade.Platform.Storage;

namespace Cidade.Game.Tests.Runs;

[Collection(Vehicle.DrivingCollection.Name)]
public sealed class SoakRunTests
{
    /// <summary>
    /// The summary is null when nothing reached stdout, as a refused command line may do. Otherwise
    /// it is cloned so that it does not depend on its JsonDocument.
    /// </summary>
    private static (int Code, JsonElement? Summary, string Errors) RunGame(RunOptions options)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = GameRunner.Run(options, stdout, stderr);
        var last = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        return (code, last is null ? null : JsonDocument.Parse(last).RootElement.Clone(), stderr.ToString());
    }

    [Fact]
    public void A_random_input_minute_and_more_from_the_garage_runs_clean_and_reports_memory_and_NaN_poses()
    {
        var dir = Directory.CreateTempSubdirectory("cidade-soak-");
        try
        {
            // RandomInput is the seed, so a failure in these 75 seconds can be played again with
            // the same number. No scene is given, and the run has to find its own way out of the
            // garage.
            var (code, summary, errors) = RunGame(new RunOptions { Headless = true, Seconds = 75f, DataDir = dir.FullName, RandomInput = 5 });
            Assert.Equal(0, code);
            var s = summary!.Value;
            Assert.Equal(0, s.GetProperty("exceptions").GetInt32());
            Assert.Equal(0, s.GetProperty("errors").GetInt32());
            Assert.Equal(0, s.GetProperty("nanPoses").GetInt64());
            Assert.InRange(s.GetProperty("rssMB").GetDouble(), 20.0, 4000.0);
            Assert.Equal(JsonValueKind.Number, s.GetProperty("rssGrowthPct").ValueKind);
            // The random player found the way out of the garage.
            string log = File.ReadAllText(Path.Combine(dir.FullName, "cidade.log"));
            Assert.Contains("garage: back to the city", log);
            Assert.Equal("", errors);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData("", false, false)]
    [InlineData("60", true, false)]
    [InlineData("2.5", true, false)]
    [InlineData("0", false, true)]
    [InlineData("-5", false, true)]
    [InlineData("NaN", false, true)]
    [InlineData("a minute", false, true)]
    public void The_memory_trace_is_on_only_for_a_usable_number_of_seconds_and_says_why_not(string? value, bool on, bool warned)
    {
        using var engine = new Platform.Core.Engine(new Platform.Core.EngineOptions { ConsoleLogLevel = null });
        // The lookup is passed in as a function, so the cases never touch the real environment of
        // the test process. A null trace means tracing is off, and using accepts null.
        using var trace = MemoryTrace.FromEnvironment(name => name == MemoryTrace.EnvironmentVariable ? value : null, engine.Log);
        Assert.Equal(on, trace is not null);
        // An unset or empty variable turns the trace off in silence. A value that is there but
        // unusable, such as 0, -5 or NaN, gives exactly one line naming the variable.
        Assert.Equal(warned ? 1 : 0, engine.Log.Lines.Count(l => l.Text.Contains(MemoryTrace.EnvironmentVariable)));
    }

    [Fact]
    public void The_memory_trace_logs_the_collector_and_what_there_is_more_of_once_its_seconds_have_passed()
    {
        using var engine = new Platform.Core.Engine(new Platform.Core.EngineOptions { ConsoleLogLevel = null });
        using var trace = MemoryTrace.FromEnvironment(_ => "2", engine.Log)!;
        engine.RunFor(1f);
        // One second in, with two asked for, so this sample must not report yet.
        trace.Sample(engine);
        Assert.DoesNotContain(engine.Log.Lines, l => l.Text.StartsWith("memory trace at", StringComparison.Ordinal));
        // Created after the first sample and before the due one, so it has to show up as growth:
        // one crate in total, one more than before.
        new Platform.Core.SceneObject(engine, "crate");
        // Brings the clock to 2.5 s, past the two-second mark.
        engine.RunFor(1.5f);
        trace.Sample(engine);
        Assert.Contains(engine.Log.Lines, l => l.Text.StartsWith("memory trace at ", StringComparison.Ordinal) && l.Text.Contains("gens 0"));
        Assert.Contains(engine.Log.Lines, l => l.Text.StartsWith("memory trace:", StringComparison.Ordinal) && l.Text.Contains("crate 1 (+1)"));
    }

    [Fact]
    public void The_soak_garage_helper_takes_the_way_to_the_city_after_its_stay_and_only_once()
    {
        using var engine = new Platform.Core.Engine(new Platform.Core.EngineOptions { Seed = 1, ConsoleLogLevel = null });
        GameSetup.Install(engine, 1, aiCars: 0);
        engine.Scenes.LoadNow(Cidade.Game.Content.GarageScene.Name);
        var helper = new Platform.Core.SceneObject(engine, "Soak").AddComponent<Debug.SoakGarageHelper>();
        // With a stay of one second, the check at 0.8 s must still find the garage and the one at
        // 1.2 s the city.
        helper.StaySeconds = 1f;
        engine.RunFor(0.8f);
        Assert.Equal(Cidade.Game.Content.GarageScene.Name, engine.Scenes.ActiveScene.Name);
        engine.RunFor(0.4f);
        Assert.Equal(Cidade.Game.Content.City.CityScene.Name, engine.Scenes.ActiveScene.Name);
        Assert.Single(engine.Log.Lines, l => l.Text == "garage: back to the city");
    }

    [Fact]
    public void The_soak_door_helper_puts_a_player_on_foot_at_the_nearest_car_door_so_the_enter_key_gets_in()
    {
        using var engine = new Platform.Core.Engine(new Platform.Core.EngineOptions { Seed = 1, ConsoleLogLevel = null });
        engine.MakeCurrent();
        Cidade.Game.Character.VirtualInput.Clear();
        GameSetup.Install(engine, 1, aiCars: 0);
        engine.Scenes.LoadNow(Cidade.Game.Content.City.CityScene.Name);
        var helper = new Platform.Core.SceneObject(engine, "Soak").AddComponent<Debug.SoakDoorHelper>();
        helper.IntervalSeconds = 0.5f;
        var entrar = engine.FindFirst<EntrarNoCarro>(includeInactive: true)!;
        // Moves the player 15 units away and clears the door flag, so a flag that is true
        // afterwards can only have been set during the frames that follow.
        entrar.Player!.Transform.Position += new System.Numerics.Vector3(0f, 0f, -15f);
        entrar.ColidiuComPorta = false;
        engine.Frames(45);
        Assert.True(entrar.ColidiuComPorta);
        Assert.NotNull(entrar.carro);
        // The enter / leave key now gets in, as a player at the door would.
        engine.Input.SetKey(Cidade.Game.Character.OnFootTouchCanvas.EnterExitKey, true);
        engine.Frames(1);
        engine.Input.BeginFrame();
        engine.Input.ReleaseAll();
        engine.Frames(2);
        Assert.True(entrar.IsDriving);
    }

    [Fact]
    public void The_same_random_input_seed_plays_the_same_game()
    {
        string Play(int seed)
        {
            var dir = Directory.CreateTempSubdirectory("cidade-soak-");
            try
            {
                var (_, summary, _) = RunGame(new RunOptions { Headless = true, Seconds = 15f, Scene = "3CIDADE", DataDir = dir.FullName, RandomInput = seed });
                var s = summary!.Value;
                // Joins the raw JSON text of both positions, so equality means the same digits and
                // not merely nearby places.
                return s.GetProperty("characterPosition").GetRawText() + s.GetProperty("cameraPosition").GetRawText();
            }
            finally
            {
                dir.Delete(recursive: true);
            }
        }
        // Each Play uses a new folder, so saved progress cannot make the runs differ. The second
        // check matters too: if the seed were ignored, the first would pass on its own.
        Assert.Equal(Play(3), Play(3));
        Assert.NotEqual(Play(3), Play(4));
    }

    [Fact]
    public void QUIT_in_the_pause_menu_ends_a_run_early_with_the_options_it_saved_on_disk()
    {
        var dir = Directory.CreateTempSubdirectory("cidade-quit-");
        try
        {
            // Esc, OPTIONS, master volume down a step, back, then QUIT (three down from OPTIONS).
            string script = Path.Combine(dir.FullName, "quit.txt");
            var lines = new List<string>();
            float t = 1f;
            foreach (var key in new[] { "Esc", "Down", "Enter", "Left", "Esc", "Down", "Down", "Down", "Enter" })
            {
                // Each key is held for 0.1 s and the next follows 0.3 s after the last, so the
                // ninth goes down at about 3.4 s. The format rounds to three decimals, which hides
                // float drift in t.
                lines.Add($"{t:0.0##} key down {key}");
                lines.Add($"{t + 0.1f:0.0##} key up {key}");
                t += 0.3f;
            }
            File.WriteAllLines(script, lines);
            var (code, summary, _) = RunGame(new RunOptions { Headless = true, Seconds = 30f, Scene = "3CIDADE", DataDir = dir.FullName, InputScript = script });
            Assert.Equal(0, code);
            // Half of the 30 seconds at 60 frames each, so 900 frames. The script is done by about
            // 3.5 s, which leaves a wide margin.
            Assert.True(summary!.Value.GetProperty("frames").GetInt32() < 30 * 60 / 2, "the run did not stop at QUIT");
            Assert.Contains("quit requested", File.ReadAllText(Path.Combine(dir.FullName, "cidade.log")));
            using var store = KeyValueStore.OpenInDirectory(dir.FullName);
            // One press of Left took the volume down to 0.9. Opening the store after the run shows
            // that the value reached the disk before the early exit.
            Assert.Equal(0.9f, store.GetFloat(GameOptionsStore.MasterVolumeKey), 3);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Random_input_and_an_input_script_together_are_refused()
    {
        // Both would supply the player's keys, so the pair is refused with code 2, and the message
        // must name the option.
        var (code, _, errors) = RunGame(new RunOptions { Headless = true, Frames = 1, RandomInput = 1, InputScript = "x.txt" });
        Assert.Equal(2, code);
        Assert.Contains("--random-input", errors);
    }
}
