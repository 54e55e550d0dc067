/*
 * Picks one process-wide font on first use and holds back the explanation of a fallback until a
 * log is at hand. Reading Font or calling Report runs Resolve through a shared Lazy; Resolve tries
 * the shipped file, then system files located by Find, then boxes. The reason waits in a static
 * field, which Report empties.
 */
using Engine.Diagnostics;
using Engine.Storage;

namespace Engine.Fonts;

/// <summary>Finds the font used when none is set, once per process, and keeps the reason for any fallback.</summary>
internal static class DefaultFont
{
    public const string Regular = "Andika-Regular.ttf";
    public const string BoldFile = "Andika-Bold.ttf";

    // Widespread fonts by file name, each with its bold face; the engine embeds none of its own.
    static readonly (string Regular, string Bold)[] SystemFonts =
    [
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("arial.ttf", "arialbd.ttf"),
        ("Arial.ttf", "Arial Bold.ttf"),
    ];

    /// <summary>
    /// Lazy's default mode lets one thread run the search while others wait, so the reason is
    /// stored before any caller gets the font.
    /// </summary>
    static readonly Lazy<Font> font = new(() =>
    {
        var f = Resolve(ShippedFolder, SystemFolders(), out var problem);
        Volatile.Write(ref pending, problem);
        return f;
    });

    /// <summary>
    /// Null before the search, after a successful load of the shipped font, and once reported.
    /// </summary>
    static string? pending;

    public static Font Font => font.Value;

    public static string ShippedFolder => Path.Combine(DataPaths.DefaultAssetsPath, "Fonts");

    public static void Report(EngineLog log)
    {
        // Forces the search first; otherwise a report made before any text was measured would find
        // no reason to write.
        _ = font.Value;
        // The exchange hands the reason to a single caller, so concurrent reports cannot log it
        // twice.
        var problem = Interlocked.Exchange(ref pending, null);
        if (problem != null) log.Error(problem);
    }

    /// <summary>The shipped font in <paramref name="shippedFolder"/>, else a system font, else boxes.</summary>
    internal static Font Resolve(string shippedFolder, IEnumerable<string> systemFolders, out string? problem)
    {
        string why;
        var shipped = Path.Combine(shippedFolder, Regular);
        try
        {
            var f = Font.FromFile(shipped);
            // A missing or unreadable bold file leaves Bold null and is not reported as a problem.
            f.Bold = TryRead(Path.Combine(shippedFolder, BoldFile));
            problem = null;
            return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            why = e is FileNotFoundException or DirectoryNotFoundException
                ? $"the shipped font {shipped} is missing"
                : $"the shipped font {shipped} cannot be read ({e.Message})";
        }
        // Font order outranks folder order: DejaVuSans.ttf is sought in every folder before
        // arial.ttf in the first. An unreadable match moves on to the next folder.
        foreach (var (regular, bold) in SystemFonts)
        foreach (var folder in systemFolders)
        {
            var path = Find(folder, regular);
            if (path == null || TryRead(path) is not { } f) continue;
            // Bold is sought from the regular file's own folder downwards, which keeps both faces
            // from the same place.
            f.Bold = Find(Path.GetDirectoryName(path)!, bold) is { } b ? TryRead(b) : null;
            problem = $"{why}; using the system font {path}";
            return f;
        }
        problem = $"{why} and no system font was found; text is drawn as boxes";
        return Font.CreateBoxes();
    }

    static Font? TryRead(string path)
    {
        try { return Font.FromFile(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { return null; }
    }

    static string? Find(string folder, string name)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) return null;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            MatchCasing = MatchCasing.CaseSensitive,
            IgnoreInaccessible = true,
        };
        // Enumeration is lazy, so FirstOrDefault must stay inside the try to have its errors
        // caught.
        try { return Directory.EnumerateFiles(folder, name, options).FirstOrDefault(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static IEnumerable<string> SystemFolders()
    {
        yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        // With an empty home these paths would be relative and search the current directory.
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }
        yield return "/Library/Fonts";
        yield return "/System/Library/Fonts";
    }
}
