using System.Runtime.InteropServices;

namespace Korvane.Fuzz;

/// <summary>The map the instrumented assemblies write their branches into.</summary>
internal static class Coverage
{
    /// <summary>AFL's map size: the instrumentation writes within it.</summary>
    private const int MapBytes = 1 << 16;

    /// <summary>Outside the fuzzer there is no shared map; the instrumented code gets a private one to write into.</summary>
    public static unsafe void UseOwnMap() => SharpFuzz.Common.Trace.SharedMem = (byte*)NativeMemory.AllocZeroed(MapBytes);
}
