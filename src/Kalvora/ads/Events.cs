using Kalvora.Platform.Core;
using Kalvora.Platform.Sdk;

namespace Kalvora.Ads;

/// <summary>The attribution event names of the system.</summary>
public static class EventNames
{
    public const string GameStart = "GameStart";
    /// <summary>Followed by the game number in decimal.</summary>
    public const string EnterGamePrefix = "Enter_Game_";
    public const string ShowRv = "Show_RV";
    public const string ShowInter = "Show_Inter";
    public const string ShowBanner = "Show_Banner";
    public const string FinishGame1 = "Finish_Game_1";
    public const string FinishGame2 = "Finish_Game_2";
    public const string FinishGame3 = "Finish_Game_3";
    public const string FinishGame4 = "Finish_Game_4";
    public const string EnterShop = "Enter_Shop";
    public const string BuySkin = "Buy Skin";
}

/// <summary>Sends one usage event to the attribution network.</summary>
public static class AFEvent
{
    /// <summary>Sends <paramref name="eventName"/> with the single value eventName → <paramref name="eventValue"/> (which may be null).</summary>
    public static void OnTrickEvent(string eventName, string eventValue) => EventSender.Send(eventName, eventValue);
}

/// <summary>Sends one usage event to the attribution network; the same as <see cref="AFEvent"/>.</summary>
public static class Tracking
{
    public static void Track(string eventName, string value) => EventSender.Send(eventName, value);
}

static class EventSender
{
    public static void Send(string eventName, string value)
    {
        if (string.IsNullOrEmpty(eventName))
        {
            Log.Line("An event without a name was not sent.");
            return;
        }
        var values = new Dictionary<string, string>(1) { [eventName] = value };
        Attribution.Current.SendEvent(eventName, values);
    }
}
