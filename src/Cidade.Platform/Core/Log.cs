namespace Cidade.Platform.Core;

/// <summary>
/// Static entry to the current engine's log, so game code can log from anywhere on the main
/// thread. Without an engine, lines go to standard error.
/// </summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, string context)
    {
        if (Engine.CurrentOrNull is { } engine) engine.Log.Exception(e, context);
        else Console.Error.WriteLine($"error: {context}: {e}");
    }

    private static void Write(LogLevel level, string text)
    {
        if (Engine.CurrentOrNull is { } engine) engine.Log.Add(level, text);
        else Console.Error.WriteLine($"{level.ToString().ToLowerInvariant()}: {text}");
    }
}
