using System.Text.RegularExpressions;
using Kalvora.Platform.Core;
using Kalvora.Platform.Shell;

namespace Kalvora.Puzzle.Hub;

/// <summary>
/// The store page and the support mail of the puzzle collection. Both are deployment settings; what is
/// opened is checked first, so a setting cannot turn the link into anything but a web page or a mail draft.
/// </summary>
public static partial class PuzzleLinks
{
    public const string STORE_SETTING = "puzzle.store_url";
    public const string MAIL_SETTING = "puzzle.support_mail";
    public const string SUBJECT = "Kalvora";

    public static void RegisterDefaults()
    {
        Settings.SetDefault(STORE_SETTING, "https://play.google.com/store/apps/details?id={0}");
        Settings.SetDefault(MAIL_SETTING, "support@kalvora.app");
    }

    [GeneratedRegex(@"^[A-Za-z0-9._%+\-]+@[A-Za-z0-9.\-]+\.[A-Za-z]{2,}$")]
    private static partial Regex MailAddress();

    [GeneratedRegex(@"^[A-Za-z0-9._\-]+$")]
    private static partial Regex Identifier();

    /// <summary>The store page of the application identifier; null when the setting or the identifier is not safe to open.</summary>
    public static string StoreUrl()
    {
        string id = AppShell.Identifier ?? "";
        string pattern = Settings.Get(STORE_SETTING, "") ?? "";
        if (!Identifier().IsMatch(id) || !pattern.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return null;
        string url = pattern.Replace("{0}", Uri.EscapeDataString(id));
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps ? uri.AbsoluteUri : null;
    }

    /// <summary>"mailto:" + the support address + "?subject=Kalvora"; null when the address is not a plain mail address.</summary>
    public static string MailUrl()
    {
        string address = (Settings.Get(MAIL_SETTING, "") ?? "").Trim();
        if (!MailAddress().IsMatch(address)) return null;
        return "mailto:" + address + "?subject=" + Uri.EscapeDataString(SUBJECT);
    }

    public static void OpenStore() => Open(StoreUrl(), STORE_SETTING);

    public static void OpenMail() => Open(MailUrl(), MAIL_SETTING);

    static void Open(string url, string setting)
    {
        if (url == null)
        {
            Log.Line($"The setting \"{setting}\" is not a link that can be opened; nothing was opened.");
            return;
        }
        AppShell.OpenUrl(url);
    }
}
