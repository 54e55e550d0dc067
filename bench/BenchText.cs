using Engine.Fonts;

namespace Bench;

/// <summary>Short words of the kind the game shows: category names and words a small child knows.</summary>
static class ChildWords
{
    public static readonly string[] All =
    [
        "Animals", "Food", "Vehicles", "Toys", "Nature", "Feelings", "Colors", "Home",
        "cat", "dog", "ball", "apple", "milk", "car", "bus", "tree", "sun", "moon",
        "fish", "bird", "duck", "cow", "pig", "hat", "shoe", "cup", "bed", "book",
        "cake", "egg", "frog", "boat", "train", "star", "rain", "happy", "sad", "red",
        "blue", "green", "yellow", "banana", "teddy", "kite", "horse", "sheep", "flower", "baby",
    ];
}

/// <summary>The game's shipped font, read from the repository so both sides of a comparison use the same file.</summary>
static class BenchFonts
{
    const string RelativePath = "src/Game/assets/Fonts/Andika-Regular.ttf";

    static readonly Lazy<string> path = new(Find);
    static readonly Lazy<Font> regular = new(() => Font.FromFile(path.Value));

    public static string RegularPath => path.Value;

    public static Font Regular => regular.Value;

    // The benchmark runs from its build folder (BenchmarkDotNet's from one deeper still): look upwards for the repository.
    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, RelativePath);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"{RelativePath} not found above {AppContext.BaseDirectory}");
    }
}
