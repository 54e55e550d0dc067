namespace Engine;

/// <summary>
/// The names of the program the engine runs, given by the program at start: the engine knows no game's name of its
/// own. They name the per-user data folder, the log file, the window, the environment variables and the first log line.
/// </summary>
public sealed record AppIdentity
{
    /// <param name="name">the program's name: the first log line, the usage text, the log file's name ("NAME.log")</param>
    /// <param name="dataFolder">the name of the per-user data folder, inside the platform's data folder</param>
    /// <param name="windowTitle">the window's title</param>
    /// <param name="version">the program's version, as <c>--version</c>, the first log line and reports show it</param>
    public AppIdentity(string name, string dataFolder, string windowTitle, string version = "0")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(version);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(windowTitle);
        if (dataFolder is "." or ".." || dataFolder.IndexOfAny([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar, ':']) >= 0)
            throw new ArgumentException($"the data folder's name must be a plain folder name, not \"{dataFolder}\"", nameof(dataFolder));
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('/') || name.Contains('\\'))
            throw new ArgumentException($"the name \"{name}\" cannot name a log file", nameof(name));
        Name = name;
        DataFolder = dataFolder;
        WindowTitle = windowTitle;
        Version = version;
        EnvironmentPrefix = new string(name.Select(c => char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_').ToArray());
    }

    public string Name { get; }

    public string DataFolder { get; }

    public string WindowTitle { get; }

    public string Version { get; }

    /// <summary>
    /// The version an assembly was built as: its informational version (the project's <c>Version</c>) without the
    /// build's source tag after "+", which only a developer needs.
    /// </summary>
    public static string VersionOf(System.Reflection.Assembly assembly)
    {
        var v = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion
                ?? assembly.GetName().Version?.ToString() ?? "0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }

    /// <summary>What the program's environment variables start with: the name in capitals, other characters as "_".</summary>
    public string EnvironmentPrefix { get; }

    /// <summary>The variable that moves the persistent data folder, e.g. "NAME_DATA_DIR".</summary>
    public string DataDirVariable => EnvironmentPrefix + "_DATA_DIR";

    /// <summary>The variable that moves the shipped assets folder, e.g. "NAME_ASSETS_DIR".</summary>
    public string AssetsDirVariable => EnvironmentPrefix + "_ASSETS_DIR";

    /// <summary>What a deployment setting's variable starts with, e.g. "NAME_SET_".</summary>
    public string SettingVariablePrefix => EnvironmentPrefix + "_SET_";

    public string LogFileName => Name + ".log";
}
