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

    /// <summary>
    /// glDrawBuffer/glReadBuffer(GL_NONE) on the bound framebuffer, which then has a depth
    /// attachment only (a GL 3.3 context counts such a target incomplete otherwise).
    /// </summary>
    public static void NoColorBuffer()
    {
        if (unavailable) return;
        try
        {
            glDrawBuffer(0);
            glReadBuffer(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();

    [LibraryImport("libGL.so.1")]
    private static partial void glDrawBuffer(uint mode);

    [LibraryImport("libGL.so.1")]
    private static partial void glReadBuffer(uint mode);
}
