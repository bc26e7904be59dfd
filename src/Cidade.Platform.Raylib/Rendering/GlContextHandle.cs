using System.Runtime.InteropServices;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// The window's GL context as the X display knows it, so it can be let go on one thread and
/// taken up on another (one thread at a time: GL allows that, never two at once).
/// </summary>
internal readonly partial struct GlContextHandle
{
    private readonly IntPtr display, draw, read, context;

    private GlContextHandle(IntPtr display, IntPtr draw, IntPtr read, IntPtr context)
    {
        this.display = display;
        this.draw = draw;
        this.read = read;
        this.context = context;
    }

    /// <summary>The context current on this thread, let go of; false (and still current) where that cannot be done.</summary>
    public static bool TryRelease(out GlContextHandle handle)
    {
        handle = default;
        try
        {
            var h = new GlContextHandle(glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentReadDrawable(), glXGetCurrentContext());
            if (h.display == IntPtr.Zero || h.draw == IntPtr.Zero || h.context == IntPtr.Zero) return false;
            if (glXMakeContextCurrent(h.display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero) == 0) return false;
            handle = h;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not a GLX window (another platform): the context stays where it is.
            return false;
        }
    }

    /// <summary>Makes the context current on the calling thread.</summary>
    public bool MakeCurrent() => context != IntPtr.Zero && glXMakeContextCurrent(display, draw, read == IntPtr.Zero ? draw : read, context) != 0;

    /// <summary>Lets go of the context on the calling thread (what was drawn is flushed to the GL first).</summary>
    public void Release()
    {
        if (context != IntPtr.Zero) glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentReadDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentContext();

    [LibraryImport("libGL.so.1")]
    private static partial int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);
}
