using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cidade.Platform.Raylib.Audio;

/// <summary>
/// Keeps the ALSA library from printing its own errors to standard error while the sound
/// device is probed (a machine without a sound card gets a dozen such lines); the game says
/// in one line of its own log what happened.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool done;

    public static void Install()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        try
        {
            snd_lib_error_set_handler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA here: nothing will print either.
        }
    }

    // ALSA passes more (variadic) arguments; they are ignored.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
