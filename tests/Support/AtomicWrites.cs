using Engine.Storage;

namespace TestSupport;

/// <summary>
/// What the program's one atomic-write step did to files under a folder: the files it replaced and the folders it
/// flushed. Only paths under the folder count, so tests running side by side do not see each other's writes.
/// </summary>
public sealed class AtomicWrites : IDisposable
{
    readonly string under;
    readonly List<string> replaced = new(), flushed = new();
    readonly Action<string> onReplacing, onFlushed;

    /// <param name="fault">run for each file under the folder before it is renamed into place; may throw to fail the write there</param>
    public AtomicWrites(string folder, Action<string>? fault = null)
    {
        under = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        onReplacing = path =>
        {
            if (!Mine(path)) return;
            lock (replaced) replaced.Add(path);
            fault?.Invoke(path);
        };
        onFlushed = path =>
        {
            if (!Mine(path + Path.DirectorySeparatorChar)) return;
            lock (flushed) flushed.Add(path);
        };
        AtomicFile.Replacing += onReplacing;
        AtomicFile.FolderFlushed += onFlushed;
    }

    bool Mine(string path) => path.StartsWith(under, StringComparison.Ordinal);

    public IReadOnlyList<string> Replaced { get { lock (replaced) return replaced.ToList(); } }

    public IReadOnlyList<string> Flushed { get { lock (flushed) return flushed.ToList(); } }

    /// <summary>True when <paramref name="path"/> was replaced through the step and its folder flushed after.</summary>
    public bool Through(string path)
    {
        var full = Path.GetFullPath(path);
        // A folder cannot be opened for flushing on Windows, and the step leaves it there.
        return Replaced.Contains(full) && (OperatingSystem.IsWindows() || Flushed.Contains(Path.GetDirectoryName(full)!));
    }

    public void Dispose()
    {
        AtomicFile.Replacing -= onReplacing;
        AtomicFile.FolderFlushed -= onFlushed;
    }
}
