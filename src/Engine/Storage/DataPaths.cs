namespace Engine.Storage;

/// <summary>Where the game keeps its per-player data and where it finds its shipped assets, under the names the program gave.</summary>
public sealed class DataPaths
{
    /// <summary>
    /// Uses the given folders as they are (made absolute); the data folder is created if missing. A data folder that
    /// cannot be created (a read-only disk) does not stop the game: every writer then logs its own failure.
    /// </summary>
    public DataPaths(AppIdentity app, string persistentDataPath, string assetsPath)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentException.ThrowIfNullOrEmpty(persistentDataPath);
        ArgumentException.ThrowIfNullOrEmpty(assetsPath);
        App = app;
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        AssetsPath = Path.GetFullPath(assetsPath);
        try { Directory.CreateDirectory(PersistentDataPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not logged here: the log file, which lives in this folder, reports it as the first thing that fails.
        }
    }

    /// <summary>The program whose data this is.</summary>
    public AppIdentity App { get; }

    /// <summary>The player's writable folder: settings, progress, log.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The shipped, read-only "assets" folder.</summary>
    public string AssetsPath { get; }

    public string ResourcesPath => Path.Combine(AssetsPath, "Resources");

    public string StreamingAssetsPath => Path.Combine(AssetsPath, "StreamingAssets");

    public string SettingsFile => Path.Combine(PersistentDataPath, "settings.json");

    public string LogFile => Path.Combine(PersistentDataPath, App.LogFileName);

    /// <summary>
    /// Picks each folder from the command-line option if given, else from its environment variable, else the
    /// platform default. Relative paths are taken against the current directory. An empty variable counts as unset;
    /// an empty data folder option is refused, as it is most often an unset shell variable and must not mean the
    /// player's real folder.
    /// </summary>
    /// <exception cref="ArgumentException">the data folder option is empty</exception>
    /// <param name="getEnv">Reads an environment variable; defaults to the process environment.</param>
    public static DataPaths Resolve(AppIdentity app, string? dataDirOption, string? assetsDirOption, Func<string, string?>? getEnv = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        getEnv ??= Environment.GetEnvironmentVariable;
        if (dataDirOption is { Length: 0 }) throw new ArgumentException("--data-dir is empty: give a folder, or leave the option out");
        var data = NonEmpty(dataDirOption) ?? NonEmpty(getEnv(app.DataDirVariable)) ?? DefaultPersistentDataPath(app, getEnv);
        var assets = NonEmpty(assetsDirOption) ?? NonEmpty(getEnv(app.AssetsDirVariable)) ?? DefaultAssetsPath;
        return new DataPaths(app, data, assets);
    }

    /// <summary>The per-user data folder the platform expects the application to use.</summary>
    public static string DefaultPersistentDataPath(AppIdentity app, Func<string, string?> getEnv) =>
        DefaultPersistentDataPath(app, getEnv, CurrentOs);

    internal static string DefaultAssetsPath => Path.Combine(AppContext.BaseDirectory, "assets");

    internal enum HostOs { Linux, Windows, MacOS }

    static HostOs CurrentOs =>
        OperatingSystem.IsWindows() ? HostOs.Windows
        : OperatingSystem.IsMacOS() ? HostOs.MacOS
        : HostOs.Linux; // other Unix-likes follow the same XDG layout

    internal static string DefaultPersistentDataPath(AppIdentity app, Func<string, string?> getEnv, HostOs os)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(getEnv);
        var folder = app.DataFolder;
        switch (os)
        {
            case HostOs.Windows:
                var appData = NonEmpty(getEnv("APPDATA")) ?? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
                return Path.Combine(appData ?? throw NoDefault(app, "APPDATA"), folder);
            case HostOs.MacOS:
                return Path.Combine(Home(app, getEnv), "Library", "Application Support", folder);
            default:
                // The XDG rules say a relative value is invalid and must be ignored.
                var xdg = NonEmpty(getEnv("XDG_DATA_HOME"));
                if (xdg is not null && Path.IsPathRooted(xdg))
                    return Path.Combine(xdg, folder);
                return Path.Combine(Home(app, getEnv), ".local", "share", folder);
        }
    }

    static string Home(AppIdentity app, Func<string, string?> getEnv) =>
        NonEmpty(getEnv("HOME"))
        ?? NonEmpty(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
        ?? throw NoDefault(app, "HOME");

    static InvalidOperationException NoDefault(AppIdentity app, string variable) =>
        new($"cannot find a folder for the game's data: {variable} is not set; pass --data-dir or set {app.DataDirVariable}");

    static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
