using System.Runtime.InteropServices;

namespace Fivefold.ReplyBench;

/// <summary>
/// The CPU time of the calling thread: on a shared machine a reply's wall time grows with the
/// load, its own CPU time much less, so both are shown.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Milliseconds of CPU this thread has used, or NaN where the system cannot tell.</summary>
    public static double Milliseconds()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuTime, out var t) != 0)
        {
            return double.NaN;
        }

        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }
}
