using System.Diagnostics;

namespace Cidade.Window.Tests;

/// <summary>Runs the built game (Cidade.dll next to this test assembly) in a child process.</summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Cidade.dll");

    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    public static Result Run(IEnumerable<string> arguments, IDictionary<string, string?> environment, TimeSpan timeout)
    {
        Assert.True(File.Exists(GameDll), $"the game is not next to the tests: {GameDll}");
        Assert.True(File.Exists(Path.ChangeExtension(GameDll, ".runtimeconfig.json")), "Cidade.runtimeconfig.json is missing next to the tests");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not finish within {timeout.TotalSeconds} s; stderr: {stderr.Result}");
        }
        p.WaitForExit();
        var result = new Result(p.ExitCode, stdout.Result, stderr.Result);
        FailOnCaughtExceptions(result);
        return result;
    }

    /// <summary>
    /// The game logs a throwing component and carries on, so a run can look fine while broken: a
    /// summary that counts any caught exception fails the test, with the game's error lines.
    /// </summary>
    private static void FailOnCaughtExceptions(Result result)
    {
        var last = result.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim();
        if (last is null || !last.StartsWith('{')) return;
        using var summary = System.Text.Json.JsonDocument.Parse(last);
        if (summary.RootElement.TryGetProperty("exceptions", out var count) && count.GetInt32() != 0)
            Assert.Fail($"the game caught {count.GetInt32()} exception(s) during the run; its standard error:\n{result.StdErr}");
    }
}
