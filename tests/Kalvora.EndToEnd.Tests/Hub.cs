namespace Kalvora.EndToEnd.Tests;

/// <summary>Names and run settings shared by the hub's tests.</summary>
static class Hub
{
    public const string Screen = "MainMenuControl";
    public static readonly int[] Prices = { 0, 0, 300, 500, 800 };   // by game number; game 1 is free

    /// <summary>A hub run whose desktop ad network is quick: ready at once, short videos.</summary>
    public static GameOptions Run(string script)
    {
        var o = new GameOptions { Script = script };
        o.Set("ads.init_seconds=0").Set("ads.load_seconds=0.1").Set("ads.video_seconds=" + VideoSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return o;
    }

    public const float VideoSeconds = 1f;

    /// <summary>The first script line of a run that uses advertisements: the network is up and a video loaded.</summary>
    public const string AdsReady = "wait 0.5\n";

    /// <summary>Script lines that sit through a rewarded video to its end and close the overlay.</summary>
    public static string WatchToTheEnd => FormattableString.Invariant($"wait {VideoSeconds + 0.5f}\ntap {AdOverlayClose}\nwait 0.3\n");

    public const string AdOverlay = "AdOverlay";
    public const string AdOverlayClose = "AdOverlay/Close";
}
