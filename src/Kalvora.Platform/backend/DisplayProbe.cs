#nullable enable
using System.Runtime.InteropServices;

namespace Kalvora.Platform.Backend;

/// <summary>
/// Finds out, before the window library touches anything, whether a window can be opened here: a display
/// is named, its server answers, and it offers OpenGL. The window library itself crashes the process
/// when it is started without one.
/// </summary>
public static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be opened; otherwise why not, in a few words.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openExport)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeExport))
            return "the X11 client library (libX11.so.6) is missing";
        var open = (delegate* unmanaged<IntPtr, IntPtr>)openExport;
        var close = (delegate* unmanaged<IntPtr, int>)closeExport;
        var display = open(IntPtr.Zero);
        if (display == IntPtr.Zero) return $"no X server answers at DISPLAY={name}";
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
                return "the OpenGL library (libGL.so.1) is missing";
            int error, eventBase;
            if (((delegate* unmanaged<IntPtr, int*, int*, int>)query)(display, &error, &eventBase) == 0)
                return $"the X server at DISPLAY={name} offers no OpenGL (GLX)";
            return null;
        }
        finally { close(display); }
    }

    /// <summary>The one line a player sees when no window can be opened.</summary>
    public static string Message(string reason) =>
        $"No display could be opened ({reason}). Run the game on a desktop, or in a virtual display: xvfb-run -a dotnet Kalvora.dll";
}
