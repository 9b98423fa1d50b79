#nullable enable
using System.Runtime.InteropServices;

namespace Kalvora.Platform.Backend;

/// <summary>
/// The window library opens the X input method for typed text, and the input method reads the locale's
/// compose table: half a megabyte, character by character, about a fifth of opening a window on a software
/// display. Keys and pointers do not go through it; only typed text with compose sequences does.
/// </summary>
public static class XInputMethod
{
    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetNativeVariable(string name, string value, int overwrite);

    /// <summary>
    /// For a program that takes no typed text: the input method gets an empty compose table. Call it first
    /// thing, before the program starts threads of its own. A compose file the user named is kept. Only the
    /// process's native environment changes: programs started from it get the environment as it was.
    /// </summary>
    public static void SkipComposeTable()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (Environment.GetEnvironmentVariable("XCOMPOSEFILE") != null) return;
        // Changing a variable in the managed environment makes it keep a copy of the whole environment, and
        // started programs get that copy; the native change below then reaches only the libraries in this process.
        Environment.SetEnvironmentVariable("XCOMPOSEFILE", null);
        // Without the C library's call the table is read as before: slower, never wrong.
        try { SetNativeVariable("XCOMPOSEFILE", "/dev/null", 0); }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { }
    }
}
