using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kalvora.EndToEnd.Tests;

/// <summary>
/// Finds the built game, and builds it once per test run when it is not there. The game is run from its own
/// output folder (src/Kalvora/bin/CONFIG/net10.0) so its assets are the ones a player gets.
/// </summary>
public static class GameBuild
{
    static readonly object s_lock = new();
    static string s_dll;

    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>The configuration this test assembly was built in; the game is taken from the same one.</summary>
    public static string Configuration { get; } = FindConfiguration();

    public static string OutputDirectory => Path.Combine(RepoRoot, "src", "Kalvora", "bin", Configuration, "net10.0");

    public static string GameDll
    {
        get
        {
            lock (s_lock)
            {
                if (s_dll != null) return s_dll;
                var dll = Path.Combine(OutputDirectory, "Kalvora.dll");
                if (!File.Exists(dll)) Build();
                if (!File.Exists(dll)) throw new InvalidOperationException($"The game was built but {dll} is still missing.");
                return s_dll = dll;
            }
        }
    }

    static void Build()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = RepoRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "build", "src/Kalvora", "-c", Configuration, "--nologo", "-v", "q" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException("Building the game took longer than 5 minutes.");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"`dotnet build src/Kalvora -c {Configuration}` failed:\n{stdout.Result}\n{stderr.Result}");
    }

    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kalvora.slnx"))) return dir.FullName;
        throw new InvalidOperationException($"No Kalvora.slnx above {AppContext.BaseDirectory}; run the tests from the repository.");
    }

    static string FindConfiguration()
    {
        var env = Environment.GetEnvironmentVariable("KALVORA_CONFIGURATION");
        if (!string.IsNullOrEmpty(env)) return env;
        // .../tests/Kalvora.EndToEnd.Tests/bin/<Configuration>/net10.0/
        var parts = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar).Split(Path.DirectorySeparatorChar);
        int bin = Array.LastIndexOf(parts, "bin");
        return bin >= 0 && bin + 1 < parts.Length ? parts[bin + 1] : "Debug";
    }
}

/// <summary>
/// A folder per test: "data" is the player's data folder, "work" holds the script and the files it writes.
/// Deleted at the end unless KALVORA_E2E_KEEP is set (then the path is printed in failures for a look).
/// </summary>
public sealed class Sandbox : IDisposable
{
    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string WorkDir => Path.Combine(Root, "work");

    public Sandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "kalvora-e2e", Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(WorkDir);
    }

    public string Work(string name) => Path.Combine(WorkDir, name);
    public string Data(string name) => Path.Combine(DataDir, name);

    public void Dispose()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("KALVORA_E2E_KEEP"))) return;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>How to run the game once.</summary>
public sealed class GameOptions
{
    /// <summary>Script steps, one a line; null runs without a script (then set <see cref="Frames"/>).</summary>
    public string Script;
    public int? Frames;
    public string Scene;
    /// <summary>"key=value" settings passed with --set.</summary>
    public readonly List<string> Settings = new();
    public float FixedDt = 0.016666f;
    public bool DumpScene = true;
    public bool Screenshot = true;
    public string Lang = "en";
    /// <summary>Run this Kalvora.dll instead of the built one (a copied, altered build).</summary>
    public string GameDll;
    /// <summary>Pass exactly these arguments and nothing of our own (for command-line tests).</summary>
    public string[] RawArguments;
    public string[] ExtraArguments = Array.Empty<string>();
    // Only a guard against a hung game: runs are deterministic (fixed steps), so a loaded machine makes them slower, never different.
    public TimeSpan Timeout = TimeSpan.FromSeconds(180);
    /// <summary>Options of the virtual X server the game runs in.</summary>
    public string ServerArgs = "-screen 0 1280x1024x24";
    /// <summary>Set to run the game without a virtual display, with DISPLAY set to this ("" leaves it unset).</summary>
    public string DisplayWithoutServer;

    public GameOptions Set(string assignment) { Settings.Add(assignment); return this; }
}

/// <summary>Runs the real game in a real window under Xvfb.</summary>
public static class GameRun
{
    public const string FinalDump = "final-dump.json";
    public const string FinalScreenshot = "final.png";
    static int s_display = 100 + Environment.ProcessId % 200 * 10;

    public static RunResult Run(Sandbox box, GameOptions options)
    {
        using var running = Start(box, options);
        return running.WaitForResult();
    }

    public static RunningGame Start(Sandbox box, GameOptions options) =>
        RunningGame.Start(box, options, BuildArguments(box, options));

    static List<string> BuildArguments(Sandbox box, GameOptions o)
    {
        if (o.RawArguments != null) return o.RawArguments.ToList();
        var args = new List<string> { "--data-dir", box.DataDir, "--fixed-dt", o.FixedDt.ToString("0.######", CultureInfo.InvariantCulture) };
        if (o.Lang != null) args.AddRange(new[] { "--lang", o.Lang });
        if (o.Scene != null) args.AddRange(new[] { "--scene", o.Scene });
        if (o.Frames.HasValue) args.AddRange(new[] { "--frames", o.Frames.Value.ToString(CultureInfo.InvariantCulture) });
        if (o.Script != null)
        {
            var script = box.Work("script.txt");
            File.WriteAllText(script, o.Script);
            args.AddRange(new[] { "--script", script });
        }
        if (o.DumpScene) args.AddRange(new[] { "--dump-scene", box.Work(FinalDump) });
        if (o.Screenshot) args.AddRange(new[] { "--screenshot", box.Work(FinalScreenshot) });
        foreach (var s in o.Settings) args.AddRange(new[] { "--set", s });
        args.AddRange(o.ExtraArguments);
        return args;
    }

    /// <summary>A display number that no server holds now (for runs that must find no server there).</summary>
    internal static int NextDisplay()
    {
        while (true)
        {
            int n = Interlocked.Increment(ref s_display);
            if (n > 5000) Interlocked.Exchange(ref s_display, 100);
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        }
    }
}

/// <summary>
/// A virtual X server of one run. It picks a free display number itself and writes it once it accepts
/// connections (-displayfd): choosing a number first and starting a server on it races with every other
/// run on the machine, and a run could end up on another run's server, which then goes away under it.
/// </summary>
sealed class VirtualDisplay : IDisposable
{
    readonly Process m_server;
    public string Name { get; }

    VirtualDisplay(Process server, string name) { m_server = server; Name = name; }

    public static VirtualDisplay Start(string serverArgs)
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -noreset: a server resets when its last client leaves, and refuses connections while it does.
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        foreach (var a in serverArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        Process server;
        try { server = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is not installed (apt-get install -y xvfb): " + e.Message, e);
        }
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        // The number comes when the server is ready; if the server dies, the line ends empty.
        if (line.Wait(TimeSpan.FromMinutes(2)) && int.TryParse(line.Result, out int number))
            return new VirtualDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
        try { server.Kill(); } catch (InvalidOperationException) { }
        server.WaitForExit(10_000);
        throw new InvalidOperationException("Xvfb did not start: " + (errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result : ""));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (!m_server.HasExited)
            {
                // SIGTERM lets the server remove its lock and socket files; a server that does not go is killed.
                kill(m_server.Id, 15);
                if (!m_server.WaitForExit(10_000)) m_server.Kill();
                m_server.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        m_server.Dispose();
    }
}

/// <summary>A game process in a virtual display of its own; kill it on purpose or wait for it to end.</summary>
public sealed class RunningGame : IDisposable
{
    readonly Sandbox m_box;
    readonly GameOptions m_options;
    readonly Process m_process;
    readonly VirtualDisplay m_display;
    readonly StringBuilder m_stdout = new(), m_stderr = new();
    readonly Stopwatch m_clock = Stopwatch.StartNew();

    RunningGame(Sandbox box, GameOptions options, List<string> args, string dll)
    {
        m_box = box;
        m_options = options;
        bool direct = options.DisplayWithoutServer != null;
        if (!direct) m_display = VirtualDisplay.Start(options.ServerArgs);
        try { m_process = Launch(dll, args, direct ? options.DisplayWithoutServer : m_display.Name); }
        catch
        {
            m_display?.Dispose();
            throw;
        }
    }

    internal static RunningGame Start(Sandbox box, GameOptions options, List<string> args) =>
        new(box, options, args, options.GameDll ?? GameBuild.GameDll);

    Process Launch(string dll, List<string> args, string display)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = m_box.WorkDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display == "") psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        // The private server asks for no authority; a file made for another server would only get in the way.
        psi.Environment.Remove("XAUTHORITY");
        // Nothing of the developer's own machine leaks in: no default data folder, no settings from the environment.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(m_box.Root, "xdg");
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var key in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(k => k.StartsWith("KALVORA_", StringComparison.Ordinal)))
            psi.Environment.Remove(key);
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (m_stdout) m_stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (m_stderr) m_stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public string Stdout { get { lock (m_stdout) return m_stdout.ToString(); } }
    public string Stderr { get { lock (m_stderr) return m_stderr.ToString(); } }
    public bool HasExited => m_process.HasExited;

    /// <summary>Polls until the condition holds; false when the game ended or the time ran out first.</summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            if (m_process.HasExited) return condition();
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Sends SIGKILL to the game process, as a crash or a task killer would.</summary>
    public void KillGameHard()
    {
        if (m_process.HasExited) throw new InvalidOperationException("The game had already ended.\n" + Stdout + Stderr);
        ProcessTree.Kill9(m_process.Id);
    }

    public RunResult WaitForResult()
    {
        var left = m_options.Timeout - m_clock.Elapsed;
        if (left < TimeSpan.Zero || !m_process.WaitForExit(left))
        {
            m_process.Kill(entireProcessTree: true);
            m_process.WaitForExit(5000);
            throw new TimeoutException($"The game did not end within {m_options.Timeout.TotalSeconds:0} s; killed.\n" + Describe());
        }
        m_process.WaitForExit(); // drains the output readers
        return new RunResult(m_box, m_process.ExitCode, Stdout, Stderr, m_clock.Elapsed);
    }

    string Describe() => $"sandbox: {m_box.Root}\nstdout:\n{Tail(Stdout)}\nstderr:\n{Tail(Stderr)}";

    internal static string Tail(string s, int lines = 40)
    {
        var all = s.Split('\n');
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }

    public void Dispose()
    {
        try { if (!m_process.HasExited) m_process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        m_process.Dispose();
        m_display?.Dispose();
    }
}

/// <summary>Walks /proc for the children of a process.</summary>
static class ProcessTree
{
    public static List<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // "pid (comm) state ppid ..."; comm may hold spaces or parentheses, so read after the last ')'.
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(rest[1], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        var result = new List<int>();
        var queue = new Queue<int>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            int p = queue.Dequeue();
            foreach (var (child, parent) in parents)
                if (parent == p) { result.Add(child); queue.Enqueue(child); }
        }
        return result;
    }

    public static string CommandLine(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return ""; }
    }

    public static void Kill9(int pid)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-9 {pid}") { UseShellExecute = false })!;
        kill.WaitForExit();
        if (kill.ExitCode != 0) throw new InvalidOperationException($"kill -9 {pid} failed.");
    }
}

/// <summary>What one run left behind: exit code, output, the scene dump, the data folder's files.</summary>
public sealed class RunResult
{
    readonly Sandbox m_box;
    public int ExitCode { get; }
    public string Stdout { get; }
    public string Stderr { get; }
    public TimeSpan Elapsed { get; }

    public RunResult(Sandbox box, int exitCode, string stdout, string stderr, TimeSpan elapsed)
    {
        m_box = box;
        ExitCode = exitCode;
        Stdout = stdout;
        Stderr = stderr;
        Elapsed = elapsed;
    }

    /// <summary>The dump written on exit (--dump-scene).</summary>
    public SceneDumpView Dump => DumpFile(GameRun.FinalDump);

    /// <summary>A dump written by a script step ("dump NAME").</summary>
    public SceneDumpView DumpFile(string name)
    {
        var path = m_box.Work(name);
        if (!File.Exists(path)) throw new Xunit.Sdk.XunitException($"No scene dump {name} was written.\n{Describe()}");
        return SceneDumpView.Load(path);
    }

    public bool HasDump(string name) => File.Exists(m_box.Work(name));

    public string ScreenshotPath => m_box.Work(GameRun.FinalScreenshot);

    public string[] LogLines
    {
        get
        {
            var path = m_box.Data("kalvora.log");
            return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>();
        }
    }

    public List<GameEvent> Events => GameEvent.ReadAll(m_box.Data("events.jsonl"));

    /// <summary>Output for failure messages: exit code and the last lines of both streams.</summary>
    public string Describe() =>
        $"exit code {ExitCode}, sandbox {m_box.Root}\nstdout:\n{RunningGame.Tail(Stdout)}\nstderr:\n{RunningGame.Tail(Stderr)}";

    /// <summary>Fails with the run's output unless the game ended normally.</summary>
    public RunResult AssertCleanExit()
    {
        if (ExitCode != 0) throw new Xunit.Sdk.XunitException("The game did not exit cleanly: " + Describe());
        return this;
    }
}

/// <summary>One attribution event as written to events.jsonl.</summary>
public sealed record GameEvent(string Name, IReadOnlyDictionary<string, string> Values)
{
    public static List<GameEvent> ReadAll(string path)
    {
        var list = new List<GameEvent>();
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            using var doc = JsonDocument.Parse(line);
            var values = new Dictionary<string, string>();
            if (doc.RootElement.TryGetProperty("values", out var v) && v.ValueKind == JsonValueKind.Object)
                foreach (var p in v.EnumerateObject())
                    values[p.Name] = p.Value.ValueKind == JsonValueKind.Null ? null : p.Value.ToString();
            list.Add(new GameEvent(doc.RootElement.GetProperty("name").GetString(), values));
        }
        return list;
    }
}

/// <summary>One object of a scene dump.</summary>
public sealed record DumpedObject(string Path, bool Active, IReadOnlyList<string> Components, string Text, float[] Rect)
{
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    public bool Has(string component) => Components.Contains(component);
    /// <summary>World position of an object of the 3D scene; null for canvas objects.</summary>
    public float[] Position { get; init; }
}

/// <summary>A parsed scene dump: the screen, the frame and every object by path.</summary>
public sealed class SceneDumpView
{
    public string Screen { get; }
    public long Frame { get; }
    public IReadOnlyList<DumpedObject> Objects { get; }
    public string Source { get; }

    SceneDumpView(string source, string screen, long frame, List<DumpedObject> objects)
    {
        Source = source;
        Screen = screen;
        Frame = frame;
        Objects = objects;
    }

    public static SceneDumpView Load(string path) => Parse(File.ReadAllText(path), path);

    public static SceneDumpView Parse(string json, string source = "dump")
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var objects = new List<DumpedObject>();
        foreach (var o in root.GetProperty("objects").EnumerateArray())
        {
            var components = o.GetProperty("components").EnumerateArray().Select(c => c.GetString()).ToList();
            string text = o.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            float[] rect = o.TryGetProperty("rect", out var r) ? r.EnumerateArray().Select(x => x.GetSingle()).ToArray() : null;
            float[] position = o.TryGetProperty("position", out var p) ? p.EnumerateArray().Select(x => x.GetSingle()).ToArray() : null;
            objects.Add(new DumpedObject(o.GetProperty("path").GetString(), o.GetProperty("active").GetBoolean(), components, text, rect) { Position = position });
        }
        return new SceneDumpView(source, root.GetProperty("screen").GetString(), root.GetProperty("frame").GetInt64(), objects);
    }

    /// <summary>
    /// The object at this full path, or else the one object that the names pick out: "GameButton2/Price" is an
    /// object named Price with an ancestor named GameButton2, however deep the layout nests it. Null if none;
    /// an ambiguous query fails, so a test never checks the wrong one of two objects.
    /// </summary>
    public DumpedObject Find(string nameOrPath)
    {
        var exact = Objects.FirstOrDefault(o => o.Path == nameOrPath);
        if (exact != null) return exact;
        var wanted = nameOrPath.Split('/');
        var matches = Objects.Where(o => Picks(o.Path.Split('/'), wanted)).ToList();
        if (matches.Count > 1)
            throw new Xunit.Sdk.XunitException($"\"{nameOrPath}\" is ambiguous in {Source}: {string.Join(", ", matches.Select(m => m.Path))}");
        return matches.FirstOrDefault();
    }

    static bool Picks(string[] path, string[] wanted)
    {
        if (path[^1] != wanted[^1]) return false;
        int w = wanted.Length - 2;
        for (int p = path.Length - 2; p >= 0 && w >= 0; p--)
            if (path[p] == wanted[w]) w--;
        return w < 0;
    }

    /// <summary>Like <see cref="Find"/> but fails with a list of what the dump holds.</summary>
    public DumpedObject Get(string nameOrPath) =>
        Find(nameOrPath) ?? throw new Xunit.Sdk.XunitException(
            $"No object \"{nameOrPath}\" in {Source} (screen {Screen}). Objects:\n{string.Join('\n', Objects.Select(o => o.Path))}");

    public IEnumerable<DumpedObject> Named(string name) => Objects.Where(o => o.Name == name);

    public IEnumerable<DumpedObject> Texts => Objects.Where(o => o.Text != null);

    /// <summary>The whole number a text shows (a counter); fails when the text is not one.</summary>
    public int Number(string nameOrPath)
    {
        var o = Get(nameOrPath);
        var digits = new string((o.Text ?? "").Where(c => char.IsDigit(c) || c == '-').ToArray());
        return int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
            ? n : throw new Xunit.Sdk.XunitException($"\"{o.Path}\" shows \"{o.Text}\", not a number ({Source}).");
    }
}
