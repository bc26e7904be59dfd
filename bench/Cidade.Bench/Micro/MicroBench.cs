using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Cidade.Bench.Micro;

/// <summary>
/// The hot paths measured with BenchmarkDotNet, allocations included: `-- micro` runs all of
/// them, `-- micro --filter *Sphere*` one; any other BenchmarkDotNet option may follow.
/// </summary>
public static class MicroBench
{
    private static readonly Type[] Benchmarks = [typeof(MixerRender), typeof(FourWheelStep), typeof(SphereCast)];

    public static int Run(string[] args)
    {
        // In this process: the game's own assemblies are already built, so no project is
        // generated and compiled for each benchmark.
        var config = ManualConfig.Create(DefaultConfig.Instance)
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(4).WithIterationCount(15))
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "cidade-bench"));
        if (!args.Contains("--filter")) args = [.. args, "--filter", "*"];
        var summaries = BenchmarkSwitcher.FromTypes(Benchmarks).Run(args, config);
        return summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) ? 1 : 0;
    }
}
