using System.Runtime.CompilerServices;
using Kalvora.Platform.Core;
using Xunit;

namespace Kalvora.Platform.Tests.Core;

public class CastTableWarmupTests
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool Is<T>(object o) where T : class => o is T;

    [Fact]
    public void After_the_warm_up_first_checks_of_new_type_pairs_allocate_nothing()
    {
        CastTableWarmup.Run();
        if (CastTableWarmup.TableLength >= 0) Assert.Equal((4096 + 1) * 6, CastTableWarmup.TableLength);

        // Pairs no warm-up has seen: arrays of this assembly's and the engine's types, checked against types
        // the warm-up never checks against. Without the warm-up the table grows several times over these.
        var arrays = new List<object>();
        foreach (var assembly in new[] { typeof(CastTableWarmupTests).Assembly, typeof(CastTableWarmup).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsGenericTypeDefinition || type.IsByRefLike || type.IsPointer) continue;
                try { arrays.Add(Array.CreateInstance(type, 0)); } catch (Exception) { }
            }
        Assert.True(arrays.Count > 300, $"only {arrays.Count} types to check");
        // The checks' own code is compiled before measuring.
        Is<IDisposable>(new object()); Is<EventArgs>(new object()); Is<Random>(new object());

        long before = GC.GetAllocatedBytesForCurrentThread();
        int hits = 0;
        foreach (var a in arrays)
        {
            if (Is<IDisposable>(a)) hits++;
            if (Is<EventArgs>(a)) hits++;
            if (Is<Random>(a)) hits++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, hits);
        Assert.Equal(0, allocated);
    }
}
