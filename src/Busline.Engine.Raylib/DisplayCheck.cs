using System.Runtime.InteropServices;

namespace Busline.Engine.Raylib;

/// <summary>
/// Asks the X server for a connection and OpenGL (GLX) before raylib does: raylib 5.5 goes on
/// after a failed start-up and crashes, so an unreachable display must be caught first.
/// </summary>
internal static partial class DisplayCheck
{
    /// <summary>Null when the display seems usable (or cannot be checked here); otherwise why not.</summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set)"
                : "this build draws through X11 and DISPLAY is not set (is XWayland running?)";
        }
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (d == IntPtr.Zero) return $"cannot connect to the display {display}";
        try
        {
            try
            {
                if (!glXQueryExtension(d, out _, out _)) return $"the display {display} offers no OpenGL (GLX)";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return "no OpenGL library (libGL.so.1) is installed";
            }
            return null;
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
