using System.Runtime.CompilerServices;

namespace Kalvora.Tests;

static class TestStartup
{
    // The runtime's table of type checks grows by chance the first time a pair of types lands in a full slot;
    // filled up front, as the game fills it after its first frame, it never makes bytes inside a counted window.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void FillTypeCheckTable() => Kalvora.Platform.Core.CastTableWarmup.Run();
#pragma warning restore CA2255
}
