using Engine;

namespace Quillby;

/// <summary>The "Coloring/ColoringPictures" document: the pictures the coloring screen offers, in order.</summary>
public class ColoringPictureList
{
    public List<ColoringPictureEntry> pictures = new();
}

/// <summary>One picture: "Coloring/" + name is its paintable area, with "_lines" its ink; the word it shows, if any.</summary>
public class ColoringPictureEntry
{
    public string name = "";
    public string category = "";
    public string word = "";
}

/// <summary>Reads the list of pictures to colour, keeping only those whose two pictures ship.</summary>
public static class ColoringPictures
{
    public const string Folder = "Coloring/";
    public const string Document = Folder + "ColoringPictures";
    public const string LinesSuffix = "_lines";

    /// <summary>The pictures shipped with the screen from the start, offered when the list is missing or unusable.</summary>
    public static readonly string[] Fallback = ["Apple", "Fish", "House", "Flower", "Star"];

    public static List<ColoringPictureEntry> Load(World world)
    {
        var found = new List<ColoringPictureEntry>();
        if (!world.Resources.Exists(Document))
            world.Log.Info($"no {Document} among the resources; offering the shipped pictures");
        else if (world.Resources.LoadJson<ColoringPictureList>(Document) is not { } list)
            world.Log.Error($"{Document} cannot be read; offering the shipped pictures");
        else
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in list.pictures ?? [])
            {
                if (entry == null || !IsPlainName(entry.name))
                {
                    world.Log.Error($"{Document}: a picture without a plain name is left out");
                    continue;
                }
                if (!seen.Add(entry.name)) continue;
                if (!Ships(world, entry.name))
                {
                    world.Log.Error($"{Document}: \"{entry.name}\" has no {Folder}{entry.name} and {Folder}{entry.name}{LinesSuffix}; left out");
                    continue;
                }
                entry.category ??= "";
                entry.word ??= "";
                found.Add(entry);
            }
            if (found.Count == 0) world.Log.Error($"{Document} names no picture that ships; offering the shipped pictures");
        }
        if (found.Count > 0) return found;
        foreach (var name in Fallback)
            if (Ships(world, name)) found.Add(new ColoringPictureEntry { name = name });
        return found;
    }

    /// <summary>The index of the picture of <paramref name="word"/>, or -1.</summary>
    public static int IndexOfWord(List<ColoringPictureEntry> pictures, string? word)
    {
        if (string.IsNullOrEmpty(word)) return -1;
        return pictures.FindIndex(p => string.Equals(p.word, word, StringComparison.OrdinalIgnoreCase)
            || string.Equals(p.name, word, StringComparison.OrdinalIgnoreCase));
    }

    static bool Ships(World world, string name) =>
        world.Resources.Exists(Folder + name) && world.Resources.Exists(Folder + name + LinesSuffix);

    static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\']) < 0 && !name.Contains("..", StringComparison.Ordinal);
}
