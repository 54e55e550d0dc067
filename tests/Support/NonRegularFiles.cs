using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>Things other than regular files, put where a stored file goes.</summary>
public static class NonRegularFiles
{
    /// <summary>Makes a FIFO at <paramref name="path"/>: opening it for reading waits for a writer, for ever if none comes.</summary>
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1B6) != 0)
            throw new IOException($"mkfifo {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    /// <summary>
    /// Opens a FIFO for writing, then for reading, and closes it again, which frees a reader or a writer blocked on it.
    /// Tests call it when they are done so a thread that did block does not outlive them.
    /// </summary>
    public static void ReleaseFifo(string path)
    {
        const int NonBlock = 0x800, WriteOnly = 1;
        foreach (var flags in new[] { WriteOnly | NonBlock, NonBlock })
        {
            var fd = open(path, flags);
            if (fd >= 0) close(fd);
        }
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
