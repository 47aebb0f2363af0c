/*
 * Blocks the calling thread until an absolute stopwatch tick, through the kernel's clock where
 * ticks are nanoseconds, and through a Thread.Sleep loop otherwise or when the libc call cannot be
 * bound.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Storybook.Platform.Desktop;

/// <summary>Sleeping until a moment of the stopwatch: on Linux to the microsecond on the same
/// monotonic clock the stopwatch reads, elsewhere to the millisecond.</summary>
static class FrameClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct NanoTime { public long sec, nsec; }

    const int CLOCK_MONOTONIC = 1, TIMER_ABSTIME = 1, EINTR = 4;

    [DllImport("libc", SetLastError = false)]
    static extern int clock_nanosleep(int clock, int flags, ref NanoTime request, IntPtr remain);

    static readonly bool monotonicNs = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

    public static void SleepUntil(long stopwatchTicks)
    {
        if (monotonicNs)
        {
            // 2_500_000_000 ticks become 2 s and 500_000_000 ns.
            var t = new NanoTime { sec = stopwatchTicks / 1_000_000_000, nsec = stopwatchTicks % 1_000_000_000 };
            try
            {
                // The deadline is absolute, so a wait interrupted by a signal resumes with the
                // same t and does not lengthen.
                while (clock_nanosleep(CLOCK_MONOTONIC, TIMER_ABSTIME, ref t, IntPtr.Zero) == EINTR) { }
                return;
            }
            catch (EntryPointNotFoundException) { }
            catch (DllNotFoundException) { }
        }
        long left;
        // Half a millisecond left truncates to 0 and is raised to 1, which avoids spinning but can
        // overshoot.
        while ((left = stopwatchTicks - Stopwatch.GetTimestamp()) > 0)
            Thread.Sleep(Math.Max(1, (int)(left * 1000 / Stopwatch.Frequency)));
    }
}
