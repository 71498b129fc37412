using System.Runtime.InteropServices;

namespace BattleKit.Bench;

/// <summary>
/// CPU time of the calling thread, to tell the game's own work on the main thread from Mesa's software rasteriser
/// threads, which stand in for a GPU on machines without one. Compiled into the window probe and the benchmarks.
/// </summary>
internal static class ThreadCpu
{
    const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Nanoseconds of CPU the calling thread has used; 0 where the clock cannot be read.</summary>
    public static long Nanoseconds() =>
        OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out var t) == 0 ? (t.Seconds * 1_000_000_000) + t.Nanoseconds : 0;

    public static TimeSpan Now() => TimeSpan.FromTicks(Nanoseconds() / 100);

    /// <summary>Average CPU time of the calling thread for one call of <paramref name="frame"/>.</summary>
    public static TimeSpan PerCall(Action frame, int calls)
    {
        var start = Now();
        for (var i = 0; i < calls; i++)
            frame();
        return (Now() - start) / calls;
    }
}
