using System.Runtime.InteropServices;

/// <summary>
/// CPU time used so far, read from the kernel: the calling thread's own and the whole process's (the
/// software renderer's threads included). Unlike wall-clock frame times these barely move when other
/// programs load the machine, so they compare builds on a busy machine.
/// </summary>
internal static unsafe class CpuTime
{
    private const int RusageSelf = 0, RusageThread = 1;

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, long* usage);

    private static double Read(int who)
    {
        long* u = stackalloc long[18];
        if (getrusage(who, u) != 0) return double.NaN;
        // ru_utime and ru_stime, each seconds and microseconds.
        return (u[0] + u[2]) * 1000.0 + (u[1] + u[3]) / 1000.0;
    }

    /// <summary>Milliseconds of CPU the calling thread has used.</summary>
    public static double ThreadMs() => Read(RusageThread);

    /// <summary>Milliseconds of CPU every thread of the process has used.</summary>
    public static double ProcessMs() => Read(RusageSelf);
}
