/*
 * Checks a static store of named settings that is filled from several layers and read as text,
 * number or switch. A later layer hides an earlier one: default, file, environment, command line.
 * Values that cannot be read as the wanted kind, or lie outside the range, give way to the default
 * and leave a log line. The constructor and Dispose both clear the store.
 */
using Kalvora.Platform.Core;
using Kalvora.Platform.Sdk;
using Kalvora.Platform.Shell;

namespace Kalvora.Platform.Tests.Shell;

[Collection("Engine")]
public class SettingsTests : IDisposable
{
    const string Key = "test.layered_value";
    readonly string m_dir = Directory.CreateTempSubdirectory("kalvora-settings-").FullName;

    public SettingsTests() => Settings.Clear();

    public void Dispose()
    {
        // Environment variables belong to the whole process, and setting null deletes this one.
        Environment.SetEnvironmentVariable(Settings.EnvironmentName(Key), null);
        Settings.Clear();
        Directory.Delete(m_dir, true);
    }

    [Fact]
    public void Each_layer_beats_the_one_before_default_file_environment_command_line()
    {
        // The lower layers stay in place as each new one is added, so every check shows one layer
        // winning over all those before it.
        Settings.SetDefault(Key, "default");
        Assert.Equal("default", Settings.Get(Key));

        var file = Path.Combine(m_dir, "settings.json");
        File.WriteAllText(file, $"{{\"{Key}\": \"file\", \"other\": 3}}");
        Settings.LoadFile(file);
        Assert.Equal("file", Settings.Get(Key));
        Assert.Equal(3, Settings.GetInt("other"));

        Environment.SetEnvironmentVariable(Settings.EnvironmentName(Key), "environment");
        // The variable is seen without any reload, although it was set after the file had been
        // read.
        Assert.Equal("environment", Settings.Get(Key));

        Assert.True(Settings.ParseAssignment(Key + "=command line"));
        Assert.Equal("command line", Settings.Get(Key));
    }

    public static TheoryData<string, string, string, string> Refused => new()
    {
        // key, value given, the kind read, the value used
        { DesktopAdSettings.Fill, "maybe", "bool", "true" },
        { DesktopAdSettings.VideoSeconds, "-2", "seconds", "5" },
        { DesktopAdSettings.VideoSeconds, "NaN", "seconds", "5" },
        { DesktopAdSettings.LoadSeconds, "Infinity", "seconds", "1" },
        { DesktopAdSettings.InitSeconds, "1e400", "seconds", "0.5" },
        { DesktopAdSettings.InitSeconds, "soon", "seconds", "0.5" },
        { DesktopAdSettings.FailFirstLoads, "-1", "count", "0" },
        { DesktopAdSettings.FailFirstLoads, "2.5", "count", "0" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void A_value_of_the_wrong_kind_or_range_falls_back_to_the_default_with_one_log_line(string key, string value, string kind, string used)
    {
        DesktopAdSettings.RegisterDefaults();
        Settings.Set(key, value);
        using var log = Log.Capture();
        // Three reads of the same bad value must give the default each time but only one log line
        // in total.
        for (int i = 0; i < 3; i++)
        {
            // The fallbacks passed here, false, 99 and 7, differ from every expected value, so a
            // pass proves that the registered default wins over the caller's.
            string read = kind switch
            {
                "bool" => Settings.GetBool(key, false) ? "true" : "false",
                "seconds" => Settings.GetFloat(key, 99f, 0f, 86400f).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => Settings.GetInt(key, 7, 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            Assert.Equal(used, read);
        }
        var line = Assert.Single(log.Lines);
        Assert.Contains($"\"{key}\"", line);
        Assert.Contains($"\"{value}\"", line);
        Assert.EndsWith($"using {used}.", line);
    }

    [Fact]
    public void Values_in_range_are_read_without_a_word()
    {
        // "off" is read as false against a true fallback, and 0 and 12 lie exactly on a limit,
        // which shows that the limits are inclusive.
        Settings.Set("a", "0"); Settings.Set("b", "off"); Settings.Set("c", "12");
        using var log = Log.Capture();
        Assert.Equal(0f, Settings.GetFloat("a", 1f, 0f, 10f));
        Assert.False(Settings.GetBool("b", true));
        Assert.Equal(12, Settings.GetInt("c", 0, 0, 12));
        Assert.Empty(log.Lines);
    }
}
