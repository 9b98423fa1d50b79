#nullable enable
using System.Diagnostics;
using System.Runtime.InteropServices;
using Kalvora.Platform.Backend;

namespace Kalvora.Platform.Tests.Backend;

/// <summary>
/// The compose table is skipped through the native environment only: the window libraries see the empty
/// file, the program's own environment and the programs it starts do not (a browser opened for a link keeps
/// the user's compose key).
/// </summary>
public class XInputMethodTests
{
    [DllImport("libc", EntryPoint = "getenv")]
    static extern IntPtr GetNativeVariable(string name);

    static string? Native(string name) => Marshal.PtrToStringUTF8(GetNativeVariable(name));

    static string ChildSees(string name)
    {
        var start = new ProcessStartInfo("sh", new[] { "-c", $"printf '[%s]' \"${name}\"" }) { RedirectStandardOutput = true };
        using var child = Process.Start(start)!;
        string seen = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        return seen;
    }

    [Fact]
    public void The_window_libraries_get_an_empty_compose_table_and_started_programs_the_environment_as_it_was()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? before = Environment.GetEnvironmentVariable("XCOMPOSEFILE");
        string childBefore = ChildSees("XCOMPOSEFILE");

        XInputMethod.SkipComposeTable();

        // A compose file named before (by the user, or by an earlier call) is kept.
        Assert.Equal(before ?? "/dev/null", Native("XCOMPOSEFILE"));
        Assert.Equal(before, Environment.GetEnvironmentVariable("XCOMPOSEFILE"));
        Assert.Equal(childBefore, ChildSees("XCOMPOSEFILE"));
    }
}
