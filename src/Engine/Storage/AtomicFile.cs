using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Engine.Storage;

/// <summary>
/// Replaces a file whole or not at all: the new content goes to a temporary file beside it (same folder, so the rename
/// stays on one file system), is flushed to disk, is renamed over the target, and then the folder is flushed, since
/// the rename lives in the folder and a power cut could otherwise bring the old file back. A crash or a failed write
/// at any point leaves the old file or the new one, never half of one. A failed write removes its temporary file; one
/// that a killed process left is named after that process and this run (NAME.PID-RUN-RANDOM.tmp), so the next start
/// can tell it from a write still going and sweep it (<see cref="SweepLeftovers"/>).
/// </summary>
/// <remarks>
/// Errors are the file system's own (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>, ...):
/// every caller logs them in its own words.
/// </remarks>
public static class AtomicFile
{
    /// <summary>How temporary files end; a leftover one is never taken for the file itself.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>A leftover of a process that is still running is swept once it has gone untouched this long.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromHours(6);

    // Tells this run's temporary files from those of an earlier run that had the same process id.
    static readonly string Run = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));

    static readonly Regex Ours = new(@"^.+\.(?<pid>[0-9]{1,10})-(?<run>[0-9a-f]{8})-[0-9a-f]{8}\.tmp$", RegexOptions.CultureInvariant);
    // What earlier versions named them: no owner to ask, so only age tells.
    static readonly Regex Older = new(@"^.+\.[0-9a-f]{8}\.tmp$", RegexOptions.CultureInvariant);

    /// <summary>Replaces <paramref name="path"/> with <paramref name="bytes"/>.</summary>
    /// <param name="tempPath">the temporary file to use, for a caller that looks for its leftovers; by default a fresh name beside the target</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? tempPath = null)
    {
        var full = Full(path);
        var temp = "";
        try
        {
            using (var stream = Open(full, tempPath, useAsync: false, out temp))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            Commit(temp, full);
        }
        catch
        {
            if (temp.Length > 0) TryDelete(temp);
            throw;
        }
    }

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> writes; an exception it throws leaves the old file.</summary>
    public static void Write(string path, Action<Stream> write, string? tempPath = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Full(path);
        var temp = "";
        try
        {
            using (var stream = Open(full, tempPath, useAsync: false, out temp))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            Commit(temp, full);
        }
        catch
        {
            if (temp.Length > 0) TryDelete(temp);
            throw;
        }
    }

    /// <summary>The same as <see cref="Write(string, Action{Stream}, string?)"/> for content that arrives over time, such as a download.</summary>
    public static async Task WriteAsync(string path, Func<Stream, Task> write, string? tempPath = null)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Full(path);
        var temp = "";
        try
        {
            await using (var stream = Open(full, tempPath, useAsync: true, out temp))
            {
                await write(stream).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            Commit(temp, full);
        }
        catch
        {
            if (temp.Length > 0) TryDelete(temp);
            throw;
        }
    }

    /// <summary>Raised with the target's full path once its new content is on disk and before the rename; tests fail writes here.</summary>
    internal static event Action<string>? Replacing;

    /// <summary>Raised with a folder's full path after it was flushed to disk; tests count them.</summary>
    internal static event Action<string>? FolderFlushed;

    static string Full(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Path.GetFullPath(path);
    }

    // A fresh name each time: two writers of one file never share a temporary file.
    static string FreshName(string full) =>
        $"{full}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Run}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}{TempSuffix}";

    /// <summary>
    /// Opens the temporary file. A name the caller gave is its own and is overwritten when it holds a regular file;
    /// anything else there (a folder, a link, a FIFO) is left alone and a fresh name used, which must not exist yet.
    /// </summary>
    static FileStream Open(string full, string? given, bool useAsync, out string temp)
    {
        if (given != null && IsPlainFileOrNothing(given))
        {
            temp = given;
            try { return RegularFile.Create(given, 81920); }
            catch (NotRegularFileException) { }
        }
        for (var attempt = 0; ; attempt++)
        {
            temp = FreshName(full);
            try { return new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync); }
            catch (IOException) when (attempt < 3 && Path.Exists(temp)) { temp = ""; }
        }
    }

    static bool IsPlainFileOrNothing(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return false;
        return !Directory.Exists(path);
    }

    /// <summary>
    /// Removes, under <paramref name="folder"/> and its sub-folders (links not followed), the regular files whose names
    /// are temporary names of this step and whose writer is gone: another run whose process has ended, or one untouched
    /// for <see cref="StaleAfter"/>. A temporary file of this run is never touched. Returns how many it removed.
    /// </summary>
    public static int SweepLeftovers(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            MaxRecursionDepth = 4,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
        };
        var alive = new Dictionary<int, bool>();
        var removed = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*" + TempSuffix, options))
        {
            if (!IsLeftover(path, alive) || !RegularFile.IsRegular(path)) continue;
            try
            {
                File.Delete(path);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // tried again at the next start
        }
        return removed;
    }

    static bool IsLeftover(string path, Dictionary<int, bool> alive)
    {
        var name = Path.GetFileName(path);
        var ours = Ours.Match(name);
        if (!ours.Success && !Older.IsMatch(name)) return false;
        if (ours.Success && ours.Groups["run"].Value == Run) return false;
        DateTime written;
        try { written = File.GetLastWriteTimeUtc(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        if (DateTime.UtcNow - written >= StaleAfter) return true;
        if (!ours.Success) return false;
        return !int.TryParse(ours.Groups["pid"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
            || !IsAlive(pid, alive);
    }

    static bool IsAlive(int pid, Dictionary<int, bool> alive)
    {
        if (alive.TryGetValue(pid, out var known)) return known;
        try
        {
            using var process = Process.GetProcessById(pid);
            known = !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            known = false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or NotSupportedException or PlatformNotSupportedException)
        {
            known = true; // cannot tell: leave it to age
        }
        return alive[pid] = known;
    }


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
