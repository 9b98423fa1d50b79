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
        using var held = Hold(out var reason);
        return reason;
    }

    static Task<(IDisposable Held, string? Reason)>? s_early;

    /// <summary>
    /// Starts <see cref="Hold"/> on a worker, followed, when a window can be opened, by loading the software
    /// OpenGL driver that the window library would load on its own thread: loading it (a large library with
    /// its code generator) is the biggest single part of opening a window. The next window takes the result
    /// and the held connection (<see cref="HoldForWindow"/>). Calling it again before then does nothing.
    /// </summary>
    public static void StartEarly()
    {
        if (s_early != null) return;
        s_early = Task.Run(() =>
        {
            var held = Hold(out var reason);
            if (reason == null) PreloadDriver();
            return (held, reason);
        });
    }

    /// <summary>The check started by <see cref="StartEarly"/>, waited for; without one, <see cref="Hold"/> now.</summary>
    public static IDisposable HoldForWindow(out string? reason)
    {
        var early = Interlocked.Exchange(ref s_early, null);
        if (early == null) return Hold(out reason);
        (var held, reason) = early.GetAwaiter().GetResult();
        return held;
    }

    // Mesa's drivers are one library under many names (or small ones that load one shared library): loading
    // the software one loads the code that any of them uses, and the window library's own load then finds it
    // in place. Where there is no such file, or another vendor's OpenGL is asked for, nothing is loaded.
    static void PreloadDriver()
    {
        var vendor = Environment.GetEnvironmentVariable("__GLX_VENDOR_LIBRARY_NAME");
        if (!string.IsNullOrEmpty(vendor) && vendor != "mesa") return;
        var folders = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH")?.Split(':', StringSplitOptions.RemoveEmptyEntries)
            ?? new[] { $"/usr/lib/{MultiarchFolder()}/dri", "/usr/lib64/dri", "/usr/lib/dri" };
        foreach (var folder in folders)
        {
            var driver = Path.Combine(folder, "swrast_dri.so");
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out _)) return;
        }
    }

    static string MultiarchFolder() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        _ => "x86_64-linux-gnu",
    };

    /// <summary>
    /// Checks the display and keeps the checking connection open until the returned object is disposed.
    /// Open it until the window is up: an X server resets when its last client leaves, and a window
    /// opened during that reset is refused.
    /// </summary>
    public static IDisposable Hold(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new Connection(IntPtr.Zero, null);
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) { reason = "DISPLAY is not set"; return new Connection(IntPtr.Zero, null); }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openExport)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeExport))
        {
            reason = "the X11 client library (libX11.so.6) is missing";
            return new Connection(IntPtr.Zero, null);
        }
        var open = (delegate* unmanaged<IntPtr, IntPtr>)openExport;
        var display = open(IntPtr.Zero);
        if (display == IntPtr.Zero) { reason = $"no X server answers at DISPLAY={name}"; return new Connection(IntPtr.Zero, null); }
        var connection = new Connection(display, (delegate* unmanaged<IntPtr, int>)closeExport);
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var query))
            reason = "the OpenGL library (libGL.so.1) is missing";
        else
        {
            int error, eventBase;
            if (((delegate* unmanaged<IntPtr, int*, int*, int>)query)(display, &error, &eventBase) == 0)
                reason = $"the X server at DISPLAY={name} offers no OpenGL (GLX)";
        }
        if (reason != null) connection.Dispose();
        return connection;
    }

    sealed class Connection : IDisposable
    {
        IntPtr m_display;
        readonly delegate* unmanaged<IntPtr, int> m_close;

        public Connection(IntPtr display, delegate* unmanaged<IntPtr, int> close) { m_display = display; m_close = close; }

        public void Dispose()
        {
            if (m_display == IntPtr.Zero) return;
            m_close(m_display);
            m_display = IntPtr.Zero;
        }
    }

    /// <summary>The one line a player sees when no window can be opened.</summary>
    public static string Message(string reason) =>
        $"No display could be opened ({reason}). Run the game on a desktop, or in a virtual display: xvfb-run -a dotnet Kalvora.dll";
}
