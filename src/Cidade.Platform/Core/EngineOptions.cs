namespace Cidade.Platform.Core;

public sealed record EngineOptions
{
    /// <summary>Seed of the engine's random generator.</summary>
    public int Seed { get; init; } = 1;
    /// <summary>How many log lines are held in memory.</summary>
    public int LogCapacity { get; init; } = 20_000;
    /// <summary>Echo log lines at this level and above to standard error; null for none.</summary>
    public LogLevel? ConsoleLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>
    /// When set, <see cref="Engine.Dispose"/> throws if the loop caught exceptions that nobody
    /// took with <see cref="LogBook.TakeExceptions"/>. The game leaves it off (it logs a failing
    /// component and carries on); tests turn it on, so a component that throws fails the test
    /// that made it throw instead of passing quietly.
    /// </summary>
    public bool FailOnUnreadExceptions { get; init; } = FailOnUnreadExceptionsByDefault;

    /// <summary>
    /// The starting value of <see cref="FailOnUnreadExceptions"/> for every new options record.
    /// A test assembly sets it once as it loads, which reaches the engines that fixtures,
    /// scenarios and run helpers make for themselves.
    /// </summary>
    public static bool FailOnUnreadExceptionsByDefault { get; set; }
}
