/*
 * Starts a helper console program as a separate process, so that tests can look at the store from
 * outside their own process and end the helper without warning. The program is built on first use,
 * and its path is kept for later starts. A caller either uses Run, which collects the output and
 * insists on exit code 0, or uses Start and then ReadLine, Kill or WaitForExit, and disposes the
 * result. Standard output is read on demand by the caller, while standard error is gathered in the
 * background for failure messages.
 */
using System.Diagnostics;
using System.Reflection;

namespace Cidade.Platform.Tests.Storage;

/// <summary>
/// The small console program in tests/StoreKillChild, run as a separate process so the store is
/// seen across processes and can be killed outright. Built once per test run.
/// </summary>
internal sealed class StoreChild : IDisposable
{
    /// <summary>
    /// Limits the wait for one line, and separately the wait for exit, so a hung child fails the
    /// test instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    /// <summary>
    /// Tests that ask at the same time wait for one build. A failed build is remembered as well:
    /// its exception is thrown again on later use, with no second attempt.
    /// </summary>
    private static readonly Lazy<string> Dll = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Process process;
    /// <summary>
    /// Written from the process's event thread and read by the test, so both sides lock it.
    /// </summary>
    private readonly StringWriter errors = new();

    private StoreChild(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream and carries no text.
            if (e.Data is not null) lock (errors) errors.WriteLine(e.Data);
        };
        // Begins only after the handler is attached, so no line is missed. Reading all along also
        // keeps the child from blocking on a full error pipe.
        process.BeginErrorReadLine();
    }

    public string Errors
    {
        get { lock (errors) return errors.ToString(); }
    }

    public int ExitCode => process.ExitCode;

    public static StoreChild Start(params string[] args)
    {
        var info = StartInfo(DotnetHost(), [Dll.Value, .. args]);
        return new StoreChild(Process.Start(info) ?? throw new InvalidOperationException("could not start the store child"));
    }

    /// <summary>Runs the child to its end and returns its standard output lines.</summary>
    public static string[] Run(params string[] args)
    {
        using var child = Start(args);
        var lines = new List<string>();
        while (child.ReadLine() is { } line) lines.Add(line);
        // ExitCode can be read only once the process has ended, and the end of its output does not
        // yet guarantee that.
        child.WaitForExit();
        Assert.True(child.ExitCode == 0, $"store child exited with {child.ExitCode}: {child.Errors}");
        return [.. lines];
    }

    /// <summary>The next line of standard output, or null at its end.</summary>
    public string? ReadLine()
    {
        var read = process.StandardOutput.ReadLineAsync();
        Assert.True(read.Wait(Patience), $"store child printed nothing for {Patience.TotalSeconds} s: {Errors}");
        return read.Result;
    }

    /// <summary>SIGKILL: the process gets no chance to close the store.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: false);
        WaitForExit();
    }

    public void WaitForExit()
    {
        Assert.True(process.WaitForExit(Patience), "store child did not exit");
        process.WaitForExit();   // drains the redirected streams
    }

    public void Dispose()
    {
        try
        {
            // Disposing a Process only releases the handle, so a child still running has to be
            // killed first or it would outlive the test.
            if (!process.HasExited) process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }

    private static string Build()
    {
        string project = Path.Combine(RepositoryRoot(), "tests", "StoreKillChild", "StoreKillChild.csproj");
        // Builds the child in the test assembly's own configuration, so that with
        // --no-dependencies it finds the library output already built for it.
        string configuration = typeof(StoreChild).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";
        // The test build already built Cidade.Platform; leave it alone and only build the child.
        var info = StartInfo(DotnetHost(), ["build", project, "-c", configuration, "--no-dependencies", "-nologo", "-target:Build", "-getProperty:TargetPath"]);
        using var build = Process.Start(info)!;
        // Both streams are read before waiting. If one were left unread, its pipe could fill and
        // the build would never exit.
        var output = build.StandardOutput.ReadToEndAsync();
        var error = build.StandardError.ReadToEndAsync();
        if (!build.WaitForExit(TimeSpan.FromMinutes(5))) build.Kill();
        build.WaitForExit();
        // With -getProperty the build prints the property's value, so the trimmed output is the
        // path of the built dll.
        string dll = output.Result.Trim();
        if (build.ExitCode != 0 || !File.Exists(dll))
            throw new InvalidOperationException($"building {project} failed ({build.ExitCode}):\n{output.Result}\n{error.Result}");
        return dll;
    }

    private static ProcessStartInfo StartInfo(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in args) info.ArgumentList.Add(arg);
        return info;
    }

    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        // Prefers the dotnet that is running the tests, then the one named by DOTNET_HOST_PATH if
        // it exists, and last whatever "dotnet" is found on the PATH.
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a parent holds the solution file, so the
        // depth of the output path does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cidade.slnx"))) return d.FullName;
        throw new InvalidOperationException($"no Cidade.slnx above {AppContext.BaseDirectory}");
    }
}
