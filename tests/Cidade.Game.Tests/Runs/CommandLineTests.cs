/*
 * Checks exit codes, messages and run summaries for command lines, mostly by calling Program.Run
 * inside the test process with captured output. Each test has its own temporary data folder, which
 * Run adds to the arguments and Dispose deletes. Successful runs are judged by the JSON summary on
 * the last line of stdout. The termination test starts the game as a separate process, because a
 * signal sent to this one would end the test run itself.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Cidade.Game.Tests.Runs;

/// <summary>What the executable answers to a command line: the exit code and words a player understands.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("cidade-cli-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Adds the temporary folder unless the test passes --data-dir itself, which keeps runs away
    /// from any real progress and leaves that option testable.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var withData = args.Contains("--data-dir") ? args : [.. args, "--data-dir", dir.FullName];
        int code = Program.Run(withData, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The file name is fixed, so a second call within one test replaces the first script.
    /// </summary>
    private string Script(string text)
    {
        string path = Path.Combine(dir.FullName, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    private static JsonElement Summary(string stdout) =>
        JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]).RootElement;

    /// <summary>
    /// Each row holds the command line, the exit code and a phrase expected on stderr. Code 2 is a
    /// refusal; the two rows with code 0 still run and only warn that an option has no effect.
    /// </summary>
    public static TheoryData<string, int, string> Refusals => new()
    {
        { "--bogus", 2, "unknown option or argument '--bogus'" },
        { "--frames abc", 2, "--frames needs a whole number, not 'abc'" },
        { "--seconds soon", 2, "--seconds needs a number of seconds, not 'soon'" },
        { "--headless --frames 1 --frame-time 0.5", 2, "--frame-time must be above 0 and at most 0.25 s" },
        { "--headless --frames 1 --data-dir", 2, "--data-dir needs a folder name" },
        { "--headless --frames 1 --input-script {dir}", 2, "is a folder, not an input script file" },
        { "--headless --frames 1 --input-script /dev/zero", 2, "is not a regular file" },
        { "--headless --frames 1 --speed 100", 2, "--speed belongs to --scenario wall" },
        { "--scenario wall --speed 900", 2, "--speed must be a speed in km/h above 0 and at most 500" },
        { "--headless --frames 1 --health 120", 2, "--health must be between 0 and 100" },
        { "--headless --frames 1 --health -5", 2, "--health must be between 0 and 100" },
        { "--headless --frames 1 --health half", 2, "--health needs a number from 0 to 100, not 'half'" },
        { "--headless --frames 1 --hunger NaN", 2, "--hunger needs a number from 0 to 100, not 'NaN'" },
        { "--headless --frames 1 --hunger 100.5", 2, "--hunger must be between 0 and 100" },
        { "--headless --frames 1 --start-in-vehicle --free-camera", 0, "--start-in-vehicle is ignored with --free-camera" },
        { "--headless --frames 1 --scene Garage --start-in-vehicle", 0, "--start-in-vehicle does not start at the wheel" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_command_line_the_game_cannot_follow_is_answered_in_plain_words(string line, int code, string says)
    {
        // {dir} is replaced after the split on spaces, so a folder path that contains a space
        // remains one argument.
        var args = line.Split(' ').Select(a => a == "{dir}" ? dir.FullName : a).ToList();
        // "--data-dir" last, with no value, is the empty name a shell gives for --data-dir "".
        if (args[^1] == "--data-dir") args.Add("");
        var (exit, _, err) = Run([.. args]);
        Assert.Equal(code, exit);
        Assert.Contains(says, err);
        // No namespace-qualified exception name and no stack trace line may reach the player.
        Assert.DoesNotContain("System.", err);
        Assert.DoesNotContain("   at ", err);
    }

    [Fact]
    public void An_unknown_key_in_a_script_is_quoted_short_and_printable()
    {
        // The ESC and BEL control characters must each come back as '?', and the 900 letters must
        // be cut, since the whole message has to stay under 300 characters.
        string token = "\u001b]0;pwned\u0007" + new string('z', 900);
        var (exit, _, err) = Run("--headless", "--frames", "1", "--input-script", Script($"0.5 key down {token}\n"));
        Assert.Equal(2, exit);
        Assert.Contains("unknown key '?]0;pwned?zzz", err);
        Assert.True(err.Length < 300, err);
        Assert.DoesNotContain('\u001b', err);
    }

    /// <summary>
    /// Hunger is given in percent but reported in seconds out of 500: 50 % is 250, less one second
    /// of play, hence 249. With no food health drains instead, by 0.5 within 3.5 s, and a start at
    /// 1 is dead by 7 s.
    /// </summary>
    [Theory]
    // health %, hunger %, seconds run → health and hunger (seconds of food) at the end, dead
    [InlineData("50", null, 1f, 50.0, 499.0, false)]
    [InlineData(null, "50", 1f, 100.0, 249.0, false)]
    [InlineData(null, "0", 3.5f, 99.5, 0.0, false)]
    [InlineData("1", "0", 7f, 0.0, 0.0, true)]
    [InlineData("0", null, 0.5f, 0.0, 499.5, true)]
    [InlineData("100", "100", 1f, 100.0, 499.0, false)]
    public void Health_and_hunger_set_the_first_city_starts_bars(string? health, string? hunger, float seconds, double endHealth, double endHunger, bool dead)
    {
        var args = new List<string> { "--headless", "--scene", "3CIDADE", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (health is not null) args.AddRange(["--health", health]);
        if (hunger is not null) args.AddRange(["--hunger", hunger]);
        var (exit, output, _) = Run([.. args]);
        Assert.Equal(0, exit);
        var s = Summary(output);
        // The last argument is a number of decimals: health is compared to one decimal, hunger to
        // the whole number.
        Assert.Equal(endHealth, s.GetProperty("health").GetDouble(), 1);
        Assert.Equal(endHunger, s.GetProperty("hunger").GetDouble(), 0);
        Assert.Equal(dead, s.GetProperty("dead").GetBoolean());
    }

    [Fact]
    public void After_a_start_at_zero_health_TRY_AGAIN_starts_the_city_with_full_bars()
    {
        // Both bars start empty, so the player is dead at once, and Enter at 1.0 s restarts the
        // city. The command-line values must apply to the first start only, or the new city would
        // begin dead as well.
        var (exit, output, _) = Run("--headless", "--scene", "3CIDADE", "--seconds", "2", "--health", "0", "--hunger", "0",
            "--input-script", Script("1.0 key down Enter\n1.1 key up Enter\n"));
        Assert.Equal(0, exit);
        var s = Summary(output);
        Assert.False(s.GetProperty("dead").GetBoolean());
        Assert.Equal(100.0, s.GetProperty("health").GetDouble());
        Assert.True(s.GetProperty("hunger").GetDouble() > 490.0);
    }

    [Fact]
    public void Help_says_the_game_starts_on_foot()
    {
        var (exit, output, _) = Run("--help");
        Assert.Equal(0, exit);
        Assert.Contains("starts on foot", output);
        Assert.Contains("--scenario", output);
        Assert.Contains("--health", output);
        Assert.Contains("--hunger", output);
        Assert.DoesNotContain("instead of starting in a car", output);
        Assert.DoesNotContain("the stored choice is used", output);
    }

    [Fact]
    public void A_long_headless_frame_runs_every_physics_step_it_holds()
    {
        var (exit, output, _) = Run("--headless", "--seconds", "14", "--frame-time", "0.25");
        Assert.Equal(0, exit);
        var s = Summary(output);
        // 14 s in frames of 0.25 s makes 56 frames. The 700 physics steps are 50 a second, or 12.5
        // for each frame on average, so a limit on steps per frame would show up as a lower count.
        Assert.Equal(56, s.GetProperty("frames").GetInt32());
        Assert.Equal(700, s.GetProperty("physicsSteps").GetInt64());
        Assert.Equal(14.0, s.GetProperty("gameSeconds").GetDouble(), 3);
    }

    /// <summary>
    /// The null row is the control: without the handbrake the same throttle must exceed 20 km/h,
    /// which proves that the low speed in the other rows comes from Space. At 0 the key goes down
    /// at the very start of the script.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("0.05", true)]
    [InlineData(null, false)]
    public void A_key_held_from_the_start_of_a_script_reaches_the_game(string? spaceAt, bool held)
    {
        // Space is the handbrake: held from the start, the car stays where it is under throttle.
        string script = (spaceAt is null ? "" : $"{spaceAt} key down Space\n") + "0.3 key down W\n";
        var (exit, output, _) = Run("--headless", "--seconds", "4", "--start-in-vehicle", "--input-script", Script(script));
        Assert.Equal(0, exit);
        double speed = Summary(output).GetProperty("speed_kmh").GetDouble();
        if (held) Assert.InRange(speed, 0.0, 3.0);
        else Assert.True(speed > 20.0, $"drove only {speed} km/h");
    }

    [Fact]
    public async Task TERM_ends_an_unlimited_headless_run_with_its_summary_and_code_0()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { typeof(GameRunner).Assembly.Location, "--headless", "--data-dir", dir.FullName }) info.ArgumentList.Add(a);
        using var game = Process.Start(info)!;
        // Both pipes are read from the start, because a full pipe that nobody empties would block
        // the game.
        var output = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        // Wait until the run is under way (its log says so), then ask it to stop.
        string log = Path.Combine(dir.FullName, "cidade.log");
        // Polls every 100 ms for up to 60 s; the log file may not exist yet on the first tries.
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < TimeSpan.FromSeconds(60) && !(File.Exists(log) && ReadShared(log).Contains("cidade starting"))) await Task.Delay(100);
        // The log line is written as the game starts, so a little more time lets the run get going
        // before the signal.
        await Task.Delay(1500);
        // Signal 15 is SIGTERM, and kill returns 0 when the signal was sent.
        Assert.Equal(0, Kill(game.Id, 15));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // If the game has not exited after 30 s the wait is cancelled, and the exception fails the
        // test instead of hanging it.
        await game.WaitForExitAsync(timeout.Token);
        Assert.Equal(0, game.ExitCode);
        var s = Summary(await output);
        Assert.True(s.GetProperty("frames").GetInt32() >= 0);
        Assert.Contains("cidade stopping", ReadShared(log));
    }

    /// <summary>
    /// Sharing for write and delete lets the log be read while the game still has it open. An
    /// IOException gives an empty text, which the polling loop takes as "not yet" and the final
    /// check as a failure.
    /// </summary>
    private static string ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>
    /// Binds to the C library's kill, so the termination test needs a Unix-like system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
