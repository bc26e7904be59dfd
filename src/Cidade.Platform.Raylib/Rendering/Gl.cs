using System.Runtime.InteropServices;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>The few GL entry points rlgl does not wrap, called on the context raylib made current.</summary>
internal static partial class Gl
{
    private static bool unavailable;

    /// <summary>glFlush; a no-op where the GL library cannot be found by this name.</summary>
    public static void Flush()
    {
        if (unavailable) return;
        try
        {
            glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();
}
