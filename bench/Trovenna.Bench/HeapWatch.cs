using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>
/// Where a long drive's memory goes: the resident size beside what glibc's heap took from the system,
/// what of it is in use and what it keeps free (freed blocks it holds on to), and the managed heap.
/// TROVENNA_BENCH_HEAP=trim gives glibc back its own trimming (as without the renderer's heap settings)
/// to see how much of the growth is memory kept for reuse rather than memory kept alive.
/// </summary>
internal static partial class HeapWatch
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 mallinfo2();

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    public static readonly bool Trim = Environment.GetEnvironmentVariable("TROVENNA_BENCH_HEAP") == "trim";

    /// <summary>With TROVENNA_BENCH_HEAP=trim: glibc's default trimming and mmap thresholds again.</summary>
    public static void ApplyChoice()
    {
        if (!Trim || !OperatingSystem.IsLinux()) return;
        try { mallopt(-1, 128 * 1024); mallopt(-2, 0); mallopt(-3, 128 * 1024); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>One line on stderr: the route, resident memory, glibc's heap (taken / in use / kept free), managed heap.</summary>
    public static void Print(string when)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (Trim) malloc_trim(0);
            var m = mallinfo2();
            using var p = Process.GetCurrentProcess();
            double mb(nuint v) => v / (1024.0 * 1024.0);
            Console.Error.WriteLine(FormattableString.Invariant(
                $"heap {when}: rss {p.WorkingSet64 / 1048576.0:0.0} MB, c heap {mb(m.Arena) + mb(m.HBlkHd):0.0} MB taken, {mb(m.UordBlks) + mb(m.HBlkHd):0.0} in use, {mb(m.FordBlks):0.0} kept free, managed {GC.GetTotalMemory(false) / 1048576.0:0.0} MB"));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
