/*
 * Tests loading fonts, what happens when loading fails, and the measurements a font gives.
 * Font.FromBytes throws on bad data, while Font.Load logs one error and returns the default font,
 * so the two paths are checked separately. Other tests load a font through the world's resource
 * store and walk DefaultFont.Resolve through its choices, from the shipped file to a system font
 * to drawn boxes. Tests that need files write them to a TestWorld's folders or to a temporary
 * folder of their own.
 */
using Engine.Fonts;
using TestSupport;

namespace Engine.Tests.Fonts;

public class FontTests
{
    public static TheoryData<string, byte[]> NotFonts()
    {
        var andika = TestFonts.RegularBytes;
        // RegularBytes returns the same cached array on each call, so the bytes are cloned before
        // they are changed; writing to the shared array would break other tests.
        var manyTables = (byte[])andika.Clone();
        // Bytes 4 and 5 hold the table count, high byte first, so the file now claims 65535
        // tables.
        manyTables[4] = 0xFF; // more table records than the file holds
        manyTables[5] = 0xFF;
        var tableOutside = (byte[])andika.Clone();
        // The header takes 12 bytes, and the first table record starts with a 4-byte tag and a
        // 4-byte checksum, so byte 20 is the high byte of the offset. Setting it to 0x7F makes the
        // offset at least 2130706432.
        tableOutside[12 + 8] = 0x7F; // the first table's offset far past the end
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "just some words, not a font"u8.ToArray() },
            { "cut short", andika[..64] },
            { "table directory too long", manyTables },
            { "table outside the file", tableOutside },
        };
    }

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void Bytes_that_are_not_a_font_are_refused(string what, byte[] bytes)
    {
        // Assert.Throws wants exactly this exception type. An IndexOutOfRangeException from
        // reading past the end would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => Font.FromBytes(what, bytes));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void A_missing_font_file_gives_one_error_line_and_the_default_font()
    {
        using var t = new TestWorld();
        var missing = Path.Combine(t.Paths.PersistentDataPath, "Nope.ttf");

        var font = Font.Load(missing, t.Log);

        Assert.Same(Font.Default, font);
        var error = Assert.Single(t.Errors);
        Assert.Contains("Nope.ttf", error);
    }

    [Fact]
    public void A_damaged_font_file_gives_one_error_line_and_the_default_font()
    {
        using var t = new TestWorld();
        var damaged = Path.Combine(t.Paths.PersistentDataPath, "Damaged.ttf");
        // The first 100 bytes keep the start of a real font, so the file exists and opens but its
        // tables are cut off.
        File.WriteAllBytes(damaged, TestFonts.RegularBytes[..100]);

        Assert.Same(Font.Default, Font.Load(damaged, t.Log));
        Assert.Contains("Damaged.ttf", Assert.Single(t.Errors));
    }

    [Fact]
    public void Fonts_load_through_the_resource_store_with_a_ttf_loader()
    {
        // The file is copied under Resources/Fonts, while the load below names it without
        // "Resources" and without its extension; the loader registered for ".ttf" supplies the
        // match.
        using var t = new TestWorld(prepareAssets: assets =>
        {
            var dir = Directory.CreateDirectory(Path.Combine(assets, "Resources", "Fonts"));
            File.Copy(TestFonts.RegularPath, Path.Combine(dir.FullName, "Andika-Regular.ttf"));
        });
        t.World.Resources.AddLoader(".ttf", Font.FromFile);

        var font = t.World.Resources.Load<Font>("Fonts/Andika-Regular");

        Assert.NotNull(font);
        Assert.True(font.HasGlyph('a'));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_character_the_font_lacks_measures_and_draws_as_the_fallback()
    {
        var font = TestFonts.Andika();
        // The code point is above 0xFFFF and does not fit in a char, so it is kept as an int.
        const int emoji = 0x1F600;
        var atlas = font.GetAtlas(40);

        Assert.False(font.HasGlyph(emoji));
        Assert.Equal('?', font.DrawnCodepoint(emoji));
        Assert.Equal(font.GetAdvance('?', 40), font.GetAdvance(emoji, 40));
        Assert.Equal(atlas.GetGlyph('?'), atlas.GetGlyph(emoji));
        Assert.False(atlas.GetGlyph(emoji).IsEmpty);
    }

    [Fact]
    public void Metrics_and_advances_scale_with_the_size()
    {
        var font = TestFonts.Andika();
        var small = font.GetMetrics(20);
        var large = font.GetMetrics(60);

        Assert.True(small.Ascent > 0 && small.Descent > 0);
        // Sizes 20 and 60 differ by a factor of three, and so must the line height and the
        // advance; 3 decimals leave room for float rounding.
        Assert.Equal(3 * small.LineHeight, large.LineHeight, 3);
        Assert.Equal(3 * font.GetAdvance('W', 20), font.GetAdvance('W', 60), 3);
        Assert.True(font.GetAdvance('W', 20) > font.GetAdvance('i', 20));
    }

    [Fact]
    public void The_default_is_the_shipped_font_else_a_system_font_else_boxes()
    {
        var root = Directory.CreateTempSubdirectory("quillby-fonts-");
        try
        {
            var shipped = root.CreateSubdirectory("shipped");
            File.Copy(TestFonts.RegularPath, Path.Combine(shipped.FullName, "Andika-Regular.ttf"));
            File.Copy(TestFonts.BoldPath, Path.Combine(shipped.FullName, "Andika-Bold.ttf"));
            var damaged = root.CreateSubdirectory("damaged");
            File.WriteAllBytes(Path.Combine(damaged.FullName, "Andika-Regular.ttf"), [1, 2, 3]);
            var empty = root.CreateSubdirectory("empty").FullName;
            // The font sits one level below the "system" folder that is passed to Resolve, so it
            // is found only if subfolders are searched.
            var system = root.CreateSubdirectory("system").CreateSubdirectory("truetype");
            File.Copy(TestFonts.RegularPath, Path.Combine(system.FullName, "DejaVuSans.ttf"));

            // The bold file beside the regular one must be attached too, and the problem text
            // stays null when the shipped font loads.
            var first = DefaultFont.Resolve(shipped.FullName, [empty], out var noProblem);
            Assert.Equal("Andika-Regular", first.Name);
            Assert.Equal("Andika-Bold", first.Bold?.Name);
            Assert.Null(noProblem);

            var second = DefaultFont.Resolve(empty, [empty, Path.Combine(root.FullName, "system")], out var missing);
            Assert.Equal("DejaVuSans", second.Name);
            Assert.Contains("missing", missing);

            // The shipped file exists but holds three bytes, and the system folder is empty, so
            // only the boxes are left. The message must give both the cause and the outcome.
            var third = DefaultFont.Resolve(damaged.FullName, [empty], out var unreadable);
            Assert.True(third.IsBoxes);
            Assert.Contains("cannot be read", unreadable);
            Assert.Contains("boxes", unreadable);
        }
        finally
        {
            // Runs after a failed assertion as well, so no font copies stay behind in the
            // temporary folder.
            root.Delete(recursive: true);
        }
    }
}
