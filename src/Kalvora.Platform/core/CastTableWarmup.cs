#nullable enable
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kalvora.Platform.Core;

/// <summary>
/// The runtime remembers the outcome of type checks (an <c>is T</c> in shared generic code such as
/// <c>GetComponent&lt;T&gt;</c>, casts to arrays and variant interfaces) in one process-wide table. The
/// table doubles whenever a new pair of types lands in a crowded spot, which depends on where the types
/// sit in memory: a run of play that checks a pair for the first time (the first body of a kind, the
/// first effect) then allocates the new table, 6 to 100 KB, at a frame no one can predict. Filling the
/// table with pairs of throw-away array types at a loading screen grows it to its largest size there,
/// so that play never grows it again.
/// </summary>
public static class CastTableWarmup
{
    // The runtime caps the table at 4096 entries of 24 bytes (6 ints) behind a one-entry header.
    const int LargestLength = (4096 + 1) * 6;
    static readonly FieldInfo? s_table =
        typeof(object).Assembly.GetType("System.Runtime.CompilerServices.CastHelpers")?.GetField("s_table", BindingFlags.Static | BindingFlags.NonPublic);
    static readonly object s_lock = new();
    static bool s_done;

    /// <summary>Length of the runtime's table, or -1 on a runtime that keeps it elsewhere (tests).</summary>
    public static int TableLength => s_table?.GetValue(null) is int[] table ? table.Length : -1;

    /// <summary>
    /// Grows the table to its largest size; once per process. A call while another thread is at it waits for
    /// it to finish, so a caller can count on a full table when this returns.
    /// </summary>
    public static void Run()
    {
        lock (s_lock)
        {
            if (s_done) return;
            Fill();
            s_done = true;
        }
    }

    static void Fill()
    {
        int checkedTypes = 0;
        foreach (var type in typeof(object).Assembly.GetExportedTypes())
        {
            if (type.IsGenericTypeDefinition || type.IsByRefLike || type.IsPointer || type == typeof(void)) continue;
            object array;
            try { array = Array.CreateInstance(type, 0); }
            catch (Exception) { continue; }
            Check<string>(array);
            Check<Exception>(array);
            Check<Attribute>(array);
            Check<Delegate>(array);
            // Without a view of the table, a fixed number of types is enough to fill it.
            if (++checkedTypes >= 1500 || TableLength >= LargestLength) break;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool Check<T>(object o) where T : class => o is T;
}
