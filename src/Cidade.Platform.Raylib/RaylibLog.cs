using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cidade.Platform.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cidade.Platform.Raylib;

/// <summary>
/// Sends raylib's warnings and errors into our log, keeping its chatter out of standard
/// output (a run's summary is the last line there).
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            if (level >= (int)TraceLogLevel.Error) Log.Error(message);
            else if (level >= (int)TraceLogLevel.Warning) Log.Warning(message);
            else Log.Info(message);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
