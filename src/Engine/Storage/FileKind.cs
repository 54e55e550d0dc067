using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// What kind of entry a path names, asked before opening it: opening a FIFO waits for a writer for ever, and a device
/// such as /dev/zero never ends. .NET does not tell these from regular files, so Linux's statx is asked.
/// </summary>
internal static class FileKind
{
    const int AtFdCwd = -100;
    const uint StatxType = 1;
    const int ModeOffset = 28; // stx_mode in struct statx, the same on every architecture
    const ushort TypeMask = 0xF000, Regular = 0x8000;

    /// <summary>True for a regular file (through symbolic links), false for anything else, null when unknown
    /// (missing, not Linux, no statx).</summary>
    public static bool? IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        var buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return null; }
        return (BitConverter.ToUInt16(buffer, ModeOffset) & TypeMask) == Regular;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, string pathname, int flags, uint mask, byte[] statxbuf);
}
