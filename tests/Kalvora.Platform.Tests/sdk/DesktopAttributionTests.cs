/*
 * Checks that analytics events end up in a file as one JSON object per line, with a name and a set
 * of values. Each test sends events into a temporary folder of its own and reads the file back,
 * parsing every line separately. Dispose removes the folder afterwards.
 */
using System.Text.Json;
using Kalvora.Platform.Core;
using Kalvora.Platform.Sdk;

namespace Kalvora.Platform.Tests.Sdk;

[Collection("Engine")]
public class DesktopAttributionTests : IDisposable
{
    /// <summary>
    /// Only a unique path; the folder is not created here, which is why Dispose first asks whether
    /// it exists.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "kalvora-events-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>
    /// Parse throws on a broken or mixed line, so reading the file is itself a check that lines are
    /// whole.
    /// </summary>
    static JsonDocument[] ReadLines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l)).ToArray();

    [Fact]
    public void Each_event_is_one_flushed_json_line_with_name_and_values_including_nulls()
    {
        using var events = new DesktopAttribution(Path.Combine(m_dir, "nested"));
        events.SendEvent("GameStart", new Dictionary<string, string> { ["GameStart"] = "第一次开始游戏" });
        events.SendEvent("Show_RV", new Dictionary<string, string> { ["Show_RV"] = null });
        // The quotes and the line break have to be escaped in the file, or this event would spread
        // over two lines.
        events.SendEvent("Buy Skin", new Dictionary<string, string> { ["Buy Skin"] = "Buy Skin \"3\"\n" });

        // Read while the writer is still open: every line is already on disk.
        var lines = ReadLines(events.FilePath);
        Assert.Equal(3, lines.Length);
        Assert.Equal("GameStart", lines[0].RootElement.GetProperty("name").GetString());
        Assert.Equal("第一次开始游戏", lines[0].RootElement.GetProperty("values").GetProperty("GameStart").GetString());
        Assert.Equal(JsonValueKind.Null, lines[1].RootElement.GetProperty("values").GetProperty("Show_RV").ValueKind);
        Assert.Equal("Buy Skin \"3\"\n", lines[2].RootElement.GetProperty("values").GetProperty("Buy Skin").GetString());
        // Looks at the raw text: the parsed checks above would also pass if the characters were
        // written as escapes.
        Assert.Contains("第一次开始游戏", File.ReadAllText(events.FilePath));
    }

    [Fact]
    public void Events_from_many_threads_never_share_or_split_a_line_and_a_new_run_appends()
    {
        using (var events = new DesktopAttribution(m_dir))
        {
            // The values are 0 to 49 characters long, so that lines of different lengths compete
            // for the file.
            Parallel.For(0, 400, i =>
                events.SendEvent("E" + i, new Dictionary<string, string> { ["E" + i] = new string('v', i % 50) }));
        }
        using (var again = new DesktopAttribution(m_dir))
            again.SendEvent("Later", new Dictionary<string, string>());

        var lines = ReadLines(Path.Combine(m_dir, DesktopAttribution.FileName));
        // 400 events and the later one make 401. As many distinct names show that none was lost or
        // written twice.
        Assert.Equal(401, lines.Length);
        var names = lines.Select(l => l.RootElement.GetProperty("name").GetString()).ToHashSet();
        Assert.Equal(401, names.Count);
        Assert.Equal("Later", lines[^1].RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_the_game_goes_on()
    {
        Directory.CreateDirectory(m_dir);
        // A plain file where a parent folder is needed makes it impossible to create "below".
        var blocker = Path.Combine(m_dir, "file");
        File.WriteAllText(blocker, "");
        using var events = new DesktopAttribution(Path.Combine(blocker, "below"));
        using var log = Log.Capture();
        // Two sends, here without values, must give one log line between them and no exception.
        events.SendEvent("A", null);
        events.SendEvent("B", null);
        Assert.Single(log.Lines);
    }
}
