/*
 * Checks which strings Color.Hex reads, which exceptions it throws for others, and that parsing
 * allocates nothing on the heap.
 */
#nullable enable
using Kalvora.Platform.Render;

namespace Kalvora.Platform.Tests.Rendering;

public class ColorTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff8000", 255, 128, 0, 255)]
    [InlineData("#12345678", 0x12, 0x34, 0x56, 0x78)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void Hex_reads_rgb_and_rgba(string hex, int r, int g, int b, int a) =>
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b, (byte)a), Color.Hex(hex));

    /// <summary>
    /// A bad digit and a wrong length fail with different types, and Assert.Throws matches the type
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData("#GG0000", typeof(FormatException))]
    [InlineData("#FFF", typeof(ArgumentOutOfRangeException))]
    public void Hex_refuses_what_is_not_a_colour(string hex, Type error) =>
        Assert.Throws(error, () => Color.Hex(hex));

    [Fact]
    public void Hex_allocates_nothing()
    {
        // Called once before measuring, so that one-time costs of the first call are not counted.
        Color.Hex("#FFD0D6");
        long before = GC.GetAllocatedBytesForCurrentThread();
        var c = default(Color);
        for (int i = 0; i < 100; i++) c = Color.Hex(i % 2 == 0 ? "#FFD0D6" : "#12345678");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0x78 / 255f, c.A);
    }
}
