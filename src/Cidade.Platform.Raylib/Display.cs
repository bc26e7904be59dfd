using System.Runtime.InteropServices;

namespace Cidade.Platform.Raylib;

/// <summary>
/// Whether a window can be opened at all. raylib's X11 build kills the process when it opens a
/// window without a display, so ask the X server first.
/// </summary>
public static partial class Display
{
    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    /// <summary>
    /// Keeps a connection to the X display open until disposed. Opening the window while holding
    /// it matters on a virtual X server: one that is left without clients starts over, and a
    /// window opened in that moment (right after <see cref="CanOpen"/> closed its connection)
    /// fails and takes the process with it. Null where there is no X11 or no display.
    /// </summary>
    public static IDisposable? Hold()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            nint display = XOpenDisplay(0);
            return display == 0 ? null : new Connection(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    private sealed class Connection(nint display) : IDisposable
    {
        private nint display = display;

        public void Dispose()
        {
            if (display == 0) return;
            XCloseDisplay(display);
            display = 0;
        }
    }

    /// <summary>True when the X display named by DISPLAY (or the default) accepts a connection.</summary>
    public static bool CanOpen()
    {
        // Other systems get their windows without X11; only X11 builds crash without it.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }
}
