using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ArmoryDash.Game.Tests;

/// <summary>
/// The processor time the calling thread has used. A frame's own work shows in it, while time the
/// thread spent descheduled on a busy machine does not, so a test can ask how long a frame worked
/// without the load of other processes in the figure. Elsewhere than Linux it is the wall clock.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    public static TimeSpan Now()
    {
        if (OperatingSystem.IsLinux() && clock_gettime(ThreadCpuTime, out var ts) == 0)
        {
            return TimeSpan.FromTicks((ts.Seconds * TimeSpan.TicksPerSecond) + (ts.Nanoseconds / 100));
        }

        return Stopwatch.GetElapsedTime(0);
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int clock_gettime(int clock, out Timespec ts);

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
