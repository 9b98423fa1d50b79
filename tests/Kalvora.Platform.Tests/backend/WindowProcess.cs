using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kalvora.Platform.Tests.Backend;

/// <summary>
/// Runs a window test in a test host of its own. raylib keeps one window and one GLFW context per
/// process; opening a second window after the first one closed crashed the whole host now and then
/// (and with it every result of the run). In a process of its own a test that dies is one failed test
/// with its output, never a lost run.
/// </summary>
internal static class WindowProcess
{
    const string ChildVariable = "KALVORA_WINDOW_TEST";
    static readonly TimeSpan s_limit = TimeSpan.FromMinutes(5);

    /// <summary>
    /// In the test run: starts the calling test alone in a fresh host, fails when it fails, and returns true
    /// (the caller returns). In that fresh host: returns false, so the caller runs its body.
    /// </summary>
    public static bool RanElsewhere(Type testClass, [CallerMemberName] string method = "")
    {
        string name = testClass.FullName + "." + method;
        if (Environment.GetEnvironmentVariable(ChildVariable) == name) return false;

        var results = Directory.CreateTempSubdirectory("kalvora-window-test-");
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "test", testClass.Assembly.Location, "--filter", "FullyQualifiedName=" + name,
                         "--results-directory", results.FullName, "--nologo" })
                psi.ArgumentList.Add(a);
            psi.Environment[ChildVariable] = name;
            psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";

            var output = new StringBuilder();
            using var child = Process.Start(psi)!;
            child.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            if (!child.WaitForExit(s_limit))
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                Assert.Fail($"{name} did not finish within {s_limit.TotalMinutes} minutes:\n{output}");
            }
            child.WaitForExit();
            string text;
            lock (output) text = output.ToString();
            Assert.True(child.ExitCode == 0 && text.Contains("Passed!"), $"{name} failed in its own test host (exit code {child.ExitCode}):\n{text}");
            return true;
        }
        finally
        {
            try { results.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
