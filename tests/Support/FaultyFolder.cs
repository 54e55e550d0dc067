using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>How a <see cref="FaultyFolder"/> gets its fault on this machine.</summary>
public enum FaultMethod
{
    /// <summary>A small tmpfs of its own: it really fills up, and a read-only remount refuses even root.</summary>
    Tmpfs,

    /// <summary>Not root: a plain folder, made read-only with chmod 0555; it cannot be filled.</summary>
    Chmod,

    /// <summary>Root without mount (a container without the right): neither fault can be made.</summary>
    None,
}

/// <summary>
/// A folder under a temporary folder of its own that can be made read-only or full, for tests of disk faults.
/// As root it is a small tmpfs (chmod does not stop root); the mount is undone on dispose, even after a failure.
/// </summary>
public sealed class FaultyFolder : IDisposable
{
    const ulong MsRdonly = 1, MsRemount = 32;
    const int MntDetach = 2;

    readonly DirectoryInfo root;
    bool mounted;

    /// <param name="sizeBytes">the tmpfs's size; the kernel rounds it up to whole pages</param>
    public FaultyFolder(long sizeBytes = 1 << 20)
    {
        root = Directory.CreateTempSubdirectory("quillby-fault-");
        Path = System.IO.Path.Combine(root.FullName, "data");
        Directory.CreateDirectory(Path);
        if (OperatingSystem.IsWindows()) { Method = FaultMethod.None; Why = "Windows: neither tmpfs nor chmod"; return; }
        if (!OperatingSystem.IsLinux()) { Method = IsRoot() ? FaultMethod.None : FaultMethod.Chmod; Why = "not Linux: no tmpfs"; return; }
        if (!IsRoot()) { Method = FaultMethod.Chmod; Why = "not root: chmod stands in for a read-only folder; a full disk cannot be made"; return; }
        if (mount("tmpfs", Path, "tmpfs", 0, $"size={sizeBytes},mode=0755") == 0)
        {
            mounted = true;
            Method = FaultMethod.Tmpfs;
            Why = "";
        }
        else
        {
            Method = FaultMethod.None;
            Why = $"root but mount failed (errno {Marshal.GetLastPInvokeError()}): neither fault can be made here";
        }
    }

    /// <summary>The folder that gets the fault.</summary>
    public string Path { get; }

    public FaultMethod Method { get; }

    /// <summary>Why a fault cannot be made in full here; empty on a tmpfs.</summary>
    public string Why { get; }

    public bool CanBeReadOnly => Method != FaultMethod.None;

    public bool CanBeFull => Method == FaultMethod.Tmpfs;

    /// <summary>Makes the folder refuse every write; false when it cannot here.</summary>
    public bool MakeReadOnly()
    {
        switch (Method)
        {
            case FaultMethod.Tmpfs:
                if (mount("tmpfs", Path, "tmpfs", MsRemount | MsRdonly, null) != 0)
                    throw new IOException($"remounting {Path} read-only failed (errno {Marshal.GetLastPInvokeError()})");
                return true;
            case FaultMethod.Chmod:
                SetModes(UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                    | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Fills the tmpfs to the last byte with a file of its own; false when it cannot here.</summary>
    public bool Fill()
    {
        if (Method != FaultMethod.Tmpfs) return false;
        var filler = System.IO.Path.Combine(Path, ".filler");
        var block = new byte[4096];
        using var stream = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        // Whole pages first, then single bytes, so not even a short file fits afterwards.
        foreach (var size in new[] { block.Length, 1 })
        {
            try
            {
                while (true) stream.Write(block, 0, size);
            }
            catch (IOException) { }
        }
        return true;
    }

    /// <summary>Frees the space <see cref="Fill"/> took.</summary>
    public void Drain() => File.Delete(System.IO.Path.Combine(Path, ".filler"));

    public void Dispose()
    {
        if (mounted)
        {
            // Detached, so an open file left by a failed test cannot keep the mount alive.
            umount2(Path, MntDetach);
            mounted = false;
        }
        else if (Method == FaultMethod.Chmod)
        {
            SetModes(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        try { root.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    void SetModes(UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var d in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Append(Path))
            File.SetUnixFileMode(d, mode);
    }

    static bool IsRoot() => !OperatingSystem.IsWindows() && geteuid() == 0;

    [DllImport("libc", SetLastError = true)]
    static extern int mount(string source, string target, string filesystemtype, ulong mountflags, string? data);

    [DllImport("libc", SetLastError = true)]
    static extern int umount2(string target, int flags);

    [DllImport("libc")]
    static extern uint geteuid();
}
