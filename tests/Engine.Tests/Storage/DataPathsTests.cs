using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class DataPathsTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quillby-paths-");

    public void Dispose() => dir.Delete(recursive: true);

    string In(string name) => Path.Combine(dir.FullName, name);

    // Every variable the default reads points into the temporary folder, so no test touches the real user's data.
    Func<string, string?> Env(params (string Name, string Value)[] vars)
    {
        var table = vars.ToDictionary(v => v.Name, v => v.Value);
        table.TryAdd("HOME", In("home"));
        table.TryAdd("XDG_DATA_HOME", In("xdg"));
        table.TryAdd("APPDATA", In("appdata"));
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
        var getEnv = env
            ? Env((DataPaths.DataDirVariable, In("env-data")), (DataPaths.AssetsDirVariable, In("env-assets")))
            : Env();

        var paths = DataPaths.Resolve(option ? In("opt-data") : null, option ? In("opt-assets") : null, getEnv);

        var (data, assets) = winner switch
        {
            "option" => (In("opt-data"), In("opt-assets")),
            "env" => (In("env-data"), In("env-assets")),
            _ => (DefaultData, Path.Combine(AppContext.BaseDirectory, "assets")),
        };
        Assert.Equal(data, paths.PersistentDataPath);
        Assert.Equal(assets, paths.AssetsPath);
        Assert.True(Directory.Exists(data));
    }

    [Fact]
    public void AnEmptyVariableCountsAsNotSetAndAnEmptyDataOptionIsRefused()
    {
        // An empty --data-dir is a mistake (an unset shell variable); the real data folder must not be used in its place.
        var e = Assert.Throws<ArgumentException>(() => DataPaths.Resolve("", null, Env((DataPaths.DataDirVariable, In("env-data")))));
        Assert.Equal("--data-dir is empty: give a folder, or leave the option out", e.Message);
        Assert.False(Directory.Exists(DefaultData));
        Assert.False(Directory.Exists(In("env-data")));

        var getEnv = Env((DataPaths.DataDirVariable, ""), (DataPaths.AssetsDirVariable, In("env-assets")));
        var paths = DataPaths.Resolve(null, "", getEnv);
        Assert.Equal(DefaultData, paths.PersistentDataPath);
        Assert.Equal(In("env-assets"), paths.AssetsPath);
    }

    [Fact]
    public void RelativePathsAreTakenAgainstTheCurrentDirectory()
    {
        var relativeData = Path.GetRelativePath(Environment.CurrentDirectory, In("rel-data"));
        var relativeAssets = Path.GetRelativePath(Environment.CurrentDirectory, In("rel-assets"));
        Assert.False(Path.IsPathRooted(relativeData), "the temporary folder must be reachable by a relative path");

        var fromOptions = DataPaths.Resolve(relativeData, relativeAssets, Env());
        var fromEnv = DataPaths.Resolve(null, null,
            Env((DataPaths.DataDirVariable, relativeData), (DataPaths.AssetsDirVariable, relativeAssets)));

        foreach (var paths in new[] { fromOptions, fromEnv })
        {
            Assert.Equal(In("rel-data"), paths.PersistentDataPath);
            Assert.Equal(In("rel-assets"), paths.AssetsPath);
        }
        Assert.True(Directory.Exists(In("rel-data")));
    }

    [Fact]
    public void ConstructionCreatesOnlyTheDataFolder()
    {
        var data = Path.Combine(In("a"), "b", "data");

        var paths = new DataPaths(data, In("assets"));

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
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ada", ["XDG_DATA_HOME"] = xdgDataHome, ["APPDATA"] = appData };

        var path = DataPaths.DefaultPersistentDataPath(name => env.GetValueOrDefault(name), Enum.Parse<DataPaths.HostOs>(os));

        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), path.Replace('/', Path.DirectorySeparatorChar));
    }
}
