namespace Cidade.Platform.Core;

public sealed record EngineOptions
{
    /// <summary>Seed of the engine's random generator.</summary>
    public int Seed { get; init; } = 1;
    /// <summary>How many log lines are held in memory.</summary>
    public int LogCapacity { get; init; } = 20_000;
    /// <summary>Echo log lines at this level and above to standard error; null for none.</summary>
    public LogLevel? ConsoleLogLevel { get; init; } = LogLevel.Warning;
}
