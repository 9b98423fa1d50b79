namespace Kalvora.Ads;

/// <summary>What a rewarded video pays, so its overlay celebrates the right thing (coins only for gold).</summary>
public enum RewardLook { Gift, Gold }

/// <summary>
/// The advertisement overlay's own words ("Advertisement", "Reward in {0}", ...), looked up by id in the
/// interface language. The game points <see cref="Lookup"/> at its text table; an id the table lacks keeps
/// its English text.
/// </summary>
public static class AdTexts
{
    public const string Advertisement = "ad_title";
    public const string RewardIn = "ad_reward_in";
    public const string CloseIn = "ad_close_in";
    public const string RewardEarned = "ad_reward_earned";
    public const string Forfeit = "ad_forfeit";
    public const string Install = "ad_install";

    static readonly Dictionary<string, string> s_english = new()
    {
        [Advertisement] = "Advertisement",
        [RewardIn] = "Reward in {0}",
        [CloseIn] = "Close in {0}",
        [RewardEarned] = "Reward earned",
        [Forfeit] = "Close now and miss the reward",
        [Install] = "INSTALL",
    };

    /// <summary>Text by id in the interface language, or null when the table has none.</summary>
    public static Func<string, string> Lookup { get; set; }

    /// <summary>What the next rewarded video pays; set just before asking for one, read (and reset) when it shows.</summary>
    public static RewardLook NextReward { get; set; } = RewardLook.Gift;

    public static string Get(string id)
    {
        var text = Lookup?.Invoke(id);
        if (!string.IsNullOrEmpty(text) && text != id) return text;
        return s_english.TryGetValue(id, out var english) ? english : id;
    }

    /// <summary>A text with its number filled in (a translation without "{0}" gets the number appended).</summary>
    public static string Format(string id, int value)
    {
        var text = Get(id);
        return text.Contains("{0}") ? text.Replace("{0}", value.ToString()) : text + " " + value;
    }
}
