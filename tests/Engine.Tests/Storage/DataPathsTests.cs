/*
 * Checks where a program keeps its data and finds its assets. DataPaths.Resolve takes command-line
 * options, then environment variables, then a default for the platform. The environment is passed
 * in as a function, so Env can supply a made-up one that points into the test's own folder.
 * Variable names, folder and log file come from an AppIdentity, tested with the shared test
 * identity and with a second program. The remaining tests cover empty and relative values, which
 * folders get created, and names that must be refused.
 */
using Engine.Storage;
using TestSupport;

namespace Engine.Tests.Storage;

public sealed class DataPathsTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quillby-paths-");

    public void Dispose() => dir.Delete(recursive: true);

    static readonly AppIdentity App = TestApp.Identity;

    string In(string name) => Path.Combine(dir.FullName, name);

    // Every variable the default reads points into the temporary folder, so no test touches the real user's data.
    Func<string, string?> Env(params (string Name, string Value)[] vars)
    {
        var table = vars.ToDictionary(v => v.Name, v => v.Value);
        // TryAdd keeps a value the test gave itself, so the defaults fill only the gaps.
        table.TryAdd("HOME", In("home"));
        table.TryAdd("XDG_DATA_HOME", In("xdg"));
        table.TryAdd("APPDATA", In("appdata"));
        // A name missing from the table gives null, as a variable that is not set does.
        return name => table.GetValueOrDefault(name);
    }

    // What Env() gives by default on the platform running the tests.
    string DefaultData =>
        OperatingSystem.IsWindows() ? Path.Combine(In("appdata"), "Quillby")
        : OperatingSystem.IsMacOS() ? Path.Combine(In("home"), "Library", "Application Support", "Quillby")
        : Path.Combine(In("xdg"), "Quillby");

    [Theory]
    [InlineData(true, true, "option")]
    [InlineData(true, false, "option")]
    [InlineData(false, true, "env")]
    [InlineData(false, false, "default")]
    public void OptionBeatsEnvironmentBeatsDefault(bool option, bool env, string winner)
    {
        // In the case where options and variables are both given they name different folders, so
        // the result shows which one won.
        var getEnv = env
            ? Env((App.DataDirVariable, In("env-data")), (App.AssetsDirVariable, In("env-assets")))
            : Env();

        var paths = DataPaths.Resolve(App, option ? In("opt-data") : null, option ? In("opt-assets") : null, getEnv);

        var (data, assets) = winner switch
        {
            "option" => (In("opt-data"), In("opt-assets")),
            "env" => (In("env-data"), In("env-assets")),
            _ => (DefaultData, Path.Combine(AppContext.BaseDirectory, "assets")),
        };
        Assert.Equal(data, paths.PersistentDataPath);
        Assert.Equal(assets, paths.AssetsPath);
        // Resolving also creates the data folder, whichever source named it.
        Assert.True(Directory.Exists(data));
    }

    [Fact]
    public void AnEmptyVariableCountsAsNotSetAndAnEmptyDataOptionIsRefused()
    {
        // An empty --data-dir is a mistake (an unset shell variable); the real data folder must not be used in its place.
        var e = Assert.Throws<ArgumentException>(() => DataPaths.Resolve(App, "", null, Env((App.DataDirVariable, In("env-data")))));
        Assert.Equal("--data-dir is empty: give a folder, or leave the option out", e.Message);
        Assert.False(Directory.Exists(DefaultData));
        Assert.False(Directory.Exists(In("env-data")));

        var getEnv = Env((App.DataDirVariable, ""), (App.AssetsDirVariable, In("env-assets")));
        // An empty assets option, unlike an empty data option, counts as left out: the variable
        // decides. The empty data variable is passed over in favour of the default.
        var paths = DataPaths.Resolve(App, null, "", getEnv);
        Assert.Equal(DefaultData, paths.PersistentDataPath);
        Assert.Equal(In("env-assets"), paths.AssetsPath);
    }

    [Fact]
    public void RelativePathsAreTakenAgainstTheCurrentDirectory()
    {
        var relativeData = Path.GetRelativePath(Environment.CurrentDirectory, In("rel-data"));
        var relativeAssets = Path.GetRelativePath(Environment.CurrentDirectory, In("rel-assets"));
        // On Windows, GetRelativePath returns the full path when the two folders are on different
        // drives, and the test would then prove nothing.
        Assert.False(Path.IsPathRooted(relativeData), "the temporary folder must be reachable by a relative path");

        var fromOptions = DataPaths.Resolve(App, relativeData, relativeAssets, Env());
        var fromEnv = DataPaths.Resolve(App, null, null,
            Env((App.DataDirVariable, relativeData), (App.AssetsDirVariable, relativeAssets)));

        foreach (var paths in new[] { fromOptions, fromEnv })
        {
            // The expected paths are absolute, so a relative value has to be resolved in full and
            // not merely kept as given.
            Assert.Equal(In("rel-data"), paths.PersistentDataPath);
            Assert.Equal(In("rel-assets"), paths.AssetsPath);
        }
        Assert.True(Directory.Exists(In("rel-data")));
    }

    [Fact]
    public void ConstructionCreatesOnlyTheDataFolder()
    {
        // Neither "a" nor "b" exists, so the missing parents must be created too.
        var data = Path.Combine(In("a"), "b", "data");

        var paths = new DataPaths(App, data, In("assets"));

        Assert.True(Directory.Exists(data));
        Assert.False(Directory.Exists(In("assets")), "the shipped assets are never created");
        Assert.Equal(Path.Combine(data, "settings.json"), paths.SettingsFile);
        Assert.Equal(Path.Combine(data, "Quillby.log"), paths.LogFile);
        Assert.Equal(Path.Combine(In("assets"), "Resources"), paths.ResourcesPath);
        Assert.Equal(Path.Combine(In("assets"), "StreamingAssets"), paths.StreamingAssetsPath);
    }

    [Theory]
    [InlineData("Linux", "/xdg/data", null, "/xdg/data/Quillby")]
    [InlineData("Linux", null, null, "/home/ada/.local/share/Quillby")]
    [InlineData("Linux", "", null, "/home/ada/.local/share/Quillby")]
    [InlineData("Linux", "relative/xdg", null, "/home/ada/.local/share/Quillby")] // XDG says to ignore relative values
    [InlineData("MacOS", "/xdg/data", null, "/home/ada/Library/Application Support/Quillby")]
    [InlineData("Windows", "/xdg/data", "/roaming", "/roaming/Quillby")]
    public void DefaultFollowsThePlatformConvention(string os, string? xdgDataHome, string? appData, string expected)
    {
        // A null value stands for a variable that is not set, which the table of cases tells apart
        // from an empty one.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ada", ["XDG_DATA_HOME"] = xdgDataHome, ["APPDATA"] = appData };

        // The system is an argument, so the rules of each platform are checked whatever machine
        // runs the tests.
        var path = DataPaths.DefaultPersistentDataPath(App, name => env.GetValueOrDefault(name), Enum.Parse<DataPaths.HostOs>(os));

        // Paths are joined with the separator of the machine running the test, so both sides are
        // brought to the same one before comparing.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), path.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void Another_programs_names_give_its_own_folder_variables_and_log_file()
    {
        // The name has a space and the folder has none, so the checks show which of the two each
        // path is made from.
        var other = new AppIdentity("Tide Pool", dataFolder: "TidePool", windowTitle: "Tide Pool");

        // Only the first program's variable is set here; the second must ignore it and use its
        // default.
        var byDefault = DataPaths.Resolve(other, null, null, Env((App.DataDirVariable, In("quillby-data"))));
        // The variable names come from the program's name in capitals with the space as an
        // underscore: "Tide Pool" gives TIDE_POOL_DATA_DIR.
        var byVariable = DataPaths.Resolve(other, null, null, Env(("TIDE_POOL_DATA_DIR", In("env-data")), ("TIDE_POOL_ASSETS_DIR", In("env-assets"))));

        // The ordinal comparison respects case, so only the "Quillby" folder is replaced and the
        // "quillby-paths-" in the temporary path stays.
        Assert.Equal(DefaultData.Replace("Quillby", "TidePool", StringComparison.Ordinal), byDefault.PersistentDataPath);
        Assert.Equal((In("env-data"), In("env-assets")), (byVariable.PersistentDataPath, byVariable.AssetsPath));
        // The log file takes the program's name, space included, and not the folder's name.
        Assert.Equal(Path.Combine(In("env-data"), "Tide Pool.log"), byVariable.LogFile);
        Assert.Equal("TIDE_POOL_SET_", other.SettingVariablePrefix);
    }

    /// <summary>
    /// Both values end up in paths: ".." or a separator would lead out of the intended folder, and
    /// an empty one would name nothing. ThrowsAny also accepts types derived from
    /// ArgumentException.
    /// </summary>
    [Theory]
    [InlineData("", "Data")]
    [InlineData("Name", "")]
    [InlineData("Name", "..")]
    [InlineData("Name", "a/b")]
    [InlineData("a/b", "Data")]
    public void A_name_that_cannot_name_a_folder_or_a_log_file_is_refused(string name, string folder) =>
        Assert.ThrowsAny<ArgumentException>(() => new AppIdentity(name, folder, "Title"));
}
