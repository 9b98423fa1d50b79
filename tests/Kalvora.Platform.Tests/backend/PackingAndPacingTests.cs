/*
 * Checks three helpers of the window backend without a window: the shelf packer, the frame pacer
 * and the colour bleed for textures. The packer gets random lists of sizes, the bleed tiny RGBA
 * arrays written out by hand. The pacer tests share FakeClock, whose time moves only when a test
 * adds work or the pacer sleeps or spins, so timings are repeatable and cost no real waiting.
 */
using CsCheck;
using Kalvora.Platform.Backend;

namespace Kalvora.Platform.Tests.Backend;

public class ShelfPackerTests
{
    [Fact]
    public void PlacedRectanglesNeverOverlapAndStayInsideTheWidth()
    {
        Gen.Select(Gen.Int[1, 60], Gen.Int[1, 60]).Array[1, 200].Sample(sizes =>
        {
            var packer = new ShelfPacker(256, 2);
            var placed = new List<(int X, int Y, int W, int H)>();
            foreach (var (w, h) in sizes)
            {
                Assert.True(packer.TryPack(w, h, out int x, out int y));
                Assert.True(x >= 0 && x + w <= 256 && y >= 0 && y + h <= packer.UsedHeight);
                // Each rectangle is grown by the padding of 2 before the overlap test: after one
                // 10 wide at x 0, a neighbour in the same rows may start at 12 but not at 11.
                foreach (var p in placed)
                    Assert.False(x < p.X + p.W + 2 && p.X < x + w + 2 && y < p.Y + p.H + 2 && p.Y < y + h + 2,
                        $"({x},{y},{w},{h}) is within padding of {p}");
                placed.Add((x, y, w, h));
            }
        });
    }

    /// <summary>
    /// 63 is less than 64, so only the padding of 2 can make this fail.
    /// </summary>
    [Fact]
    public void TooWideRectangleIsRefused() => Assert.False(new ShelfPacker(64, 2).TryPack(63, 10, out _, out _));
}

public class FramePacerTests
{
    const long Second = 1_000_000;

    sealed class FakeClock
    {
        public long Now;
        public int Sleeps;
        /// <summary>
        /// A sleep moves the clock by the time asked for and each spin by 10 units, so a wait may
        /// overshoot its target a little; the tests allow 20.
        /// </summary>
        public FramePacer Pacer() => new(() => Now, Second, s => { Sleeps++; Now += (long)(s * Second); }, () => Now += 10);
    }

    [Fact]
    public void FixedStepRunsGoBackToBack()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer();
        for (int i = 0; i < 10; i++) pacer.Wait(60, fixedStep: true);
        pacer.Wait(0, fixedStep: false);
        Assert.Equal(0, clock.Now);
        Assert.Equal(0, clock.Sleeps);
    }

    [Fact]
    public void FramesEndOnTheRateGridWhateverTheWorkTook()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer();
        long period = Second / 50;
        pacer.Wait(50, fixedStep: false); // the first frame sets the grid
        long start = clock.Now;
        for (int frame = 1; frame <= 20; frame++)
        {
            clock.Now += frame % 3 * 4000; // 0, 4 or 8 ms of work
            pacer.Wait(50, fixedStep: false);
            // The tolerance does not grow with the frame number, so lateness must not add up:
            // frame 20 has to end between 400,000 and 400,020.
            Assert.InRange(clock.Now - start, frame * period, frame * period + 20);
        }
    }

    [Fact]
    public void AfterAStallTheLoopDoesNotRushToCatchUp()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer();
        long period = Second / 60;
        pacer.Wait(60, false);
        clock.Now += Second / 2; // a half-second hitch
        pacer.Wait(60, false);
        long afterStall = clock.Now;
        pacer.Wait(60, false);
        Assert.True(clock.Now - afterStall >= period - 20, "the frame after a stall still lasts a full period");
    }

    [Theory]
    [InlineData(40_000, 0)]     // a slow first frame: the next one follows at once
    [InlineData(5_000, 15_000)] // a quick one: it still lasts a whole period from its start
    public void TheFirstFrameIsPacedFromItsStart(long work, long expectedWait)
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer();
        long period = Second / 50;
        // Starting at 1,000 tells the frame's start from the pacer's creation: with 5,000 of work,
        // a grid counted from 0 would wait 14,000 instead of 15,000.
        clock.Now += 1_000;
        pacer.NextDelta(); // the first frame begins
        clock.Now += work;
        long presented = clock.Now;
        pacer.Wait(50, fixedStep: false);
        Assert.InRange(clock.Now - presented, expectedWait, expectedWait + 20);
        // The grid then runs on from there.
        long start = clock.Now;
        pacer.NextDelta();
        pacer.Wait(50, fixedStep: false);
        Assert.InRange(clock.Now - start, period, period + 20);
    }

    [Fact]
    public void DeltaIsTheRealTimeBetweenFrames()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer();
        clock.Now += Second / 4;
        Assert.Equal(0.25f, pacer.NextDelta(), 4);
        Assert.Equal(0f, pacer.NextDelta(), 4);
    }
}

public class TextureBleedTests
{
    [Fact]
    public void TransparentPixelsNearColourTakeItButStayTransparentAndTheSourceIsUntouched()
    {
        // 4×1: opaque red, then three transparent black pixels.
        var rgba = new byte[] { 255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        var spread = TextureBleed.Spread(rgba, 4, 1, rings: 2);
        // Two rings reach pixels 1 and 2, which turn red with alpha 0; pixel 3 is out of reach and
        // stays black.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 0, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0 }, spread);
        Assert.Equal(0, rgba[4]);
    }

    [Fact]
    public void OpaquePictureIsPassedThrough()
    {
        var rgba = new byte[] { 1, 2, 3, 255, 4, 5, 6, 128 };
        // No alpha is 0 here, so the same array has to come back, not a copy.
        Assert.Same(rgba, TextureBleed.Spread(rgba, 2, 1, rings: 1));
    }
}
