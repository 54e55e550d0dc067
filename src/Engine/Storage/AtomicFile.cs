using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Engine.Storage;

/// <summary>
/// Replaces a file whole or not at all: the new content goes to a temporary file beside it (same folder, so the rename
/// stays on one file system), is flushed to disk, is renamed over the target, and then the folder is flushed, since
/// the rename lives in the folder and a power cut could otherwise bring the old file back. A crash or a failed write
/// at any point leaves the old file or the new one, never half of one, and no temporary file behind.
/// </summary>
/// <remarks>
/// Errors are the file system's own (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>, ...):
/// every caller logs them in its own words.
/// </remarks>
public static class AtomicFile
{
    /// <summary>How temporary files end; a leftover one is never taken for the file itself.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    /// <param name="tempPath">the temporary file to use, for a caller that looks for its leftovers; by default a fresh name beside the target</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? tempPath = null)
    {
        var (full, temp) = Names(path, tempPath);
        try
        {
            using (var stream = Open(temp, tempPath != null, useAsync: false))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            Commit(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> writes; an exception it throws leaves the old file.</summary>
    public static void Write(string path, Action<Stream> write, string? tempPath = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        var (full, temp) = Names(path, tempPath);
        try
        {
            using (var stream = Open(temp, tempPath != null, useAsync: false))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            Commit(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The same as <see cref="Write(string, Action{Stream}, string?)"/> for content that arrives over time, such as a download.</summary>
    public static async Task WriteAsync(string path, Func<Stream, Task> write, string? tempPath = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        var (full, temp) = Names(path, tempPath);
        try
        {
            await using (var stream = Open(temp, tempPath != null, useAsync: true))
            {
                await write(stream).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            Commit(temp, full);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Raised with the target's full path once its new content is on disk and before the rename; tests fail writes here.</summary>
    internal static event Action<string>? Replacing;

    /// <summary>Raised with a folder's full path after it was flushed to disk; tests count them.</summary>
    internal static event Action<string>? FolderFlushed;

    static (string Full, string Temp) Names(string path, string? tempPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        // A fresh name each time: two writers of one file never share a temporary file.
        var temp = tempPath ?? full + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + TempSuffix;
        return (full, temp);
    }

    // A name of our own choosing must not exist yet; one the caller gave is its own and is overwritten.
    static FileStream Open(string temp, bool given, bool useAsync) =>
        new(temp, given ? FileMode.Create : FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync);

    static void Commit(string temp, string full)
    {
        Replacing?.Invoke(full);
        File.Move(temp, full, overwrite: true);
        FlushFolder(Path.GetDirectoryName(full)!);
    }

    /// <summary>Flushes a folder's entries to disk where a folder can be opened; on Windows it cannot, and the step is skipped.</summary>
    internal static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || !Posix.Sync(folder)) return;
        FolderFlushed?.Invoke(folder);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a leftover carries the temporary suffix and counts for nothing */ }
    }

    static class Posix
    {
        const int ReadOnly = 0; // O_RDONLY: the same on Linux and macOS, and enough to open a folder for fsync
        static bool unavailable;

        public static bool Sync(string folder)
        {
            if (unavailable) return false;
            try
            {
                var fd = open(folder, ReadOnly);
                if (fd < 0) return false;
                var done = fsync(fd) == 0;
                close(fd);
                return done;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
        }

        [DllImport("libc", SetLastError = true)]
        static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        static extern int close(int fd);
    }
}
