using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>Things other than regular files, put where a stored file goes.</summary>
public static class SpecialFiles
{
    /// <summary>Makes a FIFO at <paramref name="path"/>: opening it for reading waits for a writer, for ever if none comes.</summary>
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1B6) != 0)
            throw new IOException($"mkfifo {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    /// <summary>
    /// Opens a FIFO for writing and closes it again, which frees a reader blocked on it; a no-op when nobody waits.
    /// Tests call it when they are done so a thread that did block does not outlive them.
    /// </summary>
    public static void ReleaseFifo(string path)
    {
        const int WriteOnlyNonBlock = 1 | 0x800;
        var fd = open(path, WriteOnlyNonBlock);
        if (fd >= 0) close(fd);
    }

    /// <summary>Runs <paramref name="action"/> on its own thread; false when it has not returned within <paramref name="bound"/>.</summary>
    public static bool ReturnsWithin(TimeSpan bound, Action action)
    {
        var task = Task.Factory.StartNew(action, TaskCreationOptions.LongRunning);
        if (!task.Wait(bound)) return false;
        task.GetAwaiter().GetResult();
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc")]
    static extern int close(int fd);
}
