using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kalvora.Platform.Backend;

/// <summary>Keeps raylib and the sound libraries below it from filling the console with routine lines.</summary>
internal static unsafe class RaylibLog
{
    static bool s_alsaQuiet;

    /// <summary>raylib prints every texture and shader it loads at its default level; keep warnings and errors.</summary>
    public static void Quiet() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    /// <summary>Runs a call with raylib's log limited to errors (an expected failure is not worth a warning).</summary>
    public static T ErrorsOnly<T>(Func<T> call)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { return call(); }
        finally { Quiet(); }
    }

    /// <summary>
    /// A machine without a sound card makes ALSA print a page of configuration errors to stderr while
    /// the audio device is probed. Those are expected (we fall back to silence), so its error handler
    /// is replaced by one that drops them. Only ALSA's own message printing is affected.
    /// </summary>
    public static void QuietAlsa()
    {
        if (s_alsaQuiet || !OperatingSystem.IsLinux()) return;
        s_alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        // The library stays loaded: the handler must outlive every later ALSA call.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler;
        set(&IgnoreAlsaError);
    }

    /// <summary>ALSA's handler is variadic; the fixed leading arguments are all it needs to accept.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }
}
