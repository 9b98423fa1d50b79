/*
 * Checks that both event senders pass an event to the sink in Attribution.Current with a single
 * value keyed by the event's own name. That sink is static, so each test puts a recording one in
 * place and sets a NullAttribution in finally, even when an assertion fails.
 */
using Kalvora.Ads;
using Kalvora.Platform.Core;
using Kalvora.Platform.Sdk;

namespace Kalvora.Tests.Ads;

[Collection("Statics")]
public class EventSenderTests
{
    public static TheoryData<Action<string, string>> Senders => new() { AFEvent.OnTrickEvent, Tracking.Track };

    [Theory]
    [MemberData(nameof(Senders))]
    public void Each_event_carries_one_value_under_its_own_name(Action<string, string> send)
    {
        var events = new MemoryAttribution();
        Attribution.Current = events;
        try
        {
            send("GameStart", "第一次开始游戏");
            send("Show_RV", null);
            send("Enter_Shop", "");
            var sent = events.Events;
            Assert.Equal(new[] { "GameStart", "Show_RV", "Enter_Shop" }, sent.Select(e => e.Name).ToArray());
            Assert.Equal("第一次开始游戏", Assert.Single(sent[0].Values, kv => kv.Key == "GameStart").Value);
            // A null value still travels as an entry under the event's name and stays distinct
            // from the empty text below.
            Assert.Null(Assert.Single(sent[1].Values).Value);
            Assert.Equal("", Assert.Single(sent[2].Values).Value);
        }
        finally { Attribution.Current = new NullAttribution(); }
    }

    [Fact]
    public void An_event_without_a_name_is_reported_and_not_sent()
    {
        var events = new MemoryAttribution();
        Attribution.Current = events;
        try
        {
            using var log = Log.Capture();
            AFEvent.OnTrickEvent(null, "x");
            Assert.Empty(events.Events);
            // The missing name costs one log line and no exception.
            Assert.Single(log.Lines);
        }
        finally { Attribution.Current = new NullAttribution(); }
    }
}
