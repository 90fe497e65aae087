using System.Runtime.InteropServices;
using System.Text;

namespace Fivefold.Engine;

/// <summary>
/// A file that several running copies add lines to. The runtime's append mode only seeks to the end
/// once, at opening, so two copies write over each other's lines; here the file is opened with
/// O_APPEND (the kernel puts every write at the end) and each line goes out in one write call.
/// Where that call is not available the runtime's append mode stands in.
/// </summary>
internal sealed class AppendOnlyFile : IDisposable
{
    // Linux's values on every architecture the game is built for.
    private const int OWronly = 0x1, OCreat = 0x40, OAppend = 0x400, OCloexec = 0x80000;

    private int fd = -1;
    private FileStream? fallback;

    private AppendOnlyFile()
    {
    }

    /// <summary>The file's size when it was opened.</summary>
    public long InitialLength { get; private set; }

    public static AppendOnlyFile Open(string path)
    {
        var file = new AppendOnlyFile();
        if (OperatingSystem.IsLinux())
        {
            try
            {
                file.fd = NativeOpen(path, OWronly | OCreat | OAppend | OCloexec, Convert.ToInt32("644", 8));
                if (file.fd < 0)
                {
                    throw new IOException($"cannot open {path}: {Marshal.GetLastPInvokeErrorMessage()}");
                }

                file.InitialLength = new FileInfo(path).Length;
                return file;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                file.fd = -1;
            }
        }

        file.fallback = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        file.InitialLength = file.fallback.Length;
        return file;
    }

    /// <summary>Writes the text as one piece at the end of the file; throws IOException when it cannot.</summary>
    public void Append(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (fallback != null)
        {
            fallback.Write(bytes);
            fallback.Flush();
            return;
        }

        ObjectDisposedException.ThrowIf(fd < 0, this);
        {
            var done = 0;
            while (done < bytes.Length)
            {
                var n = NativeWrite(fd, ref bytes[done], bytes.Length - done);
                if (n < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    if (errno == 4)
                    {
                        continue; // EINTR
                    }

                    throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
                }

                if (n == 0)
                {
                    throw new IOException("nothing could be written");
                }

                // A short write (a full disk) leaves the rest of the line to a second call.
                done += (int)n;
            }
        }
    }

    public void Dispose()
    {
        fallback?.Dispose();
        if (fd >= 0)
        {
            NativeClose(fd);
            fd = -1;
        }
    }

    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int NativeOpen(string path, int flags, int mode);

    [DllImport("libc.so.6", EntryPoint = "write", SetLastError = true)]
    private static extern nint NativeWrite(int fd, ref byte buffer, nint count);

    [DllImport("libc.so.6", EntryPoint = "close")]
    private static extern int NativeClose(int fd);
}
