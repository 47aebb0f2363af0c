using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Storybook.Platform.Desktop;

/// <summary>
/// When the host's next frame begins: frames follow one another at the rate the game asks for,
/// counted from their beginnings, the wait between them asleep (no spinning: the processor is
/// free). A frame that makes a scene change follows the one before at once.
/// </summary>
sealed class FramePacer
{
    long nextFrameAt;

    /// <summary>Frames per second to keep to (0 or less: as fast as they come).</summary>
    public int TargetFps { get; set; }

    /// <summary>Waits for the next frame's moment after a frame that began at <paramref name="frameStart"/>
    /// (stopwatch ticks); <paramref name="atOnce"/>: the next frame follows without waiting (the
    /// scene changes in it), and the count of frames starts again from it.</summary>
    public void WaitForNext(long frameStart, bool atOnce)
    {
        long now = Stopwatch.GetTimestamp();
        if (TargetFps <= 0 || atOnce) { nextFrameAt = now; return; }
        long start = frameStart > 0 && frameStart <= now ? frameStart : now;
        nextFrameAt = NextDeadline(nextFrameAt, start, now, Stopwatch.Frequency / TargetFps);
        SleepUntil(nextFrameAt);
    }

    /// <summary>The moment the next frame is due, one period after the last deadline: frames keep
    /// their cadence from frame to frame, and a frame that ran past its period is followed at once,
    /// with the next one back on time. The count starts again from this frame's beginning when
    /// there was no deadline yet, when a frame began later than the one it was due at (a long
    /// load: no burst of frames to catch up), or when the deadline is out of reach.</summary>
    public static long NextDeadline(long lastDeadline, long frameStart, long now, long period)
    {
        long next = lastDeadline + period;
        if (lastDeadline <= 0 || next < frameStart || next > now + period) next = frameStart + period;
        return next;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct NanoTime { public long sec, nsec; }

    const int CLOCK_MONOTONIC = 1, TIMER_ABSTIME = 1, EINTR = 4;

    [DllImport("libc", SetLastError = false)]
    static extern int clock_nanosleep(int clock, int flags, ref NanoTime request, IntPtr remain);

    static readonly bool monotonicNs = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

    /// <summary>Sleeps until a moment of the stopwatch: on Linux to the microsecond on the same
    /// monotonic clock the stopwatch reads, elsewhere to the millisecond.</summary>
    static void SleepUntil(long stopwatchTicks)
    {
        if (monotonicNs)
        {
            var t = new NanoTime { sec = stopwatchTicks / 1_000_000_000, nsec = stopwatchTicks % 1_000_000_000 };
            try
            {
                while (clock_nanosleep(CLOCK_MONOTONIC, TIMER_ABSTIME, ref t, IntPtr.Zero) == EINTR) { }
                return;
            }
            catch (EntryPointNotFoundException) { }
            catch (DllNotFoundException) { }
        }
        long left;
        while ((left = stopwatchTicks - Stopwatch.GetTimestamp()) > 0)
            Thread.Sleep(Math.Max(1, (int)(left * 1000 / Stopwatch.Frequency)));
    }
}
