using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// Opens stored files only when they are regular files. A FIFO, a device or a socket where a stored file goes is
/// refused with a <see cref="NotRegularFileException"/> instead of being opened: opening a FIFO waits for a writer for ever and a
/// device can be read without end. The open itself never blocks, and the type is checked on the opened handle, so
/// nothing swapped in between the check and the open gets through.
/// </summary>
/// <remarks>Where the system offers no such open (Windows, which has no FIFOs among files), the plain open is used.</remarks>
public static class RegularFile
{
    /// <summary>Opens <paramref name="path"/> for reading, following links to a regular file.</summary>
    public static FileStream OpenRead(string path, int bufferSize = 4096) => Open(path, Mode.Read, bufferSize);

    /// <summary>A read handle on <paramref name="path"/>, for reads at offsets; links to a regular file are followed.</summary>
    public static SafeFileHandle OpenReadHandle(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!Posix.Available)
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        return Checked(path, Mode.Read) ?? OpenReadHandle(path);
    }

    /// <summary>Opens <paramref name="path"/> for appending, creating it when missing; a link there is refused, not followed.</summary>
    public static FileStream OpenAppend(string path) => Open(path, Mode.Append, 4096);

    /// <summary>Creates or empties <paramref name="path"/> for writing; a link there is refused, not followed.</summary>
    public static FileStream Create(string path, int bufferSize = 4096) => Open(path, Mode.Create, bufferSize);

    /// <summary>The whole file, when it is a regular file.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        using var stream = OpenRead(path, bufferSize: 1);
        var length = stream.Length;
        if (length > Array.MaxLength) throw new IOException($"{path} is too large to read at once");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The whole file as text: UTF-8 unless a byte-order mark says otherwise.</summary>
    public static string ReadAllText(string path)
    {
        using var reader = new StreamReader(OpenRead(path), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>True when <paramref name="path"/> can be opened and is a regular file, through links.</summary>
    public static bool IsRegular(string path)
    {
        try
        {
            using var _ = OpenRead(path, bufferSize: 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    enum Mode { Read, Append, Create }

    static FileStream Open(string path, Mode mode, int bufferSize)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!Posix.Available)
            return mode switch
            {
                Mode.Read => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize),
                Mode.Append => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize),
                _ => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize),
            };

        var handle = Checked(path, mode);
        if (handle == null) return Open(path, mode, bufferSize);
        return new FileStream(handle, mode == Mode.Read ? FileAccess.Read : FileAccess.Write, bufferSize);
    }

    /// <summary>The opened handle once it is known to be a regular file; null when the system's open is missing after all.</summary>
    static SafeFileHandle? Checked(string path, Mode mode)
    {
        SafeFileHandle handle;
        try
        {
            handle = Posix.Open(path, mode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Posix.MarkUnavailable();
            return null;
        }
        try
        {
            var kind = Posix.Kind(handle);
            if (kind != null)
                throw new NotRegularFileException(path, kind);
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    static class Posix
    {
        // Flag values of open(2): Linux keeps most of them across processors (O_NOFOLLOW differs on Arm), macOS has its own.
        static readonly bool Mac = OperatingSystem.IsMacOS();
        static readonly int WriteOnly = 1;
        static readonly int Create = Mac ? 0x200 : 0x40;
        static readonly int Truncate = Mac ? 0x400 : 0x200;
        static readonly int Append = Mac ? 0x8 : 0x400;
        static readonly int NonBlock = Mac ? 0x4 : 0x800;
        static readonly int CloseOnExec = Mac ? 0x1000000 : 0x80000;
        static readonly int NoFollow = Mac ? 0x100
            : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

        const int EINTR = 4, ENOENT = 2, ENOTDIR = 20, EACCES = 13, EPERM = 1, ENXIO = 6, EISDIR = 21, ENOSYS = 38;
        static readonly int ELOOP = Mac ? 62 : 40;

        static volatile bool unavailable;

        public static void MarkUnavailable() => unavailable = true;

        public static bool Available =>
            !unavailable && (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

        public static SafeFileHandle Open(string path, Mode mode)
        {
            var flags = NonBlock | CloseOnExec | mode switch
            {
                Mode.Read => 0,
                Mode.Append => WriteOnly | Create | Append | NoFollow,
                _ => WriteOnly | Create | Truncate | NoFollow,
            };
            int fd, errno;
            do
            {
                fd = open(path, flags, 0x1B6); // 0666, less the umask, as any new file
                errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            } while (fd < 0 && errno == EINTR);
            if (fd >= 0)
                return new SafeFileHandle(fd, ownsHandle: true);

            var why = Marshal.GetPInvokeErrorMessage(errno);
            if (errno == ENOENT)
                throw Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path)))
                    ? new FileNotFoundException($"Could not find file '{path}'", path)
                    : new DirectoryNotFoundException($"Could not find a part of the path '{path}'");
            if (errno == ENOTDIR) // a file where one of the folders goes
                throw new DirectoryNotFoundException($"Could not find a part of the path '{path}'");
            if (errno is EACCES or EPERM or EISDIR)
                throw new UnauthorizedAccessException($"Access to the path '{path}' is denied ({why})");
            if (errno == ELOOP && mode != Mode.Read && IsLink(path))
                throw new IOException($"{path} is a symbolic link, which is not followed");
            if (errno == ENXIO) // a FIFO nobody reads, or a device that is not there
                throw new NotRegularFileException(path, "a FIFO or device");
            throw new IOException($"cannot open {path}: {why}");
        }

        static bool IsLink(string path)
        {
            try { return new FileInfo(path).LinkTarget != null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }

        /// <summary>Null for a regular file; otherwise what the handle is.</summary>
        public static string? Kind(SafeFileHandle handle)
        {
            var mode = ModeOf(handle);
            if (mode < 0) return null; // the system cannot say; the open did not block, which is what matters most
            return (mode & 0xF000) switch
            {
                0x8000 => null,
                0x4000 => "a folder",
                0x1000 => "a FIFO",
                0x2000 => "a character device",
                0x6000 => "a block device",
                0xC000 => "a socket",
                _ => "an unknown kind of file",
            };
        }

        static int ModeOf(SafeFileHandle handle)
        {
            var buffer = new byte[256];
            try
            {
                if (Mac)
                {
                    // The 64-bit inode layout: st_dev (4 bytes), then st_mode.
                    var r = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? fstat64(handle, buffer) : fstat(handle, buffer);
                    return r == 0 ? BitConverter.ToUInt16(buffer, 4) : -1;
                }
                // statx has one layout on every Linux processor: stx_mode is the 16 bits at offset 28.
                const int EmptyPath = 0x1000, TypeWanted = 1;
                if (statx(handle, "", EmptyPath, TypeWanted, buffer) == 0) return BitConverter.ToUInt16(buffer, 28);
                return Marshal.GetLastPInvokeError() == ENOSYS ? LinuxFstatMode(handle, buffer) : -1;
            }
            catch (EntryPointNotFoundException)
            {
                return Mac ? -1 : LinuxFstatMode(handle, buffer);
            }
        }

        // Older C libraries without statx: st_mode sits at offset 24 on x64 and 16 on Arm64.
        static int LinuxFstatMode(SafeFileHandle handle, byte[] buffer) =>
            fstat(handle, buffer) == 0
                ? (int)BitConverter.ToUInt32(buffer, RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16) : -1;

        [DllImport("libc", SetLastError = true)]
        static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        static extern int statx(SafeFileHandle fd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mask, [Out] byte[] buffer);

        [DllImport("libc", SetLastError = true)]
        static extern int fstat(SafeFileHandle fd, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
        static extern int fstat64(SafeFileHandle fd, [Out] byte[] buffer);
    }
}

/// <summary>Something other than a regular file stands at a stored file's path; it is left as it is.</summary>
public sealed class NotRegularFileException(string path, string kind)
    : IOException($"{path} is not a regular file ({kind})")
{
    /// <summary>What stands there, in words: "a FIFO", "a character device", ...</summary>
    public string Kind { get; } = kind;
}
