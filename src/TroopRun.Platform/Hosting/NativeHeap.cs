using System.Runtime.InteropServices;

namespace TroopRun.Platform.Hosting;

/// <summary>
/// Gives the C heap's free pages back to the system. A software GL compiles each program variant
/// with LLVM inside the process the first time it is drawn (when its disk cache has none), and the
/// compiler's working memory, freed once the variant is built, stays in the process's resident set
/// until the C library is asked to return it: about ten megabytes after a level's first load on an
/// empty cache. Called after the out-of-sight draws, never during play. Only glibc has the call;
/// elsewhere it does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { unavailable = true; }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
