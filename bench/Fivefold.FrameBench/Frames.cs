using System.Diagnostics;
using System.Runtime.InteropServices;
using Fivefold.Desktop;
using Raylib_cs;

namespace Fivefold.FrameBench;

/// <summary>One frame from input to the buffer swap.</summary>
internal interface IFrameLoop
{
    void Frame();

    /// <summary>Stopwatch ticks the last frame spent in our own managed work (engine step, scene walk); 0 for the bare loop.</summary>
    long OwnTicks { get; }
}

/// <summary>The cheapest frame the window can show: clear and swap.</summary>
internal sealed class EmptyLoop : IFrameLoop
{
    private static readonly Color Background = new(18, 20, 26, 255);

    public long OwnTicks => 0;

    public void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
        Raylib.EndDrawing();
    }
}

/// <summary>Wall time and managed allocation of each measured frame.</summary>
internal sealed class FrameSamples
{
    private readonly double[] ms;
    private readonly double[] own;
    private long bytes;

    public FrameSamples(int capacity)
    {
        ms = new double[capacity];
        own = new double[capacity];
    }

    public int Count { get; private set; }

    public void Measure(IFrameLoop loop)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        loop.Frame();
        var end = Stopwatch.GetTimestamp();
        bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
        own[Count] = loop.OwnTicks * 1000.0 / Stopwatch.Frequency;
        ms[Count++] = (end - start) * 1000.0 / Stopwatch.Frequency;
    }

    public double Mean => Sorted(ms).Average();

    public double Median => MedianOf(Sorted(ms));

    /// <summary>Nearest-rank 95th percentile.</summary>
    public double P95
    {
        get
        {
            var s = Sorted(ms);
            return s[Math.Max(0, (int)Math.Ceiling(0.95 * s.Length) - 1)];
        }
    }

    /// <summary>Median of the frames' own managed work.</summary>
    public double MedianOwn => MedianOf(Sorted(own));

    public double BytesPerFrame => Count == 0 ? 0 : (double)bytes / Count;

    private static double MedianOf(double[] s) =>
        s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;

    private double[] Sorted(double[] samples)
    {
        if (Count == 0)
        {
            throw new InvalidOperationException("no frames measured");
        }

        var s = samples[..Count];
        Array.Sort(s);
        return s;
    }
}

internal static class Screenshot
{
    /// <summary>Copies the frame drawn so far into <paramref name="into"/> (width × height × 4 bytes).</summary>
    public static unsafe void Read(byte[] into)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            new ReadOnlySpan<byte>(image.Data, Math.Min(into.Length, image.Width * image.Height * 4)).CopyTo(into);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Saves what has been drawn so far; call before the buffers swap.</summary>
    public static void Save(string path)
    {
        if (!GameFrame.Capture(path))
        {
            Console.Error.WriteLine($"framebench: could not save the screenshot {path}");
        }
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
