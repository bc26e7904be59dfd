using System.Runtime.InteropServices;

namespace Cidade.Platform.Core;

/// <summary>
/// The C library's heap, which the runtime's compiler and the native libraries allocate from.
/// It keeps pages it has once used (in one region per busy thread), so a long session creeps up
/// even when nothing native is held for long; <see cref="Trim"/> hands the free pages back at
/// the moments the engine already spends on memory (a scene load, the minute's sweep). Only the
/// GNU C library has the call; elsewhere it does nothing.
/// </summary>
public static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Hands the free pages of every heap region back to the system; false where it cannot.</summary>
    public static bool Trim()
    {
        if (unavailable) return false;
        try
        {
            malloc_trim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Another C library (musl has no such call): its heap is left as it is.
            unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
}
