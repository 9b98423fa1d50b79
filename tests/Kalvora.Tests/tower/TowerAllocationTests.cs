using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Shell;
using Kalvora.Platform.UI;
using Kalvora.Tower;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Tests.Tower;

/// <summary>
/// Steady play on a long column allocates nothing: drags that put the next centre under the ball, the
/// smashes (pieces, sparks, sliding halves, platforms leaving play), the hops and their splats, the score.
/// </summary>
[Collection("Statics")]
public class TowerAllocationTests
{
    const float Sensitivity = 0.012f;
    static readonly NullRenderer s_renderer = new();

    static void Frame(float pointerX, bool down, bool feed)
    {
        if (feed)
        {
            In.BeginFrame();
            In.SetPointer(0, new Vector2(pointerX, 700), down);
            In.EndFeeding();
        }
        Engine.Tick(TowerFixture.Step);
        AudioListener.Backend.Update();
        var drawers = GameHost.SceneDrawers;
        for (int i = 0; i < drawers.Count; i++) drawers[i].Draw(s_renderer);
        UiSystem.Draw(s_renderer);
    }

    /// <summary>The live platform next below the ball (the one its next drop lands on).</summary>
    static Kalvora.Tower.Platform Next(Player ball)
    {
        Kalvora.Tower.Platform best = null;
        float y = ball.Transform.Position.Y;
        var all = Kalvora.Tower.Platform.All;
        for (int i = 0; i < all.Count; i++)
        {
            float py = all[i].Transform.Position.Y;
            if (py < y && (best == null || py > best.Transform.Position.Y)) best = all[i];
        }
        return best;
    }

    /// <summary>One turn as a player plays it: a drag of a quarter second, the release, and a wait (a second).</summary>
    static void Turn(Player ball, int waitFrames = 57)
    {
        var next = Next(ball);
        float dx = next == null ? 0 : -(next.Transform.Position.X - ball.Transform.Position.X) / Sensitivity;
        const float from = 270;
        Frame(from, false, true);
        for (int i = 0; i <= 15; i++) Frame(from + dx * i / 15f, true, true);
        Frame(from + dx, false, true);
        for (int i = 0; i < waitFrames; i++) Frame(from + dx, false, true);
    }

    [Fact]
    public void Smashing_down_a_fifty_platform_column_allocates_nothing_once_warm()
    {
        using var t = new TowerFixture(length: 50, powerGain: 0);
        GameData.IsPlaying = 1; // sounds on, as a player has them
        var ball = t.Ball;
        for (int i = 0; i < 30; i++) Frame(270, false, true);
        for (int i = 0; i < 8; i++) Turn(ball);   // every pooled burst and splat kind used once or more
        int scoreBefore = t.Manager.score;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 24; i++) Turn(ball);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(ball.IsDestroyed);
        Assert.Equal(240, t.Manager.score - scoreBefore); // every turn smashed a centre
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Bullet_mode_bursting_whole_platforms_allocates_nothing_once_warm()
    {
        // Every smash fills the meter: each turn ends in bullet mode, its platforms burst whole and their
        // obstacles are thrown off.
        using var t = new TowerFixture(length: 50, powerGain: 1);
        GameData.IsPlaying = 1;
        var ball = t.Ball;
        for (int i = 0; i < 30; i++) Frame(270, false, true);
        for (int i = 0; i < 2; i++) Turn(ball, waitFrames: 130);
        int platformsBefore = Kalvora.Tower.Platform.All.Count;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++) Turn(ball, waitFrames: 130);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.False(ball.IsDestroyed);
        Assert.True(platformsBefore - Kalvora.Tower.Platform.All.Count > 3 * 3, $"{platformsBefore - Kalvora.Tower.Platform.All.Count} platforms went");
        Assert.Equal(0, allocated);
    }
}
