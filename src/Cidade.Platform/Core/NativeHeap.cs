using System.Runtime.InteropServices;

namespace Cidade.Platform.Core;

/// <summary>
/// Hands the C heap's free pages back to the system. The software GL and the native libraries
/// allocate and free a lot while a scene is built (buffers, shader code, staging copies); the C
/// allocator keeps what was freed in the middle of its heap, so without this the process stays
/// as large as at the peak of the build.
/// </summary>
public static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>Returns whether pages were released; false where the C library has no such call.</summary>
    public static bool Trim()
    {
        if (unavailable) return false;
        try { return malloc_trim(0) != 0; }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not the GNU C library (musl has no trim): nothing to hand back this way.
            unavailable = true;
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
