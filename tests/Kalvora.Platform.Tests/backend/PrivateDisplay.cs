using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kalvora.Platform.Tests.Backend;

/// <summary>
/// A virtual X display of the window tests' own. The server picks a free display number itself and
/// writes it once it accepts connections (-displayfd), so no other run on the machine can take the
/// number in between or hand us a server that is not ready yet. DISPLAY is set for the whole test
/// process, native code included.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    readonly Process m_server;
    public string Name { get; }

    public PrivateDisplay()
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            psi.ArgumentList.Add(a);
        try { m_server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("The window tests need Xvfb (apt-get install -y xvfb): " + e.Message, e);
        }
        var errors = m_server.StandardError.ReadToEndAsync();
        // The first line is the display number, written when the server is ready; nothing comes if it dies.
        var line = m_server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromMinutes(2)) || !int.TryParse(line.Result, out int number))
        {
            Stop();
            throw new InvalidOperationException("Xvfb did not start: " + (errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result : ""));
        }
        Name = ":" + number;
        Environment.SetEnvironmentVariable("DISPLAY", Name);
        if (setenv("DISPLAY", Name, 1) != 0) throw new InvalidOperationException("setenv DISPLAY failed");
        // An authority file made for another server would only get in the way of ours, which asks for none.
        Environment.SetEnvironmentVariable("XAUTHORITY", null);
        unsetenv("XAUTHORITY");
    }

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    static extern int unsetenv(string name);

    void Stop()
    {
        try
        {
            if (!m_server.HasExited)
            {
                m_server.Kill();
                m_server.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Stop();
        m_server.Dispose();
    }
}

/// <summary>
/// The tests that open real windows: one at a time (raylib keeps one window a process) and never beside the
/// "Engine" collection's tests (both run apart from everything else), on a private display.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<PrivateDisplay> { }
