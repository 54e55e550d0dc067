/*
 * Runs ContentCheck.Problems on small asset folders built for each test and compares the lines it
 * returns with the expected wording. BrokenSet, handed to TestWorld as prepareAssets, writes
 * hand-made documents through Put and borrows real pictures, clips and videos through CopyShipped.
 * The two coloring tests start from the same set and add a coloring list on top. Each test calls
 * StaticState.ResetAll before it builds its world, and those that use BrokenSet also bind
 * GameServices to that world before the check runs.
 */
using Engine;
using Engine.UI;
using Quillby;
using TestSupport;

namespace Game.Tests.content;

/// <summary>The content check names every kind of broken tie, on a small content set with one of each.</summary>
public class ContentCheckTests
{
    static readonly string Shipped = Path.Combine(GameWorld.AssetsPath, "Resources");

    /// <summary>
    /// WriteAllText does not create folders, so the parent is made first; a path such as
    /// "Coloring/ColoringPictures.json" needs this. Writing to the same path again replaces the
    /// text.
    /// </summary>
    static void Put(string assets, string path, string text)
    {
        var file = Path.Combine(assets, "Resources", path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// Separate source and target names let one shipped file stand in under another name. File.Copy
    /// is called without overwrite, so copying to the same target twice throws.
    /// </summary>
    static void CopyShipped(string assets, string from, string to)
    {
        var file = Path.Combine(assets, "Resources", to);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(Path.Combine(Shipped, from), file);
    }

    // Pets/cat is whole; Pets/dog has nothing but its letters' templates; Birds has sentences only.
    static void BrokenSet(string assets)
    {
        Put(assets, "WordsList.json", """{"wordGamesData":[{"category":"Pets","subCategory":["cat","dog"],"word":["CAT","DOG"]}]}""");
        // "$dogs" holds "$dog" only as part of a longer word, "<big" marks a blank that
        // QuillbyData does not list, "Birds" is absent from WordsList, and "Birds fly." has no "$"
        // marker. The cat sentence is the sound one: "$cat" stands alone and "soft" is listed.
        Put(assets, "QuillbySentencesData.json",
            """{"textGamesData":[{"category":"Pets","subCategory":["The $cat is <soft.","A $dogs runs <big!"]},{"category":"Birds","subCategory":["Birds fly."]}]}""");
        Put(assets, "QuillbyData.json", """{"textData":["soft"]}""");
        CopyShipped(assets, "Pictures/Words/cat.png", "Pictures/Words/cat.png");
        CopyShipped(assets, "Videos/cat.mp4", "Videos/cat.mp4");
        CopyShipped(assets, "Audio/Words/cat.ogg", "Audio/Words/cat.ogg");
        CopyShipped(assets, "Audio/Sentences/cat.ogg", "Audio/Sentences/cat.ogg");
        CopyShipped(assets, "Audio/Words/soft.ogg", "Audio/Words/Soft.ogg"); // found by path, but named "Soft"
        // The letters of "cat" are all different, so no target is copied twice. The letters d, o
        // and g of "dog" stay without clips and give three expected lines.
        foreach (var c in "cat") CopyShipped(assets, $"Audio/Letters/{c}.ogg", $"Audio/Letters/{c}.ogg");
        // The first effect is left out so that exactly one is missing. The expected line names
        // PlayButton, so reordering ContentCheck.Effects changes which effect that line must name.
        foreach (var e in ContentCheck.Effects.Skip(1)) CopyShipped(assets, $"Audio/Effects/{e}.ogg", $"Audio/Effects/{e}.ogg");
    }

    [Fact]
    public void Every_broken_tie_is_named_once_and_nothing_else_is()
    {
        StaticState.ResetAll();
        using var t = new TestWorld(prepareAssets: BrokenSet);
        GameServices.Bind(t.World);
        // A panel that lost a button.
        t.World.Resources.RegisterTemplate("SubCategorySelection/Pets", w =>
        {
            // The panel is registered in code because it is a template, not a file. Its "dog"
            // child exists by name but carries no Button, so the check must look at the component
            // and not only at the child's name.
            var panel = w.CreateObject("panel");
            w.CreateObject<Button>("cat", panel.Transform);
            w.CreateObject("dog", panel.Transform); // no button
            return panel;
        });

        var expected = new[]
        {
            "category Birds: in \"QuillbySentencesData\" but missing from \"WordsList\"",
            "category Pets: no picture \"Pictures/Categories/Pets\"",
            "Pets/dog: no button \"dog\" on the item panel \"SubCategorySelection/Pets\"",
            "Pets/dog: no picture \"Pictures/Words/dog\"",
            "Pets/dog: no video \"Videos/dog\"",
            "Pets/dog: no clip \"Audio/Words/dog\"",
            "Pets/dog: no clip \"Audio/Sentences/dog\"",
            "Pets/dog: \"A $dogs runs <big!\" holds \"$dog\" only inside a longer word",
            "letter d: no clip \"Audio/Letters/d\"",
            "letter g: no clip \"Audio/Letters/g\"",
            "letter o: no clip \"Audio/Letters/o\"",
            "blank word soft: the clip \"Audio/Words/soft\" is named \"Soft\"",
            "\"A $dogs runs <big!\": blank \"big\" missing from \"QuillbyData\"",
            "\"Birds fly.\": no item marker \"$\"",
            "effect PlayButton: no clip \"Audio/Effects/PlayButton\"",
            "no music \"Music/BgMusic\"",
            "no intro video \"Pellaroo.mp4\" in the streaming assets",
            "the document \"Coloring/ColoringPictures\" is missing or unreadable",
        };
        var problems = ContentCheck.Problems(t.World);
        // Both sides are sorted, so the order of reporting is free, but a problem reported twice,
        // left out or added still fails the comparison.
        Assert.Equal(expected.Order(), problems.Order());
    }

    // Cat is whole; each of the others breaks one tie of the coloring screen's list.
    const string ColoringList = """
        {"pictures": [
          {"name": "Cat", "category": "Pets", "word": "cat"},
          {"name": "Cow", "category": "Pets", "word": "cow"},
          {"name": "Dog", "category": "Birds", "word": "dog"},
          {"name": "House", "category": "", "word": ""},
          {"name": "Cat", "category": "", "word": ""},
          {"name": "", "category": "", "word": ""},
          {"name": "Pup", "category": "Pets", "word": ""},
          {"name": "Dog2", "category": "Pets", "word": "dog"}
        ]}
        """;

    [Fact]
    public void The_coloring_list_names_its_broken_ties()
    {
        StaticState.ResetAll();
        using var t = new TestWorld(prepareAssets: assets =>
        {
            // BrokenSet comes first because the coloring list is checked against its words: Pets
            // has "cat" and "dog", while "cow" is in no category and Birds is not in WordsList.
            BrokenSet(assets);
            Put(assets, "Coloring/ColoringPictures.json", ColoringList);
            // House.png serves as the image for each name, since only presence matters here.
            // "House_lines" is left out to cause the one missing-picture line, and "Cat" appears
            // once although the list names it twice, because a second copy would throw.
            foreach (var name in new[] { "Cat", "Cat_lines", "Cow", "Cow_lines", "Dog", "Dog_lines", "House", "Pup", "Pup_lines", "Dog2", "Dog2_lines" })
                CopyShipped(assets, "Coloring/House.png", $"Coloring/{name}.png");
        });
        GameServices.Bind(t.World);

        // The nameless entry is reported by its position counted from one: it is at index 5, so it
        // becomes "picture 6". Dog2 has a valid word, but it follows House, which has none, and so
        // breaks the rule that word pictures come first.
        var expected = new[]
        {
            "coloring picture Cow: \"cow\" is not a word of Pets",
            "coloring picture Dog: \"dog\" is not a word of Birds",
            "coloring picture House: no picture \"Coloring/House_lines\"",
            "coloring picture Cat: listed twice",
            "coloring picture 6: no name",
            "coloring picture Pup: the category \"Pets\" without a word",
            "coloring picture Dog2: listed after a picture that is no word",
        };
        // The filter drops the problems BrokenSet causes elsewhere. A line saying that the
        // document itself is unreadable starts with "the", so it is dropped too.
        var problems = ContentCheck.Problems(t.World).Where(p => p.StartsWith("coloring")).ToList();
        Assert.Equal(expected.Order(), problems.Order());
    }

    /// <summary>
    /// The cases are an empty text, a number where the name should be a string, an object where the
    /// array should be, and an array at the top level. They must be reported with the same line as
    /// an absent file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"pictures\": [{\"name\": 3}]}")]
    [InlineData("{\"pictures\": {}}")]
    [InlineData("[1, 2]")]
    public void A_damaged_coloring_list_is_named_and_the_check_goes_on(string text)
    {
        StaticState.ResetAll();
        using var t = new TestWorld(prepareAssets: assets =>
        {
            BrokenSet(assets);
            Put(assets, "Coloring/ColoringPictures.json", text);
        });
        GameServices.Bind(t.World);
        var problems = ContentCheck.Problems(t.World);
        Assert.Contains("the document \"Coloring/ColoringPictures\" is missing or unreadable", problems);
        // The missing music has nothing to do with the coloring list, so its line shows that a
        // damaged document does not end the check.
        Assert.Contains("no music \"Music/BgMusic\"", problems);
    }

    [Fact]
    public void Missing_documents_are_named_and_the_check_goes_on()
    {
        StaticState.ResetAll();
        // No assets are prepared and no templates registered, so the documents and "star_effect"
        // are all absent. The asserts use Contains because other problems may be reported beside
        // these.
        using var t = new TestWorld();
        var problems = ContentCheck.Problems(t.World);
        Assert.Contains("the document \"WordsList\" is missing or unreadable", problems);
        Assert.Contains("the document \"QuillbySentencesData\" is missing or unreadable", problems);
        Assert.Contains("the document \"QuillbyData\" is missing or unreadable", problems);
        Assert.Contains("no template \"star_effect\"", problems);
        Assert.Contains("the document \"Coloring/ColoringPictures\" is missing or unreadable", problems);
    }
}
