/*
 * Checks the static event hub through which game code announces things such as diamond changes,
 * task refreshes and page clicks. Each test subscribes lambdas that append a formatted line to a
 * local list, calls the matching Emit methods, and compares the list with the expected lines, so
 * both delivery and order are verified. The hub's subscriber slots are static and shared by the
 * whole process, so every test must start from a reset hub and leave a reset one behind.
 */
using Kalvora.Platform.Core;
using Kalvora.Puzzle.Core;

namespace Kalvora.Tests.Puzzle.Core;

/// <summary>
/// xUnit runs tests of one collection one after another, never in parallel with each other. That
/// matters here because a test of the same collection emitting or resetting meanwhile would disturb
/// the lists being compared.
/// </summary>
[Collection("Statics")]
public sealed class GlobalEventHandleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test, so this runs before each one and drops handlers
    /// left over from earlier work in the process.
    /// </summary>
    public GlobalEventHandleTests() => GlobalEventHandle.ResetForTests();
    public void Dispose()
    {
        GlobalEventHandle.ResetForTests();
        Engine.Reset();
    }

    [Fact]
    public void Event_reaches_subscribers_in_subscription_order_and_stops_after_unsubscribe()
    {
        var calls = new List<string>();
        // The delegates are kept in variables because removal with -= needs an equal delegate;
        // writing the same lambda a second time would create a different one and remove nothing.
        Action<int, bool> first = (n, ani) => calls.Add($"first {n} {ani}");
        Action<int, bool> second = (n, ani) => calls.Add($"second {n} {ani}");
        GlobalEventHandle.GetDiamondHandle += first;
        GlobalEventHandle.GetDiamondHandle += second;

        GlobalEventHandle.EmitGetDiamondHandle(5, true);
        GlobalEventHandle.GetDiamondHandle -= first;
        GlobalEventHandle.EmitGetDiamondHandle(7, false);

        // The 5 reaches both handlers in the order they were added; the 7, sent after the first
        // was removed, reaches the second alone.
        Assert.Equal(new[] { "first 5 True", "second 5 True", "second 7 False" }, calls);
    }

    [Fact]
    public void Callback_field_delivers_in_order_and_removal_works()
    {
        var calls = new List<string>();
        Action<int> first = id => calls.Add("first " + id);
        Action<int> second = id => calls.Add("second " + id);
        GlobalEventHandle.OnRefreshTaskHandle += first;
        GlobalEventHandle.OnRefreshTaskHandle += second;

        GlobalEventHandle.EmitRefreshTaskHandle(100101);
        // Here the later subscriber is removed, the mirror of the test above, so 100102 must still
        // reach the earlier one.
        GlobalEventHandle.OnRefreshTaskHandle -= second;
        GlobalEventHandle.EmitRefreshTaskHandle(100102);

        Assert.Equal(new[] { "first 100101", "second 100101", "first 100102" }, calls);
    }

    [Fact]
    public void Every_emit_without_subscribers_does_nothing_and_logs_nothing()
    {
        // Capturing before the first emit means that a line logged by any of the calls below ends
        // up in the list that must be empty. An exception on an empty slot would fail the test by
        // itself.
        using var log = Log.Capture();

        GlobalEventHandle.EmitRefreshTaskHandle(1);
        GlobalEventHandle.EmitRefreshAchiveHandle(1);
        GlobalEventHandle.EmitRefreshMaxScoreHandle(new[] { "0", "0", "0" });
        GlobalEventHandle.EmitGetDiamondHandle(1, true);
        GlobalEventHandle.EmitConsumeDiamondHandle(1);
        GlobalEventHandle.EmitAddExpHandle(true);
        GlobalEventHandle.EmitDoClickBottom();
        GlobalEventHandle.EmitDoGoHome();
        GlobalEventHandle.EmitDoUseProps(true, new List<SceneObject>());
        GlobalEventHandle.EmitAdsHandle("09:59", false);
        GlobalEventHandle.EmitClickPageButtonHandle("task", 0);
        GlobalEventHandle.EmitDoRefreshCheckPoint(3);

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Each_emit_delivers_its_payload_to_its_own_slot_only()
    {
        var seen = new List<string>();
        // Each handler writes its own prefix, so an entry tells which slot received the call as
        // well as what arrived.
        GlobalEventHandle.OnRefreshTaskHandle += id => seen.Add($"task {id}");
        GlobalEventHandle.OnRefreshAchiveHandle += id => seen.Add($"achive {id}");
        GlobalEventHandle.OnRefreshMaxScoreHandle += a => seen.Add("max " + string.Join("|", a));
        GlobalEventHandle.GetDiamondHandle += (n, ani) => seen.Add($"get {n} {ani}");
        GlobalEventHandle.ConsumeDiamondHandle += n => seen.Add($"consume {n}");
        GlobalEventHandle.AddExpHandle += up => seen.Add($"exp {up}");
        GlobalEventHandle.DoClickBottom += () => seen.Add("bottom");
        GlobalEventHandle.DoGoHome += () => seen.Add("home");
        GlobalEventHandle.DoUseProps += (del, objs) => seen.Add($"props {del} {objs.Count}");
        GlobalEventHandle.AdsHandle += (t, end) => seen.Add($"ads {t} {end}");
        GlobalEventHandle.OnClickPageButtonHandle += (name, v) => seen.Add($"page {name} {v}");
        GlobalEventHandle.DoRefreshCheckPoint += lv => seen.Add($"checkpoint {lv}");

        GlobalEventHandle.EmitRefreshTaskHandle(1);
        GlobalEventHandle.EmitRefreshAchiveHandle(2);
        GlobalEventHandle.EmitRefreshMaxScoreHandle(new[] { "10", "50", "0" });
        GlobalEventHandle.EmitGetDiamondHandle(3, true);
        GlobalEventHandle.EmitConsumeDiamondHandle(4);
        GlobalEventHandle.EmitAddExpHandle(false);
        GlobalEventHandle.EmitDoClickBottom();
        GlobalEventHandle.EmitDoGoHome();
        // Two objects are passed so that the handler's count, 2, shows the list itself arrived and
        // not an empty one.
        GlobalEventHandle.EmitDoUseProps(false, new List<SceneObject> { new("a"), new("b") });
        GlobalEventHandle.EmitAdsHandle("01:30", true);
        GlobalEventHandle.EmitClickPageButtonHandle("shop", 6);
        GlobalEventHandle.EmitDoRefreshCheckPoint(9);

        // The comparison covers length and order: twelve emits must give exactly twelve entries.
        // An emit that also reached a second slot would add a line, and one that reached the wrong
        // slot would change a prefix.
        Assert.Equal(new[]
        {
            "task 1", "achive 2", "max 10|50|0", "get 3 True", "consume 4", "exp False", "bottom", "home",
            "props False 2", "ads 01:30 True", "page shop 6", "checkpoint 9",
        }, seen);
    }
}
