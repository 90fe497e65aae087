using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Fivefold.FrameBench;

/// <summary>One frame from input to the buffer swap.</summary>
internal interface IFrameLoop
{
    void Frame();
}

/// <summary>Wall time and managed allocation of each measured frame.</summary>
internal sealed class FrameSamples
{
    private readonly double[] ms;
    private long bytes;

    public FrameSamples(int capacity) => ms = new double[capacity];

    public int Count { get; private set; }

    public void Measure(IFrameLoop loop)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        loop.Frame();
        var end = Stopwatch.GetTimestamp();
        bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        ms[Count++] = (end - start) * 1000.0 / Stopwatch.Frequency;
    }

    public double Mean => Sorted().Average();

    public double Median
    {
        get
        {
            var s = Sorted();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
    }

    /// <summary>Nearest-rank 95th percentile.</summary>
    public double P95
    {
        get
        {
            var s = Sorted();
            return s[Math.Max(0, (int)Math.Ceiling(0.95 * s.Length) - 1)];
        }
    }

    public double BytesPerFrame => Count == 0 ? 0 : (double)bytes / Count;

    private double[] Sorted()
    {
        if (Count == 0)
        {
            throw new InvalidOperationException("no frames measured");
        }

        var s = ms[..Count];
        Array.Sort(s);
        return s;
    }
}

internal static class Screenshot
{
    /// <summary>Saves what has been drawn so far; call before the buffers swap.</summary>
    public static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        if (!Raylib.ExportImage(image, path))
        {
            Console.Error.WriteLine($"framebench: could not save the screenshot {path}");
        }

        Raylib.UnloadImage(image);
    }
}

/// <summary>The OpenGL renderer's name, so a table says whether it came from a GPU or a software rasterizer.</summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;

    public static string Describe()
    {
        try
        {
            return $"{Marshal.PtrToStringUTF8(glGetString(GlRenderer)) ?? "?"}, OpenGL {Marshal.PtrToStringUTF8(glGetString(GlVersion)) ?? "?"}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "unknown renderer";
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(uint name);
}
