using System.Diagnostics;
using System.Globalization;
using Kalvora.Platform.Core;

namespace Kalvora.Platform.Shell;

/// <summary>Language codes of the device, as the games store them.</summary>
public enum SystemLanguage
{
    Chinese = 6,
    English = 10,
    French = 14,
    German = 15,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Portuguese = 28,
    Russian = 30,
    Spanish = 34,
    Hindi = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>The host application: identifier, device language, opening links, quitting.</summary>
public static class AppShell
{
    /// <summary>The application identifier (also the store page id).</summary>
    public static string Identifier { get; set; } = "com.kalvora.collection";
    public static bool QuitRequested { get; private set; }
    /// <summary>When false, links are only logged (tests and automation never start a browser).</summary>
    public static bool OpenLinks { get; set; } = true;
    public static readonly List<string> OpenedUrls = new();

    static SystemLanguage? s_language;

    /// <summary>The device language, or the one given on the command line.</summary>
    public static SystemLanguage SystemLanguage
    {
        get => s_language ??= FromCulture(CultureInfo.CurrentUICulture);
        set => s_language = value;
    }

    public static SystemLanguage FromCulture(CultureInfo culture) => FromCode(culture.Name);

    /// <summary>Maps a language tag ("ru", "zh-TW", "pt-BR") to its code; unknown tags map to Unknown.</summary>
    public static SystemLanguage FromCode(string tag)
    {
        if (string.IsNullOrWhiteSpace(tag)) return SystemLanguage.English;
        var t = tag.Trim().Replace('_', '-').ToLowerInvariant();
        if (t is "zh-tw" or "zh-hk" or "zh-hant" or "zh-mo") return SystemLanguage.ChineseTraditional;
        if (t.StartsWith("zh")) return SystemLanguage.ChineseSimplified;
        var primary = t.Split('-')[0];
        return primary switch
        {
            "en" or "c" or "" => SystemLanguage.English,
            "ru" => SystemLanguage.Russian,
            "ja" or "jp" => SystemLanguage.Japanese,
            "pt" => SystemLanguage.Portuguese,
            "id" or "in" => SystemLanguage.Indonesian,
            "hi" => SystemLanguage.Hindi,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "it" => SystemLanguage.Italian,
            "ko" => SystemLanguage.Korean,
            "es" => SystemLanguage.Spanish,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>Opens a link in the desktop's browser or mail program; the address is passed as one argument, never through a shell.</summary>
    public static void OpenUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        OpenedUrls.Add(url);
        Log.Line("Open URL: " + url);
        if (!OpenLinks) return;
        if (!(url.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)
              || url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) || url.StartsWith("market://", StringComparison.OrdinalIgnoreCase)))
        {
            Log.Line("Refused to open a link that is not a web or mail address.");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.ArgumentList.Add(url);
            Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Line("Could not open the link: " + e.Message);
        }
    }

    public static void Quit() => QuitRequested = true;
    public static void ResetQuit() => QuitRequested = false;
}
